namespace Vorbix.Services;

/// <summary>The crash-reporting SDK. A failing call throws.</summary>
public interface ICrashReporter
{
    /// <summary>When set, exceptions nobody caught are filed as fatal reports.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }

    void SetCustomKey(string key, string value);

    /// <summary>A breadcrumb line attached to the next report.</summary>
    void Log(string message);

    /// <summary>Files a caught exception as a non-fatal report.</summary>
    void LogException(Exception exception);
}
