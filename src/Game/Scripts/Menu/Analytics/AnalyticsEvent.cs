namespace Vorbix.Game;

/// <summary>One queued event: its name as it will be sent and its parameters (may be absent).</summary>
public readonly record struct AnalyticsEvent(string Name, AnalyticsParameter[]? Parameters);
