/*
 * Checks the text pipeline from font metrics through tag parsing, wrapping and fitting to the draw
 * commands. Most expectations are worked out from glyph advances at size 20, so another default
 * font or atlas size would change them. Label builds a Text in a box of known size, and reading
 * Runs, Lines or ResolvedFontSize gives the result for the current properties. Several tests read,
 * change a property and read again, because parsed runs and measured lines must be kept while
 * nothing changes and renewed when something does.
 */
using System.Numerics;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    // Advances of DejaVu Sans read from its hmtx table by hand, truncated to pixels at the backend's atlas size of 48:
    // H31 e25 l11 l11 o25 space13 W40 o25 r16 l11 d26. At 20 px that is 103*20/48 for "Hello" and 234*20/48 for all.
    private const float Hello20 = 103 * 20 / 48f;
    private const float HelloWorld20 = 97.5f;

    /// <summary>
    /// Puts the left edge at x = 100 for any width, because the box is placed by its centre. Each
    /// call adds a canvas of its own, so a test that calls it twice renders both labels.
    /// </summary>
    private Text Label(string text, float width, float height = 200)
    {
        var c = UiWorld.Canvas();
        var box = UiWorld.Box(c.transform, "label", 100 + width / 2, 300, width, height);
        var t = box.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = text;
        return t;
    }

    [Fact]
    public void Font_metrics_come_from_the_game_font()
    {
        var f = FontMetrics.Default;
        Assert.EndsWith("DejaVuSans.ttf", f.Path);
        Assert.Equal(HelloWorld20, f.Measure("Hello World", 20), 4);
        Assert.Equal(20f, f.LineHeight(20), 4); // the font has no line gap
        Assert.Equal(20f * 1901 / 2384, f.BaselineOffset(20), 4);
        Assert.True(f.HasGlyph('Ж'));
    }

    [Theory]
    [InlineData(HelloWorld20, 1)]
    [InlineData(HelloWorld20 - 0.1f, 2)]
    [InlineData(50f, 2)] // "World" is 118*20/48 = 49.17
    public void Wraps_at_the_measured_width(float width, int lines)
    {
        var t = Label("Hello World", width);
        Assert.Equal(lines, t.Lines.Count);
        // The space at the break counts for neither line: "Hello" is 42.92 wide, where "Hello "
        // would be 48.33. A box exactly as wide as the text still holds it on one line.
        Assert.Equal(lines == 1 ? HelloWorld20 : Hello20, t.Lines[0].Width, 4);
        if (lines == 2) Assert.Equal("World", t.Lines[1].Segments[0].Text);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_letters()
    {
        // One W is 16.67 wide, so the box is 33.33 and a third W would need 50.
        var t = Label("WWWWW", 40 * 20 / 48f * 2); // room for two W
        Assert.Equal(["WW", "WW", "W"], t.Lines.Select(l => l.Segments[0].Text));
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_best_fit_shrinks_instead()
    {
        var t = Label("Hello World", 50, 30); // two lines of 20 in 30 units
        // The second line would end at 40, below the 30 units of the box, so it is dropped whole
        // rather than cut.
        Assert.Single(t.Lines);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(2, t.Lines.Count);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 20;
        Assert.True(t.ResolvedFontSize < 20);
        // Two lines fit from size 15 down, a single line only from about 10.2, so the check asks
        // for a fit and not for one particular size.
        Assert.True(t.Lines.Count * t.LineHeight(t.ResolvedFontSize) <= 30);
    }

    [Fact]
    public void Rich_text_tags_colour_runs_but_typed_runs_show_a_name_literally()
    {
        var tagged = Label("<color=#ff0000>Red</color> <b>bold</b>", 500);
        var runs = tagged.Runs;
        // The space between the two tags becomes a run of its own.
        Assert.Equal(["Red", " ", "bold"], runs.Select(r => r.Text));
        Assert.Equal(Color.red, runs[0].Color);
        Assert.True(runs[2].Bold);

        var name = Label("", 500);
        name.SetRuns(new TextRun("Killed by ", Color.white), new TextRun("<color=red>Vasya</color>", Color.yellow));
        var cmds = w.Ui.Render(1280, 720).Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // The tagged label is still in the world and is drawn first, so the last two text commands
        // belong to the name.
        var shown = cmds.Skip(cmds.Count - 2).ToList();
        Assert.Equal("Killed by ", shown[0].Text);
        Assert.Equal("<color=red>Vasya</color>", shown[1].Text);
        Assert.Equal(Color.yellow, shown[1].Color);
        // The second run starts where the first one's measured width ends.
        Assert.Equal(shown[0].Position.X + FontMetrics.Default.Measure("Killed by ", 20), shown[1].Position.X, 3);
    }

    [Fact]
    public void A_backed_label_draws_a_card_behind_each_line_as_wide_as_the_line_and_faded_with_it()
    {
        var t = Label("Hello World", 50); // two lines
        t.lineBacking = new Color(0, 0, 0, 0.5f);
        t.color = new Color(1, 1, 1, 0.5f);
        var cmds = w.Ui.Render(1280, 720).Commands.ToList();
        // The index is kept from the full command list, so that the command just before each text
        // can be looked up.
        var texts = cmds.Select((c, i) => (c, i)).Where(x => x.c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        var pad = Vorbix.Engine.UI.Widgets.UiTheme.LineBackingPadding;
        for (int li = 0; li < 2; li++)
        {
            var (text, at) = texts[li];
            // Drawn just before its line, so it lies under the letters.
            var card = cmds[at - 1];
            Assert.Equal(DrawCommandKind.Rect, card.Kind);
            // The alpha of the card is multiplied by that of the text: 0.5 * 0.5 = 0.25.
            Assert.Equal(0.25f, card.Color.a, 3);
            Assert.Equal(t.Lines[li].Width + 2 * pad.X, card.Size.X, 3);
            // Command positions are top-left corners with y growing downwards, so a smaller Y
            // means that the card starts above the text.
            Assert.True(card.Position.X < text.Position.X && card.Position.Y < text.Position.Y, $"line {li}: card at {card.Position}, text at {text.Position}");
            Assert.True(card.Position.Y + card.Size.Y > text.Position.Y + t.LineHeight(20), $"line {li}: card ends above its text");
        }
        t.lineBacking = null;
        // Nothing else in this scene draws a rectangle, so none may remain once the backing is
        // null.
        Assert.DoesNotContain(w.Ui.Render(1280, 720).Commands, c => c.Kind == DrawCommandKind.Rect);
    }

    [Fact]
    public void A_plain_label_stays_plain_whatever_is_assigned_later()
    {
        var t = UiB.PlainLabel(UiWorld.Canvas().transform, "<b>Bob</b>");
        Assert.Equal([new TextRun("<b>Bob</b>")], t.Runs);
        t.text = "<color=red>Eve</color>";
        t.supportRichText = true;
        t.plainText = false;
        // Being plain is one-way: setting the flag to false is ignored, and allowing rich text
        // does not bring tags back either.
        Assert.True(t.plainText);
        Assert.Equal([new TextRun("<color=red>Eve</color>")], t.Runs);
        var cmds = w.Ui.Render(1280, 720).Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Contains(cmds, c => c.Text == "<color=red>Eve</color>");
    }

    [Fact]
    public void Rich_text_is_parsed_once_per_change_of_the_text()
    {
        var t = Label("<b>a</b>", 500);
        var first = t.Runs;
        Assert.Same(first, t.Runs);
        t.text = "<b>a</b>";
        // Assigning an equal string is no change, so the very same list comes back.
        Assert.Same(first, t.Runs);
        // Laying out the lines uses the parsed runs and must not replace them.
        _ = t.Lines;
        Assert.Same(first, t.Runs);
        t.text = "<b>b</b>";
        Assert.NotSame(first, t.Runs);
        Assert.Equal("b", Assert.Single(t.Runs).Text);
        t.supportRichText = false;
        // Switching rich text off also renews the runs, and the whole string with its tags is now
        // one run.
        Assert.Equal("<b>b</b>", Assert.Single(t.Runs).Text);
    }

    [Theory]
    [InlineData(60_000, "")]
    [InlineData(30_000, ">")]
    [InlineData(1, "color=#ff0000ff and then a long tail>")]
    public void Text_full_of_brackets_stays_text(int brackets, string tail)
    {
        var text = new string('<', brackets) + tail;
        // A row of brackets never forms a known tag, even when a ">" closes it. In the last case a
        // valid colour start is followed by more words, so the value is no colour and the text
        // stays whole.
        Assert.Equal(text, RichText.Strip(text));
        // A real tag after them still works.
        var runs = RichText.Parse(text + "<b>x</b>");
        Assert.Equal(new TextRun("x", null, true), runs[^1]);
    }

    [Fact]
    public void Unknown_tags_stay_as_text()
    {
        // An unknown tag keeps its closing part too, and a known tag with a value that is no
        // colour is treated the same way.
        Assert.Equal("a <size=3>b</size> <color=nope>c", RichText.Strip("a <size=3>b</size> <color=nope>c"));
        Assert.Equal("ab", RichText.Strip("<b>a</b><color=#00ff00>b</color>"));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 100f + (200 - HelloWorld20) / 2, 100f + 40)]
    [InlineData(TextAnchor.LowerRight, 300f - HelloWorld20, 100f + 80)]
    public void Alignment_places_the_run_top_left_in_screen_pixels(TextAnchor anchor, float x, float y)
    {
        var c = UiWorld.Canvas();
        var box = UiWorld.Box(c.transform, "label", 200, 570, 200, 100); // top-left at (100, 100) from the top
        var t = box.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.alignment = anchor;
        t.text = "Hello World";
        var cmd = Assert.Single(w.Ui.Render(1280, 720).Commands, k => k.Kind == DrawCommandKind.Text);
        // The box covers 100..300 across and 100..200 down. Centred text starts at 100 + (200 -
        // 97.5) / 2 = 151.25 and 100 + (100 - 20) / 2 = 140.
        Assert.Equal(new Vector2(x, y), cmd.Position);
        Assert.Equal(20f, cmd.FontSize);
    }

    [Fact]
    public void Text_scales_with_the_canvas()
    {
        w.Resize(1920, 1080);
        var c = UiWorld.Canvas();
        var t = UiB.Label(c.transform, "Привет", 20);
        var cmd = Assert.Single(w.Ui.Render(1920, 1080).Commands, k => k.Kind == DrawCommandKind.Text);
        // The scale at 1920x1080 is 1.5, so size 20 is drawn at 30, while preferredWidth stays in
        // canvas units.
        Assert.Equal(30f, cmd.FontSize);
        Assert.Equal(t.preferredWidth * 1.5f, FontMetrics.Default.Measure(cmd.Text!, cmd.FontSize), 3);
    }

    // Each change a measurement depends on, made after the text was measured once.
    public static TheoryData<string, Action<Text>> Changes => new()
    {
        { "text", t => t.text = "Hello there wide World" },
        { "font size", t => t.fontSize = 12 },
        { "width", t => t.rectTransform.sizeDelta = new Vector2(400, 200) },
        { "typed runs", t => t.SetRuns(new TextRun("<b>Hello</b> World")) },
        { "rich text off", t => t.supportRichText = false },
        { "line spacing", t => t.lineSpacing = 2.5f },
        { "no wrapping", t => t.horizontalOverflow = HorizontalWrapMode.Overflow },
        { "best fit", t => (t.resizeTextForBestFit, t.resizeTextMinSize, t.resizeTextMaxSize) = (true, 6, 30) },
        { "style", t => t.fontStyle = FontStyle.Bold },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_measured_text_is_measured_again_after_a_change_it_depends_on(string change, Action<Text> apply)
    {
        // Puts the segments, widths, bold flags, resolved size and preferred size into one string,
        // so a stale value in any of them shows up in the comparison.
        static string Measure(Text t) => string.Join(" | ", t.Lines.Select(l => string.Join("+", l.Segments.Select(s => $"{s.Text}@{s.Width:F2}{(s.Bold ? "b" : "")}")))) +
            FormattableString.Invariant($" size {t.ResolvedFontSize} preferred {t.preferredWidth:F2} x {t.preferredHeight:F2}");

        var measured = Label("<b>Hello</b> World", 50, 70);
        // Measuring before the change matters: without it there would be no earlier result that
        // could wrongly survive.
        var before = Measure(measured);
        apply(measured);
        // This label is first measured after the change, so it cannot hold an old result and
        // serves as the expected value.
        var fresh = Label("<b>Hello</b> World", 50, 70);
        apply(fresh);
        Assert.Equal(Measure(fresh), Measure(measured));
        // Guards against a case that alters nothing, which would pass the comparison above even
        // with a stale measurement.
        Assert.True(Measure(measured) != before, "the change under test changes the measurement: " + change);
    }
}
