using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class PongRulesTests
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(4, 1, 1)]
    [InlineData(8, 2, 2)]
    [InlineData(12, 3, 3)]
    public void Player_points_pay_a_gem_every_4th_and_a_coin_every_other_even_one(int points, int gems, int coins)
    {
        using var p = new PongWorld();
        for (int i = 0; i < points; i++) p.Gm.PlayerScores();

        Assert.Equal((gems, coins), (p.Gm.gems, p.Gm.coins));
        Assert.Equal(points, p.W.Prefs.GetInt("FizzelPongScore"));
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Gm.playerScoreText!.text);
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Gm.gemsTextMenu!.text);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Gm.coinsTextMenu!.text);
    }

    [Fact]
    public void The_game_ends_at_the_computers_tenth_point_and_pays_the_run_once()
    {
        using var p = new PongWorld();
        for (int i = 0; i < 8; i++) p.Gm.PlayerScores();
        for (int i = 0; i < 9; i++) p.Gm.ComputerScores();

        Assert.False(ArcadeWorld.Active(p.Gm.deathMenuLocal));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((p.GemsBefore, p.CoinsBefore), (p.W.Data.gems, p.W.Data.coins));

        p.Gm.ComputerScores();

        Assert.Equal(10, p.Gm.computerScore);
        Assert.Equal("10", p.Gm.computerScoreText!.text);
        Assert.True(ArcadeWorld.Active(p.Gm.deathMenuLocal));
        Assert.False(ArcadeWorld.Active(p.Gm.canvasScore));
        Assert.False(ArcadeWorld.Active(p.Gm.pauseButton));
        Assert.Equal(("8", "2", "2"), (p.Gm.scoreTextLocalDeadMenu!.text, p.Gm.gemsTextLocalDeadMenu!.text, p.Gm.coinsTextLocalDeadMenu!.text));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.02f, p.Gm.audioSources!.volume);
        Assert.Equal((p.GemsBefore + 2, p.CoinsBefore + 2), (p.W.Data.gems, p.W.Data.coins));
        Assert.Equal((p.GemsBefore + 2, p.CoinsBefore + 2), (p.W.ReadFile().gems, p.W.ReadFile().coins));

        // the round after the last point stays frozen
        var ballAt = p.BallBody.position;
        p.H.Step(1f);
        Assert.Equal(ballAt, p.BallBody.position);
    }

    [Fact]
    public void The_best_score_takes_the_last_games_score_at_start_and_rises_as_soon_as_the_score_passes_it()
    {
        using var p = new PongWorld(before: w =>
        {
            w.Prefs.SetInt("FizzelPongScore", 6);
            w.Prefs.SetInt("FizzelPongBestScore", 3);
        });

        Assert.Equal(6, p.W.Prefs.GetInt("FizzelPongBestScore"));
        Assert.Equal("6", p.Gm.bestScoreTextMenu!.text);
        Assert.Equal(0, p.W.Prefs.GetInt("FizzelPongScore"));

        for (int i = 0; i < 6; i++) p.Gm.PlayerScores();
        Assert.Equal(6, p.W.Prefs.GetInt("FizzelPongBestScore"));
        p.Gm.PlayerScores();
        Assert.Equal(7, p.W.Prefs.GetInt("FizzelPongBestScore"));
        Assert.Equal("7", p.Gm.bestScoreTextMenu!.text);
    }

    [Fact]
    public void The_paddle_button_pushes_up_until_the_next_press_and_a_new_round_starts_it_upward_again()
    {
        using var p = new PongWorld();
        p.Gm.ball!.gameObject.SetActive(false); // keep the ball out of the way
        float y0 = p.Player.transform.position.Y;

        p.Player.PaddleVector();
        p.H.Step(0.5f);
        float up = p.Player.transform.position.Y;
        Assert.True(up > y0 + 0.2f, $"the paddle did not go up: {y0} -> {up}");
        p.H.Step(0.2f);
        Assert.True(p.Player.transform.position.Y > up, "the push stopped before the next press");

        p.Player.PaddleVector();
        p.H.Step(1.5f);
        Assert.True(p.Player.transform.position.Y < up, "the second press did not push down");

        p.Gm.StartRound();
        Assert.Equal((Vector2.Zero, false), (p.Player.direction, p.Player.paddleVector));
        Assert.Equal(0f, p.Player.transform.position.Y, 3);
        p.Player.PaddleVector();
        Assert.Equal(Vector2.UnitY, p.Player.direction);
    }

    [Theory]
    [InlineData(-3f, 2f, 3f, -1)] // the ball leaves: back down toward the middle
    [InlineData(-3f, -2f, 3f, 1)] // ... or up toward it
    [InlineData(3f, 0f, 3f, 1)] // the ball comes higher: up after it
    [InlineData(3f, 0f, -3f, -1)] // the ball comes lower: down after it
    public void The_computer_paddle_follows_a_coming_ball_and_drifts_back_to_the_middle_otherwise(float ballVx, float paddleY, float ballY, int way)
    {
        using var p = new PongWorld();
        var ball = p.BallBody;
        ball.gameObject.GetComponent<Collider2D>()!.enabled = false;
        var paddle = p.Computer.rigidbody!;
        paddle.position = new Vector2(paddle.position.X, paddleY);
        ball.position = new Vector2(0, ballY);
        ball.velocity = new Vector2(ballVx, 0);

        p.H.Step(0.3f);

        float moved = paddle.position.Y - paddleY;
        Assert.True(way * moved > 0.05f, $"the paddle moved {moved}");
    }

    [Fact]
    public void The_ball_starts_from_the_middle_with_one_push_of_200_toward_a_side_and_slants_at_least_half_as_much()
    {
        using var p = new PongWorld();
        p.Gm.StartRound();
        p.H.StepFrames(3);
        var v = p.BallBody.velocity;
        float along = 200f * Time.fixedDeltaTime / p.BallBody.mass;

        Assert.Equal(along, MathF.Abs(v.X), 2);
        Assert.InRange(MathF.Abs(v.Y), along * 0.5f - 0.01f, along + 0.01f);
        p.H.Step(0.5f);
        Assert.Equal(v, p.BallBody.velocity); // once, not every step
    }
}

