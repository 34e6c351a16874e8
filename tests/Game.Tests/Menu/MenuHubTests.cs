using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class MenuHubTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(false, false, MenuManager.StartRoute.GuideMatch)]
    [InlineData(true, false, MenuManager.StartRoute.EnterNickname)]
    [InlineData(true, true, MenuManager.StartRoute.Menu)]
    [InlineData(false, true, MenuManager.StartRoute.Menu)]
    public void StartGameRouting(bool firstStartKey, bool nickname, MenuManager.StartRoute route)
        => Assert.Equal(route, MenuManager.RouteFor(firstStartKey, nickname));

    [Fact]
    public void TheFirstLaunchCreatesAProfileAndGoesToTheGuideMatchOffline()
    {
        w.StartMenu(returning: false);
        w.H.StepFrames(2);

        Assert.Equal(MenuManager.GuideScene, SceneManager.GetActiveScene().name);
        Assert.Equal("teambattle", GameLaunch.ModeName);
        Assert.Equal(1, PlayerPrefs.GetInt("GameModeType"));
        Assert.Equal(1, PlayerPrefs.GetInt("FirstLaunch"));
        Assert.NotNull(MenuManager.dataManager);
        Assert.Equal(250, MenuManager.dataManager!.rodevudCount);
    }

    [Fact]
    public void AnOldInstallWithANicknameSkipsTheGuideAndAMissingNameIsAskedFor()
    {
        PlayerPrefs.SetString(MenuManager.NicknameKey, "Old");
        var menu = w.StartMenu(returning: false);
        Assert.Equal(MenuManager.SceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(1, PlayerPrefs.GetInt(MenuManager.FirstStartKey));
        Assert.False(menu.enterNickname_Panel!.activeSelf);

        // Past the first settings, a lost name is asked for at once.
        PlayerPrefs.SetInt(MenuManager.FirstSettingsKey, 1);
        PlayerPrefs.DeleteKey(MenuManager.NicknameKey);
        menu.StartGame();
        Assert.True(menu.enterNickname_Panel.activeSelf);
        Assert.False(menu.mainMenu_Panel!.activeSelf);
    }

    [Fact]
    public void TheMenuShowsTheBalanceTheNameAndTheLevelOfTheProfile()
    {
        var menu = w.StartMenu();
        Assert.Equal("250", menu.currencyText[0]!.text);
        Assert.Equal("0", menu.wheelTicketText[0]!.text);
        Assert.Equal("Tester", string.Concat(menu.nickname_Text[0]!.Runs.Select(r => r.Text)));
        Assert.Equal("1", menu.playerLevel!.levelText!.text);
        Assert.False(menu.renderCacheManager!.load_Panel!.activeSelf);
        Assert.True(menu.mainMenu_Panel!.activeSelf);
    }

    [Fact]
    public void TeamBattleIsLaunchedOfflineFromTheModeList()
    {
        var menu = w.StartMenu();
        menu.OpenGameMode_Panel(true);
        var button = menu.gameMode_Panel!.GetComponentsInChildren<ModeStartButton>().Single(b => b.modeName == "teambattle" && !b.isOnline);
        button.GetComponent<Button>()!.onClick.Invoke();
        w.H.StepFrames(2);

        Assert.Equal("teambattle", GameLaunch.ModeName);
        Assert.Equal(1, PlayerPrefs.GetInt("GameModeType"));
        Assert.Equal("Containers", SceneManager.GetActiveScene().name);
        w.H.ExpectLog(LogType.Log, "offline_start_Containers_teambattle");
    }

    [Fact]
    public void ModesWithoutTheirScenesAreListedAsComing()
    {
        var menu = w.StartMenu();
        menu.OpenGameMode_Panel(true);
        var buttons = menu.gameMode_Panel!.GetComponentsInChildren<Button>(true).Where(b => b.name.StartsWith("Mode ", StringComparison.Ordinal)).ToList();
        var modes = GameModesConfig.LoadDefault();
        // A mode built and played both ways has an offline and an online launch; the rest one button each.
        bool Both(GameModeEntry m) => m.online && m.offline && m.sceneNames.Any(w.H.Runtime.Scenes.IsRegistered);
        Assert.Equal(modes.modes.SelectMany(m => Both(m) ? ["Mode " + m.modeName, "Mode " + m.modeName + " online"] : new[] { "Mode " + m.modeName }), buttons.Select(b => b.name));
        Assert.Contains(modes.modes, m => m.modeName == "teambattle" && Both(m));
        var online = buttons.Single(b => b.name == "Mode teambattle online").GetComponent<ModeStartButton>()!;
        Assert.True(online.isOnline);
        Assert.False(buttons.Single(b => b.name == "Mode teambattle").GetComponent<ModeStartButton>()!.isOnline);
        Assert.Equal("4 vs 4 (online)", online.GetComponentInChildren<Text>()!.text);
        // Any offline mode whose scenes are not built yet: modes land one by one.
        var missing = modes.modes.FirstOrDefault(m => m.offline && !m.sceneNames.Any(w.H.Runtime.Scenes.IsRegistered));
        if (missing == null) return;
        var coming = buttons.Single(b => b.name == "Mode " + missing.modeName);
        Assert.Null(coming.GetComponent<ModeStartButton>());
        Assert.Contains("coming soon", coming.GetComponentInChildren<Text>()!.text);
        coming.onClick.Invoke();
        Assert.Equal(0, menu.shownPrompt);
        Assert.True(menu.message!.gameObject.activeSelf);
    }

    [Fact]
    public void APaidModePlayedBothWaysIsLockedOnBothLaunchesAndOneBuyOpensBoth()
    {
        // No shipped mode played both ways is sold; the red light gets a price for this menu.
        MainMenuBuilder.PriceRowsOverride = () => [.. MainMenuBuilder.PriceRows(), new ModeConfig { target = PurchaseTarget.Mode, modeKey = "RedGreenLight", modeName = "RedGreenLight", price = 300 }];
        MenuManager menu;
        try
        {
            menu = w.StartMenu();
        }
        finally
        {
            MainMenuBuilder.PriceRowsOverride = null;
        }
        MenuManager.dataManager!.rodevudCount = 300;
        menu.OpenGameMode_Panel(true);
        var buttons = menu.gameMode_Panel!.GetComponentsInChildren<ModeStartButton>().Where(b => b.modeName == "RedGreenLight").ToList();
        Assert.Equal([false, true], buttons.Select(b => b.isOnline));
        var views = buttons.Select(b => b.GetComponent<ModeButtonView>()!).ToList();
        Assert.All(views, v => Assert.True(v.lockPanel!.activeSelf));

        // Tapping the locked online launch buys the mode instead of joining a session.
        buttons[1].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(0, MenuManager.dataManager.rodevudCount);
        Assert.False(views[1].lockPanel!.activeSelf);
        Assert.False(ModeButtonsManager.IsPaidAndLocked(EngineObject.FindObjectOfType<ModeButtonsManager>()!.FindModeConfig(views[0])));
        w.H.ExpectNoLog(LogType.Log, "online_start_RedGreenLight");
    }

    [Fact]
    public void TheBuyPromptOfTheShopBuysWithItsFirstButton()
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        var shop = menu.productController!;
        shop.ProductSelect(0, 1, shop.cardPool!.cardPool[1]);
        var item = shop.GetCategoyList(0)[0].meshList[1];
        MenuManager.dataManager!.rodevudCount = (int)item.gameCurrencyPrice;
        shop.ProductUse();
        var message = menu.message!;
        Assert.True(message.gameObject.activeSelf);
        Assert.Equal("Buy this item?", message.messageTextEvent!.GetComponent<Text>()!.text);
        message.buttons![0]!.onClick.Invoke();

        Assert.False(message.gameObject.activeSelf);
        Assert.True(MenuManager.dataManager.productInventory![item.name]);
        Assert.Equal(0, MenuManager.dataManager.rodevudCount);
        Assert.Equal(1, PlayerPrefs.GetInt(shop.GetCategoyList(0)[0].typeMeshName));
    }

    [Fact]
    public void TheShopOpensOnTheRealCatalogueWithAPictureOnEveryCard()
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        var cards = menu.productController!.cardPool!.cardPool.Where(c => c.gameObject.activeSelf).ToList();
        Assert.NotEmpty(cards);
        Assert.All(cards, c => Assert.StartsWith("RenderCache/typeMeshList/", c.image!.sprite!.key));
        menu.CloseProducts_Panel();
        Assert.True(menu.mainMenu_Panel!.activeSelf);
    }

    [Theory]
    [InlineData("Bob", "Bob")]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("Bo\u0000b\n\t", "Bob")]
    [InlineData("   ", "")]
    [InlineData("\u0007\u001b", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    public void NicknamesAreCleanedAndBlankOnesRefused(string typed, string stored)
    {
        Assert.Equal(stored, MenuManager.CleanNickname(typed));
        var menu = w.StartMenu();
        PlayerPrefs.DeleteKey(MenuManager.NicknameKey);
        var field = new GameObject("Field").AddComponent<InputField>();
        field.text = typed;
        menu.CheckInputField(field);
        Assert.Equal(stored.Length > 0, menu.enterNickname_Button!.interactable);
        menu.SetNickname(field);
        Assert.Equal(stored.Length > 0, PlayerPrefs.HasKey(MenuManager.NicknameKey));
        if (stored.Length > 0) Assert.Equal(stored, PlayerPrefs.GetString(MenuManager.NicknameKey));
    }

    [Theory]
    [InlineData("https://play.google.example/store/apps/dev?id=vorbix-games", true)]
    [InlineData("http://play.google.example/store/apps/dev?id=vorbix-games", false)]
    [InlineData("https://evil.example/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OnlyAddressesFromTheSettingsAreOpened(string url, bool opened)
    {
        var menu = w.StartMenu();
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        try
        {
            menu.OpenURL(url);
        }
        finally
        {
            Application.UrlOpener = null;
        }
        Assert.Equal(opened ? [url] : [], seen);
    }

    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(-1, 3, 0)]
    [InlineData(99, 3, 0)]
    public void AStoredSkyOutsideTheListShowsTheFirst(int stored, int count, int shown)
        => Assert.Equal(shown, MenuManager.SkyIndex(stored, count));

    [Fact]
    public void TheSkyChoiceCyclesThroughTheList()
    {
        var menu = w.StartMenu();
        var seen = new List<int>();
        var cam = Camera.main!;
        // The view's edges, in degrees above the horizon.
        float pitch = MathF.Asin(cam.transform.forward.Y) * MathUtil.Rad2Deg;
        float top = pitch + cam.fieldOfView / 2, bottom = pitch - cam.fieldOfView / 2;
        for (int i = 0; i < 4; i++)
        {
            menu.SwapSkyboxe();
            int index = PlayerPrefs.GetInt(MenuManager.SkyKey);
            seen.Add(index);
            // One smooth sky from the top colour at the view's top to the bottom one, lighting nothing: the figure
            // keeps the light it has with the plain background.
            var (want0, want1) = menu.skyboxes[index];
            var sky = RenderSettings.skybox!;
            Assert.False(sky.lightsScene);
            Assert.Equal(want1, cam.backgroundColor);
            AssertNear(want0, sky.Evaluate(top));
            AssertNear(want1, sky.Evaluate(bottom));
            AssertNear(Color.Lerp(want0, want1, 0.5f), sky.Evaluate((top + -SkyMaterial.GroundFadeDegrees) / 2));
        }
        Assert.Equal([1, 2, 0, 1], seen);
        Assert.Null(GameObject.Find("SkyBand0"));
    }

    private static void AssertNear(Color want, Color got)
        => Assert.True(MathF.Abs(want.r - got.r) + MathF.Abs(want.g - got.g) + MathF.Abs(want.b - got.b) < 0.03f, $"{got} is not {want}");

    [Theory]
    [InlineData(24, "new", 24, false, "Tester")]
    [InlineData(25, "new", 0, true, "Renamed")]
    [InlineData(25, "cancel", 25, true, "Tester")]
    [InlineData(25, "same", 25, true, "Tester")]
    public void ARenameIsPaidOnlyWhenANewNameIsConfirmed(int balance, string then, int left, bool opened, string name)
    {
        var menu = w.StartMenu();
        PlayerPrefs.SetString(MenuManager.NicknameKey, "Tester");
        MenuManager.dataManager!.rodevudCount = balance;
        menu.BuyEditName();
        Assert.Equal(opened, menu.enterNickname_Panel!.activeSelf);
        // Opening the rename takes nothing yet, and it can be left.
        Assert.Equal(balance, MenuManager.dataManager.rodevudCount);
        Assert.Equal(opened, menu.cancelEditName_Button!.activeSelf);
        if (opened)
        {
            var field = menu.enterNickname_Panel.GetComponentInChildren<InputField>(true)!;
            field.text = then == "same" ? "Tester" : "Renamed";
            if (then == "cancel") menu.CancelEditName();
            else menu.SetNickname(field);
            Assert.False(menu.enterNickname_Panel.activeSelf);
            Assert.False(menu.cancelEditName_Button.activeSelf);
        }
        Assert.Equal(left, MenuManager.dataManager.rodevudCount);
        Assert.Equal(name, PlayerPrefs.GetString(MenuManager.NicknameKey));
        Assert.Equal(0, MenuManager.dataManager.count_beaksSpent);
    }

    [Fact]
    public void TheMenuInterstitialIsThrottledToOncePer180Seconds()
    {
        var menu = w.StartMenu();
        float start = menu.lastAdTime;
        menu.CloseMenuAd();
        Assert.Equal(start, menu.lastAdTime);
        w.H.Step(181f);
        menu.CloseMenuAd();
        float first = menu.lastAdTime;
        Assert.True(first > start);
        menu.CloseMenuAd();
        Assert.Equal(first, menu.lastAdTime);
    }
}
