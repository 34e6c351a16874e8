namespace Vorbix.Engine;

/// <summary>
/// The live components of the kinds looked up every frame (cameras, lights, renderers, particles, outlines, screen
/// effects), kept as they are added and destroyed so that nobody walks the scene for them. The lists are in creation
/// order, not scene order: a caller that needs "the first in the scene" asks <see cref="FirstInSceneOrder"/>.
/// Whether one is enabled and active is read by the caller, at the time it looks.
/// </summary>
public sealed class ComponentRegistry
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<MeshRenderer> meshRenderers = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<Outline> outlines = new();
    internal readonly List<PostProcessVolume> volumes = new();
    internal readonly List<SpriteRenderer> sprites = new();
    internal readonly List<BlobShadow> blobShadows = new();

    /// <summary>Bumped whenever a component joins or leaves: a cache of anything derived from the lists compares it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped whenever an object is shown or hidden, moves under another parent, or a component is switched on or off:
    /// with <see cref="Version"/>, all a cached list of the live entries needs to compare.
    /// </summary>
    internal static int ActivityStamp;

    /// <summary>
    /// While a cache listens (not null), the objects shown, hidden or moved and the components switched, in order, one
    /// per move of <see cref="ActivityStamp"/> made through this registry; a listener that finds as many entries as
    /// the stamp moved updates only what is under them. Past <see cref="ActivityLogLimit"/> entries the log stops
    /// growing and the stamp alone tells that everything must be looked at again.
    /// </summary>
    internal List<EngineObject>? activityLog;

    internal const int ActivityLogLimit = 512;

    internal void ActivityChanged(EngineObject changed)
    {
        ActivityStamp++;
        if (activityLog is { Count: < ActivityLogLimit } log) log.Add(changed);
    }

    internal void Added(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: meshRenderers.Add(r); break;
            case Camera cam: cameras.Add(cam); break;
            case Light l: lights.Add(l); break;
            case ParticleSystem p: particleSystems.Add(p); break;
            case Outline o: outlines.Add(o); break;
            case PostProcessVolume v: volumes.Add(v); break;
            case SpriteRenderer s: sprites.Add(s); break;
            case BlobShadow b: blobShadows.Add(b); break;
            default: return;
        }
        Version++;
    }

    internal void Removed(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: meshRenderers.Remove(r); break;
            case Camera cam: cameras.Remove(cam); break;
            case Light l: lights.Remove(l); break;
            case ParticleSystem p: particleSystems.Remove(p); break;
            case Outline o: outlines.Remove(o); break;
            case PostProcessVolume v: volumes.Remove(v); break;
            case SpriteRenderer s: sprites.Remove(s); break;
            case BlobShadow b: blobShadows.Remove(b); break;
            default: return;
        }
        Version++;
    }

    /// <summary>Enabled, not destroyed and on an active object.</summary>
    internal static bool Live(Behaviour b) => !b.destroyed && b.enabledFlag && b.gameObject.activeInHierarchy;

    /// <summary>
    /// Of the live entries that pass <paramref name="accept"/>, the one a walk of the loaded scenes meets first. One
    /// candidate is the answer as it stands; only several are put in scene order.
    /// </summary>
    internal static T? FirstInSceneOrder<T>(List<T> list, Func<T, bool> accept) where T : Behaviour
    {
        T? found = null;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Live(b) || !accept(b)) continue;
            found ??= b;
            count++;
        }
        if (count <= 1) return found;
        foreach (var b in EngineRuntime.Current.FindObjectsOfType<T>(false))
            if (b.enabledFlag && accept(b)) return b;
        return null;
    }
}
