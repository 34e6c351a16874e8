using System.Globalization;
using Vorbix.Engine;
using Vorbix.Services.Ads;
using Vorbix.Services.Android;
using Vorbix.Services.Attribution;
using Vorbix.Services.Watchdog;

namespace Vorbix.Services;

/// <summary>
/// The SDK implementations the game talks to. Desktop ones by default; tests put fakes in and call <see cref="Reset"/>.
/// </summary>
public static class ServiceRegistry
{
    private static IAnalyticsSdk? analytics;
    private static ICrashReporter? crashReporter;
    private static IAdMediationSdk? ads;
    private static IAttributionSdk? attribution;
    private static IJavaBridge? javaBridge;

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

    public static IAdMediationSdk Ads
    {
        get => ads ??= new DesktopAdMediationSdk();
        set => ads = value;
    }

    public static IAttributionSdk Attribution
    {
        get => attribution ??= new DesktopAttributionSdk();
        set => attribution = value;
    }

    /// <summary>
    /// The platform bridge. On the desktop it runs the watchdog on a background thread; headless there is no
    /// wall clock worth watching, so the bridge builds nothing.
    /// </summary>
    public static IJavaBridge JavaBridge
    {
        get => javaBridge ??= EngineRuntime.Current.Headless
            ? new NoJavaBridge()
            : new DesktopJavaBridge(EngineRuntime.Current.Context, ReportMainThreadStall);
        set => javaBridge = value;
    }

    /// <summary>A stall of the main thread: a warning and a non-fatal crash record; the game goes on.</summary>
    public static void ReportMainThreadStall(TimeSpan length)
    {
        var message = string.Format(CultureInfo.InvariantCulture, "[AnrChecker] The main thread did not respond for {0:F0} ms", length.TotalMilliseconds);
        Debug.LogWarning(message);
        try { CrashReporter.LogException(new MainThreadStallException(message)); }
        catch (Exception e) { Debug.LogWarning("[AnrChecker] Crash reporting unavailable: " + e.Message); }
    }

    /// <summary>Back to the desktop implementations (made afresh on next use).</summary>
    public static void Reset()
    {
        if (crashReporter is IDisposable d) d.Dispose();
        if (ads is IDisposable a) a.Dispose();
        if (javaBridge is IDisposable j) j.Dispose();
        analytics = null;
        crashReporter = null;
        ads = null;
        attribution = null;
        javaBridge = null;
    }

    private sealed class NoJavaBridge : IJavaBridge
    {
        public IJavaObject? CurrentActivity => null;

        public IJavaObject? Create(string className, params object?[] args) => null;
    }
}

/// <summary>What the watchdog files when the main thread stops answering.</summary>
public sealed class MainThreadStallException(string message) : Exception(message);
