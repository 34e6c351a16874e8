/*
 * Forwards static calls to one NimbrelClient and sees to it that the client is touched on the main
 * thread. Public methods first ask IsMainThread; if the answer is no, they post a call to
 * themselves and return, and the posted call then passes the check and does the work. IsMainThread
 * also learns which thread is the main one, from the first caller that has a
 * SynchronizationContext, so a call from the engine's main thread has to come before calls from
 * workers. GetOrCreateInstance supplies the client, so most calls work without one having been set
 * up.
 */
using Vorbix.Engine;

namespace NimbrelSdk;

/// <summary>
/// The game's way in to the remote-configuration and metrics client. Calls are accepted from any thread;
/// off the main thread each one re-posts itself, with the arguments of the call, to the main thread.
/// </summary>
public static class Nimbrel
{
    /// <summary>
    /// Stored by the thread that claims _mainThreadId and read by other threads when they post,
    /// hence the volatile access.
    /// </summary>
    private static SynchronizationContext? _mainThreadContext;
    /// <summary>
    /// -1 stands for not yet known. Managed thread ids are positive, so until a thread is claimed
    /// the comparison in IsMainThread fails for all threads.
    /// </summary>
    private static int _mainThreadId = -1;

    /// <summary>The client object; found or created on first use.</summary>
    public static NimbrelClient? Instance { get; private set; }

    /// <summary>
    /// Makes the HTTP handler of a new client (tests and hosts that pin a certificate). The handler stays its
    /// maker's; none means the platform default.
    /// </summary>
    public static Func<HttpMessageHandler>? HttpHandlerFactory { get; set; }

    public static void Initialize(string appId, string appSecret, NimbrelClient.LogLevel logLevel)
    {
        if (!IsMainThread())
        {
            // Posting only queues the call: off the main thread, Initialize returns before the
            // client has been initialized.
            PostToMainThread(() => Initialize(appId, appSecret, logLevel));
            return;
        }
        var client = GetOrCreateInstance();
        // Set before client.Initialize, so that whatever is logged during initialization already
        // follows the requested level.
        client.CurrentLogLevel = logLevel;
        client.Initialize(appId, appSecret, Constants.DefaultApiUrl);
    }

