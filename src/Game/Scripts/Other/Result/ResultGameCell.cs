/*
 * Fills one result line with a reason, an amount and an icon, then shows it, skipping whichever
 * widgets are not assigned.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One line of the result screen.</summary>
public class ResultGameCell : MonoBehaviour
{
    public Text? reason_Text;
    public Text? count_Text;
    public Image? reason_Image;

    public void InitialCell(string reason, int countReward, Sprite? reasonIcon)
    {
        if (reason_Text != null) reason_Text!.text = reason;
        if (count_Text != null) count_Text!.text = countReward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Without an icon the image keeps the sprite it already has.
        if (reason_Image != null && reasonIcon != null) reason_Image!.sprite = reasonIcon;
        gameObject.SetActive(true);
    }
}
