using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>
/// The "Containers" match entered on line (no offline flag), with a game-server client that knows the local id and
/// the session's players; mode events are handed to the manager as the client would hand them.
/// </summary>
internal sealed class OnlineTeamBattleWorld : IDisposable
{
    public readonly SceneHarness H = new();
    public Game.TeamBattle Manager = null!;
    public UdpClientManager Client = null!;
    public InfoDialog Dialog = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public OnlineTeamBattleWorld(int localTeam = 0, Action<Game.TeamBattle>? adjust = null)
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        H.Runtime.Scenes.Register(MainMenuBuilder.Name, () => new GameObject("menu"));
        PlayerPrefs.SetInt(ControllerCanvas.FirstStartGamePlayerKey, 1);
        PlayerPrefs.SetString(ControllerCanvas.NicknameKey, "Me");
        PlayerPrefs.SetString("Language", "en");
        GameLaunch.ModeName = ContainersBuilder.ModeName;
        GameLaunch.YourTeamId = localTeam;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        GameEvents.OnAssist += n => Events.Add("assist " + n);
        GameEvents.OnEnemyKilled += n => Events.Add("kill " + n);
        H.Load(ContainersBuilder.Name, () =>
        {
            GameBoot.EnsureProfile();
            Dialog = InfoDialog.Build();
            Client = new GameObject("UdpClientManager").AddComponent<UdpClientManager>();
            Manager = ContainersBuilder.Build();
            adjust?.Invoke(Manager);
        });
        H.StepFrames(1);
        // After its start the client holds an install id; the tests speak for a fixed one.
        Client.playerId = "me";
        Manager.UdpClientManager = Client;
    }

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public string Blue => Canvas.blueScore_Text!.text;
    public string Red => Canvas.redScore_Text!.text;
    public string KillCount => Canvas.killCount_Text!.text;
    public string Timer => Canvas.timerGame!.text;

    /// <summary>A player the session already has, as the server announces one.</summary>
    public void Join(string id, string name, int team, int level = 1)
        => Client.Dispatch("player_joined", $$"""{"type":"player_joined","playerInfo":{"playerId":"{{id}}","playerName":"{{name}}","playerLevel":{{level}},"teamId":{{team}}""" + "}}");

    /// <summary>A mode event built as the server writes it; <paramref name="members"/> are extra JSON members.</summary>
    public void Event(string action, string modeValue = "", string secondModeValue = "", string members = "")
        => Raw($$"""{"type":"gameMode","gameAction":"{{action}}","modeValue":"{{modeValue}}","secondModeValue":"{{secondModeValue}}","killLimit":0""" + (members.Length > 0 ? "," + members : "") + "}");

    public void Raw(string json)
    {
        var mode = OnlineJson.Read<GameMode>(json)!;
        mode.rawJson = json;
        Manager.OnlineGameAction(mode);
    }

    public string Table => string.Join(",", Manager.scoreboard.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}

[Collection("GameStatics")]
public sealed class TeamBattleOnlineTests
{
    /// <summary>Distance on the ground: a spawned player settles a little onto the floor.</summary>
    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    private const string State = "\"teamScore0\":3,\"teamScore1\":5,\"remainingTime\":65500,\"scores\":{\"me\":2,\"p2\":4}";

