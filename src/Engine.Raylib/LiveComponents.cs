using System.Runtime.CompilerServices;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// The renderers, particle systems, blob shadows and outlined renderers that are enabled and on an active object, in the registry's order.
/// The registry also holds every pooled, hidden one (bullets, effects, spare characters: most of them), so the draw
/// walks these shorter lists instead; they are worked out again only when something joined, left, was shown, hidden,
/// moved under another parent or switched on or off. A match shows and hides pooled bullets and effects every few
/// frames: then only what lies under the objects that changed is looked at again, from the registry's log of them.
/// </summary>
internal sealed class LiveComponents
{
    private readonly ComponentRegistry registry;
    private (int version, int activity) seen = (-1, -1);
    private readonly List<EngineObject> log = new();
    private readonly Kind<MeshRenderer> renderers = new();
    private readonly Kind<ParticleSystem> particleSystems = new();
    private readonly Kind<BlobShadow> blobShadows = new();

    public LiveComponents(ComponentRegistry registry)
    {
        this.registry = registry;
        registry.activityLog = log;
    }

    public List<MeshRenderer> Renderers => renderers.Live;

    public List<ParticleSystem> ParticleSystems => particleSystems.Live;

    public List<BlobShadow> BlobShadows => blobShadows.Live;

    /// <summary>Each live outline with each enabled renderer on its active objects.</summary>
    public List<(Outline outline, MeshRenderer renderer)> Outlined { get; } = new();

    /// <summary>How many of the refreshes so far looked at every registered component (the rest followed the log).</summary>
    public int FullRefreshes { get; private set; }

    private readonly List<MeshRenderer> under = new();

    /// <summary>Brings the lists up to date; called once a frame before they are read.</summary>
    public void Refresh()
    {
        var now = (registry.Version, ComponentRegistry.ActivityStamp);
        if (now == seen) return;
        // The log holds one entry per move of the stamp made here; any other move (a join or a leave, a full log,
        // another engine's change, another listener that took the log) means looking at everything.
        bool logged = now.Version == seen.version && registry.activityLog == log && unchecked(now.ActivityStamp - seen.activity) == log.Count;
        seen = now;
        if (logged)
        {
            foreach (var o in log)
            {
                if (o is GameObject g) Visit(g.transform);
                else if (o is Component c) Visit(c);
            }
            renderers.Finish(registry.meshRenderers);
            particleSystems.Finish(registry.particleSystems);
            blobShadows.Finish(registry.blobShadows);
        }
        else
        {
            FullRefreshes++;
            renderers.Rebuild(registry.meshRenderers);
            particleSystems.Rebuild(registry.particleSystems);
            blobShadows.Rebuild(registry.blobShadows);
        }
        log.Clear();
        registry.activityLog = log;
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

    // An object shown, hidden or moved: everything under it may have changed.
    private void Visit(Transform t)
    {
        var components = t.gameObject.components;
        for (int i = 0; i < components.Count; i++) Visit(components[i]);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void Visit(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: renderers.Update(r); break;
            case ParticleSystem p: particleSystems.Update(p); break;
            case BlobShadow b: blobShadows.Update(b); break;
        }
    }

    /// <summary>The live ones of one kind, and which of the registry's list were live, by their place in it.</summary>
    private sealed class Kind<T> where T : Behaviour
    {
        public List<T> Live { get; } = new();

        // By reference: the engine's objects compare through an overridden equality that costs more than the lookup.
        private readonly Dictionary<T, int> places = new(ReferenceEqualityComparer.Instance);
        private bool[] live = [];
        private bool changed;

        public void Rebuild(List<T> all)
        {
            places.Clear();
            Live.Clear();
            if (live.Length < all.Count) live = new bool[all.Count * 2];
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                places[c] = i;
                live[i] = ComponentRegistry.Live(c);
                if (live[i]) Live.Add(c);
            }
            changed = false;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Update(T c)
        {
            if (!places.TryGetValue(c, out int i)) return;
            bool now = ComponentRegistry.Live(c);
            if (live[i] == now) return;
            live[i] = now;
            changed = true;
        }

        // Walks the flags only, in the registry's order: the components themselves, spread over the heap, stay untouched.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Finish(List<T> all)
        {
            if (!changed) return;
            changed = false;
            Live.Clear();
            for (int i = 0; i < all.Count; i++)
                if (live[i]) Live.Add(all[i]);
        }
    }
}
