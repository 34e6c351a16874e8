/*
 * Wraps a Java main-thread watchdog in a small C# class. A settings object carries the tuning
 * values, the AnrChecker constructor hands them to the Java bridge, and the start, stop and test
 * methods forward to the resulting object by method name. Constructing the checker does not call
 * start; the caller does that through StartChecking.
 */
using Vorbix.Services;
using Vorbix.Services.Android;

namespace Vorbix.Game;

public enum LogLevel
{
    /// <summary>
    /// The constructor casts the level to int for the Java side, so renumbering these changes what
    /// is sent.
    /// </summary>
    Debug = 0,
    Production = 1,
}

/// <summary>Settings of the not-responding watchdog.</summary>
public sealed class CheckerSettings
{
    public const int CheckIntervalDefault = 1500;
    public const int CheckTimeoutDefault = 2000;
    public const int HealthCheckTimeoutDefault = 800;
    public const int LogLevelDefault = 1;

    public int CheckInterval = CheckIntervalDefault;
    public int CheckTimeout = CheckTimeoutDefault;
    public int HealthCheckTimeout = HealthCheckTimeoutDefault;
    public LogLevel LogLevel = (LogLevel)LogLevelDefault;
    public bool UseAutoKilling = true;

    public CheckerSettings() { }

    public CheckerSettings(int checkInterval, int checkTimeout, int healthCheckTimeout, LogLevel logLevel, bool useAutoKilling)
    {
        CheckInterval = checkInterval;
        CheckTimeout = checkTimeout;
        HealthCheckTimeout = healthCheckTimeout;
        LogLevel = logLevel;
        UseAutoKilling = useAutoKilling;
    }
}

/// <summary>The platform's main-thread watchdog, built through the Java bridge.</summary>
public sealed class AnrChecker
{
    public const string JavaClassName = "com.trevlin.anrchecker.AnrChecker";
    public const string StartMethod = "start";
    public const string StopMethod = "stop";
    public const string GenerateTestAnrMethod = "generateTestANR";

    /// <summary>
    /// Null when the bridge returns no object; the start, stop and test calls then do nothing.
    /// </summary>
    private readonly IJavaObject? _anrChecker;

    public AnrChecker() : this(new CheckerSettings()) { }

    public AnrChecker(CheckerSettings settings)
    {
        // The arguments go by position and are read once here, so changing the settings object
        // later does not reach the watchdog.
        _anrChecker = ServiceRegistry.JavaBridge.Create(JavaClassName,
            settings.CheckInterval, settings.CheckTimeout, settings.HealthCheckTimeout, (int)settings.LogLevel, settings.UseAutoKilling);
    }

    public void StartChecking() => _anrChecker?.Call(StartMethod);

    public void StopChecking() => _anrChecker?.Call(StopMethod);

    public void GenerateTestAnr() => _anrChecker?.Call(GenerateTestAnrMethod);
}
