/*
 * Builds the whole arcade hub scene in code: camera, hub object, canvas, main page, chest screen
 * and the windows over them. Build creates AllScript and its data first, then runs the builders in
 * turn; each makes widgets, stores them in fields of the hub, the chest or a small component, and
 * wires buttons to their methods. Labels that repeat a value, such as gems or the nickname, are
 * gathered in shared lists and given to the hub at the end. The order counts twice: later builders
 * use what earlier ones made, and later siblings are drawn on top.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The arcade hub scene: wallet, nickname, selected brawler, chests, collection, shop, profile and Play.</summary>
public static partial class ArcadeHubBuilder
{
    public const string Name = "Zelvo_MainMenu";

    /// <summary>
    /// Used for both the camera and the background panel, so the colour stays the same wherever the
    /// panel does not reach.
    /// </summary>
    private static readonly Color HubBack = Color.FromBytes(34, 40, 72);
    /// <summary>
    /// Backs the chest screen and the windows. An alpha of 220 out of 255 lets about 14% of the hub
    /// show through, which is why content that must hide the hub needs a solid surface of its own.
    /// </summary>
    private static readonly Color Dim = Color.FromBytes(8, 8, 16, 220);
    private static readonly Color GemColor = Color.FromBytes(90, 220, 255);
    private static readonly Color CoinColor = Color.FromBytes(255, 205, 60);

    /// <summary>
    /// The position is the id passed to hub.NicknameChangeColor, from 0 for white to 4 for yellow.
    /// Reordering the entries changes which colour an id stands for.
    /// </summary>
    private static readonly Color[] NicknameColors =
    [
        Color.white, Color.FromBytes(255, 120, 90), Color.FromBytes(120, 230, 120), Color.FromBytes(110, 170, 255), Color.FromBytes(255, 200, 60),
    ];

    /// <summary>The profile pictures a player picks from (eng/make_menu_pictures.py).</summary>
    private static readonly string[] Avatars = ["Arcade/Avatars/0", "Arcade/Avatars/1", "Arcade/Avatars/2", "Arcade/Avatars/3"];

    /// <summary>
    /// The length sets how many mini-game sprites Build makes, and the games window takes its
    /// button colours from here by game index. It needs at least as many entries as hub.miniGame,
    /// or that window's loop runs past the end.
    /// </summary>
    private static readonly Color[] MiniGamePictures =
    [
        Color.FromBytes(90, 200, 120), Color.FromBytes(240, 150, 60), Color.FromBytes(250, 220, 70), Color.FromBytes(110, 190, 250), Color.FromBytes(220, 110, 200),
    ];

    /// <summary>
    /// Runs once per scene load and sets up everything the builders share before calling them.
    /// Moving a builder means checking both what it reads from the hub and what it must cover on
    /// screen.
    /// </summary>
    public static void Build()
    {
        // Comes first because the builders look up their texts while making the widgets, not
        // later.
        GameLocalization.EnsureLoaded();
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.GetComponent<Camera>()!.backgroundColor = HubBack;

        var data = KeptArcadeProfile();
        var hubObject = new GameObject("AllScript");
        var hub = hubObject.AddComponent<AllScript>();
        // The profile may come from an earlier visit and still point at that scene's hub, so it is
        // tied to the new one on each build.
        data.allScript = hub;
        // Must be set before the builders run: the chest panels and the collection read this list
        // without a null check, and the pass takes brawler names from it.
        hub.brawlersListSO = BrawlersListSO.CreateDefault();
        hub.backgroundSO = BackgroundSO.CreateDefault();
        hub.adPanel = hubObject.AddComponent<AdPanel>();
        hub.miniGames_Sprite = Enumerable.Range(0, MiniGamePictures.Length).Select(i => ArcadeArt.Picture(ArcadeArt.Key("game/" + i))).ToArray();
        // Follows the order of hub.miniGame, so one index finds a game's title, its sprite and its
        // button. The games window reads these titles, so they have to be ready before it is
        // built.
        hub.miniGames_String = hub.miniGame.Select(g => ArcadeText.Get("game_" + g)).ToArray();
        // Made from the same paths, in the same order, as the avatar window's buttons, so the id a
        // button sends matches this array.
        hub.avatars = [.. Avatars.Select(a => (Sprite?)new Sprite(a))];
        var music = SoundWiring.Music(hubObject, "music_arcade");

        var canvas = Ui.Canvas("ArcadeCanvas");
        var root = canvas.transform;
        // Made first and so drawn behind the rest of the canvas. It is later handed to the pass
        // and shop builder as the hub's backdrop, and it takes no taps.
        var background = Ui.Panel(root, HubBack, "Background");
        background.raycastTarget = false;

        var main = Ui.Node(root, "MainMenu");
        main.Stretch();
        // The hub gets the outer MainMenu node and the page inside it separately. The top bar,
        // centre and chest panels go on the page, so hiding the page hides them together.
        hub.mainMenu = main.gameObject;
        var page = Ui.Node(main, "MainMenuPanel");
        page.Stretch();
        hub.mainMenu_Panel = page.gameObject;

        // The builders add to these lists as they make labels, so the top bar, shop and profile
        // can show the same value. A new counter joins in by being added to the right list before
        // the arrays are taken below.
        var gems = new List<Text>();
        var coins = new List<Text>();
        var names = new List<Text>();
        var avatarImages = new List<Image>();
        var bar = BuildTopBar(root, page, hub, gems, coins, names, avatarImages);
        BuildCentre(page, hub);
        // Built early because the chest panels, collection, pass and first name entry need the
        // chest. That puts the screen beneath later siblings, which is put right after the last
        // builder.
        var chest = BuildChestScreen(root, hub, music);
        BuildChestPanels(page, hub, chest);
        BuildShop(root, hub, gems, coins);
        BuildProfile(root, hub, gems, coins, names, avatarImages);
        BuildGameModes(root, hub);
        BuildCollection(root, hub, chest);
        BuildPassAndBackgrounds(root, page, hub, chest, background);
        // Both notices come from the same helper. The text of this one stays as built, so its
        // label is dropped, while the hub keeps the label of the next one.
        hub.shopNotice = Notice(root, "ShopNotice", ArcadeText.Get("not_enough"), out _);
        hub.comingSoonNotice = Notice(root, "ComingSoonNotice", ArcadeText.Get("coming_soon"), out var soon);
        hub.comingSoon_Text = soon;
        BuildOptions(root, main, bar, hub, music);
        BuildNotices(root, hub);
        BuildNicknameEntry(root, hub, chest);
        // The chest screen covers everything, the first name entry included.
        chest.chestScreen!.transform.SetAsLastSibling();

        // The arrays are copies, taken after the last builder. A label added to a list later than
        // this would not reach the hub.
        hub.gems_Text = gems.ToArray();
        hub.coins_Text = coins.ToArray();
        hub.nicknames_Text = names.ToArray();
        hub.avatars_Image = avatarImages.ToArray();
        ArcadeArt.PaintAhead();
    }

    /// <summary>The arcade profile of the process: made once, kept across scenes so the mini-games can pay into it.</summary>
    public static DataManagerFizzelZelvo KeptArcadeProfile()
    {
        // Returns the kept profile as it is, without touching its link to a hub; Build renews that
        // link itself.
        if (AllScript.dataManager != null) return AllScript.dataManager!;
        var go = new GameObject("DataManagerFizzelZelvo");
        var data = go.AddComponent<DataManagerFizzelZelvo>();
        // The object must outlive the scene, since the static field goes on pointing at its
        // component after the hub is gone.
        EngineObject.DontDestroyOnLoad(go);
        AllScript.dataManager = data;
        return data;
    }

    /// <summary>
    /// Makes an icon with a number beside it, adds the number's label to the given list and also
    /// returns it. The icon covers 8 to 36 from the left and the text 44 to 144, inside the row's
    /// 150.
    /// </summary>
    private static Text Counter(Transform parent, string name, Color color, List<Text> into)
    {
        var row = Ui.Node(parent, name, new Vector2(150, 48));
        row.gameObject.AddComponent<LayoutElement>().preferredWidth = 150;
        var icon = CurrencyIcon(row, color, new Vector2(28, 28), name + "Icon");
        icon.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(28, 28));
        var text = Ui.Label(row, "0", UiTheme.FontSize, TextAnchor.MiddleLeft, name + "Text");
        text.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(100, 40));
        into.Add(text);
        return text;
    }

    /// <summary>
    /// Lays out the bar along the top of the page and returns it for the options builder. The
    /// preferred widths add up to 120 + 44 + 380 + 3 x 150 = 994 of the 1260, and the rest goes to
    /// gaps and free space.
    /// </summary>
    private static RectTransform BuildTopBar(Transform root, RectTransform page, AllScript hub, List<Text> gems, List<Text> coins, List<Text> names, List<Image> avatars)
    {
        var bar = Ui.Node(page, "TopBar").Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(1260, 64));
        Ui.Surface(bar.gameObject, UiTheme.PanelColor);
        var row = Ui.HorizontalGroup(bar, 12, 8, TextAnchor.MiddleLeft);
        // Keeps the children at their preferred widths; otherwise the spare width would be shared
        // out and pull the avatar and counters apart.
        row.childForceExpandWidth = false;
        var exit = Ui.Button(bar, ArcadeText.Get("exit"), hub.GranvelMenu, "ExitButton");
        exit.gameObject.AddComponent<LayoutElement>().preferredWidth = 120;
        var avatar = Ui.Image(bar, Avatars[0], new Vector2(44, 44), Color.white, "AvatarImage");
        avatar.gameObject.AddComponent<LayoutElement>().preferredWidth = 44;
        avatars.Add(avatar);
        var nick = Ui.Label(bar, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "NicknameText");
        nick.gameObject.AddComponent<LayoutElement>().preferredWidth = 380;
        names.Add(nick);
        Counter(bar, "Gems", GemColor, gems);
        Counter(bar, "Coins", CoinColor, coins);
        // This value has one label in the hub, so it goes straight into its own field. The empty
        // list satisfies Counter and is then thrown away.
        hub.countRodevuds_Text = Counter(bar, "Rodevuds", UiTheme.AccentColor, []);
        _ = root;
        return bar;
    }

    /// <summary>
    /// Fills the middle and right of the page: the selected brawler, the mini-game choice, the Play
    /// button and the side buttons. The pictures and names are left empty here and handed to the
    /// hub through its fields.
    /// </summary>
    private static void BuildCentre(RectTransform page, AllScript hub)
    {
        // The card's top stays where it was; it is as tall as the picture and the name (a long name wraps).
        var brawler = Ui.Node(page, "SelectedBrawler").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(260, 0));
        // With the pivot at the top, the fitter's changes in height move the bottom edge alone. A
        // centred pivot would make the card grow both ways and shift its top with each longer
        // name.
        brawler.pivot = new Vector2(0.5f, 1);
        // The top edge sits 220 above the page's centre: 70 for the card's old centre line plus
        // 150 for half of a 300 high card.
        brawler.anchoredPosition = new Vector2(0, 70 + 150);
        Ui.Surface(brawler.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(brawler, 8, 20).childForceExpandWidth = false;
        brawler.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        hub.brawler_Image = Ui.Image(brawler, null, new Vector2(180, 180), Color.white, "BrawlerImage");
        var picture = hub.brawler_Image.gameObject.AddComponent<LayoutElement>();
        picture.preferredWidth = picture.preferredHeight = 180;
        hub.brawler_Text = Ui.Label(brawler, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "BrawlerName");
        // The fixed width makes a long name wrap inside the 260 wide card, and the fitter then
        // adds the extra line to the card's height.
        hub.brawler_Text.gameObject.AddComponent<LayoutElement>().preferredWidth = 220;

        // Placed to clear the Play button: that one reaches from 40 to 112 above the page's bottom
        // edge, and this strip starts at 130.
        var game = Ui.Node(page, "MiniGameChoice").Anchor(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(320, 60));
        Ui.Surface(game.gameObject, UiTheme.PanelLightColor);
        hub.miniGame_Image = Ui.Image(game, null, new Vector2(44, 44), Color.white, "MiniGameImage");
        hub.miniGame_Image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(44, 44));
        hub.miniGame_Text = Ui.Label(game, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "MiniGameTitle");
        hub.miniGame_Text.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(160, 44));
        var choose = Ui.Button(game, ArcadeText.Get("games"), () => hub.GameModes(true), "GameModesButton");
        ((RectTransform)choose.transform).Anchor(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(100, 44));

        var play = Ui.Button(page, ArcadeText.Get("play"), hub.Play, "PlayButton");
        ((RectTransform)play.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(320, 72));
        play.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);

        var column = Ui.Node(page, "SideButtons").Anchor(new Vector2(1, 0.5f), new Vector2(-24, 40), new Vector2(240, 240));
        Ui.VerticalGroup(column, 12, 0, TextAnchor.MiddleCenter);
        Ui.Button(column, ArcadeText.Get("shop"), () => hub.Shop(true), "ShopButton");
        Ui.Button(column, ArcadeText.Get("profile"), () => hub.ProfileMenu(true), "ProfileButton");
        Ui.Button(column, ArcadeText.Get("brawlers"), hub.OpenBrawlers, "BrawlersButton");
    }

    /// <summary>
    /// Makes one panel for each entry of brawlerChest and keeps that order in hub.chestPanels, so a
    /// panel's index is its chest's index. The names and counts are not filled in here.
    /// </summary>
    private static void BuildChestPanels(RectTransform page, AllScript hub, Chest chest)
    {
        // The 380 height holds two panels: 2 x 170 + 14 = 354. A third chest would need 538, so
        // the column would have to grow or the panels shrink.
        var column = Ui.Node(page, "Chests").Anchor(new Vector2(0, 0.5f), new Vector2(24, 20), new Vector2(280, 380));
        Ui.VerticalGroup(column, 14, 0, TextAnchor.MiddleCenter);
        var panels = new List<ChestPanel>();
        for (int i = 0; i < hub.brawlersListSO!.brawlerChest.Count; i++)
        {
            var box = Ui.Node(column, "ChestPanel" + i, new Vector2(280, 170));
            box.gameObject.AddComponent<LayoutElement>().preferredHeight = 170;
            Ui.Surface(box.gameObject, UiTheme.PanelColor);
            var panel = box.gameObject.AddComponent<ChestPanel>();
            var picture = Ui.Image(box, ArcadeArt.Key("chest/0"), new Vector2(64, 64), Color.FromBytes(150, 100, 60), "ChestPicture");
            picture.rectTransform.Anchor(new Vector2(0, 1), new Vector2(12, -12), new Vector2(64, 64));
            panel.chestName_Text = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "ChestName");
            panel.chestName_Text.rectTransform.Anchor(new Vector2(0, 1), new Vector2(88, -12), new Vector2(180, 34));
            panel.countOpenBrawlers_Text = Ui.Label(box, "0/0", UiTheme.SmallFontSize, TextAnchor.MiddleLeft, "CountOpenBrawlers");
            panel.countOpenBrawlers_Text.rectTransform.Anchor(new Vector2(0, 1), new Vector2(88, -48), new Vector2(180, 30));
            var buy = Ui.Button(box, ArcadeText.Get("buy_chest"), panel.OpenChest, "BuyChestButton");
            ((RectTransform)buy.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(250, 56));
            panels.Add(panel);
        }
        hub.chestPanels = panels.ToArray();
        hub.chest = chest;
    }

    /// <summary>
    /// Builds the overlay on which a chest is opened and returns its Chest for the other builders.
    /// The children are made from back to front: glows, case, flash, hint, coin panel, brawler
    /// panel and finally the button that takes the taps.
    /// </summary>
    private static Chest BuildChestScreen(Transform root, AllScript hub, AudioSource music)
    {
        var screen = Ui.Panel(root, Dim, "ChestScreen");
        var chest = screen.gameObject.AddComponent<Chest>();
        chest.allScript = hub;
        chest.chestScreen = screen.gameObject;
        chest.mainMusic_AudioSource = music;
        // One source shared by the case's sounds and the brawler reveal, kept apart from the hub's
        // music, which the chest gets separately.
        var fx = screen.gameObject.AddComponent<AudioSource>();
        var backgrounds = new List<GameObject>();
        // Opaque: the hub's brawler and buttons showed through the card the chest opens on.
        Color[] glows = [Color.FromBytes(40, 40, 60), Color.FromBytes(90, 40, 140), Color.FromBytes(150, 110, 20), Color.FromBytes(200, 200, 210)];
        // Matches the colours by position. The order matters beyond the names, as the brawler
        // panel takes entries 1, 2 and 3 as its epic, legendary and monochromatic glows.
        string[] glowNames = ["DropBackground", "EpicBG", "LegendaryBG", "MonochromaticBG"];
        for (int i = 0; i < glows.Length; i++)
        {
            var glow = Ui.Image(screen.transform, null, new Vector2(520, 520), glows[i], glowNames[i]);
            glow.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(520, 520));
            glow.raycastTarget = false;
            Ui.Round(glow, UiTheme.CornerRadius * 2);
            backgrounds.Add(glow.gameObject);
        }
        chest.dropBackgrounds = backgrounds.ToArray();
        BuildCase(screen.transform, chest, fx);
        var tap = Ui.Label(screen.transform, ArcadeText.Get("tap"), UiTheme.FontSize, TextAnchor.MiddleCenter, "TapHint");
        // Inside the card's bottom edge, not over the hub's play button under the dim.
        tap.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(400, 40));
        tap.raycastTarget = false;

        // Shares its centre, 20 above the middle, with the glows, the case and the brawler panel.
        // These lie on one another, so the chest has to switch between them.
        var coin = Ui.Node(screen.transform, "DropCoinPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(300, 90));
        Ui.Surface(coin.gameObject, UiTheme.PanelColor);
        var coinIcon = CurrencyIcon(coin, CoinColor, new Vector2(48, 48), "DropCoinIcon");
        coinIcon.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(48, 48));
        chest.dropCoint_Text = Ui.Label(coin, "", UiTheme.TitleFontSize, TextAnchor.MiddleLeft, "DropCoinText");
        chest.dropCoint_Text.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(200, 60));
        chest.dropCoin_Panel = coin.gameObject;

        BuildDropBrawler(screen.transform, chest, fx, backgrounds);

        // One tap anywhere on the screen is the chest's tap; it lies over everything and draws nothing.
        var button = Ui.Button(screen.transform, "", chest.Open, "ChestButton");
        ((RectTransform)button.transform).Stretch();
        // Transparent but still active, so the button's Image goes on receiving taps over the
        // whole screen.
        button.GetComponent<Image>()!.color = Color.clear;
        chest.chest_Button = button;

        // Closed once everything is in place. The chest holds its own screen in chestScreen and
        // can be given taps only while that is shown.
        screen.gameObject.SetActive(false);
        return chest;
    }

    /// <summary>
    /// Makes the animated case and the flash that goes with it. The links run in a ring: the chest
    /// holds the case, the case holds the flash, and both the case and the flash's FlashEnd hold
    /// the chest.
    /// </summary>
    private static void BuildCase(Transform screen, Chest chest, AudioSource fx)
    {
        var picture = Ui.Image(screen, null, new Vector2(220, 220), Color.white, "AnimationCase");
        picture.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(220, 220));
        picture.raycastTarget = false;
        var go = picture.gameObject;
        var anim = go.AddComponent<AnimationCase>();
        anim.chest = chest;
        anim.Case = picture;
        // Sits on the same object as the Animator and AnimationCase, with its two clips looked up
        // here and played through the shared source.
        var audio = go.AddComponent<CaseAudio>();
        audio.myFx = fx;
        audio.drop = SoundBank.Get("arcade_drop");
        audio.open = SoundBank.Get("arcade_open");
        go.AddComponent<Animator>().runtimeAnimatorController = ChestAnimatorData.Case;
        chest.animationCase = anim;

        // At 600 a side it is larger than the 520 glows with the same centre, so it covers them
        // completely, edges included.
        var flash = Ui.Image(screen, null, new Vector2(600, 600), Color.FromBytes(255, 250, 220, 230), "Flash");
        flash.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 600));
        flash.raycastTarget = false;
        flash.gameObject.AddComponent<FlashEnd>().chest = chest;
        flash.gameObject.AddComponent<Animator>().runtimeAnimatorController = ChestAnimatorData.Flash;
        // Starts hidden and is handed to AnimationCase, which thus has the means to show it at the
        // right moment.
        flash.gameObject.SetActive(false);
        anim.flash = flash.gameObject;
    }

    /// <summary>
    /// Makes the panel for a brawler drop, the same size and place as the glows so that its texts
    /// lie on the glow behind. It needs the full list of four glows and would fail with an index
    /// error on a shorter one.
    /// </summary>
    private static void BuildDropBrawler(Transform screen, Chest chest, AudioSource fx, List<GameObject> glows)
    {
        var drop = Ui.Node(screen, "DropBrawlerPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(520, 520));
        chest.rareBrawler_Text = Ui.Label(drop, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "RareBrawlerText");
        chest.rareBrawler_Text.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(480, 40));
        chest.dropBrawlerName_Text = Ui.Label(drop, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "DropBrawlerName");
        chest.dropBrawlerName_Text.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(480, 54));
        chest.dropBrawler_Image = Ui.Image(drop, null, new Vector2(200, 200), Color.white, "DropBrawlerImage");
        chest.dropBrawler_Image.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(200, 200));
        chest.dropBrawlerDescription_Text = Ui.Label(drop, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "DropBrawlerDescription");
        chest.dropBrawlerDescription_Text.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(480, 70));
        var bg = drop.gameObject.AddComponent<OnBrawlerBG>();
        bg.chest = chest;
        bg.my_Fx = fx;
        bg.usual_FX = SoundBank.Get("drop_usual");
        bg.epic_FX = SoundBank.Get("drop_epic");
        bg.legendary_FX = SoundBank.Get("drop_legendary");
        bg.monochromatic_FX = SoundBank.Get("box_reveal");
        // Entry 0, the plain background, is left out: the chest reaches it through
        // dropBackgrounds, which holds the same four objects.
        bg.epic_BG = glows[1];
        bg.legendary_BG = glows[2];
        bg.monochromatic_BG = glows[3];
        drop.gameObject.AddComponent<Animator>().runtimeAnimatorController = ChestAnimatorData.Appear;
        chest.onBrawlerBG = bg;
        chest.dropBrawler_Panel = drop.gameObject;
    }

    /// <summary>
    /// The common frame of the hub's windows: a dimmed full-screen panel with a titled box that
    /// stacks its rows. Callers add rows to the box, keep the returned panel for opening and
    /// closing, and must open it themselves, as it comes back hidden.
    /// </summary>
    private static RectTransform Window(Transform root, string name, string title, Vector2 size, out RectTransform box)
    {
        var panel = Ui.Panel(root, Dim, name).rectTransform;
        box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(box, 12, 16);
        // The name matters: the collection finds this label again by the name Title to write a
        // brawler's name into it.
        Ui.Label(box, title, UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        // Hidden before the caller adds any rows, so a search among the children has to include
        // inactive objects, as the colour window's does.
        panel.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Stacks the wallet, ad cards, exchange and gem buttons in a window. The wallet's labels join
    /// the same lists as those of the top bar, so they reach the hub in the same arrays.
    /// hub.adPanel must be set by then.
    /// </summary>
    private static void BuildShop(Transform root, AllScript hub, List<Text> gems, List<Text> coins)
    {
        var panel = Window(root, "ShopPanel", ArcadeText.Get("shop"), new Vector2(620, 560), out var box);
        // As tall as its rows: no empty band under the back button.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var wallet = Ui.Node(box, "Wallet", new Vector2(520, 48));
        Ui.HorizontalGroup(wallet, 12, 0);
        wallet.gameObject.AddComponent<LayoutElement>().preferredHeight = 48;
        Counter(wallet, "ShopGems", GemColor, gems);
        Counter(wallet, "ShopCoins", CoinColor, coins);
        BuildAdCards(box, hub.adPanel!);
        Ui.Button(box, ArcadeText.Get("exchange"), hub.Exchange, "ExchangeButton");
        Ui.Button(box, ArcadeText.Get("buy_gems"), hub.BuyGems, "BuyGemsButton");
        Ui.Button(box, ArcadeText.Get("back"), () => hub.Shop(false), "CloseShopButton");
        hub.shop_Panel = panel.gameObject;
    }

    /// <summary>The rewarded-ad cards of the gem shop: gems after the button's number of ads.</summary>
    private static void BuildAdCards(Transform box, AdPanel ads)
    {
        ads.adStr = "zelvoGemsAd";
        // Read together with the line below, by button: one ad for 10 gems, two for 25, three for
        // 50. The two arrays need equal lengths, as the first one decides how many cards are made.
        ads.adCounter = [1, 2, 3];
        ads.valueCounter = [10, 25, 50];
        var row = Ui.Node(box, "AdCards", new Vector2(580, 120));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 120;
        Ui.HorizontalGroup(row, 12, 0);
        ads.adPanelButtons = new AdPanelButton?[ads.adCounter.Length];
        for (int i = 0; i < ads.adCounter.Length; i++)
        {
            // Made without a click handler, because the view that handles the click is a component
            // of this very button. The listener is added at the end of the loop, when the view has
            // its parts.
            var card = Ui.Button(row, "", null, "GemsAdButton" + i);
            card.GetComponent<Image>()!.color = UiTheme.PanelLightColor;
            var view = card.gameObject.AddComponent<AdPanelButton>();
            view.button = card;
            var icon = CurrencyIcon(card.transform, GemColor, new Vector2(28, 28), "GemIcon");
            icon.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(-30, -10), new Vector2(28, 28));
            view.valueText = Ui.Label(card.transform, "0", UiTheme.FontSize, TextAnchor.MiddleLeft, "Value");
            view.valueText.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(20, -6), new Vector2(70, 36));
            view.adPanel = ads;
            // Shares the lower part of the card with the loading label below. The view gets both
            // objects, so it can show one in place of the other; the ad count is the one visible
            // at first.
            var count = Ui.Node(card.transform, "AdCount").Anchor(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(180, 70));
            var label = Ui.Label(count, ArcadeText.Get("watch_ad"), UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "AdLabel");
            label.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(180, 30));
            view.counterText = Ui.Label(count, "0/0", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Counter");
            view.counterText.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(120, 30));
            view.adCount_Panel = count.gameObject;
            var loading = Ui.Label(card.transform, ArcadeText.Get("loading"), UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "AdLoading");
            loading.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(180, 30));
            loading.gameObject.SetActive(false);
            view.adLoad_Panel = loading.gameObject;
            // The shared cooldown after an ad covers the card with the time left.
            var cover = Ui.Panel(card.transform, Color.FromBytes(0, 0, 0, 180), "Limit");
            // The cover is there for the eye and takes no taps itself, so it should not be relied
            // on to block the button.
            cover.raycastTarget = false;
            view.timerText = Ui.Label(cover.transform, "00:00", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Timer");
            view.timerText.rectTransform.Stretch();
            cover.gameObject.SetActive(false);
            view.limitPanel = cover.gameObject;
            card.onClick.AddListener(view.AdClick);
            // Stored at the same index as its entries in adCounter and valueCounter, so a card's
            // position leads to its number of ads and its gems.
            ads.adPanelButtons[i] = view;
        }
    }

    /// <summary>
    /// One key serves three uses: it names the row, looks up the caption and, with Value added,
    /// names the number's label. The number's label is returned for the caller to keep.
    /// </summary>
    private static Text Stat(Transform parent, string key)
    {
        var row = Ui.Node(parent, key + "Row", new Vector2(480, UiTheme.RowHeight));
        Ui.HorizontalGroup(row, 8, 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        Ui.Label(row, ArcadeText.Get(key));
        return Ui.Label(row, "0", null, TextAnchor.MiddleRight, key + "Value");
    }

    /// <summary>
    /// Builds the profile window and then the windows opened from it. The statistics go to
    /// ProfileInitial on the panel, while the avatar, nickname and wallet labels go into the shared
    /// lists, so they reach the hub with those of the top bar.
    /// </summary>
    private static void BuildProfile(Transform root, AllScript hub, List<Text> gems, List<Text> coins, List<Text> names, List<Image> avatars)
    {
        var panel = Window(root, "ProfilePanel", ArcadeText.Get("profile"), new Vector2(640, 690), out var box);
        var profile = panel.gameObject.AddComponent<ProfileInitial>();
        var head = Ui.Node(box, "Head", new Vector2(600, 52));
        head.gameObject.AddComponent<LayoutElement>().preferredHeight = 52;
        Ui.HorizontalGroup(head, 10, 0, TextAnchor.MiddleLeft).childForceExpandWidth = false;
        var avatar = Ui.Image(head, Avatars[0], new Vector2(44, 44), Color.white, "ProfileAvatar");
        avatar.gameObject.AddComponent<LayoutElement>().preferredWidth = 44;
        avatars.Add(avatar);
        var nick = Ui.Label(head, "", UiTheme.FontSize, TextAnchor.MiddleLeft, "ProfileNickname");
        nick.gameObject.AddComponent<LayoutElement>().preferredWidth = 260;
        names.Add(nick);
        Counter(head, "ProfileGems", GemColor, gems);
        Counter(head, "ProfileCoins", CoinColor, coins);

        profile.openChests_Text = Stat(box, "stat_chests");
        profile.coinsEarned_Text = Stat(box, "stat_coins");
        profile.gemsEarned_Text = Stat(box, "stat_gems");
        profile.adsViewed_Text = Stat(box, "stat_ads");
        profile.brawlers_Text = Stat(box, "stat_brawlers");
        profile.adLevel_Text = Stat(box, "stat_ad_level");
        BuildMainNickname(box);
        profile.adProgress_Text = Ui.Label(box, "0/20", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "AdProgress");
        // The upper end comes from ProfileInitial.AdsPerLevel, so the bar is full at one level's
        // worth of ads. It shows progress and takes no input.
        profile.adLevel_Slider = Ui.Slider(box, 0, ProfileInitial.AdsPerLevel, 0, null, true);
        profile.adLevel_Slider.interactable = false;
        profile.adLevel_Slider.handleRect!.gameObject.SetActive(false);
        hub.profileInitial = profile;

        var buttons = Ui.Node(box, "ProfileButtons", new Vector2(600, UiTheme.ButtonHeight));
        buttons.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        Ui.HorizontalGroup(buttons, 10, 0);
        Ui.Button(buttons, ArcadeText.Get("colour"), () => hub.SelectColor(true), "ColourButton");
        Ui.Button(buttons, ArcadeText.Get("avatar"), () => hub.SelectAvatar(true), "AvatarButton");
        Ui.Button(buttons, ArcadeText.Get("change"), () => OpenNicknameChange(hub), "ChangeNicknameButton");
        Ui.Button(buttons, ArcadeText.Get("back"), () => hub.ProfileMenu(false), "CloseProfileButton");
        hub.profile_Panel = panel.gameObject;

        // These three windows are made after the profile panel and on the same root, so they open
        // on top of it.
        BuildNicknameChange(root, hub);
        BuildColours(root, hub);
        BuildAvatars(root, hub);
    }

    /// <summary>
    /// Reads the array when the button is clicked, not when it is wired. That is why the profile
    /// can use it before BuildNicknameChange has filled the array.
    /// </summary>
    private static void OpenNicknameChange(AllScript hub) => AllScript.Show(hub.changeNickname_Panels[0], true);

    /// <summary>
    /// Makes three windows for changing the name: the offer, the text entry and the notice about
    /// missing coins. The offer's OK goes to hub.MenuChangeNickname, and the entry's button to
    /// hub.ChangeNickname.
    /// </summary>
    private static void BuildNicknameChange(Transform root, AllScript hub)
    {
        var offer = Window(root, "NicknameOfferPanel", ArcadeText.Get("change_nickname"), new Vector2(520, 220), out var offerBox);
        Ui.Button(offerBox, ArcadeText.Get("ok"), hub.MenuChangeNickname, "NicknameOfferOk");
        Ui.Button(offerBox, ArcadeText.Get("close"), () => offer.gameObject.SetActive(false), "NicknameOfferClose");

        var entry = Window(root, "NicknameEntryPanel", ArcadeText.Get("enter_nickname"), new Vector2(520, 260), out var entryBox);
        var field = Ui.InputField(entryBox, ArcadeText.Get("enter_nickname"), null, MenuManager.NicknameLimit);
        // Runs on each change of the text and leaves the check to the hub, which holds both the
        // field and the button from the lines below.
        field.onValueChanged.AddListener(_ => hub.CheakedFillNewName());
        hub.changeName_InputField = field;
        hub.changeName_Button = Ui.Button(entryBox, ArcadeText.Get("change"), hub.ChangeNickname, "NicknameChangeOk");
        // The field starts without text, so the button starts disabled and depends on the check
        // above to be enabled.
        hub.changeName_Button.interactable = false;
        Ui.Button(entryBox, ArcadeText.Get("close"), () => entry.gameObject.SetActive(false), "NicknameEntryClose");

        var poor = Window(root, "NicknameNoCoinsPanel", ArcadeText.Get("not_enough_coins"), new Vector2(520, 200), out var poorBox);
        Ui.Button(poorBox, ArcadeText.Get("ok"), () => poor.gameObject.SetActive(false), "NicknameNoCoinsOk");
        // The order is fixed: 0 offer, 1 entry, 2 not enough coins. OpenNicknameChange opens entry
        // 0, so a new window belongs at the end.
        hub.changeNickname_Panels = [offer.gameObject, entry.gameObject, poor.gameObject];
    }

    /// <summary>
    /// Makes one button per nickname colour, each with its caption in that colour as a sample. The
    /// hub gets the captions and the button images as two arrays with the colour's id as the index.
    /// </summary>
    private static void BuildColours(Transform root, AllScript hub)
    {
        var panel = Window(root, "SelectColorPanel", ArcadeText.Get("colour"), new Vector2(520, 480), out var box);
        var texts = new List<Text>();
        var buttons = new List<Image>();
        for (int i = 0; i < NicknameColors.Length; i++)
        {
            // A copy for the click handler. The handler would otherwise share the loop variable,
            // and after the loop each button would send 5, the number of colours.
            int id = i;
            var b = Ui.Button(box, ArcadeText.Get("colour"), () => hub.NicknameChangeColor(id), "ColorChoice" + i);
            // The true includes inactive objects. The window is already hidden here, so a plain
            // search could miss the caption and return null.
            var t = b.GetComponentInChildren<Text>(true)!;
            t.color = NicknameColors[i];
            texts.Add(t);
            buttons.Add(b.GetComponent<Image>()!);
        }
        Ui.Button(box, ArcadeText.Get("back"), () => hub.SelectColor(false), "CloseColorButton");
        hub.selectorNicknameColorArray = texts.ToArray();
        hub.selectorNicknameColorButtonArray = buttons.ToArray();
        hub.selectedColor_Panel = panel.gameObject;
    }

    /// <summary>
    /// Makes a button with a picture for each avatar and sends its index to hub.SelectedAvatar. The
    /// four pictures are the same as those in hub.avatars, so the two must change together.
    /// </summary>
    private static void BuildAvatars(Transform root, AllScript hub)
    {
        var panel = Window(root, "SelectAvatarPanel", ArcadeText.Get("avatar"), new Vector2(520, 260), out var box);
        var row = Ui.Node(box, "Avatars", new Vector2(480, 80));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 80;
        Ui.HorizontalGroup(row, 12, 0);
        for (int i = 0; i < Avatars.Length; i++)
        {
            // Copied for the same reason as in the colour window: each button must keep its own
            // index after the loop has moved on.
            int id = i;
            var b = Ui.Button(row, "", () => hub.SelectedAvatar(id), "AvatarChoice" + i);
            var picture = Ui.Image(b.transform, Avatars[i], new Vector2(68, 68), Color.white, "Picture");
            picture.rectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero);
        }
        Ui.Button(box, ArcadeText.Get("back"), () => hub.SelectAvatar(false), "CloseAvatarButton");
        hub.selectorIcon = panel.gameObject;
    }

    /// <summary>
    /// Makes one button per entry of hub.miniGame and passes its index to the hub. It depends on
    /// miniGames_String from Build and on MiniGamePictures, both read by the same index.
    /// </summary>
    private static void BuildGameModes(Transform root, AllScript hub)
    {
        var panel = Window(root, "GameModesPanel", ArcadeText.Get("games"), new Vector2(520, 520), out var box);
        for (int i = 0; i < hub.miniGame.Length; i++)
        {
            int id = i;
            var b = Ui.Button(box, hub.miniGames_String[i], () => hub.ChooseMiniGamesFunc(id), "MiniGame" + i);
            // Darkened to 70% of the game's colour so that it works as a button background: 90,
            // 200, 120 becomes 63, 140, 84.
            b.GetComponent<Image>()!.color = MiniGamePictures[i] * 0.7f;
        }
        Ui.Button(box, ArcadeText.Get("back"), () => hub.GameModes(false), "CloseGameModesButton");
        hub.gameModes_Panel = panel.gameObject;
    }

    /// <summary>
    /// Builds the brawler collection: a full-screen menu with the card grid, and a description
    /// window inside it. BrawlersInitial on the menu holds the cards and is shared with the hub and
    /// the chest.
    /// </summary>
    private static void BuildCollection(Transform root, AllScript hub, Chest chest)
    {
        var menu = Ui.Panel(root, Color.FromBytes(20, 24, 44, 250), "BrawlersMenu");
        hub.brawlersMenu = menu.gameObject;
        var list = Ui.Node(menu.transform, "BrawlerListPanel");
        list.Stretch();
        hub.brawlerList_Panel = list.gameObject;
        var initial = menu.gameObject.AddComponent<BrawlersInitial>();
        initial.allScript = hub;
        hub.brawlersInitial = initial;
        // The chest was made before the collection, so this link can be set no earlier than here.
        chest.brawlersInitial = initial;
        var count = Ui.Label(list, "0/0", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "CountOpenBrawlers");
        count.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(400, 50));
        initial.countOpenBrawlers_Text = count;
        var back = Ui.Button(list, ArcadeText.Get("back"), hub.ClosedBrawlers, "CloseBrawlersButton");
        ((RectTransform)back.transform).Anchor(new Vector2(0, 1), new Vector2(16, -12), new Vector2(160, 52));

        // Eight columns take 8 x 140 + 7 x 10 = 1190 of the 1200, and four rows 4 x 130 + 3 x 10 =
        // 550 of the 560. That is room for 32 cards before a row leaves the grid.
        var grid = Ui.Node(list, "BrawlerCards").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1200, 560));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(140, 130);
        layout.spacing = new Vector2(10, 10);
        int total = hub.brawlersListSO!.AllBrawlers().Count();
        for (int i = 0; i < total; i++) initial.brawlerCards.Add(Card(grid, i, hub));
        // The cards are made in catalogue order; the set-up sorts the shown list by rarity.
        initial.brawlersList = hub.brawlersListSO;
        // A separate list with the same cards. Sorting brawlerCards leaves this one in catalogue
        // order, so a card can still be found by its brawler's index.
        initial.cardsInCatalogueOrder = initial.brawlerCards.ToList();

        // Its parent is the menu, not the root, so it disappears when the menu is closed. The
        // title is empty because the hub writes the brawler's name there.
        var description = Window(menu.transform, "BrawlerDescriptionPanel", "", new Vector2(480, 420), out var box);
        hub.brawlerDescriptionName_Text = box.Find("Title")!.GetComponent<Text>();
        hub.brawlerDescription_Image = Ui.Image(box, null, new Vector2(140, 140), Color.white, "DescriptionImage");
        hub.brawlerDescription_Image.gameObject.AddComponent<LayoutElement>().preferredHeight = 140;
        hub.brawlerDescription_Image.preserveAspect = true;
        hub.brawlerDescriptionRare_Text = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "DescriptionRare");
        hub.brawlerDescriptionText_Text = Ui.Label(box, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "DescriptionText");
        hub.brawlerDescriptionText_Text.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        Ui.Button(box, ArcadeText.Get("select"), hub.SaveBrawler, "SelectBrawlerButton");
        Ui.Button(box, ArcadeText.Get("back"), () => hub.BrawlerDescriptionsEnable(false), "CloseDescriptionButton");
        hub.brawlerDescription_Panel = description.gameObject;
        menu.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes an empty card; the index goes into the object's name alone. Which brawler it stands
    /// for follows from its place in the list, so the caller must add the cards in order.
    /// </summary>
    private static BrawlerCard Card(RectTransform grid, int i, AllScript hub)
    {
        var rt = Ui.Node(grid, "BrawlerCard" + i, new Vector2(140, 130));
        var bg = rt.gameObject.AddComponent<Image>();
        var card = rt.gameObject.AddComponent<BrawlerCard>();
        card.allScript = hub;
        card.bg = bg;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(card.BrawlerSelect);
        card.button = button;
        card.brawler = Ui.Image(rt, null, new Vector2(80, 80), Color.white, "Picture");
        card.brawler.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(80, 80));
        // Made after the picture and before the name, so it darkens the picture while the name
        // stays bright on top. The card gets the object itself and can switch it on or off.
        var black = Ui.Image(rt, null, new Vector2(140, 130), Color.FromBytes(0, 0, 0, 120), "BlackImage");
        black.rectTransform.Stretch();
        card.blackImage = black.gameObject;
        card.brawlerName = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Name");
        card.brawlerName.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(136, 34));
        return card;
    }

    /// <summary>
    /// A hidden message box with one OK button. NotEnoughFunds holds the panel it sits on, so the
    /// button can close it without going through the hub. The label comes back as an out value for
    /// callers that change the message.
    /// </summary>
    private static GameObject Notice(Transform root, string name, string message, out Text text)
    {
        var panel = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), name);
        var notice = panel.gameObject.AddComponent<NotEnoughFunds>();
        notice.panel = panel.gameObject;
        var box = Ui.Node(panel.transform, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 200));
        Ui.Surface(box.gameObject, UiTheme.PanelLightColor);
        Ui.VerticalGroup(box, 12, 16);
        text = Ui.Label(box, message, UiTheme.FontSize, TextAnchor.MiddleCenter, name + "Text");
        Ui.Button(box, ArcadeText.Get("ok"), notice.OffInfoMenu, name + "Ok");
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// Builds the screen for the first nickname. Unlike the windows it is not hidden here, so
    /// AddNickname has to take it away when it is not needed. Being made last, it covers the other
    /// panels until the chest screen is moved above it.
    /// </summary>
    private static void BuildNicknameEntry(Transform root, AllScript hub, Chest chest)
    {
        var panel = Ui.Panel(root, Color.FromBytes(10, 12, 20, 245), "AddNicknamePanel").rectTransform;
        var add = panel.gameObject.AddComponent<AddNickname>();
        var box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 240));
        // A theme card, not a title, field and button floating on the dark screen.
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(box, 16, 24);
        // Sets the height from the rows, so the 240 given above is just a starting size; the width
        // of 520 stays.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Ui.Label(box, ArcadeText.Get("enter_nickname"), UiTheme.TitleFontSize, TextAnchor.MiddleCenter);
        var field = Ui.InputField(box, ArcadeText.Get("enter_nickname"), null, MenuManager.NicknameLimit);
        // The same pairing as in the name change window: typing runs the check, and the button
        // below starts disabled. Both fields take the limit from MenuManager, so a name that fits
        // in one fits in the other.
        field.onValueChanged.AddListener(_ => add.CheakFill());
        add.inputName = field;
        add.button = Ui.Button(box, ArcadeText.Get("ok"), add.SetName, "AddNicknameOk");
        add.button.interactable = false;
        add.mainMenu = hub.mainMenu;
        add.addNickname = panel.gameObject;
        // Along with the main menu and the hub, the component gets the chest, so it can lead from
        // the entered name to a first chest without searching the scene.
        add.firstChest = chest;
        add.allScript = hub;
        add.brawlersListSO = hub.brawlersListSO;
    }
}
