using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// Plays the mixer's voices through Raylib's audio device. Short clips become sounds (one copy of the samples, and
/// an alias per overlapping voice); looping clips are streamed so they loop without a gap. When the device cannot be
/// opened (no sound card, as on CI) one warning is logged and every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int StreamChunk = 8192;
    private const int MaxAliases = 8;

    private sealed class Bank
    {
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
    }

    private sealed class Voice
    {
        public Sound Sound;
        public bool Streamed;
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public int Position;
        public bool Loop;
        public bool Paused;
        public bool Released;
    }

    private readonly Dictionary<AudioClip, Bank> banks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly short[] chunk = new short[StreamChunk];
    private int next;
    private bool paused;
    private bool disposed;

    private RaylibAudioOutput(bool ready) => Ready = ready;

    /// <summary>True when the device opened and sound is heard.</summary>
    public bool Ready { get; }

    /// <summary>Opens the default device. Never throws: without a device the output is silent.</summary>
    public static RaylibAudioOutput Open()
    {
        bool ready = false;
        if (SoundSystemPresent())
            try
            {
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
                RL.InitAudioDevice();
                ready = RL.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
            {
                ready = false;
            }
        if (!ready) Debug.LogWarning("[Audio] no sound device could be opened: the game runs silent");
        else
        {
            RL.SetAudioStreamBufferSizeDefault(StreamChunk);
            RL.AttachAudioMixedProcessor(&Limit);
        }
        return new RaylibAudioOutput(ready);
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server (a CI container): trying the device
    /// there only fills the log with the sound library's complaints.
    /// </summary>
    public static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || File.Exists("/dev/dsp")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!Ready || disposed || clip.samples == 0) return -1;
        var v = new Voice { Clip = clip, Loop = loop };
        if (loop)
        {
            v.Streamed = true;
            v.Stream = RL.LoadAudioStream((uint)clip.frequency, 16, 1);
            if (!RL.IsAudioStreamValid(v.Stream)) return -1;
            Refill(v);
            RL.SetAudioStreamVolume(v.Stream, volume);
            RL.PlayAudioStream(v.Stream);
        }
        else
        {
            if (!TakeSound(clip, out v.Sound)) return -1;
            RL.SetSoundVolume(v.Sound, volume);
            RL.SetSoundPan(v.Sound, 0.5f);
            RL.SetSoundPitch(v.Sound, 1f);
            RL.PlaySound(v.Sound);
        }
        if (paused) PauseVoice(v, true);
        int handle = next++;
        voices[handle] = v;
        return handle;
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var v)) return;
        End(v);
    }

    public void Release(int handle)
    {
        if (voices.TryGetValue(handle, out var v)) v.Released = true;
    }

    public void SetPaused(bool value)
    {
        paused = value;
        foreach (var v in voices.Values) PauseVoice(v, value || v.Paused);
    }

    public void SetVoicePaused(int handle, bool value)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        v.Paused = value;
        PauseVoice(v, value || paused);
    }

    public void SetVolume(int handle, float volume)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        if (v.Streamed) RL.SetAudioStreamVolume(v.Stream, volume);
        else RL.SetSoundVolume(v.Sound, volume);
    }

    // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
    public void SetPan(int handle, float pan)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        float p = 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;
        if (v.Streamed) RL.SetAudioStreamPan(v.Stream, p);
        else RL.SetSoundPan(v.Sound, p);
    }

    public void SetPitch(int handle, float pitch)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        if (v.Streamed) RL.SetAudioStreamPitch(v.Stream, pitch);
        else RL.SetSoundPitch(v.Sound, pitch);
    }

    public void Update()
    {
        if (!Ready || disposed) return;
        List<int>? done = null;
        foreach (var (handle, v) in voices)
        {
            if (v.Streamed)
            {
                if (!v.Paused && !paused) Refill(v);
            }
            else if (v.Released && !RL.IsSoundPlaying(v.Sound) && !v.Paused && !paused)
                (done ??= new()).Add(handle);
        }
        if (done is null) return;
        foreach (var h in done)
            if (voices.Remove(h, out var v)) End(v);
    }

    private void Refill(Voice v)
    {
        var samples = v.Clip.Samples;
        while (RL.IsAudioStreamProcessed(v.Stream))
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                if (v.Position >= samples.Length) v.Position = 0;
                chunk[i] = WavFile.ToPcm16(samples[v.Position++]);
            }
            fixed (short* p = chunk) RL.UpdateAudioStream(v.Stream, p, StreamChunk);
        }
    }

    private static void PauseVoice(Voice v, bool pause)
    {
        if (v.Streamed)
        {
            if (pause) RL.PauseAudioStream(v.Stream);
            else RL.ResumeAudioStream(v.Stream);
        }
        else if (pause) RL.PauseSound(v.Sound);
        else RL.ResumeSound(v.Sound);
    }

    private void End(Voice v)
    {
        if (v.Streamed)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        else RL.StopSound(v.Sound);
    }

    // One copy of the samples per clip; overlapping plays use aliases of it, and past the cap the oldest is reused.
    private bool TakeSound(AudioClip clip, out Sound sound)
    {
        if (!banks.TryGetValue(clip, out var bank))
        {
            bank = new Bank { Sound = Load(clip) };
            banks[clip] = bank;
        }
        sound = default;
        if (!RL.IsSoundValid(bank.Sound)) return false;
        if (!RL.IsSoundPlaying(bank.Sound) && !InUse(bank.Sound))
        {
            sound = Evict(bank.Sound);
            return true;
        }
        foreach (var a in bank.Aliases)
            if (!RL.IsSoundPlaying(a) && !InUse(a))
            {
                sound = Evict(a);
                return true;
            }
        if (bank.Aliases.Count < MaxAliases)
        {
            sound = RL.LoadSoundAlias(bank.Sound);
            bank.Aliases.Add(sound);
            return true;
        }
        sound = Evict(bank.Aliases[0]);
        bank.Aliases.RemoveAt(0);
        bank.Aliases.Add(sound);
        RL.StopSound(sound);
        return true;
    }

    // A sound taken for a new voice no longer belongs to an old one (a later stop of that one must not cut the new).
    private Sound Evict(Sound s)
    {
        int? old = null;
        foreach (var (h, v) in voices)
            if (!v.Streamed && v.Sound.Stream.Buffer == s.Stream.Buffer) old = h;
        if (old is { } handle) voices.Remove(handle);
        return s;
    }

    // A paused voice is not playing, but its sound is still taken.
    private bool InUse(Sound s)
    {
        foreach (var v in voices.Values)
            if (!v.Streamed && v.Sound.Stream.Buffer == s.Stream.Buffer && (v.Paused || paused)) return true;
        return false;
    }

    private static Sound Load(AudioClip clip)
    {
        var data = (short*)NativeMemory.Alloc((nuint)clip.samples, sizeof(short));
        try
        {
            var s = clip.Samples;
            for (int i = 0; i < s.Length; i++) data[i] = WavFile.ToPcm16(s[i]);
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return RL.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    // The final mix, on the audio thread: many shots and blasts at once bend smoothly instead of clipping.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Limit(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        for (int i = 0; i < samples.Length; i++) samples[i] = Sfx.SoftClip(samples[i]);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        RL.DetachAudioMixedProcessor(&Limit);
        foreach (var v in voices.Values) End(v);
        voices.Clear();
        foreach (var b in banks.Values)
        {
            foreach (var a in b.Aliases) RL.UnloadSoundAlias(a);
            if (RL.IsSoundValid(b.Sound)) RL.UnloadSound(b.Sound);
        }
        banks.Clear();
        RL.CloseAudioDevice();
    }
}
