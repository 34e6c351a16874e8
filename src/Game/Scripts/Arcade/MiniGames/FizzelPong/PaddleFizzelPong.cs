using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>What both paddles share: a pushed body that goes back to the middle line at each round.</summary>
public class PaddleFizzelPong : MonoBehaviour
{
    public float speed = 8f;
    public Rigidbody2D? rigidbody;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody2D>();
    }

    public virtual void ResetPosition()
    {
        if (rigidbody == null) return;
        rigidbody!.velocity = Vector2.Zero;
        rigidbody!.position = new Vector2(transform.position.X, 0);
    }

    protected void Push(Vector2 direction)
    {
        if (rigidbody != null) rigidbody!.AddForce(direction * speed, ForceMode2D.Force);
    }
}
