/*
 * Moves an upright capsule through the physics world by sweeping it, without forces. Move first
 * pushes the capsule out of overlaps, then sweeps and slides in a few passes, sorting each contact
 * by its normal into floor, ceiling or side, with TryStep and IsStepEdge deciding whether a side
 * contact is a step to climb. Only then does it write the transform, velocity, flags and grounded
 * state, and last it sends the hit callbacks. SimpleMove adds a fall speed of its own and hands
 * the sum to Move. The grounded state one call leaves behind steers the next, in both stepping and
 * falling.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorbix.Engine;

/// <summary>
/// A kinematic upright capsule moved by <see cref="Move"/>: it slides along what it hits, walks up slopes up to
/// <see cref="slopeLimit"/> and climbs steps up to <see cref="stepOffset"/>. Scale is not applied to its size.
/// </summary>
public class CharacterController : Collider
{
    /// <summary>
    /// Each pass resolves one contact; motion still left after the last pass is dropped.
    /// </summary>
    private const int MaxPasses = 4;

    // Gap kept between the capsule and what it touches, so the next sweep does not start inside.
    private const float Gap = 0.01f;

    /// <summary>
    /// Added to the transform's position as it is, neither rotated nor scaled, so the capsule stays
    /// upright when the object turns.
    /// </summary>
    public Vector3 center = Vector3.Zero;
    public float radius = 0.5f;
    public float height = 2f;
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    /// <summary>
    /// Reach of the ground check at the end of Move. The distance kept from surfaces is Gap, not
    /// this.
    /// </summary>
    public float skinWidth = 0.08f;
    /// <summary>
    /// A shorter motion skips the sweeps and the ground check, but overlaps are still resolved and
    /// the state is still written, with no flags set.
    /// </summary>
    public float minMoveDistance = 0.001f;
    public bool detectCollisions = true;

    public bool isGrounded { get; private set; }
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// The floor keeps a zero or negative radius from giving a degenerate capsule.
    /// </summary>
    private float R => MathF.Max(radius, 1e-3f);

    /// <summary>
    /// Half the distance between the centres of the two round caps: height 2 and radius 0.5 give
    /// 0.5. A height below twice the radius gives 0, which makes the capsule a sphere.
    /// </summary>
    private float HalfSegment => MathF.Max(0f, height * 0.5f - R);

    /// <summary>
    /// The scale is ignored on purpose, and the height is raised to at least 2R to agree with
    /// HalfSegment's lower limit of 0.
    /// </summary>
    internal override ShapeKey MakeKey(Vector3 scale) => new(4, Vector3.Zero, R, MathF.Max(height, 2f * R), Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// The key holds the full height, while the shape wants only the straight part: 2 - 2 * 0.5 =
    /// 1.
    /// </summary>
    internal override RigidBodyShape BuildShape(in ShapeKey k) => new CapsuleShape(k.B, Math.Max(k.C - 2f * k.B, 0f));

    private (Vector3 a, Vector3 b, float r) Segment()
    {
        var c = transform.position + center;
        return (c - Vector3.UnitY * HalfSegment, c + Vector3.UnitY * HalfSegment, R);
    }

    public override Bounds bounds => CapsuleCollider.CapsuleBounds(Segment());

    public override Vector3 ClosestPoint(Vector3 position) => CapsuleCollider.CapsuleClosest(Segment(), position);

    /// <summary>Moves by <paramref name="speed"/> (per second, horizontal) with gravity.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.deltaTime;
        // In the air the speed builds up over the calls: at -9.81 and a 0.02 s frame it goes
        // -0.196, -0.392 and so on. On the ground it starts again from 0.
        fallSpeed = isGrounded ? 0f : fallSpeed + world.Gravity.Y * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, fallSpeed * dt, 0));
        return isGrounded;
    }

    /// <summary>
    /// Carried between SimpleMove calls; Move clears it on landing, also when Move is called
    /// directly.
    /// </summary>
    private float fallSpeed;

    private readonly List<(Collider c, Vector3 point, Vector3 normal)> hitsBuffer = new();
    /// <summary>
    /// Set while the callbacks walk hitsBuffer. Clearing that list from a nested Move would break
    /// the running enumeration.
    /// </summary>
    private bool hitsInUse;

    public CollisionFlags Move(Vector3 motion)
    {
        // An early return leaves velocity, collisionFlags and isGrounded as the last full call set
        // them.
        if (destroyed || !enabledFlag || !gameObject.activeInHierarchy) return CollisionFlags.None;
        world.SyncForQuery();
        // Taken before the push out of overlaps, so the velocity below includes that push.
        var start = transform.position;
        int layerMask = world.GetLayerCollisionMask(gameObject.layer);
        // Something moved into the capsule (a closing door, a teleport into a wall): step out of it first.
        var pos = world.Depenetrate(Probe(), start + center, layerMask, this);
        var flags = CollisionFlags.None;
        // The kept list, unless a hit callback is moving this controller again from inside the list's walk.
        var hits = hitsInUse ? new List<(Collider c, Vector3 point, Vector3 normal)>() : hitsBuffer;
        hits.Clear();

        if (motion.Length() >= minMoveDistance)
        {
            float cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
            int mask = layerMask;
            // A rising jump must not catch on steps: from the air, stepping needs level or
            // downward motion.
            bool canStep = isGrounded || motion.Y <= 0f;
            var remaining = motion;
            for (int pass = 0; pass < MaxPasses && remaining.LengthSquared() > 1e-12f; pass++)
            {
                float dist = remaining.Length();
                var dir = remaining / dist;
                // Looks Gap further than it means to go, so a surface just past the end of the
                // motion is found too.
                if (!Sweep(pos, dir, dist + Gap, mask, out var hit))
                {
                    pos += remaining;
                    remaining = Vector3.Zero;
                    break;
                }
                var n = hit.normal;
                // Back off so the gap holds along the surface normal, not just along the motion.
                float approach = MathF.Max(-Vector3.Dot(dir, n), 1e-3f);
                // Head-on (approach 1) a hit at 0.5 allows 0.49 of travel; at approach 0.5 the
                // back-off doubles and allows 0.48. The limit of 0 keeps the capsule from moving
                // backwards when it already stands within the gap.
                float travel = MathF.Max(0f, hit.distance - Gap / approach);
                pos += dir * travel;
                remaining = dir * (dist - travel);
                hits.Add((hit.collider!, hit.point, n));

                // With a slope limit of 45 degrees a normal needs a Y of about 0.707 or more to
                // count as floor.
                if (n.Y >= cosSlope)
                {
                    flags |= CollisionFlags.Below;
                    // The downward part goes before the projection; otherwise gravity would turn
                    // into a creep down walkable slopes.
                    if (remaining.Y < 0) remaining.Y = 0;
                    remaining -= n * Vector3.Dot(remaining, n);
                }
                else if (n.Y < -0.3f)
                {
                    flags |= CollisionFlags.Above;
                    // Removes only motion into the ceiling; motion already leading away from it is
                    // kept.
                    remaining -= n * MathF.Min(0f, Vector3.Dot(remaining, n));
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    var horizontal = new Vector3(remaining.X, 0, remaining.Z);
                    // The contact may lie at most stepOffset + Gap above the capsule's lowest
                    // point, 0.31 with the defaults. TryStep moves pos only when it succeeds.
                    if (canStep && stepOffset > 0f && horizontal.LengthSquared() > 1e-10f
                        && hit.point.Y - (pos.Y - height * 0.5f) <= stepOffset + Gap
                        && TryStep(ref pos, horizontal, mask, cosSlope))
                    {
                        flags |= CollisionFlags.Below;
                        // TryStep has already made the horizontal move, so keeping it here would
                        // travel it twice.
                        remaining = new Vector3(0, MathF.Max(remaining.Y, 0), 0);
                        continue;
                    }
                    // Catches steps TryStep refuses, such as when a short frame's motion drops the
                    // capsule back onto the edge itself. An upward tilt in the normal shows that
                    // the rounded bottom was hit.
                    if (canStep && stepOffset > 0f && n.Y > 0.01f
                        && hit.point.Y - (pos.Y - height * 0.5f) <= stepOffset + Gap
                        && IsStepEdge(hit.point, n, mask, cosSlope))
                    {
                        // The rounded bottom rides up over the edge of a low step.
                        flags |= CollisionFlags.Below;
                        if (remaining.Y < 0) remaining.Y = 0;
                        remaining -= n * Vector3.Dot(remaining, n);
                        continue;
                    }
                    var slid = remaining - n * Vector3.Dot(remaining, n);
                    if (slid.Y > 0 && motion.Y <= 0)
                    {
                        // Too steep to walk up: slide sideways only.
                        var nh = Physics.SafeNormalize(new Vector3(n.X, 0, n.Z));
                        slid = remaining - nh * Vector3.Dot(remaining, nh);
                        // A fall goes on along the steep face, but no climb is gained from it.
                        slid.Y = MathF.Min(remaining.Y, 0);
                    }
                    remaining = slid;
                }
            }

            // Level motion over a floor need not hit it, because of the gap, so look a short way
            // down. This only sets the flag and does not pull the capsule down; upward motion
            // skips it so that a jump leaves the ground.
            if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f
                && Sweep(pos, -Vector3.UnitY, skinWidth + Gap, mask, out var ground) && ground.normal.Y >= cosSlope)
                flags |= CollisionFlags.Below;
        }

        var end = pos - center;
        transform.position = end;
        if (jbody is not null && ownsBody) PhysicsWorld.PushPose(this);
        float dt = Time.deltaTime;
        // Measured from the distance really covered, so running against a wall gives about zero
        // whatever motion was asked for.
        velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        if (isGrounded) fallSpeed = 0f;

        if (hits.Count > 0 && PhysicsMessages.Listens(gameObject, PhysicsMessage.ControllerColliderHit))
        {
            var moveDir = Physics.SafeNormalize(motion);
            float moveLen = motion.Length();
            bool outer = ReferenceEquals(hits, hitsBuffer);
            if (outer) hitsInUse = true;
            try
            {
                foreach (var (c, point, normal) in hits)
                {
                    var info = new ControllerColliderHit(this, c, point, normal, moveDir, moveLen);
                    PhysicsMessages.Send(gameObject, PhysicsMessage.ControllerColliderHit, info);
                }
            }
            finally
            {
                // Only the call that took the shared list may release it, and it must do so even
                // when a callback throws.
                if (outer) hitsInUse = false;
            }
        }
        hits.Clear();
        return flags;
    }

    // Lift, move across, drop: accepted only if it lands on walkable ground higher than before.
    private bool TryStep(ref Vector3 pos, Vector3 horizontal, int mask, float cosSlope)
    {
        // A low ceiling shortens the lift.
        float lift = stepOffset;
        if (Sweep(pos, Vector3.UnitY, stepOffset + Gap, mask, out var up)) lift = MathF.Max(0f, up.distance - Gap);
        if (lift < 1e-3f) return false;
        var p1 = pos + Vector3.UnitY * lift;

        float len = horizontal.Length();
        // The caller has checked that the horizontal motion is not zero, so this division holds.
        var hdir = horizontal / len;
        float across = len;
        if (Sweep(p1, hdir, len + Gap, mask, out var side)) across = MathF.Max(0f, side.distance - Gap);
        if (across < 1e-3f) return false;
        var p2 = p1 + hdir * across;

        // Reaches slightly below the starting height; finding nothing there means a drop, not a
        // step.
        if (!Sweep(p2, -Vector3.UnitY, lift + Gap * 2f, mask, out var down) || down.normal.Y < cosSlope) return false;
        var p3 = p2 - Vector3.UnitY * MathF.Max(0f, down.distance - Gap);
        // Landing no higher than the start means nothing was climbed, and the caller goes on to
        // slide along the obstacle.
        if (p3.Y <= pos.Y + 1e-4f) return false;
        pos = p3;
        return true;
    }

    // An edge, not a steep face: just past the contact, straight down, lies walkable ground at about the same height.
    private bool IsStepEdge(Vector3 point, Vector3 n, int mask, float cosSlope)
    {
        var inward = -Physics.SafeNormalize(new Vector3(n.X, 0, n.Z));
        // Starts 0.02 inside the step and 0.05 above the contact; a ray of 0.08 then finds ground
        // from 0.05 above to 0.03 below it.
        var from = point + inward * 0.02f + Vector3.UnitY * 0.05f;
        return world.Raycast(from, -Vector3.UnitY, 0.08f, mask, QueryTriggerInteraction.Ignore, out var top, this)
            && top.normal.Y >= cosSlope;
    }

    private CapsuleShape? probe;

    private CapsuleShape Probe()
    {
        float len = 2f * HalfSegment;
        if (probe is null || probe.Radius != R || probe.Length != len) probe = new CapsuleShape(R, len);
        return probe;
    }

    private bool Sweep(Vector3 capsuleCenter, Vector3 dir, float distance, int mask, out RaycastHit hit)
        => world.SweepCapsule(R, HalfSegment, capsuleCenter, dir, distance, mask, this, out hit);
}
