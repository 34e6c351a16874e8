/*
 * Counts interstitials reported through NotifyInterstitialShown and sends one analytics event at
 * the fifth and one at the tenth, after which it switches itself off.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Reports the 5th and 10th interstitial of the player's first session.</summary>
public class InterstitialMilestoneTracker : MonoBehaviour
{
    public bool active;
    public int shownCount;

    protected override void Awake()
    {
        // A missing key reads as 0 and leaves the tracker active. This is decided once, so storing
        // 1 later does not stop the count.
        active = PlayerPrefs.GetInt(AdManager.FirstLaunchKey, 0) != 1;
        if (active) DontDestroyOnLoad(gameObject);
    }

    public void NotifyInterstitialShown()
    {
        if (!active) return;
        shownCount++;
        Debug.LogError(" !!! " + shownCount + " !!! ");
        if (shownCount == 5) Send("inter_5_views_session");
        else if (shownCount == 10)
        {
            Send("inter_10_views_session");
            active = false;
        }
    }

    private static void Send(string name)
    {
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance.SendEvent(name);
        Debug.LogError(name);
    }
}
