using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>
/// The menu in a window opens the online lobby from the mode screen and lists the public sessions of the standalone
/// fake game server, page by page; a click on a row joins that session. The pictures are kept for a look.
/// </summary>
public sealed class LobbyWindowTests() : WindowTestFolders("lobby")
{
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The standalone fake game server with that many public sessions, ready once it says it listens.</summary>
    private static Process StartServer(int port, int sessions)
    {
        var psi = new ProcessStartInfo(AppProcess.DotnetHost)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppProcess.BuiltDll(Path.Combine("tests", "Fixtures", "FakeGameServer"), "FakeGameServer"));
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose", "--sessions", sessions.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(30)) || first.Result?.Contains("listening", StringComparison.Ordinal) != true)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the fake game server did not start: " + first.Result + p.StandardError.ReadToEnd());
        }
        return p;
    }

    private static void Stop(Process server, out string log)
    {
        try
        {
            server.StandardInput.WriteLine("quit");
            if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        log = server.StandardOutput.ReadToEnd();
        server.Dispose();
    }

    private static JsonNode? Node(JsonNode dump, string name)
    {
        IEnumerable<JsonNode> All(JsonNode? n) => n is null ? [] : new[] { n }.Concat(n["children"]?.AsArray().SelectMany(All) ?? []);
        return dump["objects"]!.AsArray().SelectMany(All).FirstOrDefault(n => (string?)n["name"] == name);
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ru")]
    public void TheLobbyListsTheServersSessionsPageByPage(string language)
    {
        AppProcess.RequireWindow();
        int port = FreeUdpPort();
        var server = StartServer(port, 23);
        string Shot(string name) => Path.Combine(Dir, $"{name}-{language}.png");
        var dump = Path.Combine(Dir, "dump.json");
        var input = Path.Combine(Dir, "input.txt");
        // The mode screen, the lobby, the list's first and last pages, then the row that joins.
        File.WriteAllText(input, $"""
            5 ui click PlayButton
            9 ui wait OnlineLobbyButton
            20 shot {Shot("modes")}
            25 ui click OnlineLobbyButton
            40 shot {Shot("lobby")}
            45 ui click PublicSessionsButton
            50 ui wait SessionRow9
            80 shot {Shot("list")}
            85 ui click NextPageButton
            95 ui click NextPageButton
            125 shot {Shot("list-last")}
            130 quit
            """);
        AppProcess.Result r;
        string serverLog;
        try
        {
            r = AppProcess.RunWindowed(new Dictionary<string, string> { ["VORBIX_SERVER"] = "127.0.0.1:" + port },
                "--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1", "--pref", "Language=" + language,
                "--pref", "promo_welcome_shown=1", "--frames", "4000", "--input", input, "--dump", dump, "--data-dir", Data);
        }
        finally
        {
            Stop(server, out serverLog);
        }
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Directory.CreateDirectory(ShotsDir);
        foreach (var name in new[] { "modes", "lobby", "list", "list-last" }) File.Copy(Shot(name), Path.Combine(ShotsDir, Path.GetFileName(Shot(name))), true);

        Assert.Contains("get_sessions_list", serverLog);
        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        var lobby = d["lobby"]!;
        Assert.True((bool?)lobby["listOpen"]);
        Assert.Equal(23, (int?)lobby["sessions"]);
        Assert.Equal("3/3", (string?)lobby["page"]);
        Assert.Equal(["PUB21", "PUB22", "PUB23"], lobby["rows"]!.AsArray().Select(x => (string?)x!["id"]));
        Assert.False((bool?)Node(d, "LobbyMainPanel")?["activeInHierarchy"]);

        var list = Png.Decode(File.ReadAllBytes(Shot("list")));
        var last = Png.Decode(File.ReadAllBytes(Shot("list-last")));
        Assert.Equal((1280, 720), (list.Width, list.Height));
        // Ten rows on the first page against three on the last: the row band below them is empty on the last page.
        Assert.True(RowPixels(list, 330, 470) > 4 * RowPixels(last, 330, 470) + 100,
            $"rows: first page {RowPixels(list, 330, 470)}, last page {RowPixels(last, 330, 470)}");
    }

    [SkippableFact]
    public void PickingAListedSessionJoinsItOnTheServer()
    {
        AppProcess.RequireWindow();
        int port = FreeUdpPort();
        var server = StartServer(port, 3);
        var dump = Path.Combine(Dir, "dump.json");
        var input = Path.Combine(Dir, "input.txt");
        File.WriteAllText(input, """
            5 ui click PlayButton
            10 ui click OnlineLobbyButton
            15 ui click PublicSessionsButton
            20 ui click SessionRow1
            60 quit
            """);
        AppProcess.Result r;
        string serverLog;
        try
        {
            r = AppProcess.RunWindowed(new Dictionary<string, string> { ["VORBIX_SERVER"] = "127.0.0.1:" + port },
                "--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1", "--pref", "promo_welcome_shown=1",
                "--frames", "4000", "--input", input, "--dump", dump, "--data-dir", Data);
        }
        finally
        {
            Stop(server, out serverLog);
        }
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        // The second listed session (the server's all-vs-all sandbox), joined by id alone.
        var join = serverLog.Split('\n').FirstOrDefault(l => l.Contains("\"type\":\"join\"", StringComparison.Ordinal));
        Assert.True(join is not null, serverLog);
        Assert.Contains("\"local_Mode\":\"\"", join);
        Assert.Contains("\"sessionId\":\"PUB02\"", join);
    }

    [SkippableFact]
    public void TheFormsShowTheServersRefusalsInTheirErrorLabels()
    {
        AppProcess.RequireWindow();
        int port = FreeUdpPort();
        var server = StartServer(port, 3);
        var shot = Path.Combine(Dir, "errors-en.png");
        var dump = Path.Combine(Dir, "dump.json");
        var input = Path.Combine(Dir, "input.txt");
        // A create under an id the server already has, then a join by an id it does not know.
        File.WriteAllText(input, $"""
            5 ui click PlayButton
            10 ui click OnlineLobbyButton
            15 ui click CreateIdField
            20 text PUB01
            25 ui click CreateButton
            30 ui wait CreateErrorText
            35 ui click ConnectIdField
            40 text nope
            45 ui click ConnectButton
            50 ui wait ConnectErrorText
            70 shot {shot}
            75 quit
            """);
        AppProcess.Result r;
        try
        {
            r = AppProcess.RunWindowed(new Dictionary<string, string> { ["VORBIX_SERVER"] = "127.0.0.1:" + port },
                "--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1", "--pref", "promo_welcome_shown=1",
                "--frames", "4000", "--input", input, "--dump", dump, "--data-dir", Data);
        }
        finally
        {
            Stop(server, out _);
        }
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Directory.CreateDirectory(ShotsDir);
        File.Copy(shot, Path.Combine(ShotsDir, "errors-en.png"), true);
        var lobby = JsonNode.Parse(File.ReadAllText(dump))!["lobby"]!;
        Assert.Equal("This id is already taken", (string?)lobby["createError"]);
        Assert.Equal("No session with this id", (string?)lobby["connectError"]);
        Assert.Null((string?)lobby["status"]); // the loading panel closed with the refusal
    }

    /// <summary>Pixels of the list rows' back colour in a band of picture rows (y from the top).</summary>
    private static int RowPixels(Png png, int yFrom, int yTo)
    {
        int n = 0;
        for (int y = yFrom; y < yTo; y += 2)
            for (int x = 100; x < 1180; x += 4)
            {
                var (r8, g8, b8) = png[x, y];
                if (Math.Abs(r8 - 24) < 12 && Math.Abs(g8 - 28) < 12 && Math.Abs(b8 - 40) < 14) n++;
            }
        return n;
    }
}
