using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One toast of the info feed: an icon and a short text by info id.</summary>
public class GameInfoCell : MonoBehaviour
{
    public Image? icon;
    public LocalizeStringEvent? localization;
    public Animator? animator;
    public Sprite?[] iconArr = [];
    public LocalizedString?[] localRefs = [];

    public bool Has(int id) => id >= 0 && id < localRefs.Length && id < iconArr.Length;

    public void Show(int id)
    {
        if (icon != null) icon!.sprite = iconArr[id];
        if (localization != null && localRefs[id] is { } reference)
        {
            bool was = localization!.enabled;
            localization.enabled = false;
            localization.StringReference = reference;
            localization.enabled = was;
        }
        gameObject.SetActive(true);
        if (animator != null) animator!.SetTrigger("gameInfo");
    }
}
