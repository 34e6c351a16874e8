using System.Collections;

namespace Vorbix.Engine;

/// <summary>
/// A scripted component. The engine calls the virtual callbacks; override only what you need.
/// Routines and delayed calls belong to it and die with it.
/// </summary>
public abstract partial class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool queuedForStart;
    internal int seq;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    public Coroutine? StartCoroutine(IEnumerator routine) => EngineRuntime.Current.Routines.Start(this, routine, null);

    /// <summary>Starts a routine by method name; the most derived override runs.</summary>
    public Coroutine? StartCoroutine(string methodName, object? argument = null)
    {
        var rt = EngineRuntime.Current;
        var m = MethodLookup.Find(GetType(), methodName, argument is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: no such routine on {GetType().Name}");
            return null;
        }
        if (!gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine '{methodName}' couldn't be started because the game object '{gameObject.name}' is inactive!");
            return null;
        }
        var e = CompiledCalls.Routine(m)(this, argument);
        return rt.Routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineRuntime.Current.Routines.Stop(routine);
    }

    public void StopCoroutine(string methodName) => EngineRuntime.Current.Routines.StopByName(this, methodName);

    public void StopCoroutine(IEnumerator routine) => EngineRuntime.Current.Routines.StopByEnumerator(this, routine);

    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    // ---- delayed calls by method name ----

    public void Invoke(string methodName, float time) => EngineRuntime.Current.Invokes.Add(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
        => EngineRuntime.Current.Invokes.Add(this, methodName, time, repeatRate);

    public void CancelInvoke() => EngineRuntime.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => EngineRuntime.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => EngineRuntime.Current.Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => EngineRuntime.Current.Invokes.IsInvoking(this, methodName);

    public static void print(object? message) => Debug.Log(message);
}
