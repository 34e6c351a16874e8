using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vorbix.Fixtures;

/// <summary>One listed row of a fake board.</summary>
public sealed record FakeBoardRow(int Place, string Name, int Value, int Level);

/// <summary>A board the fake serves: its listed rows, the asking player's own row, the player count and the reset.</summary>
public sealed class FakeBoard
{
    public List<FakeBoardRow> Rows { get; init; } = new();

    /// <summary>The asking player's row; null gives an unplaced row (place 0) with the request's name and level.</summary>
    public FakeBoardRow? Me { get; set; }

    /// <summary>Whether the asking player's row is among the listed rows ("top" 1).</summary>
    public bool MeListed { get; set; }

    public int Total { get; set; }

    /// <summary>Unix time of the next reset, 0 without one.</summary>
    public long ResetAt { get; set; }

    public int ResetIn { get; set; }
}

/// <summary>
/// A leaderboard server on loopback UDP: answers "leaderboard" requests with the board of the asked category, split
/// into parts of <see cref="RowsPerPart"/> rows and sent in the order <see cref="PartOrder"/> gives; silent submits
/// are recorded and not answered. A test can keep it quiet, or send any text to the last client.
/// </summary>
public sealed class FakeLeaderboardServer : IDisposable
{
    private readonly Socket socket;
    private readonly Thread thread;
    private readonly List<JsonObject> requests = new();
    private readonly object gate = new();
    private volatile bool disposed;
    private IPEndPoint? lastClient;

    public FakeLeaderboardServer(int port = 0, IPAddress? address = null)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        thread = new Thread(Receive) { IsBackground = true, Name = "FakeLeaderboardServer" };
        thread.Start();
    }

    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;

    /// <summary>Boards by category; a category without one is answered with an empty board.</summary>
    public Dictionary<int, FakeBoard> Boards { get; } = new();

    /// <summary>False: requests are recorded and never answered.</summary>
    public bool Answer { get; set; } = true;

    public int RowsPerPart { get; set; } = 10;

    /// <summary>The order the parts of one reply go out in, given their count; in order by default.</summary>
    public Func<int, IEnumerable<int>>? PartOrder { get; set; }

    /// <summary>The "data" member of every request received, silent ones included.</summary>
    public IReadOnlyList<JsonObject> Requests
    {
        get
        {
            lock (gate) return requests.ToArray();
        }
    }

    /// <summary>The requests that ask for a board (not the silent submits).</summary>
    public IReadOnlyList<JsonObject> BoardRequests => Requests.Where(r => (int?)r["silent"] != 1).ToArray();

    public bool WaitFor(Func<IReadOnlyList<JsonObject>, bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition(Requests)) return true;
            Thread.Sleep(2);
        }
        return condition(Requests);
    }

    /// <summary>Sends a text to the client that spoke last.</summary>
    public void SendToClient(string text)
    {
        var to = lastClient ?? throw new InvalidOperationException("no client has spoken yet");
        SendRaw(text, to);
    }

    private void SendRaw(string text, IPEndPoint to)
    {
        if (disposed) return;
        try
        {
            socket.SendTo(Encoding.UTF8.GetBytes(text), to);
        }
        catch (ObjectDisposedException)
        {
            // Closed by Dispose on another thread between the check and the send.
        }
        catch (SocketException)
        {
            // The client went away: nothing to answer.
        }
    }

    /// <summary>The reply parts to one request over a set of boards; none for a silent submit.</summary>
    public static IEnumerable<string> Parts(JsonObject request, IReadOnlyDictionary<int, FakeBoard> boards, int rowsPerPart, Func<int, IEnumerable<int>>? order = null)
    {
        if ((int?)request["silent"] == 1) return [];
        int category = (int?)request["cat"] ?? 0;
        int seq = (int?)request["seq"] ?? 0;
        var board = boards.TryGetValue(category, out var b) ? b : new FakeBoard();
        var me = board.Me ?? new FakeBoardRow(0, (string?)request["name"] ?? "", 0, (int?)request["level"] ?? 1);
        var chunks = board.Rows.Chunk(Math.Max(1, rowsPerPart)).ToList();
        if (chunks.Count == 0) chunks.Add([]);
        var texts = chunks.Select((rows, p) => new JsonObject
        {
            ["type"] = "lb",
            ["c"] = category,
            ["s"] = seq,
            ["p"] = p,
            ["t"] = chunks.Count,
            ["tot"] = board.Total,
            ["ra"] = board.ResetAt,
            ["rin"] = board.ResetIn,
            ["rows"] = new JsonArray(rows.Select(r => (JsonNode)Row(r, 0)).ToArray()),
            ["me"] = Row(me, board.MeListed ? 1 : 0),
        }.ToJsonString()).ToList();
        return (order?.Invoke(texts.Count) ?? Enumerable.Range(0, texts.Count)).Select(i => texts[i]).ToList();
    }

    private static JsonObject Row(FakeBoardRow r, int top) => new() { ["r"] = r.Place, ["n"] = r.Name, ["v"] = r.Value, ["l"] = r.Level, ["top"] = top };

    /// <summary>Three boards of a dozen players each, with the asking player 57th on kills and 3rd on wins.</summary>
    public static Dictionary<int, FakeBoard> SampleBoards()
    {
        string[] names = ["Zed", "Mira", "<b>Bold</b>", "Олег", "Kit", "Nova", "Rex", "Ivy", "Buzz", "Lumo", "Pip", "Quill"];
        FakeBoard Board(int scale, FakeBoardRow me, bool listed) => new()
        {
            Rows = names.Select((n, i) => new FakeBoardRow(i + 1, me.Place == i + 1 ? me.Name : n, scale * (names.Length - i) + 7 * i, 5 + 7 * i)).ToList(),
            Me = me,
            MeListed = listed,
            Total = 1234,
            ResetAt = 1_900_000_000,
            ResetIn = 1 * 86400 + 2 * 3600 + 3 * 60 + 30,
        };
        return new()
        {
            [0] = Board(1500, new FakeBoardRow(57, "Tester", 321, 4), listed: false),
            [1] = Board(40, new FakeBoardRow(3, "Tester", 350, 4), listed: true),
            [2] = Board(900, new FakeBoardRow(0, "Tester", 0, 4), listed: false),
        };
    }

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
            JsonObject? data;
            try
            {
                data = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, n))?["data"] as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
                continue;
            }
            if (data is null || (string?)data["type"] != "leaderboard") continue;
            var client = (IPEndPoint)from;
            lastClient = client;
            lock (gate) requests.Add((JsonObject)data.DeepClone());
            if (!Answer) continue;
            Dictionary<int, FakeBoard> boards;
            lock (gate) boards = new Dictionary<int, FakeBoard>(Boards);
            foreach (var part in Parts(data, boards, RowsPerPart, PartOrder))
            {
                SendRaw(part, client);
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        socket.Close();
        thread.Join(TimeSpan.FromSeconds(1));
    }
}
