/*
 * Keeps an index into a list of options and shows the option it points at in a caption text and
 * picture. The value setter, SetValueWithoutNotify and a click on a row go through Set, which
 * limits the index, refreshes the caption and may raise onValueChanged. Show builds a blocker and
 * a list under the root canvas from the current options, and Hide destroys both, so no row
 * outlives an opening. The list field doubles as the open state.
 */
using System.Numerics;
using Vorbix.Engine.Events;

namespace Vorbix.Engine.UI;

/// <summary>
/// A button showing the chosen option; a click opens a list of the options above everything else on its canvas, and a
/// click on an option (or anywhere outside the list) closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;

        public OptionData(string text = "", Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }
    }

    public sealed class DropdownEvent : UnityEvent<int>
    {
    }

    /// <summary>
    /// Stays at 0 for an empty list. Direct edits of options don't adjust it, so it can point past
    /// the end until the next Set.
    /// </summary>
    private int valueField;
    private GameObject? blocker;
    private GameObject? list;

    public List<OptionData> options = new();
    public Text? captionText;
    [Optional("options without pictures")]
    public Image? captionImage;
    public DropdownEvent onValueChanged = new();

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float itemHeight = 40f;
    public int itemFontSize = 20;
    public Color listColor = new(0.95f, 0.95f, 0.95f);
    public Color itemTextColor = new(0.1f, 0.1f, 0.1f);

    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty list needs its own case because
        // Math.Clamp throws when the maximum, here -1, is below the minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == valueField)
        {
            // An unchanged index raises no event, but its option's text or picture may have been
            // replaced.
            RefreshShownValue();
            return;
        }
        // Stored before the event, so a listener that reads value gets the new index.
        valueField = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly, not through Set, so listeners aren't told.
        valueField = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = valueField < options.Count ? options[valueField] : null;
        if (captionText != null) captionText!.text = o?.text ?? "";
        if (captionImage != null)
        {
            captionImage!.sprite = o?.image;
            // An enabled Image without a sprite would draw a flat rectangle.
            captionImage.enabled = o?.image is not null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public bool IsExpanded => list != null;

    /// <summary>The rows of the open list, in option order.</summary>
    public IReadOnlyList<Button> Items => list == null ? [] : list!.GetComponentsInChildren<Button>();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the root canvas, not under this object, so it would stay on screen
        // without this.
        Hide();
    }

    public void Show()
    {
        // A second Show while open would overwrite both fields, and Hide could no longer reach the
        // first pair.
        if (IsExpanded || !IsInteractable()) return;
        var root = canvas;
        if (root == null) return;
        var rootRt = root!.rectTransform;

        blocker = new GameObject("Blocker", typeof(RectTransform));
        var brt = (RectTransform)blocker.transform;
        brt.SetParent(rootRt, false);
        brt.Stretch();
        var bImg = blocker.AddComponent<Image>();
        // Fully transparent, so Image draws nothing, yet the graphic still takes the pointer hits
        // the button needs.
        bImg.color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        // Above every other canvas, so the open list and its blocker are never covered.
        var bc = blocker.AddComponent<Canvas>();
        bc.overrideSorting = true;
        bc.sortingOrder = 29999;

        list = new GameObject("Dropdown List", typeof(RectTransform));
        var lrt = (RectTransform)list.transform;
        lrt.SetParent(rootRt, false);
        list.AddComponent<Image>().color = listColor;
        var lc = list.AddComponent<Canvas>();
        lc.overrideSorting = true;
        // One above the blocker, so rows get their clicks and the blocker gets those beside the
        // list.
        lc.sortingOrder = 30000;
        // Under the dropdown, as wide as it, in root canvas units.
        var mine = UIGeometry.ScreenRect(rectTransform);
        float scale = root.scaleFactor <= 0 ? 1 : root.scaleFactor;
        var screen = UISystem.Current.ScreenSize;
        lrt.anchorMin = lrt.anchorMax = Vector2.Zero;
        lrt.pivot = new Vector2(0, 1);
        lrt.sizeDelta = new Vector2(mine.width / scale, itemHeight * options.Count);
        float top = mine.yMin / scale;
        // Five rows of 40 are 200 high. For a dropdown between 120 and 160, 120 - 200 is negative,
        // so the top goes to 160 + 200 = 360 and the list ends at the dropdown's upper edge.
        if (top - lrt.sizeDelta.Y < 0) top = mine.yMax / scale + lrt.sizeDelta.Y; // no room below: open upwards
        // The top stays within the screen: at a screen height of 300 units, 360 becomes 300.
        lrt.anchoredPosition = new Vector2(mine.xMin / scale, Math.Min(top, screen.Y / scale));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;

        for (int i = 0; i < options.Count; i++)
        {
            // A for loop's variable is shared by its closures; capturing i would give each row
            // options.Count, which Set clamps to the last option.
            int index = i;
            var item = new GameObject($"Item {i}: {options[i].text}", typeof(RectTransform));
            var irt = (RectTransform)item.transform;
            irt.SetParent(lrt, false);
            irt.sizeDelta = new Vector2(0, itemHeight);
            var bg = item.AddComponent<Image>();
            bg.color = i == valueField ? new Color(0.8f, 0.85f, 1f) : listColor;
            var b = item.AddComponent<Button>();
            b.onClick.AddListener(() =>
            {
                value = index;
                Hide();
            });
            float x = 10;
            if (options[i].image is { } sprite)
            {
                var icon = new GameObject("Icon", typeof(RectTransform));
                var icrt = (RectTransform)icon.transform;
                icrt.SetParent(irt, false);
                icrt.anchorMin = new Vector2(0, 0.5f);
                icrt.anchorMax = new Vector2(0, 0.5f);
                icrt.pivot = new Vector2(0, 0.5f);
                // At the default height of 40 the icon is 32 wide, from x = 10 to 42, and the
                // label starts at 50.
                icrt.sizeDelta = new Vector2(itemHeight - 8, itemHeight - 8);
                icrt.anchoredPosition = new Vector2(x, 0);
                var ii = icon.AddComponent<Image>();
                ii.sprite = sprite;
                ii.raycastTarget = false;
                x += itemHeight;
            }
            var label = new GameObject("Label", typeof(RectTransform));
            var lbrt = (RectTransform)label.transform;
            lbrt.SetParent(irt, false);
            lbrt.Stretch();
            lbrt.offsetMin = new Vector2(x, 0);
            lbrt.offsetMax = new Vector2(-10, 0);
            var t = label.AddComponent<Text>();
            t.supportRichText = false;
            t.text = options[i].text;
            t.fontSize = itemFontSize;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        }
        UISystem.Current.UpdateLayout();
    }

    public void Hide()
    {
        // Gone from sight and from pointers at once; the objects go at the end of the frame.
        foreach (var go in new[] { list, blocker })
        {
            if (go == null) continue;
            go!.SetActive(false);
            Destroy(go);
        }
        // Cleared at once, so Show can build a new pair before the old objects are destroyed.
        list = null;
        blocker = null;
    }
}
