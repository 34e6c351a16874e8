/*
 * Builds the event pass screen together with the event calendar that feeds it. BuildBattlePass
 * first loads the pass table, because the number of levels comes from it, then lays out the track
 * with PassTrack and fills it with one PassLevel per level, made of a free and a paid PassSlot.
 * The widgets are handed to the two managers, which work with them from then on. At run time
 * RefreshProgress joins the halves: the column button calls it before showing the screen, and the
 * calendar reaches it through onEventCurrencyGranted. BuildBoxes has to run earlier, since the
 * boxes panel it makes is read here.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>
    /// Neighbouring levels start 150 + 8 = 158 apart. PassTrack's row width and PassLevel's x
    /// position both come from these two values, so the row stays consistent when one of them
    /// changes.
    /// </summary>
    private const float PassLevelWidth = 150f;
    private const float PassLevelSpacing = 8f;
    /// <summary>
    /// Sets the slot size, the paid slot's offset and the offsets of the track names, so the names
    /// stay beside their slots when it changes.
    /// </summary>
    private const float PassSlotHeight = 190f;
    private static readonly Color EventCurrencyColour = Color.FromBytes(200, 120, 255);

    /// <summary>
    /// The event pass screen behind the left column's last button: the 15 levels side by side in a scrolling track, the
    /// event-currency balance, and the way into the event calendar, whose collections feed the pass.
    /// The wheel is set afterwards: its panel is built later so that it opens above this one.
    /// </summary>
    private static BattlePassManager BuildBattlePass(Transform root, MenuManager menu, Box box, ProductController shop)
    {
        var backdrop = Ui.Panel(root, Color.FromBytes(14, 12, 30, 240), "BattlePassPanel").rectTransform;
        var pass = backdrop.gameObject.AddComponent<BattlePassManager>();
        try
        {
            // Must come before the level count and the PassLevel calls below, which read the
            // thresholds and rewards from the pass.
            BattlePassTable.LoadDefault().ApplyTo(pass);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A missing or malformed table is logged and the menu is still built, with whatever
            // arrays the pass holds at that point. Other exception types are not caught.
            Debug.LogError("[MainMenu] the event pass could not be read: " + e.Message);
        }
        pass.menuManager = menu;
        pass.productController = shop;
        pass.box = box;
        // A glamour box opens over the boxes panel, so the pass steps aside.
        pass.menu_canvas = backdrop.gameObject;
        // The panel reference is read once, here, so BuildBoxes must already have set
        // menu.vorboxes_Panel.
        pass.vorboxes_canvas = menu.vorboxes_Panel;
        menu.battlePassManager = pass;

        var title = Ui.Label(backdrop, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(700, 56));
        PopupText(title, "battle_pass_title");

        var balance = Ui.Node(backdrop, "BattlePassBalance").Anchor(new Vector2(1, 1), new Vector2(-24, -16), new Vector2(220, 52));
        Ui.Surface(balance.gameObject, UiTheme.PanelLightColor);
        var coin = Ui.Image(balance, IconKeys.EventCurrency, new Vector2(36, 36), Color.white, "EventCurrencyIcon");
        coin.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(14, 0));
        var balanceText = Ui.Label(balance, "0", UiTheme.FontSize, TextAnchor.MiddleRight, "PassEventCurrencyText");
        balanceText.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 44));
        balanceText.color = EventCurrencyColour;
        pass.eventCurrency_Text = [balanceText];

        // The two tracks' names beside the scrolling levels.
        var names = Ui.Node(backdrop, "TrackNames").Anchor(new Vector2(0, 1), new Vector2(16, -84), new Vector2(110, 520));
        // Level tops sit 8 below the track's; a name is centred on its slot.
        TrackName(names, "battle_pass_free", -8 - 70 - PassSlotHeight / 2);
        // The paid slot starts at -80 - 190 = -270 in its level and its middle is 95 further down,
        // at -365. With the 8 between track and level tops that gives -8 - 80 - 285 = -373.
        TrackName(names, "battle_pass_bonus", -8 - 80 - PassSlotHeight * 1.5f);

        // The longest of the three arrays decides, so no threshold or reward is cut off. With 15
        // thresholds and 10 paid rewards there are still 15 levels, which is why PassLevel checks
        // its index against each reward array.
        int levels = Math.Max(pass.levelThresholds.Length, Math.Max(pass.freeRewards.Length, pass.paidRewards.Length));
        var content = PassTrack(backdrop, levels);
        // ToArray runs the builder at once, in level order, so panel i belongs to threshold i and
        // reward i.
        pass.levelPanels = Enumerable.Range(0, levels).Select(i => (BattlePassLevelPanel?)PassLevel(content, i, pass)).ToArray();

        // The event calendar: its cake stages pay event currency, so each collection rebuilds the pass.
        var events = menu.gameObject.AddComponent<EventCalendarRewardManager>();
        Wire(events, menu, box);
        events.onEventCurrencyGranted = pass.RefreshProgress;
        var (calendarPanel, calendarRow) = CalendarPanel(root, "EventCalendarPanel", "event_calendar", events);
        events.menu_canvas = calendarPanel;
        // Stages that pay no currency go in as null instead of being left out, which keeps the
        // positions in step with events.rewards.
        var eventCoins = MenuPictures.CoinPiles([.. events.rewards.Select(r => r.rewardType == EventCalendarRewardManager.RewardType.Currency ? r.amount : (int?)null)]);
        events.EventCalendarRewardButtons = Enumerable.Range(0, events.rewards.Count).Select(i =>
        {
            var b = StageButton(calendarRow, "EventDay" + (i + 1), withDay: true).AddComponent<EventCalendarRewardButton>();
            Fill(b);
            // The "Day" child exists because the card was made with withDay: true. A card with a
            // timer would have no such child and this line would throw.
            b.dayNum_Text = b.transform.Find("Day")!.GetComponent<Text>();
            bool cake = events.rewards[i].rewardType == EventCalendarRewardManager.RewardType.Cake;
            // A picture that is already set is kept. Otherwise a cake stage shows the event
            // currency, other stages take the coin pile at their own index, and an index past the
            // end of the piles leaves the picture null.
            events.rewards[i].sprite ??= cake ? new Sprite(IconKeys.EventCurrency) : i < eventCoins.Length ? eventCoins[i] : null;
            return (EventCalendarRewardButton?)b;
        }).ToArray();
        var openCalendar = MenuLabel(Ui.Button(backdrop, "Event calendar", () =>
        {
            calendarPanel.SetActive(true);
            events.HideExclamationMark();
            menu.SoundEffect(0);
        }, "EventCalendarButton"), "event_calendar");
        ((RectTransform)openCalendar.transform).Anchor(new Vector2(0, 0), new Vector2(24, 20), new Vector2(300, 56));
        openCalendar.GetComponent<Image>()!.color = Color.FromBytes(150, 80, 220);

        var close = MenuLabel(Ui.Button(backdrop, "Back", () =>
        {
            backdrop.gameObject.SetActive(false);
            menu.SoundEffect(1);
        }, "BattlePassCloseButton"), "back");
        ((RectTransform)close.transform).Anchor(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(220, 56));
        backdrop.gameObject.SetActive(false);

        // The last place of the left column, under the daily gifts; a little shorter so it ends inside a 720-high window.
        var (button, mark) = ColumnButton(menu, "BattlePassButton", "battle_pass", -304, () =>
        {
            // The refresh comes before the panel is shown, so currency gained since the last visit
            // is already counted when it appears.
            pass.RefreshProgress();
            backdrop.gameObject.SetActive(true);
            menu.SoundEffect(0);
        });
        ((RectTransform)button.transform).sizeDelta = new Vector2(200, 60);
        button.GetComponent<Image>()!.color = Color.FromBytes(150, 80, 220);
        // The mark on the pass button belongs to the event calendar. Opening the pass does not
        // touch it here; the calendar button's handler calls HideExclamationMark.
        events.eventPassMenuExclamationMark = mark;
        return pass;
    }

    private static void TrackName(RectTransform parent, string key, float y)
    {
        var t = Ui.Label(parent, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, key);
        // y is the wanted middle of the name. The label is 40 high and hangs from its top edge, so
        // it is placed 20 higher.
        t.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, y + 20), new Vector2(110, 40));
        t.color = UiTheme.MutedTextColor;
        PopupText(t, key);
    }

    /// <summary>The clipped strip the levels scroll in (mouse wheel or drag); returns the row they go into.</summary>
    private static RectTransform PassTrack(RectTransform backdrop, int levels)
    {
        var track = Ui.Node(backdrop, "BattlePassTrack").Anchor(new Vector2(0, 1), new Vector2(132, -84), new Vector2(1124, 486));
        // The Image also gives the track a surface of its own for the wheel and drag to hit in the
        // gaps between levels.
        track.gameObject.AddComponent<Image>().color = Color.FromBytes(24, 28, 40, 200);
        var viewport = Ui.Node(track, "Viewport");
        viewport.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        // The width is one leading gap plus 158 per level: 15 levels give 8 + 15 * 158 = 2378,
        // about twice the 1124 of the viewport. The last level starts at 8 + 14 * 158 = 2220 and
        // ends at 2370, which leaves the same gap of 8 on the right.
        var content = Ui.Node(viewport, "Levels").Anchor(new Vector2(0, 0.5f), Vector2.Zero,
            new Vector2(PassLevelSpacing + levels * (PassLevelWidth + PassLevelSpacing), 486));
        var scroll = track.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.scrollSensitivity = 40f;
        return content;
    }

    private static BattlePassLevelPanel PassLevel(RectTransform content, int i, BattlePassManager pass)
    {
        var node = Ui.Node(content, "Level" + (i + 1)).Anchor(new Vector2(0, 0.5f),
            new Vector2(PassLevelSpacing + i * (PassLevelWidth + PassLevelSpacing), 0), new Vector2(PassLevelWidth, 470));
        Ui.Surface(node.gameObject, UiTheme.PanelColor);
        var panel = node.gameObject.AddComponent<BattlePassLevelPanel>();
        // i counts from zero, while the player sees levels from 1.
        var number = Ui.Label(node, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiTheme.FontSize, TextAnchor.MiddleCenter, "Number");
        number.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(140, 30));
        // What the level needs, in event currency.
        var need = Ui.Node(node, "Required").Anchor(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(140, 28));
        Ui.Image(need, IconKeys.EventCurrency, new Vector2(24, 24), Color.white, "Icon").rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(24, 0));
        panel.required_Text = Ui.Label(need, "0", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "Text");
        panel.required_Text.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(80, 28));
        panel.required_Text.color = EventCurrencyColour;

        (panel.freeButton, panel.freeIcon, panel.freeAmount_Text, panel.freeCheckIcon) =
            PassSlot(node, "Free", -70, i < pass.freeRewards.Length ? pass.freeRewards[i] : null);
        (panel.paidButton, panel.paidIcon, panel.paidAmount_Text, panel.paidCheckIcon) =
            PassSlot(node, "Paid", -80 - PassSlotHeight, i < pass.paidRewards.Length ? pass.paidRewards[i] : null);
        // Needs the button and tick that PassSlot has just returned. The cover is added after the
        // slot's own children, so it lies over them.
        ClaimHintOver(panel.freeButton, panel.freeCheckIcon, pass, i);
        ClaimHintOver(panel.paidButton, panel.paidCheckIcon, pass, i);
        return panel;
    }

    /// <summary>A clear cover over a slot that says, when clicked, what the level still needs.</summary>
    private static void ClaimHintOver(Button slot, GameObject claimed, BattlePassManager pass, int level)
    {
        // The cover has zero alpha: it shows nothing but can still be the target of a press while
        // it is active.
        var cover = Ui.Panel(slot.transform, new Color(0, 0, 0, 0), "ClaimHint");
        var press = cover.gameObject.AddComponent<Button>();
        press.targetGraphic = cover;
        // The component is put on the slot and not on the cover, because the cover starts inactive
        // and would take its own components out of action with it.
        var hint = slot.gameObject.AddComponent<ClaimHint>();
        hint.slotButton = slot;
        hint.claimedMark = claimed;
        hint.hint = cover.gameObject;
        hint.pass = pass;
        hint.level = level;
        press.onClick.AddListener(hint.Explain);
        cover.gameObject.SetActive(false);
    }

    private static (Button, Image, Text, GameObject) PassSlot(RectTransform level, string name, float y, BattlePassManager.BattlePassReward? reward)
    {
        var b = Ui.Button(level, "", null, name + "Slot");
        ((RectTransform)b.transform).Anchor(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(134, PassSlotHeight));
        b.GetComponent<Image>()!.color = UiTheme.PanelLightColor;
        // The button's built-in caption is hidden because the slot has its own "Amount" label.
        // This runs before that label is made, so the text found here cannot be the new one.
        if (b.GetComponentInChildren<Text>() is { } caption && caption != null) caption.gameObject.SetActive(false);
        var rt = (RectTransform)b.transform;
        var icon = Ui.Image(rt, null, new Vector2(96, 96), Color.white, "Icon");
        icon.raycastTarget = false;
        icon.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 12));
        var amount = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Amount");
        amount.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(130, 34));
        amount.color = UiTheme.AccentColor;
        amount.raycastTarget = false;
        var check = CheckMark(rt);
        return (b, icon, amount, check);
    }

    /// <summary>A green badge with a tick drawn from two bars, in the slot's top right corner; hidden at first.</summary>
    private static GameObject CheckMark(RectTransform slot)
    {
        var badge = Ui.Image(slot, "Wheel/circle", new Vector2(44, 44), Color.FromBytes(60, 190, 90), "Check");
        badge.raycastTarget = false;
        badge.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-4, -4));
        void Bar(string name, Vector2 at, float length, float angle)
        {
            var bar = Ui.Image(badge.rectTransform, null, new Vector2(length, 6), Color.white, name);
            bar.raycastTarget = false;
            bar.rectTransform.Anchor(new Vector2(0.5f, 0.5f), at);
            bar.rectTransform.localRotation = MathUtil.Euler(new Vector3(0, 0, angle));
        }
        // The bars meet at the tick's low point. The short one runs from about (-12, 2) down to
        // (-2, -8), and the long one from about (-4, -8) up to (12, 10), so moving or turning one
        // means adjusting the other.
        Bar("Short", new Vector2(-7, -3), 14, -45);
        Bar("Long", new Vector2(4, 1), 24, 50);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }
}
