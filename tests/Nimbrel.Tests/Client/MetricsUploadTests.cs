/*
 * Checks when buffered metrics are uploaded, what becomes of a batch that fails or is still under
 * way, and how sessions (`_s`) and played minutes (`_etm`) are counted. The upload tests queue
 * replies before initialization, the first for the configuration request and later ones for
 * uploads, then step 60 frames to the second. The session tests let every request fail, so the
 * counts stay in the buffer, where they can be read after each pause, resume, disable or quit.
 */
using System.Net;
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which these tests need because they go
/// through the static Nimbrel entry points.
/// </summary>
[Collection("GameStatics")]
public sealed class MetricsUploadTests : IDisposable
{
    private const string UidKey = "xp-uid-" + ClientHarness.AppId;
    private const string MetricsKey = "xp-metrics-" + ClientHarness.AppId;
    private readonly ClientHarness h = new();

    public void Dispose() => h.Dispose();

    private IReadOnlyList<SeenRequest> Uploads => h.Http.To("/v1/i");

    /// <summary>
    /// Sorts the lines so that comparisons do not depend on the order in which the buffer writes
    /// its metrics.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order().ToArray();

    /// <summary>A known user id and a configuration request that never answers: uploads are all that happens.</summary>
    private void StartWithKnownUid()
    {
        h.Prefs.SetString(UidKey, "u-1");
        h.Http.NextHeld();
        h.Initialize();
    }

    [Fact]
    public void UploadsAreDebouncedThenSpacedTwentySecondsApart()
    {
        StartWithKnownUid();
        for (int i = 0; i < 10; i++)
        {
            Nimbrel.IncrementCustomMetric("tap", 1f);
            h.Frames(2);
        }
        // The loop has run 20 frames, so this ends at frame 29 and the next frame sends. The half
        // second counts from initialization: the later taps do not push the upload back, they only
        // add up to `tap 10`.
        h.Frames(9);
        Assert.Empty(Uploads);
        h.Frames(1);
        var first = Assert.Single(Uploads);
        Assert.Equal(["_s 1", "tap 10"], Lines(first.Body));
        Assert.Equal("POST", first.Method);
        Assert.Equal(ClientHarness.ApiUrl + "/v1/i", first.Url);
        Assert.Equal("text/plain", first.ContentType);
        Assert.Equal(ClientHarness.AppId, first.Header("xp-app-id"));
        Assert.Equal(ClientHarness.AppSecret, first.Header("xp-app-secret"));
        Assert.Equal("u-1", first.Header("xp-uid"));
        Assert.Null(first.Header("xp-config-consumed"));

        // 5 s after that upload started, then the upload comes 20 s after it.
        h.Frames(300);
        Nimbrel.IncrementCustomMetric("late", 1f);
        // The first upload left at frame 30, so the next is due at 30 + 20 × 60 = 1230. With 330
        // frames run, 899 more stop one frame short of it.
        h.Frames(1229 - 330);
        Assert.Single(Uploads);
        h.Frames(1);
        Assert.Equal(2, Uploads.Count);
        // The 15-second session tick fell between the two uploads and added 15 / 60 = 0.25
        // minutes. `_s` is absent because the first batch already delivered it.
        Assert.Equal(["_etm 0.25", "late 1"], Lines(Uploads[1].Body));
    }

    [Fact]
    public void FailedBatchReturnsToTheBufferAndSumsWithANewSession()
    {
        h.Prefs.SetString(UidKey, "u-1");
        h.Http.NextHeld();
        h.Http.Next(HttpStatusCode.InternalServerError);
        h.Initialize();
        h.Frames(31);
        Assert.Single(Uploads);
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Failed to send metrics: HTTP/1.1 500 Internal Server Error, restoring"));
        Assert.Equal(1f, h.Metric("_s"));

        h.Rt.NotifyPause(true);
        // Only the clock moves, no frames run. Two minutes is past the 30-second limit, so
        // resuming counts a second session on top of the restored one: 1 + 1 = 2.
        h.Clock.Advance(TimeSpan.FromMinutes(2));
        h.Rt.NotifyPause(false);
        Assert.Equal(2f, h.Metric("_s"));
        Assert.Contains("_s 2", h.Prefs.GetString(MetricsKey));
    }

