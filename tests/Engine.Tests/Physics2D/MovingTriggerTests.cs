using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

/// <summary>A trigger that moves itself over resting colliders (a zone that rides with a camera) still reports them.</summary>
public sealed class MovingTriggerTests : Physics2DFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TriggerOnAMovingBodyEntersAndExitsAStaticCollider(bool byVelocity)
    {
        var zone = Box("Zone", new Vector2(0, -5), new Vector2(20, 2));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var body = zone.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var zoneLog = zone.AddComponent<Recorder>();
        var wall = Box("Wall", new Vector2(0, 0), new Vector2(1, 0.5f));
        var wallLog = wall.AddComponent<Recorder>();

        for (int i = 0; i < 60; i++)
        {
            if (byVelocity) body.velocity = new Vector2(0, 10);
            else zone.transform.position += new Vector3(0, 0.2f, 0);
            Steps(1);
        }

        Assert.Equal(["trigger enter Wall", "trigger stay Wall", "trigger exit Wall"], zoneLog.Distinct());
        Assert.Equal(["trigger enter Zone", "trigger stay Zone", "trigger exit Zone"], wallLog.Distinct());
    }
}
