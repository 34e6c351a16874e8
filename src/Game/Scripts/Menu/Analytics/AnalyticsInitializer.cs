using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Analytics start-up and the program-wide catch-block reporter.</summary>
public class AnalyticsInitializer : MonoBehaviour
{
    /// <summary>Files a caught exception; nothing leaves the call.</summary>
    [Stub]
    public static void SafeLogException(Exception e)
    {
        Debug.LogWarning(string.Format("[Pre-init exception] {0}", e));
    }
}
