/*
 * Drives coroutines and delayed calls frame by frame and checks when they run, when they stop and
 * what they allocate. A SceneHarness supplies the engine; small behaviours inside the test classes
 * record marks, frame numbers or counts, and the tests compare these after stepping. Starting a
 * routine runs it to its first yield at once, while waits and delayed calls need stepped frames.
 * Timings rest on sixty frames to a second, so 0.5 s is 30 frames. Allocation tests run the same
 * work as a warm-up first, then compare byte counts of the current thread.
 */
using System.Collections;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class RoutineTests
{
    private class Runner : MonoBehaviour
    {
        public readonly List<string> Marks = new();

        /// <summary>
        /// Marks the frame on both sides of one yield, so the difference between the two marks is
        /// the length of the wait in frames.
        /// </summary>
        public IEnumerator Timeline(object instruction, string label)
        {
            Marks.Add(label + " begin @" + Time.frameCount);
            yield return instruction;
            Marks.Add(label + " end @" + Time.frameCount);
        }

        /// <summary>
        /// Has no end of its own; a mark count that stays put over stepped frames therefore proves
        /// that the routine was stopped.
        /// </summary>
        public IEnumerator Ticker()
        {
            for (int i = 0; ; i++)
            {
                Marks.Add("tick" + i);
                yield return null;
            }
        }

        protected virtual IEnumerator Named()
        {
            Marks.Add("base routine");
            yield break;
        }

        /// <summary>
        /// Private in the base class, yet started by name on a DerivedRunner: the lookup has to
        /// search the base types too, since reflection on a derived type does not return inherited
        /// private methods.
        /// </summary>
        private IEnumerator WithArgument(object arg)
        {
            Marks.Add("arg " + arg);
            yield break;
        }

        public void Fire() => Marks.Add("fire @" + Time.frameCount);

        protected virtual void Virtual() => Marks.Add("base call");
    }

    private sealed class DerivedRunner : Runner
    {
        protected override IEnumerator Named()
        {
            Marks.Add("derived routine");
            yield break;
        }

        protected override void Virtual() => Marks.Add("derived call");
    }

    private static Runner Make(SceneHarness h)
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        h.StepFrames(1);
        return r;
    }

    /// <summary>
    /// Frames from begin to end. Half a second is 30. The two conditions come true at frame start +
    /// 5 while the routine begins at start + 1, which leaves 4.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "next frame", 1 },
        { "seconds", 30 },
        { "realtime", 30 },
        { "end of frame", 0 },
        { "fixed step", 0 }, // the frame it starts in already holds a fixed step, after the main-thread queue
        { "until", 4 },
        { "while", 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_after_the_expected_number_of_frames(string kind, int frames)
    {
        using var h = new SceneHarness();
        var r = Make(h);
        int start = Time.frameCount;
        // The two lambdas capture the variable start, not its value, so they see the number
        // assigned again below, before the routine begins.
        object instruction = kind switch
        {
            "next frame" => null!,
            "seconds" => new WaitForSeconds(0.5f),
            "realtime" => new WaitForSecondsRealtime(0.5f),
            "end of frame" => new WaitForEndOfFrame(),
            "fixed step" => new WaitForFixedUpdate(),
            "until" => new WaitUntil(() => Time.frameCount >= start + 5),
            _ => new WaitWhile(() => Time.frameCount < start + 5),
        };
        h.StepFrames(1);
        start = Time.frameCount; // the routine starts inside the next frame, from its main-thread queue
        // Posting delays the start until the queue runs within frame start + 1. A direct call here
        // would run the first part between frames, still under number start, and the counts would
        // shift.
        SynchronizationContext.Current!.Post(_ => r.StartCoroutine(r.Timeline(instruction, kind)), null);
        h.StepUntil(() => r.Marks.Count == 2, 2f, kind);
        Assert.Equal($"{kind} begin @{start + 1}", r.Marks[0]);
        Assert.Equal($"{kind} end @{start + 1 + frames}", r.Marks[1]);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_real_time_waits_go_on()
    {
        using var h = new SceneHarness();
        var r = Make(h);
        r.StartCoroutine(r.Timeline(new WaitForSeconds(0.2f), "scaled"));
        r.StartCoroutine(r.Timeline(new WaitForSecondsRealtime(0.2f), "real"));
        // Both routines are already waiting by now. One real second passes the 0.2 s real wait,
        // while scaled time adds nothing; the later 0.25 s at scale 1 then finishes the scaled
        // one.
        Time.timeScale = 0f;
        h.Step(1f);
        Assert.Contains(r.Marks, m => m.StartsWith("real end"));
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("scaled end"));
        Time.timeScale = 1f;
        h.Step(0.25f);
        Assert.Contains(r.Marks, m => m.StartsWith("scaled end"));
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all()
    {
        using var h = new SceneHarness();
        var r = Make(h);
        var byHandle = r.StartCoroutine(r.Ticker());
        h.StepFrames(2);
        r.StopCoroutine(byHandle);
        Assert.True(byHandle!.IsDone);
        int n = r.Marks.Count;
        h.StepFrames(2);
        Assert.Equal(n, r.Marks.Count);

        var d = new GameObject("d").AddComponent<NamedTicker>();
        d.StartCoroutine("Loop");
        // Two routines under one name: a single stop by name has to end both, or Count would go on
        // rising.
        d.StartCoroutine("Loop");
        h.StepFrames(2);
        d.StopCoroutine("Loop");
        n = d.Count;
        h.StepFrames(2);
        Assert.Equal(n, d.Count);

        r.StartCoroutine(r.Ticker());
        r.StartCoroutine(r.Ticker());
        r.StopAllCoroutines();
        n = r.Marks.Count;
        h.StepFrames(2);
        Assert.Equal(n, r.Marks.Count);
        // Counts the whole runtime, so the routines stopped by handle and by name must have left
        // the list as well.
        Assert.Equal(0, h.Runtime.Routines.Count);
    }

    [Fact]
    public void The_count_holds_only_routines_still_running_as_others_finish_and_stop_in_one_frame()
    {
        using var h = new SceneHarness();
        var r = Make(h);
        var routines = h.Runtime.Routines;
        int before = routines.Count;
        var finishing = r.StartCoroutine(r.Timeline(null!, "short"));
        var stopped = r.StartCoroutine(r.Ticker());
        r.StartCoroutine(r.Ticker());
        Assert.Equal(before + 3, routines.Count);

        r.StopCoroutine(stopped);
        // The second stop must not lower the count again; the same holds below for stopping a
        // routine that has finished by itself.
        r.StopCoroutine(stopped);
        Assert.Equal(before + 2, routines.Count);

        h.StepFrames(2);
        Assert.True(finishing!.IsDone);
        r.StopCoroutine(finishing);
        Assert.Equal(before + 1, routines.Count);

        // A routine started in the frame the others went is run like any other.
        var late = new GameObject("late").AddComponent<NamedTicker>();
        late.StartCoroutine("Loop");
        h.StepFrames(3);
        Assert.Equal(4, late.Count);
        r.StopAllCoroutines();
        late.StopAllCoroutines();
        Assert.Equal(before, routines.Count);
    }

    private sealed class NamedTicker : MonoBehaviour
    {
        public int Count;

        private IEnumerator Loop()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Starting_by_name_runs_the_most_derived_override_and_passes_the_argument()
    {
        using var h = new SceneHarness();
        var r = new GameObject("d").AddComponent<DerivedRunner>();
        r.StartCoroutine("Named");
        r.StartCoroutine("WithArgument", 7);
        r.Invoke("Virtual", 0f);
        h.StepFrames(1);
        Assert.Equal(["derived routine", "arg 7", "derived call"], r.Marks);

        Assert.Null(r.StartCoroutine("Missing"));
        h.ExpectLog(LogType.Error, "Coroutine 'Missing' couldn't be started");
    }

    public static TheoryData<string> Ends => new() { "destroy object", "destroy component", "deactivate", "deactivate parent", "disable component" };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Routines_die_with_their_object_stop_on_deactivation_and_survive_a_disabled_component(string how)
    {
        using var h = new SceneHarness();
        var parent = new GameObject("parent");
        var r = new GameObject("runner").AddComponent<Runner>();
        r.transform.SetParent(parent.transform);
        h.StepFrames(1);
        r.StartCoroutine(r.Ticker());
        h.StepFrames(2);
        switch (how)
        {
            case "destroy object": EngineObject.Destroy(r.gameObject); break;
            case "destroy component": EngineObject.Destroy(r); break;
            case "deactivate": r.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: r.enabled = false; break;
        }
        // Lets one frame pass before counting, so that a tick still falling into the frame of the
        // change, or a destruction carried out later in it, does not disturb the comparison.
        h.StepFrames(1);
        int n = r.Marks.Count;
        h.StepFrames(3);
        if (how == "disable component") Assert.Equal(n + 3, r.Marks.Count);
        else Assert.Equal(n, r.Marks.Count);

        if (how.StartsWith("deactivate"))
        {
            parent.SetActive(true);
            r.gameObject.SetActive(true);
            h.StepFrames(3);
            Assert.Equal(n, r.Marks.Count); // a stopped routine does not come back with the object
        }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_does_nothing_and_warns()
    {
        using var h = new SceneHarness();
        var r = Make(h);
        r.gameObject.SetActive(false);
        // Both overloads give null, and the enumerator is not even entered: its first mark would
        // be "tick0".
        Assert.Null(r.StartCoroutine(r.Ticker()));
        Assert.Null(r.StartCoroutine("Named"));
        h.StepFrames(2);
        Assert.Empty(r.Marks);
        h.ExpectLog(LogType.Warning, "couldn't be started because the game object 'runner' is inactive");
    }

    private sealed class Nester : MonoBehaviour
    {
        public readonly List<string> Marks = new();

        /// <summary>
        /// Waits for the same two-frame routine in two ways, first by yielding the bare enumerator,
        /// then by yielding the handle of a started routine.
        /// </summary>
        public IEnumerator Outer()
        {
            Marks.Add("outer");
            yield return Inner();
            Marks.Add("after inner @" + Time.frameCount);
            yield return StartCoroutine(Inner());
            Marks.Add("after started @" + Time.frameCount);
        }

        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void Routines_wait_for_nested_enumerators_and_for_other_routines()
    {
        using var h = new SceneHarness();
        var n = new GameObject("n").AddComponent<Nester>();
        int f = Time.frameCount;
        n.StartCoroutine(n.Outer());
        h.StepFrames(6);
        // Inner takes two frames, so the marks fall at f + 2 and f + 4: neither entering nor
        // leaving a nested routine costs an extra frame.
        Assert.Equal(["outer", $"after inner @{f + 2}", $"after started @{f + 4}"], n.Marks);
    }

    [Fact]
    public void Delayed_calls_allow_several_pending_calls_repeat_and_cancel()
    {
        using var h = new SceneHarness();
        var r = Make(h);
        int f = Time.frameCount;
        r.Invoke("Fire", 0.5f);
        r.Invoke("Fire", 1f);
        Assert.True(r.IsInvoking("Fire"));
        Assert.True(r.IsInvoking());
        h.Step(1.05f);
        // 0.5 s and 1 s are 30 and 60 frames. Two calls of one name stay pending side by side; the
        // later does not replace the earlier.
        Assert.Equal([$"fire @{f + 30}", $"fire @{f + 60}"], r.Marks);
        Assert.False(r.IsInvoking("Fire"));

        r.Marks.Clear();
        r.InvokeRepeating("Fire", 0.1f, 0.25f);
        h.Step(1f);
        // Due at 0.1, 0.35, 0.6 and 0.85 s; the fifth, at 1.1 s, lies beyond the stepped second.
        Assert.Equal(4, r.Marks.Count);
        r.CancelInvoke("Fire");
        Assert.False(r.IsInvoking());
        h.Step(1f);
        Assert.Equal(4, r.Marks.Count);

        r.Invoke("Fire", 0.1f);
        r.CancelInvoke();
        h.Step(0.5f);
        Assert.Equal(4, r.Marks.Count);

        r.Invoke("NoSuchMethod", 0f);
        h.ExpectLog(LogType.Error, "NoSuchMethod");
    }

    [Theory]
    [InlineData("cancel by name")]
    [InlineData("cancel all")]
    [InlineData("destroy")]
    public void Cancelling_one_behaviours_calls_leaves_anothers_of_the_same_name(string how)
    {
        using var h = new SceneHarness();
        var a = Make(h);
        var b = Make(h);
        a.Invoke("Fire", 0.2f);
        b.Invoke("Fire", 0.2f);
        // Gives a two pending entries of one name, a single and a repeating call, so cancelling by
        // name has to remove both.
        a.InvokeRepeating("Fire", 0.1f, 0.1f);
        switch (how)
        {
            case "cancel by name": a.CancelInvoke("Fire"); break;
            case "cancel all": a.CancelInvoke(); break;
            default: EngineObject.Destroy(a.gameObject); break;
        }
        if (how != "destroy") Assert.False(a.IsInvoking());
        Assert.True(b.IsInvoking("Fire"));
        // Asked for again at once, in the frame of the cancel.
        if (how != "destroy") a.Invoke("Fire", 0.3f);
        // The new call at 0.3 s falls inside this half second and is the one mark expected of a;
        // had the cancelled calls survived, those due from 0.1 s on would add more.
        h.Step(0.5f);
        Assert.Single(b.Marks);
        Assert.Equal(how == "destroy" ? 0 : 1, a.Marks.Count);
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("destroy component", false)]
    [InlineData("destroy object", false)]
    public void Delayed_calls_survive_disabling_but_not_destruction(string how, bool fires)
    {
        using var h = new SceneHarness();
        var r = Make(h);
        r.Invoke("Fire", 0.2f);
        if (how == "disable") r.enabled = false;
        else if (how == "destroy component") EngineObject.Destroy(r);
        else EngineObject.Destroy(r.gameObject);
        h.Step(0.5f);
        Assert.Equal(fires ? 1 : 0, r.Marks.Count);
        if (!fires) Assert.False(r.IsInvoking("Fire"));
    }

    private sealed class ZeroWaiter : MonoBehaviour
    {
        public readonly List<string> Marks = new();
        private bool begun;

        /// <summary>
        /// The guard limits the waits to one pair, started from inside a frame callback, where a
        /// wait of zero could otherwise seem to be over in that same frame.
        /// </summary>
        protected internal override void Update()
        {
            if (begun) return;
            begun = true;
            StartCoroutine(Wait(new WaitForSeconds(0f), "scaled"));
            StartCoroutine(Wait(new WaitForSecondsRealtime(0f), "real"));
        }

        private IEnumerator Wait(object instruction, string label)
        {
            int f = Time.frameCount;
            yield return instruction;
            Marks.Add($"{label} +{Time.frameCount - f}");
        }
    }

    [Fact]
    public void A_zero_wait_asked_for_in_a_frame_callback_resumes_in_the_next_frame()
    {
        using var h = new SceneHarness();
        var z = new GameObject("z").AddComponent<ZeroWaiter>();
        h.StepFrames(3);
        Assert.Equal(["scaled +1", "real +1"], z.Marks);
    }

    private sealed class Nesting : MonoBehaviour
    {
        public int inners;
        /// <summary>
        /// Shared by the nesters and reused in each round, so a round allocates the Inner
        /// enumerator and no new wait instruction.
        /// </summary>
        private static readonly WaitForSeconds Tick = new(0.05f);

        public IEnumerator Outer()
        {
            while (true)
            {
                inners++;
                yield return Inner();
            }
        }

        public IEnumerator Inner()
        {
            yield return Tick;
        }
    }

    /// <summary>
    /// Runs make once unmeasured, so one-time costs such as compilation and static set-up stay out,
    /// then returns the bytes of the second run on this thread.
    /// </summary>
    private static long BytesOf(Func<object> make)
    {
        make();
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(make());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Routines_cost_their_handle_and_their_own_enumerators_only_and_asking_for_pending_calls_costs_nothing()
    {
        using var h = new SceneHarness();
        var r = Make(h);
        r.Invoke("Fire", 1000f);
        var nesters = Enumerable.Range(0, 8).Select(i => new GameObject("n" + i).AddComponent<Nesting>()).ToArray();
        h.StepFrames(1);
        var first = nesters.Select(n => n.StartCoroutine(n.Outer())!).ToArray();
        h.StepFrames(30);
        for (int i = 0; i < nesters.Length; i++) nesters[i].StopCoroutine(first[i]);
        var ticker = r.Ticker();
        long handle = BytesOf(() => new Coroutine(r, ticker, null));
        long outer = BytesOf(() => nesters[0].Outer());
        long inner = BytesOf(() => nesters[0].Inner());

        // Started again: they nest on the stacks the stopped ones gave back.
        int made = nesters.Sum(n => n.inners);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in nesters) n.StartCoroutine(n.Outer());
        bool pending = true;
        for (int i = 0; i < 60; i++)
        {
            // The &= evaluates its right side even after a false, so the polling is part of the
            // measured cost in each of the 60 frames.
            pending &= r.IsInvoking("Fire") && r.IsInvoking();
            h.StepFrames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        made = nesters.Sum(n => n.inners) - made;

        Assert.True(pending);
        // Guards the measurement: with few rounds, a cost per round could hide in the slack below.
        // A round waits 0.05 s, about 3 frames, so 60 frames give each nester some 15 to 20.
        Assert.True(made > 8 * 10, $"{made} rounds");
        // Beyond that, only the scheduler's lists growing once to hold old and new routines side by side.
        long expected = nesters.Length * (handle + outer) + made * inner;
        // The expected sum is eight handles and outer enumerators plus one Inner for each round.
        // One stray object of 24 bytes in each of more than 80 rounds would come to over 1900
        // bytes, far past the 400 allowed.
        Assert.InRange(allocated, expected, expected + 400);
    }
}

public sealed class RoutineByNameCostTests
{
    private sealed class Shooter : MonoBehaviour
    {
        public int runs;

        public IEnumerator Plain()
        {
            runs++;
            yield break;
        }

        public IEnumerator WithArgument(object arg)
        {
            runs += (int)arg;
            yield break;
        }
    }

    // A start by name finds its method once per type and name: after that it costs what a start with the
    // enumerator in hand costs (the handle and the routine's own state), never a lookup or an argument array.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starting_a_routine_by_name_costs_no_more_than_starting_it_with_its_enumerator(bool withArgument)
    {
        using var h = new SceneHarness();
        var s = new GameObject("shooter").AddComponent<Shooter>();
        h.StepFrames(1);
        object one = 1;
        void ByName()
        {
            if (withArgument) s.StartCoroutine(nameof(Shooter.WithArgument), one);
            else s.StartCoroutine(nameof(Shooter.Plain));
        }
        void ByEnumerator() => s.StartCoroutine(withArgument ? s.WithArgument(one) : s.Plain());
        // A hundred starts without a frame between them, more than the 20 measured at a time
        // later, so the list has room and does not grow during the measurement.
        for (int i = 0; i < 50; i++)
        {
            ByName();
            ByEnumerator();
        }
        // The finished routines leave the scheduler's list at the frame's end; it has grown to hold them all.
        h.StepFrames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ByEnumerator();
        long direct = GC.GetAllocatedBytesForCurrentThread() - before;
        h.StepFrames(1);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ByName();
        long named = GC.GetAllocatedBytesForCurrentThread() - before;

        // 50 + 50 + 20 + 20. No frame follows the last batch, so the total also shows that a
        // routine's first part runs inside the start call.
        Assert.Equal(140, s.runs);
        Assert.Equal(direct, named);
    }
}

public sealed class DelayedCallReuseTests
{
    // Cancels its partner's pending call and asks for a new one of its own in the same run.
    private sealed class Juggler : MonoBehaviour
    {
        public readonly List<(string call, int frame)> Calls = new();
        public Juggler? partner;

        public void Swap()
        {
            Calls.Add(("swap", Time.frameCount));
            // Cancelling first frees the partner's entry just before a new one is asked for, which
            // is the moment when the new call could take over the freed place.
            partner!.CancelInvoke(nameof(Late));
            Invoke(nameof(Late), 0.5f);
        }

        public void Late() => Calls.Add(("late", Time.frameCount));
    }

    [Fact]
    public void A_call_cancelled_while_calls_run_never_runs_and_its_place_never_passes_to_one_asked_for_then()
    {
        using var h = new SceneHarness();
        var a = new GameObject("a").AddComponent<Juggler>();
        var b = new GameObject("b").AddComponent<Juggler>();
        a.partner = b;
        b.partner = a;
        h.StepFrames(1);
        // Asked for first, so a's swap runs ahead of b's late call due in the same frame.
        a.Invoke(nameof(Juggler.Swap), 0.1f);
        b.Invoke(nameof(Juggler.Late), 0.1f);
        h.StepFrames(60);

        // Both were due in one frame; a's swap cancelled b's late call, not yet run, and asked for its own.
        Assert.Empty(b.Calls);
        Assert.Equal(["swap", "late"], a.Calls.Select(c => c.call));
        // 0.5 s is 30 frames, so the new call kept its full delay and did not run in the pass that
        // created it. The 60 stepped frames cover both calls, at about 6 and 36.
        Assert.Equal(30, a.Calls[1].frame - a.Calls[0].frame);
    }

    private sealed class Counter : MonoBehaviour
    {
        public int calls;

        public void Tick() => calls++;
    }

    [Fact]
    public void Delayed_calls_asked_for_again_and_again_allocate_nothing_once_warm()
    {
        using var h = new SceneHarness();
        var c = new GameObject("c").AddComponent<Counter>();
        h.StepFrames(1);
        // One round leaves 8 calls to fire: the first 8 and the one due after 5 s are cancelled
        // before a frame runs, and the last 8, due after about 3 frames, fire within the 10
        // stepped.
        void Round()
        {
            for (int i = 0; i < 8; i++) c.Invoke(nameof(Counter.Tick), 0.05f);
            c.Invoke(nameof(Counter.Tick), 5f);
            c.CancelInvoke(nameof(Counter.Tick));
            for (int i = 0; i < 8; i++) c.Invoke(nameof(Counter.Tick), 0.05f);
            h.StepFrames(10);
        }
        // Two rounds warm up and three more are measured, which gives the 5 * 8 = 40 calls checked
        // below.
        Round();
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(5 * 8, c.calls);
        Assert.Equal(0, allocated);
    }
}
