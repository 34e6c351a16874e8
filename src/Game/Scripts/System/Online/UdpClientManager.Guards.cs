using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// What keeps the network from owning the client: a bounded incoming queue drained within a time budget, a cap on the
/// players a session can name, a presence check when the server falls silent, and no traffic to a placeholder host.
/// </summary>
public partial class UdpClientManager
{
    /// <summary>Datagrams waiting for the main thread beyond this many drop the oldest...</summary>
    public const int MaxQueuedDatagrams = 1024;

    /// <summary>...and so do datagrams beyond this many characters of waiting text.</summary>
    public const int MaxQueuedChars = 2_000_000;

    /// <summary>Queued work always run in a frame, whatever the clock says.</summary>
    public const int MinActionsPerFrame = 64;

    /// <summary>Wall-clock time a frame spends on queued datagrams; the rest waits for the next frame.</summary>
    public const double FrameBudgetMilliseconds = 4;

    /// <summary>The most players a session holds, this client included.</summary>
    public const int SessionSize = 16;

    /// <summary>In a match, this long without a datagram from the server starts a presence check.</summary>
    public const float SilenceCheckSeconds = 5f;

    public const string OnlineTable = "Online";

    private readonly record struct QueuedAction(Action Run, int Chars);

    private int queuedChars;
    private long droppedDatagrams;
    private float lastHeardFromServer;
    private bool capWarned;

    /// <summary>Datagrams dropped because the incoming queue was full.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref droppedDatagrams);

    /// <summary>Work waiting for the main thread.</summary>
    public int QueuedCount
    {
        get
        {
            lock (queueLock) return mainThreadActions.Count;
        }
    }

    // Under queueLock.
    private void Enqueue(QueuedAction a)
    {
        mainThreadActions.Enqueue(a);
        queuedChars += a.Chars;
        while (mainThreadActions.Count > 1 && (mainThreadActions.Count > MaxQueuedDatagrams || queuedChars > MaxQueuedChars))
        {
            var old = mainThreadActions.Dequeue();
            queuedChars -= old.Chars;
            Interlocked.Increment(ref droppedDatagrams);
        }
    }

    private void RunQueued()
    {
        long start = Stopwatch.GetTimestamp();
        int ran = 0;
        while (!ended)
        {
            QueuedAction next;
            lock (queueLock)
            {
                if (mainThreadActions.Count == 0) break;
                next = mainThreadActions.Dequeue();
                queuedChars -= next.Chars;
            }
            try
            {
                next.Run();
            }
            catch (Exception e)
            {
                AnalyticsInitializer.SafeLogException(e);
            }
            if (++ran >= MinActionsPerFrame && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= FrameBudgetMilliseconds) break;
        }
    }

    /// <summary>A datagram of the server: it was heard from, then the message is handled.</summary>
    private void DispatchFromServer(string? type, string json)
    {
        lastHeardFromServer = Time.realtimeSinceStartup;
        Dispatch(type, json);
    }

    /// <summary>A known player is updated in place; a new one is added while the session has room. False: refused.</summary>
    private bool AddOrUpdateConnected(PlayerInfo info)
    {
        int at = connectedPlayers.FindIndex(p => p.playerId == info.playerId);
        if (at >= 0)
        {
            connectedPlayers[at] = info;
            return true;
        }
        if (connectedPlayers.Count >= SessionSize - 1)
        {
            if (!capWarned) Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "The session is full ({0} players): ignoring player {1}", SessionSize, info.playerId));
            capWarned = true;
            return false;
        }
        connectedPlayers.Add(info);
        return true;
    }

    private void CheckSilence()
    {
        if (!sceneReady || client is null || IsInvoking(nameof(PresenceTimeout))) return;
        if (Time.realtimeSinceStartup - lastHeardFromServer < SilenceCheckSeconds) return;
        CheckServerStillHasMe();
        // The next check waits for another stretch of silence after this one's answer or end.
        lastHeardFromServer = Time.realtimeSinceStartup;
    }

    private readonly HashSet<string> reportedModeEvents = new(StringComparer.Ordinal);

    /// <summary>A mode event whose number did not read: dropped, and logged the first time per action.</summary>
    private void MalformedModeEvent(string? action, Exception e)
    {
        var name = OnlineJson.Cut(action, OnlineJson.MaxWireName);
        if (reportedModeEvents.Count < 64 && reportedModeEvents.Add(name))
            Debug.LogWarning("Dropped a malformed gameMode datagram (" + name + "): " + e.Message);
    }

    /// <summary>The shipped placeholder addresses (and an empty one) name no server: nothing is resolved or sent.</summary>
    public static bool IsPlaceholderHost(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return true;
        var h = host.Trim().TrimEnd('.');
        return h.Equals("example", StringComparison.OrdinalIgnoreCase) || h.EndsWith(".example", StringComparison.OrdinalIgnoreCase)
            || h.Equals("invalid", StringComparison.OrdinalIgnoreCase) || h.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase);
    }

    public bool HasServer => !IsPlaceholderHost(serverIP);

    /// <summary>True, after telling the player, when this build has no game server to join.</summary>
    internal bool NoServerSet()
    {
        if (HasServer) return false;
        Debug.LogWarning("No game server is set (" + serverIP + "): online play is off");
        ShowLoading(false);
        // The message box where the process has one, else the lobby's console.
        if (InfoDialog.Instance != null) ShowNoServer();
        else Console(NoServerText());
        return true;
    }

    public static string NoServerText() => new LocalizedString(OnlineTable, "online_no_server_message").GetLocalizedString();

    /// <summary>The message box saying so, where the process has one.</summary>
    public static void ShowNoServer() => ShowDialog("online_no_server");

    private static void ShowServerLost() => ShowDialog("online_server_lost");

    private static void ShowKicked() => ShowDialog("online_kicked");

    private static void ShowDialog(string key)
    {
        if (InfoDialog.Instance != null) InfoDialog.Show(OnlineTable, key + "_title", key + "_message", null);
    }
}
