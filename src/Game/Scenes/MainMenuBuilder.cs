/*
 * Builds the main menu scene in code, with no scene asset: a camera stage, a preview character,
 * one hub object that carries the menu controllers, and a canvas full of panels. Build makes the
 * controllers first and links them to each other, then hands them to the panel builders, which
 * create widgets, store references in the controllers' fields and attach click handlers. The
 * controllers are therefore the shared state, and a builder may rely on fields set by an earlier
 * step, so the order of calls in Build matters. Panels that open on demand are built complete and
 * then deactivated, and the controllers work them later through the stored references.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The menu scene: the hub and its panels, the preview character wearing the equipped outfit, the labels, the shop,
/// the mode and map lists, and the kept services that live here.
/// </summary>
public static partial class MainMenuBuilder
{
    public const string Name = "MainMenu";

    /// <summary>
    /// Top and bottom colours of the sky gradient. BuildStage shows entry 0 at once and Build
    /// copies the whole array into menu.skyboxes, so a new pair added here reaches the sky button
    /// without other changes, while reordering changes the sky the menu opens with.
    /// </summary>
    public static readonly (Color top, Color bottom)[] Skies =
    [
        (Color.FromBytes(70, 130, 220), Color.FromBytes(190, 220, 250)),
        (Color.FromBytes(240, 120, 80), Color.FromBytes(250, 210, 150)),
        (Color.FromBytes(20, 24, 60), Color.FromBytes(90, 70, 140)),
    ];

    /// <summary>The paid modes and maps; the mode rows get their button when the mode list is built.</summary>
    /// <summary>Test seam: the price table the next menu is built with.</summary>
    internal static Func<ModeConfig[]>? PriceRowsOverride;

    /// <summary>
    /// Makes new row objects on every call, which matters because BuildModes writes a buttonView
    /// into a row and takes a filled one to mean that the row already has a button. With shared
    /// static rows a second menu would find the views of the first. Mode rows are matched to the
    /// mode table by modeName, so the two spellings must agree.
    /// </summary>
    public static ModeConfig[] PriceRows() =>
    [
        new() { target = PurchaseTarget.Mode, modeKey = "Murderer", modeName = "Murderer", price = 300 },
        new() { target = PurchaseTarget.Mode, modeKey = "GlassBridge", modeName = "GlassBridge", price = 200 },
        new() { target = PurchaseTarget.Map, modeName = "Backrooms", sceneName = "Backrooms_2", price = 250 },
    ];

    /// <summary>
    /// Used three times: for the camera's position, for the turntable's cameraPosY and for the
    /// sky's top elevation. Change it here and the three stay in step.
    /// </summary>
    private const float CameraHeight = 1.3f;

    /// <summary>
    /// How far in front of the character the menu camera stands: far enough that the dancing figure, arms out, stays
    /// whole beside the shop's list at 16:9 and at 4:3.
    /// </summary>
    private const float CameraDistance = 4.0f;

    /// <summary>Dances of the menu character's animator.</summary>
    private const int MenuDances = 3;

    /// <summary>
    /// Creates the scene in dependency order: services, mode table, stage and preview, then the
    /// controllers, then the panels. When adding a builder, check which menu, shop or launcher
    /// fields it reads and call it after the step that fills them.
    /// </summary>
    public static void Build()
    {
        BuildServices();
        var catalogue = CatalogueData.Default;
        var modes = LoadModes();
        var (camera, sky) = BuildStage();
        var preview = BuildPreview(catalogue);

        var hub = new GameObject("MenuManager");
        // The profile is fetched, not created with this menu, so its productController has to be
        // pointed at the shop component made just above.
        var data = GameBoot.KeptProfile(out _);
        var shop = hub.AddComponent<ProductController>();
        shop.characterMeshSO = catalogue.catalogue;
        data.productController = shop;
        var menu = hub.AddComponent<MenuManager>();
        var cache = hub.AddComponent<RenderCacheManager>();
        var level = hub.AddComponent<PlayerLevel>();
        var turntable = hub.AddComponent<CharacterPositioner>();
        // The turntable turns the preview and frames it with the stage camera, so it needs both
        // from BuildPreview and BuildStage before this point. The dance count goes with the
        // animator assigned beside it.
        turntable.characterTransform = preview.transform;
        turntable.mainCamera = camera;
        turntable.displayModel_Animator = preview.GetComponent<Animator>();
        turntable.countMenuTrick = MenuDances;
        turntable.cameraPosY = CameraHeight;
        menu.characterPositioner = turntable;
        menu.adPanel = hub.AddComponent<AdPanel>();
        menu.promoPanelManager = hub.AddComponent<PromoPanelManager>();
        var box = hub.AddComponent<Box>();
        menu.box = box;
        var launcher = hub.AddComponent<ModeButtonsManager>();
        var maps = hub.AddComponent<MapSelectionManager>();
        menu.sky = sky;
        menu.skyboxes = Skies.ToList();
        menu.links = MenuLinks.LoadDefault();
        // Finds the component that BuildPreview added to the character. The shop is given the same
        // instance below, so the menu and the shop dress one figure.
        menu.characterCustom = preview.GetComponent<CharacterCustom>();
        menu.productController = shop;
        menu.renderCacheManager = cache;
        menu.playerLevel = level;
        var audio = hub.AddComponent<AudioSource>();
        menu.menuAudio_AudioSource = audio;
        SoundWiring.Menu(menu, hub);

        shop.playerModel = preview.GetComponent<CharacterMeshController>();
        shop.characterCustom = menu.characterCustom;
        shop.menuManager = menu;
        shop.renderCacheManager = cache;
        shop.displayCharacter_Animator = preview.GetComponent<Animator>();
        shop.displayCharacter_CharacterWeapones = PreviewWeapons(preview);
        // The controllers refer to one another in circles (menu to shop, shop to cache, cache back
        // to both), so they are first added as components and linked afterwards by field.
        cache.menuManager = menu;
        cache.productController = shop;
        level.productController = shop;
        level.levelIcons = ["LevelIcons/0", "LevelIcons/1", "LevelIcons/2", "LevelIcons/3"];
        launcher.dataManager = data;
        launcher.menuManager = menu;
        launcher.mapSelectionManager = maps;
        // An override that is unset or returns null falls back to PriceRows. One that returns an
        // empty array is kept, and then no mode gets a lock. This must be set before BuildModes,
        // which looks up the paid rows here and may append to the array.
        launcher.modes = PriceRowsOverride?.Invoke() ?? PriceRows();
        // BuildServices ran at the top of this method and made a client if there was none, so the
        // lookup has one to find.
        launcher.udpClientManager = EngineObject.FindObjectOfType<UdpClientManager>();
        maps.modesConfig = modes;
        maps.menuManager = menu;

        var canvas = Ui.Canvas("MenuCanvas");
        var root = canvas.transform;
        // Behind every panel: the buttons that show with the character on the main page.
        var characterPanel = Ui.Node(root, "CharacterPanel");
        characterPanel.Stretch();
        // Must be stored before BuildShop runs, since that method hangs the left column's
        // background card on this panel.
        menu.character_Panel = characterPanel.gameObject;
        BuildBackgrounds(root, menu);
        BuildTopBar(root, menu, level);
        BuildMainPanel(root, menu);
        BuildShop(root, menu, shop);
        BuildModes(root, menu, launcher, maps, modes);
        BuildNickname(root, menu);
        BuildProfile(root, menu);
        BuildBoxes(root, menu, box, shop, cache);
        BuildTasks(root, menu);
        BuildCalendars(root, menu, box);
        BuildArcadeEntry(root, menu);
        MenuLeaderboardBuilder.Build(root, menu);
        BuildQuests(root, menu);
        BuildAdPanels(root, menu, shop);
        var pass = BuildBattlePass(root, menu, box, shop);
        // The battle pass is built before the wheel, so its link to the wheel's controller is
        // filled in once BuildWheel returns it.
        pass.fortuneWheelController = BuildWheel(root, menu, shop);
        menu.settingsCanvas = MatchInterfaceBuilder.BuildSettings(root, menuMusic: true);
        menu.message = BuildPrompt(root);
        // Menu and shop share one dialog object. A prompt opened by either replaces the texts and
        // button handlers the other had set.
        shop.message = menu.message;
        BuildPopups(root, menu, menu.promoPanelManager);
        BuildLobby(root, menu, level, modes);
        BuildHub(root, menu, level, modes);
        StackLeftColumn(menu);
        // Created after the other panels because later siblings are drawn over earlier ones, and a
        // loading cover has to hide the menu beneath it. It starts hidden.
        menu.loadGame_Panel = Ui.Panel(root, Color.FromBytes(10, 12, 20, 240), "LoadGamePanel").gameObject;
        var loading = Ui.Label(menu.loadGame_Panel.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter);
        loading.rectTransform.Stretch();
        PopupText(loading, "loading");
        menu.loadGame_Panel.SetActive(false);
        // Unlike the loading panel above, this one is fully opaque and is left active, so it
        // covers the menu from the start. The render cache holds the reference to it.
        cache.load_Panel = Ui.Panel(root, Color.FromBytes(10, 12, 20, 255), "PicturesLoadPanel").gameObject;
        MenuDump.Register(menu, level);
        _ = camera;
    }

    /// <summary>The objects kept across scenes that start in the menu; each destroys a later copy of itself.</summary>
    public static void BuildServices()
    {
        // The tracker goes on the same object as the manager and is linked by field, so the two
        // live and die together.
        var ads = new GameObject("AdManager", typeof(AdManager));
        ads.GetComponent<AdManager>()!.milestoneTracker = ads.AddComponent<InterstitialMilestoneTracker>();
        new GameObject("NimbrelInitializer", typeof(NimbrelInitializer));
        new GameObject("AnrChecker", typeof(MonoAnrChecker));
        // The game-server client outlives the menu: it loads the match scene when the server accepts.
        if (EngineObject.FindObjectOfType<UdpClientManager>() == null)
        {
            var client = new GameObject("UdpClientManager", typeof(UdpClientManager));
            EngineObject.DontDestroyOnLoad(client);
        }
    }

    /// <summary>
    /// Reads the mode table, and on a missing, malformed or unreadable file logs the error and
    /// returns a default GameModesConfig, so that the rest of the menu still gets built. Other
    /// exception types pass through and stop Build.
    /// </summary>
    private static GameModesConfig LoadModes()
    {
        try
        {
            return GameModesConfig.LoadDefault();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogError("[MainMenu] the mode table could not be read: " + e.Message);
            return new GameModesConfig();
        }
    }

    private static (Camera, SkyBackground) BuildStage()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, CameraHeight, -CameraDistance);
        // The target height of 1.0 appears again in the sky's topElevation formula below; change
        // both together or the gradient no longer ends at the top edge of the view.
        cam.transform.LookAt(new Vector3(0, 1.0f, 0));
        var camera = cam.GetComponent<Camera>()!;
        // Set before the sky is made, because topElevation is computed from it. With 60 degrees
        // the upper half is 30, and looking from 1.3 down to 1.0 over a distance of 4 tilts the
        // camera about 4.3 degrees, so the view's top edge lies about 25.7 degrees above the
        // horizon.
        camera.fieldOfView = 60f;

        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(40, -20, 0);
        sun.GetComponent<Light>()!.intensity = 1.15f;

        var skyGo = new GameObject("Sky", typeof(SkyBackground));
        var sky = skyGo.GetComponent<SkyBackground>()!;
        sky.skyCamera = camera;
        // The view's top edge: half the field of view above the camera's downward look at the figure.
        sky.topElevation = camera.fieldOfView / 2 - MathF.Atan2(CameraHeight - 1.0f, CameraDistance) * MathUtil.Rad2Deg;
        // Index 0 is also the first entry of menu.skyboxes.
        sky.Set(Skies[0].top, Skies[0].bottom);

        var floor = MeshRenderer.CreatePrimitive(PrimitiveShape.Cylinder, "Podium", Color.FromBytes(230, 230, 240));
        floor.transform.position = new Vector3(0, -0.05f, 0);
        floor.transform.localScale = new Vector3(1.6f, 0.05f, 1.6f);
        return (camera, sky);
    }

    /// <summary>
    /// Builds the figure and adds the parts the menu needs. The Animator and the
    /// CharacterMeshController are fetched here, not added, so CharacterModel.Build has to supply
    /// them. The half turn makes the figure face the camera, which stands on the negative Z side.
    /// </summary>
    private static GameObject BuildPreview(CatalogueData catalogue)
    {
        var go = CharacterModel.Build("PreviewCharacter");
        go.transform.eulerAngles = new Vector3(0, 180, 0);
        go.GetComponent<Animator>()!.runtimeAnimatorController = CharacterAnimatorData.Controller;
        go.AddComponent<PreviewAnimationEvents>();
        var custom = go.AddComponent<CharacterCustom>();
        custom.characterMeshSO = catalogue.catalogue;
        custom.meshController = go.GetComponent<CharacterMeshController>();
        return go;
    }

    /// <summary>The try-on weapons in the preview's hand, one per weapon name, all put away.</summary>
    private static List<GameObject> PreviewWeapons(GameObject preview)
    {
        var socket = CharacterModel.Socket(preview.transform);
        var list = new List<GameObject>();
        // A model without a hand socket gives an empty list, not null, so the shop's field can
        // still be looped over.
        if (socket == null) return list;
        foreach (var w in Enum.GetValues<WeaponName>())
        {
            // Bare hands have no shape to show. Leaving them out shifts the list against the enum:
            // entries after fists sit one place lower than in GetValues, so look a weapon up by
            // its object name and not by its enum position.
            if (w == WeaponName.fists) continue;
            var go = CharacterPrefab.WeaponShape(w.ToString(), socket!);
            go.SetActive(false);
            list.Add(go);
        }
        return list;
    }

    private static Text Value(Transform parent, string name, string text, Color color)
    {
        var t = Ui.Label(parent, text, UiTheme.FontSize, TextAnchor.MiddleCenter, name);
        t.color = color;
        return t;
    }

    /// <summary>
    /// Fills the display fields of two controllers: level icon, number and progress bar for
    /// PlayerLevel, and nickname, coins, tickets and version for MenuManager. The texts set here
    /// are starting values for the controllers to overwrite.
    /// </summary>
    private static void BuildTopBar(Transform root, MenuManager menu, PlayerLevel level)
    {
        var bar = Ui.Node(root, "TopBar").Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(1260, 64));
        // Opaque: half of it lies over the shop's dark backdrop and half over the sky, and must read as one bar.
        Ui.Round(bar.gameObject.AddComponent<Image>(), UiTheme.CornerRadius, shadow: true).color = Color.FromBytes(24, 28, 40);
        // The eight items in the row ask for 1000 units of width together (48, 60, 160, 420, 36,
        // 140, 36 and 100), which leaves 260 of the bar's 1260 for gaps and padding. A new item or
        // a wider text has to fit in that remainder.
        var row = Ui.HorizontalGroup(bar, 12, 8, TextAnchor.MiddleLeft);
        // Without forced expansion the row honours the preferred sizes set below; with it, spare
        // width would be spread over the items and pull icons and numbers apart.
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;

        level.levelIcon = Ui.Image(bar, "LevelIcons/0", new Vector2(48, 48), null, "LevelIcon");
        IconSize(level.levelIcon, 48);
        level.levelText = Value(bar, "LevelText", "1", UiTheme.AccentColor);
        level.levelText.gameObject.AddComponent<LayoutElement>().preferredWidth = 60;
        var progress = Ui.Bar(bar, 0f, UiTheme.AccentColor);
        // Ui.Bar returns the fill image, and its parent is the bar's back. The size goes on the
        // parent because that is the row's direct child.
        var progressSize = progress.transform.parent!.gameObject.AddComponent<LayoutElement>();
        progressSize.preferredWidth = 160;
        progressSize.preferredHeight = 14;
        // The theme's black bar back vanishes into the dark top bar: an empty bar reads as a black box.
        progress.transform.parent!.GetComponent<Image>()!.color = UiTheme.TrackColor;
        level.progressFill = progress;

        var nick = Ui.PlainLabel(bar, "", UiTheme.FontSize, TextAnchor.MiddleLeft);
        nick.gameObject.name = "NicknameText";
        nick.gameObject.AddComponent<LayoutElement>().preferredWidth = 420;
        menu.nickname_Text = [nick];

        IconSize(Ui.Image(bar, IconKeys.Coin, new Vector2(36, 36), null, "CurrencyIcon"), 36);
        var currency = Value(bar, "CurrencyText", "0", Color.white);
        currency.gameObject.AddComponent<LayoutElement>().preferredWidth = 140;
        IconSize(Ui.Image(bar, IconKeys.Ticket, new Vector2(36, 36), null, "TicketIcon"), 36);
        var tickets = Value(bar, "WheelTicketText", "0", Color.white);
        tickets.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        // These fields are lists, since one amount can be shown in several places. The assignment
        // replaces the whole list, so a label put in before this method runs would be lost.
        menu.currencyText = [currency];
        menu.wheelTicketText = [tickets];
        // Bottom right, under the main column: the left column reaches the bottom edge.
        menu.bundleVersion = Ui.Label(root, "", UiTheme.SmallFontSize, TextAnchor.LowerRight, "Version");
        menu.bundleVersion.rectTransform.Anchor(new Vector2(1, 0), new Vector2(-12, 8), new Vector2(300, 30));
    }

    /// <summary>
    /// Tells the row's layout group the icon's size through a LayoutElement, with width and height
    /// equal so that the icon stays square.
    /// </summary>
    private static void IconSize(Image icon, float size)
    {
        var e = icon.gameObject.AddComponent<LayoutElement>();
        e.preferredWidth = e.preferredHeight = size;
    }

    /// <summary>
    /// Builds the right-hand column. The vertical group places the buttons in creation order, so
    /// moving a line here moves the button on screen. The English texts are starting labels, which
    /// MenuLabel binds to the string table.
    /// </summary>
    private static void BuildMainPanel(Transform root, MenuManager menu)
    {
        var panel = Ui.Node(root, "MainMenuPanel").Anchor(new Vector2(1, 0.5f), new Vector2(-24, -20), new Vector2(320, 520));
        Ui.VerticalGroup(panel, 14, 0, TextAnchor.MiddleCenter);
        var play = MenuLabel(Ui.Button(panel, "Play", () => menu.OpenGameMode_Panel(true), "PlayButton"), "play");
        play.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
        // Shop and inventory are the same panel; the flag picks which of the two it shows, true
        // for the shop and false for the inventory.
        MenuLabel(Ui.Button(panel, "Shop", () => menu.OpenProducts_Panel(true), "ShopButton"), "shop");
        MenuLabel(Ui.Button(panel, "Inventory", () => menu.OpenProducts_Panel(false), "InventoryButton"), "inventory");
        MenuLabel(Ui.Button(panel, "Profile", () => menu.OpenProfile_Panel(true), "ProfileButton"), "profile");
        QuestsButton(panel, root);
        MenuLabel(Ui.Button(panel, "Change sky", menu.SwapSkyboxe, "SkyButton"), "change_sky");
        // Below the column, out of its layout, so the other buttons keep their places.
        var settings = MenuLabel(Ui.Button(panel, "Settings", () =>
        {
            // Read at click time, not captured as a value, because Build assigns settingsCanvas
            // after this panel is made. A click before then does nothing.
            if (menu.settingsCanvas != null) menu.settingsCanvas!.gameObject.SetActive(true);
        }, "SettingsButton"), "settings");
        UiIcons.OnButton(settings, IconKeys.Settings);
        // Reuses the button's LayoutElement when it has one. ignoreLayout must be on for the
        // anchoring below to hold, as the vertical group would otherwise place the button itself.
        var element = settings.GetComponent<LayoutElement>();
        if (element == null) element = settings.gameObject.AddComponent<LayoutElement>();
        element!.ignoreLayout = true;
        ((RectTransform)settings.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(320, UiTheme.ButtonHeight));
        menu.mainMenu_Panel = panel.gameObject;
    }

    /// <summary>
    /// Runs parallel to CategoryKeys: the index is the category id passed to
    /// ProductCategorySelected, the title is the starting text and the key selects the translation.
    /// Both need one entry for each of the six tabs BuildShop makes, in the same order.
    /// </summary>
    private static readonly string[] CategoryTitles = ["Body", "Accessories", "Skin", "Outfits", "Weapons", "Dances"];
    private static readonly string[] CategoryKeys = ["category_body", "category_accessories", "category_skin", "category_outfits", "category_weapons", "category_dances"];

    /// <summary>The button's label follows the menu's string table.</summary>
    private static Button MenuLabel(Button button, string key)
    {
        // The search includes inactive children, so a label on a hidden button is found too. A
        // button without a Text child would fail on the next line.
        var text = button.GetComponentInChildren<Text>(true)!;
        var l = text.gameObject.AddComponent<LocalizeStringEvent>();
        // Kept off until the handler and the string reference are both set. Enabling it last means
        // it starts with a complete setup and does not report a string before there is a handler
        // to show it.
        l.enabled = false;
        l.OnUpdateString = t => text.text = t;
        l.StringReference = new LocalizedString(MenuText.Table, key);
        l.enabled = true;
        return button;
    }

    /// <summary>
    /// Builds the shop screen and fills the fields ProductController works with. Build must already
    /// have set shop.characterMeshSO, read for the colour slider, and menu.character_Panel, read
    /// for the left column's card. Hanging the list, the actions and the back button on one screen
    /// node lets a single SetActive hide them together.
    /// </summary>
    private static void BuildShop(Transform root, MenuManager menu, ProductController shop)
    {
        // The whole shop screen: the card list on the left, the preview framed at the right edge (turntable), the way
        // back between them and the action buttons under the preview, clear of the banner at the bottom left.
        var screen = Ui.Node(root, "ProductsPanel");
        screen.Stretch();
        menu.products_Panel = screen.gameObject;
        // Groups the main page's left column on one card.
        var column = Ui.Node(menu.character_Panel!.transform, "ColumnBackground").Anchor(new Vector2(0, 0.5f), new Vector2(12, -32), new Vector2(224, 626));
        // Multiplying by white with 0.35 alpha keeps the panel's colour and cuts its opacity to 35
        // percent of what it was. The card ignores the pointer and goes to the back, so the
        // column's buttons stay visible and clickable over it.
        Ui.Surface(column.gameObject, UiTheme.PanelColor * new Color(1, 1, 1, 0.35f)).raycastTarget = false;
        column.SetAsFirstSibling();
        // Top to just above the banner: on a taller screen (4:3) the list grows down instead of leaving a bare band.
        var panel = Ui.Node(screen, "ProductsList");
        (panel.anchorMin, panel.anchorMax, panel.pivot) = (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1));
        (panel.offsetMin, panel.offsetMax) = (new Vector2(16, 64), new Vector2(616, -86));
        Ui.Surface(panel.gameObject, UiTheme.PanelColor);

        // Two rows of three, so that every category's title fits on its tab.
        var tabs = Ui.Node(panel, "Categories").Anchor(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(584, 82));
        var tabGrid = tabs.gameObject.AddComponent<GridLayoutGroup>();
        // The cells fill the tabs node exactly: three of 190 with two gaps of 7 make 584, and two
        // of 38 with one gap of 6 make 82. Change a cell or gap and the node's size has to follow.
        tabGrid.cellSize = new Vector2(190, 38);
        tabGrid.spacing = new Vector2(7, 6);
        tabGrid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        tabGrid.constraintCount = 3;
        shop.productCategoryButtons = new GameObject?[6];
        // Declared before the tabs because their click handlers capture it, although it is
        // assigned only after the slot buttons exist. The handlers see the later value, and the
        // null check covers the time between.
        TabIndicatorController? slotTabs = null;
        for (int c = 0; c < 6; c++)
        {
            // A copy for the closure. The loop variable is shared by all passes, so without it
            // each tab would report 6, its value after the loop.
            int id = c;
            var b = MenuLabel(Ui.Button(tabs, CategoryTitles[c], () =>
            {
                shop.ProductCategorySelected(id);
                // A new category starts at its first slot, so the underline is moved back there
                // too.
                if (slotTabs != null) slotTabs!.SetActiveTab(0);
                menu.SoundEffect(0);
            }, "Category" + c), CategoryKeys[c]);
            b.GetComponent<LayoutElement>()!.minWidth = 0;
            b.GetComponentInChildren<Text>()!.fontSize = UiTheme.SmallFontSize;
            var marker = Ui.Image(b.transform, null, new Vector2(0, 4), UiTheme.AccentColor, "Selected");
            // Anchoring to both sides replaces the width given to Ui.Image: with a zero size delta
            // in x the marker is as wide as its tab, and it is 5 units high along the bottom edge.
            marker.rectTransform.anchorMin = new Vector2(0, 0);
            marker.rectTransform.anchorMax = new Vector2(1, 0);
            marker.rectTransform.sizeDelta = new Vector2(0, 5);
            marker.gameObject.SetActive(false);
            // In spite of the field's name, the entries are the selection markers and not the
            // buttons. Activating entry c underlines tab c. The slot array below does hold the
            // buttons themselves.
            shop.productCategoryButtons[c] = marker.gameObject;
        }
        var slots = Ui.Node(panel, "Slots").Anchor(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(584, 40));
        Ui.HorizontalGroup(slots, 6, 0);
        shop.productTypeButtons = new GameObject?[6];
        for (int s = 0; s < 6; s++)
        {
            // Copied for the closure, as with the tabs. The label counts from 1 but the id passed
            // on counts from 0, so the button marked 3 selects slot 2.
            int id = s;
            var b = Ui.Button(slots, (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () => shop.ProductTypeSelect(id), "Slot" + s);
            // Six buttons share 584 units, less than 98 each, so a larger minimum width from the
            // button style could push the row out of the panel.
            b.GetComponent<LayoutElement>()!.minWidth = 0;
            shop.productTypeButtons[s] = b.gameObject;
        }
        // The field gets the row of slot buttons, which does not scroll. The scrolling part is the
        // card view below.
        shop.productCategoryScrollView = slots.gameObject;
        slotTabs = SlotUnderline(slots, shop.productTypeButtons);

        // The cards scroll: the longer lists (weapons) hold more than two rows.
        var view = Ui.Node(panel, "CardList");
        // Stretched over the panel, then inset. The top inset of 142 clears the slot row, which
        // ends at 136 (96 plus 40), and leaves a gap of 6.
        view.Stretch();
        (view.offsetMin, view.offsetMax) = (new Vector2(12, 12), new Vector2(-12, -142));
        // Invisible, but it gives the view a graphic of its own, so a drag that starts in a gap
        // between cards can still scroll the list.
        view.gameObject.AddComponent<Image>().color = Color.FromBytes(0, 0, 0, 0);
        view.gameObject.AddComponent<RectMask2D>();
        var list = Ui.Node(view, "Cards");
        // Pinned to the top edge with zero height: the size fitter takes the height from the
        // grid's rows, and the top pivot makes the list grow downwards, which gives the ScrollRect
        // something to scroll.
        list.anchorMin = new Vector2(0, 1);
        list.anchorMax = new Vector2(1, 1);
        list.pivot = new Vector2(0.5f, 1);
        list.sizeDelta = Vector2.Zero;
        list.anchoredPosition = Vector2.Zero;
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        // Four cards of 138 with three gaps of 8 make 576, the inner width of the view (600 less
        // 12 on each side). The cell size repeats the size in BuildCard.
        grid.cellSize = new Vector2(138, 200);
        grid.spacing = new Vector2(8, 8);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = view;
        scroll.content = list;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 60f;
        var pool = list.gameObject.AddComponent<ProductCardPool>();
        pool.parent = list;
        // The pool gets the method itself as its prefab and calls it when it needs another card;
        // no card is made here.
        pool.cardPrefab = BuildCard;
        shop.cardPool = pool;
        var empty = Ui.Label(view, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Empty");
        PopupText(empty, "shop_empty");
        empty.rectTransform.Stretch();
        InfoDialog.Localize(empty, "inventory_empty");
        shop.emptyIventMessage = empty.gameObject;
        empty.gameObject.SetActive(false);

        // Above the version label in the bottom right corner.
        var actions = Ui.Node(screen, "BuyButtonPanel").Anchor(new Vector2(1, 0), new Vector2(-16, 40), new Vector2(420, 64));
        Ui.HorizontalGroup(actions, 12, 0);
        var buy = Ui.Button(actions, "Buy", shop.ProductUse, "BuyPutButton");
        buy.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
        shop.buyPutButton = buy;
        // The label is handed to the shop and not bound to a string key, unlike the colour button
        // next to it, because this one button serves both for buying and for putting on.
        shop.buyPutLocal = buy.GetComponentInChildren<Text>();
        shop.customColorPanel_Button = MenuLabel(Ui.Button(actions, "Colour", shop.CustomColorPanel, "ColourButton"), "colour");
        shop.buyButtonPanel = actions.gameObject;
        actions.gameObject.SetActive(false);

        // Tall enough for the sample, the slider and both buttons with the group's padding and spacing.
        var colour = Ui.Node(panel, "CustomColorPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(500, 300));
        Ui.Surface(colour.gameObject, UiTheme.PanelLightColor);
        Ui.VerticalGroup(colour, 12, 16);
        shop.customColor_Image = Ui.Image(colour, null, new Vector2(80, 60), Color.white, "ColourSample");
        shop.customColor_Image.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        shop.customColor_Slider = Ui.Slider(colour, 0, 1, 0, _ => shop.CustomColor());
        // Without a catalogue or gradient the slider keeps its plain track and a warning is
        // logged; it can still be dragged.
        HueTrack(shop.customColor_Slider, shop.characterMeshSO?.color_Gradient);
        shop.saveColor_Button = MenuLabel(Ui.Button(colour, "Save colour", shop.SaveCustomColor, "SaveColourButton"), "save_colour");
        // Over the save button while the item is not owned: a colour is tried on, not kept.
        var saveLock = Ui.Panel(shop.saveColor_Button.transform, Color.FromBytes(0, 0, 0, 150), "SaveColourLock");
        // The cover only dims the button and takes no part in pointer hits, so it does not by
        // itself stop a click on the button below.
        saveLock.raycastTarget = false;
        shop.lockSaveColor_Image = saveLock.gameObject;
        MenuLabel(Ui.Button(colour, "Reset", shop.ResetCustomColor, "ResetColourButton"), "reset");
        shop.customColor_Panel = colour.gameObject;
        // For the shop, products_Panel is the scrolling card view alone, while menu.products_Panel
        // is the whole screen. Hiding the shop's one leaves the tabs and the back button in place.
        shop.products_Panel = view.gameObject;
        colour.gameObject.SetActive(false);

        var close = MenuLabel(Ui.Button(screen, "Back", menu.CloseProducts_Panel, "CloseShopButton"), "back");
        ((RectTransform)close.transform).Anchor(new Vector2(0, 1), new Vector2(632, -86), new Vector2(160, 56));
        screen.gameObject.SetActive(false);
    }

    /// <summary>The colour slider's track shows the colours it picks from; no fill covers them.</summary>
    private static void HueTrack(Slider slider, Gradient? gradient)
    {
        if (gradient == null)
        {
            Debug.LogWarning("[MainMenu] the shop has no colour gradient for the colour slider's track");
            return;
        }
        // Relies on Ui.Slider using its track as the target graphic, as an Image. White on it
        // leaves the gradient's colours untinted.
        var track = (Image)slider.targetGraphic!;
        track.sprite = GradientStrip.For("skin_colour", gradient);
        track.color = Color.white;
        if (slider.fillRect != null) slider.fillRect!.gameObject.SetActive(false);
        ((RectTransform)slider.transform).GetComponent<LayoutElement>()!.preferredHeight = 40;
    }

    /// <summary>A clickable card: a node with a tinted back that is also its button's graphic.</summary>
    private static (RectTransform rt, Image back, Button button) CardRoot(string name, Vector2 size)
    {
        // Made without a parent, so whoever asks for the card has to place it in a container.
        var rt = Ui.Node(null, name, size);
        var back = Ui.Round(rt.gameObject.AddComponent<Image>(), UiTheme.SmallCornerRadius);
        back.color = UiTheme.PanelLightColor;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        return (rt, back, button);
    }

    /// <summary>A shop card: picture over a tinted back, name, price panels, colouring icon and the "new" badge.</summary>
    public static GameObject BuildCard()
    {
        // Creates one card and ties its widgets to the ProductCard on the root, which fills them
        // per product. Draw order follows creation order, so the picture lies over its back and
        // the badge over the picture.
        var (rt, _, button) = CardRoot("ProductCard", new Vector2(138, 200));
        var card = rt.gameObject.AddComponent<ProductCard>();
        // The picture's own back: a drawn picture (a dance) sits on its rarity colour there, and the name and price
        // below keep the card's dark back they are readable on.
        card.imageBG = Ui.Round(Ui.Image(rt, null, new Vector2(128, 128), Color.clear, "PictureBack"), UiTheme.SmallCornerRadius);
        card.imageBG.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -5));
        card.imageBG.raycastTarget = false;
        card.image = Ui.Image(rt, null, new Vector2(128, 128), Color.white, "Picture");
        card.image.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -5));
        card.productName = Ui.Label(rt, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Name");
        // Measured from the bottom: the price takes 4 to 34 and the name 34 to 62. The picture
        // ends 133 below the top of the 200-unit card, at 67, so the three do not overlap.
        card.productName.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(134, 28));
        var price0 = Ui.Node(rt, "GamePrice").Anchor(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(134, 30));
        card.gameCurrencyText = Ui.Label(price0, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Price");
        card.gameCurrencyText.rectTransform.Stretch();
        card.gameCurrencyText.color = UiTheme.AccentColor;
        var price1 = Ui.Node(rt, "OtherPrice").Anchor(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(134, 30));
        card.otherCurrencyText = Ui.Label(price1, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "Other");
        card.otherCurrencyText.rectTransform.Stretch();
        card.otherCurrencyLocal = card.otherCurrencyText;
        // Index 0 is the game currency and index 1 the other one. Both panels occupy the same
        // rectangle, so with both active their texts would overprint.
        card.pricePanels = [price0.gameObject, price1.gameObject];
        card.coloringIcon_Image = Ui.Image(rt, null, new Vector2(18, 18), Color.FromBytes(255, 120, 200), "ColouringIcon");
        Ui.Round(card.coloringIcon_Image, 9, shadow: true);
        card.coloringIcon_Image.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-4, -4));
        var badge = Ui.Label(rt, "NEW", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "LabelNew");
        badge.color = Color.FromBytes(255, 80, 80);
        badge.rectTransform.Anchor(new Vector2(0, 1), new Vector2(4, -4), new Vector2(50, 22));
        card.labelNew = badge.gameObject;
        // Attached once when the card is made. Code that refills a pooled card must not add it
        // again, or one click would act twice.
        button.onClick.AddListener(card.ButtonClick);
        return rt.gameObject;
    }

    /// <summary>
    /// Builds two panels: the mode list, filled here with one button per launch, and the map list,
    /// left empty for MapSelectionManager to fill. It reads launcher.modes to find which modes are
    /// sold, and may extend that array, so Build sets it beforehand.
    /// </summary>
    private static void BuildModes(Transform root, MenuManager menu, ModeButtonsManager launcher, MapSelectionManager maps, GameModesConfig modes)
    {
        var panel = Ui.Node(root, "GameModePanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1000, 600));
        Ui.Surface(panel.gameObject, UiTheme.PanelColor);
        var grid = Ui.Node(panel, "Modes").Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(980, 500));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.spacing = new Vector2(10, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.childAlignment = TextAnchor.UpperCenter;
        // The scene registry decides whether an offline mode can start: at least one of its scenes
        // must be registered. A mode played online only needs a scene name, and a mode without
        // scene names is unavailable either way.
        var rt = EngineRuntime.Current;
        // An online mode's scene comes with the server's answer; an offline one must be built here.
        bool Available(GameModeEntry m) => m.sceneNames.Length > 0 && (!m.offline || m.sceneNames.Any(rt.Scenes.IsRegistered));
        // A mode played both ways gets both launches; one not built yet keeps a single "coming soon" button.
        var launches = modes.modes.SelectMany(m => m.offline && m.online && Available(m) ? new[] { (m, false), (m, true) } : [(m, !m.offline)]).ToList();
        // Rounds up to full rows of three: 7 launches give (7 + 2) / 3 = 3. A launch is a mode and
        // an online flag. A mode with both flags and an available scene counts twice; otherwise it
        // counts once, online if it is not offline.
        int rows = (launches.Count + 2) / 3;
        // Shares the grid's 500 units of height among the rows, up to 150 each. Three rows would
        // get 160 and are capped at 150; four get (500 - 30) / 4 = 117.5. With no launches rows is
        // 0, and the Max prevents a division by zero.
        g.cellSize = new Vector2(310, Math.Min(150, (500 - 10 * (rows - 1)) / (float)Math.Max(1, rows)));
        foreach (var (mode, online) in launches)
        {
            bool available = Available(mode);
            var b = Ui.Button(grid, "", null, "Mode " + mode.modeName + (online && mode.offline ? " online" : ""));
            ModeNames.ShowMode(b.GetComponentInChildren<Text>()!, mode, online, soon: !available);
            var icon = Ui.Image(b.transform, mode.icon, new Vector2(64, 64), Color.white, "Icon");
            icon.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(8, 0));
            // The icon ends at 72 (8 plus 64), so the text starts at 80 to stay clear of it.
            b.GetComponentInChildren<Text>()!.rectTransform.offsetMin = new Vector2(80, 0);
            if (!available)
            {
                b.GetComponent<Image>()!.color = UiTheme.TrackColor;
                b.onClick.AddListener(menu.SoonPanel);
                // Skips the price lock and the start component, so an unavailable mode can do
                // nothing but show the "coming soon" panel.
                continue;
            }
            // The target is compared as well as the name, so a map row cannot lock a mode. A mode
            // without a row here is free and goes straight to its start component.
            if (launcher.modes.FirstOrDefault(r => r.target == PurchaseTarget.Mode && r.modeName == mode.modeName) is { } paid)
            {
                // The second launch of a paid mode locks on its own row, bought under the same key.
                var row = paid.buttonView == null ? paid : new ModeConfig { target = paid.target, modeKey = paid.modeKey, modeName = paid.modeName, price = paid.price };
                // If Murderer were played both ways, its first button would take the original row.
                // The second would find buttonView filled, get a copy with the same key and price,
                // and the array would grow from 3 rows to 4. The spread builds a new array, so an
                // older reference to launcher.modes would miss the added row.
                if (!ReferenceEquals(row, paid)) launcher.modes = [.. launcher.modes, row];
                var view = b.gameObject.AddComponent<ModeButtonView>();
                var lockPanel = Ui.Panel(b.transform, Color.FromBytes(0, 0, 0, 150), "Lock");
                lockPanel.raycastTarget = false;
                view.lockPanel = lockPanel.gameObject;
                // The lock sits on the mode's picture, the price in the corner.
                var lockIcon = Ui.Image(lockPanel.transform, IconKeys.Lock, new Vector2(44, 44), Color.white, "LockIcon");
                lockIcon.preserveAspect = true;
                lockIcon.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(18, 0));
                view.priceText = Ui.Label(lockPanel.transform, "", UiTheme.FontSize, TextAnchor.LowerRight, "Price");
                view.priceText.rectTransform.Stretch();
                view.priceText.color = UiTheme.AccentColor;
                UiIcons.BeforeAmount(view.priceText, IconKeys.Coin, 28);
                // Ties the row to its button, and marks the row as taken for the check above when
                // the mode's second launch comes round.
                row.buttonView = view;
            }
            var start = b.gameObject.AddComponent<ModeStartButton>();
            start.launcher = launcher;
            start.config = modes;
            start.modeName = mode.modeName;
            start.isOnline = online;
            // Available has already required at least one scene name, so index 0 exists. With
            // several scenes the launcher is told to open the map selection, and this first one is
            // the default.
            start.sceneName = mode.sceneNames[0];
            start.openMapSelection = mode.sceneNames.Length > 1;
        }
        var back = MenuLabel(Ui.Button(panel, "Back", () => menu.OpenGameMode_Panel(false), "CloseModesButton"), "back");
        ((RectTransform)back.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(200, 56));
        menu.gameMode_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);

        var mapPanel = Ui.Node(root, "MapSelectPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1000, 600));
        Ui.Surface(mapPanel.gameObject, UiTheme.PanelColor);
        var content = Ui.Node(mapPanel, "Maps").Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(980, 500));
        var mg = content.gameObject.AddComponent<GridLayoutGroup>();
        // Has to match the card size in BuildMapCard. Three cells and two gaps make 950, which
        // fits the 980 of the content node.
        mg.cellSize = new Vector2(310, 230);
        // A mode has two or three maps: they sit in the middle of the panel, not in its top left corner.
        mg.childAlignment = TextAnchor.MiddleCenter;
        mg.spacing = new Vector2(10, 10);
        mg.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        mg.constraintCount = 3;
        maps.contentParent = content;
        // As with the shop's pool, this is the method that makes a card; the content node stays
        // empty until the map manager uses it.
        maps.cardPrefab = BuildMapCard;
        var mapBack = MenuLabel(Ui.Button(mapPanel, "Back", maps.Close, "CloseMapsButton"), "back");
        ((RectTransform)mapBack.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(200, 56));
        menu.mapSelect_Panel = mapPanel.gameObject;
        mapPanel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Creates one map card and hands its parts to MapCardView. No click handler is attached here:
    /// the button goes into the view's field, and whoever fills the card sets what a click does.
    /// </summary>
    public static GameObject BuildMapCard()
    {
        var (rt, back, button) = CardRoot("MapCard", new Vector2(310, 230));
        var card = rt.gameObject.AddComponent<MapCardView>();
        card.button = button;
        card.posterImage = Ui.Image(rt, null, new Vector2(300, 170), Color.white, "Poster");
        card.posterImage.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -5));
        card.mapNameText = Ui.Label(rt, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "MapName");
        card.mapNameText.rectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(300, 44));
        var lockPanel = Ui.Panel(rt, Color.FromBytes(0, 0, 0, 150), "Lock");
        card.lockPanel = lockPanel.gameObject;
        var lockIcon = Ui.Image(lockPanel.transform, IconKeys.Lock, new Vector2(56, 56), Color.white, "LockIcon");
        lockIcon.preserveAspect = true;
        // Raised 50 units, the 56-unit icon spans 22 to 78 above the centre, which leaves the
        // middle of the card free for the price.
        lockIcon.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 50));
        card.priceText = Ui.Label(lockPanel.transform, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Price");
        card.priceText.rectTransform.Stretch();
        card.priceText.color = UiTheme.AccentColor;
        UiIcons.BeforeAmount(card.priceText, IconKeys.Coin, 32);
        return rt.gameObject;
    }

    /// <summary>
    /// Builds the name entry used for the first name and for a paid rename. What differs is the
    /// cancel button, which starts hidden so that the first naming offers no way out.
    /// </summary>
    private static void BuildNickname(Transform root, MenuManager menu)
    {
        var panel = Ui.Panel(root, Color.FromBytes(10, 12, 20, 235), "EnterNicknamePanel").rectTransform;
        var box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 240));
        // A card like the language and first settings boxes before it, not bare text over the dimmed menu.
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(box, 16, 16);
        // As tall as its rows, the cancel button's too when a rename shows it.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        PopupText(Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "enter_nickname");
        InputField? field = null;
        field = Ui.InputField(box, "", null, MenuManager.NicknameLimit);
        // Found by child name, so this depends on Ui.InputField calling that child "Placeholder";
        // a rename there would fail here.
        PopupText(field.transform.Find("Placeholder")!.GetComponent<Text>()!, "nickname_placeholder");
        field.onValueChanged.AddListener(_ => menu.CheckInputField(field));
        menu.enterNickname_Button = MenuLabel(Ui.Button(box, "OK", () => menu.SetNickname(field), "NicknameOkButton"), "ok");
        // The field starts empty, so confirming is off until CheckInputField, run on every change
        // of the text, has had a value to judge.
        menu.enterNickname_Button.interactable = false;
        var cancel = MenuLabel(Ui.Button(box, "Cancel", menu.CancelEditName, "CancelEditNameButton"), "cancel");
        menu.cancelEditName_Button = cancel.gameObject;
        cancel.gameObject.SetActive(false);
        menu.enterNickname_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    private static void BuildProfile(Transform root, MenuManager menu)
    {
        var panel = Ui.Node(root, "ProfilePanel").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 420));
        Ui.Surface(panel.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(panel, 10, 16);
        PopupText(Ui.Label(panel, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter), "profile");
        menu.countWins_Text = Stat(panel, "Wins", "stat_wins");
        menu.countGames_Text = Stat(panel, "Games", "stat_games");
        menu.countBeaksSpent_Text = Stat(panel, "Spent", "stat_spent");
        // The number is part of the starting label and is not passed on: the click calls
        // BuyEditName without an amount, so editing this text does not alter the price.
        MenuLabel(Ui.Button(panel, "Rename (25)", menu.BuyEditName, "RenameButton"), "rename");
        MenuLabel(Ui.Button(panel, "Close", () => menu.OpenProfile_Panel(false), "CloseProfileButton"), "close");
        menu.profile_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Adds a row with a translated title on the left and a value on the right, and returns the
    /// value's label for the caller to store. The title argument names the objects; the text shown
    /// comes from the key.
    /// </summary>
    private static Text Stat(Transform parent, string title, string key)
    {
        var row = Ui.Node(parent, title + "Row", new Vector2(480, UiTheme.RowHeight));
        Ui.HorizontalGroup(row, 8, 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        PopupText(Ui.Label(row, ""), key);
        return Ui.Label(row, "0", null, TextAnchor.MiddleRight, title + "Value");
    }

    /// <summary>The menu's confirmation dialog: a message and two buttons, their texts from the menu's string table.</summary>
    private static Message BuildPrompt(Transform root)
    {
        var panel = Ui.Panel(root, Color.FromBytes(0, 0, 0, 170), "MessagePanel").rectTransform;
        // The component sits on the full-screen panel, so showing or hiding the dialog takes its
        // dimming back along.
        var message = panel.gameObject.AddComponent<Message>();
        var box = Ui.Node(panel, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 220));
        Ui.Surface(box.gameObject, UiTheme.PanelLightColor);
        Ui.VerticalGroup(box, 12, 16);
        message.messageTextEvent = Bind(Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "MessageText"));
        var row = Ui.Node(box, "Buttons", new Vector2(480, UiTheme.ButtonHeight));
        Ui.HorizontalGroup(row, 12, 0);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.ButtonHeight;
        var buttons = new[] { Ui.Button(row, "", null, "MessageButton0"), Ui.Button(row, "", null, "MessageButton1") };
        message.buttons = buttons;
        // Each prompt sets its own; until one does, a button closes the dialog.
        foreach (var b in buttons) b.onClick.AddListener(message.Msg_Close);
        // Built from the same array as message.buttons, so text i belongs to button i. A prompt
        // that sets one by index can count on the other.
        message.buttonTextEvents = buttons.Select(b => (LocalizeStringEvent?)Bind(b.GetComponentInChildren<Text>()!)).ToArray();
        SoundWiring.Prompt(message);
        panel.gameObject.SetActive(false);
        return message;
    }

    /// <summary>
    /// Connects a text to a localisation event but gives it no string yet, unlike MenuLabel. The
    /// text stays as it is until a prompt assigns the event a reference.
    /// </summary>
    private static LocalizeStringEvent Bind(Text text)
    {
        var l = text.gameObject.AddComponent<LocalizeStringEvent>();
        l.OnUpdateString = s => text.text = s;
        return l;
    }
}
