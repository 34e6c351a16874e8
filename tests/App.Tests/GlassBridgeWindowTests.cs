using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The glass bridge in the window: the line on the start platform mid-round, then the result after a short round.</summary>
public sealed class GlassBridgeWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-glassbridge-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheLineStandsBeforeTheBridgeMidRoundAndAShortRoundEndsOnTheResultScreen()
    {
        string mid = Path.Combine(dir, "glassbridge-mid.png"), result = Path.Combine(dir, "glassbridge-result.png");
        string input = Path.Combine(dir, "input.txt"), dump = Path.Combine(dir, "dump.json");
        // Mid-round after the first guess, then wait for the result of the 12 s round (the player stays behind and is shot).
        File.WriteAllText(input, $"480 shot {mid}\n490 ui wait RepeatButton\n500 shot {result}\n");
        var r = AppProcess.RunWindowed("--scene", "GlassBridge", "--frames", "1400", "--seed", "3", "--input", input, "--dump", dump,
            "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "CharacterFaceMode=2", "--pref", "GlassBridgeRoundSeconds=12",
            "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output.Replace("[error] [DataManager] no product catalogue", ""));
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        foreach (var shot in new[] { mid, result })
        {
            Assert.True(File.Exists(shot), shot + " was not written\n" + r.Output);
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
            }
        }

        var gb = JsonNode.Parse(File.ReadAllText(dump))!["glassbridge"]!;
        Assert.True((bool)gb["gameEnded"]!, gb.ToJsonString());
        Assert.True((bool)gb["resultShown"]!);
        Assert.False((bool)gb["playerWin"]!);
        Assert.Equal(0, (int)gb["totalAward"]!);

        // Mid-round: the glass of the bridge is in view, and the player in the middle of the picture in its vest.
        var png = Png.Decode(File.ReadAllBytes(mid));
        int glass = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r8, g8, b8) = png[x, y];
                if (b8 > 200 && g8 > 190 && r8 is > 110 and < 200) glass++;
            }
        Assert.True(glass > 300, $"the bridge is not in view ({glass} glass samples)");
        var (pr, pg, pb) = png[png.Width / 2, png.Height * 3 / 4];
        // Its vest's colour depends on its place in the line: any strong colour, not the grey stone or the dark sky.
        Assert.True(Math.Max(pr, Math.Max(pg, pb)) - Math.Min(pr, Math.Min(pg, pb)) > 60, $"no player in the middle of the picture ({pr},{pg},{pb})");

        // The result: a dark box in the middle of the picture.
        var res = Png.Decode(File.ReadAllBytes(result));
        var (qr, qg, qb) = res[res.Width / 2, res.Height / 2 - 10];
        Assert.True(Math.Max(qr, Math.Max(qg, qb)) < 80, $"no result panel in the middle ({qr},{qg},{qb})");
    }
}
