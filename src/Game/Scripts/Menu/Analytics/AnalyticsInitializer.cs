using System.Globalization;
using Vorbix.Engine;
using Vorbix.Services;

namespace Vorbix.Game;

/// <summary>
/// Analytics start-up and the program-wide catch-block reporter. Analytics becomes ready about a second after a
/// successful dependency check; crash reporting is switched on in the same step.
/// </summary>
public class AnalyticsInitializer : MonoBehaviour
{
    public const int MaxLogMessages = 100;

    /// <summary>Settling time between enabling collection and reporting ready.</summary>
    public const float ReadyDelaySeconds = 1f;

    public static AnalyticsInitializer? Instance { get; private set; }

    /// <summary>Analytics usable: false until the start-up succeeds, false again after a failure.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Raised once, on the main thread, when the start-up succeeds.</summary>
    public static event Action? OnAnalyticsReady;

    public bool isReadyLocal;

    public DebugInfo debugInfo = new();

    private bool listeningToLog;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        LogMessage("Analytics SDK initializing...");
        debugInfo.status = "Initializing...";
        _ = StartUp();
    }

    protected override void OnDestroy()
    {
        if (!listeningToLog) return;
        Application.logMessageReceived -= HandleLog;
        listeningToLog = false;
    }

    // Not async void: that reports to whatever context Awake ran under, and a context that waits for pending
    // operations (a test runner's) would then wait on the dependency check.
    private async Task StartUp()
    {
        try
        {
            await InitializeAnalytics();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private async Task InitializeAnalytics()
    {
        try
        {
            var sdk = ServiceRegistry.Analytics;
            var result = await sdk.CheckAndFixDependenciesAsync();
            debugInfo.dependencyStatus = result;
            if (result != DependencyStatus.Available)
            {
                debugInfo.status = "Failed";
                debugInfo.lastError = string.Format(CultureInfo.InvariantCulture, "Dependency issue: {0}", result);
                LogMessage("Analytics SDK dependencies could not be resolved: " + result, warning: true);
                isReadyLocal = false;
                IsReady = false;
                return;
            }

            sdk.SetAnalyticsCollectionEnabled(true);
            await Awaitable.WaitForSecondsRealtimeAsync(ReadyDelaySeconds);

            IsReady = true;
            isReadyLocal = true;
            debugInfo.status = "Ready";
            debugInfo.initializationTime = GameClock.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
            LogMessage("Analytics SDK initialized");
            InitializeCrashReporting();
            RaiseReady();
        }
        catch (Exception e)
        {
            debugInfo.status = "Error";
            debugInfo.lastError = e.Message;
            LogMessage("Analytics SDK initialization failed: " + e, warning: true);
            isReadyLocal = false;
            IsReady = false;
        }
    }

    private void RaiseReady()
    {
        var handlers = OnAnalyticsReady;
        if (handlers is null) return;
        // One listener's failure must neither silence the others nor undo readiness.
        foreach (Action listener in handlers.GetInvocationList())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                AddLog("Analytics ready listener failed: " + e.Message);
                Debug.LogException(e);
            }
        }
    }

    private void InitializeCrashReporting()
    {
        var reporter = ServiceRegistry.CrashReporter;
        reporter.ReportUncaughtExceptionsAsFatal = true;
        reporter.SetCustomKey("BuildVersion", Application.version);
        reporter.SetCustomKey("Platform", Application.platform.ToString());
        reporter.SetCustomKey("EngineVersion", Application.engineVersion);
        if (!listeningToLog)
        {
            Application.logMessageReceived += HandleLog;
            listeningToLog = true;
        }
        LogMessage("Crash reporting active");
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        try
        {
            var reporter = ServiceRegistry.CrashReporter;
            reporter.Log(message);
            reporter.Log(stackTrace);
            debugInfo.crashEventsSent++;
        }
        catch (Exception e)
        {
            // Only the debug record: a log entry here would come straight back to this listener.
            AddLog("Crash report forwarding failed: " + e.Message);
        }
    }

    /// <summary>Files a caught exception: a non-fatal report once crash reporting is up, a warning before. Nothing leaves the call.</summary>
    public static void SafeLogException(Exception e)
    {
        try
        {
            if (IsReady) ServiceRegistry.CrashReporter.LogException(e);
            else Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Pre-init exception] {0}", e));
        }
        catch (Exception)
        {
            try
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Crash reporting unavailable, exception: {0}", e));
            }
            catch (Exception)
            {
                // No engine to log to (a worker thread after shutdown): dropping the report is all that is left.
            }
        }
    }

    /// <summary>Adds a timestamped line to the debug log; at most 100 are kept.</summary>
    public void AddLog(string message)
    {
        debugInfo.logMessages.Add("[" + GameClock.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "] " + message);
        while (debugInfo.logMessages.Count > MaxLogMessages) debugInfo.logMessages.RemoveAt(0);
    }

    /// <summary>Writes a line to the engine log and to the debug log.</summary>
    public void LogMessage(string message) => LogMessage(message, warning: false);

    private void LogMessage(string message, bool warning)
    {
        if (warning) Debug.LogWarning("[Analytics] " + message);
        else Debug.Log("[Analytics] " + message);
        AddLog(message);
    }

    // ---- debug operations ----

    /// <summary>Puts the debug log on the clipboard.</summary>
    public void CopyLogsToClipboard()
    {
        GUIUtility.systemCopyBuffer = string.Join("\n", debugInfo.logMessages);
        AddLog("Log copied to clipboard");
    }

    /// <summary>Throws on purpose to check that crash reporting receives it.</summary>
    public void ThrowTestException() => throw new InvalidOperationException("Analytics test exception");

    /// <summary>The rich-text colour tag a debug view shows a status in.</summary>
    public static string GetStatusColor(string status) => status switch
    {
        "Ready" => "<color=green>",
        "Initializing..." => "<color=yellow>",
        "Failed" or "Error" => "<color=red>",
        _ => "<color=white>",
    };

    /// <summary>Clears the static state (tests).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        IsReady = false;
        OnAnalyticsReady = null;
    }
}
