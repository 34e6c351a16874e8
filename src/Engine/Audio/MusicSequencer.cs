using System.Globalization;

namespace Vorbix.Engine;

/// <summary>
/// A loop written as text: one chord per bar, a melody, and per-bar step patterns (16 steps a bar) for the bass, an
/// arpeggio and three drums. Notes are names with octave ("C4", "F#5", "Bb3") and a length in steps after a colon
/// ("E5:4"); "r" is a rest. Bass steps: R root, F fifth, O octave up, '.' nothing. Arpeggio steps: 0 1 2 chord tones,
/// 3 the root an octave up. Drum steps: x hit, o soft hit.
/// </summary>
public sealed record Song
{
    public required string Name { get; init; }
    public float Bpm { get; init; } = 120f;
    public required string[] Chords { get; init; }
    public string Melody { get; init; } = "";
    public string Bass { get; init; } = "R.......R.......";
    public string Arp { get; init; } = "";
    public string Kick { get; init; } = "";
    public string Snare { get; init; } = "";
    public string Hat { get; init; } = "";
    public SfxLayer Lead { get; init; } = MusicSequencer.SquareLead;
    public SfxLayer BassVoice { get; init; } = MusicSequencer.SawBass;
    public SfxLayer ArpVoice { get; init; } = MusicSequencer.PluckArp;
    public int BassOctave { get; init; } = 2;
    public int ArpOctave { get; init; } = 4;
    public float Gain { get; init; } = 0.8f;

    /// <summary>How many times the chord list plays in one loop.</summary>
    public int Repeats { get; init; } = 1;
}

/// <summary>Renders a <see cref="Song"/> to a seamless looping music clip; the same song always gives the same samples.</summary>
public static class MusicSequencer
{
    public const int Rate = 32000;

    public static readonly SfxLayer SquareLead = new()
    {
        Wave = SfxWave.Square,
        Duty = 0.25f,
        Attack = 0.01f,
        Decay = 0.12f,
        DecayCurve = 1.5f,
        LowPass = 3200f,
        Resonance = 0.2f,
        VibratoDepth = 0.006f,
        VibratoSpeed = 5.5f,
        Volume = 0.22f,
    };

    public static readonly SfxLayer SawBass = new()
    {
        Wave = SfxWave.Saw,
        Attack = 0.005f,
        Decay = 0.08f,
        LowPass = 750f,
        Resonance = 0.35f,
        Volume = 0.32f,
    };

    public static readonly SfxLayer PluckArp = new()
    {
        Wave = SfxWave.Triangle,
        Attack = 0.003f,
        Decay = 0.18f,
        DecayCurve = 2.5f,
        Volume = 0.13f,
    };

    private static readonly SfxLayer KickDrum = new()
    {
        Wave = SfxWave.Sine,
        Frequency = 150f,
        Slide = -6f,
        MinFrequency = 42f,
        Attack = 0.001f,
        Sustain = 0.015f,
        Decay = 0.22f,
        Punch = 0.3f,
        Volume = 0.75f,
    };

    private static readonly SfxLayer SnareNoise = new()
    {
        Wave = SfxWave.Noise,
        Frequency = 3000f,
        Attack = 0.001f,
        Sustain = 0.01f,
        Decay = 0.14f,
        DecayCurve = 2.2f,
        LowPass = 7000f,
        HighPass = 400f,
        Volume = 0.32f,
        Seed = 11,
    };

    private static readonly SfxLayer SnareBody = new()
    {
        Wave = SfxWave.Triangle,
        Frequency = 200f,
        Slide = -2f,
        Attack = 0.001f,
        Decay = 0.07f,
        Volume = 0.3f,
    };

    private static readonly SfxLayer HatNoise = new()
    {
        Wave = SfxWave.Noise,
        Frequency = 9000f,
        Attack = 0.001f,
        Sustain = 0.004f,
        Decay = 0.035f,
        DecayCurve = 2.5f,
        HighPass = 6500f,
        Volume = 0.16f,
        Seed = 23,
    };

    public static float StepSeconds(Song s) => 60f / s.Bpm / 4f;