    [Theory]
    [InlineData(0, "3", "5")]
    [InlineData(1, "5", "3")]
    public void TheOnlineSetUpPlacesThePlayerOnItsTeamAndAStateEventFillsTheBoard(int team, string blue, string red)
    {
        using var w = new OnlineTeamBattleWorld(team);
        var gm = w.Manager;
        var player = gm.player!;
        Assert.Equal(team, player.teamId);
        Assert.True(gm.spawnPositions[team].spawnPosition.Any(s => Flat(s!.position - player.transform.position) < 0.01f), player.transform.position.ToString());
        // On line the offline cast stays away: bots and medkits are off, the characters are the player and the avatars.
        Assert.Same(gm.onlineCharacters, gm.characters);
        Assert.All(gm.offlineMedkits, m => Assert.False(m!.activeSelf));
        Assert.Empty(EngineObject.FindObjectsOfType<Enemy>());
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(w.Canvas.leaderboard_Button!.gameObject.activeSelf);
        Assert.False(w.Canvas.leaderboard_Panel!.activeSelf);
        Assert.Equal("03:00", w.Timer);

        w.Event("tbState", "2", members: State);
        Assert.True(gm.tbStateReceived);
        Assert.Equal((blue, red, "2"), (w.Blue, w.Red, w.KillCount));
        Assert.Equal("me=2,p2=4", w.Table);
        Assert.Equal("01:05", w.Timer);
        w.H.Step(1f);
        Assert.Equal("01:04", w.Timer);
        Assert.Equal(gm.onlineTimerNormalColor, w.Canvas.timerGame!.color);
    }

