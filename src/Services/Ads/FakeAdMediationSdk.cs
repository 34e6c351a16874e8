/*
 * Stands in for a mediation SDK under test control, with no timers and no engine hook. Calls from
 * the code under test are written as text lines to Calls, while readiness is answered from two
 * sets. Nothing follows from a show or load by itself: the test raises each outcome through a Fire
 * method, on its own thread and before that method returns. The loaded Fire methods and the show
 * calls also update the ready sets; the other Fire methods for ads leave them alone.
 */
using Vorbix.Engine;

namespace Vorbix.Services.Ads;

/// <summary>
/// A scriptable mediation SDK for tests: it records every call, answers readiness from flags the test sets,
/// and raises any callback when the test says so, in any order.
/// </summary>
public sealed class FakeAdMediationSdk : IAdMediationSdk
{
    /// <summary>
    /// Lines are in call order, each starting with the call's name, followed by a space and the
    /// unit id where there is one.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// A test may fill this directly to make a unit ready without raising the loaded callback.
    /// </summary>
    public HashSet<string> ReadyInterstitials { get; } = new();
    public HashSet<string> ReadyRewarded { get; } = new();
    public string DisplayName { get; set; } = "FakeMediation";
    public bool IsInitialized { get; private set; }
    public float ScreenDensity { get; set; } = 1f;
    public string? SdkKey { get; private set; }

    /// <summary>Raise <see cref="SdkInitialized"/> inside <see cref="Initialize"/>.</summary>
    public bool InitializeAtOnce { get; set; }

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    /// <summary>
    /// Matching is by prefix and case-sensitive. "SetBanner" counts both colour and width calls,
    /// and "ShowBanner a" also counts a call for unit "ab".
    /// </summary>
    public int Count(string callPrefix) => Calls.Count(c => c.StartsWith(callPrefix, StringComparison.Ordinal));

    public void SetSdkKey(string key)
    {
        // The key is kept apart from the call line, which names only the call, so a test checks
        // the value through SdkKey.
        SdkKey = key;
        Calls.Add("SetSdkKey");
    }

    public void Initialize()
    {
        Calls.Add("Initialize");
        // Otherwise initialization stays open until the test calls FireInitialized, which lets it
        // check what happens in between.
        if (InitializeAtOnce) FireInitialized();
    }

    public void FireInitialized()
    {
        // Set before the event, so handlers already see the SDK as initialized. Calling this again
        // raises the event again.
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    /// <summary>
    /// Records the call and leaves onCompleted unrun, unlike the desktop SDK, which runs it at
    /// once.
    /// </summary>
    public void ShowConsentFlowForExistingUser(Action? onCompleted) => Calls.Add("ShowConsentFlow");

    /// <summary>
    /// A line reads, for example, "CreateBanner b1 BottomCenter adaptive=True"; tests comparing
    /// whole lines depend on this exact form.
    /// </summary>
    public void CreateBanner(string adUnitId, AdViewPosition position, bool adaptive) => Calls.Add($"CreateBanner {adUnitId} {position} adaptive={adaptive}");

    /// <summary>
    /// Channels are rounded to at most two decimals, so opaque red ends in "1,0,0,1".
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add($"SetBannerBackgroundColor {adUnitId} {color.r:0.##},{color.g:0.##},{color.b:0.##},{color.a:0.##}");

    public void SetBannerWidth(string adUnitId, float widthDp) => Calls.Add($"SetBannerWidth {adUnitId} {widthDp:0.##}");

    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);

    public void HideBanner(string adUnitId) => Calls.Add("HideBanner " + adUnitId);

    public void DestroyBanner(string adUnitId) => Calls.Add("DestroyBanner " + adUnitId);

    /// <summary>
    /// Readiness queries are not recorded, so polling does not change Calls or its counts.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => ReadyInterstitials.Contains(adUnitId);

    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);

    public void ShowInterstitial(string adUnitId)
    {
        Calls.Add("ShowInterstitial " + adUnitId);
        // Uses up readiness as a real show would. A unit that was not ready is still recorded and
        // raises no failure; the test fires that itself.
        ReadyInterstitials.Remove(adUnitId);
    }

    public bool IsRewardedAdReady(string adUnitId) => ReadyRewarded.Contains(adUnitId);

    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);

    public void ShowRewardedAd(string adUnitId)
    {
        Calls.Add("ShowRewardedAd " + adUnitId);
        ReadyRewarded.Remove(adUnitId);
    }

    public static AdInfo Info(string unit, string format, double revenue = 0.001, string network = "TestNetwork")
        => new(unit, format, network, "default", revenue);

    // ---- firing callbacks ----
    public void FireBannerRevenue(string unit, AdInfo? info) => BannerRevenuePaid?.Invoke(unit, info!);
    /// <summary>
    /// The unit becomes ready before the event, so a handler can show it immediately.
    /// </summary>
    public void FireInterstitialLoaded(string unit) { ReadyInterstitials.Add(unit); InterstitialLoaded?.Invoke(unit, Info(unit, "INTER")); }
    public void FireInterstitialLoadFailed(string unit, AdErrorCode code = AdErrorCode.NoFill) => InterstitialLoadFailed?.Invoke(unit, new AdErrorInfo(code, code.ToString()));
    public void FireInterstitialDisplayed(string unit) => InterstitialDisplayed?.Invoke(unit, Info(unit, "INTER"));
    /// <summary>
    /// Readiness is not restored here: after a recorded show, the unit stays unready until it is
    /// loaded again.
    /// </summary>
    public void FireInterstitialDisplayFailed(string unit, AdErrorCode code = AdErrorCode.AdDisplayFailed) => InterstitialDisplayFailed?.Invoke(unit, new AdErrorInfo(code, code.ToString()), Info(unit, "INTER"));
    public void FireInterstitialHidden(string unit) => InterstitialHidden?.Invoke(unit, Info(unit, "INTER"));
    /// <summary>
    /// Null is let through on purpose of the nullable parameter, so a test can check how handlers
    /// treat a missing ad record.
    /// </summary>
    public void FireInterstitialRevenue(string unit, AdInfo? info) => InterstitialRevenuePaid?.Invoke(unit, info!);
    public void FireRewardedLoaded(string unit) { ReadyRewarded.Add(unit); RewardedAdLoaded?.Invoke(unit, Info(unit, "REWARDED")); }
    public void FireRewardedLoadFailed(string unit, AdErrorCode code = AdErrorCode.NoFill) => RewardedAdLoadFailed?.Invoke(unit, new AdErrorInfo(code, code.ToString()));
    public void FireRewardedDisplayed(string unit) => RewardedAdDisplayed?.Invoke(unit, Info(unit, "REWARDED"));
    public void FireRewardedDisplayFailed(string unit, AdErrorCode code = AdErrorCode.AdDisplayFailed) => RewardedAdDisplayFailed?.Invoke(unit, new AdErrorInfo(code, code.ToString()), Info(unit, "REWARDED"));
    public void FireRewardedHidden(string unit) => RewardedAdHidden?.Invoke(unit, Info(unit, "REWARDED"));
    /// <summary>
    /// Raises the reward alone. The test decides whether hidden comes before it, after it or not at
    /// all.
    /// </summary>
    public void FireReward(string unit) => RewardedAdReceivedReward?.Invoke(unit, new AdReward("coins", 1), Info(unit, "REWARDED"));
    public void FireRewardedRevenue(string unit, AdInfo? info) => RewardedAdRevenuePaid?.Invoke(unit, info!);
}
