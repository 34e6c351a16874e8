/*
 * Checks how CharacterController.Move behaves against ground, ramps, steps, walls, triggers and a
 * door that moves into it. A test lays out scenery with the fixture's helpers, makes a capsule
 * with Walker, then calls Move itself or drives it frame by frame with Walk, and reads back
 * position, flags or a Recorder log. Many position bounds come from the box geometry, for example
 * a wall's face less the 0.4 m radius. Physics is spelled Vorbix.Engine.Physics because the bare
 * name would bind to this test namespace.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics;

public sealed class CharacterControllerTests : PhysicsFixture
{
    /// <summary>
    /// The centre sits half the height above the origin, so transform.position is the point under
    /// the feet and its Y compares directly with the floor. Slope limit and step offset stay at the
    /// component's defaults, and the ramp and step tests depend on them.
    /// </summary>
    private static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("Walker");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    // Walks +X at 3 m/s with a steady fall, like a game loop would.
    private void Walk(CharacterController cc, Vector3 direction, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(TimeState.FixedDelta);
            // The fall is a fixed 0.1 m per call and keeps the walker pressed to the floor, so
            // isGrounded still means something after the last frame. With a 0.02 s step the
            // sideways part is 0.06 m, so 100 frames ask for 6 m.
            cc.Move(direction * 3f * TimeState.FixedDelta + new Vector3(0, -0.1f, 0));
        }
    }

    /// <summary>A ramp rising toward +X from the origin.</summary>
    private static void Ramp(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        const float L = 12f;
        // The centre lies half the length up the slope and half the thickness (0.1) below it along
        // the normal, which puts the top face's lower edge exactly at the origin. The surface
        // height at x is therefore x * tan(degrees), the formula the slope test uses.
        var go = Box("Ramp", new Vector3(L / 2 * MathF.Cos(a) + 0.1f * MathF.Sin(a), L / 2 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 0), new Vector3(L, 0.2f, 6));
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
    }

    [Fact]
    public void LandsGroundedAndReportsItsVelocity()
    {
        Ground();
        var cc = Walker(new Vector3(0, 1, 0));
        // From 1 m up, this first move ends at 0.5 m and touches nothing; the next asks for 0.8 m,
        // more than is left, and must be cut short at the floor.
        var flags = cc.Move(new Vector3(0, -0.5f, 0));
        Assert.False(cc.isGrounded);
        Assert.Equal(CollisionFlags.None, flags);
        flags = cc.Move(new Vector3(0, -0.8f, 0));
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.InRange(cc.transform.position.Y, 0f, 0.03f);

        rt.Tick(TimeState.FixedDelta);
        cc.Move(new Vector3(0.1f, -0.01f, 0));
        Assert.True(cc.isGrounded);
        Assert.Equal(0.1f / TimeState.FixedDelta, cc.velocity.X, 2);
        // The velocity reflects the distance really covered: the 0.01 m asked downward would read
        // as -0.5 m/s at a 0.02 s step if the floor did not stop it.
        Assert.InRange(cc.velocity.Y, -0.05f, 0.05f);

        // Teleport by moving the transform.
        cc.transform.position = new Vector3(10, 5, 0);
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.False(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, 4.98f, 5f);
    }

    [Fact]
    public void WalksUpAWalkableSlopeAndStaysOnIt()
    {
        Ground();
        Ramp(30);
        var cc = Walker(new Vector3(-2, 0.02f, 0));
        Walk(cc, Vector3.UnitX, 100);
        var p = cc.transform.position;
        Assert.True(p.X > 2.5f, $"stuck at {p}");
        // The round bottom touches the slope beside its lowest point, so the feet hang a little
        // above the surface: 0.4 * (1 / cos 30° - 1) is about 0.06 m. That is why the upper margin
        // is wider than the lower.
        Assert.InRange(p.Y, p.X * MathF.Tan(MathF.PI / 6) - 0.05f, p.X * MathF.Tan(MathF.PI / 6) + 0.3f);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void CannotClimbASlopeSteeperThanTheLimit()
    {
        Ground();
        Ramp(60);
        var cc = Walker(new Vector3(-2, 0.02f, 0));
        Walk(cc, Vector3.UnitX, 100);
        var p = cc.transform.position;
        Assert.True(p.X < 0.5f && p.Y < 0.4f, $"climbed to {p}");
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        Ground();
        // The step's front face is at x = 3 - 4 / 2 = 1. A blocked walker stops near 1 - 0.4 =
        // 0.6, while a climbing one has 3.6 m of travel from x = -1 and ends well onto the top.
        Box("Step", new Vector3(3, stepHeight / 2, 0), new Vector3(4, stepHeight, 6));
        var cc = Walker(new Vector3(-1, 0.02f, 0));
        Walk(cc, Vector3.UnitX, 60);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 1.5f, $"stopped at {p}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            Assert.InRange(p.X, 0.5f, 0.62f);
            Assert.InRange(p.Y, -0.01f, 0.05f);
        }
    }

    [Fact]
    public void SlidesAlongAWallAndReportsTheHit()
    {
        Ground();
        Box("Wall", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 20));
        var cc = Walker(new Vector3(0, 0.02f, 0));
        var log = cc.gameObject.AddComponent<Recorder>();
        Walk(cc, Vector3.Normalize(new Vector3(1, 0, 1)), 50);
        var p = cc.transform.position;
        // The wall's face is at 2 - 0.5 = 1.5, so the centre stops near 1.1. Along the wall, 50
        // frames of 0.06 m at 45 degrees give about 2.12 m.
        Assert.InRange(p.X, 1.05f, 1.11f);
        // Blocked across, it keeps the along-wall part of every step.
        Assert.InRange(p.Z, 2.0f, 2.13f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
        Assert.Contains("controller hit Wall", log.Log);
        Assert.Contains("controller hit Ground", log.Log);
    }

    [Fact]
    public void IgnoresTriggersAndIgnoredLayersButEntersTriggers()
    {
        Ground();
        var zone = Box("Zone", new Vector3(2, 1, 0), new Vector3(1, 2, 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        Box("Glass", new Vector3(4, 1, 0), new Vector3(0.2f, 2, 4), "Water");
        var cc = Walker(new Vector3(0, 0.02f, 0));
        Vorbix.Engine.Physics.IgnoreLayerCollision(0, LayerMask.NameToLayer("Water"));

        Walk(cc, Vector3.UnitX, 120);

        // Past 5 m the walker has gone through both the zone (x 1.5 to 2.5) and the glass (x 3.9
        // to 4.1); the single enter and exit below show that repeated Move calls do not report the
        // zone twice.
        Assert.True(cc.transform.position.X > 5f, $"blocked at {cc.transform.position}");
        Assert.Equal(1, zoneLog.Count("trigger enter Walker"));
        Assert.Equal(1, zoneLog.Count("trigger exit Walker"));
    }

    [Fact]
    public void StepsOutOfAWallThatMovedIntoIt()
    {
        Ground();
        var door = Box("Door", new Vector3(3, 1.5f, 0), new Vector3(0.2f, 3, 4));
        var cc = Walker(new Vector3(0, 0.02f, 0));
        cc.Move(new Vector3(0, -0.1f, 0));
        door.transform.position = new Vector3(0.3f, 1.5f, 0); // closes onto the walker's front half
        rt.Tick(TimeState.FixedDelta);

        Walk(cc, Vector3.UnitX, 30);

        // The door's near face ends up at x = 0.2, so a walker of radius 0.4 has to be pushed back
        // to about -0.2 and stay there, although Walk keeps steering it into the door.
        Assert.True(cc.transform.position.X < 0.3f - 0.1f - 0.39f, $"walked into the door: {cc.transform.position}");
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void PushesNothingWhenDisabledAndIsNotHitByRaysThen()
    {
        var cc = Walker(Vector3.Zero);
        // The ray passes 1 m above the feet, inside the 1.8 m capsule, and the controller itself
        // comes back as the hit collider.
        Assert.True(Vorbix.Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 10));
        Assert.Same(cc, hit.collider);
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
        Assert.Equal(Vector3.Zero, cc.transform.position);
        Assert.False(Vorbix.Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10));
    }
}
