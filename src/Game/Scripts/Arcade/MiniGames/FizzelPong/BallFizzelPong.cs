using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The pong ball: put back in the middle each round and pushed off toward a random side and slant.</summary>
public class BallFizzelPong : MonoBehaviour
{
    public float speed = 200f;
    public Rigidbody2D? rigidbody;

    protected override void Awake()
    {
        if (rigidbody == null) rigidbody = GetComponent<Rigidbody2D>();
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

    public void AddImpulse(Vector2 impulse)
    {
        if (rigidbody != null) rigidbody!.AddForce(impulse, ForceMode2D.Impulse);
    }
}
