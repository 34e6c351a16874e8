using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// Pong in the window: chosen on the arcade hub, its first-run info closed, the paddle button pressed, played to the
/// computer's tenth point (it starts at 8 through the test preference) and paid. The shots are kept in /tmp/vorbix-pong-PID.
/// </summary>
public sealed class FizzelPongWindowTests() : WindowTestFolders("pong")
{
    [SkippableFact]
    public void Pong_is_played_from_the_hub_to_the_computers_tenth_point_and_pays_the_run()
    {
        FreshShots();

        var s = new InputScriptBuilder();
        s.Add("ui click PlayButton");
        s.Add("ui wait InfoCloseButton");
        s.Add("shot " + Path.Combine(ShotsDir, "0-info.png"), 20);
        s.Add("ui click InfoCloseButton");
        s.Add("ui click PaddleButton", 30);
        // the keys: Space flips the push like the button, W pushes up while held
        s.Add("key press Space", 60);
        s.Add("key down W", 40);
        s.Add("shot " + Path.Combine(ShotsDir, "1-mid-game.png"), 50);
        s.Add("key up W", 10);
        s.Add("ui wait DeathMenu/RetryButton");
        s.Add("shot " + Path.Combine(ShotsDir, "2-game-over.png"), 60);
        s.Add("quit");

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Nickname_zelvo=Tester", "--pref", "Language=en",
            "--pref", "ChooseMiniGame=4", "--pref", GameManagerFizzelPong.TestComputerStartKey + "=8", "--data-dir", Data,
            "--input", input, "--frames", "9000", "--dump", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var f in new[] { "0-info.png", "1-mid-game.png", "2-game-over.png" })
            Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there");

        // Mid-game: the court's two paddles at their sides (the interface around the court), the ball somewhere between.
        var mid = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, "1-mid-game.png")));
        Assert.True(ShotCheck.Share(mid, (0.1, 0.12, 0.22, 0.88), (90, 200, 255), 20) > 0.003, "no player paddle on the left");
        Assert.True(ShotCheck.Share(mid, (0.78, 0.12, 0.9, 0.88), (255, 110, 90), 20) > 0.003, "no computer paddle on the right");

        // The end: the death menu over the court, and the run's points paid into the arcade file.
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        int points = (int)prefs["FizzelPongScore"]!;
        int gems = 0, coins = 0;
        for (int p = 1; p <= points; p++)
        {
            if (p % 4 == 0) gems++;
            else if (p % 2 == 0) coins++;
        }
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.Equal((gems, coins), (save.countGemsEarned, save.countCoinsEarned));
        Assert.Equal(1, (int)prefs["infoMiniGame5"]!);
    }
}
