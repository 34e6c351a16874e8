using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vorbix.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>A piece of text with its own colour, shown exactly as given: never read for tags.</summary>
public readonly record struct TextRun(string Text, Color? Color = null, bool Bold = false);

/// <summary>One laid-out line: segments in canvas units from the line's left edge.</summary>
public sealed record TextLine(IReadOnlyList<TextSegment> Segments, float Width);

public readonly record struct TextSegment(string Text, Color? Color, bool Bold, float X, float Width);

/// <summary>
/// A label. <see cref="text"/> may carry &lt;color=#rrggbb&gt; and &lt;b&gt; tags when rich text is on; text from players
/// goes through <see cref="SetRuns"/>, which takes typed (colour, text) pieces and never reads tags.
/// </summary>
public class Text : Graphic
{
    private string textValue = "";
    private TextRun[]? typedRuns;
    private LayoutCache? cache;

    private FontMetrics fontValue = FontMetrics.Default;
    public FontMetrics font { get => fontValue; set => SetLaidOut(ref fontValue, value); }
    private int fontSizeValue = 14;
    public int fontSize { get => fontSizeValue; set => SetLaidOut(ref fontSizeValue, value); }
    private FontStyle fontStyleValue = FontStyle.Normal;
    public FontStyle fontStyle { get => fontStyleValue; set => SetLaidOut(ref fontStyleValue, value); }
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    public TextAnchor alignment { get => alignmentValue; set => SetLaidOut(ref alignmentValue, value); }
    private HorizontalWrapMode horizontalOverflowValue = HorizontalWrapMode.Wrap;
    public HorizontalWrapMode horizontalOverflow { get => horizontalOverflowValue; set => SetLaidOut(ref horizontalOverflowValue, value); }
    private VerticalWrapMode verticalOverflowValue = VerticalWrapMode.Truncate;
    public VerticalWrapMode verticalOverflow { get => verticalOverflowValue; set => SetLaidOut(ref verticalOverflowValue, value); }
    private bool resizeTextForBestFitValue;
    public bool resizeTextForBestFit { get => resizeTextForBestFitValue; set => SetLaidOut(ref resizeTextForBestFitValue, value); }
    private int resizeTextMinSizeValue = 10;
    public int resizeTextMinSize { get => resizeTextMinSizeValue; set => SetLaidOut(ref resizeTextMinSizeValue, value); }
    private int resizeTextMaxSizeValue = 40;
    public int resizeTextMaxSize { get => resizeTextMaxSizeValue; set => SetLaidOut(ref resizeTextMaxSizeValue, value); }
    private float lineSpacingValue = 1f;
    public float lineSpacing { get => lineSpacingValue; set => SetLaidOut(ref lineSpacingValue, value); }
    private bool supportRichTextValue = true;
    public bool supportRichText { get => supportRichTextValue; set => SetLaidOut(ref supportRichTextValue, value); }

    /// <summary>
    /// A label for other players' text: never read for tags, whatever <see cref="text"/> or
    /// <see cref="supportRichText"/> is set to later. Once set it stays set.
    /// </summary>
    public bool plainText
    {
        get => plain;
        set
        {
            if (!value) return;
            plain = true;
            supportRichText = false;
            runsCache = null;
            LayoutSignal.Touch(this);
        }
    }

    private bool plain;

    /// <summary>
    /// A rounded card drawn behind each laid-out line, as wide as the line, fading with the text: lines that float over
    /// the world (feeds) stay readable on a bright sky. None: the text alone.
    /// </summary>
    public Color? lineBacking;

    /// <summary>The text; setting it drops any typed runs.</summary>
    public virtual string text
    {
        get => typedRuns is null ? textValue : string.Concat(typedRuns.Select(r => r.Text));
        set
        {
            var v = value ?? "";
            if (typedRuns is null && string.Equals(v, textValue, StringComparison.Ordinal)) return;
            textValue = v;
            typedRuns = null;
            runsVersion++;
            LayoutSignal.Touch(this);
        }
    }

    /// <summary>Shows the pieces as given; a piece's text is never parsed for tags.</summary>
    public void SetRuns(params TextRun[] runs) => SetRuns((IEnumerable<TextRun>)runs);

    public void SetRuns(IEnumerable<TextRun> runs)
    {
        typedRuns = runs.ToArray();
        runsVersion++;
        LayoutSignal.Touch(this);
    }