    public static AudioClip Render(Song song)
    {
        float step = StepSeconds(song);
        int bars = song.Chords.Length * Math.Max(1, song.Repeats);
        int loop = (int)MathF.Round(bars * 16 * step * Rate);
        // Room for the tails of the last notes; they are folded back onto the start so the loop joins without a seam.
        var buf = new float[loop + Rate * 2];

        void Note(SfxLayer voice, float freq, int atStep, float steps, float volume = 1f)
        {
            float dur = steps * step;
            var l = voice with
            {
                Frequency = freq,
                Sustain = MathF.Max(0f, dur - voice.Attack - voice.Decay * 0.3f),
                Volume = voice.Volume * volume,
                Delay = 0f,
            };
            Sfx.RenderInto(buf, l, Rate, 1f, (int)MathF.Round(atStep * step * Rate));
        }

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = ParseChord(song.Chords[bar % song.Chords.Length]);
            int bar0 = bar * 16;
            for (int i = 0; i < 16; i++)
            {
                char b = At(song.Bass, bar, i);
                if (b is 'R' or 'F' or 'O')
                {
                    int len = HoldLength(song.Bass, bar, i);
                    int semis = b == 'F' ? 7 : b == 'O' ? 12 : 0;
                    Note(song.BassVoice, Freq(chord.root + 12 * (song.BassOctave + 1) + semis), bar0 + i, len);
                }
                char a = At(song.Arp, bar, i);
                if (a is >= '0' and <= '3')
                {
                    int tone = a == '3' ? chord.root + 12 : chord.root + chord.intervals[a - '0'];
                    Note(song.ArpVoice, Freq(tone + 12 * (song.ArpOctave + 1)), bar0 + i, 2);
                }
                Drum(song.Kick, KickDrum);
                Drum(song.Snare, SnareNoise, SnareBody);
                Drum(song.Hat, HatNoise);

                void Drum(string pattern, params SfxLayer[] layers)
                {
                    char d = At(pattern, bar, i);
                    if (d is not ('x' or 'o')) return;
                    int at = (int)MathF.Round((bar0 + i) * step * Rate);
                    foreach (var layer in layers) Sfx.RenderInto(buf, layer, Rate, d == 'o' ? 0.45f : 1f, at);
                }
            }
        }

        int pos = 0;
        int totalSteps = bars * 16;
        var melody = ParseMelody(song.Melody);
        int melodyLength = melody.Sum(n => n.steps);
        // A melody that does not fit the loop a whole number of times would jump at the seam.
        if (melodyLength > 0 && totalSteps % melodyLength != 0)
            throw new ArgumentException($"{song.Name}: the melody has {melodyLength} steps, which do not divide the loop's {totalSteps}");
        if (melodyLength > 0)
            while (pos < totalSteps)
                foreach (var (midi, steps) in melody)
                {
                    if (pos >= totalSteps) break;
                    if (midi >= 0) Note(song.Lead, Freq(midi), pos, steps);
                    pos += steps;
                }

        var outBuf = new float[loop];
        for (int i = 0; i < buf.Length; i++) outBuf[i % loop] += buf[i];
        float peak = outBuf.Length == 0 ? 0f : outBuf.Max(MathF.Abs);
        float norm = peak > 0f ? song.Gain / MathF.Max(peak, 0.5f) : 1f;
        for (int i = 0; i < outBuf.Length; i++) outBuf[i] = Sfx.SoftClip(outBuf[i] * norm);
        return new AudioClip(song.Name, outBuf, Rate) { kind = AudioClipKind.Music };
    }

    private static char At(string pattern, int bar, int i)
    {
        if (pattern.Length == 0) return '.';
        int bars = Math.Max(1, pattern.Length / 16);
        int idx = (bar % bars) * 16 + i;
        return idx < pattern.Length ? pattern[idx] : '.';
    }

    // A bass note rings until the next note of the bar (at most to the bar's end).
    private static int HoldLength(string pattern, int bar, int i)
    {
        int len = 1;
        while (i + len < 16 && At(pattern, bar, i + len) == '.') len++;
        return len;
    }

    public static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Note name to MIDI number: "C4" is 60, "A4" 69.</summary>
    public static int Midi(string name)
    {
        int pc = PitchClass(name, out int used);
        int octave = int.Parse(name.AsSpan(used), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return pc + 12 * (octave + 1);
    }

    private static int PitchClass(string name, out int used)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException("not a note: " + name),
        };
        used = 1;
        if (name.Length > 1 && name[1] == '#') { pc++; used = 2; }
        else if (name.Length > 1 && name[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }

    /// <summary>"C", "Am", "F#m", "G7": the root's pitch class and the chord tones above it.</summary>
    public static (int root, int[] intervals) ParseChord(string chord)
    {
        int root = PitchClass(chord, out int used);
        string rest = chord[used..];
        bool minor = rest.StartsWith('m');
        return (root, minor ? [0, 3, 7] : [0, 4, 7]);
    }

    public static List<(int midi, int steps)> ParseMelody(string melody)
    {
        var list = new List<(int, int)>();
        foreach (var token in melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            int steps = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 2;
            list.Add((parts[0] == "r" ? -1 : Midi(parts[0]), steps));
        }
        return list;
    }
}
