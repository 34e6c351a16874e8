using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A ghost: its movement and four behaviours, its reset, and what happens when it touches something.</summary>
public class Ghost : MonoBehaviour
{
    public const string GhostTag = "Ghost";

    public Movement? movement;
    public GhostHome? home;
    public GhostScatter? scatter;
    public GhostChase? chase;
    public GhostFrightened? frightened;
    [Optional("a ghost that starts outside its home has none")]
    public GhostBehavior? initialBehavior;
    public Transform? target;
    public int points = 10;

    protected override void Awake()
    {
        movement = GetComponent<Movement>();
        home = GetComponent<GhostHome>();
        scatter = GetComponent<GhostScatter>();
        chase = GetComponent<GhostChase>();
        frightened = GetComponent<GhostFrightened>();
    }

    protected override void Start() => ResetState();

    public void ResetState()
    {
        gameObject.SetActive(true);
        if (movement != null) movement!.ResetState();
        if (frightened != null) frightened!.Disable();
        if (chase != null) chase!.Disable();
        if (scatter != null) scatter!.Enable();
        if (home != null && !ReferenceEquals(home, initialBehavior)) home!.Disable();
        if (initialBehavior != null) initialBehavior!.Enable();
    }

    public void SetPosition(Vector3 position)
    {
        position.Z = transform.position.Z;
        transform.position = position;
    }

    /// <summary>The node's exit that leads nearest to (or farthest from) the target; the first one wins a tie.</summary>
    public Vector2? ExitByDistance(Node node, bool nearest)
    {
        if (target == null || movement == null) return null;
        Vector2? winner = null;
        float bestDistance = nearest ? float.MaxValue : float.MinValue;
        var p = transform.position;
        var goal = target!.position;
        foreach (var d in node.availableDirections)
        {
            float distance = (new Vector3(p.X + d.X, p.Y + d.Y, p.Z) - goal).LengthSquared();
            if (nearest ? distance < bestDistance : distance > bestDistance)
            {
                winner = d;
                bestDistance = distance;
            }
        }
        return winner;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var node = other.gameObject.GetComponent<Node>();
        if (node != null) AtNode(node!);
    }

    /// <summary>Each behaviour, on or off, sees the junction and decides for itself whether it steers.</summary>
    internal void AtNode(Node node)
    {
        if (scatter != null) scatter!.AtNode(node);
        if (chase != null) chase!.AtNode(node);
        if (frightened != null) frightened!.AtNode(node);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag(FizzelMan.PlayerTag))
        {
            var rules = FindObjectOfType<GameManagerFizzelMan>();
            if (rules != null)
            {
                if (frightened != null && frightened!.enabled) rules!.GhostEaten(this);
                else rules!.FizzelManEaten();
            }
        }
        else if (other.CompareTag(GhostTag) && movement != null)
        {
            var d = movement!.direction;
            if (MazeDirection.Same(d, MazeDirection.Up)) movement.SetDirection(MazeDirection.Down);
            else if (MazeDirection.Same(d, MazeDirection.Down)) movement.SetDirection(MazeDirection.Up);
            else if (MazeDirection.Same(d, MazeDirection.Left)) movement.SetDirection(MazeDirection.Right);
            else if (MazeDirection.Same(d, MazeDirection.Right)) movement.SetDirection(MazeDirection.Left);
        }
        if (frightened != null) frightened!.Touched(collision);
        if (home != null) home!.Touched(collision);
    }
}
