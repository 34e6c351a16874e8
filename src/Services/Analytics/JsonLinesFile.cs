using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Vorbix.Engine;

namespace Vorbix.Services;

/// <summary>
/// Appends one JSON object per line to a file in the data folder. The line is made on the caller's thread (time and
/// path as of the call); the disk write happens on <see cref="DesktopLogFiles"/>' writer thread.
/// </summary>
internal sealed class JsonLinesFile(string fileName, string? dataFolder, IClock? clock)
{
    public string PathIn(string folder) => Path.Combine(folder, fileName);

    public string CurrentPath => PathIn(dataFolder ?? Application.persistentDataPath);

    public DateTime Now => (clock ?? EngineRuntime.Current.Clock).UtcNow;

    public void Append(Action<Utf8JsonWriter> writeMembers)
    {
        var time = Now;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            writeMembers(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        DesktopLogFiles.Enqueue(CurrentPath, buffer.ToArray());
    }
}

/// <summary>
/// The one writer thread of the desktop analytics and crash files: the game's frame never waits for the disk. Each
/// file is kept under <see cref="MaxFileBytes"/> by moving it to name.1 (the one older generation kept) before a
/// line would pass the limit. Lines waiting beyond <see cref="MaxPendingLines"/> are dropped and counted.
/// </summary>
public static class DesktopLogFiles
{
    /// <summary>Size at which a file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    public const int MaxPendingLines = 20_000;

    private static readonly BlockingCollection<(string path, byte[] line)> s_queue = new(new ConcurrentQueue<(string, byte[])>());
    private static readonly object s_start = new();
    private static readonly ManualResetEventSlim s_idle = new(true);
    private static Thread? s_thread;
    private static int s_pending;
    private static long s_dropped;

    /// <summary>Lines dropped because the writer fell too far behind (a stuck disk).</summary>
    public static long Dropped => Interlocked.Read(ref s_dropped);

    internal static void Enqueue(string path, byte[] line)
    {
        EnsureThread();
        if (Interlocked.Increment(ref s_pending) > MaxPendingLines)
        {
            Interlocked.Decrement(ref s_pending);
            Interlocked.Increment(ref s_dropped);
            return;
        }
        s_idle.Reset();
        s_queue.Add((path, line));
    }

    /// <summary>Waits until every line asked for so far is on disk (or the timeout passes); true when all are.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        if (Volatile.Read(ref s_pending) == 0) return true;
        return s_idle.Wait(timeout);
    }

    public static void Flush() => Flush(TimeSpan.FromSeconds(10));

    private static void EnsureThread()
    {
        if (s_thread is not null) return;
        lock (s_start)
        {
            if (s_thread is not null) return;
            var t = new Thread(Run) { IsBackground = true, Name = "desktop-log-files" };
            t.Start();
            // A normal exit still writes what is queued.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
            s_thread = t;
        }
    }

    private static void Run()
    {
        foreach (var (path, line) in s_queue.GetConsumingEnumerable())
        {
            try
            {
                Write(path, line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Diagnostics only: a line that cannot be written is lost, the game goes on.
            }
            finally
            {
                if (Interlocked.Decrement(ref s_pending) == 0) s_idle.Set();
            }
        }
    }

    private static void Write(string path, byte[] line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + line.Length > MaxFileBytes)
            File.Move(path, path + ".1", overwrite: true);
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(line);
    }
}
