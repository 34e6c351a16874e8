using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

/// <summary>One engine per test, stepped one fixed step per frame.</summary>
public abstract class Physics2DFixture : IDisposable
{
    protected readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-physics2d-" + Guid.NewGuid().ToString("N")),
        Seed = 1,
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(TimeState.FixedDelta);
    }

    protected static GameObject Box(string name, Vector2 position, Vector2 size, string layer = "Default")
    {
        var go = new GameObject(name);
        go.layer = LayerMask.NameToLayer(layer);
        go.transform.position = new Vector3(position, 0f);
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    /// <summary>A 40 x 1 static slab whose top is at y = 0.</summary>
    protected static GameObject Ground(string layer = "Default") => Box("Ground", new Vector2(0, -0.5f), new Vector2(40, 1), layer);

    /// <summary>A dynamic unit box (or circle of radius 0.5).</summary>
    protected static Rigidbody2D Body(string name, Vector2 position, bool circle = false, string layer = "Default")
    {
        var go = circle ? new GameObject(name) : Box(name, position, Vector2.One, layer);
        if (circle)
        {
            go.layer = LayerMask.NameToLayer(layer);
            go.transform.position = new Vector3(position, 0f);
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
        }
        return go.AddComponent<Rigidbody2D>();
    }

    protected static float Y(Component c) => c.transform.position.Y;

    /// <summary>Records 2D physics callbacks as text lines.</summary>
    public sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Log = new();
        public readonly List<Collision2D> Enters = new();

        protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add("trigger enter " + other.gameObject.name);
        protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add("trigger stay " + other.gameObject.name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add("trigger exit " + other.gameObject.name);

        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            Log.Add("collision enter " + c.gameObject.name);
            Enters.Add(c);
        }

        protected internal override void OnCollisionStay2D(Collision2D c) => Log.Add("collision stay " + c.gameObject.name);
        protected internal override void OnCollisionExit2D(Collision2D c) => Log.Add("collision exit " + c.gameObject.name);

        /// <summary>The log with runs of the same line folded into one.</summary>
        public List<string> Distinct() => Log.Aggregate(new List<string>(), (acc, l) =>
        {
            if (acc.Count == 0 || acc[^1] != l) acc.Add(l);
            return acc;
        });
    }
}
