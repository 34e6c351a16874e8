using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The maze's frame (first-run info, start, game over, adverts) and whole runs from the hub to the payout.</summary>
[Collection("GameStatics")]
public class MazeGameTests
{
    /// <summary>The button of that name anywhere under the menu (the info panel's sits in its column).</summary>
    private static Button ButtonIn(GameObject? menu, string name)
        => menu!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == name);

    [Fact]
    public void The_first_run_holds_time_behind_the_info_panel_until_it_is_closed_and_later_runs_start_at_once()
    {
        using var w = new MazeWorld(infoSeen: false);
        w.Load();
        var frame = w.Frame;
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ArcadeWorld.Active(frame.menuInfo));
        Assert.False(ArcadeWorld.Active(frame.pauseButton));
        Assert.False(ArcadeWorld.Active(frame.canvasScore));
        Assert.Equal(1, w.Prefs.GetInt("infoMiniGame3"));
        var start = w.Player.transform.position;
        w.Frames(30);
        Assert.Equal(start, w.Player.transform.position);

        ButtonIn(frame.menuInfo, "InfoCloseButton").onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ArcadeWorld.Active(frame.menuInfo));
        Assert.True(ArcadeWorld.Active(frame.pauseButton));
        Assert.True(ArcadeWorld.Active(frame.canvasScore));
        w.Frames(30);
        Assert.NotEqual(start, w.Player.transform.position);

        w.Load();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ArcadeWorld.Active(w.Frame.menuInfo));
    }

    [Fact]
    public void A_run_starts_with_three_lives_a_shown_swipe_area_and_its_own_music_and_shows_no_coins()
    {
        using var w = new MazeWorld();
        w.Prefs.SetInt("FizzelManGems", 4);
        w.Load();
        var frame = w.Frame;
        Assert.Equal("3", w.Rules.livesText!.text);
        Assert.Equal(0, w.Prefs.GetInt("FizzelManGems"));
        Assert.True(ArcadeWorld.Active(frame.swipeDetection));
        Assert.Same(frame.GetComponent<AudioSource>(), frame.audioSources);
        Assert.True(ArcadeWorld.Active(frame.canvasScore));
        Assert.False(ArcadeWorld.Active(frame.canvasScore!.transform.Find("CoinsText")!.gameObject));
        Assert.False(ArcadeWorld.Active(frame.deathMenu!.transform.Find("DeathMenuBox/DeathCoinsText")?.gameObject ?? frame.deathMenu));
        Assert.True(w.Player.movement!.enabled);
        frame.deathMenu.SetActive(true);
        w.Frames(30);
        Looks.BoxFit.AssertNoEmptyRowAtBottom((RectTransform)frame.deathMenu.transform.Find("DeathMenuBox")!);
    }

    [Fact]
    public void Pause_holds_the_maze_and_resume_goes_on()
    {
        using var w = new MazeWorld();
        w.Load();
        var frame = w.Frame;
        w.Frames(5);
        ButtonIn(frame.pauseButton!.transform.parent!.gameObject, "PauseButton").onClick.Invoke();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ArcadeWorld.Active(frame.pauseMenu));
        Assert.False(frame.audioSources!.isPlaying);
        var held = w.Player.transform.position;
        w.Frames(20);
        Assert.Equal(held, w.Player.transform.position);

        ButtonIn(frame.pauseMenu, "ResumeButton").onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ArcadeWorld.Active(frame.pauseMenu));
        w.Frames(5);
        Assert.NotEqual(held, w.Player.transform.position);
    }

    [Fact]
    public void The_third_catch_stops_time_pays_the_runs_gems_and_no_coins_and_shows_the_death_menu_once()
    {
        using var w = new MazeWorld();
        var profile = w.Profile();
        profile.coins = 7;
        profile.SaveGame();
        w.Prefs.SetInt("ZelvoMan", 4);
        w.Load();
        var rules = w.Rules;
        var frame = w.Frame;
        foreach (var g in w.Ghosts) g.movement!.speed = 0;
        float volume = frame.audioSources!.volume;

        rules.FizzelManEaten();
        w.H.Step(3.1f);
        rules.FizzelManEaten();
        w.H.Step(3.1f);
        Assert.Equal(1, rules.lives);
        Assert.Equal(1f, Time.timeScale);
        rules.SetScore(40);
        rules.SetScore(80); // two gems in this run
        rules.FizzelManEaten();

        Assert.True(rules.IsGameOver);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("1", rules.livesText!.text);
        Assert.Equal((52, 7, 2), (profile.gems, profile.coins, profile.countGemsEarned));
        var file = Vorbix.Engine.Serialization.NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(profile.path));
        Assert.Equal((52, 7), (file.gems, file.coins));
        Assert.Equal(5, w.Prefs.GetInt("ZelvoMan"));
        Assert.True(ArcadeWorld.Active(frame.deathMenu));
        Assert.False(ArcadeWorld.Active(frame.canvasScore));
        Assert.False(ArcadeWorld.Active(frame.pauseButton));
        Assert.False(ArcadeWorld.Active(frame.swipeDetection));
        Assert.Equal(("80", "2"), (frame.scoreTextLocalDeadMenu!.text, frame.gemsTextLocalDeadMenu!.text));
        Assert.Equal(volume, frame.audioSources.volume);

        // A contact in the same step as the last one pays nothing more.
        rules.FizzelManEaten();
        Assert.Equal((52, 5), (profile.gems, w.Prefs.GetInt("ZelvoMan")));
        w.Frames(30);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_maze_puts_the_banner_left_of_centre_asks_for_an_interstitial_at_game_over_and_hides_the_banner_only_on_the_slow_way_home()
    {
        using var ads = new AdsWorld();
        var manager = ads.StartManager();
        manager.SwapBannerPosition(BannerConfig.otherMenu);
        ads.H.Runtime.Scenes.Register(FizzelManBuilder.Name, FizzelManBuilder.Build);
        ads.H.Runtime.Scenes.Register("Zelvo_MainMenu", () => new GameObject("Hub"));
        ads.H.Prefs.SetInt("infoMiniGame3", 1);
        ArcadeHubBuilder.KeptArcadeProfile();

        ads.H.Load(FizzelManBuilder.Name);
        ads.H.StepFrames(2);
        Assert.Equal(BannerConfig.leftCenter, manager.currentBannerConfig);

        var rules = EngineObject.FindObjectOfType<GameManagerFizzelMan>()!;
        rules.lives = 1;
        rules.FizzelManEaten();
        Assert.Equal("FizzelManCamera.GameOver", manager.lastShowCaller);

        var frame = EngineObject.FindObjectOfType<FizzelManCamera>()!;
        int hides = ads.Sdk.Count("HideBanner");
        frame.BackToMainMenu();
        Assert.Equal(hides, ads.Sdk.Count("HideBanner"));
        ads.H.StepFrames(2);
        Assert.Equal("Zelvo_MainMenu", ads.H.Runtime.Scenes.ActiveScene.name);

        ads.H.Load(FizzelManBuilder.Name);
        ads.H.StepFrames(2);
        var again = EngineObject.FindObjectOfType<FizzelManCamera>()!;
        var figure = again.player!;
        again.Load();
        Assert.Equal(hides + 1, ads.Sdk.Count("HideBanner"));
        Assert.True(figure.activeSelf, "the way home leaves the figure on screen");
        ads.H.StepUntil(() => ads.H.Runtime.Scenes.ActiveScene.name == "Zelvo_MainMenu", 5, "back on the hub");
    }

    [Fact]
    public void A_whole_game_from_the_hub_eats_its_way_to_game_over_pays_the_gems_and_returns_to_the_hub()
    {
        using var a = new ArcadeWorld(seed: 3);
        var hub = a.Hub();
        Assert.Equal(50, a.Data.gems);
        a.Prefs.SetInt("ChooseMiniGame", 2);
        hub.Play();
        a.H.StepFrames(2);
        Assert.Equal("FizzelMan", a.H.Runtime.Scenes.ActiveScene.name);
        var frame = EngineObject.FindObjectOfType<FizzelManCamera>()!;
        var rules = EngineObject.FindObjectOfType<GameManagerFizzelMan>()!;
        var player = EngineObject.FindObjectOfType<FizzelMan>()!;

        // The selected brawler is on the figure; the first run's info panel is closed to start.
        var brawler = BrawlersListSO.CreateDefault().ListOf(a.Prefs.GetInt("ChestID"))![a.Prefs.GetInt("BrawlerID")];
        Assert.Equal(brawler.color, player.spriteRenderer!.color);
        ButtonIn(frame.menuInfo, "InfoCloseButton").onClick.Invoke();

        var livesSeen = new List<int> { rules.lives };
        var pilot = new MazePilot(a.H, rules);
        for (int i = 0; i < 60 * 400 && !rules.IsGameOver; i++)
        {
            pilot.Frame();
            if (rules.lives != livesSeen[^1]) livesSeen.Add(rules.lives);
        }

        Assert.True(rules.IsGameOver, $"the ghosts never caught the pilot (score {rules.score})");
        Assert.Equal([3, 2, 1], livesSeen);
        int score = rules.score, gems = a.Prefs.GetInt("FizzelManGems");
        Assert.True(score >= 40, $"the pilot ate only {score} points");
        Assert.True(gems >= 1 && gems <= score / 40);
        Assert.Equal(score, a.Prefs.GetInt("MiniGame3Score"));
        Assert.Equal(score, a.Prefs.GetInt("MiniGame3BestScore"));
        Assert.Equal(1, a.Prefs.GetInt("ZelvoMan"));
        Assert.Equal((50 + gems, 0), (a.ReadFile().gems, a.ReadFile().coins));
        Assert.Equal(0f, Time.timeScale);

        ButtonIn(frame.deathMenu, "HomeButton").onClick.Invoke();
        a.H.StepUntil(() => a.H.Runtime.Scenes.ActiveScene.name == "Zelvo_MainMenu", 5, "back on the hub");
        a.H.StepFrames(2);
        Assert.Equal(1f, Time.timeScale);
        hub = EngineObject.FindObjectOfType<AllScript>()!;
        Assert.Equal((50 + gems).ToString(System.Globalization.CultureInfo.InvariantCulture), hub.gems_Text[0].text);
        Assert.Empty(a.H.UnexpectedExceptions());
    }

    [Theory]
    [InlineData(0, 3, "forest_3")]
    [InlineData(1, 0, "ocean_0")]
    [InlineData(-1, 1, "pass_moon")]
    [InlineData(7, 7, null)]
    public void The_lives_row_shows_the_figures_own_picture(int chest, int brawler, string? shown)
    {
        using var w = new MazeWorld();
        w.Prefs.SetInt("ChestID", chest);
        w.Prefs.SetInt("BrawlerID", brawler);
        w.Load();

        var figure = w.Player.GetComponent<SpriteRenderer>()!;
        var icon = w.Frame.livesIcon!;
        Assert.Equal(shown == null ? FizzelManBuilder.SpriteCircle : ArcadeArt.Brawler(shown), figure.sprite);
        Assert.Equal((figure.sprite, figure.color), (icon.sprite!.key, icon.color));
    }
}

