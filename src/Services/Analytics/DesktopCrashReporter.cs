using Vorbix.Engine;

namespace Vorbix.Services;

/// <summary>
/// Desktop crash reporting: keys, breadcrumb lines and reports become JSON lines in "crash-reports.jsonl" in the data
/// folder. Reports carry the custom keys set so far.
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
        try { WriteReport("fatal", ex); }
        catch (Exception) { }
    }

    private void WriteReport(string kind, Exception exception) => file.Append(w =>
    {
        w.WriteString("kind", kind);
        w.WriteString("type", exception.GetType().FullName);
        w.WriteString("message", exception.Message);
        w.WriteString("stackTrace", exception.StackTrace ?? "");
        w.WriteStartObject("keys");
        lock (keys)
            foreach (var (k, v) in keys) w.WriteString(k, v);
        w.WriteEndObject();
    });
}
