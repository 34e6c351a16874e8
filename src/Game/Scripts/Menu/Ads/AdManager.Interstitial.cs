using System.Collections;
using System.Runtime.CompilerServices;
using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Services.Ads;

namespace Vorbix.Game;

public partial class AdManager
{
    public int runsBetweenAds;
    public int addGameTimeMinutes = 2;
    public bool addGameTime = true;
    private Coroutine? timerRoutine;
    public bool onlineEndOnly;
    public bool isOnlineGameScene;
    public float lastInterShownTime = -1000f;

    public static readonly string[] NonGameScenes = ["LoadScene", "MainMenu", "Zelvo_LoadScene", "Zelvo_MainMenu"];

    /// <summary>Editor-set; may be absent.</summary>
    public InterstitialMilestoneTracker? milestoneTracker;

    public const string RunsBetweenAdsKey = "RunsBetweenAds";
    public const string FirstLaunchKey = "FirstLaunch";
    public const string GameModeTypeKey = "GameModeType";
    public const float FirstSessionGraceSeconds = 300f;

    /// <summary>Where the last show request came from ("File.Member"), for diagnostics only.</summary>
    public string lastShowCaller = "";

    private bool TimerRunning => timerRoutine != null;

    internal bool IsTimerRunning => TimerRunning;

    private void FirstSessionCheck()
    {
        if (PlayerPrefs.GetInt(FirstLaunchKey, 0) == 1) return;
        firstSessionAdDisabled = true;
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance.SendEvent("ads_firstSessionAdDisabled");
        Invoke(nameof(FirstSessinAdDisabledTimer), FirstSessionGraceSeconds);
    }

    public void FirstSessinAdDisabledTimer()
    {
        firstSessionAdDisabled = false;
        Debug.LogError("Все, реклама у игрока теперь снова будет показываться!");
    }

    // ---------------- remote configuration ----------------

    public void OnNimbrelConfig(NimbrelConfig config)
    {
        int runs = Math.Clamp(config.GetIntOrDefault("inter_runs_between_ads", 0), 0, 10);
        int minutes = Math.Clamp(config.GetIntOrDefault("inter_minutes", 2), 1, 10);
        bool endOnly = config.GetBoolOrDefault("inter_online_end_only", false);
        if (runs == runsBetweenAds && minutes == addGameTimeMinutes && endOnly == onlineEndOnly) return;
        runsBetweenAds = runs;
        addGameTimeMinutes = minutes;
        onlineEndOnly = endOnly;
        Debug.Log(F("[Nimbrel] Настройки рекламы применены: inter_minutes={0}, inter_runs_between_ads={1}, inter_online_end_only={2}", minutes, runs, endOnly));
        RestartAdTimer();
    }

    // ---------------- scene rules ----------------

