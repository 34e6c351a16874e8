using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The jump game in the window, entered with the hub's Play button: the first-run info panel, a run steered with the
/// keys and paused once that ends in the death zone, the death menu and the way back to the hub. Shots are kept in /tmp/vorbix-jump-PID.
/// </summary>
public sealed class FizzelJumpWindowTests() : WindowTestFolders("jump")
{
    [SkippableFact]
    public void PlayOpensTheJumpGameWhichRunsEndsInTheDeathMenuAndGoesBackToTheHub()
    {
        FreshShots();

        var s = new InputScriptBuilder();
        s.Add("ui click PlayButton");
        s.Add("ui wait InfoCloseButton");
        s.Shot(ShotsDir, "0-info.png");
        s.Add("ui click InfoCloseButton");
        s.Add("key down RightArrow", 40);
        s.Add("key up RightArrow", 8);
        s.Add("key down A", 30);
        s.Add("key up A", 8);
        s.Shot(ShotsDir, "1-mid-run.png", 30);
        s.Add("ui click PauseButton");
        s.Shot(ShotsDir, "1-pause.png");
        s.Add("ui click ResumeButton");
        // far left there is nothing under the figure but the death zone
        s.Add("key down A");
        s.Add("ui wait DeathMenu/RetryButton");
        s.Shot(ShotsDir, "2-death-menu.png", 40);
        s.Add("key up A");
        s.Add("ui click DeathMenu/HomeButton");
        s.Add("ui wait PlayButton");
        s.Shot(ShotsDir, "3-hub.png");
        s.Add("quit");

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Nickname_zelvo=Jumper", "--pref", "Language=en",
            "--data-dir", Data, "--input", input, "--frames", "6000", "--dump", dump, "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.All(s.Shots, f => Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there"));

        // The info panel was seen once; the run's numbers were reset at its start and paid into the arcade file.
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        Assert.Equal(1, (int)prefs["infoMiniGame1"]!);
        int gems = (int)prefs["GemsFiizzelJump"]!, coins = (int)prefs["CoinsFiizzelJump"]!;
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.Equal((50 + gems, coins), (save.gems, save.coins));

        // Mid-run: the sky-blue field in the middle with the green start platform and the figure on it; the score canvas
        // and the pause button are up. Death menu: the dimmed field behind the menu, with the retry button.
        var mid = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, "1-mid-run.png")));
        // the field's sky runs from deep blue at the top to pale blue at the bottom
        Assert.True(ShotCheck.Share(mid, (0.40, 0.3, 0.60, 0.7), (130, 190, 242), 40) > 0.5, "the field is not in the middle of the view");
        Assert.True(ShotCheck.Share(mid, (0.35, 0.0, 0.65, 1.0), (110, 210, 80), 30) > 0.003, "no platform's grass in view");
        ShotCheck.Expect(ShotsDir, "1-mid-run.png", (0.92, 0.0, 1.0, 0.12), "button", 0.3);
        ShotCheck.Expect(ShotsDir, "1-pause.png", (0.40, 0.45, 0.60, 0.80), "button", 0.5);
        ShotCheck.Expect(ShotsDir, "2-death-menu.png", (0.40, 0.55, 0.60, 0.70), "button", 0.5);
        ShotCheck.Expect(ShotsDir, "3-hub.png", (0.40, 0.80, 0.60, 0.95), "play", 0.4);
    }
}
