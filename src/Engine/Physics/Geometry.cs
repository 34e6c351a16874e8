/*
 * Holds the values that physics code and its callers exchange: an axis-aligned box with its
 * arithmetic, the option enums, and the records of ray hits, contacts and collisions. Bounds
 * stores only a centre and half extents; corners and size are worked out from them, and moving a
 * corner goes through SetMinMax. The hit and collision records keep a collider and ask it for the
 * object, transform or rigidbody when read, so they show its state at that moment, not at the time
 * of the hit.
 */
using System.Numerics;

namespace Vorbix.Engine;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    /// <summary>
    /// Half the size on each axis. The tests below expect it not to be negative.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        // Resizes about the centre, so both faces of an axis move.
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // The opposite corner stays put, so centre and extents both change: setting min to 2 on a
        // box from 0 to 4 gives centre 3 and extents 1.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 lo, Vector3 hi)
    {
        // Extents come first because the centre is measured from them: lo 2 and hi 6 give 2, then
        // 4. The corners are not sorted, so lo must not exceed hi.
        extents = (hi - lo) * 0.5f;
        center = lo + extents;
    }

    /// <summary>
    /// A default box is a point at the origin, not an empty box: adding (5, 5, 5) to it gives a box
    /// from 0 to 5. To enclose a set of points, start from the first one.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    /// <summary>
    /// Two opposite corners are enough, since both boxes are aligned to the axes.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>
    /// The amount is added to the whole size, half at each face: Expand(1) turns size 2 into 3.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    /// <summary>
    /// Points on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>
    /// The boxes must overlap on all three axes. Touching is enough: 0 to 1 and 1 to 2 intersect.
    /// </summary>
    public readonly bool Intersects(Bounds b)
    {
        var a0 = min;
        var a1 = max;
        var b0 = b.min;
        var b1 = b.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>
    /// Zero for a point inside, because ClosestPoint then returns the point itself.
    /// </summary>
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

public enum ForceMode
{
    Force = 0,
    Impulse = 1,
    VelocityChange = 2,
    Acceleration = 5,
}

public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>
/// Bits that combine, so test them with a mask and not by equality: a controller that climbs a step
/// reports Sides and Below together, which is 5.
/// </summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    /// <summary>
    /// The combined values are sums of the single bits: 2 + 4 + 8 = 14, 16 + 32 + 64 = 112, and
    /// both together 126. Changing a single bit means changing these too.
    /// </summary>
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>
    /// Null in a default hit; transform and rigidbody then return null instead of throwing.
    /// </summary>
    internal Collider? colliderRef;

    // Non-nullable like the rest of the engine's references: a hit that was filled in always has a collider.
    public readonly Collider collider => colliderRef!;

    public readonly Transform transform => colliderRef is null ? null! : colliderRef.transform;

    public readonly Rigidbody? rigidbody => colliderRef is null ? null : colliderRef.attachedRigidbody;
}

public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    public readonly Vector3 point;

    /// <summary>Points away from the other collider, toward this one.</summary>
    public readonly Vector3 normal;

    public readonly float separation;
    public readonly Collider thisCollider;
    public readonly Collider otherCollider;
}

/// <summary>What a collision callback receives: the other side and the contact points.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        collider = other;
        this.relativeVelocity = relativeVelocity;
        // Kept without copying, so everyone who reads contacts shares one array.
        this.contacts = contacts;
    }

    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>Velocity of the other side relative to this one, taken before the contact was solved.</summary>
    public Vector3 relativeVelocity { get; }

    public ContactPoint[] contacts { get; }

    public int contactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>
/// Sent by CharacterController.Move once its position and flags are final. The move direction and
/// length describe the whole motion asked for, not the part that led to this hit, so hits from one
/// call share them.
/// </summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        this.controller = controller;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.moveDirection = moveDirection;
        this.moveLength = moveLength;
    }

    public CharacterController controller { get; }
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public Vector3 moveDirection { get; }
    public float moveLength { get; }
}
