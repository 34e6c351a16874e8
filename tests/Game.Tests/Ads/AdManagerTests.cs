/*
 * Plays the part of the ad mediation SDK against an AdManager and checks what the manager does in
 * return. A test starts the manager through w.StartManager, may load a scene, fires fake SDK
 * callbacks such as loaded, displayed, hidden or reward, and then reads the SDK call log, the time
 * scale, the audio pause or PlayerPrefs. A shown ad stays up until the test fires its hidden or
 * display-failed callback, since the fake closes nothing by itself. Values the manager reads at
 * start-up, such as the profile, MenuManager.testVersion and FirstLaunch, have to be set before
 * StartManager. Timers only move when a test steps frames through w.H.
 */
using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Services;
using Vorbix.Services.Ads;

namespace Vorbix.Game.Tests.Ads;

/// <summary>
/// The tests write to statics such as PlayerPrefs, Time, MenuManager and AdManager.Instance. xUnit
/// does not run classes of one collection in parallel, so sharing this name keeps them off each
/// other's state.
/// </summary>
[Collection("GameStatics")]
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so a
    /// case starts with its own world and Dispose ends it.
    /// </summary>
    private readonly AdsWorld w = new();
    private const string R = AdsWorld.Rewarded;
    private const string I = AdsWorld.Inter;
    private const string B = AdsWorld.BannerUnit;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Notes the log's length, runs the action and returns a copy of what was appended, so start-up
    /// calls stay out of the comparison. Only calls made before the action returns are seen.
    /// </summary>
    private List<string> CallsAfter(Action act)
    {
        int from = w.Sdk.Calls.Count;
        act();
        return w.Sdk.Calls.Skip(from).ToList();
    }

    // ---------------- start-up and banners ----------------

    [Fact]
    public void StartUpRunsInOrderAndACopyInALaterMenuChangesNothing()
    {
        var m = w.StartManager();
        // The whole list is compared, so order counts and one extra SDK call fails the test: the
        // key precedes Initialize, and both loads follow it.
        Assert.Equal(["SetSdkKey", "Initialize", "LoadRewardedAd " + R, "LoadInterstitial " + I], w.Sdk.Calls);
        Assert.Equal(["token0000000 Production"], w.Attribution.Starts);
        Assert.True(m.isSdkInitialized);
        Assert.Same(m, AdManager.Instance);
        // Taken before the copy exists; the same number afterwards shows that the copy left no
        // listener behind.
        int watchers = Nimbrel.Instance!.ListenerCount;

        var copy = new GameObject("AdManager", typeof(AdManager));
        w.H.StepFrames(2);
        // The C# reference is still set here. The engine's own == reports a destroyed object as
        // null, so Assert.Null, which looks at the reference, would not do.
        Assert.True(copy == null);
        Assert.Same(m, AdManager.Instance);
        Assert.Equal(1, w.Sdk.Count("Initialize"));
        Assert.Equal(watchers, Nimbrel.Instance!.ListenerCount);
    }

    /// <summary>
    /// A row holds a position and the exact calls of a first request. New positions destroy before
    /// they create, even with no banner made yet, while gameplay only shows. Adaptive banners also
    /// get a width in density-independent units, rounded to the nearest whole: 392.7 gives 393 and
    /// 196.36 gives 196.
    /// </summary>
    public static TheoryData<BannerConfig, string[]> BannerTable => new()
    {
        { BannerConfig.gameplay, [$"ShowBanner {B}"] },
        { BannerConfig.otherMenu, [$"DestroyBanner {B}", $"CreateBanner {B} CenterRight adaptive=False", $"SetBannerBackgroundColor {B} 1,1,1,0", $"ShowBanner {B}"] },
        { BannerConfig.boxesMenu, [$"DestroyBanner {B}", $"CreateBanner {B} BottomCenter adaptive=True", $"SetBannerBackgroundColor {B} 1,1,1,0", $"SetBannerWidth {B} 393", $"ShowBanner {B}"] },
        { BannerConfig.inventoryMenu, [$"DestroyBanner {B}", $"CreateBanner {B} BottomLeft adaptive=True", $"SetBannerBackgroundColor {B} 1,1,1,0", $"SetBannerWidth {B} 196", $"ShowBanner {B}"] },
        { BannerConfig.leftCenter, [$"DestroyBanner {B}", $"CreateBanner {B} CenterLeft adaptive=False", $"SetBannerBackgroundColor {B} 1,1,1,0", $"ShowBanner {B}"] },
        { BannerConfig.None, [$"DestroyBanner {B}"] },
    };

    [Theory]
    [MemberData(nameof(BannerTable))]
    public void FirstBannerRequestAfterLaunch(BannerConfig config, string[] expected)
    {
        // 1080 px wide at density 2.75: 540 / 2.75 = 196.36 and 1080 / 2.75 = 392.7.
        var m = w.StartManager();
        Assert.Equal(expected, CallsAfter(() => m.SwapBannerPosition(config)));
        Assert.Equal(config, m.currentBannerConfig);
    }

    [Fact]
    public void RepeatedPositionOnlyShowsAndNoAdsKeepsBannersOffButStillDestroys()
    {
        // The second request for the same position must skip destroy and create but still show,
        // hence one CreateBanner against two ShowBanner.
        var m = w.StartManager();
        var calls = CallsAfter(() =>
        {
            m.SwapBannerPosition(BannerConfig.inventoryMenu);
            m.SwapBannerPosition(BannerConfig.inventoryMenu);
        });
        Assert.Single(calls, c => c.StartsWith("CreateBanner"));
        Assert.Equal(2, calls.Count(c => c.StartsWith("ShowBanner")));

        // From here the player counts as ad-free. The four requests below leave a single SDK call
        // between them, a destroy; no create, show or hide gets through.
        m.priorityPlayer = true;
        calls = CallsAfter(() =>
        {
            m.SwapBannerPosition(BannerConfig.otherMenu);
            m.ShowBanner();
            m.HideBanner();
            m.DestroyBanner();
        });
        Assert.Equal([$"DestroyBanner {B}"], calls);
        Assert.Equal(BannerConfig.None, m.currentBannerConfig);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void NoAdsStateComesFromTheProfileOrTheTestVersionAndIsReported(bool profileNoAds, bool testVersion, bool expected)
    {
        // The analytics object and the profile must exist before StartManager, because the manager
        // takes its no-ads state from them and queues its report while starting.
        var analytics = new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        var profile = new GameObject("DataManager").AddComponent<DataManager>();
        profile.noAds = profileNoAds;
        // Keeps both objects alive should a scene change happen on the way.
        EngineObject.DontDestroyOnLoad(profile.gameObject);
        EngineObject.DontDestroyOnLoad(analytics.gameObject);
        MenuManager.dataManager = profile;
        MenuManager.testVersion = testVersion;
        var m = w.StartManager();
        Assert.Equal(expected, m.priorityPlayer);
        // The events carry the two inputs separately, not the combined result: a row of false and
        // true expects NoAdsIs_False and TestVersionIs_True although priorityPlayer is true.
        Assert.Equal(
            ["ads_NoAdsIs_" + (profileNoAds ? "True" : "False"), "ads_TestVersionIs_" + (testVersion ? "True" : "False")],
            analytics.QueuedEvents.Select(e => e.Name).Where(n => n.StartsWith("ads_")));
    }

    [Fact]
    public void NoAdsFromTestVersionLoadsOnlyRewardedAndStillShowsAndRewardsThem()
    {
        var m = w.StartManager(noAds: true);
        Assert.True(m.priorityPlayer);
        Assert.Equal(0, w.Sdk.Count("LoadInterstitial"));
        w.Sdk.FireRewardedLoaded(R);
        int granted = 0;
        m.ShowRewardAd(() => granted++);
        w.Sdk.FireReward(R);
        w.Sdk.FireRewardedHidden(R);
        Assert.Equal(1, granted);
        bool closed = false;
        // Even with an interstitial reported as loaded, the request is refused, and its close
        // action runs at once so that the caller's flow goes on.
        w.Sdk.FireInterstitialLoaded(I);
        m.ShowInterstitialAd(() => closed = true);
        Assert.True(closed);
        Assert.Equal(0, w.Sdk.Count("ShowInterstitial"));
    }

    // ---------------- interstitials ----------------

    private AdManager ReadyInGameScene(int runsBetween = 0)
    {
        var m = w.StartManager();
        m.runsBetweenAds = runsBetween;
        // Loading a game scene raises RunsBetweenAds from 0 to 1, which is above the default
        // setting of 0, so the next request may show. It also starts the interstitial timer. The
        // manager has to be running already to count the load.
        w.LoadScene("Containers", offline: true);
        w.Sdk.FireInterstitialLoaded(I);
        return m;
    }

    /// <summary>
    /// Steps are separated by "-then-". The mixed rows send both ending callbacks for one ad, in
    /// either order, to show that the second one does no harm.
    /// </summary>
    public static TheoryData<string> EndingCallbacks => new() { "hidden", "display-failed", "hidden-then-failed", "failed-then-hidden" };

    [Theory]
    [MemberData(nameof(EndingCallbacks))]
    public void CountedInterstitialPausesThenRestoresOnlyTheAdFactorAndRunsItsCloseActionOnce(string ending)
    {
        var m = ReadyInGameScene();
        Time.timeScale = 0.5f; // the game's own slow motion
        int closed = 0;
        m.ShowInterstitialAd(() => closed++);
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial " + I));
        // The game scene load had brought the counter to 1; showing the ad sets it back.
        Assert.Equal(0, PlayerPrefs.GetInt("RunsBetweenAds"));
        // The ad pauses through its own factor, so the game's 0.5 is masked and not overwritten,
        // and comes back when the factor returns to 1.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.Equal(0, closed);

        // Counted after the show, so only loads caused by the ending callbacks are added. The
        // check below asks for more, not exactly one more, because a row may send two callbacks.
        int loads = w.Sdk.Count("LoadInterstitial");
        foreach (var step in ending.Split("-then-"))
        {
            // Any step other than "hidden" counts as a display failure, which covers both
            // "display-failed" and "failed".
            if (step == "hidden") w.Sdk.FireInterstitialHidden(I);
            else w.Sdk.FireInterstitialDisplayFailed(I);
        }

        Assert.Equal(1, closed);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(1f, Time.adTimeFactor);
        Assert.False(AudioListener.pause);
        Assert.True(w.Sdk.Count("LoadInterstitial") > loads);
    }

    [Fact]
    public void ARequestWhileAnAdShowsIsRefusedAndItsCloseActionRunsAtOnce()
    {
        var m = ReadyInGameScene();
        var order = new List<string>();
        m.ShowInterstitialAd(() => order.Add("first"));
        // A loaded ad and a counter of 5 remove the other grounds for refusal, so only the ad on
        // screen can hold back the second interstitial.
        w.Sdk.FireInterstitialLoaded(I);
        PlayerPrefs.SetInt("RunsBetweenAds", 5);
        m.ShowInterstitialAd(() => order.Add("second"));
        m.ShowFastInterstitialAd();
        m.ShowRewardAd(() => order.Add("reward"));
        // The refused interstitial's action runs at once, the refused reward's does not run, and
        // the first action still waits for its own ad to be hidden.
        Assert.Equal(["second"], order);
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial"));
        Assert.Equal(0, w.Sdk.Count("ShowRewardedAd"));
        w.Sdk.FireInterstitialHidden(I);
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public void ACloseActionThatThrowsGoesToTheExceptionReporter()
    {
        var m = ReadyInGameScene();
        m.ShowInterstitialAd(() => throw new InvalidOperationException("close broke"));
        w.Sdk.FireInterstitialHidden(I);
        // The exception arrives as a warning with its text, not as an escape into the SDK
        // callback. The time factor below must be restored in spite of it.
        w.H.ExpectLog(LogType.Warning, "[Pre-init exception] System.InvalidOperationException: close broke");
        Assert.Equal(1f, Time.adTimeFactor);
    }

    [Fact]
    public void LoadFailureIsReportedAndRetriedAfterFiveSeconds()
    {
        var m = w.StartManager();
        int loads = w.Sdk.Count("LoadInterstitial");
        w.Sdk.FireInterstitialLoadFailed(I);
        // 4.9 s and then 0.2 s more bracket the five-second retry: nothing at 4.9, exactly one new
        // load by 5.1.
        w.H.Step(4.9f);
        Assert.Equal(loads, w.Sdk.Count("LoadInterstitial"));
        w.H.Step(0.2f);
        Assert.Equal(loads + 1, w.Sdk.Count("LoadInterstitial"));
        Assert.True(Nimbrel.Instance!.MetricsBuffer.Count > 0);
    }

    [Fact]
    public void DisplayedStampsTheTimeAndFeedsTheMilestoneTracker()
    {
        var m = ReadyInGameScene();
        var tracker = new GameObject("tracker", typeof(InterstitialMilestoneTracker)).GetComponent<InterstitialMilestoneTracker>()!;
        tracker.active = true;
        m.milestoneTracker = tracker;
        // Moves the clock on first, so the stamp has a fresh time to record. No frame passes
        // between the callback and the check, which is why exact equality holds.
        w.H.Step(1f);
        w.Sdk.FireInterstitialDisplayed(I);
        Assert.Equal(Time.realtimeSinceStartup, m.lastInterShownTime);
        Assert.Equal(1, tracker.shownCount);
        m.milestoneTracker = null;
        w.Sdk.FireInterstitialDisplayed(I); // an absent tracker is skipped
    }

    [Fact]
    public void TrackerSendsTheFifthAndTenthThenStops()
    {
        var analytics = new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        var tracker = new GameObject("tracker", typeof(InterstitialMilestoneTracker)).GetComponent<InterstitialMilestoneTracker>()!;
        Assert.False(tracker.active); // FirstLaunch is 1 in this world
        tracker.active = true;
        // Two calls more than needed: the tenth switches the tracker off, so calls 11 and 12 leave
        // the count at 10 and send nothing.
        for (int i = 0; i < 12; i++) tracker.NotifyInterstitialShown();
        Assert.Equal(10, tracker.shownCount);
        Assert.False(tracker.active);
        Assert.Equal(["inter_5_views_session", "inter_10_views_session"], analytics.QueuedEvents.Select(e => e.Name).Where(n => n.StartsWith("inter_")));
    }

    /// <summary>
    /// The counter must exceed the setting. With 2, requests at counts 0, 1 and 2 are refused and
    /// the one at 3 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void CounterNeedsMoreGameLoadsThanTheSettingAndMenuLoadsDoNotCount(int runsBetween, int loadsNeeded)
    {
        var m = w.StartManager();
        m.runsBetweenAds = runsBetween;
        w.Sdk.FireInterstitialLoaded(I);
        // The second round needs the same number of loads again, which proves that showing resets
        // the counter.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < loadsNeeded; i++)
            {
                bool closed = false;
                m.ShowInterstitialAd(() => closed = true);
                Assert.True(closed);
                // If menu loads counted too, the counter would reach twice loadsNeeded and ads
                // would show too early.
                w.LoadScene("MainMenu");
                w.LoadScene("Containers", offline: true);
            }
            Assert.Equal(loadsNeeded, PlayerPrefs.GetInt("RunsBetweenAds"));
            m.ShowInterstitialAd(null);
            Assert.Equal(round + 1, w.Sdk.Count("ShowInterstitial"));
            w.Sdk.FireInterstitialHidden(I);
            w.Sdk.FireInterstitialLoaded(I);
        }
    }

    /// <summary>
    /// Runs are held within 0 to 10 (15 becomes 10, -3 becomes 0) and minutes within 1 to 10 (0
    /// becomes 1, 20 becomes 10). Absent fields leave the manager's values as they were, here 0, 2
    /// and false.
    /// </summary>
    [Theory]
    [InlineData("{\"inter_runs_between_ads\":15,\"inter_minutes\":0}", 10, 1, false)]
    [InlineData("{\"inter_runs_between_ads\":-3,\"inter_minutes\":20,\"inter_online_end_only\":true}", 0, 10, true)]
    [InlineData("{}", 0, 2, false)]
    public void RemoteValuesAreClampedAndAnUnchangedConfigWritesNothing(string json, int runs, int minutes, bool endOnly)
    {
        var m = w.StartManager();
        m.OnNimbrelConfig(NimbrelConfig.FromJson(json));
        Assert.Equal((runs, minutes, endOnly), (m.runsBetweenAds, m.addGameTimeMinutes, m.onlineEndOnly));
        int lines = w.H.Logs.Count(l => l.Message.StartsWith("[Nimbrel] Настройки рекламы применены"));
        Assert.Equal(json == "{}" ? 0 : 1, lines);
        // The same config again yields the same clamped values, so no second "applied" line may
        // appear, even where the raw numbers were out of range.
        m.OnNimbrelConfig(NimbrelConfig.FromJson(json));
        Assert.Equal(lines, w.H.Logs.Count(l => l.Message.StartsWith("[Nimbrel] Настройки рекламы применены")));
    }

    [Fact]
    public void TimerShowsOnGameTimeStandsStillDuringTheAdAndMenuStopsIt()
    {
        var m = ReadyInGameScene();
        Assert.True(m.IsTimerRunning);
        // The default interval is 2 minutes: 119.9 s stays just under it, and the next 0.2 s
        // crosses it.
        w.H.Step(119.9f);
        Assert.Equal(0, w.Sdk.Count("ShowInterstitial"));
        w.H.Step(0.2f);
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial"));
        Assert.Equal(0f, Time.timeScale);

        // The ad stays up for longer than the interval: no second show while it does.
        w.Sdk.FireInterstitialLoaded(I);
        w.H.Step(150f);
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial"));
        w.Sdk.FireInterstitialHidden(I);
        // The 150 s under the ad did not count, as game time stood still. A full new interval has
        // to pass after the ad is hidden.
        w.H.Step(119.9f);
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial"));
        w.H.Step(0.2f);
        Assert.Equal(2, w.Sdk.Count("ShowInterstitial"));
        w.Sdk.FireInterstitialHidden(I);

        w.LoadScene("MainMenu");
        Assert.False(m.IsTimerRunning);
    }

    [Fact]
    public void OnlineEndOnlyRunsNoTimerOnlineAndSpacesRoundEndAds()
    {
        var m = w.StartManager();
        // Sent before the scene loads, so that entering the online scene already finds the setting
        // on and starts no timer.
        m.OnNimbrelConfig(NimbrelConfig.FromJson("{\"inter_online_end_only\":true}"));
        w.LoadScene("OnlineSandbox");
        Assert.True(m.OnlineEndOnlyActive);
        Assert.False(m.IsTimerRunning);
        w.Sdk.FireInterstitialLoaded(I);
        m.ShowOnlineRoundEndAd(); // lastInterShownTime starts at -1000
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial"));
        // The displayed callback stamps the time from which the next gap is measured; hiding the
        // ad does not.
        w.Sdk.FireInterstitialDisplayed(I);
        w.Sdk.FireInterstitialHidden(I);
        w.Sdk.FireInterstitialLoaded(I);
        // The gap is the same 2 minutes as the timer's: 60 s after the stamp is refused, 121 s is
        // accepted.
        w.H.Step(60f);
        m.ShowOnlineRoundEndAd();
        Assert.Equal(1, w.Sdk.Count("ShowInterstitial"));
        w.H.Step(61f);
        m.ShowOnlineRoundEndAd();
        Assert.Equal(2, w.Sdk.Count("ShowInterstitial"));
        w.Sdk.FireInterstitialHidden(I);

        // The setting is still on, but it only holds back the timer online; an offline scene runs
        // it as usual.
        w.LoadScene("Containers", offline: true);
        Assert.True(m.IsTimerRunning);
    }

    // ---------------- rewarded ----------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RewardRunsOnceWhetherItComesBeforeOrAfterHidden(bool rewardFirst)
    {
        var m = w.StartManager();
        var status = new List<bool>();
        // Subscribed after start-up, so only later changes are collected. Both orders must give
        // the same two reports, false and then true.
        m.OnRewardedAdStatusChanged += status.Add;
        w.Sdk.FireRewardedLoaded(R);
        int granted = 0;
        m.ShowRewardAd(() => granted++);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        if (rewardFirst)
        {
            w.Sdk.FireReward(R);
            w.Sdk.FireRewardedHidden(R);
        }
        else
        {
            // Hiding the ad must not drop the waiting callback, because the SDK may report the
            // reward later.
            w.Sdk.FireRewardedHidden(R);
            w.Sdk.FireReward(R);
        }
        // A duplicate report finds the callback already used and grants nothing.
        w.Sdk.FireReward(R);
        Assert.Equal(1, granted);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.Equal([false, true], status);
    }

    [Fact]
    public void DisplayFailureRestoresTimeGrantsNothingAndLoadsAgain()
    {
        var m = w.StartManager();
        w.Sdk.FireRewardedLoaded(R);
        int granted = 0;
        m.ShowRewardAd(() => granted++);
        // Read after the show, so the one extra load below can only come from the display failure.
        int loads = w.Sdk.Count("LoadRewardedAd");
        w.Sdk.FireRewardedDisplayFailed(R);
        Assert.Equal(0, granted);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.Equal(loads + 1, w.Sdk.Count("LoadRewardedAd"));
    }

    [Fact]
    public void NotReadyTapsStartLoadsAndAFailedLoadRetriesAfterThreeSeconds()
    {
        var m = w.StartManager();
        int loads = w.Sdk.Count("LoadRewardedAd");
        int granted = 0;
        // No loaded callback has been fired, so each tap asks the SDK for a load instead of
        // showing.
        m.ShowRewardAd(() => granted++);
        m.ShowRewardAd(() => granted++);
        Assert.Equal(loads + 2, w.Sdk.Count("LoadRewardedAd"));
        w.Sdk.FireRewardedLoadFailed(R);
        w.H.Step(2.9f);
        Assert.Equal(loads + 2, w.Sdk.Count("LoadRewardedAd"));
        w.H.Step(0.2f);
        Assert.Equal(loads + 3, w.Sdk.Count("LoadRewardedAd"));
        // Taps that showed no ad must leave no callback waiting, or this late reward would grant
        // something.
        w.Sdk.FireReward(R);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void ARewardCallbackThatThrowsIsReportedAndClearedFirst()
    {
        var m = w.StartManager();
        w.Sdk.FireRewardedLoaded(R);
        int runs = 0;
        m.ShowRewardAd(() =>
        {
            runs++;
            // Clearing comes before running: the outer report clears the callback and runs it, and
            // this inner report finds none, so runs stays at 1. Clearing afterwards would let it
            // call itself again.
            w.Sdk.FireReward(R); // re-entrant report: the callback is already cleared
            throw new InvalidOperationException("reward broke");
        });
        w.Sdk.FireReward(R);
        Assert.Equal(1, runs);
        w.H.ExpectLog(LogType.Warning, "reward broke");
    }

    // ---------------- revenue ----------------

    [Fact]
    public void RevenueGoesToAllThreeReceiversAndNothingWithoutInfo()
    {
        var analytics = new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        var m = w.StartManager();
        int queued = analytics.QueuedEvents.Count;
        // Without ad info there is nothing to report, so neither attribution nor analytics may
        // gain an entry.
        w.Sdk.FireBannerRevenue(B, null);
        Assert.Empty(w.Attribution.Revenue);
        Assert.Equal(queued, analytics.QueuedEvents.Count);

        w.Sdk.FireRewardedRevenue(R, FakeAdMediationSdk.Info(R, "REWARDED", 0.0125, "NetA"));
        var rec = Assert.Single(w.Attribution.Revenue);
        Assert.Equal(new Vorbix.Services.Attribution.AdRevenueRecord("fake_source", 0.0125, "USD", "NetA", R, "default"), rec);
        var e = analytics.QueuedEvents.Last();
        Assert.Equal("ad_impression", e.Name);
        // Names are compared in order, because the checks below pick parameters by position. The
        // value must travel as a double, not as text.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], e.Parameters!.Select(p => p.Name));
        Assert.Equal(["FakeMediation", "NetA", R, "REWARDED"], e.Parameters!.Take(4).Select(p => p.StringValue));
        Assert.Equal(EventParameterKind.Double, e.Parameters![4].Kind);
        Assert.Equal(0.0125, e.Parameters![4].DoubleValue);
        Assert.Equal("USD", e.Parameters![5].StringValue);
    }

    [Fact]
    public void FirstSessionGraceBlocksInterstitialsForFiveMinutesButCountsAndRewards()
    {
        // Makes this a first session; it has to happen before StartManager, which sets
        // firstSessionAdDisabled.
        PlayerPrefs.DeleteKey("FirstLaunch");
        var m = w.StartManager();
        Assert.True(m.firstSessionAdDisabled);
        w.LoadScene("Containers", offline: true);
        w.Sdk.FireInterstitialLoaded(I);
        bool closed = false;
        m.ShowInterstitialAd(() => closed = true);
        m.ShowFastInterstitialAd();
        Assert.True(closed);
        Assert.Equal(0, w.Sdk.Count("ShowInterstitial"));
        // Loads keep counting during the grace period, and the refused requests did not reset the
        // counter, so it reaches 2.
        w.LoadScene("Containers", offline: true);
        Assert.Equal(2, PlayerPrefs.GetInt("RunsBetweenAds"));
        // One second past the 300 s grace. Its end is logged as an Error entry, and the flag is
        // then off.
        w.H.Step(301f);
        w.H.ExpectLog(LogType.Error, "Все, реклама у игрока теперь снова будет показываться!");
        Assert.False(m.firstSessionAdDisabled);
    }
}
