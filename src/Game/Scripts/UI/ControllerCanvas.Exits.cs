using System.Collections;
using Vorbix.Engine;
using Vorbix.Engine.Events;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

public partial class ControllerCanvas
{
    /// <summary>Back to the menu after an interstitial; a second tap or a late ad callback does nothing.</summary>
    public void GoToMenu()
    {
        if (exitStarted) return;
        exitStarted = true;
        RequestInterstitial(ExitToMenuInternal, nameof(GoToMenu));
    }

    public void Repeat()
    {
        // Online the scene would reload without leaving the server: a dead match here, a frozen player for the others.
        if (!IsOffline)
        {
            Debug.LogWarning("[ControllerCanvas] Repeat is offline only; ignored");
            return;
        }
        if (exitStarted) return;
        exitStarted = true;
        RequestInterstitial(RepeatInternal, nameof(Repeat));
    }

    private void RequestInterstitial(Action exit, string caller)
    {
        // The closed callback may come late or more than once; the exit itself runs once.
        bool ran = false;
        void Once()
        {
            if (ran) return;
            ran = true;
            exit();
        }
        try
        {
            var ads = AdManager.Instance;
            if (ads == null) Once();
            else ads!.ShowInterstitialAd(Once, callerMember: caller);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
            Once();
        }
        // An ad whose closed callback never comes must not keep the player in the match.
        if (!ran) StartCoroutine(ExitTimeout(Once));
    }

    /// <summary>
    /// Seconds of real time an exit waits for the ad's closed callback before it goes on without it (an ad still on
    /// screen then stays over the next scene until it is closed).
    /// </summary>
    public const float ExitTimeoutSeconds = 8f;

    private static IEnumerator ExitTimeout(Action exit)
    {
        yield return new WaitForSecondsRealtime(ExitTimeoutSeconds);
        Debug.LogWarning("[ControllerCanvas] the ad's closed callback did not come; leaving without it");
        exit();
    }

    public void ExitToMenuInternal()
    {
        if (!PlayerPrefs.HasKey(NicknameKey)) SendAnalytics("FTUE_leaveGuideGame");
        if (gameManager == null || player == null)
        {
            Debug.LogWarning(gameManager == null
                ? "[ControllerCanvas] GameManager is null, loading menu directly"
                : "[ControllerCanvas] Player is null, loading menu directly");
            GameEvents.RaiseGranadeUsedOneMode(GrenadesThrown);
            GameEvents.RaiseMatchFinished(Time.time - startTime);
            SceneManager.LoadScene(MenuScene);
            return;
        }
        try
        {
            if (IsOffline) PlayerLeaveMode("offline_end", SceneManager.GetActiveScene().name);
            else
            {
                PlayerLeaveMode("online_end", SceneManager.GetActiveScene().name);
                if (gameManager!.UdpClientManager != null) gameManager.UdpClientManager!.LeaveServer();
            }
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
        HideBanner();
        Show(loadGroup, true);
        GameEvents.RaiseGranadeUsedOneMode(GrenadesThrown);
        GameEvents.RaiseMatchFinished(Time.time - startTime);
        SceneManager.LoadScene(MenuScene);
    }

    public void RepeatInternal()
    {
        Show(loadGroup, true);
        GameEvents.RaiseGranadeUsedOneMode(GrenadesThrown);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>Kicked by the server or timed out: back to the menu without telling the server.</summary>
    public void YouKicked()
    {
        if (exitStarted) return;
        exitStarted = true;
        HideBanner();
        try
        {
            Show(loadGroup, true);
            PlayerLeaveMode("online_end", SceneManager.GetActiveScene().name);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
        GameEvents.RaiseMatchFinished(Time.time - startTime);
        GameEvents.RaiseGranadeUsedOneMode(GrenadesThrown);
        SceneManager.LoadScene(MenuScene);
    }

    private int GrenadesThrown => player != null ? player!.grenadeTrowCount : 0;

    public void PlayerLeaveMode(string type, string sceneName)
    {
        try
        {
            string mode = MenuManager.MapToMode.TryGetValue(sceneName, out var m) ? m : "Unknown";
            SendAnalyticsOrThrow(type + "_" + mode);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    private static void HideBanner()
    {
        try
        {
            if (AdManager.Instance != null) AdManager.Instance!.HideBanner();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    private static void SendAnalytics(string name)
    {
        try
        {
            SendAnalyticsOrThrow(name);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    private static void SendAnalyticsOrThrow(string name)
    {
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent(name);
    }

    // ---------------- feeds ----------------
    // Team arguments are 1 for a player on the local player's team, 0 otherwise.

    public GameInfo? gameInfo;
    public KillTab? killTab;
    public Chat? chat;
    public Notice? notice;
    public OfferMessage? offerMessage;
    public BoostCard?[] boostCards = [];

    public KillTab? KillTab => killTab;

    public Notice? Notice => notice;

    public OfferMessage? OfferMessage => offerMessage;

    public BoostCard?[] BoostCards => boostCards;

    public void SetGameInfo(int id)
    {
        if (gameInfo != null) gameInfo!.SetGameInfo(id);
    }

    public void SetKillInfo(int team1, string nickname1, int team2, string nickname2)
    {
        if (killTab != null) killTab!.SetKillInfo(team1 != 0, nickname1, team2 != 0, nickname2);
    }

    public void SetKillInfo(int team, string name)
    {
        if (killTab != null) killTab!.SetKillInfo(team != 0, name);
    }

    public void PlayerJoinLeftInfo(int playerTeam, string playerName, bool playerJoin)
    {
        if (killTab != null) killTab!.PlayerJoinLeft(playerTeam != 0, playerName, playerJoin);
        if (chat != null) chat!.PlayerJoinLeft(playerTeam != 0, playerName, playerJoin);
    }

    public void GetMessage(string name, int playerTeam, string msg)
    {
        if (chat != null) chat!.GetMessage(name, playerTeam != 0, msg);
        if (killTab != null) killTab!.GetMessage(name, playerTeam != 0, msg);
    }

    public void GameMessage(int id)
    {
        if (chat != null) chat!.GameMessage(id);
        if (killTab != null) killTab!.GameMessgae(id);
    }
}

/// <summary>A button that reports while it is held (press: true, release: false), for triggers such as the attack button.</summary>
public class HoldButton : Button
{
    public UnityEvent<bool> onHold = new();

    public bool IsHeld { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        IsHeld = true;
        onHold.Invoke(true);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        IsHeld = false;
        onHold.Invoke(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsHeld) onHold.Invoke(false);
        IsHeld = false;
    }
}
