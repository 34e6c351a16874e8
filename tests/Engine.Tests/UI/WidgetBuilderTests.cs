using System.Numerics;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Engine.Tests.UI;

public sealed class WidgetBuilderTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Every_widget_in_a_vertical_group_gets_its_row_and_shows_its_text()
    {
        var c = UiWorld.Canvas();
        var panel = Ui.Panel(c.transform).rectTransform;
        Ui.VerticalGroup(panel);
        var widgets = new Component[]
        {
            Ui.Label(panel, "Заголовок"),
            Ui.Button(panel, "Играть"),
            Ui.Toggle(panel, "Звук", true),
            Ui.Slider(panel, 0, 1, 0.5f),
            Ui.InputField(panel, "Ник"),
            Ui.Dropdown(panel, ["Русский", "English"]),
            Ui.ScrollList(panel, out _),
        };
        w.Idle();
        float lastBottom = float.MaxValue;
        foreach (var widget in widgets)
        {
            var r = w.ScreenRect(widget);
            Assert.True(r.height > 0, widget.gameObject.name);
            Assert.True(r.yMax <= lastBottom + 0.01f, widget.gameObject.name); // stacked top to bottom, no overlap
            lastBottom = r.yMin;
        }
        var texts = w.Ui.Render(1280, 720).Commands.Where(k => k.Kind == DrawCommandKind.Text).Select(k => k.Text).ToList();
        Assert.Equal(["Заголовок", "Играть", "Звук", "Ник", "Русский"], texts);
    }

    [Fact]
    public void Theme_canvas_scales_from_the_reference_resolution()
    {
        w.Resize(1920, 1080);
        var c = Ui.Canvas();
        var b = Ui.Button(c.transform, "OK");
        ((RectTransform)b.transform).Anchor(new Vector2(1, 0), new Vector2(-10, 10));
        var r = w.ScreenRect(b);
        Assert.Equal(1.5f, c.scaleFactor, 4);
        Assert.Equal(1920 - 15f, r.xMax, 3);
        Assert.Equal(UiTheme.ButtonHeight * 1.5f, r.height, 3);
    }
}
