/*
 * Drives tweens frame by frame through a private EngineRuntime and checks what Restart does to one
 * that is running, complete or killed. Time advances only when Frames calls Tick, at 60 frames a
 * second, so the expected positions follow from frame counts: a delay of 0.5 seconds is 30 frames
 * and a move of one second is 60.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Tweening;

/// <summary>A tween played again: from wherever it stood, it runs its delay, start values and completion anew.</summary>
public sealed class TweenRestartTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-tween-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(1f / 60f);
    }

    public static TheoryData<string> Stands => new() { "running", "complete", "killed", "killed by its object" };

    [Theory]
    [MemberData(nameof(Stands))]
    public void A_restarted_tween_runs_its_delay_and_its_whole_way_again_from_where_the_value_is(string stand)
    {
        var tr = new GameObject("box").transform;
        int starts = 0, completions = 0;
        var t = tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => starts++).OnComplete(() => completions++);
        // The whole play takes 90 frames, so 120 leaves it complete, while 60 stops half way
        // through the move.
        Frames(stand == "complete" ? 120 : 60);
        switch (stand)
        {
            case "killed": t.Kill(); break;
            case "killed by its object": Tweens.Kill(tr.gameObject); break;
        }
        Frames(2);
        tr.position = new Vector3(-10, 0, 0);
        int completedBefore = completions;

        t.Restart();
        // One frame short of the 30-frame delay, so the box must not have moved yet.
        Frames(29);
        Assert.Equal(-10f, tr.position.X, 4); // still in its delay
        Frames(31); // half way from where it was when it started again
        Assert.Equal(0f, tr.position.X, 1);
        Frames(40);

        Assert.Equal(10f, tr.position.X, 4);
        Assert.Equal(2, starts);
        Assert.Equal(completedBefore + 1, completions);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_tween_restarted_by_its_own_completion_goes_on_playing()
    {
        var tr = new GameObject("box").transform;
        int completions = 0;
        Tween? t = null;
        t = tr.TweenScale(2f, 0.25f).OnComplete(() =>
        {
            if (++completions < 3) t!.Restart();
        });
        // A play of 0.25 seconds takes 15 frames, so 20 frames hold one completion and the next 40
        // hold the other two.
        Frames(20);
        Assert.Equal(1, completions); // its end, then straight into the second play
        Assert.True(t.IsActive);
        Frames(40);
        Assert.Equal(3, completions);
        Assert.False(t.IsActive);

        // Killed with its end jumped to, a restart in that completion keeps it alive as well.
        t.Restart();
        // Set back to 1 so that the kill's completion counts to 2 and restarts, and the one after
        // it counts to 3 and stops.
        completions = 1;
        Frames(1);
        t.Kill(complete: true);
        Assert.True(t.IsActive);
        Frames(20);
        Assert.Equal(3, completions);
    }

    [Fact]
    public void Restarting_one_tween_again_and_again_allocates_nothing()
    {
        var tr = new GameObject("box").transform;
        var t = tr.TweenMove(new Vector3(3, 0, 0), 0.1f);
        // A play to the end, a restart and a second play come before measuring, to keep first-use
        // allocations out of the count.
        Frames(10);
        t.Restart();
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            t.Restart();
            // The play lasts 6 frames, so restarts alternate between one caught mid-play, after 3
            // frames, and one already complete, after 10.
            Frames(i % 2 == 0 ? 3 : 10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Restart());
    }
}
