using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The menu's quest panel opened by its button in a window, in both languages. The shots are kept for a look.</summary>
public sealed class QuestsWindowTests() : WindowTestFolders("quests")
{
    private string PathOf(string name) => Path.Combine(Dir, name);

    private static int Count(Png png, int x0, int y0, int x1, int y1, (int r, int g, int b) colour)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (Math.Abs(r - colour.r) < 12 && Math.Abs(g - colour.g) < 12 && Math.Abs(b - colour.b) < 12) n++;
            }
        return n;
    }

    private static IEnumerable<JsonNode> Objects(JsonNode dump)
    {
        IEnumerable<JsonNode> All(JsonNode? n) => n is null ? [] : new[] { n }.Concat(n["children"]?.AsArray().SelectMany(All) ?? []);
        return dump["objects"]!.AsArray().SelectMany(All);
    }

    /// <summary>A record whose starters are done and whose last draw was long ago: the manager draws a daily set at start.</summary>
    private const string DailyRecord = "{\"starterQuestsCompleted\":true,\"lastRefreshTicks\":1,\"timerExtended\":false,\"activeTasks\":[],\"cooldowns\":[]}";

    [SkippableTheory]
    [InlineData("en", false, 7)]
    [InlineData("ru", false, 7)]
    [InlineData("en", true, 8)]
    public void TheQuestButtonOpensTheQuestList(string language, bool daily, int quests)
    {
        var shot = $"quests-{(daily ? "daily" : "starter")}-{language}.png";
        File.WriteAllText(PathOf("input.txt"), $"""
            1 ui click QuestsButton
            1 ui wait CloseQuestsButton
            20 shot {PathOf(shot)}
            21 quit
            """);
        string[] record = daily ? ["--pref", "DailyTaskSave=" + DailyRecord] : [];
        var r = AppProcess.RunWindowed(["--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--pref", "promo_welcome_shown=1", "--pref", "Language=" + language, .. record, "--data-dir", PathOf("data"),
            "--frames", "4000", "--input", PathOf("input.txt"), "--dump", PathOf("dump.json")]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[Backend] texture missing", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Directory.CreateDirectory(ShotsDir);
        File.Copy(PathOf(shot), Path.Combine(ShotsDir, shot), true);

        var dump = JsonNode.Parse(File.ReadAllText(PathOf("dump.json")))!;
        var rows = Objects(dump).Where(n => (string?)n["name"] == "QuestRow" && (bool)n["activeInHierarchy"]!).ToList();
        Assert.Equal(quests, rows.Count);

        var png = Png.Decode(File.ReadAllBytes(PathOf(shot)));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The starter banner strip under the header in the starter phase only, and the rows' light backs filling the list.
        int banner = Count(png, 150, 170, 820, 210, (150, 90, 220));
        Assert.True(daily ? banner < 500 : banner > 3000, "starter banner: " + banner);
        Assert.True(Count(png, 150, 200, 1130, 640, (44, 50, 70)) > 20000, "no quest rows");
    }

    [Fact]
    public void TheQuestSelfTestSceneRunsHeadlessAndPasses()
    {
        var r = AppProcess.RunWithoutDisplay("--headless", "--scene", "QuestsTest", "--frames", "5", "--data-dir", PathOf("data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("<color=#00ff00>✓ ALL TESTS PASSED (25/25)</color>", r.Output);
        Assert.Equal(25, r.Output.Split('\n').Count(l => l.Contains("<color=#00ff00>✓</color> Test", StringComparison.Ordinal)));
        Assert.DoesNotContain("[exception]", r.Output);
    }
}
