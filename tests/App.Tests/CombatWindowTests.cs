namespace Vorbix.App.Tests;

/// <summary>The combat test range in the window: a character mid-shot with a bullet in flight.</summary>
public sealed class CombatWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-combat-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheCombatRangeShowsAShooterWithABulletInFlight()
    {
        string shot = Path.Combine(dir, "combat.png");
        var r = AppProcess.RunWindowed("--scene", "CombatTest", "--frames", "95", "--screenshot", shot,
            "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output.Replace("[error] [DataManager] no product catalogue", ""));
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        var png = Png.Decode(File.ReadAllBytes(shot));
        int tracer = 0, blue = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r8, g8, b8) = png[x, y];
                // The rifle's orange tracer, between the muzzle and the targets.
                if (x > 475 && x < 740 && y > 200 && y < 430 && r8 > 200 && g8 > 120 && g8 < 200 && b8 < 90) tracer++;
                if (b8 > 150 && r8 < 110 && g8 > 100 && g8 < 170) blue++;
            }
        Assert.True(blue > 200, $"the shooter is not on screen ({blue} blue pixels)");
        Assert.True(tracer > 4, $"no bullet in flight ({tracer} pixels)");
    }
}
