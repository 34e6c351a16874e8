/*
 * Runs the client side of an online two-flag match: it sends grab, capture and drop requests and
 * redraws scores, flags, timer and scoreboard from the server's events. InitialOnline prepares the
 * scene, then OnlineGameAction parses each event and hands it to the handler for its action. Flag
 * ownership lives in flagCarriers, which ApplyFlagState rewrites from each report; touching a flag
 * sends a request and changes nothing locally. The one local prediction is dropPending, which
 * treats the player's flag as dropped until a report agrees. Team indexes are shared by flags,
 * flagCarriers and the spawn lists, so their order must match.
 */
using System.Collections;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Capture the flag, on line only: the server owns the flags and the score. The client asks to grab, capture or drop
/// and shows the state the server reports.
/// </summary>
public class CaptureTheFlag : GameManager
{
    public const string IntroShownKey = "captureflag_intro_shown";
    /// <summary>
    /// Shown by ShowFlagChat after the player's name when Localize finds no usable text.
    /// </summary>
    public const string GrabFallback = "забрал флаг!";
    public const string CaptureFallback = "захватил флаг!";

    public int respawnTime = 3;
    public int gameTime = 300;
    public SpawnPosition[] spawnPositions = [];
    public FloorTrigger? floorTrigger;
    public List<Character> onlineCharacters = new();
    public FlagController?[] flags = [];
    public GameObject?[] flagRoots = [];
    public LocalizedString? grabbedMessage_Ref, capturedMessage_Ref;
    /// <summary>
    /// Smallest gap in seconds between two requests of the same kind. FlagTouched repeats while a
    /// collider stays in the trigger, so without it a request would go out on each call.
    /// </summary>
    public float requestResendInterval = 0.3f;
    /// <summary>
    /// Score by player id, rebuilt from every ctfState and set to zero by ctfReset.
    /// </summary>
    public readonly Dictionary<string, int> scoreboard = new(StringComparer.Ordinal);
    /// <summary>
    /// Kills are overwritten with the server's number in HandleCtfState, while assists are counted
    /// here, one per TeamAssistScore call.
    /// </summary>
    public int playerKills, playerAssists;
    /// <summary>
    /// The index is the flag's team and the value the carrier's player id, with an empty string for
    /// a flag nobody carries. ApplyFlagState turns null into empty, so the entries can be compared
    /// without null checks.
    /// </summary>
    public readonly string[] flagCarriers = ["", ""];
    /// <summary>
    /// Characters outlined by the last ApplyFlagState, kept so that the next one can switch off
    /// those who no longer carry.
    /// </summary>
    public HashSet<Character> outlinedCarriers = new();
    /// <summary>
    /// Starting at -10 lets the first request through even at game time 0, since 0 - (-10) is above
    /// the resend interval.
    /// </summary>
    public float lastGrabSendTime = -10f, lastCaptureSendTime = -10f, lastDropSendTime = -10f;
    /// <summary>
    /// Set when the local player falls out while carrying; cleared by the first report that no
    /// longer names the player as a carrier.
    /// </summary>
    public bool dropPending;
    public int onlineTimerValue;
    /// <summary>
    /// The running countdown, kept so that a new time can stop it before starting its own.
    /// </summary>
    public Coroutine? onlineTimerCo;
    /// <summary>
    /// A report can arrive before InitialOnline runs; this then keeps the opening zeros and the
    /// full game time from overwriting the server's values.
    /// </summary>
    public bool ctfStateReceived;
    public Color leaderboardBlueColor = new(0.2901961f, 0.627451f, 1f, 1f);
    public Color leaderboardRedColor = new(1f, 0.2901961f, 0.2901961f, 1f);
    public Color onlineTimerNormalColor = Color.FromBytes(255, 255, 255, 255);
    public Color onlineTimerOvertimeColor = Color.FromBytes(255, 74, 74, 255);

    /// <summary>The mode event's own members; missing ones read as 0 or empty. <c>remainingTime</c> is in milliseconds.</summary>
    [Serializable]
    public class CtfPacket
    {
        public int teamScore0;
        public int teamScore1;
        public string flag0Carrier = "";
        public string flag1Carrier = "";
        public int remainingTime;
        public string eventType = "";
        public string actorName = "";
        public int actorTeam;
        public int flagTeam;
    }

    public bool IsOnline => !PlayerPrefs.HasKey(MenuManager.OfflineFlagKey);

