using StbTrueTypeSharp;

namespace Vorbix.Engine.UI;

/// <summary>
/// Text measurement from a TTF's own metrics, shared by the headless layout and the window backend so both agree.
/// The model is the one the backend draws with: the font is rasterised once at <see cref="BaseSize"/> pixels
/// (advances truncated to whole pixels at that size, no kerning), then drawn scaled to the run's font size with no
/// extra spacing. A run drawn at size S from its top-left has its baseline at S * Ascent / (Ascent - Descent).
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The pixel size the backend loads the font at (its font atlas size must be this).</summary>
    public const int BaseSize = 48;

    public const string DefaultFontFile = "DejaVuSans.ttf";

    private static FontMetrics? s_default;
    private static readonly object s_lock = new();

    private readonly StbTrueType.stbtt_fontinfo? info;
    private readonly Dictionary<int, float> baseAdvances = new();
    private readonly float baseScale;

    /// <summary>Font units.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>The file the metrics came from; null for the fallback model.</summary>
    public string? Path { get; }

    private FontMetrics(string? path, StbTrueType.stbtt_fontinfo? info, int ascent, int descent, int lineGap)
    {
        Path = path;
        this.info = info;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        baseScale = BaseSize / (float)(ascent - descent);
    }

    public static unsafe FontMetrics Load(string path)
    {
        var data = File.ReadAllBytes(path);
        var info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"Not a font file: {path}");
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        return new FontMetrics(path, info, a, d, g);
    }

    /// <summary>The game font, found under Assets/fonts next to the running assembly.</summary>
    public static FontMetrics Default
    {
        get
        {
            lock (s_lock)
            {
                if (s_default is not null) return s_default;
                var path = FindFontFile(DefaultFontFile);
                if (path is not null) s_default = Load(path);
                else
                {
                    Debug.LogWarning($"Font {DefaultFontFile} not found under Assets/fonts; text is measured with a fixed-width fallback");
                    s_default = new FontMetrics(null, null, 800, -200, 0);
                }
                return s_default;
            }
        }
    }

    /// <summary>Makes text measure with this font, for a host that keeps its fonts somewhere else.</summary>
    public static void SetDefault(FontMetrics metrics)
    {
        lock (s_lock) s_default = metrics;
    }

    public static string? FindFontFile(string fileName)
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, System.IO.Path.GetDirectoryName(typeof(FontMetrics).Assembly.Location) ?? "" })
        {
            var p = System.IO.Path.Combine(dir, "Assets", "fonts", fileName);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Advance of one character at the base size, in whole pixels as the rasterised font has it.</summary>
    public unsafe float BaseAdvance(int codepoint)
    {
        lock (baseAdvances)
        {
            if (baseAdvances.TryGetValue(codepoint, out var v)) return v;
            if (info is null) v = MathF.Floor(BaseSize * 0.6f);
            else
            {
                int glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
                // A missing glyph is drawn as '?'.
                int cp = glyph == 0 && codepoint != '?' ? '?' : codepoint;
                int adv, lsb;
                StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &adv, &lsb);
                v = (int)(adv * baseScale);
            }
            baseAdvances[codepoint] = v;
            return v;
        }
    }

    public bool HasGlyph(int codepoint) => info is not null && StbTrueType.stbtt_FindGlyphIndex(info, codepoint) != 0;

    public float Advance(int codepoint, float fontSize) => BaseAdvance(codepoint) * fontSize / BaseSize;

    /// <summary>Width of a single-line run at the given pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += BaseAdvance(cp);
        }
        return w * fontSize / BaseSize;
    }

    public float Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    public float LineHeight(float fontSize) => fontSize * (Ascent - Descent + LineGap) / (Ascent - Descent);

    /// <summary>From a run's top to its baseline.</summary>
    public float BaselineOffset(float fontSize) => fontSize * Ascent / (Ascent - Descent);
}
