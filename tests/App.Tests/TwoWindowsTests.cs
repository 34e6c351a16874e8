using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>
/// Two App windows started from the menu click their way into the online team battle through the standalone fake
/// game server, walk toward each other, and each sees the other: as a remote player in its state dump and drawn in its
/// picture. The pictures are kept for a look.
/// </summary>
[Collection(TwoWindowsTests.Alone)]
public sealed class TwoWindowsTests : IDisposable
{
    /// <summary>Two windows and a server at once are heavy: they run after the other window tests, by themselves.</summary>
    public const string Alone = "Two windows alone";

    private static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-two-windows-" + Environment.ProcessId);
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-two-windows-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The fake game server as its own process, ready once it says it listens.</summary>
    private static Process StartServer(int port)
    {
        var psi = new ProcessStartInfo(AppProcess.DotnetHost)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppProcess.BuiltDll(Path.Combine("tests", "Fixtures", "FakeGameServer"), "FakeGameServer"));
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(30)) || first.Result?.Contains("listening", StringComparison.Ordinal) != true)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the fake game server did not start: " + first.Result + p.StandardError.ReadToEnd());
        }
        return p;
    }

    private string Script(string name)
    {
        // The menu's play button, the online launch, then the match: a second of standing, a walk forward, a picture.
        var path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, $"""
            5 ui click PlayButton
            10 ui click Mode teambattle online
            15 ui wait ScoreboardButton
            75 key down W
            225 key up W
            240 shot {Path.Combine(dir, name + ".png")}
            """);
        return path;
    }

    private Task<AppProcess.Result> Start(string name, int display, int port)
        => AppProcess.StartWindowed(display, new Dictionary<string, string> { ["VORBIX_SERVER"] = "127.0.0.1:" + port },
            "--scene", "MainMenu", "--data-dir", Path.Combine(dir, "data-" + name), "--pref", "Nickname=" + name,
            "--pref", "FirstStartGamePlayer=1", "--pref", "TeamBattleSpawnSlot=3",
            // Both wear purple shirts and trousers, which the other sees on its avatar (in first person one's own are hidden).
            "--pref", "Torso_color=" + Purple, "--pref", "Legs_color=" + Purple, "--input", Script(name),
            "--frames", "520", "--dump", Path.Combine(dir, name + ".json"));

    /// <summary>The outfit colour scale's purple.</summary>
    private const string Purple = "0.83";

    /// <summary>Sampled pixels of the players' purple outfit (lit or shaded), which nothing else in the yard has.</summary>
    private static List<int> AvatarColumns(Png png)
    {
        var xs = new List<int>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (b > 90 && r > 0.55f * b && r < b && g < 0.6f * r) xs.Add(x);
            }
        return xs;
    }

    [Fact]
    public void TheStandaloneServerRunsATeamBattleAndEndsItsRoundsWhenToldOnItsInput()
    {
        int port = FreeUdpPort();
        using var server = StartServer(port);
        try
        {
            using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            client.Client.ReceiveTimeout = 5000;
            var to = new IPEndPoint(IPAddress.Loopback, port);
            var join = """{"local_Mode":"teambattle","local_SessionScene":"Containers","data":{"type":"join","sessionId":"","sessionPassword":"","isCreate":false,"isPrivate":false,"playerInfo":{"playerId":"p1","playerName":"P","weaponId":0,"playerLevel":1,"teamId":0}}}""";
            client.Send(System.Text.Encoding.UTF8.GetBytes(join), to);
            JsonNode Next()
            {
                IPEndPoint? from = null;
                return JsonNode.Parse(client.Receive(ref from))!;
            }
            var connected = Next();
            Assert.Equal(("you_connected", "Containers", 0), ((string?)connected["type"], (string?)connected["sessionScene"], (int)connected["yourTeamId"]!));
            var state = Next();
            Assert.Equal(("gameMode", "tbState"), ((string?)state["type"], (string?)state["gameAction"]));
            Assert.InRange((int)state["remainingTime"]!, 170_000, 180_000);

            server.StandardInput.WriteLine("tbwin 1 30");
            var win = Next();
            Assert.Equal(("tbWin", "1", "30"), ((string?)win["gameAction"], (string?)win["modeValue"], (string?)win["secondModeValue"]));
            server.StandardInput.WriteLine("tbreset 45000");
            var reset = Next();
            Assert.Equal(("tbReset", 45000), ((string?)reset["gameAction"], (int)reset["remainingTime"]!));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    [SkippableFact]
    public void TwoWindowsMeetInTheOnlineTeamBattleAndSeeEachOtherMove()
    {
        AppProcess.RequireWindow();
        int port = FreeUdpPort();
        using var server = StartServer(port);
        AppProcess.Result[] results;
        try
        {
            var a = Start("Alice", 300, port);
            var b = Start("Bob", 320, port);
            results = [a.Result, b.Result];
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
        foreach (var r in results)
        {
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("[exception]", r.Output);
        }

        Directory.CreateDirectory(ShotsDir);
        var seen = new Dictionary<string, JsonNode>();
        foreach (var name in new[] { "Alice", "Bob" })
        {
            File.Copy(Path.Combine(dir, name + ".png"), Path.Combine(ShotsDir, name + ".png"), true);
            seen[name] = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")))!["online"]!;
        }
        Assert.NotEqual((int)seen["Alice"]["localTeam"]!, (int)seen["Bob"]["localTeam"]!);
        foreach (var (me, other) in new[] { ("Alice", "Bob"), ("Bob", "Alice") })
        {
            var mine = seen[me];
            Assert.True((bool)mine["online"]! && (bool)mine["sceneReady"]!, me + ": " + mine.ToJsonString());
            var remote = mine["remotes"]!.AsArray().SingleOrDefault(x => (string?)x!["playerId"] == (string?)seen[other]["localId"]);
            Assert.True(remote is not null, me + " never saw " + other + ": " + mine.ToJsonString());
            Assert.Equal(other, (string?)remote!["nickname"]);
            Assert.Equal((int)seen[other]["localTeam"]!, (int)remote["team"]!);
            Assert.True((float)remote["farthestFromFirst"]! > 3f, me + " saw " + other + " stand still: " + remote.ToJsonString());

            // They walked toward each other down one clear lane: the other stands ahead, in the middle of the picture.
            var png = Png.Decode(File.ReadAllBytes(Path.Combine(dir, me + ".png")));
            var xs = AvatarColumns(png);
            // Even from the far spawn the other is a few dozen of these samples; met half-way, several hundred.
            Assert.True(xs.Count > 40, $"{me}'s picture does not show {other} ({xs.Count} pixels of the avatar colour)");
            Assert.InRange(xs.Average(), png.Width / 2 - 160, png.Width / 2 + 160);
        }
    }
}

[CollectionDefinition(TwoWindowsTests.Alone, DisableParallelization = true)]
public sealed class TwoWindowsCollection;
