/*
 * Brings the client up from stored state, asks the service for a newer configuration and hands it
 * to the watchers. Initialize loads the id, the last config text and unsent metrics, then starts
 * RequestConfigRoutine, which posts through Transport. A good reply replaces the config in force,
 * is stored, and goes out through NotifyConfigListeners before the metrics are sent. A failed or
 * unreadable reply leaves config and id as they were. The fields are shared without locks, so a
 * call from another thread would race with these steps.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Vorbix.Engine;

namespace NimbrelSdk;

/// <summary>
/// The one client object: holds the configuration in force, the watchers, the metrics buffer and the session
/// tracker. Everything here runs on the main thread; other threads come in through <see cref="Nimbrel"/>.
/// </summary>
public sealed partial class NimbrelClient : MonoBehaviour
{
    /// <summary>
    /// The numeric order matters: Log drops a message by comparing these values, so a new level
    /// must fit in by severity.
    /// </summary>
    public enum LogLevel
    {
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }

    public LogLevel CurrentLogLevel = LogLevel.Info;
    private WaitForSecondsRealtime? _waitForSessionTrackingInterval = new(Constants.SessionTrackingIntervalSeconds);
    private bool _isInitialized;
    private string _apiUrl = "";
    private string _appId = "";
    private string _appSecret = "";
    private string _currentUid = "";
    private NimbrelConfig? _currentConfig;
    private MetricsContainer _metricsCollectionBuffer = new();
    /// <summary>
    /// Kept in order of registration, which is also the order of notification. WatchConfig keeps
    /// duplicates out.
    /// </summary>
    private readonly List<Action<NimbrelConfig>?> _listeners = new();
    private Coroutine? _waitSendMetricsCoroutine;
    private Coroutine? _sessionTrackingRoutine;
    private float _nextAllowedSendTime;
    private DateTime? _lastPauseTime;
    private float _lastEngagementPulseTime;
    /// <summary>
    /// Reused by every Log call, which is one reason logging must stay on a single thread.
    /// </summary>
    private readonly StringBuilder _logSb = new();
    /// <summary>
    /// True once a watcher has returned normally from the configuration in force; a new
    /// configuration or ClearData resets it.
    /// </summary>
    private bool _configIsConsumed;
    private INimbrelStorage? _storage;
    private HttpClient? _http;

    internal bool IsInitialized => _isInitialized;
    internal string CurrentUid => _currentUid;
    internal NimbrelConfig? CurrentConfig => _currentConfig;
    internal bool ConfigIsConsumed => _configIsConsumed;
    internal MetricsContainer MetricsBuffer => _metricsCollectionBuffer;
    internal bool IsTrackingSession => _sessionTrackingRoutine is not null;
    internal int ListenerCount => _listeners.Count;

    /// <summary>
    /// Built on first use, so a handler factory set after the first request has no effect until
    /// OnDestroy drops the client.
    /// </summary>
    private HttpClient Http => _http ??= Transport.CreateClient(Nimbrel.HttpHandlerFactory?.Invoke());

    /// <summary>
    /// Does nothing before Initialize, since the storage keys need the application id. Afterwards
    /// it recreates only what is missing, so a session routine still held is not started twice.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_isInitialized) return;
        LogDebug("Client OnEnable (restoring state)");
        if (_storage is null)
        {
            LogDebug("Restoring storage...");
            _storage = new PlayerPrefsNimbrelStorage(_appId);
        }
        _waitForSessionTrackingInterval ??= new WaitForSecondsRealtime(Constants.SessionTrackingIntervalSeconds);
        if (_sessionTrackingRoutine is null)
        {
            LogDebug("Restarting session tracking routine...");
            _sessionTrackingRoutine = StartCoroutine(SessionTimeTracker());
        }
    }

    protected override void OnDisable() => StopAndFlushSessionTracking();

    protected override void OnDestroy()
    {
        // Disposing cancels requests under way; PostAsync turns that into a failed transfer
        // instead of an exception. Clearing the field lets a later use build a new client.
        _http?.Dispose();
        _http = null;
    }

    // ---------------- logging ----------------

    internal void Log(LogLevel level, string message)
    {
        // With the level at Warning (2), Info (1) is dropped while Warning and Error (3) pass.
        if (level < CurrentLogLevel) return;
        _logSb.Clear();
        _logSb.Append("[Nimbrel] ").Append(message);
        var line = _logSb.ToString();
        switch (level)
        {
            case LogLevel.Debug:
            case LogLevel.Info:
                Debug.Log(line);
                break;
            case LogLevel.Warning:
                Debug.LogWarning(line);
                break;
            default:
                Debug.LogError(line);
                break;
        }
    }

    internal void LogDebug(string message) => Log(LogLevel.Debug, message);

    internal void LogInfo(string message) => Log(LogLevel.Info, message);

    internal void LogWarning(string message) => Log(LogLevel.Warning, message);

    internal void LogError(string message) => Log(LogLevel.Error, message);

    private void LogDebugFormat(string format, params object?[] args)
    {
        // Checked here as well as in Log so that the format work is skipped when debug output is
        // off.
        if (LogLevel.Debug < CurrentLogLevel) return;
        LogDebug(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    // ---------------- initialization and configuration ----------------

    internal void Initialize(string appId, string appSecret, string apiUrl)
    {
        // A second call changes nothing, even with other credentials.
        if (_isInitialized)
        {
            LogWarning("Client is already initialized");
            return;
        }
        // Checked before any field changes, so a refused call leaves the client ready for another
        // try. A null address is refused too.
        if (!Transport.IsAllowedBaseUrl(apiUrl))
        {
            LogError("Refusing base address '" + apiUrl + "': only https (or http to a loopback address) is allowed");
            return;
        }
        LogInfo("Initializing with App Id: " + appId);

        // Metrics counted before initialization are dropped; the stored ones take their place below.
        _metricsCollectionBuffer.Clear();
        _apiUrl = apiUrl ?? "";
        _appId = appId ?? "";
        _appSecret = appSecret ?? "";
        _storage = new PlayerPrefsNimbrelStorage(_appId);
        _currentUid = _storage.GetUid();

        var json = _storage.GetJsonConfig();
        // Compares characters with a byte limit, which cannot drop an accepted reply: UTF-8 text
        // never decodes to more characters than it has bytes, so 1,048,576 bytes give at most that
        // many.
        if (json.Length > Transport.MaxReplyBytes)
        {
            // Stored before replies had a size cap: no reply can be that large, and it slows every start.
            LogWarning("Dropping a stored config of " + json.Length + " characters");
            _storage.SetJsonConfig("");
            json = "";
        }
        if (string.IsNullOrEmpty(json))
        {
            LogDebug("No existing config found, using empty config");
            // An empty configuration rather than null, so watchers added from now on are called at
            // once. Those already registered are not called for it and wait for the reply.
            _currentConfig = NimbrelConfig.FromJson("{}");
        }
        else
        {
            _currentConfig = NimbrelConfig.FromJson(json);
            LogDebug("Loaded config from json: " + json);
            // Watchers run here while IsInitialized is still false and before the stored metrics
            // are loaded.
            NotifyConfigListeners(_currentConfig);
        }

        _storage.LoadMetricsReplacingInto(_metricsCollectionBuffer);
        _isInitialized = true;
        LogDebugFormat("Current UID: {0}, Metrics in buffer: {1}", string.IsNullOrEmpty(_currentUid) ? "null" : _currentUid, _metricsCollectionBuffer.Count);

        StartCoroutine(RequestConfigRoutine());
        OnSessionStarted();
    }

    /// <summary>
    /// Adding the same watcher twice keeps one entry but calls it again with the current
    /// configuration. Before Initialize or after ClearData there is none, so the watcher only
    /// waits.
    /// </summary>
    internal void WatchConfig(Action<NimbrelConfig> listener)
    {
        if (listener is null) return;
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
        if (_currentConfig is not null)
        {
            // Not guarded: the caller sees its own watcher fail.
            listener(_currentConfig);
            _configIsConsumed = true;
        }
    }

    internal void UnwatchConfig(Action<NimbrelConfig> listener)
    {
        if (listener is null) return;
        // Delegates compare by target and method, so passing the same method again finds the
        // entry. An unknown watcher is ignored.
        _listeners.Remove(listener);
    }

    /// <summary>
    /// Watchers stay registered and are not told. The client stays initialized with its
    /// credentials, but has no configuration until a reply brings one.
    /// </summary>
    internal void ClearData()
    {
        _currentUid = "";
        _currentConfig = null;
        _configIsConsumed = false;
        _storage?.Clear();
        _metricsCollectionBuffer.Clear();
        LogInfo("All stored data is cleared");
    }

    private void NotifyConfigListeners(NimbrelConfig config)
    {
        // Loops over a copy because a watcher may add or remove watchers while it runs. One
        // removed during the loop is still called in this pass.
        foreach (var listener in _listeners.ToArray())
        {
            if (listener is null) continue;
            try
            {
                listener(config);
                _configIsConsumed = true;
            }
            catch (Exception e)
            {
                LogError("Error while notifying config changes");
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// A new list on each call, since RequestConfigRoutine appends the user id to it.
    /// </summary>
    private List<KeyValuePair<string, string>> CredentialHeaders()
    {
        return new List<KeyValuePair<string, string>>
        {
            new(Constants.HeaderAppId, _appId),
            new(Constants.HeaderAppSecret, _appSecret),
        };
    }

    private IEnumerator RequestConfigRoutine()
    {
        if (string.IsNullOrEmpty(_appId) || string.IsNullOrEmpty(_appSecret))
        {
            LogWarning("Trying to request config while not initialized");
            yield break;
        }
        LogDebug("Requesting config...");
        var headers = CredentialHeaders();
        if (!string.IsNullOrEmpty(_currentUid)) headers.Add(new(Constants.HeaderUid, _currentUid));
        var transfer = Transport.PostAsync(Http, _apiUrl + "/v1/c", BuildUserPropertiesJson(), "application/json", headers);
        // Result is read only after the task ends, so it does not block the main thread. PostAsync
        // reports failures in the transfer, so reading it does not throw for a network error.
        yield return transfer;

        var reply = transfer.Result;
        if (!reply.Success)
        {
            LogWarning("Failed to obtain config: " + reply.Error);
            yield break;
        }
        if (Json.ParseObject(reply.Body) is null)
        {
            // The last good configuration stays in force and stored: a broken reply must not replace it.
            LogWarning("Failed to obtain config: the reply is not a JSON object");
            yield break;
        }
        // Reset before the watchers run, because each successful call sets it again.
        _configIsConsumed = false;
        _currentConfig = NimbrelConfig.FromJson(reply.Body);
        // A reply without a usable id keeps the one already known; the id goes back out in a header.
        if (Transport.IsValidUid(reply.ReplyUid)) _currentUid = reply.ReplyUid;
        else if (!string.IsNullOrEmpty(reply.ReplyUid)) LogWarning("Ignoring a malformed UID from the service");
        LogInfo("Received config " + reply.Body + " for UID: " + _currentUid);
        // Stores the id in force, not the one in the reply: with "abc" known and no id returned,
        // "abc" is written again.
        _storage?.SetUid(_currentUid);
        _storage?.SetJsonConfig(reply.Body);
        NotifyConfigListeners(_currentConfig);
        // Metrics wait for a user id; now there is one.
        TrySendMetrics();
    }

    /// <summary>The device and application properties sent with the configuration request.</summary>
    internal static string BuildUserPropertiesJson()
    {
        var b = new JsonBuilder();
        b.BeginObject();
        b.WriteKey("_sdk").WriteValue(Constants.SdkVersion);
        b.WriteKey("_platform").WriteValue(Application.platform.ToString());
        b.WriteKey("_engineVersion").WriteValue(Application.engineVersion);
        b.WriteKey("_app").WriteValue(Application.identifier);
        b.WriteKey("_version").WriteValue(Application.version);
        b.WriteKey("_os").WriteValue(SystemInfo.operatingSystem);
        b.WriteKey("_deviceModel").WriteValue(SystemInfo.deviceModel);
        b.WriteKey("_deviceType").WriteValue(DetailedDeviceType());
        b.WriteKey("_lang").WriteValue(CultureInfo.CurrentCulture.Name);
        b.WriteKey("_tz").WriteValue(TimeZoneInfo.Local.DisplayName);
        // Written only when true; release builds leave the key out.
        if (Application.isEditor || Debug.isDebugBuild) b.WriteKey("_dev").WriteValue(true);
        b.EndObject();
        return b.ToString();
    }

    /// <summary>
    /// Tells phone from tablet by the screen diagonal in inches, pixels divided by dpi. 1080 x 2400
    /// at 400 dpi is 2.7 x 6.0, about 6.6, a phone; 1600 x 2560 at 320 dpi is 5 x 8, about 9.4, a
    /// tablet. Exactly 7 counts as a tablet.
    /// </summary>
    internal static string DetailedDeviceType()
    {
        var kind = SystemInfo.deviceType;
        if (kind != DeviceType.Handheld) return kind.ToString().ToLowerInvariant();
        float dpi = Screen.dpi;
        // Negated so that NaN is caught along with zero and negative values, which would make the
        // division meaningless.
        if (!(dpi > 0f)) return "handheld";
        double w = Screen.width / (double)dpi;
        double h = Screen.height / (double)dpi;
        return Math.Sqrt(w * w + h * h) >= 7.0 ? "tablet" : "phone";
    }
}
