using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorbix.Engine;

public sealed partial class PhysicsWorld
{
    // Set while the step syncs: nothing queries before the step itself, so the kinematic shapes that left their
    // boxes are moved in the tree all at once, as the tree moves the bodies it simulates (no walk to drop the old
    // pairs, which it prunes itself, and a margin around the new box), instead of one by one.
    private bool batchTreeMoves;
    private bool treeMovesPending;

    private void SyncBeforeStep()
    {
        batchTreeMoves = true;
        try
        {
            SyncTransforms();
        }
        finally
        {
            batchTreeMoves = false;
        }
        if (!treeMovesPending) return;
        treeMovesPending = false;
        world.DynamicTree.Update(false, 0f);
    }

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
        var owner = b.Tag switch { Rigidbody rb => rb.world, Collider c => c.world, _ => null };
        if (RefitShapes(b, leaveActive: owner is { batchTreeMoves: true })) owner!.treeMovesPending = true;
        b.SetActivationState(true);
    }

    // Shapes that left the enlarged boxes the tree keeps for them move in the tree at once, except, when the tree's
    // own update is coming, the shapes it holds as active (it moves those itself): true when any was left to it.
    private static bool RefitShapes(RigidBody b, bool leaveActive)
    {
        var tree = b.World.DynamicTree;
        var shapes = b.Shapes;
        bool left = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0f);
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            var box = shape.WorldBoundingBox;
            if (node >= 0 && tree.Nodes[node].ExpandedBox.Contains(box)) continue;
            if (node >= 0 && leaveActive && tree.IsActive(shape)) left = true;
            else tree.Update(shape);
        }
        return left;
    }
}
