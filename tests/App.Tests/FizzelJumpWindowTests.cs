using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The jump game in the window, entered with the hub's Play button: the first-run info panel, a run steered with the
/// keys and paused once that ends in the death zone, the death menu and the way back to the hub. Shots are kept in /tmp/vorbix-jump-PID.
/// </summary>
public sealed class FizzelJumpWindowTests : IDisposable
{
    private static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-jump-" + Environment.ProcessId);

    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-jump-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(dir, "data");

    [SkippableFact]
    public void PlayOpensTheJumpGameWhichRunsEndsInTheDeathMenuAndGoesBackToTheHub()
    {
        AppProcess.RequireWindow();
        Directory.CreateDirectory(ShotsDir);
        foreach (var f in Directory.GetFiles(ShotsDir, "*.png")) File.Delete(f);

        var s = new StringBuilder();
        int frame = 1;
        var shots = new List<string>();
        void Add(string line, int after = 2)
        {
            frame += after;
            s.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(line).Append('\n');
        }
        void Shot(string name, int after = 20)
        {
            shots.Add(name);
            Add("shot " + Path.Combine(ShotsDir, name), after);
        }
        Add("ui click PlayButton");
        Add("ui wait InfoCloseButton");
        Shot("0-info.png");
        Add("ui click InfoCloseButton");
        Add("key down D", 40);
        Add("key up D", 8);
        Add("key down A", 30);
        Add("key up A", 8);
        Shot("1-mid-run.png", 30);
        Add("ui click PauseButton");
        Shot("1-pause.png");
        Add("ui click ResumeButton");
        // far left there is nothing under the figure but the death zone
        Add("key down A");
        Add("ui wait DeathMenu/RetryButton");
        Shot("2-death-menu.png", 40);
        Add("key up A");
        Add("ui click DeathMenu/HomeButton");
        Add("ui wait PlayButton");
        Shot("3-hub.png");
        Add("quit");

        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, s.ToString());
        var dump = Path.Combine(dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Nickname_zelvo=Jumper", "--pref", "Language=en",
            "--data-dir", Data, "--input", input, "--frames", "6000", "--dump", dump, "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.All(shots, f => Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there"));

        // The info panel was seen once; the run's numbers were reset at its start and paid into the arcade file.
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        Assert.Equal(1, (int)prefs["infoMiniGame1"]!);
        int gems = (int)prefs["GemsFiizzelJump"]!, coins = (int)prefs["CoinsFiizzelJump"]!;
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.Equal((50 + gems, coins), (save.gems, save.coins));

        // Mid-run: the sky-blue field in the middle with the green start platform and the figure on it; the score canvas
        // and the pause button are up. Death menu: the dimmed field behind the menu, with the retry button.
        var mid = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, "1-mid-run.png")));
        Assert.True(ShotCheck.Share(mid, (0.40, 0.3, 0.60, 0.7), (170, 214, 240)) > 0.5, "the field is not in the middle of the view");
        Assert.True(ShotCheck.Share(mid, (0.35, 0.0, 0.65, 1.0), (80, 190, 90)) > 0.003, "no platform in view");
        ShotCheck.Expect(ShotsDir, "1-mid-run.png", (0.92, 0.0, 1.0, 0.12), "button", 0.3);
        ShotCheck.Expect(ShotsDir, "1-pause.png", (0.40, 0.45, 0.60, 0.80), "button", 0.5);
        ShotCheck.Expect(ShotsDir, "2-death-menu.png", (0.40, 0.55, 0.60, 0.70), "button", 0.5);
        ShotCheck.Expect(ShotsDir, "3-hub.png", (0.40, 0.80, 0.60, 0.95), "play", 0.4);
    }
}
