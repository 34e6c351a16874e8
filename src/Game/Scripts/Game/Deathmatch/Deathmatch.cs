/*
 * Runs the client side of an online free-for-all. Start prepares the player, the characters and
 * the panels, and from then on OnlineGameAction routes the server's messages to the HandleDm
 * methods. These keep scoreboard, playerKills and killLimit in step with the server and redraw the
 * leaderboard from the scoreboard. PlayerDead takes the panels and controls away and starts the
 * respawn; CharacterRespawn places the character and gives them back to the local player. A win is
 * handled once per round, and dmReset opens the next one.
 */
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Every player for himself on line. The server counts the kills and names the winner at the kill limit; the client
/// shows the target, the own kills and the scoreboard, and pays only the reward the server names.
/// </summary>
public partial class Deathmatch
{
    public int respawnTime = 3;
    public Transform?[] startPosition_Transform = [];
    public FloorTrigger? floorTrigger;
    public Character?[] characters = [];
    public LocalizedString? winReward_Local;
    public int playerKills;
    public int playerAssists;
    /// <summary>
    /// Kills by player id. The ordinal comparison keeps ids that differ only in case apart. Server
    /// messages write the entries, dmReset zeroes them and PlayerLeft removes them.
    /// </summary>
    public readonly Dictionary<string, int> scoreboard = new(StringComparer.Ordinal);
    public int killLimit = 50;

    public const string IntroShownPrefKey = "deathmatch_intro_shown";

    private ControllerCanvas? Canvas => controllerCanvas;

    public DeathmatchLeaderboard? Leaderboard => Canvas != null ? Canvas!.DeathmatchLeaderboard : null;

    /// <summary>
    /// Empty while there is no client or no id, so an empty id must not count as a match:
    /// HandleDmState checks the length, and the kill and win handlers leave on an empty id before
    /// they compare.
    /// </summary>
    private string LocalId => udpClientManager != null ? udpClientManager!.playerId ?? "" : "";

    protected override void Start()
    {
        PlayerCanvasEnable(true);
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        if (player != null)
        {
            // RandomSpawn gives null for an empty list and also for an unset entry in it; the
            // player then stays where he is.
            var spawn = RandomSpawn();
            if (spawn != null) player!.MoveCharacter(spawn!);
            player!.teamId = 1;
            player.SelectedWeapon(2);
        }
        foreach (var c in characters)
        {
            if (c == null) continue;
            c!.InitialCharacter(this);
            c.SelectedWeapon(2);
        }
        // Read before it is written below, so on the first run the boost panel is left to the
        // dialog's callback, while later runs open it here.
        bool introShown = PlayerPrefs.GetInt(IntroShownPrefKey, 0) != 0;
        if (introShown) ShowBoostPanel();
        playerKills = 0;
        if (Canvas != null)
        {
            Canvas!.SetKillCount = 0;
            Canvas.InfoGameModePanelEnable(true);
            Canvas.TargetKillPanelEnable(true);
            Canvas.SetTargetKill = killLimit;
            Canvas.LeaderboardButtonEnable(true);
            Canvas.LeaderboardPanelEnable(false);
        }
        if (Leaderboard != null) Leaderboard!.Initial(udpClientManager);
        RedrawScoreboard();
        Invoke(nameof(ShowBanner), 3f);
        if (introShown) return;
        // Saved before the dialog opens, so quitting while it is still up does not bring it back
        // on the next start.
        PlayerPrefs.SetInt(IntroShownPrefKey, 1);
        PlayerPrefs.Save();
        InfoDialog.Show(GameLocalization.Table, "game_goal_title", "deathmatch_intro_message", ShowBoostPanel);
    }

