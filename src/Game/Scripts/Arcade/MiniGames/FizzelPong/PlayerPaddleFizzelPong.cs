using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The player's paddle: one button that flips the push between up and down; on a keyboard W/S or the arrows push while
/// held and Space is the button.
/// </summary>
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
        keyDriven = false;
    }

    /// <summary>The paddle was moved by a held key and not yet stopped after it was let go.</summary>
    private bool keyDriven;

    protected override void Update()
    {
        // Nothing while time stands still (paused, info panel, game over).
        if (Time.timeScale > 0f && Input.GetKeyDown(KeyCode.Space)) PaddleVector();
    }

    protected override void FixedUpdate()
    {
        var held = HeldDirection();
        if (held != Vector2.Zero)
        {
            keyDriven = true;
            Push(held);
        }
        else if (direction != Vector2.Zero)
        {
            keyDriven = false;
            Push(direction);
        }
        else if (keyDriven) keyDriven = Brake();
    }

    /// <summary>Up for W or the up arrow, down for S or the down arrow; both or neither: none.</summary>
    private static Vector2 HeldDirection()
    {
        bool up = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow);
        bool down = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow);
        if (up == down) return Vector2.Zero;
        return up ? Vector2.UnitY : -Vector2.UnitY;
    }

    /// <summary>
    /// A let-go key stops the paddle with the push it moved by, so it stays about where the player left it rather than
    /// drifting on. False once it stands.
    /// </summary>
    private bool Brake()
    {
        if (rigidbody == null) return false;
        var body = rigidbody!;
        float vy = body.velocity.Y;
        float mass = body.mass > 0f ? body.mass : 1f;
        float step = speed / mass * Time.fixedDeltaTime;
        if (MathF.Abs(vy) <= step)
        {
            body.velocity = body.velocity with { Y = 0f };
            return false;
        }
        Push(vy > 0f ? -Vector2.UnitY : Vector2.UnitY);
        return true;
    }
}
