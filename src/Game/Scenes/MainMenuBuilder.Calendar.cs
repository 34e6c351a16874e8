/*
 * Builds the daily calendar and the first session's gift track, and holds the pieces that the
 * event calendar shares with them. A calendar is put together in a fixed order: add the manager,
 * Wire it, give its rewards their pictures, then make its panel with CalendarPanel, whose claim
 * buttons call back into the manager. StageButton makes a card and Fill finds the card's parts
 * again by child name, so those two must change together. ColumnButton adds the menu button with
 * its exclamation mark. Wire reads menu.vorboxes_Panel, so BuildBoxes must have run before.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>The new player's daily calendar and the first session's gift track, each behind a left-column button.</summary>
    private static void BuildCalendars(Transform root, MenuManager menu, Box box)
    {
        var daily = menu.gameObject.AddComponent<CalendarRewardManager>();
        Wire(daily, menu, box);
        // Indexes count from zero, so this is the card "Day3". The id is repeated in the picture
        // path on the next line, and both must change together. The assignments here need at least
        // seven rewards.
        daily.rewards[2].itemId = "hat_tophat";
        daily.rewards[2].sprite = new Sprite(RenderCacheManager.ResourcePath("typeAccessList", "hat_tophat"));
        daily.rewards[4].sprite = new Sprite("Boxes/vorbox_close");
        daily.rewards[6].sprite = new Sprite("Boxes/glamour_close");
        // Null stands for a stage without currency, so the piles keep the same indexes as the
        // rewards.
        var dailyCoins = MenuPictures.CoinPiles([.. daily.rewards.Select(r => r.rewardType == CalendarRewardManager.RewardType.Currency ? r.amount : (int?)null)]);
        // Fills the stages that have no picture yet. It has to follow the assignments above, whose
        // pictures it leaves alone.
        for (int i = 0; i < dailyCoins.Length; i++) daily.rewards[i].sprite ??= dailyCoins[i];
        var (dailyPanel, dailyRow) = CalendarPanel(root, "CalendarPanel", "calendar", daily);
        daily.menu_canvas = dailyPanel;
        // Button i stands for reward i, because the cards are made in reward order.
        daily.calendarRewardButtons = Enumerable.Range(0, daily.rewards.Count).Select(i =>
        {
            var b = StageButton(dailyRow, "Day" + (i + 1), withDay: true).AddComponent<CalendarRewardButton>();
            Fill(b);
            b.dayNum_Text = b.transform.Find("Day")!.GetComponent<Text>();
            return (CalendarRewardButton?)b;
        }).ToArray();
        (daily.mainMenuButton, daily.mainMenuExclamationMark) = ColumnButton(menu, "CalendarButton", "calendar", -228, () =>
        {
            dailyPanel.SetActive(true);
            daily.HideExclamationMark();
        });

        var gifts = menu.gameObject.AddComponent<FirstSessionRewardManager>();
        Wire(gifts, menu, box);
        // The same zero-based indexing as above; the last assignment, at index 7, needs at least
        // eight rewards.
        gifts.rewards[2].itemId = "shoes_boots";
        gifts.rewards[2].sprite = new Sprite(RenderCacheManager.ResourcePath("typeMeshList", "shoes_boots"));
        gifts.rewards[4].itemId = "hat_cap";
        gifts.rewards[4].sprite = new Sprite(RenderCacheManager.ResourcePath("typeAccessList", "hat_cap"));
        gifts.rewards[7].sprite = new Sprite("Boxes/vorbox_close");
        var giftCoins = MenuPictures.CoinPiles([.. gifts.rewards.Select(r => r.rewardType == FirstSessionRewardManager.RewardType.Currency ? r.amount : (int?)null)]);
        for (int i = 0; i < giftCoins.Length; i++) gifts.rewards[i].sprite ??= giftCoins[i];
        var (giftsPanel, giftsRow) = CalendarPanel(root, "FirstSessionPanel", "gifts", gifts);
        gifts.menu_canvas = giftsPanel;
        gifts.rewardButtonsContainer = giftsRow;
        // Unlike the daily cards, these are not made here. The manager gets a function that
        // returns a fresh, filled card per call, without a parent, and giftsRow as their
        // container.
        gifts.rewardButtonPrefab = () =>
        {
            var go = StageButton(null, "Gift", withDay: false);
            var b = go.AddComponent<FirstSessionRewardButton>();
            Fill(b);
            // "Timer" is the name StageButton gives the top label when withDay is false.
            b.timerLabel = go.transform.Find("Timer")!.GetComponent<Text>();
            return go;
        };
        (gifts.mainMenuButton, gifts.mainMenuExclamationMark) = ColumnButton(menu, "GiftsButton", "gifts", 162, () =>
        {
            giftsPanel.SetActive(true);
            gifts.HideExclamationMark();
        });
    }

    /// <summary>
    /// Sets what the calendars have in common. menu_canvas is left to the callers, because the
    /// panel it refers to can be built only once the manager exists.
    /// </summary>
    private static void Wire(RewardCalendarBase calendar, MenuManager menu, Box box)
    {
        calendar.menuManager = menu;
        calendar.box = box;
        // A box stage steps the calendar aside (menu_canvas, its own panel) and opens the boxes panel.
        calendar.vorboxes_canvas = menu.vorboxes_Panel;
    }

    private static (GameObject panel, RectTransform row) CalendarPanel(Transform root, string name, string titleKey, RewardCalendarBase calendar)
    {
        // The backdrop holds everything, the double-reward offer included, so hiding it takes the
        // offer off the screen too.
        var backdrop = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), name).rectTransform;
        var box = Ui.Node(backdrop, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 420));
        Ui.Surface(box.gameObject, Color.FromBytes(24, 28, 40));
        var title = Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1100, 60));
        PopupText(title, titleKey);
        var row = Ui.Node(box, "Stages").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1160, 200));
        // Eight cards of 136 with seven gaps of 10 take 1088 + 70 = 1158 of the row's 1160, so a
        // ninth would not fit at that width.
        Ui.HorizontalGroup(row, 10, 0);
        var close = MenuLabel(Ui.Button(box, "Back", () => backdrop.gameObject.SetActive(false), "Close" + name), "back");
        ((RectTransform)close.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 56));

        // Take the reward as it is, or watch an ad for twice as much.
        var offer = Ui.Panel(backdrop, Color.FromBytes(0, 0, 0, 200), "DoubleRewardPanel").rectTransform;
        var offerBox = Ui.Node(offer, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 200));
        Ui.Surface(offerBox.gameObject, UiTheme.PanelLightColor);
        PopupText(Ui.Label(offerBox, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Text"), "calendar_double");
        ((RectTransform)offerBox.Find("Text")!).Anchor(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(480, 60));
        // Both claim handlers are bound to the calendar passed in, so each calendar's offer pays
        // out its own reward.
        var take = MenuLabel(Ui.Button(offerBox, "", calendar.ClaimNormalReward, "TakeRewardButton"), "calendar_take");
        ((RectTransform)take.transform).Anchor(new Vector2(0, 0), new Vector2(20, 20), new Vector2(230, 60));
        var twice = MenuLabel(Ui.Button(offerBox, "", calendar.ClaimDoubleReward, "DoubleRewardButton"), "task_double");
        ((RectTransform)twice.transform).Anchor(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(230, 60));
        twice.GetComponent<Image>()!.color = Color.FromBytes(200, 120, 255);
        calendar.doubleRewardPanel = offer.gameObject;
        offer.gameObject.SetActive(false);
        backdrop.gameObject.SetActive(false);
        return (backdrop.gameObject, row);
    }

    /// <summary>
    /// Makes a card whose child names are a contract: Fill looks up "Ready", "Icon", "Amount",
    /// "Lock" and "Check", and the callers look up "Day" or "Timer". The order in which the
    /// children are made is also their order from back to front. A null parent gives a card that is
    /// placed later.
    /// </summary>
    private static GameObject StageButton(Transform? parent, string name, bool withDay)
    {
        var b = Ui.Button(parent!, "", null, name);
        var rt = (RectTransform)b.transform;
        rt.sizeDelta = new Vector2(136, 190);
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 136;
        b.GetComponent<Image>()!.color = UiTheme.PanelLightColor;
        // A stage that cannot be taken is dimmed by its lock cover, which lies over its picture too; the theme's
        // disabled tint would darken the card alone and leave a rendered picture's backing showing as a square.
        var states = b.colors;
        states.disabledColor = states.normalColor;
        b.colors = states;
        // Done before the card's own labels are added, so the text found here can only be the
        // button's caption.
        if (b.GetComponentInChildren<Text>() is { } caption && caption != null) caption.gameObject.SetActive(false);
        var icon = Ui.Image(rt, null, new Vector2(96, 96), Color.white, "Icon");
        icon.raycastTarget = false;
        icon.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 10));
        // Over the picture: a rendered reward lies on the card's own colour and must take the card's glow with it.
        Cover(rt, Color.FromBytes(255, 200, 60, 90), "Ready");
        var label = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Amount");
        label.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(130, 34));
        label.color = UiTheme.AccentColor;
        var top = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, withDay ? "Day" : "Timer");
        top.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(130, 26));
        // A locked or waiting stage is dimmed.
        Cover(rt, Color.FromBytes(0, 0, 0, 130), "Lock");
        // Made after the lock cover, so the tick stays bright on a dimmed card.
        var check = Ui.Label(rt, "✔", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Check");
        check.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-6, -30), new Vector2(40, 40));
        check.color = Color.FromBytes(90, 220, 110);
        return b.gameObject;
    }

    /// <summary>A tint over the whole card, its corners rounded as the card's: the row may make the card taller than its cover.</summary>
    private static Image Cover(RectTransform card, Color color, string name)
    {
        // The zero size does not matter, because Stretch ties the cover to the card's edges and it
        // follows the card's real size.
        var cover = Ui.Round(Ui.Image(card, null, Vector2.Zero, color, name), UiTheme.CornerRadius);
        cover.rectTransform.Stretch();
        return cover;
    }

    /// <summary>
    /// Connects a card from StageButton to its script. A missing child makes the lookup throw while
    /// the menu is being built.
    /// </summary>
    private static void Fill(RewardStageButton b)
    {
        var t = b.transform;
        b.button = b.GetComponent<Button>();
        b.readyHighlight = t.Find("Ready")!.gameObject;
        b.rewardIcon = t.Find("Icon")!.GetComponent<Image>();
        b.rewardLabel = t.Find("Amount")!.GetComponent<Text>();
        b.lockIcon = t.Find("Lock")!.gameObject;
        b.checkIcon = t.Find("Check")!.gameObject;
    }

    /// <summary>A left-column button with an exclamation mark in its corner.</summary>
    private static (GameObject button, GameObject mark) ColumnButton(MenuManager menu, string name, string key, float y, Action onClick)
    {
        // y is measured from the middle of the panel's left edge, upwards. menu.character_Panel
        // must already exist, and as its child the button shows and hides with it.
        var b = MenuLabel(Ui.Button(menu.character_Panel!.transform, "", onClick, name), key);
        ((RectTransform)b.transform).Anchor(new Vector2(0, 0.5f), new Vector2(24, y), new Vector2(200, UiTheme.ButtonHeight));
        var mark = Ui.Label(b.transform, "!", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Mark");
        mark.rectTransform.Anchor(new Vector2(1, 1), new Vector2(8, 8), new Vector2(36, 36));
        mark.color = Color.FromBytes(255, 80, 80);
        // The mark sticks out 8 beyond the button's corner and is left out of hit testing, so a
        // press on the overlap reaches the button.
        mark.raycastTarget = false;
        // The mark is returned still visible; showing and hiding it is up to the manager that
        // receives it.
        return (b.gameObject, mark.gameObject);
    }
}
