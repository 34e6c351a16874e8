using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The jump game's player: steered sideways by the tilt (or A and D, or the arrow keys), bounced by the platforms.</summary>
public class Doodle : MonoBehaviour
{
    public const float Bound = 7.24f;
    public const float TiltFactor = 30f;
    public const string DeathZoneName = "DeathZone";
    public const string DeathParameter = "DeathOn";

    /// <summary>The player the platforms bounce.</summary>
    public static Doodle? instance;

    public GameObject?[] platformArray = new GameObject?[7];
    public AudioSource? myFx;
    public AudioSource? audioSources;
    public Animator? anim;
    public CameraFollow? cameraFollow;
    public Rigidbody2D? DoodleRigid;
    public float speed = 15f;
    public SpriteRenderer? spriteRenderer;
    public bool dead;

    protected override void Start()
    {
        if (instance == null) instance = this;
    }

    protected override void FixedUpdate()
    {
        // A desktop has no tilt sensor: its acceleration reads 0 and only the keys steer.
        float tilt = Input.acceleration.X;
        if (spriteRenderer != null)
        {
            if (tilt < 0) spriteRenderer!.flipX = false;
            else if (tilt > 0) spriteRenderer!.flipX = true;
        }

        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) Step(-1f);
        else if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) Step(1f);

        if (DoodleRigid != null) DoodleRigid!.velocity = new Vector2(tilt * TiltFactor, DoodleRigid!.velocity.Y);
    }

    private void Step(float dx)
    {
        var p = transform.position;
        var target = new Vector3(p.X + dx, p.Y, p.Z);
        var moved = MathUtil.MoveTowards(p, target, speed * Time.fixedDeltaTime) with { Z = 0f };
        Place(moved);
    }

    protected override void Update()
    {
        var p = transform.position;
        if (p.X <= -Bound) Place(new Vector3(-Bound, p.Y, 0f));
        else if (p.X >= Bound) Place(new Vector3(Bound, p.Y, 0f));
    }

    private void Place(Vector3 p)
    {
        transform.position = p;
        if (DoodleRigid != null) DoodleRigid!.position = new Vector2(p.X, p.Y);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.name == DeathZoneName) Die();
    }

    private void Die()
    {
        if (dead) return;
        dead = true;
        if (DoodleRigid != null) DoodleRigid!.simulated = false;
        var body = GetComponent<Collider2D>();
        if (body != null) body!.enabled = false;
        MiniGameFrame.RequestInterstitial();
        if (anim != null) anim!.SetBool(DeathParameter, true);
        if (cameraFollow != null) cameraFollow!.GameOver();
    }

    public void InfoOff() => MiniGameFrame.InfoOff();

    /// <summary>Hides the player at the end of its death animation.</summary>
    public void PlayerOff() => gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics() => instance = null;
}
