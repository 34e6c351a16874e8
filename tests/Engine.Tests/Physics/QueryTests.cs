/*
 * Checks the scene queries (rays, sphere casts, overlaps, closest points) against simple shapes
 * whose distances can be worked out by hand. Each test places its colliders and queries them
 * without stepping the engine, so it also relies on new colliders, and on changes to their size,
 * scale or trigger flag, being visible to queries at once. The expected numbers come from the
 * faces of the shapes, not their centres: a wall 0.2 thick at 2 is hit at 1.9.
 */
using System.Numerics;
using Vorbix.Engine;
using P = Vorbix.Engine.Physics;

namespace Vorbix.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsFixture
{
    // Three thin walls across +X at 2, 4 and 6, on different layers; the middle one is a trigger.
    private void Walls()
    {
        // The faces towards the origin lie at x = 1.9, 3.9 and 5.9. The tests below rely on these
        // numbers and on the order of creation.
        Box("Near", new Vector3(2, 0, 0), new Vector3(0.2f, 2, 2), "Obstacle");
        var mid = Box("Middle", new Vector3(4, 0, 0), new Vector3(0.2f, 2, 2), "TechnicalObject");
        mid.GetComponent<BoxCollider>()!.isTrigger = true;
        Box("Far", new Vector3(6, 0, 0), new Vector3(0.2f, 2, 2), "Ground");
    }

