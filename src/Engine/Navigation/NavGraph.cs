/*
 * Turns baked regions into one list of triangles that know their neighbours, and finds the mesh
 * point nearest a position. Build takes the carved footprints out of each region, lifts the flat
 * triangles to surface height and links those with a shared edge. The outline edges left over go
 * to JoinSurfaces, which links edges of different pieces that run along each other. Links are
 * indices into the triangle list, so its order must not change once Build has run.
 */
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate.Polygon;

namespace Vorbix.Engine;

/// <summary>
/// A crossing from the triangle that holds it to triangles[to], through the segment p to q; the
/// neighbour holds the segment with its ends swapped.
/// </summary>
internal readonly record struct NavEdge(int to, Vector3 p, Vector3 q);

internal sealed class NavTriangle
{
    public Vector3 a, b, c;
    public int surface;
    public int area;
    public Vector3 min, max;
    public readonly List<NavEdge> edges = new();

    public Vector3 Centroid => (a + b + c) / 3f;

    public Vector3 Normal
    {
        get
        {
            // Corners run counter-clockwise in (x, z), so c comes before b for the product to
            // point up: a (0,0,0), b (1,0,0), c (0,0,1) gives (0,1,0).
            var n = Vector3.Normalize(Vector3.Cross(c - a, b - a));
            return n.Y < 0 ? -n : n;
        }
    }
}

/// <summary>The triangles of every baked region after carving, with shared edges and the joints between surfaces.</summary>
internal sealed class NavGraph
{
    private const float JointTolerance = 0.05f;

    public readonly List<NavTriangle> triangles = new();

    public static NavGraph Build(IEnumerable<(NavRegion region, NavMeshBuildSettings settings)> regions, IReadOnlyList<(Geometry footprint, float minY, float maxY)> carves, NavRegionCache? cache = null)
    {
        cache ??= new NavRegionCache();
        var g = new NavGraph();
        // Equal piece keys mean one triangulation: the region's number fills the high 32 bits and
        // the patch number the low ones, so region 2, patch 1 is 0x200000001.
        var boundary = new List<(int tri, long piece, Vector3 p, Vector3 q, float climb)>();
        var cut = new List<Geometry>();
        int surfaceKey = 0;
        foreach (var (r, s) in regions)
        {
            surfaceKey++;
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var c in r.region.Coordinates)
            {
                float h = r.surface.Height((float)c.X, (float)c.Y);
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
            cut.Clear();
            // A carve whose top is within a step of the region's lowest corner, or whose bottom
            // clears the highest corner by the agent's height, cuts nothing. With corners at 0,
            // climb 0.4 and height 2, a box from 0 to 0.3 is skipped and one from 0 to 1 cuts.
            foreach (var c in carves)
                if (c.minY < hi + s.agentHeight && c.maxY > lo + s.agentClimb) cut.Add(c.footprint);

            int first = g.triangles.Count;
            var pieces = new List<int>();
            foreach (var (a2, b2, c2, piece) in cache.Triangles(r, cut))
            {
                var t = new NavTriangle
                {
                    a = Lift(r.surface, a2),
                    b = Lift(r.surface, b2),
                    c = Lift(r.surface, c2),
                    surface = surfaceKey,
                    area = r.surface.area,
                };
                t.min = Vector3.Min(t.a, Vector3.Min(t.b, t.c));
                t.max = Vector3.Max(t.a, Vector3.Max(t.b, t.c));
                g.triangles.Add(t);
                pieces.Add(piece);
            }

            // Shared edges within one triangulation have identical end points.
            var open = new Dictionary<(Vector3, Vector3), int>();
            for (int i = first; i < g.triangles.Count; i++)
            {
                var t = g.triangles[i];
                foreach (var (p, q) in new[] { (t.a, t.b), (t.b, t.c), (t.c, t.a) })
                {
                    // Two triangles of the same winding run along a shared edge in opposite
                    // directions, so the match is looked up reversed. Removing it leaves just the
                    // unmatched edges in open for the outline.
                    if (open.Remove((q, p), out int other))
                    {
                        t.edges.Add(new NavEdge(other, p, q));
                        g.triangles[other].edges.Add(new NavEdge(i, q, p));
                    }
                    else open[(p, q)] = i;
                }
            }
            // What is left is the region's outline, or the seam of a patch triangulated on its own.
            foreach (var ((p, q), i) in open) boundary.Add((i, ((long)surfaceKey << 32) | (uint)pieces[i - first], p, q, s.agentClimb));
        }
        g.JoinSurfaces(boundary);
        return g;
    }

    /// <summary>Triangles of a region minus the given cuts, counter-clockwise in (x, z).</summary>
    internal static List<(Vector2 a, Vector2 b, Vector2 c)> Triangulate(Geometry region, List<Geometry> cut)
    {
        if (cut.Count > 0) region = NavMeshBaker.Subtract(region, NavMeshBaker.Factory.BuildGeometry(cut).Union());
        var result = new List<(Vector2, Vector2, Vector2)>();
        if (region.IsEmpty) return result;
        var tris = ConstrainedDelaunayTriangulator.Triangulate(region);
        for (int i = 0; i < tris.NumGeometries; i++)
        {
            var cs = tris.GetGeometryN(i).Coordinates;
            if (cs.Length < 3) continue;
            var a2 = new Vector2((float)cs[0].X, (float)cs[0].Y);
            var b2 = new Vector2((float)cs[1].X, (float)cs[1].Y);
            var c2 = new Vector2((float)cs[2].X, (float)cs[2].Y);
            // Twice the signed area: near zero is a sliver with no usable normal, and a negative
            // value means clockwise, which swapping two corners turns round.
            float area2 = NavMeshBaker.Cross(b2 - a2, c2 - a2);
            if (MathF.Abs(area2) < 1e-6f) continue;
            if (area2 < 0) (b2, c2) = (c2, b2);
            result.Add((a2, b2, c2));
        }
        return result;
    }

