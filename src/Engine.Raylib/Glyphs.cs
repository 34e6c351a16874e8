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

    public void Check(string text)
    {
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
