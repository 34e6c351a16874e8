/*
 * Builds the reward pass and the background shop of the arcade hub in code, along with the column
 * of buttons on the main page that opens them. BuildPassAndBackgrounds fills the main page first,
 * then calls BuildPass and BuildBackgroundShop, which each make a screen on the root and leave it
 * closed. The widgets are handed over through fields of AllScript, PassInitial, BackgroundInitial
 * and the card components, and clicks go back to the hub or to the card. The hub must already hold
 * its brawler and background lists, and the chest must exist, because both are read or passed on
 * here.
 */
using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The hub's pass of twenty cards and its background shop, with their buttons on the main page.</summary>
public static partial class ArcadeHubBuilder
{
    // The coin and gem of the interface's icon set, as on the hub's top bar and in its shop.
    private static readonly Sprite CoinIcon = new(IconKeys.Coin), GemIcon = new(IconKeys.Gem), ReceivedIcon = new("Arcade/Icons/received");

    /// <summary>The amounts of a pass card: later cards pay more.</summary>
    internal static string[] PassAmounts(int card) =>
        [(100 + 25 * card).ToString(CultureInfo.InvariantCulture), (10 + 2 * card).ToString(CultureInfo.InvariantCulture)];

    /// <summary>
    /// Takes the root for the two full-screen panels and the page for the buttons, so the buttons
    /// belong to the main page while the screens lie beside it. The backdrop is the plain panel
    /// made at the start of Build, lent to the hub as the place for the chosen picture.
    /// </summary>
    private static void BuildPassAndBackgrounds(Transform root, RectTransform page, AllScript hub, Chest chest, Image backdrop)
    {
        var fx = hub.gameObject.AddComponent<AudioSource>();
        fx.clip = SoundBank.Get("arcade_click");
        hub.myFx = fx;
        // The backdrop was made in the hub's dark blue. An Image's colour tints its picture, so it
        // turns white when there are pictures to show; with no list or an empty one it keeps the
        // blue.
        hub.background_Image = backdrop;
        // The pictures carry their own colours.
        if (hub.backgroundSO != null && hub.backgroundSO!.backgroundsList.Count > 0) backdrop.color = Color.white;

        var column = Ui.Node(page, "PassButtons").Anchor(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(240, 196));
        Ui.VerticalGroup(column, 8, 0, TextAnchor.LowerCenter);
        Ui.Button(column, ArcadeText.Get("pass"), hub.OpenFizzelPass, "PassButton");
        var progress = Ui.Node(column, "PassProgress", new Vector2(240, 40));
        progress.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        // The range ends at the number of pass cards, so one whole step of the bar is one card.
        // With input off and the handle hidden, the slider serves as a progress bar.
        hub.fizzelPass_Slider = Ui.Slider(progress, 0, DataManagerFizzelZelvo.PassCards, 0, null, true);
        hub.fizzelPass_Slider.interactable = false;
        hub.fizzelPass_Slider.handleRect!.gameObject.SetActive(false);
        ((RectTransform)hub.fizzelPass_Slider.transform).Anchor(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(160, 24));
        hub.fizzelPass_Text = Ui.Label(progress, "0/20", UiTheme.FontSize, TextAnchor.MiddleRight, "PassProgressText");
        hub.fizzelPass_Text.rectTransform.Anchor(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(76, 40));
        Ui.Button(column, ArcadeText.Get("backgrounds"), hub.OpenBackGround, "BackgroundsButton");

        BuildPass(root, hub, chest);
        BuildBackgroundShop(root, hub);
    }

