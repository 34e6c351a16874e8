using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>
/// The first launch on a fresh data folder, in the window, walked by a script: loading screen, the guided first match on
/// the container yard (language, guide, round, result, podium), the nickname entry, then the menu with the payout.
/// </summary>
[Collection(WindowRoads.Name)]
public sealed class FirstLaunchWindowTests(FirstLaunchWindowTests.Road road) : IClassFixture<FirstLaunchWindowTests.Road>
{
    private const int FrameCap = 6000;

    private static string Script(string shots) => string.Join('\n',
    [
        $"30 shot {shots}/loading.png",
        "31 ui wait LanguagePanel/Box/Button confirm",
        $"41 shot {shots}/language.png",
        "42 ui click LanguagePanel/Box/Button confirm",
        "45 ui wait GuidePanel/Box/PlayButton",
        $"55 shot {shots}/guide.png",
        "56 ui click GuidePanel/Box/PlayButton",
        // Five seconds into the round.
        $"360 shot {shots}/match.png",
        "361 ui wait GameResultPanel/Box/Buttons/MenuButton",
        $"391 shot {shots}/result.png",
        "392 ui wait PodiumPanel/NextButton",
        $"452 shot {shots}/podium.png",
        "453 ui click PodiumPanel/NextButton",
        "456 ui click GameResultPanel/Box/Buttons/MenuButton",
        "459 ui wait EnterNicknamePanel/Box/InputField",
        $"489 shot {shots}/nickname.png",
        "490 ui click EnterNicknamePanel/Box/InputField",
        "495 text Tester",
        "500 ui click NicknameOkButton",
        $"530 shot {shots}/menu.png",
        "531 quit",
        "",
    ]);

    // What each screen must show: a region (fractions of the picture from the top left), a colour and the share of
    // the region's pixels near it (at least, or at most when the bound is negative).
    public static TheoryData<string, double, double, double, double, string, double> Screens => new()
    {
        { "loading.png", 0.25, 0.67, 0.75, 0.71, "accent", 0.2 },       // the bar on its way
        { "loading.png", 0, 0, 1, 1, "button", -0.01 },                   // nothing to press yet
        { "language.png", 0.32, 0.46, 0.68, 0.50, "field", 0.6 },        // the language list
        { "language.png", 0.32, 0.54, 0.68, 0.61, "button", 0.5 },       // its confirm button
        { "guide.png", 0.32, 0.30, 0.68, 0.70, "field", -0.02 },         // no list any more
        { "guide.png", 0.32, 0.50, 0.68, 0.58, "button", 0.5 },          // the play button of the guide
        { "match.png", 0.89, 0.04, 0.98, 0.12, "button", 0.6 },          // the round's pause button, not dimmed
        { "match.png", 0.63, 0.67, 0.98, 0.97, "button", -0.05 },        // on a desktop the touch buttons wait for a finger
        { "result.png", 0.32, 0.64, 0.68, 0.73, "button", 0.5 },         // back to the menu
        { "result.png", 0.63, 0.67, 0.98, 0.97, "button", -0.05 },       // the controls are gone
        { "podium.png", 0.41, 0.86, 0.59, 0.94, "button", 0.5 },         // next, below the podium
        { "podium.png", 0.32, 0.64, 0.68, 0.73, "button", -0.05 },       // the result screen is under it
        { "nickname.png", 0.32, 0.43, 0.68, 0.49, "field", 0.6 },        // the nickname field
        { "nickname.png", 0.592, 0.03, 0.614, 0.08, "accent", -0.05 },   // over the dimmed top bar
        { "menu.png", 0.74, 0.27, 0.97, 0.35, "play", 0.5 },             // the menu's play button
        { "menu.png", 0.592, 0.03, 0.614, 0.08, "accent", 0.5 },         // the currency icon, no longer dimmed
    };

    /// <summary>One walk of the road in the window, shared by the tests of this class and run when the first asks.</summary>
    public sealed class Road : IDisposable
    {
        private readonly string dir = Directory.CreateTempSubdirectory("vorbix-first-launch-").FullName;
        private readonly Lazy<(AppProcess.Result Run, JsonNode Dump, string Shots)> walk;

        public Road() => walk = new(Walk);

        public (AppProcess.Result Run, JsonNode Dump, string Shots) Value => walk.Value;

        private (AppProcess.Result, JsonNode, string) Walk()
        {
            string shots = Path.Combine(dir, "shots"), input = Path.Combine(dir, "input.txt"), dump = Path.Combine(dir, "dump.json");
            Directory.CreateDirectory(shots);
            File.WriteAllText(input, Script(shots));
            var r = AppProcess.RunWindowed("--frames", FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1",
                "--pref", "TeamBattleRoundSeconds=10", "--input", input, "--dump", dump, "--data-dir", Path.Combine(dir, "data"));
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
    public void TheRoadEndsInTheMenuWithTheStartingCurrencyPlusThePayoutTheNicknameAndTheLevel()
    {
        var (r, dump, _) = road.Value;
        var menu = ShotCheck.AssertBackInMenuAfterOneMatch(r, dump, FrameCap);

        Assert.Equal("Tester", (string?)dump["prefs"]!["Nickname"]);
        Assert.Equal("Tester", (string?)menu["nicknameLabels"]![0]);
        Assert.Equal("en", (string?)dump["prefs"]!["Language"]);
        Assert.Equal(1, (int)dump["prefs"]!["FirstStartGamePlayer"]!);

        int level = (int)menu["level"]!;
        Assert.True(level >= 1);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)menu["levelLabel"]);
        Assert.False((bool)menu["nicknameEntryOpen"]!);
        Assert.True((bool)menu["mainMenuOpen"]!);
    }

    [SkippableFact]
    public void TheFirstLaunchStepsComeInTheirOrder()
    {
        var (r, _, _) = road.Value;
        string[] steps = ["FTUE_startGameMode", "FTUE_language", "FTUE_guide_start", "FTUE_guide_end", "[TeamBattle] Match finished",
            "FTUE_leaveGuideGame", "offline_end_4vs4", "FTUE_enterNickname"];
        ShotCheck.AssertInOrder(r.Output, steps);
    }

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EachScreenShowsWhatItShould(string file, double x0, double y0, double x1, double y1, string colour, double bound)
        => ShotCheck.Expect(road.Value.Shots, file, (x0, y0, x1, y1), colour, bound);
}