    private void ShowBoostPanel()
    {
        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    // ---------------- server events ----------------

    public override void OnlineGameAction(GameMode gameMode)
    {
        if (gameMode is null) return;
        var action = gameMode.gameAction;
        // A limit above zero is taken from whichever message carries it, but the target on screen
        // is set only for state, kill and reset. A limit of zero or less leaves the current one in
        // force.
        if (action is "dmState" or "dmKill" or "dmReset")
        {
            if (gameMode.killLimit > 0) killLimit = gameMode.killLimit;
            if (Canvas != null) Canvas!.SetTargetKill = killLimit;
        }
        else if (gameMode.killLimit > 0)
        {
            killLimit = gameMode.killLimit;
        }
        switch (action)
        {
            case "dmState": HandleDmState(gameMode); break;
            case "dmKill": HandleDmKill(gameMode); break;
            case "dmWin": HandleDmWin(gameMode); break;
            case "dmReset": HandleDmReset(); break;
        }
    }

    /// <summary>
    /// Culture-independent: " 12 " and "-3" parse, while "1,000", "5.0", empty and null fail and
    /// leave 0 in value.
    /// </summary>
    private static bool TryInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A full replacement: the list is emptied before parsing, so a player missing from the message
    /// drops off the board. The own count is then looked up in the new list and is 0 when the local
    /// id is empty or not in it.
    /// </summary>
    public void HandleDmState(GameMode gameMode)
    {
        scoreboard.Clear();
        ParseScoresFromJson(gameMode.rawJson, scoreboard);
        var id = LocalId;
        playerKills = id.Length > 0 && scoreboard.TryGetValue(id, out var mine) ? mine : 0;
        if (Canvas != null) Canvas!.SetKillCount = playerKills;
        RedrawScoreboard();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Deathmatch] dmState: {0} player(s), killLimit={1}, myKills={2}", scoreboard.Count, killLimit, playerKills));
    }

    /// <summary>
    /// The message carries the killer's new total, not an increment: a total of 7 sets 7, so a
    /// repeat of it adds nothing. It is dropped when the id is missing, the number is unreadable or
    /// SetScore refuses it.
    /// </summary>
    public void HandleDmKill(GameMode gameMode)
    {
        var id = gameMode.modeValue;
        if (string.IsNullOrEmpty(id) || !TryInt(gameMode.secondModeValue, out var total)) return;
        if (!SetScore(scoreboard, id, total)) return;
        if (id == LocalId)
        {
            playerKills = total;
            if (Canvas != null) Canvas!.SetKillCount = total;
        }
        RedrawScoreboard();
    }

    /// <summary>The round's win was handled: a repeated message of it changes nothing until the next round.</summary>
    public bool onlineWinHandled;

    /// <summary>
    /// A repeated win stops before the ad. A message without a winner shows the ad and returns
    /// without touching onlineWinHandled, so a later one that names the winner is still handled in
    /// full.
    /// </summary>
    public void HandleDmWin(GameMode gameMode)
    {
        var winnerId = gameMode.modeValue ?? "";
        // Used only in the log line at the end; what is paid comes from ServerReward.TryRead,
        // which gets the same text.
        int reward = TryInt(gameMode.secondModeValue, out var r) ? r : 0;
        if (winnerId.Length > 0 && onlineWinHandled)
        {
            Debug.LogWarning("[Deathmatch] dmWin: the round's win was already handled");
            return;
        }
        if (AdManager.Instance != null) AdManager.Instance!.ShowOnlineRoundEndAd("Deathmatch.cs", nameof(HandleDmWin));
        if (winnerId.Length == 0) return;
        onlineWinHandled = true;
        bool isWinner = winnerId == LocalId;
        if (isWinner)
        {
            // Payment, win count, win event and notice all depend on a reward that can be read;
            // the round counts as handled either way.
            if (ServerReward.TryRead("Deathmatch", "dmWin", gameMode.secondModeValue, out var paid))
            {
                ServerReward.Pay(paid);
                MenuManager.GameStats(GameStat.win, 1);
                GameEvents.RaiseWin();
                if (Canvas != null && Canvas!.notice != null && winReward_Local != null) Canvas.notice!.InitialNotice(winReward_Local!, paid, 0);
            }
        }
        else
        {
            InfoDialog.Show(GameLocalization.Table, "deathmatch_lose_title", "deathmatch_lose_message", null);
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Deathmatch] dmWin: winner={0}, reward={1}, isWinner={2}", winnerId, reward, isWinner));
    }

