using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.CaptureTheFlag;

[Collection("GameStatics")]
public sealed class CaptureTheFlagTests
{
    private static string Plain(Text t) => string.Concat(t.Runs.Select(r => r.Text));

    private static string ChatLine(CaptureTheFlagWorld w)
        => w.Canvas.chat!.cells.Count > 0 && w.Canvas.chat.cells[0].gameObject.activeSelf ? Plain(w.Canvas.chat.cells[0].text!) : "";

    [Fact]
    public void OfflineTheModeOnlyWarnsAndSetsNothingUp()
    {
        using var w = new CaptureTheFlagWorld(offline: true);
        w.H.ExpectLog(LogType.Warning, "[CaptureTheFlag] Режим доступен только онлайн — запуск проигнорирован.");
        Assert.All(w.Manager.flagRoots, r => Assert.False(r!.activeSelf));
        Assert.Null(w.Manager.onlineTimerCo);
        Assert.Null(w.Flag(0).manager);
        w.Event("ctfState", "4", members: "\"teamScore0\":3,\"flag1Carrier\":\"me\"");
        Assert.Equal("|", w.Carriers);
        Assert.Equal(0, w.Manager.playerKills);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void TheOnlineSetUpPutsThePlayerOnItsTeamAndColoursTheFlagsFromItsSide(int launchTeam, int team)
    {
        using var w = new CaptureTheFlagWorld(launchTeam);
        var gm = w.Manager;
        var player = gm.player!;
        Assert.Equal(team, player.teamId);
        var p = player.transform.position;
        Assert.Contains(gm.spawnPositions[team].spawnPosition, s => new Vector2(s!.position.X - p.X, s.position.Z - p.Z).Length() < 0.01f);
        Assert.All(gm.flagRoots, r => Assert.True(r!.activeSelf));
        for (int f = 0; f < 2; f++)
        {
            var flag = w.Flag(f);
            Assert.Equal(f, flag.flagTeam);
            var expected = flag.teamMaterials[f == team ? 0 : 1]!;
            Assert.All(flag.teamColoredRenderers, r => Assert.Same(expected, r!.sharedMaterial));
            Assert.Equal(flag.baseTransform!.position, flag.flagVisual!.position);
        }
        Assert.Equal("05:00", w.Timer);
        Assert.Equal(("0", "0", "0"), (w.Blue, w.Red, w.KillCount));
        Assert.True(w.Canvas.leaderboard_Button!.gameObject.activeSelf);
        Assert.False(w.Canvas.leaderboard_Panel!.activeSelf);
        Assert.False(w.Dialog.IsShown);
    }

    [Fact]
    public void TheFirstMatchOfTheDeviceShowsTheIntroOnce()
    {
        using var w = new CaptureTheFlagWorld(introShown: false);
        Assert.True(w.Dialog.IsShown);
        Assert.Equal("Your goal", w.Dialog.titleText!.text);
        Assert.Equal(1, PlayerPrefs.GetInt(Game.CaptureTheFlag.IntroShownKey, 0));
    }

    [Fact]
    public void StandingOnTheEnemyFlagAsksForItEveryResendIntervalUntilTheServerNamesUsCarrier()
    {
        using var w = new CaptureTheFlagWorld(0);
        var gm = w.Manager;
        var times = w.StandOn(w.Flag(1), 70, () => gm.lastGrabSendTime);
        Assert.True(times.Count >= 3, string.Join(",", times));
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], gm.requestResendInterval - 0.001f, gm.requestResendInterval + 2f / 60f);

