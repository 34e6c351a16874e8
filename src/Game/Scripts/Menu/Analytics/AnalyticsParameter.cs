using Vorbix.Services;

namespace Vorbix.Game;

/// <summary>One event parameter as the analytics SDK takes it: a name and a string, double or 64-bit integer value.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = EventParameterKind.String;
        StringValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = EventParameterKind.Double;
        DoubleValue = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = EventParameterKind.Long;
        LongValue = value;
    }

    public string? Name { get; }

    public EventParameterKind Kind { get; }

    public string? StringValue { get; }

    public double DoubleValue { get; }

    public long LongValue { get; }

    internal EventParameter ToSdk() => Kind switch
    {
        EventParameterKind.String => EventParameter.Of(Name ?? "", StringValue ?? ""),
        EventParameterKind.Double => EventParameter.Of(Name ?? "", DoubleValue),
        _ => EventParameter.Of(Name ?? "", LongValue),
    };
}
