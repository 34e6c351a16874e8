using Vorbix.Engine;

namespace Vorbix.Game.Tests.Murderer;

[Collection("GameStatics")]
public sealed class MurdererTests
{
    [Fact]
    public void AtStartThePlayerStandsOnAStartPointWithTheControlsAndTheBordersAreDown()
    {
        using var w = new MurdererWorld();
        var p = w.Manager.player!.transform.position;
        Assert.Contains(w.Manager.startPosition_Transform, s => System.Numerics.Vector3.Distance(s!.position, p) < 0.5f);
        Assert.All(w.Manager.murdererBorders, b => Assert.False(b!.activeSelf));
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(w.Canvas.gameMessage_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.All(w.Manager.characters, c => Assert.Same(w.Manager, c!.gameManager));
    }

    [Fact]
    public void TheLobbyCountdownRunsInWholeSecondsAndACancelStopsIt()
    {
        using var w = new MurdererWorld();
        w.Act("startTimer", "65999");
        Assert.True(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal("01:05", w.Canvas.timerGame!.text);
        Assert.Equal("The game starts soon", w.Canvas.gameMessage_Text!.text);
        w.H.Step(2.05f);
        Assert.Equal("01:03", w.Canvas.timerGame!.text);
        // A new countdown replaces the old one rather than running beside it.
        w.Act("startTimer", "10000");
        w.H.Step(2.05f);
        Assert.Equal("00:08", w.Canvas.timerGame!.text);

        w.Act("cancelStartTimer", "0");
        w.H.ExpectLog(LogType.Log, "cancelStartTimer");
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal("Waiting for players", w.Canvas.gameMessage_Text!.text);
        int left = w.Manager.timerValue;
        w.H.Step(3f);
        Assert.Equal(left, w.Manager.timerValue);
    }

    [Fact]
    public void ACountdownForADisabledManagerIsSkipped()
    {
        using var w = new MurdererWorld();
        w.Manager.gameObject.SetActive(false);
        w.Act("startTimer", "5000");
        w.H.ExpectLog(LogType.Warning, "Time skipped: object disabled");
        Assert.Equal(0, w.Manager.timerValue);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
    }

    public static TheoryData<string, string, string> Malformed => new()
    {
        { "startTimer", "abc", "" },
        { "startTimer", "", "" },
        { "startTimer", "1.5", "" },
        { "cancelStartTimer", "soon", "" },
        { "murdererIdent", "p1", "ten" },
        { "murdererUnlocked", "99999999999", "" },
        { "rewardMurderer", "5 coins", "" },
        { "rewardCivilian", "0x10", "" },
        { "gameEnd", "civilian", "" },
        { "gameEnd", "murderer", "1e3" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AnEventWithANumberThatIsNoDecimalIntegerIsRejectedBeforeAnythingChanges(string action, string value, string second)
    {
        using var w = new MurdererWorld();
        int before = MenuManager.GetRodevuds();
        var e = Assert.ThrowsAny<Exception>(() => w.Act(action, value, second));
        Assert.True(e is FormatException or OverflowException, e.GetType().Name);
        Assert.Equal("", w.Manager.murdererID);
        Assert.Equal(0, w.Manager.rewardCount);
        Assert.False(w.Manager.gameEnd);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.False(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.Equal(before, MenuManager.GetRodevuds());
    }

    [Fact]
    public void MissingValuesAndUnknownActionsChangeNothing()
    {
        using var w = new MurdererWorld();
        // A member the datagram carried as null reads as empty: rejected like any other bad number.
        Assert.Throws<FormatException>(() => w.Manager.OnlineGameAction(new GameMode { gameAction = "rewardCivilian", modeValue = null! }));
        Assert.Equal(0, w.Manager.rewardCount);
        foreach (var action in new[] { "startGame", "StartTimer", "", "gameend" })
            w.Act(action, "5000", "5000");
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.False(w.Manager.gameEnd);
        Assert.Empty(w.Collected);
    }

    [Fact]
    public void WithoutAGameServerClientTheRoleIsNotAssigned()
    {
        using var w = new MurdererWorld();
        w.Act("murdererIdent", "p7", "20000");
        w.H.ExpectLog(LogType.Warning, "MurdererIdent: udpClientManager is null");
        Assert.Equal("p7", w.Manager.murdererID);
        Assert.Empty(w.Manager.livePeacefulPlayers);
        Assert.All(w.Manager.murdererBorders, b => Assert.False(b!.activeSelf));
    }

    [Theory]
    [InlineData("civilian", false, true)]
    [InlineData("civilian", true, false)]
    [InlineData("murderer", true, true)]
    [InlineData("murderer", false, false)]
    [InlineData("draw", false, false)]
    [InlineData("draw", true, false)]
    [InlineData("Civilian", false, false)]
    public void TheVerdictPaysTheWinnerAndShowsTheRunningRewardsOnce(string winner, bool murderer, bool win)
    {
        using var w = new MurdererWorld();
        w.Manager.isMurderer = murderer;
        int start = MenuManager.GetRodevuds();
        w.Act(murderer ? "rewardMurderer" : "rewardCivilian", "10");
        w.Act(murderer ? "rewardMurderer" : "rewardCivilian", "4");
        w.Act("gameEnd", winner, "100");
        w.H.ExpectLog(LogType.Log, winner);

        Assert.True(w.Manager.gameEnd);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.False(w.Tab.repeatGame_Button!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        string second = (murderer ? "Kills" : "Survival") + " x2";
        Assert.StartsWith(win ? "Win|" : "Taking part|", w.Cell(0), StringComparison.Ordinal);
        Assert.EndsWith(win ? "100" : "0", w.Cell(0));
        Assert.StartsWith(second + "|", w.Cell(1), StringComparison.Ordinal);
        // The second line is the last amount times the count; the profile got the true sum.
        Assert.EndsWith("8", w.Cell(1));
        int total = (win ? 100 : 0) + 8;
        Assert.Equal(total, w.Manager.totalAward);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Tab.totalText!.text);
        Assert.Equal(start + 14 + (win ? 100 : 0), MenuManager.GetRodevuds());
        Assert.Equal(win ? new[] { 10, 4, 100 } : new[] { 10, 4 }, w.Collected);
        Assert.Equal(win ? ["win"] : Array.Empty<string>(), w.Events);

        // A repeated verdict changes nothing.
        w.Act("gameEnd", murderer ? "murderer" : "civilian", "500");
        Assert.Equal(start + 14 + (win ? 100 : 0), MenuManager.GetRodevuds());
        Assert.Equal(total, w.Manager.totalAward);
    }

    [Fact]
    public void ACivilianKilledBeforeTheVerdictLosesWithTheRewardsSoFarAndTheVerdictIsIgnored()
    {
        using var w = new MurdererWorld();
        int start = MenuManager.GetRodevuds();
        w.Act("startTimer", "30000");
        w.Act("rewardCivilian", "3");
        w.Manager.PlayerDead();
        Assert.True(w.Manager.gameEnd);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.EndsWith("|0", w.Cell(0));
        Assert.EndsWith("3", w.Cell(1));
        Assert.Equal(3, w.Manager.totalAward);
        int left = w.Manager.timerValue;
        w.H.Step(2.05f);
        Assert.Equal(left, w.Manager.timerValue);

        w.Act("gameEnd", "civilian", "100");
        w.Manager.PlayerDead();
        Assert.Equal(3, w.Manager.totalAward);
        Assert.Equal(start + 3, MenuManager.GetRodevuds());
        Assert.Empty(w.Events);
    }

    [Fact]
    public void TheDoubleRewardPaysTheTotalOnceMoreOnlyAfterTheResult()
    {
        using var w = new MurdererWorld();
        w.Manager.RewardDoubleGameResult();
        int start = MenuManager.GetRodevuds();
        Assert.Empty(w.Collected);
        w.Act("rewardCivilian", "5");
        w.Act("gameEnd", "civilian", "20");
        Assert.Equal(start + 25, MenuManager.GetRodevuds());

        w.Manager.RewardDoubleGameResult();
        Assert.Equal(start + 50, MenuManager.GetRodevuds());
        Assert.Equal(50, w.Manager.totalAward);
        Assert.Equal("50", w.Tab.totalText!.text);
        Assert.False(w.Tab.double_Button!.activeSelf);
        w.Manager.RewardDoubleGameResult();
        Assert.Equal(start + 50, MenuManager.GetRodevuds());
        Assert.Equal(new[] { 5, 20, 25 }, w.Collected);
    }

    [Fact]
    public void AFallMovesTheCharacterToAStartPoint()
    {
        using var w = new MurdererWorld();
        var p = w.Manager.player!;
        p.MoveCharacter(w.Manager.murdererPosition_Transform!);
        w.Manager.FloorTriggerPlayer(p);
        Assert.Contains(w.Manager.startPosition_Transform, s => System.Numerics.Vector3.Distance(s!.position, p.transform.position) < 0.5f);
    }
}
