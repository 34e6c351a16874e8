namespace Vorbix.App.Tests;

/// <summary>The looks stage in the window: dressed characters, outlines through a wall and particles.</summary>
public sealed class LooksWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-looks-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheLooksStageDrawsDressedCharactersAndASilhouetteThroughTheWall()
    {
        string shot = Path.Combine(dir, "looks.png");
        var r = AppProcess.RunWindowed("--scene", "LooksTest", "--frames", "40", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        var png = Png.Decode(File.ReadAllBytes(shot));

        // The characters' row: many colours from the items, the tints and the skins.
        var colours = new HashSet<int>();
        for (int y = 180; y < 500; y += 3)
            for (int x = 150; x < 1150; x += 3)
            {
                var (r8, g8, b8) = png[x, y];
                colours.Add((r8 >> 4) << 8 | (g8 >> 4) << 4 | b8 >> 4);
            }
        Assert.True(colours.Count >= 60, $"only {colours.Count} distinct colours in the row");

        // The outlined character stands half behind the wall (screen x about 1040-1190): the hidden half shows as a
        // silhouette in its outline colour (255, 60, 200) over the wall; the rest of the screen has at most its rim.
        int overWall = 0, elsewhere = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (pr, pg, pb) = png[x, y];
                if (!(pr > 220 && pg < 110 && pb > 160 && pb < 240)) continue;
                if (x > 1060 && y > 250 && y < 520) overWall++;
                else if (x < 900) elsewhere++;
            }
        Assert.True(overWall > 300, $"silhouette pixels over the wall: {overWall}");
        Assert.True(elsewhere < 50, $"outline colour far from its character: {elsewhere}");
    }
}
