using System.Globalization;
using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>
/// From the menu's mode list the team battle starts offline on the container yard, plays a short round and leaves
/// through the result screen back to the menu, which shows the currency grown by the payout.
/// </summary>
[Collection(WindowRoads.Name)]
public sealed class ModeLaunchWindowTests(ModeLaunchWindowTests.Road road) : IClassFixture<ModeLaunchWindowTests.Road>
{
    private const int FrameCap = 6000;

    private static string Script(string shots) => string.Join('\n',
    [
        "1 ui click MainMenuPanel/PlayButton",
        "4 ui wait Modes/Mode teambattle",
        $"14 shot {shots}/modes.png",
        "15 ui click Modes/Mode teambattle",
        // The mode has one map: no map list, straight to the yard's intro.
        "18 ui wait GameModeNamePanel/GameModeName",
        $"48 shot {shots}/intro.png",
        $"348 shot {shots}/match.png",
        "349 ui wait GameResultPanel/Box/Buttons/MenuButton",
        $"379 shot {shots}/result.png",
        "380 ui click GameResultPanel/Box/Buttons/MenuButton",
        // The way out passes an interstitial; its close button (top right) comes after 2 s.
        $"413 shot {shots}/ad.png",
        "520 mouse move 1158 668",
        "521 mouse down 0",
        "523 mouse up 0",
        "524 ui wait MainMenuPanel/PlayButton",
        $"554 shot {shots}/menu.png",
        "555 quit",
        "",
    ]);

    /// <summary>One run of the road in the window, shared by the tests of this class and run when the first asks.</summary>
    public sealed class Road : IDisposable
    {
        private readonly string dir = Directory.CreateTempSubdirectory("vorbix-mode-launch-").FullName;
        private readonly Lazy<(AppProcess.Result Run, JsonNode Dump, string Shots)> walk;

        public Road() => walk = new(Walk);

        public (AppProcess.Result Run, JsonNode Dump, string Shots) Value => walk.Value;

        private (AppProcess.Result, JsonNode, string) Walk()
        {
            string shots = Path.Combine(dir, "shots"), input = Path.Combine(dir, "input.txt"), dump = Path.Combine(dir, "dump.json");
            Directory.CreateDirectory(shots);
            File.WriteAllText(input, Script(shots));
            // A seed whose 10 s round ends decided: a tie goes on into overtime, past the script's waits.
            var r = AppProcess.RunWindowed("--scene", "MainMenu", "--frames", FrameCap.ToString(CultureInfo.InvariantCulture), "--seed", "36",
                // A returning player: past the first launch, the one-time welcome popup already seen.
                "--pref", "FirstStartGamePlayer=1", "--pref", "Nickname=Tester", "--pref", "Language=en", "--pref", "promo_welcome_shown=1",
                "--pref", "TeamBattleRoundSeconds=10",
                "--input", input, "--dump", dump, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(r.ExitCode == 0, r.Output);
            ShotCheck.Keep(shots, Directory.GetFiles(shots).Select(f => Path.GetFileName(f)));
            return (r, JsonNode.Parse(File.ReadAllText(dump))!, shots);
        }

        public void Dispose()
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void TheMatchRunsOfflineAndTheMenuShowsTheCurrencyGrownByThePayout()
    {
        var (r, dump, _) = road.Value;
        var menu = ShotCheck.AssertBackInMenuAfterOneMatch(r, dump, FrameCap);
        Assert.True((bool)menu["mainMenuOpen"]!);
        // Back in the menu the offline flag of the match is gone.
        Assert.Null(dump["prefs"]!["GameModeType"]);
    }

    [SkippableFact]
    public void TheMatchStartsOfflineFromTheModeListAndEndsThroughItsResult()
    {
        var (r, _, _) = road.Value;
        string[] steps = ["OpenPanel_MainMenu_gameModes", "offline_start_Containers_teambattle", "[TeamBattle] Match finished", "ad_format:\"INTER\"", "offline_end_4vs4"];
        ShotCheck.AssertInOrder(r.Output, steps);
        // A regular match: no first-launch steps, and the server is never asked.
        Assert.DoesNotContain("FTUE_", r.Output);
        Assert.DoesNotContain("online_start_", r.Output);
    }

    // As in the first-launch road: a region, a colour and the share of the region near it (at most when negative).
    public static TheoryData<string, double, double, double, double, string, double> Screens => new()
    {
        { "modes.png", 0.12, 0.14, 0.36, 0.34, "button", 0.4 },          // the team battle's button, first of the list
        { "intro.png", 0.63, 0.67, 0.98, 0.97, "button", -0.05 },        // the intro shows no controls yet
        { "match.png", 0.89, 0.04, 0.98, 0.12, "button", 0.6 },          // the round's pause button, not dimmed
        { "match.png", 0.63, 0.67, 0.98, 0.97, "button", -0.05 },        // on a desktop the touch buttons wait for a finger
        { "result.png", 0.63, 0.67, 0.98, 0.97, "button", -0.05 },       // gone at the result
        { "result.png", 0.29, 0.25, 0.71, 0.85, "button", 0.08 },        // its buttons: double, repeat, back to the menu
        { "menu.png", 0.74, 0.27, 0.97, 0.35, "play", 0.5 },             // the menu again
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EachScreenShowsWhatItShould(string file, double x0, double y0, double x1, double y1, string colour, double bound)
        => ShotCheck.Expect(road.Value.Shots, file, (x0, y0, x1, y1), colour, bound);
}
