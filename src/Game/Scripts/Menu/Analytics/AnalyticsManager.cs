using System.Globalization;
using System.Text;
using Vorbix.Engine;
using Vorbix.Services;

namespace Vorbix.Game;

/// <summary>
/// The one sender of analytics events. Until the analytics start-up reports ready, events wait in a first-in,
/// first-out queue that is sent in order when it does; after that, events go to the SDK at once.
/// </summary>
public class AnalyticsManager : MonoBehaviour
{
    /// <summary>The queue never holds more than this; the oldest event goes first.</summary>
    public const int MaxQueuedEvents = 1000;

    /// <summary>Events whose send failed after readiness are retried at most this often.</summary>
    public const float RetryIntervalSeconds = 1f;

    public const int MaxRecentEvents = 50;

    public const int MaxNameLength = 38;

    public static AnalyticsManager? Instance { get; private set; }

    private readonly Queue<AnalyticsEvent> eventQueue = new();
    private bool isProcessingQueue;
    public AnalyticsDebugInfo debugInfo = new();

    private bool subscribed;
    private double lastPassTime = double.NegativeInfinity;

    /// <summary>Events waiting for the SDK, front first (tests and debug views).</summary>
    public IReadOnlyCollection<AnalyticsEvent> QueuedEvents => eventQueue;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        AnalyticsInitializer.OnAnalyticsReady += HandleAnalyticsReady;
        subscribed = true;
        if (AnalyticsInitializer.IsReady) ProcessQueuedEvents();
        Log("[AnalyticsManager] Initialized");
    }

    protected override void Update()
    {
        // Events that failed after readiness wait in the queue; nothing else would send them again.
        if (eventQueue.Count == 0 || isProcessingQueue || !AnalyticsInitializer.IsReady) return;
        if (Time.realtimeSinceStartup - lastPassTime < RetryIntervalSeconds - 1e-4) return;
        ProcessQueuedEvents();
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        AnalyticsInitializer.OnAnalyticsReady -= HandleAnalyticsReady;
        subscribed = false;
    }

    /// <summary>Sends an event with no parameters; a name longer than 38 characters is cut to its first 38.</summary>
    public void SendEvent(string eventName)
    {
        if (eventName is not null && eventName.Length > MaxNameLength) eventName = eventName[..MaxNameLength];
        SendEvent(eventName!, (AnalyticsParameter[]?)null);
    }

    /// <summary>Sends an event with one string parameter.</summary>
    public void SendEvent(string eventName, string parameterName, string parameterValue)
        => SendEvent(eventName, [new AnalyticsParameter(parameterName, parameterValue)]);

    /// <summary>Sends an event with its parameters (may be absent), or queues it until analytics is ready.</summary>
    public void SendEvent(string eventName, AnalyticsParameter[]? parameters)
    {
        eventName ??= "";
        string rendered = RenderParameters(parameters);
        Log("[SENT] " + eventName + " (" + rendered + ")");
        debugInfo.lastEventSent = eventName + " (" + rendered + ")";
        if (AnalyticsInitializer.IsReady)
        {
            SendEventInternal(eventName, parameters);
            return;
        }
        Enqueue(new AnalyticsEvent(eventName, parameters));
        Log("[QUEUED] " + eventName + " - analytics SDK not ready yet");
    }

    /// <summary>Debug hook: one known event.</summary>
    public void SendTestEvent()
    {
        SendEvent("Debug_TestEvent", "test_parameter", "test_value");
        Log("[TEST] Test event sent");
    }

    private void SendEventInternal(string eventName, AnalyticsParameter[]? parameters)
    {
        try
        {
            var sdk = ServiceRegistry.Analytics;
            if (parameters is { Length: > 0 })
            {
                var list = new List<EventParameter>(parameters.Length);
                foreach (var p in parameters)
                    if (p is not null) list.Add(p.ToSdk());
                sdk.LogEvent(eventName, list);
            }
            else
            {
                sdk.LogEvent(eventName);
            }
            debugInfo.totalEventsSent++;
            Log("[SUCCESS] " + eventName);
        }
        catch (Exception e)
        {
            debugInfo.failedEvents++;
            debugInfo.lastError = eventName + ": " + e.Message;
            Log("[FAILED] " + eventName + " - " + e.Message, warning: true);
            Enqueue(new AnalyticsEvent(eventName, parameters));
        }
    }

    /// <summary>One drain pass: sends at most the events queued when it began; failures go to the back for a later pass.</summary>
    public void ProcessQueuedEvents()
    {
        if (isProcessingQueue) return;
        isProcessingQueue = true;
        debugInfo.isProcessingQueue = true;
        lastPassTime = Time.realtimeSinceStartup;
        int count = eventQueue.Count;
        Log(string.Format(CultureInfo.InvariantCulture, "[QUEUE] Processing {0} queued events", count));
        try
        {
            for (int i = 0; i < count && eventQueue.Count > 0; i++)
            {
                var e = eventQueue.Dequeue();
                debugInfo.eventsInQueue = eventQueue.Count;
                SendEventInternal(e.Name, e.Parameters);
            }
        }
        finally
        {
            isProcessingQueue = false;
            debugInfo.isProcessingQueue = false;
        }
        Log("[QUEUE] Processing completed");
    }

    /// <summary>Adds a timestamped line to the debug record (at most 50 kept) and to the start-up's log.</summary>
    public void AddEventLog(string message)
    {
        debugInfo.recentEvents.Add("[" + GameClock.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "] " + message);
        while (debugInfo.recentEvents.Count > MaxRecentEvents) debugInfo.recentEvents.RemoveAt(0);
        var initializer = AnalyticsInitializer.Instance;
        if (initializer != null) initializer!.AddLog(message);
    }

    /// <summary>The debug text of a parameter list.</summary>
    public static string RenderParameters(AnalyticsParameter[]? parameters)
    {
        if (parameters is null || parameters.Length == 0) return "No parameters";
        var sb = new StringBuilder();
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(RenderParameter(parameters[i]));
        }
        return sb.ToString();
    }

    private static string RenderParameter(AnalyticsParameter? p)
    {
        try
        {
            if (p is null) return "unknown_name:unknown";
            string name = p.Name ?? "unknown_name";
            return name + ":" + RenderValue(p);
        }
        catch (Exception e)
        {
            return "error:" + e.Message;
        }
    }

    private static string RenderValue(AnalyticsParameter p)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (p.Kind)
        {
            case EventParameterKind.String:
                return string.Format(inv, "\"{0}\" (string)", p.StringValue);
            case EventParameterKind.Double:
                return p.DoubleValue != 0 ? string.Format(inv, "{0} (double)", p.DoubleValue) : "empty";
            case EventParameterKind.Long:
                return p.LongValue != 0 ? string.Format(inv, "{0} (long)", p.LongValue) : "empty";
            default:
                return "unknown";
        }
    }

    private void HandleAnalyticsReady()
    {
        Log("[AnalyticsManager] Analytics SDK ready, processing queued events");
        ProcessQueuedEvents();
    }

    private void Enqueue(AnalyticsEvent e)
    {
        // Bounded: an SDK that never comes up must not grow memory without end.
        while (eventQueue.Count >= MaxQueuedEvents)
        {
            var dropped = eventQueue.Dequeue();
            debugInfo.droppedEvents++;
            Log("[DROPPED] " + dropped.Name + " - queue full", warning: true);
        }
        eventQueue.Enqueue(e);
        debugInfo.eventsInQueue = eventQueue.Count;
    }

    private void Log(string message, bool warning = false)
    {
        if (warning) Debug.LogWarning(message);
        else Debug.Log(message);
        AddEventLog(message);
    }

    /// <summary>Clears the static state (tests).</summary>
    internal static void ResetStatics() => Instance = null;
}
