using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The item menu of the match interface: its open button, the panel with the category and type buttons, the card
/// grid and the empty message. Built onto an interface that <see cref="MatchInterfaceBuilder"/> made.
/// </summary>
public static class ItemMenuBuilder
{
    public const int PlacedCards = 6;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SandboxCardManager Build(ControllerCanvas cc, CharacterMeshSO catalogue)
    {
        var root = cc.transform;
        var open = Ui.Button(cc.gameGroup != null ? cc.gameGroup!.transform : root, "item_menu", () => cc.SandboxMenu(true), "ItemMenuButton");
        InfoDialog.Localize(open.GetComponentInChildren<Text>(true)!, "item_menu");
        // On the left edge, clear of the kill feed and the controls.
        ((RectTransform)open.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, 40), new Vector2(180, UiTheme.ButtonHeight));

        var panel = Ui.Panel(root, new Color(0, 0, 0, 0.55f), "SandboxMenuPanel");
        panel.raycastTarget = true;
        var box = Ui.Panel(panel.transform, UiTheme.PanelColor, "Box").rectTransform;
        // Near the left edge, just wide enough for five cards: the match's banner at the right middle stays clear of it.
        box.Anchor(new Vector2(0, 0.5f), new Vector2(40, -30), new Vector2(840, 580));
        Ui.VerticalGroup(box, spacing: 8, padding: 20);
        InfoDialog.Localize(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title"), "item_menu");

        var manager = panel.gameObject.AddComponent<SandboxCardManager>();
        manager.controllerCanvas = cc;
        manager.characterMeshSO = catalogue;

        var categories = Row(box, "Categories");
        manager.categoryButtons =
        [
            Localized(categories, "category_weapons", () => manager.ProductCategorySelected(SandboxCardManager.WeaponsCategory), "CategoryWeapons").gameObject,
            Localized(categories, "category_emotes", () => manager.ProductCategorySelected(SandboxCardManager.OtherCategory), "CategoryEmotes").gameObject,
        ];
        // One row of type buttons per category; only the current category's row shows.
        var guns = Row(box, "WeaponTypes");
        Localized(guns, "type_guns", () => manager.ProductTypeSelect(0), "TypeGuns");
        var dances = Row(box, "EmoteTypes");
        Localized(dances, "type_dances", () => manager.ProductTypeSelect(0), "TypeDances");
        guns.gameObject.SetActive(false);
        dances.gameObject.SetActive(false);
        manager.typeButtons = [guns.gameObject, dances.gameObject];

        var scroll = Ui.ScrollList(box, out var content);
        // What the box's 580 leaves after the title, the three button rows, the spacing and the padding: the close button stays inside.
        scroll.gameObject.GetComponent<LayoutElement>()!.preferredHeight = 280;
        if (content.gameObject.GetComponent<VerticalLayoutGroup>() is { } column) EngineObject.DestroyImmediate(column);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(150, 150);
        grid.spacing = new Vector2(UiTheme.Spacing, UiTheme.Spacing);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.childAlignment = TextAnchor.UpperCenter;
        var pool = content.gameObject.AddComponent<SandboxCardPool>();
        pool.parent = content;
        pool.cardPrefab = () => Card(null).gameObject;
        for (int i = 0; i < PlacedCards; i++) Card(content);
        manager.cardPool = pool;

        var empty = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "EmptyInventMessage");
        InfoDialog.Localize(empty, "inventory_empty");
        empty.gameObject.SetActive(false);
        manager.emptyIventMessage = empty.gameObject;
        var notAvailable = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "NotAvailableMessage");
        InfoDialog.Localize(notAvailable, "not_available");
        notAvailable.gameObject.SetActive(false);
        manager.notAvailableMessage = notAvailable.gameObject;

        Localized(box, "close", manager.CloseMenu, "CloseItemMenu");
        panel.gameObject.SetActive(false);
        cc.sandboxMenu_Panel = panel.gameObject;
        cc.sandboxCardManager = manager;
        return manager;
    }

    /// <summary>One card: the preview texture or the emote's sprite over its name; a click goes to its manager.</summary>
    public static SandboxCards Card(Transform? parent)
    {
        var rt = Ui.Node(parent, "SandboxCard", new Vector2(150, 150));
        var back = rt.gameObject.AddComponent<Image>();
        back.color = UiTheme.ButtonColor;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        var card = rt.gameObject.AddComponent<SandboxCards>();
        button.onClick.AddListener(card.ButtonClick);

        var raw = Ui.Node(rt, "RawImage");
        raw.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(120, 100));
        card.rawImage = raw.gameObject.AddComponent<RawImage>();
        card.rawImage.raycastTarget = false;
        card.image = Ui.Image(rt, null, new Vector2(100, 100), null, "Image");
        card.image.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8));
        card.image.raycastTarget = false;
        card.nameText = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Name");
        card.nameText.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(146, 32));
        card.nameText.raycastTarget = false;
        card.nameText.supportRichText = false;
        return card;
    }

    private static RectTransform Row(Transform parent, string name)
    {
        var row = Ui.Node(parent, name);
        Ui.HorizontalGroup(row, padding: 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        return row;
    }

    private static Button Localized(Transform parent, string key, Action onClick, string name)
    {
        var b = Ui.Button(parent, key, onClick, name);
        InfoDialog.Localize(b.GetComponentInChildren<Text>(true)!, key);
        return b;
    }
}
