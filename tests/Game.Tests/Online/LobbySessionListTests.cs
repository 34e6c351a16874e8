using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>The public session list: its own request socket, pages of ten, refreshes while open, joining a row.</summary>
[Collection("GameStatics")]
public sealed class LobbySessionListTests
{
    private static void Sessions(FakeGameServer server, int count, int players = 1, int max = 8)
        => server.CreateListedSessions(Enumerable.Range(0, count).Select(_ => ("sandbox", OnlineTestScene.MatchScene, players, max)));

    private static bool[] RowsShown(LobbyBench b) => b.List.sessinListRows.Select(r => r!.gameObject.activeSelf).ToArray();

    [Fact]
    public void TwentyThreeSessionsMakeThreePagesAndARefreshThatShrinksTheListPullsThePageBack()
    {
        using var b = new LobbyBench();
        Sessions(b.Server, 23);
        b.OpenList();

        Assert.True(LobbyBench.Shown(b.List.sessionList_Panel));
        Assert.False(LobbyBench.Shown(b.Find<Button>("PublicSessionsButton")));
        Assert.Equal("1/3", b.List.pageNumber_Text!.text);
        Assert.False(b.List.prev_Button!.interactable);
        Assert.True(b.List.next_Button!.interactable);
        Assert.All(RowsShown(b), Assert.True);
        Assert.Equal("PUB01", b.List.sessinListRows[0]!.sessionId_Text!.text);
        Assert.Equal("1/8", b.List.sessinListRows[0]!.playersCount_Text!.text);
        Assert.Equal("Sandbox", b.List.sessinListRows[0]!.sessionMode_Text!.text);
        Assert.Equal("Test arena", b.List.sessinListRows[0]!.sceneName_Text!.text);
        Assert.Equal("MapPreviews/Containers", b.List.sessinListRows[0]!.sessionMap_Image!.sprite!.key);

        LobbyBench.Click(b.List.next_Button);
        LobbyBench.Click(b.List.next_Button);
        Assert.Equal("3/3", b.List.pageNumber_Text.text);
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], RowsShown(b));
        Assert.Equal("PUB21", b.List.sessinListRows[0]!.sessionId);
        Assert.False(b.List.next_Button.interactable);
        Assert.True(b.List.prev_Button.interactable);
        b.List.OnClickNext(); // not usable on the last page
        Assert.Equal(2, b.List.CurrentPage);

        // The list refreshes itself every 2 s while open; after a refresh with 12 sessions page 3 no longer exists.
        for (int i = 13; i <= 23; i++) b.Server.RemoveSession("PUB" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
        int requests = b.ListRequests;
        b.H.Step(LobbyTestsTime.Refresh);
        b.Until(() => b.List.AllSessions.Count == 12, "the refreshed list");
        Assert.True(b.ListRequests > requests);
        Assert.Equal(1, b.List.CurrentPage);
        Assert.Equal("2/2", b.List.pageNumber_Text.text);
        Assert.Equal([true, true, false, false, false, false, false, false, false, false], RowsShown(b));
        Assert.False(b.List.next_Button.interactable);
        Assert.Equal(1, b.List.RefreshRoutinesStarted);
    }

    [Fact]
    public void AnEmptyListShowsOnePageAndNoRows()
    {
        using var b = new LobbyBench();
        b.OpenList();

        Assert.Equal("1/1", b.List.pageNumber_Text!.text);
        Assert.All(RowsShown(b), Assert.False);
        Assert.False(b.List.prev_Button!.interactable);
        Assert.False(b.List.next_Button!.interactable);
        // Each request went out on a socket of its own, not the match socket.
        Assert.Null(b.Client.Client);
    }

    [Fact]
    public void ASessionTheTableDoesNotKnowIsHiddenAndKeepsItsPlace()
    {
        using var b = new LobbyBench();
        b.Server.CreateListedSessions(
        [
            ("sandbox", OnlineTestScene.MatchScene, 1, 8),
            ("sandbox", LobbyBench.SecondScene, 1, 8), // the mode does not list this scene
            ("ghost", OnlineTestScene.MatchScene, 1, 8), // no such mode
            ("duo", LobbyBench.SecondScene, 2, 8),
        ]);
        b.OpenList();

        Assert.Equal([true, false, false, true, false, false, false, false, false, false], RowsShown(b));
        var row = b.List.sessinListRows[3]!;
        Assert.Equal("PUB04", row.sessionId);
        Assert.Equal("duo", row.sessionMode_Text!.text); // no display name: the key
        Assert.Equal(LobbyBench.SecondScene, row.sceneName_Text!.text); // no map name: the scene
        Assert.False(row.sessionMap_Image!.enabled);
    }

    [Theory]
    [InlineData(4, 10, 0, true)]
    [InlineData(5, 10, 1, true)]
    [InlineData(10, 10, 2, false)]
    [InlineData(12, 10, 2, false)]
    public void TheRowColourFollowsHowFullTheSessionIs(int players, int max, int colour, bool clickable)
    {
        using var b = new LobbyBench();
        var row = b.List.sessinListRows[0]!;
        row.InitialSessionRow("S1", players, max, "Sandbox", null, "Test arena");

        Assert.Equal(row.sessionRow_Colors[colour], row.sessionId_Text!.color);
        Assert.Equal(row.sessionRow_Colors[colour], row.playersCount_Text!.color);
        Assert.Equal(clickable, row.sessionRow_Button!.interactable);

        // A maximum of 0 leaves the colours and the button as they were.
        row.InitialSessionRow("S2", 3, 0, "Sandbox", null, "Test arena");
        Assert.Equal(row.sessionRow_Colors[colour], row.playersCount_Text.color);
        Assert.Equal(clickable, row.sessionRow_Button.interactable);
        Assert.Equal("3/0", row.playersCount_Text.text);
    }

    [Fact]
    public void PickingARowClosesTheListAndJoinsThatSessionById()
    {
        using var b = new LobbyBench();
        Sessions(b.Server, 12, players: 2);
        b.OpenList();
        LobbyBench.Click(b.List.next_Button!);
        var row = b.List.sessinListRows[1]!;
        Assert.Equal("PUB12", row.sessionId);

        LobbyBench.Click(row.sessionRow_Button!);
        Assert.False(b.List.SessionListEnable);
        Assert.Equal(0, b.List.CurrentPage);
        Assert.False(LobbyBench.Shown(b.List.sessionList_Panel));
        Assert.True(LobbyBench.Shown(b.List.gameModes_Panel));
        Assert.True(LobbyBench.Shown(b.Lobby.loadOnline_Panel));

        var join = b.LastJoin();
        var data = join["data"]!;
        Assert.Equal("", join["local_Mode"]!.GetValue<string>());
        Assert.Equal("", join["local_SessionScene"]!.GetValue<string>());
        Assert.Equal("PUB12", data["sessionId"]!.GetValue<string>());
        Assert.Equal("", data["sessionPassword"]!.GetValue<string>());
        Assert.False(data["isCreate"]!.GetValue<bool>());
        Assert.False(data["isPrivate"]!.GetValue<bool>());
        b.Until(() => b.Client.SceneReady, "the match");
        Assert.Equal(OnlineTestScene.MatchScene, b.H.Runtime.Scenes.ActiveScene.name);
        // The lobby went with the menu; the kept client no longer reaches it.
        Assert.Null(b.Client.udpMenu);
    }

    [Fact]
    public void AClosedListStopsRefreshingAndAReplyStillInFlightReopensIt()
    {
        using var b = new LobbyBench();
        Sessions(b.Server, 3);
        b.OpenList();
        LobbyBench.Click(b.Find<Button>("SessionListCloseButton"));
        Assert.False(b.List.SessionListEnable);
        int requests = b.ListRequests;
        b.H.Step(3 * LobbyTestsTime.Refresh);
        Thread.Sleep(50);
        Assert.Equal(requests, b.ListRequests);

        // The player opens it again: one reply, one new refresh routine.
        b.OpenList();
        Assert.Equal(2, b.List.RefreshRoutinesStarted);
        Assert.True(b.List.SessionListEnable);
    }

    [Theory]
    [InlineData("""{"type":"pong"}""")]
    [InlineData("""{"type": "public_sessions_list","sessions":[]}""")]
    [InlineData("not json at all")]
    public void AReplyThatIsNoSessionListIsIgnored(string reply)
    {
        using var b = new LobbyBench();
        b.Server.Intercept = d =>
        {
            if (d.Type != "get_sessions_list") return false;
            b.Server.Send(d.From, reply);
            return true;
        };
        b.List.RequestSessions();
        b.Until(() => b.List.PendingRequests == 0, "the reply");
        b.H.StepFrames(2);

        Assert.False(b.List.SessionListEnable);
        Assert.False(LobbyBench.Shown(b.List.sessionList_Panel));
        Assert.True(LobbyBench.Shown(b.List.gameModes_Panel));
    }

    [Fact]
    public void AnUnansweredRequestSocketIsGivenUpAndTheListStaysClosed()
    {
        using var b = new LobbyBench();
        b.Server.AnswerSessionLists = false;
        b.List.RequestSessions();
        Assert.True(b.Server.WaitFor(r => r.Any(d => d.Type == "get_sessions_list"), TimeSpan.FromSeconds(2)));
        Assert.Equal(1, b.List.PendingRequests);
        Assert.Equal(b.Server.Port, b.List.ServerEndPoint!.Port);

        b.H.Step(SessionListManager.RequestLifetimeSeconds + 0.1f);
        Assert.Equal(0, b.List.PendingRequests);
        Assert.False(b.List.SessionListEnable);
        b.H.ExpectNoLog(LogType.Error, "Session list receive error");
    }

    [Fact]
    public void ADatagramFromAStrangerIsNoReply()
    {
        using var b = new LobbyBench();
        Sessions(b.Server, 2);
        b.Server.AnswerSessionLists = false;
        b.List.RequestSessions();
        Assert.True(b.Server.WaitFor(r => r.Any(d => d.Type == "get_sessions_list"), TimeSpan.FromSeconds(2)));
        var from = b.Server.OfType("get_sessions_list").Last().From;
        b.Server.SendFromStranger(from, """{"type":"public_sessions_list","sessions":[{"sessionId":"FAKE","sessionMode":"sandbox","sessionScene":"OnlineTest","playersCount":1,"maxPlayersCount":8}]}""");
        Thread.Sleep(50);
        b.H.StepFrames(3);
        Assert.False(b.List.SessionListEnable);

        // The server's own answer on the same socket still counts.
        b.Server.Send(from, """{"type":"public_sessions_list","sessions":[{"sessionId":"REAL","sessionMode":"sandbox","sessionScene":"OnlineTest","playersCount":1,"maxPlayersCount":8}]}""");
        b.Until(() => b.List.SessionListEnable, "the server's reply");
        Assert.Equal("REAL", b.List.AllSessions.Single().sessionId);
    }
}

internal static class LobbyTestsTime
{
    /// <summary>A little over one refresh period.</summary>
    public const float Refresh = SessionListManager.RefreshSeconds + 0.1f;
}
