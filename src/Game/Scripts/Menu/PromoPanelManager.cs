using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A popup shown once: its key marks it as seen; a second key can rule it out.</summary>
[Serializable]
public class InfoPanelData
{
    public string name = "";
    public GameObject? panel;
    public string prefKey = "";
    public string skipPrefKey = "";
}

/// <summary>A popup that comes back every few menu loads until the player uses its button.</summary>
[Serializable]
public class TimedPanelData
{
    public string name = "";
    public GameObject? panel;
    public GameObject? rustore_panel;
    public int countLaunches;
    public string prefKey = "";
}

/// <summary>
/// At each menu load opens at most one popup over the menu: an information panel not seen yet, else one of the timed
/// panels whose launch count has come round. Never during the first-run flow.
/// </summary>
public class PromoPanelManager : MonoBehaviour
{
    /// <summary>What the rate button pays on a RuStore install.</summary>
    public const int RuStoreRateReward = 250;

    public MenuManager? menuManager;
    public InfoPanelData[] infoPanels = [];
    public TimedPanelData[] timedPanels = [];

    public void InitialPromoPanel()
    {
        if (!PlayerPrefs.HasKey(LanguageHelper.LanguagePrefKey) || !PlayerPrefs.HasKey(MenuManager.NicknameKey)) return;
        try
        {
            if (TryShowInfoPanels()) return;
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
        try
        {
            TryShowTimedPanels();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public bool TryShowInfoPanels()
    {
        foreach (var p in infoPanels)
        {
            if (p.panel == null || string.IsNullOrEmpty(p.prefKey) || PlayerPrefs.GetInt(p.prefKey, 0) != 0) continue;
            if (!string.IsNullOrEmpty(p.skipPrefKey) && PlayerPrefs.GetInt(p.skipPrefKey, 0) == 1) continue;
            p.panel!.SetActive(true);
            PlayerPrefs.SetInt(p.prefKey, 1);
            PlayerPrefs.Save();
            return true;
        }
        return false;
    }

    public bool TryShowTimedPanels()
    {
        var candidates = new List<TimedPanelData>();
        foreach (var p in timedPanels)
        {
            if (p.panel == null || (!string.IsNullOrEmpty(p.prefKey) && PlayerPrefs.GetInt(p.prefKey, 0) == 1)) continue;
            var counter = p.prefKey + "_counter";
            int loads = PlayerPrefs.GetInt(counter, 0) + 1;
            PlayerPrefs.SetInt(counter, loads);
            if (p.countLaunches > 0 && loads >= p.countLaunches) candidates.Add(p);
        }
        PlayerPrefs.Save();
        if (candidates.Count == 0) return false;
        var pick = candidates[GameRandom.Range(0, candidates.Count)];
        bool ruStore = menuManager != null && menuManager!.IsRuStore;
        (ruStore && pick.rustore_panel != null ? pick.rustore_panel! : pick.panel!).SetActive(true);
        PlayerPrefs.SetInt(pick.prefKey + "_counter", 0);
        PlayerPrefs.Save();
        return true;
    }

    public void RateApp(int idPanel)
    {
        if (Panel(idPanel) is not { } p) return;
        var links = menuManager != null ? menuManager!.links : null;
        if (Application.platform == RuntimePlatform.IPhonePlayer) Open(links?.appStoreAppPage);
        else if (menuManager != null && menuManager!.IsRuStore)
        {
            // The reward and the panel's done mark are written together.
            RewardClaim.GrantThenMark(() =>
            {
                if (MenuManager.dataManager == null) return;
                MenuManager.dataManager!.rodevudCount = Saturating.Add(MenuManager.dataManager!.rodevudCount, RuStoreRateReward);
                MenuManager.dataManager.SaveGame();
            }, () => Done(p));
            Open(links?.ruStoreAppPage);
            menuManager!.RenewalRodevud();
        }
        else Open(links?.googlePlayAppPage);
        Done(p);
        if (p.rustore_panel != null) p.rustore_panel!.SetActive(false);
    }

    public void SubscribeTelegram(int idPanel)
    {
        if (Panel(idPanel) is not { } p) return;
        Open(menuManager != null ? menuManager!.links.socialChannel : null);
        Done(p);
    }

    private TimedPanelData? Panel(int id)
    {
        if (id >= 0 && id < timedPanels.Length) return timedPanels[id];
        Debug.LogWarning("[PromoPanelManager] no timed panel " + id);
        return null;
    }

    private static void Done(TimedPanelData p)
    {
        if (!string.IsNullOrEmpty(p.prefKey)) PlayerPrefs.SetInt(p.prefKey, 1);
        if (p.panel != null) p.panel!.SetActive(false);
    }

    private void Open(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (menuManager != null) menuManager!.OpenURL(url!);
    }
}
