/*
 * Measures the managed memory allocated by frames of a busy scene and demands zero bytes. Build
 * fills the engine with moving objects, coroutines, animators, physics and a laid-out column of
 * labels; the test then ticks past the warm-up and compares the thread's allocation counter before
 * and after a further run of frames. The behaviours exist to exercise lookups and callbacks in
 * each frame, so what they call falls under the same limit.
 */
using System.Collections;
using System.Numerics;
using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.Core;

/// <summary>A frame of a running scene makes no garbage: the loop, the lookups and the UI reuse what they hold.</summary>
public sealed class SteadyFrameTests : IDisposable
{
    /// <summary>
    /// Built directly rather than through the harness. The folder name carries a new Guid, so tests
    /// running side by side do not share data.
    /// </summary>
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        Seed = 1,
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-steady-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        // The runtime is disposed first so that it no longer uses the folder. A failed deletion,
        // including a folder that does not exist, is ignored and does not fail the test.
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private sealed class Walker : MonoBehaviour
    {
        public float speed = 1f;

        protected internal override void Update()
        {
            // Looked up anew in each frame on purpose: the lookup itself has to be free of
            // garbage, as does Light.Main in FixedUpdate, whose result is thrown away.
            var cam = Camera.main;
            if (cam != null) transform.position += cam.transform.forward * (speed * Time.deltaTime);
        }

        protected internal override void LateUpdate() => transform.Rotate(new Vector3(0, 10 * Time.deltaTime, 0));

        protected internal override void FixedUpdate() => _ = Light.Main();
    }

    private sealed class Ticker : MonoBehaviour
    {
        public int ticks;

        protected internal override void Start() => StartCoroutine(Count());

        private IEnumerator Count()
        {
            // Never ends, so each ticker keeps one routine that resumes in every frame. The
            // iterator is allocated once at Start, and yielding null creates no object.
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    private static readonly AnimationClip Loop = new("Loop", 0.5f, Loop: true);

    /// <summary>
    /// Each call builds a new controller, so the twenty walkers share only the Loop clip.
    /// </summary>
    private static AnimatorController Controller() => new("Walk",
        [new AnimatorParameter("run", AnimatorControllerParameterType.Bool), new AnimatorParameter("speed", AnimatorControllerParameterType.Float)],
        [
            new AnimatorLayer("Base", "Idle",
                [new AnimatorState("Idle", Loop), new AnimatorState("Run", Loop)],
                [
                    new AnimatorTransition("Idle", "Run", [new AnimatorCondition("run", AnimatorConditionMode.If)]),
                    new AnimatorTransition("Run", "Idle", [new AnimatorCondition("run", AnimatorConditionMode.IfNot)]),
                ]),
        ]);

    private void Build()
    {
        // The size is set before the canvas is built, so the layout starts from a known screen.
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
        new GameObject("Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        new GameObject("Sun", typeof(Light));
        var ground = new GameObject("Ground", typeof(BoxCollider));
        ground.GetComponent<BoxCollider>()!.size = new Vector3(50, 1, 50);
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Walker" + i, typeof(Walker), typeof(Ticker), typeof(Animator));
            go.transform.position = new Vector3(i, 0, 0);
            go.GetComponent<Animator>()!.runtimeAnimatorController = Controller();
        }
        // A box resting on the ground: a contact every fixed step.
        var box = new GameObject("Box", typeof(BoxCollider), typeof(Rigidbody));
        box.transform.position = new Vector3(0, 1.2f, 0);

        var canvas = UiB.Canvas("Hud", 0);
        var column = UiB.Node(canvas.transform, "Column", new Vector2(300, 400));
        column.gameObject.AddComponent<VerticalLayoutGroup>();
        // The strings are joined here, during the build, and so fall outside the measured frames.
        for (int i = 0; i < 8; i++) UiB.Label(column, "Row " + i + " of a column of labels that wraps", 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a locked cursor has the pointer let go of the interface every frame
    public void A_steady_frame_allocates_nothing(bool cursorLocked)
    {
        Build();
        if (cursorLocked) rt.Devices.CursorLock = CursorLockMode.Locked;
        // Past the first frames: starts, first layouts and measurements, the box settling on the ground.
        for (int i = 0; i < 180; i++) rt.Tick(1f / 60);
        // The counter covers this thread alone: tests running in parallel do not disturb it, and
        // allocations the engine made on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60);
        // The difference is taken before any assertion, because the assertions allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty success: frames whose callbacks failed would leave errors here.
        Assert.DoesNotContain(rt.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }
}
