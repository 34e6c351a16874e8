using System.Text;
using System.Text.Json;
using Vorbix.Engine;

namespace Vorbix.Services;

/// <summary>Appends one JSON object per line to a file in the data folder.</summary>
internal sealed class JsonLinesFile(string fileName, string? dataFolder, IClock? clock)
{
    // One lock per process: both writers may share a folder and the log listener may run late in a frame.
    private static readonly object s_lock = new();

    public string PathIn(string folder) => Path.Combine(folder, fileName);

    public string CurrentPath => PathIn(dataFolder ?? Application.persistentDataPath);

    public void Append(Action<Utf8JsonWriter> writeMembers)
    {
        var time = (clock ?? EngineRuntime.Current.Clock).UtcNow;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            writeMembers(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        var path = CurrentPath;
        lock (s_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line, new UTF8Encoding(false));
        }
    }
}
