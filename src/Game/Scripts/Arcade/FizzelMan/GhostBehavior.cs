using System.Collections;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>One of a ghost's four behaviours; switched on for a while, then off again by a delayed call.</summary>
public abstract class GhostBehavior : MonoBehaviour
{
    public Ghost? ghost;
    public float duration;

    protected override void Awake() => ghost = GetComponent<Ghost>();

    public void Enable() => Enable(duration);

    public virtual void Enable(float duration)
    {
        enabled = true;
        CancelInvoke();
        Invoke(nameof(Disable), duration);
    }

    public virtual void Disable()
    {
        enabled = false;
        CancelInvoke();
    }

    /// <summary>Switched off by the game, not by the scene going away: only then do the behaviours hand over.</summary>
    protected bool Live => gameObject.activeInHierarchy;

    // Contact handlers: the ghost forwards every contact, whether the behaviour is on or off.
    public virtual void AtNode(Node node) { }

    public virtual void Touched(Collision2D collision) { }
}

/// <summary>Roaming: a random exit at each junction, never straight back when there is another.</summary>
public class GhostScatter : GhostBehavior
{
    protected override void OnDisable()
    {
        if (Live && ghost != null && ghost!.chase != null) ghost.chase.Enable();
    }

    public override void AtNode(Node node)
    {
        if (!enabled || ghost == null || ghost!.frightened == null || ghost.frightened.enabled) return;
        var exits = node.availableDirections;
        if (exits.Count == 0) return;
        var movement = ghost.movement!;
        int index = GameRandom.Range(0, exits.Count);
        if (exits.Count > 1 && MazeDirection.Same(exits[index] + movement.direction, Vector2.Zero))
        {
            index++;
            if (index >= exits.Count) index = 0;
        }
        movement.SetDirection(exits[index]);
    }
}

/// <summary>Hunting: at each junction the exit that brings the ghost nearest to its target.</summary>
public class GhostChase : GhostBehavior
{
    protected override void OnDisable()
    {
        if (Live && ghost != null && ghost!.scatter != null) ghost.scatter.Enable();
    }

    public override void AtNode(Node node)
    {
        if (!enabled || ghost == null || ghost!.frightened == null || ghost.frightened.enabled) return;
        var best = ghost.ExitByDistance(node, nearest: true);
        if (best is { } d) ghost.movement!.SetDirection(d);
    }
}

/// <summary>
/// Fleeing after a power pellet: half speed, the exit farthest from the target; can be eaten. While it lasts the ghost
/// shows its blue picture instead of its body and eyes, flashing white from half-way so the player sees the end coming;
/// an eaten ghost shows only its eyes until the fright is over.
/// </summary>
public class GhostFrightened : GhostBehavior
{
    /// <summary>Seconds each of the blue and the white picture shows while the ghost flashes.</summary>
    public const float FlashPeriod = 0.2f;

    public SpriteRenderer? body;
    public SpriteRenderer? eyes;
    public SpriteRenderer? blue;
    public SpriteRenderer? white;
    public bool eaten;

    /// <summary>The fright's warning is on: blue and white take turns.</summary>
    public bool flashing;
    private float flashStart;

    public override void Enable(float duration)
    {
        base.Enable(duration);
        // A new pellet within the fright starts the blue time over.
        flashing = false;
        Show();
        Invoke(nameof(Flash), duration * 0.5f);
    }

    // The warning half-way through the fright.
    private void Flash()
    {
        flashing = true;
        flashStart = Time.time;
        Show();
    }

    protected override void Update() => Show();

    /// <summary>The pictures for the ghost's state: scared (blue or white), eaten (eyes), or itself.</summary>
    private void Show()
    {
        bool on = enabled && Live;
        bool scared = on && !eaten;
        bool whiteNow = scared && flashing && (int)((Time.time - flashStart) / FlashPeriod) % 2 == 1;
        SetShown(body, !on);
        SetShown(eyes, !scared);
        SetShown(blue, scared && !whiteNow);
        SetShown(white, whiteNow);
    }

    private static void SetShown(SpriteRenderer? r, bool shown)
    {
        if (r != null && r!.enabled != shown) r!.enabled = shown;
    }

    protected override void OnEnable()
    {
        eaten = false;
        if (ghost != null && ghost!.movement != null) ghost.movement.speedMultiplier = 0.5f;
        Show();
    }

    protected override void OnDisable()
    {
        eaten = false;
        flashing = false;
        if (ghost != null && ghost!.movement != null) ghost.movement.speedMultiplier = 1f;
        Show();
    }

    public override void AtNode(Node node)
    {
        if (!enabled || ghost == null) return;
        var best = ghost!.ExitByDistance(node, nearest: false);
        if (best is { } d) ghost.movement!.SetDirection(d);
    }

    public override void Touched(Collision2D collision)
    {
        if (!enabled || ghost == null || !collision.gameObject.CompareTag(FizzelMan.PlayerTag)) return;
        eaten = true;
        Show();
        var home = ghost!.home;
        if (home == null) return;
        if (home.inside != null) ghost.SetPosition(home.inside!.position);
        home.Enable(duration);
    }
}

/// <summary>In the house: bounces off the walls; when it ends the ghost glides out through the door.</summary>
public class GhostHome : GhostBehavior
{
    public const float GlideSeconds = 0.5f;

    public Transform? inside;
    public Transform? outside;

    protected override void OnEnable() => StopAllCoroutines();

    protected override void OnDisable()
    {
        if (Live) StartCoroutine(ExitTransition());
    }

    public override void Touched(Collision2D collision)
    {
        if (!enabled || ghost == null || ghost!.movement == null) return;
        if (collision.gameObject.layer == LayerMask.NameToLayer("Obstacle"))
            ghost.movement.SetDirection(-ghost.movement.direction);
    }

    private IEnumerator ExitTransition()
    {
        if (ghost == null || ghost!.movement == null) yield break;
        var movement = ghost.movement;
        movement.SetDirection(MazeDirection.Up, true);
        if (movement.rigidbody != null) movement.rigidbody!.bodyType = RigidbodyType2D.Kinematic;
        movement.enabled = false;

        var from = transform.position;
        if (inside != null) yield return Glide(from, inside!.position);
        if (inside != null && outside != null) yield return Glide(inside!.position, outside!.position);

        movement.SetDirection(GameRandom.Range(0, 2) == 0 ? MazeDirection.Left : MazeDirection.Right, true);
        if (movement.rigidbody != null) movement.rigidbody!.bodyType = RigidbodyType2D.Dynamic;
        movement.enabled = true;
    }

    private IEnumerator Glide(Vector3 from, Vector3 to)
    {
        float elapsed = 0f;
        while (elapsed < GlideSeconds)
        {
            elapsed += Time.deltaTime;
            ghost!.SetPosition(Vector3.Lerp(from, to, Math.Clamp(elapsed / GlideSeconds, 0f, 1f)));
            yield return null;
        }
    }
}
