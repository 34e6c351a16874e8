using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

public sealed class PhysicsMaterialTests : Physics2DFixture
{
    [Theory]
    [InlineData(false, 0f)] // no material: the ball stops on the ground
    [InlineData(true, 1f)] // bounciness 1: it comes back up as fast as it came down
    public void A_balls_bounciness_decides_how_fast_it_leaves_the_ground(bool bouncy, float share)
    {
        Ground();
        var ball = Body("Ball", new Vector2(0, 0.6f), circle: true);
        ball.gravityScale = 0;
        if (bouncy) ball.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D("Ball", friction: 0f, bounciness: 1f);
        ball.velocity = new Vector2(0, -4);

        Steps(10);

        Assert.Equal(4f * share, ball.velocity.Y, 1);
    }

    [Fact]
    public void A_frictionless_ball_keeps_its_speed_along_a_wall_it_slides_on()
    {
        Ground();
        var ball = Body("Ball", new Vector2(0, 0.5f), circle: true);
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D(friction: 0f);
        ball.freezeRotation = true;
        ball.velocity = new Vector2(3, 0);

        Steps(25);

        Assert.Equal(3f, ball.velocity.X, 1);
    }
}
