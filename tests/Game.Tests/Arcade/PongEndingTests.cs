using System.Globalization;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>Whole pong games on the shipped scene: every game ends, whoever plays it, and the paddle answers its keys.</summary>
[Collection("GameStatics")]
public class PongEndingTests
{
    private const int Seeds = 50;

    /// <summary>Game time a game may take at most; an idle player loses in well under two minutes.</summary>
    private const float Bound = 400f;

    public enum Player
    {
        Idle,
        Scripted,
    }

    [Theory]
    [InlineData(Player.Idle)]
    [InlineData(Player.Scripted)]
    public void Every_game_reaches_game_over_within_the_bound_and_the_ball_keeps_its_speed_limits(Player player)
    {
        var locked = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            using var p = new PongWorld(seed: seed);
            int frame = 0;
            float minSideways = float.MaxValue, maxSpeed = 0f;
            bool ended = false;
            try
            {
                ended = p.H.StepUntil(() =>
                {
                    // now and then a press, as a player who only half follows the ball
                    if (player == Player.Scripted && ++frame % 150 == 0) p.Player.PaddleVector();
                    var v = p.BallBody.velocity;
                    if (v != Vector2.Zero)
                    {
                        minSideways = MathF.Min(minSideways, MathF.Abs(v.X));
                        maxSpeed = MathF.Max(maxSpeed, v.Length());
                    }
                    return p.Gm.gameOver;
                }, Bound, "game over");
            }
            catch (Vorbix.Fixtures.HarnessException)
            {
            }
            if (!ended)
                locked.Add(string.Create(CultureInfo.InvariantCulture, $"seed {seed}: {p.Gm.playerScore}:{p.Gm.computerScore}, ball {p.BallBody.velocity} at {p.BallBody.position}"));
            else
            {
                Assert.Equal(10, p.Gm.computerScore);
                Assert.True(minSideways >= BallFizzelPong.MinSidewaysSpeed - 0.05f, $"seed {seed}: the ball's sideways speed fell to {minSideways}");
                Assert.True(maxSpeed <= BallFizzelPong.MaxSpeed + 0.05f, $"seed {seed}: the ball reached {maxSpeed}");
            }
        }
        Assert.True(locked.Count == 0, $"{locked.Count} of {Seeds} games did not end in {Bound} s:\n" + string.Join("\n", locked));
    }

    [Theory]
    [InlineData(KeyCode.W, 1)]
    [InlineData(KeyCode.UpArrow, 1)]
    [InlineData(KeyCode.S, -1)]
    [InlineData(KeyCode.DownArrow, -1)]
    public void The_paddle_moves_while_its_key_is_held_and_stops_soon_after_it_is_let_go(KeyCode key, int sign)
    {
        using var p = new PongWorld();
        var body = p.Player.rigidbody!;
        float y0 = body.position.Y;
        var held = new InputFrame();
        held.HeldKeys.Add(key);
        p.H.Feed(held);
        p.H.Step(0.5f);
        float moved = (body.position.Y - y0) * sign;
        Assert.True(moved > 0.5f, $"{key} moved the paddle {moved} its way in 0.5 s");

        p.H.Feed(new InputFrame());
        p.H.Step(0.5f);
        float stoppedAt = body.position.Y;
        Assert.Equal(0f, body.velocity.Y, 2);
        p.H.Step(0.5f);
        Assert.Equal(stoppedAt, body.position.Y, 2);
        Assert.True(MathF.Abs(stoppedAt - y0) < 4f, "the paddle stays on the court where it was let go");
    }

    [Fact]
    public void Space_is_the_paddle_button_and_does_nothing_while_paused()
    {
        using var p = new PongWorld();
        var press = new InputFrame();
        press.PressedKeys.Add(KeyCode.Space);
        p.H.Feed(press);
        p.H.StepFrames(1);
        Assert.Equal((true, Vector2.UnitY), (p.Player.paddleVector, p.Player.direction));
        p.H.Feed(press);
        p.H.StepFrames(1);
        Assert.Equal((false, -Vector2.UnitY), (p.Player.paddleVector, p.Player.direction));

        p.Gm.PauseGameOn();
        p.H.Feed(press);
        p.H.StepFrames(1);
        Assert.Equal((false, -Vector2.UnitY), (p.Player.paddleVector, p.Player.direction));
    }
}
