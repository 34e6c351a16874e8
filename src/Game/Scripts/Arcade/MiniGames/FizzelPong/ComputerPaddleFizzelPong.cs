using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The computer's paddle: follows the ball while it comes, drifts back to the middle while it leaves.</summary>
public class ComputerPaddleFizzelPong : PaddleFizzelPong
{
    public Rigidbody2D? ball;

    protected override void FixedUpdate()
    {
        if (ball == null || rigidbody == null) return;
        float y = rigidbody!.position.Y;
        if (ball!.velocity.X > 0)
        {
            float ballY = ball!.position.Y;
            if (ballY > y) Push(Vector2.UnitY);
            else if (ballY < y) Push(-Vector2.UnitY);
        }
        else
        {
            if (y > 0) Push(-Vector2.UnitY);
            else if (y < 0) Push(Vector2.UnitY);
        }
    }
}
