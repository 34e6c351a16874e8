using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics;

/// <summary>A rigidbody switched off and on again (a pooled bullet) moves, touches and is found exactly as a new one.</summary>
public sealed class ReusedBodyTests : PhysicsFixture
{
    private static readonly Vector3 Start = new(0, 1.5f, 0);
    private static readonly Vector3 Throw = new(3, 2, 1);

    private int BodiesInWorld => PhysicsWorld.For(rt).world.RigidBodies.Count;

    // A throw onto the ground, traced step by step: positions and the callbacks the ball got.
    private (List<Vector3> path, List<string> log) Run(GameObject ball)
    {
        var rb = ball.GetComponent<Rigidbody>()!;
        var log = ball.GetComponent<Recorder>() ?? ball.AddComponent<Recorder>();
        log.Log.Clear();
        ball.transform.position = Start;
        ball.transform.rotation = Quaternion.Identity;
        rb.velocity = Throw;
        rb.angularVelocity = Vector3.Zero;
        ball.SetActive(true);
        var path = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            Steps(1);
            path.Add(ball.transform.position);
        }
        return (path, log.Distinct());
    }

    public static TheoryData<string> Pasts => new() { "dynamic", "kinematic", "touching" };

    [Theory]
    [MemberData(nameof(Pasts))]
    public void A_body_used_before_flies_and_lands_like_a_new_one(string past)
    {
        Ground();
        var fresh = Ball("Ball", Start, radius: 0.2f);
        fresh.SetActive(false);
        var expected = Run(fresh);
        EngineObject.Destroy(fresh);
        Steps(1);

        var reused = Ball("Ball", new Vector3(4, 3, 0), radius: 0.2f);
        var rb = reused.GetComponent<Rigidbody>()!;
        switch (past)
        {
            case "kinematic":
                rb.isKinematic = true;
                rb.MovePosition(new Vector3(2, 3, 0));
                Steps(5);
                rb.isKinematic = false;
                break;
            case "touching":
                Steps(90); // at rest on the ground, its contacts in the solver
                break;
            default:
                rb.velocity = new Vector3(-5, 4, 0);
                rb.angularVelocity = new Vector3(0, 0, 9);
                Steps(20);
                break;
        }
        var body = rb.jbody;
        reused.SetActive(false);
        Steps(3);
        var again = Run(reused);
        Assert.Same(body, rb.jbody); // the same simulation body came back

        Assert.Equal(expected.log, again.log);
        for (int i = 0; i < expected.path.Count; i++)
            Assert.True(Vector3.Distance(expected.path[i], again.path[i]) < 1e-4f, $"step {i}: {again.path[i]}, a new body {expected.path[i]}");
    }

    [Fact]
    public void A_body_switched_off_is_found_by_nothing_and_leaves_the_world_when_destroyed()
    {
        Ground();
        Steps(1);
        int bare = BodiesInWorld;
        var parked = Ball("Parked", new Vector3(0, 1, 0));
        var rb = parked.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        Steps(2);
        parked.SetActive(false);
        Steps(1);

        // A query, a body falling through its place and a trigger around it see only the ground.
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.collider!.gameObject.name);
        Assert.Empty(Vorbix.Engine.Physics.OverlapSphere(new Vector3(0, 1, 0), 0.6f));
        var faller = Ball("Faller", new Vector3(0, 3, 0), radius: 0.3f);
        var fallerLog = faller.AddComponent<Recorder>();
        var zone = Box("Zone", new Vector3(0, 1, 0), Vector3.One);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        Steps(90);
        Assert.DoesNotContain(fallerLog.Log, l => l.Contains("Parked"));
        Assert.DoesNotContain(zoneLog.Log, l => l.Contains("Parked"));
        Assert.Contains("collision enter Ground", fallerLog.Log);
        Assert.InRange(faller.transform.position.Y, 0.25f, 0.35f);

        EngineObject.Destroy(faller);
        EngineObject.Destroy(zone);
        Steps(2); // destroyed at the frame's end, out of the world at the next step
        Assert.Equal(bare + 1, BodiesInWorld);
        EngineObject.Destroy(parked);
        Steps(2);
        Assert.Equal(bare, BodiesInWorld);
    }
}
