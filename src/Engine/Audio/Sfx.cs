namespace Vorbix.Engine;

public enum SfxWave
{
    Square,
    Saw,
    Triangle,
    Sine,

    /// <summary>Noise held for 1/32 of a period: a low frequency rumbles, a high one hisses.</summary>
    Noise,
}

/// <summary>
/// One voice of a synthesized effect, in the manner of the classic effect generators: a waveform whose pitch slides,
/// wobbles and steps, shaped by an attack / sustain (with punch) / decay envelope and a resonant low-pass and a
/// high-pass filter. Times are seconds, frequencies hertz, slides octaves per second.
/// </summary>
public sealed record SfxLayer
{
    public SfxWave Wave { get; init; } = SfxWave.Square;
    public float Frequency { get; init; } = 440f;
    public float Slide { get; init; }
    public float DeltaSlide { get; init; }
    public float MinFrequency { get; init; } = 20f;
    public float MaxFrequency { get; init; } = 12000f;

    /// <summary>Vibrato depth as a fraction of the frequency, and its rate.</summary>
    public float VibratoDepth { get; init; }

    public float VibratoSpeed { get; init; } = 6f;

    /// <summary>After <see cref="ArpTime"/> the pitch jumps by this factor (a second step after twice the time).</summary>
    public float ArpMultiplier { get; init; } = 1f;

    public float ArpTime { get; init; }
    public bool ArpTwice { get; init; }
    public float Duty { get; init; } = 0.5f;
    public float DutySweep { get; init; }
    public float Attack { get; init; } = 0.002f;
    public float Sustain { get; init; } = 0.05f;
    public float Punch { get; init; }
    public float Decay { get; init; } = 0.15f;

    /// <summary>Exponent of the decay: above 1 falls fast first, then lingers.</summary>
    public float DecayCurve { get; init; } = 2f;

    public float LowPass { get; init; }
    public float LowPassSweep { get; init; }
    public float Resonance { get; init; }
    public float HighPass { get; init; }

    /// <summary>Restart the pitch envelope this often (0: never).</summary>
    public float RepeatTime { get; init; }

    /// <summary>Amplitude wobble: depth 0 to 1 and rate.</summary>
    public float TremoloDepth { get; init; }

    public float TremoloSpeed { get; init; } = 8f;
    public float Volume { get; init; } = 0.5f;
    public float Delay { get; init; }
    public int Seed { get; init; } = 1;

    public float Length => Delay + Attack + Sustain + Decay;
}

/// <summary>Renders effect layers to clips: deterministic (seeded noise), soft-limited so it never clips.</summary>
public static class Sfx
{
    public const int Rate = 44100;

    public static AudioClip Make(string name, params SfxLayer[] layers) => Make(name, 1f, layers);

    public static AudioClip Make(string name, float gain, params SfxLayer[] layers)
    {
        float length = layers.Length == 0 ? 0.01f : layers.Max(l => l.Length);
        var mix = new float[Math.Max(1, (int)MathF.Ceiling(length * Rate))];
        foreach (var l in layers) RenderInto(mix, l, Rate, gain);
        Finish(mix, Rate);
        return new AudioClip(name, mix, Rate);
    }