    /// <summary>The text was given as typed pieces (a player's words, never read for tags).</summary>
    internal bool HasTypedRuns => typedRuns is not null;

    // The parse of textValue, made once per change of the text or of the rich-text switch.
    private IReadOnlyList<TextRun>? runsCache;
    private bool runsCacheRich;
    private int runsCacheVersion = -1;
    private int runsVersion;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (typedRuns is not null) return typedRuns;
            bool rich = supportRichText && !plain;
            if (runsCache is null || runsCacheVersion != runsVersion || runsCacheRich != rich)
            {
                runsCache = rich ? RichText.Parse(textValue) : [new TextRun(textValue)];
                runsCacheVersion = runsVersion;
                runsCacheRich = rich;
            }
            return runsCache;
        }
    }

    // ---- layout ----

    private sealed record LayoutCache(MeasureKey Key, Vector2 Area, IReadOnlyList<TextLine> Lines, int Size);

    // Everything a measurement depends on besides the area: equal keys measure the same, so text is measured once per change.
    private readonly record struct MeasureKey(
        string Text, TextRun[]? Typed, bool Rich, int FontSize, FontStyle Style, HorizontalWrapMode Horizontal,
        VerticalWrapMode Vertical, bool BestFit, int MinSize, int MaxSize, float Spacing, FontMetrics Font);

    private MeasureKey Key() => new(textValue, typedRuns, supportRichText && !plain, fontSize, fontStyle, horizontalOverflow, verticalOverflow,
        resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, lineSpacing, font);

    private (MeasureKey key, float width)? preferredWidthCache;
    private (MeasureKey key, float width, float height)? preferredHeightCache;

    /// <summary>The size actually used, after best fit.</summary>
    public int ResolvedFontSize => Layout().Size;

    public IReadOnlyList<TextLine> Lines => Layout().Lines;

    public float LineHeight(int size) => font.LineHeight(size) * lineSpacing;

    private LayoutCache Layout()
    {
        var size = rectTransform.rect.size;
        var key = Key();
        if (cache is not null && cache.Area == size && cache.Key == key) return cache;
        var runs = Runs;
        int chosen = fontSize;
        IReadOnlyList<TextLine> lines;
        if (resizeTextForBestFit)
        {
            chosen = Math.Max(1, resizeTextMinSize);
            lines = Wrap(runs, chosen, size.X);
            for (int s = Math.Max(resizeTextMaxSize, resizeTextMinSize); s >= resizeTextMinSize; s--)
            {
                var l = Wrap(runs, s, size.X);
                bool fitsH = horizontalOverflow == HorizontalWrapMode.Wrap || l.All(x => x.Width <= size.X + 0.01f);
                if (fitsH && l.Count * LineHeight(s) <= size.Y + 0.01f)
                {
                    chosen = s;
                    lines = l;
                    break;
                }
            }
        }
        else lines = Wrap(runs, chosen, size.X);
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = (int)MathF.Floor((size.Y + 0.01f) / LineHeight(chosen));
            if (fit < lines.Count) lines = lines.Take(Math.Max(0, fit)).ToArray();
        }
        cache = new LayoutCache(key, size, lines, chosen);
        return cache;
    }

    private bool BoldAll => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>Breaks runs into lines no wider than <paramref name="maxWidth"/> (when wrapping), at spaces where it can.</summary>
    public IReadOnlyList<TextLine> Wrap(IReadOnlyList<TextRun> runs, int size, float maxWidth)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        // Texts change often in play (timers, counts, damage): the character buffers serve every measurement.
        var chars = wrapChars ??= new List<(char c, int run)>();
        var line = wrapLine ??= new List<(char c, int run)>();
        chars.Clear();
        line.Clear();
        for (int i = 0; i < runs.Count; i++)
            foreach (var ch in runs[i].Text)
                if (ch != '\r') chars.Add((ch, i));

        var lines = new List<TextLine>();
        float lineW = 0;

        void Flush()
        {
            while (line.Count > 0 && line[^1].c == ' ')
            {
                lineW -= font.Advance(' ', size);
                line.RemoveAt(line.Count - 1);
            }
            lines.Add(Build(line, runs, size));
            line.Clear();
            lineW = 0;
        }

        int k = 0;
        while (k < chars.Count)
        {
            var (c, _) = chars[k];
            if (c == '\n')
            {
                Flush();
                k++;
                continue;
            }
            if (c == ' ')
            {
                if (!(wrap && line.Count == 0 && lines.Count > 0 && k > 0 && chars[k - 1].c != '\n'))
                {
                    line.Add(chars[k]);
                    lineW += font.Advance(' ', size);
                }
                k++;
                continue;
            }
            int end = k;
            float wordW = 0;
            while (end < chars.Count && chars[end].c != ' ' && chars[end].c != '\n')
            {
                wordW += font.Advance(chars[end].c, size);
                end++;
            }
            if (wrap && HasWord(line) && lineW + wordW > maxWidth + 0.01f)
            {
                Flush();
            }
            if (wrap && wordW > maxWidth + 0.01f)
            {
                // A word longer than the line is broken between characters.
                for (int i = k; i < end; i++)
                {
                    float a = font.Advance(chars[i].c, size);
                    if (HasWord(line) && lineW + a > maxWidth + 0.01f) Flush();
                    line.Add(chars[i]);
                    lineW += a;
                }
            }
            else
            {
                for (int i = k; i < end; i++) line.Add(chars[i]);
                lineW += wordW;
            }
            k = end;
        }
        Flush();
        chars.Clear();
        return lines;
    }

    private List<(char c, int run)>? wrapChars;
    private List<(char c, int run)>? wrapLine;
    private StringBuilder? segmentText;

    private static bool HasWord(List<(char c, int run)> line)
    {
        for (int i = 0; i < line.Count; i++)
            if (line[i].c != ' ') return true;
        return false;
    }

    private TextLine Build(List<(char c, int run)> line, IReadOnlyList<TextRun> runs, int size)
    {
        var segs = new List<TextSegment>();
        float x = 0;
        int i = 0;
        while (i < line.Count)
        {
            int r = line[i].run;
            int from = i;
            while (i < line.Count && line[i].run == r) i++;
            var s = SegmentText(line, from, i, runs[r].Text);
            float w = font.Measure(s, size);
            segs.Add(new TextSegment(s, runs[r].Color, runs[r].Bold || BoldAll, x, w));
            x += w;
        }
        return new TextLine(segs, x);
    }

    // The characters of a line from one run: the run's own string when they are all of it (a one-line label).
    private string SegmentText(List<(char c, int run)> line, int from, int to, string runText)
    {
        bool whole = to - from == runText.Length;
        for (int k = from; whole && k < to; k++) whole = line[k].c == runText[k - from];
        if (whole) return runText;
        var sb = segmentText ??= new StringBuilder();
        sb.Clear();
        for (int k = from; k < to; k++) sb.Append(line[k].c);
        return sb.ToString();
    }

    public float preferredWidth
    {
        get
        {
            var key = Key();
            if (preferredWidthCache is { } c && c.key == key) return c.width;
            var runs = Runs;
            // Measured unwrapped through the field itself: a measurement is no change to lay out again for.
            var saved = horizontalOverflowValue;
            horizontalOverflowValue = HorizontalWrapMode.Overflow;
            float w;
            try
            {
                w = 0f;
                var lines = Wrap(runs, fontSize, float.MaxValue);
                for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width);
            }
            finally { horizontalOverflowValue = saved; }
            preferredWidthCache = (key, w);
            return w;
        }
    }

    public float preferredHeight => PreferredHeightAt(rectTransform.rect.width);

    /// <summary>Preferred height if the text were laid out at the given width.</summary>
    public float PreferredHeightAt(float width)
    {
        var key = Key();
        if (preferredHeightCache is { } c && c.width == width && c.key == key) return c.height;
        float h = Wrap(Runs, fontSize, width).Count * LineHeight(fontSize);
        preferredHeightCache = (key, width, h);
        return h;
    }

    /// <summary>Top-left of each line in local space (y up), after alignment.</summary>
    internal IEnumerable<(TextLine line, Vector2 topLeft)> PlacedLines()
    {
        var lay = Layout();
        for (int i = 0; i < lay.Lines.Count; i++) yield return (lay.Lines[i], LineTopLeft(lay, i));
    }

    private Vector2 LineTopLeft(LayoutCache lay, int i)
    {
        var r = rectTransform.rect;
        float lh = LineHeight(lay.Size);
        float total = lay.Lines.Count * lh;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - total) / 2,
            _ => r.yMin + total,
        };
        var l = lay.Lines[i];
        float x = col switch
        {
            0 => r.xMin,
            1 => r.xMin + (r.width - l.Width) / 2,
            _ => r.xMax - l.Width,
        };
        return new Vector2(x, top - i * lh);
    }

    internal override void Emit(DrawContext ctx)
    {
        var baseColor = DrawColor(ctx);
        if (baseColor.a <= 0) return;
        var m = UIGeometry.ScreenMatrix(rectTransform);
        float scale = new Vector2(m.M21, m.M22).Length();
        var lay = Layout();
        int size = lay.Size;
        for (int li = 0; li < lay.Lines.Count; li++)
        {
            var line = lay.Lines[li];
            var topLeft = LineTopLeft(lay, li);
            if (lineBacking is { } back && line.Width > 0) EmitBacking(ctx, Vector2.Transform(topLeft, m), line.Width * scale, LineHeight(size) * scale, scale, new Color(back.r, back.g, back.b, back.a * baseColor.a));
            for (int si = 0; si < line.Segments.Count; si++)
            {
                var seg = line.Segments[si];
                if (seg.Text.Length == 0) continue;
                var p = Vector2.Transform(topLeft + new Vector2(seg.X, 0), m);
                var c = seg.Color is { } sc ? new Color(sc.r, sc.g, sc.b, sc.a * baseColor.a) * new Color(stateTint.r, stateTint.g, stateTint.b, 1) : baseColor;
                var pos = new Vector2(p.X, ctx.ScreenHeight - p.Y);
                float px = size * scale;
                ctx.List.Text(seg.Text, pos, px, c);
                // The game font has no bold face loaded in the backend: bold is the run drawn twice, a pixel apart.
                if (seg.Bold) ctx.List.Text(seg.Text, pos + new Vector2(Math.Max(1f, px / 24f), 0), px, c);
            }
        }
    }

    private static void EmitBacking(DrawContext ctx, Vector2 lineTopLeft, float width, float height, float scale, Color color)
    {
        var pad = Widgets.UiTheme.LineBackingPadding * scale;
        var size = new Vector2(width + 2 * pad.X, height + 2 * pad.Y);
        float radius = MathF.Min(Widgets.UiTheme.SmallCornerRadius * scale, size.Y / 2);
        ctx.List.RoundedRect(new Vector2(lineTopLeft.X - pad.X, ctx.ScreenHeight - lineTopLeft.Y - pad.Y), size, color, radius);
    }
}

