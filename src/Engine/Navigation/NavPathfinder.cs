/*
 * Finds a route between two points over a triangle graph and writes its corners and waypoints into
 * the caller's path. Find snaps both points to triangles, searches outward from the start, then
 * follows parent entries back from the last triangle to get a chain. Shared edges in that chain
 * become left/right portals, and each link ends one stretch and starts the next. Funnel turns a
 * stretch into points and appends them, so stretches must be handled in travel order. The search
 * arrays live in a per-thread Scratch, and Begin must run before they are used.
 */
using System.Numerics;

namespace Vorbix.Engine;

/// <summary>A link whose ends were found on the mesh, in one crossing direction.</summary>
internal readonly record struct NavLinkEdge(NavMeshLink link, int fromTri, Vector3 from, int toTri, Vector3 to, float cost, int area);

/// <summary>A* over triangles (entered at edge midpoints), then the funnel over each stretch between links.</summary>
internal static class NavPathfinder
{
    /// <summary>
    /// Tells how to read viaIndex: for Edge it indexes the parent triangle's edges, for Link the
    /// links list given to Find.
    /// </summary>
    private enum Via : byte { None, Edge, Link }

    // The search's working arrays, kept between searches (bots search all the time): an entry counts only when its
    // stamp is this search's, so nothing is cleared or allocated per search.
    private sealed class Scratch
    {
        public float[] cost = [];
        public int[] parent = [];
        public Via[] via = [];
        public int[] viaIndex = [];
        /// <summary>
        /// Point where the cheapest known route enters the triangle; the cost of leaving it is
        /// measured from here.
        /// </summary>
        public Vector3[] entry = [];
        public int[] reachedStamp = [];
        public int[] closedStamp = [];
        public int stamp;
        public readonly PriorityQueue<int, float> open = new();
        public readonly Dictionary<int, List<int>> linksFrom = new();
        public readonly List<int> chain = new();
        public readonly List<(Vector3 left, Vector3 right, bool kink)> portals = new();
        public readonly List<(Vector3 left, Vector3 right, bool kink)> funnel = new();
        public readonly List<(Vector3 p, int index)> points = new();

        public void Begin(int n)
        {
            // The arrays only grow. Fresh ones hold zeros, so the stamp can restart at 0: the
            // increment below makes it 1, which matches no entry.
            if (cost.Length < n)
            {
                cost = new float[n];
                parent = new int[n];
                via = new Via[n];
                viaIndex = new int[n];
                entry = new Vector3[n];
                reachedStamp = new int[n];
                closedStamp = new int[n];
                stamp = 0;
            }
            // Before the counter could overflow, both stamp arrays are wiped, since old entries
            // would otherwise match reused stamp values.
            if (++stamp == int.MaxValue)
            {
                Array.Clear(reachedStamp);
                Array.Clear(closedStamp);
                stamp = 1;
            }
            // A search that stops at its goal leaves entries queued, so they must go before the
            // next one.
            open.Clear();
            // The lists are emptied but kept for reuse. Keys from earlier searches stay behind
            // with empty lists, which yield no links.
            foreach (var l in linksFrom.Values) l.Clear();
            chain.Clear();
            portals.Clear();
        }

        public float Cost(int i) => reachedStamp[i] == stamp ? cost[i] : float.PositiveInfinity;

        public bool Closed(int i) => closedStamp[i] == stamp;

        /// <summary>
        /// Records a cheaper way into a triangle; an equal cost keeps the earlier one. The queue
        /// may then hold the triangle several times, because old entries are not removed. Find
        /// skips the leftovers through Closed. The priority adds the straight-line distance to the
        /// goal to the cost so far.
        /// </summary>
        public void Relax(int to, float c, Vector3 at, int fromTri, Via how, int index, Vector3 goalPt)
        {
            if (c >= Cost(to)) return;
            cost[to] = c;
            reachedStamp[to] = stamp;
            entry[to] = at;
            parent[to] = fromTri;
            via[to] = how;
            viaIndex[to] = index;
            open.Enqueue(to, c + Vector3.Distance(at, goalPt));
        }
    }

