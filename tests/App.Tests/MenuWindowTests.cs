namespace Vorbix.App.Tests;

/// <summary>The menu scene in a window: the hub, and the shop opened by a click. The shots are kept for a look.</summary>
public sealed class MenuWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-menu-window-").FullName;

    /// <summary>Where the shots are copied for viewing; outside the repository.</summary>
    private static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-menu-shots-" + Environment.ProcessId);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    private Png Run(string shot, params string[] extra)
    {
        var r = AppProcess.RunWindowed(["--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--data-dir", PathOf("data"), "--screenshot", PathOf(shot), .. extra]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[Backend] texture missing", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Directory.CreateDirectory(ShotsDir);
        File.Copy(PathOf(shot), Path.Combine(ShotsDir, shot), true);
        return Png.Decode(File.ReadAllBytes(PathOf(shot)));
    }

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    private static bool Near(byte r, byte g, byte b, int R, int G, int B) => Math.Abs(r - R) < 12 && Math.Abs(g - G) < 12 && Math.Abs(b - B) < 12;

    [SkippableFact]
    public void TheMenuAndTheShopDraw()
    {
        var menu = Run("menu.png", "--frames", "30");
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        // The green play button on the right, and no shop cards on the left.
        Assert.True(Count(menu, 940, 195, 1250, 250, (r, g, b) => Near(r, g, b, 60, 180, 90)) > 2000, "no play button");
        // No shop cards on the menu: between the left column and the figure only the sky shows, each row one colour
        // (the sky passes through the cards' background colour on its way down, so that colour alone tells nothing).
        int off = 0;
        for (int y = 200; y < 340; y += 2)
        {
            var (sr, sg, sb) = menu[850, y];
            off += Count(menu, 240, y, 460, y + 1, (r, g, b) => !Near(r, g, b, sr, sg, sb));
        }
        Assert.True(off < 200, $"{off} pixels over the sky beside the figure: cards on the menu?");
        // The sky is one smooth gradient down the screen (under the top bar's shadow): no band edges, no seams.
        for (int y = 91; y < 630; y++)
        {
            var (r0, g0, b0) = menu[850, y - 1];
            var (r1, g1, b1) = menu[850, y];
            Assert.True(Math.Abs(r1 - r0) <= 3 && Math.Abs(g1 - g0) <= 3 && Math.Abs(b1 - b0) <= 3, $"a step in the sky at y {y}: {(r0, g0, b0)} to {(r1, g1, b1)}");
        }

        // The shop button is clicked (script coordinates are the engine's: y up).
        File.WriteAllText(PathOf("input.txt"), """
            40 mouse move 1096 418
            42 mouse down left
            44 mouse up left
            """);
        var shop = Run("shop.png", "--frames", "60", "--input", PathOf("input.txt"));
        // Card pictures: their rendered backgrounds fill the card row.
        Assert.True(Count(shop, 20, 200, 590, 340, (r, g, b) => Near(r, g, b, 120, 170, 230)) > 1000, "no card pictures");
        Assert.True(Count(shop, 940, 195, 1250, 250, (r, g, b) => Near(r, g, b, 60, 180, 90)) < 200, "the menu buttons stayed");
    }
}