    [Fact]
    public void MetricsCountedDuringAnUploadStayBehindAndAreStored()
    {
        h.Prefs.SetString(UidKey, "u-1");
        h.Http.NextHeld();
        // Holding the second reply keeps the upload open until the test completes it, which leaves
        // room to count a metric in between.
        var upload = h.Http.NextHeld();
        h.Initialize();
        h.Frames(30);
        Assert.Single(Uploads);
        // The buffer is emptied when the upload starts, not when it succeeds; otherwise success
        // would have to pick the sent metrics out from those counted meanwhile.
        Assert.Equal(0, h.Client.MetricsBuffer.Count);

        Nimbrel.IncrementCustomMetric("during", 1f);
        upload.SetResult(ScriptedHandler.Reply(null, HttpStatusCode.OK));
        var ok = h.StepUntil(() => h.Logged(LogType.Log, "[Nimbrel] Metrics sent successfully"));
        Assert.True(ok, string.Join("\n", h.Log.Select(e => e.Type + " " + e.Message)));
        Assert.Equal("during 1\n", h.Client.MetricsBuffer.ToString());
        // Storage must drop the delivered `_s` too, or the next launch would load it and send it a
        // second time.
        Assert.Equal("during 1\n", h.Prefs.GetString(MetricsKey));
    }

