using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The bird game in the window: chosen on the hub, its first-run info closed, kept in the air by space presses while
/// the first pipes come in, then left alone until it hits a pipe or the ground; the death menu's Continue opens the
/// respawn offer, which is turned down. The shots are kept in /tmp/vorbix-bird-PID.
/// </summary>
public sealed class ZelvoBirdWindowTests : IDisposable
{
    private static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-bird-" + Environment.ProcessId);

    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-bird-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_bird_flies_until_it_falls_and_the_respawn_offer_can_be_turned_down()
    {
        AppProcess.RequireWindow();
        Directory.CreateDirectory(ShotsDir);
        foreach (var f in Directory.GetFiles(ShotsDir, "*.png")) File.Delete(f);

        var s = new StringBuilder();
        int frame = 1;
        void Add(string line, int after = 2)
        {
            frame += after;
            s.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(line).Append('\n');
        }
        void Shot(string name, int after = 20) => Add("shot " + Path.Combine(ShotsDir, name), after);
        Add("ui click PlayButton");
        Add("ui wait InfoCloseButton");
        Shot("0-info.png");
        Add("ui click InfoCloseButton");
        // A flap about once a second keeps the bird around the middle line.
        for (int i = 0; i < 3; i++) Add("key press Space", i == 0 ? 10 : 55);
        // Taken before the first pipe pair reaches the bird.
        Shot("1-mid-game.png", 40);
        Add("ui wait DeathMenu/RetryButton");
        Shot("2-game-over.png", 40);
        Add("ui click ContinueButton");
        Add("ui wait RespawnNoButton");
        Shot("3-respawn-offer.png");
        Add("ui click RespawnNoButton");
        Add("ui wait DeathMenu/RetryButton");
        Add("quit");

        var data = Path.Combine(dir, "data");
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, s.ToString());
        var dump = Path.Combine(dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Nickname_zelvo=Tester", "--pref", "Language=en",
            "--pref", "ChooseMiniGame=3", "--data-dir", data, "--input", input, "--frames", "6000", "--dump", dump, "--seed", "3");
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
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(data, "FizzelZelvoData.dat")));
        Assert.Equal((score / 10, score / 5 - score / 10), (save.countGemsEarned, save.countCoinsEarned));
        Assert.Equal(1, (int)prefs["infoMiniGame4"]!);
    }
}
