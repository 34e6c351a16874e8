using System.Text;

namespace Vorbix.Engine.Raylib;

/// <summary>The codepoints loaded with the font: everything the given texts use plus the ranges every text may need.</summary>
public static class GlyphSet
{
    public static readonly (int From, int To)[] Ranges =
    [
        (0x20, 0x7E), // ASCII
        (0xA0, 0xFF), // Latin-1
        (0x400, 0x482), // Cyrillic (the combining marks U+0483-0489 are left out: they never stand alone)
        (0x48A, 0x4FF),
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20AC, 0x20AC), // euro
        (0x20BD, 0x20BD), // rouble
        (0x2116, 0x2116), // numero
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x2212, 0x2212), // minus
        (0x00D7, 0x00D7),
    ];

    public static int[] Build(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var (from, to) in Ranges)
            for (int c = from; c <= to; c++) set.Add(c);
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 0x20) set.Add(r.Value);
        return set.ToArray();
    }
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
