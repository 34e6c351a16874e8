/*
 * Builds UI controls in code as small trees of game objects with the needed components attached
 * and wired together. Node creates the bare rectangle, the control builders add images, labels and
 * a control component to it, and Round, ButtonFace and Theme apply the shared look. Where a
 * control has a starting value, it is set without notification and before the caller's callback is
 * attached, so building a control does not report a change. Nothing is kept here between calls:
 * the result lives in the scene objects, and colours and most sizes are read from UiTheme at the
 * time of the call. Layout groups made here size their children themselves, so controls also carry
 * a preferred height beside their default size.
 */
using System.Numerics;

namespace Vorbix.Engine.UI.Widgets;

/// <summary>
/// Builders for the shared widgets, styled by <see cref="UiTheme"/>. Each returns the component that matters; the
/// object is a child of <c>parent</c>, centred with a default size, ready to be placed by anchors or a layout group.
/// </summary>
public static class Ui
{
    /// <summary>
    /// With a null parent the node stays a root object, which is how Canvas gets its own top-level
    /// object. A null size gives 160 by 40, which stretched or anchored callers then replace.
    /// </summary>
    public static RectTransform Node(Transform? parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = size ?? new Vector2(160, 40);
        return rt;
    }

    /// <summary>Tells layout groups the height a widget wants; plain graphics want none of their own.</summary>
    private static void PreferHeight(RectTransform rt, float height)
    {
        // An existing LayoutElement is reused, so calling this again changes the height instead of
        // adding a second component. Width is left alone for the layout group to decide.
        var le = rt.gameObject.GetComponent<LayoutElement>() ?? rt.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = height;
    }

