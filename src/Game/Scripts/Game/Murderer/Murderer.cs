using System.Collections;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The hidden murderer, run by the game server: it counts down the lobby, picks the murderer, holds him behind
/// borders while the civilians hide, then lets him hunt. The client shows the role, the phase clock and the
/// civilians still alive, pays the running rewards as they come and fills the result once.
/// </summary>
public class Murderer : GameManager
{
    public const int CivilianTeam = 0;
    public const int MurdererTeam = 1;
    public const int CivilianHealth = 250;
    public const int MurdererWeapon = 2;
    public const float BannerDelay = 3f;

    public Transform?[] startPosition_Transform = [];
    public Transform? murdererPosition_Transform;
    public FloorTrigger? floorTrigger;
    public Character?[] characters = [];
    public LocalizedString?[] gameMessage_Ref = [];
    public LocalizedString?[] rewards_Local = [];
    public GameObject?[] murdererBorders = [];
    public int timerValue;
    public int rewardPerTimeOrKill;
    public int rewardCount;
    public int allCountPeacefulPlayers;
    public bool isMurderer;
    public bool gameEnd;
    public string murdererID = "";
    public List<string> livePeacefulPlayers = new();
    public Coroutine? gameTimer;
    [Optional("set when the result shows")]
    public ResultGameTab? resultGameTab;
    public int totalAward;

    private bool doublePaid;

    private ControllerCanvas? Canvas => controllerCanvas;

    protected override void Start()
    {
        PlayerCanvasEnable(true);
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        MoveToRandomStart(player);
        if (Canvas != null && Canvas!.SandboxCardManager != null) Canvas.SandboxCardManager!.InitialPeacfulMode();
        foreach (var c in characters)
            if (c != null) c!.InitialCharacter(this);
        BordersEnable(false);
        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
    }

    public override void OnlineGameAction(GameMode gameMode)
    {
        if (gameMode == null) return;
        string value = gameMode.modeValue ?? "";
        string second = gameMode.secondModeValue ?? "";
        // Numbers are read before anything changes: a bad one reaches the client's dispatch as an exception.
        switch (gameMode.gameAction)
        {
            case "startTimer":
                StartGameTimer(true, ParseInt(value));
                break;
            case "cancelStartTimer":
                StartGameTimer(false, ParseInt(value));
                break;
            case "murdererIdent":
                MurdererIdent(value, ParseInt(second));
                break;
            case "murdererUnlocked":
                HuntingTime(ParseInt(value));
                Invoke(nameof(ShowBanner), BannerDelay);
                canShowBanner = true;
                break;
            case "rewardMurderer":
                RewardMurderer(ParseInt(value));
                break;
            case "rewardCivilian":
                RewardCivilian(ParseInt(value));
                break;
            case "gameEnd":
                GameEnd(value, ParseInt(second));
                break;
        }
    }

