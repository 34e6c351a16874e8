using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vorbix.Engine;

// A rigidbody switched off keeps its Jitter2 body for when it comes back (a pooled bullet does at every shot): the
// body loses its shapes, so the broad phase, the contacts and the queries cannot find it, and turns static, so the
// step moves nothing. A collider keeps its last shape the same way while its size stays. Both are dropped when their
// owner is destroyed.
public sealed partial class PhysicsWorld
{
    private void Park(Rigidbody rb, RigidBody b)
    {
        for (int i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Update);
        b.EnableCcd = false;
        b.MotionType = MotionType.Static;
        rb.parkedBody = b;
    }

    // The parked body back in play, as a new one would start: CreateBody then sets its pose, motion and velocity.
    // Static bodies never sleep in this world (deactivation is off), so it is awake at once, like a new body.
    private static RigidBody? Unpark(Rigidbody rb)
    {
        var b = rb.parkedBody;
        rb.parkedBody = null;
        return b;
    }

    private void DropParked(Rigidbody rb)
    {
        if (rb.parkedBody is { } b && !disposed) world.Remove(b);
        rb.parkedBody = null;
    }

    private static void KeepShape(Collider c, RigidBodyShape shape)
    {
        c.spareShape = shape;
        c.spareKey = c.key;
    }

    private static RigidBodyShape? SpareShape(Collider c, in ShapeKey key)
    {
        var s = c.spareShape;
        if (s is null || s.RigidBody is not null || c.spareKey != key) return null;
        c.spareShape = null;
        return s;
    }
}
