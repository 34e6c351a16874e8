/*
 * Turns analytics events into JSON lines through a shared line-file helper. Each accepted event is
 * written into a memory buffer during the call and then queued for a background thread that does
 * the disk work.
 */
using Vorbix.Engine;

namespace Vorbix.Services;

/// <summary>
/// Desktop analytics: every event becomes a JSON line in "analytics-events.jsonl" in the data folder.
/// Without a folder or clock it uses the running engine's.
/// </summary>
public sealed class DesktopAnalyticsSdk(string? dataFolder = null, IClock? clock = null) : IAnalyticsSdk
{
    public const string FileName = "analytics-events.jsonl";

    private readonly JsonLinesFile file = new(FileName, dataFolder, clock);

    /// <summary>Collection is on until switched off, as with the mobile SDK.</summary>
    public bool CollectionEnabled { get; private set; } = true;

    /// <summary>
    /// Worked out on each read, so without a fixed folder it follows the engine's current data
    /// path.
    /// </summary>
    public string FilePath => file.CurrentPath;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Events logged while collection is off are lost, not kept for later. A null name throws
        // even then.
        if (!CollectionEnabled) return;
        // The callback runs before Append returns, so the caller may reuse its parameter list
        // afterwards.
        file.Append(w =>
        {
            w.WriteString("event", name);
            if (parameters.Count == 0) return;
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                switch (p.Kind)
                {
                    case EventParameterKind.String:
                        w.WriteString(p.Name, p.StringValue);
                        break;
                    case EventParameterKind.Double:
                        // JSON has no NaN or infinity and the writer throws on them, so such
                        // values are stored as text, for example "NaN".
                        if (double.IsFinite(p.DoubleValue)) w.WriteNumber(p.Name, p.DoubleValue);
                        else w.WriteString(p.Name, p.DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteNumber(p.Name, p.LongValue);
                        break;
                }
            }
            w.WriteEndObject();
        });
    }
}
