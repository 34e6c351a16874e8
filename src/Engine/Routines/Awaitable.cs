namespace Vorbix.Engine;

/// <summary>Engine-timed waits for async code: deterministic headless, resumed on the main thread.</summary>
public sealed class DelayScheduler
{
    private readonly EngineRuntime rt;
    private readonly List<(bool real, double due, TaskCompletionSource tcs)> waits = new();

    internal DelayScheduler(EngineRuntime rt) => this.rt = rt;

    internal Task Add(float seconds, bool realtime)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        double now = realtime ? rt.Time.realtimeSinceStartup : rt.Time.time;
        waits.Add((realtime, now + seconds - 1e-5, tcs));
        return tcs.Task;
    }

    internal void Run()
    {
        if (waits.Count == 0) return;
        foreach (var w in waits.ToArray())
        {
            double now = w.real ? rt.Time.realtimeSinceStartup : rt.Time.time;
            if (now < w.due) continue;
            waits.Remove(w);
            w.tcs.TrySetResult();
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
    public static Task NextFrameAsync() => EngineRuntime.Current.Delays.Add(0f, true);
}
