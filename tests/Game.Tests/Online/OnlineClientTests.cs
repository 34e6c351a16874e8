using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>The game-server client against the fake server over real loopback sockets.</summary>
[Collection("GameStatics")]
public sealed class OnlineClientTests
{
    private static FakeSession SessionWithBot(OnlineBench b, string mode = "deathmatch", string id = "S-bot")
    {
        var s = b.Server.CreateSession(id, mode, OnlineTestScene.MatchScene);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob", teamId: 1);
        return s;
    }

    [Fact]
    public void JoinLoadsTheSessionSceneSpawnsTheKnownPlayersAndStartsTheSync()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);

        Assert.Equal(OnlineTestScene.MatchScene, b.H.Runtime.Scenes.ActiveScene.name);
        Assert.Equal("deathmatch", GameLaunch.ModeName); // the reply's mode, not the (empty) one asked for
        Assert.Equal(s.Players.Single(p => p.Id == b.Id).TeamId, GameLaunch.YourTeamId);
        var avatar = b.Hub.GetPlayerRemote("bot1")!;
        Assert.True(avatar.gameObject.activeSelf);
        Assert.Equal("RemotePlayer_Bob_bot1", avatar.gameObject.name);
        Assert.Equal(1, avatar.Team);
        Assert.Contains("session:" + s.Id, b.Match.events);
        Assert.True(b.Hub.PlayerNetworkSync!.InitialPlayerNetwork);
        Assert.Equal(b.Id, b.Hub.PlayerNetworkSync.PlayerId);
        b.H.ExpectLog(LogType.Log, "--- OnSceneLoaded ---");

        // The local sync reports the position every third frame at 60 frames per second.
        int before = b.Server.OfType("move").Count();
        b.H.StepFrames(60);
        Assert.True(b.Server.WaitFor(r => r.Count(d => d.Type == "move") - before >= 20, TimeSpan.FromSeconds(2)));
        Thread.Sleep(50);
        Assert.InRange(b.Server.OfType("move").Count() - before, 20, 21);
    }

    [Fact]
    public void TheInstallIdIsRandomKeptInThePreferencesAndSentAsThePlayerId()
    {
        using var b = new OnlineBench();
        Assert.Matches("^[0-9a-f]{32}$", b.Id);
        Assert.Equal(b.Id, b.H.Prefs.GetString(UdpClientManager.InstallIdKey, ""));
        Assert.Equal(b.Id, UdpClientManager.InstallId());
    }

    [Fact]
    public void RemoteStateIsReplayedOnTheAvatars()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        var avatar = b.Hub.GetPlayerRemote("bot1")!;
        var body = (OnlineTestAvatar)avatar.onlinePlayer!;

        for (int i = 0; i < 3; i++)
        {
            int n = avatar.stateBuffer.Count;
            b.Server.MoveScriptedPlayer(s.Id, "bot1", 4, 0, 6, 90);
            b.Until(() => avatar.stateBuffer.Count > n, "a state");
            b.H.StepFrames(3);
        }
        b.H.StepFrames(120);
        Assert.True(Vector3.Distance(avatar.transform.position, new Vector3(4, 0, 6)) < 0.05f, avatar.transform.position.ToString());

        foreach (var json in new[]
        {
            """{"type":"player_weapon","playerId":"bot1","weaponId":7}""",
            """{"type":"player_action","playerId":"bot1","plyaerActionEnum":5}""",
            """{"type":"player_action","playerId":"bot1","plyaerActionEnum":4}""",
            """{"type":"player_otherAnimations","playerId":"bot1","animationId":2}""",
            """{"type":"player_damage","playerId":"bot1","damageSenderOnlineId":"x","damage":30,"isKill":false,"damageAnim":"Shoot"}""",
            """{"type":"player_damage","playerId":"bot1","damageSenderOnlineId":"x","damage":-40,"isKill":false,"damageAnim":"Shoot"}""",
            $$"""{"type":"player_damage","playerId":"{{b.Id}}","damageSenderOnlineId":"bot1","damage":25,"isKill":false,"damageAnim":"Shoot"}""",
            """{"type":"chatMsg","playerId":"bot1","playerMsg":"Привет"}""",
            """{"type":"chatMsg","playerId":"nobody","playerMsg":"lost"}""",
        })
            b.Server.SendToPlayer(b.Id, json);
        b.Flush(s.Id, "bot1");

        Assert.Equal(["weapon:7", "action:Jump", "emote:2", "damage:30", "damage:0", "balloon:Привет"],
            body.replayed.Where(r => !r.StartsWith("balloon:flush", StringComparison.Ordinal)).Skip(body.replayed.IndexOf("weapon:7")));
        Assert.Contains("localDamage:25", b.Match.events);
        Assert.Contains("chat:Bob:Привет", b.Match.events);
        Assert.DoesNotContain(b.Match.events, e => e.EndsWith(":lost", StringComparison.Ordinal));
        b.H.ExpectLog(LogType.Warning, "not found in dictionary");
    }

    [Fact]
    public void ModeEventsThatCameDuringTheLoadAreDeliveredInOrderAfterTheHandOff()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        using var sent = new ManualResetEventSlim();
        b.Server.Joined = (session, _) =>
        {
            for (int i = 1; i <= 3; i++)
                b.Server.SendGameMode(session.Id, new JsonObject { ["gameAction"] = "a" + i, ["modeValue"] = "v" + i, ["killLimit"] = i });
            sent.Set();
        };
        // No frame runs until the reply and the events have all reached the client, so they meet a scene still loading.
        b.Client.ConnectToServer("", "", false, false, s.Id, "");
        Assert.True(sent.Wait(TimeSpan.FromSeconds(2)));
        Thread.Sleep(50);
        b.Until(() => b.Client.SceneReady, "the hand-off");
        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "a4" });
        b.Until(() => b.Match.modeEvents.Count == 4, "four mode events");

        Assert.Equal(["a1", "a2", "a3", "a4"], b.Match.modeEvents.Select(m => m.gameAction));
        Assert.Equal(3, b.Client.BufferedTotal);
        Assert.Equal(3, b.Match.modeEvents[2].killLimit);
        Assert.Contains("\"modeValue\":\"v2\"", b.Match.modeEvents[1].rawJson);
        // The avatars and the session info come first.
        Assert.True(b.Match.events.IndexOf("joinAvatar:bot1") < b.Match.events.IndexOf("mode:a1"));
    }

    [Fact]
    public void PlayersJoiningAndLeavingMoveAvatarsBetweenThePoolAndTheMap()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        var first = b.Hub.GetPlayerRemote("bot1")!;
        ((OnlineTestAvatar)first.onlinePlayer!).health = 5;

        // Own id and an empty id are not players to show; a fourth remote player outgrows the pool of three.
        b.Server.SendToPlayer(b.Id, $$$"""{"type":"player_joined","playerInfo":{"playerId":"{{{b.Id}}}","playerName":"Me"}}""");
        b.Server.SendToPlayer(b.Id, """{"type":"player_joined","playerInfo":{"playerId":"","playerName":"Ghost"}}""");
        for (int i = 2; i <= 4; i++) b.Server.AddScriptedPlayer(s.Id, "bot" + i, "Bot" + i);
        b.Until(() => b.Hub.Players.Count == 4, "four avatars");
        Assert.DoesNotContain(b.Id, b.Hub.Players.Keys);
        Assert.Contains("newAvatar", b.Match.events);
        b.H.ExpectLog(LogType.Log, "Pool exhausted — instantiating new RemotePlayer");

        b.Server.SendToPlayer(b.Id, """{"type":"player_left","playerId":"bot1","reason":"leave"}""");
        b.Until(() => !b.Hub.Players.ContainsKey("bot1"), "bot1 removed");
        Assert.False(first.gameObject.activeSelf);
        Assert.Contains("left:bot1", b.Match.events);

        // The freed avatar comes back clean for the next player.
        b.Server.AddScriptedPlayer(s.Id, "bot5", "Eve");
        b.Until(() => b.Hub.Players.ContainsKey("bot5"), "bot5");
        Assert.Same(first, b.Hub.GetPlayerRemote("bot5"));
        Assert.Equal(100, ((OnlineTestAvatar)first.onlinePlayer!).health);
        Assert.Empty(first.stateBuffer);
        Assert.Equal("RemotePlayer_Eve_bot5", first.gameObject.name);
    }

    [Fact]
    public void LeavingSendsFiveIdenticalLeavesAndEndsTheClient()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        b.Client.LeaveServer();
        Assert.True(b.Client.Ended);
        Assert.True(b.Server.WaitFor(r => r.Count(d => d.Type == "leave") == 5, TimeSpan.FromSeconds(2)));
        Assert.Single(b.Server.OfType("leave").Select(d => d.Text).Distinct());
        Assert.Null(b.Client.Client);
        b.H.StepFrames(2);
        Assert.True(b.Client == null); // destroyed
        b.H.ExpectLog(LogType.Log, "Disconnected from mode.");
    }

    [Fact]
    public void AKickEndsTheMatchAndTheClientWithoutALeave()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        var match = b.Match;
        b.Server.Kick(b.Id);
        b.Until(() => b.Client.Ended, "the kick");
        Assert.Contains("kicked", match.events);
        Assert.Empty(b.Server.OfType("leave"));
        Assert.Null(b.Client.Client);
        b.H.ExpectLog(LogType.Error, "[KICK]: you were kicked for being AFK");
    }

    [Fact]
    public void PresenceCheckPongKeepsTheMatchSilenceEndsItAfterSevenSeconds()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        var match = b.Match;

        b.Client.CheckServerStillHasMe();
        b.Until(() => b.Server.OfType("ping").Any(), "a ping");
        Assert.Equal(b.Id, b.Server.OfType("ping").Single().Json!["data"]!["playerInfo"]!["playerId"]!.GetValue<string>());
        // Pongs come on the server's own thread, and eight silent seconds send a check of their own:
        // each pong must land before the second check, or a late one would cancel its timer.
        void Answered() => b.Until(() => !b.Client.IsInvoking("PresenceTimeout"), "the pong");
        Answered();
        b.H.Step(8f);
        Assert.False(b.Client.Ended);
        Answered();

        b.Server.AnswerPings = false;
        b.Client.CheckServerStillHasMe();
        b.H.Step(6.9f);
        Assert.False(b.Client.Ended);
        b.H.Step(0.2f);
        Assert.True(b.Client.Ended);
        Assert.Contains("kicked", match.events);
        Assert.Empty(b.Server.OfType("leave"));
    }

    [Theory]
    [InlineData("idBusy", true)]
    [InlineData("errorId", false)]
    [InlineData("errorPassword", false)]
    [InlineData("sessionIsFull", false)]
    public void JoinErrorsReachTheLobbyAndLeaveTheClientReadyForAnotherJoin(string key, bool create)
    {
        using var b = new OnlineBench();
        var s = b.Server.CreateSession("S-taken", "sandbox", OnlineTestScene.MatchScene, isPrivate: true, password: "pw");
        if (key == "sessionIsFull") s.MaxPlayers = 0;
        string id = key == "errorId" ? "S-none" : s.Id;
        string password = key == "errorPassword" ? "wrong" : "pw";
        b.Client.ConnectToServer(create ? "sandbox" : "", create ? OnlineTestScene.MatchScene : "", create, create, id, password);
        Assert.True(b.Client.WaitingForResponse);
        b.Until(() => !b.Client.WaitingForResponse, "the error");

        Assert.Contains((create ? "create:" : "connect:") + key, b.Lobby.calls);
        Assert.False(b.Lobby.loadingShown);
        Assert.Null(b.Client.Client);
        Assert.False(b.Client.IsConnected);

        b.Client.ConnectToServer("sandbox", OnlineTestScene.MatchScene, false, false, "", "");
        b.Until(() => b.Client.SceneReady, "a quick join after the error");
    }

    [Fact]
    public void ASecondJoinWhilePendingDoesNothingAndASilentServerTimesOut()
    {
        using var b = new OnlineBench();
        b.Server.AnswerJoins = false;
        b.Client.ConnectToServer("sandbox", OnlineTestScene.MatchScene, false, false, "", "");
        var socket = b.Client.Client;
        b.Client.ConnectToServer("other", OnlineTestScene.MatchScene, false, false, "", "");
        Assert.Same(socket, b.Client.Client);
        Assert.True(b.Server.WaitFor(r => r.Count(d => d.Type == "join") == 1, TimeSpan.FromSeconds(2)));

        b.H.Step(10.1f);
        Assert.False(b.Client.WaitingForResponse);
        Assert.Null(b.Client.Client);
        Assert.Contains(b.Lobby.calls, c => c.StartsWith("console:Server 127.0.0.1:", StringComparison.Ordinal) && c.EndsWith("Timeout: no response from server.", StringComparison.Ordinal));
        b.H.ExpectLog(LogType.Warning, "Timeout: no response from server.");
        Assert.Single(b.Server.OfType("join"));
    }

    [Fact]
    public void CancellingAJoinAllowsANewOneAtOnceAndALateReplyOfTheOldSocketIsIgnored()
    {
        using var b = new OnlineBench();
        b.Server.AnswerJoins = false;
        b.Client.ConnectToServer("sandbox", OnlineTestScene.MatchScene, false, false, "", "");
        b.Client.StopConnectToServer();
        Assert.False(b.Client.WaitingForResponse);
        b.Server.AnswerJoins = true;
        b.JoinAndEnter();
        Assert.Equal(2, b.Server.OfType("join").Count());
    }

    [Fact]
    public void StrangersAndMalformedDatagramsAreIgnoredWithoutACrash()
    {
        using var b = new OnlineBench();
        var s = SessionWithBot(b);
        b.JoinAndEnter(mode: "", sessionId: s.Id);

        b.Server.SendFromStranger(b.ClientEndPoint, """{"type":"gameMode","gameAction":"stranger"}""");
        b.Server.SendFromStranger(b.ClientEndPoint, """{"type":"you_were_kicked"}""");
        foreach (var raw in new[]
        {
            "not json at all",
            """{"type":"gameMode","gameAction":""",
            """{"type": "gameMode","gameAction":"blank"}""",
            """{"type":"player_moved","playerId":"bot1","player_X":"abc"}""",
            """{"type":"player_joined","playerInfo":7}""",
            """{"type":"you_connected","sessionId":"hijack","sessionScene":"Elsewhere"}""",
            """{"type":"player_damage","playerId":"bot1","damage":1e40}""",
            "",
        })
            b.Server.Send(b.ClientEndPoint, raw);
        b.Server.SendRaw(b.ClientEndPoint, [0xff, 0xfe, 0x00, 0x7b]);
        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "ok" });
        b.Until(() => b.Match.modeEvents.Count > 0, "the good event");
        b.Flush(s.Id, "bot1");

        Assert.Equal(["ok"], b.Match.modeEvents.Select(m => m.gameAction));
        Assert.False(b.Client.Ended);
        Assert.Equal(s.Id, b.Client.SessionId);
        Assert.Equal(OnlineTestScene.MatchScene, b.H.Runtime.Scenes.ActiveScene.name);
    }

    [Fact]
    public void ASessionSceneThisBuildLacksLeavesTheSessionAndStaysInTheMenu()
    {
        using var b = new OnlineBench();
        b.Server.CreateSession("S-far", "sandbox", "NoSuchScene");
        b.Client.ConnectToServer("", "", false, false, "S-far", "");
        b.Until(() => b.Server.OfType("leave").Count() == 5, "five leaves");
        Assert.Equal("Menu", b.H.Runtime.Scenes.ActiveScene.name);
        Assert.False(b.Client.IsConnected);
        Assert.Contains(b.Lobby.calls, c => c == "console:Unknown session scene: NoSuchScene");
        b.JoinAndEnter();
    }

    [Fact]
    public void TheConnectionReplyIsLoggedWithThePasswordRedacted()
    {
        using var b = new OnlineBench();
        b.Server.CreateSession("S-priv", "sandbox", OnlineTestScene.MatchScene, isPrivate: true, password: "s3cret");
        b.JoinAndEnter(mode: "", sessionId: "S-priv", password: "s3cret");
        var line = b.H.ExpectLog(LogType.Log, "Response from the server: ");
        Assert.DoesNotContain("s3cret", line.Message);
        Assert.Contains("\"sessionPassword\":\"***\"", line.Message);
        Assert.Equal("s3cret", b.Client.SessionPassword);
    }

    [Fact]
    public void AFailingMainThreadActionIsReportedAndTheNextOnesStillRun()
    {
        using var b = new OnlineBench();
        b.JoinAndEnter();
        var ran = new List<int>();
        b.Client.PostForTest(() => ran.Add(1));
        b.Client.PostForTest(() => throw new InvalidOperationException("boom in dispatch"));
        b.Client.PostForTest(() => ran.Add(3));
        b.H.StepFrames(1);
        Assert.Equal([1, 3], ran);
        b.H.ExpectLog(LogType.Warning, "boom in dispatch");
    }

    [Fact]
    public void AReceiveFailureWhileJoiningReachesTheLobbyAndDuringAMatchEndsItLikeAKick()
    {
        using var b = new OnlineBench();
        b.Server.AnswerJoins = false;
        b.Client.ConnectToServer("sandbox", OnlineTestScene.MatchScene, false, false, "", "");
        b.Client.FailForTest("Data receive error: NetworkDown\nx");
        b.H.StepFrames(1);
        Assert.False(b.Client.WaitingForResponse);
        Assert.Null(b.Client.Client);
        Assert.Contains("console:Data receive error: NetworkDown\nx", b.Lobby.calls);
        b.H.ExpectLog(LogType.Error, "Data receive error: NetworkDown");

        b.Server.AnswerJoins = true;
        b.JoinAndEnter();
        var match = b.Match;
        b.Client.FailForTest("Unexpected error [IOException]: gone");
        b.H.StepFrames(1);
        Assert.True(b.Client.Ended);
        Assert.Contains("kicked", match.events);
        Assert.Empty(b.Server.OfType("leave"));
    }
}
