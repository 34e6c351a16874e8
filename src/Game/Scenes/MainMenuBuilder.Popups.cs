/*
 * Builds the promotion popups as hidden panels and hands them to PromoPanelManager, whose code
 * decides when one shows. BuildPopups makes each panel with Popup, adds its buttons with
 * PopupButton, then stores the panels in the manager's infoPanels and timedPanels, paired with a
 * preference key. PopupText binds a label to a key of the menu's text table, and the other builder
 * methods of this class use it too.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    public const string WelcomeShownKey = "promo_welcome_shown";
    public const string RateDoneKey = "promo_rate_done";
    public const string ChannelDoneKey = "promo_channel_done";

    /// <summary>The launch popups: a welcome shown once, the rate-app request and the channel invitation coming back.</summary>
    private static void BuildPopups(Transform root, MenuManager menu, PromoPanelManager promo)
    {
        // Set before any button exists, since the rate and join buttons below call straight into
        // this manager.
        promo.menuManager = menu;
        var welcome = Popup(root, "WelcomePanel", "promo_welcome_title", "promo_welcome_text");
        PopupButton(welcome, "close", "WelcomeCloseButton", () => welcome.SetActive(false));
        promo.infoPanels = [new InfoPanelData { name = "Welcome", panel = welcome, prefKey = WelcomeShownKey }];

        var rate = Popup(root, "RatePanel", "promo_rate_title", "promo_rate_text");
        // Unlike "later", this click doesn't hide the panel itself but leaves everything to
        // RateApp. The 0 matches the rate entry's position in timedPanels, as the 1 given to
        // SubscribeTelegram matches the channel's, so keep them in step when reordering the list.
        PopupButton(rate, "rate", "RateButton", () => promo.RateApp(0));
        PopupButton(rate, "later", "RateLaterButton", () => rate.SetActive(false));
        var rateRuStore = Popup(root, "RateRuStorePanel", "promo_rate_title", "promo_rate_rustore_text");
        PopupButton(rateRuStore, "rate", "RateRuStoreButton", () => promo.RateApp(0));
        PopupButton(rateRuStore, "later", "RateRuStoreLaterButton", () => rateRuStore.SetActive(false));
        var channel = Popup(root, "ChannelPanel", "promo_channel_title", "promo_channel_text");
        PopupButton(channel, "join", "JoinChannelButton", () => promo.SubscribeTelegram(1));
        PopupButton(channel, "later", "ChannelLaterButton", () => channel.SetActive(false));
        // Both rate panels belong to one entry, so they share one launch count and one preference
        // key. The channel entry sets no rustore_panel.
        promo.timedPanels =
        [
            new TimedPanelData { name = "Rate", panel = rate, rustore_panel = rateRuStore, countLaunches = 5, prefKey = RateDoneKey },
            new TimedPanelData { name = "Channel", panel = channel, countLaunches = 8, prefKey = ChannelDoneKey },
        ];
    }

    private static GameObject Popup(Transform root, string name, string titleKey, string textKey)
    {
        var panel = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), name).rectTransform;
        var box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 300));
        Ui.Surface(box.gameObject, UiTheme.PanelLightColor);
        Ui.VerticalGroup(box, 12, 18);
        PopupText(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title"), titleKey);
        var text = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Text");
        text.gameObject.AddComponent<LayoutElement>().preferredHeight = 90;
        PopupText(text, textKey);
        // Fits the box: 560 wide less 18 of padding on both sides leaves 524.
        var row = Ui.Node(box, "Buttons", new Vector2(520, UiTheme.ButtonHeight));
        Ui.HorizontalGroup(row, 12, 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// Finds the row by the node names "Box" and "Buttons" that Popup gives, so renaming either one
    /// there breaks this lookup.
    /// </summary>
    private static void PopupButton(GameObject popup, string key, string name, Action onClick)
        => MenuLabel(Ui.Button(popup.transform.Find("Box/Buttons")!, "", onClick, name), key);

    private static void PopupText(Text text, string key)
    {
        var l = Bind(text);
        // The binding is off while its reference changes, so enabling it again starts it with the
        // key already in place.
        l.enabled = false;
        l.StringReference = new LocalizedString(MenuText.Table, key);
        l.enabled = true;
    }
}
