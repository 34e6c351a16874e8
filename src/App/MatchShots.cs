using Vorbix.Engine;
using Vorbix.Game;

namespace Vorbix.App;

/// <summary>
/// Test tool for the window: keeps a PNG of the team battle's result screen and one of the podium, then quits.
/// The shots wait a second after each screen opens so its tweens have settled.
/// </summary>
public sealed class MatchShots(EngineRuntime rt, string folder)
{
    private const int SettleFrames = 60;
    private TeamBattle? match;
    private int resultSeen = -1, podiumSeen = -1;
    private bool quitNext;

    public string? Next()
    {
        if (quitNext)
        {
            rt.Quit();
            return null;
        }
        if (match == null) match = EngineObject.FindObjectOfType<TeamBattle>();
        if (match == null) return null;
        int frame = rt.Time.frameCount;
        var tab = match.resultGameTab;
        if (resultSeen < 0 && tab != null && tab!.gameObject.activeInHierarchy) resultSeen = frame;
        var podium = match.victoryPodium;
        var cam = podium != null ? podium!.podiumCamera : null;
        if (podiumSeen < 0 && cam != null && cam!.gameObject.activeInHierarchy) podiumSeen = frame;
        if (podiumSeen < 0 && resultSeen >= 0 && frame == resultSeen + SettleFrames) return Path.Combine(folder, "result.png");
        if (podiumSeen >= 0 && frame == podiumSeen + SettleFrames)
        {
            quitNext = true;
            return Path.Combine(folder, "podium.png");
        }
        return null;
    }
}
