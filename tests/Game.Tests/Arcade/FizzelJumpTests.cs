using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class FizzelJumpTests
{
    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(10, 1, 1)]
    [InlineData(25, 2, 3)]
    public void Every_fifth_point_pays_a_coin_and_every_tenth_a_gem_instead(int points, int gems, int coins)
    {
        using var j = new JumpWorld();
        j.W.Prefs.SetInt("NumberOfGems", 7);
        j.W.Prefs.SetInt("NumberOfCoins", 4);

        for (int i = 0; i < points; i++) j.Follow.StatsRenewal();

        Assert.Equal((points, gems, coins), (j.Score, j.W.Prefs.GetInt("GemsFiizzelJump"), j.W.Prefs.GetInt("CoinsFiizzelJump")));
        Assert.Equal((7 + gems, 4 + coins), (j.W.Prefs.GetInt("NumberOfGems"), j.W.Prefs.GetInt("NumberOfCoins")));
        var f = j.Follow;
        Assert.Equal((points.ToString(), points.ToString(), gems.ToString(), coins.ToString()),
            (f.scoreTextMenu!.text, f.bestScoreTextMenu!.text, f.gemsTextMenu!.text, f.coinsTextMenu!.text));

        f.GameOver();

        Assert.Equal((50 + gems, coins, gems, coins), (j.W.Data.gems, j.W.Data.coins, j.W.Data.countGemsEarned, j.W.Data.countCoinsEarned));
        var file = j.W.ReadFile();
        Assert.Equal((50 + gems, coins), (file.gems, file.coins));
    }

    [Fact]
    public void The_best_score_rises_as_soon_as_the_score_reaches_it_and_survives_the_next_run()
    {
        using var j = new JumpWorld();
        j.W.Prefs.SetInt("MiniGame1BestScore", 3);
        j.Start();
        Assert.Equal("3", j.Follow.bestScoreTextMenu!.text);

        j.Follow.StatsRenewal();
        j.Follow.StatsRenewal();
        Assert.Equal(3, j.W.Prefs.GetInt("MiniGame1BestScore"));
        j.Follow.StatsRenewal();
        j.Follow.StatsRenewal();
        Assert.Equal(4, j.W.Prefs.GetInt("MiniGame1BestScore"));
        Assert.Equal("4", j.Follow.bestScoreTextMenu!.text);

        j.W.Prefs.SetInt("GemsFiizzelJump", 9);
        j.W.Prefs.SetInt("CoinsFiizzelJump", 9);
        j.Follow.RepeatLevel();
        j.W.H.StepFrames(1);
        j.Start();
        Assert.Equal((0, 0, 0, 4), (j.Score, j.W.Prefs.GetInt("GemsFiizzelJump"), j.W.Prefs.GetInt("CoinsFiizzelJump"),
            j.W.Prefs.GetInt("MiniGame1BestScore")));
        Assert.Equal("4", j.Follow.bestScoreTextMenu!.text);
    }

    [Theory]
    [InlineData(-7.3f, -7.24f)]
    [InlineData(-7.24f, -7.24f)]
    [InlineData(-7.2f, -7.2f)]
    [InlineData(7.1f, 7.1f)]
    [InlineData(7.24f, 7.24f)]
    [InlineData(9f, 7.24f)]
    public void The_figure_is_put_back_inside_the_field_in_the_first_frame_it_passes_a_bound(float x, float expected)
    {
        using var j = new JumpWorld();
        j.Place(new Vector2(x, 0));

        j.Frame();

        Assert.Equal(expected, j.Player.transform.position.X, 3);
        Assert.Equal(0f, j.Player.transform.position.Z);
    }

    [Theory]
    [InlineData(0.5f, 15f, true)]
    [InlineData(-0.2f, -6f, false)]
    [InlineData(0f, 0f, null)]
    public void The_tilt_sets_the_sideways_speed_and_mirrors_the_picture(float tilt, float speedX, bool? mirrored)
    {
        using var j = new JumpWorld();
        var sprite = j.Player.spriteRenderer!;
        foreach (bool before in new[] { false, true })
        {
            sprite.flipX = before;
            j.Tilt(tilt);
            j.W.H.StepFrames(2);
            Assert.Equal(speedX, j.Player.DoodleRigid!.velocity.X, 3);
            Assert.Equal(mirrored ?? before, sprite.flipX);
        }
    }

    [Theory]
    [InlineData(KeyCode.A, KeyCode.D)]
    [InlineData(KeyCode.LeftArrow, KeyCode.RightArrow)]
    public void A_and_D_or_the_arrows_move_the_figure_sideways_at_most_at_its_speed(KeyCode leftKey, KeyCode rightKey)
    {
        using var j = new JumpWorld();
        float x0 = j.Player.transform.position.X;
        for (int i = 0; i < 12; i++) j.Frame(rightKey);
        float right = j.Player.transform.position.X - x0;
        // 12 frames of 1/60 s hold at most 11 physics steps of 1/50 s at 15 units a second
        Assert.InRange(right, 2f, 11 * 15f / 50f + 1e-3f);
        for (int i = 0; i < 6; i++) j.Frame(leftKey, rightKey);
        Assert.True(j.Player.transform.position.X < x0 + right, "left wins over right");
        Assert.Equal(0f, j.Player.DoodleRigid!.velocity.X);
    }

    [Fact]
    public void Platforms_left_below_the_view_go_back_up_by_31_5_within_the_field_and_score()
    {
        using var j = new JumpWorld();
        var before = j.Platforms.ToDictionary(p => p.id, p => p.transform.position.Y);
        j.Player.DoodleRigid!.simulated = false;
        var cam = j.Follow.transform;

        // the camera climbs 35 units as if the player did: the death zone sweeps past every platform once
        for (int i = 0; i < 175; i++)
        {
            cam.position = cam.position with { Y = cam.position.Y + 0.2f };
            j.Frame();
        }

        Assert.Equal(7, j.Score);
        foreach (var p in j.Platforms)
        {
            Assert.Equal(before[p.id] + 31.5f, p.transform.position.Y, 3);
            Assert.InRange(p.transform.position.X, -7.35f, 7.35f);
            Assert.Equal(0f, p.transform.position.Z);
        }
        Assert.True(j.Platforms.Select(p => p.transform.position.X).Distinct().Count() > 3, "new places are drawn at random");
    }

    [Fact]
    public void A_platform_bounces_a_falling_figure_but_lets_a_rising_one_through()
    {
        using var j = new JumpWorld();
        var p1 = j.Platforms[1].transform.position;
        j.Place(new Vector2(p1.X, p1.Y - 2));
        j.Player.DoodleRigid!.velocity = new Vector2(0, 15);
        j.W.H.StepUntil(() => j.Player.transform.position.Y > p1.Y + 1, 2, "the figure rose through the platform");
        j.W.H.StepUntil(() => j.Player.DoodleRigid!.velocity.Y < 0, 3, "the figure turns back");
        j.W.H.StepUntil(() => j.Player.DoodleRigid!.velocity.Y > 0, 3, "the figure bounces");
        Assert.Equal(FizzelJumpBuilder.ForceJump, j.Player.DoodleRigid!.velocity.Y, 0);
        Assert.True(j.Player.transform.position.Y > p1.Y, "it bounced on top of the platform");
    }

    [Fact]
    public void Falling_into_the_death_zone_ends_the_game_once_and_a_second_touch_pays_nothing()
    {
        using var j = new JumpWorld();
        for (int i = 0; i < 10; i++) j.Follow.StatsRenewal();
        j.W.Prefs.SetInt("CoinsFiizzelJump", 4);
        var music = j.Follow.audioSources!;

        j.Fall();

        var p = j.Player;
        Assert.Equal((true, false, false), (p.dead, p.DoodleRigid!.simulated, p.GetComponent<Collider2D>()!.enabled));
        Assert.True(p.anim!.GetBool("DeathOn"));
        Assert.True(j.Follow.gameOverCalled);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, music.volume);
        Assert.True(ArcadeWorld.Active(j.Follow.deathMenuLocal));
        Assert.False(ArcadeWorld.Active(j.Follow.canvasScore));
        Assert.False(ArcadeWorld.Active(j.Follow.pauseButton));
        Assert.Equal(("10", "1", "4"), (j.Follow.scoreTextLocalDeadMenu!.text, j.Follow.gemsTextLocalDeadMenu!.text,
            j.Follow.coinsTextLocalDeadMenu!.text));
        Assert.Equal((51, 4), (j.W.Data.gems, j.W.Data.coins));

        // the figure touches the zone again, and the game is told to end again: nothing more is paid
        p.DoodleRigid!.simulated = true;
        p.GetComponent<Collider2D>()!.enabled = true;
        j.W.H.StepFrames(5);
        j.Follow.GameOver();
        Assert.Equal((51, 4, 51, 4), (j.W.Data.gems, j.W.Data.coins, j.W.ReadFile().gems, j.W.ReadFile().coins));

        // the death clip hides the figure; the death menu's animation then stops time behind it
        j.W.H.StepFrames(30);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_whole_run_climbs_scores_dies_pays_into_the_arcade_save_and_returns_to_the_hub()
    {
        using var j = new JumpWorld(infoSeen: false);
        Assert.True(ArcadeWorld.Active(j.Follow.menuInfo));
        Assert.Equal(0f, Time.timeScale);
        j.W.H.StepFrames(30);
        var start = j.Player.transform.position;
        Assert.Equal(start, j.Player.transform.position);

        // the info panel's close button starts play
        var ui = j.Follow.menuInfo!.GetComponentInChildren<Vorbix.Engine.UI.Button>()!;
        ui.onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ArcadeWorld.Active(j.Follow.canvasScore));
        Assert.True(ArcadeWorld.Active(j.Follow.pauseButton));
        Assert.False(ArcadeWorld.Active(j.Follow.menuInfo));

        j.Climb(12);
        float camY = j.Follow.transform.position.Y;
        Assert.True(camY > 10, $"the camera rose with the player to {camY}");

        j.Fall();
        int score = j.Score;
        Assert.True(score >= 12);
        int gems = score / 10, coins = (score + 5) / 10;
        Assert.Equal((gems, coins), (j.W.Prefs.GetInt("GemsFiizzelJump"), j.W.Prefs.GetInt("CoinsFiizzelJump")));
        Assert.Equal(score, j.W.Prefs.GetInt("MiniGame1BestScore"));
        Assert.Equal((50 + gems, coins), (j.W.ReadFile().gems, j.W.ReadFile().coins));
        Assert.True(j.Follow.transform.position.Y >= camY, "the camera never moves down");

        j.W.H.StepFrames(30);
        var home = j.Follow.deathMenuLocal!.transform.Find("HomeButton")!.GetComponent<Vorbix.Engine.UI.Button>()!;
        home.onClick.Invoke();
        j.W.H.StepFrames(2);
        Assert.Equal("Zelvo_MainMenu", j.W.H.Runtime.Scenes.ActiveScene.name);
        Assert.Equal(1f, Time.timeScale);
        var hub = EngineObject.FindObjectOfType<AllScript>()!;
        Assert.Equal((50 + gems).ToString(), hub.gems_Text[0].text);
    }

    [Fact]
    public void Pause_holds_the_figure_and_the_pause_menu_leads_back_to_the_hub()
    {
        using var j = new JumpWorld();
        j.W.H.StepFrames(10);
        j.Follow.PauseGameOn();
        var held = j.Player.transform.position;
        j.W.H.StepFrames(20);
        Assert.Equal(held, j.Player.transform.position);
        Assert.True(ArcadeWorld.Active(j.Follow.pauseMenuLocal));
        Assert.False(j.Follow.audioSources!.isPlaying);

        j.Follow.Load();
        Assert.False(j.Player.gameObject.activeSelf);
        j.W.H.StepUntil(() => j.W.H.Runtime.Scenes.ActiveScene.name == "Zelvo_MainMenu", 5, "back on the hub");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_game_moves_the_banner_to_gameplay_asks_for_an_interstitial_at_death_and_hides_the_banner_on_the_way_out()
    {
        using var ads = new AdsWorld();
        var manager = ads.StartManager();
        manager.SwapBannerPosition(BannerConfig.otherMenu);
        ads.H.Runtime.Scenes.Register(FizzelJumpBuilder.Name, FizzelJumpBuilder.Build);
        ads.H.Runtime.Scenes.Register("Zelvo_MainMenu", () => new GameObject("Hub"));
        ads.H.Prefs.SetInt("infoMiniGame1", 1);
        ArcadeHubBuilder.KeptArcadeProfile();

        ads.H.Load(FizzelJumpBuilder.Name);
        ads.H.StepFrames(2);
        Assert.Equal(BannerConfig.gameplay, manager.currentBannerConfig);

        foreach (var p in EngineObject.FindObjectOfType<Doodle>()!.platformArray) p!.SetActive(false);
        ads.H.StepUntil(() => EngineObject.FindObjectOfType<CameraFollow>()!.gameOverCalled, 10, "game over");
        Assert.Equal("Doodle.Die", manager.lastShowCaller);

        int hides = ads.Sdk.Count("HideBanner");
        EngineObject.FindObjectOfType<CameraFollow>()!.BackToMainMenu();
        Assert.Equal(hides + 1, ads.Sdk.Count("HideBanner"));
    }
}
