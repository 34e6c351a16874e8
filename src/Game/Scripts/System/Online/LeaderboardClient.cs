/*
 * Exchanges UDP datagrams with the leaderboard server over one socket, opened when first needed.
 * Request answers from the cache or starts the single pending request, which Update retries or
 * times out and HandleReply completes. When the server is given by name, ResolveAsync looks it up
 * and Resolved then opens the socket and sends what waited. Worker code hands its results over
 * through Post, so the pending fields, cache and callbacks are used on the main thread without a
 * lock. LeaderboardData gathers the parts of a board and counts down to its reset.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game;

/// <summary>
/// Client of the leaderboard server: submits the player's values silently at start and fetches one board at a time,
/// with a sequence number, a time-out per attempt, a few attempts, replies in numbered parts and a cache per board.
/// The receive loop runs on a worker thread and only queues the text; the main thread handles it.
/// </summary>
public class LeaderboardClient : MonoBehaviour
{
    public UdpClientManager? udpClientManager;
    public float cacheLifetime = 60f;
    /// <summary>
    /// Seconds each attempt waits. With 3 attempts they go out at about 0, 2.5 and 5 s, and an
    /// unanswered request fails at about 7.5 s.
    /// </summary>
    public float requestTimeout = 2.5f;
    public int maxAttempts = 3;
    public const string GAME_ID = "zuzuvuvez";
    public const int SERVER_PORT = 41234;
    public const int CATEGORY_COUNT = 3;

    private Socket? client;
    private IPEndPoint? serverEndPoint;
    private readonly Queue<Action> mainThreadActions = new();
    private readonly LeaderboardData?[] cache = new LeaderboardData?[CATEGORY_COUNT];
    /// <summary>
    /// Needs one entry per category, so it must grow together with CATEGORY_COUNT. float.MinValue
    /// makes the age of a board huge, which reads as stale.
    /// </summary>
    private readonly float[] cacheTime = [float.MinValue, float.MinValue, float.MinValue];
    /// <summary>
    /// Raised once per request, not per attempt, so a late answer to the first attempt still counts
    /// after a retry, while answers to an earlier request are dropped.
    /// </summary>
    private int currentSeq;
    /// <summary>
    /// -1 means that no request is waiting; Update, Fail and HandleReply all rely on this.
    /// </summary>
    private int pendingCategory = -1;
    private int pendingAttempt;
    private float pendingDeadline;
    private LeaderboardData? pendingData;
    private Action<LeaderboardData>? onSuccess;
    private Action<string>? onFail;

    // A server given by name is looked up off the main thread; meanwhile sends wait for the answer.
    private bool resolving;
    private bool submitWhenResolved;
    /// <summary>
    /// Set when the current attempt could not go out because the lookup was still running; Resolved
    /// then sends it.
    /// </summary>
    private bool pendingUnsent;

    private static float Now => Time.realtimeSinceStartup;

    public int CurrentSeq => currentSeq;
    public int PendingCategory => pendingCategory;
    public int PendingAttempt => pendingAttempt;
    public bool HasSocket => client is not null;

    /// <summary>The leaderboard port from the settings; the shipped default is <see cref="SERVER_PORT"/>.</summary>
    private static int Port
    {
        get
        {
            // A setting outside 1 to 65535, such as 0 or 70000, falls back to SERVER_PORT.
            int port = GameSettings.Current.leaderboardPort;
            return port is > 0 and < 65536 ? port : SERVER_PORT;
        }
    }

    protected override void Start() => SubmitSilently();

    public void SubmitSilently()
    {
        try
        {
            if (!EnsureSocket())
            {
                // Repeats the submit later only if a lookup is under way; with no usable server it
                // is simply given up.
                submitWhenResolved = resolving;
                return;
            }
            // Sequence 0 belongs to silent submits. The first real request uses 1, so an answer
            // carrying 0 cannot be taken for a board.
            var bytes = Datagram(0, 0, silent: true);
            if (bytes is null) return;
            client!.SendTo(bytes, serverEndPoint!);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Leaderboard: silent submit failed — " + e.Message);
        }
    }

    /// <summary>
    /// Replaces the stored callbacks, then either calls success before returning, when the cached
    /// board is fresh, or starts a request that ends later in one of the two. A category outside
    /// the range returns without calling either.
    /// </summary>
    public void Request(int category, Action<LeaderboardData>? success, Action<string>? fail, bool forceRefresh)
    {
        if (category < 0 || category >= CATEGORY_COUNT) return;
        onSuccess = success;
        onFail = fail;
        if (forceRefresh || !IsCacheFresh(category))
        {
            // Parts gathered for an earlier request must not mix with this one, so they are
            // dropped before the new sequence number is used.
            pendingData = null;
            pendingAttempt = 0;
            currentSeq++;
            Send(category);
            return;
        }
        success?.Invoke(cache[category]!);
    }

    public bool IsCacheFresh(int category)
        => category >= 0 && category < CATEGORY_COUNT && cache[category] is not null && Now - cacheTime[category] < cacheLifetime;

    /// <summary>
    /// Returns the last full board however old it is, even after InvalidateCache, which resets the
    /// times and leaves the boards.
    /// </summary>
    public LeaderboardData? GetCached(int category)
        => category >= 0 && category < CATEGORY_COUNT ? cache[category] : null;

    public void InvalidateCache()
    {
        for (int i = 0; i < cacheTime.Length; i++) cacheTime[i] = float.MinValue;
    }

    protected override void Update()
    {
        Action[] batch;
        // Copies the queue under the lock and runs the actions outside it, so the receive loop is
        // not held up by them. Anything queued meanwhile waits for the next Update.
        lock (mainThreadActions)
        {
            batch = mainThreadActions.ToArray();
            mainThreadActions.Clear();
        }
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                AnalyticsInitializer.SafeLogException(e);
            }
        }

        // Checked after the queued replies have run, so an answer already waiting beats a deadline
        // that passed in the same frame.
        if (pendingCategory < 0 || Now < pendingDeadline) return;
        if (pendingAttempt < maxAttempts) Send(pendingCategory);
        else Fail("timeout");
    }

    private bool destroyed;

    protected override void OnDestroy()
    {
        destroyed = true;
        CloseSocket();
    }

    // ---------------- sending ----------------

    private void Send(int category)
    {
        // Starts one attempt: the count and the deadline are set before the socket is tried, so
        // time spent on a name lookup uses up attempts too.
        pendingCategory = category;
        pendingAttempt++;
        pendingDeadline = Now + requestTimeout;
        pendingUnsent = false;
        if (!EnsureSocket())
        {
            // The attempt goes out once the server's name is looked up; its time-out runs meanwhile.
            if (resolving) pendingUnsent = true;
            else Fail("no socket");
            return;
        }
        SendPending();
    }

    /// <summary>
    /// Sends the current attempt. A missing profile or a send error fails the request at once,
    /// without using the attempts left.
    /// </summary>
    private void SendPending()
    {
        var bytes = Datagram(pendingCategory, currentSeq, silent: false);
        if (bytes is null)
        {
            Fail("no data");
            return;
        }
        try
        {
            client!.SendTo(bytes, serverEndPoint!);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Leaderboard: send failed — " + e.Message);
            Fail("send error");
        }
    }

    private void Fail(string reason)
    {
        // Makes sure that a request already ended does not report a second failure.
        if (pendingCategory < 0) return;
        Debug.LogWarning("Leaderboard: запрос не удался (" + reason + ")");
        pendingData = null;
        // Cleared before the callback runs, so the callback may start a new Request without having
        // it wiped here.
        pendingCategory = -1;
        onFail?.Invoke(reason);
    }

    /// <summary>The request text, or null while no profile is loaded.</summary>
    private static byte[]? Datagram(int category, int seq, bool silent)
    {
        var data = MenuManager.dataManager;
        if (data == null) return null;
        var name = PlayerPrefs.GetString(UdpClientManager.NicknameKey, "");
        var packet = new LeaderboardPacket
        {
            local_Mode = "sandbox",
            data = new LeaderboardRequest
            {
                type = "leaderboard",
                game = GAME_ID,
                playerId = UdpClientManager.InstallId(),
                name = string.IsNullOrEmpty(name) ? "Player" : name,
                level = PlayerLevel.ComputeLocalLevel(),
                kills = data!.count_kills,
                wins = data.count_wins,
                // The running total: spending event currency must not drop a player down its board.
                eventCurrency = data.eventLootTotal,
                cat = category,
                seq = seq,
                silent = silent ? 1 : 0,
            },
        };
        return OnlineJson.Bytes(packet);
    }

    // ---------------- socket ----------------

    private bool noServerWarned;

    /// <summary>
    /// True means the socket is ready. On false, callers look at resolving: if it is set, the
    /// answer is still to come through Resolved, otherwise there is no socket to wait for.
    /// </summary>
    private bool EnsureSocket()
    {
        if (client is not null) return true;
        if (resolving) return false;
        var host = udpClientManager == null ? "" : udpClientManager!.ServerIpArr(1);
        if (string.IsNullOrEmpty(host))
        {
            Debug.LogError("Leaderboard: не задан UdpClientManager — неоткуда взять IP европейского сервера");
            return false;
        }
        if (UdpClientManager.IsPlaceholderHost(host))
        {
            // No server in this build: nothing is looked up or sent.
            if (!noServerWarned) Debug.LogWarning("Leaderboard: no server is set (" + host + ")");
            noServerWarned = true;
            return false;
        }
        if (!IPAddress.TryParse(host, out var address))
        {
            // Set before the lookup starts, so further calls return early instead of starting a
            // second one.
            resolving = true;
            _ = ResolveAsync(host);
            return false;
        }
        return OpenSocket(address);
    }

    private bool OpenSocket(IPAddress address)
    {
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Binding at once lets the receive loop start before the first send.
            socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            serverEndPoint = new IPEndPoint(address, Port);
            client = socket;
            StartReceive(socket, serverEndPoint);
            return true;
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
            client = null;
            serverEndPoint = null;
            try
            {
                socket?.Close();
            }
            catch (Exception)
            {
                // Already broken: nothing more to release.
            }
            return false;
        }
    }

    /// <summary>
    /// Runs partly off the main thread, so it changes no fields itself. Both the address and the
    /// error go to Resolved through Post, and a name without an IPv4 address counts as an error
    /// because the socket is IPv4.
    /// </summary>
    private async Task ResolveAsync(string host)
    {
        IPAddress? found = null;
        Exception? error = null;
        try
        {
            var all = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            found = all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (found is null) error = new SocketException((int)SocketError.HostNotFound);
        }
        catch (Exception e)
        {
            error = e;
        }
        Post(() => Resolved(found, error));
    }

    private void Resolved(IPAddress? address, Exception? error)
    {
        resolving = false;
        // The lookup can end after OnDestroy, and a socket opened then would have nobody left to
        // close it.
        if (destroyed) return;
        bool opened = false;
        if (error is not null) AnalyticsInitializer.SafeLogException(error);
        else opened = OpenSocket(address!);
        if (opened && submitWhenResolved) SubmitSilently();
        submitWhenResolved = false;
        // The request may have timed out during the lookup, in which case nothing is sent.
        // Otherwise only the latest attempt goes out, however many passed while waiting.
        if (!pendingUnsent || pendingCategory < 0) return;
        pendingUnsent = false;
        if (opened) SendPending();
        else Fail("no socket");
    }

    private void CloseSocket()
    {
        var s = client;
        // Cleared before Close, so the receive loop, woken by the closing, sees that its socket is
        // no longer the current one and ends quietly.
        client = null;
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

    private void StartReceive(Socket socket, IPEndPoint server) => _ = Task.Run(() => ReceiveLoop(socket, server));

    private async Task ReceiveLoop(Socket socket, IPEndPoint server)
    {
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
                // These cases mean that the socket was closed on purpose, so the loop stops
                // without a warning.
                if (e is ObjectDisposedException || e is SocketException { SocketErrorCode: SocketError.OperationAborted } || !ReferenceEquals(Volatile.Read(ref client), socket))
                    return;
                // An unreachable port reported back by the network says nothing about the next reply.
                if (e is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionRefused }) continue;
                var message = e.Message;
                Post(() => Debug.LogWarning("Leaderboard: receive failed — " + message));
                return;
            }
            // The socket is not connected and can receive from any sender, so datagrams from
            // another address or port are skipped.
            if (r.RemoteEndPoint is not IPEndPoint from || !from.Address.Equals(server.Address) || from.Port != server.Port) continue;
            var text = Encoding.UTF8.GetString(buffer, 0, r.ReceivedBytes);
            // The text is decoded before it is queued, because the next receive overwrites the
            // buffer.
            Post(() => HandleReply(text));
        }
    }

    private void Post(Action action)
    {
        lock (mainThreadActions) mainThreadActions.Enqueue(action);
    }

    // ---------------- replies ----------------

    /// <summary>One reply part, on the main thread. Anything unreadable or not for the pending request is dropped.</summary>
    internal void HandleReply(string text)
    {
        LeaderboardResponse? reply;
        try
        {
            reply = JsonRecord.FromJson<LeaderboardResponse>(text);
        }
        catch (Exception e)
        {
            // A reply that does not read is reported and dropped; the request keeps waiting for a good one.
            AnalyticsInitializer.SafeLogException(e);
            return;
        }
        if (reply is null || reply.type != "lb" || reply.s != currentSeq || reply.c != pendingCategory || pendingCategory < 0) return;

        // The first part, or one that gives a different part count, starts a new board. Parts kept
        // from an earlier attempt stay, so a retry only has to fill the gaps.
        if (pendingData is null || pendingData.parts != reply.t)
        {
            int parts = Math.Max(reply.t, 1);
            pendingData = new LeaderboardData
            {
                category = reply.c,
                totalPlayers = reply.tot,
                parts = parts,
                receivedParts = new bool[parts],
            };
        }
        var board = pendingData;
        int index = Math.Clamp(reply.p, 0, board.parts - 1);
        // A retry can bring the same part twice, and adding it again would double its rows. With 3
        // parts arriving as 0, 2, 0, 1, the second 0 is dropped and 1 completes the board.
        if (board.receivedParts[index]) return;
        board.receivedParts[index] = true;
        foreach (var row in reply.rows ?? [])
            if (row is not null) board.rows.Add(row);
        board.me = reply.me;
        board.totalPlayers = reply.tot;
        board.SetResetInfo(reply.ra, reply.rin);
        if (board.receivedParts.Any(received => !received)) return;

        // Parts may arrive in any order, so the rows are sorted by r only once all are in.
        board.rows.Sort((a, b) => a.r.CompareTo(b.r));
        cache[board.category] = board;
        cacheTime[board.category] = Now;
        pendingData = null;
        // The request is closed before the callback, which may therefore call Request again.
        pendingCategory = -1;
        onSuccess?.Invoke(board);
    }

    /// <summary>Queues a received text as the receive loop does (a test probe).</summary>
    internal void PostForTest(string text) => Post(() => HandleReply(text));
}

/// <summary>One board as received: its rows sorted by place, the player's own row and the reset time.</summary>
public class LeaderboardData
{
    public int category;
    public int totalPlayers;
    public List<LeaderboardRow> rows = new();
    public LeaderboardRow? me;
    public int parts;
    public bool[] receivedParts = [];
    public long resetAtUnix;
    public int resetInSeconds;
    public float receivedAt;

    public bool MeInTop => me is not null && me.top == 1;

    public bool HasReset => resetAtUnix > 0;

    /// <summary>
    /// Counts down from the moment of receipt, not from the device's date. With 90 s received at
    /// time 100, it gives 60 s at time 130 and stays at zero from 190 on.
    /// </summary>
    public TimeSpan TimeLeft => !HasReset
        ? TimeSpan.Zero
        : TimeSpan.FromSeconds(Math.Max(receivedAt - Time.realtimeSinceStartup + resetInSeconds, 0));

    /// <summary>
    /// Without a reset this is just the current time, so check HasReset first.
    /// </summary>
    public DateTime ResetLocalTime => GameClock.Now + TimeLeft;

    public void SetResetInfo(long atUnix, int inSeconds)
    {
        resetAtUnix = atUnix;
        resetInSeconds = inSeconds;
        receivedAt = Time.realtimeSinceStartup;
    }
}