    public DeathmatchLeaderboard? Leaderboard => controllerCanvas != null ? controllerCanvas!.DeathmatchLeaderboard : null;

    private int TeamCount => spawnPositions.Length > 0 ? spawnPositions.Length : 2;

    private int LocalTeamId => player != null ? player!.teamId : ClampTeam(GameLaunch.YourTeamId);

    /// <summary>
    /// An id out of range becomes team 0 and not the nearest team: with two teams, 5 and -1 both
    /// give 0.
    /// </summary>
    private int ClampTeam(int id) => id >= 0 && id < TeamCount ? id : 0;

    /// <summary>
    /// Empty while no id is known. Callers must test for that before comparing, because an empty id
    /// would equal the entry of a flag at home.
    /// </summary>
    private string LocalId => udpClientManager != null ? udpClientManager!.playerId ?? "" : "";

    /// <summary>Seconds of the game clock the request spacing is measured in.</summary>
    private static float Now => Time.time;

    protected override void Start()
    {
        if (!IsOnline)
        {
            Debug.LogWarning("[CaptureTheFlag] Режим доступен только онлайн — запуск проигнорирован.");
            return;
        }
        InitialOnline();
    }

    public void InitialOnline()
    {
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        foreach (var c in onlineCharacters)
        {
            if (c == null) continue;
            c.InitialCharacter(this);
            c.SelectedWeapon(2);
        }
        if (player != null)
        {
            // The team is set before the spawn and the bar colours are worked out, as both depend
            // on it: LocalTeamId reads player.teamId once there is a player.
            player!.teamId = ClampTeam(GameLaunch.YourTeamId);
            player.SelectedWeapon(2);
            var spawn = GetOnlineSpawn(player.teamId);
            if (spawn != null) player.MoveCharacter(spawn!);
        }
        RefreshTeamBarColors();
        flagCarriers[0] = flagCarriers[1] = "";
        foreach (var root in flagRoots)
            if (root != null) root!.SetActive(true);
        // The array index is handed to the flag and must be its team, because ApplyFlagState later
        // picks the flag by the same index.
        for (int i = 0; i < flags.Length; i++)
            if (flags[i] != null) flags[i]!.Initial(this, i);
        PlayerCanvasEnable(true);
        if (controllerCanvas != null) controllerCanvas!.GameTimerPanelEnable(true);
        SetTimerColor(onlineTimerNormalColor);
        if (!ctfStateReceived)
        {
            SetOnlineTeamScores(0, 0);
            if (controllerCanvas != null) controllerCanvas!.SetKillCount = 0;
            // gameTime is in seconds and the timer takes milliseconds, so 300 becomes 300000.
            StartOnlineTimer(gameTime * 1000);
        }
        if (Leaderboard != null) Leaderboard!.Initial(udpClientManager);
        RedrawScoreboard();
        if (controllerCanvas != null)
        {
            controllerCanvas!.LeaderboardButtonEnable(true);
            controllerCanvas.LeaderboardPanelEnable(false);
        }
        // Scheduled by method name; OnDestroy cancels it in case the object goes within the 3
        // seconds.
        Invoke(nameof(ShowBanner), 3f);
        if (PlayerPrefs.GetInt(IntroShownKey, 0) == 0)
        {
            // Stored before the dialog opens, so the introduction counts as shown even if the game
            // is closed while it is up.
            PlayerPrefs.SetInt(IntroShownKey, 1);
            PlayerPrefs.Save();
            InfoDialog.Show(GameLocalization.Table, "game_goal_title", "captureflag_intro_message", null);
        }
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (controllerCanvas != null) controllerCanvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    /// <summary>A random slot of the team's spawn list (team 0's when the team has none); the player's own place without slots.</summary>
    public Transform? GetOnlineSpawn(int team)
        => TeamSides.SpawnOf(spawnPositions, team, player != null ? player!.transform : null);

    private void RefreshTeamBarColors()
    {
        // Two sources are covered: characters spawned by the online manager and those listed in
        // the scene. The local player in the second list is skipped.
        if (onlineManager != null)
            onlineManager!.ForEachSpawnedCharacter(a =>
            {
                if (a is Character c) ApplyTeamBarColor(c);
            });
        foreach (var c in onlineCharacters)
            if (c != null && !c.isPlayer) ApplyTeamBarColor(c);
    }

    private void ApplyTeamBarColor(Character c) => TeamSides.ApplyBarColor(c, LocalTeamId);

    /// <summary>The team of a player id: the local team for the local player, the session's record for others, -1 when unknown.</summary>
    public int TeamOfPlayer(string? playerId) => TeamSides.TeamOfPlayer(udpClientManager, LocalTeamId, playerId);

    /// <summary>The scoreboard's nickname colour: blue for the local team, red for the others, none when the team is unknown.</summary>
    public Color? ResolveTeamColor(string playerId) => TeamSides.Colour(TeamOfPlayer(playerId), LocalTeamId, leaderboardBlueColor, leaderboardRedColor);

    public void SetOnlineTeamScores(int s0, int s1) => TeamSides.ShowScores(controllerCanvas, LocalTeamId, s0, s1);

    public void StartOnlineTimer(int ms)
    {
        // Whole seconds, rounded down and not below zero: 59999 ms gives 59, and a negative time
        // gives 0.
        onlineTimerValue = Math.Max(0, ms / 1000);
        // Two countdowns running together would both lower onlineTimerValue, and the clock would
        // run at double speed.
        if (onlineTimerCo != null) StopCoroutine(onlineTimerCo);
        onlineTimerCo = StartCoroutine(OnlineTimerLoop());
    }

    /// <summary>
    /// The shared countdown owns no state: it reads and writes onlineTimerValue through the first
    /// two callbacks, redraws through the third, and the last one clears the stored coroutine.
    /// </summary>
    public IEnumerator OnlineTimerLoop()
        => TeamSides.CountDown(() => onlineTimerValue, v => onlineTimerValue = v, ShowOnlineTimer, () => onlineTimerCo = null);

    private void ShowOnlineTimer()
    {
        if (controllerCanvas != null) controllerCanvas!.SetTimerGame = TeamBattle.FormatTime(onlineTimerValue);
    }

    private void SetTimerColor(Color c)
    {
        if (controllerCanvas != null) controllerCanvas!.SetTimerColor = c;
    }

    // ---------------- flags and requests ----------------

    public bool IsFlagHome(int team) => team >= 0 && team < flagCarriers.Length && flagCarriers[team].Length == 0;

    public bool AmICarryingEnemyFlag()
    {
        // During a pending drop the player counts as not carrying, so touching the home flag
        // cannot ask for a capture.
        if (dropPending) return false;
        var id = LocalId;
        if (id.Length == 0) return false;
        return flagCarriers[0] == id || flagCarriers[1] == id;
    }

    /// <summary>A collider staying in a flag's trigger; only the local player's body counts.</summary>
    public void FlagTouched(FlagController flag, Collider other)
    {
        if (!IsOnline || player == null || flag == null) return;
        var parent = other.transform.parent;
        // The collider may sit on the character itself or on a child body part, so the search goes
        // from its own object up through the parents.
        var character = other.GetComponent<Character>() ?? (parent != null ? parent!.GetComponentInParent<Character>() : null);
        // Other players' characters touch flags on this client too; a request is sent for the
        // local player alone.
        if (character == null || !ReferenceEquals(character, player)) return;
        if (flag.flagTeam == player!.teamId)
        {
            if (AmICarryingEnemyFlag()) RequestCapture();
        }
        else if (IsFlagHome(flag.flagTeam))
        {
            // The flag still counts as home here after the request. It changes hands when a
            // ctfState names the carrier, so until then the request repeats at the resend
            // interval.
            RequestGrab(flag.flagTeam);
        }
    }

    /// <summary>
    /// Returns silently when the last grab was sent too recently; a player still standing in the
    /// trigger brings the next try.
    /// </summary>
    public void RequestGrab(int team)
    {
        if (Now - lastGrabSendTime < requestResendInterval) return;
        lastGrabSendTime = Now;
        Send("ctfGrab", team.ToString(CultureInfo.InvariantCulture));
    }

    public void RequestCapture()
    {
        if (Now - lastCaptureSendTime < requestResendInterval) return;
        lastCaptureSendTime = Now;
        Send("ctfCapture", "");
    }

    /// <summary>
    /// Called again from ApplyFlagState while reports still show the player carrying, so a lost or
    /// late drop is repeated, at most once per interval.
    /// </summary>
    public void RequestDrop()
    {
        if (Now - lastDropSendTime < requestResendInterval) return;
        lastDropSendTime = Now;
        Send("ctfDrop", "");
    }

    private void Send(string action, string modeValue)
    {
        if (onlineManager != null) onlineManager!.SendGameAction(action, modeValue, "");
    }

    /// <summary>
    /// Takes over the reported carriers, then updates flags and outlines from them. With a drop
    /// pending and local id "p1", a report of ("p1", "") has slot 0 blanked and the drop requested
    /// again, so the flag does not jump back to the player; a following ("", "") finds nothing to
    /// blank and ends the pending state.
    /// </summary>
    public void ApplyFlagState(string? flag0Carrier, string? flag1Carrier)
    {
        flagCarriers[0] = flag0Carrier ?? "";
        flagCarriers[1] = flag1Carrier ?? "";
        var localId = LocalId;
        if (dropPending)
        {
            bool cleared = false;
            for (int i = 0; i < flagCarriers.Length; i++)
            {
                // With no local id nothing can match, so the pending drop ends below instead of
                // blanking flags that are at home.
                if (localId.Length == 0 || flagCarriers[i] != localId) continue;
                flagCarriers[i] = "";
                cleared = true;
            }
            if (cleared) RequestDrop();
            else dropPending = false;
        }
        var carriers = new HashSet<Character>();
        for (int team = 0; team < flagCarriers.Length; team++)
        {
            var id = flagCarriers[team];
            Character? carrier = null;
            if (id.Length > 0)
            {
                // The local player is not looked up among the remotes. A remote id without a
                // spawned character leaves the carrier null, yet flagCarriers keeps the id, so the
                // flag is still not treated as home.
                if (id == localId) carrier = player;
                else if (onlineManager != null && onlineManager!.GetPlayerRemote(id) is { } remote) carrier = remote.onlinePlayer as Character;
            }
            if (team < flags.Length && flags[team] != null) flags[team]!.SetCarrier(carrier);
            if (carrier == null) continue;
            // An unknown team has no colour of its own, so the outline falls back to red.
            carrier!.SetFlagOutline(true, ResolveTeamColor(id) ?? leaderboardRedColor);
            carriers.Add(carrier);
        }
        // Switches off only those outlined before and not carrying now; a character that keeps the
        // flag stays outlined without a break.
        foreach (var c in outlinedCarriers)
            if (c != null && !carriers.Contains(c)) c.SetFlagOutline(false);
        outlinedCarriers = carriers;
    }

    /// <summary>
    /// Speaks for grab and capture; an event of another type, or one without an actor name, leaves
    /// the chat alone.
    /// </summary>
    public void ShowFlagChat(string? eventType, string? actorName, int actorTeam)
    {
        if (string.IsNullOrEmpty(eventType) || string.IsNullOrEmpty(actorName)) return;
        string text;
        switch (eventType)
        {
            case "grab": text = Localize(grabbedMessage_Ref, GrabFallback); break;
            case "capture": text = Localize(capturedMessage_Ref, CaptureFallback); break;
            default: return;
        }
        if (controllerCanvas != null) controllerCanvas!.GetMessage(actorName!, actorTeam == LocalTeamId ? 1 : 0, text);
    }

    /// <summary>
    /// Gives the fallback for an empty reference, for tables not loaded yet, for a missing entry
    /// and for a lookup that throws, so the chat line has text in each case.
    /// </summary>
    private static string Localize(LocalizedString? reference, string fallback)
    {
        if (reference == null || reference.IsEmpty || !LocalizationSettings.IsReady) return fallback;
        try
        {
            var text = reference.GetLocalizedString();
            // A missing entry reads back as its own key.
            return string.IsNullOrEmpty(text) || text == reference.TableEntryReference ? fallback : text;
        }
        catch (Exception)
        {
            return fallback;
        }
    }

    // ---------------- mode events ----------------

    /// <summary>The event's whole text as the mode's record; an empty or unreadable text is an empty packet.</summary>
    public static CtfPacket ParsePacket(string? rawJson)
    {
        if (string.IsNullOrWhiteSpace(rawJson)) return new CtfPacket();
        try
        {
            var p = OnlineJson.Read<CtfPacket>(rawJson) ?? new CtfPacket();
            // The field defaults cover absent members, but an explicit null in the text overwrites
            // them, so nulls are turned back into empty strings here.
            p.flag0Carrier ??= "";
            p.flag1Carrier ??= "";
            p.eventType ??= "";
            p.actorName ??= "";
            return p;
        }
        catch (Exception)
        {
            return new CtfPacket();
        }
    }

    /// <summary>
    /// Accepts a leading sign and surrounding blanks but no separators or decimals: " 12 " gives
    /// 12, while "1,000", "1.5" and null return false.
    /// </summary>
    private static bool TryInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// An action not listed below is ignored. The packet is always usable, since unreadable text
    /// parses to zeros and empty strings.
    /// </summary>
    public override void OnlineGameAction(GameMode gameMode)
    {
        if (!IsOnline || gameMode is null) return;
        var packet = ParsePacket(gameMode.rawJson);
        switch (gameMode.gameAction)
        {
            case "ctfState": HandleCtfState(gameMode, packet); break;
            case "ctfExtra": HandleCtfExtra(packet); break;
            case "ctfWin": HandleCtfWin(gameMode); break;
            case "ctfReset": HandleCtfReset(packet); break;
        }
    }

    /// <summary>
    /// Treats the event as a full snapshot, replacing scores, scoreboard, carriers and clock. It
    /// may run before InitialOnline, so the canvas is tested for null.
    /// </summary>
    public void HandleCtfState(GameMode gameMode, CtfPacket packet)
    {
        ctfStateReceived = true;
        SetOnlineTeamScores(packet.teamScore0, packet.teamScore1);
        // modeValue holds the local kill count; when it cannot be read, the previous count stays.
        if (TryInt(gameMode.modeValue, out var kills))
        {
            playerKills = kills;
            if (controllerCanvas != null) controllerCanvas!.SetKillCount = kills;
        }
        // Cleared first so that players missing from this report do not linger with old scores.
        scoreboard.Clear();
        Deathmatch.ParseScoresFromJson(gameMode.rawJson, scoreboard);
        RedrawScoreboard();
        ApplyFlagState(packet.flag0Carrier, packet.flag1Carrier);
        SetTimerColor(onlineTimerNormalColor);
        StartOnlineTimer(packet.remainingTime);
        ShowFlagChat(packet.eventType, packet.actorName, packet.actorTeam);
    }

    /// <summary>
    /// The overtime colour lasts until the next ctfState or ctfReset sets the normal one.
    /// </summary>
    public void HandleCtfExtra(CtfPacket packet)
    {
        SetTimerColor(onlineTimerOvertimeColor);
        StartOnlineTimer(packet.remainingTime);
    }

    /// <summary>The round's win was handled: a repeated message of it changes nothing until the next round.</summary>
    public bool onlineWinHandled;

    public void HandleCtfWin(GameMode gameMode)
    {
        int team = TryInt(gameMode.modeValue, out var t) ? t : -1;
        // Used in the log line alone; the amount paid is the one ServerReward.TryRead returns.
        int reward = TryInt(gameMode.secondModeValue, out var r) ? r : 0;
        // Tested ahead of everything with an effect, so a repeated win message brings no second
        // ad, payment or dialog.
        if (team >= 0 && onlineWinHandled)
        {
            Debug.LogWarning("[CaptureTheFlag] ctfWin: the round's win was already handled");
            return;
        }
        if (AdManager.Instance != null) AdManager.Instance!.ShowOnlineRoundEndAd("CaptureTheFlag.cs", nameof(HandleCtfWin));
        // Without a readable team there is no winner to show. The round is not marked as handled,
        // so a later complete message still counts.
        if (team < 0) return;
        onlineWinHandled = true;
        bool playerWin = team == LocalTeamId;
        // The win statistic and the win event depend on a readable reward as well; the dialog
        // below depends on the winning team alone.
        if (playerWin && ServerReward.TryRead("CaptureTheFlag", "ctfWin", gameMode.secondModeValue, out var paid))
        {
            ServerReward.Pay(paid);
            MenuManager.GameStats(GameStat.win, 1);
            GameEvents.RaiseWin();
        }
        if (playerWin) InfoDialog.Show(GameLocalization.Table, "teambattle_win_title", "teambattle_win_message", null);
        else InfoDialog.Show(GameLocalization.Table, "teambattle_lose_title", "teambattle_lose_message", null);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[CaptureTheFlag] ctfWin: winnerTeam={0}, reward={1}, playerWin={2}", team, reward, playerWin));
    }

    public void HandleCtfReset(CtfPacket packet)
    {
        // Arms the win handling again; without it the next round's win would be dropped as a
        // repeat.
        onlineWinHandled = false;
        SetOnlineTeamScores(0, 0);
        playerKills = playerAssists = 0;
        if (controllerCanvas != null)
        {
            controllerCanvas!.SetKillCount = 0;
            controllerCanvas.SetAssistCount = 0;
        }
        // The keys are copied because the loop writes to the dictionary it walks. Players stay
        // listed, now with 0.
        foreach (var id in scoreboard.Keys.ToArray()) scoreboard[id] = 0;
        RedrawScoreboard();
        // Sends both flags home, which also removes the outlines and ends a pending drop, as no
        // entry matches the local id.
        ApplyFlagState("", "");
        SetTimerColor(onlineTimerNormalColor);
        // A missing or zero time falls back to the full game, 300 * 1000 = 300000 ms by default.
        StartOnlineTimer(packet.remainingTime > 0 ? packet.remainingTime : gameTime * 1000);
    }

    private void RedrawScoreboard()
    {
        var board = Leaderboard;
        if (board == null) return;
        // Handed over before each refresh, so the board works with the current client even if it
        // was set after Initial.
        board!.udpClientManager = udpClientManager;
        board.Refresh(scoreboard, ResolveTeamColor);
    }

    // ---------------- the other hooks ----------------

    public override void PlayerDead()
    {
        // First half of the death cycle: controls go off and the respawn countdown starts.
        // CharacterRespawn is the other half and switches them on again.
        if (!IsOnline) return;
        PlayerCanvasEnable(false);
        if (player != null) player!.StartRespawn(respawnTime);
    }

    public override void CharacterRespawn(Character character)
    {
        if (!IsOnline || character == null) return;
        var spawn = GetOnlineSpawn(character.teamId);
        if (spawn == null) return;
        character.Respawn(spawn!);
        // Any character is put back at a spawn, but the panels and the Reborn message belong to
        // the local player.
        if (!ReferenceEquals(character, player)) return;
        PlayerCanvasEnable(true);
        if (player!.playerNetworkSync != null) player.playerNetworkSync!.SendAction((int)PlayerActionEnum.Reborn);
    }

    public override void OnlinePlayerDead(Character? damageSender, string playerId)
    {
        if (!IsOnline) return;
        // Raises the event for the local player's own kills and leaves playerKills alone, since
        // that number comes with ctfState.
        if (damageSender != null && ReferenceEquals(damageSender, player)) GameEvents.RaiseEnemyKilled(1);
    }

    public override void TeamAssistScore(Character damageSender)
    {
        if (!IsOnline || !ReferenceEquals(damageSender, player)) return;
        playerAssists++;
        if (controllerCanvas != null) controllerCanvas!.SetAssistCount = playerAssists;
        GameEvents.RaiseAssist(1);
    }

    public override void FloorTriggerPlayer(Character character)
    {
        if (character == null) return;
        if (ReferenceEquals(character, player) && AmICarryingEnemyFlag())
        {
            // Set after the carrying test, which would otherwise answer false and skip the drop.
            dropPending = true;
            // Puts the last drop far enough back that the request below passes the interval test
            // and goes out at once.
            lastDropSendTime = -10f;
            RequestDrop();
        }
        var spawn = GetOnlineSpawn(character.teamId);
        // Moved only after the drop was requested; characters without a flag are moved the same
        // way.
        if (spawn != null) character.MoveCharacter(spawn!);
    }

    public override void PlayerCanvasEnable(bool value)
    {
        // Without a canvas the method ends here, so the player is not enabled or disabled either.
        if (controllerCanvas == null) return;
        controllerCanvas!.ShooterPanelEnable(value);
        controllerCanvas.ScorePanelEnable(value);
        if (controllerCanvas.sandboxSettings_Button != null) controllerCanvas.SandboxSettingsEnable = value;
        controllerCanvas.ControllerPanelEnable(value);
        if (!value && player != null) player!.PlayerEnable(false);
        else if (value && player != null) player!.PlayerEnable(true);
    }

    public override void PlayerJoin(Character character)
    {
        if (!IsOnline || character == null) return;
        var bar = character.GetCharacterBar;
        if (bar != null) bar!.InitialHealthBar(character.Health);
        ApplyTeamBarColor(character);
        // The scoreboard colours names by team, so it is redrawn now that the newcomer's team may
        // be known.
        RedrawScoreboard();
    }

    public override void PlayerLeft(string playerName, string playerId, int teamId)
    {
        base.PlayerLeft(playerName, playerId, teamId);
        if (!IsOnline) return;
        // Dictionary.Remove throws on a null key, whereas an empty one finds nothing to remove.
        scoreboard.Remove(playerId ?? "");
        RedrawScoreboard();
    }

    protected override void OnDestroy()
    {
        // Stops the delayed ShowBanner from running on a destroyed object.
        CancelInvoke();
    }
}
