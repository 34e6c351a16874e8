/*
 * Runs one online session over a UDP socket, from the join to the end of the match.
 * ConnectToServer sends the join and starts ReceiveLoop on a worker, which posts datagrams into a
 * queue that Update drains into Dispatch on the main thread. An accepted join makes Update load
 * the session's scene; OnSceneStarted then ties this object to that scene's OnlineManager and
 * replays the mode events that came too early. Each CloseSocket raises generation, which makes
 * work from the old socket void. End is final: after it the object takes no further join and is
 * destroyed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The game-server client: join, receive loop with main-thread dispatch, scene hand-off, presence check and leave.
/// </summary>
public partial class UdpClientManager : MonoBehaviour
{
    public const string RegionKey = "SelectedServerRegion";
    public const string InstallIdKey = "OnlineInstallId";
    public const string NicknameKey = "Nickname";
    public const float PresenceTimeoutSeconds = 7f;
    public const int LeaveRepeats = 5;

    public IUdpLobby? udpMenu;
    public int serverPort = 41234;
    public string serverIP = "";
    private string[] serverIpArr = ["", ""];
    public string playerId = "player123";
    /// <summary>
    /// Written by the worker together with failedConnection and failedGeneration, and read by
    /// Update, under queueLock.
    /// </summary>
    public string failedConnectionMessage = "";
    private const float connectionTimeout = 10f;
    /// <summary>
    /// Raised by OnConnected and consumed once by Update, so the scene is loaded after the queue
    /// has run and not from inside a queued action.
    /// </summary>
    private bool connectedToTheServer;
    /// <summary>
    /// True from the sent join until its answer, refusal, timeout or cancellation. Replies to a
    /// join count only while it is set.
    /// </summary>
    private bool waitingForResponse;
    private bool isConnected;
    private bool failedConnection;
    /// <summary>
    /// Latches that let the success and the failure event go to analytics once per object, however
    /// often the player retries.
    /// </summary>
    private bool onlineConnected_Success;
    private bool onlineConnected_Failed;
    private string sessionId = "";
    private string sessionPassword = "";
    private Socket? client;
    private IPEndPoint? serverEndPoint;
    private OnlineManager? onlineManager;
    /// <summary>
    /// Guards everything the worker and the main thread both change: the action queue with its
    /// character count, the receive failure and the pong mark.
    /// </summary>
    private readonly object queueLock = new();
    private readonly Queue<QueuedAction> mainThreadActions = new();
    /// <summary>
    /// True once the scene's OnlineManager is bound. Before that, mode events are buffered and
    /// damage is dropped.
    /// </summary>
    private bool sceneReady;
    /// <summary>
    /// Raw texts of mode events received before the scene was ready, in arrival order. Used by the
    /// main thread alone, so it has no lock.
    /// </summary>
    private readonly Queue<string> bufferedMessages = new();
    private string session_Mode = "";
    private string session_Scene = "";
    private readonly List<PlayerInfo> connectedPlayers = new();
    private int localPlayerLevel = 1;

    /// <summary>Outfit source of the join until the lobby exists.</summary>
    [Optional("looked up when a join starts; the menu's character does not exist before the menu is built")]
    public CharacterCustom? characterCustom;

    /// <summary>The menu's player level; 1 when absent.</summary>
    public Func<int>? playerLevel;

    // Every socket gets a new generation; a receive completion of an older one is ignored.
    private int generation;
    /// <summary>
    /// Keeps OnSceneStarted from being subscribed twice, and tells End and OnDestroy whether there
    /// is anything to remove.
    /// </summary>
    private bool handOffSubscribed;
    private bool ended;

    public int GetServerPort => serverPort;
    public string GetServerIP => serverIP;
    public string GetPlayerId => playerId;
    public int LocalPlayerLevel => localPlayerLevel;
    public float ConnectionTimeout => connectionTimeout;
    public string ServerIpArr(int index) => serverIpArr[index];
    public string SessionMode => session_Mode;
    public string SessionScene => session_Scene;
    public string SessionId => sessionId;
    public string SessionPassword => sessionPassword;
    public bool IsConnected => isConnected;
    public bool WaitingForResponse => waitingForResponse;
    public bool SceneReady => sceneReady;
    public IReadOnlyList<PlayerInfo> ConnectedPlayers => connectedPlayers;
    public OnlineManager? OnlineManager => onlineManager;
    public Socket? Client => client;
    public IPEndPoint? ServerEndPoint => serverEndPoint;

    protected override void Start()
    {
        playerId = InstallId();
        var settings = GameSettings.Current;
        serverPort = settings.serverPort;
        serverIpArr = [At(settings.serverAddresses, 0), At(settings.serverAddresses, 1)];
        // The stored number may lie outside the list; it is pulled to the nearest entry, so 5
        // becomes 1.
        int region = Math.Clamp(PlayerPrefs.GetInt(RegionKey, 0), 0, serverIpArr.Length - 1);
        serverIP = serverIpArr[region];
    }

    /// <summary>
    /// The last address fills the missing places, so a single configured address serves both
    /// regions; with none, the local machine is used.
    /// </summary>
    private static string At(string[]? list, int i) => list is { Length: > 0 } ? list[Math.Min(i, list.Length - 1)] : "127.0.0.1";

    /// <summary>A random id made once per install and kept in the preference store; no hardware id leaves the device.</summary>
    public static string InstallId()
    {
        var id = PlayerPrefs.GetString(InstallIdKey, "");
        // A stored id shorter than 16 characters is treated as missing and replaced by 32
        // hexadecimal characters, that is 16 random bytes. Saving at once keeps the id the same
        // after a crash.
        if (id.Length >= 16) return id;
        id = RandomNumberGenerator.GetHexString(32, lowercase: true);
        PlayerPrefs.SetString(InstallIdKey, id);
        PlayerPrefs.Save();
        return id;
    }

    /// <summary>The region picker: stores the choice and uses that entry.</summary>
    public void SelectedServer(int region)
    {
        // The number is stored as given and clamped at each use, here and in Start.
        PlayerPrefs.SetInt(RegionKey, region);
        serverIP = serverIpArr[Math.Clamp(region, 0, serverIpArr.Length - 1)];
    }

    // ---------------- join ----------------

    public void ConnectToServer(string session_Mode, string session_Scene, bool isCreate, bool isPrivate, string sessionId, string sessionPassword)
    {
        // One join at a time: a pending join, a running session or an ended object makes this call
        // do nothing.
        if (isConnected || waitingForResponse || ended) return;
        if (NoServerSet()) return;
        this.session_Mode = session_Mode ?? "";
        try
        {
            // Drops the socket of an earlier attempt, so nothing it still delivers can be taken
            // for an answer to this join.
            CloseSocket();
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            client = socket;
            // This number goes with the new socket into ReceiveLoop. Whatever the loop posts is
            // run only while generation still equals it.
            int gen = Interlocked.Increment(ref generation);
            serverEndPoint = new IPEndPoint(Resolve(serverIP), serverPort);
            Debug.Log("Sending a connection request...");
            ShowLoading(true);
            // At least 1, even when the callback is missing or returns 0 or less.
            localPlayerLevel = Math.Max(1, playerLevel?.Invoke() ?? 1);
            var packet = new Packet
            {
                local_Mode = this.session_Mode,
                local_SessionScene = session_Scene ?? "",
                data = new PacketData
                {
                    type = "join",
                    sessionId = sessionId ?? "",
                    sessionPassword = sessionPassword ?? "",
                    isCreate = isCreate,
                    isPrivate = isPrivate,
                    playerInfo = new PlayerInfo
                    {
                        playerId = playerId,
                        playerName = PlayerPrefs.GetString(NicknameKey, ""),
                        weaponId = 0,
                        playerLevel = localPlayerLevel,
                        teamId = 0,
                        playerSkinData = SkinData(),
                    },
                },
            };
            // Must precede StartReceive: the first send gives the socket the local port it
            // receives on.
            socket.SendTo(OnlineJson.Bytes(packet), serverEndPoint);
            // Set in the same main-thread call that sends the join. The reply is handled in a
            // later queue run, so OnConnected finds the flag in place.
            waitingForResponse = true;
            StartReceive(socket, gen, serverEndPoint);
            Invoke(nameof(ConnectionTimeoutCheck), connectionTimeout);
        }
        catch (SocketException e)
        {
            // The name lookup, the socket and the send can all end here, each before
            // waitingForResponse is set, so the player may try again at once.
            var text = "Connection error: " + ErrorText(e) + "\n"
                + string.Format(CultureInfo.InvariantCulture, "Server: {0}:{1}\n", serverIP, serverPort)
                + string.Format(CultureInfo.InvariantCulture, "Code: {0}", e.ErrorCode);
            Debug.LogError(text);
            Console(text);
            CloseSocket();
        }
    }

    private PlayerSkinData SkinData()
    {
        // Until the lobby hands one over, the menu scene's own customisation dresses the join.
        if (characterCustom == null) characterCustom = FindObjectOfType<CharacterCustom>();
        if (characterCustom == null) return new PlayerSkinData();
        try
        {
            // A failure while reading the outfit costs the player the look, not the join.
            return characterCustom.GetPlayerSkinData();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
            return new PlayerSkinData();
        }
    }

    private static IPAddress Resolve(string host)
    {
        // A literal address is used directly. For a name the first IPv4 result is taken to suit
        // the IPv4 socket, and a name without any throws, which ConnectToServer reports like other
        // socket errors.
        if (IPAddress.TryParse(host, out var ip)) return ip;
        foreach (var a in Dns.GetHostAddresses(host))
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>
    /// The numbers are Windows socket codes. Where the platform reports other native numbers, the
    /// inner switch goes by the portable SocketErrorCode and gives the same texts.
    /// </summary>
    internal static string ErrorText(SocketException e) => e.ErrorCode switch
    {
        10048 => "port already in use",
        10051 => "network unreachable",
        10060 => "connection timed out",
        10061 => "connection refused by server",
        10065 => "host unreachable",
        _ => e.SocketErrorCode switch
        {
            SocketError.AddressAlreadyInUse => "port already in use",
            SocketError.NetworkUnreachable => "network unreachable",
            SocketError.TimedOut => "connection timed out",
            SocketError.ConnectionRefused => "connection refused by server",
            SocketError.HostUnreachable => "host unreachable",
            _ => string.Format(CultureInfo.InvariantCulture, "socket error [{0}]", e.SocketErrorCode),
        },
    };

    private void ConnectionTimeoutCheck()
    {
        // OnConnected normally cancels this timer; the check covers a call that comes after the
        // join succeeded.
        if (isConnected) return;
        var text = string.Format(CultureInfo.InvariantCulture, "Server {0}:{1}\nTimeout: no response from server.", serverIP, serverPort);
        ShowLoading(false);
        waitingForResponse = false;
        Console(text);
        SendFailedOnce();
        // Closing also voids a reply that is already queued, so a late acceptance cannot start a
        // session the player was told had failed.
        CloseSocket();
        Debug.LogWarning(text);
    }

    public void StopConnectToServer()
    {
        // Gives up a join from this side without a message to the server. The timer must go too,
        // or it would later report a timeout for a cancelled attempt.
        CloseSocket();
        CancelInvoke(nameof(ConnectionTimeoutCheck));
        waitingForResponse = false;
    }

    private void JoinFailed(string localKey, bool create)
    {
        Debug.Log(localKey);
        // The refusal goes to the lobby view that asked, creating or connecting; without a lobby
        // the key is just logged. The rest returns to the idle state, so another join is possible.
        if (udpMenu is null) Debug.Log("[Online console] " + localKey);
        else if (create) udpMenu.CreateCustomSession_Debug(localKey);
        else udpMenu.ConnectCustomSession_Debug(localKey);
        ShowLoading(false);
        waitingForResponse = false;
        CancelInvoke(nameof(ConnectionTimeoutCheck));
        CloseSocket();
    }

    // ---------------- receive ----------------

    private void StartReceive(Socket socket, int gen, IPEndPoint server)
        => _ = Task.Run(() => ReceiveLoop(socket, gen, server));

    /// <summary>
    /// Socket, generation and server come in as arguments because the fields change as soon as
    /// another join starts.
    /// </summary>
    private async Task ReceiveLoop(Socket socket, int gen, IPEndPoint server)
    {
        // Holds the largest UDP payload over IPv4, and is reused for each datagram since the text
        // is decoded before the next receive.
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // CloseSocket raises the generation before it closes, so the exception from a
                // deliberate close ends the loop here in silence.
                if (Stale(gen)) return;
                if (e is ObjectDisposedException || e is SocketException { SocketErrorCode: SocketError.OperationAborted })
                {
                    Post(gen, () => Debug.Log("OnReceive: клиент закрыт."));
                    return;
                }
                // An unreachable port answered by the network is not the end of a match.
                if (e is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionRefused } && Volatile.Read(ref inMatch))
                    continue;
                // Any other error ends the loop. The worker may not touch the lobby or the match,
                // so it leaves the text and its generation for Update to report.
                var text = e is SocketException se
                    ? string.Format(CultureInfo.InvariantCulture, "Data receive error: {0}\n{1}", se.SocketErrorCode, se.Message)
                    : "Unexpected error [" + e.GetType().Name + "]: " + e.Message;
                lock (queueLock)
                {
                    failedConnectionMessage = text;
                    failedConnection = true;
                    failedGeneration = gen;
                }
                return;
            }
            // The socket may have been replaced while the receive was completing.
            if (Stale(gen)) return;
            // Only the server speaks on this socket; anyone else's datagram is dropped unread.
            if (r.RemoteEndPoint is not IPEndPoint from || !from.Address.Equals(server.Address) || from.Port != server.Port) continue;
            var json = Encoding.UTF8.GetString(buffer, 0, r.ReceivedBytes);
            var type = GetTypeFromJson(json);
            if (type == "pong")
            {
                // Not queued: a flood that overflows the queue must not drop the answer and end the match.
                lock (queueLock)
                    if (!Stale(gen)) pongGeneration = gen;
                continue;
            }
            // The text's length is its weight in the queue, which drops its oldest entries when
            // count or total characters grow too large.
            Post(gen, () => DispatchFromServer(type, json), json.Length);
        }
    }

    private int failedGeneration;
    /// <summary>
    /// The generation whose pong is waiting, 0 for none. Sockets start at generation 1, so 0 is
    /// free, and several pongs before one frame count as one.
    /// </summary>
    private int pongGeneration;
    /// <summary>
    /// Set when the scene is bound and read by the worker, hence the volatile access on both sides.
    /// From then on a refused or reset receive no longer ends the loop.
    /// </summary>
    private bool inMatch;

    private bool Stale(int gen) => gen != Volatile.Read(ref generation);

    private void Post(int gen, Action action, int chars = 0)
    {
        lock (queueLock)
            Enqueue(new QueuedAction(() =>
            {
                // Checked again when the action runs, because the socket can be closed while it
                // waits: a datagram queued under generation 2 is skipped once CloseSocket has made
                // it 3.
                if (gen == generation) action();
            }, chars));
    }

    /// <summary>A pong came and waits for the next frame (a test probe).</summary>
    internal bool PongPending
    {
        get
        {
            lock (queueLock) return pongGeneration != 0;
        }
    }

    /// <summary>Queues work for the main thread as the receive loop does (a test probe).</summary>
    internal void PostForTest(Action action) => Post(Volatile.Read(ref generation), action);

    /// <summary>Reports a receive failure as the receive loop does (a test probe).</summary>
    internal void FailForTest(string text)
    {
        lock (queueLock)
        {
            failedConnectionMessage = text;
            failedConnection = true;
            failedGeneration = generation;
        }
    }

    public string? GetTypeFromJson(string json) => ProtocolText.ExtractType(json);

    protected override void Update()
    {
        bool failed;
        string failedText;
        bool pong;
        // Takes and clears the worker's reports in one short lock and acts on them outside it. A
        // report of an older generation is cleared unused.
        lock (queueLock)
        {
            failed = failedConnection && failedGeneration == generation;
            failedConnection = false;
            failedText = failedConnectionMessage;
            pong = pongGeneration != 0 && pongGeneration == generation;
            pongGeneration = 0;
        }
        // Comes before the queue and the silence check: the answer cancels the presence timer and
        // counts as a sign of life, even if a long queue uses up the frame.
        if (pong && !ended) DispatchFromServer("pong", "");
        RunQueued();
        // A queued action, such as a kick, may have ended this object; nothing below may then
        // start a check or a scene load.
        if (ended) return;
        // Follows the queue, so the datagrams just handled already count as heard.
        CheckSilence();
        if (connectedToTheServer)
        {
            connectedToTheServer = false;
            EnterSessionScene();
        }
        // Last, so that messages which arrived before the failure get their turn first, as far as
        // the frame's time budget allows.
        if (failed) ReceiveFailed(failedText);
    }

    private void ReceiveFailed(string text)
    {
        Debug.LogError(text);
        // A session in progress is ended for good. A join that is still waiting goes back to the
        // lobby instead, where the player can retry.
        if (sceneReady || isConnected)
        {
            // Without its socket the match cannot go on: leave it as after a kick.
            Console(text);
            EndAfterRemoval();
            return;
        }
        SendFailedOnce();
        waitingForResponse = false;
        Console(text);
        ShowLoading(false);
        CancelInvoke(nameof(ConnectionTimeoutCheck));
        CloseSocket();
    }

    // ---------------- dispatch ----------------

    private static readonly Regex PasswordValue = new("(\"sessionPassword\"\\s*:\\s*\")((?:[^\"\\\\]|\\\\.)*)(\")", RegexOptions.CultureInvariant);

    /// <summary>
    /// Replaces the password's value by three asterisks before a reply is logged. Escaped quotes
    /// inside the value are matched as part of it, and an empty value stays empty, so the log shows
    /// that none was set.
    /// </summary>
    internal static string Redacted(string json) => PasswordValue.Replace(json, m => m.Groups[2].Length == 0 ? m.Value : m.Groups[1].Value + "***" + m.Groups[3].Value);

    /// <summary>
    /// Runs on the main thread, one message at a time. Unknown types and texts that do not parse
    /// are ignored, and messages for an id without an avatar have no effect.
    /// </summary>
    internal void Dispatch(string? type, string json)
    {
        switch (type)
        {
            case "you_connected": OnConnected(json); break;
            case "player_joined":
                {
                    var joined = OnlineJson.Read<PlayerJoined>(json);
                    var info = joined?.playerInfo;
                    // The server's notice about this client itself must not create a second avatar
                    // for it.
                    if (info is null || string.IsNullOrEmpty(info.playerId) || info.playerId == playerId) break;
                    if (!AddOrUpdateConnected(info)) break;
                    // Before the scene is ready the player is only noted in connectedPlayers;
                    // OnSceneStarted hands that list to the hub for spawning.
                    if (onlineManager == null) break;
                    try
                    {
                        // Caught here, so that a failed spawn is logged while the player stays
                        // listed.
                        onlineManager.SpawnPlayer(info);
                    }
                    catch (Exception e)
                    {
                        AnalyticsInitializer.SafeLogException(e);
                    }
                    break;
                }
            case "player_left":
                {
                    var left = OnlineJson.Read<PlayerMessage_Id>(json);
                    if (left is null) break;
                    // Removed from the list as well as from the hub; otherwise someone who leaves
                    // during the scene load would be spawned afterwards.
                    connectedPlayers.RemoveAll(p => p.playerId == left.playerId);
                    if (onlineManager != null) onlineManager.RemovePlayer(left.playerId);
                    break;
                }
            case "player_moved":
                {
                    var m = OnlineJson.Read<PlayerMoveData>(json);
                    if (m is null) break;
                    var avatar = GetRemotePlayerController(m.playerId);
                    // Coordinates go on unchecked, since SetTarget refuses values that are not
                    // finite.
                    if (avatar != null) avatar.SetTarget(m.player_X, m.player_Y, m.player_Z, m.playerRotate_Y, m.targetPlayer_X, m.targetPlayer_Y, m.targetPlayer_Z);
                    break;
                }
            case "player_weapon":
                {
                    var m = OnlineJson.Read<PlayerWeaponData>(json);
                    if (m is null) break;
                    var avatar = GetRemotePlayerController(m.playerId);
                    if (avatar != null) avatar.SetWeapon(m.weaponId);
                    break;
                }
            case "player_action":
                {
                    var m = OnlineJson.Read<PlayerActionData>(json);
                    if (m is null) break;
                    var avatar = GetRemotePlayerController(m.playerId);
                    if (avatar != null) avatar.SetPlayerAction(m.plyaerActionEnum);
                    break;
                }
            case "player_otherAnimations":
                {
                    var m = OnlineJson.Read<PlayerOtherAnimationsData>(json);
                    if (m is null) break;
                    var avatar = GetRemotePlayerController(m.playerId);
                    if (avatar != null) avatar.SetPlayerOtherAnimation(m.animationId);
                    break;
                }
            case "player_damage": OnDamage(json); break;
            case "chatMsg":
                {
                    var m = OnlineJson.Read<PlayerMessageData>(json);
                    if (m is null || onlineManager == null) break;
                    var avatar = GetRemotePlayerController(m.playerId);
                    // The shown name comes from the avatar, not from the message. This client's
                    // own id has no remote avatar, so its messages coming back are dropped here.
                    if (avatar != null) onlineManager.GetMessage(m.playerId, avatar.Nickname, m.playerMsg ?? "");
                    break;
                }
            case "gameMode":
                // Until the hub is bound there is no match to act on the event, so it waits in
                // bufferedMessages and keeps its place.
                if (sceneReady) HandleMessage(type, json);
                else
                {
                    bufferedMessages.Enqueue(json);
                    BufferedTotal++;
                }
                break;
            case "pong":
                // Of all messages, a pong is the one that stops the presence timer.
                CancelInvoke(nameof(PresenceTimeout));
                break;
            case "you_were_kicked":
                Debug.LogError("[KICK]: you were kicked for being AFK");
                if (sceneReady) ShowKicked();
                EndAfterRemoval();
                break;
            case "custom_session_create_message":
                // Taken only while a join is pending: a late or repeated refusal must not close
                // the socket of a running session.
                if (waitingForResponse) JoinFailed(OnlineJson.Read<Server_SessionMessage>(json)?.localKey ?? "", create: true);
                break;
            case "custom_session_connect_message":
                if (waitingForResponse) JoinFailed(OnlineJson.Read<Server_SessionMessage>(json)?.localKey ?? "", create: false);
                break;
        }
    }

    private void OnConnected(string json)
    {
        // A late or repeated reply must not restart a session in progress.
        if (!waitingForResponse || isConnected) return;
        Debug.Log("Response from the server: " + Redacted(json));
        var r = OnlineJson.Read<ServerResponse>(json);
        // An unreadable reply changes nothing: the join stays pending until a good reply or the
        // timeout.
        if (r is null) return;
        session_Mode = r.sessionMode ?? "";
        session_Scene = r.sessionScene ?? "";
        sessionId = r.sessionId ?? "";
        sessionPassword = r.sessionPassword ?? "";
        // Goes through the same limit as later joins: with a session size of 16, at most 15
        // players are listed.
        foreach (var p in r.players ?? []) if (p is not null) AddOrUpdateConnected(p);
        // Carried over in a static, as the match scene does not exist yet.
        GameLaunch.YourTeamId = r.yourTeamId;
        if (!onlineConnected_Success)
        {
            onlineConnected_Success = true;
            SendAnalytics("online_connect_success");
        }
        PlayerStartOnlineMode(session_Scene);
        waitingForResponse = false;
        CancelInvoke(nameof(ConnectionTimeoutCheck));
        isConnected = true;
        // Picked up later in the same Update, after the queue has run.
        connectedToTheServer = true;
    }

    /// <summary>
    /// Reports the mode that belongs to the scene; a scene missing from the map is sent as
    /// "online_start_Unknown".
    /// </summary>
    public void PlayerStartOnlineMode(string nameScene)
        => SendAnalytics("online_start_" + (MenuManager.MapToMode.TryGetValue(nameScene ?? "", out var mode) ? mode : "Unknown"));

    private static void SendAnalytics(string name)
    {
        var a = AnalyticsManager.Instance;
        if (a != null) a.SendEvent(name);
    }

    private void OnDamage(string json)
    {
        var d = OnlineJson.Read<PlayerDamageData>(json);
        if (d is null || !sceneReady || onlineManager == null || onlineManager.Match is null) return;
        // A negative amount would heal the target, so it counts as 0.
        d.damage = Math.Max(0, d.damage);
        if (string.IsNullOrEmpty(d.playerId))
        {
            Debug.LogWarning("UpdateRemotePlayer_Damage: playerDamageData.playerId is null or empty");
            return;
        }
        // Damage to this client goes to the match, which owns the local player; damage to anyone
        // else goes to that player's avatar.
        if (d.playerId == playerId)
        {
            onlineManager.Match.LocalPlayerOnlineDamage(d.damage, d.damageAnim ?? "", d.isKill);
            return;
        }
        var avatar = GetRemotePlayerController(d.playerId);
        if (avatar != null) avatar.SetPlayerDamage(d);
    }

    public RemotePlayerController? GetRemotePlayerController(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Debug.LogWarning("GetRemotePlayerController: playerId_Local is null or empty");
            return null;
        }
        // Null for this client's own id and before the hub is bound, so callers must test the
        // result.
        if (id == playerId || onlineManager == null) return null;
        return onlineManager.GetPlayerRemote(id);
    }

    // ---------------- scene hand-off ----------------

    /// <summary>The scenes of this build for the server's scene names.</summary>
    public static string ResolveScene(string sceneName) => sceneName switch
    {
        "Train_AllvsAll" => "Murderer",
        "City_Deathmatch" => "OnlineSandbox",
        _ => sceneName ?? "",
    };

    private void EnterSessionScene()
    {
        var scene = ResolveScene(session_Scene);
        if (scene.Length == 0 || !EngineRuntime.Current.Scenes.IsRegistered(scene))
        {
            // The server sent us somewhere this build cannot go: step out of the session and stay in the menu.
            var text = "Unknown session scene: " + session_Scene;
            Debug.LogWarning(text);
            // The leave needs the open socket, so it goes out before CloseSocket. After
            // ResetSession the player can start another join.
            SendLeave();
            CloseSocket();
            ShowLoading(false);
            Console(text);
            ResetSession();
            return;
        }
        // This object holds the socket and the queue, so it must survive the change of scene.
        DontDestroyOnLoad(gameObject);
        udpMenu?.LoadOnlineStatus("Connectionrequest");
        var ads = AdManager.Instance;
        if (ads != null) ads.HideBanner();
        GameLaunch.ModeName = session_Mode;
        if (!handOffSubscribed)
        {
            // Subscribed before the load starts, so the start of the new scene cannot be missed.
            SceneManager.sceneStarted += OnSceneStarted;
            handOffSubscribed = true;
        }
        SceneManager.LoadScene(scene);
    }

    private void ResetSession()
    {
        // Clears what the server said about the session. Leftover players or mode events would
        // otherwise turn up in the next one.
        isConnected = false;
        waitingForResponse = false;
        sessionId = "";
        sessionPassword = "";
        session_Scene = "";
        connectedPlayers.Clear();
        bufferedMessages.Clear();
    }

    private void OnSceneStarted(Scene scene)
    {
        if (ended) return;
        Debug.Log("--- OnSceneLoaded ---");
        var hub = FindObjectOfType<OnlineManager>();
        // The subscription stays in place here, so a later scene that does have a hub can still
        // complete the hand-off.
        if (hub == null)
        {
            Debug.LogError("OnSceneLoaded: OnlineManager NOT FOUND");
            return;
        }
        // The order matters: the hub knows this client before it spawns avatars, and the sender of
        // local movement gets the socket after that.
        onlineManager = hub;
        hub.SetUdpClientManager(this);
        hub.SpawnAllAtStart(connectedPlayers, playerId);
        hub.Match?.SetSessionInfo(sessionId, sessionPassword);
        if (hub.PlayerNetworkSync != null && client is not null && serverEndPoint is not null)
            hub.PlayerNetworkSync.Initial(playerId, client, serverEndPoint, this);
        SceneManager.sceneStarted -= OnSceneStarted;
        handOffSubscribed = false;
        sceneReady = true;
        Volatile.Write(ref inMatch, true);
        ShowLoading(false);
        // Replays the waiting events in arrival order. This runs on the main thread, so a newer
        // mode event cannot overtake them, and one that fails does not hold back the others.
        while (bufferedMessages.Count > 0)
        {
            var json = bufferedMessages.Dequeue();
            try
            {
                HandleMessage(GetTypeFromJson(json), json);
            }
            catch (Exception e)
            {
                AnalyticsInitializer.SafeLogException(e);
            }
        }
    }

    public void HandleMessage(string? type, string json)
    {
        if (onlineManager == null || type != "gameMode") return;
        var mode = OnlineJson.Read<GameMode>(json);
        if (mode is null) return;
        // The match gets the parsed fields and the full text together.
        mode.rawJson = json;
        try
        {
            // Only number errors are caught here, and MalformedModeEvent logs them once per
            // action. Other exceptions pass to the caller, which logs them per message.
            onlineManager.Match?.OnlineGameAction(mode);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // A number the mode cannot read is the sender's fault, not a crash of ours.
            MalformedModeEvent(mode.gameAction, e);
        }
    }

    // ---------------- leave, presence, end ----------------

    public void LeaveServer()
    {
        LeaveCalls++;
        if (!isConnected || client is null || ended) return;
        // Sent before End, which closes the socket.
        SendLeave();
        Debug.Log("Disconnected from mode.");
        End();
    }

    private void SendLeave()
    {
        if (client is null || serverEndPoint is null) return;
        try
        {
            var bytes = OnlineJson.Bytes(new Packet
            {
                local_Mode = session_Mode,
                data = new PacketData
                {
                    type = "leave",
                    playerInfo = new PlayerInfo { playerId = playerId, playerName = PlayerPrefs.GetString(NicknameKey, ""), playerLevel = 1 },
                },
            });
            // UDP may lose a datagram and no answer is awaited, so the same leave is sent five
            // times. Errors are logged and ignored, as the client goes either way.
            for (int i = 0; i < LeaveRepeats; i++) client.SendTo(bytes, serverEndPoint);
        }
        catch (SocketException e)
        {
            Debug.LogWarning("LeaveServer socket error (ignored): " + e.Message);
        }
        catch (Exception e)
        {
            Debug.LogWarning("LeaveServer error (ignored): " + e.Message);
        }
    }

    public void CheckServerStillHasMe()
    {
        if (!isConnected || client is null || serverEndPoint is null || ended) return;
        try
        {
            Debug.Log("Check: is everything still on the server?");
            client.SendTo(OnlineJson.Bytes(new Packet
            {
                local_Mode = session_Mode,
                data = new PacketData { type = "ping", playerInfo = new PlayerInfo { playerId = playerId, playerLevel = 1 } },
            }), serverEndPoint);
            // Restarts the timer, so a second check, for example on regained focus, extends the
            // wait and does not add another one. In plain silence CheckSilence pings after 5 s and
            // the timer runs 7 s more, so the match ends about 12 s after the last datagram.
            CancelInvoke(nameof(PresenceTimeout));
            Invoke(nameof(PresenceTimeout), PresenceTimeoutSeconds);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    private void PresenceTimeout()
    {
        if (ended) return;
        Debug.LogWarning("Check: no answer from the server.");
        if (sceneReady) ShowServerLost();
        EndAfterRemoval();
    }

    /// <summary>The server no longer has us (kick, silence, dead socket): the match ends and this client with it, without "leave".</summary>
    private void EndAfterRemoval()
    {
        // The match is told while the hub and this object are still there; End then tears the
        // connection down.
        if (onlineManager != null) onlineManager.Match?.YouKicked();
        End();
    }

    private void End()
    {
        if (ended) return;
        // Set before anything else, so calls arriving during the teardown return at once and no
        // further queued action runs.
        ended = true;
        // Without a name this drops both timers, the join timeout and the presence check.
        CancelInvoke();
        CloseSocket();
        if (handOffSubscribed)
        {
            // The event is static and would otherwise keep calling this destroyed object.
            SceneManager.sceneStarted -= OnSceneStarted;
            handOffSubscribed = false;
        }
        Destroy(gameObject);
    }

    public bool Ended => ended;

    /// <summary>How often the match asked to leave (a test probe).</summary>
    public int LeaveCalls { get; private set; }

    /// <summary>How many mode events waited for the hand-off (a test probe).</summary>
    internal int BufferedTotal { get; private set; }

    private void CloseSocket()
    {
        var s = client;
        // The field is cleared and the generation raised before Close, so the worker woken by it
        // already sees itself as outdated. The generation rises even without a socket, which voids
        // work still in the queue.
        client = null;
        Interlocked.Increment(ref generation);
        if (s is null) return;
        try
        {
            s.Close();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    protected override void OnApplicationFocus(bool focus)
    {
        // While the game was in the background the server may have dropped this client, so it asks
        // as soon as focus returns.
        if (focus) CheckServerStillHasMe();
    }

    protected override void OnApplicationQuit() => LeaveServer();

    protected override void OnDestroy()
    {
        // Repeats the teardown for an object destroyed by something other than End. After End
        // these steps find nothing left to do, and no leave is sent from here.
        if (handOffSubscribed) SceneManager.sceneStarted -= OnSceneStarted;
        handOffSubscribed = false;
        ended = true;
        CloseSocket();
    }

    // ---------------- lobby ----------------

    private void ShowLoading(bool show) => udpMenu?.ShowLoadingPanel(show);

    private void Console(string text)
    {
        if (udpMenu is null) Debug.Log("[Online console] " + text);
        else udpMenu.OnlineDebugConsole(text);
    }

    private void SendFailedOnce()
    {
        // A timeout and a receive failure both come here; only the first of them is counted for
        // this object.
        if (onlineConnected_Failed) return;
        onlineConnected_Failed = true;
        SendAnalytics("online_connect_failed");
    }
}
