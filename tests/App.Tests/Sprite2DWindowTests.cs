namespace Vorbix.App.Tests;

/// <summary>The 2D stage in the window: sprites in sorting order, a flipped picture, a lit box, a body that fell.</summary>
public sealed class Sprite2DWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-2d-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
        => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static readonly (byte, byte, byte) Background = (30, 34, 48);

    // The camera shows 10 world units over 720 pixels, centred on the origin.
    private static (int x, int y) Pixel(double wx, double wy) => ((int)Math.Round(640 + wx * 72), (int)Math.Round(360 - wy * 72));

    public static TheoryData<string, double, double, int, int, int> Spots => new()
    {
        { "red over blue (higher order, created first)", -3.0, 1.0, 220, 40, 40 },
        { "blue beside red", -2.45, 2.0, 40, 80, 230 },
        { "yellow under both", -4.8, 1.0, 240, 220, 40 },
        { "cyan over magenta (same order, created later)", 3.3, 2.2, 40, 220, 220 },
        { "magenta beside cyan", 2.5, 1.5, 220, 40, 220 },
        { "the picture's pink backdrop", -1.0, 1.6, 224, 101, 168 },
        { "ground", 0, -4, 60, 160, 70 },
        { "body at rest on the ground", 0, -3.0, 255, 255, 255 },
        { "where the body started", 0, 0, 30, 34, 48 },
        { "centre of the tilted square", -5.5, -2, 250, 140, 30 },
        { "corner of the square before tilting", -4.95, -1.45, 30, 34, 48 },
        { "inactive object", 5.5, -1, 30, 34, 48 },
        { "disabled renderer", 5.5, -2.5, 30, 34, 48 },
    };

    [SkippableFact]
    public void TheSpriteStageDrawsInSortingOrderWithTheFallenBodyOnTheGround()
    {
        string shot = Path.Combine(dir, "sprite2d.png");
        var r = AppProcess.RunWindowed("--scene", "Sprite2DTest", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("texture missing", r.Output);
        ShotCheck.Keep(dir, ["sprite2d.png"]);
        var png = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var wrong = new List<string>();
        foreach (var row in Spots)
        {
            var (name, wx, wy, er, eg, eb) = ((string)row[0], (double)row[1], (double)row[2], (int)row[3], (int)row[4], (int)row[5]);
            var (x, y) = Pixel(wx, wy);
            var (pr, pg, pb) = png[x, y];
            if (Math.Abs(pr - er) > 16 || Math.Abs(pg - eg) > 16 || Math.Abs(pb - eb) > 16)
                wrong.Add($"{name} at ({x}, {y}): ({pr}, {pg}, {pb}), expected ({er}, {eg}, {eb})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // The lit box stands among the sprites, drawn with the same orthographic view.
        var (bx, by) = Pixel(3.5, -1.5);
        Assert.NotEqual(Background, png[bx, by]);

        // The picture is the file's, mirrored left to right: compare the screen with both readings of the file.
        var icon = Png.Decode(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(AppProcess.BuiltDll(Path.Combine("src", "App"), "Vorbix.App"))!,
            "Assets", "ModeIcons", "CaptureTheFlag.png")));
        var (left, top) = Pixel(-1.25, 3.75);
        long mirrored = 0, plain = 0;
        for (int j = 1; j < 30; j++)
            for (int i = 1; i < 30; i++)
            {
                double u = i / 30.0, v = j / 30.0;
                var screen = png[left + (int)(u * 180), top + (int)(v * 180)];
                int ty = (int)(v * icon.Height);
                mirrored += Distance(screen, icon[(int)((1 - u) * icon.Width), ty]);
                plain += Distance(screen, icon[(int)(u * icon.Width), ty]);
            }
        Assert.True(mirrored * 2 < plain, $"difference mirrored {mirrored}, as in the file {plain}");
    }
}
