/*
 * Compares bodies whose colliders are only triggers with ordinary dynamic bodies, and checks that
 * they keep what a body needs elsewhere: trigger events, raycasts, kinematic holds and the return
 * to solid collisions. Tests build a flyer with TriggerBall, set its velocity or push it, advance
 * the world with Steps and read the pose or a Recorder log. Expected distances assume 0.02 s per
 * step, so 50 steps are one second. The broad phase test looks straight into Jitter2's dynamic
 * tree.
 */
using System.Numerics;
using Jitter2.Collision;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics;

/// <summary>Bodies of triggers alone (bullets) fly on their own, off the broad phase's fast movers, and nothing else changes.</summary>
public sealed class FreeFlightTests : PhysicsFixture
{
    /// <summary>
    /// This must be the name of a defined layer, since NameToLayer turns it into the index used for
    /// the ignore table.
    /// </summary>
    private const string Loner = "TechnicalObject";

    /// <summary>
    /// Turns the fixture's solid ball into a trigger after its creation, so the sphere is the
    /// body's one collider and nothing solid is left on it.
    /// </summary>
    private static Rigidbody TriggerBall(string name, Vector3 at, float radius = 0.05f)
    {
        var go = Ball(name, at, radius);
        go.GetComponent<SphereCollider>()!.isTrigger = true;
        return go.GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// These names select the branches in the test by string comparison. A name that matches no
    /// branch flies like "straight", so a misspelled entry would pass without testing its case.
    /// </summary>
    public static TheoryData<string> Flights => new()
    {
        "straight", "gravity arc", "drag and spin", "frozen height", "gravity switched on mid-flight", "turned solid mid-flight",
    };

    // The reference is a solid body whose layer meets no layer: a normal dynamic Jitter2 body that touches nothing,
    // flown from the same pose with the same pushes. The flyer must follow it to the last bit, and so must a flyer
    // turned solid in the air (on the same lonely layer): it carries its velocities and pending gravity across.
    [Theory]
    [MemberData(nameof(Flights))]
    public void ABodyOfTriggersFliesExactlyTheDynamicBodysPath(string flight)
    {
        var physics = PhysicsWorld.For(rt);
        int loner = LayerMask.NameToLayer(Loner);
        // The loop covers the loner layer itself as well; without that, the two balls, which start
        // at the same point, could collide once the flyer turns solid.
        for (int l = 0; l < 32; l++) physics.IgnoreLayerCollision(loner, l);
        var start = new Vector3(1f, 20f, -3f);
        var flyer = TriggerBall("Flyer", start);
        flyer.gameObject.layer = loner;
        var reference = Ball("Reference", start, 0.05f, layer: Loner).GetComponent<Rigidbody>()!;
        foreach (var rb in new[] { flyer, reference })
        {
            rb.useGravity = flight is "gravity arc" or "frozen height" or "turned solid mid-flight";
            if (flight is "drag and spin" or "turned solid mid-flight")
            {
                rb.drag = 0.7f;
                rb.angularDrag = 0.3f;
                rb.angularVelocity = new Vector3(3f, -5f, 1.5f);
            }
            // Gravity stays on in this case, so the frozen Y axis has a steady pull to resist, and
            // the freeze on one rotation axis is compared as well.
            if (flight == "frozen height") rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX;
            rb.AddForce(new Vector3(80f, 6f, 35f), ForceMode.Impulse);
        }

        for (int step = 0; step < 120; step++)
        {
            if (flight == "gravity switched on mid-flight" && step == 40)
            {
                flyer.useGravity = reference.useGravity = true;
                // Both bodies get the one value computed from the reference, so the change of
                // speed cannot itself introduce a difference between them.
                flyer.velocity = reference.velocity = reference.velocity * 0.5f;
            }
            if (flight == "turned solid mid-flight" && step == 40) flyer.GetComponent<SphereCollider>()!.isTrigger = false;
            Steps(1);
            // No tolerance is given here on purpose of the comparison: the check runs after each
            // step, so a failure points to the first step where the two paths part.
            Assert.Equal(reference.position, flyer.position);
            Assert.Equal(reference.rotation, flyer.rotation);
            Assert.Equal(reference.velocity, flyer.velocity);
            Assert.Equal(reference.angularVelocity, flyer.angularVelocity);
            Assert.Equal(reference.transform.position, flyer.transform.position);
        }
        // Two bodies that never moved would also agree in all the checks above, so the flight has
        // to cover real distance.
        Assert.True(Vector3.Distance(start, flyer.position) > 20f, $"barely moved: {flyer.position}");
    }

    [Fact]
    public void AFastFlyerKeepsATightBoxInTheBroadPhase()
    {
        var flyer = TriggerBall("Flyer", new Vector3(0, 5, 0));
        flyer.useGravity = false;
        flyer.velocity = new Vector3(150f, 0f, 0f);
        Steps(10);

        var shape = flyer.GetComponent<SphereCollider>()!.jshape!;
        // The shape's proxy interface holds the index of its node in the tree, and that node's
        // expanded box is what the broad phase tests for overlap. The ball is 0.1 m wide, hence
        // the lower bound below.
        var box = PhysicsWorld.For(rt).world.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
        // A dynamic body's box reaches a tenth of a second ahead of it: fifteen metres here.
        Assert.InRange(box.Max.X - box.Min.X, 0.1f, 0.5f);
        Assert.InRange(flyer.position.X, 29.9f, 30.1f);
    }

    [Fact]
    public void AFlyerStillMeetsTriggerZonesAndTriggerRaycasts()
    {
        var zone = Box("Zone", new Vector3(10, 5, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var flyer = TriggerBall("Flyer", new Vector3(0, 5, 0), 0.2f);
        var flyerLog = flyer.gameObject.AddComponent<Recorder>();
        flyer.useGravity = false;
        flyer.velocity = new Vector3(10f, 0f, 0f);

        Steps(25); // 5 m flown: halfway to the zone
        var down = new Vector3(0, -1, 0);
        Assert.True(Vorbix.Engine.Physics.Raycast(flyer.position + new Vector3(0, 3, 0), down, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Same(flyer.GetComponent<SphereCollider>(), hit.collider);
        Assert.False(Vorbix.Engine.Physics.Raycast(flyer.position + new Vector3(0, 3, 0), down, out _, 10f, ~0, QueryTriggerInteraction.Ignore));

        Steps(75);
        // At 0.2 m per step the ball spends several steps inside the zone, and Distinct folds the
        // repeated stay entries into one. Comparing the whole list checks the order and also rules
        // out any other kind of event, such as a collision.
        Assert.Equal(["trigger enter Flyer", "trigger stay Flyer", "trigger exit Flyer"], zoneLog.Distinct());
        Assert.Equal(["trigger enter Zone", "trigger stay Zone", "trigger exit Zone"], flyerLog.Distinct());
        Assert.InRange(flyer.position.X, 19.9f, 20.1f);
    }

    public static TheoryData<string> WaysToTurnSolid => new() { "collider turns solid", "solid collider added", "solid child collider" };

    [Theory]
    [MemberData(nameof(WaysToTurnSolid))]
    public void AFlyerThatTurnsSolidCollidesAgain(string how)
    {
        var wall = Box("Wall", new Vector3(10, 5, 0), new Vector3(1, 6, 6));
        var flyer = TriggerBall("Flyer", new Vector3(0, 5, 0), 0.3f);
        var log = flyer.gameObject.AddComponent<Recorder>();
        flyer.useGravity = false;
        flyer.velocity = new Vector3(8f, 0f, 0f);
        Steps(10);
        // The change comes after ten steps, 1.6 m into the flight, so the body has already been
        // flying as a trigger and has to switch over while moving.
        switch (how)
        {
            case "collider turns solid":
                flyer.GetComponent<SphereCollider>()!.isTrigger = false;
                break;
            case "solid collider added":
                flyer.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
                break;
            default:
                var child = new GameObject("Shell");
                // Passing false keeps the local pose, so the shell lands on the flyer's centre;
                // with true it would stay behind at the world origin.
                child.transform.SetParent(flyer.transform, false);
                child.AddComponent<SphereCollider>().radius = 0.3f;
                break;
        }
        Steps(150);

        Assert.Contains("collision enter Wall", log.Log);
        // The wall's near face is at x = 9.5. Unhindered, 160 steps at 8 m/s would carry the flyer
        // to 25.6 m, far beyond it.
        Assert.True(flyer.position.X < 9.6f, $"went through the wall to {flyer.position}");
        Assert.True(wall.transform.position == new Vector3(10, 5, 0));
    }

    [Fact]
    public void AFlyerHeldKinematicStaysAndFliesOnWhenReleased()
    {
        var flyer = TriggerBall("Flyer", new Vector3(0, 30, 0));
        flyer.velocity = new Vector3(5f, 0f, 0f);
        Steps(10);
        flyer.isKinematic = true;
        // Going kinematic must clear the velocity, or the old 5 m/s along x would return on
        // release and break the exact X comparison at the end.
        Assert.Equal(Vector3.Zero, flyer.velocity);
        var held = flyer.position;
        Steps(20);
        Assert.Equal(held, flyer.position);

        flyer.isKinematic = false;
        flyer.velocity = new Vector3(0f, 0f, 4f);
        Steps(50);
        // One second at 4 m/s along z, falling; nothing of the x speed it had before it was held.
        Assert.Equal(held.X, flyer.position.X);
        Assert.InRange(flyer.position.Z - held.Z, 3.9f, 4.1f);
        // Free fall for one second at 9.81 m/s² is about 4.9 m, within this range, which shows
        // that gravity acts again after the release.
        Assert.InRange(held.Y - flyer.position.Y, 4f, 5.5f);
    }
}
