namespace Vorbix.App.Tests;

/// <summary>The sun's shadow map in the window: on at the highest quality, off at the default and the lowest.</summary>
public sealed class ShadowWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-shadow-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // The stored quality index: 0 is the highest level, 1 the default, 2 the lowest.
    [SkippableTheory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void ThePlayersShadowFallsOnTheGroundOnlyAtTheHighestQuality(int quality, bool shadowed)
    {
        string shot = Path.Combine(dir, $"shadow{quality}.png");
        var r = AppProcess.RunWindowed("--scene", "PlayerTest", "--frames", "30", "--screenshot", shot,
            "--pref", $"quality={quality}", "--pref", "CharacterFaceMode=1", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[Backend] no shadow map", r.Output);
        var png = Png.Decode(File.ReadAllBytes(shot));

        // Behind the player, the sun throws the figure's shadow down and to the left of its legs; the ground further
        // right is lit at every level.
        double inShadow = Brightness(png, 335, 665, 60, 50), lit = Brightness(png, 700, 600, 80, 40);
        if (shadowed) Assert.True(inShadow < lit * 0.7, $"no shadow: {inShadow:F0} against lit ground {lit:F0}");
        else Assert.True(inShadow > lit * 0.9, $"a shadow where none is drawn: {inShadow:F0} against lit ground {lit:F0}");
    }

    private static double Brightness(Png png, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r8, g8, b8) = png[x, y];
                sum += 0.299 * r8 + 0.587 * g8 + 0.114 * b8;
            }
        return sum / (w * h);
    }
}
