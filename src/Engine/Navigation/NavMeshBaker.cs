using System.Numerics;
using NetTopologySuite.Geometries;

namespace Vorbix.Engine;

/// <summary>A walkable top face: its outline on the ground plane (x, z) and its plane.</summary>
internal sealed class NavSurface
{
    public required int id;
    public required Vector2[] quad; // counter-clockwise in (x, z)
    public required Vector3 planePoint;
    public required Vector3 planeNormal;
    public required float boxBottom;
    public int area;

    public float Height(float x, float z)
        => planePoint.Y - (planeNormal.X * (x - planePoint.X) + planeNormal.Z * (z - planePoint.Z)) / planeNormal.Y;

    public float MinHeight => quad.Min(p => Height(p.X, p.Y));
    public float MaxHeight => quad.Max(p => Height(p.X, p.Y));
}

/// <summary>A surface's walkable region after the bake, before run-time carving.</summary>
internal sealed record NavRegion(NavSurface surface, Geometry region);

/// <summary>Turns boxes into walkable regions: top faces under the slope limit, minus what stands on them grown by the agent radius.</summary>
internal static class NavMeshBaker
{
    internal static readonly GeometryFactory Factory = new();
    private const float CoverEpsilon = 0.002f;
    private const int BufferSegments = 4;
    private const double Weld = 1e-3;
    private static readonly NetTopologySuite.Operation.Buffer.BufferParameters Mitre = new() { JoinStyle = NetTopologySuite.Operation.Buffer.JoinStyle.Mitre, MitreLimit = 10 };

    private sealed record Solid(Vector2[] footprint, float minY, float maxY);

    public static List<NavRegion> Bake(IEnumerable<NavMeshBuildSource> sources, NavMeshBuildSettings s)
    {
        var surfaces = new List<NavSurface>();
        var solids = new List<Solid>();
        foreach (var src in sources)
        {
            if (src.size.X <= 0 || src.size.Y <= 0 || src.size.Z <= 0) continue;
            var surf = src.kind == NavMeshSourceKind.Walkable ? TopFace(src, surfaces.Count, s.agentSlope) : null;
            if (surf is not null) surfaces.Add(surf);
            else solids.Add(SolidOf(src));
        }

        var result = new List<NavRegion>();
        foreach (var S in surfaces)
        {
            var region = ErodeLedges(S, surfaces, s);
            if (region.IsEmpty) continue;
            float lo = S.MinHeight, hi = S.MaxHeight;

            var covered = new List<Geometry>();
            var blocked = new List<Geometry>();
            foreach (var T in surfaces)
            {
                if (T == S) continue;
                var above = Above(T, S, CoverEpsilon);
                if (above.Length >= 3) covered.Add(Polygon(above));
                if (T.boxBottom >= hi + s.agentHeight) continue; // room to walk under it
                var high = Above(T, S, s.agentClimb);
                if (high.Length >= 3) blocked.Add(Polygon(high));
            }
            foreach (var o in solids)
                if (o.minY < hi + s.agentHeight && o.maxY > lo + s.agentClimb) blocked.Add(Polygon(o.footprint));

            if (covered.Count > 0) region = Subtract(region, Factory.BuildGeometry(covered).Union());
            if (blocked.Count > 0) region = Subtract(region, Factory.BuildGeometry(blocked).Union().Buffer(s.agentRadius, BufferSegments));
            if (!region.IsEmpty && region.Area > 1e-4) result.Add(new NavRegion(S, region));
        }
        return MergeCoplanar(result);
    }

    /// <summary>
    /// Boxes side by side or overlapping at one height (a floor laid from tiles) become one region, so paths cross
    /// freely where their faces overlap.
    /// </summary>
    private static List<NavRegion> MergeCoplanar(List<NavRegion> regions)
    {
        var merged = new List<NavRegion>();
        var used = new bool[regions.Count];
        for (int i = 0; i < regions.Count; i++)
        {
            if (used[i]) continue;
            var a = regions[i].surface;
            var group = new List<Geometry> { regions[i].region };
            for (int j = i + 1; j < regions.Count; j++)
            {
                var b = regions[j].surface;
                if (used[j] || a.area != b.area || Vector3.Dot(a.planeNormal, b.planeNormal) < 0.99999f) continue;
                if (MathF.Abs(a.Height(b.planePoint.X, b.planePoint.Z) - b.planePoint.Y) > 1e-3f) continue;
                used[j] = true;
                group.Add(regions[j].region);
            }
            // Faces that only touch would stay apart by rounding: close hairline gaps while joining.
            var region = group.Count == 1 ? group[0]
                : Factory.BuildGeometry(group.Select(g => g.Buffer(Weld, Mitre)).ToList()).Union().Buffer(-Weld, Mitre);
            merged.Add(new NavRegion(a, region));
        }
        return merged;
    }

    /// <summary>Difference that survives the rare robustness failure of the overlay on nearly touching edges.</summary>
    internal static Geometry Subtract(Geometry a, Geometry b)
    {
        try
        {
            return a.Difference(b);
        }
        catch (TopologyException)
        {
            return a.Buffer(0).Difference(b.Buffer(0));
        }
    }

    /// <summary>Footprint of a box grown by the agent radius, for run-time carving.</summary>
    internal static Geometry CarveFootprint(NavMeshBuildSource box, float radius)
        => Polygon(SolidOf(box).footprint).Buffer(radius, BufferSegments);

    internal static (float minY, float maxY) VerticalRange(NavMeshBuildSource box)
    {
        var s = SolidOf(box);
        return (s.minY, s.maxY);
    }

