/*
 * Ties a component to the game object that owns it and passes lookups, tag and transform through
 * to that object. Attach must run before any of these are used, because gameObject throws while
 * there is no owner. Behaviour adds the on/off switch, whose setter reports a real change to the
 * registry, the runtime and the interface layout, in that order.
 */
using System.Numerics;

namespace Vorbix.Engine;

public abstract class Component : EngineObject
{
    private GameObject? owner;

    internal void Attach(GameObject go)
    {
        owner = go;
        name = go.name;
    }

    /// <summary>
    /// Tests the field itself, so it can be asked without the exception gameObject would throw.
    /// </summary>
    internal bool HasOwner => owner is not null;

    // The throw lives apart so the getter, read everywhere in every frame, stays small enough to be inlined.
    public GameObject gameObject => owner ?? NoOwner();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NoOwner() => throw new InvalidOperationException("Component has no object");

    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => gameObject.GetComponentInParent<T>(includeInactive);

    // Convenience used all over the game code.
    protected static Vector3 V3(float x, float y, float z) => new(x, y, z);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            // Setting the same value again raises no callbacks, and a destroyed behaviour can no
            // longer be switched.
            if (enabledFlag == value || destroyed) return;
            // Stored before the calls below, because EnabledChanged reads the flag to choose
            // between enabling and disabling.
            enabledFlag = value;
            EngineRuntime.Current.Components.ActivityChanged(this);
            EngineRuntime.Current.EnabledChanged(this);
            UI.LayoutSignal.Touch(this);
        }
    }

    public bool isActiveAndEnabled => !destroyed && enabledFlag && gameObject.activeInHierarchy;
}
