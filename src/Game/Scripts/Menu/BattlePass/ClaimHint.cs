using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// Over a pass slot that is not claimed and cannot be claimed yet: a click on it says how much event currency the level
/// still needs. It hides while the slot's own button can be pressed and once the slot is claimed.
/// </summary>
public class ClaimHint : MonoBehaviour
{
    public Button? slotButton;
    public GameObject? claimedMark;
    public GameObject? hint;
    public BattlePassManager? pass;
    public int level;

    protected override void Update()
    {
        if (hint == null || slotButton == null) return;
        bool claimed = claimedMark != null && claimedMark!.activeSelf;
        bool show = !slotButton!.interactable && !claimed;
        if (hint!.activeSelf != show) hint.SetActive(show);
    }

    public void Explain()
    {
        if (pass == null)
        {
            Debug.LogWarning("[ClaimHint] pass is not set on " + gameObject.name);
            return;
        }
        MenuNotice.Show("pass_not_reached", ("need", pass!.MissingFor(level)));
    }
}
