using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>
/// A leaderboard client in a small scene with a profile and the game-server client, talking to a fake leaderboard
/// server on loopback. Engine time is stepped; waits for datagrams sleep a little per frame and are bounded.
/// </summary>
internal sealed class LeaderboardBench : IDisposable
{
    public readonly SceneHarness H = new();
    public readonly FakeLeaderboardServer Server = new();
    public LeaderboardClient Client = null!;
    public DataManager Profile = null!;
    public readonly List<LeaderboardData> Boards = new();
    public readonly List<string> Failures = new();

    public LeaderboardBench(string nickname = "Ann", bool withProfile = true, bool withServerClient = true, string host = "127.0.0.1")
    {
        GameStatics.ResetAll();
        GameSettings.Current = new GameSettings { serverAddresses = ["10.9.9.9", host], leaderboardPort = Server.Port };
        H.Prefs.SetString(UdpClientManager.NicknameKey, nickname);
        H.Load("Board", () =>
        {
            var udp = new GameObject("UdpClientManager", typeof(UdpClientManager)).GetComponent<UdpClientManager>();
            var hub = new GameObject("Profile");
            Profile = hub.AddComponent<DataManager>();
            Profile.count_kills = 41;
            Profile.count_wins = 7;
            Profile.eventLootCount = 5;
            Profile.eventLootTotal = 90;
            if (withProfile) MenuManager.dataManager = Profile;
            Client = new GameObject("LeaderboardClient", typeof(LeaderboardClient)).GetComponent<LeaderboardClient>()!;
            if (withServerClient) Client.udpClientManager = udp;
        });
        H.StepFrames(1);
    }

    public void Request(int category, bool force = false)
        => Client.Request(category, Boards.Add, Failures.Add, force);

    /// <summary>Steps frames, giving the loopback (or a name lookup) a moment per frame, until the condition holds (at most 2 s of game time).</summary>
    public void Until(Func<bool> condition, string what, int sleepMs = 2)
        => H.StepUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(sleepMs);
            return false;
        }, 2f, what);

    public static string Part(int category, int seq, int part, int parts, params int[] places)
    {
        var rows = new JsonArray(places.Select(p => (JsonNode)new JsonObject { ["r"] = p, ["n"] = "P" + p, ["v"] = 100 - p, ["l"] = p, ["top"] = 0 }).ToArray());
        return new JsonObject
        {
            ["type"] = "lb",
            ["c"] = category,
            ["s"] = seq,
            ["p"] = part,
            ["t"] = parts,
            ["tot"] = 50,
            ["ra"] = 0,
            ["rin"] = 0,
            ["rows"] = rows,
            ["me"] = new JsonObject { ["r"] = 9, ["n"] = "Ann", ["v"] = 1, ["l"] = 2, ["top"] = 0 },
        }.ToJsonString();
    }

    public void Dispose()
    {
        H.Dispose();
        Server.Dispose();
        GameStatics.ResetAll();
    }
}

