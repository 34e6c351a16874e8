namespace Vorbix.Engine;

/// <summary>Engine-timed waits for async code: deterministic headless, resumed on the main thread.</summary>
public sealed class DelayScheduler
{
    private readonly EngineRuntime rt;
    // Every wait ends in a later frame than the one it was asked in; timed waits also need their time to pass.
    private readonly List<(bool real, double due, int afterFrame, TaskCompletionSource tcs)> waits = new();

    internal DelayScheduler(EngineRuntime rt) => this.rt = rt;

    internal Task Add(float seconds, bool realtime)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        double now = realtime ? rt.Time.realtimeSinceStartup : rt.Time.time;
        lock (waits) waits.Add((realtime, now + seconds - 1e-5, rt.Time.frameCount, tcs));
        return tcs.Task;
    }

    /// <summary>Completes in the first frame after the current one.</summary>
    internal Task AddNextFrame()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        lock (waits) waits.Add((true, double.MinValue, rt.Time.frameCount, tcs));
        return tcs.Task;
    }

    internal void Run()
    {
        (bool real, double due, int afterFrame, TaskCompletionSource tcs)[] pending;
        lock (waits)
        {
            if (waits.Count == 0) return;
            pending = waits.ToArray();
        }
        foreach (var w in pending)
        {
            if (rt.Time.frameCount <= w.afterFrame) continue;
            double now = w.real ? rt.Time.realtimeSinceStartup : rt.Time.time;
            if (now < w.due) continue;
            lock (waits) waits.Remove(w);
            w.tcs.TrySetResult(); // continuations run here, outside the lock
        }
    }
}

public static class Awaitable
{
    /// <summary>Completes after <paramref name="seconds"/> of scaled game time.</summary>
    public static Task WaitForSecondsAsync(float seconds) => EngineRuntime.Current.Delays.Add(seconds, false);

    /// <summary>Completes after <paramref name="seconds"/> of real time (a fixed 1/60 s per frame headless).</summary>
    public static Task WaitForSecondsRealtimeAsync(float seconds) => EngineRuntime.Current.Delays.Add(seconds, true);

    /// <summary>Completes at the next frame.</summary>
    public static Task NextFrameAsync() => EngineRuntime.Current.Delays.AddNextFrame();
}
