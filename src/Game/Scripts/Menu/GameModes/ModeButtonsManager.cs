using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

public enum PurchaseTarget
{
    Mode = 0,
    Map = 1,
}

/// <summary>One price row: a paid mode button or one paid map of a mode.</summary>
[Serializable]
public class ModeConfig
{
    public PurchaseTarget target;
    public string modeKey = "";
    public ModeButtonView? buttonView;
    public string modeName = "";
    public string sceneName = "";
    public int price;
}

/// <summary>The lock and the price of one mode button.</summary>
public class ModeButtonView : MonoBehaviour
{
    public GameObject? lockPanel;
    public Text? priceText;

    public void Init(int price, bool isUnlocked)
    {
        if (priceText != null) priceText!.text = price > 0 ? price.ToString(CultureInfo.InvariantCulture) : "";
        SetUnlocked(isUnlocked);
    }

    public void SetUnlocked(bool value)
    {
        if (lockPanel != null) lockPanel!.SetActive(!value);
    }
}

/// <summary>The price table of the mode screen; buys modes and maps once and launches matches.</summary>
public class ModeButtonsManager : MonoBehaviour
{
    public DataManager? dataManager;
    public MenuManager? menuManager;

    public UdpClientManager? udpClientManager;

    public MapSelectionManager? mapSelectionManager;
    public ModeConfig[] modes = [];

    private DataManager? Profile => dataManager != null ? dataManager : MenuManager.dataManager;

    protected override void Start() => InitAllButtons();

    public void InitAllButtons()
    {
        foreach (var row in modes)
            if (row.target == PurchaseTarget.Mode && row.buttonView != null) row.buttonView!.Init(row.price, !IsPaidAndLocked(row));
    }

    public static string PurchaseKey(ModeConfig row) => row.target == PurchaseTarget.Mode
        ? "mode_unlocked_" + row.modeKey
        : "map_unlocked_" + row.modeName + "_" + row.sceneName;

    public static string BuyEvent(ModeConfig row) => row.target == PurchaseTarget.Mode
        ? string.Format(CultureInfo.InvariantCulture, "buy_openGameMode_{0}_{1}", row.modeKey, row.price)
        : string.Format(CultureInfo.InvariantCulture, "buy_openGameMap_{0}_{1}_{2}", row.modeName, row.sceneName, row.price);

