using System.Globalization;

namespace Vorbix.Engine;

/// <summary>One thing the mixer told the output: a start ("play"), "stop", "volume", "pause" or "resume".</summary>
public sealed record AudioLogEntry(int Frame, string Event, string Clip, string Path, float Volume, bool Loop);

/// <summary>A voice the log knows to be sounding, with what the mixer last set on it.</summary>
public sealed class AudioLogVoice
{
    public required string Clip { get; init; }
    public required string Path { get; init; }
    public required bool Loop { get; init; }
    public required AudioClipKind Kind { get; init; }
    public float Volume { get; internal set; }
    public bool Paused { get; internal set; }
    internal int InnerHandle = -1;
}

/// <summary>
/// Records every call of the mixer and passes it on to the real output when there is one: tests read the entries, and
/// the App writes one line per sound started (frame, clip, source object path, volume after the mixer).
/// </summary>
public sealed class AudioLog : IAudioOutput
{
    private readonly EngineRuntime rt;
    private readonly TextWriter? writer;
    private readonly Dictionary<int, AudioLogVoice> live = new();
    private int next;

    public AudioLog(EngineRuntime rt, IAudioOutput? inner = null, TextWriter? writer = null)
    {
        this.rt = rt;
        Inner = inner;
        this.writer = writer;
    }

    public IAudioOutput? Inner { get; }

    public List<AudioLogEntry> Entries { get; } = new();

    /// <summary>False for a long run that only writes the file: the entries would grow without end.</summary>
    public bool KeepEntries { get; init; } = true;

    /// <summary>The sounds started, in order.</summary>
    public IEnumerable<AudioLogEntry> Started => Entries.Where(e => e.Event == "play");

    /// <summary>Voices started that have neither stopped nor run their length.</summary>
    public IReadOnlyCollection<AudioLogVoice> Live => live.Values;

    /// <summary>The listener pause as the output last heard it.</summary>
    public bool IsPaused { get; private set; }

    public int Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, null);

    public int Play(AudioClip clip, float volume, bool loop, AudioSource? source)
    {
        string path = source == null ? "" : PathOf(source.gameObject);
        int frame = rt.Time.frameCount;
        Add(new AudioLogEntry(frame, "play", clip.name, path, volume, loop));
        writer?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame}\t{clip.name}\t{path}\t{volume:0.###}"));
        writer?.Flush();
        int handle = next++;
        live[handle] = new AudioLogVoice
        {
            Clip = clip.name,
            Path = path,
            Loop = loop,
            Kind = clip.kind,
            Volume = volume,
            InnerHandle = Inner?.Play(clip, volume, loop, source) ?? -1,
        };
        return handle;
    }

    public void Stop(int handle)
    {
        if (!live.Remove(handle, out var v)) return;
        Record("stop", v, v.Volume);
        if (v.InnerHandle >= 0) Inner?.Stop(v.InnerHandle);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Add(new AudioLogEntry(rt.Time.frameCount, paused ? "pause" : "resume", "", "", 0f, false));
        Inner?.SetPaused(paused);
    }

    public void SetVolume(int handle, float volume)
    {
        if (!live.TryGetValue(handle, out var v)) return;
        v.Volume = volume;
        Record("volume", v, volume);
        if (v.InnerHandle >= 0) Inner?.SetVolume(v.InnerHandle, volume);
    }

    public void SetPan(int handle, float pan)
    {
        if (live.TryGetValue(handle, out var v) && v.InnerHandle >= 0) Inner?.SetPan(v.InnerHandle, pan);
    }

    public void SetPitch(int handle, float pitch)
    {
        if (live.TryGetValue(handle, out var v) && v.InnerHandle >= 0) Inner?.SetPitch(v.InnerHandle, pitch);
    }

    public void SetVoicePaused(int handle, bool paused)
    {
        if (!live.TryGetValue(handle, out var v)) return;
        v.Paused = paused;
        Record(paused ? "pause" : "resume", v, v.Volume);
        if (v.InnerHandle >= 0) Inner?.SetVoicePaused(v.InnerHandle, paused);
    }

    public void Release(int handle)
    {
        if (live.Remove(handle, out var v) && v.InnerHandle >= 0) Inner?.Release(v.InnerHandle);
    }

    public void Update() => Inner?.Update();

    private void Add(AudioLogEntry e)
    {
        if (KeepEntries) Entries.Add(e);
    }

    private void Record(string what, AudioLogVoice v, float volume)
        => Add(new AudioLogEntry(rt.Time.frameCount, what, v.Clip, v.Path, volume, v.Loop));

    /// <summary>The object's names from its root down, joined with '/'.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
