/*
 * Uses each canvas's layouts counter to tell whether a frame laid it out, and compares screen
 * rectangles to tell whether the result was right. The theory builds a small list, lets it settle,
 * makes one named change and expects both a new layout and the places a full layout would give.
 * The other tests watch the counter while a second canvas changes and while a panel fades, and
 * follow a button's press scale from frame to frame. Baselines are read after idle frames, since
 * layouts from building the scene would otherwise be counted.
 */
using System.Numerics;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

/// <summary>A canvas is laid out again when something its layout reads changed, and only then.</summary>
public sealed class LayoutRefreshTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A panel stacking a title, two boxes sized by layout elements and a stretched strip.</summary>
    public sealed class List
    {
        public required Canvas Canvas;
        public required RectTransform Panel;
        public required VerticalLayoutGroup Group;
        public required Text Title;
        public required RectTransform A, B, Strip;
        public required LayoutElement ElementA;
    }

    private static List Build()
    {
        var canvas = UiWorld.Canvas();
        var panel = UiWorld.Box(canvas.transform, "panel", 300, 360, 400, 600);
        var g = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        // The group sets the children's heights from their preferred heights, so a change to a
        // LayoutElement or to the title's text has a visible effect.
        g.childControlHeight = true;
        g.childForceExpandHeight = false;
        var title = UiB.Label(panel, "Title", 20);
        RectTransform Box(string name, float h, out LayoutElement e)
        {
            var r = UiB.Node(panel, name, new Vector2(50, h));
            e = r.gameObject.AddComponent<LayoutElement>();
            e.preferredHeight = h;
            return r;
        }
        var a = Box("a", 40, out var ea);
        var b = Box("b", 60, out _);
        // Anchored across the bottom edge with no extra width, the strip is as wide as the canvas
        // and 30 high. It sits outside the group, so it tests plain anchoring.
        var strip = UiB.Node(canvas.transform, "strip", new Vector2(0, 30));
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(1, 0);
        strip.pivot = new Vector2(0.5f, 0);
        return new List { Canvas = canvas, Panel = panel, Group = g, Title = title, A = a, B = b, Strip = strip, ElementA = ea };
    }

    /// <summary>
    /// The order is fixed, so two snapshots compare entry by entry.
    /// </summary>
    private static Rect[] Rects(List f)
        => new[] { f.Panel, (RectTransform)f.Title.transform, f.A, f.B, f.Strip }.Select(UIGeometry.ScreenRect).ToArray();

    /// <summary>
    /// Each name needs a case of the same spelling in Apply, which throws on an unknown one. A new
    /// change must also move or resize something that Rects records, or the theory fails.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "spacing", "padding side", "new padding", "text", "font size", "layout element", "layout element off", "child inactive",
        "sibling order", "child added", "child moved out", "child destroyed", "panel size", "screen size",
    };

    private void Apply(List f, string change)
    {
        switch (change)
        {
            case "spacing": f.Group.spacing = 17; break;
            case "padding side": f.Group.padding.top = 25; break;
            case "new padding": f.Group.padding = new RectOffset(0, 0, 30, 0); break;
            case "text": f.Title.text = "Title\nand a second line"; break;
            case "font size": f.Title.fontSize = 44; break;
            case "layout element": f.ElementA.preferredHeight = 90; break;
            case "layout element off": f.ElementA.enabled = false; break;
            case "child inactive": f.A.gameObject.SetActive(false); break;
            case "sibling order": f.B.SetSiblingIndex(0); break;
            case "child added":
                var added = UiB.Node(f.Panel, "new", new Vector2(50, 20));
                added.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
                // Rects does not record the added node, so it goes first, where it pushes the
                // recorded children down.
                added.SetSiblingIndex(0);
                break;
            case "child moved out": f.Title.transform.SetParent(f.Canvas.transform, false); break;
            case "child destroyed": EngineObject.Destroy(f.Title.gameObject); break;
            case "panel size": f.Panel.sizeDelta = new Vector2(400, 700); break;
            // The strip follows the canvas width, so a screen narrowed to 1000 changes its
            // rectangle.
            case "screen size": w.Resize(1000, 720); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_layout_reads_lays_the_canvas_out_again_as_a_full_layout_would(string change)
    {
        var f = Build();
        w.Idle(3);
        var before = Rects(f);
        int layouts = f.Canvas.layouts;

        Apply(f, change);
        w.Idle(2); // a destroyed object leaves at the end of its frame

        // The counter proves that the frame itself noticed the change. Rectangles alone could not
        // show that once the full layout below has run.
        Assert.True(f.Canvas.layouts > layouts, $"not laid out again after: {change}");
        var after = Rects(f);
        Assert.NotEqual(before, after);
        // The same places as a layout of every canvas from scratch.
        LayoutSignal.All();
        w.Ui.UpdateLayout();
        Assert.Equal(after, Rects(f));
    }

    [Fact]
    public void An_unchanged_canvas_is_not_laid_out_again_while_another_changes_each_frame_nor_by_drawing()
    {
        var f = Build();
        var other = UiWorld.Canvas(1, "Other");
        var counter = UiB.Label(other.transform, "0");
        w.Idle(3);
        int still = f.Canvas.layouts, changing = other.layouts;

        for (int i = 1; i <= 10; i++)
        {
            counter.text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            w.Idle();
            w.Ui.Render(1280, 720); // the window's draw after the frame
        }

        Assert.Equal(still, f.Canvas.layouts);
        // Ten text changes need at least ten layouts. The upper bound allows two a round, one for
        // the frame and one for the draw.
        Assert.InRange(other.layouts - changing, 10, 20);
        Assert.Equal("10", counter.Lines.Single().Segments.Single().Text);

        // Once the text stops changing, the second canvas must come to rest as well, through idle
        // frames and a draw.
        w.Idle(2);
        int settled = other.layouts;
        w.Idle(5);
        w.Ui.Render(1280, 720);
        Assert.Equal(settled, other.layouts);
        Assert.Equal(still, f.Canvas.layouts);
    }

    [Fact]
    public void A_panel_that_fades_in_is_laid_out_each_frame_of_its_fade_and_then_no_more()
    {
        var canvas = UiWorld.Canvas();
        var panel = UiB.Panel(canvas.transform);
        // These frames pass before the panel is hidden, so the fade followed below is the one
        // started by showing it again.
        w.Idle(30);
        panel.gameObject.SetActive(false);
        w.Idle(2);

        panel.gameObject.SetActive(true);
        // The fade's length in frames at 60 a second, rounded up: 0.17 seconds would be 10.2 and
        // so 11 frames.
        int frames = (int)MathF.Ceiling(Vorbix.Engine.UI.Widgets.PanelTween.Seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Read anew in every round, so one skipped frame fails even if another frame laid out
            // twice.
            int n = canvas.layouts;
            w.Idle();
            Assert.True(canvas.layouts > n, $"frame {i} of the fade was not laid out");
        }
        w.Idle(3);
        int done = canvas.layouts;
        w.Idle(5);
        Assert.Equal(done, canvas.layouts);
        Assert.Equal(0, w.Ui.FadingPanels);
    }

    [Fact]
    public void A_button_held_under_a_still_pointer_eases_into_its_press_and_back_out_on_release()
    {
        var canvas = UiWorld.Canvas();
        var button = UiB.Button(canvas.transform, "Go");
        var graphic = button.targetGraphic!;
        // The button must have its place before its centre can be read as the pointer position.
        w.Ui.UpdateLayout();
        var at = UIGeometry.ScreenCenter((RectTransform)button.transform);
        // The pointer arrives unpressed and then stays put, so what follows comes from the held
        // button and not from movement.
        w.Frame(at);
        w.Idle(2);

        var scales = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            w.Frame(at, true);
            scales.Add(graphic.pressScale);
        }
        Assert.True(button.pressDepth > 0);
        // Eight held frames are enough to reach the full depth. The next check shows that the
        // first frame was not there yet, so the scale eases and does not jump.
        Assert.Equal(1f - button.pressDepth, scales[^1], 4);
        Assert.True(scales[0] > scales[^1]);
        for (int i = 1; i < scales.Count; i++) Assert.True(scales[i] <= scales[i - 1], $"the press went back at frame {i}");

        for (int i = 0; i < 8; i++) w.Frame(at, false);
        Assert.Equal(1f, graphic.pressScale, 4);
    }
}