[Collection("GameStatics")]
public sealed class LeaderboardClientTests
{
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("", "Player")]
    public void TheStartSubmitsThePlayersValuesSilently(string nickname, string sent)
    {
        using var b = new LeaderboardBench(nickname);
        Assert.True(b.Server.WaitFor(r => r.Count > 0, TimeSpan.FromSeconds(2)), "no silent submit");
        var r = b.Server.Requests.Single();
        Assert.Equal(1, (int?)r["silent"]);
        Assert.Equal(0, (int?)r["seq"]);
        Assert.Equal(0, (int?)r["cat"]);
        Assert.Equal("zuzuvuvez", (string?)r["game"]);
        Assert.Equal(UdpClientManager.InstallId(), (string?)r["playerId"]);
        Assert.Equal(sent, (string?)r["name"]);
        Assert.Equal((41, 7, 90), ((int)r["kills"]!, (int)r["wins"]!, (int)r["eventCurrency"]!));
        Assert.Equal(PlayerLevel.ComputeLocalLevel(), (int?)r["level"]);
    }

    [Fact]
    public void ABoardSentInPartsOutOfOrderArrivesWholeAndSorted()
    {
        using var b = new LeaderboardBench();
        b.Server.RowsPerPart = 2;
        b.Server.PartOrder = n => Enumerable.Range(0, n).Reverse();
        b.Server.Boards[1] = new FakeBoard
        {
            Rows = Enumerable.Range(1, 5).Select(i => new FakeBoardRow(i, "N" + i, 10 * i, i)).ToList(),
            Total = 77,
            ResetAt = 1_900_000_000,
            ResetIn = 3600,
        };
        b.Request(1);
        b.Until(() => b.Boards.Count > 0, "the board");
        var board = b.Boards.Single();
        Assert.Equal((1, 3, 77), (board.category, board.parts, board.totalPlayers));
        Assert.Equal([1, 2, 3, 4, 5], board.rows.Select(r => r.r));
        Assert.Same(board, b.Client.GetCached(1));
        Assert.True(board.HasReset);
        Assert.Equal(-1, b.Client.PendingCategory);
        Assert.Empty(b.Failures);
    }

    [Fact]
    public void PartsCompleteTheBoardOnlyWhenTheLastMissingOneArrivesAndARepeatChangesNothing()
    {
        using var b = new LeaderboardBench();
        b.Server.Answer = false;
        b.Request(0);
        int seq = b.Client.CurrentSeq;

        b.Client.HandleReply(LeaderboardBench.Part(0, seq, 2, 3, 5, 6));
        b.Client.HandleReply(LeaderboardBench.Part(0, seq, 0, 3, 1, 2));
        b.Client.HandleReply(LeaderboardBench.Part(0, seq, 0, 3, 1, 2));
        Assert.Empty(b.Boards);
        b.Client.HandleReply(LeaderboardBench.Part(0, seq, 1, 3, 3, 4));
        var board = Assert.Single(b.Boards);
        Assert.Equal([1, 2, 3, 4, 5, 6], board.rows.Select(r => r.r));

        // A part that comes late, after the board is complete, neither adds rows nor calls back again.
        b.Client.HandleReply(LeaderboardBench.Part(0, seq, 0, 3, 1, 2));
        Assert.Single(b.Boards);
        Assert.Equal(6, board.rows.Count);
    }

    public static TheoryData<string, string> IgnoredReplies => new()
    {
        { "the previous sequence number", LeaderboardBench.Part(0, 1, 0, 1, 1) },
        { "another category", LeaderboardBench.Part(2, 2, 0, 1, 1) },
        { "another message type", LeaderboardBench.Part(0, 2, 0, 1, 1).Replace("\"lb\"", "\"pong\"", StringComparison.Ordinal) },
        { "text that is not JSON", "{\"type\":\"lb\",\"s\":2," },
        { "a field of the wrong kind", "{\"type\":\"lb\",\"c\":0,\"s\":2,\"p\":0,\"t\":1,\"rows\":\"many\"}" },
    };

    [Theory]
    [MemberData(nameof(IgnoredReplies))]
    public void RepliesNotForThePendingRequestAreIgnored(string what, string reply)
    {
        using var b = new LeaderboardBench();
        b.Server.Answer = false;
        b.Request(0);
        b.Request(0, force: true); // sequence 2 replaces sequence 1
        Assert.Equal(2, b.Client.CurrentSeq);

        b.Client.PostForTest(reply);
        b.H.StepFrames(1);
        Assert.True(b.Boards.Count == 0, what);
        Assert.Equal(0, b.Client.PendingCategory);

        b.Client.PostForTest(LeaderboardBench.Part(0, 2, 0, 1, 1));
        b.H.StepFrames(1);
        Assert.Single(b.Boards);
    }

    [Fact]
    public void WithoutAReplyTheRequestIsSentThreeTimesThenFailsWithTimeout()
    {
        using var b = new LeaderboardBench();
        b.Server.Answer = false;
        b.Request(0);
        var sends = new List<int> { 0 };
        int failedAt = -1;
        for (int frame = 1; frame <= 480 && failedAt < 0; frame++)
        {
            int before = b.Client.PendingAttempt;
            b.H.StepFrames(1);
            if (b.Client.PendingAttempt > before) sends.Add(frame);
            if (b.Failures.Count > 0) failedAt = frame;
        }
        // 2.5 s apart at 60 frames a second; a frame of rounding either way.
        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[1], 149, 151);
        Assert.InRange(sends[2] - sends[1], 149, 151);
        Assert.InRange(failedAt - sends[2], 149, 151);
        Assert.Equal(["timeout"], b.Failures);
        b.H.ExpectLog(LogType.Warning, "Leaderboard: запрос не удался (timeout)");
        Assert.True(b.Server.WaitFor(r => r.Count(x => (int?)x["silent"] == 0) >= 3, TimeSpan.FromSeconds(2)));
        Assert.Equal([1, 1, 1], b.Server.BoardRequests.Select(r => (int)r["seq"]!));
    }

    [Fact]
    public void AFreshBoardIsAnsweredFromTheCacheUntilItIsAMinuteOldOrRefreshIsForced()
    {
        using var b = new LeaderboardBench();
        b.Request(0);
        b.Until(() => b.Boards.Count == 1, "the first board");
        int seq = b.Client.CurrentSeq;

        b.H.Step(59f);
        b.Request(0);
        Assert.Equal(2, b.Boards.Count);
        Assert.Same(b.Boards[0], b.Boards[1]);
        Assert.Equal(seq, b.Client.CurrentSeq);
        Assert.Equal(-1, b.Client.PendingCategory);

        b.H.Step(1.5f);
        Assert.False(b.Client.IsCacheFresh(0));
        b.Request(0);
        Assert.Equal(seq + 1, b.Client.CurrentSeq);
        b.Until(() => b.Boards.Count == 3, "the second board");

        b.Request(0, force: true);
        Assert.Equal(seq + 2, b.Client.CurrentSeq);
        b.Client.InvalidateCache();
        Assert.False(b.Client.IsCacheFresh(0));
    }

    [Fact]
    public void AServerGivenByNameIsLookedUpAndTheWaitingSubmitAndRequestGoOut()
    {
        using var b = new LeaderboardBench(host: "localhost");
        b.Request(2);
        b.Until(() => b.Boards.Count == 1, "the board", sleepMs: 10);
        Assert.Equal(2, b.Boards[0].category);
        Assert.True(b.Server.WaitFor(r => r.Any(x => (int?)x["silent"] == 1), TimeSpan.FromSeconds(2)), "no silent submit");
        Assert.Equal(1, b.Client.CurrentSeq);
        Assert.Single(b.Server.BoardRequests);
    }

    [Fact]
    public void AServerNameThatDoesNotResolveFailsTheRequestWithNoSocket()
    {
        using var b = new LeaderboardBench(host: "no-such-host.invalid");
        b.Request(0);
        b.Until(() => b.Failures.Count > 0, "the failure", sleepMs: 10);
        Assert.Equal(["no socket"], b.Failures);
        Assert.False(b.Client.HasSocket);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ACategoryOutOfRangeDoesNothing(int category)
    {
        using var b = new LeaderboardBench();
        b.Request(category);
        Assert.Equal(0, b.Client.CurrentSeq);
        Assert.Empty(b.Boards);
        Assert.Empty(b.Failures);
        Assert.Null(b.Client.GetCached(category));
    }

    [Theory]
    [InlineData(false, true, "no socket", "Leaderboard: не задан UdpClientManager")]
    [InlineData(true, false, "no data", "Leaderboard: запрос не удался (no data)")]
    public void WithoutTheServerAddressOrTheProfileTheRequestFailsAtOnce(bool serverClient, bool profile, string reason, string log)
    {
        using var b = new LeaderboardBench(withProfile: profile, withServerClient: serverClient);
        b.Request(1);
        Assert.Equal([reason], b.Failures);
        Assert.Equal(-1, b.Client.PendingCategory);
        b.H.ExpectLog(serverClient ? LogType.Warning : LogType.Error, log);

        // Nothing is left pending that could time out later.
        b.H.Step(8f);
        Assert.Single(b.Failures);
    }
}
