using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vorbix.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, int Frame);

/// <summary>
/// The engine log: printed to the console at once; listeners get every entry on the main thread
/// (entries from other threads are delivered at the next frame).
/// </summary>
public sealed class LogHub
{
    private readonly ConcurrentQueue<LogEntry> fromOtherThreads = new();
    private readonly List<LogEntry> history = new();
    private readonly object historyLock = new();
    private readonly EngineRuntime runtime;

    internal LogHub(EngineRuntime runtime) => this.runtime = runtime;

    public event Action<string, string, LogType>? MessageReceived;

    public bool EchoToConsole { get; set; } = true;

    public TextWriter? Console { get; set; }

    /// <summary>Every entry written so far (tests read it).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (historyLock) return history.ToArray();
        }
    }

    public void ClearHistory()
    {
        lock (historyLock)
        {
            history.Clear();
            historyChars = 0;
        }
    }

    private static int Size(LogEntry e) => e.Message.Length + e.StackTrace.Length;

    private static string Cut(string text)
        => text.Length <= MaxEntryChars ? text : string.Concat(text.AsSpan(0, MaxEntryChars), "... (", (text.Length - MaxEntryChars).ToString(System.Globalization.CultureInfo.InvariantCulture), " more characters)");

    // Drops the oldest quarter of the bounds at once, so trimming is rare.
    private void TrimHistory()
    {
        int drop = 0;
        long chars = historyChars;
        while (drop < history.Count && (history.Count - drop > MaxHistoryEntries * 3 / 4 || chars > MaxHistoryChars * 3L / 4))
            chars -= Size(history[drop++]);
        history.RemoveRange(0, drop);
        historyChars = chars;
    }

    /// <summary>The history keeps at most this many entries...</summary>
    public const int MaxHistoryEntries = 20000;

    /// <summary>...and at most this many characters of text (messages and stack traces), so its memory is bounded.</summary>
    public const int MaxHistoryChars = 2_000_000;

    /// <summary>A message or stack trace longer than this is kept in the history cut, with a note of the rest.</summary>
    public const int MaxEntryChars = 4096;

    private long historyChars;

    public void Write(LogType type, string message, string? stackTrace = null)
    {
        var entry = new LogEntry(type, message, stackTrace ?? "", runtime.Time.frameCount);
        var kept = entry with { Message = Cut(entry.Message), StackTrace = Cut(entry.StackTrace) };
        lock (historyLock)
        {
            history.Add(kept);
            historyChars += Size(kept);
            if (history.Count > MaxHistoryEntries || historyChars > MaxHistoryChars) TrimHistory();
        }
        if (EchoToConsole)
        {
            var w = Console ?? System.Console.Out;
            lock (w) w.WriteLine(Prefix(type) + message);
        }
        if (runtime.IsMainThread) Deliver(entry);
        else fromOtherThreads.Enqueue(entry);
    }

    /// <summary>Delivers entries written on other threads; the loop calls it each frame on the main thread.</summary>
    public void DeliverPending()
    {
        while (fromOtherThreads.TryDequeue(out var e)) Deliver(e);
    }

    private void Deliver(LogEntry e)
    {
        var h = MessageReceived;
        if (h is null) return;
        foreach (Action<string, string, LogType> l in h.GetInvocationList())
        {
            try
            {
                l(e.Message, e.StackTrace, e.Type);
            }
            catch (Exception ex)
            {
                // A failing listener must not recurse into the log it listens to.
                System.Console.Error.WriteLine("[log listener failed] " + ex.Message);
            }
        }
    }

    private static string Prefix(LogType t) => t switch
    {
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warning] ",
        LogType.Exception => "[exception] ",
        _ => "[info] ",
    };
}

public static class Debug
{
    public static bool isDebugBuild => EngineRuntime.Current.Facts.IsDevelopmentBuild;

    private static LogHub Hub => EngineRuntime.Current.Log;

    public static void Log(object? message) => Hub.Write(LogType.Log, message?.ToString() ?? "Null");

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogWarning(object? message) => Hub.Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));

    public static void LogError(object? message) => Hub.Write(LogType.Error, message?.ToString() ?? "Null", new StackTrace(1, false).ToString());

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception e)
        => Hub.Write(LogType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");
}

/// <summary>Engine-wide log notices, as the platform's application object offers them.</summary>
public static partial class Application
{
    public static event Action<string, string, LogType>? logMessageReceived
    {
        add => EngineRuntime.Current.Log.MessageReceived += value;
        remove => EngineRuntime.Current.Log.MessageReceived -= value;
    }
}
