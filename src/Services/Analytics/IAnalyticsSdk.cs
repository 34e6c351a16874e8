namespace Vorbix.Services;

/// <summary>Result of the analytics SDK's dependency check; only <see cref="Available"/> lets it run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public enum EventParameterKind
{
    String,
    Double,
    Long,
}

/// <summary>One event parameter as the SDK takes it: a name and a string, double or 64-bit integer value.</summary>
public readonly record struct EventParameter(string Name, EventParameterKind Kind, string StringValue, double DoubleValue, long LongValue)
{
    public static EventParameter Of(string name, string value) => new(name, EventParameterKind.String, value ?? "", 0, 0);

    public static EventParameter Of(string name, double value) => new(name, EventParameterKind.Double, "", value, 0);

    public static EventParameter Of(string name, long value) => new(name, EventParameterKind.Long, "", 0, value);

    public object Value => Kind switch
    {
        EventParameterKind.String => StringValue,
        EventParameterKind.Double => DoubleValue,
        _ => LongValue,
    };
}

/// <summary>The analytics SDK. Calls come from the main thread; a failing call throws.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and where it can, fixes) what the SDK needs; completes inside the SDK.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name);

    void LogEvent(string name, IReadOnlyList<EventParameter> parameters);
}