    /// <summary>
    /// Makes the screen closed, with PassInitial on the screen object and the visible parts under
    /// an inner panel. The hub gets both objects, the outer as brawlPass and the inner as
    /// fizzelPass_Panel, so the two can be switched apart.
    /// </summary>
    private static void BuildPass(Transform root, AllScript hub, Chest chest)
    {
        var screen = Ui.Panel(root, Color.FromBytes(20, 24, 44, 250), "BrawlPass");
        hub.brawlPass = screen.gameObject;
        var pass = screen.gameObject.AddComponent<PassInitial>();
        pass.allScript = hub;
        pass.chest = chest;
        var panel = Ui.Node(screen.transform, "FizzelPassPanel");
        panel.Stretch();
        hub.fizzelPass_Panel = panel.gameObject;
        var title = Ui.Label(panel, ArcadeText.Get("pass"), UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(600, 50));
        var back = Ui.Button(panel, ArcadeText.Get("back"), hub.ClosedFizzelPass, "ClosePassButton");
        ((RectTransform)back.transform).Anchor(new Vector2(0, 1), new Vector2(16, -12), new Vector2(160, 52));
        var hint = Ui.Label(panel, ArcadeText.Get("pass_hint"), UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "PassHint");
        hint.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(900, 30));
        pass.pass_Slider = Ui.Slider(panel, 0, 200, 0, null, true);
        pass.pass_Slider.interactable = false;
        pass.pass_Slider.handleRect!.gameObject.SetActive(false);
        ((RectTransform)pass.pass_Slider.transform).Anchor(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(1180, 20));

