using System.Numerics;
using Vorbix.Engine.Diagnostics;
using Vorbix.Engine.Tests.UI;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Engine.Tests.Diagnostics;

public sealed class ScreenBoundsTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    // A button at the bottom-left corner of the themed canvas, moved down by the given amount.
    [Theory]
    [InlineData(1280, 720, 0f, false)]
    [InlineData(1280, 720, -20f, true)] // the bottom edge cuts it
    [InlineData(1920, 1080, -20f, true)]
    [InlineData(1024, 768, 0f, false)]
    public void A_widget_past_the_screen_edge_is_found_at_each_size(int width, int height, float down, bool cut)
    {
        var c = Ui.Canvas();
        var b = Ui.Button(c.transform, "Event pass", null, "PassButton");
        ((RectTransform)b.transform).Anchor(new Vector2(0, 0), new Vector2(24, down));
        var found = ScreenBounds.Check(w.Rt, "Menu", width, height);
        Assert.Equal(cut, found.Any(f => f.Path.EndsWith("PassButton", StringComparison.Ordinal)));
        Assert.All(found, f => Assert.Contains($"at {width}x{height}", f.Problem));
    }

    [Fact]
    public void What_a_player_cannot_see_is_not_a_finding()
    {
        var c = Ui.Canvas();
        // Rows scrolled out of a list are clipped by its viewport.
        var list = Ui.ScrollList(c.transform, out var content);
        ((RectTransform)list.transform).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero);
        for (int i = 0; i < 40; i++) Ui.Button(content, "Row " + i);
        // A hidden panel, a faded group and an empty label, all beyond the right edge.
        var hidden = Ui.Button(c.transform, "Hidden");
        ((RectTransform)hidden.transform).Anchor(new Vector2(1, 0.5f), new Vector2(200, 0));
        hidden.gameObject.SetActive(false);
        var faded = Ui.Button(c.transform, "Faded");
        ((RectTransform)faded.transform).Anchor(new Vector2(1, 0.5f), new Vector2(200, 0));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        var empty = Ui.Label(c.transform, "");
        empty.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(200, 0));
        w.Idle();
        Assert.Empty(ScreenBounds.Check(w.Rt, "Menu", 1280, 720));

        empty.text = "Now shown";
        var found = Assert.Single(ScreenBounds.Check(w.Rt, "Menu", 1280, 720));
        Assert.Equal("Text.rect", found.Member);
    }
}
