/*
 * Runs the engine: keeps behaviours, scenes, time and services, and drives them one frame at a
 * time through Tick. Behaviours come in through ComponentAdded or Activate, get Awake and OnEnable
 * in ActivateComponent, wait in startQueue for Start, and are then called from callLists until
 * destruction unregisters them. Destroy only queues an object; RunDestruction does the work near
 * the end of the frame. Life-cycle, per-frame and notice callbacks are guarded, so an exception is
 * logged and the next callback still runs. The system table and the static type caches are locked,
 * while the object lists rely on being used from the engine's thread.
 */
using System.Reflection;

namespace Vorbix.Engine;

/// <summary>A hook into the loop for engine subsystems (physics, UI, tweens, audio).</summary>
public interface IEngineSystem
{
    /// <summary>After input is read, before the main-thread queue: pointer and UI events.</summary>
    void OnUIEvents() { }

    /// <summary>One fixed step of simulation, before fixed-step callbacks.</summary>
    void OnFixedStep(float dt) { }

    /// <summary>After routines: tweens and other per-frame animation.</summary>
    void OnAfterRoutines(float dt, float unscaledDt) { }

    /// <summary>After late-frame callbacks.</summary>
    void OnAfterLateUpdate() { }

    /// <summary>After destruction and the scene switch; the frame is complete.</summary>
    void OnFrameEnd() { }
}