[Collection("GameStatics")]
public class PongFrameTests
{
    [Fact]
    public void Pause_freezes_the_court_and_resume_hides_the_menu_and_the_way_back_hides_the_ball_and_reaches_the_hub()
    {
        using var p = new PongWorld();
        p.Gm.PauseGameOn();
        Assert.True(ArcadeWorld.Active(p.Gm.pauseMenuLocal));
        Assert.Equal(0f, Time.timeScale);
        var at = p.BallBody.position;
        p.H.Step(0.5f);
        Assert.Equal(at, p.BallBody.position);

        p.Gm.PauseGameOff();
        Assert.False(ArcadeWorld.Active(p.Gm.pauseMenuLocal));
        Assert.Equal(1f, Time.timeScale);

        var ball = p.Gm.ball_obj!;
        p.Gm.Load();
        Assert.False(ball.activeSelf);
        Assert.True(p.H.StepUntil(() => p.H.Runtime.Scenes.ActiveScene.name == "Zelvo_MainMenu", 5f, "the hub"));
    }

    [Fact]
    public void The_first_game_shows_the_info_panel_with_time_stopped_until_it_is_closed()
    {
        using var p = new PongWorld(infoSeen: false);
        Assert.True(ArcadeWorld.Active(p.Gm.menuInfo));
        Assert.False(ArcadeWorld.Active(p.Gm.canvasScore));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, p.W.Prefs.GetInt("infoMiniGame5"));

        p.Gm.InfoOff();
        p.H.Step(0.5f);
        Assert.NotEqual(System.Numerics.Vector2.Zero, p.BallBody.position);
    }
}
