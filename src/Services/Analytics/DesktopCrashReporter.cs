using Vorbix.Engine;

namespace Vorbix.Services;

/// <summary>
/// Desktop crash reporting: keys, breadcrumb lines and reports become JSON lines in "crash-reports.jsonl" in the data
/// folder. Reports carry the custom keys set so far. One error (type, message and stack) is reported at most once a
/// minute; the next report of it says how many were left out.
/// </summary>
public sealed class DesktopCrashReporter(string? dataFolder = null, IClock? clock = null) : ICrashReporter, IDisposable
{
    public const string FileName = "crash-reports.jsonl";

    private readonly JsonLinesFile file = new(FileName, dataFolder, clock);
    private readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);
    private bool fatal;

    public string FilePath => file.CurrentPath;

    public bool ReportUncaughtExceptionsAsFatal
    {
        get => fatal;
        set
        {
            if (value == fatal) return;
            fatal = value;
            if (value) AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            else AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (keys) keys[key] = value ?? "";
        file.Append(w =>
        {
            w.WriteString("kind", "key");
            w.WriteString("key", key);
            w.WriteString("value", value ?? "");
        });
    }

    public void Log(string message) => file.Append(w =>
    {
        w.WriteString("kind", "log");
        w.WriteString("message", message ?? "");
    });

    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        WriteReport("non_fatal", exception);
    }

    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception ex) return;
        // The process is going down: a report that cannot be written is lost either way.
        try
        {
            WriteReport("fatal", ex);
            DesktopLogFiles.Flush(TimeSpan.FromSeconds(2));
        }
        catch (Exception) { }
    }

    public static readonly TimeSpan RepeatWindow = TimeSpan.FromMinutes(1);

    // error -> when it was last reported and how many repeats were left out since
    private readonly Dictionary<string, (DateTime at, int skipped)> reported = new(StringComparer.Ordinal);

    private void WriteReport(string kind, Exception exception)
    {
        var id = exception.GetType().FullName + "\n" + exception.Message + "\n" + exception.StackTrace;
        var now = file.Now;
        int skipped;
        lock (reported)
        {
            if (kind != "fatal" && reported.TryGetValue(id, out var last) && now - last.at < RepeatWindow)
            {
                reported[id] = (last.at, last.skipped + 1);
                return;
            }
            skipped = reported.TryGetValue(id, out var earlier) ? earlier.skipped : 0;
            if (reported.Count >= 1000)
                foreach (var old in reported.Where(p => now - p.Value.at >= RepeatWindow).Select(p => p.Key).ToList()) reported.Remove(old);
            reported[id] = (now, 0);
        }
        Append(kind, exception, skipped);
    }

    private void Append(string kind, Exception exception, int skipped) => file.Append(w =>
    {
        w.WriteString("kind", kind);
        if (skipped > 0) w.WriteNumber("repeatsLeftOut", skipped);
        w.WriteString("type", exception.GetType().FullName);
        w.WriteString("message", exception.Message);
        w.WriteString("stackTrace", exception.StackTrace ?? "");
        w.WriteStartObject("keys");
        lock (keys)
            foreach (var (k, v) in keys) w.WriteString(k, v);
        w.WriteEndObject();
    });
}
