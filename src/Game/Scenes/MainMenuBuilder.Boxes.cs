/*
 * Builds the shop panel for loot boxes and the full-screen view in which a bought box opens.
 * BuildBoxes loads the box list, makes one card per box and publishes the panel as
 * menu.vorboxes_Panel, which the pass and the calendars read when they are built, so it has to run
 * before them. BuildBoxView then creates the view's layers from back to front and stores them in
 * Box, which drives them later. Both views start hidden. FlashFade is the small component that
 * fades the white layer each time it is enabled.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>
    /// Index 0 is usual, 1 epic and 2 legendary. RarityKeys, the glows and the drop sounds follow
    /// the same order, so a new or moved rarity has to be changed in all of them.
    /// </summary>
    private static readonly Color[] RarityColours = [Color.FromBytes(120, 200, 255), Color.FromBytes(200, 120, 255), Color.FromBytes(255, 200, 60)];
    private static readonly string[] RarityKeys = ["rarity_usual", "rarity_epic", "rarity_legendary"];

    /// <summary>The loot-box panel (two boxes for sale) and the full-screen view a box opens in.</summary>
    private static void BuildBoxes(Transform root, MenuManager menu, Box box, ProductController shop, RenderCacheManager cache)
    {
        box.menuManager = menu;
        box.productController = shop;
        box.renderCacheManager = cache;
        try
        {
            // On a read error the cards below are built from whatever list boxDropSO already
            // holds.
            box.boxDropSO = BoxDropSO.LoadDefault();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Debug.LogError("[MainMenu] the boxes could not be read: " + e.Message);
        }

        var open = Ui.Button(menu.character_Panel!.transform, "Boxes", () => menu.OpenVorboxes_Panel(true), "BoxesButton");
        ((RectTransform)open.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, 84), new Vector2(200, UiTheme.ButtonHeight));
        MenuLabel(open, "boxes");
        open.GetComponent<Image>()!.color = Color.FromBytes(160, 90, 220);

        var panel = Ui.Node(root, "VorboxesPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(900, 560));
        Ui.Surface(panel.gameObject, Color.FromBytes(24, 28, 40));
        var title = Ui.Label(panel, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(860, 60));
        PopupText(title, "boxes");
        var row = Ui.Node(panel, "Boxes").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(860, 380));
        // Two cards of 380 and the gap of 40 take 800 of the row's 860. A third would need 1220
        // and no longer fit.
        Ui.HorizontalGroup(row, 40, 0);
        // Both arrays are indexed like boxDropSO, so entry i holds the texts of box i.
        box.dropCount_Text = new Text?[box.boxDropSO.Count];
        box.price_Text = new Text?[box.boxDropSO.Count];
        for (int i = 0; i < box.boxDropSO.Count; i++)
        {
            // The click handler needs its own copy. A for loop has a single i that all handlers
            // would share, so with two boxes both buttons would call BuyBox(2) once the loop had
            // ended.
            int id = i;
            var d = box.boxDropSO[i];
            var card = Ui.Node(row, "Box" + i, new Vector2(380, 380));
            Ui.Surface(card.gameObject, UiTheme.PanelLightColor);
            Ui.VerticalGroup(card, 8, 12);
            PopupText(Ui.Label(card, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Name"), "box_name_" + d.boxName);
            Ui.Image(card, d.boxClose?.key, new Vector2(200, 200), Color.white, "Picture").gameObject.AddComponent<LayoutElement>().preferredHeight = 200;
            box.dropCount_Text[i] = Ui.Label(card, "0/0", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Owned");
            var buy = Ui.Button(card, "", () => box.BuyBox(id), "BuyBox" + i);
            buy.GetComponent<Image>()!.color = d.currencyType == CurrencyType.eventCurrency ? Color.FromBytes(200, 120, 255) : Color.FromBytes(60, 180, 90);
            // The button's own caption serves as the price text, so it is kept here and not hidden
            // as on the reward cards.
            box.price_Text[i] = buy.GetComponentInChildren<Text>()!;
            UiIcons.BeforeAmount(box.price_Text[i]!, IconKeys.For(d.currencyType), 32);
        }
        menu.eventLootCount_Text = Ui.Label(panel, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "EventCurrencyText");
        menu.eventLootCount_Text.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-24, -36), new Vector2(200, 50));
        menu.eventLootCount_Text.color = Color.FromBytes(200, 120, 255);
        UiIcons.BeforeAmount(menu.eventLootCount_Text, IconKeys.EventCurrency, 36);
        var close = MenuLabel(Ui.Button(panel, "Back", () => menu.OpenVorboxes_Panel(false), "CloseBoxesButton"), "back");
        ((RectTransform)close.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 56));
        // The buttons above reach the panel through menu when they are clicked, so it can be
        // assigned after they are made.
        menu.vorboxes_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);

        BuildBoxView(root, box);
    }

    private static void BuildBoxView(Transform root, Box box)
    {
        // The same dark as the box pictures' own background, so only the box shows.
        var view = Ui.Panel(root, Color.FromBytes(30, 34, 50), "BoxMenu").rectTransform;
        // One glow per rarity, in the order of RarityColours, with the alpha lowered to a quarter.
        // They are made first so that the box and the drop lie over them.
        box.backgrouds = RarityColours.Select((c, i) =>
        {
            var glow = Ui.Image(view, null, new Vector2(760, 760), new Color(c.r, c.g, c.b, 0.25f), "Glow" + i);
            glow.raycastTarget = false;
            glow.gameObject.SetActive(false);
            return (GameObject?)glow.gameObject;
        }).ToArray();

        box.box_Image = Ui.Image(view, null, new Vector2(320, 320), Color.white, "BoxImage");
        box.box_Image.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        box.box_Animator = box.box_Image.gameObject.AddComponent<Animator>();
        box.box_Animator.runtimeAnimatorController = BoxAnimatorData.Box;
        // BoxAnim shares its object with the Animator and points back to box; the drop below gets
        // the same pair with its own controller.
        box.boxAnim = box.box_Image.gameObject.AddComponent<BoxAnim>();
        box.boxAnim.box = box;

        var drop = Ui.Node(view, "Drop").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(520, 520));
        var dropAnim = drop.gameObject.AddComponent<Animator>();
        dropAnim.runtimeAnimatorController = BoxAnimatorData.Drop;
        drop.gameObject.AddComponent<BoxDropAnim>().box = box;
        box.dropBg_Image = Ui.Image(drop, null, new Vector2(300, 300), Color.white, "DropBackground");
        box.dropBg_Image.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 30));
        // The picture is a child of its background, so the two move and scale together.
        box.drop_Image = Ui.Image(box.dropBg_Image.transform, null, new Vector2(300, 300), Color.white, "DropPicture");
        box.dropStatus_Text = Ui.Label(drop, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Rarity");
        box.dropStatus_Text.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(500, 50));
        box.dropStatus_Local = Bind(box.dropStatus_Text);
        // Entry i names rarity i, and Bind's result above is the label's localised side to which
        // such an entry can be given.
        box.dropStatus_Ref = RarityKeys.Select(k => new LocalizedString(MenuText.Table, k)).ToArray();
        box.dropStatus_Color = RarityColours;
        var name = Ui.Label(drop, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "DropName");
        name.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(500, 40));
        box.dropName_Local = Bind(name);
        var description = Ui.Label(drop, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "DropDescription");
        description.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(500, 40));
        description.color = UiTheme.MutedTextColor;
        box.dropDescription_Local = Bind(description);
        box.drop = drop.gameObject;
        drop.gameObject.SetActive(false);

        var flash = Ui.Panel(view, Color.white, "Flash");
        // The flash covers the whole view, so without this it would catch presses even after it
        // has faded to nothing.
        flash.raycastTarget = false;
        flash.gameObject.AddComponent<FlashFade>();
        box.flash = flash.gameObject;
        flash.gameObject.SetActive(false);

        // Made after the flash, so the button lies over it.
        var openButton = MenuLabel(Ui.Button(view, "OK", box.OpenBox, "OpenBoxButton"), "ok");
        ((RectTransform)openButton.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(260, UiTheme.ButtonHeight));
        box.open_Button = openButton.gameObject;

        box.audioSource = view.gameObject.AddComponent<AudioSource>();
        box.audioClips = [SoundBank.Get("box_shake"), SoundBank.Get("box_pop"), SoundBank.Get("box_reveal")];
        // The box and its drop play through one AudioSource but keep separate clip lists: the
        // first follows the opening steps, the second the rarity index.
        box.drop_audioSource = box.audioSource;
        box.drop_audioClips = [SoundBank.Get("drop_usual"), SoundBank.Get("drop_epic"), SoundBank.Get("drop_legendary")];
        box.boxMenu = [view.gameObject];
        view.gameObject.SetActive(false);
    }
}

/// <summary>A white flash that fades out by itself each time it is shown.</summary>
public sealed class FlashFade : MonoBehaviour
{
    /// <summary>
    /// The fade time in seconds. It divides the elapsed time in Update, so it must be above zero.
    /// </summary>
    public float duration = 0.4f;
    private float shown;

    /// <summary>
    /// The fade restarts when the object goes from inactive to active. It does not hide itself when
    /// done, so it must be switched off before it can flash again.
    /// </summary>
    protected override void OnEnable() => shown = 0f;

    protected override void Update()
    {
        shown += Time.deltaTime;
        if (GetComponent<Image>() is { } image && image != null)
        {
            var c = image.color;
            // Alpha falls in a straight line: after 0.1 of 0.4 seconds it is 1 - 0.25 = 0.75. The
            // clamp holds it at 0 once the time has passed.
            image.color = new Color(c.r, c.g, c.b, Math.Clamp(1f - shown / duration, 0f, 1f));
        }
    }
}
