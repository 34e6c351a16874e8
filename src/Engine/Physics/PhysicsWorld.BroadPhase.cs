using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorbix.Engine;

public sealed partial class PhysicsWorld
{
    // A kinematic body placed from its transform does what the body's own position setter does, except that its
    // shapes leave the broad phase's tree only when they leave the enlarged boxes the tree keeps for them, as the
    // tree itself does for the bodies it moves. The setter takes every shape out and in again, with a walk over all
    // the boxes around it each way: with many movers close together that walk was most of the cost of a frame.
    // A kinematic body's world inertia is zero whatever its pose, so that part of the setter has nothing to do.
    private static void PlaceKinematic(RigidBody b, Vector3 p, Quaternion r)
    {
        ref var data = ref b.Data;
        data.Position = JVector.UnsafeFrom(p);
        data.Orientation = JQuaternion.UnsafeFrom(r);
        b.ClearContactCache();
        var tree = b.World.DynamicTree;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0f);
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            var box = shape.WorldBoundingBox;
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(box)) tree.Update(shape);
        }
        b.SetActivationState(true);
    }
}
