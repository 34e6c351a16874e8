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
        lock (historyLock) history.Clear();
    }

    public void Write(LogType type, string message, string? stackTrace = null)
    {
        var entry = new LogEntry(type, message, stackTrace ?? "", runtime.Time.frameCount);
        lock (historyLock)
        {
            history.Add(entry);
            if (history.Count > 20000) history.RemoveRange(0, 5000);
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
