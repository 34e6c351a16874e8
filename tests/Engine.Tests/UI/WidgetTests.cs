/*
 * Exercises the UI widgets end to end: each interactive test builds a control on a canvas, sends
 * it pointer, wheel or keyboard input through a UiWorld, and then checks the control's state, its
 * callbacks or the draw commands. Two coordinate systems meet here. Layout and pointer positions
 * count y upwards from the bottom of a 1280 by 720 screen, while draw commands count y downwards
 * from the top, so layout y 450 is drawn at 270. The At helper pins a control to a known point,
 * which is what makes the literal pixel positions in the tests predictable.
 */
using System.Numerics;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own world, and Dispose releases it afterwards.
    /// </summary>
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Hands the same component back, so a control can be built, placed and stored in one
    /// expression. The cast throws for a component whose transform is not a RectTransform.
    /// </summary>
    private static T At<T>(T c, float x, float y) where T : Component
    {
        var rt = (RectTransform)c.transform;
        // With both anchors on the parent's bottom-left corner, the anchored position is a plain
        // offset from that corner and the parent's size has no influence.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        return c;
    }

    [Fact]
    public void Slider_follows_a_drag_in_whole_numbers_and_clamps_past_the_ends()
    {
        var c = UiWorld.Canvas();
        var values = new List<float>();
        var s = At(UiB.Slider(c.transform, 0, 10, 0, values.Add, wholeNumbers: true), 400, 300); // x 250..550
        // The press at 260 is (260 - 250) / 300 * 10 = 0.33, which rounds to the starting 0; the
        // release at 400 is exactly 5.
        w.Drag(new Vector2(260, 300), new Vector2(400, 300));
        Assert.Equal(5, s.value);
        Assert.Equal(5, values[^1]);
        Assert.Equal(values.Distinct().Count(), values.Count); // no repeats for unchanged values
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));

        w.Drag(new Vector2(400, 300), new Vector2(900, 300));
        Assert.Equal(10, s.value);
        // The fill and handle follow the value.
        w.Ui.UpdateLayout();
        // The fill's right anchor is the value's share of the range, 10 / 10 = 1, and the handle's
        // centre reaches the track's end at 250 + 300 = 550.
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
        Assert.Equal(550f, w.ScreenRect(s.handleRect!).center.X, 3);
    }

    [Fact]
    public void Slider_ignores_drags_when_not_interactable()
    {
        var c = UiWorld.Canvas();
        var s = At(UiB.Slider(c.transform, 0, 1, 0.5f), 400, 300);
        s.interactable = false;
        // On a live slider this drag would end near (540 - 250) / 300 = 0.97, so an unchanged 0.5
        // shows that the input was refused.
        w.Drag(new Vector2(300, 300), new Vector2(540, 300));
        Assert.Equal(0.5f, s.value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var c = UiWorld.Canvas();
        var group = c.gameObject.AddComponent<ToggleGroup>();
        var a = At(UiB.Toggle(c.transform, "A", true), 300, 400);
        var b = At(UiB.Toggle(c.transform, "B"), 300, 300);
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        // Listening starts only after the group is set up, so the list holds just what the clicks
        // cause.
        a.onValueChanged.AddListener(v => changes.Add("a" + v));
        b.onValueChanged.AddListener(v => changes.Add("b" + v));

        w.Click(b);
        Assert.Equal((false, true), (a.isOn, b.isOn));
        w.Click(b); // the last one on stays on
        Assert.True(b.isOn);
        // Compared after both clicks: the old toggle reports off before the new one reports on,
        // and the second click adds no event.
        Assert.Equal(["aFalse", "bTrue"], changes);
        Assert.False(a.graphic!.enabled);
        Assert.True(b.graphic!.enabled);
    }

    [Fact]
    public void Dropdown_opens_a_list_above_the_rest_and_picks_an_option()
    {
        var c = UiWorld.Canvas();
        var picked = new List<int>();
        var d = At(UiB.Dropdown(c.transform, ["Русский", "English", "Deutsch"], 0, picked.Add), 400, 500);
        var top = UiWorld.Canvas(50, "top");
        var under = At(UiB.Button(top.transform, "under", () => picked.Add(-1)), 400, 420); // where the list will open, on a higher canvas
        w.Idle();
        Assert.Equal("Русский", d.captionText!.text);

        w.Click(d);
        Assert.True(d.IsExpanded);
        Assert.Equal(3, d.Items.Count);
        w.Click(d.Items[1]);
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.value);
        Assert.Equal("English", d.captionText.text);
        // A click that fell through to the button would have added -1. The list also shows that
        // building the dropdown with option 0 did not call back.
        Assert.Equal([1], picked); // the button under the list never saw the click

        w.Click(d);
        w.Click(new Vector2(1200, 50)); // outside the list: closes without a change
        Assert.False(d.IsExpanded);
        Assert.Equal([1], picked);
        Assert.NotNull(under);
    }

    [Fact]
    public void Input_field_takes_cyrillic_up_to_its_limit_and_ends_on_return()
    {
        var c = UiWorld.Canvas();
        var ended = new List<string>();
        var f = At(UiB.InputField(c.transform, "Ник", ended.Add, characterLimit: 6), 400, 300);
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);

        w.Type("ignored"); // not focused yet
        Assert.Equal("", f.text);
        w.Click(f);
        Assert.True(f.isFocused);
        w.Type("Вася");
        w.Type("Пупкин");
        // Four letters are already in, so the limit of 6 leaves room for two of the next six; the
        // rest are dropped.
        Assert.Equal("ВасяПу", f.text);
        Assert.Equal(6, f.caretPosition);
        // Deletion works by both routes: as a backspace character within the typed text, and below
        // as a key press with no text.
        w.Type("\b");
        Assert.Equal("ВасяП", f.text);
        w.Type("", KeyCode.Backspace);
        Assert.Equal("Вася", f.text);
        // One event per accepted change, not per call: six letters added and two removed make
        // eight entries, and the four rejected letters make none.
        Assert.Equal(["В", "Ва", "Вас", "Вася", "ВасяП", "ВасяПу", "ВасяП", "Вася"], changes);
        Assert.Equal("Вася", f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);

        w.Type("", KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(["Вася"], ended);
        w.Type("x");
        Assert.Equal("Вася", f.text);
    }

    [Fact]
    public void Password_field_shows_a_mask_and_clicking_away_ends_the_edit()
    {
        var c = UiWorld.Canvas();
        var ended = new List<string>();
        var f = At(UiB.InputField(c.transform, "", ended.Add, contentType: InputField.ContentType.Password), 400, 300);
        var tag = UiB.Label(c.transform, "<b>x</b>");
        w.Click(f);
        w.Type("Пароль<b>");
        Assert.Equal("Пароль<b>", f.text);
        // One asterisk per character, 6 letters + 3 for the tag = 9, so typed markup is counted as
        // plain text.
        Assert.Equal("*********", f.textComponent!.text);
        // Looks at what is really drawn as well as at the text component, so the password cannot
        // show up through some other text command.
        var texts = w.Ui.Render(1280, 720).Commands.Where(k => k.Kind == DrawCommandKind.Text).Select(k => k.Text).ToList();
        Assert.Contains("*********", texts);
        Assert.DoesNotContain(texts, t => t!.Contains("Пароль"));

        w.Click(new Vector2(1200, 700));
        Assert.False(f.isFocused);
        Assert.Equal(["Пароль<b>"], ended);
        Assert.NotNull(tag);
    }

    [Fact]
    public void Integer_field_keeps_digits_only()
    {
        var c = UiWorld.Canvas();
        var f = At(UiB.InputField(c.transform, contentType: InputField.ContentType.IntegerNumber), 400, 300);
        w.Click(f);
        // The leading minus is kept along with the digits, while the letter and the point are
        // dropped. Assigning text from code, as below, passes the same filter.
        w.Type("-12a3.4");
        Assert.Equal("-1234", f.text);
        f.text = "5x6";
        Assert.Equal("56", f.text);
    }

    /// <summary>
    /// Builds a scroll list of numbered buttons, each with its own click log, so a test can tell
    /// exactly which row was hit.
    /// </summary>
    private (ScrollRect scroll, List<(Button b, List<int> clicks)> rows) List(int count)
    {
        var c = UiWorld.Canvas();
        var scroll = At(UiB.ScrollList(c.transform, out var content), 400, 300); // viewport x 200..600, y 150..450
        var rows = new List<(Button, List<int>)>();
        for (int i = 0; i < count; i++)
        {
            var log = new List<int>();
            // A for loop has one variable shared by all its closures; without this copy every row
            // would log the final count instead of its own number.
            int n = i;
            rows.Add((UiB.Button(content, "Row " + i, () => log.Add(n)), log));
        }
        w.Idle();
        return (scroll, rows);
    }

    [Fact]
    public void Scroll_view_clips_drawing_and_pointers_to_its_viewport()
    {
        var (scroll, rows) = List(10); // rows of 64 with 6 between: row 4 starts 280 down, row 5 lies below the viewport
        var list = w.Ui.Render(1280, 720).Commands;
        int push = list.ToList().FindIndex(k => k.Kind == DrawCommandKind.PushClip);
        // The viewport's top edge is at layout y 450, which is 720 - 450 = 270 in drawing
        // coordinates.
        Assert.Equal(new Vector2(200, 270), list[push].Position);
        Assert.Equal(new Vector2(400, 300), list[push].Size);
        Assert.Equal(DrawCommandKind.PopClip, list[^1].Kind);

        // Row 5 starts 5 * 70 = 350 below the top edge, at y 100, so its centre is still on the
        // screen and only the viewport's clipping can keep the click from it.
        var hidden = w.ScreenRect(rows[5].b);
        Assert.True(hidden.yMax < 150);
        w.Click(hidden.center);
        Assert.Empty(rows[5].clicks);
        // 1 is the top of the content and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Wheel_and_drag_scroll_the_content_within_its_bounds_and_a_drag_is_not_a_click()
    {
        var (scroll, rows) = List(10);
        // The distance the content can travel: 640 of rows + 54 of gaps - 300 of viewport = 394. A
        // move of n pixels changes the normalized position by n / 394.
        float overflow = 10 * 64 + 9 * 6 - 300;

        w.Frame(new Vector2(400, 300), false, "", -2); // wheel down by two notches of 20
        Assert.Equal(1f - 40 / overflow, scroll.verticalNormalizedPosition, 4);

        // A short drag that ends on the row it began on scrolls and does not click it.
        var top = w.ScreenRect(rows[1].b).center;
        float before = scroll.verticalNormalizedPosition;
        w.Drag(top, top + new Vector2(0, 30));
        Assert.Equal(before - 30 / overflow, scroll.verticalNormalizedPosition, 4);
        // The row moved along with the pointer, so press and release were on the same button; the
        // missing click is therefore due to the drag alone.
        Assert.True(w.ScreenRect(rows[1].b).Contains(top + new Vector2(0, 30)));
        Assert.Empty(rows[1].clicks);

        // Read again because the content has moved since the last reading.
        top = w.ScreenRect(rows[1].b).center;
        w.Drag(top, top + new Vector2(0, 5000));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
        Assert.All(rows, r => Assert.Empty(r.clicks));
        Assert.Equal(450f - 300 + 0, w.ScreenRect(rows[9].b).yMin, 3); // the last row rests on the bottom edge

        // Shows that the drags did not leave the buttons blocked: a plain click on the last row,
        // now scrolled into view, is logged once.
        w.Click(w.ScreenRect(rows[9].b).center);
        Assert.Equal([9], rows[9].clicks);
    }

    [Fact]
    public void An_image_that_keeps_its_shape_asks_for_it_only_when_drawn_whole()
    {
        var c = UiWorld.Canvas();
        var box = UiWorld.Box(c.transform, "icon", 200, 600, 100, 40);
        var img = box.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("clock");
        Assert.False(Assert.Single(w.Ui.Render(1280, 720).Commands).KeepAspect);
        img.preserveAspect = true;
        Assert.True(Assert.Single(w.Ui.Render(1280, 720).Commands).KeepAspect);
        img.type = Image.Type.Filled;
        img.fillAmount = 0.5f; // a part of a picture has no shape of its own to keep
        Assert.All(w.Ui.Render(1280, 720).Commands, cmd => Assert.False(cmd.KeepAspect));
    }

    /// <summary>
    /// Columns: box width and height, the picture's width divided by its height, the expected shift
    /// of the corner, and the expected size. In the first row the width becomes 40 * 1 = 40, and
    /// the spare 60 is split into 30 on each side.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 1f, 30, 0, 40, 40)] // square picture in a wide box: full height, centred across
    [InlineData(40, 100, 1f, 0, 30, 40, 40)] // square picture in a tall box: full width, centred down
    [InlineData(100, 40, 2.5f, 0, 0, 100, 40)] // same shape: unchanged
    [InlineData(100, 40, 0f, 0, 0, 100, 40)] // no shape known: unchanged
    public void Fitting_a_shape_keeps_the_picture_inside_and_centred(float w0, float h0, float aspect, float dx, float dy, float w1, float h1)
    {
        // The corner is away from zero so that a result which forgets to add the box's own
        // position fails.
        var (at, size) = DrawList2D.FitAspect(new Vector2(10, 20), new Vector2(w0, h0), aspect);
        Assert.Equal(new Vector2(10 + dx, 20 + dy), at);
        Assert.Equal(new Vector2(w1, h1), size);
    }

    [Fact]
    public void Filled_image_draws_the_filled_part_only()
    {
        var c = UiWorld.Canvas();
        var box = UiWorld.Box(c.transform, "fill", 200, 600, 100, 40); // top-left (150, 100)
        var img = box.gameObject.AddComponent<Image>();
        img.sprite = new Sprite("bar");
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        // The origin is a plain integer read according to the fill method, so it is set again when
        // the method changes below.
        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        img.fillAmount = 0.25f;
        var cmd = Assert.Single(w.Ui.Render(1280, 720).Commands);
        Assert.Equal((DrawCommandKind.Texture, "bar"), (cmd.Kind, cmd.TextureKey));
        // A quarter of 100 is 25 wide, and filling from the right starts it at 150 + 75 = 225.
        Assert.Equal(new Vector2(225, 100), cmd.Position);
        Assert.Equal(new Vector2(25, 40), cmd.Size);
        Assert.Equal(new Vector4(0.75f, 0, 1, 1), cmd.Uv); // (u0, v0, u1, v1): the right quarter of the picture

        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.25f; // the top-right quarter, clockwise from twelve o'clock
        var spans = w.Ui.Render(1280, 720).Commands;
        // The box's centre is (200, 120) in drawing coordinates, so each span has to stay right of
        // it and above it.
        Assert.All(spans, s => Assert.True(s.Position.X >= 200 - 0.01f && s.Position.Y + s.Size.Y <= 120 + 0.01f));
        // The bounds alone would accept a partly filled quarter; the summed area must also match
        // the whole 50 by 20.
        float area = spans.Sum(s => s.Size.X * s.Size.Y);
        Assert.Equal(50 * 20, area, 0);
    }

    [Fact]
    public void Caret_sits_after_the_measured_text_and_group_alpha_fades_the_field()
    {
        var c = UiWorld.Canvas();
        var f = At(UiB.InputField(c.transform), 400, 300);
        var group = f.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        w.Click(f);
        w.Type("Жук");
        while ((int)(w.Rt.Time.unscaledTime * 2) % 2 == 1) w.Idle(); // the caret blinks
        // Rendered straight after the wait, while the clock is in an even half-second: at 0.7 s
        // the loop goes on, at 1.0 s it stops. Another frame in between could hide the caret.
        var cmds = w.Ui.Render(1280, 720).Commands;
        var text = Assert.Single(cmds, k => k.Kind == DrawCommandKind.Text && k.Text == "Жук");
        // The caret is expected as the last command, on top of the field's background and text.
        var caret = cmds[^1];
        Assert.Equal(DrawCommandKind.Rect, caret.Kind);
        Assert.Equal(text.Position.X + FontMetrics.Default.Measure("Жук", text.FontSize), caret.Position.X, 3);
        Assert.Equal(0.5f, text.Color.a, 3);
        // The first rectangle is drawn before the caret, so the group's alpha is checked on the
        // background as well as on the text.
        Assert.Equal(0.5f, cmds.First(k => k.Kind == DrawCommandKind.Rect).Color.a, 3);
    }
}
