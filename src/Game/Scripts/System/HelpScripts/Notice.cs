/*
 * Fills a pop-up with a localized text and a picture, then activates its object.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>A pop-up notice: a localized text and an optional picture by notice id.</summary>
public class Notice : MonoBehaviour
{
    public LocalizeStringEvent? notice_Local;
    public Image? notice_Image;
    public Image? noticeBorder_Image;
    public LocalizedString?[] notice_Refs = [];
    public Sprite?[] notice_Sprites = [];

    public void InitialNotice(int id)
    {
        // An id outside notice_Refs, or one whose slot is null, leaves the notice untouched and
        // not shown.
        if (id < 0 || id >= notice_Refs.Length || notice_Refs[id] is not { } reference) return;
        Bind(reference);
        ShowPicture(id);
    }

    public void InitialNotice(LocalizedString value, int noticeValue, int id)
    {
        if (value == null) return;
        // Set before Bind so the number is in place when the text is attached; it is written into
        // the caller's own LocalizedString.
        value.Arguments["noticeValue"] = noticeValue;
        Bind(value);
        ShowPicture(id);
    }

    private void Bind(LocalizedString reference)
    {
        if (notice_Local == null) return;
        bool was = notice_Local!.enabled;
        notice_Local.enabled = false;
        notice_Local.StringReference = reference;
        // Restores the earlier state, so a text component that was switched off stays off after
        // the swap.
        notice_Local.enabled = was;
    }

    private void ShowPicture(int id)
    {
        // An id without a sprite still shows the text, but with the border object hidden.
        var sprite = id >= 0 && id < notice_Sprites.Length ? notice_Sprites[id] : null;
        if (sprite != null)
        {
            if (notice_Image != null) notice_Image!.sprite = sprite;
        }
        else if (noticeBorder_Image != null) noticeBorder_Image!.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }
}
