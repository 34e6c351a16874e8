using System.Globalization;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class BirdRulesTests
{
    [Fact]
    public void A_flap_sets_the_upward_speed_to_5_whatever_the_fall_and_gravity_pulls_from_there()
    {
        using var b = new BirdWorld();
        for (int i = 0; i < 20; i++) b.Frame();
        Assert.True(b.Bird.direction.Y < -2f, "the bird did not fall");
        float before = b.BirdAt.Y;

        b.Frame(flap: true);

        float dt = 1f / 60f;
        Assert.Equal(5f - 9.81f * dt, b.Bird.direction.Y, 4);
        Assert.Equal(before + b.Bird.direction.Y * dt, b.BirdAt.Y, 4);
        Assert.Equal(b.Bird.direction.Y * 5f, NormalisedZ(b.Bird.transform.eulerAngles.Z), 2);
    }

    private static float NormalisedZ(float z) => z > 180 ? z - 360 : z;

    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(10, 1, 1)]
    [InlineData(25, 2, 3)]
    public void Gaps_pay_a_gem_every_10th_and_a_coin_every_other_5th(int gaps, int gems, int coins)
    {
        using var b = new BirdWorld();
        for (int i = 0; i < gaps; i++) b.Gm.IncreaseScore();

        Assert.Equal((gems, coins), (b.Gm.gems, b.Gm.coins));
        Assert.Equal(gaps, b.W.Prefs.GetInt("ZelvoBirdScore"));
        Assert.Equal(gaps.ToString(CultureInfo.InvariantCulture), b.Gm.scoreTextMenu!.text);
        Assert.Equal((gems.ToString(CultureInfo.InvariantCulture), coins.ToString(CultureInfo.InvariantCulture)),
            (b.Gm.gemsTextMenu!.text, b.Gm.coinsTextMenu!.text));
    }

    [Fact]
    public void Resuming_from_the_pause_menu_puts_the_bird_back_at_height_0_at_rest()
    {
        using var b = new BirdWorld();
        for (int i = 0; i < 15; i++) b.Frame();
        b.Gm.PauseGameOn();
        Assert.True(ArcadeWorld.Active(b.Gm.pauseMenuLocal));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(b.Bird.enabled);
        var held = b.BirdAt;
        b.Frame(flap: true);
        Assert.Equal(held, b.BirdAt);

        b.Gm.PauseGameOff();

        Assert.Equal((0f, Vector3.Zero, false), (b.BirdAt.Y, b.Bird.direction, b.Bird.dead));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Pipes_come_once_a_second_with_the_gap_raised_between_minus_1_and_2_and_go_past_the_left_side()
    {
        using var b = new BirdWorld();
        // the bird out of the way
        b.Bird.enabled = false;
        b.Gm.bird!.GetComponent<Collider2D>()!.enabled = false;
        var spawner = EngineObject.FindObjectOfType<SpawnerZelvoBird>()!;
        var seen = new Dictionary<PipesZelvoBird, float>();
        for (int frame = 0; frame < 60 * 6 + 30; frame++)
        {
            b.Frame();
            foreach (var pipes in b.Pipes)
                if (!seen.ContainsKey(pipes)) seen[pipes] = pipes.transform.position.Y - spawner.transform.position.Y;
        }

        Assert.Equal(6, seen.Count);
        Assert.All(seen.Values, raise => Assert.InRange(raise, -1f, 2f));
        Assert.True(seen.Values.Distinct().Count() > 1, "every gap at one height");
        Assert.True(b.Pipes.Length < 6, "no pipe pair went away past the left side");
    }

    [Fact]
    public void A_second_pipe_touch_after_death_pays_nothing_more()
    {
        using var b = new BirdWorld();
        for (int i = 0; i < 10; i++) b.Gm.IncreaseScore();

        b.Gm.GameOver();
        b.Gm.GameOver();

        Assert.Equal((b.GemsBefore + 1, b.CoinsBefore + 1), (b.W.Data.gems, b.W.Data.coins));
        Assert.True(ArcadeWorld.Active(b.Gm.deathMenuLocal));
        Assert.False(ArcadeWorld.Active(b.Gm.canvasScore));
        Assert.Equal(("10", "1", "1"), (b.Gm.scoreTextLocalDeadMenu!.text, b.Gm.gemsTextLocalDeadMenu!.text, b.Gm.coinsTextLocalDeadMenu!.text));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.02f, b.Gm.audioSources!.volume);
        Assert.False(b.Bird.enabled);
        Assert.False(b.Gm.bird!.GetComponent<Collider2D>()!.enabled);
        Assert.False(b.Gm.bird!.GetComponent<Rigidbody2D>()!.simulated);
    }

    [Fact]
    public void A_respawn_continues_the_run_and_its_next_game_over_pays_only_what_it_added()
    {
        using var b = new BirdWorld();
        for (int i = 0; i < 10; i++) b.Gm.IncreaseScore();
        b.Gm.GameOver();
        b.Gm.OfferRespawn();
        Assert.True(ArcadeWorld.Active(b.Gm.respawnRewardMenu));

        b.Gm.Respawn();

        Assert.False(ArcadeWorld.Active(b.Gm.respawnRewardMenu));
        Assert.Equal((1f, true, Vector3.Zero), (Time.timeScale, b.Bird.enabled, b.BirdAt));
        Assert.True(b.Gm.bird!.GetComponent<Collider2D>()!.enabled);
        Assert.Empty(b.Pipes);
        for (int i = 0; i < 10; i++) b.Gm.IncreaseScore();
        Assert.Equal((20, 2, 2), (b.W.Prefs.GetInt("ZelvoBirdScore"), b.Gm.gems, b.Gm.coins));

        b.Gm.GameOver();

        Assert.Equal((b.GemsBefore + 2, b.CoinsBefore + 2), (b.W.Data.gems, b.W.Data.coins));
        Assert.Equal("20", b.Gm.scoreTextLocalDeadMenu!.text);
    }

    [Fact]
    public void The_best_score_shown_after_a_retry_includes_the_run_just_ended()
    {
        using var b = new BirdWorld(before: w => w.Prefs.SetInt("ZelvoBirdBestScore", 2));
        Assert.Equal("2", b.Gm.bestScoreTextMenu!.text);
        for (int i = 0; i < 3; i++) b.Gm.IncreaseScore();
        Assert.Equal(2, b.W.Prefs.GetInt("ZelvoBirdBestScore")); // not raised during the run
        b.Gm.GameOver();

        b.Gm.RepeatLevel();
        b.H.StepFrames(3);

        Assert.Equal("3", b.Gm.bestScoreTextMenu!.text);
        Assert.Equal("0", b.Gm.scoreTextMenu!.text);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_first_run_shows_the_info_panel_frozen_and_its_close_button_starts_play()
    {
        using var b = new BirdWorld(infoSeen: false);
        Assert.True(ArcadeWorld.Active(b.Gm.menuInfo));
        Assert.False(ArcadeWorld.Active(b.Gm.pauseButton));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, b.W.Prefs.GetInt("infoMiniGame4"));

        b.Gm.InfoOff();

        Assert.Equal(1f, Time.timeScale);
    }
}