/// <summary>
/// One engine instance: objects, scenes, time, routines and services. The loop's phase order is written once, in <see cref="Tick"/>.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? t_current;
    /// <summary>
    /// Last resort for a thread with no live engine of its own: the one most recently created or
    /// made current.
    /// </summary>
    private static EngineRuntime? s_last;

    // Flows into worker threads and tasks started from the engine's thread, so their log entries and posts reach
    // the engine that started them even when several engines run side by side (parallel tests). It comes before the
    // thread's own field, which a pooled thread may still hold from an engine it once ticked.
    private static readonly AsyncLocal<EngineRuntime?> a_current = new();

    private readonly int mainThreadId;
    private readonly SynchronizationContext? previousContext;
    private readonly List<MonoBehaviour> behaviours = new();
    private readonly List<MonoBehaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(double due, EngineObject obj)> delayedDestroys = new();
    private readonly List<IEngineSystem> systems = new();
    /// <summary>
    /// Open construction scopes, innermost last. Each list holds the objects whose callbacks wait
    /// for that scope to close.
    /// </summary>
    private readonly List<List<GameObject>> scopes = new();
    private int seq;
    private bool disposed;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // The constructing thread counts as the main one for the engine's whole life.
        mainThreadId = Environment.CurrentManagedThreadId;
        // The engine is made current before its services are built, so a service that asks for
        // Current while being constructed finds this one.
        t_current = this;
        s_last = this;
        a_current.Value = this;
        Time = new TimeState();
        Log = new LogHub(this) { EchoToConsole = options.EchoLog };
        Context = new MainThreadContext(mainThreadId);
        // Remembered before it is replaced, so that Dispose can put it back.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Delays = new DelayScheduler(this);
        Input = new InputState();
        Clock = options.Clock ?? new SystemClock();
        // A given generator wins over a seed. Without either, the tick count is the seed, so runs
        // differ unless the options fix one of the two.
        Random = options.Random ?? new SeededRandom(options.Seed ?? Environment.TickCount);
        Facts = options.Facts ?? AppFacts.Desktop();
        DataFolder = options.DataFolder ?? Engine.DataFolder.Resolve(null);
        Prefs = options.Prefs ?? new JsonFilePreferenceStore(Path.Combine(DataFolder, "preferences.json"));
        Headless = options.Headless;
        // Property initialisers have already run, so Tweens exists here. Being added first, it
        // also comes first among the systems in each phase.
        systems.Add(Tweens);
    }

    /// <summary>
    /// The engine of the calling thread; on a worker thread, the engine whose code started the work (or the last one created).
    /// </summary>
    public static EngineRuntime Current => Live(a_current.Value) ?? Live(t_current) ?? s_last ?? throw new InvalidOperationException("No engine is running");

    /// <summary>Counters of interface changes (see <see cref="UI.LayoutSignal"/>).</summary>
    internal int uiEverything, uiChanges;

    public static bool HasCurrent => Live(a_current.Value) is not null || Live(t_current) is not null || s_last is not null;

    /// <summary>
    /// Passes over a disposed engine, which another thread or task may still hold after Dispose has
    /// cleared the calling thread's values.
    /// </summary>
    private static EngineRuntime? Live(EngineRuntime? rt) => rt is { disposed: false } ? rt : null;

    public TimeState Time { get; }
    public LogHub Log { get; }
    public MainThreadContext Context { get; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public DelayScheduler Delays { get; }
    public InputState Input { get; }
    public DeviceInput Devices { get; } = new();
    public IClock Clock { get; set; }
    public IRandom Random { get; set; }
    public AppFacts Facts { get; set; }
    public string DataFolder { get; }
    public IPreferenceStore Prefs { get; set; }
    public bool Headless { get; }
    public bool AudioPaused { get; set; }
    public float AudioVolume { get; set; } = 1f;
    public bool QuitRequested { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public int? ScreenWidth { get; set; }
    public int? ScreenHeight { get; set; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public Rendering.OverlayRegistry Overlays { get; } = new();
    public Diagnostics.DumpRegistry Dumps { get; } = new();
    public TweenRunner Tweens { get; } = new();
    public LocalizationService Localization { get; } = new();

    /// <summary>The live cameras, lights, renderers and the like, so per-frame lookups need no scene walk.</summary>
    public ComponentRegistry Components { get; } = new();
    public int QualityLevel { get; set; } = 2;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes this engine the current one on the calling thread (tests that juggle two engines).</summary>
    public void MakeCurrent()
    {
        t_current = this;
        s_last = this;
        a_current.Value = this;
    }

    /// <summary>
    /// Holds what SystemFor made, keyed by the requested type. Systems given straight to AddSystem
    /// are not in it.
    /// </summary>
    private readonly Dictionary<Type, IEngineSystem> systemsByType = new();

    public void AddSystem(IEngineSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    public void RemoveSystem(IEngineSystem system)
    {
        systems.Remove(system);
        lock (systemsByType)
        {
            var type = system.GetType();
            // The entry goes only if it is this very instance, because another system of the same
            // type may have been hooked in through AddSystem.
            if (systemsByType.TryGetValue(type, out var kept) && ReferenceEquals(kept, system)) systemsByType.Remove(type);
        }
    }

    /// <summary>This engine's one system of type <typeparamref name="T"/>, made and hooked into the loop on first use.</summary>
    public T SystemFor<T>(Func<EngineRuntime, T> create) where T : class, IEngineSystem
    {
        // The lock spans the creation, so two threads asking at once get the same instance. It is
        // re-entrant, so create may itself ask for a system of another type.
        lock (systemsByType)
        {
            if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = create(this);
            systemsByType[typeof(T)] = made;
            AddSystem(made);
            return made;
        }
    }

    /// <summary>
    /// Goes through the systems in the order they were added and matches base types and interfaces
    /// too. Unlike SystemFor, it creates nothing.
    /// </summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    internal int NextSeq() => ++seq;

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds (rendering is the backend's, after this).</summary>
    public void Tick(float dt)
    {
        MakeCurrent();
        // Test runners and hosts may swap the thread's context between frames; game continuations must come back here.
        if (IsMainThread && !ReferenceEquals(SynchronizationContext.Current, Context))
            SynchronizationContext.SetSynchronizationContext(Context);
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = dt;
        t.realtimeSinceStartup += dt;
        t.unscaledTime += dt;
        // The cap applies to scaled time alone: after a long stall the game clock and the fixed
        // steps advance by at most MaximumDelta times the scale, while the unscaled clocks take
        // the full dt.
        float scaled = Math.Min(dt, TimeState.MaximumDelta) * t.EffectiveScale;
        t.deltaTime = scaled;
        t.time += scaled;

        Input.BeginFrame();
        Devices.BeginFrame(Input, dt);
        RunSystems(SystemPhase.UIEvents, 0f, 0f);

        // Log entries and posted work are delivered ahead of the start round, so a behaviour they
        // create can still get its Start in this frame.
        Log.DeliverPending();
        Context.Drain(static e => Debug.LogException(e));

        // Must come before the fixed and per-frame callbacks, since Runs refuses a behaviour that
        // has not started.
        RunStartRound();
        Scenes.AfterStartRound();

        t.fixedAccumulator += scaled;
        // The small tolerance absorbs float rounding, so a step is not put off by a hair. If
        // FixedDelta were 0.02, a scaled delta of 0.05 would give two steps and carry 0.01 into
        // the next frame; a short frame may give no step at all.
        while (t.fixedAccumulator >= TimeState.FixedDelta - 1e-6f)
        {
            t.fixedAccumulator -= TimeState.FixedDelta;
            t.fixedTime += TimeState.FixedDelta;
            t.inFixedStep = true;
            RunSystems(SystemPhase.FixedStep, TimeState.FixedDelta, 0f);
            RunBehaviours(Callback.FixedUpdate);
            Routines.Run(RoutineScheduler.Phase.Fixed);
            t.inFixedStep = false;
        }

        RunBehaviours(Callback.Update);

        // Scheduled work runs between Update and LateUpdate, so LateUpdate sees what it changed in
        // the same frame.
        Invokes.Run();
        Routines.Run(RoutineScheduler.Phase.Frame);
        Delays.Run();
        RunSystems(SystemPhase.AfterRoutines, t.deltaTime, dt);

        RunBehaviours(Callback.LateUpdate);
        RunSystems(SystemPhase.AfterLateUpdate, 0f, 0f);

        Routines.Run(RoutineScheduler.Phase.EndOfFrame);

        // Destruction waits until here, so an object passed to Destroy without a delay during
        // Update still gets its LateUpdate in this frame.
        RunDestruction();
        Scenes.SwitchPhase();
        try
        {
            Prefs.AutoSave(); // a full or read-only disk must not stop the loop
        }
        catch (Exception e)
        {
            Report(e);
        }
        RunSystems(SystemPhase.FrameEnd, 0f, 0f);
    }

    private enum SystemPhase
    {
        UIEvents,
        FixedStep,
        AfterRoutines,
        AfterLateUpdate,
        FrameEnd,
    }

    // A pooled copy of the list: systems may add or remove systems while they run, and the frame makes no garbage.
    private void RunSystems(SystemPhase phase, float dt, float unscaledDt)
    {
        using var copy = new PooledCopy<IEngineSystem>(systems);
        foreach (var s in copy.Items)
        {
            // The try sits inside the loop, so a system that throws loses only its own turn.
            try
            {
                switch (phase)
                {
                    case SystemPhase.UIEvents: s.OnUIEvents(); break;
                    case SystemPhase.FixedStep: s.OnFixedStep(dt); break;
                    case SystemPhase.AfterRoutines: s.OnAfterRoutines(dt, unscaledDt); break;
                    case SystemPhase.AfterLateUpdate: s.OnAfterLateUpdate(); break;
                    case SystemPhase.FrameEnd: s.OnFrameEnd(); break;
                }
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    // The call list as it stood when the phase began: behaviours added during it wait for the next frame.
    private void RunBehaviours(Callback cb)
    {
        using var copy = new PooledCopy<MonoBehaviour>(callLists[(int)cb]);
        foreach (var b in copy.Items)
        {
            // Asked at each turn and not when the copy is made, because an earlier callback in
            // this pass may have destroyed, disabled or hidden the behaviour.
            if (!Runs(b)) continue;
            try
            {
                switch (cb)
                {
                    case Callback.Update: b.Update(); break;
                    case Callback.LateUpdate: b.LateUpdate(); break;
                    case Callback.FixedUpdate: b.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    private static bool Runs(MonoBehaviour b) => b.started && !b.destroyed && b.enabledFlag && b.gameObject.activeInHierarchy;

    private void RunStartRound()
    {
        if (startQueue.Count == 0) return;
        // Objects come out of pools all match long: the round is sorted in a list kept for it. Sequence numbers are
        // unique, so the order is total and the same as a stable sort's.
        var round = startRound;
        // The queue is emptied before any Start runs: behaviours that a Start creates or enables
        // land in startQueue again and wait for the next frame's round.
        round.AddRange(startQueue);
        startQueue.Clear();
        round.Sort(s_startOrder);
        foreach (var b in round)
        {
            // Cleared ahead of the checks: a behaviour skipped here because it is off or hidden
            // has not started, and QueueStart must be able to take it again when it is next
            // enabled.
            b.queuedForStart = false;
            if (b.destroyed || b.pendingDestroy || b.started || !b.enabledFlag || !b.gameObject.activeInHierarchy) continue;
            // Set before the call, so a Start that throws is not repeated and one that switches
            // itself off and on is not queued again.
            b.started = true;
            Call(b, Hook.Start);
        }
        round.Clear();
    }

    private void RunDestruction()
    {
        double now = Time.time;
        if (delayedDestroys.Count > 0)
        {
            // Compacts the list in place: due entries move to the destroy queue and the others
            // slide down, keeping their order. With entries due at 1, 5 and 2 and the time at 2,
            // the second moves to index 0 and the last two slots are cut off.
            int kept = 0;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var d = delayedDestroys[i];
                // The tolerance lets an entry go in the frame that reaches its time, even when
                // summed deltas fall slightly short of it.
                if (d.due <= now + 1e-5) destroyQueue.Add(d.obj);
                else delayedDestroys[kept++] = d;
            }
            delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        }
        // The count is read again at each turn, so objects that an OnDestroy passes to Destroy
        // without a delay are handled in this same loop.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---------------- creation and activation ----------------

    /// <summary>
    /// While a construction scope is open, creation callbacks wait; when the outermost scope closes, every object
    /// made in it that is active gets its creation and enable callbacks, in creation order.
    /// </summary>
    public IDisposable Construct()
    {
        // Scopes must close in the reverse order of opening, because CloseScope takes the last
        // list whichever handle is disposed. A using block gives that order.
        scopes.Add(new List<GameObject>());
        return new ScopeHandle(this);
    }

    public bool Constructing => scopes.Count > 0;

    private sealed class ScopeHandle(EngineRuntime rt) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            // A second Dispose on the same handle would otherwise close a scope that belongs to
            // other code.
            if (done) return;
            done = true;
            rt.CloseScope();
        }
    }

    private void CloseScope()
    {
        var list = scopes[^1];
        // Removed before any callback runs. When this was the outermost scope, Constructing is
        // then false, and objects an Awake adds components to are activated at once instead of
        // being held back.
        scopes.RemoveAt(scopes.Count - 1);
        if (scopes.Count > 0)
        {
            // An inner scope hands its objects to the one around it, which is now the last in the
            // list. Pend drops those already waiting there.
            foreach (var go in list) Pend(go);
            return;
        }
        foreach (var go in list)
        {
            if (go.destroyed || !go.activeInHierarchy) continue;
            // A copy, because an Awake may add components to this same object. Those are activated
            // by ComponentAdded and need no turn here.
            foreach (var c in go.components.ToArray())
            {
                // An earlier callback may have hidden the object; its remaining components then
                // wait until it is shown again.
                if (!go.activeInHierarchy) break;
                if (c is MonoBehaviour mb) ActivateComponent(mb);
            }
        }
    }

    private void Pend(GameObject go)
    {
        var list = scopes[^1];
        // An object already waiting keeps its first place, which preserves creation order.
        if (!list.Contains(go)) list.Add(go);
    }

    /// <summary>
    /// Valid only inside a construction scope: without one, Pend has no list to take and throws.
    /// </summary>
    internal void NoteCreated(GameObject go) => Pend(go);

    internal void ComponentAdded(GameObject go, Component c)
    {
        // The registry learns of the component at once, even while an open scope holds back its
        // callbacks.
        Components.Added(c);
        if (c is MonoBehaviour mb)
        {
            // Numbers follow the order of adding and decide who starts first among behaviours of
            // equal execution order.
            mb.seq = NextSeq();
            if (Constructing) Pend(go);
            else if (go.activeInHierarchy) ActivateComponent(mb);
        }
    }

    internal void Activate(GameObject go)
    {
        if (Constructing)
        {
            // The descendants are noted as well, since each pending object is handled by itself
            // when the scope closes. CloseScope skips those not active by then.
            foreach (var g in go.transform.SelfAndDescendants()) Pend(g);
            return;
        }
        ActivateTree(go);
    }

    /// <summary>
    /// Goes depth first: an object's own components, then its children. Component and child lists
    /// are copied because callbacks may change them, and the checks inside both loops end the walk
    /// once a callback has destroyed or hidden the object.
    /// </summary>
    private void ActivateTree(GameObject go)
    {
        using (var comps = new PooledCopy<Component>(go.components))
            foreach (var c in comps.Items)
            {
                if (go.destroyed || !go.activeInHierarchy) return;
                if (c is MonoBehaviour mb) ActivateComponent(mb);
            }
        using var children = new PooledCopy<Transform>(go.transform.children);
        foreach (var child in children.Items)
        {
            if (go.destroyed || !go.activeInHierarchy) return;
            // A child switched off on its own account stays off, with everything below it.
            if (child.gameObject.activeSelfFlag) ActivateTree(child.gameObject);
        }
    }

    /// <summary>
    /// Gives Awake once in a lifetime and OnEnable once per enabling. Awake comes even to a
    /// component that is switched off; its OnEnable then waits until EnabledChanged brings it back
    /// here.
    /// </summary>
    private void ActivateComponent(MonoBehaviour mb)
    {
        if (mb.destroyed) return;
        var go = mb.gameObject;
        if (!mb.awoken)
        {
            // Flag and registration come before the call: an Awake that leads back here is not run
            // twice, and one that destroys its own component leaves an entry that Unregister can
            // remove.
            mb.awoken = true;
            Register(mb);
            Call(mb, Hook.Awake);
        }
        // Everything is asked afresh, since Awake may have destroyed, disabled or hidden the
        // component, or already enabled it through a nested call.
        if (!mb.destroyed && !mb.enableCalled && mb.enabledFlag && go.activeInHierarchy)
        {
            mb.enableCalled = true;
            Call(mb, Hook.OnEnable);
            QueueStart(mb);
        }
    }

    private void QueueStart(MonoBehaviour mb)
    {
        // Start comes once in a lifetime, and a behaviour switched off and on before the round
        // must not be queued twice.
        if (mb.started || mb.queuedForStart) return;
        mb.queuedForStart = true;
        startQueue.Add(mb);
    }

    internal void Deactivate(GameObject go)
    {
        Routines.StopAllOn(go);
        DeactivateTree(go);
    }

    private void DeactivateTree(GameObject go)
    {
        using (var comps = new PooledCopy<Component>(go.components))
            foreach (var c in comps.Items)
                if (c is MonoBehaviour { enableCalled: true } mb)
                {
                    // Cleared before the call, so each OnEnable is matched by one OnDisable even
                    // if the callback switches the component off itself.
                    mb.enableCalled = false;
                    Call(mb, Hook.OnDisable);
                }
        using var children = new PooledCopy<Transform>(go.transform.children);
        // Children that are off on their own account were already disabled when they were switched
        // off.
        foreach (var child in children.Items)
            if (child.gameObject.activeSelfFlag) DeactivateTree(child.gameObject);
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (b is not MonoBehaviour mb) return;
        var go = mb.gameObject;
        if (mb.enabledFlag)
        {
            // Nothing is due under a hidden object: the flag is stored, and activating the object
            // later will find it.
            if (!go.activeInHierarchy) return;
            // While an object is still being built, its first activation waits for the scope to
            // close, so that Awake sees the finished object.
            if (Constructing && !mb.awoken)
            {
                Pend(go);
                return;
            }
            ActivateComponent(mb);
        }
        else if (mb.enableCalled)
        {
            mb.enableCalled = false;
            Call(mb, Hook.OnDisable);
        }
    }

    // ---------------- destruction ----------------

    internal void Destroy(EngineObject obj, float delay)
    {
        // Due times are in scaled time: at 10 with a delay of 2, the object goes in the first
        // frame whose time reaches 12. This route sets no pendingDestroy, so an object may be
        // listed more than once or destroyed earlier; DestroyNow ignores it then. Zero and
        // negative delays take the queue below.
        if (delay > 0)
        {
            delayedDestroys.Add((Time.time + delay, obj));
            return;
        }
        if (obj.pendingDestroy) return;
        // The mark drops repeated requests and keeps a behaviour from getting its first Start.
        // RunStartRound reads it on the component, so an object passes it on to its components.
        obj.pendingDestroy = true;
        if (obj is GameObject go)
            foreach (var c in go.components) c.pendingDestroy = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            // A transform is not removed by itself: asking for it destroys its whole object,
            // descendants included.
            case Transform tr:
                DestroyGameObject(tr.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        // OnDisable goes out first, while the whole tree is still intact.
        if (go.activeInHierarchy) Deactivate(go);
        var all = go.transform.SelfAndDescendants().ToList();
        // Two passes: the OnDestroy callbacks of the whole tree run before this method marks
        // anything destroyed, so they can still reach their neighbours. Behaviours that never had
        // Awake get no OnDestroy.
        foreach (var g in all)
        {
            foreach (var c in g.components.ToArray())
                if (c is MonoBehaviour { awoken: true } mb) Call(mb, Hook.OnDestroy);
        }
        foreach (var g in all)
        {
            foreach (var c in g.components)
            {
                c.destroyed = true;
                Components.Removed(c);
                if (c is MonoBehaviour mb) Unregister(mb);
            }
            g.destroyed = true;
        }
        // Only the top object is unlinked; its descendants stay attached to it, marked destroyed.
        // Without a parent it is a scene root and leaves the scene's list instead.
        var parent = go.transform.parentRef;
        UI.LayoutSignal.Touch(parent);
        if (parent is not null) parent.children.Remove(go.transform);
        else Scenes.RemoveRoot(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c is MonoBehaviour mb)
        {
            if (mb.enableCalled)
            {
                mb.enableCalled = false;
                Call(mb, Hook.OnDisable);
            }
            if (mb.awoken) Call(mb, Hook.OnDestroy);
            Unregister(mb);
        }
        // Set only after the callbacks, because a destroyed component compares equal to null and
        // its own OnDisable and OnDestroy should still see it alive.
        c.destroyed = true;
        Components.Removed(c);
        c.gameObject.components.Remove(c);
        c.gameObject.layoutRoles = UI.UISystem.RolesUnknown;
        UI.LayoutSignal.Touch(c.gameObject.transform);
    }

    // ---------------- registry of behaviours ----------------

    private enum Callback
    {
        /// <summary>
        /// Names and order both matter: Overrides looks the method up by the member's name, and the
        /// value is the index into callLists.
        /// </summary>
        Update,
        LateUpdate,
        FixedUpdate,
    }

    private static readonly Dictionary<(Type, Callback), bool> s_overrides = new();

    private static bool Overrides(Type type, Callback cb)
    {
        // The cache is static and shared by engines that may run on different threads, hence the
        // lock. Reflection is needed once per type and callback.
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue((type, cb), out var v)) return v;
            var m = type.GetMethod(cb.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // A method still declared by MonoBehaviour itself was not overridden, so the behaviour
            // stays out of that call list and costs nothing there each frame.
            v = m is not null && m.DeclaringType != typeof(MonoBehaviour);
            s_overrides[(type, cb)] = v;
            return v;
        }
    }

    private static readonly Dictionary<Type, int> s_orders = new();

    private readonly List<MonoBehaviour> startRound = new();

    /// <summary>
    /// Lower execution order first, then lower sequence number: orders 0, -5 and 0 with numbers 1,
    /// 2 and 3 start as 2, 1, 3.
    /// </summary>
    private static readonly Comparison<MonoBehaviour> s_startOrder = static (a, b) =>
    {
        int c = OrderOf(a).CompareTo(OrderOf(b));
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    };

    private static int OrderOf(MonoBehaviour b)
    {
        var type = b.GetType();
        lock (s_orders)
        {
            if (!s_orders.TryGetValue(type, out var o))
            {
                // The attribute is also looked for on base classes; a type without one counts as
                // 0.
                o = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
                s_orders[type] = o;
            }
            return o;
        }
    }

    // Indexed by Callback.
    private readonly List<MonoBehaviour>[] callLists = [new(), new(), new()];

    private void Register(MonoBehaviour mb)
    {
        behaviours.Add(mb);
        for (int k = 0; k < callLists.Length; k++)
        {
            var cb = (Callback)k;
            var list = callLists[k];
            if (!Overrides(mb.GetType(), cb)) continue;
            int o = OrderOf(mb);
            // Searches from the end for the place after the last entry of equal or lower order, so
            // the list stays sorted and equals keep the order in which they registered. A new 0
            // goes into -5, 0, 10 at index 2.
            int i = list.Count;
            while (i > 0 && OrderOf(list[i - 1]) > o) i--;
            list.Insert(i, mb);
        }
    }

    /// <summary>
    /// Also called for behaviours that never had Awake, for which the list removals simply find
    /// nothing.
    /// </summary>
    private void Unregister(MonoBehaviour mb)
    {
        behaviours.Remove(mb);
        foreach (var list in callLists) list.Remove(mb);
        startQueue.Remove(mb);
        Routines.StopAll(mb);
        Invokes.Forget(mb);
    }

    // ---------------- queries and notices ----------------

    internal IEnumerable<GameObject> AllGameObjects()
    {
        foreach (var s in Scenes.LoadedScenes())
            foreach (var r in s.roots.ToArray())
                if (!r.destroyed)
                    foreach (var g in r.transform.SelfAndDescendants())
                        yield return g;
    }

    /// <summary>
    /// Lazy, and it walks each object's own component list: a caller that adds or removes
    /// components while enumerating must take a copy first, as EngineObject.FindObjectsOfType does
    /// with ToArray.
    /// </summary>
    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllGameObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t)
                    yield return t;
        }
    }

    /// <summary>Counts the notices delivered between frames (focus, pause, quit): game code ran outside the loop.</summary>
    internal int Notices { get; private set; }

    public void NotifyFocus(bool focused)
    {
        Notices++;
        IsFocused = focused;
        // The copy lets a callback create or destroy behaviours, and the liveness test at each
        // turn skips those an earlier callback switched off or destroyed.
        foreach (var b in behaviours.ToArray()) if (b.isActiveAndEnabled) Guard(() => b.OnApplicationFocus(focused));
    }

    /// <summary>True between a pause notice and the resume that follows (the desktop window minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The host's view of whether the app is in the background: notices pause and resume on a change only.</summary>
    public void SetBackground(bool background)
    {
        if (background == IsPaused) return;
        NotifyPause(background);
    }

    /// <summary>
    /// Delivers the notice even if the state is unchanged; SetBackground is the entry that filters
    /// repeats.
    /// </summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        Notices++;
        foreach (var b in behaviours.ToArray()) if (b.isActiveAndEnabled) Guard(() => b.OnApplicationPause(paused));
    }

    public event Action? Quitting;

    /// <summary>Delivers the quit notice once; the host stops its loop when <see cref="QuitRequested"/> is set.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        // Set before the notices, so a callback that calls Quit again returns at once.
        QuitRequested = true;
        Notices++;
        foreach (var b in behaviours.ToArray()) if (b.isActiveAndEnabled) Guard(b.OnApplicationQuit);
        Guard(() => Quitting?.Invoke());
        // Saved last, so preferences written by the quit callbacks are included.
        Guard(() => Prefs.Save());
    }

    /// <summary>Runs every static method marked to run at application load, once.</summary>
    public void RunLoadMethods(params Assembly[] assemblies)
    {
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<RuntimeInitializeOnLoadAttribute>() is not null && m.GetParameters().Length == 0)
                        Guard(() => m.Invoke(null, null));
    }

    internal static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private enum Hook
    {
        Awake,
        OnEnable,
        Start,
        OnDisable,
        OnDestroy,
    }

    // A life-cycle callback, guarded like every callback, without a delegate per call (objects are switched on and off all the time).
    private static void Call(MonoBehaviour mb, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: mb.Awake(); break;
                case Hook.OnEnable: mb.OnEnable(); break;
                case Hook.Start: mb.Start(); break;
                case Hook.OnDisable: mb.OnDisable(); break;
                case Hook.OnDestroy: mb.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>
    /// A call through reflection, as in RunLoadMethods, wraps what the method threw; the inner
    /// exception is logged so that the entry shows the real failure.
    /// </summary>
    private static void Report(Exception e) => Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e);

    public void Dispose()
    {
        if (disposed) return;
        // From here on Current can reach this engine only through s_last, which is cleared at the
        // end, after the systems have been disposed.
        disposed = true;
        foreach (var s in systems.ToArray())
            if (s is IDisposable d) Guard(d.Dispose);
        // Restored only while this engine's context is still installed; one that a host has put in
        // since is left alone.
        if (ReferenceEquals(SynchronizationContext.Current, Context))
            SynchronizationContext.SetSynchronizationContext(previousContext);
        // Each slot is cleared only if it holds this engine, so disposing one engine leaves
        // another that has become current in place.
        if (ReferenceEquals(t_current, this)) t_current = null;
        if (ReferenceEquals(s_last, this)) s_last = null;
        if (ReferenceEquals(a_current.Value, this)) a_current.Value = null;
    }
}

/// <summary>
/// Start-up choices, read once by the EngineRuntime constructor. A null means that the constructor
/// picks the default, for example a SystemClock for Clock or a preferences.json in the data folder
/// for Prefs.
/// </summary>
public sealed class EngineOptions
{
    public bool Headless { get; init; } = true;
    public bool EchoLog { get; init; } = true;
    public IClock? Clock { get; init; }
    public IRandom? Random { get; init; }
    public int? Seed { get; init; }
    public AppFacts? Facts { get; init; }
    public string? DataFolder { get; init; }
    public IPreferenceStore? Prefs { get; init; }
}
