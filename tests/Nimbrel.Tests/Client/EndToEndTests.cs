/*
 * Runs the client over real HTTPS against a local fake service, covering configuration, metrics
 * upload, certificate refusal, redirects and oversized replies. The class fixture starts one
 * service for all tests, and the constructor resets it before each. A test scripts the replies,
 * wraps a network handler in a harness and calls Initialize with the service's address. It then
 * steps frames until a condition holds, because real replies arrive at no fixed frame. Results are
 * read from both ends: the requests the service recorded and the client's state, preferences and
 * log.
 */
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace NimbrelSdk.Tests;

/// <summary>The fake configuration service, started once for the class and stopped after it.</summary>
public sealed class ConfigServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has finished, which xUnit awaits before it constructs the
    /// first test instance.
    /// </summary>
    public FakeConfigService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await FakeConfigService.StartAsync();

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

[Collection("GameStatics")]
public sealed class EndToEndTests : IClassFixture<ConfigServiceFixture>
{
    /// <summary>
    /// An upper limit and not a delay: waiting ends as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan NetworkWait = TimeSpan.FromSeconds(20);
    private readonly FakeConfigService service;

    public EndToEndTests(ConfigServiceFixture fixture)
    {
        service = fixture.Service;
        // The service outlives each test, while the tests count its requests and script its
        // replies, so each one has to begin from a clean service.
        service.Reset();
    }

    /// <summary>
    /// Sorted and without blank lines, so that comparisons do not depend on the order of series in
    /// an upload.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order().ToArray();

    [Fact]
    public void ConfigurationAndMetricsTravelOverPinnedHttps()
    {
        service.DefaultConfigReply = new ScriptedReply(200, "{\"inter_minutes\":3,\"show\":true}", "srv-uid-1");
        // Shared by both harnesses below, which makes the second one a later launch of the same
        // installation.
        var prefs = new MemoryPreferenceStore();
        // Usings are disposed in reverse order, so the harness goes before the handler it sends
        // through.
        using (var pinned = service.CreatePinnedHandler())
        using (var h = new ClientHarness(prefs, handler: pinned))
        {
            var seen = new List<int>();
            Nimbrel.WatchConfig(c => seen.Add(c.GetIntOrDefault("inter_minutes", -1)));
            // Called directly because the target is the running service, not the harness's own
            // ApiUrl.
            Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, service.BaseUrl, NimbrelClient.LogLevel.Debug);
            Assert.True(h.StepUntilOnNetwork(() => seen.Count == 1, NetworkWait));
            Assert.Equal([3], seen);
            Nimbrel.IncrementCustomMetric("match_end", 1f, [new Label("mode", "ctf")]);
            // Both conditions are needed: the service has received the upload, and the client has
            // nothing left in its buffer.
            Assert.True(h.StepUntilOnNetwork(() => service.RequestsTo(FakeConfigService.IngestPath).Count == 1 && h.Client.MetricsBuffer.Count == 0, NetworkWait));

            var config = Assert.Single(service.RequestsTo(FakeConfigService.ConfigPath));
            Assert.Equal("POST", config.Method);
            Assert.Equal("application/json", config.Header("Content-Type"));
            Assert.Equal(ClientHarness.AppId, config.Header("xp-app-id"));
            Assert.Equal(ClientHarness.AppSecret, config.Header("xp-app-secret"));
            Assert.Null(config.Header("xp-uid"));
            Assert.Equal(NimbrelClient.BuildUserPropertiesJson(), config.Body);

            var upload = Assert.Single(service.RequestsTo(FakeConfigService.IngestPath));
            Assert.Equal("POST", upload.Method);
            Assert.Equal("text/plain", upload.Header("Content-Type"));
            // The upload comes after the reply, so it already carries the new id, which the
            // configuration request could not. The consumed header is 1 because the watcher was
            // called.
            Assert.Equal("srv-uid-1", upload.Header("xp-uid"));
            Assert.Equal("1", upload.Header("xp-config-consumed"));
            Assert.Contains("_s 1", Lines(upload.Body));
            Assert.Contains("match_end{mode=\"ctf\"} 1", Lines(upload.Body));
            Assert.Equal("srv-uid-1", prefs.GetString("xp-uid-" + ClientHarness.AppId));
        }