    public static bool IsGameScene(string sceneName) => Array.IndexOf(NonGameScenes, sceneName) < 0;

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode) => UpdateSceneSettings(scene.name);

    public void UpdateSceneSettings(string sceneName)
    {
        addGameTime = IsGameScene(sceneName);
        if (addGameTime)
        {
            isOnlineGameScene = !PlayerPrefs.HasKey(GameModeTypeKey);
            PlayerPrefs.SetInt(RunsBetweenAdsKey, PlayerPrefs.GetInt(RunsBetweenAdsKey, 0) + 1);
        }
        else
        {
            isOnlineGameScene = false;
        }
        RestartAdTimer();
    }

    public void RestartAdTimer()
    {
        if (timerRoutine != null)
        {
            StopCoroutine(timerRoutine);
            timerRoutine = null;
        }
        if (addGameTime && !priorityPlayer && isSdkInitialized && !(onlineEndOnly && isOnlineGameScene))
            timerRoutine = StartCoroutine(ShowInterstitalAdTimer());
    }

    public IEnumerator ShowInterstitalAdTimer()
    {
        while (!priorityPlayer && addGameTime)
        {
            // Game time: the wait stands still while an ad pauses the game.
            yield return new WaitForSeconds(addGameTimeMinutes * 60f);
            if (firstSessionAdDisabled || IsFullscreenAdShowing) continue;
            if (sdk.IsInterstitialReady(InterstitialAdUnitId)) ShowInterstitialNow(null);
            else LoadInterstitialAd();
        }
        timerRoutine = null;
    }

    // ---------------- show requests ----------------

    public void ShowInterstitialAd(Action? onClosed, [CallerFilePath] string callerFile = "", [CallerMemberName] string callerMember = "")
    {
        lastShowCaller = CallerTag(callerFile, callerMember);
        int runs = PlayerPrefs.GetInt(RunsBetweenAdsKey, 0);
        if (priorityPlayer || IsFullscreenAdShowing)
        {
            RunCloseAction(onClosed);
            return;
        }
        if (runs > runsBetweenAds)
        {
            if (firstSessionAdDisabled)
            {
                RunCloseAction(onClosed);
                return;
            }
            if (sdk.IsInterstitialReady(InterstitialAdUnitId))
            {
                PlayerPrefs.SetInt(RunsBetweenAdsKey, 0);
                ShowInterstitialNow(onClosed);
                return;
            }
            RunCloseAction(onClosed);
            LoadInterstitialAd();
            return;
        }
        RunCloseAction(onClosed);
    }

    public void ShowFastInterstitialAd([CallerFilePath] string callerFile = "", [CallerMemberName] string callerMember = "")
    {
        lastShowCaller = CallerTag(callerFile, callerMember);
        if (priorityPlayer || firstSessionAdDisabled || IsFullscreenAdShowing) return;
        if (sdk.IsInterstitialReady(InterstitialAdUnitId)) ShowInterstitialNow(null);
        else LoadInterstitialAd();
    }

    public void ShowOnlineRoundEndAd([CallerFilePath] string callerFile = "", [CallerMemberName] string callerMember = "")
    {
        lastShowCaller = CallerTag(callerFile, callerMember);
        if (!onlineEndOnly || !isOnlineGameScene || priorityPlayer || firstSessionAdDisabled || IsFullscreenAdShowing) return;
        if (Time.realtimeSinceStartup - lastInterShownTime < addGameTimeMinutes * 60f) return;
        if (sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            PlayerPrefs.SetInt(RunsBetweenAdsKey, 0);
            ShowInterstitialNow(null);
        }
        else
        {
            LoadInterstitialAd();
        }
    }

    private void ShowInterstitialNow(Action? onClosed)
    {
        currentInterstitialCloseAction = onClosed;
        IsFullscreenAdShowing = true;
        GamePause(true);
        sdk.ShowInterstitial(InterstitialAdUnitId);
    }

    public void LoadInterstitialAd()
    {
        if (priorityPlayer || sdk.IsInterstitialReady(InterstitialAdUnitId)) return;
        sdk.LoadInterstitial(InterstitialAdUnitId);
        Nimbrel.LogAdRequest(NimbrelAdPlatform, FormatInterstitial);
    }

    internal static string CallerTag(string file, string member)
        => Path.GetFileNameWithoutExtension(file.Replace('\\', '/').Split('/')[^1]) + "." + member;

    public void LogInter(string message)
        => Debug.Log(F("[InterAd] t={0:F0}s scene={1} ", Time.realtimeSinceStartup, SceneManager.GetActiveScene().name)
            + F("flag={0} online={1} | {2}", onlineEndOnly, isOnlineGameScene, message));

    // ---------------- SDK callbacks ----------------

    private void OnInterstitialLoadFailed(string adUnitId, AdErrorInfo error)
    {
        LogNimbrelAdError(FormatInterstitial, null, error);
        Invoke(nameof(LoadInterstitialAd), 5f);
    }

    private void OnInterstitialFailedToDisplay(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        LogNimbrelAdError(FormatInterstitial, info, error);
        EndInterstitial();
    }

    private void OnInterstitialClosed(string adUnitId, AdInfo info) => EndInterstitial();

    private void EndInterstitial()
    {
        IsFullscreenAdShowing = false;
        GamePause(false);
        LoadInterstitialAd();
        var action = currentInterstitialCloseAction;
        currentInterstitialCloseAction = null;
        RunCloseAction(action);
    }

    private void OnLoadedEvent(string adUnitId, AdInfo info) { }

    private void OnInterstitialDisplayed(string adUnitId, AdInfo info)
    {
        lastInterShownTime = Time.realtimeSinceStartup;
        if (milestoneTracker != null) milestoneTracker.NotifyInterstitialShown();
    }

    private static void RunCloseAction(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { AnalyticsInitializer.SafeLogException(e); }
    }
}
