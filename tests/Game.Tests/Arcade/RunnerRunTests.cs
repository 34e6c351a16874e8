using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>Whole runs of the shipped scene, played by a small bot that jumps what lies ahead.</summary>
[Collection("GameStatics")]
public class RunnerRunTests
{
    /// <summary>One frame of play: a ground jump before a barrier, and the air jump over a tall one.</summary>
    private static void Play(RunnerWorld r)
    {
        var player = r.Player;
        float px = player.transform.position.X;
        var ahead = GameObject.FindGameObjectsWithTag(PlayerFizzelRun.BarrierTag)
            .Select(b => (x: b.transform.position.X - px, h: b.GetComponent<SpriteRenderer>()!.size.Y))
            .Where(b => b.x > 0).OrderBy(b => b.x).FirstOrDefault();
        if (ahead.h <= 0) return;
        bool tall = ahead.h > 1f;
        if (player.isGround && ahead.x > 0.9f && ahead.x < (tall ? 2.4f : 1.7f)) player.Jump();
        else if (!player.isGround && !player.doubleJump && tall && ahead.x < 1.6f && r.Velocity.Y < 3.5f) player.Jump();
    }

    [Theory]
    [InlineData(3, 15)]
    [InlineData(8, 25)]
    public void A_played_run_scores_every_piece_that_scrolls_out_and_pays_what_it_picked_up_when_it_ends_on_a_barrier(int seed, int playUntil)
    {
        using var r = new RunnerWorld(seed: seed);
        int gemsBefore = r.W.Data.gems, coinsBefore = r.W.Data.coins;
        var seen = new HashSet<Land>();
        int gone = 0;
        void Count()
        {
            foreach (var l in r.Pieces) seen.Add(l);
            gone += seen.RemoveWhere(l => l == null);
        }

        // played well for a while, then left to run into the next barrier
        Assert.True(r.H.StepUntil(() =>
        {
            Count();
            if (r.Score < playUntil) Play(r);
            return r.Player.gameOverCalled;
        }, 600f, "game over"));
        r.H.StepFrames(2);
        Count();

        Assert.Equal(gone, r.Score);
        Assert.InRange(r.Score, playUntil, playUntil + 1);
        Assert.Equal(r.Score, r.Best);
        Assert.True(PlayerFizzelRun.gems > 0 && PlayerFizzelRun.coins > 0, "the run picked things up");
        var file = r.W.ReadFile();
        Assert.Equal((gemsBefore + PlayerFizzelRun.gems, coinsBefore + PlayerFizzelRun.coins), (file.gems, file.coins));
        Assert.Equal((PlayerFizzelRun.gems, PlayerFizzelRun.coins), (file.countGemsEarned, file.countCoinsEarned));
        Assert.True(ArcadeWorld.Active(r.Player.deathMenuLocal));
        Assert.Equal(r.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Player.scoreTextLocalDeadMenu!.text);
        Assert.Empty(r.H.UnexpectedExceptions());
    }
}
