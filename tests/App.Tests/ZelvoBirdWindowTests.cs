using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The bird game in the window: chosen on the hub, its first-run info closed, kept in the air by space presses while
/// the first pipes come in, then left alone until it hits a pipe or the ground; the death menu's Continue opens the
/// respawn offer, which is turned down. The shots are kept in /tmp/vorbix-bird-PID.
/// </summary>
public sealed class ZelvoBirdWindowTests() : WindowTestFolders("bird")
{
    [SkippableFact]
    public void The_bird_flies_until_it_falls_and_the_respawn_offer_can_be_turned_down()
    {
        FreshShots();

        var s = new InputScriptBuilder();
        s.Add("ui click PlayButton");
        s.Add("ui wait InfoCloseButton");
        s.Shot(ShotsDir, "0-info.png");
        s.Add("ui click InfoCloseButton");
        // A flap about once a second keeps the bird around the middle line.
        for (int i = 0; i < 3; i++) s.Add("key press Space", i == 0 ? 10 : 55);
        // Taken before the first pipe pair reaches the bird.
        s.Shot(ShotsDir, "1-mid-game.png", 40);
        s.Add("ui wait DeathMenu/RetryButton");
        s.Shot(ShotsDir, "2-game-over.png", 40);
        s.Add("ui click ContinueButton");
        s.Add("ui wait RespawnNoButton");
        s.Shot(ShotsDir, "3-respawn-offer.png");
        s.Add("ui click RespawnNoButton");
        s.Add("ui wait DeathMenu/RetryButton");
        s.Add("quit");

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Nickname_zelvo=Tester", "--pref", "Language=en",
            "--pref", "ChooseMiniGame=3", "--data-dir", Data, "--input", input, "--frames", "6000", "--dump", dump, "--seed", "3");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var f in new[] { "0-info.png", "1-mid-game.png", "2-game-over.png", "3-respawn-offer.png" })
            Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there");

        // Mid-game: pipes have come in from the right.
        var mid = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, "1-mid-game.png")));
        Assert.True(ShotCheck.Share(mid, (0.3, 0.0, 1.0, 1.0), (90, 170, 70), 16) > 0.01, "no pipes in the mid-game shot");

        // The run paid what it earned.
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        int score = (int)prefs["ZelvoBirdScore"]!;
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.Equal((score / 10, score / 5 - score / 10), (save.countGemsEarned, save.countCoinsEarned));
        Assert.Equal(1, (int)prefs["infoMiniGame4"]!);
    }
}
