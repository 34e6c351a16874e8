using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>The fake server that the online tests lean on speaks the protocol as the client expects.</summary>
public sealed class FakeGameServerTests : IDisposable
{
    private readonly FakeGameServer server = new();
    private readonly List<UdpClient> clients = new();

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        server.Dispose();
    }

    private UdpClient Client()
    {
        var c = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        c.Client.ReceiveTimeout = 3000;
        clients.Add(c);
        return c;
    }

    private void Send(UdpClient c, string json) => c.Send(Encoding.UTF8.GetBytes(json), server.EndPoint);

    private static JsonObject Next(UdpClient c)
    {
        IPEndPoint? from = null;
        return (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(c.Receive(ref from)))!;
    }

    private static string Join(string id, string mode = "teambattle", string scene = "Containers", string sessionId = "", string password = "", bool create = false, bool isPrivate = false)
        => new JsonObject
        {
            ["local_Mode"] = mode,
            ["local_SessionScene"] = scene,
            ["data"] = new JsonObject
            {
                ["type"] = "join",
                ["sessionId"] = sessionId,
                ["sessionPassword"] = password,
                ["isCreate"] = create,
                ["isPrivate"] = isPrivate,
                ["playerInfo"] = new JsonObject { ["playerId"] = id, ["playerName"] = "N" + id, ["weaponId"] = 0, ["playerLevel"] = 3, ["teamId"] = 0 },
            },
        }.ToJsonString();

    [Fact]
    public void QuickJoinsMeetInOneSessionAndMovesAndDamageAreRelayed()
    {
        var a = Client();
        var b = Client();
        Send(a, Join("A"));
        var ca = Next(a);
        Assert.Equal("you_connected", (string?)ca["type"]);
        Assert.Equal("tbState", (string?)Next(a)["gameAction"]); // a team battle's state follows the reply
        Send(b, Join("B"));
        var cb = Next(b);
        Assert.Equal((string?)ca["sessionId"], (string?)cb["sessionId"]);
        Assert.Equal(((int)ca["yourTeamId"]! + 1) % 2, (int)cb["yourTeamId"]!);
        Assert.Equal("tbState", (string?)Next(b)["gameAction"]);
        Assert.Equal("A", (string?)cb["players"]![0]!["playerId"]);
        Assert.Equal("B", (string?)Next(a)["playerInfo"]!["playerId"]); // player_joined

        Send(b, """{"local_Mode":"teambattle","data":{"type":"move","playerId":"B","player_X":1.5}}""");
        var moved = Next(a);
        Assert.Equal("player_moved", (string?)moved["type"]);
        Assert.Equal(1.5, (double)moved["player_X"]!);

        Send(a, """{"local_Mode":"teambattle","data":{"type":"playerDamage","playerId":"B","damageSenderOnlineId":"A","damage":7,"isKill":false,"damageAnim":"gunshot"}}""");
        var dmg = Next(b);
        Assert.Equal("player_damage", (string?)dmg["type"]);
        Assert.Equal(7, (int)dmg["damage"]!);
        Assert.True(server.WaitFor(r => r.Count(d => d.Type == "playerDamage") == 1, TimeSpan.FromSeconds(2)));
    }

    [Theory]
    [InlineData("nope", "", "errorId")]
    [InlineData("P1", "wrong", "errorPassword")]
    public void JoinErrorsAreAnswered(string sessionId, string password, string key)
    {
        server.CreateSession("P1", "teambattle", "Containers", isPrivate: true, password: "secret");
        var a = Client();
        Send(a, Join("A", "", "", sessionId, password));
        var reply = Next(a);
        Assert.Equal("custom_session_connect_message", (string?)reply["type"]);
        Assert.Equal(key, (string?)reply["localKey"]);
    }

    [Fact]
    public void FullSessionsAndBusyIdsAreRefusedAndPingsAnsweredUnlessSwitchedOff()
    {
        var s = server.CreateSession("X", "teambattle", "Containers");
        s.MaxPlayers = 0;
        var a = Client();
        Send(a, Join("A", "", "", "X"));
        Assert.Equal("sessionIsFull", (string?)Next(a)["localKey"]);
        Send(a, Join("A", "teambattle", "Containers", "X", create: true));
        Assert.Equal("idBusy", (string?)Next(a)["localKey"]);

        Send(a, """{"local_Mode":"m","local_SessionScene":"","data":{"type":"ping"}}""");
        Assert.Equal("pong", (string?)Next(a)["type"]);
        server.AnswerPings = false;
        a.Client.ReceiveTimeout = 400;
        Send(a, """{"local_Mode":"m","local_SessionScene":"","data":{"type":"ping"}}""");
        Assert.Throws<SocketException>(() => Next(a));
    }
}
