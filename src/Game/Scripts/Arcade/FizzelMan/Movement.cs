using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Moves the player or a ghost along its direction; a turn that meets a wall waits until the way is free.</summary>
public class Movement : MonoBehaviour
{
    public const float CastBox = 0.75f;
    public const float CastDistance = 1.5f;

    public float speed = 8f;
    public float speedMultiplier = 1f;
    public Vector2 initialDirection;
    public LayerMask obstacleLayer;
    public Rigidbody2D? rigidbody;
    public Vector2 direction;
    public Vector2 nextDirection;
    public Vector3 startingPosition;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody2D>();
        startingPosition = transform.position;
    }

    protected override void Start() => ResetState();

    public void ResetState()
    {
        speedMultiplier = 1f;
        direction = initialDirection;
        nextDirection = Vector2.Zero;
        transform.position = startingPosition;
        if (rigidbody != null) rigidbody!.bodyType = RigidbodyType2D.Dynamic;
        enabled = true;
        Drive();
    }

    protected override void Update()
    {
        // A queued turn is tried again every frame until it fits.
        if (nextDirection != Vector2.Zero) SetDirection(nextDirection);
    }

    // The body runs by velocity rather than by teleporting steps, so walls stop it at their face: a figure pressed
    // into a wall stays where the next turn's box cast still fits.
    protected override void FixedUpdate() => Drive();

    protected override void OnEnable() => Drive();

    // A switched-off movement leaves the body still, also while a routine carries it as a kinematic body.
    protected override void OnDisable()
    {
        if (rigidbody != null) rigidbody!.velocity = Vector2.Zero;
    }

    private void Drive()
    {
        if (rigidbody == null || !isActiveAndEnabled || rigidbody!.bodyType != RigidbodyType2D.Dynamic) return;
        rigidbody.velocity = direction * speed * speedMultiplier;
    }

    public void SetDirection(Vector2 d, bool forced = false)
    {
        if (forced || !Occupied(d))
        {
            direction = d;
            nextDirection = Vector2.Zero;
            Drive();
        }
        else nextDirection = d;
    }

    /// <summary>Whether a 0.75 box swept 1.5 along the direction meets a wall.</summary>
    public bool Occupied(Vector2 d)
    {
        // The sweep is the union of boxes a quarter of a box apart: exact for the four maze directions.
        var p = transform.position;
        var from = new Vector2(p.X, p.Y);
        var box = new Vector2(CastBox, CastBox);
        const int steps = 6;
        for (int i = 0; i <= steps; i++)
            if (Physics2D.OverlapBox(from + d * (CastDistance * i / steps), box, 0f, obstacleLayer) != null) return true;
        return false;
    }
}

/// <summary>The four maze directions and their comparison.</summary>
public static class MazeDirection
{
    public static readonly Vector2 Up = new(0, 1);
    public static readonly Vector2 Down = new(0, -1);
    public static readonly Vector2 Left = new(-1, 0);
    public static readonly Vector2 Right = new(1, 0);

    /// <summary>Directions count as equal when their difference is below single-precision noise.</summary>
    public static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;
}
