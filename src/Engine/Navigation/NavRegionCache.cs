using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;

namespace Vorbix.Engine;

/// <summary>
/// The triangles of each baked region as last cut by carving obstacles. When the cuts change (a crate breaks, an
/// obstacle moves), only the triangles near the cuts that came or went are triangulated again: a whole large region
/// with many holes took tens of milliseconds, the patch around one crate a fraction of one. The rest of the region
/// keeps its triangles, so paths elsewhere stay as they were.
/// </summary>
internal sealed class NavRegionCache
{
    /// <summary>More changed cuts than this in one region: triangulate it whole.</summary>
    private const int MaxPatchedCuts = 4;

    private static readonly PrecisionModel Grid = new(1e4);

    private readonly Dictionary<NavRegion, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Regions triangulated whole, and patches triangulated, since the cache was made.</summary>
    internal int WholeTriangulations { get; private set; }

    internal int Patches { get; private set; }

    internal sealed class Entry
    {
        public List<(Vector2 a, Vector2 b, Vector2 c, int piece)> triangles = new();
        public List<Geometry> cuts = new();
        public int pieces;
    }

    /// <summary>Drops the entries of regions no longer in use.</summary>
    internal void Keep(IEnumerable<NavRegion> live)
    {
        var keep = new HashSet<NavRegion>(live, ReferenceEqualityComparer.Instance);
        foreach (var r in entries.Keys.ToList())
            if (!keep.Contains(r)) entries.Remove(r);
    }

    /// <summary>The region's triangles minus the given cuts; the piece of each tells which triangulation it came from.</summary>
    internal List<(Vector2 a, Vector2 b, Vector2 c, int piece)> Triangles(NavRegion r, List<Geometry> cuts)
    {
        if (!entries.TryGetValue(r, out var e))
        {
            entries[r] = e = new Entry();
            Whole(r, e, cuts);
            return e.triangles;
        }
        var changed = new List<Geometry>();
        foreach (var c in e.cuts)
            if (!Contains(cuts, c)) changed.Add(c);
        foreach (var c in cuts)
            if (!Contains(e.cuts, c)) changed.Add(c);
        var env = r.region.EnvelopeInternal;
        if (!changed.Any(c => c.EnvelopeInternal.Intersects(env)))
        {
            e.cuts = new List<Geometry>(cuts);
            return e.triangles;
        }
        if (changed.Count > MaxPatchedCuts || !Patch(r, e, cuts, changed)) Whole(r, e, cuts);
        return e.triangles;
    }

    private void Whole(NavRegion r, Entry e, List<Geometry> cuts)
    {
        WholeTriangulations++;
        e.triangles.Clear();
        e.pieces = 0;
        foreach (var (a, b, c) in NavGraph.Triangulate(r.region, cuts)) e.triangles.Add((a, b, c, 0));
        e.cuts = new List<Geometry>(cuts);
    }

    // Takes out the triangles whose box meets a changed cut, fills their place together with the cut's own (which
    // had no triangles while it cut), less the cuts now in force, and triangulates that patch alone.
    private bool Patch(NavRegion r, Entry e, List<Geometry> cuts, List<Geometry> changed)
    {
        var area = new Envelope();
        foreach (var c in changed) area.ExpandToInclude(c.EnvelopeInternal);
        area.ExpandBy(1e-3);
        var taken = new List<Geometry>(changed);
        var kept = new List<(Vector2 a, Vector2 b, Vector2 c, int piece)>(e.triangles.Count);
        foreach (var t in e.triangles)
        {
            var box = new Envelope(
                MathF.Min(t.a.X, MathF.Min(t.b.X, t.c.X)), MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)),
                MathF.Min(t.a.Y, MathF.Min(t.b.Y, t.c.Y)), MathF.Max(t.a.Y, MathF.Max(t.b.Y, t.c.Y)));
            if (box.Intersects(area) && Touches(t, box, changed, out var polygon)) taken.Add(polygon!);
            else kept.Add(t);
        }
        List<(Vector2 a, Vector2 b, Vector2 c)> patch;
        try
        {
            // On a 0.1 mm grid: the triangles' corners were rounded to floats, so an exact union would keep slivers
            // and pinholes where they meet the cut's own outline, and paths would bend around them.
            var filled = UnaryUnionNG.Union(taken, NavMeshBaker.Factory, Grid);
            // The region near the patch first, so the rounded overlay works on a few edges, not the whole outline.
            var near = new Envelope(filled.EnvelopeInternal);
            near.ExpandBy(0.01);
            var local = r.region.Intersection(NavMeshBaker.Factory.ToGeometry(near));
            var hole = OverlayNG.Overlay(filled, local, SpatialFunction.Intersection, Grid);
            patch = NavGraph.Triangulate(hole, cuts.Where(c => c.EnvelopeInternal.Intersects(hole.EnvelopeInternal)).ToList());
        }
        catch (TopologyException)
        {
            return false;
        }
        Patches++;
        int piece = ++e.pieces;
        foreach (var (a, b, c) in patch) kept.Add((a, b, c, piece));
        e.triangles = kept;
        e.cuts = new List<Geometry>(cuts);
        return true;
    }

    private static bool Touches((Vector2 a, Vector2 b, Vector2 c, int piece) t, Envelope box, List<Geometry> changed, out Geometry? polygon)
    {
        polygon = null;
        foreach (var c in changed)
        {
            if (!c.EnvelopeInternal.Intersects(box)) continue;
            polygon ??= Polygon(t.a, t.b, t.c);
            // Within a hair of the cut counts: a triangle along its outline must be triangulated with the patch.
            if (polygon.IsWithinDistance(c, 1e-3)) return true;
        }
        return false;
    }

    private static Geometry Polygon(Vector2 a, Vector2 b, Vector2 c)
        => NavMeshBaker.Factory.CreatePolygon([new Coordinate(a.X, a.Y), new Coordinate(b.X, b.Y), new Coordinate(c.X, c.Y), new Coordinate(a.X, a.Y)]);

    private static bool Contains(List<Geometry> list, Geometry g)
    {
        foreach (var x in list)
            if (ReferenceEquals(x, g) || x.EqualsExact(g)) return true;
        return false;
    }
}
