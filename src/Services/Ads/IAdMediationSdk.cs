/*
 * Defines the contract between ad-driving code and a mediation SDK, along with the records its
 * callbacks carry. Methods only make requests; outcomes come back through events whose first
 * argument is the ad unit id. A full-screen ad goes from load to a loaded or failed event, then
 * from show to displayed or display failed, and finally to hidden.
 */
using Vorbix.Engine;

namespace Vorbix.Services.Ads;

/// <summary>What the mediation SDK reports about one ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>
/// Unspecified is the zero value, so a default code reads as that and not as a real cause.
/// </summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    AdLoadFailed,
    AdDisplayFailed,
    NetworkError,
    NetworkTimeout,
    NoNetwork,
    FullscreenAdAlreadyShowing,
    FullscreenAdNotReady,
}

/// <summary>
/// Both SDK classes here fill Message with the name of the code, so decisions belong on Code.
/// </summary>
public sealed record AdErrorInfo(AdErrorCode Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>The nine standard banner positions.</summary>
public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// The ad mediation SDK the ad manager drives. Callbacks are raised on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    string DisplayName { get; }

    bool IsInitialized { get; }

    /// <summary>Screen density (pixels per density-independent unit).</summary>
    float ScreenDensity { get; }

    event Action? SdkInitialized;

    void SetSdkKey(string key);

    /// <summary>
    /// Completion is told by SdkInitialized, which may be raised during this call or later, so
    /// subscribe before calling.
    /// </summary>
    void Initialize();

    void ShowConsentFlowForExistingUser(Action? onCompleted);

    // banners
    void CreateBanner(string adUnitId, AdViewPosition position, bool adaptive);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void SetBannerWidth(string adUnitId, float widthDp);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
    event Action<string, AdInfo>? BannerRevenuePaid;

    // interstitials
    bool IsInterstitialReady(string adUnitId);
    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId);
    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    /// <summary>
    /// Ends a show attempt that never reached the screen; the desktop SDK raises no hidden event
    /// after it.
    /// </summary>
    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    // rewarded
    bool IsRewardedAdReady(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId);
    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    event Action<string, AdInfo>? RewardedAdHidden;
    /// <summary>
    /// Separate from the hidden event, since a rewarded ad can be closed early without earning
    /// anything. Grant rewards from this event only.
    /// </summary>
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;
}
