/*
 * Checks transforms and the rotation maths beneath them against values worked out by hand. The
 * tests on objects place parents and children in a harness scene and compare world and local
 * poses, paths, and callbacks after reparenting; the others call MathUtil directly and need no
 * engine. The conventions they fix are +Z as forward, +Y as up, angles in degrees, and Euler
 * rotation about z, then x, then y. Comparisons go through the two Near helpers, which allow for
 * float rounding.
 */
using System.Numerics;
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, not by components, because a quaternion and its
    /// negation stand for the same rotation.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(MathUtil.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({MathUtil.Angle(expected, actual)} deg apart)");

    [Fact]
    public void World_pose_goes_through_the_parent_translation_rotation_and_scale()
    {
        using var h = new SceneHarness();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = MathUtil.Euler(0, 90, 0); // +Z turns to +X
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        child.localRotation = MathUtil.Euler(0, 90, 0);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the parent's yaw to (2, 0, 0),
        // then moved by 10 along x.
        Near(new Vector3(12, 0, 0), child.position);
        Near(MathUtil.Euler(0, 180, 0), child.rotation);
        // The two yaws add up to 180 degrees, so forward points backwards.
        Near(-Vector3.UnitZ, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        child.position = new Vector3(10, 4, 0);
        // Setting a world position runs the chain in reverse: (10, 4, 0) less the parent's
        // position is (0, 4, 0), which the yaw leaves alone and the scale halves to (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.localPosition);
        child.rotation = Quaternion.Identity;
        // The child has to cancel the parent's yaw of 90 to have no rotation in the world.
        Near(MathUtil.Euler(0, -90, 0), child.localRotation);

        var p = new Vector3(1, 2, 3);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
        // (1, 2, 3) is scaled to (2, 4, 6). The yaw sends z to x and x to -z, giving (6, 4, -2)
        // before the parent's position is added.
        Near(new Vector3(10, 0, 0) + new Vector3(6, 4, -2), parent.TransformPoint(p));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        using var h = new SceneHarness();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(0, 5, 0);
        parent.rotation = MathUtil.Euler(0, 0, 90);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 0, 0);
        child.rotation = MathUtil.Euler(30, 0, 0);

        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            // Staying in place means that the local pose is recomputed against the parent's offset
            // and roll.
            Near(new Vector3(1, 0, 0), child.position);
            Near(MathUtil.Euler(30, 0, 0), child.rotation);
        }
        else
        {
            Near(new Vector3(1, 0, 0), child.localPosition);
            // The kept local (1, 0, 0) is turned by the roll of 90 to (0, 1, 0), and the parent
            // stands at height 5.
            Near(new Vector3(0, 6, 0), child.position);
        }
        Assert.Same(parent, child.parent);
        Assert.Equal(1, parent.childCount);

        child.SetParent(null, true);
        Assert.Null(child.parent);
        // Without a parent the object is a root of the active scene again.
        Assert.Contains(child.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
        // A transform cannot be its own parent; that would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    /// <summary>
    /// Each pitch lies within 90 degrees of level (350 counts as -10) and each angle from 0 up to
    /// 360. Such a triple is the only one of its kind for its rotation, so the same numbers can be
    /// expected back.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 80, 200, 300 }, { 350, 10, 5 }, { 45, 135, 270 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var h = new SceneHarness();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = t.eulerAngles;
        // Checks the rotation first, then the numbers themselves, which is the stricter demand.
        Near(MathUtil.Euler(x, y, z), MathUtil.Euler(back));
        Near(new Vector3(x, y, z), back, 0.01f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// With pitch at 90 or -90, yaw and roll turn about the same axis and many triples give one
    /// rotation. The test therefore compares only the rebuilt rotation, with a wider tolerance than
    /// usual.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(89.9f, 10, 10)]
    [InlineData(-89.99f, 10, 10)]
    public void Euler_angles_near_the_poles_rebuild_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        Near(q, MathUtil.Euler(MathUtil.ToEuler(q)), 0.02f);
    }

    [Fact]
    public void Euler_rotates_about_z_then_x_then_y()
    {
        // Yaw 90 turns forward (+Z) to +X; pitch 90 tips forward down to -Y; roll 90 turns up (+Y) to -X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, MathUtil.Euler(0, 0, 90)));
        // In System.Numerics the right-hand factor of a quaternion product applies first, so this
        // reads as roll, then pitch, then yaw.
        var composed = MathUtil.Euler(0, 90, 0) * MathUtil.Euler(90, 0, 0) * MathUtil.Euler(0, 0, 90);
        Near(composed, MathUtil.Euler(90, 90, 90));
    }

    /// <summary>
    /// The last two directions are straight up and almost straight down, where the world's up axis
    /// is parallel or nearly so to forward and gives no firm sideways direction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-3, 2, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -5, 0.001f)]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_upward(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f, "up is perpendicular to forward");
        // Skipped near the vertical, where up lies almost flat and the sign of its height says
        // little.
        if (MathF.Abs(dir.Y) < 0.99f) Assert.True(up.Y > 0, "up leans upward");
        // A zero vector has no direction; the result is then the identity rather than NaN values.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void LookAt_and_forward_agree()
    {
        using var h = new SceneHarness();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        // The argument is a point in the world, not a direction: it lies 4 units ahead along +Z.
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.forward);
        t.forward = new Vector3(-1, 0, 0);
        Near(-Vector3.UnitX, t.forward);
        // Facing -X is a yaw of -90, which carries right from +X to +Z.
        Near(Vector3.UnitZ, t.right);
    }

    [Fact]
    public void Find_follows_paths_of_child_names()
    {
        using var h = new SceneHarness();
        var root = new GameObject("Canvas").transform;
        var panel = new GameObject("Panel").transform;
        panel.SetParent(root);
        var button = new GameObject("Button").transform;
        button.SetParent(panel);
        var label = new GameObject("Label").transform;
        label.SetParent(button);

        Assert.Same(panel, root.Find("Panel"));
        Assert.Same(label, root.Find("Panel/Button/Label"));
        Assert.Same(label, panel.Find("Button/Label"));
        // Each name in a path is matched against direct children only, so a grandchild is not
        // found by its bare name.
        Assert.Null(root.Find("Button"));
        // A gap in the middle of a path ends the search with null instead of an exception.
        Assert.Null(root.Find("Panel/Missing/Label"));

        EngineObject.Destroy(button.gameObject);
        // The destroyed child leaves its parent's list during this frame, so path and count are
        // checked after it.
        h.StepFrames(1);
        Assert.Null(root.Find("Panel/Button"));
        Assert.Equal(0, panel.childCount);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        using var h = new SceneHarness();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("x", typeof(Probe));
        go.transform.SetParent(hidden.transform);
        Assert.False(go.activeInHierarchy);
        go.transform.SetParent(null);
        Assert.True(go.activeInHierarchy);
        // Moving under the inactive parent adds OnDisable and moving back adds OnEnable. Awake
        // stays at one call, because the object is the same throughout.
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable"], Journal.Of(h.Runtime));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(179f)]
    public void Angle_between_rotations_is_exact_also_near_zero(float degrees)
    {
        var a = MathUtil.Euler(10, 20, 30);
        // Turns a by a known angle about a slanted axis, so the expected answer is the theory's
        // own argument.
        var b = a * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), degrees * MathUtil.Deg2Rad);
        // Small angles are the hard case: the arccosine of a float just below 1 is already about
        // 0.02 degrees, which two decimals would not forgive.
        Assert.Equal(degrees, MathUtil.Angle(a, b), 2);
        // Negating all four components keeps the rotation, so the angle must not turn into 360
        // less the expected value.
        Assert.Equal(degrees, MathUtil.Angle(a, new Quaternion(-b.X, -b.Y, -b.Z, -b.W)), 2); // the same rotation, negated
    }
}
