/*
 * Pins down which callbacks a behaviour gets from creation to destruction, in what order, and from
 * when a destroyed object tests as missing. Probe and the behaviours below write to the engine's
 * Journal, and the tests mostly compare the whole list, so an extra callback fails them as surely
 * as a missing one. An object built directly gets Awake and OnEnable before its constructor
 * returns; inside Load both wait until the builder has finished. Start waits for the next stepped
 * frame, and Destroy takes effect at the end of one.
 */
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Returns the live list, so Clear on it also empties what Journal.Add writes to.
    /// </summary>
    private static List<string> J(SceneHarness h) => Journal.Of(h.Runtime);

    [Fact]
    public void Callbacks_run_in_order_through_a_whole_life()
    {
        using var h = new SceneHarness();
        var go = new GameObject("a", typeof(Probe));
        var p = go.GetComponent<Probe>()!;
        Assert.Equal(["a.Awake", "a.OnEnable"], J(h));

        p.LogFrames = true;
        h.Runtime.Tick(0.02f); // exactly one fixed step
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], J(h));

        J(h).Clear();
        p.enabled = false;
        h.StepFrames(2);
        p.enabled = true;
        Assert.Equal(["a.OnDisable", "a.OnEnable"], J(h)); // no frame callbacks while disabled, no second start

        J(h).Clear();
        p.LogFrames = false;
        // Switching the whole object off and on gives the same pair of callbacks as switching the
        // component; neither repeats Awake or Start.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["a.OnDisable", "a.OnEnable"], J(h));

        J(h).Clear();
        EngineObject.Destroy(go);
        Assert.True(go != null && Life.IsAlive(go)); // still alive until the frame ends
        h.StepFrames(1);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], J(h));
    }

    [Fact]
    public void Inactive_objects_get_creation_callbacks_when_first_activated()
    {
        using var h = new SceneHarness();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // Active when built, so Awake and OnEnable run at once. Moving it under the inactive
        // parent then adds OnDisable.
        var child = new GameObject("child", typeof(Probe));
        child.transform.SetParent(parent.transform, false);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.OnDisable"], J(h));

        J(h).Clear();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        hidden.transform.SetParent(parent.transform, false);
        // The object is already inactive when the component is added, so not even Awake runs,
        // however many frames pass.
        hidden.AddComponent<Probe>();
        h.StepFrames(2);
        Assert.Empty(J(h));

        parent.SetActive(true);
        Assert.Equal(["child.OnEnable"], J(h)); // the inactive grandchild stays untouched
        hidden.SetActive(true);
        // child was disabled before its first frame, so its Start is still owed. It comes now,
        // ahead of that of hidden, which was activated later.
        h.StepFrames(1);
        Assert.Equal(["child.OnEnable", "hidden.Awake", "hidden.OnEnable", "child.Start", "hidden.Start"], J(h));
    }

    /// <summary>
    /// Creates one object and activates another from within its own Awake. The begin and end
    /// entries show that the callbacks of both run nested between them and are not queued until
    /// Awake returns.
    /// </summary>
    private sealed class Spawner : MonoBehaviour
    {
        protected internal override void Awake()
        {
            Journal.Add("spawner.Awake.begin");
            var inner = new GameObject("inner", typeof(Probe));
            Journal.Add("inner awake seen: " + (inner.GetComponent<Probe>() != null));
            // Found by name among the children, so the scene must have parented an object called
            // sleeper before this Awake runs.
            var sleeper = transform.Find("sleeper")!.gameObject;
            sleeper.SetActive(true);
            Journal.Add("spawner.Awake.end");
        }

        protected internal override void Start() => Journal.Add("spawner.Start");
    }

    [Fact]
    public void Activation_from_inside_a_creation_callback_runs_at_once()
    {
        using var h = new SceneHarness();
        h.Load("nested", () =>
        {
            var root = new GameObject("root");
            var sleeper = new GameObject("sleeper", typeof(Probe));
            sleeper.transform.SetParent(root.transform, false);
            // Switched off before the builder ends, so it has had no Awake yet; the Spawner's
            // SetActive(true) is its first activation.
            sleeper.SetActive(false);
            root.AddComponent<Spawner>();
        });
        Assert.Equal(
        [
            "spawner.Awake.begin", "inner.Awake", "inner.OnEnable", "inner awake seen: True",
            "sleeper.Awake", "sleeper.OnEnable", "spawner.Awake.end",
        ], J(h));
    }

    [Fact]
    public void A_scene_load_runs_every_creation_and_enable_callback_before_any_start()
    {
        using var h = new SceneHarness();
        h.Load("s", () =>
        {
            new GameObject("a", typeof(Probe));
            var b = new GameObject("b");
            b.AddComponent<Probe>();
            new GameObject("c", typeof(Probe)).transform.SetParent(b.transform);
        });
        // Awake and OnEnable come as a pair per object, in creation order, and not as all Awakes
        // followed by all OnEnables.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"], J(h));
        h.StepFrames(1);
        // Skips the six creation entries checked above.
        Assert.Equal(["a.Start", "b.Start", "c.Start"], J(h).Skip(6));
    }

    /// <summary>
    /// Destroys itself from Awake, either the component or its whole object, at once or at the end
    /// of the frame. OnDestroy is still due, but Start and Update must not follow.
    /// </summary>
    private sealed class SelfDestroyer : MonoBehaviour
    {
        public bool WholeObject;
        public bool Immediately;

        protected internal override void Awake()
        {
            EngineObject target = WholeObject ? gameObject : this;
            if (Immediately) DestroyImmediate(target);
            else Destroy(target);
        }

        protected internal override void Start() => Journal.Add("self.Start");
        protected internal override void Update() => Journal.Add("self.Update");
        protected internal override void OnDestroy() => Journal.Add("self.OnDestroy");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_component_destroyed_during_creation_gets_no_start(bool wholeObject, bool immediately)
    {
        using var h = new SceneHarness();
        h.Load("s", () =>
        {
            var go = new GameObject("x");
            // Both flags must be in place before Awake reads them, or all four cases would run as
            // a plain Destroy of the component. So the assignments belong inside this scope,
            // together with AddComponent.
            using (EngineRuntime.Current.Construct())
            {
                var d = go.AddComponent<SelfDestroyer>();
                d.WholeObject = wholeObject;
                d.Immediately = immediately;
            }
        });
        // Several frames give a Start or Update that was wrongly kept pending the chance to show
        // up.
        h.StepFrames(3);
        Assert.Equal(["self.OnDestroy"], J(h));
        Assert.Null(EngineObject.FindObjectOfType<SelfDestroyer>());
    }

    /// <summary>
    /// Comparing an interface reference with null uses plain reference equality, not the operator
    /// of EngineObject, so a destroyed target would still look present. Life.IsAlive answers
    /// correctly for such references.
    /// </summary>
    private interface IDamageable
    {
        void Hit();
    }

    private sealed class Target : MonoBehaviour, IDamageable
    {
        public void Hit() { }
    }

    [Fact]
    public void Destroyed_objects_test_as_missing_also_through_an_interface()
    {
        using var h = new SceneHarness();
        var go = new GameObject("t", typeof(Target));
        var target = go.GetComponent<Target>()!;
        IDamageable asInterface = target;
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);

        EngineObject.Destroy(go);
        Assert.True(target != null && Life.IsAlive(asInterface), "destruction waits for the end of the frame");
        h.StepFrames(1);

        Assert.True(go == null);
        Assert.True(target == null);
        Assert.True(child == null, "children die with their parent");
        // The variable still holds the managed object, so its members can be read; the transform
        // it returns is itself destroyed and equals null.
        Assert.True(go!.transform == null);
        Assert.False(Life.IsAlive(asInterface));
        Assert.False(Life.IsAlive(go));
        Assert.False(Life.IsAlive(null));
        // An object that does not come from the engine has no lifetime to check and counts as
        // alive as long as it is not null.
        Assert.True(Life.IsAlive(new object()));
        Assert.True(target!.Equals(null));
        Assert.False((bool)target);
        Assert.Equal("null", target!.ToString());

        var other = new GameObject("o", typeof(Target)).GetComponent<Target>()!;
        EngineObject.Destroy(other);
        h.StepFrames(1);
        Assert.True(other == target, "two missing objects compare equal, as both are null");
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_alive()
    {
        using var h = new SceneHarness();
        var go = new GameObject("g", typeof(Probe), typeof(Target));
        EngineObject.Destroy(go.GetComponent<Probe>());
        // The component can still be found until the frame ends, so code that looks it up right
        // after Destroy gets the doomed one.
        Assert.NotNull(go.GetComponent<Probe>());
        h.StepFrames(1);
        Assert.Null(go.GetComponent<Probe>());
        Assert.NotNull(go.GetComponent<Target>());
        Assert.True(go != null);
        Assert.Contains("g.OnDestroy", J(h));
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        using var h = new SceneHarness();
        var go = new GameObject("g");
        EngineObject.Destroy(go, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the next step reaches 0.55 s and passes it.
        h.Step(0.45f);
        Assert.True(go != null);
        h.Step(0.1f);
        Assert.True(go == null);
    }

    /// <summary>
    /// Lower values run earlier. Plain carries no attribute and ranks between -100 and 100.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class First : Probe;

    [ExecutionOrder(100)]
    private sealed class Last : Probe;

    private sealed class Plain : Probe;

    [Fact]
    public void Start_and_frame_order_follow_scene_order_with_execution_order_first_and_last()
    {
        using var h = new SceneHarness();
        h.Load("order", () =>
        {
            // Built first yet expected last, while first is a child built late and expected at the
            // front. Only the execution order can explain their places; p1, p2 and p3 keep the
            // order of the scene.
            new GameObject("last", typeof(Last));
            new GameObject("p1", typeof(Plain));
            var parent = new GameObject("p2", typeof(Plain));
            new GameObject("first", typeof(First)).transform.SetParent(parent.transform);
            new GameObject("p3", typeof(Plain));
        });
        J(h).Clear();
        h.StepFrames(1);
        Assert.Equal(["first.Start", "p1.Start", "p2.Start", "p3.Start", "last.Start"], J(h));

        // The search by base class also finds First, Last and Plain, so one loop switches on frame
        // logging for all of them.
        foreach (var p in EngineObject.FindObjectsOfType<Probe>()) p.LogFrames = true;
        J(h).Clear();
        h.StepFrames(1);
        // The dot in ".Update" matters: entries ending in ".LateUpdate" or ".FixedUpdate" do not
        // match.
        Assert.Equal(["first.Update", "p1.Update", "p2.Update", "p3.Update", "last.Update"], J(h).Where(e => e.EndsWith(".Update")));
    }

    [Fact]
    public void Components_added_later_start_before_their_first_frame_callback()
    {
        using var h = new SceneHarness();
        h.StepFrames(1);
        var p = new GameObject("late").AddComponent<Probe>();
        p.LogFrames = true;
        h.StepFrames(1);
        // FixedUpdate is filtered out because its presence depends on the time accumulated so far,
        // not on when the component was added.
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], J(h).Where(e => !e.EndsWith("FixedUpdate")));
    }
}
