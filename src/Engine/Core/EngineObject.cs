namespace Vorbix.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code tests liveness with == or <see cref="Life.IsAlive"/>, never with ?. or is null.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    public string name = "";

    internal bool destroyed;
    internal bool pendingDestroy;
    internal readonly int instanceId = Interlocked.Increment(ref s_nextId);

    public int GetInstanceID() => instanceId;

    internal bool IsAliveInternal => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => destroyed ? "null" : $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        EngineRuntime.Current.Destroy(obj, delay);
    }

    /// <summary>Destroys at once. For tests and tools; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        EngineRuntime.Current.Scenes.MoveToKept(go.transform.root.gameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.FindObjectsOfType<T>(includeInactive).ToArray();

    /// <summary>Runs a prefab builder: the object's creation callbacks run once the builder returns.</summary>
    public static GameObject Instantiate(Func<GameObject> prefab, Transform? parent = null)
    {
        using (EngineRuntime.Current.Construct())
        {
            var go = prefab();
            if (parent is not null) go.transform.SetParent(parent, false);
            return go;
        }
    }

    public static GameObject Instantiate(Func<GameObject> prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        using (EngineRuntime.Current.Construct())
        {
            var go = prefab();
            if (parent is not null) go.transform.SetParent(parent, false);
            go.transform.position = position;
            go.transform.rotation = rotation;
            return go;
        }
    }
}

/// <summary>Liveness test that also works through interfaces (IDamageable, IUpdatable...).</summary>
public static class Life
{
    public static bool IsAlive(object? o) => o switch
    {
        null => false,
        EngineObject e => !e.destroyed,
        _ => true,
    };
}
