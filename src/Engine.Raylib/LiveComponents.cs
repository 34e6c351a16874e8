namespace Vorbix.Engine.Raylib;

/// <summary>
/// The renderers, particle systems, blob shadows and outlined renderers that are enabled and on an active object, in the registry's order.
/// The registry also holds every pooled, hidden one (bullets, effects, spare characters: most of them), so the draw
/// walks these shorter lists instead; they are worked out again only when something joined, left, was shown, hidden,
/// moved under another parent or switched on or off.
/// </summary>
internal sealed class LiveComponents
{
    private readonly ComponentRegistry registry;
    private (int version, int activity) seen = (-1, -1);

    public LiveComponents(ComponentRegistry registry) => this.registry = registry;

    public List<MeshRenderer> Renderers { get; } = new();

    public List<ParticleSystem> ParticleSystems { get; } = new();

    public List<BlobShadow> BlobShadows { get; } = new();

    /// <summary>Each live outline with each enabled renderer on its active objects.</summary>
    public List<(Outline outline, MeshRenderer renderer)> Outlined { get; } = new();

    private readonly List<MeshRenderer> under = new();

    /// <summary>Brings the lists up to date; called once a frame before they are read.</summary>
    public void Refresh()
    {
        var now = (registry.Version, ComponentRegistry.ActivityStamp);
        if (now == seen) return;
        seen = now;
        Collect(registry.meshRenderers, Renderers);
        Collect(registry.particleSystems, ParticleSystems);
        Collect(registry.blobShadows, BlobShadows);
        Outlined.Clear();
        foreach (var o in registry.outlines)
        {
            if (!ComponentRegistry.Live(o)) continue;
            o.gameObject.GetComponentsInChildren(false, under);
            foreach (var r in under)
                if (r.enabled) Outlined.Add((o, r));
        }
        under.Clear();
    }

    private static void Collect<T>(List<T> all, List<T> live) where T : Behaviour
    {
        live.Clear();
        foreach (var c in all)
            if (ComponentRegistry.Live(c)) live.Add(c);
    }
}
