using System.Globalization;
using System.Net;
using Vorbix.Fixtures;

// Runs the fake game server on its own so that two game windows on one machine can meet in a session.
// Team-battle sessions get their teams, state and kill events from the server; the round's end is told on stdin.
// Port 0 takes a free one: the first line names the address it listens on.
int port = 41234;
var address = IPAddress.Loopback;
bool verbose = false;
bool bot = false;
bool boards = false;
int listed = 0;
int roundSeconds = 0, kickSeconds = 0, silentSeconds = 0, joinDelayMs = 0;
bool playerWins = true;
bool answerJoins = true;
string? chat = null;
float botX = 0, botZ = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and < 65536:
            port = p;
            i++;
            break;
        case "--verbose":
            verbose = true;
            break;
        case "--bot":
            bot = true;
            break;
        case "--bot-at" when i + 2 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var bx)
                                  && float.TryParse(args[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out var bz):
            bot = true;
            (botX, botZ) = (bx, bz);
            i += 2;
            break;
        case "--leaderboard":
            boards = true;
            break;
        case "--sessions" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 200:
            listed = n;
            i++;
            break;
        case "--round-seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var rs) && rs > 0:
            roundSeconds = rs;
            i++;
            break;
        case "--round-winner" when i + 1 < args.Length && args[i + 1] is "you" or "other":
            playerWins = args[i + 1] == "you";
            i++;
            break;
        case "--kick-seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var ks) && ks > 0:
            kickSeconds = ks;
            i++;
            break;
        case "--silent-seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var ss) && ss > 0:
            silentSeconds = ss;
            i++;
            break;
        case "--join-delay-ms" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var jd):
            joinDelayMs = jd;
            i++;
            break;
        case "--no-join-answer":
            // Joins stay unanswered: the client's waiting screen stays up until its own timeout, whatever the machine's load.
            answerJoins = false;
            break;
        case "--chat" when i + 1 < args.Length && args[i + 1].Length > 0:
            bot = true;
            chat = args[i + 1];
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: FakeGameServer [--port N] [--verbose] [--bot] [--bot-at X Z] [--leaderboard] [--sessions N]"
                + " [--round-seconds N] [--round-winner you|other] [--kick-seconds N] [--silent-seconds N] [--join-delay-ms N] [--no-join-answer] [--chat TEXT]");
            return 2;
    }
}

