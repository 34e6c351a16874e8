using System.Numerics;
using NetTopologySuite.Geometries;

namespace Vorbix.Engine;

/// <summary>A baked mesh: the walkable regions of one surface component's sources.</summary>
public sealed class NavMeshData
{
    internal NavMeshData(List<NavRegion> regions, NavMeshBuildSettings settings)
    {
        this.regions = regions;
        this.settings = settings;
    }

    internal readonly List<NavRegion> regions;
    public NavMeshBuildSettings settings { get; }

    public static NavMeshData Bake(IEnumerable<NavMeshBuildSource> sources, NavMeshBuildSettings settings)
        => new(NavMeshBaker.Bake(sources, settings), settings);
}

/// <summary>
/// The navigation state of one engine: the meshes added to it, its links, carving obstacles and agents.
/// Built lazily: a change marks it dirty and the next query rebuilds the triangles.
/// </summary>
public sealed class NavMeshWorld : IEngineSystem
{
    private readonly List<NavMeshData> datas = new();
    private readonly List<NavMeshLink> links = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly List<Func<IEnumerable<NavMeshBuildSource>>> sourceProviders = new();
    private NavGraph graph = new();
    private readonly NavRegionCache regionCache = new();
    private List<NavLinkEdge>? linkEdges;
    private bool dirty;

    /// <summary>Bumped whenever the walkable triangles change; agents re-plan when it moves.</summary>
    public int version { get; private set; }

    public static NavMeshWorld For(EngineRuntime rt)
    {
        var w = rt.GetSystem<NavMeshWorld>();
        if (w is null)
        {
            w = new NavMeshWorld();
            rt.AddSystem(w);
        }
        return w;
    }

    public static NavMeshWorld Current => For(EngineRuntime.Current);

    /// <summary>Extra bake input (colliders) that surfaces gather with their tagged boxes.</summary>
    public void AddSourceProvider(Func<IEnumerable<NavMeshBuildSource>> provider) => sourceProviders.Add(provider);

    internal IEnumerable<NavMeshBuildSource> ProvidedSources() => sourceProviders.SelectMany(p => p());

    public void AddData(NavMeshData data)
    {
        if (datas.Contains(data)) return;
        datas.Add(data);
        MarkDirty();
    }

    public void RemoveData(NavMeshData data)
    {
        if (datas.Remove(data)) MarkDirty();
    }

    public bool HasData => datas.Count > 0;

    internal void AddLink(NavMeshLink link)
    {
        if (!links.Contains(link)) links.Add(link);
        linkEdges = null;
    }

    internal void RemoveLink(NavMeshLink link)
    {
        if (links.Remove(link)) linkEdges = null;
    }

    internal void LinkMoved() => linkEdges = null;

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
        if (o.carving) MarkDirty();
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (obstacles.Remove(o) && o.carvedFootprint is not null) MarkDirty();
    }

    internal void MarkDirty()
    {
        dirty = true;
        linkEdges = null;
        version++;
    }

    void IEngineSystem.OnUIEvents()
    {
        // A carving obstacle that moved past its threshold cuts anew.
        foreach (var o in obstacles)
            if (o.carving && o.isActiveAndEnabled && o.MovedSinceCarve()) MarkDirty();
    }

    internal NavGraph Graph
    {
        get
        {
            if (dirty) Rebuild();
            return graph;
        }
    }

    internal IReadOnlyList<NavLinkEdge> LinkEdges
    {
        get
        {
            var g = Graph;
            if (linkEdges is not null) return linkEdges;
            linkEdges = new List<NavLinkEdge>();
            foreach (var l in links)
            {
                if (!l.isActiveAndEnabled) continue;
                var (s, e) = l.WorldEnds();
                int st = g.Nearest(s, NavMeshLink.EndSnap, NavMesh.AllAreas, out var sp);
                int et = g.Nearest(e, NavMeshLink.EndSnap, NavMesh.AllAreas, out var ep);
                l.connected = st >= 0 && et >= 0;
                if (!l.connected) continue;
                float c = Vector3.Distance(sp, ep) * (l.costModifier >= 0 ? l.costModifier : 1f);
                linkEdges.Add(new NavLinkEdge(l, st, sp, et, ep, c, l.area));
                if (l.bidirectional) linkEdges.Add(new NavLinkEdge(l, et, ep, st, sp, c, l.area));
            }
            return linkEdges;
        }
    }

    private void Rebuild()
    {
        dirty = false;
        float radius = datas.Count > 0 ? datas.Max(d => d.settings.agentRadius) : 0.5f;
        var carves = new List<(Geometry, float, float)>();
        foreach (var o in obstacles)
        {
            o.carvedFootprint = null;
            if (!o.carving || !o.isActiveAndEnabled) continue;
            var box = o.WorldBox();
            o.NoteCarved(box);
            var (lo, hi) = NavMeshBaker.VerticalRange(box);
            carves.Add((NavMeshBaker.CarveFootprint(box, radius), lo, hi));
        }
        regionCache.Keep(datas.SelectMany(d => d.regions));
        graph = NavGraph.Build(datas.SelectMany(d => d.regions.Select(r => (r, d.settings))), carves, regionCache);
    }

    /// <summary>What rebuilds cost: regions triangulated whole and patches triangulated around changed cuts.</summary>
    internal (int whole, int patches) Triangulations => (regionCache.WholeTriangulations, regionCache.Patches);

    internal int TriangleCount => Graph.triangles.Count;

    /// <summary>For debug drawing: replaces the list's content with the corners of every walkable triangle, three per triangle.</summary>
    public void CopyTriangles(List<Vector3> into)
    {
        into.Clear();
        foreach (var t in Graph.triangles)
        {
            into.Add(t.a);
            into.Add(t.b);
            into.Add(t.c);
        }
    }
}

/// <summary>Mesh queries of the current engine.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far a path's start may lie from the mesh.</summary>
    internal const float StartSnap = 2f;

    /// <summary>
    /// A path from the mesh point nearest <paramref name="sourcePosition"/>. A goal off the mesh, or one that cannot be
    /// reached, gives a partial path to the nearest reachable point; a start too far from the mesh gives no path (false).
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var w = NavMeshWorld.Current;
        return NavPathfinder.Find(w.Graph, w.LinkEdges, sourcePosition, targetPosition, areaMask, StartSnap, 0.05f, path);
    }

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var g = NavMeshWorld.Current.Graph;
        int t = g.Nearest(sourcePosition, maxDistance, areaMask, out var p);
        if (t < 0)
        {
            hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
            return false;
        }
        hit = new NavMeshHit
        {
            position = p,
            normal = g.triangles[t].Normal,
            distance = Vector3.Distance(p, sourcePosition),
            mask = 1 << g.triangles[t].area,
            hit = true,
        };
        return true;
    }

    public static int GetAreaFromName(string name) => name switch
    {
        "Walkable" => 0,
        "Not Walkable" => 1,
        "Jump" => 2,
        _ => -1,
    };
}
