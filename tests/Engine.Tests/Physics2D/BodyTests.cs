using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

public sealed class BodyTests : Physics2DFixture
{
    // Aether keeps a polygon skin of about 0.01 between resting shapes.
    private const float Skin = 0.03f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallsUnderGravityAndRestsOnAStaticBox(bool circle)
    {
        Ground();
        var body = Body("Crate", new Vector2(0, 5), circle);

        Steps(25); // half a second: 1.2 m of free fall
        Assert.InRange(Y(body), 5f - 0.5f * 9.81f * 0.25f - 0.1f, 5f - 0.5f * 9.81f * 0.25f + 0.1f);
        Assert.True(body.velocity.Y < -4f);

        Steps(150);
        Assert.InRange(Y(body), 0.5f - 0.005f, 0.5f + Skin);
        Assert.InRange(body.velocity.Length(), 0f, 0.05f);
        Assert.Equal(0f, body.transform.position.Z);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, -1f)]
    public void GravityScaleScalesTheFall(float scale, float factor)
    {
        var body = Body("Crate", new Vector2(0, 0));
        body.gravityScale = scale;
        Steps(50);
        float fallen = -Y(body);
        float free = 0.5f * 9.81f; // one second
        Assert.InRange(fallen, factor * free - 0.3f, factor * free + 0.3f);
    }

    [Fact]
    public void ImpulseAndForceChangeVelocityByMass()
    {
        var a = Body("A", new Vector2(0, 0));
        var b = Body("B", new Vector2(5, 0));
        a.gravityScale = 0;
        b.gravityScale = 0;
        a.mass = 2f;
        b.mass = 2f;
        a.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        for (int i = 0; i < 50; i++)
        {
            b.AddForce(new Vector2(4, 0)); // one second of a steady force
            Steps(1);
        }
        Assert.Equal(2f, a.velocity.X, 2);
        Assert.Equal(2f, b.velocity.X, 2);
    }

    [Fact]
    public void KinematicMovePositionArrivesAndPushesDynamicBodies()
    {
        var pusher = Body("Pusher", new Vector2(0, 0));
        pusher.bodyType = RigidbodyType2D.Kinematic;
        var crate = Body("Crate", new Vector2(1.5f, 0));
        crate.gravityScale = 0;
        for (int i = 1; i <= 25; i++)
        {
            pusher.MovePosition(new Vector2(0.1f * i, 0));
            Steps(1);
            Assert.Equal(0.1f * i, pusher.position.X, 3);
        }
        Assert.True(crate.position.X > 2.4f, $"crate at {crate.position}");
        Assert.Equal(Vector2.Zero, pusher.velocity);
    }

    [Fact]
    public void FreezeRotationKeepsABoxUprightOnAnEdge()
    {
        Ground();
        var free = Body("Free", new Vector2(-3, 2));
        var frozen = Body("Frozen", new Vector2(3, 2));
        frozen.freezeRotation = true;
        free.angularVelocity = 360f;
        frozen.angularVelocity = 360f;
        Steps(10);
        Assert.NotEqual(0f, free.rotation);
        Assert.Equal(Quaternion.Identity, frozen.transform.rotation);
        Assert.Equal(0f, frozen.angularVelocity);
    }

    [Fact]
    public void StaticColliderFollowsItsTransform()
    {
        var ledge = Box("Ledge", new Vector2(10, 0), new Vector2(2, 0.5f));
        var body = Body("Crate", new Vector2(0, 3));
        Steps(5);
        // Moved under the falling body between frames: it lands there.
        ledge.transform.position = new Vector3(0, 0, 0);
        Steps(1);
        var hit = Physics2D.Raycast(new Vector2(0, 2), -Vector2.UnitY, 5f);
        Assert.True(hit, "queries see where it was moved");
        Assert.Equal(0.25f, hit.point.Y, 2);
        Steps(100);
        Assert.InRange(Y(body), 0.75f - 0.005f, 0.75f + Skin);
        // Moved away: the body falls again.
        ledge.transform.position = new Vector3(10, 0, 0);
        Steps(20);
        Assert.True(Y(body) < 0f);
    }

    [Fact]
    public void ChildColliderMovesWithTheBodyAbove()
    {
        Ground();
        var root = new GameObject("Cart");
        root.transform.position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(root.transform, false);
        wheel.transform.localPosition = new Vector3(0, -1, 0);
        wheel.AddComponent<CircleCollider2D>().radius = 0.25f;
        Steps(150);
        // The wheel rests on the ground, the root one unit above its centre.
        Assert.InRange(Y(rb), 1.25f - 0.005f, 1.25f + Skin);
        Assert.Same(rb, wheel.GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }
}
