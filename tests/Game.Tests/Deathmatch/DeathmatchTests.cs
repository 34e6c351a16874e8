using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.DeathmatchMode;

/// <summary>
/// The "Deathmatch" scene with a game-server client that knows the local id and the session's players; mode events
/// are handed to the manager as the client would hand them.
/// </summary>
internal sealed class DeathmatchWorld : IDisposable
{
    public readonly SceneHarness H = new();
    public Game.Deathmatch Manager = null!;
    public UdpClientManager Client = null!;
    public InfoDialog Dialog = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public DeathmatchWorld(bool introShown = true)
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        H.Runtime.Scenes.Register(MainMenuBuilder.Name, () => new GameObject("menu"));
        PlayerPrefs.SetString(ControllerCanvas.NicknameKey, "Me");
        PlayerPrefs.SetString("Language", "en");
        if (introShown) PlayerPrefs.SetInt(Game.Deathmatch.IntroShownPrefKey, 1);
        GameLaunch.ModeName = DeathmatchBuilder.Name;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        GameEvents.OnAssist += n => Events.Add("assist " + n);
        GameEvents.OnEnemyKilled += n => Events.Add("kill " + n);
        H.Load(DeathmatchBuilder.Name, () =>
        {
            GameBoot.EnsureProfile();
            Dialog = InfoDialog.Build();
            Client = new GameObject("UdpClientManager").AddComponent<UdpClientManager>();
            Manager = DeathmatchBuilder.Build();
        });
        H.StepFrames(1);
        Client.playerId = "me";
        Manager.UdpClientManager = Client;
    }

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public void Join(string id, string name, int level = 1)
        => Client.Dispatch("player_joined", $$"""{"type":"player_joined","playerInfo":{"playerId":"{{id}}","playerName":"{{name}}","playerLevel":{{level}},"teamId":1""" + "}}");

    public void Event(string action, string modeValue = "", string secondModeValue = "", int killLimit = 0, string members = "")
    {
        var json = $$"""{"type":"gameMode","gameAction":"{{action}}","modeValue":"{{modeValue}}","secondModeValue":"{{secondModeValue}}","killLimit":{{killLimit}}""" + (members.Length > 0 ? "," + members : "") + "}";
        var mode = OnlineJson.Read<GameMode>(json)!;
        mode.rawJson = json;
        Manager.OnlineGameAction(mode);
    }

    public string Table => string.Join(",", Manager.scoreboard.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    /// <summary>The rows on the board, top to bottom: "nickname level kills".</summary>
    public string Board => string.Join(", ", Manager.Leaderboard!.cellsParent!.Children
        .Select(t => t.GetComponent<DeathmatchLeaderboardCell>())
        .Where(c => c != null && c.gameObject.activeSelf)
        .Select(c => $"{c!.nickname_Text!.text} {c.level_Text!.text} {c.kills_Text!.text}"));

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}

