/*
 * Checks the ready-made widgets as a player would see them, through their screen rectangles, the
 * draw commands of a rendered frame and the clicks they report. Animated looks are sampled by
 * rendering between ticks, so the number of frames a test runs decides which stage of a tween it
 * sees. Expected colours and sizes come from UiTheme, which lets the theme change without breaking
 * most of the checks.
 */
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
        // The largest float lets the first row pass, as there is nothing above it.
        float lastBottom = float.MaxValue;
        foreach (var widget in widgets)
        {
            var r = w.ScreenRect(widget);
            Assert.True(r.height > 0, widget.gameObject.name);
            Assert.True(r.yMax <= lastBottom + 0.01f, widget.gameObject.name); // stacked top to bottom, no overlap
            lastBottom = r.yMin;
        }
        var texts = w.Ui.Render(1280, 720).Commands.Where(k => k.Kind == DrawCommandKind.Text).Select(k => k.Text).ToList();
        // Render order follows the rows. The dropdown shows only its first option, and the slider
        // and the empty list add no text.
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
        // The offset of 10 canvas units becomes 15 pixels at scale 1.5, counted from the button's
        // right edge.
        Assert.Equal(1920 - 15f, r.xMax, 3);
        Assert.Equal(UiTheme.ButtonHeight * 1.5f, r.height, 3);
    }

    /// <summary>
    /// Finds the face by shape, since its colour is what the test watches. Single throws unless
    /// exactly one rounded rectangle fits the limits, so the scene may hold only one button of this
    /// size.
    /// </summary>
    private DrawCommand2D ButtonFace(Button b)
        => w.Ui.Render(1280, 720).Commands.Single(k => k.Kind == DrawCommandKind.Rect && k.Radius > 0 && k.Size.X > 200 && k.Size.Y > 40 && k.Size.X < 1000);

    [Fact]
    public void Themed_button_is_rounded_over_its_shadow_and_reacts_to_hover_press_and_disabled()
    {
        var c = UiWorld.Canvas();
        var b = Ui.Button(c.transform, "OK");
        w.Idle();
        var cmds = w.Ui.Render(1280, 720).Commands.ToList();
        int shadow = cmds.FindIndex(k => k.Kind == DrawCommandKind.Shadow);
        // Matching by colour works here because the mouse is still off the screen and the button
        // has its normal look.
        int face = cmds.FindIndex(k => k.Kind == DrawCommandKind.Rect && k.Color == UiTheme.ButtonColor);
        Assert.True(shadow >= 0 && shadow < face, "the shadow is drawn first, under the face");
        Assert.Equal(UiTheme.CornerRadius, cmds[face].Radius, 3);
        Assert.Equal(cmds[face].Size, cmds[shadow].Size);
        var normal = cmds[face];

        var centre = w.ScreenRect(b).center;
        w.Frame(centre);
        var hover = ButtonFace(b);
        Assert.True(hover.Color.r > normal.Color.r, "hover brightens");

        // Pressed: darker, and it shrinks about its centre over a few frames, then grows back once let go.
        for (int i = 0; i < 8; i++) w.Frame(centre, true);
        var pressed = ButtonFace(b);
        Assert.True(pressed.Color.r < normal.Color.r, "press darkens");
        // PressDepth is the fraction of the width lost while the button is held; the next check
        // shows that the centre stays put.
        Assert.Equal(normal.Size.X * (1 - UiTheme.PressDepth), pressed.Size.X, 1);
        Assert.Equal(normal.Position.X + normal.Size.X / 2, pressed.Position.X + pressed.Size.X / 2, 2);
        w.Frame(new Vector2(-100, -100));
        // Growing back takes several frames, so the size is compared only after these.
        w.Idle(10);
        Assert.Equal(normal.Size, ButtonFace(b).Size);

        b.interactable = false;
        w.Idle();
        var disabled = ButtonFace(b);
        Assert.True(disabled.Color.a < normal.Color.a && disabled.Color.r < normal.Color.r, "disabled greys out");
    }

    [Fact]
    public void A_panel_fades_in_each_time_it_opens_and_takes_clicks_from_the_first_frame()
    {
        var c = UiWorld.Canvas();
        var panel = Ui.Panel(c.transform, UiTheme.PanelColor, "Popup");
        int clicks = 0;
        var b = Ui.Button(panel.transform, "OK", () => clicks++);
        // Picks the panel out by its width, as it fills the 1280-pixel canvas and the button does
        // not.
        float PanelAlpha() => w.Ui.Render(1280, 720).Commands.FirstOrDefault(k => k.Kind == DrawCommandKind.Rect && k.Size.X >= 1280).Color.a; // nothing drawn: 0
        // The second round shows that the fade starts again on reopening instead of staying
        // finished.
        for (int round = 0; round < 2; round++)
        {
            panel.gameObject.SetActive(false);
            w.Idle();
            panel.gameObject.SetActive(true);
            // Rendered before any tick has run since the panel opened, so this is the very start
            // of the fade.
            Assert.True(PanelAlpha() < 0.05f, "just opened");
            w.Idle(3);
            float mid = PanelAlpha();
            Assert.InRange(mid, 0.05f, UiTheme.PanelColor.a - 0.01f);
            // At 60 ticks a second this covers the whole tween; the extra frame makes up for the
            // fraction lost in the cast.
            w.Idle((int)(PanelTween.Seconds * 60) + 1);
            Assert.Equal(UiTheme.PanelColor.a, PanelAlpha(), 3);
        }
        panel.gameObject.SetActive(false);
        w.Idle();
        panel.gameObject.SetActive(true);
        // The click takes three frames, and the check after three frames above shows that the
        // panel is still fading then.
        w.Click(b);
        Assert.Equal(1, clicks);
    }
}
