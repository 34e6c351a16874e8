using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorbix.Engine;

// A body that is not kinematic and whose colliders are all triggers (a bullet) can touch nothing, yet as a dynamic
// Jitter2 body its proxies are enlarged by its velocity in the broad phase's tree: a fast one holds a box metres long
// that every pair search and every cast walks into. Such a body flies on its own instead: its Jitter2 body is static
// (its shapes keep tight boxes and make no pairs of their own) and the step moves it exactly as Jitter2 moves a
// dynamic body with no contacts: the velocity change prepared at the end of the last step (gravity) each sub-step,
// the allowed axes, the pose, then the damping once per step. Its velocities and pending change live on the
// Rigidbody while it flies; a solid collider or a switch to kinematic makes it a Jitter2 body of its kind again.
public sealed partial class PhysicsWorld
{
    private static bool FliesFree(Rigidbody rb) => !rb.isKinematic && rb.smallestSize == float.MaxValue;

    private static MotionType WantedMotion(Rigidbody rb)
        => rb.isKinematic ? MotionType.Kinematic : FliesFree(rb) ? MotionType.Static : MotionType.Dynamic;

    /// <summary>Puts the body in the motion its settings and shapes ask for; true when that changed its motion type.</summary>
    private static bool SetMotion(Rigidbody rb)
    {
        var b = rb.jbody!;
        var wanted = WantedMotion(rb);
        bool fly = wanted == MotionType.Static;
        if (b.MotionType == wanted && rb.freeFlight == fly) return false;
        bool fromDynamic = b.MotionType == MotionType.Dynamic && !rb.freeFlight;
        // What it carries across: a flyer's own state, or the Jitter2 body's (a kinematic body's change is dropped
        // by any switch of its type, as Jitter2 drops it).
        Vector3 v = rb.freeFlight ? rb.StoredVelocity : b.Velocity.UnsafeAs<Vector3>();
        Vector3 w = rb.freeFlight ? rb.StoredAngular : b.AngularVelocity.UnsafeAs<Vector3>();
        Vector3 dv = rb.freeFlight ? rb.flightDv : fromDynamic ? b.Data.DeltaVelocity.UnsafeAs<Vector3>() : Vector3.Zero;
        bool typeChanged = b.MotionType != wanted;
        if (typeChanged) b.MotionType = wanted;
        rb.freeFlight = fly;
        switch (wanted)
        {
            case MotionType.Kinematic:
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                break;
            case MotionType.Static:
                if (b.EnableCcd) b.EnableCcd = false;
                rb.SetFlightState(v, w);
                rb.flightDv = dv;
                break;
            default:
                if (fromDynamic) break;
                b.Velocity = JVector.UnsafeFrom(v);
                b.AngularVelocity = JVector.UnsafeFrom(w);
                // The switch of type dropped the change prepared for this step; a dynamic body would have kept it.
                b.Data.DeltaVelocity = JVector.UnsafeFrom(dv);
                break;
        }
        return typeChanged;
    }

    /// <summary>What a velocity keeps of itself on the axes the body may move along (or turn about).</summary>
    internal static Vector3 Allowed(Vector3 v, MotionAxes axes, bool angular)
    {
        if (axes == MotionAxes.All) return v;
        var (x, y, z) = angular
            ? (MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ)
            : (MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
        if ((axes & x) == 0) v.X = 0f;
        if ((axes & y) == 0) v.Y = 0f;
        if ((axes & z) == 0) v.Z = 0f;
        return v;
    }

    // The flyer's step, in Jitter2's own operations and order so its path is the one it had as a dynamic body.
    private void Fly(Rigidbody rb, float dt, (float linear, float angular) damping)
    {
        var b = rb.jbody!;
        var axes = b.AllowedMotion;
        int substeps = world.SubstepCount;
        float h = dt / substeps;
        var v = JVector.UnsafeFrom(Allowed(rb.StoredVelocity + rb.pendingDv, axes, false));
        var w = JVector.UnsafeFrom(Allowed(rb.StoredAngular, axes, true));
        var dv = JVector.UnsafeFrom(rb.flightDv);
        ref var data = ref b.Data;
        var p = data.Position;
        var q = data.Orientation;
        for (int i = 0; i < substeps; i++)
        {
            v = JVector.UnsafeFrom(Allowed((v + dv).UnsafeAs<Vector3>(), axes, false));
            p += v * h;
            q = JQuaternion.Normalize(MathHelper.RotationQuaternion(w, h) * q);
        }
        v *= 1f - damping.linear;
        w *= 1f - damping.angular;
        rb.SetFlightState(v.UnsafeAs<Vector3>(), w.UnsafeAs<Vector3>());
        rb.flightDv = rb.useGravity ? Allowed((world.Gravity * h).UnsafeAs<Vector3>(), axes, false) : Vector3.Zero;
        data.Position = p;
        data.Orientation = q;
        // Jitter2's step, which comes next, moves the shapes its tree holds as active.
        RefitShapes(b, leaveActive: true);
    }
}
