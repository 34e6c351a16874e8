/*
 * Gives objects their collision shapes: a common base and box, sphere and capsule kinds. Towards
 * the physics world, MakeKey reduces size and scale to a ShapeKey and BuildShape makes the Jitter
 * shape from that key alone, so comparing keys is enough to know whether a shape still fits.
 * Towards callers, bounds and ClosestPoint compute from the current transform and fields on each
 * call and do not consult the built shape. Both sides must therefore apply scale by the same
 * rules.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vorbix.Engine;

/// <summary>
/// A shape on an object. Without a rigidbody above it, it is static level geometry that follows its transform.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool trigger;

    // Bookkeeping of the world this collider lives in.
    internal readonly PhysicsWorld world;
    internal readonly int seq;
    internal RigidBody? jbody;
    internal RigidBodyShape? jshape;
    // Its last shape out of the world, used again while the key it was built for holds.
    internal RigidBodyShape? spareShape;
    internal ShapeKey spareKey;
    internal Rigidbody? ownerRb;
    internal bool ownsBody;
    internal ShapeKey key;
    internal Vector3 pushedPos;
    internal Quaternion pushedRot;

    /// <summary>
    /// Runs before the body of a derived constructor, though derived field initializers have
    /// already run. Registering does not mean being ready: WantsWorld still asks for an owner.
    /// </summary>
    protected Collider()
    {
        var rt = EngineRuntime.Current;
        world = PhysicsWorld.For(rt);
        seq = rt.NextSeq();
        world.Register(this);
    }

    public bool isTrigger
    {
        get => trigger;
        set
        {
            // Setting the same value again must not mark the rigidbody's shapes as changed.
            if (trigger == value) return;
            trigger = value;
            // The body's smallest solid size (and with it continuous detection) counts solid shapes only.
            if (ownerRb is not null) ownerRb.shapesChanged = true;
        }
    }

    /// <summary>The rigidbody that moves this collider, if any (on this object or a parent).</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            // Looked up anew on each call, so a change of parent shows at once. A destroyed
            // collider or rigidbody counts as none.
            if (destroyed) return null;
            var rb = gameObject.GetComponentInParent<Rigidbody>(true);
            return rb is not null && !rb.destroyed ? rb : null;
        }
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
        => world.RaycastOne(this, ray.origin, ray.direction, maxDistance, out hitInfo);

    /// <summary>
    /// Whether it has a shape now; WantsWorld tells whether it ought to have one.
    /// </summary>
    internal bool InWorld => jshape is not null;

    /// <summary>
    /// HasOwner comes before gameObject, so the object is not touched while there is none.
    /// </summary>
    internal bool WantsWorld => !destroyed && !pendingDestroy && HasOwner && enabledFlag && gameObject.activeInHierarchy;

    /// <summary>The shape in the frame of the body it sits on (scale applied).</summary>
    internal abstract RigidBodyShape BuildShape(in ShapeKey k);

    /// <summary>Size parameters after scale; the offset and rotation are filled by the world.</summary>
    internal abstract ShapeKey MakeKey(Vector3 scale);

    internal abstract Vector3 LocalCenter { get; }

    /// <summary>
    /// Never negative, and nests for three axes: -3, 2 and 1 give 3.
    /// </summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal Vector3 WorldCenter(Vector3 localCenter) => transform.TransformPoint(localCenter);
}

/// <summary>Everything that decides a collider's shape; a change rebuilds it.</summary>
internal record struct ShapeKey(int Kind, Vector3 A, float B, float C, Vector3 Offset, Quaternion Rotation);

public class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;

    internal override Vector3 LocalCenter => center;
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Half the edge lengths, kept positive under mirrored scale: size (2, 1, 1) at scale (-3, 1,
    /// 1) gives (3, 0.5, 0.5). ClosestPoint needs this sign for its clamp.
    /// </summary>
    internal Vector3 WorldHalf => Vector3.Abs(size * transform.lossyScale) * 0.5f;

    /// <summary>
    /// A holds full edge lengths, not halves.
    /// </summary>
    internal override ShapeKey MakeKey(Vector3 scale) => new(1, Vector3.Abs(size * scale), 0, 0, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// A flat box gets a tiny thickness here, while bounds still reports it as flat.
    /// </summary>
    internal override RigidBodyShape BuildShape(in ShapeKey k)
        => new BoxShape(Math.Max(k.A.X, 1e-4f), Math.Max(k.A.Y, 1e-4f), Math.Max(k.A.Z, 1e-4f));

    public override Bounds bounds
    {
        get
        {
            var c = WorldCenter(center);
            var h = WorldHalf;
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation);
            // The matrix rows are the box's axes in world space, so each world extent sums what
            // the three half edges add to it. Half edges (2, 1, 1) turned 45 degrees about Y reach
            // (2 + 1) * 0.707 = 2.12 along X.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c, e * 2f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = WorldCenter(center);
        var rot = transform.rotation;
        var h = WorldHalf;
        // In the box's own frame the nearest point is a plain clamp per axis; a point inside
        // passes through the clamp unchanged.
        var local = Vector3.Transform(position - c, Quaternion.Inverse(rot));
        local = Vector3.Clamp(local, -h, h);
        return c + Vector3.Transform(local, rot);
    }
}

public class SphereCollider : Collider
{
    public Vector3 center = Vector3.Zero;

    internal override Vector3 LocalCenter => center;
    public float radius = 0.5f;

    /// <summary>
    /// The largest axis scale wins, so the sphere stays round: radius 0.5 at scale (1, 2, -3) gives
    /// 1.5.
    /// </summary>
    internal float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return MathF.Abs(radius) * MaxAbs(MaxAbs(s.X, s.Y), s.Z);
        }
    }

    /// <summary>
    /// Same rule as WorldRadius, applied to the scale passed in; change both together or queries
    /// and shape will disagree.
    /// </summary>
    internal override ShapeKey MakeKey(Vector3 scale)
        => new(2, Vector3.Zero, MathF.Abs(radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), 0, Vector3.Zero, Quaternion.Identity);

    internal override RigidBodyShape BuildShape(in ShapeKey k) => new SphereShape(Math.Max(k.B, 1e-4f));

    public override Bounds bounds => new(WorldCenter(center), new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = WorldCenter(center);
        float r = WorldRadius;
        var d = position - c;
        float len = d.Length();
        // A point at the very centre takes the first branch, so the division never sees a zero
        // length.
        return len <= r ? position : c + d / len * r;
    }
}

public class CapsuleCollider : Collider
{
    public Vector3 center = Vector3.Zero;

    internal override Vector3 LocalCenter => center;
    public float radius = 0.5f;
    public float height = 2f;

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    /// <summary>
    /// Values other than 0 and 2 mean Y, here as in AxisRotation and Scaled.
    /// </summary>
    internal static Vector3 Axis(int dir) => dir switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>
    /// Turns the Y axis, along which the capsule shape is built, onto the chosen one: -90 degrees
    /// about Z takes Y to X, 90 degrees about X takes Y to Z.
    /// </summary>
    internal static Quaternion AxisRotation(int dir) => dir switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Height follows the scale along the axis, radius the larger of the other two: radius 0.5 and
    /// height 2 along Y at scale (2, 3, 1) give 1 and 6. The height may come out below twice the
    /// radius; callers limit the straight part to 0.
    /// </summary>
    internal (float r, float h) Scaled(Vector3 s)
    {
        s = Vector3.Abs(s);
        return direction switch
        {
            0 => (radius * MathF.Max(s.Y, s.Z), height * s.X),
            2 => (radius * MathF.Max(s.X, s.Y), height * s.Z),
            _ => (radius * MathF.Max(s.X, s.Z), height * s.Y),
        };
    }

    internal override ShapeKey MakeKey(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        // The direction has to be in the key: under even scale, switching from X to Z changes
        // nothing but this rotation.
        return new(3, Vector3.Zero, r, h, Vector3.Zero, AxisRotation(direction));
    }

    internal override RigidBodyShape BuildShape(in ShapeKey k)
    {
        float r = Math.Max(k.B, 1e-4f);
        return new CapsuleShape(r, Math.Max(k.C - 2f * r, 0f));
    }

    /// <summary>
    /// The world-space centres of the two caps. For a capsule no taller than twice its radius they
    /// coincide and it acts as a sphere.
    /// </summary>
    internal (Vector3 a, Vector3 b, float r) Segment()
    {
        var (r, h) = Scaled(transform.lossyScale);
        var c = WorldCenter(center);
        var axis = Vector3.Transform(Axis(direction), transform.rotation);
        float half = MathF.Max(0f, h * 0.5f - r);
        return (c - axis * half, c + axis * half, r);
    }

    public override Bounds bounds => CapsuleBounds(Segment());

    public override Vector3 ClosestPoint(Vector3 position) => CapsuleClosest(Segment(), position);

    /// <summary>
    /// Static and fed with a segment so that CharacterController, which builds its segment without
    /// rotation or scale, can share it.
    /// </summary>
    internal static Bounds CapsuleBounds((Vector3 a, Vector3 b, float r) s)
    {
        var b = new Bounds();
        b.SetMinMax(Vector3.Min(s.a, s.b) - new Vector3(s.r), Vector3.Max(s.a, s.b) + new Vector3(s.r));
        return b;
    }

    internal static Vector3 CapsuleClosest((Vector3 a, Vector3 b, float r) s, Vector3 p)
    {
        var ab = s.b - s.a;
        // The nearest point on the segment as a fraction from a to b, with 0 for a segment of no
        // length to avoid dividing by zero. For a = (0, -0.5, 0), b = (0, 0.5, 0) and p = (2,
        // 0.25, 0) it is 0.75; with radius 0.5 the result is (0.5, 0.25, 0).
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - s.a, ab) / ab.LengthSquared(), 0f, 1f);
        var q = s.a + ab * t;
        var d = p - q;
        float len = d.Length();
        return len <= s.r ? p : q + d / len * s.r;
    }
}
