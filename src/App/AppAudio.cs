using Vorbix.Engine;
using Vorbix.Engine.Raylib;

namespace Vorbix.App;

/// <summary>The run's sound: the window's device (none headless), behind the audio log when one is asked for.</summary>
internal sealed class AppAudio : IDisposable
{
    private readonly EngineRuntime rt;
    private readonly RaylibAudioOutput? device;
    private readonly StreamWriter? log;

    private AppAudio(EngineRuntime rt, RaylibAudioOutput? device, StreamWriter? log)
    {
        this.rt = rt;
        this.device = device;
        this.log = log;
    }

    /// <summary>Set before the first scene loads, so the sounds it starts at once are heard and logged.</summary>
    public static AppAudio Attach(EngineRuntime rt, AppOptions o)
    {
        var device = o.Headless ? null : RaylibAudioOutput.Open();
        StreamWriter? log = null;
        if (o.AudioLogFile is { } file)
        {
            var full = Path.GetFullPath(file);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            log = new StreamWriter(full);
        }
        AudioSystem.For(rt).Output = log is null ? device : new AudioLog(rt, device, log) { KeepEntries = false };
        return new AppAudio(rt, device, log);
    }

    public void Dispose()
    {
        AudioSystem.For(rt).Output = null;
        device?.Dispose();
        log?.Dispose();
    }
}
