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

        // The sky is the camera's clear colour, and the red box (game x = -3) is left of the yellow cylinder (x = +3):
        // the game's right is the screen's right.
        var (sr, sg, sb) = png[640, 20];
        Assert.True(Math.Abs(sr - 40) < 6 && Math.Abs(sg - 52) < 6 && Math.Abs(sb - 78) < 6, $"sky {sr},{sg},{sb}");
        double red = MeanX(png, (r, g, b) => r > 150 && g < 110 && b < 110);
        double yellow = MeanX(png, (r, g, b) => r > 150 && g > 130 && b < 90);
        Assert.True(red < 600 && yellow > 680, $"red at {red}, yellow at {yellow}");
        // Text in the bottom band: near-white pixels.
        Assert.True(Count(png, 600, (r, g, b) => r > 230 && g > 230 && b > 230) > 200, "no text drawn");

        var dump = JsonNode.Parse(File.ReadAllText(PathOf("dump.json")))!;
        Assert.Equal("LoadScene", (string?)dump["scene"]);
        Assert.Equal("Привет, мир", (string?)dump["input"]!["typed"]);
        Assert.Contains("W", dump["input"]!["everDown"]!.AsArray().Select(n => (string?)n));
        Assert.Empty(dump["input"]!["held"]!.AsArray());
        Assert.Equal(200, (float)dump["input"]!["mouse"]![0]!);
        Assert.Equal(100, (float)dump["input"]!["mouse"]![1]!);
    }

    private static double MeanX(Png png, Func<byte, byte, byte, bool> match)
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
        Assert.True(n > 50, "colour not found on screen");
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
            "--pref", "Level=2", "--pref", "Nick=Вася", "--input", PathOf("input.txt"), "--dump", PathOf("dump.json"),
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
    [InlineData("--headless", "--scene", "NoSuchScene")]
    [InlineData("--headless", "--input", "/nonexistent/input.txt")]
    public void BadArgumentsExitWith2(params string[] args)
    {
        var r = AppProcess.RunWithoutDisplay(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("error: ", r.Stderr);
    }
}
