/*
 * Feeds the client bad uids, base addresses, failed replies, non-finite numbers and deeply nested
 * JSON, then checks what it keeps, logs and stores. Tests that need a running client use the
 * harness field: preferences and scripted replies go in before initialization, frames are stepped,
 * and the outcome is read from the client, the log or the preferences. The others call Transport,
 * MetricsContainer or Json directly.
 */
using System.Net;
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

/// <summary>What the client does with hostile or broken input from the service, the game and the build.</summary>
[Collection("GameStatics")]
public sealed class HardeningTests : IDisposable
{
    private const string UidKey = "xp-uid-" + ClientHarness.AppId;
    private const string MetricsKey = "xp-metrics-" + ClientHarness.AppId;
    private readonly ClientHarness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData("uid-new", "uid-new")]
    [InlineData("tab\tuid", "u-prev")]
    [InlineData("uid-é", "u-prev")]
    [InlineData("x129", "u-prev")]
    [InlineData("x128", "x128")]
    public void OnlyAPrintableShortUidReplacesTheKnownOne(string sent, string kept)
    {
        // Turns "x129" into 129 letters so that the attributes stay readable; other strings pass
        // unchanged. The two rows put the longest accepted uid at 128 characters.
        static string Expand(string s) => s.StartsWith('x') && int.TryParse(s[1..], out var n) ? new string('u', n) : s;
        h.Prefs.SetString(UidKey, "u-prev");
        h.Http.Next(HttpStatusCode.OK, "{\"k\":1}", Expand(sent));
        h.Initialize();
        // Waiting for `k` proves the reply was handled; without it the "u-prev" rows would pass
        // before the new uid had even arrived.
        Assert.True(h.StepUntil(() => h.Client.CurrentConfig!.TryGetInt("k", out _)));
        Assert.Equal(Expand(kept), h.Client.CurrentUid);
        Assert.Equal(Expand(kept), h.Prefs.GetString(UidKey));
    }

    [Theory]
    [InlineData("http://config.test", false)]
    [InlineData("ftp://config.test", false)]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:9", true)]
    [InlineData("http://[::1]:9", true)]
    [InlineData("https://config.test", true)]
    public void BaseAddressMustBeHttpsOrLoopbackHttp(string url, bool accepted)
    {
        Nimbrel.Initialize(ClientHarness.AppId, ClientHarness.AppSecret, url, NimbrelClient.LogLevel.Warning);
        h.Frames(2);
        Assert.Equal(accepted, h.Client.IsInitialized);
        Assert.Equal(!accepted, h.LoggedStart(LogType.Error, "[Nimbrel] Refusing base address '" + url + "'"));
        if (!accepted) Assert.Empty(h.Http.Requests);
    }

    [Fact]
    public void RequestsTimeOutAfterThirtySeconds()
    {
        using var http = Transport.CreateClient(null);
        Assert.Equal(TimeSpan.FromSeconds(30), http.Timeout);
    }

    [Fact]
    public void FailedBatchIsStoredAtOnce()
    {
        h.Prefs.SetString(UidKey, "u-1");
        // Replies are used in order: the held one occupies the configuration request, so the 500
        // goes to the metrics upload.
        h.Http.NextHeld();
        h.Http.Next(HttpStatusCode.InternalServerError);
        h.Initialize();
        // Wipes what startup stored, so the final check can only be met by the write that follows
        // the failure.
        h.Prefs.SetString(MetricsKey, "");
        h.Frames(31);
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Failed to send metrics: HTTP/1.1 500 Internal Server Error, restoring"));
        Assert.Equal("_s 1\n", h.Prefs.GetString(MetricsKey));
    }

    [Fact]
    public void CarriageReturnInALabelBecomesASpaceAndTheTextFormRoundTrips()
    {
        var c = new MetricsContainer();
        c.Increment("m", 1f, [new Label("k", "a\rb\nc")]);
        Assert.Equal("m{k=\"a b\\nc\"} 1\n", c.ToString());
        Assert.Equal(c.ToString(), MetricsContainer.Parse(c.ToString()).ToString());
    }

    [Fact]
    public void NonFiniteValuesAreSkippedWhenCountingAndParsing()
    {
        var c = new MetricsContainer();
        c.Increment("a", 1f);
        // Adding NaN would turn the sum into NaN for good, so `a` must stay 1, and `b` must not
        // appear at all.
        c.Increment("a", float.NaN);
        c.Increment("b", float.PositiveInfinity);
        c.AddFrom("a NaN\nc Infinity\nd -Infinity\ne 2\n");
        Assert.Equal("a 1\ne 2\n", c.ToString());
    }

    /// <summary>
    /// With 63 arrays the object makes 64 levels, the deepest accepted; 64 arrays make 65 and give
    /// null. The 100,000 row must also return null, because a stack overflow would end the test
    /// process.
    /// </summary>
    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    [InlineData(100_000, false)]
    public void ReaderFailsCleanlyPastSixtyFourLevels(int inner, bool parses)
    {
        // The top object is one level; inner arrays add the rest.
        var json = "{\"k\":" + new string('[', inner) + new string(']', inner) + "}";
        Assert.Equal(parses, Json.ParseObject(json) is not null);
    }
}
