/*
 * Pins down what one Tick of the engine does: the order of its phases, how many fixed steps it
 * takes, and that an exception in a callback does not stop it. Small behaviours and IEngineSystem
 * implementations write to the Journal or count their calls, and the tests compare the outcome.
 * Journal.Add writes to the list of EngineRuntime.Current, so a SceneHarness has to exist before
 * anything is recorded. Most tests first run one frame to get Start out of the way, then clear
 * what it recorded.
 */
using System.Collections;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Marks the points at which the loop hands over to registered systems. Reading the key inside
    /// OnUIEvents shows that fed input has already been taken in by the first phase.
    /// </summary>
    private sealed class PhaseSystem : IEngineSystem
    {
        public void OnUIEvents() => Journal.Add("ui (key down: " + Input.GetKeyDown(KeyCode.A) + ")");
        public void OnFixedStep(float dt) => Journal.Add("physics");
        public void OnAfterRoutines(float dt, float unscaledDt) => Journal.Add("tweens");
        public void OnAfterLateUpdate() => Journal.Add("after late");
        public void OnFrameEnd() => Journal.Add("frame end");
    }

    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Keeps the frame callbacks quiet until the measured frame, and keeps newcomer, which is
        /// not armed, from adding second entries. Start and OnDestroy are recorded regardless.
        /// </summary>
        public bool Armed;

        protected internal override void Start() => Journal.Add("start " + name);

        protected internal override void FixedUpdate()
        {
            if (Armed) Journal.Add("fixed");
        }

        protected internal override void Update()
        {
            if (Armed) Journal.Add("update");
        }

        protected internal override void LateUpdate()
        {
            if (Armed) Journal.Add("late");
        }

        protected internal override void OnDestroy() => Journal.Add("destroy " + name);

        /// <summary>
        /// Reached by its name through Invoke("Called"), so renaming it breaks the test without a
        /// compile error.
        /// </summary>
        private void Called() => Journal.Add("invoke");

        /// <summary>
        /// Waits on one instruction and then records its label, so the label's place in the journal
        /// is the phase in which that instruction resumes.
        /// </summary>
        public IEnumerator Wait(object instruction, string label)
        {
            yield return instruction;
            Journal.Add(label);
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var h = new SceneHarness();
        var rt = h.Runtime;
        rt.AddSystem(new PhaseSystem());
        h.Runtime.Scenes.Register("next", () => Journal.Add("next built"));
        SceneManager.sceneLoaded += (s, _) => Journal.Add("loaded " + s.name);

        var rec = new GameObject("rec").AddComponent<Recorder>();
        // Kept objects survive the scene load below. That leaves Destroy as the reason for
        // victim's end, while newcomer, which is not kept, goes with the old scene.
        EngineObject.DontDestroyOnLoad(rec);
        var victim = new GameObject("victim", typeof(Recorder));
        EngineObject.DontDestroyOnLoad(victim);
        rt.Tick(1f / 60f); // starts both; the fixed accumulator is now 1/60
        // The same list that Journal.Add appends to, so clearing it once is enough and it can be
        // compared after the tick.
        var log = Journal.Of(rt);
        log.Clear();

        rec.Armed = true;
        rec.StartCoroutine(rec.Wait(null!, "routine"));
        rec.StartCoroutine(rec.Wait(new WaitForFixedUpdate(), "routine fixed"));
        rec.StartCoroutine(rec.Wait(new WaitForEndOfFrame(), "end of frame"));
        rec.Invoke("Called", 0f);
        // Created after the first tick, so its Start falls into the measured frame.
        new GameObject("newcomer", typeof(Recorder));
        EngineObject.Destroy(victim);
        // Posting only queues the delegate; it runs inside the next Tick, between the UI events
        // and the pending starts.
        SynchronizationContext.Current!.Post(_ => Journal.Add("queue"), null);
        var input = new InputFrame();
        input.HeldKeys.Add(KeyCode.A);
        rt.Input.Feed(input);
        // Only asks for the load. The new scene is built near the end of the tick, after the
        // destroyed objects are gone and before the systems' frame end.
        SceneManager.LoadScene("next");

        rt.Tick(1f / 60f); // crosses 0.02 s: one fixed step

        Assert.Equal(
        [
            "ui (key down: True)", "queue", "start newcomer",
            "physics", "fixed", "routine fixed",
            "update", "invoke", "routine", "tweens", "late", "after late", "end of frame",
            "destroy victim", "destroy newcomer", "next built", "loaded next", "frame end",
        ], log);
    }

    private sealed class FixedCounter : MonoBehaviour
    {
        public int Steps;
        public int Frames;

        protected internal override void FixedUpdate() => Steps++;
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Expected steps are frames / 60 × 50 × scale: 60 frames at half speed give 25. At scale 0 no
    /// step is due, yet Update still runs in each frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(2f, 60, 100)]
    [InlineData(0f, 60, 0)]
    [InlineData(1f, 600, 500)]
    public void Fixed_steps_run_at_50_Hz_of_scaled_time(float scale, int frames, int expectedSteps)
    {
        using var h = new SceneHarness();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        // Also leaves 1/60 s in the fixed accumulator, which is why the count may differ by one.
        h.StepFrames(1); // start
        c.Steps = 0;
        c.Frames = 0;
        Time.timeScale = scale;
        h.StepFrames(frames);
        Assert.Equal(frames, c.Frames);
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps); // the phase of the first step may shift by one
    }

    [Fact]
    public void A_long_frame_catches_up_with_several_fixed_steps_capped_by_the_maximum_delta()
    {
        using var h = new SceneHarness();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        h.StepFrames(1);
        c.Steps = 0;
        h.Runtime.Tick(0.1f);
        // 0.1 s holds five steps of 0.02 s. The 1/60 s left by the first frame brings it to about
        // 0.117 s, still short of a sixth.
        Assert.Equal(5, c.Steps);
        c.Steps = 0;
        h.Runtime.Tick(10f); // a hitch: at most a third of a second is simulated
        // A third of a second is 16.7 steps, so the remainder carried over decides between 16 and
        // 17. Without the cap, 10 s would ask for 500.
        Assert.InRange(c.Steps, 16, 17);
    }

    /// <summary>
    /// Throws in the one callback whose name equals Where and behaves normally in the others, so
    /// each case has a single point of failure.
    /// </summary>
    private sealed class Thrower : MonoBehaviour
    {
        public string Where = "";

        private void Check(string callback)
        {
            if (callback == Where) throw new InvalidOperationException("boom in " + callback);
        }

        protected internal override void Awake() => Check("Awake");
        protected internal override void OnEnable() => Check("OnEnable");
        protected internal override void Start()
        {
            Check("Start");
            // The routine and the repeating call are started only in their own cases; both must
            // outlive Start to fail in a later phase.
            if (Where == "routine") StartCoroutine(Routine());
            if (Where == "invoke") InvokeRepeating(nameof(Invoked), 0f, 0.1f);
        }

        protected internal override void Update() => Check("Update");
        protected internal override void LateUpdate() => Check("LateUpdate");
        protected internal override void FixedUpdate() => Check("FixedUpdate");
        protected internal override void OnDisable() => Check("OnDisable");
        protected internal override void OnDestroy() => Check("OnDestroy");

        private void Invoked() => Check("invoke");

        private IEnumerator Routine()
        {
            // Puts the throw into a resume by the loop; without it the exception would rise inside
            // StartCoroutine and so inside Start.
            yield return null;
            Check("routine");
        }
    }

    private sealed class ThrowingSystem(string where) : IEngineSystem
    {
        public void OnUIEvents()
        {
            if (where == "system") throw new InvalidOperationException("boom in system");
        }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("routine")]
    [InlineData("invoke")]
    [InlineData("system")]
    [InlineData("queue")]
    [InlineData("sceneLoaded")]
    public void An_exception_in_any_callback_is_logged_and_the_loop_goes_on(string where)
    {
        using var h = new SceneHarness();
        h.Runtime.AddSystem(new ThrowingSystem(where));
        // The handler is attached before Load, as the event fires during it. The queue case below
        // is posted after Load, so that the stepped frames run it.
        if (where == "sceneLoaded") SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("boom in sceneLoaded");
        Thrower? thrower = null;
        h.Load("s", () =>
        {
            var go = new GameObject("thrower");
            thrower = go.AddComponent<Thrower>();
            // Where is set after AddComponent returns, yet the Awake and OnEnable cases must still
            // throw. This works because Load holds creation callbacks back until the builder has
            // finished; outside Load they would already have run with an empty Where.
            thrower.Where = where;
            new GameObject("witness", typeof(FixedCounter));
        });
        if (where == "queue") SynchronizationContext.Current!.Post(_ => throw new InvalidOperationException("boom in queue"), null);
        h.StepFrames(10);
        // Brings on OnDisable and OnDestroy, which two of the cases need, so it must come before
        // the log is checked.
        EngineObject.Destroy(thrower!.gameObject);
        h.StepFrames(2);

        h.ExpectLog(LogType.Exception, "boom in " + where);
        var witness = EngineObject.FindObjectOfType<FixedCounter>()!;
        // 10 + 2 stepped frames: an exception that cut a frame short before Update would leave the
        // witness with fewer.
        Assert.Equal(12, witness.Frames);
        Assert.True(thrower == null, "the object is still destroyed");
    }
}
