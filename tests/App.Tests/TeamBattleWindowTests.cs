using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The team battle on the container yard in the window: past the intro, the round runs with both teams.</summary>
public sealed class TeamBattleWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-teambattle-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheMatchOnTheContainerYardRunsPastTheIntroWithBothTeams()
    {
        string input = Path.Combine(dir, "input.txt"), shot = Path.Combine(dir, "teambattle.png"), dump = Path.Combine(dir, "dump.json");
        File.WriteAllText(input, "1 mouse move 640 360\n200 key down W\n260 key up W\n");
        var r = AppProcess.RunWindowed("--scene", "Containers", "--frames", "420", "--input", input, "--screenshot", shot,
            "--dump", dump, "--pref", "FirstStartGamePlayer=1", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output.Replace("[error] [DataManager] no product catalogue", ""));
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        var tb = JsonNode.Parse(File.ReadAllText(dump))!["teambattle"]!;
        Assert.Equal(2, (int)tb["teams"]!);
        Assert.Equal(4, (int)tb["teamSize"]!);
        Assert.InRange((int)tb["gameTime"]!, 170, 179);
        Assert.False((bool)tb["gameEnd"]!);

        // The yard is in view: the containers' colours fill a good part of the picture.
        var png = Png.Decode(File.ReadAllBytes(shot));
        int coloured = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r8, g8, b8) = png[x, y];
                if (Math.Max(r8, Math.Max(g8, b8)) - Math.Min(r8, Math.Min(g8, b8)) > 60) coloured++;
            }
        Assert.True(coloured > 2000, $"the yard is not in view ({coloured} coloured samples)");
    }

    [SkippableFact]
    public void TheResultScreenAndThePodiumAreShotAtTheEndOfAShortMatch()
    {
        string shots = Path.Combine(dir, "shots"), dump = Path.Combine(dir, "dump.json");
        Directory.CreateDirectory(shots);
        // A 10 s round (plus overtime on a tie); the App quits once the podium is shot.
        var r = AppProcess.RunWindowed("--scene", "Containers", "--frames", "4000", "--seed", "1", "--match-shots", shots,
            "--dump", dump, "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "TeamBattleRoundSeconds=10",
            "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        foreach (var name in new[] { "result.png", "podium.png" })
        {
            var file = Path.Combine(shots, name);
            Assert.True(File.Exists(file), name + " was not written\n" + r.Output);
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, name), true);
            }
        }
        var tb = JsonNode.Parse(File.ReadAllText(dump))!["teambattle"]!;
        Assert.True((bool)tb["gameEnd"]!, tb.ToJsonString());
        // Quit after the podium, not at the frame cap.
        Assert.True((int)JsonNode.Parse(File.ReadAllText(dump))!["frame"]! < 4000, "the podium was never shown");

        // The result panel: a dark box in the middle of the picture.
        var png = Png.Decode(File.ReadAllBytes(Path.Combine(shots, "result.png")));
        var (pr, pg, pb) = png[png.Width / 2, png.Height * 3 / 4];
        Assert.True(Math.Max(pr, Math.Max(pg, pb)) < 80, $"no result panel in the middle ({pr},{pg},{pb})");
    }
}