    /// <summary>What is wrong with a price table: negative prices, rows without their names, rows listed twice.</summary>
    public static List<string> CheckRows(IEnumerable<ModeConfig> rows)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var key = PurchaseKey(row);
            if (row.price < 0) problems.Add(key + ": negative price " + row.price.ToString(CultureInfo.InvariantCulture));
            if (row.target == PurchaseTarget.Mode && row.modeKey.Length == 0) problems.Add("a mode row without a key");
            if (row.target == PurchaseTarget.Map && (row.modeName.Length == 0 || row.sceneName.Length == 0)) problems.Add("a map row without its mode or scene");
            if (!seen.Add(key)) problems.Add(key + ": listed twice");
        }
        return problems;
    }

    public static bool IsPurchased(ModeConfig row) => PlayerPrefs.GetInt(PurchaseKey(row), 0) == 1;

    public static bool IsPaidAndLocked(ModeConfig? row) => row is not null && row.price != 0 && !IsPurchased(row);

    public ModeConfig? FindModeConfig(ModeButtonView? view)
        => view == null ? null : modes.FirstOrDefault(r => r.target == PurchaseTarget.Mode && r.buttonView == view);

    public ModeConfig? FindMapConfig(string modeName, string sceneName)
        => modes.FirstOrDefault(r => r.target == PurchaseTarget.Map && r.modeName == modeName && r.sceneName == sceneName);

    public int GetMapPrice(string modeName, string sceneName) => FindMapConfig(modeName, sceneName)?.price ?? 0;

    public bool IsMapUnlocked(string modeName, string sceneName) => !IsPaidAndLocked(FindMapConfig(modeName, sceneName));

    public void Activate(ModeButtonView? view, string modeName, string sceneName, bool isOnline, bool openMapSelection)
    {
        var row = FindModeConfig(view);
        if (!IsPaidAndLocked(row))
        {
            if (!openMapSelection) LaunchMap(modeName, sceneName, isOnline);
            else if (mapSelectionManager == null) Debug.LogError("[ModeButtonsManager] MapSelectionManager не задан.");
            else mapSelectionManager!.Open(modeName, isOnline, this);
            return;
        }
        if (TryBuy(row!) && row!.buttonView != null) row.buttonView!.SetUnlocked(true);
    }

    public void SelectMap(string modeName, string sceneName, bool isOnline, MapCardView? card)
    {
        var row = FindMapConfig(modeName, sceneName);
        if (!IsPaidAndLocked(row))
        {
            if (mapSelectionManager != null) mapSelectionManager!.Close();
            LaunchMap(modeName, sceneName, isOnline);
            return;
        }
        if (TryBuy(row!) && card != null) card!.SetUnlocked(true);
    }

    /// <summary>Charges a row's price once; the unlock is written to disk at once so a crash cannot lose it.</summary>
    public bool TryBuy(ModeConfig row)
    {
        var key = PurchaseKey(row);
        var dm = Profile;
        if (dm == null || dm!.rodevudCount < row.price)
        {
            Debug.Log("[ModeButtonsManager] Not enough currency for '" + key + "'.");
            if (dm != null) MenuNotice.Show("locked_not_enough", ("price", row.price));
            return false;
        }
        dm.rodevudCount = Saturating.Sub(dm.rodevudCount, row.price);
        dm.SaveGame();
        if (menuManager != null) menuManager!.RenewalRodevud();
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent(BuyEvent(row));
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
        Debug.Log("[ModeButtonsManager] Purchased '" + key + "'.");
        return true;
    }

    public void LaunchMap(string modeName, string sceneName, bool isOnline)
    {
        GameLaunch.ModeName = modeName;
        if (isOnline)
        {
            if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("online_start_" + sceneName + "_" + modeName);
            if (udpClientManager == null) Debug.LogError("[ModeButtonsManager] no game-server client in the scene; the online match cannot start");
            else udpClientManager!.ConnectToServer(modeName, sceneName, false, false, "", "");
            return;
        }
        PlayerPrefs.SetInt(MenuManager.OfflineFlagKey, 1);
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("offline_start_" + sceneName + "_" + modeName);
        if (menuManager != null) menuManager!.StartMode();
        if (AdManager.Instance != null) AdManager.Instance!.HideBanner();
        SceneManager.LoadScene(sceneName);
    }
}

/// <summary>A mode button: starts its mode on a fixed scene or opens the map list, offline or online.</summary>
public class ModeStartButton : MonoBehaviour
{
    public GameModesConfig? config;
    public ModeButtonsManager? launcher;
    public string modeName = "";
    public string sceneName = "";
    public bool isOnline;
    public bool openMapSelection;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } b && b != null) b.onClick.AddListener(Launch);
    }

    public void Launch()
    {
        if (launcher == null) launcher = FindObjectOfType<ModeButtonsManager>();
        if (launcher == null)
        {
            Debug.LogError("[ModeStartButton] ModeButtonsManager not found in the scene.");
            return;
        }
        if (string.IsNullOrEmpty(modeName))
        {
            Debug.LogError("[ModeStartButton] Mode is not set on button '" + gameObject.name + "'.");
            return;
        }
        if (!openMapSelection && string.IsNullOrEmpty(sceneName))
        {
            Debug.LogError("[ModeStartButton] Map (scene) is not set on button '" + gameObject.name + "'.");
            return;
        }
        launcher!.Activate(GetComponent<ModeButtonView>(), modeName, sceneName, isOnline, openMapSelection);
    }
}
