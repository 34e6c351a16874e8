/*
 * Defines how ad revenue reaches an attribution SDK, along with an in-memory implementation that
 * turns each call into a list entry in call order. Starts and revenue records go to separate
 * lists, so their order relative to each other is not kept.
 */
namespace Vorbix.Services.Attribution;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>One ad-revenue record for the attribution SDK.</summary>
public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement);

public interface IAttributionSdk
{
    void Start(string appToken, AttributionEnvironment environment);

    void TrackAdRevenue(AdRevenueRecord record);
}

public sealed class FakeAttributionSdk : IAttributionSdk
{
    public List<string> Starts { get; } = new();
    public List<AdRevenueRecord> Revenue { get; } = new();

    /// <summary>
    /// Token and environment name are joined by a space, as in "abc Sandbox".
    /// </summary>
    public void Start(string appToken, AttributionEnvironment environment) => Starts.Add($"{appToken} {environment}");

    public void TrackAdRevenue(AdRevenueRecord record) => Revenue.Add(record);
}
