/*
 * Checks how rigidbodies move, collide and share their poses with transforms and queries. Most
 * tests build a scene with the fixture's helpers, let it run with Steps and compare positions,
 * velocities or recorded callbacks with values worked out from the setup. A step lasts 0.02 s, so
 * 50 steps make one second. Results that the solver settles are compared within a range, while a
 * teleport or kinematic move is checked more tightly. Some tests query right after a change,
 * without a step, because that timing is what they check.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    /// <summary>
    /// The rest height is half the shape's height, as the ground's top is at y = 0: the capsule is
    /// 2 tall, so its centre settles at 1.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("capsule", 1f)]
    public void FallsAndComesToRestOnTheGround(string shape, float restHeight)
    {
        Ground();
        var go = new GameObject("Body");
        go.transform.position = new Vector3(0, 4, 0);
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.5f; break;
            case "box": go.AddComponent<BoxCollider>().size = Vector3.One; break;
            default:
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.4f;
                cap.height = 2f;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // Keeps the capsule from tipping over, which would bring its centre down to its radius of
        // 0.4.
        rb.freezeRotation = true;

        // Half a second in, the body must have left its start at 4 but still be clear of the
        // ground. This rules out a body that is simply placed at its rest height.
        Steps(25);
        Assert.InRange(go.transform.position.Y, restHeight + 0.3f, 3.9f); // falling, not there yet
        Steps(125);

        Assert.InRange(go.transform.position.Y, restHeight - 0.03f, restHeight + 0.03f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.InRange(go.transform.position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void CollisionCallbacksReachBothSidesWithContactsFacingTheReceiver()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(0, 2, 0));
        var ballLog = ball.AddComponent<Recorder>();

        Steps(100);

        // One lasting touch gives one enter on each side, however many steps it goes on; the steps
        // after it report stay.
        Assert.Equal(1, ballLog.Count("collision enter Ground"));
        Assert.Equal(1, groundLog.Count("collision enter Ball"));
        Assert.True(ballLog.Count("collision stay Ground") > 10);
        var hit = ballLog.Collisions[0];
        Assert.Same(ground, hit.gameObject);
        // The ground has a collider but no Rigidbody.
        Assert.Null(hit.rigidbody);
        Assert.True(hit.contactCount > 0);
        // The normal points towards whoever receives the callback: up for the ball here, down for
        // the ground below.
        Assert.True(hit.GetContact(0).normal.Y > 0.9f, $"normal {hit.GetContact(0).normal}");
        Assert.InRange(hit.GetContact(0).point.Y, -0.05f, 0.05f);
        // The ball was falling, so a positive Y means the other side's velocity minus the
        // receiver's own.
        Assert.True(hit.relativeVelocity.Y > 3f, $"relative velocity {hit.relativeVelocity}");
        Assert.True(groundLog.Collisions[0].GetContact(0).normal.Y < -0.9f);

        // Lifting the body away ends the touch, and the very next step must report the exit to
        // both sides.
        ball.GetComponent<Rigidbody>()!.position = new Vector3(0, 5, 0);
        Steps(1);
        Assert.Equal(1, ballLog.Count("collision exit Ground"));
        Assert.Equal(1, groundLog.Count("collision exit Ball"));
    }

    [Fact]
    public void IgnoredLayerPairsPassThroughEachOther()
    {
        Ground("Ground");
        var grenade = Ball("Grenade", new Vector3(-2, 2, 0), layer: "Grenade");
        var player = Ball("Player", new Vector3(2, 2, 0), layer: "Player");
        int g = LayerMask.NameToLayer("Grenade");
        int gr = LayerMask.NameToLayer("Ground");
        Vorbix.Engine.Physics.IgnoreLayerCollision(g, gr);
        // Set as grenade and ground, read back as ground and grenade: the order of the pair must
        // not matter. The player's pair with the ground stays untouched.
        Assert.True(Vorbix.Engine.Physics.GetIgnoreLayerCollision(gr, g));
        Assert.False(Vorbix.Engine.Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer("Player"), gr));

        Steps(75);

        Assert.True(grenade.transform.position.Y < -3f, "grenade should fall through the ground");
        // The player fell for the same time from the same height, so its rest at 0.5 shows that
        // the ground still holds other layers.
        Assert.InRange(player.transform.position.Y, 0.45f, 0.55f);

        // Turned back on, a new body rests again.
        Vorbix.Engine.Physics.IgnoreLayerCollision(g, gr, false);
        // The first grenade is far below the ground by now, so a new one is needed to test the
        // landing.
        var second = Ball("Grenade2", new Vector3(0, 2, 0), layer: "Grenade");
        Steps(75);
        Assert.InRange(second.transform.position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// With a mass of 2 and a push of 10, Impulse gives 10 / 2 = 5 at once and VelocityChange gives
    /// 10 whatever the mass. Force and Acceleration act over time, so they need 50 steps, one
    /// second, to reach 5 and 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1, 5f)]
    [InlineData(ForceMode.VelocityChange, 1, 10f)]
    [InlineData(ForceMode.Force, 50, 5f)]
    [InlineData(ForceMode.Acceleration, 50, 10f)]
    public void ForceModesChangeVelocityByMassAndTime(ForceMode mode, int steps, float expected)
    {
        var go = Ball("Ball", new Vector3(0, 10, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.angularDrag = 0;
        rb.mass = 2f;
        for (int i = 0; i < steps; i++)
        {
            // Applied anew before each step, as a push counts for one step. If it lasted longer,
            // the speeds would add up past the expected value.
            rb.AddForce(new Vector3(10, 0, 0), mode);
            Steps(1);
        }
        Assert.InRange(rb.velocity.X, expected * 0.97f, expected * 1.01f);
        Assert.InRange(rb.velocity.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirRigidbody()
    {
        Ground();
        var root = new GameObject("Root");
        root.transform.position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        var foot = new GameObject("Foot");
        foot.transform.SetParent(root.transform);
        // The sphere's centre is 1 below the root and its radius is 0.5, so the root comes to rest
        // at 1.5.
        foot.transform.localPosition = new Vector3(0, -1, 0);
        foot.AddComponent<SphereCollider>().radius = 0.5f;

        Steps(150);

        Assert.InRange(root.transform.position.Y, 1.47f, 1.53f);
        // The collider sits on the child but belongs to the parent's body, and a ray that hits it
        // must report that body. Its top is at 0.5 + 0.5 = 1.
        Assert.Same(rb, foot.GetComponent<Collider>()!.attachedRigidbody);
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(1f, hit.point.Y, 1);
    }

    /// <summary>
    /// Notes the height its transform has when FixedUpdate runs, so a test can tell whether the
    /// physics step came before or after it.
    /// </summary>
    private sealed class FixedProbe : MonoBehaviour
    {
        public readonly List<float> Seen = new();

        protected internal override void FixedUpdate() => Seen.Add(transform.position.Y);
    }

    [Fact]
    public void StepRunsBeforeFixedUpdateAndMovedTransformsTeleportBodies()
    {
        var ball = Ball("Ball", new Vector3(0, 10, 0));
        var probe = ball.AddComponent<FixedProbe>();
        for (int i = 0; i < 4; i++)
        {
            Steps(1);
            // The step wrote its result back before the fixed update ran.
            Assert.Equal(ball.transform.position.Y, probe.Seen[^1]);
        }
        Assert.True(probe.Seen[3] < probe.Seen[2] && probe.Seen[2] < 10f);

        // The body takes over the new place and falls on from there, keeping the speed it had
        // gained. One step at that speed covers less than 0.1.
        ball.transform.position = new Vector3(3, 20, 0);
        Steps(1);
        Assert.Equal(3f, ball.transform.position.X, 3);
        Assert.InRange(ball.transform.position.Y, 19.9f, 20f);
        Assert.True(ball.GetComponent<Rigidbody>()!.velocity.Y < 0, "teleporting keeps the velocity");
    }

    /// <summary>
    /// The two flags say whether the crate still turns about Z and still slides along X. The last
    /// row freezes exactly these two, one from each group.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.None, true, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false, true)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationZ, false, false)]
    public void ConstraintsFreezeAxes(RigidbodyConstraints constraints, bool turns, bool slides)
    {
        var go = Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = constraints;
        rb.angularVelocity = new Vector3(0, 0, 3);
        rb.velocity = new Vector3(2, 0, 0);
        Steps(10);
        // After 10 steps, 0.2 s, a free crate has turned 0.6 rad, which gives a dot product of cos
        // 0.3, about 0.955. It has slid 2 * 0.2 = 0.4, past the limit of 0.3.
        Assert.Equal(turns, Quaternion.Dot(Quaternion.Identity, go.transform.rotation) < 0.999f);
        Assert.Equal(slides, go.transform.position.X > 0.3f);
    }

    [Fact]
    public void KinematicBodiesIgnoreGravityAndMovePositionArrives()
    {
        var go = Ball("Platform", new Vector3(0, 3, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        Steps(10);
        Assert.Equal(3f, go.transform.position.Y, 4);

        // The target is reached in full within one step, and the body reports no velocity
        // afterwards.
        rb.MovePosition(new Vector3(1, 3, 0));
        Steps(1);
        Assert.Equal(new Vector3(1, 3, 0), go.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void DeactivatedOrDestroyedBodiesLeaveTheWorld()
    {
        Ground();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Steps(5);
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.collider!.gameObject);
        Assert.Same(ball.GetComponent<Rigidbody>(), hit.rigidbody);

        ball.SetActive(false);
        // No step in between: switching the object off must take it out of queries at once, and
        // switching it on must bring it back just as fast.
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider!.gameObject.name);

        ball.SetActive(true);
        // A miss gives null, so the assert fails instead of reading an empty hit.
        Assert.Same(ball, Vorbix.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit) ? hit.collider!.gameObject : null);

        // Unlike switching off, destroying is given a step to take effect before the query.
        EngineObject.Destroy(ball);
        Steps(1);
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider!.gameObject.name);
    }

    [Fact]
    public void StaticCollidersFollowTheirTransform()
    {
        var door = Box("Door", new Vector3(0, 1, 5), new Vector3(2, 2, 0.2f));
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 20));
        // The door is 0.2 thick, so its near face is 0.1 in front of its centre. The later
        // distances of 7.9 and 2.9 follow in the same way.
        Assert.Equal(4.9f, hit.distance, 3);

        // Moved transforms reach queries on the next frame, on an explicit sync, or at once with auto sync.
        door.transform.position = new Vector3(0, 1, 8);
        Steps(1);
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 20));
        Assert.Equal(7.9f, hit.distance, 3);

        // At x = 5 the door spans 4 to 6, clear of the ray along x = 0, so a hit would mean its
        // old place is still in use.
        door.transform.position = new Vector3(5, 1, 8);
        Vorbix.Engine.Physics.SyncTransforms();
        Assert.False(Vorbix.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20));

        Vorbix.Engine.Physics.autoSyncTransforms = true;
        door.transform.position = new Vector3(0, 1, 3);
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 20));
        Assert.Equal(2.9f, hit.distance, 3);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void FastSmallBodyDoesNotTunnelThroughAThinWall(CollisionDetectionMode mode)
    {
        Box("Wall", new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4));
        var bullet = Ball("Bullet", Vector3.Zero, radius: 0.05f);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.collisionDetectionMode = mode;
        // At 4 m per step the bullet would stand at 0, 4 and 8, never inside the wall around 5, so
        // a check of end positions alone would miss it. Both modes must stop it.
        rb.velocity = new Vector3(200, 0, 0);

        Steps(10);

        Assert.True(bullet.transform.position.X < 5f, $"bullet went through to {bullet.transform.position}");
    }

    [Fact]
    public void SweptSegmentCatchesAWallBetweenTwoPositions()
    {
        Box("Wall", new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4));
        // A 200 m/s bullet moves 4 m per step: from 3 to 7 it crosses the wall without ever overlapping it.
        Assert.True(Vorbix.Engine.Physics.SweepSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), 0.05f, out var hit));
        Assert.Equal("Wall", hit.collider!.gameObject.name);
        // The wall's face is at 4.95 and the radius takes off 0.05, so the centre travels from 3
        // to 4.9. With a radius of 0 the sweep acts as a ray and gets the full 1.95.
        Assert.Equal(1.9f, hit.distance, 2);
        Assert.True(Vorbix.Engine.Physics.SweepSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), 0f, out hit));
        Assert.Equal(1.95f, hit.distance, 3);

        var bullet = Ball("Bullet", new Vector3(3, 0, 0), radius: 0.05f);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // The sweep uses the body's own collider from where it stands, so it matches the segment
        // sweep above and must not report the bullet itself.
        Assert.True(rb.SweepTest(Vector3.UnitX, out hit, 4f));
        Assert.Equal(1.9f, hit.distance, 2);
    }

    [Fact]
    public void EachEngineHasItsOwnWorld()
    {
        Box("Here", new Vector3(0, 0, 5), Vector3.One);
        // Creating an engine makes it the current one, so the query below looks into its empty
        // world and misses the box. It borrows the data folder of rt, which leaves one folder for
        // the fixture to delete, and it is disposed at the end of this method, before rt.
        using var other = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = rt.DataFolder });
        Assert.False(Vorbix.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
        // Queries are static and go to the current engine, so switching back finds the box again.
        rt.MakeCurrent();
        Assert.True(Vorbix.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
        Assert.NotSame(PhysicsWorld.For(rt), PhysicsWorld.For(other));
    }
}
