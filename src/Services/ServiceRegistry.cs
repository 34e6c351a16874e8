namespace Vorbix.Services;

/// <summary>
/// The SDK implementations the game talks to. Desktop ones by default; tests put fakes in and call <see cref="Reset"/>.
/// </summary>
public static class ServiceRegistry
{
    private static IAnalyticsSdk? analytics;
    private static ICrashReporter? crashReporter;

    public static IAnalyticsSdk Analytics
    {
        get => analytics ??= new DesktopAnalyticsSdk();
        set => analytics = value;
    }

    public static ICrashReporter CrashReporter
    {
        get => crashReporter ??= new DesktopCrashReporter();
        set => crashReporter = value;
    }

    /// <summary>Back to the desktop implementations (made afresh on next use).</summary>
    public static void Reset()
    {
        if (crashReporter is IDisposable d) d.Dispose();
        analytics = null;
        crashReporter = null;
    }
}
