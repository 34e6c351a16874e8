using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// What the five arcade mini-games share: the first-run info panel, pause, retry, the way back to the hub, the death
/// menu with its payout texts, the advert calls and the selected brawler's picture on the figure.
/// </summary>
public static class MiniGameFrame
{
    public const string HubScene = "Zelvo_MainMenu";
    public const string InfoKeyPrefix = "infoMiniGame";

    /// <summary>The music's volume behind the death menu.</summary>
    public const float DeathMusicVolume = 0.02f;

    public static string InfoKey(int n) => InfoKeyPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the info panel the first time game <paramref name="n"/> is played (time stands still until it is closed);
    /// later runs start at once. True when the panel had been seen before.
    /// </summary>
    public static bool FirstRunInfo(int n, GameObject? pauseButton, GameObject? scoreCanvas, GameObject? infoPanel)
    {
        string key = InfoKey(n);
        bool seen = PlayerPrefs.GetInt(key) == 1;
        if (!seen) PlayerPrefs.SetInt(key, 1);
        Time.timeScale = seen ? 1f : 0f;
        Show(pauseButton, seen);
        Show(scoreCanvas, seen);
        Show(infoPanel, !seen);
        return seen;
    }

    public static void InfoOff() => Time.timeScale = 1f;

    public static void PauseOn(AudioSource? music, GameObject? pauseMenu)
    {
        if (music != null) music!.Pause();
        Time.timeScale = 0f;
        Show(pauseMenu, true);
    }

    public static void PauseOff(AudioSource? music, GameObject? pauseMenuToHide = null)
    {
        if (music != null) music!.UnPause();
        Time.timeScale = 1f;
        Show(pauseMenuToHide, false);
    }

    /// <summary>Plays the game's own scene again from the start.</summary>
    public static void RepeatLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    /// <summary>The way back to the hub: loads it in the background and waits for it, one frame at a time.</summary>
    public static IEnumerator Load(GameObject? figureToHide, bool hideBanner)
    {
        Show(figureToHide, false);
        Time.timeScale = 1f;
        if (hideBanner) HideBanner();
        var load = SceneManager.LoadSceneAsync(HubScene);
        while (load != null && !load.isDone) yield return null;
    }

    /// <summary>The hub at once, from the death menu (which may have stopped time: the hub must not start frozen).</summary>
    public static void BackToMainMenu(bool hideBanner)
    {
        Time.timeScale = 1f;
        if (hideBanner) HideBanner();
        SceneManager.LoadScene(HubScene);
    }

    /// <summary>Asks for an interstitial with no closed callback; the ad manager's pacing decides whether it shows.</summary>
    public static void RequestInterstitial([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        var ads = AdManager.Instance;
        if (ads != null) ads!.ShowInterstitialAd(null, file, member);
    }

    /// <summary>Swaps the in-game texts for the death menu with the run's score, gems and coins.</summary>
    public static void ShowDeathMenu(GameObject? scoreCanvas, GameObject? pauseButton, GameObject? deathMenu, Text? scoreText, int score,
        Text? gemsText, int gems, Text? coinsText, int coins)
    {
        Show(scoreCanvas, false);
        Show(pauseButton, false);
        Show(deathMenu, true);
        SetNumber(scoreText, score);
        SetNumber(gemsText, gems);
        SetNumber(coinsText, coins);
    }

    public static void SwapBanner(BannerConfig c)
    {
        var ads = AdManager.Instance;
        if (ads != null) ads!.SwapBannerPosition(c);
    }

    public static void HideBanner()
    {
        var ads = AdManager.Instance;
        if (ads != null) ads!.HideBanner();
    }

    // ---------------- the figure's picture ----------------

    /// <summary>
    /// The selected brawler, falling back to the general list when the stored pair names none (the figure's picture
    /// must never be missing). With <paramref name="birdRule"/> a valid chest with a bad index also falls back to the
    /// general list's first brawler.
    /// </summary>
    public static BrawlerItemSO? FigureGuarded(BrawlersListSO? list, bool birdRule = false)
    {
        if (list == null) return null;
        int c = PlayerPrefs.GetInt(AllScript.ChestIdKey);
        int b = PlayerPrefs.GetInt(AllScript.BrawlerIdKey);
        bool chestValid = c >= 0 && c < list.brawlerChest.Count;
        if (chestValid)
        {
            var chest = list.brawlerChest[c].brawlerList;
            if (b >= 0 && b < chest.Count) return chest[b];
        }
        var general = list.otherBrawlerList;
        if (general.Count == 0) return null;
        if (birdRule && chestValid) return general[0];
        return b >= 0 && b < general.Count ? general[b] : general[0];
    }

    /// <summary>
    /// The selected brawler as stored; the hub repairs a bad pair before any game starts. A pair that still names no
    /// brawler (a scene started directly) gives none, and the figure keeps its own look.
    /// </summary>
    public static BrawlerItemSO? FigureDirect(BrawlersListSO list)
    {
        int c = PlayerPrefs.GetInt(AllScript.ChestIdKey);
        int b = PlayerPrefs.GetInt(AllScript.BrawlerIdKey);
        var brawlers = list.ListOf(c);
        if (brawlers != null && b >= 0 && b < brawlers.Count) return brawlers[b];
        Debug.LogWarning($"[Arcade] the selected brawler {c}/{b} names no brawler; the figure keeps its look");
        return null;
    }

    public static void ApplyFigure(SpriteRenderer? r, BrawlerItemSO? b)
    {
        if (r == null || b == null) return;
        r!.sprite = b!.sprite;
        r!.color = b!.color;
    }

    internal static void SetNumber(Text? t, int value)
    {
        if (t != null) t!.text = value.ToString(CultureInfo.InvariantCulture);
    }

    internal static void Show(GameObject? go, bool v)
    {
        if (go != null) go!.SetActive(v);
    }
}