    public void HandleDmReset()
    {
        onlineWinHandled = false;
        // Walks a copy of the keys, because the loop writes to the dictionary they come from. The
        // players stay listed with 0, unlike in HandleDmState, which rebuilds the list.
        foreach (var id in scoreboard.Keys.ToArray()) scoreboard[id] = 0;
        playerKills = 0;
        if (Canvas != null) Canvas!.SetKillCount = 0;
        RedrawScoreboard();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Deathmatch] dmReset: killLimit={0}, scoreboard reset", killLimit));
    }

    private void RedrawScoreboard()
    {
        var board = Leaderboard;
        if (board == null) return;
        board!.udpClientManager = udpClientManager;
        board.Refresh(scoreboard);
    }

    // ---------------- the other hooks ----------------

    public override void PlayerDead()
    {
        PlayerCanvasEnable(false);
        if (player != null) player!.StartRespawn(respawnTime);
    }

    public override void PlayerCanvasEnable(bool value)
    {
        if (Canvas == null) return;
        if (Canvas!.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = value;
        Canvas.ControllerPanelEnable(value);
        Canvas.ShooterPanelEnable(value);
        // The controls follow the panels, so a respawn gives back what the death took.
        if (player != null) player!.PlayerEnable(value);
    }

    public override void CharacterRespawn(Character character)
    {
        if (character == null) return;
        var spawn = RandomSpawn();
        if (spawn != null) character.Respawn(spawn!);
        // Whoever respawns gets a new place, but only the local player gets the panels back and
        // reports Reborn.
        if (player == null || !ReferenceEquals(character, player)) return;
        PlayerCanvasEnable(true);
        if (player!.playerNetworkSync != null) player.playerNetworkSync!.SendAction(PlayerActionEnum.Reborn);
    }

    public override void FloorTriggerPlayer(Character character)
    {
        var spawn = RandomSpawn();
        if (spawn != null && character != null) character.MoveCharacter(spawn!);
    }

    public override void OnlinePlayerDead(Character? damageSender, string playerId)
    {
        // Raises the event for the local player's victims only. The kill count is left alone here,
        // since it comes from dmKill.
        if (damageSender != null && player != null && ReferenceEquals(damageSender, player)) GameEvents.RaiseEnemyKilled(1);
    }

    /// <summary>
    /// Assists are counted here on the client, one per call, while kills arrive as totals from the
    /// server.
    /// </summary>
    public override void TeamAssistScore(Character damageSender)
    {
        if (player == null || !ReferenceEquals(damageSender, player)) return;
        playerAssists++;
        if (Canvas != null) Canvas!.SetAssistCount = playerAssists;
    }

    public override void PlayerJoin(Character character)
    {
        if (character == null) return;
        var bar = character.GetCharacterBar;
        if (bar != null)
        {
            bar!.InitialHealthBar(character.Health);
            bar.SetBarColor(CharacterBar.CharacterBarColor.red);
        }
        RedrawScoreboard();
    }

    public override void PlayerLeft(string playerName, string playerId, int teamId)
    {
        base.PlayerLeft(playerName, playerId, teamId);
        // A null id becomes an empty one, because Dictionary.Remove throws on a null key; removing
        // an id that is not listed does nothing.
        scoreboard.Remove(playerId ?? "");
        RedrawScoreboard();
    }

    protected override void OnDestroy()
    {
        // Drops a ShowBanner call still waiting out its 3 s when the object goes.
        CancelInvoke();
    }

    /// <summary>Uniform among the start points; none when the map has none.</summary>
    public Transform? RandomSpawn()
        => startPosition_Transform.Length == 0 ? null : startPosition_Transform[GameRandom.Range(0, startPosition_Transform.Length)];
}
