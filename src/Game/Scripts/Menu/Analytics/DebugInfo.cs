using System.Numerics;
using Vorbix.Services;

namespace Vorbix.Game;

/// <summary>What the analytics start-up has done, for debugging.</summary>
[Serializable]
public sealed class DebugInfo
{
    /// <summary>"Not Initialized", "Initializing...", "Ready", "Failed" or "Error".</summary>
    public string status = "Not Initialized";

    public string lastError = "None";

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>Local time "HH:mm:ss" the start-up succeeded.</summary>
    public string initializationTime = "";

    /// <summary>Engine log entries forwarded to crash reporting.</summary>
    public int crashEventsSent;

    public List<string> logMessages = new();

    public bool showDebugPanel = true;

    public Vector2 logScrollPosition = Vector2.Zero;
}
