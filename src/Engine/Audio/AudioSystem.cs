using System.Numerics;

namespace Vorbix.Engine;

/// <summary>
/// The mixer: advances play state once a frame in real time and sets every voice's volume from its source, the
/// listener volume, the music or sound setting and, for 3D sources, the distance to the active camera. Nothing
/// advances while the listener pause is set or a full-screen ad holds the game.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public float Scale;
        public bool Main;
        public float Volume;
        public float Pan;
        public float Pitch = 1f;
        public bool Paused;
    }

    // In the order they came; a source leaving only blanks its slot (a fight enables and disables hundreds a second),
    // and the blanks are closed up once a frame.
    private readonly List<AudioSource?> sources = new();
    private int blanks;
    private readonly Dictionary<int, Voice> voices = new();
    private readonly EngineRuntime rt;
    private bool lastPaused;

    private AudioSystem(EngineRuntime rt) => this.rt = rt;

    /// <summary>The sound output; null headless. A new output picks up the loops already playing (music, ambience).</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            if (ReferenceEquals(value, output)) return;
            voices.Clear();
            output = value;
            lastPaused = false;
            if (value is null) return;
            if (Paused)
            {
                lastPaused = true;
                value.SetPaused(true);
            }
            foreach (var s in sources)
            {
                if (s is null) continue;
                s.voice = -1;
                s.oneShots.Clear();
                if (s.playing && s.loop && s.clip is not null && !s.destroyed) s.voice = StartVoice(s, s.clip, 1f, true, main: true);
            }
        }
    }

    private IAudioOutput? output;

    /// <summary>The settings' volume of a kind of clip (music, sound); 1 when the game sets none.</summary>
    public Func<AudioClipKind, float>? KindVolume { get; set; }

    /// <summary>Voices the mixer is driving (tests read it).</summary>
    public int VoiceCount => voices.Count;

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

    /// <summary>True while sound is held: the listener pause, or a full-screen ad's pause factor.</summary>
    public bool Paused => rt.AudioPaused || rt.Time.adTimeFactor <= 0f;

    internal void Add(AudioSource s)
    {
        if (ReferenceEquals(s.mixer, this)) return;
        s.mixer?.Remove(s);
        s.mixer = this;
        s.mixSlot = sources.Count;
        sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (!ReferenceEquals(s.mixer, this)) return;
        sources[s.mixSlot] = null;
        s.mixer = null;
        s.mixSlot = -1;
        blanks++;
    }

    private void CloseBlanks()
    {
        if (blanks == 0) return;
        sources.RemoveAll(static s => s is null);
        for (int i = 0; i < sources.Count; i++) sources[i]!.mixSlot = i;
        blanks = 0;
    }

    internal int StartVoice(AudioSource source, AudioClip clip, float scale, bool loop, bool main)
    {
        if (Output is not { } output) return -1;
        var v = new Voice { Source = source, Clip = clip, Scale = scale, Main = main };
        Listener(out var at, out var right, source);
        v.Volume = Mix(v, at, right, out v.Pan);
        int handle = output.Play(clip, v.Volume, loop, source);
        if (handle < 0) return -1;
        if (v.Pan != 0f) output.SetPan(handle, v.Pan);
        float pitch = MathF.Max(0.01f, source.pitch);
        if (pitch != 1f) output.SetPitch(handle, v.Pitch = pitch);
        voices[handle] = v;
        return handle;
    }

    internal void StopVoice(int handle)
    {
        if (handle < 0) return;
        voices.Remove(handle);
        Output?.Stop(handle);
    }

    /// <summary>A voice that ran its length: the output lets it finish on its own.</summary>
    internal void ForgetVoice(int handle)
    {
        if (handle >= 0 && voices.Remove(handle)) Output?.Release(handle);
    }

    private float Mix(Voice v, Vector3? listener, Vector3 right, out float pan)
    {
        pan = 0f;
        var s = v.Source;
        if (s.destroyed || s.mute) return 0f;
        float vol = s.volume * v.Scale * rt.AudioVolume * (KindVolume?.Invoke(v.Clip.kind) ?? 1f);
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend > 0f && listener is { } at)
        {
            var to = s.transform.position - at;
            float d = to.Length();
            vol *= 1f + (Falloff(d, s.minDistance, s.maxDistance) - 1f) * blend;
            // A soft pan: a sound at the side is louder in that ear but never gone from the other.
            if (d > 0.01f) pan = Math.Clamp(Vector3.Dot(to / d, right), -1f, 1f) * 0.6f * blend;
        }
        return Math.Clamp(vol, 0f, 1f);
    }

    /// <summary>1 up to min, then min / distance, fading to silence over the last quarter before max.</summary>
    public static float Falloff(float distance, float min, float max)
    {
        min = MathF.Max(min, 0.01f);
        if (max <= min) max = min * 2f;
        if (distance >= max) return 0f;
        float g = distance <= min ? 1f : min / distance;
        float fadeFrom = max * 0.75f;
        if (distance > fadeFrom) g *= (max - distance) / (max - fadeFrom);
        return g;
    }

    private int listenerFrame = -1;
    private Vector3? listenerAt;
    private Vector3 listenerRight = Vector3.UnitX;

    // The active camera, looked up at most once a frame (a fight starts many voices in one).
    private void Listener(out Vector3? at, out Vector3 right, AudioSource? starting = null)
    {
        at = null;
        right = Vector3.UnitX;
        bool any = starting is { spatialBlend: > 0f };
        if (!any)
            foreach (var v in voices.Values)
                if (v.Source.spatialBlend > 0f) { any = true; break; }
        if (!any) return;
        if (listenerFrame != rt.Time.frameCount)
        {
            listenerFrame = rt.Time.frameCount;
            var cam = Camera.main;
            listenerAt = cam == null ? null : cam.transform.position;
            listenerRight = cam == null ? Vector3.UnitX : cam.transform.right;
        }
        at = listenerAt;
        right = listenerRight;
    }

    public void OnAfterRoutines(float dt, float unscaledDt)
    {
        bool paused = Paused;
        if (paused != lastPaused)
        {
            lastPaused = paused;
            Output?.SetPaused(paused);
        }
        if (!paused)
        {
            CloseBlanks();
            using var copy = new PooledCopy<AudioSource?>(sources);
            foreach (var s in copy.Items)
            {
                if (s is null) continue;
                if (s.destroyed) { Remove(s); continue; }
                s.Advance(unscaledDt, this);
            }
        }
        if (Output is { } output)
        {
            Refresh(output);
            output.Update();
        }
    }

    // Live changes reach the voices: a source's volume, mute, pitch and pause, the settings, the listener's place.
    private void Refresh(IAudioOutput output)
    {
        if (voices.Count == 0) return;
        Listener(out var at, out var right);
        foreach (var (handle, v) in voices.ToArray())
        {
            if (v.Source.destroyed)
            {
                StopVoice(handle);
                continue;
            }
            float vol = Mix(v, at, right, out float pan);
            if (MathF.Abs(vol - v.Volume) > 0.001f)
            {
                v.Volume = vol;
                output.SetVolume(handle, vol);
            }
            if (MathF.Abs(pan - v.Pan) > 0.01f)
            {
                v.Pan = pan;
                output.SetPan(handle, pan);
            }
            float pitch = MathF.Max(0.01f, v.Source.pitch);
            if (pitch != v.Pitch)
            {
                v.Pitch = pitch;
                output.SetPitch(handle, pitch);
            }
            bool sourcePaused = v.Main && v.Source.paused;
            if (sourcePaused != v.Paused)
            {
                v.Paused = sourcePaused;
                output.SetVoicePaused(handle, sourcePaused);
            }
        }
    }
}
