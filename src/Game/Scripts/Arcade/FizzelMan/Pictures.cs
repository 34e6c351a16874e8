using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// A picture that plays while it is switched on: shown at the switch-on, then shrinking to nothing over
/// <see cref="shrinkSeconds"/> while it turns (the player's death); hidden again once switched off.
/// </summary>
public class AnimatedSprite : MonoBehaviour
{
    public SpriteRenderer? spriteRenderer;

    /// <summary>Seconds to shrink from full size to nothing; 0 keeps the size.</summary>
    public float shrinkSeconds;

    /// <summary>Degrees a second it turns about the view axis while it plays.</summary>
    public float spinDegreesPerSecond;

    private float elapsed;

    protected override void Awake()
    {
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable() => Restart();

    protected override void OnDisable()
    {
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
    }

    protected override void Update() => Advance();

    /// <summary>One frame of the animation, by the frame's time.</summary>
    public void Advance()
    {
        elapsed += Time.deltaTime;
        if (shrinkSeconds > 0f)
        {
            float s = MathF.Max(0f, 1f - elapsed / shrinkSeconds);
            transform.localScale = new Vector3(s, s, 1f);
        }
        if (spinDegreesPerSecond != 0f)
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, elapsed * spinDegreesPerSecond * (MathF.PI / 180f));
    }

    /// <summary>From the start: full size, upright, shown.</summary>
    public void Restart()
    {
        elapsed = 0f;
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        if (spriteRenderer != null) spriteRenderer!.enabled = true;
    }
}

/// <summary>A picture: a sprite key (null for a plain quad) and whether it is drawn mirrored.</summary>
[Serializable]
public sealed class MazePicture
{
    public string? sprite;
    public bool flipX;
    public bool flipY;

    public void ApplyTo(SpriteRenderer r)
    {
        r.sprite = sprite;
        r.flipX = flipX;
        r.flipY = flipY;
    }
}

/// <summary>The ghost's body faces left or right with its movement; up and down keep the last look.</summary>
public class EnemyAnim : MonoBehaviour
{
    public SpriteRenderer? spriteRenderer;
    public Movement? movement;
    public MazePicture? left;
    public MazePicture? right;

    protected override void Awake()
    {
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
        if (movement == null) movement = GetComponentInParent<Movement>();
    }

    protected override void Update()
    {
        if (spriteRenderer == null || movement == null) return;
        var d = movement!.direction;
        if (MazeDirection.Same(d, MazeDirection.Left)) left?.ApplyTo(spriteRenderer!);
        else if (MazeDirection.Same(d, MazeDirection.Right)) right?.ApplyTo(spriteRenderer!);
    }
}

/// <summary>The ghost's eyes look where it goes.</summary>
public class GhostEyes : MonoBehaviour
{
    public SpriteRenderer? spriteRenderer;
    public Movement? movement;
    public MazePicture? up;
    public MazePicture? down;
    public MazePicture? left;
    public MazePicture? right;

    protected override void Awake()
    {
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
        if (movement == null) movement = GetComponentInParent<Movement>();
    }

    protected override void Update()
    {
        if (spriteRenderer == null || movement == null) return;
        var d = movement!.direction;
        var r = spriteRenderer!;
        if (MazeDirection.Same(d, MazeDirection.Up)) up?.ApplyTo(r);
        else if (MazeDirection.Same(d, MazeDirection.Down)) down?.ApplyTo(r);
        else if (MazeDirection.Same(d, MazeDirection.Left)) left?.ApplyTo(r);
        else if (MazeDirection.Same(d, MazeDirection.Right)) right?.ApplyTo(r);
    }
}
