using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The bird's control: a tap sets a fixed upward speed, gravity pulls it down, the picture tilts with the speed.</summary>
public class PlayerZelvoBird : MonoBehaviour
{
    public const string ObstacleTag = "Obstacle";
    public const string ScoringTag = "Scoring";

    public GameManagerZelvoBird? gameManagerZelvoBird;
    public SpriteRenderer? spriteRenderer;
    public float strength = 5f;
    public float gravity = -9.81f;
    public float tilt = 5f;
    public Vector3 direction;
    public bool dead;

    protected override void Awake()
    {
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
    }

    // Every switch-on starts from the middle line at rest, also when play resumes after a pause.
    protected override void OnEnable()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, 0, p.Z);
        dead = false;
        direction = Vector3.Zero;
    }

    protected override void Update()
    {
        if (Flapped()) direction = new Vector3(0, strength, 0);
        direction.Y += gravity * Time.deltaTime;
        transform.position += direction * Time.deltaTime;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, e.Y, direction.Y * tilt);
    }

    private static bool Flapped()
    {
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetMouseButtonDown(0)) return true;
        return Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (dead) return;
        if (other.CompareTag(ObstacleTag))
        {
            dead = true;
            if (gameManagerZelvoBird != null) gameManagerZelvoBird!.GameOver();
        }
        else if (other.CompareTag(ScoringTag))
        {
            if (gameManagerZelvoBird != null) gameManagerZelvoBird!.IncreaseScore();
        }
    }
}
