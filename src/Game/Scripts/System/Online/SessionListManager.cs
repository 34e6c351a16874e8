/*
 * Fetches the joinable sessions over UDP and pages through them. RequestSessions sends the
 * question and leaves a worker in Receive; the worker only queues OnReply, which Update runs on
 * the main thread. The first accepted reply opens the panel and starts Refresh, which asks again
 * until SessionListClose clears sessionListEnable. SetSessions and RefreshPage fill the
 * SessinListRow objects, and a chosen row goes back through SelectSession to
 * UdpClientManager.ConnectToServer. Workers and main thread share just the locked action queue and
 * each request's done flag.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The public session list: asks the server on a short-lived socket of its own, shows ten sessions to a page,
/// refreshes every 2 s while open, and joins the session the player picks.
/// </summary>
public class SessionListManager : MonoBehaviour
{
    public const string ReplyMarker = "\"type\":\"public_sessions_list\"";
    public const float RefreshSeconds = 2f;

    /// <summary>How long a request socket waits for its one reply before it is closed unanswered.</summary>
    public const float RequestLifetimeSeconds = 10f;

    public UdpClientManager? udpClientManager;
    public GameObject? gameModes_Panel;
    public GameObject? sessionList_Panel;
    public Text? pageNumber_Text;
    public Button? prev_Button;
    public Button? next_Button;
    public SessinListRow?[] sessinListRows = [];
    public GameModesConfig? gameModesConfig;
#pragma warning disable CS0169 // each request has a socket of its own; this one is never used
    private Socket? client;
#pragma warning restore CS0169
    /// <summary>
    /// Address of the latest request. Every request overwrites it, so workers get their own copy of
    /// the reference.
    /// </summary>
    private IPEndPoint? serverEndPoint;
    /// <summary>
    /// Filled by the receive workers and drained by Update, in both cases under a lock on the queue
    /// itself.
    /// </summary>
    private readonly Queue<Action> mainThreadActions = new();
    private List<SessionInfo> allSessions = new();
    /// <summary>
    /// Zero-based; the label adds one.
    /// </summary>
    private int currentPage;
    private bool sessionListEnable;
    private const int rowsPerPage = 10;

    /// <summary>A request socket waiting for its reply, and the real time at which it is given up.</summary>
    private sealed class Request(Socket socket, float deadline)
    {
        public readonly Socket socket = socket;
        public readonly float deadline = deadline;
        /// <summary>
        /// Set by the worker when it finishes and by the main thread when it gives up. Volatile
        /// lets each side see the other's write without a lock.
        /// </summary>
        public volatile bool done;
    }

    // Touched by the main thread only; the worker only sets a request's done flag.
    private readonly List<Request> pending = new();

    public int CurrentPage => currentPage;
    public bool SessionListEnable => sessionListEnable;
    public IReadOnlyList<SessionInfo> AllSessions => allSessions;
    public IPEndPoint? ServerEndPoint => serverEndPoint;

    /// <summary>Request sockets not yet answered or given up (a test probe).</summary>
    internal int PendingRequests => pending.Count(p => !p.done);

    /// <summary>How many refresh routines have been started (a test probe).</summary>
    internal int RefreshRoutinesStarted { get; private set; }

    // ---------------- request and reply ----------------

    public void RequestSessions()
    {
        // Looked up at the first request if it was not assigned, then kept.
        if (udpClientManager == null) udpClientManager = FindObjectOfType<UdpClientManager>();
        if (udpClientManager == null) return;
        if (udpClientManager.NoServerSet()) return;
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            serverEndPoint = new IPEndPoint(Resolve(udpClientManager!.GetServerIP), udpClientManager.GetServerPort);
            var message = new SessionListRequest { data = new SessionListRequestData { type = "get_sessions_list" } };
            // The send also binds the socket to a local port, which the receive needs, so it must
            // come before the worker starts.
            socket.SendTo(OnlineJson.Bytes(message), serverEndPoint);
            // The deadline uses the same real-time clock that Update compares it with. With a
            // request every 2 s and a lifetime of 10 s, a silent server leaves about five sockets
            // open at once.
            var request = new Request(socket, Time.realtimeSinceStartup + RequestLifetimeSeconds);
            pending.Add(request);
            var server = serverEndPoint;
            // The task is not awaited: Receive handles its own exceptions and reports them through
            // the queue.
            _ = Task.Run(() => Receive(request, server));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // ArgumentException: a server address that is no host name at all.
            socket?.Close();
            Debug.LogError("Connection error: " + e.Message);
        }
    }

    private static IPAddress Resolve(string host)
    {
        // A literal address needs no lookup. For a name the first IPv4 result is taken, since the
        // request socket is an IPv4 one; a name without any ends in the HostNotFound error, which
        // RequestSessions logs.
        if (IPAddress.TryParse(host, out var ip)) return ip;
        foreach (var a in Dns.GetHostAddresses(host))
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>Worker thread: waits for the server's one reply, hands its text to the main thread, closes the socket.</summary>
    private async Task Receive(Request request, IPEndPoint server)
    {
        var socket = request.socket;
        // Larger than the biggest UDP payload over IPv4, so a reply is not cut off by the buffer.
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                var r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0)).ConfigureAwait(false);
                // A stranger's datagram is no list: keep waiting for the server's.
                if (r.RemoteEndPoint is not IPEndPoint from || !from.Address.Equals(server.Address) || from.Port != server.Port) continue;
                var text = Encoding.UTF8.GetString(buffer, 0, r.ReceivedBytes);
                lock (mainThreadActions) mainThreadActions.Enqueue(() => OnReply(text));
                return;
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted || request.done)
        {
        }
        catch (Exception e)
        {
            var message = e.Message;
            lock (mainThreadActions) mainThreadActions.Enqueue(() => Debug.LogError("Session list receive error: " + message));
        }
        finally
        {
            // Runs on every way out. Update removes the request from pending once it sees done,
            // and a second Close from the main thread does no harm.
            request.done = true;
            socket.Close();
        }
    }

    protected override void Update()
    {
        // The lock is held while the actions run, so a worker with a new reply waits until the
        // queue is empty. Each action has its own try, so one that throws does not stop those
        // behind it.
        lock (mainThreadActions)
        {
            while (mainThreadActions.Count > 0)
            {
                var action = mainThreadActions.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    AnalyticsInitializer.SafeLogException(e);
                }
            }
        }
        float now = Time.realtimeSinceStartup;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var r = pending[i];
            if (r.done) pending.RemoveAt(i);
            else if (now >= r.deadline)
            {
                // Never answered: give the socket up so that unanswered refreshes do not pile up.
                r.done = true;
                // done is already set at this point, so the worker whose receive is broken off by
                // Close treats it as intended and logs no error.
                r.socket.Close();
                pending.RemoveAt(i);
            }
        }
    }

    private void OnReply(string text)
    {
        // The marker must match to the character, with no space after the colon; other texts are
        // dropped before any parsing.
        if (!text.Contains(ReplyMarker, StringComparison.Ordinal)) return;
        var reply = OnlineJson.Read<PublicSessionsResponse>(text);
        if (reply is null) return;
        // A missing list counts as empty and null entries are removed, because RefreshPage reads
        // the fields of each entry without a check.
        SetSessions((reply.sessions ?? []).Where(s => s is not null).ToList());
        if (gameModes_Panel != null) gameModes_Panel!.SetActive(false);
        if (sessionList_Panel != null) sessionList_Panel!.SetActive(true);
        // Later replies find the flag set and just update the rows.
        if (!sessionListEnable)
        {
            sessionListEnable = true;
            RefreshRoutinesStarted++;
            StartCoroutine(Refresh());
        }
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            // The flag is read after the wait, so a closed list ends this routine at its next
            // wake-up, up to 2 s later, and without another request.
            yield return new WaitForSeconds(RefreshSeconds);
            if (!sessionListEnable) yield break;
            RequestSessions();
        }
    }

    // ---------------- paging ----------------

    private int Pages => (allSessions.Count + rowsPerPage - 1) / rowsPerPage;

    public void SetSessions(List<SessionInfo> sessions)
    {
        allSessions = sessions ?? new List<SessionInfo>();
        // Keeps the player on a page that exists when the list shrinks: on the third of 3 pages
        // (index 2), a drop from 25 to 12 sessions leaves 2 pages and moves to index 1. An empty
        // list has 0 pages and gives index 0.
        if (currentPage >= Pages) currentPage = Math.Max(Pages - 1, 0);
        RefreshPage();
    }

    public void RefreshPage()
    {
        for (int i = 0; i < sessinListRows.Length; i++)
        {
            var row = sessinListRows[i];
            if (row == null) continue;
            // Row 3 of page index 1 shows session 13. Pages step by ten, so it takes ten rows to
            // show each session once.
            int index = currentPage * rowsPerPage + i;
            // A session this build's modes do not accept hides its row; the next one does not move
            // up, so a page may show gaps. Without gameModesConfig no session is available, which
            // is why the config can be used unchecked inside.
            if (index < allSessions.Count && SessionAvailability(allSessions[index].sessionMode, allSessions[index].sessionScene))
            {
                var s = allSessions[index];
                var config = gameModesConfig!;
                // Mode and map names in the player's language, as the mode screen and the quick-join buttons show them.
                var entry = config.modes.FirstOrDefault(m => m != null && m.modeName == s.sessionMode);
                string mode = entry != null ? ModeNames.Mode(entry) : config.GetDisplayModeName(s.sessionMode) ?? "";
                row!.InitialSessionRow(s.sessionId ?? "", s.playersCount, s.maxPlayersCount, mode,
                    config.GetMapPreview(s.sessionScene), ModeNames.Map(config, s.sessionScene ?? ""));
            }
            else row!.SessionRowEnable(false);
        }
        // An empty list reads "1/1", not "1/0".
        if (pageNumber_Text != null)
            pageNumber_Text!.text = (currentPage + 1).ToString(CultureInfo.InvariantCulture) + "/" + Math.Max(1, Pages).ToString(CultureInfo.InvariantCulture);
        if (prev_Button != null) prev_Button!.interactable = currentPage > 0;
        if (next_Button != null) next_Button!.interactable = (currentPage + 1) * rowsPerPage < allSessions.Count;
    }

    public void OnClickNext()
    {
        // Same condition as the button state in RefreshPage: with 20 sessions, index 1 is the last
        // page because 2 * 10 >= 20.
        if ((currentPage + 1) * rowsPerPage >= allSessions.Count) return;
        currentPage++;
        RefreshPage();
    }

    public void OnClickPrev()
    {
        if (currentPage <= 0) return;
        currentPage--;
        RefreshPage();
    }

    public bool SessionAvailability(string mode, string scene) => gameModesConfig is not null && gameModesConfig.IsSessionValid(mode, scene);

    public void SessionListClose()
    {
        // Clearing the flag is what stops Refresh. allSessions is kept, but the next opening
        // starts at the first page.
        sessionListEnable = false;
        if (sessionList_Panel != null) sessionList_Panel!.SetActive(false);
        if (gameModes_Panel != null) gameModes_Panel!.SetActive(true);
        currentPage = 0;
    }

    public void SelectSession(string sessionId)
    {
        SessionListClose();
        // Mode and scene stay empty because the id alone names the session; the server's reply to
        // the join supplies both.
        if (udpClientManager != null) udpClientManager!.ConnectToServer("", "", false, false, sessionId, "");
    }

    protected override void OnDestroy()
    {
        foreach (var r in pending)
        {
            // Marked first, so workers woken by the Close end without queuing an error.
            r.done = true;
            r.socket.Close();
        }
        pending.Clear();
    }
}

/// <summary>One place on a page of the session list: id, players, mode, map picture and name; a click joins.</summary>
public class SessinListRow : MonoBehaviour
{
    public SessionListManager? sessionListManager;
    public Text? sessionId_Text;
    public Text? playersCount_Text;
    public Text? sessionMode_Text;
    public Image? sessionMap_Image;
    public Text? sceneName_Text;
    public Button? sessionRow_Button;
    /// <summary>
    /// Needs three entries: up to 40 % full, more than that, and full. With fewer, no colour is
    /// applied.
    /// </summary>
    public Color[] sessionRow_Colors = [];
    public string sessionId = "";

    /// <summary>Longest id a row shows; the full id is still the one joined.</summary>
    public const int ShownIdLength = 24;

    public void InitialSessionRow(string sessionId, int playersCount, int maxPlayersCount, string sessionMode, string? sessionMap, string sceneName)
    {
        this.sessionId = sessionId ?? "";
        if (sessionId_Text != null)
        {
            // Ids come from other players: shown literally, never as markup.
            sessionId_Text!.plainText = true;
            sessionId_Text.text = this.sessionId.Length > ShownIdLength ? this.sessionId[..ShownIdLength] : this.sessionId;
        }
        if (playersCount_Text != null)
            playersCount_Text!.text = playersCount.ToString(CultureInfo.InvariantCulture) + "/" + maxPlayersCount.ToString(CultureInfo.InvariantCulture);
        if (sessionMode_Text != null) sessionMode_Text!.text = sessionMode ?? "";
        if (sessionMap_Image != null)
        {
            // Without a picture the sprite becomes null and the image is switched off, so a reused
            // row does not keep the previous session's map.
            sessionMap_Image!.sprite = string.IsNullOrEmpty(sessionMap) ? null : new Sprite(sessionMap);
            sessionMap_Image.enabled = sessionMap_Image.sprite is not null;
        }
        if (sceneName_Text != null) sceneName_Text!.text = sceneName ?? "";
        SetTextColorByPlayerCount(playersCount, maxPlayersCount);
        SessionRowEnable(true);
    }

    public void SetTextColorByPlayerCount(int playersCount, int maxPlayersCount)
    {
        // A maximum of 0 would divide by zero. In this case, or with too few colours, text colours
        // and button stay as they are.
        if (maxPlayersCount <= 0 || sessionRow_Colors is not { Length: >= 3 }) return;
        // The cast comes first, since integer division would give 0 for 4 of 10. There 4/10 takes
        // colour 0, 5/10 colour 1, and 10/10 colour 2 with the button disabled.
        float fill = (float)playersCount / maxPlayersCount;
        Color color;
        if (fill >= 1f)
        {
            if (sessionRow_Button != null) sessionRow_Button!.interactable = false;
            color = sessionRow_Colors[2];
        }
        else
        {
            if (sessionRow_Button != null) sessionRow_Button!.interactable = true;
            color = fill <= 0.4f ? sessionRow_Colors[0] : sessionRow_Colors[1];
        }
        if (sessionId_Text != null) sessionId_Text!.color = color;
        if (playersCount_Text != null) playersCount_Text!.color = color;
    }

    public void SessionRowEnable(bool value) => gameObject.SetActive(value);

    public void SessionSelect()
    {
        // Passes the full id, not the shortened text on the row.
        if (sessionListManager != null) sessionListManager!.SelectSession(sessionId);
    }
}
