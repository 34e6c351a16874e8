/*
 * Owns the ad SDK's lifetime for the whole process and the state that every ad format shares.
 * Awake picks the single surviving instance and fetches the SDK, Start decides whether the player
 * is exempt from ads and initialises it, and OnSdkInitialized then starts attribution, hooks the
 * ad callbacks and requests the first ads. Screens move the one banner through SwapBannerPosition,
 * and GamePause freezes the game behind a full-screen ad. OnDestroy undoes the subscriptions,
 * guided by flags that record what was really hooked up.
 */
using System.Globalization;
using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Services;
using Vorbix.Services.Ads;
using Vorbix.Services.Attribution;

namespace Vorbix.Game;

/// <summary>Banner positions the screens ask for; the value is what <see cref="AdManager.currentBannerConfig"/> stores.</summary>
public enum BannerConfig
{
    None = 0,
    gameplay = 1,
    otherMenu = 2,
    boxesMenu = 3,
    inventoryMenu = 4,
    leftCenter = 5,
}

/// <summary>
/// The process-wide front of the ad mediation SDK: start-up, consent, the one banner, interstitial pacing and
/// rewarded ads. Lives on a menu object kept across scenes; starts after the menu hub has loaded the profile.
/// </summary>
[ExecutionOrder(10)]
public partial class AdManager : MonoBehaviour
{
    /// <summary>
    /// Null before the first Awake and again once the owning object is destroyed, so callers check
    /// it.
    /// </summary>
    public static AdManager? Instance { get; private set; }

    /// <summary>
    /// Set in Start for a no-ads purchase or a test version. It stops interstitial loading and the
    /// banner show, hide and swap calls, but rewarded ads still load.
    /// </summary>
    public bool priorityPlayer;
    public bool firstSessionAdDisabled;
    public bool isSdkInitialized;
    /// <summary>
    /// Held from ShowRewardAd until the reward arrives; a later ShowRewardAd that finds an ad ready
    /// replaces it.
    /// </summary>
    private Action? currentRewardAction;
    private Action? currentInterstitialCloseAction;
    public BannerConfig currentBannerConfig = BannerConfig.gameplay;

    public const string FormatInterstitial = "interstitial";
    public const string FormatRewarded = "rewarded";

    public string RewardedAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string BannerAdUnitId = "";

    /// <summary>
    /// Assigned only on the instance that survives Awake; a duplicate keeps null, which is why
    /// OnDestroy checks it.
    /// </summary>
    private IAdMediationSdk sdk = null!;
    /// <summary>
    /// Covers both the scene event and the Nimbrel config watch, which are registered and released
    /// together.
    /// </summary>
    private bool subscribedToScenes;
    private bool subscribedToSdk;

    public event Action<bool>? OnRewardedAdStatusChanged;

    private static GameSettings Settings => GameSettings.Current;

    /// <summary>Ad-platform label for the Nimbrel metrics: the mediation SDK's lowercase name.</summary>
    public static string NimbrelAdPlatform => Settings.nimbrelAdPlatform;

    public static string MediationSdkKey => Settings.mediationSdkKey;

    public bool OnlineEndOnlyActive => onlineEndOnly && isOnlineGameScene;

