/*
 * Builds the fortune-wheel panel and wires it to a FortuneWheelController placed on the panel's
 * own backdrop. BuildWheel first sets the controller's prize data and starting position, then
 * builds the disc, slots, buttons and labels from those values and stores them back in its fields.
 * WheelSlot places one slot by its angle, while LeftLabel and CostIcon arrange the price buttons.
 * The panel is hidden at the end, and a button on the main page opens it.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>
    /// The disc's size, the slots' distance from the centre and the arrow's height all derive from
    /// this radius, so changing it scales them together.
    /// </summary>
    public const float WheelRadius = 250f;

    /// <summary>The fortune-wheel panel: the disc with its seven slots, the spin buttons and the main-page button that opens it.</summary>
    private static FortuneWheelController BuildWheel(Transform root, MenuManager menu, ProductController shop)
    {
        var backdrop = Ui.Panel(root, Color.FromBytes(10, 12, 24, 235), "WheelFortunePanel").rectTransform;
        var wheel = backdrop.gameObject.AddComponent<FortuneWheelController>();
        wheel.wheelFortunePanel = backdrop.gameObject;
        wheel.menuManager = menu;
        wheel.productController = shop;
        // The keys, the skin flags and the sprites made from the keys below are matched by
        // position: only "bundle_knight", at index 1, is a skin. Add or remove entries in all of
        // them together.
        wheel.specialProductKeys = ["back_wings", "bundle_knight", "hat_crown"];
        wheel.specialProductIsSkin = [false, true, false];
        // Reads the values and slot types the new component already carries, so any change to them
        // must come before this line.
        wheel.slotSprites = MenuPictures.CoinPiles(wheel.currencyValues, wheel.slotTypes);
        wheel.specialProductSprites = [.. wheel.specialProductKeys.Select(k => MenuPictures.Product(k, nameof(FortuneWheelController)))];
        // The resting place beside the buttons, for this layout's width; the spin brings the disc to the middle.
        wheel.introFromX = -300f;

        var title = Ui.Label(backdrop, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(700, 56));
        PopupText(title, "wheel_title");

        // Placed and scaled from the controller's intro values, so the wheel rests exactly where
        // its intro starts. That is why introFromX must be set before this.
        var container = Ui.Node(backdrop, "WheelContainer").Anchor(new Vector2(0.5f, 0.5f), new Vector2(wheel.introFromX, wheel.introFromY),
            new Vector2(WheelRadius * 2 + 40, WheelRadius * 2 + 40));
        container.localScale = new Vector3(wheel.introFromScale, wheel.introFromScale, 1);
        wheel.wheelContainer = container;
        // Only the picture and the slots are children of the disc. The hub and the arrow hang on
        // the container, so they stay still when the disc turns.
        var disk = Ui.Node(container, "WheelDisk").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WheelRadius * 2, WheelRadius * 2));
        wheel.wheelDisk = disk;
        // The disc's picture has one sector per slot, centred on the default slot angles.
        Ui.Image(disk, "Wheel/disc", disk.sizeDelta, Color.white, "DiscPicture");
        // Sized by the angles, so slot i always belongs to slotAngles[i]. The slot at SPECIAL_IDX
        // gets the special prize's look.
        wheel.slots = new WheelSlotItem?[wheel.slotAngles.Length];
        for (int i = 0; i < wheel.slotAngles.Length; i++) wheel.slots[i] = WheelSlot(disk, i, wheel.slotAngles[i], i == FortuneWheelController.SPECIAL_IDX);
        var hub = Ui.Image(container, null, new Vector2(70, 70), Color.FromBytes(60, 40, 20), "Hub");
        Disc(hub);
        var arrow = Ui.Image(container, "Wheel/pointer", new Vector2(56, 56), Color.white, "DropArrow");
        // Centred 260 above the middle. At 56 high it reaches from 232 to 288, so its tip overlaps
        // the disc's rim at 250.
        arrow.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, WheelRadius + 10));
        wheel.dropArrow = arrow.gameObject;
        arrow.gameObject.SetActive(false);

        var buttons = Ui.Node(backdrop, "WheelButtons").Anchor(new Vector2(1, 0.5f), new Vector2(-40, -10), new Vector2(460, 300));
        Ui.VerticalGroup(buttons, 14, 0, TextAnchor.MiddleCenter);
        // The controller gets the group as one object and can hide all the spin buttons at once.
        wheel.panelButtons = buttons.gameObject;

        var spin = MenuLabel(Ui.Button(buttons, "Spin", wheel.OnClickSpinCurrency, "WheelSpinButton"), "wheel_spin");
        spin.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
        // Called before the price label is added, while the caption is the button's only label
        // made here.
        LeftLabel(spin);
        wheel.btnSpinCurrency = spin;
        // The price ends 56 from the right edge, and the icon covers 16 to 48, which leaves a gap
        // of 8.
        wheel.txtSpinCost = Ui.Label(spin.transform, "75", UiTheme.FontSize, TextAnchor.MiddleRight, "Cost");
        wheel.txtSpinCost.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(80, 48));
        // Coin and ticket lie in the same spot and both start active, so the controller must show
        // just the one that pays for the spin.
        wheel.iconSpinCostCurrency = CostIcon(spin.transform, "CostCoin", IconKeys.Coin);
        wheel.iconSpinCostTicket = CostIcon(spin.transform, "CostTicket", IconKeys.Ticket);

        var adSpin = MenuLabel(Ui.Button(buttons, "Spin for an ad", wheel.OnClickSpinAd, "WheelAdSpinButton"), "wheel_ad_spin");
        LeftLabel(adSpin);
        wheel.btnSpinAd = adSpin;
        wheel.txtAdSpinsCounter = Ui.Label(adSpin.transform, "0/3", UiTheme.FontSize, TextAnchor.MiddleRight, "AdSpinsCounter");
        wheel.txtAdSpinsCounter.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(80, 48));
        // Gives the ad button its own view of the ad's state: the counter, the loading text and
        // the limit cover with its timer. The counter and the loading text share the right edge,
        // so the loading text starts hidden.
        var adView = adSpin.gameObject.AddComponent<AdPanelButton>();
        adView.button = adSpin;
        adView.counterText = wheel.txtAdSpinsCounter;
        adView.adCount_Panel = wheel.txtAdSpinsCounter.gameObject;
        var adLoading = Ui.Label(adSpin.transform, "", UiTheme.FontSize, TextAnchor.MiddleRight, "AdLoading");
        adLoading.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(200, 48));
        PopupText(adLoading, "ad_loading");
        adLoading.gameObject.SetActive(false);
        adView.adLoad_Panel = adLoading.gameObject;
        // LimitCover returns the cover and writes its timer label straight into the view's field
        // through the out parameter.
        adView.limitPanel = LimitCover(adSpin.transform, out adView.timerText);
        wheel.btnSpinAdPanel = adView;

        var bonus = MenuLabel(Ui.Button(buttons, "x2 prize chance", wheel.OnClickBonusChance, "WheelBonusButton"), "wheel_bonus");
        bonus.GetComponent<Image>()!.color = Color.FromBytes(160, 90, 220);
        LeftLabel(bonus);
        // Kept in no controller field here, unlike the spin price, so a new bonus price has to be
        // written here as well.
        var bonusCost = Ui.Label(bonus.transform, "50", UiTheme.FontSize, TextAnchor.MiddleRight, "Cost");
        bonusCost.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(80, 48));
        CostIcon(bonus.transform, "CostCoin", IconKeys.Coin);
        wheel.btnBonusChance = bonus;
        // Part of the button column and as high as a button, so it can take the bonus button's
        // place without moving the rest. It is bound to its text first and then hidden.
        wheel.txtBonusActive = Ui.Label(buttons, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "BonusActive");
        wheel.txtBonusActive.color = Color.FromBytes(220, 170, 255);
        wheel.txtBonusActive.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        PopupText(wheel.txtBonusActive, "wheel_bonus_active");
        wheel.txtBonusActive.gameObject.SetActive(false);

        // Has the same width and right margin as the button column, so the two line up. Inside,
        // the balance covers 16 to 106 from the right and the ticket icon 110 to 138.
        var info = Ui.Node(backdrop, "WheelInfo").Anchor(new Vector2(1, 1), new Vector2(-40, -90), new Vector2(460, 56));
        Ui.Surface(info.gameObject, UiTheme.PanelLightColor);
        var ticketsLabel = Ui.Label(info, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "TicketsLabel");
        ticketsLabel.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(300, 48));
        PopupText(ticketsLabel, "wheel_tickets");
        Ui.Image(info, IconKeys.Ticket, new Vector2(28, 28), null, "TicketIcon").rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-110, 0));
        wheel.txtTicketBalance = Ui.Label(info, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "TicketBalance");
        wheel.txtTicketBalance.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(90, 48));
        wheel.panelInfo = info.gameObject;
        var won = Ui.Label(backdrop, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "WonText");
        won.rectTransform.Anchor(new Vector2(1, 0), new Vector2(-40, 90), new Vector2(460, 60));
        won.color = UiTheme.AccentColor;
        won.gameObject.SetActive(false);
        wheel.txtWon = won;

        // The sound is played through the menu, since the audio sources on the backdrop have just
        // been switched off with it.
        var exit = MenuLabel(Ui.Button(backdrop, "Back", () =>
        {
            backdrop.gameObject.SetActive(false);
            menu.SoundEffect(1);
        }, "WheelCloseButton"), "back");
        ((RectTransform)exit.transform).Anchor(new Vector2(1, 0), new Vector2(-40, 24), new Vector2(220, 56));
        wheel.btnExit = exit.gameObject;

        // Two sources, one per clip, so the drop sound needn't cut off or replace the ticking.
        var sounds = backdrop.gameObject.AddComponent<AudioSource>();
        sounds.clip = SoundBank.Get("wheel_tick");
        wheel.rollSpin_audioSource = sounds;
        var drop = backdrop.gameObject.AddComponent<AudioSource>();
        drop.clip = SoundBank.Get("wheel_drop");
        wheel.drop_audioSource = drop;
        // Comes after all the wiring, so the controller's fields are filled by the time the panel
        // is first opened.
        backdrop.gameObject.SetActive(false);

        // Without a main page the wheel is still built and returned, but no button here opens it.
        if (menu.character_Panel != null)
        {
            // The left column of the main page, under the boxes and the leaderboard.
            var open = Ui.Button(menu.character_Panel!.transform, "Wheel", () =>
            {
                backdrop.gameObject.SetActive(true);
                menu.SoundEffect(0);
            }, "WheelButton");
            ((RectTransform)open.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, -72), new Vector2(200, UiTheme.ButtonHeight));
            MenuLabel(open, "wheel");
            open.GetComponent<Image>()!.color = Color.FromBytes(230, 140, 40);
        }
        return wheel;
    }

    /// <summary>The image as a round picture, tinted by its colour.</summary>
    private static void Disc(Image image) => image.sprite = new Sprite("Wheel/circle");

    /// <summary>
    /// The angle is in degrees, clockwise from the top, hence sine for x and cosine for y. The
    /// slots sit at 250 * 0.68 = 170 from the centre: angle 0 gives (0, 170) and angle 90 gives
    /// (170, 0).
    /// </summary>
    private static WheelSlotItem WheelSlot(RectTransform disk, int index, float angle, bool special)
    {
        float r = angle * MathF.PI / 180f;
        var node = Ui.Node(disk, "Slot" + index).Anchor(new Vector2(0.5f, 0.5f),
            new Vector2(WheelRadius * 0.68f * MathF.Sin(r), WheelRadius * 0.68f * MathF.Cos(r)), new Vector2(96, 80));
        var slot = node.gameObject.AddComponent<WheelSlotItem>();
        slot.itemIcon = Ui.Image(node, null, special ? new Vector2(64, 64) : new Vector2(52, 52), Color.white, "Icon");
        slot.itemIcon.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 18));
        // The special slot gets a fixed caption besides the reward label that all slots have. Both
        // sit at the bottom of the slot, so they overlap if the reward label is given text as
        // well.
        if (special)
        {
            var prize = Ui.Label(node, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Prize");
            prize.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(110, 28));
            prize.color = Color.FromBytes(40, 20, 10);
            PopupText(prize, "wheel_special");
        }
        slot.rewardText = Ui.Label(node, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Reward");
        slot.rewardText.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(96, 32));
        slot.rewardText.color = Color.FromBytes(40, 20, 10);
        return slot;
    }

    /// <summary>
    /// Moves a button's caption to the left, 20 from the edge, to free the right side for a price
    /// or counter. It changes the first Text found under the button, so call it before adding other
    /// labels.
    /// </summary>
    private static void LeftLabel(Button button)
    {
        var t = button.GetComponentInChildren<Text>()!;
        t.alignment = TextAnchor.MiddleLeft;
        t.rectTransform.offsetMin = new Vector2(20, 0);
    }

    /// <summary>
    /// Puts a picture 16 from the parent's right edge and returns its object, so that the caller
    /// can switch it on and off.
    /// </summary>
    private static GameObject CostIcon(Transform parent, string name, string picture)
    {
        var icon = Ui.Image(parent, picture, new Vector2(32, 32), Color.white, name);
        icon.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-16, 0));
        return icon.gameObject;
    }
}
