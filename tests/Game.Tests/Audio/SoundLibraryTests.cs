using System.Diagnostics;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Audio;

public sealed class SoundLibraryTests
{
    public static TheoryData<string> Keys => new(GameSounds.Keys);

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryClipOfTheLibraryIsAudibleBoundedAndOfItsKind(string key)
    {
        var clip = SoundBank.Get(key);
        Assert.NotNull(clip);
        Assert.Same(clip, SoundBank.Get(key));
        float peak = clip!.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.08f, 0.99f);
        if (key.StartsWith("music_", StringComparison.Ordinal))
        {
            Assert.Equal(AudioClipKind.Music, clip.kind);
            Assert.InRange(clip.length, 8f, 60f);
        }
        else
        {
            Assert.Equal(AudioClipKind.Sound, clip.kind);
            Assert.InRange(clip.length, 0.02f, 5f);
        }
    }

    [Fact]
    public void EachKindOfBulletHasItsOwnShot()
    {
        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var shots = weapons.weapones.Where(w => w.audioClips.Length > 0 && w.audioClips[0] == "shot")
            .GroupBy(w => w.bulletsType).Select(g => SoundBank.ForWeapon(g.First(), 0)).ToList();
        Assert.All(shots, Assert.NotNull);
        Assert.Equal(shots.Count, shots.Distinct().Count());
        Assert.True(shots.Count >= 4);
    }

    private static readonly string[] Measured = ["shot_pistol", "explosion", "ui_click", "win", "monster_chase", "music_menu", "music_arcade"];

    /// <summary>sox's own measure of a file (or of a stretch of it).</summary>
    private static Dictionary<string, double> Sox(string file, params string[] effects)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { file, "-n" }.Concat(effects).Append("stat")) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, text);
        var stats = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                stats[line[..colon].Trim()] = v;
        }
        return stats;
    }

    private static bool HasSox()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "sox"))) return true;
        return false;
    }

    [SkippableFact]
    public void RenderedToWavTheClipsMeasureRightInSox()
    {
        if (!HasSox())
        {
            const string reason = "sox is not installed (apt-get install sox)";
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(reason + "; a skip is a failure under CI=true");
            Skip.If(true, reason);
        }
        var dir = Directory.CreateTempSubdirectory("vorbix-sounds-").FullName;
        try
        {
            foreach (var key in Measured)
            {
                var clip = SoundBank.Get(key)!;
                string file = Path.Combine(dir, key + ".wav");
                WavFile.Write(clip, file);
                var s = Sox(file);
                Assert.Equal(clip.length, s["Length (seconds)"], 2);
                Assert.InRange(s["Maximum amplitude"], 0.08, 0.99);
                Assert.InRange(s["Minimum amplitude"], -0.99, -0.08);
                Assert.True(s["RMS     amplitude"] > 0.02, key + " is nearly silent");
                // A loop has no silent second anywhere in it.
                if (clip.kind == AudioClipKind.Music)
                    for (int sec = 0; sec + 1 <= (int)clip.length; sec++)
                        Assert.True(Sox(file, "trim", sec.ToString(CultureInfo.InvariantCulture), "1")["RMS     amplitude"] > 0.02, $"{key} is silent at {sec} s");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