    /// <summary>A full-screen ad this manager asked for is on screen.</summary>
    public bool IsFullscreenAdShowing { get; private set; }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        FirstSessionCheck();
        Instance = this;
        DontDestroyOnLoad(gameObject);
        SetAdUnitIds();
        sdk = ServiceRegistry.Ads;
        // Only the desktop implementation takes these simulation settings; with another SDK the
        // block is skipped.
        if (sdk is DesktopAdMediationSdk desktop)
        {
            desktop.FillRate = Settings.adFillRate;
            desktop.Offline = Settings.adOffline;
            desktop.DisplayName = Settings.mediationDisplayName;
        }
        SceneManager.sceneLoaded += OnSceneLoaded;
        subscribedToScenes = true;
        Nimbrel.WatchConfig(OnNimbrelConfig);
    }

    protected override void Start()
    {
        // A duplicate that asked for its own destruction in Awake has no SDK, so InitialSDK would
        // fail on it.
        if (Instance != this) return;
        // Until the menu hub exists nothing publishes the profile; no profile means no purchase, so no error either.
        bool noAds = MenuManager.dataManager != null && MenuManager.NoAds();
        // Must be settled before InitialSDK, because InitAttributionAndAds reads it to decide
        // whether interstitials are loaded.
        priorityPlayer = noAds || MenuManager.testVersion;
        if (AnalyticsManager.Instance != null)
        {
            AnalyticsManager.Instance.SendEvent("ads_NoAdsIs_" + (noAds ? "True" : "False"));
            AnalyticsManager.Instance.SendEvent("ads_TestVersionIs_" + (MenuManager.testVersion ? "True" : "False"));
        }
        InitialSDK();
    }

    protected override void OnDestroy()
    {
        // Drops a pending LoadRewardedAd retry, which would otherwise target a destroyed manager.
        CancelInvoke();
        if (subscribedToScenes)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            Nimbrel.UnwatchConfig(OnNimbrelConfig);
            subscribedToScenes = false;
        }
        if (sdk != null)
        {
            // Removing a handler that is not attached does nothing, so this holds whether or not
            // initialisation has finished.
            sdk.SdkInitialized -= OnSdkInitialized;
            if (subscribedToSdk) UnsubscribeAdCallbacks();
        }
        // A duplicate being destroyed must not clear the reference to the survivor.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Copied once in Awake, so the ids are in place before Start makes the first SDK call.
    /// </summary>
    private void SetAdUnitIds()
    {
        RewardedAdUnitId = Settings.rewardedAdUnitId;
        InterstitialAdUnitId = Settings.interstitialAdUnitId;
        BannerAdUnitId = Settings.bannerAdUnitId;
    }

    private void InitialSDK()
    {
        sdk.SetSdkKey(MediationSdkKey);
        // Subscribed before Initialize, so a start-up that completes inside that call is not
        // missed.
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.Initialize();
    }

    private void OnSdkInitialized()
    {
        sdk.SdkInitialized -= OnSdkInitialized;
        // A second pass would attach the ad callbacks twice, and each payment would then be
        // reported twice.
        if (isSdkInitialized) return;
        isSdkInitialized = true;
        // Consent is never recorded here: in the GDPR region it comes only from the SDK's own consent flow.
        InitAttributionAndAds();
    }

    private void InitAttributionAndAds()
    {
        ServiceRegistry.Attribution.Start(Settings.attributionAppToken, AttributionEnvironment.Production);
        // Hooked up before the first load, so that load's result reaches the handlers.
        SubscribeAdCallbacks();
        LoadRewardedAd();
        if (priorityPlayer) return;
        LoadInterstitialAd();
        UpdateSceneSettings(SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Every handler added here needs its counterpart in UnsubscribeAdCallbacks; one left behind
    /// would keep the SDK calling a destroyed manager. TrackAdRevenue is attached once per format,
    /// three times in all.
    /// </summary>
    private void SubscribeAdCallbacks()
    {
        subscribedToSdk = true;
        sdk.RewardedAdLoaded += OnRewardedAdLoaded;
        sdk.RewardedAdLoadFailed += OnRewardedAdFailedToLoad;
        sdk.RewardedAdDisplayFailed += OnRewardedAdFailedToShow;
        sdk.RewardedAdHidden += OnRewardedAdClosed;
        sdk.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
        sdk.RewardedAdRevenuePaid += TrackAdRevenue;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialDisplayFailed += OnInterstitialFailedToDisplay;
        sdk.InterstitialHidden += OnInterstitialClosed;
        sdk.InterstitialLoaded += OnLoadedEvent;
        sdk.InterstitialDisplayed += OnInterstitialDisplayed;
        sdk.InterstitialRevenuePaid += TrackAdRevenue;
        sdk.BannerRevenuePaid += TrackAdRevenue;
    }

    private void UnsubscribeAdCallbacks()
    {
        subscribedToSdk = false;
        sdk.RewardedAdLoaded -= OnRewardedAdLoaded;
        sdk.RewardedAdLoadFailed -= OnRewardedAdFailedToLoad;
        sdk.RewardedAdDisplayFailed -= OnRewardedAdFailedToShow;
        sdk.RewardedAdHidden -= OnRewardedAdClosed;
        sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
        sdk.RewardedAdRevenuePaid -= TrackAdRevenue;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialDisplayFailed -= OnInterstitialFailedToDisplay;
        sdk.InterstitialHidden -= OnInterstitialClosed;
        sdk.InterstitialLoaded -= OnLoadedEvent;
        sdk.InterstitialDisplayed -= OnInterstitialDisplayed;
        sdk.InterstitialRevenuePaid -= TrackAdRevenue;
        sdk.BannerRevenuePaid -= TrackAdRevenue;
    }

    // ---------------- banners ----------------

    public static AdViewPosition PositionOf(BannerConfig config) => config switch
    {
        BannerConfig.otherMenu => AdViewPosition.CenterRight,
        BannerConfig.inventoryMenu => AdViewPosition.BottomLeft,
        BannerConfig.leftCenter => AdViewPosition.CenterLeft,
        _ => AdViewPosition.BottomCenter,
    };

    /// <summary>
    /// The position is fixed when a banner is created, so a new config destroys the old banner and
    /// builds another, while an unchanged config only shows the existing one. Going from gameplay
    /// to leftCenter, for example, recreates it at CenterLeft without an adaptive width.
    /// </summary>
    public void SwapBannerPosition(BannerConfig config)
    {
        if (priorityPlayer) return;
        if (config == currentBannerConfig)
        {
            sdk.ShowBanner(BannerAdUnitId);
            return;
        }
        sdk.DestroyBanner(BannerAdUnitId);
        currentBannerConfig = config;
        // None ends with no banner but is still stored, so the next real position takes the create
        // path.
        if (config == BannerConfig.None) return;
        bool adaptive = config is BannerConfig.boxesMenu or BannerConfig.inventoryMenu;
        sdk.CreateBanner(BannerAdUnitId, PositionOf(config), adaptive);
        // Alpha 0 makes the banner's background fully transparent.
        sdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(1f, 1f, 1f, 0f));
        if (adaptive)
        {
            // On a screen 1920 pixels wide with density 2, boxesMenu gets 1920 / 2 = 960 units and
            // inventoryMenu, using half the screen, gets 960 / 2 = 480. A half rounds to the even
            // neighbour: 1081 / 2 = 540.5 gives 540, and 1083 / 2 = 541.5 gives 542.
            int widthPx = config == BannerConfig.boxesMenu ? Screen.width : Screen.width / 2;
            sdk.SetBannerWidth(BannerAdUnitId, AdaptiveWidthDp(widthPx, sdk.ScreenDensity));
        }
        sdk.ShowBanner(BannerAdUnitId);
    }

    /// <summary>Pixels to density-independent units, halves to even.</summary>
    public static float AdaptiveWidthDp(int widthPx, float density)
        => (float)Math.Round(widthPx / (double)density, MidpointRounding.ToEven);

    public void ShowBanner()
    {
        if (!priorityPlayer) sdk.ShowBanner(BannerAdUnitId);
    }

    public void HideBanner()
    {
        if (!priorityPlayer) sdk.HideBanner(BannerAdUnitId);
    }

    /// <summary>
    /// Works for priority players too. Storing None makes the next SwapBannerPosition to a real
    /// position build a new banner.
    /// </summary>
    public void DestroyBanner()
    {
        sdk.DestroyBanner(BannerAdUnitId);
        currentBannerConfig = BannerConfig.None;
    }

    public void ShowPrivacySettings() => sdk.ShowConsentFlowForExistingUser(null);

    /// <summary>
    /// The ad pause: the engine's ad factor on top of the game's own time scale, and the audio pause. The ad needs the
    /// pointer for its close button, so the cursor is held free until the ad is gone.
    /// </summary>
    public void GamePause(bool pause)
    {
        // The values are set outright, not counted, so a single GamePause(false) ends the pause
        // however often it was requested.
        Time.adTimeFactor = pause ? 0f : 1f;
        AudioListener.pause = pause;
        Cursor.heldFree = pause;
    }

    /// <summary>
    /// Clears only the reference; the object and its subscriptions last until OnDestroy.
    /// </summary>
    internal static void ResetStatics() => Instance = null;

    /// <summary>
    /// The invariant culture keeps numbers the same on every device, so 1.5 never turns into "1,5".
    /// </summary>
    private static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
