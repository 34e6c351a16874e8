/*
 * Gives physics tests an engine of their own and small helpers to fill and step its world. xUnit
 * builds a new instance per test case, so a scene starts empty, and Dispose shuts the engine down
 * afterwards. A test places objects with Box, Ground or Ball, adds a Recorder where callbacks
 * matter, calls Steps to let time pass, then reads transforms, queries or the log. The object
 * helpers take no engine argument, so what they build belongs to the engine that is current.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics;

/// <summary>One engine per test, stepped one fixed step per frame.</summary>
public abstract class PhysicsFixture : IDisposable
{
    /// <summary>
    /// The GUID in the folder name keeps tests that run in parallel out of one another's data.
    /// </summary>
    protected readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-physics-" + Guid.NewGuid().ToString("N")),
        Seed = 1,
    });

    public void Dispose()
    {
        rt.Dispose();
        // The engine goes first, so that it no longer uses the folder. A folder that is missing or
        // still locked raises an IOException, which must not fail the test.
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(TimeState.FixedDelta);
    }

    /// <summary>
    /// The position is the box's centre. Without a Rigidbody added by the caller it stays a static
    /// collider.
    /// </summary>
    protected static GameObject Box(string name, Vector3 position, Vector3 size, string layer = "Default")
    {
        var go = new GameObject(name);
        go.layer = LayerMask.NameToLayer(layer);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A 40 x 1 x 40 slab whose top is at y = 0.</summary>
    protected static GameObject Ground(string layer = "Default") => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer);

    protected static GameObject Ball(string name, Vector3 position, float radius = 0.5f, bool body = true, string layer = "Default")
    {
        var go = new GameObject(name);
        go.layer = LayerMask.NameToLayer(layer);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>Records physics callbacks as text lines.</summary>
    public sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Log = new();
        public readonly List<Collision> Collisions = new();

        protected internal override void OnTriggerEnter(Collider other) => Log.Add("trigger enter " + other.gameObject.name);
        protected internal override void OnTriggerStay(Collider other) => Log.Add("trigger stay " + other.gameObject.name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add("trigger exit " + other.gameObject.name);

        protected internal override void OnCollisionEnter(Collision c)
        {
            Log.Add("collision enter " + c.gameObject.name);
            Collisions.Add(c);
        }

        protected internal override void OnCollisionStay(Collision c) => Log.Add("collision stay " + c.gameObject.name);
        protected internal override void OnCollisionExit(Collision c) => Log.Add("collision exit " + c.gameObject.name);
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => Log.Add("controller hit " + hit.gameObject.name);

        public int Count(string line) => Log.Count(l => l == line);

        /// <summary>
        /// Drops a line only when it equals the one just before it, so stay, stay, exit, stay
        /// becomes stay, exit, stay.
        /// </summary>
        public List<string> Distinct() => Log.Aggregate(new List<string>(), (acc, l) =>
        {
            if (acc.Count == 0 || acc[^1] != l) acc.Add(l);
            return acc;
        });
    }
}
