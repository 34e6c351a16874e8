/*
 * Builds the menu's two ad screens, one for coins and one for packs, and the buttons that lead to
 * them. BuildAdPanels first fills the ad panel's arrays, because their lengths decide how many
 * cards each screen gets. AdScreen then makes a hidden screen with an empty row, AdCard fills that
 * row, and the finished cards and screens are stored on the ad panel and the menu. The ad panel
 * must already exist on the menu, while a missing top bar or shop screen only means that its
 * buttons are left out.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    private static readonly Color AdButtonColour = Color.FromBytes(60, 180, 90);

    /// <summary>
    /// The rewarded-ad screens: free coins (three buttons) and packs (two products), opened from the top bar and the shop.
    /// </summary>
    private static void BuildAdPanels(Transform root, MenuManager menu, ProductController shop)
    {
        var ads = menu.adPanel!;
        ads.productController = shop;
        ads.adStr = "currencyAd";
        // Keep this as long as valueCounter: the number of coin cards follows valueCounter alone,
        // here three.
        ads.adCounter = [1, 2, 3];
        ads.valueCounter = [50, 100, 200];
        ads.adStrPack = "packAd";
        ads.adPackCounter = [3, 5];
        // Sets the number of pack cards and supplies the ids used for their pictures, so
        // adPackCounter needs one entry for each id.
        ads.packsValue = ["dance_floss", "bundle_robot"];

        // The close action runs only on a click, so it may refer to the menu before Currency_Panel
        // is assigned below.
        var currency = AdScreen(root, "CurrencyPanel", "free_coins", "CloseCurrencyButton", () => menu.OpenCurrency_Panel(false), out var currencyRow);
        ads.adPanelButtons = new AdPanelButton?[ads.valueCounter.Length];
        for (int i = 0; i < ads.valueCounter.Length; i++)
        {
            var b = AdCard(currencyRow, "CurrencyAdButton" + i, out var title, showValue: true);
            b.adPanel = ads;
            PopupText(title, "coins");
            // The amount label exists because this card was made with showValue on; on a pack card
            // it would be null.
            UiIcons.BeforeAmount(b.valueText!, IconKeys.Coin, 44);
            b.button!.onClick.AddListener(b.AdClick);
            // Stored at the card's own index, so position i here matches position i in
            // valueCounter.
            ads.adPanelButtons[i] = b;
        }
        menu.Currency_Panel = currency;

        var packs = AdScreen(root, "PacksPanel", "packs", "ClosePacksButton", () => menu.OpenPacks_Panel(false), out var packsRow);
        string[] packKeys = ["pack_dance", "pack_outfit"];
        ads.adPackButtons = new AdPanelButton?[ads.packsValue.Length];
        for (int i = 0; i < ads.packsValue.Length; i++)
        {
            var b = AdCard(packsRow, "PackAdButton" + i, out var title, showValue: false);
            b.adPanel = ads;
            // The remainder keeps the index inside the titles: a third pack would get 2 % 2 = 0
            // and repeat the first title instead of running past the end.
            PopupText(title, packKeys[i % packKeys.Length]);
            // A product without a picture still gets a working card, just without the image.
            if (MenuPictures.Product(ads.packsValue[i], nameof(AdPanel)) is { } picture)
            {
                var image = Ui.Image(b.transform, picture.key, new Vector2(150, 150), Color.white, "Picture");
                image.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 10));
                // The picture lies over the card, so it must not take pointer hits, or clicks on
                // it would miss the card's button.
                image.raycastTarget = false;
            }
            b.button!.onClick.AddListener(b.AdPackClick);
            ads.adPackButtons[i] = b;
        }
        menu.packs_Panel = packs;

        // The top bar's way in: from the shop the coins screen replaces the shop, elsewhere the main page.
        var bar = root.Find("TopBar");
        // Find gives null when root has no child named TopBar, so the bar has to be built before
        // this method runs.
        if (bar != null)
        {
            // Offsets count from the bar's right edge: the packs button fills 8 to 104 and this
            // one 112 to 160, leaving a gap of 8. Widening one means moving the other.
            var plus = TopBarButton(bar!, "+", "CurrencyPlusButton", new Vector2(-112, 0), 48);
            plus.onClick.AddListener(() =>
            {
                // Tested at each click rather than at build time, because the shop may be open or
                // closed by then.
                if (menu.products_Panel != null && menu.products_Panel!.activeSelf) menu.OpenCurrencyOutOfProducts_Panel();
                else menu.OpenCurrency_Panel(true);
            });
            var pack = TopBarButton(bar!, "Packs", "PacksButton", new Vector2(-8, 0), 96);
            MenuLabel(pack, "packs");
            pack.onClick.AddListener(() => OpenPacksFrom(menu));
        }
        if (menu.products_Panel != null)
        {
            // The shop screen gets its own two buttons, stacked 66 apart: a height of 56 plus a
            // gap of 10.
            var screen = menu.products_Panel!.transform;
            var coins = MenuLabel(Ui.Button(screen, "Get coins", menu.OpenCurrencyOutOfProducts_Panel, "GetCoinsButton"), "get_coins");
            ((RectTransform)coins.transform).Anchor(new Vector2(0, 1), new Vector2(632, -152), new Vector2(160, 56));
            coins.GetComponent<Image>()!.color = AdButtonColour;
            var shopPacks = MenuLabel(Ui.Button(screen, "Packs", () => OpenPacksFrom(menu), "ShopPacksButton"), "packs");
            ((RectTransform)shopPacks.transform).Anchor(new Vector2(0, 1), new Vector2(632, -218), new Vector2(160, 56));
        }
    }

    private static void OpenPacksFrom(MenuManager menu)
    {
        // An open shop is closed first, so the packs screen replaces it instead of opening on top
        // of it.
        if (menu.products_Panel != null && menu.products_Panel!.activeSelf) menu.CloseProducts_Panel();
        menu.OpenPacks_Panel(true);
    }

    private static Button TopBarButton(Transform bar, string text, string name, Vector2 offset, float width)
    {
        // No click action is passed here; each caller adds its own listener to the returned
        // button.
        var b = Ui.Button(bar, text, null, name);
        // Takes the button out of the bar's automatic layout, which would otherwise override the
        // anchored position set next.
        b.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ((RectTransform)b.transform).Anchor(new Vector2(1, 0.5f), offset, new Vector2(width, 48));
        b.GetComponent<Image>()!.color = AdButtonColour;
        b.GetComponentInChildren<Text>()!.fontSize = UiTheme.SmallFontSize;
        return b;
    }

    /// <summary>A dimmed full-screen backdrop with a titled box, a row for the cards and a way back.</summary>
    private static GameObject AdScreen(Transform root, string name, string titleKey, string closeName, Action close, out RectTransform row)
    {
        // The backdrop is the root of the whole screen and the object returned, so switching it on
        // or off shows or hides everything inside.
        var backdrop = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), name).rectTransform;
        var box = Ui.Node(backdrop, "Box").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 500));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        var title = Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(860, 56));
        PopupText(title, titleKey);
        // Three cards of 260 with two gaps of 24 take 828 of the 860 width; a fourth would need
        // 1112 and no longer fit.
        row = Ui.Node(box, "Buttons").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(860, 290));
        Ui.HorizontalGroup(row, 24, 0);
        var back = MenuLabel(Ui.Button(box, "Back", close, closeName), "back");
        ((RectTransform)back.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 56));
        // Starts hidden; the screen appears only when something activates the returned object.
        backdrop.gameObject.SetActive(false);
        return backdrop.gameObject;
    }

    /// <summary>One ad card: its title, the amount, the watched/needed count, the loading note and the cooldown cover.</summary>
    private static AdPanelButton AdCard(Transform row, string name, out Text title, bool showValue)
    {
        var (rt, back, button) = CardRoot(name, new Vector2(260, 290));
        rt.SetParent(row, false);
        back.color = UiTheme.PanelLightColor;
        var view = rt.gameObject.AddComponent<AdPanelButton>();
        view.button = button;
        title = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(240, 40));
        // Without an amount valueText is left unset, so code that handles both kinds of card has
        // to allow for null.
        if (showValue)
        {
            view.valueText = Ui.Label(rt, "0", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Value");
            view.valueText.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(240, 60));
            view.valueText.color = UiTheme.AccentColor;
        }
        var watch = Ui.Node(rt, "Watch").Anchor(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(236, 60));
        // The whole card is the button; its watch strip wears the theme's button face so it reads as one.
        Ui.ButtonFace(watch.gameObject.AddComponent<Image>(), AdButtonColour);
        // The count and the loading note occupy the same strip. They are handed over as separate
        // objects so that one can be shown in place of the other, and the count is the one visible
        // at first.
        var count = Ui.Node(watch, "AdCount").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(236, 60));
        var ad = Ui.Label(count, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "AdLabel");
        ad.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(140, 50));
        PopupText(ad, "watch_ad");
        view.counterText = Ui.Label(count, "0/0", UiTheme.FontSize, TextAnchor.MiddleRight, "Counter");
        view.counterText.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(80, 50));
        view.adCount_Panel = count.gameObject;
        var loading = Ui.Label(watch, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "AdLoading");
        loading.rectTransform.Stretch();
        PopupText(loading, "ad_loading");
        view.adLoad_Panel = loading.gameObject;
        loading.gameObject.SetActive(false);
        view.limitPanel = LimitCover(rt, out view.timerText);
        return view;
    }

    /// <summary>The cover shown over an ad button during its cooldown, with the time left.</summary>
    private static GameObject LimitCover(Transform parent, out Text? timer)
    {
        var cover = Ui.Panel(parent, Color.FromBytes(0, 0, 0, 180), "Limit");
        // The cover's image lets pointer hits through to the card, so it dims the card without
        // blocking clicks itself.
        cover.raycastTarget = false;
        var t = Ui.Label(cover.transform, "00:00", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Timer");
        t.rectTransform.Stretch();
        timer = t;
        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }
}