    private static Vector3 Lift(NavSurface s, Vector2 p) => new(p.X, s.Height(p.X, p.Y), p.Y);

    /// <summary>
    /// Joins boundary edges of different surfaces, or of a patch and the rest of its surface, that lie on one line and
    /// meet within the step height.
    /// </summary>
    private void JoinSurfaces(List<(int tri, long piece, Vector3 p, Vector3 q, float climb)> boundary)
    {
        // Sweep along x so only edges whose extents overlap are compared.
        boundary.Sort((u, v) => MathF.Min(u.p.X, u.q.X).CompareTo(MathF.Min(v.p.X, v.q.X)));
        for (int i = 0; i < boundary.Count; i++)
        {
            var e = boundary[i];
            // The list is sorted by smallest x, so the inner loop can stop at the first edge that
            // starts past this: an edge over x 0 to 2 is compared up to 2.05.
            float maxX = MathF.Max(e.p.X, e.q.X) + JointTolerance;
            for (int j = i + 1; j < boundary.Count && MathF.Min(boundary[j].p.X, boundary[j].q.X) <= maxX; j++)
            {
                var f = boundary[j];
                // Edges of one triangulation were already matched exactly in Build.
                if (e.piece == f.piece) continue;
                if (!Overlap(e.p, e.q, f.p, f.q, MathF.Min(e.climb, f.climb), out var s0, out var s1)) continue;
                triangles[e.tri].edges.Add(new NavEdge(f.tri, s0, s1));
                triangles[f.tri].edges.Add(new NavEdge(e.tri, s1, s0));
            }
        }
    }

    /// <summary>
    /// Measures both edges along p to q, as flat distance from p. With p at 0, q at 4, r at 6 and s
    /// at 1, tr is 6, ts is 1 and the shared stretch runs from 1 to 4.
    /// </summary>
    private static bool Overlap(Vector3 p, Vector3 q, Vector3 r, Vector3 s, float climb, out Vector3 o0, out Vector3 o1)
    {
        o0 = o1 = default;
        var p2 = Flat(p);
        var d = Flat(q) - p2;
        float len = d.Length();
        if (len < 1e-4f) return false;
        var dir = d / len;
        var nrm = new Vector2(-dir.Y, dir.X);
        if (MathF.Abs(Vector2.Dot(Flat(r) - p2, nrm)) > JointTolerance || MathF.Abs(Vector2.Dot(Flat(s) - p2, nrm)) > JointTolerance) return false;
        float tr = Vector2.Dot(Flat(r) - p2, dir), ts = Vector2.Dot(Flat(s) - p2, dir);
        float lo = MathF.Max(0, MathF.Min(tr, ts)), hi = MathF.Min(len, MathF.Max(tr, ts));
        // The difference is negative when the edges do not meet. Passing also means tr and ts
        // differ by at least 0.05, so OnF does not divide by zero.
        if (hi - lo < 0.05f) return false;
        // Heights at the overlap's ends on both edges.
        Vector3 OnE(float t) => Vector3.Lerp(p, q, t / len);
        Vector3 OnF(float t) => Vector3.Lerp(r, s, (t - tr) / (ts - tr));
        // Both edges are straight, so their height gap is greatest at one end of the stretch;
        // checking the ends covers what lies between.
        if (MathF.Abs(OnE(lo).Y - OnF(lo).Y) > climb || MathF.Abs(OnE(hi).Y - OnF(hi).Y) > climb) return false;
        o0 = OnE(lo);
        o1 = OnE(hi);
        return true;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // ---------------- point queries ----------------

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Tests corners and edges in turn and falls through to the face; va, vb and vc are the
        // unscaled weights of the three corners.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 is the squared length of ab, so the quotient is the share of the way to b: a
        // (0,0,0), b (4,0,0), c (0,0,4) and p (1,0,-1) give 4 / 16 and the point (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Nearest mesh point within <paramref name="maxDistance"/>; -1 when there is none.</summary>
    public int Nearest(Vector3 pos, float maxDistance, int areaMask, out Vector3 point)
    {
        int best = -1;
        // Shrinks with each better hit, which tightens the box test below. A point exactly at
        // maxDistance counts, and on a tie the later triangle wins.
        float bestD = maxDistance;
        point = pos;
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            if ((areaMask & (1 << t.area)) == 0) continue;
            // Cheap reject against the box grown by the best distance so far.
            if (pos.X < t.min.X - bestD || pos.X > t.max.X + bestD || pos.Z < t.min.Z - bestD || pos.Z > t.max.Z + bestD
                || pos.Y < t.min.Y - bestD || pos.Y > t.max.Y + bestD) continue;
            var c = ClosestOnTriangle(pos, t.a, t.b, t.c);
            float d = Vector3.Distance(c, pos);
            if (d <= bestD)
            {
                bestD = d;
                best = i;
                point = c;
            }
        }
        return best;
    }
}
