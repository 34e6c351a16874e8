using System.Numerics;
using NetTopologySuite.Geometries;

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

    private const double PinholeArea = 1e-4;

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
            if (box.Intersects(area) && changed.Any(c => Meets(t.a, t.b, t.c, c.EnvelopeInternal))) taken.Add(Polygon(t.a, t.b, t.c));
            else kept.Add(t);
        }
        List<(Vector2 a, Vector2 b, Vector2 c)> patch;
        try
        {
            // The same overlay operations as the bake, so a first crate breaking compiles no new code mid-match.
            var filled = NavMeshBaker.Factory.BuildGeometry(taken).Union();
            var near = new Envelope(filled.EnvelopeInternal);
            near.ExpandBy(0.01);
            var local = r.region.Intersection(NavMeshBaker.Factory.ToGeometry(near));
            var hole = WithoutPinholes(filled.Intersection(local));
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

    // The triangles' corners were rounded to floats: where they meet a cut's own outline the union keeps specks of
    // holes, which paths would bend around. No real hole is that small.
    private static Geometry WithoutPinholes(Geometry g)
    {
        var polygons = new List<Polygon>();
        for (int i = 0; i < g.NumGeometries; i++)
        {
            if (g.GetGeometryN(i) is not Polygon p) continue;
            var holes = new List<LinearRing>();
            foreach (var ring in p.Holes)
                if (Math.Abs(NetTopologySuite.Algorithm.Area.OfRing(ring.CoordinateSequence)) > PinholeArea) holes.Add(ring);
            polygons.Add(holes.Count == p.NumInteriorRings ? p : NavMeshBaker.Factory.CreatePolygon(p.Shell, holes.ToArray()));
        }
        return NavMeshBaker.Factory.CreateMultiPolygon(polygons.ToArray());
    }

    // Whether a triangle meets a box (touching counts): the boxes overlap and no side of the triangle has the whole
    // box beyond it. Long thin triangles whose box only spans the cut stay as they are.
    private static bool Meets(Vector2 a, Vector2 b, Vector2 c, Envelope box)
    {
        const float Touch = 1e-3f;
        if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < box.MinX - Touch || MathF.Min(a.X, MathF.Min(b.X, c.X)) > box.MaxX + Touch
            || MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < box.MinY - Touch || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > box.MaxY + Touch)
            return false;
        Span<Vector2> corners =
        [
            new((float)box.MinX, (float)box.MinY), new((float)box.MaxX, (float)box.MinY),
            new((float)box.MaxX, (float)box.MaxY), new((float)box.MinX, (float)box.MaxY),
        ];
        return !Beyond(a, b, c, corners) && !Beyond(b, c, a, corners) && !Beyond(c, a, b, corners);
    }

    // Every corner lies on the far side of the line p-q from the triangle's third corner o.
    private static bool Beyond(Vector2 p, Vector2 q, Vector2 o, ReadOnlySpan<Vector2> corners)
    {
        var d = q - p;
        float len = d.Length();
        if (len < 1e-9f) return false;
        float side = NavMeshBaker.Cross(d, o - p);
        foreach (var k in corners)
            if (NavMeshBaker.Cross(d, k - p) * MathF.Sign(side) > -1e-3f * len) return false;
        return true;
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
