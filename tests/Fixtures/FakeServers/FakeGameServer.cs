using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vorbix.Fixtures;

/// <summary>A datagram the fake server received: who sent it, its text and the body's "type" (null when unreadable).</summary>
public sealed record ReceivedDatagram(IPEndPoint From, string Text, string? Type, JsonObject? Json, int Sequence);

/// <summary>A session held by the fake server.</summary>
public sealed class FakeSession
{
    public required string Id { get; init; }
    public required string Mode { get; set; }
    public required string Scene { get; set; }
    public bool IsPrivate { get; init; }
    public string Password { get; init; } = "";
    public int MaxPlayers { get; set; } = 8;
    public List<FakePlayer> Players { get; } = new();

    /// <summary>Players the session list counts on top of <see cref="Players"/> (a crowd for list tests).</summary>
    public int ListedExtraPlayers { get; set; }

    /// <summary>Creation order; the session list is sent in it.</summary>
    public long CreatedOrder { get; init; }

    /// <summary>Team battle: kills per team (team 0, team 1) and per player id, and when the round ends (UTC).</summary>
    public int[] TeamScores { get; } = new int[2];
    public Dictionary<string, int> Kills { get; } = new(StringComparer.Ordinal);
    public DateTime RoundEnd { get; set; }
}

public sealed class FakePlayer
{
    public required string Id { get; init; }
    public required IPEndPoint EndPoint { get; init; }
    public required JsonObject Info { get; init; }
    public int TeamId { get; set; }

    /// <summary>A player that exists only on the server: nothing is sent to it.</summary>
    public bool Scripted { get; init; }
}

