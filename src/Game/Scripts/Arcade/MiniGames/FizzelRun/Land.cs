using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// One ground piece of the runner. It scrolls left at a steady speed, spawns its successor off screen on the right once
/// it has passed the middle, and scores a point when it leaves on the left.
/// </summary>
public class Land : MonoBehaviour
{
    public const string LandTag = "Land";
    public const int TemplateCount = 30;
    /// <summary>The step of one 60 fps frame: <see cref="speed"/> times this is the speed in units per second.</summary>
    internal const float RunSpeed = -0.1f;
    internal const float StepsPerSecond = 60f;
    internal const float SpawnEdge = -0.04f;
    internal const float OutEdge = -21.6f;
    internal static readonly Vector3 SpawnPosition = new(21.5f, -4.54f, 0f);

    public float speed;
    /// <summary>The ground templates the successor is drawn from: 0-9, 10-19 and 20-29 are the three groups.</summary>
    public Func<GameObject>?[] land = new Func<GameObject>?[TemplateCount];
    public PlayerFizzelRun? player;
    public int chance;
    public bool landSpawn;

    protected override void Start()
    {
        player = FindObjectOfType<PlayerFizzelRun>(true);
        speed = RunSpeed;
    }

    protected override void Update()
    {
        // Paused, info panel or a full-screen ad: no time passes, the ground stands still and spawns nothing. The step
        // scales with the frame's time, so the ground keeps the speed the pieces are laid out for at any frame rate.
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        transform.position += new Vector3(speed * StepsPerSecond * dt, 0f, 0f);

        if (transform.position.X < SpawnEdge && !landSpawn)
        {
            landSpawn = true;
            var template = land[DrawTemplate(out chance)];
            if (template != null) Instantiate(template, SpawnPosition, Quaternion.Identity);
            else Debug.LogError("[FizzelRun] ground template missing");
        }

        if (transform.position.X < OutEdge)
        {
            ScoreStep();
            landSpawn = false;
            Destroy(gameObject);
        }
    }

    /// <summary>Draws the successor's template: a group by a draw of 0..999, then one of the group at random.</summary>
    internal static int DrawTemplate(out int chance)
    {
        chance = GameRandom.Range(0, 1000);
        var (min, max) = TemplateGroup(chance);
        return GameRandom.Range(min, max);
    }

    /// <summary>The template indices [min, max) a draw of 0..999 picks from.</summary>
    internal static (int min, int max) TemplateGroup(int chance) => chance switch
    {
        0 => (0, 30),
        < 350 => (0, 10),
        < 750 => (20, 30),
        _ => (10, 20),
    };

    private void ScoreStep()
    {
        int score = PlayerPrefs.GetInt(PlayerFizzelRun.ScoreKey) + 1;
        PlayerPrefs.SetInt(PlayerFizzelRun.ScoreKey, score);
        if (score >= PlayerPrefs.GetInt(PlayerFizzelRun.BestScoreKey)) PlayerPrefs.SetInt(PlayerFizzelRun.BestScoreKey, score);
        if (player != null) player!.RenewalScore();
    }

    public void SpeedOff() => speed = 0f;

    public void SpeedOn() => speed = RunSpeed;
}
