using System.Collections;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Team battle on line: a thin client of the game server. Scores, kills, the clock and the winner arrive as mode
/// events; the manager shows them and pays only what the server names.
/// </summary>
public partial class TeamBattle
{
    public int onlineTimerValue;
    public Coroutine? onlineTimerCo;
    public int onlineAssists;
    public readonly Dictionary<string, int> scoreboard = new(StringComparer.Ordinal);
    public Color leaderboardBlueColor = new(0.2901961f, 0.627451f, 1f, 1f);
    public Color leaderboardRedColor = new(1f, 0.2901961f, 0.2901961f, 1f);
    public bool tbStateReceived;
    public Color onlineTimerNormalColor = Color.FromBytes(255, 255, 255, 255);
    public Color onlineTimerOvertimeColor = Color.FromBytes(255, 74, 74, 255);

    /// <summary>The mode event's own members; missing ones read as 0. <c>remainingTime</c> is in milliseconds.</summary>
    [Serializable]
    public class TbPacket
    {
        public int teamScore0;
        public int teamScore1;
        public int remainingTime;
    }

    /// <summary>A match entered through the game server carries no offline flag.</summary>
    public bool IsOnline => !PlayerPrefs.HasKey(MenuManager.OfflineFlagKey);

    public DeathmatchLeaderboard? Leaderboard => Canvas != null ? Canvas!.DeathmatchLeaderboard : null;

    private int LocalTeamId => player != null ? player!.teamId : 0;

    private void OnlineSetUp()
    {
        characters = onlineCharacters;
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        if (victoryPodium != null) victoryPodium!.EnablePodium = false;
        foreach (var c in characters)
        {
            if (c == null) continue;
            c.InitialCharacter(this);
            c.SelectedWeapon(2);
        }
        int teams = spawnPositions.Length > 0 ? spawnPositions.Length : 2;
        if (player != null)
        {
            int id = GameLaunch.YourTeamId;
            player!.teamId = id >= 0 && id < teams ? id : 0;
            player.SelectedWeapon(2);
            var spawn = GetOnlineSpawn(player.teamId);
            if (spawn != null) player.MoveCharacter(spawn!);
        }
        RefreshTeamBarColors();
        PlayerCanvasEnable(true);
        if (Canvas != null)
        {
            Canvas!.GameTimerPanelEnable(true);
            Canvas.SetTimerColor = onlineTimerNormalColor;
        }
        if (!tbStateReceived)
        {
            SetOnlineTeamScores(0, 0);
            if (Canvas != null) Canvas!.SetKillCount = 0;
            StartOnlineTimer(gameTime * 1000);
        }
        if (Leaderboard != null) Leaderboard!.Initial(udpClientManager);
        RedrawScoreboard();
        if (Canvas != null)
        {
            Canvas!.LeaderboardButtonEnable(true);
            Canvas.LeaderboardPanelEnable(false);
        }
        Invoke(nameof(ShowBanner), 3f);
    }

    /// <summary>A random slot of the team's spawn list (team 0's when the team has none); the player's own place without slots.</summary>
    public Transform? GetOnlineSpawn(int team)
        => TeamSides.SpawnOf(spawnPositions, team, player != null ? player!.transform : null);

    private void RefreshTeamBarColors()
    {
        foreach (var c in characters)
            if (c != null && !c.isPlayer) ApplyTeamBarColor(c);
    }

    private void ApplyTeamBarColor(Character c) => TeamSides.ApplyBarColor(c, LocalTeamId);

    /// <summary>The team of a player id: the local team for the local player, the session's record for others, -1 when unknown.</summary>
    public int TeamOfPlayer(string? playerId) => TeamSides.TeamOfPlayer(udpClientManager, LocalTeamId, playerId);

    /// <summary>The scoreboard's nickname colour: blue for the local team, red for the others, none when the team is unknown.</summary>
    public Color? ResolveTeamColor(string playerId) => TeamSides.Colour(TeamOfPlayer(playerId), LocalTeamId, leaderboardBlueColor, leaderboardRedColor);

    public void SetOnlineTeamScores(int s0, int s1) => TeamSides.ShowScores(Canvas, LocalTeamId, s0, s1);

    public void StartOnlineTimer(int ms)
    {
        onlineTimerValue = Math.Max(0, ms / 1000);
        if (onlineTimerCo != null) StopCoroutine(onlineTimerCo);
        onlineTimerCo = StartCoroutine(OnlineTimerLoop());
    }

    public IEnumerator OnlineTimerLoop()
        => TeamSides.CountDown(() => onlineTimerValue, v => onlineTimerValue = v, ShowOnlineTimer, () => onlineTimerCo = null);

    private void ShowOnlineTimer()
    {
        if (Canvas != null) Canvas!.SetTimerGame = FormatTime(onlineTimerValue);
    }

    private void SetTimerColor(Color c)
    {
        if (Canvas != null) Canvas!.SetTimerColor = c;
    }

    /// <summary>The event's whole text as the mode's record; an empty or unreadable text is a packet of zeros.</summary>
    public static TbPacket ParsePacket(string? rawJson)
    {
        if (string.IsNullOrWhiteSpace(rawJson)) return new TbPacket();
        try
        {
            return OnlineJson.Read<TbPacket>(rawJson) ?? new TbPacket();
        }
        catch (Exception)
        {
            return new TbPacket();
        }
    }

