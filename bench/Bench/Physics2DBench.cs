using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorbix.Engine;

namespace Vorbix.Bench;

/// <summary>
/// Two hundred boxes and circles in a walled pit with a trigger across it: the cost of one frame that holds one fixed
/// step of the 2D world (sync, solve, write-back, contact and trigger callbacks). Bodies that settle are thrown back up,
/// so the pile keeps moving.
/// </summary>
[MemoryDiagnoser]
public class Physics2DBench
{
    private EngineRuntime rt = null!;
    private readonly List<Rigidbody2D> bodies = new();
    private int frame;

    private sealed class Counter : MonoBehaviour
    {
        public int Hits;

        protected override void OnCollisionEnter2D(Collision2D collision) => Hits++;

        protected override void OnTriggerEnter2D(Collider2D other) => Hits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath(), Seed = 1 });
        Wall(new Vector2(0, -0.5f), new Vector2(30, 1));
        Wall(new Vector2(-15.5f, 10), new Vector2(1, 22));
        Wall(new Vector2(15.5f, 10), new Vector2(1, 22));
        var zone = Wall(new Vector2(0, 3), new Vector2(30, 1));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        zone.AddComponent<Counter>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Body" + i);
            go.transform.position = new Vector3(-14 + (i % 20) * 1.4f, 2 + (i / 20) * 1.5f, 0);
            if (i % 2 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            else go.AddComponent<CircleCollider2D>().radius = 0.45f;
            go.AddComponent<Counter>();
            bodies.Add(go.AddComponent<Rigidbody2D>());
        }
        for (int i = 0; i < 100; i++) rt.Tick(TimeState.FixedDelta);
    }

    private static GameObject Wall(Vector2 at, Vector2 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    [Benchmark]
    public void StepWithTwoHundredBodies()
    {
        // Ten bodies a frame get a kick upward.
        for (int i = 0; i < 10; i++)
        {
            var rb = bodies[(frame * 10 + i) % bodies.Count];
            if (rb.velocity.LengthSquared() < 0.01f) rb.AddForce(new Vector2(0, 6f), ForceMode2D.Impulse);
        }
        frame++;
        rt.Tick(TimeState.FixedDelta);
    }
}
