namespace Vorbix.Engine;

/// <summary>Mono PCM samples in [-1, 1] at a sample rate; synthesized in code or loaded by the backend.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    public int frequency { get; }
    public float[] Samples { get; }
    public int samples => Samples.Length;
    public float length => (float)Samples.Length / frequency;
}

/// <summary>Where sound actually plays; the window backend implements it, headless there is none.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice; returns a handle for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int handle);

    void SetPaused(bool paused);
}

/// <summary>A sound emitter. Play state is tracked by the clip's duration, so headless runs see what a player would hear.</summary>
public sealed class AudioSource : MonoBehaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    public float spatialBlend;

    internal float playTime;
    internal bool playing;
    internal bool paused;
    internal int voice = -1;
    internal readonly List<(AudioClip clip, float left, int voice)> oneShots = new();

    public bool isPlaying => playing && !paused;

    public float time
    {
        get => playTime;
        set => playTime = Math.Max(0f, value);
    }

    /// <summary>Number of one-shots still sounding (tests read it).</summary>
    public int OneShotsPlaying => oneShots.Count;

    protected internal override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnEnable() => AudioSystem.For(EngineRuntime.Current).Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.For(EngineRuntime.Current).Remove(this);
    }

    public void Play()
    {
        if (clip is null) return;
        var sys = AudioSystem.For(EngineRuntime.Current);
        sys.StopVoice(voice);
        playTime = 0f;
        playing = true;
        paused = false;
        voice = sys.StartVoice(clip, mute ? 0f : volume, loop);
        sys.Add(this);
    }

    public void Stop()
    {
        var sys = AudioSystem.For(EngineRuntime.Current);
        sys.StopVoice(voice);
        voice = -1;
        playing = false;
        paused = false;
        playTime = 0f;
        foreach (var o in oneShots) sys.StopVoice(o.voice);
        oneShots.Clear();
    }

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        var sys = AudioSystem.For(EngineRuntime.Current);
        oneShots.Add((oneShot, oneShot.length, sys.StartVoice(oneShot, mute ? 0f : volume * volumeScale, false)));
        sys.Add(this);
    }

    internal void Advance(float dt, AudioSystem sys)
    {
        if (playing && !paused && clip is not null)
        {
            playTime += dt * MathF.Max(0f, pitch);
            if (playTime >= clip.length)
            {
                if (loop) playTime %= MathF.Max(clip.length, 1e-6f);
                else
                {
                    playing = false;
                    playTime = 0f;
                    sys.StopVoice(voice);
                    voice = -1;
                }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.left -= dt;
            if (o.left <= 0f) oneShots.RemoveAt(i);
            else oneShots[i] = o;
        }
    }
}

/// <summary>Advances play state once a frame in real time; nothing advances while the global audio pause flag is set.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly EngineRuntime rt;
    private bool lastPaused;

    private AudioSystem(EngineRuntime rt) => this.rt = rt;

    /// <summary>The sound output; null headless.</summary>
    public IAudioOutput? Output { get; set; }

    public static AudioSystem For(EngineRuntime rt)
    {
        var s = rt.GetSystem<AudioSystem>();
        if (s is null)
        {
            s = new AudioSystem(rt);
            rt.AddSystem(s);
        }
        return s;
    }

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    internal int StartVoice(AudioClip clip, float volume, bool loop)
        => Output?.Play(clip, Math.Clamp(volume * rt.AudioVolume, 0f, 1f), loop) ?? -1;

    internal void StopVoice(int handle)
    {
        if (handle >= 0) Output?.Stop(handle);
    }

    public void OnAfterRoutines(float dt, float unscaledDt)
    {
        bool paused = rt.AudioPaused;
        if (paused != lastPaused)
        {
            lastPaused = paused;
            Output?.SetPaused(paused);
        }
        if (paused) return;
        using var copy = new PooledCopy<AudioSource>(sources);
        foreach (var s in copy.Items)
        {
            if (s.destroyed) { sources.Remove(s); continue; }
            s.Advance(unscaledDt, this);
        }
    }
}

/// <summary>Small sound effects made in code, so the game has sound without asset files.</summary>
public static class SoundSynth
{
    private const int Rate = 22050;

    public static AudioClip Shot(string name = "shot") => Make(name, 0.18f, (t, r) => Noise(r) * Decay(t, 0.05f) * 0.8f + Sine(t, 110f - 200f * t) * Decay(t, 0.08f) * 0.5f);

    public static AudioClip Hit(string name = "hit") => Make(name, 0.12f, (t, r) => (Noise(r) * 0.5f + Sine(t, 220f) * 0.5f) * Decay(t, 0.04f));

    public static AudioClip Step(string name = "step") => Make(name, 0.08f, (t, r) => Noise(r) * Decay(t, 0.015f) * 0.4f);

    public static AudioClip Jump(string name = "jump") => Make(name, 0.2f, (t, _) => Sine(t, 300f + 900f * t) * Decay(t, 0.12f) * 0.5f);

    public static AudioClip Explosion(string name = "explosion") => Make(name, 0.9f, (t, r) => Noise(r) * Decay(t, 0.3f) + Sine(t, 50f) * Decay(t, 0.4f) * 0.6f);

    public static AudioClip Bounce(string name = "bounce") => Make(name, 0.1f, (t, _) => Sine(t, 500f - 1500f * t) * Decay(t, 0.04f) * 0.5f);

    public static AudioClip Tone(string name, float frequency, float seconds) => Make(name, seconds, (t, _) => Sine(t, frequency) * 0.4f);

    private static AudioClip Make(string name, float seconds, Func<float, Random, float> f)
    {
        var r = new Random(name.Length * 7919 + (int)(seconds * 1000));
        var data = new float[(int)(seconds * Rate)];
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(f((float)i / Rate, r), -1f, 1f);
        return new AudioClip(name, data, Rate);
    }

    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);

    private static float Sine(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);

    private static float Decay(float t, float tau) => MathF.Exp(-t / tau);
}