        // The next launch hands out the stored configuration at once and sends the id it was given.
        service.DefaultConfigReply = new ScriptedReply(200, "{\"inter_minutes\":5}", "srv-uid-1");
        using (var pinned = service.CreatePinnedHandler())
        using (var h = new ClientHarness(prefs, handler: pinned))
        {
            var seen = new List<int>();
            Nimbrel.WatchConfig(c => seen.Add(c.GetIntOrDefault("inter_minutes", -1)));
            Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, service.BaseUrl, NimbrelClient.LogLevel.Debug);
            // Still the 3 from the first launch, delivered inside Initialize. The 5 needs a
            // network reply, for which the frames are stepped next.
            Assert.Equal([3], seen);
            Assert.True(h.StepUntilOnNetwork(() => seen.Count == 2, NetworkWait));
            Assert.Equal([3, 5], seen);
            // The service was not reset between the launches, so index 0 is the first launch's
            // request and index 1 is this one's.
            Assert.Equal("srv-uid-1", service.RequestsTo(FakeConfigService.ConfigPath)[1].Header("xp-uid"));
        }
    }

    [Fact]
    public void ErrorStatusesKeepStateAndRestoreTheBatch()
    {
        // The body is valid JSON on purpose: the status alone has to keep it from being used, so
        // the current configuration ends up empty.
        service.Script(FakeConfigService.ConfigPath, new ScriptedReply(503, "{\"ignored\":1}"));
        service.Script(FakeConfigService.IngestPath, new ScriptedReply(500));
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("xp-uid-" + ClientHarness.AppId, "kept-uid");
        using var pinned = service.CreatePinnedHandler();
        using var h = new ClientHarness(prefs, handler: pinned);
        Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, service.BaseUrl, NimbrelClient.LogLevel.Debug);

        Assert.True(h.StepUntilOnNetwork(() => h.LoggedStart(LogType.Warning, "[Nimbrel] Failed to send metrics"), NetworkWait));
        // Only the upload failure was waited for, so the configuration failure must already have
        // been logged by then.
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Failed to obtain config: HTTP/1.1 503 Service Unavailable"));
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Failed to send metrics: HTTP/1.1 500 Internal Server Error, restoring"));
        // The batch left the buffer for the upload and came back after the 500, with its count
        // neither lost nor doubled.
        Assert.Equal(1f, h.Metric("_s"));
        Assert.Equal("kept-uid", h.Client.CurrentUid);
        Assert.Empty(h.Client.CurrentConfig!.Keys);
        Assert.Equal("kept-uid", Assert.Single(service.RequestsTo(FakeConfigService.IngestPath)).Header("xp-uid"));
    }

    [Fact]
    public void WithoutThePinTheSelfSignedServiceIsRefused()
    {
        // A plain handler checks the certificate against the system's trusted roots, so the
        // self-signed one fails in the TLS handshake. No HTTP request is sent, which is why the
        // service records none.
        using var plain = new SocketsHttpHandler();
        using var h = new ClientHarness(handler: plain);
        Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, service.BaseUrl, NimbrelClient.LogLevel.Debug);
        Assert.True(h.StepUntilOnNetwork(() => h.LoggedStart(LogType.Warning, "[Nimbrel] Failed to obtain config: "), NetworkWait));
        Assert.Empty(service.Requests);
        Assert.Equal("", h.Client.CurrentUid);
    }

    /// <summary>
    /// By the HTTP rules, 307 and 308 repeat the POST with its body at the new address, while 302
    /// is commonly followed with a GET. None of them may carry the app secret header to another
    /// host.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(302)]
    [InlineData(308)]
    public async Task ARedirectToAnotherHostIsNotFollowedAndTheSecretStaysHome(int status)
    {
        // A second loopback address gives a different host without leaving the machine.
        await using var other = await FakeConfigService.StartAsync(System.Net.IPAddress.Parse("127.0.0.2"));
        service.Script(FakeConfigService.ConfigPath, new ScriptedReply(status, Location: other.BaseUrl + FakeConfigService.ConfigPath));
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("xp-config-" + ClientHarness.AppId, "{\"cached\":1}");
        // The handler would trust the other host too: only the client's own rule keeps the request home.
        using var pinned = service.CreatePinnedHandler(other);
        using var h = new ClientHarness(prefs, handler: pinned);
        Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, service.BaseUrl, NimbrelClient.LogLevel.Debug);

        Assert.True(h.StepUntilOnNetwork(() => h.LoggedStart(LogType.Warning, "[Nimbrel] Failed to obtain config: "), NetworkWait));
        Assert.Contains(h.Log, e => e.Message.Contains("redirect to " + other.BaseUrl, StringComparison.Ordinal) && e.Message.Contains("not followed", StringComparison.Ordinal));
        Assert.Single(service.RequestsTo(FakeConfigService.ConfigPath));
        // The decisive check: the other service saw no request at all, so neither headers nor body
        // reached it.
        Assert.Empty(other.Requests);
        Assert.Equal(1, h.Client.CurrentConfig!.GetIntOrDefault("cached", 0));
        Assert.DoesNotContain(h.Log, e => e.Message.Contains(ClientHarness.AppSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void AHugeReplyIsRefusedAndTheCachedConfigurationKept()
    {
        // The padding is 50 MiB (52,428,800 bytes). The reply also has an id, which has to be
        // refused along with the body.
        service.Script(FakeConfigService.ConfigPath, new ScriptedReply(200, "{\"huge\":1}", "uid-huge", PaddingBytes: 50L << 20));
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("xp-config-" + ClientHarness.AppId, "{\"cached\":1}");
        using var pinned = service.CreatePinnedHandler();
        using var h = new ClientHarness(prefs, handler: pinned);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, service.BaseUrl, NimbrelClient.LogLevel.Debug);

        Assert.True(h.StepUntilOnNetwork(() => h.LoggedStart(LogType.Warning, "[Nimbrel] Failed to obtain config: "), NetworkWait));
        Assert.Contains(h.Log, e => e.Message.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(1, h.Client.CurrentConfig!.GetIntOrDefault("cached", 0));
        Assert.Equal("{\"cached\":1}", prefs.GetString("xp-config-" + ClientHarness.AppId));
        Assert.Equal("", h.Client.CurrentUid);
        // Both readings force a full collection, so only memory still held counts. Growth may
        // reach 8 MiB, which a retained 50 MiB body would exceed. The lower bound is open because
        // memory may also shrink.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, long.MinValue, 8L << 20);
    }
}
