namespace Vorbix.App.Tests;

/// <summary>The effects in the window: a grenade's blast and the podium's fireworks glow on screen.</summary>
public sealed class EffectsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-effects-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // Fire: near-white hot with a warm cast, brighter than anything the yard's sunlit surfaces reach.
    private static int Fire(Png png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                if (r >= 250 && g >= 190 && b >= 90 && r - b > 20) n++;
            }
        return n;
    }

    private void Keep(params string[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
    }

    [SkippableFact]
    public void AThrownGrenadeBlowsUpInAFireballAheadOfThePlayer()
    {
        string input = Path.Combine(dir, "input.txt"), before = Path.Combine(dir, "before.png"), blast = Path.Combine(dir, "blast.png");
        // Looking a little down the yard, a grenade at frame 240; its 2 s fuse ends near frame 360.
        File.WriteAllText(input, $"1 mouse move 640 360\n200 mouse move 640 300\n240 key press G\n330 shot {before}\n364 shot {blast}\n");
        var r = AppProcess.RunWindowed("--scene", "Containers", "--frames", "366", "--seed", "1", "--input", input,
            "--pref", "FirstStartGamePlayer=1", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output.Replace("[error] [DataManager] no product catalogue", ""));
        Keep(before, blast);

        // Around the grenade lying ahead, under the name tags and damage numbers of the bots.
        int fireBefore = Fire(Png.Decode(File.ReadAllBytes(before)), 400, 330, 900, 560);
        int fireAfter = Fire(Png.Decode(File.ReadAllBytes(blast)), 400, 330, 900, 560);
        Assert.True(fireBefore < 200, $"fire before the blast: {fireBefore} pixels");
        Assert.True(fireAfter > 1200, $"the blast shows only {fireAfter} fire pixels");
    }
}