    public override void OnlineGameAction(GameMode gameMode)
    {
        if (!IsOnline || gameMode is null) return;
        var packet = ParsePacket(gameMode.rawJson);
        switch (gameMode.gameAction)
        {
            case "tbState": HandleTbState(gameMode, packet); break;
            case "tbKill": HandleTbKill(gameMode, packet); break;
            case "tbExtra": HandleTbExtra(packet); break;
            case "tbWin": HandleTbWin(gameMode); break;
            case "tbReset": HandleTbReset(packet); break;
        }
    }

    private static bool TryInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    public void HandleTbState(GameMode gameMode, TbPacket packet)
    {
        tbStateReceived = true;
        SetOnlineTeamScores(packet.teamScore0, packet.teamScore1);
        if (TryInt(gameMode.modeValue, out var kills) && Canvas != null) Canvas!.SetKillCount = kills;
        scoreboard.Clear();
        Deathmatch.ParseScoresFromJson(gameMode.rawJson, scoreboard);
        RedrawScoreboard();
        SetTimerColor(onlineTimerNormalColor);
        StartOnlineTimer(packet.remainingTime);
    }

    public void HandleTbKill(GameMode gameMode, TbPacket packet)
    {
        SetOnlineTeamScores(packet.teamScore0, packet.teamScore1);
        var id = gameMode.modeValue;
        if (string.IsNullOrEmpty(id) || !TryInt(gameMode.secondModeValue, out var total)) return;
        if (!Deathmatch.SetScore(scoreboard, id, total)) return;
        if (udpClientManager != null && id == udpClientManager!.playerId && Canvas != null) Canvas!.SetKillCount = total;
        RedrawScoreboard();
    }

    public void HandleTbExtra(TbPacket packet)
    {
        SetTimerColor(onlineTimerOvertimeColor);
        StartOnlineTimer(packet.remainingTime);
    }

    /// <summary>The round's win was handled: a repeated message of it changes nothing until the next round.</summary>
    public bool onlineWinHandled;

    public void HandleTbWin(GameMode gameMode)
    {
        int team = TryInt(gameMode.modeValue, out var t) ? t : -1;
        int reward = TryInt(gameMode.secondModeValue, out var r) ? r : 0;
        if (team >= 0 && onlineWinHandled)
        {
            Debug.LogWarning("[TeamBattle] tbWin: the round's win was already handled");
            return;
        }
        // Tagged as the manager's own file would tag it, whichever part of the class asks.
        if (AdManager.Instance != null) AdManager.Instance!.ShowOnlineRoundEndAd("TeamBattle.cs", nameof(HandleTbWin));
        if (team < 0) return;
        onlineWinHandled = true;
        winner = team;
        playerWin = team == LocalTeamId;
        if (playerWin && ServerReward.TryRead("TeamBattle", "tbWin", gameMode.secondModeValue, out var paid))
        {
            ServerReward.Pay(paid);
            MenuManager.GameStats(GameStat.win, 1);
            GameEvents.RaiseWin();
        }
        if (playerWin) InfoDialog.Show(GameLocalization.Table, "teambattle_win_title", "teambattle_win_message", null);
        else InfoDialog.Show(GameLocalization.Table, "teambattle_lose_title", "teambattle_lose_message", null);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[TeamBattle] tbWin: winnerTeam={0}, reward={1}, playerWin={2}", team, reward, playerWin));
    }

    public void HandleTbReset(TbPacket packet)
    {
        onlineWinHandled = false;
        SetOnlineTeamScores(0, 0);
        onlineAssists = 0;
        if (Canvas != null)
        {
            Canvas!.SetKillCount = 0;
            Canvas.SetAssistCount = 0;
        }
        foreach (var id in scoreboard.Keys.ToArray()) scoreboard[id] = 0;
        RedrawScoreboard();
        SetTimerColor(onlineTimerNormalColor);
        StartOnlineTimer(packet.remainingTime > 0 ? packet.remainingTime : gameTime * 1000);
    }

    private void RedrawScoreboard()
    {
        var board = Leaderboard;
        if (board == null) return;
        board!.udpClientManager = udpClientManager;
        board.Refresh(scoreboard, ResolveTeamColor);
    }

    // ---------------- the other hooks on line ----------------

    private void OnlinePlayerDeadHook()
    {
        PlayerCanvasEnable(false);
        if (player != null) player!.StartRespawn(respawnTime);
    }

    private void OnlineRespawn(Character character)
    {
        var spawn = GetOnlineSpawn(character.teamId);
        if (spawn == null) return;
        bool local = ReferenceEquals(character, player);
        character.Respawn(spawn!);
        if (!local) return;
        PlayerCanvasEnable(true);
        if (player!.playerNetworkSync != null) player.playerNetworkSync!.SendAction((int)PlayerActionEnum.Reborn);
    }

    public override void OnlinePlayerDead(Character? damageSender, string playerId)
    {
        if (!IsOnline) return;
        if (damageSender != null && ReferenceEquals(damageSender, player)) GameEvents.RaiseEnemyKilled(1);
    }

    public override void PlayerJoin(Character character)
    {
        if (!IsOnline || character == null) return;
        var bar = character.GetCharacterBar;
        if (bar != null) bar!.InitialHealthBar(character.Health);
        ApplyTeamBarColor(character);
        RedrawScoreboard();
    }

    public override void PlayerLeft(string playerName, string playerId, int teamId)
    {
        base.PlayerLeft(playerName, playerId, teamId);
        if (!IsOnline) return;
        scoreboard.Remove(playerId ?? "");
        RedrawScoreboard();
    }

    private void OnlineAssist()
    {
        onlineAssists++;
        if (Canvas != null) Canvas!.SetAssistCount = onlineAssists;
        GameEvents.RaiseAssist(1);
    }
}