[Collection("GameStatics")]
public sealed class DeathmatchTests
{
    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    private static bool AtAStartPoint(Game.Deathmatch gm, Character c)
        => gm.startPosition_Transform.Any(s => Flat(s!.position - c.transform.position) < 0.01f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStartArmsEveryoneShowsTheTargetAndExplainsTheGoalOnce(bool introShown)
    {
        using var w = new DeathmatchWorld(introShown);
        var gm = w.Manager;
        var player = gm.player!;
        Assert.True(AtAStartPoint(gm, player), player.transform.position.ToString());
        Assert.Equal(1, player.teamId);
        Assert.All(gm.characters, c => Assert.Equal(2, c!.idWeapon));
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(w.Canvas.infoGameMode_Panel!.activeSelf);
        Assert.True(w.Canvas.targetKill_Panel!.activeSelf);
        Assert.Equal("50", w.Canvas.targetKill_Text!.text);
        Assert.Equal("0", w.Canvas.killCount_Text!.text);
        Assert.True(w.Canvas.leaderboard_Button!.gameObject.activeSelf);
        Assert.False(w.Canvas.leaderboard_Panel!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(Game.Deathmatch.IntroShownPrefKey, 0));
        Assert.Equal(!introShown, w.Dialog.IsShown);
        if (!introShown) Assert.Equal("Your goal", w.Dialog.titleText!.text);
        Assert.False(gm.canShowBanner);
        w.H.Step(3.1f);
        Assert.True(gm.canShowBanner);
    }

    public static TheoryData<string, string, string, int, string, string> Events => new()
    {
        // action, modeValue, secondModeValue, killLimit, members -> "kills target | table | board".
        { "dmState", "", "", 0, "\"scores\":{\"me\":3,\"p2\":5,\"ghost\":1}", "3 20 | ghost=1,me=3,p2=5 | Bob 3 5, Me 1 3, ghost 1 1, ann 1 0" },
        // Equal kills: the higher level first, then the nickname by character code (upper case first).
        { "dmState", "", "", 30, "\"scores\":{}", "0 30 |  | Bob 3 0, Me 1 0, ann 1 0" },
        { "dmState", "", "", 0, "", "0 20 |  | Bob 3 0, Me 1 0, ann 1 0" },
        { "dmKill", "me", "4", 0, "", "4 20 | me=4,p2=1 | Me 1 4, Bob 3 1, ann 1 0" },
        { "dmKill", "p3", "2", 25, "", "2 25 | me=2,p2=1,p3=2 | Me 1 2, ann 1 2, Bob 3 1" },
        { "dmKill", "p2", "x", 0, "", "2 20 | me=2,p2=1 | Me 1 2, Bob 3 1, ann 1 0" },
        { "dmKill", "", "9", 0, "", "2 20 | me=2,p2=1 | Me 1 2, Bob 3 1, ann 1 0" },
        { "dmReset", "", "", 40, "", "0 40 | me=0,p2=0 | Bob 3 0, Me 1 0, ann 1 0" },
        { "tbKill", "me", "9", 0, "", "2 20 | me=2,p2=1 | Me 1 2, Bob 3 1, ann 1 0" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachModeEventChangesItsPartOfTheBoard(string action, string modeValue, string second, int killLimit, string members, string expected)
    {
        using var w = new DeathmatchWorld();
        w.Join("p2", "Bob", 3);
        w.Join("p3", "ann", 0);
        w.Event("dmState", killLimit: 20, members: "\"scores\":{\"me\":2,\"p2\":1}");

        w.Event(action, modeValue, second, killLimit, members);
        Assert.Equal(expected, $"{w.Canvas.killCount_Text!.text} {w.Canvas.targetKill_Text!.text} | {w.Table} | {w.Board}");
    }

    [Fact]
    public void TheEventsLogWhatTheyApplied()
    {
        using var w = new DeathmatchWorld();
        w.Event("dmState", killLimit: 15, members: "\"scores\":{\"me\":2,\"p2\":1}");
        w.H.ExpectLog(LogType.Log, "[Deathmatch] dmState: 2 player(s), killLimit=15, myKills=2");
        w.Event("dmReset", killLimit: 0);
        w.H.ExpectLog(LogType.Log, "[Deathmatch] dmReset: killLimit=15, scoreboard reset");
    }

    [Theory]
    [InlineData("me", "40", 40, true, null)]
    [InlineData("me", "0", 0, false, null)]
    [InlineData("me", "x", 0, false, null)]
    [InlineData("p2", "40", 0, false, "Round over")]
    [InlineData("", "40", 0, false, null)]
    public void AWinPaysOnlyTheLocalWinnerARewardOfAtLeastOne(string winner, string reward, int paid, bool counted, string? title)
    {
        using var w = new DeathmatchWorld();
        int before = MenuManager.GetRodevuds();
        int wins = MenuManager.dataManager!.count_wins;
        var notice = w.Canvas.notice!;
        notice.gameObject.SetActive(false);

        w.Event("dmWin", winner, reward);
        w.H.StepFrames(1);

        Assert.Equal(before + paid, MenuManager.GetRodevuds());
        Assert.Equal(paid > 0 ? [paid] : [], w.Collected);
        Assert.Equal(counted ? ["win"] : [], w.Events);
        Assert.Equal(wins + (counted ? 1 : 0), MenuManager.dataManager.count_wins);
        Assert.Equal(paid > 0, notice.gameObject.activeSelf);
        if (paid > 0) Assert.Equal("You won the round! +40", notice.notice_Local!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal(title is not null, w.Dialog.IsShown);
        if (title is not null) Assert.Equal(title, w.Dialog.titleText!.text);
        if (winner.Length == 0) w.H.ExpectNoLog(LogType.Log, "[Deathmatch] dmWin");
        else w.H.ExpectLog(LogType.Log, $"[Deathmatch] dmWin: winner={winner}, reward={(int.TryParse(reward, out var r) ? r : 0)}, isWinner={winner == "me"}");
    }

    [Fact]
    public void ALeavingPlayerLeavesTheTableAndTheBoard()
    {
        using var w = new DeathmatchWorld();
        w.Join("p2", "Bob", 3);
        w.Event("dmState", members: "\"scores\":{\"me\":2,\"p2\":6}");
        Assert.Equal("Bob 3 6, Me 1 2", w.Board);
        // The client drops the session's record; the hub then tells the manager.
        w.Client.Dispatch("player_left", """{"type":"player_left","playerId":"p2","playerName":"Bob","teamId":1}""");
        w.Manager.PlayerLeft("Bob", "p2", 1);
        Assert.Equal("me=2", w.Table);
        Assert.Equal("Me 1 2", w.Board);
    }

    [Fact]
    public void DeathTakesTheControlsAndTheRespawnGivesThemBackAtAStartPoint()
    {
        using var w = new DeathmatchWorld();
        var gm = w.Manager;
        var player = gm.player!;
        gm.PlayerDead();
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.shooter_Panel!.activeSelf);
        player.transform.position = new Vector3(40, 0, 40);
        gm.CharacterRespawn(player);
        Assert.True(w.Canvas.controller_Panel.activeSelf);
        Assert.True(w.Canvas.shooter_Panel.activeSelf);
        Assert.True(AtAStartPoint(gm, player), player.transform.position.ToString());

        player.transform.position = new Vector3(0, -40, 0);
        gm.FloorTriggerPlayer(player);
        Assert.True(AtAStartPoint(gm, player), player.transform.position.ToString());
    }

    [Fact]
    public void OnlyTheLocalPlayersKillsAndAssistsCount()
    {
        using var w = new DeathmatchWorld();
        var gm = w.Manager;
        var other = gm.characters.First(c => c != null && !ReferenceEquals(c, gm.player))!;
        gm.OnlinePlayerDead(other, "p2");
        gm.OnlinePlayerDead(null, "p2");
        gm.TeamAssistScore(other);
        gm.OnlinePlayerDead(gm.player, "p2");
        gm.TeamAssistScore(gm.player!);
        gm.TeamAssistScore(gm.player!);
        Assert.Equal(["kill 1"], w.Events);
        Assert.Equal(2, gm.playerAssists);
        Assert.Equal("2", w.Canvas.assistCount_Text!.text);
    }
}
