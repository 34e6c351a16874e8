using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Walls and paddles: each hit sends the ball off a little faster.</summary>
public class BouncySurfaceFizzelPong : MonoBehaviour
{
    public float bounceStrength = 1f;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var ball = collision.gameObject.GetComponent<BallFizzelPong>();
        if (ball == null || collision.contacts.Length == 0) return;
        var normal = collision.contacts[0].normal;
        ball!.AddImpulse(-normal * bounceStrength);
    }
}
