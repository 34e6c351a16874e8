/*
 * Checks the configuration request and what its reply does to the client, with HTTP, preferences
 * and log all scripted or recorded by one harness. A test first puts stored values and the next
 * reply in place, then calls Initialize, which reads the preferences and sends the request.
 * Stepping frames afterwards lets the reply take effect. The assertions then compare four places
 * that have to agree: the watchers called, the client's current state, the stored preferences and
 * the log. A held reply keeps the client between launch and answer, so that state can be examined
 * too.
 */
using System.Globalization;
using System.Net;
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

/// <summary>
/// The shared collection name makes xUnit run these classes one after another, which the static
/// facade and its single client need.
/// </summary>
[Collection("GameStatics")]
public sealed class ConfigRequestTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Not readonly, because tests that need other device facts dispose this harness and put a new
    /// one here. Dispose then releases whichever is current.
    /// </summary>
    private ClientHarness h = new();

    /// <summary>
    /// The expected body contains "_lang":"en-US", so the culture is fixed instead of left to the
    /// machine.
    /// </summary>
    public ConfigRequestTests() => CultureInfo.CurrentCulture = new CultureInfo("en-US");

    public void Dispose()
    {
        h.Dispose();
        CultureInfo.CurrentCulture = previousCulture;
    }

    /// <summary>
    /// Builds the exact text, so key order and spacing count as well as values. The quotes around
    /// the 7 in the model name prove that values are JSON-escaped. The time zone is read at run
    /// time because it differs between machines. The tail lands just before the closing brace, so
    /// it has to bring its own leading comma.
    /// </summary>
    private static string ExpectedBody(string deviceType = "phone", string tail = "")
        => "{\"_sdk\":1,\"_platform\":\"Android\",\"_engineVersion\":\"VorbixEngine 1.0.0\",\"_app\":\"com.vorbix.party\"," +
           "\"_version\":\"1.2.3\",\"_os\":\"Android OS 13 / API-33\",\"_deviceModel\":\"Pixel \\\"7\\\"\"," +
           "\"_deviceType\":\"" + deviceType + "\",\"_lang\":\"en-US\",\"_tz\":\"" + TimeZoneInfo.Local.DisplayName + "\"" + tail + "}";

    [Fact]
    public void FirstRequestIsAnExactPostWithoutUserId()
    {
        h.Initialize();
        var req = Assert.Single(h.Http.To("/v1/c"));
        Assert.Equal("POST", req.Method);
        Assert.Equal(ClientHarness.ApiUrl + "/v1/c", req.Url);
        Assert.Equal("application/json", req.ContentType);
        Assert.Equal(ExpectedBody(), req.Body);
        Assert.Equal(ClientHarness.AppId, req.Header("xp-app-id"));
        Assert.Equal(ClientHarness.AppSecret, req.Header("xp-app-secret"));
        // The store starts empty, so there is no id to send, and no watcher has received a
        // configuration yet, so neither header may appear.
        Assert.Null(req.Header("xp-uid"));
        Assert.Null(req.Header("xp-config-consumed"));
    }

    /// <summary>
    /// Each row changes only the facts that matter in a copy of the phone. Without a DPI no
    /// physical size can be worked out, and the answer is the general "handheld". The tablet row
    /// has a diagonal of 2560 pixels, which at 264 DPI is about 9.7 inches.
    /// </summary>
    public static TheoryData<AppFacts, string> DeviceKinds => new()
    {
        { ClientHarness.PhoneFacts with { ScreenDpi = 0f }, "handheld" },
        { ClientHarness.PhoneFacts with { ScreenWidth = 1536, ScreenHeight = 2048, ScreenDpi = 264f }, "tablet" },
        { ClientHarness.PhoneFacts with { DeviceType = DeviceType.Desktop }, "desktop" },
        { ClientHarness.PhoneFacts with { DeviceType = DeviceType.Console }, "console" },
        { ClientHarness.PhoneFacts with { DeviceType = DeviceType.Unknown }, "unknown" },
    };

    [Theory]
    [MemberData(nameof(DeviceKinds))]
    public void DeviceTypeIsDetailed(AppFacts facts, string expected)
    {
        // The harness made for this test instance goes first, so that two never exist together.
        // The builder is static and needs no Initialize, only the facts of the new harness.
        h.Dispose();
        h = new ClientHarness(facts: facts);
        Assert.Equal(ExpectedBody(expected), NimbrelClient.BuildUserPropertiesJson());
    }

    [Fact]
    public void DevelopmentBuildAddsTheDevFlagLast()
    {
        h.Dispose();
        h = new ClientHarness(facts: ClientHarness.PhoneFacts with { IsDevelopmentBuild = true });
        // The flag follows the last regular key. ExpectedBody without a tail covers the opposite
        // case, where the key is absent and not false.
        Assert.Equal(ExpectedBody(tail: ",\"_dev\":true"), NimbrelClient.BuildUserPropertiesJson());
    }

    [Fact]
    public void SuccessfulReplyIsTakenStoredAndDelivered()
    {
        h.Http.Next(HttpStatusCode.OK, "{\"inter_minutes\":3}", "srv-7");
        var seen = new List<string>();
        Nimbrel.WatchConfig(c => seen.Add(c.ToString()));
        h.Initialize();
        h.Frames(2);

        // Exactly one call: with nothing stored, a watcher registered before Initialize hears
        // nothing until the reply arrives.
        Assert.Equal(["{\"inter_minutes\":3}"], seen);
        Assert.Equal("srv-7", h.Client.CurrentUid);
        Assert.Equal("srv-7", h.Prefs.GetString("xp-uid-" + ClientHarness.AppId));
        Assert.Equal("{\"inter_minutes\":3}", h.Prefs.GetString("xp-config-" + ClientHarness.AppId));
        Assert.True(h.Client.ConfigIsConsumed);
        Assert.True(h.Logged(LogType.Log, "[Nimbrel] Received config {\"inter_minutes\":3} for UID: srv-7"));
    }

    [Fact]
    public void FirstLaunchWithoutNetworkCallsNoWatcherAndStoresNoId()
    {
        h.Http.NextThrows("Connection refused");
        int calls = 0;
        Nimbrel.WatchConfig(_ => calls++);
        h.Initialize();
        h.Frames(2);

        // There is neither a stored nor a received configuration to hand out. The current one is
        // still an empty object and not null, as checked below.
        Assert.Equal(0, calls);
        Assert.True(h.LoggedStart(LogType.Warning, "[Nimbrel] Failed to obtain config: "));
        Assert.Contains(h.Log, e => e.Message.Contains("Connection refused"));
        Assert.False(h.Prefs.HasKey("xp-uid-" + ClientHarness.AppId));
        Assert.NotNull(h.Client.CurrentConfig);
        Assert.Empty(h.Client.CurrentConfig!.Keys);
    }

    [Fact]
    public void ErrorStatusKeepsTheStoredConfiguration()
    {
        h.Prefs.SetString("xp-config-" + ClientHarness.AppId, "{\"k\":1}");
        h.Http.Next(HttpStatusCode.ServiceUnavailable, "down");
        h.Initialize();
        h.Frames(2);

        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Failed to obtain config: HTTP/1.1 503 Service Unavailable"));
        Assert.Equal(1, h.Client.CurrentConfig!.GetIntOrDefault("k", 0));
        Assert.Equal("{\"k\":1}", h.Prefs.GetString("xp-config-" + ClientHarness.AppId));
    }

    [Fact]
    public void SecondLaunchDeliversTheStoredConfigurationBeforeTheReply()
    {
        h.Prefs.SetString("xp-uid-" + ClientHarness.AppId, "u-old");
        h.Prefs.SetString("xp-config-" + ClientHarness.AppId, "{\"flag\":true}");
        // The request stays unanswered until SetResult below, so delivery from storage can be told
        // apart from delivery of the reply.
        var held = h.Http.NextHeld();
        var seen = new List<bool>();
        Nimbrel.WatchConfig(c => seen.Add(c.GetBoolOrDefault("flag", false)));
        h.Initialize();

        // No frame has been stepped yet, so this call happened inside Initialize.
        Assert.Equal([true], seen);
        Assert.Equal("u-old", Assert.Single(h.Http.To("/v1/c")).Header("xp-uid"));

        // A reply without an id keeps the one already known.
        held.SetResult(ScriptedHandler.Reply(null, HttpStatusCode.OK, "{\"flag\":false}"));
        Assert.True(h.StepUntil(() => seen.Count == 2));
        Assert.Equal([true, false], seen);
        Assert.Equal("u-old", h.Prefs.GetString("xp-uid-" + ClientHarness.AppId));
    }

    [Fact]
    public void AnUnparsableReplyLeavesTheLastGoodConfigurationInForceAndStored()
    {
        h.Prefs.SetString("xp-config-" + ClientHarness.AppId, "{\"flag\":true}");
        // The reply has status 200 and an id, but its body does not parse. The id is refused
        // together with the body, so no uid is stored at the end.
        h.Http.Next(HttpStatusCode.OK, "{broken", "u-1");
        var seen = new List<NimbrelConfig>();
        Nimbrel.WatchConfig(seen.Add);
        h.Initialize();
        h.Frames(2);

        var only = Assert.Single(seen);
        Assert.True(only.TryGetBool("flag", out var flag) && flag);
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Failed to obtain config: the reply is not a JSON object"));
        Assert.Equal("{\"flag\":true}", h.Prefs.GetString("xp-config-" + ClientHarness.AppId));
        Assert.Equal("", h.Prefs.GetString("xp-uid-" + ClientHarness.AppId, ""));
    }

    [Fact]
    public void AStoredConfigurationLargerThanAnyReplyIsDroppedAtStart()
    {
        // The wrapping {"a":"..."} adds 8 characters to the filler, so the stored text is 8 over
        // the reply limit.
        h.Prefs.SetString("xp-config-" + ClientHarness.AppId, "{\"a\":\"" + new string('x', Transport.MaxReplyBytes) + "\"}");
        h.Http.NextHeld();
        var seen = new List<NimbrelConfig>();
        Nimbrel.WatchConfig(seen.Add);
        h.Initialize();
        Assert.Empty(seen);
        Assert.Empty(h.Client.CurrentConfig!.Keys);
        Assert.Equal("", h.Prefs.GetString("xp-config-" + ClientHarness.AppId, ""));
        Assert.True(h.LoggedStart(LogType.Warning, "[Nimbrel] Dropping a stored config of "));
    }

    /// <summary>
    /// Once the client is initialized, WatchConfig calls the new watcher at once, even with an
    /// empty configuration. A watcher registered earlier is not called for an empty one.
    /// </summary>
    [Fact]
    public void LateWatcherGetsTheConfigurationInForceAtOnceEvenWhenEmpty()
    {
        h.Http.NextHeld();
        h.Initialize();
        NimbrelConfig? got = null;
        Nimbrel.WatchConfig(c => got = c);
        Assert.NotNull(got);
        Assert.Empty(got!.Keys);
        Assert.True(h.Client.ConfigIsConsumed);
    }

    [Fact]
    public void ThrowingWatcherDoesNotStopTheNextOne()
    {
        h.Http.Next(HttpStatusCode.OK, "{\"a\":1}", "u-1");
        int second = 0;
        Nimbrel.WatchConfig(_ => throw new InvalidOperationException("watcher broke"));
        Nimbrel.WatchConfig(_ => second++);
        h.Initialize();
        h.Frames(2);

        // The exception is caught for each watcher separately, so the second still gets its call
        // and the configuration counts as consumed. The log gets both a general error line and the
        // exception itself.
        Assert.Equal(1, second);
        Assert.True(h.Client.ConfigIsConsumed);
        Assert.True(h.Logged(LogType.Error, "[Nimbrel] Error while notifying config changes"));
        Assert.Contains(h.Log, e => e.Type == LogType.Exception && e.Message.Contains("watcher broke"));
    }

    /// <summary>
    /// Here the watcher runs inside WatchConfig itself, so its exception goes to the caller instead
    /// of the log. As no delivery succeeded, the configuration stays unconsumed.
    /// </summary>
    [Fact]
    public void ImmediateDeliveryFailureReachesTheCaller()
    {
        h.Http.NextHeld();
        h.Initialize();
        Assert.Throws<InvalidOperationException>(() => Nimbrel.WatchConfig(_ => throw new InvalidOperationException("mine")));
        Assert.False(h.Client.ConfigIsConsumed);
    }

    [Fact]
    public void WatchersAreKeptOnceAndRemovedByObjectAndMethod()
    {
        // Every w.On creates a new delegate, but delegates are equal when target and method match.
        // The second registration is therefore a duplicate, while the same method on another
        // Watcher matches nothing and removes nothing.
        var w = new Watcher();
        Nimbrel.WatchConfig(w.On);
        Nimbrel.WatchConfig(w.On);
        Assert.Equal(1, h.Client.ListenerCount);
        Nimbrel.UnwatchConfig(new Watcher().On);
        Assert.Equal(1, h.Client.ListenerCount);
        Nimbrel.UnwatchConfig(w.On);
        Assert.Equal(0, h.Client.ListenerCount);
    }

    private sealed class Watcher
    {
        public void On(NimbrelConfig config)
        {
        }
    }

    [Fact]
    public void SecondInitializationOnlyWarns()
    {
        h.Initialize();
        h.Initialize();
        Assert.Single(h.Http.To("/v1/c"));
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Client is already initialized"));
    }

    [Fact]
    public void ClearDataForgetsIdConfigurationStorageAndBuffer()
    {
        h.Http.Next(HttpStatusCode.OK, "{\"a\":1}", "u-1");
        h.Initialize();
        h.Frames(2);
        // Proves that there was something stored, so that the missing keys below mean ClearData
        // removed them.
        Assert.True(h.Prefs.HasKey("xp-metrics-" + ClientHarness.AppId));

        Nimbrel.ClearData();

        Assert.Equal("", h.Client.CurrentUid);
        Assert.Null(h.Client.CurrentConfig);
        Assert.False(h.Client.ConfigIsConsumed);
        Assert.Equal(0, h.Client.MetricsBuffer.Count);
        // The id, configuration and metrics keys all end with the app id, so one suffix check
        // covers them.
        Assert.DoesNotContain(h.Prefs.Snapshot().Keys, k => k.EndsWith(ClientHarness.AppId, StringComparison.Ordinal));
        Assert.True(h.Logged(LogType.Log, "[Nimbrel] All stored data is cleared"));
        // Clearing neither sends a new configuration request nor undoes the initialization.
        Assert.Single(h.Http.To("/v1/c"));
        Assert.True(h.Client.IsInitialized);
    }
}
