namespace Vorbix.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;

    // This object and every parent active; kept up to date by SetActive and SetParent, so the per-frame checks of
    // every behaviour and collider need no walk up the parents.
    internal bool activeInTree = true;
    internal Scene? sceneRef;
    internal readonly int creationSeq;

    // What the UI layout has to call on this object, worked out again after a component comes or goes (see UISystem).
    internal byte layoutRoles = UI.UISystem.RolesUnknown;

    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }

    public GameObject(string name = "GameObject", params Type[] componentTypes)
    {
        this.name = name;
        var rt = EngineRuntime.Current;
        creationSeq = rt.NextSeq();
        var transformType = componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        transform = (Transform)Activator.CreateInstance(transformType)!;
        transform.Attach(this);
        components.Add(transform);
        rt.Scenes.Adopt(this);
        using (rt.Construct())
        {
            rt.NoteCreated(this);
            foreach (var t in componentTypes)
                if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
        }
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => !destroyed && activeInTree;

    // Works the flag out again from the parent's and passes a change down; a branch whose flag holds is left alone.
    internal void RefreshActiveInTree()
    {
        var p = transform.parentRef;
        bool v = activeSelfFlag && (p is null || p.gameObject.activeInTree);
        if (v == activeInTree) return;
        activeInTree = v;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInTree();
    }

    public Scene scene => transform.root.gameObject.sceneRef ?? EngineRuntime.Current.Scenes.ActiveScene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        var rt = EngineRuntime.Current;
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        RefreshActiveInTree();
        UI.LayoutSignal.Touch(transform);
        rt.Components.ActivityChanged(this);
        bool nowActive = activeInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) rt.Activate(this);
        else rt.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        if (typeof(Transform).IsAssignableFrom(type)) throw new InvalidOperationException("A Transform is created with its object");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        layoutRoles = UI.UISystem.RolesUnknown;
        UI.LayoutSignal.Touch(transform);
        EngineRuntime.Current.ComponentAdded(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        int n = 0;
        foreach (var c in components)
            if (!c.destroyed && c is T) n++;
        if (n == 0) return [];
        var found = new T[n];
        n = 0;
        foreach (var c in components)
            if (!c.destroyed && c is T t) found[n++] = t;
        return found;
    }

    /// <summary>Adds the live components of that type to <paramref name="results"/> (cleared first), allocating nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in transform.SelfAndDescendants())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return found.Count == 0 ? [] : found.ToArray();
    }

    /// <summary>Adds the components of that type on this object and below, in tree order, to <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (includeInactive || activeInHierarchy) Collect(this, includeInactive, results);
    }

    // Children of an inactive object are inactive too, so an inactive branch is skipped whole.
    private static void Collect<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        foreach (var c in go.components)
            if (!c.destroyed && c is T t) results.Add(t);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (includeInactive || (child.activeSelfFlag && !child.destroyed)) Collect(child, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parentRef)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>First live object with that name, active ones only, like a scene search by name.</summary>
    public static GameObject? Find(string name)
        => EngineRuntime.Current.AllGameObjects().FirstOrDefault(g => g.name == name && g.activeInHierarchy);

    public static GameObject? FindWithTag(string tag)
        => EngineRuntime.Current.AllGameObjects().FirstOrDefault(g => g.tag == tag && g.activeInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => EngineRuntime.Current.AllGameObjects().Where(g => g.tag == tag && g.activeInHierarchy).ToArray();
}
