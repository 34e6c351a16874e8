using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The built App in a child process: the window under Xvfb, headless runs, and the command line's errors.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    [SkippableFact]
    public void TheWindowDrawsTheSceneAndTheTextAndTakesInput()
    {
        File.WriteAllText(PathOf("input.txt"), """
            5 key down W
            8 mouse move 200 100
            9 text Привет, мир
            20 key up W
            """);
        var r = AppProcess.RunWindowed("--frames", "30", "--screenshot", PathOf("shot.png"), "--input", PathOf("input.txt"),
            "--dump", PathOf("dump.json"), "--data-dir", PathOf("data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);

        var png = Png.Decode(File.ReadAllBytes(PathOf("shot.png")));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r8, g8, b8) = png[x, y];
                colours.Add((r8 >> 4) << 8 | (g8 >> 4) << 4 | b8 >> 4);
            }
        Assert.True(colours.Count >= 20, $"only {colours.Count} distinct colours");

        // The loading screen or, once its bar has filled, the menu: either way their background and text.
        var (sr, sg, sb) = png[640, 20];
        Assert.True((Math.Abs(sr - 40) < 6 && Math.Abs(sg - 52) < 6 && Math.Abs(sb - 78) < 6)
            || (Math.Abs(sr - 30) < 6 && Math.Abs(sg - 36) < 6 && Math.Abs(sb - 52) < 6), $"background {sr},{sg},{sb}");
        Assert.True(Count(png, 250, (r, g, b) => r > 230 && g > 230 && b > 230) > 200, "no text drawn");

        var dump = JsonNode.Parse(File.ReadAllText(PathOf("dump.json")))!;
        Assert.Contains((string?)dump["scene"], new[] { "LoadScene", "MainMenu" });
        Assert.Equal("Привет, мир", (string?)dump["input"]!["typed"]);
        Assert.Contains("W", dump["input"]!["everDown"]!.AsArray().Select(n => (string?)n));
        Assert.Empty(dump["input"]!["held"]!.AsArray());
        Assert.Equal(200, (float)dump["input"]!["mouse"]![0]!);
        Assert.Equal(100, (float)dump["input"]!["mouse"]![1]!);
    }

    [SkippableFact]
    public void TheLoadingScreenFillsItsBarAndThenShowsTheMenu()
    {
        // A run of a set number of frames steps 1/60 s, and the bar needs a second: three frames in, it is part-filled.
        var early = AppProcess.RunWindowed("--frames", "3", "--screenshot", PathOf("loading.png"), "--dump", PathOf("early.json"),
            "--data-dir", PathOf("data0"), "--pref", "Language=en");
        Assert.True(early.ExitCode == 0, early.Output);
        Assert.Equal("LoadScene", (string?)JsonNode.Parse(File.ReadAllText(PathOf("early.json")))!["scene"]);
        var shot = Png.Decode(File.ReadAllBytes(PathOf("loading.png")));
        double fill = MeanX(shot, (r8, g8, b8) => r8 > 230 && g8 is > 150 and < 200 && b8 < 60, minimum: 5);
        Assert.True(fill is > 320 and < 640, $"the bar's fill is centred at {fill}");

        // A returning player: the very first launch goes on to the guide match.
        var r = AppProcess.RunWindowed("--frames", "150", "--screenshot", PathOf("menu.png"), "--dump", PathOf("dump.json"),
            "--data-dir", PathOf("data"), "--pref", "Language=en", "--pref", "FirstStartGamePlayer=1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        var dump = JsonNode.Parse(File.ReadAllText(PathOf("dump.json")))!;
        Assert.Equal("MainMenu", (string?)dump["scene"]);
        var png = Png.Decode(File.ReadAllBytes(PathOf("menu.png")));
        Assert.True(Count(png, 300, (r8, g8, b8) => r8 > 230 && g8 > 230 && b8 > 230) > 200, "the menu's text is not drawn");
    }

    private static double MeanX(Png png, Func<byte, byte, byte, bool> match, int minimum = 50)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (!match(r, g, b)) continue;
                sum += x;
                n++;
            }
        Assert.True(n > minimum, "colour not found on screen");
        return (double)sum / n;
    }

    private static int Count(Png png, int fromY, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = fromY; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public void HeadlessRunsWithoutADisplayAndDumpsTheState()
    {
        File.WriteAllText(PathOf("input.txt"), "10 key down Space\n50 text Ёж\n60 mouse down 0\n61 mouse up 0\n"
            + "70 touch down 1 300 400\n80 touch move 1 310 400\n90 touch down 2 10 10\n95 touch up 2 10 10\n");
        var r = AppProcess.RunWithoutDisplay("--headless", "--frames", "100", "--seed", "3", "--pref", "Volume=0.75",
            "--pref", "Level=2", "--pref", "Nick=Вася", "--pref", "FirstStartGamePlayer=1", "--input", PathOf("input.txt"), "--dump", PathOf("dump.json"),
            "--data-dir", PathOf("data"));
        Assert.True(r.ExitCode == 0, r.Output);
        var dump = JsonNode.Parse(File.ReadAllText(PathOf("dump.json")))!;
        Assert.Equal(100, (int)dump["frame"]!);
        Assert.Contains("Main Camera", dump["objects"]!.AsArray().Select(o => (string?)o!["name"]));
        Assert.Equal(0.75f, (float)dump["prefs"]!["Volume"]!);
        Assert.Equal(2, (int)dump["prefs"]!["Level"]!);
        Assert.Equal("Вася", (string?)dump["prefs"]!["Nick"]);
        Assert.Equal(["Space"], dump["input"]!["held"]!.AsArray().Select(n => (string?)n));
        Assert.Equal("Ёж", (string?)dump["input"]!["typed"]);
        Assert.Equal(1, (int)dump["input"]!["leftClicks"]!);
        Assert.Equal(2, (int)dump["input"]!["touchesBegan"]!);
        var finger = dump["input"]!["touches"]!.AsArray().Single()!;
        Assert.Equal((1, 310f, "Stationary"), ((int)finger["id"]!, (float)finger["x"]!, (string?)finger["phase"]));
        // Preferences are saved into the chosen data folder on quit.
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(PathOf("data"), "preferences.json")))!;
        Assert.Equal("Вася", (string?)saved["Nick"]!["string"]);
    }

    [Fact]
    public void WithoutADisplayAWindowedRunFailsWithAClearError()
    {
        var r = AppProcess.RunWithoutDisplay("--frames", "5", "--data-dir", PathOf("data"));
        Assert.NotEqual(0, r.ExitCode);
        Assert.NotEqual(139, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--headless", "--window-size", "1920")]
    [InlineData("--headless", "--window-size", "10x10")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    [InlineData("--headless", "--input", "/nonexistent/input.txt")]
    public void BadArgumentsExitWith2(params string[] args)
    {
        var r = AppProcess.RunWithoutDisplay(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("error: ", r.Stderr);
    }
}