        // The width is exact for ten columns: 10 cards of 112 and 9 gaps of 8 make 1192. Two rows
        // need 2 x 220 + 16 = 456 of the 460 height, so the twenty cards fit. Changing the card
        // size, the gap or the card count means working this out again.
        var grid = Ui.Node(panel, "PassCards").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(1192, 460));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(112, 220);
        layout.spacing = new Vector2(8, 16);
        // Without a brawler list the pass is still built; the loop below then finds no names and
        // the two brawler entries stay null.
        var general = hub.brawlersListSO != null ? hub.brawlersListSO!.otherBrawlerList : [];
        // Indexed by kind of award, in step with the icons: 0 coins, 1 gems, 2 and 3 the first two
        // brawlers of otherBrawlerList. The two arrays must keep the same order, or a card would
        // show one award's picture with another's name.
        var brawlerText = new LocalizedString?[4];
        brawlerText[0] = new LocalizedString(ArcadeText.Table, "coins");
        brawlerText[1] = new LocalizedString(ArcadeText.Table, "gems");
        var icons = new Sprite?[] { CoinIcon, GemIcon, new("Arcade/Icons/brawler_star"), new("Arcade/Icons/brawler_moon") };
        // The second bound guards a short list: with a single brawler, entry 2 is filled and entry
        // 3 stays null.
        for (int b = 0; b < 2 && b < general.Count; b++) brawlerText[2 + b] = new LocalizedString(ArcadeText.Table, general[b].name_Ref);
        var cards = new PassCard?[DataManagerFizzelZelvo.PassCards];
        var targets = new Text?[cards.Length];
        for (int k = 0; k < cards.Length; k++)
        {
            var rt = Ui.Node(grid, "PassCard" + k.ToString(CultureInfo.InvariantCulture), new Vector2(112, 220));
            var bg = rt.gameObject.AddComponent<Image>();
            bg.color = UiTheme.PanelLightColor;
            var card = rt.gameObject.AddComponent<PassCard>();
            card.allScript = hub;
            card.chest = chest;
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = bg;
            button.onClick.AddListener(card.CollectReward);
            card.award_Button = button;
            // Two amounts, coins then gems, at the same indices as the first two icons. Card 0
            // gets 100 and 10, card 19 gets 100 + 25 x 19 = 575 and 10 + 2 x 19 = 48. The brawler
            // awards at 2 and 3 have no amount here.
            card.awardValue = PassAmounts(k);
            // The same two arrays go to every card, so a card that wrote into them would change
            // the others as well.
            card.awardIcon_Sprite = icons;
            card.awardText_Ref = brawlerText;
            targets[k] = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Target");
            targets[k]!.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(108, 28));
            card.awardIcon_Image = Ui.Image(rt, null, new Vector2(64, 64), Color.white, "AwardIcon");
            card.awardIcon_Image.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(64, 64));
            card.countAward_Text = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "CountAward");
            card.countAward_Text.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(108, 34));
            // The name takes the very same place as the amount above, so a card has room for one
            // of them at a time. Both start empty.
            var name = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "TextAward");
            name.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(108, 34));
            var local = name.gameObject.AddComponent<LocalizeStringEvent>();
            local.OnUpdateString = s => name.text = s;
            // Starts disabled and without a text reference, as the card's award is not settled
            // here. The handler writes to this card's own label, since the local is new on each
            // turn of the loop.
            local.enabled = false;
            card.textAward_Local = local;
            card.receivedIcon_Image = Ui.Image(rt, ReceivedIcon.key, new Vector2(40, 40), Color.white, "ReceivedIcon");
            card.receivedIcon_Image.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(32, 32));
            card.receivedIcon_Image.gameObject.SetActive(false);
            cards[k] = card;
        }
        // The cards and their target labels are parallel arrays: index k in one belongs to index k
        // in the other.
        pass.passCards = cards;
        pass.targetCount_Text = targets;
        screen.gameObject.SetActive(false);
    }

    /// <summary>
    /// Follows the same pattern as the pass: an outer screen with the set-up component, an inner
    /// panel with the content, and both objects given to the hub. It is left closed at the end.
    /// </summary>
    private static void BuildBackgroundShop(Transform root, AllScript hub)
    {
        var screen = Ui.Panel(root, Color.FromBytes(20, 24, 44, 250), "BackGround");
        hub.backGround = screen.gameObject;
        var shop = screen.gameObject.AddComponent<BackgroundInitial>();
        shop.allScript = hub;
        shop.backgroundSO = hub.backgroundSO;
        var panel = Ui.Node(screen.transform, "SelectedBackgroundPanel");
        panel.Stretch();
        hub.selectedBackground_Panel = panel.gameObject;
        var title = Ui.Label(panel, ArcadeText.Get("backgrounds"), UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(600, 50));
        var back = Ui.Button(panel, ArcadeText.Get("back"), hub.ClosedBackGround, "CloseBackgroundsButton");
        ((RectTransform)back.transform).Anchor(new Vector2(0, 1), new Vector2(16, -12), new Vector2(160, 52));

        // Four columns fill the width exactly: 4 x 280 + 3 x 20 = 1180. Two rows take 420 of the
        // 440 height, so eight backgrounds fit and a ninth would start a row beyond the grid.
        var grid = Ui.Node(panel, "BackgroundCards").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1180, 440));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(280, 200);
        layout.spacing = new Vector2(20, 20);
        // A missing list counts as zero, which gives an empty shop and lets the loop below read
        // the list without another check.
        int count = hub.backgroundSO != null ? hub.backgroundSO!.backgroundsList.Count : 0;
        var cards = new BackgroundCard?[count];
        for (int i = 0; i < count; i++)
        {
            var rt = Ui.Node(grid, "BackgroundCard" + i.ToString(CultureInfo.InvariantCulture), new Vector2(280, 200));
            var frame = rt.gameObject.AddComponent<Image>();
            frame.color = UiTheme.PanelLightColor;
            var card = rt.gameObject.AddComponent<BackgroundCard>();
            card.allScript = hub;
            // The card gets its sprite from the list here, but its Image is made with no picture,
            // so this field alone does not show it.
            card.background = hub.backgroundSO!.backgroundsList[i].sprite;
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = frame;
            button.onClick.AddListener(card.SelectBG);
            card.image = Ui.Image(rt, null, new Vector2(264, 148), Color.white, "Picture");
            card.image.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(264, 148));
            // The picture ends 8 + 148 = 156 below the card's top, and this strip covers 160 to
            // 196 of the 200, which leaves a gap of 4 between them.
            var price = Ui.Node(rt, "PricePanel").Anchor(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(264, 36));
            card.pricePanel = price.gameObject;
            card.currencyIcon = Ui.Image(price, null, new Vector2(28, 28), Color.white, "CurrencyIcon");
            card.currencyIcon.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(28, 28));
            card.price_Text = Ui.Label(price, "0", UiTheme.FontSize, TextAnchor.MiddleLeft, "PriceText");
            card.price_Text.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(100, 34));
            // Coin first and gem second, the same order as the first two pass awards. Keep it, as
            // the card picks from this array by position.
            card.currencySprite = [CoinIcon, GemIcon];
            cards[i] = card;
        }
        shop.backgroundCard = cards;
        screen.gameObject.SetActive(false);
    }
}
