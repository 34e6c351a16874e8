using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The runner in the window: chosen on the arcade hub and started with Play, its first-run info closed, one jump with
/// Space, then the run ends on a barrier and the death menu leads back to the hub. The shots are kept in
/// /tmp/vorbix-run-PID for a look.
/// </summary>
public sealed class FizzelRunWindowTests() : WindowTestFolders("run")
{
    [SkippableFact]
    public void TheRunnerStartsFromTheHubJumpsEndsOnABarrierAndPaysIntoTheArcadeSave()
    {
        FreshShots();

        var s = new InputScriptBuilder();
        s.Add("ui click PlayButton");
        s.Add("ui wait InfoCloseButton");
        var info = s.Shot(ShotsDir, "0-info.png", 10);
        s.Add("ui click InfoCloseButton");
        // the warm-up piece's coins in view, the figure in the air
        s.Add("key press Space", 150);
        var run = s.Shot(ShotsDir, "1-run.png", 14);
        s.Add("ui wait DeathMenu/RetryButton");
        var death = s.Shot(ShotsDir, "2-death.png", 30);
        s.Add("ui click DeathMenu/HomeButton");
        s.Add("ui wait PlayButton");
        s.Add("quit", 10);

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Language=en", "--pref", "Nickname_zelvo=Runner",
            "--pref", "ChooseMiniGame=1", "--data-dir", Data, "--seed", "2", "--input", input, "--frames", "6000", "--dump", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var f in new[] { info, run, death })
            Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there");

        // The run: a sky over the ground mid-run; the death menu dims it.
        // (the sky's upper part, between the clouds; the earth under the grass, stones and all)
        var sky = (R: (byte)105, G: (byte)178, B: (byte)232);
        var dirt = (R: (byte)140, G: (byte)98, B: (byte)60);
        var runShot = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, run)));
        Assert.True(ShotCheck.Share(runShot, (0.3, 0.2, 0.7, 0.32), sky, 30) > 0.5, "the mid-run shot shows no sky");
        Assert.True(ShotCheck.Share(runShot, (0.0, 0.85, 1.0, 1.0), dirt, 30) > 0.8, "the mid-run shot shows no ground");
        var deathShot = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, death)));
        Assert.True(ShotCheck.Share(deathShot, (0.3, 0.35, 0.7, 0.5), sky) < 0.05, "the death menu does not cover the run");
        // (the pointer may still rest on it: a hovered button is a lighter blue)
        Assert.True(ShotCheck.Share(deathShot, (0.36, 0.6, 0.64, 0.7), ShotCheck.Button, 40) > 0.5, "no retry button on the death menu");

        // The run scored at least the first piece and is the best; the warm-up piece's three coins and gem at least
        // were picked up and paid into the arcade file (which started with 50 gems and no coins).
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        Assert.Equal(1, (int)prefs["infoMiniGame2"]!);
        int score = (int)prefs["MiniGame2Score"]!;
        Assert.True(score >= 1, "score " + score);
        Assert.Equal(score, (int)prefs["MiniGame2BestScore"]!);
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.True(save.coins >= 3 && save.gems >= 51, $"paid {save.coins} coins, {save.gems - 50} gems");
        Assert.Equal((save.coins, save.gems - 50), (save.countCoinsEarned, save.countGemsEarned));
    }
}