/// <summary>Steers the player toward the nearest pellet left, along the maze's corridors; it pays no heed to ghosts.</summary>
internal sealed class MazePilot(Vorbix.Fixtures.SceneHarness h, GameManagerFizzelMan rules)
{
    private readonly Dictionary<(int col, int row), Pellet> pellets = rules.pellets!.GetComponentsInChildren<Pellet>(true)
        .ToDictionary(p => Cell(p.transform.position));
    private int frame;

    private static (int col, int row) Cell(Vector3 p)
    {
        var origin = FizzelManBuilder.Cell(0, 0);
        return ((int)MathF.Round(p.X - origin.X), (int)MathF.Round(origin.Y - p.Y));
    }

    public void Frame()
    {
        var input = new InputFrame();
        var m = rules.fizzelMan!.movement!;
        if (frame++ % 4 == 0 && rules.fizzelMan.enabled && Next() is { } d && !MazeDirection.Same(d, m.direction) && !MazeDirection.Same(d, m.nextDirection))
            input.PressedKeys.Add(d.X > 0 ? KeyCode.D : d.X < 0 ? KeyCode.A : d.Y > 0 ? KeyCode.W : KeyCode.S);
        h.Feed(input);
        h.StepFrames(1);
    }

    /// <summary>The first step of the shortest corridor path to a shown pellet.</summary>
    private Vector2? Next()
    {
        var start = Cell(rules.fizzelMan!.transform.position);
        var first = new Dictionary<(int, int), Vector2> { [start] = Vector2.Zero };
        var queue = new Queue<(int col, int row)>();
        queue.Enqueue(start);
        (int dc, int dr, Vector2 d)[] steps = [(0, -1, MazeDirection.Up), (0, 1, MazeDirection.Down), (-1, 0, MazeDirection.Left), (1, 0, MazeDirection.Right)];
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c != start && pellets.TryGetValue(c, out var p) && p.gameObject.activeSelf) return first[c];
            foreach (var (dc, dr, d) in steps)
            {
                var n = (c.col + dc, c.row + dr);
                if (!FizzelManBuilder.Open(n.Item1, n.Item2) || first.ContainsKey(n)) continue;
                first[n] = c == start ? d : first[c];
                queue.Enqueue(n);
            }
        }
        return null;
    }
}
