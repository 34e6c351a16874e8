/*
 * Covers what happens when work, async continuations or log entries come from outside the main
 * thread. The engine's synchronization context queues posted work, and a stepped frame drains that
 * queue on the test's thread, so most tests start something on a worker, assert that nothing has
 * happened yet, then step and look again. Async behaviours use the same path after an await. The
 * logging tests separate storing an entry, which is immediate, from telling listeners, which waits
 * for a frame when a worker wrote it.
 */
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class ThreadingTests
{
    /// <summary>
    /// Runs the work on a new thread and blocks until it ends, so its effects are complete on
    /// return. The work must not wait for a drain: the calling thread is the one that drains, and
    /// both would hang.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_next_drain_on_the_main_thread()
    {
        using var h = new SceneHarness();
        int main = Environment.CurrentManagedThreadId;
        var ctx = SynchronizationContext.Current!;
        // The harness has installed the engine's context on this thread, which is why awaits in
        // game code come back here.
        Assert.Same(h.Runtime.Context, ctx);
        int ranOn = -1;
        int ranAtFrame = -1;
        OnWorker(() => ctx.Post(_ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranAtFrame = Time.frameCount;
        }, null));
        // The worker has finished by now, so -1 proves that Post only queued the callback.
        Assert.Equal(-1, ranOn);
        h.StepFrames(1);
        Assert.Equal(main, ranOn);
        Assert.Equal(1, ranAtFrame);
    }

    [Fact]
    public void Work_posted_during_a_drain_waits_for_the_next_frame()
    {
        using var h = new SceneHarness();
        var ctx = h.Runtime.Context;
        var frames = new List<int>();
        ctx.Post(_ =>
        {
            frames.Add(Time.frameCount);
            // Posted while the queue is being drained. A drain that ran until the queue was empty
            // would give [1, 1], and work that reposts itself would then never let the frame end.
            ctx.Post(_ => frames.Add(Time.frameCount), null);
        }, null);
        h.StepFrames(3);
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_blocks_a_worker_until_the_next_drain()
    {
        using var h = new SceneHarness();
        var ctx = h.Runtime.Context;
        int inline = 0;
        ctx.Send(_ => inline++, null);
        Assert.Equal(1, inline);

        int ranAt = -1;
        // Uses a thread of its own because OnWorker would join at once, while Send can return only
        // after the frame stepped below.
        var worker = new Thread(() => ctx.Send(_ => ranAt = Time.frameCount, null));
        worker.Start();
        while (ctx.Pending == 0) Thread.Yield();
        // Pending has risen, so the callback is queued, yet the worker is still inside Send
        // waiting for it to run.
        Assert.True(worker.IsAlive);
        h.StepFrames(1);
        worker.Join();
        Assert.Equal(1, ranAt);
    }

    private sealed class AsyncUser : MonoBehaviour
    {
        public readonly List<string> Marks = new();
        public int MainThread;
        /// <summary>
        /// Lets the test finish the awaited work from another thread at a moment of its choosing.
        /// </summary>
        public readonly TaskCompletionSource<int> Work = new();

        protected internal override void Start()
        {
            MainThread = Environment.CurrentManagedThreadId;
            _ = Run();
        }

        private async Task Run()
        {
            // The await captures the engine's context, so completion on a worker queues the rest
            // of the method instead of running it there.
            int value = await Work.Task;
            Marks.Add($"worker result {value} on main: {Environment.CurrentManagedThreadId == MainThread}");
            await Awaitable.WaitForSecondsAsync(0.5f);
            Marks.Add($"scaled @{Time.frameCount} main: {Environment.CurrentManagedThreadId == MainThread}");
            await Awaitable.WaitForSecondsRealtimeAsync(0.25f);
            Marks.Add($"real @{Time.frameCount}");
            await Awaitable.NextFrameAsync();
            Marks.Add($"next @{Time.frameCount}");
        }
    }

    [Fact]
    public void Async_code_in_game_callbacks_resumes_on_the_main_thread_with_engine_timed_waits()
    {
        using var h = new SceneHarness();
        var u = new GameObject("u").AddComponent<AsyncUser>();
        // Start must have run and reached its first await before the result is set.
        h.StepFrames(1);
        OnWorker(() => u.Work.SetResult(42)); // a socket or HTTP completion on another thread
        // The result is already set, but the continuation is still queued until a frame drains it.
        Assert.Empty(u.Marks);
        h.StepUntil(() => u.Marks.Count == 4, 5f, "async chain finished");
        Assert.Equal("worker result 42 on main: True", u.Marks[0]);
        int resumed = int.Parse(u.Marks[1].Split('@', ' ')[2]);
        Assert.Matches(@"^scaled @\d+ main: True$", u.Marks[1]);
        // The real-time wait of 0.25 s is 15 frames at a sixtieth each, and NextFrameAsync adds
        // one more. Both are counted from the frame where the scaled wait ended.
        Assert.Equal($"real @{resumed + 15}", u.Marks[2]);
        Assert.Equal($"next @{resumed + 16}", u.Marks[3]);
    }

    private sealed class FrameAwaiter : MonoBehaviour
    {
        public readonly List<int> Frames = new();
        private bool begun;

        protected internal override void Update()
        {
            // Update is called in each frame; the flag keeps it to one chain, so Frames holds the
            // three marks of a single run.
            if (begun) return;
            begun = true;
            _ = Run();
        }

        private async Task Run()
        {
            Frames.Add(Time.frameCount);
            await Awaitable.NextFrameAsync();
            Frames.Add(Time.frameCount);
            await Awaitable.WaitForSecondsAsync(0f);
            Frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void Awaiting_the_next_frame_from_a_frame_callback_resumes_one_frame_later()
    {
        using var h = new SceneHarness();
        var a = new GameObject("a").AddComponent<FrameAwaiter>();
        h.StepFrames(4);
        Assert.Equal(3, a.Frames.Count);
        Assert.Equal(a.Frames[0] + 1, a.Frames[1]);
        // If the chain starts in frame 1, the marks are 1, 2 and 3, which fits in the four frames
        // stepped.
        Assert.Equal(a.Frames[1] + 1, a.Frames[2]); // a zero wait also ends a frame later
    }

    private sealed class AsyncVoidFailure : MonoBehaviour
    {
        /// <summary>
        /// With async void there is no task to hold the exception. The runtime hands it to the
        /// context that was current when the method began, and there it ends up in the log.
        /// </summary>
        protected internal override async void Start()
        {
            await Awaitable.WaitForSecondsAsync(0.1f);
            throw new InvalidOperationException("after the await");
        }
    }

    [Fact]
    public void An_exception_after_an_await_in_async_void_game_code_is_logged_and_the_loop_goes_on()
    {
        using var h = new SceneHarness();
        new GameObject("f", typeof(AsyncVoidFailure));
        // Half a second is 30 frames, well past the wait of 0.1 s, so the throw has happened
        // before the log is checked.
        h.Step(0.5f);
        h.ExpectLog(LogType.Exception, "after the await");
        h.StepFrames(2);
    }

    [Fact]
    public void Log_entries_from_other_threads_reach_listeners_at_the_next_frame_on_the_main_thread()
    {
        using var h = new SceneHarness();
        int main = Environment.CurrentManagedThreadId;
        var received = new List<(string, LogType, bool)>();
        Application.logMessageReceived += (m, _, t) => received.Add((m, t, Environment.CurrentManagedThreadId == main));

        Debug.Log("info");
        Debug.LogWarning("warn");
        Debug.LogError("err");
        Debug.LogException(new InvalidOperationException("bad"));
        h.ExpectLog(LogType.Exception, "bad");
        // No frame was stepped: entries written on the main thread reach listeners inside the
        // Debug call. An exception arrives as its type name, a colon and its message.
        Assert.Equal(
        [
            ("info", LogType.Log, true), ("warn", LogType.Warning, true), ("err", LogType.Error, true),
            ("InvalidOperationException: bad", LogType.Exception, true),
        ], received);

        // Cleared so that the last assertion sees only what the worker wrote.
        received.Clear();
        OnWorker(() => Debug.LogWarning("from a worker"));
        Assert.Empty(received);
        // The entry is stored at once; only the call to the listeners waits for the main thread.
        Assert.Contains(h.Runtime.Log.Entries, e => e.Message == "from a worker");
        h.StepFrames(1);
        Assert.Equal([("from a worker", LogType.Warning, true)], received);
    }

    [Fact]
    public void Log_entries_are_printed_to_the_console_at_once_when_echo_is_on()
    {
        using var h = new SceneHarness();
        var console = new StringWriter();
        // The writer is replaced before echo is switched on, so both lines land in the string. No
        // frame is stepped before it is read.
        h.Runtime.Log.Console = console;
        h.Runtime.Log.EchoToConsole = true;
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        Assert.Equal($"[warning] careful{Environment.NewLine}[error] broken{Environment.NewLine}", console.ToString());
    }

    [Fact]
    public void A_failing_log_listener_neither_stops_other_listeners_nor_recurses()
    {
        using var h = new SceneHarness();
        int calls = 0;
        // Registered first, so the count can reach 1 only if the failure does not cut off the
        // listeners after it. Reporting the failure back to the listeners would push the count
        // above 1.
        Application.logMessageReceived += (_, _, _) => throw new InvalidOperationException("listener");
        Application.logMessageReceived += (_, _, _) => calls++;
        Debug.Log("x");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Two_engines_in_parallel_keep_their_worker_logs_apart()
    {
        using var a = new SceneHarness();
        using var b = new SceneHarness();
        // The worker's entry goes to the engine made current just before the thread starts.
        // OnWorker joins, so the first entry is written before the switch to b.
        a.Runtime.MakeCurrent();
        OnWorker(() => Debug.Log("for a"));
        b.Runtime.MakeCurrent();
        OnWorker(() => Debug.Log("for b"));
        Assert.Contains(a.Runtime.Log.Entries, e => e.Message == "for a");
        Assert.DoesNotContain(a.Runtime.Log.Entries, e => e.Message == "for b");
        Assert.Contains(b.Runtime.Log.Entries, e => e.Message == "for b");
    }
}