    public static void Initialize(string appId, string appSecret, string apiUrl, NimbrelClient.LogLevel logLevel)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => Initialize(appId, appSecret, apiUrl, logLevel));
            return;
        }
        var client = GetOrCreateInstance();
        client.CurrentLogLevel = logLevel;
        client.Initialize(appId, appSecret, apiUrl);
    }

    public static NimbrelClient.LogLevel LogLevel
    {
        get
        {
            if (IsMainThread()) return GetOrCreateInstance().CurrentLogLevel;
            // Off the main thread nothing may be created: read what exists.
            var client = Instance;
            // Without a live client there is no level to read, and Info is reported.
            return Life.IsAlive(client) ? client!.CurrentLogLevel : NimbrelClient.LogLevel.Info;
        }
        set
        {
            if (!IsMainThread())
            {
                // The new level applies only once the post has run, so a worker reading the
                // property straight after setting it may still get the old one.
                PostToMainThread(() => LogLevel = value);
                return;
            }
            GetOrCreateInstance().CurrentLogLevel = value;
        }
    }

    public static void WatchConfig(Action<NimbrelConfig> listener)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => WatchConfig(listener));
            return;
        }
        // Creates the client if need be, so a listener has something to attach to even when the
        // game registers it before Initialize.
        GetOrCreateInstance().WatchConfig(listener);
    }

    public static void UnwatchConfig(Action<NimbrelConfig> listener)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => UnwatchConfig(listener));
            return;
        }
        // Only looks the client up: if there is none, there is no listener to remove, and creating
        // one for that would be pointless.
        var client = GetInstance();
        if (client != null) client.UnwatchConfig(listener);
    }

    public static void IncrementCustomMetric(string metric, float value)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => IncrementCustomMetric(metric, value));
            return;
        }
        GetOrCreateInstance().IncrementCustomMetric(metric, value, null);
    }

    public static void IncrementCustomMetric(string metric, float value, Label[]? labels)
    {
        if (!IsMainThread())
        {
            // Copied before posting, because the caller may change or reuse its array before the
            // main thread gets to it.
            var copy = labels?.ToArray();
            PostToMainThread(() => IncrementCustomMetric(metric, value, copy));
            return;
        }
        // On the main thread the caller's own array is handed on, and recording sorts it by label
        // name in place.
        GetOrCreateInstance().IncrementCustomMetric(metric, value, labels);
    }

    public static void LogCustomEvent(string eventName, Label[]? labels)
    {
        if (!IsMainThread())
        {
            var copy = labels?.ToArray();
            PostToMainThread(() => LogCustomEvent(eventName, copy));
            return;
        }
        // An event is a custom metric raised by 1, so the same name rules apply, and an event and
        // a metric with equal name and labels add to the same series.
        GetOrCreateInstance().IncrementCustomMetric(eventName, 1f, labels);
    }

    public static void LogAdRequest(string adPlatform, string adFormat)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => LogAdRequest(adPlatform, adFormat));
            return;
        }
        // The ad and purchase methods use the internal entry point, which skips the name and
        // initialization checks made for custom metrics.
        GetOrCreateInstance().IncrementMetricValueInternal(SystemMetrics.TotalAdRequests, 1f,
            [new Label(MetricLabels.AdPlatform, adPlatform), new Label(MetricLabels.AdFormat, adFormat)]);
    }

    public static void LogAdImpression(string adPlatform, string adNetwork, string adFormat, double revenueUsd)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => LogAdImpression(adPlatform, adNetwork, adFormat, revenueUsd));
            return;
        }
        var client = GetOrCreateInstance();
        // Count and revenue are separate series under the same labels. Each call gets a fresh
        // array, since recording sorts the one it is given.
        client.IncrementMetricValueInternal(SystemMetrics.TotalAdImpressions, 1f, AdLabels(adPlatform, adNetwork, adFormat));
        // Totals are kept as float, so the amount is narrowed here. A result that is not finite is
        // ignored when added, while the impression above still counts.
        client.IncrementMetricValueInternal(SystemMetrics.TotalAdRevenue, (float)revenueUsd, AdLabels(adPlatform, adNetwork, adFormat));
    }

    public static void LogAdError(string adPlatform, string adNetwork, string adFormat, string failReason)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => LogAdError(adPlatform, adNetwork, adFormat, failReason));
            return;
        }
        GetOrCreateInstance().IncrementMetricValueInternal(SystemMetrics.TotalAdErrors, 1f,
        [
            new Label(MetricLabels.AdPlatform, adPlatform),
            new Label(MetricLabels.AdNetwork, adNetwork),
            new Label(MetricLabels.AdFormat, adFormat),
            new Label(MetricLabels.FailReason, failReason),
        ]);
    }

    public static void LogIapTransactionSuccess(string productId, string currency, double price)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => LogIapTransactionSuccess(productId, currency, price));
            return;
        }
        var client = GetOrCreateInstance();
        client.IncrementMetricValueInternal(SystemMetrics.TotalIapTransactions, 1f,
            [new Label(MetricLabels.ProductId, productId), new Label(MetricLabels.Currency, currency)]);
        // The currency label keeps amounts apart: sales of 4.99 in EUR and 4.99 in USD stay two
        // series and are never summed.
        client.IncrementMetricValueInternal(SystemMetrics.TotalIapRevenue, (float)price,
            [new Label(MetricLabels.ProductId, productId), new Label(MetricLabels.Currency, currency)]);
    }

    public static void LogIapTransactionError(string productId, string failReason)
    {
        if (!IsMainThread())
        {
            PostToMainThread(() => LogIapTransactionError(productId, failReason));
            return;
        }
        GetOrCreateInstance().IncrementMetricValueInternal(SystemMetrics.TotalIapErrors, 1f,
            [new Label(MetricLabels.ProductId, productId), new Label(MetricLabels.FailReason, failReason)]);
    }

    public static void ClearData()
    {
        if (!IsMainThread())
        {
            PostToMainThread(ClearData);
            return;
        }
        GetOrCreateInstance().ClearData();
    }

    private static Label[] AdLabels(string adPlatform, string adNetwork, string adFormat) =>
    [
        new Label(MetricLabels.AdPlatform, adPlatform),
        new Label(MetricLabels.AdNetwork, adNetwork),
        new Label(MetricLabels.AdFormat, adFormat),
    ];

    // ---------------- finding the client ----------------

    internal static NimbrelClient? GetInstance()
    {
        if (Instance != null) return Instance;
        // Inactive objects are searched too; otherwise a deactivated client would be missed and a
        // second one created beside it.
        var found = EngineObject.FindObjectOfType<NimbrelClient>(includeInactive: true);
        if (found == null) return null;
        Instance = found;
        return found;
    }

    /// <summary>
    /// Runs on the main thread only, behind the callers' checks, which is why looking up and then
    /// creating needs no lock.
    /// </summary>
    internal static NimbrelClient GetOrCreateInstance()
    {
        var existing = GetInstance();
        if (existing != null) return existing;
        var go = new GameObject("[Nimbrel Client]");
        var client = go.AddComponent<NimbrelClient>();
        EngineObject.DontDestroyOnLoad(go);
        Instance = client;
        return client;
    }

    // ---------------- the main thread ----------------

    internal static bool IsMainThread()
    {
        // The first thread to ask while it has a SynchronizationContext is taken as the main
        // thread and stays so. Threads without a context, such as plain pool threads, cannot claim
        // the role.
        if (Volatile.Read(ref _mainThreadId) == -1 && SynchronizationContext.Current is { } context)
            InitializeMainThread(context);
        return Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);
    }

    private static void InitializeMainThread(SynchronizationContext context)
    {
        // Of several threads arriving together only the one that swaps out -1 stores its context,
        // so id and context come from the same thread.
        if (Interlocked.CompareExchange(ref _mainThreadId, Environment.CurrentManagedThreadId, -1) == -1)
            Volatile.Write(ref _mainThreadContext, context);
    }

    internal static void PostToMainThread(Action action)
    {
        // With no main thread known the action is logged as an error and dropped; it is not kept
        // for later.
        var context = Volatile.Read(ref _mainThreadContext);
        if (context is null)
        {
            Debug.LogError("[Nimbrel] Cannot dispatch to main thread: SynchronizationContext is null. Make sure Nimbrel is initialized from the main thread.");
            return;
        }
        context.Post(_ =>
        {
            // By the time the action runs its caller has moved on, so an exception has nobody to
            // reach and is logged here.
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }, null);
    }

    /// <summary>Forgets the main thread and the client, for tests that start a fresh engine.</summary>
    internal static void ResetForTests()
    {
        // With the id back at -1, the next IsMainThread call from a thread with a context claims
        // the role anew.
        Volatile.Write(ref _mainThreadContext, null);
        Volatile.Write(ref _mainThreadId, -1);
        Instance = null;
        HttpHandlerFactory = null;
    }
}
