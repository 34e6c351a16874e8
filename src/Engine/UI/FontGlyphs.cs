using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorbix.Engine.UI;

/// <summary>
/// The codepoints the window loads with the game font: fixed ranges every text may need, plus every character of the
/// JSON assets. The scene check reads the same set, so a character it passes is one the window can draw.
/// </summary>
public static class FontGlyphs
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
        (0x2713, 0x2718), // check marks and crosses (the calendars mark taken days)
        (0x275A, 0x275A), // heavy bar (the pause button shows two)
    ];

    /// <summary>Characters the game draws that no asset text holds: digits, signs, the password mask.</summary>
    public const string Extra = "0123456789%/+-:.•II";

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

    /// <summary>The set the window loads for the assets under <paramref name="assetsDir"/>.</summary>
    public static int[] ForAssets(string assetsDir) => Build(AssetTexts(assetsDir).Append(Extra));

    /// <summary>Every string in the JSON assets: the font is loaded with all the characters they use.</summary>
    public static IEnumerable<string> AssetTexts(string assetsDir)
    {
        if (!Directory.Exists(assetsDir)) yield break;
        foreach (var file in Directory.EnumerateFiles(assetsDir, "*.json", SearchOption.AllDirectories))
        {
            JsonNode? root;
            try
            {
                root = JsonNode.Parse(File.ReadAllText(file), null, new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                });
            }
            catch (JsonException)
            {
                continue;
            }
            foreach (var s in Strings(root)) yield return s;
        }
    }

    private static IEnumerable<string> Strings(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    yield return k;
                    foreach (var s in Strings(v)) yield return s;
                }
                break;
            case JsonArray a:
                foreach (var v in a)
                    foreach (var s in Strings(v)) yield return s;
                break;
            case JsonValue v when v.TryGetValue<string>(out var str):
                yield return str;
                break;
        }
    }
}
