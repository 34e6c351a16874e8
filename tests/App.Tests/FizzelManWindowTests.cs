using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The maze chase in the window, entered from the arcade hub: the first-run info, a shot mid-game with the ghosts out
/// of their house, then the death menu once the ghosts have caught the idle player three times, and the way back to
/// the hub. The shots are kept in /tmp/vorbix-maze-PID for a look.
/// </summary>
public sealed class FizzelManWindowTests() : WindowTestFolders("maze")
{
    [SkippableFact]
    public void TheMazeIsPlayedFromTheHubUntilTheGhostsHaveCaughtThePlayerThreeTimes()
    {
        FreshShots();

        var s = new InputScriptBuilder();
        string info = Path.Combine(ShotsDir, "0-info.png"), mid = Path.Combine(ShotsDir, "1-mid-game.png"), death = Path.Combine(ShotsDir, "2-death-menu.png");
        s.Add("ui click PlayButton");
        s.Add("ui wait InfoCloseButton");
        s.Add("shot " + info, 10);
        s.Add("ui click InfoCloseButton");
        s.Add("shot " + mid, 360);
        s.Add("ui wait DeathMenu/HomeButton");
        s.Add("shot " + death, 40);
        s.Add("ui click DeathMenu/HomeButton");
        s.Add("ui wait PlayButton");
        s.Add("quit", 5);

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Nickname=Tester", "--pref", "Language=en",
            "--pref", "Nickname_zelvo=Arcader", "--pref", "ChooseMiniGame=2", "--pref", "promo_welcome_shown=1", "--pref", "FirstStartGamePlayer=1",
            "--seed", "2", "--data-dir", Data, "--input", input, "--frames", "9000", "--dump", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var shot in new[] { info, mid, death })
            Assert.True(File.Exists(shot), "no shot " + shot + ": the script did not get there\n" + r.Output);

        // Back on the hub after one finished game; the run's gems (if any) are in the arcade file and no coins were paid.
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        Assert.Equal(1, (int)prefs["ZelvoMan"]!);
        Assert.Equal(1, (int)prefs["infoMiniGame3"]!);
        int gems = (int)prefs["FizzelManGems"]!;
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.Equal(gems, save.countGemsEarned);
        Assert.Equal(0, save.countCoinsEarned);

        // Mid-game: blue walls around a dark maze, pellets, and the four ghosts' colours somewhere in it.
        var png = Png.Decode(File.ReadAllBytes(mid));
        int walls = 0, red = 0, pink = 0, cyan = 0, orange = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r8, g8, b8) = png[x, y];
                if (r8 < 130 && g8 > r8 + 50 && b8 > r8 + 40 && Math.Abs(g8 - b8) < 40) walls++; // teal
                if (r8 > 210 && g8 < 90 && b8 < 90) red++;
                if (r8 > 230 && g8 is > 120 and < 180 && b8 > 180) pink++;
                if (r8 < 120 && g8 > 200 && b8 > 210) cyan++;
                if (r8 > 230 && g8 is > 140 and < 200 && b8 < 90) orange++;
            }
        Assert.True(walls > 5000, $"no maze walls in view ({walls})");
        // (the ghosts are shaded: only their lit upper half has the full colour)
        Assert.True(red > 8 && pink > 8 && cyan > 8 && orange > 8, $"not every ghost in view (red {red}, pink {pink}, cyan {cyan}, orange {orange})");
    }

    [SkippableFact]
    public void APowerPelletTurnsTheGhostsBlueAndTheyFlashWhiteBeforeTheFrightEnds()
    {
        FreshShots();

        // From the start the arrows steer the player up, left along the row above and down onto the corner's power pellet.
        var s = new InputScriptBuilder();
        s.Add("ui click PlayButton");
        s.Add("ui wait InfoCloseButton");
        s.Add("ui click InfoCloseButton");
        s.Add("key press UpArrow", 5);
        s.Add("key press LeftArrow", 30);
        s.Add("key press DownArrow", 95);
        string fright = s.Shot(ShotsDir, "0-fright.png", 60);
        string[] flash = [s.Shot(ShotsDir, "1-flash-a.png", 243), s.Shot(ShotsDir, "2-flash-b.png", 12)];
        s.Add("quit");

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Language=en", "--pref", "Nickname_zelvo=Arcader",
            "--pref", "ChooseMiniGame=2", "--seed", "2", "--data-dir", Data, "--input", input, "--frames", "3000");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.All(s.Shots, f => Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there\n" + r.Output));

        // Only the maze, not the white texts of the interface beside it.
        var maze = (0.28, 0.0, 0.72, 1.0);
        var scared = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, fright)));
        // the frightened blue is shaded from light at the top to dark at the bottom: count deep blue of any shade
        int deepBlue = 0, samples = 0;
        for (int y = 0; y < scared.Height; y += 2)
            for (int x = (int)(maze.Item1 * scared.Width); x < (int)(maze.Item3 * scared.Width); x += 2)
            {
                var (r8, g8, b8) = scared[x, y];
                samples++;
                if (b8 > 170 && b8 > r8 + 100 && b8 > g8 + 90) deepBlue++;
            }
        Assert.True(deepBlue > 0.002 * samples, $"no blue ghosts after the power pellet ({deepBlue} of {samples})");
        Assert.True(ShotCheck.Share(scared, maze, (240, 60, 60), 20) < 0.0002, "a ghost still shows its own red");
        // the flashing white is shaded too: its lit half is near white, the pellets are warmer
        var whites = flash.Select(f => ShotCheck.Share(Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, f))), maze, (240, 240, 255), 20)).ToArray();
        Assert.True(whites.Max() > 0.0006 && whites.Min() < 0.0002, $"the ghosts do not flash white: {string.Join(", ", whites)}");
    }
}
