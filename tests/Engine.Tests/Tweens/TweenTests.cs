/*
 * Tests easing curves, tweens, sequences and the tween shortcuts on transforms and plain values.
 * Nothing moves by itself: a test creates tweens, steps the runtime with Seconds or Frames, and
 * reads the values the tweens wrote. Callbacks and counters captured by the lambdas record how
 * often a tween started or completed. Positions checked in mid-play depend on a fixed step of 1/60
 * second, so a change of step means working out the frame counts again.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own runtime, an in-memory
    /// preference store and a data folder whose name is unique.
    /// </summary>
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-tween-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote no data still ends cleanly.
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Seconds(float s)
    {
        // Rounds to the nearest whole frame, so float error cannot drop one: 0.25 seconds is 15
        // frames and 0.2 is 12.
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) rt.Tick(1f / 60f);
    }

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// At t = 0.5 the quadratic gives 0.5 * 0.5 = 0.25, its mirror image 1 - 0.25 = 0.75, and the
    /// cubic 0.125. The sine curve is symmetric about its middle, so it gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBackOvershootsBeforeSettling()
    {
        // Samples the curve at 101 points, 0.00 to 1.00. A curve that never passed its end value
        // would peak at 1.
        float peak = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f);
    }

    [Fact]
    public void MoveReachesItsEndAndCompletesOnce()
    {
        var tr = new GameObject("box").transform;
        int completed = 0;
        tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Seconds(0.5f);
        Assert.InRange(tr.position.X, 4.5f, 5.5f);
        // Runs half a second past the end, so a completion that fired twice would show in the
        // counter. The finished tween must also have left the runtime's list.
        Seconds(1f);
        Assert.Equal(10f, tr.position.X, 4);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void RotationPastFullTurnsIsInterpolatedAsAngles()
    {
        var tr = new GameObject("spinner").transform;
        var seen = new List<float>();
        // 720 degrees is the same orientation as 0, so interpolating between orientations would
        // not turn the object at all.
        tr.TweenRotate(new Vector3(0, 720, 0), 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 60; i++)
        {
            rt.Tick(1f / 60f);
            seen.Add(tr.localEulerAngles.Y);
        }
        // Two full turns pass 180 degrees twice on the way.
        Assert.Equal(2, seen.Zip(seen.Skip(1)).Count(p => p.First < 180f && p.Second >= 180f));
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        // Starts outside the 0 to 1 range, so a value that was never written cannot pass for a
        // result.
        float v = -1;
        // The duration is for one loop: 0.5 seconds up to 1, then 0.5 seconds back to 0.
        Tweens.Value(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Seconds(0.5f);
        Assert.Equal(1f, v, 2);
        Seconds(0.5f);
        Assert.Equal(0f, v, 2);
    }

    [Fact]
    public void SequenceAppendsJoinsWaitsAndCallsBack()
    {
        var log = new List<string>();
        float a = 0, b = 0;
        var s = Tweens.Sequence();
        // The joined values share the first 0.5 seconds, the interval lasts until 1.0, and the
        // callback and completion follow. The checks fall at 0.25, 0.75 (inside the interval, so
        // the log is still empty) and 1.25 seconds.
        s.Append(Tweens.Value(0, 1, 0.5f, x => a = x))
            .Join(Tweens.Value(0, 1, 0.5f, x => b = x))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + a))
            .OnComplete(() => log.Add("done"));
        Seconds(0.25f);
        Assert.True(a > 0 && b > 0 && a < 1, "joined tweens run together");
        Seconds(0.5f);
        Assert.Equal(1f, a, 3);
        Assert.Empty(log);
        Seconds(0.5f);
        // The callback logs the value of a as it fires, which shows that the first tween had fully
        // reached 1 by then.
        Assert.Equal(["cb@1", "done"], log);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPausedAndScaledOnesWait()
    {
        float scaled = 0, unscaled = 0;
        Tweens.Value(0, 1, 0.5f, x => scaled = x).SetEase(Ease.Linear);
        Tweens.Value(0, 1, 0.5f, x => unscaled = x).SetEase(Ease.Linear).SetUpdate(true);
        // A factor of zero holds back the tween on scaled time, while the one given
        // SetUpdate(true) goes on.
        Time.adTimeFactor = 0f;
        Seconds(1f);
        Assert.Equal(1f, unscaled, 3);
        Assert.Equal(0f, scaled, 3);
    }

    [Fact]
    public void KillStopsAndDestroyingTheLinkedObjectStops()
    {
        var go = new GameObject("panel");
        var t1 = go.transform.TweenScale(2f, 1f);
        var t2 = Tweens.Value(0, 1, 1f, _ => { }).SetLink(go);
        Seconds(0.2f);
        // Taken just before the kill, part way through the scaling, so a tween that still ran
        // would change it during the next 12 frames.
        var scale = go.transform.localScale;
        t1.Kill();
        Seconds(0.2f);
        Assert.Equal(scale, go.transform.localScale);
        // The second tween drives no object, so the link alone ties its life to the panel.
        EngineObject.Destroy(go);
        Seconds(0.1f);
        Assert.False(t2.IsActive);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        float v = 0;
        bool done = false;
        var t = Tweens.Value(0, 5, 1f, x => v = x).OnComplete(() => done = true);
        // No frame has run yet, so the kill itself has to write the end value and call the
        // completion.
        t.Kill(complete: true);
        Assert.Equal(5f, v, 3);
        Assert.True(done);
    }

    // Each shortcut, started after a delay: it reads its start when it first runs, halfway it is halfway, it ends at
    // its end, and it touches only its own value.
    public static TheoryData<string> Shortcuts => new() { "move", "local move", "move y", "scale", "rotate", "float", "vector3", "vector2" };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Every_shortcut_starts_from_the_value_at_its_start_and_moves_only_its_value(string which)
    {
        var parent = new GameObject("parent");
        // The parent's offset makes world and local position differ by 10 in X, so a shortcut that
        // used the wrong one would miss its expected value.
        parent.transform.position = new Vector3(10, 0, 0);
        var go = new GameObject("box");
        go.transform.SetParent(parent.transform, false);
        var tr = go.transform;
        float f = 0;
        var v3 = Vector3.Zero;
        var v2 = Vector2.Zero;
        var end = new Vector3(4, 8, 12);
        // Brings the value under test into a common Vector3, with zeros for missing parts, so one
        // pair of assertions serves every case.
        Func<Vector3> read = which switch
        {
            "move" => () => tr.position,
            "local move" => () => tr.localPosition,
            "move y" => () => tr.position,
            "scale" => () => tr.localScale,
            "rotate" => () => tr.localEulerAngles,
            "float" => () => new Vector3(f, 0, 0),
            "vector3" => () => v3,
            _ => () => new Vector3(v2, 0),
        };
        var t = which switch
        {
            "move" => tr.TweenMove(end, 1f),
            "local move" => tr.TweenLocalMove(end, 1f),
            "move y" => tr.TweenMoveY(end.Y, 1f),
            "scale" => tr.TweenScale(end, 1f),
            "rotate" => tr.TweenRotate(new Vector3(0, 80, 0), 1f),
            "float" => Tweens.To(() => f, x => f = x, end.X, 1f),
            "vector3" => Tweens.To(() => v3, x => v3 = x, end, 1f),
            _ => Tweens.To(() => v2, x => v2 = x, new Vector2(end.X, end.Y), 1f),
        };
        t.SetEase(Ease.Linear).SetDelay(0.5f);
        Seconds(0.25f);
        // Moved while the tween waits: it starts from here.
        var start = new Vector3(2, 2, 2);
        // Changes the value 0.25 seconds into the delay of 0.5. A tween that had read its start on
        // creation would be off at the half-way check.
        switch (which)
        {
            case "move" or "move y": tr.position = start; break;
            case "local move": tr.localPosition = start; break;
            case "scale": tr.localScale = start; break;
            case "rotate": start = new Vector3(0, 20, 0); tr.localEulerAngles = start; break;
            case "float": f = start.X; start = new Vector3(start.X, 0, 0); break;
            case "vector3": v3 = start; break;
            default: v2 = new Vector2(start.X, start.Y); start = new Vector3(start.X, start.Y, 0); break;
        }
        // For move y the goal keeps X and Z from the start, so the check also fails if those two
        // are moved.
        var goal = which switch
        {
            "move y" => start with { Y = end.Y },
            "rotate" => new Vector3(0, 80, 0),
            "float" => new Vector3(end.X, 0, 0),
            "vector2" => new Vector3(end.X, end.Y, 0),
            _ => end,
        };
        // Taken after the change above and before the tween first writes, as the baseline for the
        // values it must leave alone.
        var scale = tr.localScale;
        var rotation = tr.localRotation;
        var position = tr.position;
        // The rest of the delay plus half the duration. For move, (2,2,2) to (4,8,12) should then
        // stand at (3,5,7); for rotate, 20 to 80 degrees at 50.
        Seconds(0.25f + 0.5f);
        AssertNear((start + goal) / 2, read());
        Seconds(0.6f);
        AssertNear(goal, read());
        Assert.False(t.IsActive);
        if (which != "scale") Assert.Equal(scale, tr.localScale);
        if (which != "rotate") Assert.Equal(rotation, tr.localRotation);
        // The three moving shortcuts are left out, since they change the position by design.
        if (which is "scale" or "rotate" or "float" or "vector3" or "vector2") Assert.Equal(position, tr.position);
    }

    /// <summary>
    /// The tolerance of 0.05 allows for frame steps and float error, and is small against the
    /// distances travelled.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    [Fact]
    public void Killing_an_objects_tweens_again_and_again_allocates_nothing()
    {
        var objects = Enumerable.Range(0, 8).Select(i => new GameObject("n" + i)).ToArray();
        // At 100 seconds these tweens cannot end by themselves within the 110 frames of this test.
        foreach (var go in objects) go.transform.TweenScale(2f, 100f);
        // Ten rounds reach all eight objects at least once, so first-use costs fall before the
        // measurement and the measured kills are repeats on the same objects.
        for (int i = 0; i < 10; i++)
        {
            rt.Tick(1f / 60f);
            Tweens.Kill(objects[i % objects.Length]);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            rt.Tick(1f / 60f);
            Tweens.Kill(objects[i % objects.Length]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Steps an exact number of frames, for tests whose checks sit one frame from a boundary.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(1f / 60f);
    }

    // A tween played again: from wherever it stood, it runs its delay, start values and completion anew.
    public static TheoryData<string> Stands => new() { "running", "complete", "killed", "killed by its object" };

    [Theory]
    [MemberData(nameof(Stands))]
    public void A_restarted_tween_runs_its_delay_and_its_whole_way_again_from_where_the_value_is(string stand)
    {
        var tr = new GameObject("box").transform;
        int starts = 0, completions = 0;
        // Delay and move take 30 and 60 frames. The counters show whether a restart calls both
        // callbacks again.
        var t = tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => starts++).OnComplete(() => completions++);
        Frames(stand == "complete" ? 120 : 60);
        switch (stand)
        {
            case "killed": t.Kill(); break;
            case "killed by its object": Tweens.Kill(tr.gameObject); break;
        }
        Frames(2);
        // A new position away from the old path: a restart that reused the first start value, 0,
        // would be at 5 half way instead of 0.
        tr.position = new Vector3(-10, 0, 0);
        // Completions before the restart are 1 for the complete case and 0 for the others, so the
        // later check looks for exactly one more.
        int completedBefore = completions;

        t.Restart();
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
        // Declared before the tween is built because the completion lambda refers to the variable.
        // It is assigned by the time the first frame can call it.
        Tween? t = null;
        t = tr.TweenScale(2f, 0.25f).OnComplete(() =>
        {
            // Restarts after the first and second completions and lets the third stand, so the
            // tween ends after three plays.
            if (++completions < 3) t!.Restart();
        });
        Frames(20);
        Assert.Equal(1, completions); // its end, then straight into the second play
        Assert.True(t.IsActive);
        Frames(40);
        Assert.Equal(3, completions);
        Assert.False(t.IsActive);

        // Killed with its end jumped to, a restart in that completion keeps it alive as well.
        t.Restart();
        // Leaves one restart to come: the completion run by the kill counts to 2 and restarts, and
        // the next counts to 3.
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
        Frames(10);
        t.Restart();
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // An even round stops after 3 of the 6 frames and an odd one runs past the end, so
            // both a running and a complete tween are restarted.
            t.Restart();
            Frames(i % 2 == 0 ? 3 : 10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Restart is refused on a sequence, and the check comes after the measurement because the
        // exception itself allocates.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Restart());
    }
}
