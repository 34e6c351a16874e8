/*
 * Judges synthesized audio by measuring the rendered samples, without stored reference recordings.
 * Sfx.Make turns one or more SfxLayer values into a clip, MusicSequencer.Render turns a Song into
 * a loop, and WavFile.Write puts a clip on disk. Crossings serves as the measure of pitch and
 * brightness, Energy as the measure of loudness. The tests vary the shared Tone and Loop records
 * by with-expressions, so a change to either record shifts numbers that several tests rely on.
 */
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive: 0, 0.2, -0.1, 0 gives
    /// 2. A steady tone crosses about twice per cycle, so counts compare pitch only between slices
    /// of equal length.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// Mean of the squared samples. The divisor is at least 1, so an empty span gives 0 and not
    /// NaN.
    /// </summary>
    private static float Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var x in s) e += x * x;
        return (float)(e / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Sustain and Decay add up to the 0.5 s that the slide test expects as the clip length.
    /// </summary>
    private static readonly SfxLayer Tone = new() { Wave = SfxWave.Square, Frequency = 440f, Sustain = 0.4f, Decay = 0.1f, Volume = 0.5f };

    [Fact]
    public void ALayerAlwaysRendersTheSameSamples()
    {
        // The clip names differ while the layer is the same, so equal samples show that the name
        // has no part in the noise; only the changed seed alters it.
        var noise = Tone with { Wave = SfxWave.Noise, Seed = 5 };
        Assert.Equal(Sfx.Make("a", noise).Samples, Sfx.Make("b", noise).Samples);
        Assert.NotEqual(Sfx.Make("a", noise).Samples, Sfx.Make("c", noise with { Seed = 6 }).Samples);
    }

    [Fact]
    public void AnUpwardSlideRaisesThePitchAndTheDurationIsTheEnvelopes()
    {
        var clip = Sfx.Make("up", Tone with { Slide = 1f });
        Assert.Equal(0.5f, clip.length, 2);
        var s = clip.Samples.AsSpan();
        // 0.1 s of samples, a quarter of the 0.4 s sustain. The slices compared cover 0 to 0.1 s
        // and 0.3 to 0.4 s, ahead of the decay. Their centres lie 0.3 s apart, and 2^0.3 is about
        // 1.23, only just over the 1.2 demanded.
        int quarter = (int)(0.1f * Sfx.Rate);
        // One octave per second: from 440 Hz toward 1.3 times that a quarter of a second later.
        Assert.True(Crossings(s.Slice(quarter * 3, quarter)) > Crossings(s.Slice(0, quarter)) * 1.2f);
    }

    [Fact]
    public void TheLowPassTakesTheHighsOutOfNoise()
    {
        // Both clips share their noise settings and length, so the low-pass alone can explain the
        // fewer crossings.
        var open = Sfx.Make("open", Tone with { Wave = SfxWave.Noise, Frequency = 8000f });
        var dark = Sfx.Make("dark", Tone with { Wave = SfxWave.Noise, Frequency = 8000f, LowPass = 500f });
        Assert.True(Crossings(dark.Samples) < Crossings(open.Samples) / 3);
    }

    [Fact]
    public void LayersTooLoudTogetherAreLimitedNotClippedAndTheEndsDoNotClick()
    {
        var clip = Sfx.Make("loud", 4f, Tone, Tone with { Wave = SfxWave.Saw }, Tone with { Wave = SfxWave.Noise });
        Assert.All(clip.Samples, x => Assert.InRange(x, -0.99f, 0.99f));
        // The upper bound alone would also pass for a mix that was merely turned down; a peak
        // above 0.9 shows that the loudness is kept.
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.9f);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
    }

    /// <summary>
    /// Two chords make two bars of 16 steps. The melody lengths 4+4+8+8+8 fill those 32 steps
    /// exactly, and each pattern string covers one bar.
    /// </summary>
    private static readonly Song Loop = new()
    {
        Name = "loop",
        Bpm = 120f,
        Chords = ["C", "Am"],
        Melody = "C5:4 E5:4 G5:8 A5:8 E5:8",
        Bass = "R.......F.......",
        Kick = "x...x...x...x...",
        Hat = "..x...x...x...x.",
    };

    [Fact]
    public void ASongLoopsForItsBarsAtItsTempoAndIsMarkedAsMusic()
    {
        var clip = MusicSequencer.Render(Loop);
        // Two bars of four beats at 120 per minute.
        Assert.Equal(4f, clip.length, 2);
        Assert.Equal(AudioClipKind.Music, clip.kind);
        Assert.True(clip.Samples.Max(MathF.Abs) is > 0.3f and < 0.99f);
        // Every beat is heard: no quarter of the loop is silent.
        for (int q = 0; q < 16; q++)
            Assert.True(Energy(clip.Samples.AsSpan(q * clip.samples / 16, clip.samples / 16)) > 1e-4f, "silent at " + q);
        Assert.Equal(clip.Samples, MusicSequencer.Render(Loop).Samples);
    }

    [Fact]
    public void TheLastNotesRingIntoTheStartSoTheLoopHasNoSeam()
    {
        // Kick and bass both sound on the first step, so they are silenced here to keep their
        // attack out of the first samples.
        var clip = MusicSequencer.Render(Loop with { Kick = "", Hat = "", Bass = "" });
        // The final note's tail is folded over the first samples: the loop does not begin from silence.
        Assert.True(MathF.Abs(clip.Samples[10]) > 0f || MathF.Abs(clip.Samples[200]) > 1e-4f);
        // A looping clip goes from its last sample straight to its first, so this difference is
        // the step heard at each repeat.
        float jump = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
        Assert.True(jump < 0.2f, "the loop jumps by " + jump + " at its seam");
    }

    /// <summary>
    /// Octaves start at C and C4 is 60, so F#5 is 72 + 6 = 78 and Bb3 is 48 + 10 = 58.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    public void NoteNamesAreMidiNumbers(string name, int midi) => Assert.Equal(midi, MusicSequencer.Midi(name));

    /// <summary>
    /// 4 + 4 + 6 is 14 steps against the 32 of two bars; Render throws instead of padding with
    /// silence.
    /// </summary>
    [Fact]
    public void AMelodyThatDoesNotFitTheLoopIsRefused()
        => Assert.Throws<ArgumentException>(() => MusicSequencer.Render(Loop with { Melody = "C5:4 E5:4 G5:6" }));

    [Fact]
    public void AWavFileHoldsTheClipAs16BitMonoPcm()
    {
        var clip = Sfx.Make("wav", Tone);
        string path = Path.Combine(Path.GetTempPath(), "vorbix-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            WavFile.Write(clip, path);
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header, then two bytes per mono sample. In that header the sample rate
            // sits at byte 24 and the bits per sample at byte 34.
            Assert.Equal(44 + clip.samples * 2, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(Sfx.Rate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            int mid = clip.samples / 2;
            Assert.Equal(WavFile.ToPcm16(clip.Samples[mid]), BitConverter.ToInt16(bytes, 44 + mid * 2));
        }
        finally
        {
            // File.Delete accepts a missing file, so a failed Write still surfaces its own
            // exception.
            File.Delete(path);
        }
    }
}
