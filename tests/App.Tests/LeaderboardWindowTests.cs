using System.Text.Json.Nodes;
using Vorbix.Fixtures;

namespace Vorbix.App.Tests;

/// <summary>The menu in a window opens the leaderboard by its button and draws the fake server's kills board.</summary>
public sealed class LeaderboardWindowTests() : WindowTestFolders("leaderboard")
{
    private static JsonNode? Node(JsonNode dump, string name)
    {
        IEnumerable<JsonNode> All(JsonNode? n) => n is null ? [] : new[] { n }.Concat(n["children"]?.AsArray().SelectMany(All) ?? []);
        return dump["objects"]!.AsArray().SelectMany(All).FirstOrDefault(n => (string?)n["name"] == name);
    }

    [SkippableFact]
    public void TheLeaderboardButtonOpensThePanelWithTheBoardAndTheOwnRowBelow()
    {
        AppProcess.RequireWindow();
        using var server = new FakeLeaderboardServer();
        foreach (var (k, board) in FakeLeaderboardServer.SampleBoards()) server.Boards[k] = board;
        var shot = Path.Combine(Dir, "leaderboard.png");
        var dump = Path.Combine(Dir, "dump.json");
        var input = Path.Combine(Dir, "input.txt");
        File.WriteAllText(input, $"""
            1 ui click LeaderboardButton
            1 ui wait RefreshButton
            90 shot {shot}
            91 quit
            """);
        var env = new Dictionary<string, string>
        {
            ["VORBIX_SERVER"] = "127.0.0.1:" + server.Port,
            ["VORBIX_LEADERBOARD_PORT"] = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var r = AppProcess.RunWindowed(env, "--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--frames", "4000", "--input", input, "--dump", dump, "--data-dir", Data);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[Backend] texture missing", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Directory.CreateDirectory(ShotsDir);
        File.Copy(shot, Path.Combine(ShotsDir, "leaderboard.png"), true);

        // The silent submit at start, then the kills board asked for when the panel opened.
        Assert.Contains(server.Requests, q => (int?)q["silent"] == 1);
        Assert.Contains(server.BoardRequests, q => (int?)q["cat"] == 0 && (string?)q["name"] == "Tester");
        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.True((bool?)Node(d, "LeaderboardPanel")?["activeInHierarchy"], "the panel is not open");
        Assert.True((bool?)Node(d, "MyRow")?["activeInHierarchy"], "the own row is not shown below the list");

        var png = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The own row's gold nickname tint appears below the list (the list itself has no highlighted row).
        int gold = 0;
        for (int y = 470; y < 560; y++)
            for (int x = 200; x < 900; x++)
            {
                var (r8, g8, b8) = png[x, y];
                if (r8 > 200 && g8 > 170 && g8 < 235 && b8 < 110) gold++;
            }
        Assert.True(gold > 40, $"no gold own-row text below the list ({gold} pixels)");
    }
}
