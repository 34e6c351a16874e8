namespace Vorbix.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    public int buildIndex { get; internal set; } = -1;
    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous load: rises to 0.9, then waits for activation to be allowed.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly string sceneName;

    internal AsyncOperation(string sceneName) => this.sceneName = sceneName;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>A routine that yields the operation resumes once the new scene is active.</summary>
    public override bool keepWaiting => !isDone;

    public event Action<AsyncOperation>? completed;

    internal void RaiseCompleted()
    {
        try { completed?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Scenes registered by name, loaded at the end of a frame, with objects kept across loads.</summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime rt;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private int nextHandle = 1;
    private string? pendingLoad;
    private AsyncOperation? pendingAsync;
    private Scene? startedPending;

    internal SceneRegistry(EngineRuntime rt)
    {
        this.rt = rt;
        ActiveScene = new Scene("Untitled", nextHandle++) { isLoaded = true };
        Kept = new Scene("DontDestroyOnLoad", nextHandle++) { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    public Scene Kept { get; }

    public event Action<Scene, LoadSceneMode>? Loaded;
    public event Action<Scene>? Started;
    public event Action<Scene>? Unloaded;

    /// <summary>Raised when a load begins, while the outgoing scene's objects are all still alive (tools inspect it).</summary>
    public event Action<Scene>? Unloading;

    public IReadOnlyList<string> Names => order;

    public void Register(string name, Action builder)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public int BuildIndexOf(string name) => order.IndexOf(name);

    // An object names the scene whose roots hold it (and only a root names one), so neither call searches the roots
    // with the objects' own equality: that walked every root of a fight at each bullet mark, and it takes any two
    // destroyed objects for equal.
    internal void Adopt(GameObject go)
    {
        var scene = ActiveScene;
        if (ReferenceEquals(go.sceneRef, scene)) return;
        go.sceneRef = scene;
        scene.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        var roots = go.sceneRef?.roots;
        go.sceneRef = null;
        if (roots is null) return;
        // From the end: an object made a root is most often parented again soon after.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(roots[i], go)) continue;
            roots.RemoveAt(i);
            return;
        }
    }

    internal void MoveToKept(GameObject root)
    {
        if (root.transform.parentRef is not null) return;
        RemoveRoot(root);
        root.sceneRef = Kept;
        Kept.roots.Add(root);
    }

    internal int RootIndex(GameObject go) => go.sceneRef?.roots.IndexOf(go) ?? -1;

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return Kept;
    }

    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        pendingLoad = name;
    }

    public AsyncOperation? LoadAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        pendingAsync = new AsyncOperation(name);
        return pendingAsync;
    }

    /// <summary>Builds a scene at once. Tests and the loop's switch phase use it.</summary>
    public Scene LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        var old = ActiveScene;
        if (old.name != "Untitled") Raise(() => Unloading?.Invoke(old));
        // Destruction callbacks may create objects (effects, lazily made singletons); they belong to the old scene
        // and go with it instead of living on outside every scene.
        for (int pass = 0; pass < 8 && old.roots.Count > 0; pass++)
            foreach (var root in old.roots.ToArray()) rt.DestroyNow(root);
        if (old.roots.Count > 0)
            Debug.LogWarning($"Scene '{old.name}' kept creating objects while it was unloaded; {old.roots.Count} left behind");
        old.roots.Clear();
        old.isLoaded = false;
        if (old.name != "Untitled") Raise(() => Unloaded?.Invoke(old));

        // Whatever locked the cursor went with the old scene; a new scene starts with it shown and free.
        rt.Devices.ReleaseCursor();
        var scene = new Scene(name, nextHandle++) { buildIndex = BuildIndexOf(name) };
        ActiveScene = scene;
        using (rt.Construct())
        {
            try
            {
                build();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        scene.isLoaded = true;
        Raise(() => Loaded?.Invoke(scene, LoadSceneMode.Single));
        startedPending = scene;
        return scene;
    }

    /// <summary>Called after each round of start callbacks.</summary>
    internal void AfterStartRound()
    {
        if (startedPending is null) return;
        var s = startedPending;
        startedPending = null;
        RaiseStarted(s);
    }

    // Apart, so the closure is made only when there is a scene to announce, not at every call.
    private void RaiseStarted(Scene s)
    {
        Raise(() => Started?.Invoke(s));
    }

    internal void SwitchPhase()
    {
        if (pendingAsync is { } op)
        {
            if (op.progress < 0.9f) op.progress = MathF.Min(0.9f, op.progress + 0.3f);
            else if (op.allowSceneActivation)
            {
                pendingAsync = null;
                pendingLoad = null;
                LoadNow(op.sceneName);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
                return;
            }
        }
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            LoadNow(name);
        }
    }

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>The game-facing scene API.</summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineRuntime.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => R.Loaded += value;
        remove => R.Loaded -= value;
    }

    /// <summary>Raised after a new scene's first round of start callbacks.</summary>
    public static event Action<Scene>? sceneStarted
    {
        add => R.Started += value;
        remove => R.Started -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => R.Unloaded += value;
        remove => R.Unloaded -= value;
    }

    public static Scene GetActiveScene() => R.ActiveScene;

    public static void LoadScene(string name) => R.Load(name);

    public static AsyncOperation? LoadSceneAsync(string name) => R.LoadAsync(name);

    public static void Register(string name, Action builder) => R.Register(name, builder);
}
