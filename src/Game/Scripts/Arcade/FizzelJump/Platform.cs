using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A platform of the jump game: bounces what lands on it, and goes back up above the view once left below it.</summary>
public class Platform : MonoBehaviour
{
    public const float SpreadX = 7.35f;
    public const float Rise = 31.5f;

    public int id;
    public float forceJump;
    public Doodle? doodle;
    public CameraFollow? cameraFollow;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.relativeVelocity.Y >= 0) return;
        var player = Doodle.instance;
        if (player == null || player!.DoodleRigid == null) return;
        player!.DoodleRigid!.velocity = new Vector2(0f, forceJump);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.name == Doodle.DeathZoneName) Recycle();
    }

    /// <summary>Back up above the view at a new x; one point.</summary>
    public void Recycle()
    {
        var p = transform.position;
        transform.position = new Vector3(GameRandom.Range(-SpreadX, SpreadX), p.Y + Rise, 0f);
        if (cameraFollow != null) cameraFollow!.StatsRenewal();
    }
}

/// <summary>A platform template and a place for it; the game does not use it.</summary>
public class PlatformGenerate : MonoBehaviour
{
    public Func<GameObject>? platform;
    public Vector3 position;

    protected override void Start()
    {
    }
}
