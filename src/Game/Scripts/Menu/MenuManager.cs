/*
 * Drives the menu scene from its first frame. Awake publishes the profile and clears what the last
 * scene left behind, then Start works out the installer store and runs Initial, which sets up the
 * panels, labels, sky and popups in sequence. Reward methods add coins to the shared profile,
 * save, redraw the labels and raise the currency event. Small states that outlive the scene, such
 * as the sky index and the one-time resets, are kept in PlayerPrefs under the key constants.
 * References to other menu parts may be null, and the steps that use them are then skipped.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Services;
using Vorbix.Services.Android;

namespace Vorbix.Game;

/// <summary>
/// The controller of the menu scene: publishes the profile, loads or creates it, sets up the menu's parts in a fixed
/// order, and runs the panels, the first-launch routing, the labels and the offline scene starts.
/// </summary>
[ExecutionOrder(-100)]
public partial class MenuManager
{
    public const string SceneName = "MainMenu";
    public const string NicknameKey = "Nickname";
    public const string FirstStartKey = "FirstStartGamePlayer";
    public const string FirstSettingsKey = "FirstSettings";
    public const string OfflineFlagKey = "GameModeType";
    public const string SkyKey = "skyboxCounter";
    /// <summary>
    /// The presence of this key marks the sky reset as done, so a changed string would reset each
    /// player's sky once more.
    /// </summary>
    public const string SkyResetKey = "SkyboxReset034";
    /// <summary>
    /// Serves twice: its presence marks the event loot as already zeroed, and it is the key handed
    /// to the battle pass. A changed string zeroes the loot once at the next menu start.
    /// </summary>
    public const string SeasonKey = "vorbix1year";
    public const string FlyKey = "flyVorbix";
    public const string GuideScene = "Containers";
    public const int NicknameLimit = 20;
    public const int RenamePrice = 25;
    public const float MenuAdInterval = 180f;

    [Optional("the desktop menu shows nothing that an iPhone build would hide")]
    public GameObject?[] disableIphoneElements = [];
    public CharacterPositioner? characterPositioner;
    public CharacterCustom? characterCustom;
    public RenderCacheManager? renderCacheManager;
    public ProductController? productController;
    public AdPanel? adPanel;
    public SettingsCanvas? settingsCanvas;
    public PlayerLevel? playerLevel;
    public PromoPanelManager? promoPanelManager;
    public BattlePassManager? battlePassManager;
    public LanguageDropdown? firstLanguageDropdown;
    public GameObject? languageSelect_Panel, firstSettings_Panel, enterNickname_Panel, character_Panel, mainMenu_Panel,
        products_Panel, Currency_Panel, packs_Panel, vorboxes_Panel, gameMode_Panel, mapSelect_Panel, loadGame_Panel,
        profile_Panel, leaderboard_Panel, profile_MainMenu_Panel, event_Panel;
    public GameObject?[] backgrounds_Image = [];
    public AudioSource? menuAudio_AudioSource;
    public AudioClip?[] menuAudio_AudioClip = [];
    public Message? message;
    /// <summary>
    /// Order matters: Initial_MSG attaches the re-render action by index, to entry 1.
    /// </summary>
    public List<MessageClass> messageClasses = new()
    {
        MenuText.Prompt("soon", 1, "ok"),
        MenuText.Prompt("rerender", 2, "ok", "cancel"),
    };
    public Button? enterNickname_Button;
    /// <summary>Backs out of a paid rename without paying; hidden on the first nickname entry.</summary>
    public GameObject? cancelEditName_Button;
    /// <summary>The nickname panel is open for a paid rename: the price is taken when a new name is confirmed.</summary>
    public bool editNamePending;
    public Text? countWins_Text, countGames_Text, countBeaksSpent_Text;
    public Text? eventLootCount_Text;
    /// <summary>The sky choices: each a pair of gradient colours (top, bottom) for the camera background.</summary>
    public List<(Color top, Color bottom)> skyboxes = new();
    public SkyBackground? sky;
    public Text? bundleVersion;
    public RectTransform? sidebar_RectTransform;
    public AudioSource? menuMusic_AudioSource;
    public Behaviour? postProcessLayer;
    public Box? box;
    public GameObject? flyVorbix;
    public Text?[] currencyText = [], wheelTicketText = [], nickname_Text = [];
    public bool IsRuStore;
    public float lastAdTime;
    public bool profilePlayerStatsInitial;
    /// <summary>
    /// One row per prompt and one sound action per button, in the order of messageClasses.
    /// </summary>
    public List<Action[]> clickSound_eventActions = new();
    public Tween? currentTween;
    public bool sidebar_Bool;

    /// <summary>The developer pages and other addresses buttons may open (from the menu's settings file).</summary>
    public MenuLinks links = new();

    public bool RuStore => IsRuStore;

    /// <summary>The prompt last shown: 0 soon, 1 re-render; -1 none.</summary>
    public int shownPrompt = -1;

    private static AnalyticsManager? Analytics => AnalyticsManager.Instance;

    /// <summary>
    /// Without an analytics manager the event is dropped silently, so callers need no check.
    /// </summary>
    private static void Send(string name)
    {
        if (Analytics != null) Analytics!.SendEvent(name);
    }

    protected override void Awake()
    {
        // The profile is one object for the process; a hub that carries its own (tests) publishes it when none lives.
        var dm = GetComponent<DataManager>();
        if (dm != null && dataManager == null) dataManager = dm;
        PlayerPrefs.DeleteKey(OfflineFlagKey);
        // Time scale is global, so a scene left while paused would leave the menu frozen. Only
        // exactly 0 is restored; a slowed 0.5 would stay.
        if (Time.timeScale == 0f) Time.timeScale = 1f;
    }

    /// <summary>
    /// The event is static and outlives the scene, so OnDisable must remove this handler; otherwise
    /// it would go on calling a menu that is gone.
    /// </summary>
    protected override void OnEnable() => DataManager.OnWheelTicketsChanged += RenewalWheelTickets;

    protected override void OnDisable() => DataManager.OnWheelTicketsChanged -= RenewalWheelTickets;

    protected override void Start()
    {
        // Set before Initial, because the promo panels read it to pick their variant. It is true
        // for any Android installer other than Google Play, including AppGallery and Unknown;
        // other platforms report Editor and give false.
        IsRuStore = Application.platform != RuntimePlatform.IPhonePlayer && GetInstallerStore() is not ("GooglePlay" or "Editor");
        if (dataManager != null) dataManager!.RunFirstLaunchSequence();
        Initial();
    }

    /// <summary>
    /// An unlisted package name is returned unchanged; null and the empty string become Unknown.
    /// </summary>
    public static string MapInstaller(string? installer) => installer switch
    {
        "com.android.vending" => "GooglePlay",
        "ru.vk.store" => "RuStore",
        "com.huawei.appmarket" => "AppGallery",
        { Length: > 0 } other => other,
        _ => "Unknown",
    };

    /// <summary>
    /// Asks Android's package manager which app installed this one. A null activity or a failed
    /// Java call gives Unknown instead of an exception, and the using declarations release the Java
    /// handles on every exit.
    /// </summary>
    public string GetInstallerStore()
    {
        if (Application.platform != RuntimePlatform.Android) return "Editor";
        try
        {
            using var activity = ServiceRegistry.JavaBridge.CurrentActivity;
            if (activity is null) return MapInstaller(null);
            using var pm = activity.Call<IJavaObject>("getPackageManager");
            string? package = activity.Call<string>("getPackageName");
            using var info = pm?.Call<IJavaObject>("getInstallSourceInfo", package);
            return MapInstaller(info?.Call<string>("getInstallingPackageName"));
        }
        catch (Exception e)
        {
            Debug.LogError("GetInstallerStore error: " + e.Message);
            return "Unknown";
        }
    }

    /// <summary>
    /// The order matters in places: the event reset comes before the test balances, which would
    /// otherwise lose their loot on a first run, and the labels come after both so that they show
    /// the final numbers.
    /// </summary>
    public void Initial()
    {
        Initial_FlyVorbix();
        Initial_MSG();
        Initial_Event();
        GameLocalization.EnsureLoaded();
        if (adPanel != null) adPanel!.awardFunc = CurrencyForAd;
        if (productController != null) productController!.InitialProductContoller();
        // Counts real time, which a paused or slowed game does not affect, from the menu's start.
        lastAdTime = Time.realtimeSinceStartup;
        string version = Application.version;
        // Replaces and saves the balances at each menu start, so amounts spent in a test are back
        // on the next visit.
        if (testVersion && dataManager != null)
        {
            dataManager!.rodevudCount = 25000;
            dataManager.eventLootCount = 5000;
            dataManager.wheelTicketCount = 10;
            dataManager.SaveGame();
            version += " [test]";
        }
        if (bundleVersion != null) bundleVersion!.text = version;
        RenewalRodevud();
        RenewalWheelTickets();
        RenewalNickname();
        RestoreOutfit();
        ResetSkyboxOnce();
        if (settingsCanvas != null) settingsCanvas!.InitilSettings(this);
        if (promoPanelManager != null) promoPanelManager!.InitialPromoPanel();
        if (playerLevel != null) playerLevel!.RefreshStats();
        if (Application.platform == RuntimePlatform.IPhonePlayer)
            foreach (var o in disableIphoneElements)
                if (o != null) o.SetActive(false);
    }

    /// <summary>
    /// Shows the object on every seventh menu start. The stored counter runs from 0 to 6: a new
    /// player goes 1, 2 and so on to 6 with it hidden, then 7 wraps to 0 and it appears.
    /// </summary>
    public void Initial_FlyVorbix()
    {
        int n = PlayerPrefs.GetInt(FlyKey, 0) + 1;
        if (n > 6) n = 0;
        PlayerPrefs.SetInt(FlyKey, n);
        if (Require(flyVorbix, nameof(flyVorbix))) flyVorbix!.SetActive(n == 0);
    }

    public void Initial_MSG()
    {
        clickSound_eventActions = [[MsgCloseSound], [MessageOkaySound, MsgCloseSound]];
        // The second action is empty on purpose: it belongs to the cancel button, which has
        // nothing to do beyond its closing sound.
        if (messageClasses.Count > 1) messageClasses[1].clickActions = [StartReRender, () => { }];
    }

    public void Initial_Event() => RenewalEvent();

    public void RenewalEvent()
    {
        // The key is written only after the profile was zeroed and saved. With no profile, or if
        // the save throws, it stays unset and the reset is tried again at a later start.
        if (!PlayerPrefs.HasKey(SeasonKey) && dataManager != null)
        {
            dataManager!.eventLootCount = 0;
            dataManager.SaveGame();
            PlayerPrefs.SetInt(SeasonKey, 1);
        }
        Debug.LogWarning("Event loot: " + (dataManager != null ? dataManager!.eventLootCount : 0));
        if (battlePassManager != null) battlePassManager!.Initialize(SeasonKey);
    }

    /// <summary>
    /// The reset to sky 0 happens once per set of preferences, but the stored sky is applied on
    /// each call.
    /// </summary>
    public void ResetSkyboxOnce()
    {
        if (!PlayerPrefs.HasKey(SkyResetKey))
        {
            PlayerPrefs.SetInt(SkyKey, 0);
            PlayerPrefs.SetInt(SkyResetKey, 1);
            PlayerPrefs.Save();
        }
        RenewalSkyboxe();
    }

    /// <summary>A stored index outside the list shows sky 0.</summary>
    public static int SkyIndex(int stored, int count) => stored >= 0 && stored < count ? stored : 0;

    public void RenewalSkyboxe()
    {
        if (skyboxes.Count == 0) return;
        var (top, bottom) = skyboxes[SkyIndex(PlayerPrefs.GetInt(SkyKey, 0), skyboxes.Count)];
        if (sky != null) sky!.Set(top, bottom);
    }

    /// <summary>
    /// Steps to the next sky and wraps at the end: with 3 skies, a stored 2 becomes 3 and then 0.
    /// With an empty list the index is stored as 0 and the background stays as it was.
    /// </summary>
    public void SwapSkyboxe()
    {
        int next = PlayerPrefs.GetInt(SkyKey, 0) + 1;
        if (next < 0 || next >= skyboxes.Count) next = 0;
        PlayerPrefs.SetInt(SkyKey, next);
        RenewalSkyboxe();
    }

    /// <summary>
    /// Runs from Initial and again whenever the ticket event is raised. Shows 0 without a profile.
    /// </summary>
    public void RenewalWheelTickets()
    {
        int n = dataManager != null ? dataManager!.wheelTicketCount : 0;
        foreach (var t in wheelTicketText)
            if (t != null) t.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- rewards ----

    public void FlyVorbix()
    {
        // The reward is handed over as a callback, so coins are paid when the ad manager calls it
        // and not on the tap.
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(FlyVorbixReward);
    }

    public void FlyVorbixReward()
    {
        // Hidden first so that it cannot be tapped for a second reward during this visit.
        if (flyVorbix != null) flyVorbix!.SetActive(false);
        else Debug.LogError("[MenuManager] flyVorbix is null in FlyVorbixReward.");
        PayAdReward(150, "flyVorbix", nameof(FlyVorbixReward));
    }

    public void MainMenuAd()
    {
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(MainMenuAdReward);
    }

    public void MainMenuAdReward() => PayAdReward(60, "menuAdButton", nameof(MainMenuAdReward));

    /// <summary>
    /// Pays and saves before raising the event, so listeners find the new balance already in the
    /// profile. They receive the amount added, not the total: 200 coins plus 150 raises 150. False
    /// means nothing was paid.
    /// </summary>
    private bool PayAdReward(int amount, string value, string operation)
    {
        if (dataManager == null)
        {
            Debug.LogError("[MenuManager] dataManager is null in " + operation + ".");
            return false;
        }
        dataManager!.rodevudCount = Saturating.Add(dataManager!.rodevudCount, amount);
        dataManager.SaveGame();
        RenewalRodevud();
        GameEvents.RaiseHardCurrencyCollected(amount);
        TrackingWatchAd("menu", "currency", value);
        return true;
    }

    /// <summary>
    /// Initial hands this to the ad panel as its award callback; the panel's own table gives the
    /// amount for the id. It sends no ad-tracking event, unlike PayAdReward.
    /// </summary>
    public void CurrencyForAd(int id)
    {
        if (dataManager == null || adPanel == null) return;
        int amount = adPanel!.GetValueCount(id);
        dataManager!.rodevudCount = Saturating.Add(dataManager!.rodevudCount, amount);
        dataManager.SaveGame();
        RenewalRodevud();
        GameEvents.RaiseHardCurrencyCollected(amount);
    }

    /// <summary>Quest test: wins in parkour and red light, then a 65 s team battle that collected 200 coins.</summary>
    public void SkipStartEverydayTasks()
    {
        var quests = EveryDayTaskManager.Instance;
        if (quests == null)
        {
            Debug.LogWarning("[MenuManager] no quest manager for SkipStartEverydayTasks");
            return;
        }
        // The name is set before each event so that quests tied to a scene see that scene and not
        // the menu; the last line puts the menu's name back.
        quests!.CurrentSceneName = "Parkour";
        GameEvents.RaiseWin();
        quests.CurrentSceneName = "RedGreenLight";
        GameEvents.RaiseWin();
        quests.CurrentSceneName = GuideScene;
        GameEvents.RaiseMatchFinished(65f);
        GameEvents.RaiseHardCurrencyCollected(200);
        quests.CurrentSceneName = SceneName;
    }

    /// <summary>
    /// Only turns an existing false entry to true. A product without an entry is not added, and one
    /// already owned causes no second save.
    /// </summary>
    public void GrantTemporary_OneYearHat()
    {
        if (dataManager != null && dataManager!.productInventory is { } inv && inv.TryGetValue("OneYearHat", out var owned) && !owned)
        {
            inv["OneYearHat"] = true;
            dataManager!.SaveGame();
        }
    }
}
