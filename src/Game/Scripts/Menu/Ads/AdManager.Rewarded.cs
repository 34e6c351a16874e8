/*
 * Runs the rewarded-ad cycle on the SDK object and the IsFullscreenAdShowing flag that the whole
 * manager shares. ShowRewardAd parks the caller's action, pauses the game and shows the ad. The
 * SDK then answers through the private handlers, which run the action, lift the pause and load the
 * next ad, while a failed load retries on a timer. TrackAdRevenue also serves interstitials and
 * banners.
 */
using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Services;
using Vorbix.Services.Ads;
using Vorbix.Services.Attribution;

namespace Vorbix.Game;

public partial class AdManager
{
    public void ShowRewardAd(Action awardFunction)
    {
        if (IsFullscreenAdShowing)
        {
            Debug.Log("[AdManager] A full-screen ad is already showing; the rewarded request is refused");
            return;
        }
        if (sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            currentRewardAction = awardFunction;
            // Listeners get true when the ad is taken for showing and false when one is ready to
            // be shown.
            OnRewardedAdStatusChanged?.Invoke(true);
            // Flag and pause are set before the SDK call, so a close or failure callback raised
            // inside that call has the last word.
            IsFullscreenAdShowing = true;
            GamePause(true);
            sdk.ShowRewardedAd(RewardedAdUnitId);
            return;
        }
        Debug.Log("[AdManager] Rewarded ad is not ready, loading");
        MenuNotice.Show("ad_not_ready");
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        if (sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            OnRewardedAdStatusChanged?.Invoke(false);
            return;
        }
        sdk.LoadRewardedAd(RewardedAdUnitId);
        // Counted only when a load is really requested; the ready branch above returns first.
        Nimbrel.LogAdRequest(NimbrelAdPlatform, FormatRewarded);
    }

    private void OnRewardedAdLoaded(string adUnitId, AdInfo info) => OnRewardedAdStatusChanged?.Invoke(false);

    private void OnRewardedAdFailedToLoad(string adUnitId, AdErrorInfo error)
    {
        LogNimbrelAdError(FormatRewarded, null, error);
        // Each failed load schedules another attempt three seconds later; OnDestroy cancels one
        // that is still pending.
        Invoke(nameof(LoadRewardedAd), 3f);
    }

    private void OnRewardedAdFailedToShow(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        LogNimbrelAdError(FormatRewarded, info, error);
        IsFullscreenAdShowing = false;
        GamePause(false);
        LoadRewardedAd();
    }

    /// <summary>
    /// currentRewardAction is left untouched here, so a reward reported after the close still
    /// grants.
    /// </summary>
    private void OnRewardedAdClosed(string adUnitId, AdInfo info)
    {
        IsFullscreenAdShowing = false;
        GamePause(false);
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedReward(string adUnitId, AdReward reward, AdInfo info)
    {
        // Cleared first: a reward reported twice, or a callback that shows another ad, grants once.
        var action = currentRewardAction;
        currentRewardAction = null;
        if (action is null) return;
        try { action(); }
        catch (Exception e) { AnalyticsInitializer.SafeLogException(e); }
    }

    /// <summary>
    /// Both objects may be null: a failed rewarded load passes no ad info, so its network is logged
    /// as "unknown".
    /// </summary>
    public void LogNimbrelAdError(string adFormat, AdInfo? adInfo, AdErrorInfo? errorInfo)
    {
        string network = adInfo?.NetworkName ?? "unknown";
        string reason = errorInfo is null ? "unknown" : errorInfo.Code.ToString();
        Nimbrel.LogAdError(NimbrelAdPlatform, network, adFormat, reason);
    }

    public void TrackAdRevenue(string adUnitId, AdInfo? adInfo)
    {
        if (adInfo is null) return;
        ServiceRegistry.Attribution.TrackAdRevenue(new AdRevenueRecord(Settings.attributionSource, adInfo.Revenue, "USD", adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.Placement));
        // Without an analytics manager only this event is skipped; attribution and Nimbrel still
        // receive the revenue.
        if (AnalyticsManager.Instance != null)
        {
            AnalyticsManager.Instance.SendEvent("ad_impression",
            [
                new AnalyticsParameter("ad_platform", Settings.mediationDisplayName),
                new AnalyticsParameter("ad_source", adInfo.NetworkName),
                new AnalyticsParameter("ad_unit_name", adInfo.AdUnitIdentifier),
                new AnalyticsParameter("ad_format", adInfo.AdFormat),
                new AnalyticsParameter("value", adInfo.Revenue),
                new AnalyticsParameter("currency", "USD"),
            ]);
        }
        Nimbrel.LogAdImpression(NimbrelAdPlatform, adInfo.NetworkName, adInfo.AdFormat, adInfo.Revenue);
    }
}