    [Fact]
    public void RaycastReportsTheNearestHitWithPointNormalAndOwner()
    {
        Walls();
        // The direction is 3 long on purpose: the distance must still come out in world units,
        // 1.9, and not as a multiple of the vector given, about 0.63.
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(3, 0, 0), out var hit, 100));
        Assert.Equal("Near", hit.collider!.gameObject.name);
        Assert.Equal(1.9f, hit.distance, 4);
        Assert.Equal(1.9f, hit.point.X, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.Same(hit.collider.transform, hit.transform);
        Assert.Null(hit.rigidbody);

        // The length stops 0.1 short of the nearest face.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 1.8f));
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitX, 100));
    }

    /// <summary>
    /// Each row lists the walls expected to pass the filter, nearest first, since the test takes
    /// the first name as the single-hit answer. The first row expects Middle under UseGlobal, so
    /// triggers count as hits by default. In the last row a layer with no wall and an unknown layer
    /// name must together match nothing.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string[]> Masks => new()
    {
        { P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, ["Near", "Middle", "Far"] },
        { P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, ["Near", "Far"] },
        { LayerMask.GetMask("TechnicalObject", "Ground"), QueryTriggerInteraction.Collide, ["Middle", "Far"] },
        { LayerMask.GetMask("Ground"), QueryTriggerInteraction.UseGlobal, ["Far"] },
        { LayerMask.GetMask("Water", "No Such Layer"), QueryTriggerInteraction.UseGlobal, [] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void LayerMasksAndTriggerChoiceFilterEveryQuery(int mask, QueryTriggerInteraction q, string[] expected)
    {
        Walls();
        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitX, 100, mask, q);
        Assert.Equal(expected, all.Select(h => h.collider!.gameObject.name));
        // The names alone would not show that the distances rise too.
        Assert.Equal(all.Select(h => h.distance).Order(), all.Select(h => h.distance));

        bool any = P.Raycast(Vector3.Zero, Vector3.UnitX, out var first, 100, mask, q);
        Assert.Equal(expected.Length > 0, any);
        if (any) Assert.Equal(expected[0], first.collider!.gameObject.name);

        // The walls reach 1 to every side of the axis, so a sphere of 0.3 meets the same walls in
        // the same order as the ray.
        bool swept = P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitX, out var sphereHit, 100, mask, q);
        Assert.Equal(expected.Length > 0, swept);
        if (swept) Assert.Equal(expected[0], sphereHit.collider!.gameObject.name);

        // Around the middle wall: it is at distance 0, the other two tie at 1.9 and come in creation order.
        var near = P.OverlapSphere(new Vector3(4, 0, 0), 2.2f, mask, q).Select(c => c.gameObject.name);
        // Filtering the full list keeps its order, so the row without triggers expects Near, Far.
        Assert.Equal(new[] { "Middle", "Near", "Far" }.Where(expected.Contains), near);
    }

    [Fact]
    public void IgnoreRaycastLayerAndGlobalTriggerSettingApply()
    {
        Box("Hidden", new Vector3(0, 0, 3), Vector3.One, "Ignore Raycast");
        var trig = Box("Zone", new Vector3(0, 0, 6), Vector3.One);
        trig.GetComponent<BoxCollider>()!.isTrigger = true;

        // Hidden is nearer, with its face at 2.5 against 5.5 for Zone, so hitting Zone shows that
        // the default mask leaves out the Ignore Raycast layer.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        Assert.Equal("Zone", hit.collider!.gameObject.name);
        // With triggers off globally and Hidden masked out, nothing is left to hit. AllLayers then
        // brings Hidden back, since it is a solid collider and the trigger setting does not touch
        // it.
        P.queriesHitTriggers = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20, P.AllLayers));
        Assert.Equal("Hidden", hit.collider!.gameObject.name);
    }

    [Fact]
    public void RaysStartingInsideAColliderDoNotReportIt()
    {
        // This box spans -1 to 1 on each axis, so the ray below starts at its centre and leaves
        // through its far side without a hit.
        Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        Box("Ahead", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        Assert.Equal("Ahead", hit.collider!.gameObject.name);
        // The line runs backwards from z = 10 and meets the far face of Ahead at 5.5, hence 4.5.
        // It ends inside Around, but Ahead comes first.
        Assert.True(P.Linecast(new Vector3(0, 0, 10), Vector3.Zero, out hit));
        Assert.Equal("Ahead", hit.collider!.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 4);
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereTouches()
    {
        Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));
        Assert.True(P.SphereCast(new Vector3(0.5f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 10));
        // The distance is how far the sphere's centre travels: the face is at 4.9, less the radius
        // of 0.5. The hit point lies on the wall itself, so it stays at 4.9.
        Assert.Equal(4.4f, hit.distance, 3);
        Assert.Equal(4.9f, hit.point.Z, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.False(P.SphereCast(new Vector3(0.5f, 0, 0), 0.5f, Vector3.UnitZ, out _, 4.3f));
        // Passing beside the wall's edge by less than the radius still hits.
        Assert.True(P.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out _, 10));
        // The wall ends at x = 2. From 2.3 the sphere reaches down to 1.8 and touches; from 2.6 it
        // reaches 2.1 and misses.
        Assert.False(P.SphereCast(new Vector3(2.6f, 0, 0), 0.5f, Vector3.UnitZ, out _, 10));

        // The sweep enters and leaves the wall, yet the collider must be listed once.
        var all = P.SphereCastAll(new Vector3(0, 0, -10), 0.5f, Vector3.UnitZ, 30);
        Assert.Single(all);
    }

    [Theory]
    [InlineData(0, 8f, 9.5f)]
    [InlineData(1, 9.5f, 9.5f)]
    [InlineData(2, 9.5f, 8f)]
    public void CapsuleAxisFollowsItsDirection(int direction, float alongX, float alongZ)
    {
        // Height includes the round caps, so the capsule reaches 2 from its centre along its axis
        // and 0.5 across it. A ray from 10 away therefore travels 8 when it runs along the axis
        // and 9.5 when it meets the side. With direction 1 the capsule stands upright and both
        // rays meet the side.
        var go = new GameObject("Capsule");
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 4f;
        cap.direction = direction;
        Assert.True(P.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var hx, 20));
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hz, 20));
        Assert.Equal(alongX, hx.distance, 3);
        Assert.Equal(alongZ, hz.distance, 3);
        var size = cap.bounds.size;
        Assert.Equal(direction == 0 ? 4f : 1f, size.X, 4);
        Assert.Equal(direction == 2 ? 4f : 1f, size.Z, 4);
    }

    [Fact]
    public void OverlapSphereOrdersByDistanceThenCreationOrder()
    {
        // B is made before A and both surfaces are 2.5 from the origin, so the tie must put B
        // first. Near is 1 away, Inside contains the origin, and Out is 3.5 away, beyond the
        // radius.
        var b = Ball("B", new Vector3(3, 0, 0), body: false);
        var a = Ball("A", new Vector3(-3, 0, 0), body: false);
        var near = Ball("Near", new Vector3(0, 0, 1.5f), body: false);
        var inside = Box("Inside", Vector3.Zero, Vector3.One);
        Ball("Out", new Vector3(0, 0, 4), body: false);

        var found = P.OverlapSphere(Vector3.Zero, 3f);
        Assert.Equal(["Inside", "Near", "B", "A"], found.Select(c => c.gameObject.name));
        Assert.True(P.CheckSphere(new Vector3(0, 0, 4), 0.1f));
        Assert.False(P.CheckSphere(new Vector3(0, 0, 6), 0.5f));

        // Four colliders match, but the count returned is capped at the buffer's length.
        var few = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 3f, few));
        Assert.Same(inside.GetComponent<Collider>(), few[0]);
        _ = (a, b, near);
    }

    /// <summary>
    /// Expected points follow from the sizes set in the test: the box has half extents of 1 after
    /// scaling, and turned by 45 degrees its edge points along X at the square root of 2. The
    /// sphere's radius of 0.5 grows to 1 along Z although only X is scaled by 2, so the largest
    /// scale applies all round.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Closest => new()
    {
        { "box inside", new Vector3(0.2f, 0.1f, 0), new Vector3(0.2f, 0.1f, 0) },
        { "box face", new Vector3(0, 5, 0), new Vector3(0, 1, 0) },
        { "box rotated corner", new Vector3(5, 0, 0), new Vector3(MathF.Sqrt(2), 0, 0) },
        { "sphere", new Vector3(0, 0, 3), new Vector3(0, 0, 1) },
        { "capsule side", new Vector3(4, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
        { "capsule end", new Vector3(0, 9, 0), new Vector3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Closest))]
    public void ClosestPointAndBoundsFollowShapeRotationAndScale(string shape, Vector3 query, Vector3 expected)
    {
        var go = new GameObject("Shape");
        Collider c;
        if (shape.StartsWith("box", StringComparison.Ordinal))
        {
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1, 1, 1);
            go.transform.localScale = new Vector3(2, 2, 2);
            if (shape.Contains("rotated")) go.transform.rotation = MathUtil.Euler(new Vector3(0, 45, 0));
            c = box;
        }
        else if (shape == "sphere")
        {
            c = go.AddComponent<SphereCollider>();
            go.transform.localScale = new Vector3(2, 1, 1);
        }
        else
        {
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.5f;
            cap.height = 4f;
            c = cap;
        }
        Assert.True(Vector3.Distance(expected, c.ClosestPoint(query)) < 1e-4f, $"{c.ClosestPoint(query)}");
        var bounds = c.bounds;
        var p = c.ClosestPoint(query);
        // A point on the surface may fall just outside the bounds by rounding; 1e-6 squared is a
        // slack of 0.001.
        Assert.True(bounds.Contains(p) || bounds.SqrDistance(p) < 1e-6f);
        // Overlap queries agree with the closest point.
        float gap = Vector3.Distance(query, expected);
        Assert.True(P.CheckSphere(query, gap + 0.01f));
        // A query point inside the shape has a gap of 0, and a smaller radius would be negative.
        // For the box face the gap is 4, so 4.01 touches and 3.95 does not.
        if (gap > 0.1f) Assert.False(P.CheckSphere(query, gap - 0.05f));
    }
}
