using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vorbix.App.Tests;

/// <summary>What the road tests read from a screenshot and from the run's log.</summary>
public static partial class ShotCheck
{
    public static readonly (byte R, byte G, byte B) Button = (60, 120, 220), Field = (250, 250, 252), Accent = (255, 176, 32), PlayGreen = (60, 180, 90);

    /// <summary>The share of the pixels in a region (fractions of the picture, from the top left) near a colour.</summary>
    public static double Share(Png png, (double X0, double Y0, double X1, double Y1) region, (byte R, byte G, byte B) colour, int tolerance = 14)
    {
        int x0 = (int)(region.X0 * png.Width), x1 = (int)(region.X1 * png.Width), y0 = (int)(region.Y0 * png.Height), y1 = (int)(region.Y1 * png.Height);
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png[x, y];
                all++;
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>
    /// Asserts that a shot shows a colour over a share of a region: at least <paramref name="bound"/>, or at most its size
    /// when it is negative. Colours: accent, button, field, play.
    /// </summary>
    public static void Expect(string shots, string file, (double X0, double Y0, double X1, double Y1) region, string colour, double bound)
    {
        var path = Path.Combine(shots, file);
        Assert.True(File.Exists(path), file + " was not taken");
        var c = colour switch
        {
            "accent" => Accent,
            "button" => Button,
            "field" => Field,
            "play" => PlayGreen,
            _ => throw new ArgumentException("unknown colour " + colour, nameof(colour)),
        };
        double share = Share(Png.Decode(File.ReadAllBytes(path)), region, c);
        string where = $"{file}: {colour} covers {share:F2} of {region}";
        if (bound >= 0) Assert.True(share >= bound, $"{where}, expected at least {bound}");
        else Assert.True(share <= -bound, $"{where}, expected at most {-bound}");
    }

    /// <summary>The payout the result screen showed, from the match's log line.</summary>
    public static int Award(string output)
    {
        var m = MatchFinished().Match(output);
        Assert.True(m.Success, "no match result in the log\n" + output);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A scripted road that played one match and came back to the menu: no errors, the script done before the frame cap,
    /// one game counted and the currency of a new profile grown by the payout the result showed.
    /// </summary>
    public static JsonNode AssertBackInMenuAfterOneMatch(AppProcess.Result r, JsonNode dump, int frameCap)
    {
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.Equal("MainMenu", (string?)dump["scene"]);
        Assert.True((int)dump["frame"]! < frameCap, "the script never reached its end");

        int award = Award(r.Output);
        Assert.InRange(award, 1, 1000);
        var menu = dump["menu"]!;
        Assert.Equal(250 + award, (int)menu["profile"]!["softCurrency"]!);
        Assert.Equal((250 + award).ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)menu["currencyLabels"]![0]);
        Assert.Equal(1, (int)menu["profile"]!["games"]!);
        return menu;
    }

    /// <summary>Each text appears in the output after the one before it.</summary>
    public static void AssertInOrder(string output, params string[] steps)
    {
        int at = 0;
        foreach (var s in steps)
        {
            int i = output.IndexOf(s, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{s}' missing or out of order\n{output}");
            at = i + s.Length;
        }
    }

    /// <summary>Copies the shots to the folder named by VORBIX_KEEP_SHOTS, when set, to look at them.</summary>
    public static void Keep(string folder, IEnumerable<string> files)
    {
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var f in files) File.Copy(Path.Combine(folder, f), Path.Combine(keep, f), true);
    }

    [GeneratedRegex(@"\[TeamBattle\] Match finished: team -?\d+ wins, award (\d+)")]
    private static partial Regex MatchFinished();
}

/// <summary>
/// The long scripted roads through the game: run one at a time, after the parallel tests, so their windows do not share
/// the machine with each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowRoads
{
    public const string Name = "WindowRoads";
}
