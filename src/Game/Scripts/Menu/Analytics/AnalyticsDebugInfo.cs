using System.Numerics;

namespace Vorbix.Game;

/// <summary>What the analytics queue has done, for debugging.</summary>
[Serializable]
public sealed class AnalyticsDebugInfo
{
    /// <summary>Events the SDK accepted.</summary>
    public int totalEventsSent;

    /// <summary>Queue length after the last queue change.</summary>
    public int eventsInQueue;

    /// <summary>SDK calls that failed.</summary>
    public int failedEvents;

    /// <summary>Last event handed to SendEvent, with its rendered parameters.</summary>
    public string lastEventSent = "None";

    /// <summary>Last failure: event name and message.</summary>
    public string lastError = "None";

    public bool isProcessingQueue;

    /// <summary>Timestamped log lines, the newest last.</summary>
    public List<string> recentEvents = new();

    public Vector2 eventsScrollPosition = Vector2.Zero;

    public bool showAnalyticsPanel = true;

    /// <summary>Oldest events pushed out of a full queue.</summary>
    public int droppedEvents;
}