using var server = new FakeGameServer(port, address);
if (verbose) server.Log = Console.WriteLine;
if (boards)
{
    // Sample boards on the same port (point the game's leaderboard port at it too).
    var sample = FakeLeaderboardServer.SampleBoards();
    server.LeaderboardReply = data => FakeLeaderboardServer.Parts(data, sample, 10);
}
if (listed > 0)
{
    // Public sessions for the lobby's list, across the online modes and their maps, some of them full.
    (string mode, string scene)[] kinds =
    [
        ("teambattle", "Containers"), ("OnlineSandbox", "OnlineSandbox"), ("Murderer", "Murderer"), ("Online_Parkour", "Online_Parkour"),
        ("Backrooms", "Backrooms"), ("Backrooms", "Backrooms_2"), ("Deathmatch", "Deathmatch"), ("CaptureTheFlag", "CaptureTheFlag"),
    ];
    server.CreateListedSessions(Enumerable.Range(0, listed).Select(i => (kinds[i % kinds.Length].mode, kinds[i % kinds.Length].scene, i * 3 % 9, 8)));
}
server.JoinDelay = TimeSpan.FromMilliseconds(joinDelayMs);
server.AnswerJoins = answerJoins;
// Things the server does some time after a player joined (round ends, kicks, going silent), due in order on one thread.
var due = new List<(DateTime at, Action act)>();
void Later(double seconds, Action act)
{
    lock (due) due.Add((DateTime.UtcNow.AddSeconds(seconds), act));
}
if (roundSeconds > 0 || kickSeconds > 0 || silentSeconds > 0)
{
    server.Joined += (s, p) =>
    {
        // The round runs from its first player's join; the reward is one the game pays (within its bounds).
        if (roundSeconds > 0 && s.Players.Count(x => !x.Scripted) == 1)
        {
            s.RoundEnd = DateTime.UtcNow.AddSeconds(roundSeconds);
            Later(roundSeconds, () => server.EndRound(s.Id, p.Id, playerWins, 50));
        }
        if (kickSeconds > 0) Later(kickSeconds, () => server.Kick(p.Id));
        if (silentSeconds > 0) Later(silentSeconds, () => server.Silent = true);
    };
}
Console.WriteLine($"Fake game server listening on {server.EndPoint} (Ctrl+C to stop)");
using var stop = new ManualResetEventSlim();
if (bot)
{
    // A scripted player in every session, walking a circle at 20 Hz, so that one window has someone to see.
    server.Joined += (s, _) =>
    {
        // Dressed, with a level, so that a window shows a remote player's outfit and plate.
        var skin = new System.Text.Json.Nodes.JsonObject
        {
            ["mainMeshId"] = new System.Text.Json.Nodes.JsonArray(2, 1, 2, 1, 2, 1),
            ["mainMesh_color"] = new System.Text.Json.Nodes.JsonArray(0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 0.2f),
            ["accessMeshId"] = new System.Text.Json.Nodes.JsonArray(1, 1, 0, 0, 0),
            ["accessMesh_color"] = new System.Text.Json.Nodes.JsonArray(0.8f, 0.4f, 0f, 0f, 0f),
            ["skinColorType"] = 0,
            ["skinColorId"] = 0,
        };
        if (!s.Players.Any(p => p.Scripted)) server.AddScriptedPlayer(s.Id, "bot-" + s.Id, "Bot", skin: skin, level: 23);
    };
    new Thread(() =>
    {
        float a = 0;
        int tick = 0;
        while (!stop.IsSet)
        {
            foreach (var s in server.Sessions)
                foreach (var p in s.Players.Where(p => p.Scripted).ToArray())
                    server.MoveScriptedPlayer(s.Id, p.Id, botX + 3 * MathF.Cos(a), 0, botZ + 3 * MathF.Sin(a), (90 - a * 180 / MathF.PI + 360) % 360);
            a += 0.05f;
            // The bot speaks every four seconds: its words reach the session as a player's chat message.
            if (chat is not null && tick++ % 80 == 20)
                foreach (var s in server.Sessions)
                    foreach (var p in s.Players.Where(p => p.Scripted).ToArray())
                        server.Broadcast(s.Id, new System.Text.Json.Nodes.JsonObject { ["type"] = "chatMsg", ["playerId"] = p.Id, ["playerMsg"] = chat }.ToJsonString(), p.Id);
            Thread.Sleep(50);
        }
    })
    { IsBackground = true }.Start();
}
new Thread(() =>
{
    while (!stop.IsSet)
    {
        (DateTime at, Action act)[] now;
        lock (due)
        {
            now = due.Where(x => x.at <= DateTime.UtcNow).ToArray();
            due.RemoveAll(now.Contains);
        }
        foreach (var (_, act) in now) act();
        Thread.Sleep(50);
    }
})
{ IsBackground = true }.Start();
// Commands on standard input drive the team battles of every session: "tbwin TEAM REWARD", "tbreset MS", "quit".
new Thread(() =>
{
    string? line;
    while (!stop.IsSet && (line = Console.ReadLine()) is not null)
    {
        var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int Arg(int i) => w.Length > i && int.TryParse(w[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        var battles = server.Sessions.Where(x => x.Mode == FakeGameServer.TeamBattleMode).ToArray();
        switch (w.FirstOrDefault())
        {
            case "tbwin":
                foreach (var x in battles) server.SendTeamBattleWin(x.Id, Arg(1), Arg(2));
                break;
            case "tbreset":
                foreach (var x in battles) server.SendTeamBattleReset(x.Id, Arg(1));
                break;
            case "quit":
                stop.Set();
                break;
            case null:
                break;
            default:
                Console.Error.WriteLine("commands: tbwin TEAM REWARD | tbreset MS | quit");
                break;
        }
        Console.WriteLine("ok " + line);
    }
})
{ IsBackground = true }.Start();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
stop.Wait();
return 0;
