/*
 * Exercises the static Nimbrel facade: how it finds or creates its one client, which metrics it
 * accepts before and after Initialize, and how calls from other threads reach the main thread.
 * Calls go through the facade, and results are read from the harness's log, HTTP record and
 * metrics buffer. System metrics are counted even before Initialize, while custom ones are refused
 * until then. Calls from a worker thread take effect only when a later frame is stepped, and only
 * if the main thread is already known.
 */
using System.Net;
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

[Collection("GameStatics")]
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own harness and leaves
    /// none behind.
    /// </summary>
    private readonly ClientHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>Runs on a thread of its own, which has no dispatch context.</summary>
    private static void OnWorker(Action action)
    {
        // An exception escaping from the action would end the whole test process, because nothing
        // catches it on this thread.
        var t = new Thread(() => action());
        t.Start();
        // Join blocks the main thread, so no frame can run before the worker is done. The limit
        // turns a deadlock into a failed test.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Inactive objects are included, so that a switched-off client cannot hide a second one.
    /// </summary>
    private static int ClientCount() => EngineObject.FindObjectsOfType<NimbrelClient>(includeInactive: true).Length;

    [Fact]
    public void UnwatchBeforeAnyClientCreatesNone()
    {
        Nimbrel.UnwatchConfig(_ => { });
        Assert.Equal(0, ClientCount());
        Assert.Null(GameObject.Find("[Nimbrel Client]"));
    }

    [Fact]
    public void WatchBeforeInitializeCreatesTheClientThatInitializeUses()
    {
        Nimbrel.WatchConfig(_ => { });
        var first = Nimbrel.Instance;
        Assert.NotNull(first);
        Assert.Equal("[Nimbrel Client]", first!.gameObject.name);
        // The engine moves objects that survive scene changes into this scene.
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene.name);

        h.Initialize();
        Assert.Same(first, Nimbrel.Instance);
        Assert.Equal(1, ClientCount());
        // The watcher registered before Initialize is still there, since the client was reused and
        // not replaced.
        Assert.Equal(1, first.ListenerCount);
    }

    [Fact]
    public void AClientAlreadyInTheSceneIsAdopted()
    {
        var placed = new GameObject("placed").AddComponent<NimbrelClient>();
        // Switched off so that a search over active objects only would miss it and create a second
        // client.
        placed.gameObject.SetActive(false);
        // The metric itself is refused, as nothing is initialized. The call only makes the facade
        // look for its client.
        Nimbrel.IncrementCustomMetric("m", 1f);
        Assert.Same(placed, Nimbrel.Instance);
        Assert.Equal(1, ClientCount());
    }

    [Fact]
    public void CustomMetricBeforeInitializationOnlyWarns()
    {
        Nimbrel.IncrementCustomMetric("fine", 1f);
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Cannot record metric, Nimbrel client is not initialized yet"));
        Assert.Equal(0, h.Client.MetricsBuffer.Count);
    }

    /// <summary>
    /// A null error means the name is accepted. Lengths 100 and 101 mark the limit. The trailing
    /// newline matters because $ in a .NET pattern also matches before a final newline, and the
    /// Cyrillic row shows that letters outside ASCII are refused.
    /// </summary>
    public static TheoryData<string, string?> MetricNames => new()
    {
        { "_x", "[Nimbrel] Custom metrics could not start with _, it is reserved for internal use" },
        { new string('a', 101), "[Nimbrel] Invalid metric name: " + new string('a', 101) },
        { "a b", "[Nimbrel] Invalid metric name: a b" },
        { "", "[Nimbrel] Invalid metric name: " },
        { "line\n", "[Nimbrel] Invalid metric name: line\n" },
        { "кот", "[Nimbrel] Invalid metric name: кот" },
        { new string('z', 100), null },
        { "level-up_2", null },
    };

    [Theory]
    [MemberData(nameof(MetricNames))]
    public void CustomMetricNamesAreChecked(string name, string? error)
    {
        h.Http.NextHeld();
        h.Initialize();
        Nimbrel.IncrementCustomMetric(name, 2f);
        if (error is null)
            Assert.Equal(2f, h.Metric(name));
        else
        {
            Assert.True(h.Logged(LogType.Error, error));
            // Only the _s series from Initialize remains, so the refused name left nothing in the
            // buffer.
            Assert.Equal(["_s"], h.Client.MetricsBuffer.Series.Keys);
        }
    }

    [Fact]
    public void AdImpressionCountsOneAndItsRevenueUnderOneLabelSet()
    {
        Nimbrel.LogAdImpression("maxads", "NetA", "rewarded", 0.0012);
        // Labels are written in key order, not in argument order, so the format comes first
        // although it was passed third.
        const string labels = "{_adFormat=\"rewarded\",_adNetwork=\"NetA\",_adPlatform=\"maxads\"}";
        Assert.Equal(1f, h.Metric("_adi" + labels));
        // The revenue is passed as a double but kept as a float, so the expected value is a float
        // too.
        Assert.Equal(0.0012f, h.Metric("_adr" + labels));
    }

    [Fact]
    public void SystemMetricsCarryTheirLabels()
    {
        Nimbrel.LogAdRequest("maxads", "banner");
        Nimbrel.LogAdError("maxads", "unknown", "interstitial", "NoFill");
        Nimbrel.LogIapTransactionSuccess("gems_100", "USD", 1.99);
        Nimbrel.LogIapTransactionError("gems_100", "Cancelled");
        // Custom events need an initialized client, so this adds no sixth line to the result
        // below.
        Nimbrel.LogCustomEvent("ignored_before_init", null);
        Assert.Equal(
        [
            "_ade{_adFormat=\"interstitial\",_adNetwork=\"unknown\",_adPlatform=\"maxads\",_reason=\"NoFill\"} 1",
            "_adreq{_adFormat=\"banner\",_adPlatform=\"maxads\"} 1",
            "_iape{_productId=\"gems_100\",_reason=\"Cancelled\"} 1",
            "_iapr{_currency=\"USD\",_productId=\"gems_100\"} 1.99",
            "_iapt{_currency=\"USD\",_productId=\"gems_100\"} 1",
        ], h.Client.MetricsBuffer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
    }

    [Fact]
    public void InitializationReplacesWhatWasCountedBefore()
    {
        h.Prefs.SetString("xp-metrics-" + ClientHarness.AppId, "stored 4\n");
        h.Http.NextHeld();
        Nimbrel.LogAdRequest("maxads", "banner");
        h.Initialize();
        // The ad request counted before Initialize is gone: the stored series took the buffer's
        // place, and _s was added to them.
        Assert.Equal(["_s 1", "stored 4"], h.Client.MetricsBuffer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
    }

    [Fact]
    public void CustomEventCountsOneWithLabels()
    {
        h.Http.NextHeld();
        h.Initialize();
        Nimbrel.LogCustomEvent("match_end", [new Label("mode", "ctf")]);
        Nimbrel.LogCustomEvent("match_end", [new Label("mode", "ctf")]);
        // Two separate but equal label arrays lead to the same series, so the counts add up: 1 + 1
        // = 2.
        Assert.Equal(2f, h.Metric("match_end{mode=\"ctf\"}"));
    }

    [Fact]
    public void WorkerThreadCallRunsOnTheMainThreadNextFrameWithItsArguments()
    {
        h.Http.NextHeld();
        h.Initialize();
        Label[] labels = [new Label("where", "worker")];
        OnWorker(() =>
        {
            Nimbrel.IncrementCustomMetric("from_worker", 3f, labels);
            // Changes the caller's array after the call but before the frame that runs it. The
            // labels therefore have to be copied when the call is queued.
            labels[0] = new Label("where", "changed");
        });

        // Reads 0 while the series does not exist, so the call is still waiting for a frame.
        Assert.Equal(0f, h.Metric("from_worker{where=\"worker\"}"));
        h.Frames(1);
        Assert.Equal(3f, h.Metric("from_worker{where=\"worker\"}"));
        Assert.Equal(0f, h.Metric("from_worker{where=\"changed\"}"));
    }

    [Fact]
    public void WorkerThreadFailureIsLoggedAndGoesNoFurther()
    {
        h.Http.NextHeld();
        h.Initialize();
        // On the main thread this exception would reach the caller of WatchConfig. Here the caller
        // has already moved on, so it is logged when the frame runs the call.
        OnWorker(() => Nimbrel.WatchConfig(_ => throw new InvalidOperationException("late watcher")));
        h.Frames(1);
        Assert.Contains(h.Log, e => e.Type == LogType.Exception && e.Message.Contains("late watcher"));
        // A further frame has to run without the failure coming up again.
        h.Frames(1);
    }

    [Fact]
    public void CallBeforeTheMainThreadIsKnownIsDroppedWithAnError()
    {
        // Nothing has called the facade on the main thread yet, so there is no context to post to.
        // The call is lost, not kept for later, and no client is created.
        OnWorker(() => Nimbrel.LogAdRequest("maxads", "banner"));
        h.Frames(2);
        Assert.Contains(h.Log, e => e.Type == LogType.Error && e.Message ==
            "[Nimbrel] Cannot dispatch to main thread: SynchronizationContext is null. Make sure Nimbrel is initialized from the main thread.");
        Assert.Null(Nimbrel.Instance);
    }

    [Fact]
    public void LogLevelDropsLowerLines()
    {
        Nimbrel.LogLevel = NimbrelClient.LogLevel.Warning;
        Assert.Equal(NimbrelClient.LogLevel.Warning, Nimbrel.LogLevel);
        h.Http.Next(HttpStatusCode.InternalServerError);
        Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, ClientHarness.ApiUrl, NimbrelClient.LogLevel.Warning);
        h.Frames(2);
        // Limited to the client's own prefix, so ordinary lines from elsewhere do not matter.
        Assert.DoesNotContain(h.Log, e => e.Type == LogType.Log && e.Message.StartsWith("[Nimbrel]", StringComparison.Ordinal));
        Assert.True(h.LoggedStart(LogType.Warning, "[Nimbrel] Failed to obtain config"));
    }

    [Fact]
    public void DefaultAddressIsASettingAndTheSecretIsNeverLogged()
    {
        // The address is static and shared with other tests, so the finally block has to restore
        // it even when an assertion fails.
        var previous = Constants.DefaultApiUrl;
        Constants.DefaultApiUrl = "https://default.test";
        try
        {
            h.Http.Next(HttpStatusCode.OK, "{}", "u-1");
            // This overload takes no address, so the request goes to the default set above.
            Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, NimbrelClient.LogLevel.Debug);
            h.Step(1f);
            Assert.Equal("https://default.test/v1/c", h.Http.To("/v1/c").Single().Url);
            Assert.Single(h.Http.To("/v1/i"));
            Assert.Contains(h.Log, e => e.Message == "[Nimbrel] Initializing with App Id: " + ClientHarness.AppId);
            // Stack traces are searched as well, because a logged exception could carry the secret
            // there and not in its message.
            Assert.DoesNotContain(h.Log, e => e.Message.Contains(ClientHarness.AppSecret) || e.StackTrace.Contains(ClientHarness.AppSecret));
        }
        finally
        {
            Constants.DefaultApiUrl = previous;
        }
    }
}
