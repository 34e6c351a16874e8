using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game;

/// <summary>Places the drawn icons of <see cref="IconKeys"/> in rows and beside texts, always square.</summary>
public static class UiIcons
{
    /// <summary>An icon a layout group sizes to exactly <paramref name="size"/>, whatever room the row has.</summary>
    public static Image InRow(Transform row, string? key, float size, string name = "Icon")
    {
        var image = Ui.Image(row, key, new Vector2(size, size), Color.white, name);
        image.preserveAspect = true;
        var element = image.gameObject.AddComponent<LayoutElement>();
        element.minWidth = element.preferredWidth = element.minHeight = element.preferredHeight = size;
        element.flexibleWidth = element.flexibleHeight = 0;
        return image;
    }

    /// <summary>An icon between a switch's box and its text; the text moves right to make room.</summary>
    public static Toggle BesideToggle(Toggle toggle, string key, float size = 32)
    {
        var label = toggle.GetComponentInChildren<Text>(true)!;
        float x = label.rectTransform.offsetMin.X;
        var image = Ui.Image(toggle.transform, key, new Vector2(size, size), Color.white, "Icon");
        image.preserveAspect = true;
        image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(x, 0));
        label.rectTransform.offsetMin = new Vector2(x + size + 8, label.rectTransform.offsetMin.Y);
        return toggle;
    }

    /// <summary>An icon at a button's left end, clear of its centred caption.</summary>
    public static Image OnButton(Button button, string key, float size = 36)
    {
        var image = Ui.Image(button.transform, key, new Vector2(size, size), Color.white, "Icon");
        image.preserveAspect = true;
        image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(14, 0));
        if (image.GetComponent<LayoutElement>() is { } e && e != null) e.ignoreLayout = true;
        return image;
    }

    /// <summary>
    /// A currency icon just before an amount or price: the pair takes the text's old place, lined up as the text was,
    /// and stays together however long the number grows.
    /// </summary>
    public static Image BeforeAmount(Text amount, string key, float size)
    {
        var text = amount.rectTransform;
        var parent = text.parent!;
        var pair = Ui.Node(parent, amount.gameObject.name + "WithIcon");
        pair.SetSiblingIndex(text.GetSiblingIndex());
        (pair.anchorMin, pair.anchorMax, pair.pivot) = (text.anchorMin, text.anchorMax, text.pivot);
        (pair.offsetMin, pair.offsetMax) = (text.offsetMin, text.offsetMax);
        var row = Ui.HorizontalGroup(pair, 8, 0, amount.alignment);
        (row.childForceExpandWidth, row.childForceExpandHeight) = (false, false);
        var image = InRow(pair, key, size);
        image.raycastTarget = false;
        text.SetParent(pair, false);
        return image;
    }
}
