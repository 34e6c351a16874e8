namespace Vorbix.Engine.UI;

/// <summary>
/// Change signals of the interface: what layout reads marks its tree's topmost rect transform when it changes, so a
/// canvas whose tree did not change is not laid out again; every such change also moves <see cref="Changes"/>, which
/// tells the pointer that what lies under it may be different.
/// </summary>
internal static class LayoutSignal
{
    /// <summary>Moves when every canvas must be laid out again (a setting shared by several trees changed).</summary>
    internal static int Everything(EngineRuntime rt) => rt.uiEverything;

    /// <summary>Moves with every change that layout or hit-testing reads.</summary>
    internal static int Changes(EngineRuntime rt) => rt.uiChanges;

    internal static void All()
    {
        Interlocked.Increment(ref geometry);
        var rt = EngineRuntime.Current;
        rt.uiEverything++;
        rt.uiChanges++;
    }

    /// <summary>Something hit-testing reads changed without changing the layout.</summary>
    internal static void Hits() => EngineRuntime.Current.uiChanges++;

    private static int geometry;

    /// <summary>
    /// Moves with every change to the shape of any interface tree (sizes, anchors, parents, canvases, objects made
    /// active or not), in every engine: what sizes and root canvases are remembered against.
    /// </summary>
    internal static int Geometry => Volatile.Read(ref geometry);

    internal static void Touch(Transform? t)
    {
        Interlocked.Increment(ref geometry);
        if (t is null || Top(t) is not { } top) return;
        top.layoutDirty = true;
        EngineRuntime.Current.uiChanges++;
    }

    internal static void Touch(Component c)
    {
        if (c.HasOwner) Touch(c.gameObject.transform);
        else Interlocked.Increment(ref geometry);
    }

    /// <summary>Sets a field that layout reads, marking the component's tree only when the value changes.</summary>
    internal static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touch(owner);
    }

    /// <summary>The topmost rect transform above (or at) a transform: where its tree's mark is kept.</summary>
    internal static RectTransform? Top(Transform t)
    {
        if (t is not RectTransform top) return null;
        while (top.parentRef is RectTransform p) top = p;
        return top;
    }
}
