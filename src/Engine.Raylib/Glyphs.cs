using System.Text;
using Vorbix.Engine.UI;

namespace Vorbix.Engine.Raylib;

/// <summary>The codepoints loaded with the font: everything the given texts use plus the ranges every text may need.</summary>
public static class GlyphSet
{
    public static (int From, int To)[] Ranges => FontGlyphs.Ranges;

    public static int[] Build(IEnumerable<string> texts) => FontGlyphs.Build(texts);
}

/// <summary>Logs once per codepoint that a draw asks for and the font cannot show.</summary>
public sealed class MissingGlyphLog(Func<int, bool> fontHas, Action<string> log)
{
    private readonly HashSet<int> reported = new();

    // The strings already looked through: a still interface hands the same ones over every frame. Kept by identity,
    // and forgotten when they pile up (text formatted anew each frame).
    private readonly HashSet<string> seen = new(ReferenceEqualityComparer.Instance);
    private const int SeenLimit = 4096;

    public void Check(string text)
    {
        if (seen.Contains(text)) return;
        if (seen.Count >= SeenLimit) seen.Clear();
        seen.Add(text);
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c < 0x20 || fontHas(c) || !reported.Add(c)) continue;
            log(Message(c));
        }
    }

    public static string Message(int codepoint) => "[Backend] glyph missing: U+" + codepoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);

    public IReadOnlyCollection<int> Reported => reported;
}