    [Fact]
    public void StoredMetricsWaitForAUserIdThenGoOut()
    {
        h.Prefs.SetString(MetricsKey, "old 3\n");
        // The configuration request fails and no uid is stored, so the client has no user to send
        // metrics for and must keep them.
        h.Http.NextThrows("offline");
        h.Initialize();
        h.Frames(31);
        Assert.Empty(Uploads);
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Should retrieve config before sending metrics"));
        Assert.Equal(["_s 1", "old 3"], Lines(h.Prefs.GetString(MetricsKey)));

        // Next launch: the reply brings the id and the stored metrics go out once.
        h.Rt.Dispose();
        // The second harness takes over the same preferences, so its own session adds to the
        // stored one: `_s` becomes 1 + 1 = 2, while `old` stays 3.
        using var next = new ClientHarness(h.Prefs);
        next.Http.Next(HttpStatusCode.OK, "{}", "u-new");
        next.Initialize();
        next.Step(1f);
        var upload = Assert.Single(next.Http.To("/v1/i"));
        Assert.Equal(["_s 2", "old 3"], Lines(upload.Body));
        Assert.Equal("u-new", upload.Header("xp-uid"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConsumedMarkTravelsWithEveryUpload(bool watched)
    {
        // Watching starts before initialization, so even the first upload must carry the mark;
        // without a watcher the header is left out rather than sent with another value.
        if (watched) Nimbrel.WatchConfig(_ => { });
        h.Http.Next(HttpStatusCode.OK, "{\"a\":1}", "u-1");
        h.Initialize();
        h.Step(0.6f);
        // Covers the 20-second spacing; the session tick at 15 seconds adds `_etm` for the second
        // upload.
        h.Step(20f);
        Assert.Equal(2, Uploads.Count);
        Assert.All(Uploads, u => Assert.Equal(watched ? "1" : null, u.Header("xp-config-consumed")));
    }

    [Fact]
    public void NoUploadBeforeInitialization()
    {
        Nimbrel.LogAdRequest("maxads", "banner");
        h.Frames(31);
        Assert.Empty(h.Http.Requests);
        Assert.True(h.Logged(LogType.Warning, "[Nimbrel] Trying to send metrics while not initialized"));
    }
}

/// <summary>
/// Played time enters `_etm` in minutes, at a tick every 15 seconds and again when tracking stops,
/// which adds the remainder since the last tick.
/// </summary>
[Collection("GameStatics")]
public sealed class SessionTests : IDisposable
{
    private readonly ClientHarness h = new();

    public SessionTests()
    {
        // No user id ever arrives, so nothing leaves the buffer.
        h.Http.Default = _ => throw new HttpRequestException("offline");
        h.Initialize();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// A remainder of 0.9 s is left out, since 0.265 would fail the first row; 6 s adds 6 / 60 =
    /// 0.1 to the 0.25 of the tick.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.25f)]
    [InlineData(6f, 0.35f)]
    public void StoppingAfterATickAddsTheTimeSinceIt(float afterTick, float expectedMinutes)
    {
        h.Step(15f);
        Assert.Equal(0.25f, h.Metric("_etm"), 4);
        h.Step(afterTick);
        h.Rt.NotifyPause(true);
        Assert.Equal(expectedMinutes, h.Metric("_etm"), 3);
        Assert.False(h.Client.IsTrackingSession);
    }

    /// <summary>
    /// The limit is inclusive: 29 seconds continue the session, 30 start a new one.
    /// </summary>
    [Theory]
    [InlineData(29, 1f)]
    [InlineData(30, 2f)]
    public void OnlyALongPauseStartsANewSession(int pauseSeconds, float sessions)
    {
        h.Step(2f);
        h.Rt.NotifyPause(true);
        Assert.Equal(2f / 60f, h.Metric("_etm"), 3);
        h.Clock.Advance(TimeSpan.FromSeconds(pauseSeconds));
        h.Rt.NotifyPause(false);

        Assert.Equal(sessions, h.Metric("_s"));
        Assert.Equal(pauseSeconds >= 30, h.Logged(LogType.Log, $"[Nimbrel] Long pause detected ({pauseSeconds}s), starting new session"));
        Assert.True(h.Client.IsTrackingSession);
        h.Step(15f);
        // Paused time is not counted, and the tick interval starts afresh on resume: 2 s before
        // the pause plus one full 15 s tick.
        Assert.Equal(2f / 60f + 0.25f, h.Metric("_etm"), 3);
    }

    [Fact]
    public void ResumeWithoutAPauseDoesNothing()
    {
        h.Step(2f);
        // A resume with no pause before it must neither count a session nor flush the 2 seconds
        // played so far.
        h.Rt.NotifyPause(false);
        Assert.Equal(1f, h.Metric("_s"));
        Assert.Equal(0f, h.Metric("_etm"));
        Assert.True(h.Client.IsTrackingSession);
    }

    [Fact]
    public void DisablingFlushesAndStoresAndEnablingRestartsTheTracker()
    {
        h.Step(10f);
        h.Client.gameObject.SetActive(false);
        Assert.Equal(10f / 60f, h.Metric("_etm"), 3);
        // Matches only the leading digits of 10 / 60 = 0.1666…, so the rounding of the last digit
        // does not matter.
        Assert.Contains("_etm 0.166", h.Prefs.GetString("xp-metrics-" + ClientHarness.AppId));
        Assert.False(h.Client.IsTrackingSession);
        h.Step(30f);
        Assert.Equal(10f / 60f, h.Metric("_etm"), 3);

        h.Client.gameObject.SetActive(true);
        Assert.True(h.Logged(LogType.Log, "[Nimbrel] Client OnEnable (restoring state)"));
        Assert.True(h.Logged(LogType.Log, "[Nimbrel] Restarting session tracking routine..."));
        Assert.True(h.Client.IsTrackingSession);
        // Enabling begins a new 15-second interval, so this adds exactly one tick. `_s` stays 1:
        // disabling is not treated as the end of a session.
        h.Step(15f);
        Assert.Equal(10f / 60f + 0.25f, h.Metric("_etm"), 3);
        Assert.Equal(1f, h.Metric("_s"));
    }

    [Fact]
    public void QuittingFlushesTheTimeSinceTheLastTickIntoStorage()
    {
        // One step of 27 seconds holds a single tick (0.25) and leaves 12 s (0.2), which quitting
        // has to add before it stores 0.45.
        h.Step(15f + 12f);
        h.Rt.Quit();
        Assert.Equal(0.25f + 12f / 60f, h.Metric("_etm"), 3);
        Assert.Contains("_etm 0.45", h.Prefs.GetString("xp-metrics-" + ClientHarness.AppId));
        Assert.False(h.Client.IsTrackingSession);
    }
}