    /// <summary>A screen-space canvas scaled from the theme's reference resolution.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var rt = Node(null, name);
        var c = rt.gameObject.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = rt.gameObject.AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = UiTheme.ReferenceResolution;
        s.matchWidthOrHeight = UiTheme.MatchWidthOrHeight;
        s.screenMatchMode = UiTheme.ScreenMatch;
        return c;
    }

    /// <summary>A canvas placed in the world, drawn at the screen point its position projects to (bars over characters).</summary>
    public static Canvas WorldCanvas(Transform? follow, string name = "WorldCanvas", float pixelsPerUnit = 1f)
    {
        // Being a child of the followed transform is what makes the canvas move with it; a null
        // one leaves it standing alone in the world. No CanvasScaler is added, so the scale is
        // exactly pixelsPerUnit and does not follow the theme's reference resolution.
        var rt = Node(follow, name, new Vector2(100, 20));
        var c = rt.gameObject.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.scaleFactor = pixelsPerUnit;
        return c;
    }

    /// <summary>A filled background that stretches over its parent; it fades in when it opens unless told not to.</summary>
    public static Image Panel(Transform parent, Color? color = null, string name = "Panel", bool tween = true)
    {
        var rt = Node(parent, name);
        rt.Stretch();
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? UiTheme.PanelColor;
        Round(img, UiTheme.CornerRadius, shadow: true);
        // PanelTween restarts its fade each time the panel is enabled, so hiding and showing the
        // same panel fades it again. Pass false for a panel that must appear at full strength at
        // once.
        if (tween) rt.gameObject.AddComponent<PanelTween>();
        return img;
    }

    /// <summary>The theme's rounded, shadowed background on an existing node (a box, card or bar).</summary>
    public static Image Surface(GameObject go, Color color) => ButtonFace(go.AddComponent<Image>(), color);

    /// <summary>A picture by sprite key, or a flat colour without one.</summary>
    public static Image Image(Transform parent, string? spriteKey, Vector2 size, Color? color = null, string name = "Image")
    {
        var rt = Node(parent, name, size);
        var img = rt.gameObject.AddComponent<Image>();
        // Only null selects the flat colour; an empty key still creates a Sprite. With a sprite
        // and no colour given, white is used.
        img.sprite = spriteKey is null ? null : new Sprite(spriteKey);
        img.color = color ?? Color.white;
        // The picture does not take the pointer, so an icon laid over a button leaves the click to
        // the button's own face.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The label is not a raycast target, so a caption covering a control does not take its clicks.
    /// A null font size means the theme's size.
    /// </summary>
    public static Text Label(Transform parent, string text, int? fontSize = null, TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Label")
    {
        var rt = Node(parent, name, new Vector2(300, UiTheme.RowHeight));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize ?? UiTheme.FontSize;
        t.color = UiTheme.TextColor;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label for text from other players: shown literally, tags and all, whatever is assigned to it later.</summary>
    public static Text PlainLabel(Transform parent, string text, int? fontSize = null, TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Label")
    {
        // Created empty so that plainText is already on when the real text is assigned; passing
        // the text to Label would set it while tags still count as markup.
        var t = Label(parent, "", fontSize, alignment, name);
        t.plainText = true;
        t.text = text;
        return t;
    }

    private static Text FillLabel(Transform parent, string text, Color color, TextAnchor alignment)
    {
        var t = Label(parent, text, null, alignment);
        t.rectTransform.Stretch();
        // With the label stretched, these offsets are insets from the parent's left and right
        // edges: on a button 280 wide, 256 remain for the text. They must follow Stretch, as must
        // any caller's own inset.
        t.rectTransform.offsetMin = new Vector2(12, 0);
        t.rectTransform.offsetMax = new Vector2(-12, 0);
        t.color = color;
        return t;
    }

    /// <summary>
    /// The face image and the Button sit on the same object and the caption is a child filling it.
    /// Without a name the object is named after its caption, so two buttons with the same text
    /// share a name.
    /// </summary>
    public static Button Button(Transform parent, string text, Action? onClick = null, string? name = null)
    {
        var rt = Node(parent, name ?? $"Button {text}", new Vector2(280, UiTheme.ButtonHeight));
        var img = ButtonFace(rt.gameObject.AddComponent<Image>(), UiTheme.ButtonColor);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Theme(b);
        FillLabel(rt, text, UiTheme.ButtonTextColor, TextAnchor.MiddleCenter);
        if (onClick is not null) b.onClick.AddListener(onClick);
        var le = rt.gameObject.AddComponent<LayoutElement>();
        // A layout group controls its children's size, so the 280 default width does not hold
        // there; these values tell the group the height wanted and keep the button at least 120
        // wide in a tight row.
        le.preferredHeight = UiTheme.ButtonHeight;
        le.minWidth = 120;
        return b;
    }

    /// <summary>
    /// The theme's button look (corner and shadow) on an image: a button's own face, or a part of a larger clickable
    /// card that must read as its button.
    /// </summary>
    public static Image ButtonFace(Image img, Color color)
    {
        img.color = color;
        return Round(img, UiTheme.CornerRadius, shadow: true);
    }

    /// <summary>A themed button that shows a picture instead of a caption (pause, settings, sound).</summary>
    public static Button IconButton(Transform parent, string iconKey, Action? onClick = null, string? name = null)
    {
        // Built as a full button with an empty caption, so it keeps that button's default width
        // and minimum width. The name comes from the icon key because there is no text to name it
        // by.
        var b = Button(parent, "", onClick, name ?? $"Button {iconKey}");
        // Leaves 12 units above and below the icon: a button height of 80 would give a side of 56.
        // The theme's height must stay above 24 or no picture is left.
        float side = UiTheme.ButtonHeight - 24;
        Image(b.transform, iconKey, new Vector2(side, side), Color.white, "Icon").rectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero);
        return b;
    }

    public static Toggle Toggle(Transform parent, string text, bool isOn = false, Action<bool>? onChanged = null)
    {
        var rt = Node(parent, $"Toggle {text}", new Vector2(280, UiTheme.RowHeight));
        // An invisible image over the whole row gives the pointer something to hit, so a click on
        // the caption works too. The hover and press states show on the box instead, through
        // targetGraphic.
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Node(rt, "Background", new Vector2(UiTheme.RowHeight - 12, UiTheme.RowHeight - 12));
        // Anchor and pivot both sit at the middle of the left edge, which keeps the box flush left
        // and vertically centred whatever width the row is given.
        box.anchorMin = box.anchorMax = new Vector2(0, 0.5f);
        box.pivot = new Vector2(0, 0.5f);
        var boxImg = box.gameObject.AddComponent<Image>();
        boxImg.color = UiTheme.FieldColor;
        Round(boxImg, UiTheme.SmallCornerRadius);
        var check = Node(box, "Checkmark");
        check.Stretch();
        check.offsetMin = new Vector2(6, 6);
        check.offsetMax = new Vector2(-6, -6);
        var checkImg = check.gameObject.AddComponent<Image>();
        checkImg.color = UiTheme.AccentColor;
        Round(checkImg, UiTheme.SmallCornerRadius / 2);
        var label = FillLabel(rt, text, UiTheme.TextColor, TextAnchor.MiddleLeft);
        // Replaces the usual inset of 12 so the text clears the box. The box ends at RowHeight -
        // 12, so a row height of 48 puts its edge at 36 and the text at 48.
        label.rectTransform.offsetMin = new Vector2(UiTheme.RowHeight, 0);
        var t = rt.gameObject.AddComponent<Toggle>();
        PreferHeight(rt, UiTheme.RowHeight);
        t.targetGraphic = boxImg;
        Theme(t);
        t.graphic = checkImg;
        // The starting state is set silently and before the listener is added, so onChanged hears
        // later changes only. The checkmark is switched by hand to match that state from the
        // start.
        t.SetIsOnWithoutNotify(isOn);
        checkImg.enabled = isOn;
        if (onChanged is not null) t.onValueChanged.AddListener(onChanged);
        return t;
    }

    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, Action<float>? onChanged = null, bool wholeNumbers = false)
    {
        var rt = Node(parent, "Slider", new Vector2(300, 32));
        var track = rt.gameObject.AddComponent<Image>();
        track.color = UiTheme.TrackColor;
        Round(track, UiTheme.SmallCornerRadius);
        // The fill and the handle each get a stretched area of their own as parent, so the slider
        // can position either one relative to the full track.
        var fillArea = Node(rt, "Fill Area");
        fillArea.Stretch();
        var fill = Node(fillArea, "Fill");
        fill.Stretch();
        fill.gameObject.AddComponent<Image>().color = UiTheme.AccentColor;
        var handleArea = Node(rt, "Handle Slide Area");
        handleArea.Stretch();
        var handle = Node(handleArea, "Handle", new Vector2(20, 0));
        handle.anchorMin = new Vector2(0, 0);
        handle.anchorMax = new Vector2(0, 1);
        // The anchors span the track's height, so the 8 is added to it: on a track 32 high the
        // handle is 40 high. The horizontal anchors coincide, so 20 is the real width. This
        // replaces the size passed to Node.
        handle.sizeDelta = new Vector2(20, 8);
        Round(handle.gameObject.AddComponent<Image>(), UiTheme.SmallCornerRadius / 2, shadow: true).color = Color.white;
        var s = rt.gameObject.AddComponent<Slider>();
        PreferHeight(rt, 32);
        s.targetGraphic = track;
        s.fillRect = fill;
        s.handleRect = handle;
        // Rounding and range go in before the value, so the value is applied under the limits the
        // caller asked for. UpdateVisuals then places fill and handle, and the listener comes last
        // so that none of this setup reaches it.
        s.wholeNumbers = wholeNumbers;
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        if (onChanged is not null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    public static InputField InputField(Transform parent, string placeholder = "", Action<string>? onEndEdit = null,
        int characterLimit = 0, InputField.ContentType contentType = UI.InputField.ContentType.Standard)
    {
        var rt = Node(parent, "InputField", new Vector2(360, UiTheme.RowHeight));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = UiTheme.FieldColor;
        Round(bg, UiTheme.SmallCornerRadius);
        // Placeholder and typed text are two labels filling the same area, and the InputField is
        // given both. They are renamed because FillLabel calls each one "Label".
        var ph = FillLabel(rt, placeholder, UiTheme.PlaceholderColor, TextAnchor.MiddleLeft);
        ph.gameObject.name = "Placeholder";
        var text = FillLabel(rt, "", UiTheme.FieldTextColor, TextAnchor.MiddleLeft);
        text.gameObject.name = "Text";
        // Typed tags are shown as typed instead of styling the text, and the overflow mode below
        // keeps a long entry from wrapping inside the one-row field.
        text.supportRichText = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var f = rt.gameObject.AddComponent<InputField>();
        PreferHeight(rt, UiTheme.RowHeight);
        f.targetGraphic = bg;
        f.textComponent = text;
        f.placeholder = ph;
        f.characterLimit = characterLimit;
        f.contentType = contentType;
        f.caretColor = UiTheme.FieldTextColor;
        if (onEndEdit is not null) f.onEndEdit.AddListener(onEndEdit);
        return f;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, int value = 0, Action<int>? onChanged = null)
    {
        var rt = Node(parent, "Dropdown", new Vector2(300, UiTheme.RowHeight));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = UiTheme.FieldColor;
        Round(bg, UiTheme.SmallCornerRadius);
        var caption = FillLabel(rt, "", UiTheme.FieldTextColor, TextAnchor.MiddleLeft);
        caption.supportRichText = false;
        var d = rt.gameObject.AddComponent<Dropdown>();
        PreferHeight(rt, UiTheme.RowHeight);
        d.targetGraphic = bg;
        d.captionText = caption;
        // The opened list takes its row height, font size and colours from the same theme values
        // as the closed field, so the two look alike.
        d.itemHeight = UiTheme.RowHeight;
        d.itemFontSize = UiTheme.FontSize;
        d.listColor = UiTheme.FieldColor;
        d.itemTextColor = UiTheme.FieldTextColor;
        // Options must be added before the value, which is an index into them. The listener
        // follows both, so the initial selection is not reported.
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        if (onChanged is not null) d.onValueChanged.AddListener(onChanged);
        return d;
    }

    /// <summary>
    /// Rows keep their preferred height and spare space is left over, placed according to the
    /// alignment. For the horizontal group below, children are stretched to fill the height
    /// instead.
    /// </summary>
    public static VerticalLayoutGroup VerticalGroup(Transform target, float? spacing = null, int? padding = null, TextAnchor alignment = TextAnchor.UpperCenter)
        => Group<VerticalLayoutGroup>(target, spacing, padding, alignment, expandHeight: false);

    public static HorizontalLayoutGroup HorizontalGroup(Transform target, float? spacing = null, int? padding = null, TextAnchor alignment = TextAnchor.MiddleCenter)
        => Group<HorizontalLayoutGroup>(target, spacing, padding, alignment, expandHeight: true);

    /// <summary>
    /// Only null falls back to the theme, so a spacing or padding of 0 is kept as 0. The group
    /// takes over its children's width and height, which is why the builders state a preferred
    /// height. Each call adds a component, so call it once per node.
    /// </summary>
    private static T Group<T>(Transform target, float? spacing, int? padding, TextAnchor alignment, bool expandHeight)
        where T : HorizontalOrVerticalLayoutGroup
    {
        var g = target.gameObject.AddComponent<T>();
        g.spacing = spacing ?? UiTheme.Spacing;
        int p = padding ?? UiTheme.Padding;
        g.padding = new RectOffset(p, p, p, p);
        g.childAlignment = alignment;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = expandHeight;
        return g;
    }

    /// <summary>A vertical scrolling list clipped to its viewport; add rows to <c>content</c>.</summary>
    public static ScrollRect ScrollList(Transform parent, out RectTransform content)
    {
        var rt = Node(parent, "Scroll View", new Vector2(400, 300));
        Round(rt.gameObject.AddComponent<Image>(), UiTheme.SmallCornerRadius).color = UiTheme.PanelLightColor;
        var viewport = Node(rt, "Viewport");
        viewport.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        content = Node(viewport, "Content");
        // Content spans the viewport's width and hangs from its top edge. With the pivot at the
        // top, added height extends downwards and the first row stays in place; the zero size
        // delta makes the width exactly the viewport's.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var g = VerticalGroup(content, padding: 0);
        g.spacing = UiTheme.Spacing / 2;
        // Sets the content's height from its rows, which gives the ScrollRect its scrolling
        // distance. Ten rows of 40 with a spacing of 8 make 472, so a viewport of 300 scrolls by
        // 172.
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var s = rt.gameObject.AddComponent<ScrollRect>();
        PreferHeight(rt, 300);
        s.viewport = viewport;
        s.content = content;
        s.horizontal = false;
        s.vertical = true;
        return s;
    }

    /// <summary>A horizontal bar filled to <paramref name="fill"/> (health, progress).</summary>
    public static Image Bar(Transform parent, float fill, Color? color = null)
    {
        // The returned image is the fill, a child of this background: change fillAmount on it to
        // update the bar, but move or resize its parent to place the bar.
        var rt = Node(parent, "Bar", new Vector2(100, 12));
        Round(rt.gameObject.AddComponent<Image>(), UiTheme.SmallCornerRadius / 2).color = UiTheme.BarBackColor;
        var f = Node(rt, "Fill");
        f.Stretch();
        var img = f.gameObject.AddComponent<Image>();
        img.color = color ?? UiTheme.HealthColor;
        // Filled mode shows part of the image instead of resizing it, so the fill can stay
        // stretched: 0.25 on a bar 100 wide shows 25 units.
        img.type = UI.Image.Type.Filled;
        img.fillMethod = UI.Image.FillMethod.Horizontal;
        img.fillAmount = fill;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Gives a plain image the theme's rounded corners, and a soft shadow below it.</summary>
    public static Image Round(Image img, float radius, bool shadow = false)
    {
        // Both settings are written each time, so a later call without the shadow argument turns
        // off a shadow set earlier.
        img.cornerRadius = radius;
        img.dropShadow = shadow;
        return img;
    }

    /// <summary>The theme's hover, press and disabled states and press animation on a control.</summary>
    public static T Theme<T>(T control) where T : Selectable
    {
        // Button and Toggle go through here; the Slider, InputField and Dropdown builders do not.
        // The control comes back as its own type, so calls can be chained.
        control.colors = UiTheme.ButtonStates;
        control.pressDepth = UiTheme.PressDepth;
        return control;
    }

    /// <summary>Places a node by anchors: a corner, an edge or the centre of the parent, offset in canvas units.</summary>
    public static RectTransform Anchor(this RectTransform rt, Vector2 anchor, Vector2 offset, Vector2? size = null)
    {
        // The pivot matches the anchor, so the offset runs from the parent's corner to the node's
        // same corner: anchor (1, 1) with offset (-10, -10) leaves a gap of 10 at the top and
        // right. Both anchors coincide, so the size is absolute, and a null size keeps the current
        // one.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        if (size is { } s) rt.sizeDelta = s;
        rt.anchoredPosition = offset;
        return rt;
    }
}
