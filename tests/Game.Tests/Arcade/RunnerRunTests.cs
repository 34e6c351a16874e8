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

    /// <summary>Seconds the bot plays before it runs into a barrier, capped at <paramref name="cap"/>.</summary>
    private static float Survival(int fps, int seed, float cap)
    {
        using var r = new RunnerWorld(seed: seed);
        r.H.Fps = fps;
        float start = Time.time;
        try
        {
            r.H.StepUntil(() =>
            {
                Play(r);
                return r.Player.gameOverCalled;
            }, cap, "game over");
        }
        catch (Vorbix.Fixtures.HarnessException)
        {
            // played the whole time without a fall
        }
        return Time.time - start;
    }

    [Fact]
    public void The_run_bot_survives_as_long_at_120_fps_as_at_60()
    {
        const float cap = 120f;
        float at60 = Survival(60, 3, cap), at120 = Survival(120, 3, cap);
        Assert.True(at60 >= cap - 0.1f, $"the bot should last the whole {cap} s at 60 fps, fell after {at60:0.0} s");
        Assert.True(at120 >= cap - 0.1f, $"at 120 fps the bot fell after {at120:0.0} s (at 60: {at60:0.0} s)");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void The_ground_scrolls_the_same_distance_per_second_at_any_frame_rate(int fps)
    {
        using var r = new RunnerWorld(templates: RunnerWorld.Sequence(RunnerWorld.Plain));
        r.H.Fps = fps;
        // every piece moves alike: each frame adds the step of a piece seen in the frame before
        var last = r.Pieces.ToDictionary(l => l, l => l.transform.position.X);
        float distance = 0f;
        for (int frame = 0; frame < fps * 10; frame++)
        {
            r.H.StepFrames(1);
            var now = r.Pieces.ToDictionary(l => l, l => l.transform.position.X);
            var both = now.Keys.First(last.ContainsKey);
            distance += last[both] - now[both];
            last = now;
        }

        // 0.1 a frame at 60 fps: 60 units in 10 s
        Assert.InRange(distance, 60f * 0.98f, 60f * 1.02f);
        Assert.False(r.Player.gameOverCalled);
    }
}
