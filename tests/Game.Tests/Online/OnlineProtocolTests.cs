/*
 * Pins the online client's wire format and the settings that decide where it connects. One test
 * drives a client against a fake server and compares the datagrams that arrive; others pass
 * records straight to OnlineJson.Write, or datagram texts to ProtocolText.ExtractType and
 * OnlineJson.Read. The last three cover scene names, the server address and the stored region.
 * Outgoing texts are compared whole, so field order, odd key spellings and default values are all
 * part of the contract, and renaming or reordering a field of a record breaks these tests.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Online;

/// <summary>The exact text of every message the client writes, and how incoming ones are typed and read.</summary>
[Collection("GameStatics")]
public sealed class OnlineProtocolTests
{
    /// <summary>
    /// A skin with nothing set, shared by the expected join, ping and leave texts and by the record
    /// whose playerInfo is null. Its arrays are written as [] and not left out.
    /// </summary>
    private const string EmptySkin = """{"mainMeshId":[],"mainMesh_color":[],"accessMeshId":[],"accessMesh_color":[],"skinColorType":0,"skinColorId":0}""";

    [Fact]
    public void EveryOutgoingMessageHasItsExactText()
    {
        using var b = new OnlineBench(nickname: "Ann", level: 3);
        // The session and its other player must exist before the client joins, because the join
        // names S1 by id and bot1 is the target of the damage sent below.
        var s = b.Server.CreateSession("S1", "teambattle", OnlineTestScene.MatchScene);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob");
        b.JoinAndEnter(mode: "", sessionId: "S1");
        var sync = b.Hub.PlayerNetworkSync!;
        sync.transform.position = new Vector3(1.5f, 0, -2.25f);
        sync.transform.eulerAngles = new Vector3(0, 90, 0);
        // Once detached, the aim point keeps its world position whatever the sync's own transform
        // does. The coordinates used are exact in binary, so they print without rounding digits.
        sync.aimTarget!.SetParent(null);
        sync.aimTarget.position = new Vector3(3, 1.5f, 4);
        sync.SendPosition();
        sync.SendWeapon(7);
        sync.SendAction((int)PlayerActionEnum.Reload);
        sync.SendOtherAnimation(2);
        Assert.True(b.Hub.SetMessage("héllo"));
        b.Hub.SendDamage(30, true, "Shoot", "bot1", b.Id);
        b.Hub.SendDamage(30, true, "Shoot", "bot1", "someone-else"); // only the dealer reports a hit
        // Damage with no other player behind it goes out as a separate message type, with the
        // client itself as the victim and an empty sender id.
        b.Hub.SendLocalDamage(12, false, "Fall", b.Id);
        b.Hub.SendGameAction("flag", "1", "");
        b.Client.CheckServerStillHasMe();
        b.Client.LeaveServer();
        // LeaveServer is the last call and five leave datagrams are expected from it, so waiting
        // for the fifth gives everything sent earlier time to arrive.
        Assert.True(b.Server.WaitFor(r => r.Count(d => d.Type == "leave") == 5, TimeSpan.FromSeconds(2)));

        // Returns the last datagram of a type that passes the optional filter, with the client's
        // id replaced by ID so that the expected text can be fixed. Last throws when nothing
        // matches, so a message that was not sent fails the test as well.
        string Text(string type, Func<string, bool>? where = null)
            => b.Server.OfType(type).Select(d => d.Text.Replace(b.Id, "ID", StringComparison.Ordinal)).Last(t => where?.Invoke(t) ?? true);

        // The client joined with an empty mode, so local_Mode is empty here, while the later
        // messages carry the session's own "teambattle". The closing "}}}" ends playerInfo, data
        // and the packet.
        Assert.Equal("""{"local_Mode":"","local_SessionScene":"","data":{"type":"join","sessionId":"S1","sessionPassword":"","isCreate":false,"isPrivate":false,"playerInfo":{"playerId":"ID","playerName":"Ann","weaponId":0,"playerLevel":3,"teamId":0,"playerSkinData":""" + EmptySkin + "}}}", Text("join"));
        // The filter passes over moves that were sent before the position above was set. Rotation
        // goes out in degrees, and whole numbers have no decimal part.
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"move","playerId":"ID","player_X":1.5,"player_Y":0,"player_Z":-2.25,"playerRotate_Y":90,"targetPlayer_X":3,"targetPlayer_Y":1.5,"targetPlayer_Z":4}}""",
            Text("move", t => t.Contains("1.5,", StringComparison.Ordinal)));
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"weapon","playerId":"ID","weaponId":7}}""", Text("weapon"));
        // The action travels as its enum number, 2 for Reload, under the key plyaerActionEnum. The
        // incoming player_action uses the same spelling, so correcting it on one side would break
        // the match.
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"playerAction","playerId":"ID","plyaerActionEnum":2}}""", Text("playerAction"));
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"playerOtherAnimation","playerId":"ID","animationId":2}}""", Text("playerOtherAnimation"));
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"chatMsg","playerId":"ID","playerMsg":"h\u00E9llo"}}""", Text("chatMsg"));
        // Two SendDamage calls were made, but the second named another dealer and must not produce
        // a datagram.
        Assert.Single(b.Server.OfType("playerDamage"));
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"playerDamage","playerId":"bot1","damageSenderOnlineId":"ID","damage":30,"isKill":true,"damageAnim":"Shoot"}}""", Text("playerDamage"));
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"localPlayerDamage","playerId":"ID","damageSenderOnlineId":"","damage":12,"isKill":false,"damageAnim":"Fall"}}""", Text("localPlayerDamage"));
        Assert.Equal("""{"local_Mode":"teambattle","data":{"type":"gameAction","playerId":"ID","gameAction":"flag","modeValue":"1","secondModeValue":""}}""", Text("gameAction"));
        // Ping has the same shape as join but leaves the player's name empty and the level at its
        // default of 1. Leave does carry the name, yet its level is also 1 although the bench
        // player has level 3.
        Assert.Equal("""{"local_Mode":"teambattle","local_SessionScene":"","data":{"type":"ping","sessionId":"","sessionPassword":"","isCreate":false,"isPrivate":false,"playerInfo":{"playerId":"ID","playerName":"","weaponId":0,"playerLevel":1,"teamId":0,"playerSkinData":""" + EmptySkin + "}}}", Text("ping"));
        Assert.Equal("""{"local_Mode":"teambattle","local_SessionScene":"","data":{"type":"leave","sessionId":"","sessionPassword":"","isCreate":false,"isPrivate":false,"playerInfo":{"playerId":"ID","playerName":"Ann","weaponId":0,"playerLevel":1,"teamId":0,"playerSkinData":""" + EmptySkin + "}}}", Text("leave"));
    }

    /// <summary>
    /// Pairs a record with its exact text. An initializer of the form data = { ... } fills the
    /// nested object the record already made, whereas new PacketData replaces it. The level's
    /// default is 1, not 0, and NaN and infinity are written as 0.
    /// </summary>
    public static TheoryData<object, string> Records => new()
    {
        { new SessionListRequest { data = { type = "get_sessions_list" } }, """{"data":{"type":"get_sessions_list"}}""" },
        {
            new LeaderboardPacket { local_Mode = "sandbox", data = { type = "leaderboard", game = "g", playerId = "p", name = "n", level = 2, kills = 3, wins = 4, eventCurrency = 5, cat = 1, seq = 9, silent = 1 } },
            """{"local_Mode":"sandbox","data":{"type":"leaderboard","game":"g","playerId":"p","name":"n","level":2,"kills":3,"wins":4,"eventCurrency":5,"cat":1,"seq":9,"silent":1}}"""
        },
        // Missing texts, nested records and arrays are written as their defaults, never as null.
        {
            new Packet { local_Mode = null!, data = new PacketData { type = "join", sessionId = null!, playerInfo = null! } },
            """{"local_Mode":"","local_SessionScene":"","data":{"type":"join","sessionId":"","sessionPassword":"","isCreate":false,"isPrivate":false,"playerInfo":{"playerId":"","playerName":"","weaponId":0,"playerLevel":1,"teamId":0,"playerSkinData":""" + EmptySkin + "}}}"
        },
        {
            new PlayerInfo { playerSkinData = new PlayerSkinData { mainMeshId = null!, mainMesh_color = [0.25f, float.NaN], accessMeshId = [1, 2] } },
            """{"playerId":"","playerName":"","weaponId":0,"playerLevel":1,"teamId":0,"playerSkinData":{"mainMeshId":[],"mainMesh_color":[0.25,0],"accessMeshId":[1,2],"accessMesh_color":[],"skinColorType":0,"skinColorId":0}}"""
        },
        // Numbers are finite and invariant whatever the culture.
        {
            new PlayerMove { data = { type = "move", player_X = float.PositiveInfinity, player_Y = -0.5f, playerRotate_Y = 359.75f } },
            """{"local_Mode":"","data":{"type":"move","playerId":"","player_X":0,"player_Y":-0.5,"player_Z":0,"playerRotate_Y":359.75,"targetPlayer_X":0,"targetPlayer_Y":0,"targetPlayer_Z":0}}"""
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsAreWrittenInFieldOrderWithEveryField(object record, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma: a writer that followed the current culture
            // would turn 0.25 into 0,25, which reads as two array elements. The finally block puts
            // the old culture back for whatever runs next.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, OnlineJson.Write(record));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The type is found by its literal text and not by parsing, so it may stand after other keys,
    /// but a blank before the colon or a capital T gives null. In chat text the escaped quotes put
    /// backslashes inside the pattern, so a player's message cannot pass for a type.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"you_connected","sessionId":"a","players":[{"playerId":"p","playerLevel":4}]}""", "you_connected")]
    [InlineData("""{"type":"player_joined","playerInfo":{"playerId":"p"}}""", "player_joined")]
    [InlineData("""{"type":"player_left","playerId":"p","reason":"x"}""", "player_left")]
    [InlineData("""{"type":"player_moved","playerId":"p","player_X":1}""", "player_moved")]
    [InlineData("""{"type":"player_weapon","playerId":"p","weaponId":1}""", "player_weapon")]
    [InlineData("""{"type":"player_action","playerId":"p","plyaerActionEnum":1}""", "player_action")]
    [InlineData("""{"type":"player_otherAnimations","playerId":"p","animationId":1}""", "player_otherAnimations")]
    [InlineData("""{"type":"player_damage","playerId":"p","damage":1}""", "player_damage")]
    [InlineData("""{"type":"chatMsg","playerId":"p","playerMsg":"a \"type\":\"x\""}""", "chatMsg")]
    [InlineData("""{"type":"gameMode","gameAction":"a"}""", "gameMode")]
    [InlineData("""{"type":"pong"}""", "pong")]
    [InlineData("""{"type":"you_were_kicked"}""", "you_were_kicked")]
    [InlineData("""{"type":"custom_session_create_message","localKey":"idBusy"}""", "custom_session_create_message")]
    [InlineData("""{"type":"custom_session_connect_message","localKey":"errorId"}""", "custom_session_connect_message")]
    [InlineData("""{"playerId":"p","type":"player_left"}""", "player_left")]
    [InlineData("""{"type" :"pong"}""", null)]
    [InlineData("""{"Type":"pong"}""", null)]
    public void IncomingTypesAreFoundByTheLiteralScan(string datagram, string? type)
        => Assert.Equal(type, ProtocolText.ExtractType(datagram));

    [Fact]
    public void IncomingRecordsKeepDefaultsForWhatTheDatagramLacks()
    {
        // The unknown key "extra" is ignored, and the missing players list comes back empty
        // instead of null.
        var r = OnlineJson.Read<ServerResponse>("""{"type":"you_connected","sessionId":"a","extra":{"x":1}}""")!;
        Assert.Equal("a", r.sessionId);
        Assert.Empty(r.players);
        var info = OnlineJson.Read<PlayerJoined>("""{"type":"player_joined","playerInfo":{"playerId":"p"}}""")!.playerInfo;
        Assert.Equal(1, info.playerLevel);
        // A value of the wrong kind and text that is not JSON both give null instead of an
        // exception, so callers have to check the result.
        Assert.Null(OnlineJson.Read<PlayerMoveData>("""{"type":"player_moved","player_X":"abc"}"""));
        Assert.Null(OnlineJson.Read<GameMode>("not json"));
    }

    /// <summary>
    /// Only known server names are mapped, and case counts: the lower-case train_allvsall comes
    /// back unchanged, as do Containers and the empty string.
    /// </summary>
    [Theory]
    [InlineData("Train_AllvsAll", "Murderer")]
    [InlineData("City_Deathmatch", "OnlineSandbox")]
    [InlineData("Containers", "Containers")]
    [InlineData("train_allvsall", "train_allvsall")]
    [InlineData("", "")]
    public void SessionScenesResolveToTheScenesOfThisBuild(string server, string loaded)
        => Assert.Equal(loaded, UdpClientManager.ResolveScene(server));

    /// <summary>
    /// The variable counts only as host:port with a numeric port other than 0. A missing port, 0 or
    /// "http" leaves the host and port of the settings file in force.
    /// </summary>
    [Theory]
    [InlineData(null, "eu.game.vorbix.example", 41234)]
    [InlineData("127.0.0.1:5000", "127.0.0.1", 5000)]
    [InlineData("localhost:41299", "localhost", 41299)]
    [InlineData("127.0.0.1", "eu.game.vorbix.example", 41234)]
    [InlineData("127.0.0.1:0", "eu.game.vorbix.example", 41234)]
    [InlineData("127.0.0.1:http", "eu.game.vorbix.example", 41234)]
    public void TheServerComesFromTheSettingsAssetOrTheEnvironment(string? variable, string host, int port)
    {
        var s = GameSettings.Load(GameAssets.PathOf("Data", "GameSettings.json"), v => v == GameSettings.ServerVariable ? variable : null);
        Assert.Equal(host, s.serverAddresses[0]);
        // A valid override replaces both regions' addresses, so the second entry equals the host
        // too; otherwise it stays the us address. The leaderboard port is not affected in either
        // case.
        Assert.Equal(variable is null || host.StartsWith("eu.", StringComparison.Ordinal) ? "us.game.vorbix.example" : host, s.serverAddresses[1]);
        Assert.Equal(port, s.serverPort);
        Assert.Equal(41234, s.leaderboardPort);
    }

    /// <summary>
    /// With two addresses the valid indexes are 0 and 1, so 5 becomes 1 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, "eu")]
    [InlineData(1, "us")]
    [InlineData(5, "us")]
    [InlineData(-1, "eu")]
    public void TheStoredRegionIsClampedIntoTheList(int stored, string prefix)
    {
        GameStatics.ResetAll();
        try
        {
            using var h = new Vorbix.Fixtures.SceneHarness();
            GameSettings.Current = new GameSettings();
            // Stored before the menu and its client are built, so the value is in place whenever
            // the client reads it.
            h.Prefs.SetInt(UdpClientManager.RegionKey, stored);
            UdpClientManager? client = null;
            h.Load("Menu", () => client = OnlineTestScene.BuildMenu(autoJoin: false));
            h.StepFrames(1);
            Assert.StartsWith(prefix + ".", client!.GetServerIP, StringComparison.Ordinal);
            // Asking for an address by index ignores the stored region.
            Assert.Equal("us.game.vorbix.example", client.ServerIpArr(1));
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
