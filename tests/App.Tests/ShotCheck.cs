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