        w.State("", "me");
        Assert.True(gm.AmICarryingEnemyFlag());
        Assert.Empty(w.StandOn(w.Flag(1), 40, () => gm.lastGrabSendTime));
        // Carried, the flag rides above its carrier.
        var player = gm.player!;
        Assert.Same(player, w.Flag(1).carrier);
        Assert.True(Vector3.Distance(player.transform.TransformPoint(w.Flag(1).carryOffset), w.Flag(1).flagVisual!.position) < 0.01f);
        Assert.True(player.flagOutline!.enabled);
        Assert.Equal(gm.leaderboardBlueColor, player.flagOutline.OutlineColor);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("me", "", true)]
    [InlineData("", "me", true)]
    [InlineData("", "p2", false)]
    public void TouchingTheOwnFlagAsksForACaptureOnlyWhileCarrying(string flag0, string flag1, bool captures)
    {
        using var w = new CaptureTheFlagWorld(0);
        var gm = w.Manager;
        w.State(flag0, flag1);
        var times = w.StandOn(w.Flag(0), 40, () => gm.lastCaptureSendTime);
        Assert.Equal(captures, times.Count > 0);
        // The own flag is never asked for.
        Assert.Equal(-10f, gm.lastGrabSendTime);
    }

    [Fact]
    public void AnEnemyFlagAwayFromHomeIsNotAskedFor()
    {
        using var w = new CaptureTheFlagWorld(0);
        w.State("", "p2");
        Assert.Empty(w.StandOn(w.Flag(1), 40, () => w.Manager.lastGrabSendTime));
        Assert.False(w.Manager.IsFlagHome(1));
        Assert.False(w.Manager.IsFlagHome(5));
        Assert.True(w.Manager.IsFlagHome(0));
    }

    [Fact]
    public void FallingWithTheFlagDropsAtOnceAndRepeatsWhileTheServerStillNamesUs()
    {
        using var w = new CaptureTheFlagWorld(0);
        var gm = w.Manager;
        var player = gm.player!;
        w.State("", "me");
        gm.RequestDrop();
        float first = gm.lastDropSendTime;
        w.H.StepFrames(2);

        gm.FloorTriggerPlayer(player);
        Assert.True(gm.dropPending);
        Assert.NotEqual(first, gm.lastDropSendTime);
        float second = gm.lastDropSendTime;
        Assert.False(gm.AmICarryingEnemyFlag());
        var p = player.transform.position;
        Assert.Contains(gm.spawnPositions[0].spawnPosition, s => new Vector2(s!.position.X - p.X, s.position.Z - p.Z).Length() < 0.01f);

        // A stale state within the spacing: our entry is cleared locally, the drop waits.
        w.State("", "me");
        Assert.Equal("|", w.Carriers);
        Assert.Equal(second, gm.lastDropSendTime);
        Assert.Null(w.Flag(1).carrier);
        Assert.False(player.flagOutline!.enabled);
        w.H.Step(0.35f);
        w.State("", "me");
        Assert.True(gm.lastDropSendTime > second);
        Assert.True(gm.dropPending);

        // Once the server lets go of us the drop is done.
        w.State("", "");
        Assert.False(gm.dropPending);
        w.State("", "me");
        Assert.True(gm.AmICarryingEnemyFlag());
    }

    [Fact]
    public void FallingWithoutTheFlagOnlyRespawns()
    {
        using var w = new CaptureTheFlagWorld(1);
        var gm = w.Manager;
        w.State("p2", "");
        gm.FloorTriggerPlayer(gm.player!);
        Assert.False(gm.dropPending);
        Assert.Equal(-10f, gm.lastDropSendTime);
    }

    public static TheoryData<int, string, string, string> States => new()
    {
        // local team, modeValue, members -> "blue red kills | timer | table | carriers | chat"
        { 0, "2", "\"teamScore0\":3,\"teamScore1\":1,\"remainingTime\":65500,\"scores\":{\"me\":2,\"p2\":4},\"flag0Carrier\":\"p2\",\"flag1Carrier\":\"\"", "3 1 2 | 01:05 | me=2,p2=4 | p2| | " },
        { 1, "x", "\"teamScore0\":3,\"teamScore1\":1,\"remainingTime\":1000,\"eventType\":\"capture\",\"actorName\":\"Bob\",\"actorTeam\":1", "1 3 0 | 00:01 |  | | | Bob : captured the flag!" },
        { 0, "", "\"eventType\":\"grab\",\"actorName\":\"Ann\",\"actorTeam\":0,\"flag1Carrier\":\"me\"", "0 0 0 | 00:00 |  | |me | Ann : took the flag!" },
        { 0, "", "\"eventType\":\"grab\",\"actorName\":\"\"", "0 0 0 | 00:00 |  | | | " },
        { 0, "", "\"eventType\":\"score\",\"actorName\":\"Ann\"", "0 0 0 | 00:00 |  | | | " },
        { 0, "1", "\"flag0Carrier\":null,\"flag1Carrier\":null", "0 0 1 | 00:00 |  | | | " },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void AStateEventShowsScoresKillsBoardCarriersClockAndFlagNews(int team, string modeValue, string members, string expected)
    {
        using var w = new CaptureTheFlagWorld(team);
        w.Join("p2", "Two", 1 - team);
        w.H.StepFrames(1);
        w.Event("ctfState", modeValue, members: members);
        Assert.True(w.Manager.ctfStateReceived);
        Assert.Equal(expected, $"{w.Blue} {w.Red} {w.KillCount} | {w.Timer} | {w.Table} | {w.Carriers} | {ChatLine(w)}");
        Assert.Equal(w.Manager.onlineTimerNormalColor, w.Canvas.timerGame!.color);
    }

    [Fact]
    public void ARemoteCarrierGetsTheFlagAndItsTeamOutlineUntilItLetsGo()
    {
        using var w = new CaptureTheFlagWorld(0);
        w.Join("p2", "Two", 1);
        w.Manager.onlineManager!.SpawnPlayer(new PlayerInfo { playerId = "p2", playerName = "Two", teamId = 1 });
        w.H.StepFrames(1);
        var avatar = (Character)w.Manager.onlineManager!.GetPlayerRemote("p2")!.onlinePlayer!;
        w.State("p2", "");
        w.H.StepFrames(1);
        Assert.Same(avatar, w.Flag(0).carrier);
        Assert.True(avatar.flagOutline!.enabled);
        Assert.Equal(w.Manager.leaderboardRedColor, avatar.flagOutline.OutlineColor);
        Assert.True(Vector3.Distance(avatar.transform.TransformPoint(w.Flag(0).carryOffset), w.Flag(0).flagVisual!.position) < 0.01f);

        // An id the hub does not know carries nothing: the flag stays home.
        w.State("ghost", "");
        w.H.StepFrames(1);
        w.H.ExpectLog(LogType.Warning, "GetPlayerRemote: playerId ghost not found");
        Assert.Null(w.Flag(0).carrier);
        Assert.False(avatar.flagOutline.enabled);
        Assert.Equal(w.Flag(0).baseTransform!.position, w.Flag(0).flagVisual!.position);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "ctfState", "" },
        { "ctfState", "{" },
        { "ctfState", "not json at all" },
        { "ctfState", "{\"teamScore0\":\"three\",\"flag0Carrier\":\"me\"}" },
        { "ctfState", "{\"flag0Carrier\":5,\"remainingTime\":[1]}" },
        { "ctfState", "[1,2,3]" },
        { "ctfState", "null" },
        { "ctfExtra", "{\"remainingTime\":\"soon\"}" },
        { "ctfReset", "{\"remainingTime\":{}}" },
        { "ctfWin", "{" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedEventNeverThrowsAndReadsAsAnEmptyPacket(string action, string rawJson)
    {
        using var w = new CaptureTheFlagWorld(0);
        w.State("me", "p2", ",\"teamScore0\":4,\"teamScore1\":2");
        w.Manager.OnlineGameAction(new GameMode { gameAction = action, modeValue = "", secondModeValue = "", rawJson = rawJson });
        w.H.StepFrames(1);
        if (action == "ctfWin") return;
        // A reset without a readable time starts a full round.
        Assert.Equal(action == "ctfReset" ? "05:00" : "00:00", w.Timer);
        if (action != "ctfState") return;
        Assert.Equal(("0", "0", "|"), (w.Blue, w.Red, w.Carriers));
        Assert.Null(w.Flag(0).carrier);
    }

    [Fact]
    public void OvertimeTurnsTheClockRedAndAResetStartsANewRoundWithTheFlagsHome()
    {
        using var w = new CaptureTheFlagWorld(0);
        var gm = w.Manager;
        w.Event("ctfState", "3", members: "\"teamScore0\":2,\"teamScore1\":1,\"scores\":{\"me\":3,\"p2\":1},\"flag1Carrier\":\"me\",\"remainingTime\":5000");
        gm.TeamAssistScore(gm.player!);
        Assert.Equal("1", w.Canvas.assistCount_Text!.text);
        Assert.Equal(["assist 1"], w.Events);

        w.Event("ctfExtra", members: "\"remainingTime\":15000");
        Assert.Equal(("00:15", gm.onlineTimerOvertimeColor), (w.Timer, w.Canvas.timerGame!.color));

        w.Event("ctfReset", members: "\"remainingTime\":0");
        Assert.Equal(("0", "0", "0", "0"), (w.Blue, w.Red, w.KillCount, w.Canvas.assistCount_Text.text));
        Assert.Equal((0, 0), (gm.playerKills, gm.playerAssists));
        Assert.Equal("me=0,p2=0", w.Table);
        Assert.Equal("|", w.Carriers);
        Assert.Null(w.Flag(1).carrier);
        Assert.Equal(("05:00", gm.onlineTimerNormalColor), (w.Timer, w.Canvas.timerGame.color));
        w.H.Step(1f);
        Assert.Equal("04:59", w.Timer);
    }

    [Theory]
    [InlineData(0, "0", "50", 50, true, "Victory!")]
    [InlineData(1, "1", "20", 20, true, "Victory!")]
    [InlineData(0, "1", "50", 0, false, "Defeat")]
    [InlineData(0, "0", "0", 0, false, "Victory!")]
    [InlineData(0, "0", "x", 0, false, "Victory!")]
    [InlineData(0, "none", "50", 0, false, null)]
    [InlineData(0, "-1", "50", 0, false, null)]
    public void AWinPaysOnlyTheWinningLocalTeamARewardOfAtLeastOne(int team, string winner, string reward, int paid, bool counted, string? title)
    {
        using var w = new CaptureTheFlagWorld(team);
        int before = MenuManager.GetRodevuds();
        int wins = MenuManager.dataManager!.count_wins;
        w.Event("ctfWin", winner, reward);
        w.H.StepFrames(1);

        Assert.Equal(before + paid, MenuManager.GetRodevuds());
        Assert.Equal(paid > 0 ? [paid] : [], w.Collected);
        Assert.Equal(counted ? ["win"] : [], w.Events);
        Assert.Equal(wins + (counted ? 1 : 0), MenuManager.dataManager.count_wins);
        Assert.Equal(title is not null, w.Dialog.IsShown);
        if (title is null)
        {
            w.H.ExpectNoLog(LogType.Log, "[CaptureTheFlag] ctfWin");
            return;
        }
        Assert.Equal(title, w.Dialog.titleText!.text);
        int r = int.TryParse(reward, out var v) ? v : 0;
        w.H.ExpectLog(LogType.Log, $"[CaptureTheFlag] ctfWin: winnerTeam={winner}, reward={r}, playerWin={team.ToString() == winner}");
    }

    [Theory]
    [InlineData("grab", "captureflag_grabbed", "took the flag!")]
    [InlineData("grab", "no_such_key", "забрал флаг!")]
    [InlineData("capture", null, "захватил флаг!")]
    [InlineData("capture", "captureflag_captured", "captured the flag!")]
    [InlineData("kill", "captureflag_grabbed", "")]
    public void FlagNewsUsesItsLocalizedTextOrTheBuiltInOne(string eventType, string? key, string text)
    {
        using var w = new CaptureTheFlagWorld(0);
        var reference = key is null ? null : new LocalizedString(GameLocalization.Table, key);
        w.Manager.grabbedMessage_Ref = w.Manager.capturedMessage_Ref = reference;
        w.Manager.ShowFlagChat(eventType, "Ann", 1);
        Assert.Equal(text.Length == 0 ? "" : "Ann : " + text, ChatLine(w));
    }
}
