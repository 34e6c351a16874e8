namespace Vorbix.Engine;

/// <summary>What a clip is for: the settings mute music and sound effects apart.</summary>
public enum AudioClipKind
{
    Sound,
    Music,
}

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
    public AudioClipKind kind { get; init; } = AudioClipKind.Sound;
}

/// <summary>Where sound actually plays; the window backend implements it, headless there is none.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice; returns a handle for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Starts a voice for a source (the source is for logs and tools; the mixer has already applied it).</summary>
    int Play(AudioClip clip, float volume, bool loop, AudioSource? source) => Play(clip, volume, loop);

    void Stop(int handle);

    /// <summary>Pauses or resumes every voice (the listener pause).</summary>
    void SetPaused(bool paused);

    void SetVolume(int handle, float volume) { }

    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    void SetPan(int handle, float pan) { }

    void SetPitch(int handle, float pitch) { }

    /// <summary>Pauses or resumes one voice (a paused source).</summary>
    void SetVoicePaused(int handle, bool paused) { }

    /// <summary>The mixer no longer drives this voice (it ran its length): let it finish on its own.</summary>
    void Release(int handle) { }

    /// <summary>Once a frame, after the mixer: refill streams, reclaim finished voices.</summary>
    void Update() { }
}

/// <summary>A sound emitter. Play state is tracked by the clip's duration, so headless runs see what a player would hear.</summary>
public sealed class AudioSource : MonoBehaviour
{
    [Optional("the component that plays a sound sets it")]
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    /// <summary>0 = heard the same everywhere, 1 = fades with distance from the active camera and pans to its side.</summary>
    public float spatialBlend;

    /// <summary>Full volume up to this distance; beyond it the volume falls as minDistance / distance.</summary>
    public float minDistance = 6f;

    /// <summary>Silent from this distance on.</summary>
    public float maxDistance = 60f;

    internal float playTime;
    internal bool playing;
    internal bool paused;
    internal int voice = -1;
    internal AudioSystem? mixer;
    internal int mixSlot = -1;
    internal readonly List<(AudioClip clip, float left, int voice)> oneShots = new();

    public bool isPlaying => playing && !paused;

    public float time
    {
        get => playTime;
        set => playTime = Math.Max(0f, value);
    }

    /// <summary>Number of one-shots still sounding (tests read it).</summary>
    public int OneShotsPlaying => oneShots.Count;

    // A source set to play on awake starts each time it is enabled, so music switched off and on again comes back.
    protected internal override void OnEnable()
    {
        AudioSystem.For(EngineRuntime.Current).Add(this);
        if (playOnAwake && clip is not null && !playing) Play();
    }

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
        voice = sys.StartVoice(this, clip, 1f, loop, main: true);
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
        oneShots.Add((oneShot, oneShot.length, sys.StartVoice(this, oneShot, volumeScale, false, main: false)));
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
                    sys.ForgetVoice(voice);
                    voice = -1;
                }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.left -= dt;
            if (o.left <= 0f)
            {
                oneShots.RemoveAt(i);
                sys.ForgetVoice(o.voice);
            }
            else oneShots[i] = o;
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
