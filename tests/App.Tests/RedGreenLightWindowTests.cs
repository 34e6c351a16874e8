using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>Red light, green light in the window: the player runs in the crowd mid-match, then the clock runs out to the result.</summary>
public sealed class RedGreenLightWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-redgreenlight-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static int Coloured(Png png)
    {
        int coloured = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r8, g8, b8) = png[x, y];
                if (Math.Max(r8, Math.Max(g8, b8)) - Math.Min(r8, Math.Min(g8, b8)) > 40) coloured++;
            }
        return coloured;
    }

    [SkippableFact]
    public void ThePlayerRunsInTheGreenThenTheClockRunsOutToTheResult()
    {
        string input = Path.Combine(dir, "input.txt"), mid = Path.Combine(dir, "midmatch.png"), result = Path.Combine(dir, "result.png"), dump = Path.Combine(dir, "dump.json");
        // Countdown 3 s, then a 6 s round: run forward in the first green, a shot mid-run, the result after the end.
        File.WriteAllText(input, "1 mouse move 640 360\n290 key down W\n320 shot " + mid + "\n420 key up W\n780 shot " + result + "\n");
        var r = AppProcess.RunWindowed("--scene", "RedGreenLight", "--frames", "800", "--input", input, "--dump", dump,
            "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "quality=1", "--pref", "CharacterFaceMode=1", "--pref", "RedGreenLightRoundSeconds=6",
            "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output.Replace("[error] [DataManager] no product catalogue", ""));
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        foreach (var file in new[] { mid, result })
        {
            Assert.True(File.Exists(file), Path.GetFileName(file) + " was not written\n" + r.Output);
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), true);
            }
        }

        var state = JsonNode.Parse(File.ReadAllText(dump))!["redgreenlight"]!;
        Assert.Equal(25, (int)state["runners"]!);
        Assert.True((bool)state["gameEnd"]!, state.ToJsonString());
        Assert.True((bool)state["resultShown"]!);
        // The player ran off the start line before the clock ran out and the end-of-time shot.
        Assert.True((float)state["playerZ"]! > -45f, state.ToJsonString());
        Assert.False((bool)state["playerAlive"]!);

        // Mid-match the field, the crowd and the doll fill the picture.
        Assert.True(Coloured(Png.Decode(File.ReadAllBytes(mid))) > 2000, "the field is not in view");
        // The result panel: a dark box in the middle of the picture.
        var png = Png.Decode(File.ReadAllBytes(result));
        var (pr, pg, pb) = png[png.Width / 2, png.Height / 2 + 120];
        Assert.True(Math.Max(pr, Math.Max(pg, pb)) < 80, $"no result panel in the middle ({pr},{pg},{pb})");
    }
}
