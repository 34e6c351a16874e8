/*
 * Pins down how scenes are loaded, replaced and searched. Tests register builder callbacks by
 * name, load them through SceneManager or the harness, and step frames, because a switch requested
 * through SceneManager takes effect at the end of a frame and Start runs in a later one. Small
 * behaviours record what their callbacks saw, either in fields or in the Journal of the current
 * engine. Several assertions compare with null to ask whether an object was destroyed, although
 * the variable still holds a reference.
 */
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class SceneTests
{
    private sealed class Marker : MonoBehaviour
    {
        public bool Awoken;
        public bool Started;

        protected internal override void Awake() => Awoken = true;
        protected internal override void Start() => Started = true;
    }

    /// <summary>The pattern the kept managers use: the first one stays, a copy met at a later load destroys itself.</summary>
    private sealed class Keeper : MonoBehaviour
    {
        /// <summary>
        /// Keyed by engine, so a keeper left by one test's runtime is not taken for the existing
        /// one in another. The weak keys let a finished runtime be collected.
        /// </summary>
        public static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, Keeper> Instances = new();
        public bool Started;

        protected internal override void Awake()
        {
            // A destroyed keeper compares equal to null, so a dead entry does not block a new one
            // from taking its place.
            if (Instances.TryGetValue(EngineRuntime.Current, out var existing) && existing != null && existing != this)
            {
                // Returning here keeps the copy out of the table and out of the kept objects. Only
                // its own game object goes; the first keeper is untouched.
                Destroy(gameObject);
                return;
            }
            Instances.AddOrUpdate(EngineRuntime.Current, this);
            DontDestroyOnLoad(gameObject);
        }

        protected internal override void Start() => Started = true;
    }

    /// <summary>
    /// Both scenes build a keeper of their own, so moving from one to the other makes the duplicate
    /// that Keeper.Awake has to remove.
    /// </summary>
    private static void Register(SceneHarness h)
    {
        h.Runtime.Scenes.Register("first", () =>
        {
            new GameObject("keeper", typeof(Keeper));
            new GameObject("local", typeof(Marker));
        });
        h.Runtime.Scenes.Register("second", () =>
        {
            new GameObject("keeper", typeof(Keeper));
            new GameObject("other", typeof(Marker));
        });
    }

    [Fact]
    public void LoadScene_switches_at_the_end_of_the_frame_and_keeps_objects_marked_to_stay()
    {
        using var h = new SceneHarness();
        Register(h);
        h.Load("first");
        h.StepFrames(1);
        var keeper = EngineObject.FindObjectOfType<Keeper>()!;
        var local = GameObject.Find("local")!;

        SceneManager.LoadScene("second");
        // The call only queues the switch: the active scene and its objects are unchanged until
        // the frame is stepped.
        Assert.Equal("first", SceneManager.GetActiveScene().name);
        Assert.True(local != null, "the old scene lives until the frame ends");
        h.StepFrames(1);

        Assert.Equal("second", SceneManager.GetActiveScene().name);
        // The variable was never reassigned; it equals null because the object behind it was
        // destroyed with its scene.
        Assert.True(local == null);
        Assert.True(keeper != null);
        Assert.Equal("DontDestroyOnLoad", keeper.gameObject.scene.name);
        Assert.NotNull(GameObject.Find("other"));
        h.StepFrames(1);

        // The builder of "second" made another keeper. One survivor, the same instance as before,
        // shows that the copy removed itself and that the kept scene holds a single root.
        var keepers = EngineObject.FindObjectsOfType<Keeper>();
        Assert.Single(keepers);
        Assert.Same(keeper, keepers[0]);
        Assert.Single(h.Runtime.Scenes.Kept.GetRootGameObjects());
    }

    [Fact]
    public void The_copy_of_a_kept_singleton_never_starts()
    {
        using var h = new SceneHarness();
        Register(h);
        h.Load("first");
        h.StepFrames(1);
        Keeper? copy = null;
        // The builder stores the duplicate in a local, so the test can still inspect it after it
        // is destroyed.
        h.Runtime.Scenes.Register("third", () => copy = new GameObject("keeper").AddComponent<Keeper>());
        h.Load("third");
        h.StepFrames(2);
        Assert.True(copy == null);
        // Plain fields of a destroyed behaviour can still be read, which shows that Start did not
        // run in the frames before this check.
        Assert.False(copy!.Started);
    }

    [Fact]
    public void Loaded_fires_after_creation_callbacks_and_started_after_the_first_start_round()
    {
        using var h = new SceneHarness();
        var events = new List<string>();
        Marker? marker = null;
        h.Runtime.Scenes.Register("s", () => marker = new GameObject("m").AddComponent<Marker>());
        // The marker's flags are read when the event fires, so each recorded string fixes the
        // order of callback and event.
        SceneManager.sceneLoaded += (s, mode) => events.Add($"loaded {s.name} {mode} awake={marker!.Awoken} start={marker.Started}");
        SceneManager.sceneStarted += s => events.Add($"started {s.name} start={marker!.Started}");

        SceneManager.LoadScene("s");
        h.StepFrames(1);
        // The load happens at the end of this first frame, after its chance to run Start; the
        // Start round falls in the second frame.
        Assert.Equal(["loaded s Single awake=True start=False"], events);
        h.StepFrames(1);
        Assert.Equal(["loaded s Single awake=True start=False", "started s start=True"], events);
        h.StepFrames(3);
        // Three more frames add nothing: each event fires once for a load, not once a frame.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Async_load_rises_to_ninety_percent_and_holds_until_activation_is_allowed()
    {
        using var h = new SceneHarness();
        Register(h);
        h.Load("first");
        var op = SceneManager.LoadSceneAsync("second")!;
        // Set before any frame is stepped, so the load cannot activate the scene on its own.
        op.allowSceneActivation = false;
        bool completed = false;
        op.completed += _ => completed = true;

        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            h.StepFrames(1);
            seen.Add(op.progress);
        }
        // Comparing the list with its sorted self proves that progress never falls from one frame
        // to the next.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // With activation held back, progress stops at 0.9 and the old scene stays active; the
        // last step to 1 comes with activation.
        Assert.Equal(0.9f, seen[^1], 4);
        Assert.False(op.isDone);
        Assert.False(completed);
        Assert.Equal("first", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        h.StepUntil(() => op.isDone, 1f, "async load done");
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("second", SceneManager.GetActiveScene().name);
    }

    private sealed class Loader : MonoBehaviour
    {
        public string Result = "";

        public System.Collections.IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("second")!;
            // Yielding the operation suspends the routine until the load is done. Result is
            // written on resuming, so it records which scene was active at that moment.
            yield return op;
            Result = $"{SceneManager.GetActiveScene().name} done={op.isDone}";
        }
    }

    [Fact]
    public void A_routine_yielding_the_async_load_resumes_when_the_scene_is_active()
    {
        using var h = new SceneHarness();
        Register(h);
        h.Load("first");
        var loader = new GameObject("loader").AddComponent<Loader>();
        // The routine runs on this object. Left in "first", it would be destroyed by the very load
        // it waits for, and Result would stay empty.
        EngineObject.DontDestroyOnLoad(loader);
        loader.StartCoroutine(loader.Load());
        h.StepUntil(() => loader.Result != "", 1f, "routine resumed");
        Assert.Equal("second done=True", loader.Result);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        using var h = new SceneHarness();
        Register(h);
        h.Load("first");
        SceneManager.LoadScene("nowhere");
        // The queued form reports failure through the log alone, the async form also by returning
        // null, so callers must check the operation before using it.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        h.StepFrames(2);
        h.ExpectLog(LogType.Error, "Scene 'nowhere' couldn't be loaded");
        Assert.Equal("first", SceneManager.GetActiveScene().name);
    }

    private interface IService;

    private sealed class ServiceA : MonoBehaviour, IService;

    [Fact]
    public void FindObjectOfType_sees_live_active_objects_of_the_scene_and_the_kept_ones()
    {
        using var h = new SceneHarness();
        h.Load("s", () =>
        {
            var hidden = new GameObject("hidden", typeof(Marker));
            // Switched off inside the builder, so the scene holds one Marker that exists but is
            // inactive. The plain search skips it and the search with includeInactive finds it.
            hidden.SetActive(false);
        });
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.NotNull(EngineObject.FindObjectOfType<Marker>(includeInactive: true));

        var kept = new GameObject("kept", typeof(ServiceA));
        EngineObject.DontDestroyOnLoad(kept);
        // The search accepts an interface type and also looks among the kept objects, outside the
        // active scene.
        Assert.Same(kept.GetComponent<ServiceA>(), EngineObject.FindObjectOfType<IService>());

        EngineObject.Destroy(kept);
        // Destroy takes effect during the frame, so the search is repeated only after a step.
        h.StepFrames(1);
        Assert.Null(EngineObject.FindObjectOfType<IService>());
    }

    [Fact]
    public void Roots_keep_their_order_through_parenting_and_destruction()
    {
        using var h = new SceneHarness();
        GameObject[] made = [];
        h.Load("s", () => made = [new GameObject("a"), new GameObject("b"), new GameObject("c"), new GameObject("d")]);
        var (a, b, c, d) = (made[0], made[1], made[2], made[3]);
        // Reads the roots anew at each call, so the same helper shows the order after each change.
        static string Names() => string.Join(" ", EngineRuntime.Current.Scenes.ActiveScene.GetRootGameObjects().Select(r => r.name));

        c.transform.SetParent(a.transform);
        Assert.Equal("a b d", Names());
        c.transform.SetParent(null);
        // The repeated call must change nothing: c was appended after d by the first one and must
        // not be listed twice or moved again.
        c.transform.SetParent(null);
        Assert.Equal("a b d c", Names());
        EngineObject.Destroy(b);
        EngineObject.Destroy(d);
        h.StepFrames(1);
        Assert.Equal("a c", Names());
        Assert.Equal(2, h.Runtime.Scenes.ActiveScene.rootCount);
        // Indices close up after removals: with b and d gone, c moves from 3 to 1.
        Assert.Equal([0, 1], new[] { a.transform.GetSiblingIndex(), c.transform.GetSiblingIndex() });
    }

    private sealed class Spawner : MonoBehaviour
    {
        /// <summary>
        /// Creates an object in the middle of the teardown, when the old scene is already being
        /// emptied.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("spawned in teardown", typeof(Ticking));
    }

    private sealed class Ticking : MonoBehaviour
    {
        protected internal override void Update() => Journal.Add("orphan update");
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        using var h = new SceneHarness();
        h.Load("old", () => new GameObject("s", typeof(Spawner)));
        h.Runtime.Scenes.Register("new", () => { });
        h.Load("new");
        h.StepFrames(2);
        // Ticking writes to the journal on each Update. An empty journal after two frames shows
        // that the spawned object did not slip into the new scene and run there.
        Assert.Empty(Journal.Of(h.Runtime));
    }

    private sealed class Linked : MonoBehaviour
    {
        public GameObject? Target;
        public string SeenInAwake = "";

        /// <summary>
        /// Records what Target was at the moment of Awake, so a reference assigned too late shows
        /// up as "none".
        /// </summary>
        protected internal override void Awake() => SeenInAwake = Target == null ? "none" : Target.name;
    }

    [Fact]
    public void Creation_callbacks_in_a_scene_build_or_prefab_see_the_references_the_builder_set()
    {
        using var h = new SceneHarness();
        Linked? inScene = null;
        h.Load("s", () =>
        {
            inScene = new GameObject("a").AddComponent<Linked>();
            // Target is set after AddComponent returns. Seeing "b" therefore requires Awake to be
            // held back until the builder has finished.
            inScene.Target = new GameObject("b");
        });
        Assert.Equal("b", inScene!.SeenInAwake);

        var parent = new GameObject("parent").transform;
        var made = EngineObject.Instantiate(() =>
        {
            var go = new GameObject("prefab");
            // The same rule for Instantiate: the delegate assigns Target after adding the
            // component, and Awake must run only once the delegate has returned.
            go.AddComponent<Linked>().Target = new GameObject("part");
            return go;
        }, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent);
        Assert.Equal("part", made.GetComponent<Linked>()!.SeenInAwake);
        Assert.Same(parent, made.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.transform.position);
    }
}