    public static int ParseInt(string text)
    {
        // The number parser ignores trailing NUL characters; a server text holding one is no number.
        if (text is not null && text.Contains('\0')) throw new FormatException("A number text holds a NUL character");
        return int.Parse(text!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public void StartGameTimer(bool enable, int ms)
    {
        if (!gameObject.activeInHierarchy)
        {
            Debug.LogWarning("Time skipped: object disabled");
            return;
        }
        if (Canvas != null) Canvas!.GameTimerPanelEnable(enable);
        if (enable)
        {
            timerValue = Math.Max(0, ms / 1000);
            RestartTimer();
            GameMessage(1);
        }
        else
        {
            Debug.Log("cancelStartTimer");
            GameMessage(0);
            StopTimer();
        }
    }

    public IEnumerator UpdateTimer()
    {
        while (true)
        {
            if (Canvas != null) Canvas!.SetTimerGame = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", timerValue / 60, timerValue % 60);
            if (timerValue <= 0) yield break;
            yield return new WaitForSeconds(1f);
            timerValue--;
        }
    }

    public void MurdererIdent(string murdererID, int hidingTime)
    {
        this.murdererID = murdererID;
        if (udpClientManager == null)
        {
            Debug.LogWarning("MurdererIdent: udpClientManager is null");
            return;
        }
        string localId = udpClientManager!.GetPlayerId;
        if (localId == murdererID)
        {
            isMurderer = true;
            if (player != null) player!.teamId = MurdererTeam;
            GameMessage(3);
            if (Canvas != null && Canvas!.SandboxCardManager != null) Canvas.SandboxCardManager!.EnableWeaponesCategory(true);
            GameEvents.RaiseMurdererRoleAssigned();
        }
        else
        {
            isMurderer = false;
            GameMessage(2);
            if (player != null)
            {
                player!.teamId = CivilianTeam;
                player.health = CivilianHealth;
            }
            if (Canvas != null)
            {
                Canvas!.SetHealthMaxValue = CivilianHealth;
                Canvas.SetHealthValue = CivilianHealth;
            }
            if (!livePeacefulPlayers.Contains(localId)) livePeacefulPlayers.Add(localId);
        }

        if (onlineManager == null)
        {
            Debug.LogWarning("MurdererIdent: onlineManager is null");
            return;
        }
        var connected = udpClientManager.ConnectedPlayers;
        if (connected == null)
        {
            Debug.LogWarning("MurdererIdent: connectedPlayers is null");
            return;
        }
        int localTeam = player != null ? player!.teamId : (isMurderer ? MurdererTeam : CivilianTeam);
        foreach (var info in connected.ToArray())
        {
            if (info == null || info.playerId == localId) continue;
            string id = info.playerId;
            var remote = onlineManager!.GetPlayerRemote(id);
            if (remote == null)
            {
                Debug.LogWarning("RemotePlayerController null for " + id);
                continue;
            }
            if (remote!.onlinePlayer is not Character avatar || avatar == null)
            {
                Debug.LogWarning("OnlinePlayer null for " + id);
                continue;
            }
            var bar = avatar.GetCharacterBar;
            if (id == murdererID)
            {
                avatar.teamId = MurdererTeam;
                avatar.godMode = true;
            }
            else
            {
                avatar.teamId = CivilianTeam;
                avatar.health = CivilianHealth;
                if (bar != null) bar!.InitialHealthBar(CivilianHealth);
                livePeacefulPlayers.Add(id);
            }
            if (bar != null)
            {
                bar!.SetBarColor(avatar.teamId == localTeam ? CharacterBar.CharacterBarColor.transparentBlue : CharacterBar.CharacterBarColor.transparentRed);
                bar.HealthValue = avatar.health;
            }
        }

        allCountPeacefulPlayers = livePeacefulPlayers.Count;
        RenewalRemainingPlayers();
        if (player != null)
        {
            if (isMurderer && murdererPosition_Transform != null) player!.MoveCharacter(murdererPosition_Transform!);
            else if (!isMurderer) MoveToRandomStart(player);
        }
        timerValue = Math.Max(0, hidingTime / 1000);
        if (Canvas != null) Canvas!.GameTimerPanelEnable(true);
        RestartTimer();
        BordersEnable(true);
    }

    public void HuntingTime(int ms)
    {
        timerValue = Math.Max(0, ms / 1000);
        RestartTimer();
        BordersEnable(false);
        if (Canvas != null) Canvas!.GameMessageEnable(false);
        if (isMurderer)
        {
            if (Canvas != null)
            {
                Canvas!.ShooterPanelEnable(true);
                Canvas.EnableKillsImage(false);
                Canvas.EnableassistImage(false);
            }
            if (player != null)
            {
                player!.SelectedWeapon(MurdererWeapon);
                player.godMode = true;
            }
        }
        else if (Canvas != null)
        {
            Canvas!.EnablePeacefulShooterMode();
        }
        if (Canvas != null) Canvas!.EnableRemainingPlayersImage(true);
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    public void RenewalRemainingPlayers()
    {
        if (Canvas != null) Canvas!.SetRemainingCount = livePeacefulPlayers.Count.ToString(CultureInfo.InvariantCulture) + "/" + allCountPeacefulPlayers.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnlinePlayerDead(Character? damageSender, string playerId) => RemovePeaceful(playerId);

    public override void PlayerLeft(string playerName, string playerId, int teamId)
    {
        base.PlayerLeft(playerName, playerId, teamId);
        RemovePeaceful(playerId);
    }

    private void RemovePeaceful(string playerId)
    {
        livePeacefulPlayers.Remove(playerId);
        RenewalRemainingPlayers();
    }

    public void RewardMurderer(int value) => RunningReward("rewardMurderer", value);

    public void RewardCivilian(int value) => RunningReward("rewardCivilian", value);

    /// <summary>What the running rewards paid this match; with the final reward it stays within the bound.</summary>
    public int runningPaid;

    private void RunningReward(string action, int value)
    {
        if (!ServerReward.Check(nameof(Murderer), action, value)) return;
        if (!ServerReward.Check(nameof(Murderer), action + " (match total)", (long)runningPaid + value)) return;
        runningPaid += value;
        rewardPerTimeOrKill = value;
        rewardCount++;
        MenuManager.RodevudSummarize(value);
        GameEvents.RaiseHardCurrencyCollected(value);
    }

    public void GameEnd(string winner, int reward)
    {
        if (gameEnd) return;
        gameEnd = true;
        PlayerCanvasEnable(false);
        Debug.Log(winner);
        bool isWinner = (winner == "civilian" && !isMurderer) || (winner == "murderer" && isMurderer);
        FinalResult(isWinner, reward);
    }

    public void FinalResult(bool isWinner, int reward)
    {
        resultGameTab = Canvas != null ? Canvas!.ResultGameTab : null;
        var tab = resultGameTab;
        if (tab != null) tab!.InitialResultGameTab(isWinner, false);
        // A winner's reward the server got wrong is refused: the result shows and pays none.
        if (isWinner && !ServerReward.Check(nameof(Murderer), "gameEnd", reward)) reward = 0;
        int first = isWinner ? reward : 0;
        if (tab != null) tab!.InitialCell(isWinner ? (int)GameReward.win : (int)GameReward.lose, first);
        totalAward += first;
        int running = rewardPerTimeOrKill * rewardCount;
        if (tab != null) tab!.InitialCell(isMurderer ? (int)GameReward.kill : (int)GameReward.survival, rewardCount, running);
        totalAward += running;
        if (tab != null) tab!.SetTotalCount = totalAward;
        if (isWinner)
        {
            GameEvents.RaiseWin();
            if (reward > 0) ServerReward.Pay(reward);
            MenuManager.GameStats(GameStat.win, 1);
        }
        if (Canvas != null) Canvas!.GameResultPanelEnable(true);
    }

    public override void PlayerDead()
    {
        // Only the first end fills the result.
        if (gameEnd) return;
        PlayerCanvasEnable(false);
        FinalResult(false, 0);
        gameEnd = true;
    }

    public override void PlayerCanvasEnable(bool value)
    {
        if (Canvas != null && Canvas!.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = value;
        if (value)
        {
            if (Canvas != null)
            {
                Canvas!.ControllerPanelEnable(true);
                Canvas.GameMessageEnable(true);
            }
            return;
        }
        StopTimer();
        if (Canvas != null)
        {
            Canvas!.GameMessageEnable(false);
            Canvas.ControllerPanelEnable(false);
            Canvas.GameTimerPanelEnable(false);
            Canvas.ShooterPanelEnable(false);
        }
        if (player != null) player!.PlayerEnable(false);
    }

    public override void FloorTriggerPlayer(Character character) => MoveToRandomStart(character);

    public override void RewardDoubleGameResult()
    {
        // The double is a reward for the shown result, paid once, and never more than a match pays.
        if (!gameEnd || doublePaid) return;
        if (!ServerReward.Check(nameof(Murderer), "double", totalAward)) return;
        doublePaid = true;
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
        totalAward *= 2;
        if (resultGameTab != null) resultGameTab!.SetTotalCount = totalAward;
        base.RewardDoubleGameResult();
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    private void RestartTimer()
    {
        StopTimer();
        gameTimer = StartCoroutine(nameof(UpdateTimer));
    }

    private void StopTimer()
    {
        StopCoroutine(nameof(UpdateTimer));
        gameTimer = null;
    }

    private void GameMessage(int index)
    {
        if (Canvas == null || index >= gameMessage_Ref.Length || gameMessage_Ref[index] == null) return;
        Canvas!.GameMessage(gameMessage_Ref[index]!);
    }

    private void BordersEnable(bool value)
    {
        foreach (var b in murdererBorders)
            if (b != null) b!.SetActive(value);
    }

    private void MoveToRandomStart(Character? character)
    {
        if (character == null || startPosition_Transform.Length == 0) return;
        var start = startPosition_Transform[GameRandom.Range(0, startPosition_Transform.Length)];
        if (start != null) character!.MoveCharacter(start!);
    }
}