    public static TheoryData<string, string, string, string, string, string> Events => new()
    {
        // action, modeValue, secondModeValue, members, timer colour -> "blue red kills assists | timer | table".
        // The clock has a colour of its own before each event: only the events that restart it set one.
        { "tbKill", "me", "3", "\"teamScore0\":4,\"teamScore1\":5", "unchanged", "4 5 3 1 | 01:05 | me=3,p2=4" },
        { "tbKill", "p2", "7", "\"teamScore0\":3,\"teamScore1\":6", "unchanged", "3 6 2 1 | 01:05 | me=2,p2=7" },
        { "tbKill", "p2", "x", "\"teamScore0\":3,\"teamScore1\":6", "unchanged", "3 6 2 1 | 01:05 | me=2,p2=4" },
        { "tbKill", "", "9", "\"teamScore0\":4,\"teamScore1\":5", "unchanged", "4 5 2 1 | 01:05 | me=2,p2=4" },
        { "tbExtra", "", "", "\"remainingTime\":15000", "overtime", "3 5 2 1 | 00:15 | me=2,p2=4" },
        { "tbReset", "", "", "\"remainingTime\":90000", "normal", "0 0 0 0 | 01:30 | me=0,p2=0" },
        { "tbReset", "", "", "\"remainingTime\":0", "normal", "0 0 0 0 | 03:00 | me=0,p2=0" },
        // A packet that does not read (a score as text) is a packet of zeros; the kill table still reads.
        { "tbState", "1", "", "\"teamScore0\":\"3\",\"teamScore1\":5,\"remainingTime\":60000,\"scores\":{\"p9\":1}", "normal", "0 0 1 1 | 00:00 | p9=1" },
        { "tbState", "", "", "\"remainingTime\":1.5", "normal", "0 0 2 1 | 00:00 | " },
        { "dmKill", "me", "9", "\"teamScore0\":9", "unchanged", "3 5 2 1 | 01:05 | me=2,p2=4" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachModeEventChangesItsPartOfTheBoard(string action, string modeValue, string second, string members, string colour, string expected)
    {
        using var w = new OnlineTeamBattleWorld();
        w.Event("tbState", "2", members: State);
        w.Manager.TeamAssistScore(w.Manager.player!);
        w.Canvas.SetTimerColor = Color.black;

        w.Event(action, modeValue, second, members);
        Assert.Equal(expected, $"{w.Blue} {w.Red} {w.KillCount} {w.Canvas.assistCount_Text!.text} | {w.Timer} | {w.Table}");
        var expectedColour = colour switch
        {
            "normal" => w.Manager.onlineTimerNormalColor,
            "overtime" => w.Manager.onlineTimerOvertimeColor,
            _ => Color.black,
        };
        Assert.Equal(expectedColour, w.Canvas.timerGame!.color);
    }

    [Fact]
    public void AnEmptyTextIsAPacketOfZerosAndNoException()
    {
        using var w = new OnlineTeamBattleWorld();
        w.Event("tbState", "2", members: State);
        w.Manager.OnlineGameAction(new GameMode { gameAction = "tbState", rawJson = "" });
        w.Manager.OnlineGameAction(new GameMode { gameAction = "tbExtra", rawJson = "{not json" });
        Assert.Equal(("0", "0", "00:00", ""), (w.Blue, w.Red, w.Timer, w.Table));
        Assert.Equal(0, Game.TeamBattle.ParsePacket(null).remainingTime);
    }

    [Theory]
    [InlineData(0, "0", "50", 50, true, "Victory!")]
    [InlineData(1, "0", "50", 0, false, "Defeat")]
    [InlineData(1, "1", "0", 0, false, "Victory!")]
    [InlineData(0, "0", "x", 0, false, "Victory!")]
    [InlineData(0, "none", "50", 0, false, null)]
    public void AWinPaysOnlyTheWinningLocalTeamARewardOfAtLeastOne(int team, string winner, string reward, int paid, bool counted, string? title)
    {
        using var w = new OnlineTeamBattleWorld(team);
        int before = MenuManager.GetRodevuds();
        int wins = MenuManager.dataManager!.count_wins;
        w.Event("tbWin", winner, reward);
        w.H.StepFrames(1);

        Assert.Equal(before + paid, MenuManager.GetRodevuds());
        Assert.Equal(paid > 0 ? [paid] : [], w.Collected);
        Assert.Equal(counted ? ["win"] : [], w.Events);
        Assert.Equal(wins + (counted ? 1 : 0), MenuManager.dataManager.count_wins);
        Assert.Equal(title is not null, w.Dialog.IsShown);
        if (title is null)
        {
            w.H.ExpectNoLog(LogType.Log, "[TeamBattle] tbWin");
            return;
        }
        Assert.Equal(title, w.Dialog.titleText!.text);
        int r = int.TryParse(reward, out var v) ? v : 0;
        w.H.ExpectLog(LogType.Log, $"[TeamBattle] tbWin: winnerTeam={winner}, reward={r}, playerWin={team.ToString() == winner}");
    }

    [Theory]
    [InlineData("team1", 1, 1)]
    [InlineData("out of range", 5, 0)]
    [InlineData("negative", -1, 0)]
    [InlineData("no table", 1, -1)]
    [InlineData("empty list", 1, -1)]
    [InlineData("only a missing slot", 1, -1)]
    public void TheOnlineSpawnFallsBackToTeamZeroThenToThePlayersOwnPlace(string table, int team, int expectedTeam)
    {
        using var w = new OnlineTeamBattleWorld();
        var gm = w.Manager;
        if (table == "no table") gm.spawnPositions = [];
        if (table == "empty list") gm.spawnPositions[1] = new SpawnPosition();
        if (table == "only a missing slot") gm.spawnPositions[1] = new SpawnPosition { spawnPosition = [null] };
        for (int i = 0; i < 20; i++)
        {
            var t = gm.GetOnlineSpawn(team)!;
            if (expectedTeam < 0) Assert.Same(gm.player!.transform, t);
            else Assert.Contains(t, gm.spawnPositions[expectedTeam].spawnPosition);
        }
    }

    [Theory]
    [InlineData(65999, "01:05", "01:04")]
    [InlineData(600000, "10:00", "09:59")]
    [InlineData(999, "00:00", "00:00")]
    [InlineData(-5000, "00:00", "00:00")]
    public void TheOnlineCountdownShowsWholeSecondsAndStopsAtZero(int ms, string first, string second)
    {
        using var w = new OnlineTeamBattleWorld();
        w.Manager.StartOnlineTimer(ms);
        Assert.Equal(first, w.Timer);
        w.H.Step(1f);
        Assert.Equal(second, w.Timer);
        w.H.Step(2f);
        Assert.True(w.Manager.onlineTimerValue >= 0);
    }

    [Fact]
    public void ARestartedCountdownReplacesTheRunningOne()
    {
        using var w = new OnlineTeamBattleWorld();
        w.Manager.StartOnlineTimer(10000);
        w.H.Step(0.5f);
        w.Manager.StartOnlineTimer(5000);
        w.H.Step(2.1f);
        Assert.Equal("00:03", w.Timer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheScoreboardColoursTheLocalTeamBlueTheOthersRedAndTheUnknownNot(int team)
    {
        using var w = new OnlineTeamBattleWorld(team);
        w.Join("p0", "Zero", 0);
        w.Join("p1", "One", 1);
        var gm = w.Manager;
        Color Team(int t) => t == team ? gm.leaderboardBlueColor : gm.leaderboardRedColor;
        Assert.Equal(gm.leaderboardBlueColor, gm.ResolveTeamColor("me"));
        Assert.Equal(Team(0), gm.ResolveTeamColor("p0"));
        Assert.Equal(Team(1), gm.ResolveTeamColor("p1"));
        Assert.Null(gm.ResolveTeamColor(""));
        Assert.Null(gm.ResolveTeamColor("stranger"));
    }

    [Fact]
    public void TheBoardListsMeThenTheSessionThenTheTableSortedAndDrawsNamesAsTyped()
    {
        using var w = new OnlineTeamBattleWorld();
        w.Join("p0", "bob", 0, level: 4);
        w.Join("p1", "Ann", 1, level: 4);
        w.Join("p2", "<b>Eve</b>", 1, level: 0);
        w.Event("tbState", members: "\"scores\":{\"p0\":1,\"p1\":1,\"p2\":3,\"gone\":2}");
        var board = w.Canvas.DeathmatchLeaderboard!;
        var cells = board.cellsParent!.Children.Select(t => t.GetComponent<DeathmatchLeaderboardCell>()!).Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(["<b>Eve</b>", "gone", "Ann", "bob", "Me"], cells.Select(c => c.nickname_Text!.text));
        Assert.Equal(["1", "1", "4", "4", "1"], cells.Select(c => c.level_Text!.text));
        Assert.All(cells, c => Assert.False(c.nickname_Text!.supportRichText));
        Assert.Equal(w.Manager.leaderboardRedColor, cells[0].nickname_Text!.color);
        Assert.Equal(cells[1].defaultNicknameColor, cells[1].nickname_Text!.color);
        Assert.Equal(cells[4].myNicknameColor, cells[4].nickname_Text!.color);

        // A redraw takes the same rows again; a player who left loses the row.
        var rows = board.cellsParent.Children.ToList();
        w.Event("tbKill", "p1", "5");
        w.Manager.PlayerLeft("bob", "p0", 0);
        Assert.Equal(rows, board.cellsParent.Children.ToList());
        Assert.Equal("Ann", board.cellsParent.Children.First().GetComponent<DeathmatchLeaderboardCell>()!.nickname_Text!.text);
        Assert.Equal("gone=2,p1=5,p2=3", w.Table);
    }

    [Fact]
    public void OnLineTheKillsAreTheServersAndTheLocalPlayersDeathAndRespawnFollowThePanels()
    {
        using var w = new OnlineTeamBattleWorld();
        var gm = w.Manager;
        var player = gm.player!;
        var avatar = gm.onlineCharacters.First(c => !c.isPlayer);
        avatar.gameObject.SetActive(true);
        avatar.teamId = 1;
        avatar.Kill(player, "gunshot");
        Assert.Equal(("0", "0"), (w.Blue, w.Red));
        Assert.Empty(gm.teamKillStat);

        gm.OnlinePlayerDead(player, "p1");
        gm.TeamAssistScore(player);
        gm.TeamAssistScore(avatar);
        Assert.Equal(["kill 1", "assist 1"], w.Events);
        Assert.Equal("1", w.Canvas.assistCount_Text!.text);

        player.Kill(avatar, "gunshot");
        Assert.False(player.ControlsEnabled);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(w.H.StepUntil(() => player.GetLifeStatus(), 4f, "the respawn"));
        Assert.True(player.ControlsEnabled);
        Assert.True(w.Canvas.controller_Panel.activeSelf);
        Assert.Contains(gm.spawnPositions[0].spawnPosition, s => Flat(s!.position - player.transform.position) < 0.01f);
    }
}
