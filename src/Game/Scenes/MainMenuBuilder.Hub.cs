using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class MainMenuBuilder
{
    /// <summary>Test preference: 1 shows the developer panel's button on the main page.</summary>
    public const string DeveloperPanelKey = "DeveloperPanel";

    /// <summary>Behind every panel: the shop's backdrop (entry 1), shown while the shop is open.</summary>
    private static void BuildBackgrounds(Transform root, MenuManager menu)
    {
        var shop = Ui.Image(root, "Backgrounds/shop", Vector2.Zero, Color.white, "ShopBackground");
        shop.rectTransform.Anchor(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(640, 720));
        // Full height on a taller screen (4:3), not a strip of sky under it.
        shop.rectTransform.anchorMin = new Vector2(0, 0);
        shop.rectTransform.anchorMax = new Vector2(0, 1);
        shop.rectTransform.sizeDelta = new Vector2(640, 0);
        shop.raycastTarget = false;
        shop.gameObject.SetActive(false);
        menu.backgrounds_Image = [null, shop.gameObject];
    }

    /// <summary>Entry 0: the main page's backdrop behind its column, going with the page.</summary>
    private static void BuildMainBackground(MenuManager menu)
    {
        // The same card as the left column's (a picture would lose the rounded corners; the old one was a flat colour).
        var main = Ui.Image(menu.mainMenu_Panel!.transform, null, Vector2.Zero, UiTheme.PanelColor * new Color(1, 1, 1, 0.35f), "MainBackground");
        main.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // Round the column, from the quests button above it to the settings button below it, inside the screen.
        main.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -3), new Vector2(352, 560));
        Ui.Round(main, UiTheme.CornerRadius, shadow: true);
        main.rectTransform.SetAsFirstSibling();
        main.raycastTarget = false;
        menu.backgrounds_Image[0] = main.gameObject;
    }

    /// <summary>The main page's extras: the flying bonus, the ad button, the sidebar, the first-run panels, the level road.</summary>
    private static void BuildHub(Transform root, MenuManager menu, PlayerLevel level, GameModesConfig modes)
    {
        menu.profile_MainMenu_Panel = root.Find("TopBar")?.gameObject;
        menu.event_Panel = root.Find("BattlePassPanel")?.gameObject;
        menu.postProcessLayer = BuildPostProcessing();
        BuildMainBackground(menu);
        BuildFlyingBonus(menu);
        // Under the preview, between the two columns: the ad button, with the sidebar's and the developer panel's on either side.
        var ad = MenuLabel(OnMainPage(menu, "MenuAdButton", -476, menu.MainMenuAd, 260), "menu_ad");
        ad.GetComponent<Image>()!.color = AdButtonColour;
        BuildSidebar(root, menu);
        BuildLevelRoad(root, menu, level);
        BuildFirstRun(root, menu);
        BuildDeveloperPanel(root, menu, modes);
    }

    /// <summary>The camera's layer (switched by the settings) and the volume with the menu's glow and colour.</summary>
    private static PostProcessLayer? BuildPostProcessing()
    {
        var camera = Camera.main;
        if (camera == null)
        {
            Debug.LogWarning("[MainMenu] no main camera for the post-processing layer");
            return null;
        }
        var layer = camera!.gameObject.AddComponent<PostProcessLayer>();
        var volume = new GameObject("PostProcessVolume").AddComponent<PostProcessVolume>();
        volume.profile.AddSettings<Bloom>();
        volume.profile.AddSettings<ColorGrading>();
        return layer;
    }

    /// <summary>
    /// A button of the main page, in the row at the screen's bottom: a child of the main column (so it goes with the
    /// page), out of its layout, placed from the column's bottom edge (x from the column's centre).
    /// </summary>
    private static Button OnMainPage(MenuManager menu, string name, float x, Action onClick, float width)
    {
        var b = Ui.Button(menu.mainMenu_Panel!.transform, "", onClick, name);
        var element = b.GetComponent<LayoutElement>() ?? b.gameObject.AddComponent<LayoutElement>();
        element!.ignoreLayout = true;
        ((RectTransform)b.transform).Anchor(new Vector2(0.5f, 0), new Vector2(x, -64), new Vector2(width, UiTheme.ButtonHeight));
        return b;
    }

    private static void BuildFlyingBonus(MenuManager menu)
    {
        var lane = Ui.Node(menu.mainMenu_Panel!.transform, "FlyVorbix").Anchor(new Vector2(0.5f, 1), new Vector2(-476, -5), new Vector2(700, 90));
        lane.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var bonus = MenuLabel(Ui.Button(lane, "", menu.FlyVorbix, "FlyVorbixButton"), "fly_bonus");
        var body = (RectTransform)bonus.transform;
        body.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 70));
        bonus.GetComponent<Image>()!.color = Color.FromBytes(255, 190, 60);
        var flight = lane.gameObject.AddComponent<FlyingBonus>();
        flight.body = body;
        // Over the preview, clear of the two button columns.
        flight.halfWidth = 260;
        menu.flyVorbix = lane.gameObject;
        lane.gameObject.SetActive(false);
    }

    /// <summary>The right sidebar: language, links, the picture re-render; slides in over the main page.</summary>
    private static void BuildSidebar(Transform root, MenuManager menu)
    {
        // Below the top bar; the toggle slides it along x only.
        var bar = Ui.Node(root, "Sidebar").Anchor(new Vector2(1, 0.45f), new Vector2(700, 0), new Vector2(360, 600));
        bar.pivot = new Vector2(1, 0.5f);
        // Opaque: it slides over the main column, whose buttons must not show through.
        Ui.Surface(bar.gameObject, Color.FromBytes(24, 28, 40));
        Ui.VerticalGroup(bar, 12, 24);
        PopupText(Ui.Label(bar, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "sidebar");
        MenuLabel(Ui.Button(bar, "", () => menu.SelectLanguage("en"), "LanguageEnButton"), "language_en");
        MenuLabel(Ui.Button(bar, "", () => menu.SelectLanguage("ru"), "LanguageRuButton"), "language_ru");
        var ourGames = MenuLabel(Ui.Button(bar, "", menu.OurGames, "OurGamesButton"), "our_games");
        RemoteSwitch(ourGames.gameObject, OurGamesKey);
        MenuLabel(Ui.Button(bar, "", () => menu.CopyText(menu.links.socialChannel), "CopyLinkButton"), "copy_link");
        MenuLabel(Ui.Button(bar, "", menu.ReRender, "ReRenderButton"), "rerender_button");
        MenuLabel(Ui.Button(bar, "", menu.ToggleSidebar, "CloseSidebarButton"), "close");
        menu.sidebar_RectTransform = bar;
        bar.gameObject.SetActive(false);

        MenuLabel(OnMainPage(menu, "SidebarButton", -256, menu.ToggleSidebar, 150), "more");
    }

    /// <summary>The underline under the shop's selected slot tab; a new category starts again at the first slot.</summary>
    private static TabIndicatorController SlotUnderline(RectTransform slots, GameObject?[] tabs)
    {
        var line = Ui.Image(slots, null, new Vector2(80, 4), UiTheme.AccentColor, "SlotUnderline");
        line.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        line.raycastTarget = false;
        var rt = line.rectTransform;
        // The layout places the tabs from the row's top left by their centres: the line is placed the same way.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(0, -slots.sizeDelta.Y + 2);
        var underline = slots.gameObject.AddComponent<TabIndicatorController>();
        underline.indicator = rt;
        underline.tabButtons = tabs.Select(t => t!.GetComponent<Button>()!).ToArray();
        return underline;
    }

    /// <summary>Remote configuration key that shows the link to the maker's other games (hidden when a configuration lacks it).</summary>
    public const string OurGamesKey = "OurGamesButton";

    /// <summary>The object follows a boolean key of the remote configuration; the key is set before the watch starts.</summary>
    private static void RemoteSwitch(GameObject go, string key)
    {
        bool was = go.activeSelf;
        go.SetActive(false);
        go.AddComponent<NimbrelSdk.NimbrelObjectEnable>().ConfigKey = key;
        go.SetActive(was);
    }

    /// <summary>The level road: a card per reward level, from the level number in the top bar.</summary>
    private static void BuildLevelRoad(Transform root, MenuManager menu, PlayerLevel level)
    {
        level.levelRewards = LevelRoadRewards();
        var backdrop = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), "LevelRoadPanel").rectTransform;
        var box = Ui.Node(backdrop, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 400));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        var title = Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1100, 56));
        PopupText(title, "level_road");
        var row = Ui.Node(box, "Cards").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1160, 220));
        Ui.HorizontalGroup(row, 10, 0);
        level.awardCards = level.levelRewards.Select(r =>
        {
            var (rt, _, _) = CardRoot("LevelCard" + r.levelRequired, new Vector2(170, 220));
            rt.SetParent(row, false);
            var card = rt.gameObject.AddComponent<RoadVorbixAward>();
            card.level_Image = Ui.Image(rt, null, new Vector2(40, 40), Color.white, "LevelIcon");
            card.level_Image.rectTransform.Anchor(new Vector2(0, 1), new Vector2(6, -6));
            card.level_Text = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Level");
            card.level_Text.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(10, -6), new Vector2(110, 40));
            card.render_Image = Ui.Image(rt, null, new Vector2(128, 128), Color.white, "Render");
            card.render_Image.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -16));
            var mark = Ui.Label(rt, "✔", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Mark");
            mark.rectTransform.Anchor(new Vector2(1, 0), new Vector2(-6, 6), new Vector2(40, 40));
            mark.color = Color.FromBytes(90, 220, 110);
            card.mark = mark.gameObject;
            return (RoadVorbixAward?)card;
        }).ToArray();
        var close = MenuLabel(Ui.Button(box, "", () => backdrop.gameObject.SetActive(false), "CloseLevelRoadButton"), "close");
        ((RectTransform)close.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 56));
        backdrop.gameObject.SetActive(false);

        // The level number in the top bar opens the road.
        if (level.levelText != null)
        {
            var open = level.levelText!.gameObject.AddComponent<Button>();
            open.targetGraphic = level.levelText;
            level.levelText.raycastTarget = true;
            open.onClick.AddListener(() =>
            {
                backdrop.gameObject.SetActive(true);
                menu.SoundEffect(0);
            });
        }
    }

    /// <summary>Level road rewards: outfit pieces that the shop also sells, given at levels 5 to 30.</summary>
    public static LevelReward[] LevelRoadRewards()
    {
        (int level, string list, string name)[] rows =
        [
            (5, "typeAccessList", "glasses_round"), (10, "typeMeshList", "hands_gloves"), (15, "typeAccessList", "mask_bandana"),
            (20, "typeMeshList", "legs_shorts"), (25, "typeAccessList", "back_bag"), (30, "typeMeshList", "torso_hoodie"),
        ];
        return rows.Select(r => new LevelReward
        {
            levelRequired = r.level,
            nameProduct = r.name,
            levelIcon = "LevelIcons/" + Math.Min(r.level / 10, 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
            renderImage = RenderCacheManager.ResourcePath(r.list, r.name),
        }).ToArray();
    }

    /// <summary>The first-run panels after the guide match: the language, then the first settings, then the nickname.</summary>
    private static void BuildFirstRun(Transform root, MenuManager menu)
    {
        var language = Ui.Panel(root, Color.FromBytes(10, 12, 20, 235), "LanguageSelectPanel").rectTransform;
        var box = Ui.Node(language, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(box, 16, 20);
        // As tall as its rows: no empty band under the button.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        PopupText(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "choose_language");
        menu.firstLanguageDropdown = LanguageChoice.Dropdown(box, 400);
        MenuLabel(Ui.Button(box, "", menu.ConfirmFirstLanguage, "ConfirmLanguageButton"), "ok");
        menu.languageSelect_Panel = language.gameObject;
        language.gameObject.SetActive(false);

        var first = Ui.Panel(root, Color.FromBytes(10, 12, 20, 235), "FirstSettingsPanel").rectTransform;
        // Sized to the title, the hint and the button, with no empty band under them.
        var firstBox = Ui.Node(first, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 220));
        Ui.Surface(firstBox.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(firstBox, 16, 20);
        firstBox.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        PopupText(Ui.Label(firstBox, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "first_settings");
        PopupText(Ui.Label(firstBox, "", UiTheme.FontSize, TextAnchor.MiddleCenter), "first_settings_hint");
        MenuLabel(Ui.Button(firstBox, "", menu.FirstSettings, "FirstSettingsOkButton"), "ok");
        menu.firstSettings_Panel = first.gameObject;
        first.gameObject.SetActive(false);
    }

    /// <summary>The test operations, behind a button that only the developer preference shows.</summary>
    private static void BuildDeveloperPanel(Transform root, MenuManager menu, GameModesConfig modes)
    {
        var panel = Ui.Panel(root, Color.FromBytes(0, 0, 0, 200), "DeveloperPanel").rectTransform;
        var box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 600));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(box, 8, 16);
        PopupText(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "dev_panel");
        var tester = panel.gameObject.AddComponent<EveryDayTaskRaceConditionTest>();
        tester.runOnStart = false;
        // The mode table's self-test logs its lookups the first time the panel opens.
        panel.gameObject.AddComponent<GameModesConfigTester>().config = modes;
        var pass = menu.battlePassManager;
        var wheel = pass != null ? pass!.fortuneWheelController : null;
        (string key, Action action)[] operations =
        [
            ("dev_quest_events", menu.SkipStartEverydayTasks),
            ("dev_quest_selftest", tester.RunTests),
            ("dev_pass_currency", () => { if (pass != null) pass!.TestAddEventCurrency(); }),
            ("dev_preview_animation", () => { if (pass != null) pass!.TestPreviewAnimation(); }),
            ("dev_wheel_test", () => { if (wheel != null) wheel!.DebugTest100(); }),
        ];
        foreach (var (key, action) in operations) MenuLabel(Ui.Button(box, "", action, "Dev " + key), key);
        MenuLabel(Ui.Button(box, "", () => panel.gameObject.SetActive(false), "CloseDeveloperPanelButton"), "close");
        panel.gameObject.SetActive(false);

        if (PlayerPrefs.GetInt(DeveloperPanelKey, 0) != 1) return;
        MenuLabel(OnMainPage(menu, "DeveloperButton", -696, () => panel.gameObject.SetActive(true), 150), "dev_panel");
    }
}
