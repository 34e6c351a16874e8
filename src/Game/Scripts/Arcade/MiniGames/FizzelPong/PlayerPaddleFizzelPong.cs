using System.Numerics;

namespace Vorbix.Game;

/// <summary>The player's paddle: one button that flips the push between up and down.</summary>
public class PlayerPaddleFizzelPong : PaddleFizzelPong
{
    public bool paddleVector;
    public Vector2 direction;

    /// <summary>The paddle button: the first press pushes up, the next one down, and so on.</summary>
    public void PaddleVector()
    {
        if (!paddleVector)
        {
            direction = Vector2.UnitY;
            paddleVector = true;
        }
        else
        {
            direction = -Vector2.UnitY;
            paddleVector = false;
        }
    }

    public override void ResetPosition()
    {
        base.ResetPosition();
        paddleVector = false;
        direction = Vector2.Zero;
    }

    protected override void FixedUpdate()
    {
        if (direction != Vector2.Zero) Push(direction);
    }
}