/// <summary>
/// A scriptable game server on loopback UDP. It speaks the game's protocol: joins (quick, create public or private,
/// by id), relays of moves, weapons, actions, emotes, chat and damage inside a session, ping / pong, leave, session
/// lists and leaderboard parts; and a test can send any message, kick, or send raw and malformed datagrams and
/// datagrams from a stranger's endpoint. It records every datagram it receives.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    private readonly Socket socket;
    private readonly Thread thread;
    private readonly List<ReceivedDatagram> received = new();
    private readonly object gate = new();
    private readonly ConcurrentDictionary<string, FakeSession> sessions = new();
    private int sequence;
    private int sessionCounter;
    private long createdCounter;

    /// <summary>The mode name whose sessions the server runs as team battles.</summary>
    public const string TeamBattleMode = "teambattle";
    public const string DeathmatchMode = "Deathmatch";
    public const string CaptureTheFlagMode = "CaptureTheFlag";
    public const string MurdererMode = "Murderer";
    private volatile bool disposed;

    public FakeGameServer(int port = 0, IPAddress? address = null)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        thread = new Thread(Receive) { IsBackground = true, Name = "FakeGameServer" };
        thread.Start();
    }

    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;

    public bool AnswerPings { get; set; } = true;
    public bool AnswerJoins { get; set; } = true;

    /// <summary>True: the server sends nothing more (it stopped, as far as its players can tell), and still records what comes.</summary>
    public bool Silent { get; set; }

    /// <summary>How long a join waits for its answer (zero: at once).</summary>
    public TimeSpan JoinDelay { get; set; }

    /// <summary>False: session-list requests are recorded and left unanswered.</summary>
    public bool AnswerSessionLists { get; set; } = true;
    public int MaxPlayers { get; set; } = 8;

    /// <summary>Length of a team-battle round the server reports in its state events.</summary>
    public TimeSpan RoundLength { get; set; } = TimeSpan.FromSeconds(180);

    /// <summary>The kills a deathmatch is played to.</summary>
    public int DeathmatchKillLimit { get; set; } = 10;

    /// <summary>Sees every datagram first; return true to swallow it (no built-in handling).</summary>
    public Func<ReceivedDatagram, bool>? Intercept { get; set; }

    /// <summary>Answers a leaderboard request; by default one empty part.</summary>
    public Func<JsonObject, IEnumerable<string>>? LeaderboardReply { get; set; }

    public Action<string>? Log { get; set; }

    /// <summary>Runs right after a join was answered with "you_connected" (to script what follows at once).</summary>
    public Action<FakeSession, FakePlayer>? Joined { get; set; }

    public IReadOnlyList<ReceivedDatagram> Received
    {
        get
        {
            lock (gate) return received.ToArray();
        }
    }

    public IReadOnlyCollection<FakeSession> Sessions => sessions.Values.ToArray();

    public IEnumerable<ReceivedDatagram> OfType(string type) => Received.Where(d => d.Type == type);

    /// <summary>Waits (bounded) until the condition over the received datagrams holds.</summary>
    public bool WaitFor(Func<IReadOnlyList<ReceivedDatagram>, bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition(Received)) return true;
            Thread.Sleep(5);
        }
        return condition(Received);
    }

    public FakeSession CreateSession(string id, string mode, string scene, bool isPrivate = false, string password = "")
    {
        var s = new FakeSession { CreatedOrder = Interlocked.Increment(ref createdCounter), Id = id, Mode = mode, Scene = scene, IsPrivate = isPrivate, Password = password, MaxPlayers = MaxPlayers, RoundEnd = DateTime.UtcNow + RoundLength };
        sessions[id] = s;
        return s;
    }

    public bool RemoveSession(string id) => sessions.TryRemove(id, out _);

    /// <summary>Public sessions for list screens: mode, scene and listed players of each from <paramref name="rows"/>, ids "PUB01"...</summary>
    public void CreateListedSessions(IEnumerable<(string mode, string scene, int players, int maxPlayers)> rows)
    {
        int n = 0;
        foreach (var (mode, scene, players, maxPlayers) in rows)
        {
            var s = CreateSession("PUB" + (++n).ToString("D2", System.Globalization.CultureInfo.InvariantCulture), mode, scene);
            s.MaxPlayers = maxPlayers;
            s.ListedExtraPlayers = players;
        }
    }

    public FakeSession? SessionOf(string playerId) => sessions.Values.FirstOrDefault(s => s.Players.Any(p => p.Id == playerId));

    // ---------------- sending ----------------

    public void Send(IPEndPoint to, string text) => SendRaw(to, Encoding.UTF8.GetBytes(text));

    public void SendRaw(IPEndPoint to, byte[] bytes)
    {
        if (disposed || Silent) return;
        try
        {
            socket.SendTo(bytes, to);
        }
        catch (ObjectDisposedException)
        {
            // Closed by Dispose on another thread between the check and the send.
        }
    }

    public void SendToPlayer(string playerId, string text)
    {
        var p = sessions.Values.SelectMany(s => s.Players).FirstOrDefault(x => x.Id == playerId);
        if (p is not null) Send(p.EndPoint, text);
    }

    /// <summary>Sends to every player of the session except one.</summary>
    public void Broadcast(string sessionId, string text, string? exceptPlayerId = null)
    {
        if (!sessions.TryGetValue(sessionId, out var s)) return;
        foreach (var p in s.Players.ToArray())
            if (p.Id != exceptPlayerId && !p.Scripted) Send(p.EndPoint, text);
    }

    /// <summary>A mode event to every player of the session: the object's members plus "type":"gameMode" first.</summary>
    public void SendGameMode(string sessionId, JsonObject members)
    {
        var o = new JsonObject { ["type"] = "gameMode" };
        foreach (var (k, v) in members) o[k] = v?.DeepClone();
        Broadcast(sessionId, o.ToJsonString());
    }

    public void Kick(string playerId)
    {
        SendToPlayer(playerId, """{"type":"you_were_kicked"}""");
        RemovePlayer(playerId, "kicked");
    }

    /// <summary>Sends from another socket, as a stranger on the network would.</summary>
    public void SendFromStranger(IPEndPoint to, string text)
    {
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        stranger.SendTo(Encoding.UTF8.GetBytes(text), to);
    }

    /// <summary>Moves a player that exists only on the server (a scripted remote player).</summary>
    public void MoveScriptedPlayer(string sessionId, string playerId, float x, float y, float z, float yaw)
        => Broadcast(sessionId, new JsonObject
        {
            ["type"] = "player_moved",
            ["playerId"] = playerId,
            ["player_X"] = x,
            ["player_Y"] = y,
            ["player_Z"] = z,
            ["playerRotate_Y"] = yaw,
            ["targetPlayer_X"] = x,
            ["targetPlayer_Y"] = y,
            ["targetPlayer_Z"] = z + 5,
        }.ToJsonString(), playerId);

    // ---------------- receiving ----------------

    private void Receive()
    {
        var buffer = new byte[65536];
        while (!disposed)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                continue;
            }
            catch (Exception) when (disposed)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            string text = Encoding.UTF8.GetString(buffer, 0, n);
            JsonObject? json = null;
            try { json = JsonNode.Parse(text) as JsonObject; }
            catch (System.Text.Json.JsonException) { }
            string? type = (json?["data"] as JsonObject)?["type"]?.GetValue<string>();
            var d = new ReceivedDatagram((IPEndPoint)from, text, type, json, Interlocked.Increment(ref sequence));
            lock (gate) received.Add(d);
            Log?.Invoke($"<- {from} {text}");
            try
            {
                if (Intercept?.Invoke(d) == true) continue;
                Handle(d);
            }
            catch (Exception e)
            {
                Log?.Invoke("handler failed: " + e.Message);
            }
        }
    }

    private void Handle(ReceivedDatagram d)
    {
        if (d.Json is null || d.Type is null) return;
        var data = (JsonObject)d.Json["data"]!;
        string mode = d.Json["local_Mode"]?.GetValue<string>() ?? "";
        string Str(string k) => data[k]?.GetValue<string>() ?? "";
        var info = data["playerInfo"] as JsonObject;
        string senderId = (info?["playerId"] ?? data["playerId"])?.GetValue<string>() ?? "";
        switch (d.Type)
        {
            case "join":
                if (!AnswerJoins) break;
                if (JoinDelay > TimeSpan.Zero)
                {
                    // Answered late, as a busy server would: the client's waiting screen stays up meanwhile.
                    var scene = d.Json["local_SessionScene"]?.GetValue<string>() ?? "";
                    _ = Task.Delay(JoinDelay).ContinueWith(_ =>
                    {
                        if (!disposed) Join(d, mode, scene, data);
                    }, TaskScheduler.Default);
                }
                else Join(d, mode, d.Json["local_SessionScene"]?.GetValue<string>() ?? "", data);
                break;
            case "leave":
                RemovePlayer(senderId, "leave");
                break;
            case "ping":
                if (AnswerPings) Send(d.From, """{"type":"pong"}""");
                break;
            case "move": Relay(senderId, data, "player_moved"); break;
            case "weapon": Relay(senderId, data, "player_weapon"); break;
            case "playerAction": Relay(senderId, data, "player_action"); break;
            case "playerOtherAnimation": Relay(senderId, data, "player_otherAnimations"); break;
            case "chatMsg": Relay(senderId, data, "chatMsg"); break;
            case "playerDamage":
            case "localPlayerDamage":
                {
                    // Everyone in the session hears of the damage except the player who dealt it.
                    var dealer = Str("damageSenderOnlineId");
                    var victim = Str("playerId");
                    var s = SessionOf(string.IsNullOrEmpty(dealer) ? victim : dealer) ?? SessionOf(victim);
                    if (s is null) break;
                    var o = Flat(data, "player_damage");
                    string except = string.IsNullOrEmpty(dealer) ? victim : dealer;
                    Broadcast(s.Id, o.ToJsonString(), except);
                    if (d.Type == "playerDamage" && (data["isKill"]?.GetValue<bool>() ?? false) && dealer.Length > 0)
                    {
                        TeamBattleKill(s, dealer);
                        DeathmatchKill(s, dealer);
                    }
                    break;
                }
            case "gameAction": Relay(senderId, data, "gameAction"); break;
            case "get_sessions_list":
                {
                    if (!AnswerSessionLists) break;
                    var list = new JsonArray();
                    foreach (var s in sessions.Values.Where(s => !s.IsPrivate).OrderBy(s => s.CreatedOrder))
                        list.Add(new JsonObject
                        {
                            ["sessionId"] = s.Id,
                            ["sessionMode"] = s.Mode,
                            ["sessionScene"] = s.Scene,
                            ["playersCount"] = s.Players.Count + s.ListedExtraPlayers,
                            ["maxPlayersCount"] = s.MaxPlayers,
                        });
                    Send(d.From, new JsonObject { ["type"] = "public_sessions_list", ["sessions"] = list }.ToJsonString());
                    break;
                }
            case "leaderboard":
                {
                    var parts = LeaderboardReply?.Invoke(data) ?? [new JsonObject
                {
                    ["type"] = "lb",
                    ["c"] = data["cat"]?.GetValue<int>() ?? 0,
                    ["s"] = data["seq"]?.GetValue<int>() ?? 0,
                    ["p"] = 0,
                    ["t"] = 1,
                    ["tot"] = 0,
                    ["ra"] = 0,
                    ["rin"] = 0,
                    ["rows"] = new JsonArray(),
                    ["me"] = new JsonObject { ["r"] = 0, ["n"] = data["name"]?.GetValue<string>() ?? "", ["v"] = 0, ["l"] = 1, ["top"] = 0 },
                }.ToJsonString()];
                    foreach (var p in parts) Send(d.From, p);
                    break;
                }
        }
    }

    private static JsonObject Flat(JsonObject body, string type)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in body)
            if (k != "type") o[k] = v?.DeepClone();
        return o;
    }

    private void Relay(string senderId, JsonObject body, string type)
    {
        var s = SessionOf(senderId);
        if (s is null) return;
        Broadcast(s.Id, Flat(body, type).ToJsonString(), senderId);
    }

    private void Join(ReceivedDatagram d, string mode, string scene, JsonObject data)
    {
        var info = (data["playerInfo"] as JsonObject)?.DeepClone() as JsonObject ?? new JsonObject();
        string playerId = info["playerId"]?.GetValue<string>() ?? "";
        string id = data["sessionId"]?.GetValue<string>() ?? "";
        string password = data["sessionPassword"]?.GetValue<string>() ?? "";
        bool isCreate = data["isCreate"]?.GetValue<bool>() ?? false;
        bool isPrivate = data["isPrivate"]?.GetValue<bool>() ?? false;

        FakeSession? s;
        if (isCreate)
        {
            if (id.Length > 0 && sessions.ContainsKey(id))
            {
                Send(d.From, """{"type":"custom_session_create_message","localKey":"idBusy"}""");
                return;
            }
            s = CreateSession(id.Length > 0 ? id : NewId(), mode, scene, isPrivate, password);
        }
        else if (id.Length > 0)
        {
            if (!sessions.TryGetValue(id, out s))
            {
                Send(d.From, """{"type":"custom_session_connect_message","localKey":"errorId"}""");
                return;
            }
            if (s.IsPrivate && s.Password != password)
            {
                Send(d.From, """{"type":"custom_session_connect_message","localKey":"errorPassword"}""");
                return;
            }
            if (s.Players.Count + s.ListedExtraPlayers >= s.MaxPlayers)
            {
                Send(d.From, """{"type":"custom_session_connect_message","localKey":"sessionIsFull"}""");
                return;
            }
        }
        else
        {
            s = sessions.Values.FirstOrDefault(x => !x.IsPrivate && x.Mode == mode && (scene.Length == 0 || x.Scene == scene) && x.Players.Count < x.MaxPlayers)
                ?? CreateSession(NewId(), mode, scene, false, "");
        }

        RemovePlayer(playerId, "rejoin");
        // Teams alternate as players come: the newcomer joins the smaller one.
        int team = s.Players.Count(p => p.TeamId == 0) <= s.Players.Count(p => p.TeamId == 1) ? 0 : 1;
        info["teamId"] = team;
        var others = new JsonArray();
        foreach (var p in s.Players) others.Add(p.Info.DeepClone());
        var joined = new FakePlayer { Id = playerId, EndPoint = d.From, Info = info, TeamId = team };
        s.Players.Add(joined);
        Send(d.From, new JsonObject
        {
            ["type"] = "you_connected",
            ["msg"] = "connected",
            ["sessionId"] = s.Id,
            ["sessionPassword"] = s.Password,
            ["sessionMode"] = s.Mode,
            ["sessionScene"] = s.Scene,
            ["yourTeamId"] = team,
            ["players"] = others,
        }.ToJsonString());
        Broadcast(s.Id, new JsonObject { ["type"] = "player_joined", ["playerInfo"] = info.DeepClone() }.ToJsonString(), playerId);
        if (s.Mode == TeamBattleMode) Send(d.From, TeamBattleState(s, playerId).ToJsonString());
        if (s.Mode == DeathmatchMode) Send(d.From, DeathmatchState(s).ToJsonString());
        Joined?.Invoke(s, joined);
    }

    // ---------------- team battle ----------------

    /// <summary>The full state of a team-battle session as one player sees it: scores, own kills, the kill table, the time left.</summary>
    public JsonObject TeamBattleState(FakeSession s, string playerId)
    {
        lock (s.Kills)
        {
            var scores = new JsonObject();
            foreach (var (id, k) in s.Kills) scores[id] = k;
            return new JsonObject
            {
                ["type"] = "gameMode",
                ["gameAction"] = "tbState",
                ["modeValue"] = (s.Kills.TryGetValue(playerId, out var mine) ? mine : 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["secondModeValue"] = "",
                ["killLimit"] = 0,
                ["teamScore0"] = s.TeamScores[0],
                ["teamScore1"] = s.TeamScores[1],
                ["remainingTime"] = RemainingMs(s),
                ["scores"] = scores,
            };
        }
    }

    private static int RemainingMs(FakeSession s) => (int)Math.Max(0, (s.RoundEnd - DateTime.UtcNow).TotalMilliseconds);

    /// <summary>A kill reported by its dealer: the dealer's team scores and every player hears of the new totals.</summary>
    public void TeamBattleKill(FakeSession s, string killerId)
    {
        if (s.Mode != TeamBattleMode) return;
        var killer = s.Players.FirstOrDefault(p => p.Id == killerId);
        if (killer is null) return;
        JsonObject o;
        lock (s.Kills)
        {
            int total = s.Kills[killerId] = (s.Kills.TryGetValue(killerId, out var k) ? k : 0) + 1;
            s.TeamScores[Math.Clamp(killer.TeamId, 0, 1)]++;
            o = new JsonObject
            {
                ["gameAction"] = "tbKill",
                ["modeValue"] = killerId,
                ["secondModeValue"] = total.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["teamScore0"] = s.TeamScores[0],
                ["teamScore1"] = s.TeamScores[1],
            };
        }
        SendGameMode(s.Id, o);
    }

    /// <summary>Ends the round: every player hears the winning team and the reward it is paid.</summary>
    public void SendTeamBattleWin(string sessionId, int winnerTeam, int reward)
        => SendGameMode(sessionId, new JsonObject
        {
            ["gameAction"] = "tbWin",
            ["modeValue"] = winnerTeam.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["secondModeValue"] = reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    /// <summary>A new round in the same session: scores and kills back to 0, the clock at <paramref name="remainingMs"/>.</summary>
    public void SendTeamBattleReset(string sessionId, int remainingMs)
    {
        if (!sessions.TryGetValue(sessionId, out var s)) return;
        lock (s.Kills)
        {
            s.TeamScores[0] = s.TeamScores[1] = 0;
            foreach (var id in s.Kills.Keys.ToArray()) s.Kills[id] = 0;
            s.RoundEnd = DateTime.UtcNow + TimeSpan.FromMilliseconds(remainingMs > 0 ? remainingMs : RoundLength.TotalMilliseconds);
        }
        SendGameMode(sessionId, new JsonObject { ["gameAction"] = "tbReset", ["remainingTime"] = remainingMs });
    }

    // ---------------- deathmatch ----------------

    /// <summary>The kill table of a deathmatch session and its kill limit.</summary>
    public JsonObject DeathmatchState(FakeSession s)
    {
        lock (s.Kills)
        {
            var scores = new JsonObject();
            foreach (var (id, k) in s.Kills) scores[id] = k;
            return new JsonObject
            {
                ["type"] = "gameMode",
                ["gameAction"] = "dmState",
                ["modeValue"] = "",
                ["secondModeValue"] = "",
                ["killLimit"] = DeathmatchKillLimit,
                ["scores"] = scores,
            };
        }
    }

    /// <summary>A kill reported by its dealer: every player hears the dealer's new total.</summary>
    public void DeathmatchKill(FakeSession s, string killerId)
    {
        if (s.Mode != DeathmatchMode || s.Players.All(p => p.Id != killerId)) return;
        int total;
        lock (s.Kills) total = s.Kills[killerId] = (s.Kills.TryGetValue(killerId, out var k) ? k : 0) + 1;
        SendGameMode(s.Id, new JsonObject
        {
            ["gameAction"] = "dmKill",
            ["modeValue"] = killerId,
            ["secondModeValue"] = total.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["killLimit"] = DeathmatchKillLimit,
        });
    }

    /// <summary>Ends a deathmatch round: every player hears the winner's id and the reward it is paid.</summary>
    public void SendDeathmatchWin(string sessionId, string winnerId, int reward)
        => SendGameMode(sessionId, new JsonObject
        {
            ["gameAction"] = "dmWin",
            ["modeValue"] = winnerId,
            ["secondModeValue"] = reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["killLimit"] = DeathmatchKillLimit,
        });

    // ---------------- capture the flag, murderer ----------------

    /// <summary>Ends a capture-the-flag round: every player hears the winning team and the reward it is paid.</summary>
    public void SendCaptureTheFlagWin(string sessionId, int winnerTeam, int reward)
        => SendGameMode(sessionId, new JsonObject
        {
            ["gameAction"] = "ctfWin",
            ["modeValue"] = winnerTeam.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["secondModeValue"] = reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    /// <summary>Ends a murderer round: the winning side ("civilian" or "murderer") and the winners' reward.</summary>
    public void SendMurdererEnd(string sessionId, string winnerSide, int reward)
        => SendGameMode(sessionId, new JsonObject
        {
            ["gameAction"] = "gameEnd",
            ["modeValue"] = winnerSide,
            ["secondModeValue"] = reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    /// <summary>
    /// Ends the session's round in its mode's own message, won or lost by <paramref name="playerId"/>: its team or the
    /// other, itself or another player, in the murderer the civilians (a player not named the murderer is one) or the
    /// murderer. False for a mode without rounds.
    /// </summary>
    public bool EndRound(string sessionId, string playerId, bool won, int reward)
    {
        if (!sessions.TryGetValue(sessionId, out var s)) return false;
        int team = Math.Clamp(s.Players.FirstOrDefault(p => p.Id == playerId)?.TeamId ?? 0, 0, 1);
        string other = s.Players.FirstOrDefault(p => p.Id != playerId)?.Id ?? "someone-else";
        switch (s.Mode)
        {
            case TeamBattleMode: SendTeamBattleWin(s.Id, won ? team : 1 - team, reward); return true;
            case DeathmatchMode: SendDeathmatchWin(s.Id, won ? playerId : other, reward); return true;
            case CaptureTheFlagMode: SendCaptureTheFlagWin(s.Id, won ? team : 1 - team, reward); return true;
            case MurdererMode: SendMurdererEnd(s.Id, won ? "civilian" : "murderer", reward); return true;
            default: return false;
        }
    }

    /// <summary>Adds a player that exists only on the server, announced to the session like a real join.</summary>
    /// <param name="skin">The outfit record the join carries; an empty one without.</param>
    public void AddScriptedPlayer(string sessionId, string playerId, string name, int teamId = 1, JsonObject? skin = null, int level = 1)
    {
        if (!sessions.TryGetValue(sessionId, out var s)) return;
        var info = new JsonObject
        {
            ["playerId"] = playerId,
            ["playerName"] = name,
            ["weaponId"] = 0,
            ["playerLevel"] = level,
            ["teamId"] = teamId,
            ["playerSkinData"] = skin ?? new JsonObject
            {
                ["mainMeshId"] = new JsonArray(),
                ["mainMesh_color"] = new JsonArray(),
                ["accessMeshId"] = new JsonArray(),
                ["accessMesh_color"] = new JsonArray(),
                ["skinColorType"] = 0,
                ["skinColorId"] = 0,
            },
        };
        s.Players.Add(new FakePlayer { Id = playerId, EndPoint = EndPoint, Info = info, TeamId = teamId, Scripted = true });
        Broadcast(s.Id, new JsonObject { ["type"] = "player_joined", ["playerInfo"] = info.DeepClone() }.ToJsonString(), playerId);
    }

    private void RemovePlayer(string playerId, string reason)
    {
        foreach (var s in sessions.Values)
        {
            if (s.Players.RemoveAll(p => p.Id == playerId) == 0) continue;
            Broadcast(s.Id, new JsonObject { ["type"] = "player_left", ["playerId"] = playerId, ["reason"] = reason }.ToJsonString());
        }
    }

    private string NewId() => "S" + Interlocked.Increment(ref sessionCounter).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        socket.Dispose();
        thread.Join(2000);
    }
}
