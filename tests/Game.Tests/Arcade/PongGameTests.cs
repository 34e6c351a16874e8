using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class PongGameTests
{
    private static (int gems, int coins) Expected(int points)
    {
        int gems = 0, coins = 0;
        for (int s = 1; s <= points; s++)
        {
            if (s % 4 == 0) gems++;
            else if (s % 2 == 0) coins++;
        }
        return (gems, coins);
    }

    [Fact]
    public void A_whole_game_played_by_the_physics_ends_at_ten_computer_points_and_pays_the_players_points()
    {
        using var p = new PongWorld();
        p.Player.PaddleVector();
        int presses = 1;
        p.H.StepUntil(() =>
        {
            // A press now and then, as a player would, so both sides win points.
            if (Time.frameCount % 150 == 0)
            {
                p.Player.PaddleVector();
                presses++;
            }
            return ArcadeWorld.Active(p.Gm.deathMenuLocal);
        }, 900f, "the computer's tenth point");

        Assert.Equal(10, p.Gm.computerScore);
        Assert.Equal(0f, Time.timeScale);
        int points = p.Gm.playerScore;
        Assert.Equal(points, p.W.Prefs.GetInt("FizzelPongScore"));
        var (gems, coins) = Expected(points);
        Assert.Equal((gems, coins), (p.Gm.gems, p.Gm.coins));
        Assert.Equal((p.GemsBefore + gems, p.CoinsBefore + coins), (p.W.ReadFile().gems, p.W.ReadFile().coins));
        Assert.True(presses > 1);

        // retry starts a fresh game on the same scene
        p.Gm.RepeatLevel();
        p.H.StepFrames(3);
        var again = EngineObject.FindObjectOfType<GameManagerFizzelPong>()!;
        Assert.NotSame(p.Gm, again);
        Assert.Equal((0, 0), (again.playerScore, again.computerScore));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(System.Math.Max(points, 0), p.W.Prefs.GetInt("FizzelPongBestScore"));
    }
}
