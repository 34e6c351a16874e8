using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class BirdGameTests
{
    [Fact]
    public void A_whole_run_through_a_dozen_gaps_ends_when_the_bird_is_let_fall_and_pays_a_gem_and_a_coin()
    {
        using var b = new BirdWorld();
        const int Goal = 12;
        int frames = 0;
        while (b.W.Prefs.GetInt("ZelvoBirdScore") < Goal)
        {
            Assert.False(b.Gm.gameOverCalled, $"the autopilot hit a pipe at score {b.W.Prefs.GetInt("ZelvoBirdScore")}");
            Assert.True(++frames < 60 * 40, "the run took too long");
            b.Frame(flap: Autopilot(b));
        }

        // hands off: the bird falls onto a pipe or the ground
        Assert.True(b.H.StepUntil(() => b.Gm.gameOverCalled, 5f, "the fall to the ground"));

        int score = b.W.Prefs.GetInt("ZelvoBirdScore");
        Assert.InRange(score, Goal, Goal + 1);
        Assert.True(ArcadeWorld.Active(b.Gm.deathMenuLocal));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal((b.GemsBefore + 1, b.CoinsBefore + 1), (b.W.ReadFile().gems, b.W.ReadFile().coins));
    }

    /// <summary>Flaps whenever the bird is below the middle of the gap it is flying through or toward.</summary>
    internal static bool Autopilot(BirdWorld b)
    {
        float x = b.BirdAt.X;
        float target = 0f;
        float best = float.MaxValue;
        foreach (var pipes in b.Pipes)
        {
            float ahead = pipes.transform.position.X - x;
            if (ahead > -0.9f && ahead < best)
            {
                best = ahead;
                target = pipes.transform.position.Y;
            }
        }
        return b.BirdAt.Y < target - 0.3f;
    }
}
