namespace Vorbix.Services.Fakes;

/// <summary>Recording crash reporter for tests; <see cref="Fault"/> makes a call fail.</summary>
public sealed class FakeCrashReporter : ICrashReporter
{
    private bool fatal;

    /// <summary>Every call in order, as "Method" or "Method argument".</summary>
    public List<string> Calls { get; } = new();

    public Dictionary<string, string> CustomKeys { get; } = new(StringComparer.Ordinal);

    public List<string> Logs { get; } = new();

    public List<Exception> NonFatalExceptions { get; } = new();

    /// <summary>Return an exception to throw for a call (by method name), or null to accept it.</summary>
    public Func<string, Exception?>? Fault { get; set; }

    public bool ReportUncaughtExceptionsAsFatal
    {
        get => fatal;
        set
        {
            Record(nameof(ReportUncaughtExceptionsAsFatal), value.ToString());
            fatal = value;
        }
    }

    public void SetCustomKey(string key, string value)
    {
        Record(nameof(SetCustomKey), key + "=" + value);
        CustomKeys[key] = value;
    }

    public void Log(string message)
    {
        Record(nameof(Log), message);
        Logs.Add(message);
    }

    public void LogException(Exception exception)
    {
        Record(nameof(LogException), exception.GetType().Name + ": " + exception.Message);
        NonFatalExceptions.Add(exception);
    }

    private void Record(string method, string argument)
    {
        var fault = Fault?.Invoke(method);
        Calls.Add(method + " " + argument + (fault is null ? "" : " (failed)"));
        if (fault is not null) throw fault;
    }
}