    /// <summary>Soft limit (never past ±1), and a few milliseconds of fade at each end so nothing clicks.</summary>
    public static void Finish(float[] mix, int rate)
    {
        for (int i = 0; i < mix.Length; i++) mix[i] = SoftClip(mix[i]);
        int fade = Math.Min(mix.Length / 2, rate / 500);
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            mix[i] *= g;
            mix[^(i + 1)] *= g;
        }
    }

    /// <summary>Linear below 0.6, then bends smoothly toward ±0.98.</summary>
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        float over = (a - 0.6f) / 0.38f;
        return MathF.Sign(x) * (0.6f + 0.38f * MathF.Tanh(over));
    }

    /// <summary>Adds one layer into a buffer (from the layer's delay on), scaled by gain.</summary>
    public static void RenderInto(float[] buffer, SfxLayer l, int rate, float gain = 1f, int offset = 0)
    {
        var rng = new XorShift(l.Seed);
        int start = offset + (int)(l.Delay * rate);
        int n = (int)((l.Attack + l.Sustain + l.Decay) * rate);
        double phase = 0;
        float noise = rng.Next();
        int noiseStep = 0;
        var lp = new Svf();
        float hpY = 0, hpX = 0;
        float dt = 1f / rate;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (at < 0) continue;
            if (at >= buffer.Length) break;
            float t = i * dt;
            float tp = l.RepeatTime > 0 ? t % l.RepeatTime : t;
            float f = l.Frequency * MathF.Pow(2f, l.Slide * tp + 0.5f * l.DeltaSlide * tp * tp);
            if (l.ArpTime > 0 && tp >= l.ArpTime) f *= l.ArpTwice && tp >= 2 * l.ArpTime ? l.ArpMultiplier * l.ArpMultiplier : l.ArpMultiplier;
            if (l.VibratoDepth > 0) f *= 1f + l.VibratoDepth * MathF.Sin(2 * MathF.PI * l.VibratoSpeed * t);
            f = Math.Clamp(f, l.MinFrequency, l.MaxFrequency);
            float inc = f * dt;
            phase += inc;
            if (phase >= 1) phase -= Math.Floor(phase);
            float p = (float)phase;
            float duty = Math.Clamp(l.Duty + l.DutySweep * t, 0.05f, 0.95f);
            float s;
            switch (l.Wave)
            {
                case SfxWave.Square:
                    s = p < duty ? 1f : -1f;
                    s += PolyBlep(p, inc);
                    s -= PolyBlep((p + 1f - duty) % 1f, inc);
                    break;
                case SfxWave.Saw:
                    s = 2f * p - 1f - PolyBlep(p, inc);
                    break;
                case SfxWave.Triangle:
                    s = 1f - 4f * MathF.Abs(p - 0.5f);
                    break;
                case SfxWave.Sine:
                    s = MathF.Sin(2 * MathF.PI * p);
                    break;
                default:
                    int step = (int)(p * 32f);
                    if (step != noiseStep)
                    {
                        noiseStep = step;
                        noise = rng.Next();
                    }
                    s = noise;
                    break;
            }
            if (l.LowPass > 0)
            {
                float cut = Math.Clamp(l.LowPass * MathF.Pow(2f, l.LowPassSweep * t), 30f, rate * 0.45f);
                if ((i & 15) == 0) lp.Tune(cut, l.Resonance, rate);
                s = lp.Process(s);
            }
            if (l.HighPass > 0)
            {
                float rc = 1f / (2 * MathF.PI * l.HighPass);
                float a = rc / (rc + dt);
                hpY = a * (hpY + s - hpX);
                hpX = s;
                s = hpY;
            }
            float env = Envelope(l, t);
            if (l.TremoloDepth > 0) env *= 1f - l.TremoloDepth * 0.5f * (1f + MathF.Sin(2 * MathF.PI * l.TremoloSpeed * t));
            buffer[at] += s * env * l.Volume * gain;
        }
    }

    private static float Envelope(SfxLayer l, float t)
    {
        if (t < l.Attack) return t / MathF.Max(l.Attack, 1e-5f);
        t -= l.Attack;
        if (t < l.Sustain) return 1f + l.Punch * (1f - t / MathF.Max(l.Sustain, 1e-5f));
        t -= l.Sustain;
        if (t >= l.Decay) return 0f;
        return MathF.Pow(1f - t / MathF.Max(l.Decay, 1e-5f), l.DecayCurve);
    }

    // Softens the jump of a square or saw edge, so high notes do not alias into a harsh buzz.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>A resonant state-variable low-pass (trapezoidal form: stable over the whole range).</summary>
    private struct Svf
    {
        private float ic1, ic2, a1, a2, a3;
        private bool tuned;

        public void Tune(float cutoff, float resonance, int rate)
        {
            float g = MathF.Tan(MathF.PI * cutoff / rate);
            float k = 2f - 2f * Math.Clamp(resonance, 0f, 0.95f);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
            tuned = true;
        }

        public float Process(float x)
        {
            if (!tuned) return x;
            float v3 = x - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            return v2;
        }
    }

    /// <summary>Small seeded noise source: the same layer always sounds the same.</summary>
    internal struct XorShift(int seed)
    {
        private uint state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
