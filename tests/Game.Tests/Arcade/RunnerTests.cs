using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;
using static Vorbix.Game.Scenes.FizzelRunBuilder;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class RunnerTests
{
    private static bool Active(GameObject? go) => ArcadeWorld.Active(go);

    [Theory]
    [InlineData(1, 0.9f, 1.6f)]
    [InlineData(2, 1.9f, 3.2f)]
    [InlineData(3, 1.9f, 3.2f)]
    public void One_ground_jump_and_one_air_jump_a_third_press_does_nothing(int presses, float minPeak, float maxPeak)
    {
        using var r = new RunnerWorld(templates: RunnerWorld.Sequence(RunnerWorld.Plain));
        Assert.True(r.StepUntilLanded());
        float ground = r.Player.transform.position.Y;

        float peak = ground;
        for (int i = 0; i < presses; i++)
        {
            r.Player.Jump();
            // the next press near the top of the last jump
            for (int f = 0; f < 20; f++)
            {
                r.H.StepFrames(1);
                peak = MathF.Max(peak, r.Player.transform.position.Y);
            }
        }
        Assert.Equal(presses >= 2, r.Player.doubleJump);
        Assert.False(r.Player.isGround);
        r.H.StepUntil(() => r.Velocity.Y < 0, 3f);
        for (int f = 0; f < 60; f++)
        {
            r.H.StepFrames(1);
            peak = MathF.Max(peak, r.Player.transform.position.Y);
        }
        Assert.InRange(peak - ground, minPeak, maxPeak);

        // landing gives both jumps back
        Assert.True(r.StepUntilLanded());
        Assert.False(r.Player.doubleJump);
        r.Player.Jump();
        r.H.StepFrames(10);
        r.Player.Jump();
        Assert.True(r.Player.doubleJump);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Space_or_the_screen_wide_jump_button_jumps_and_space_does_nothing_while_paused(bool space, bool paused)
    {
        using var r = new RunnerWorld(templates: RunnerWorld.Sequence(RunnerWorld.Plain));
        Assert.True(r.StepUntilLanded());
        if (paused) r.Player.PauseGameOn();
        if (space)
        {
            var f = new InputFrame();
            f.HeldKeys.Add(KeyCode.Space);
            f.PressedKeys.Add(KeyCode.Space);
            r.H.Feed(f);
        }
        else Press("JumpButton");
        r.H.StepFrames(1);
        r.H.Feed(new InputFrame());
        if (paused) r.Camera.PauseGameOff();
        r.H.StepFrames(6);

        Assert.Equal(!paused, !r.Player.isGround && r.Velocity.Y > 3f);
    }

    [Theory]
    [InlineData(Item.Gem)]
    [InlineData(Item.Coin)]
    public void A_pickup_counts_once_removes_only_itself_and_the_run_goes_on(Item kind)
    {
        // one on the figure's way, one far above it
        using var r = new RunnerWorld(templates: RunnerWorld.Sequence([new(kind, 0f, 0.5f), new(kind, 2f, 6f)], RunnerWorld.Plain));
        var pickups = () => GameObject.FindGameObjectsWithTag(kind == Item.Gem ? PlayerFizzelRun.GemTag : PlayerFizzelRun.CoinTag);
        Assert.True(r.H.StepUntil(() => PlayerFizzelRun.gems + PlayerFizzelRun.coins > 0, 20f, "picked up"));
        r.H.StepFrames(30);

        Assert.Equal(kind == Item.Gem ? (1, 0) : (0, 1), (PlayerFizzelRun.gems, PlayerFizzelRun.coins));
        var left = Assert.Single(pickups());
        Assert.True(left.transform.position.Y > 1f, "the one left is the high one");
        Assert.Equal("1", (kind == Item.Gem ? r.Player.gemsTextMenu : r.Player.coinsTextMenu)!.text);
        Assert.False(r.Player.gameOverCalled);
        Assert.True(r.Player.gameObject.activeSelf);
        Assert.All(r.Pieces, l => Assert.Equal(Land.RunSpeed, l.speed));
    }

    [Theory]
    [InlineData(5, 12)]
    [InlineData(30, 30)]
    public void A_run_of_12_pieces_with_3_gems_and_5_coins_scores_12_and_pays_them_once_on_a_barrier(int bestBefore, int bestAfter)
    {
        var gem = RunnerWorld.With(Item.Gem);
        var coin = RunnerWorld.With(Item.Coin);
        var barrier = RunnerWorld.With(Item.Barrier);
        using var r = new RunnerWorld(bestScore: bestBefore,
            templates: RunnerWorld.Sequence(gem, gem, gem, coin, coin, coin, coin, coin, [], [], barrier));
        int gemsBefore = r.W.Data.gems, coinsBefore = r.W.Data.coins;

        Assert.True(r.H.StepUntil(() => r.Player.gameOverCalled, 60f, "game over"));

        Assert.Equal(12, r.Score);
        Assert.Equal(bestAfter, r.Best);
        Assert.Equal((gemsBefore + 3, coinsBefore + 5), (r.W.Data.gems, r.W.Data.coins));
        Assert.Equal((gemsBefore + 3, coinsBefore + 5), (r.W.ReadFile().gems, r.W.ReadFile().coins));
        Assert.True(Active(r.Player.deathMenuLocal));
        Assert.Equal(("12", "3", "5"), (r.Player.scoreTextLocalDeadMenu!.text, r.Player.gemsTextLocalDeadMenu!.text, r.Player.coinsTextLocalDeadMenu!.text));
        // the runner's game over: the figure hidden, the ground stopped, the time scale left running
        Assert.False(r.Player.gameObject.activeSelf);
        Assert.False(Active(r.Player.canvasScore));
        Assert.False(Active(r.Player.pauseButton));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, r.Player.audioSources!.volume, 4);
        var pieces = r.Pieces;
        Assert.All(pieces, l => Assert.Equal(0f, l.speed));

        // nothing moves, scores or pays after it, not even a second game over
        var at = pieces.Select(l => l.transform.position.X).ToArray();
        r.H.Step(3f);
        r.Player.GameOver();
        Assert.Equal(at, r.Pieces.Select(l => l.transform.position.X).ToArray());
        Assert.Equal(12, r.Score);
        Assert.Equal((gemsBefore + 3, coinsBefore + 5), (r.W.ReadFile().gems, r.W.ReadFile().coins));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_paused_the_ground_stands_still_and_spawns_nothing_and_only_the_players_pause_shows_the_menu(bool fromPlayer)
    {
        using var r = new RunnerWorld(templates: RunnerWorld.Sequence(RunnerWorld.Plain));
        r.H.StepFrames(30);
        if (fromPlayer) r.Player.PauseGameOn();
        else r.Camera.PauseGameOn();
        var at = r.Pieces.Select(l => l.transform.position.X).ToArray();
        int score = r.Score;

        r.H.Step(5f);

        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(fromPlayer, Active(r.Player.pauseMenuLocal));
        Assert.Equal(at, r.Pieces.Select(l => l.transform.position.X).ToArray());
        Assert.Equal(score, r.Score);

        r.Camera.PauseGameOff();
        r.H.StepFrames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(at[0] + Land.RunSpeed, r.Pieces[0].transform.position.X, 3);
    }

    [Fact]
    public void The_first_run_shows_the_info_panel_with_time_stopped_until_it_is_closed_and_then_never_again()
    {
        using var r = new RunnerWorld(infoSeen: false, templates: RunnerWorld.Sequence(RunnerWorld.Plain));
        Assert.Equal(1, r.W.Prefs.GetInt("infoMiniGame2"));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Active(r.Player.menuInfo));
        Assert.False(Active(r.Player.pauseButton));
        float x = r.Pieces[0].transform.position.X;
        r.H.Step(2f);
        Assert.Equal(x, r.Pieces[0].transform.position.X);

        Press("InfoCloseButton");
        r.H.StepFrames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Active(r.Player.menuInfo));
        Assert.True(Active(r.Player.pauseButton));
        Assert.True(r.Pieces[0].transform.position.X < x);

        r.Load(RunnerWorld.Sequence(RunnerWorld.Plain));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Active(r.Player.menuInfo));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 3)]
    public void The_figure_shows_the_selected_brawler(int chest, int brawler)
    {
        using var w = new ArcadeWorld();
        w.Hub();
        w.Prefs.SetInt("ChestID", chest);
        w.Prefs.SetInt("BrawlerID", brawler);
        w.H.Load(FizzelRunBuilder.Name);
        w.H.StepFrames(1);

        var list = BrawlersListSO.CreateDefault();
        var expected = chest == -1 ? list.otherBrawlerList[brawler] : list.brawlerChest[chest].brawlerList[brawler];
        var figure = EngineObject.FindObjectOfType<PlayerFizzelRun>()!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(expected.color, figure.color);
    }

    [Fact]
    public void Retry_starts_a_fresh_run_keeping_the_best_and_home_returns_to_the_hub()
    {
        using var r = new RunnerWorld(templates: RunnerWorld.Sequence(RunnerWorld.Plain, RunnerWorld.With(Item.Coin), RunnerWorld.With(Item.Barrier)));
        Assert.True(r.H.StepUntil(() => r.Player.gameOverCalled, 30f, "game over"));
        int best = r.Best;
        Assert.True(best >= 2);

        Press("RetryButton");
        r.H.StepFrames(2);
        var player = EngineObject.FindObjectOfType<PlayerFizzelRun>()!;
        Assert.False(player.gameOverCalled);
        Assert.Equal((0, 0, best), (r.Score, PlayerFizzelRun.coins, r.Best));
        Assert.Equal("0", player.scoreTextMenu!.text);

        player.GameOver();
        Press("HomeButton");
        Assert.True(r.H.StepUntil(() => SceneManager.GetActiveScene().name == ArcadeHubBuilder.Name, 5f, "hub"));
    }

    [Fact]
    public void The_banner_goes_to_gameplay_a_barrier_asks_once_for_an_interstitial_and_the_way_home_hides_the_banner()
    {
        using var ads = new AdsWorld();
        var manager = ads.StartManager();
        manager.SwapBannerPosition(BannerConfig.otherMenu);
        ads.H.Runtime.Scenes.Register(ArcadeHubBuilder.Name, () => new GameObject("Hub"));
        ads.H.Prefs.SetInt("infoMiniGame2", 1);
        ArcadeHubBuilder.KeptArcadeProfile();

        ads.H.Load(FizzelRunBuilder.Name, () => FizzelRunBuilder.Build(RunnerWorld.Sequence(RunnerWorld.With(Item.Barrier))));
        ads.H.StepFrames(2);
        Assert.Equal(BannerConfig.gameplay, manager.currentBannerConfig);

        var player = EngineObject.FindObjectOfType<PlayerFizzelRun>()!;
        manager.lastShowCaller = "";
        ads.H.StepUntil(() => player.gameOverCalled, 30, "game over");
        Assert.Equal("PlayerFizzelRun.OnCollisionEnter2D", manager.lastShowCaller);
        manager.lastShowCaller = "";
        player.GameOver();
        ads.H.StepFrames(10);
        Assert.Equal("", manager.lastShowCaller);

        int hides = ads.Sdk.Count("HideBanner");
        EngineObject.FindObjectOfType<FizzelRunCamera>()!.Load();
        Assert.Equal(hides + 1, ads.Sdk.Count("HideBanner"));
        ads.H.StepUntil(() => SceneManager.GetActiveScene().name == ArcadeHubBuilder.Name, 5, "hub");
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(1, 0, 10)]
    [InlineData(349, 0, 10)]
    [InlineData(350, 20, 30)]
    [InlineData(749, 20, 30)]
    [InlineData(750, 10, 20)]
    [InlineData(999, 10, 20)]
    public void A_draw_of_0_to_999_picks_the_template_group(int chance, int min, int max)
        => Assert.Equal((min, max), Land.TemplateGroup(chance));

    [Fact]
    public void Over_many_spawns_the_groups_come_out_at_their_shares()
    {
        using var h = new SceneHarness(7);
        const int n = 200_000;
        var perTemplate = new int[Land.TemplateCount];
        int anyOf30 = 0;
        for (int i = 0; i < n; i++)
        {
            perTemplate[Land.DrawTemplate(out int chance)]++;
            if (chance == 0) anyOf30++;
        }
        double Share(int from) => perTemplate.Skip(from).Take(10).Sum() / (double)n;
        Assert.InRange(Share(0), 0.349 - 0.005, 0.349 + 0.005 + 0.0004);
        Assert.InRange(Share(20), 0.40 - 0.005, 0.40 + 0.005 + 0.0004);
        Assert.InRange(Share(10), 0.25 - 0.005, 0.25 + 0.005 + 0.0004);
        Assert.InRange(anyOf30 / (double)n, 0.0005, 0.0015);
        Assert.All(perTemplate, c => Assert.True(c > 0));
    }

    private static void Press(string name)
    {
        var button = EngineObject.FindObjectsOfType<Button>().First(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
        button.onClick.Invoke();
    }
}
