using Vorbix.Engine;
using Vorbix.Services;
using Vorbix.Services.Fakes;

namespace Vorbix.Game.Tests.Analytics;

/// <summary>A headless engine with fake analytics and crash-reporting SDKs and clean analytics statics.</summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly FakeAnalyticsSdk Sdk = new();
    public readonly FakeCrashReporter Crash = new();

    // Local time three hours ahead of UTC, so a line stamped with UTC would show.
    public readonly FakeClock Clock = new(new DateTime(2026, 3, 4, 9, 15, 30, DateTimeKind.Utc)) { Offset = TimeSpan.FromHours(3) };

    public readonly EngineRuntime Rt;

    public AnalyticsWorld()
    {
        ResetStatics();
        ServiceRegistry.Analytics = Sdk;
        ServiceRegistry.CrashReporter = Crash;
        Rt = new EngineRuntime(new EngineOptions
        {
            EchoLog = false,
            Clock = Clock,
            Seed = 1,
            Prefs = new MemoryPreferenceStore(),
            DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-analytics-" + Guid.NewGuid().ToString("N")),
        });
    }

    public AnalyticsInitializer NewInitializer()
    {
        OnMainThreadContext();
        return new GameObject("AnalyticsInitializer", typeof(AnalyticsInitializer)).GetComponent<AnalyticsInitializer>()!;
    }

    public AnalyticsManager NewManager()
    {
        OnMainThreadContext();
        return new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
    }

    /// <summary>
    /// The test runner puts its own context around each test method; game code must see the engine's, as in the loop.
    /// </summary>
    public void OnMainThreadContext() => SynchronizationContext.SetSynchronizationContext(Rt.Context);

    /// <summary>Both objects, with the dependency check answered at once: ready about a second later.</summary>
    public AnalyticsManager StartReady()
    {
        NewInitializer();
        var m = NewManager();
        StepUntil(() => AnalyticsInitializer.IsReady, 3f);
        return m;
    }

    public void Frames(int n)
    {
        OnMainThreadContext();
        for (int i = 0; i < n; i++) Rt.Tick(Frame);
    }

    public void Step(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public void StepUntil(Func<bool> condition, float timeoutSeconds)
    {
        for (int i = 0; i < (int)(timeoutSeconds / Frame) && !condition(); i++) Rt.Tick(Frame);
        Assert.True(condition(), "condition not met in " + timeoutSeconds + " s");
    }

    public IEnumerable<LogEntry> Entries(LogType type) => Rt.Log.Entries.Where(e => e.Type == type);

    public static void ResetStatics()
    {
        AnalyticsManager.ResetStatics();
        AnalyticsInitializer.ResetStatics();
        ServiceRegistry.Reset();
    }

    public void Dispose()
    {
        ResetStatics();
        Rt.Dispose();
        try { Directory.Delete(Rt.DataFolder, true); }
        catch (IOException) { }
    }
}
