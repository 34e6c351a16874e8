using System.Reflection;

namespace Vorbix.Engine.Events;

/// <summary>A listener bound by method name, the way an editor binds a button to a component's public method.</summary>
public readonly record struct PersistentCall(Component Target, string MethodName);

internal static class PersistentBinding
{
    /// <summary>Resolves the method when the binding is made, so a scene build reports a name that does not exist.</summary>
    public static MethodInfo? Resolve(Component target, string methodName, int parameterCount)
    {
        var m = MethodLookup.Find(target.GetType(), methodName, parameterCount);
        if (m is null && parameterCount == 1) m = MethodLookup.Find(target.GetType(), methodName, 0);
        if (m is null) Debug.LogError($"Missing event binding: {target.GetType().Name}.{methodName} does not exist");
        return m;
    }

    public static void Call(Component target, MethodInfo m, object? arg)
    {
        if (target == null) return; // the bound object is gone
        m.Invoke(target, m.GetParameters().Length == 0 ? null : [arg]);
    }
}

/// <summary>A list of listeners invoked in the order they were added; a throwing listener is logged and the rest still run.</summary>
public class UnityEvent
{
    private readonly List<Action> listeners = new();
    private readonly List<Action> bound = new();
    private readonly List<PersistentCall> persistent = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    /// <summary>Binds a public method by name; a name that resolves to nothing is logged as an error at once.</summary>
    public void AddPersistentListener(Component target, string methodName)
    {
        var m = PersistentBinding.Resolve(target, methodName, 0);
        persistent.Add(new PersistentCall(target, methodName));
        if (m is not null) bound.Add(() => PersistentBinding.Call(target, m, null));
    }

    public void AddListener(Action a) => listeners.Add(a);

    public void RemoveListener(Action a) => listeners.Remove(a);

    /// <summary>Removes the listeners added in code; bindings by name stay, as they belong to the scene.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Bindings by name first, then code listeners, each in the order added; a throwing one is logged and the rest run.</summary>
    public void Invoke()
    {
        // The listeners as they stood when the invoke began: a listener may add or remove listeners while it runs.
        using var calls = new PooledCopy<Action>(bound, listeners);
        foreach (var l in calls.Items)
        {
            try { l(); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public class UnityEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private readonly List<Action<T>> bound = new();
    private readonly List<PersistentCall> persistent = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    /// <summary>Binds a public method by name, taking the value or nothing; a missing name is logged as an error at once.</summary>
    public void AddPersistentListener(Component target, string methodName)
    {
        var m = PersistentBinding.Resolve(target, methodName, 1);
        persistent.Add(new PersistentCall(target, methodName));
        if (m is not null) bound.Add(v => PersistentBinding.Call(target, m, v));
    }

    public void AddListener(Action<T> a) => listeners.Add(a);

    public void RemoveListener(Action<T> a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        // The listeners as they stood when the invoke began: a listener may add or remove listeners while it runs.
        using var calls = new PooledCopy<Action<T>>(bound, listeners);
        foreach (var l in calls.Items)
        {
            try { l(value); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