/// <summary>Reads &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt;, &lt;color=name&gt;, &lt;b&gt; and &lt;i&gt; tags; anything else stays as text.</summary>
public static class RichText
{
    /// <summary>The longest tag text between the brackets that can be a tag: color="#rrggbbaa" and some room.</summary>
    public const int MaxTagLength = 32;

    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int bold = 0;
        var sb = new StringBuilder();
        void Emit()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            sb.Clear();
        }
        int i = 0;
        // The next '>' at or after the scan, found once and reused by every '<' before it: the parse stays linear in
        // the length however many '<' the text holds. -1: there is none.
        int nextClose = -2;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (nextClose != -1 && nextClose <= i) nextClose = text.IndexOf('>', i + 1);
                int close = nextClose;
                // No known tag is longer than MaxTagLength, so nothing longer is read as one.
                if (close > i && close - i - 1 <= MaxTagLength)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, colors, ref bold, Emit))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Emit();
        return runs;
    }

    private static bool TryTag(string tag, Stack<Color> colors, ref int bold, Action emit)
    {
        switch (tag.ToLowerInvariant())
        {
            case "b":
                emit();
                bold++;
                return true;
            case "/b":
                if (bold == 0) return false;
                emit();
                bold--;
                return true;
            case "i":
            case "/i":
                return true;
            case "/color":
                if (colors.Count == 0) return false;
                emit();
                colors.Pop();
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim('"', '\'');
            if (!TryColor(v, out var c)) return false;
            emit();
            colors.Push(c);
            return true;
        }
        return false;
    }

    private static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHtml(v, out c);
        c = v.ToLower(CultureInfo.InvariantCulture) switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => Color.cyan,
            "magenta" => Color.magenta,
            "grey" or "gray" => Color.gray,
            "orange" => new Color(1f, 0.647f, 0f),
            _ => Color.clear,
        };
        return c != Color.clear;
    }

    /// <summary>Text with its tags removed, as it would be shown.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));
}