    private static NavSurface? TopFace(NavMeshBuildSource src, int id, float maxSlope)
    {
        var axes = new[] { Vector3.Transform(Vector3.UnitX, src.rotation), Vector3.Transform(Vector3.UnitY, src.rotation), Vector3.Transform(Vector3.UnitZ, src.rotation) };
        var half = src.size / 2f;
        float[] h = [half.X, half.Y, half.Z];
        int up = 0;
        for (int i = 1; i < 3; i++) if (MathF.Abs(axes[i].Y) > MathF.Abs(axes[up].Y)) up = i;
        var n = Vector3.Normalize(axes[up].Y < 0 ? -axes[up] : axes[up]);
        float slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * 180f / MathF.PI;
        if (slope > maxSlope + 1e-3f) return null;
        var u = axes[(up + 1) % 3] * h[(up + 1) % 3];
        var v = axes[(up + 2) % 3] * h[(up + 2) % 3];
        var c = src.position + n * h[up];
        var pts = new[] { c + u + v, c - u + v, c - u - v, c + u - v }.Select(p => new Vector2(p.X, p.Z)).ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        return new NavSurface { id = id, quad = pts, planePoint = c, planeNormal = n, boxBottom = SolidOf(src).minY, area = src.area };
    }

    private static Solid SolidOf(NavMeshBuildSource src)
    {
        var half = src.size / 2f;
        var corners = new List<Vector3>(8);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners.Add(src.position + Vector3.Transform(local, src.rotation));
        }
        var hull = Factory.CreateMultiPointFromCoords(corners.Select(p => new Coordinate(p.X, p.Z)).ToArray()).ConvexHull();
        var ring = hull.Coordinates.Take(Math.Max(0, hull.Coordinates.Length - 1)).Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray();
        return new Solid(ring, corners.Min(p => p.Y), corners.Max(p => p.Y));
    }

    /// <summary>Part of T's face that lies more than <paramref name="by"/> above S's plane.</summary>
    private static Vector2[] Above(NavSurface T, NavSurface S, float by)
    {
        // T - S is linear over the ground plane, so this is one half-plane clip of a convex quad.
        return Clip(T.quad, p => T.Height(p.X, p.Y) - S.Height(p.X, p.Y) - by);
    }

    /// <summary>
    /// The face pulled in by the radius from every edge, except near where another face meets it within the step
    /// height: there it keeps its full extent, so the two can be joined (a ramp's foot, a stair's tread).
    /// </summary>
    private static Geometry ErodeLedges(NavSurface S, List<NavSurface> all, NavMeshBuildSettings s)
    {
        var inner = S.quad;
        for (int i = 0; i < S.quad.Length && inner.Length >= 3; i++)
        {
            var a = S.quad[i];
            var dir = Vector2.Normalize(S.quad[(i + 1) % S.quad.Length] - a);
            var inward = new Vector2(-dir.Y, dir.X); // counter-clockwise: interior on the left
            inner = Clip(inner, p => Vector2.Dot(p - a, inward) - s.agentRadius);
        }
        var parts = new List<Geometry>();
        if (inner.Length >= 3) parts.Add(Polygon(inner));
        Polygon? face = null;
        var (lo, hi) = Bounds(S.quad);
        foreach (var T in all)
        {
            if (T == S) continue;
            // The part of T within the step height of S's plane, grown by the radius, reaches into S.
            var band = Clip(Clip(T.quad, p => T.Height(p.X, p.Y) - S.Height(p.X, p.Y) + s.agentClimb),
                p => s.agentClimb - (T.Height(p.X, p.Y) - S.Height(p.X, p.Y)));
            if (band.Length < 3) continue;
            var (blo, bhi) = Bounds(band);
            float r = s.agentRadius + 0.01f;
            if (blo.X - r > hi.X || bhi.X + r < lo.X || blo.Y - r > hi.Y || bhi.Y + r < lo.Y) continue;
            face ??= Polygon(S.quad);
            // A hair wider than the radius so the strip overlaps the pulled-in face instead of touching it.
            var strip = face.Intersection(Polygon(band).Buffer(s.agentRadius + 0.01f, BufferSegments));
            if (!strip.IsEmpty) parts.Add(strip);
        }
        return parts.Count == 0 ? Factory.CreatePolygon() : Factory.BuildGeometry(parts).Union();
    }

    private static (Vector2 lo, Vector2 hi) Bounds(Vector2[] pts)
    {
        var lo = pts[0];
        var hi = pts[0];
        foreach (var p in pts)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>Keeps the part of a convex polygon where <paramref name="f"/> is positive (f linear).</summary>
    private static Vector2[] Clip(Vector2[] poly, Func<Vector2, float> f)
    {
        var output = new List<Vector2>();
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float fa = f(a), fb = f(b);
            if (fa >= 0) output.Add(a);
            if ((fa >= 0) != (fb >= 0))
            {
                float t = fa / (fa - fb);
                output.Add(Vector2.Lerp(a, b, t));
            }
        }
        return output.ToArray();
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SignedArea(Vector2[] pts)
    {
        float s = 0;
        for (int i = 0; i < pts.Length; i++) s += Cross(pts[i], pts[(i + 1) % pts.Length]);
        return s / 2;
    }

    private static Polygon Polygon(Vector2[] pts)
    {
        var coords = pts.Select(p => new Coordinate(p.X, p.Y)).Append(new Coordinate(pts[0].X, pts[0].Y)).ToArray();
        return Factory.CreatePolygon(coords);
    }
}
