using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The pong ball: put back in the middle each round and pushed off toward a random side and slant.</summary>
public class BallFizzelPong : MonoBehaviour
{
    /// <summary>
    /// After a bounce the ball always keeps this much speed toward a goal: a ball that only bounces between the walls
    /// would never reach one, and the game would never end.
    /// </summary>
    public const float MinSidewaysSpeed = 3f;

    /// <summary>Each bounce adds speed; beyond this the paddles (about 5 units a second) could no longer catch up.</summary>
    public const float MaxSpeed = 9f;

    public float speed = 200f;
    public Rigidbody2D? rigidbody;

    protected override void Awake()
    {
        if (rigidbody == null) rigidbody = GetComponent<Rigidbody2D>();
    }

    // A contact that goes on (the ball squeezed between a paddle and a wall) changes the speed without a new bounce.
    protected override void FixedUpdate()
    {
        if (rigidbody == null) return;
        var v = rigidbody!.velocity;
        if (v == Vector2.Zero) return; // a round's start: the push is still to come
        var limited = Limit(v, rigidbody!.position.X);
        if (limited != v) rigidbody!.velocity = limited;
    }

    public void ResetPosition()
    {
        if (rigidbody == null) return;
        rigidbody!.velocity = Vector2.Zero;
        rigidbody!.position = Vector2.Zero;
    }

    /// <summary>One force (not an impulse): the side first, then the slant, drawn in that order.</summary>
    public void AddStartingForce()
    {
        float x = GameRandom.value < 0.5f ? -speed : speed;
        float y = GameRandom.value < 0.5f ? GameRandom.Range(-1f, -0.5f) : GameRandom.Range(0.5f, 1f);
        AddForce(new Vector2(x, speed * y));
    }

    public void AddForce(Vector2 force)
    {
        if (rigidbody != null) rigidbody!.AddForce(force, ForceMode2D.Force);
    }

    /// <summary>A bounce's impulse, applied at once so the speed limits hold for the ball's next flight.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (rigidbody == null) return;
        var body = rigidbody!;
        float mass = body.mass > 0f ? body.mass : 1f;
        body.velocity = Limit(body.velocity + impulse / mass, body.position.X);
    }

    /// <summary>
    /// At least <see cref="MinSidewaysSpeed"/> toward a goal (the one it already heads for; a ball with no sideways
    /// speed goes back toward the middle) and at most <see cref="MaxSpeed"/> in all, the sideways part kept first.
    /// </summary>
    public static Vector2 Limit(Vector2 v, float x)
    {
        float side = v.X > 0f || (v.X == 0f && x < 0f) ? 1f : -1f;
        float vx = Math.Clamp(MathF.Abs(v.X), MinSidewaysSpeed, MaxSpeed);
        float maxY = MathF.Sqrt(MaxSpeed * MaxSpeed - vx * vx);
        return new Vector2(side * vx, Math.Clamp(v.Y, -maxY, maxY));
    }
}
