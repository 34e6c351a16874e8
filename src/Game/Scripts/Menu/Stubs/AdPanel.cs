using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The shop's rewarded-ad panel: currency and pack buttons.</summary>
[Stub("the ad panel fills in the buttons and counters")]
public class AdPanel : MonoBehaviour
{
    /// <summary>Pays a currency button; set by the menu start or the arcade.</summary>
    public Action<int>? awardFunc;

    public int[] valueCounter = [50, 100, 200];

    public void Initial_CurrencyAd() { }

    public void Initial_PacksAd() { }

    public int GetValueCount(int id) => id >= 0 && id < valueCounter.Length ? valueCounter[id] : 0;
}