    /// <summary>
    /// One set of arrays per thread, so searches on different threads don't overwrite each other.
    /// It is created on first use in Find, as an initializer here would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>
    /// Returns false, with the path cleared and PathInvalid, when either point finds no triangle.
    /// True can still mean a partial path, so callers must read the status.
    /// </summary>
    public static bool Find(NavGraph g, IReadOnlyList<NavLinkEdge> links, Vector3 from, Vector3 to, int areaMask,
        float startSnap, float goalTolerance, NavMeshPath path)
    {
        path.ClearCorners();
        int start = g.Nearest(from, startSnap, areaMask, out var startPt);
        if (start < 0) return false;
        int goal = g.Nearest(to, float.MaxValue, areaMask, out var goalPt);
        if (goal < 0) return false;
        var off = to - goalPt;
        // The goal snaps from any distance, so reaching its triangle is not enough for a complete
        // path: the requested point must also lie within goalTolerance horizontally and 2 units
        // vertically of the snapped one.
        bool goalOnMesh = new Vector2(off.X, off.Z).Length() <= goalTolerance && MathF.Abs(off.Y) <= 2f;

        int n = g.triangles.Count;
        var sc = t_scratch ??= new Scratch();
        sc.Begin(n);
        // These locals must be taken after Begin, which may replace the arrays.
        var (cost, parent, via, viaIndex, entry, open, linksFrom) = (sc.cost, sc.parent, sc.via, sc.viaIndex, sc.entry, sc.open, sc.linksFrom);
        for (int i = 0; i < links.Count; i++)
        {
            // Areas are bit numbers in the mask: a link with area 2 is usable only if the bit
            // worth 4 is set.
            if ((areaMask & (1 << links[i].area)) == 0) continue;
            if (!linksFrom.TryGetValue(links[i].fromTri, out var l)) linksFrom[links[i].fromTri] = l = new List<int>();
            l.Add(i);
        }

        cost[start] = 0;
        sc.reachedStamp[start] = sc.stamp;
        entry[start] = startPt;
        // The -1 ends the walk back along parents. The start's via is left unset, as the chain
        // loop begins at its second triangle.
        parent[start] = -1;
        open.Enqueue(start, Vector3.Distance(startPt, goalPt));
        int best = start;
        float bestGap = float.PositiveInfinity;
        bool reached = false;
        while (open.TryDequeue(out int cur, out _))
        {
            if (sc.Closed(cur)) continue;
            sc.closedStamp[cur] = sc.stamp;
            if (cur == goal)
            {
                reached = true;
                break;
            }
            var t = g.triangles[cur];
            float gap = Vector3.Distance(NavGraph.ClosestOnTriangle(goalPt, t.a, t.b, t.c), goalPt);
            // Remembers the expanded triangle nearest the goal, so an unreachable goal still gives
            // a path that ends as close as the search came.
            if (gap < bestGap)
            {
                bestGap = gap;
                best = cur;
            }
            for (int k = 0; k < t.edges.Count; k++)
            {
                var e = t.edges[k];
                if (sc.Closed(e.to) || (areaMask & (1 << g.triangles[e.to].area)) == 0) continue;
                var mid = (e.p + e.q) / 2f;
                sc.Relax(e.to, cost[cur] + Vector3.Distance(entry[cur], mid), mid, cur, Via.Edge, k, goalPt);
            }
            if (linksFrom.TryGetValue(cur, out var ls))
            {
                foreach (int li in ls)
                {
                    var l = links[li];
                    if (sc.Closed(l.toTri)) continue;
                    sc.Relax(l.toTri, cost[cur] + Vector3.Distance(entry[cur], l.from) + l.cost, l.to, cur, Via.Link, li, goalPt);
                }
            }
        }

        int end = reached ? goal : best;
        Vector3 endPt = reached ? goalPt : NavGraph.ClosestOnTriangle(goalPt, g.triangles[end].a, g.triangles[end].b, g.triangles[end].c);

        var chain = sc.chain;
        // Collected from end to start, hence the reversal.
        for (int c = end; c >= 0; c = parent[c]) chain.Add(c);
        chain.Reverse();

        var portals = sc.portals;
        Vector3 corridorStart = startPt;
        for (int i = 1; i < chain.Count; i++)
        {
            int prev = chain[i - 1], cur = chain[i];
            if (via[cur] == Via.Link)
            {
                var l = links[viaIndex[cur]];
                // The link's near end closes this stretch; the portals gathered so far belong to
                // it alone, and the next stretch starts at the far end.
                Funnel(sc, corridorStart, l.from, portals, path, l.link);
                portals.Clear();
                corridorStart = l.to;
                continue;
            }
            var e = g.triangles[prev].edges[viaIndex[cur]];
            var c0 = NavGraph.Flat(g.triangles[prev].Centroid);
            var d = NavGraph.Flat((e.p + e.q) / 2f) - c0;
            // The larger cross product marks the left end as seen from the previous triangle's
            // centre. With the centre at (0, 0), p at (1, 1) and q at (1, -1), d is (1, 0) and the
            // products are 1 and -1, so p is left.
            bool pLeft = NavMeshBaker.Cross(d, NavGraph.Flat(e.p) - c0) > NavMeshBaker.Cross(d, NavGraph.Flat(e.q) - c0);
            bool kink = g.triangles[prev].surface != g.triangles[cur].surface;
            portals.Add(pLeft ? (e.p, e.q, kink) : (e.q, e.p, kink));
        }
        Funnel(sc, corridorStart, endPt, portals, path, null);
        path.status = reached && goalOnMesh ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// Twice the signed area of the flattened triangle: positive when c lies to the left of the
    /// line from a to b, zero when the three are in line.
    /// </summary>
    private static float Area(Vector3 a, Vector3 b, Vector3 c) => NavMeshBaker.Cross(NavGraph.Flat(b - a), NavGraph.Flat(c - a));

    private static bool Same(Vector3 a, Vector3 b) => NavGraph.Flat(a - b).LengthSquared() < 1e-8f;

    /// <summary>String-pulls one stretch and appends its corners; <paramref name="link"/> is crossed from its end.</summary>
    private static void Funnel(Scratch sc, Vector3 start, Vector3 end, List<(Vector3 left, Vector3 right, bool kink)> inner, NavMeshPath path, NavMeshLink? link)
    {
        var portals = sc.funnel;
        portals.Clear();
        portals.Add((start, start, false));
        portals.AddRange(inner);
        portals.Add((end, end, false));

        var pts = sc.points;
        pts.Clear();
        // Each point carries its portal index, which the crossing search below needs.
        pts.Add((start, 0));
        Vector3 apex = start, left = start, right = start;
        int ai = 0, li = 0, ri = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (L, R, _) = portals[i];
            // Standing on the portal already (a start on a shared edge, a walk along tile borders): it bounds nothing,
            // and its zero-area tests would turn the funnel toward an end of the edge.
            if (i < portals.Count - 1 && OnSegment(apex, L, R)) continue;
            // The right side may only move inward. If the new R also passes the left side, the
            // path must bend at left: from apex (0, 0) with left (2, 1) and right (2, -1), an R of
            // (3, 2) gives areas 7 and 1, so (2, 1) becomes a corner.
            if (Area(apex, right, R) >= 0)
            {
                if (Same(apex, right) || Area(apex, left, R) < 0)
                {
                    right = R;
                    ri = i;
                }
                else
                {
                    pts.Add((left, li));
                    apex = left;
                    ai = li;
                    right = left = apex;
                    ri = li = ai;
                    // Rewinds to the corner's portal; the loop's increment then resumes at the one
                    // after it, with a closed funnel.
                    i = ai;
                    continue;
                }
            }
            // Mirror image of the right side, with the signs swapped.
            if (Area(apex, left, L) <= 0)
            {
                if (Same(apex, left) || Area(apex, right, L) > 0)
                {
                    left = L;
                    li = i;
                }
                else
                {
                    pts.Add((right, ri));
                    apex = right;
                    ai = ri;
                    left = right = apex;
                    li = ri = ai;
                    i = ai;
                    continue;
                }
            }
        }
        // The end may already be listed, because the left test pushes it when it lies inside the
        // last funnel. AddCorner drops the repeat.
        pts.Add((end, portals.Count - 1));
        // Must come before the crossing loop: a dropped corner's portal then lies strictly between
        // its neighbours and still gives a waypoint if it is a kink.
        DropStraightThrough(pts);

        for (int k = 0; k < pts.Count; k++)
        {
            AddCorner(path, pts[k].p);
            if (k + 1 == pts.Count) break;
            // Where the straight stretch crosses onto another surface the height bends: the walker needs that point.
            var (a, ia) = pts[k];
            var (b, ib) = pts[k + 1];
            for (int j = ia + 1; j < ib; j++)
            {
                if (!portals[j].kink) continue;
                var (L, R, _) = portals[j];
                float t = SegmentParam(NavGraph.Flat(a), NavGraph.Flat(b), NavGraph.Flat(L), NavGraph.Flat(R));
                AddWaypoint(path, Vector3.Lerp(L, R, t), null);
            }
        }
        if (link is not null)
        {
            // The last waypoint is this stretch's end, where the walker leaves the mesh for the
            // link.
            var last = path.waypoints[^1];
            path.waypoints[^1] = last with { link = link };
        }
    }

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = NavGraph.Flat(p);
        var a2 = NavGraph.Flat(a);
        var ab = NavGraph.Flat(b) - a2;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p2 - a2, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p2, a2 + ab * t) < 1e-8f;
    }

    // A corner the path goes straight through (portals lying on its line) is no corner.
    private static void DropStraightThrough(List<(Vector3 p, int index)> pts)
    {
        // Runs backwards so that a removal doesn't shift the points still to be checked.
        for (int k = pts.Count - 2; k >= 1; k--)
        {
            var a = NavGraph.Flat(pts[k - 1].p);
            var d0 = NavGraph.Flat(pts[k].p) - a;
            var d1 = NavGraph.Flat(pts[k + 1].p) - NavGraph.Flat(pts[k].p);
            float l0 = d0.Length(), l1 = d1.Length();
            if (l0 < 1e-4f || l1 < 1e-4f) continue;
            // The cross product over both lengths is the sine of the turn, so the limit doesn't
            // depend on scale. The dot test keeps a full reversal, whose sine is also near zero.
            if (MathF.Abs(NavMeshBaker.Cross(d0, d1)) <= 1e-5f * l0 * l1 && Vector2.Dot(d0, d1) > 0) pts.RemoveAt(k);
        }
    }

    /// <summary>
    /// Fraction along p to q where the line through a and b crosses it. For a (0, 0), b (4, 0), p
    /// (2, -1), q (2, 3) it is 4 / 16 = 0.25, the point (2, 0). Parallel lines have no single
    /// crossing, so the middle is used.
    /// </summary>
    private static float SegmentParam(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        var r = b - a;
        var s = q - p;
        float den = NavMeshBaker.Cross(r, s);
        if (MathF.Abs(den) < 1e-9f) return 0.5f;
        return Math.Clamp(NavMeshBaker.Cross(p - a, r) / den, 0f, 1f);
    }

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.cornerList.Count == 0 || Vector3.DistanceSquared(path.cornerList[^1], p) > 1e-8f) path.cornerList.Add(p);
        AddWaypoint(path, p, null);
    }

    private static void AddWaypoint(NavMeshPath path, Vector3 p, NavMeshLink? link)
    {
        // Points within 0.0001 of the last are merged, but not into one that carries a link: the
        // far side needs its own waypoint.
        if (path.waypoints.Count > 0 && Vector3.DistanceSquared(path.waypoints[^1].position, p) <= 1e-8f && path.waypoints[^1].link is null) return;
        path.waypoints.Add(new NavWaypoint(p, link));
    }
}
