using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A frame animation holder; the maze's pictures are still, so its steps do nothing.</summary>
public class AnimatedSprite : MonoBehaviour
{
    public SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
    }

    public void Advance()
    {
    }

    public void Restart()
    {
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
