using Vorbix.Engine;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class ShopTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    public static TheoryData<Status, bool, bool, bool, bool, bool> FilterCases() => new()
    {
        // status, RuStore-restricted, installed from another store, owned -> in the shop, in the inventory
        { Status.single, false, false, false, true, false },
        { Status.single, false, false, true, true, true },
        { Status.skinPart, false, false, true, false, true },
        { Status.hidden, false, false, false, false, false },
        { Status.nullAccess, false, false, false, false, true },
        { Status.single, true, false, false, true, false },
        { Status.single, true, true, false, false, false },
        { Status.single, true, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void ShopAndInventoryFilters(Status status, bool ruOnly, bool ruStore, bool owned, bool inShop, bool inInventory)
    {
        var (_, shop, data) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("x", status, ruOnly: ruOnly)), 0, ruStore);
        data.productInventory!["b_x"] = owned;
        Assert.Equal(inShop, shop.ShopFilter(0, 0, 0));
        Assert.Equal(inInventory, shop.InventoryFilter(0, 0, 0));
    }

    [Fact]
    public void CardsKeepTheItemsPositionsWhenItemsAreFilteredOut()
    {
        var (_, shop, _) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("a"), MenuWorld.Item("h", Status.hidden), MenuWorld.Item("c")), 0);
        var pool = new GameObject("Pool").AddComponent<ProductCardPool>();
        pool.cardPrefab = () => new GameObject("Card", typeof(ProductCard));
        shop.cardPool = pool;
        shop.InitialProductContoller();
        shop.SwapTypeCond(true);
        Assert.Equal(3, pool.cardPool.Count);
        Assert.Equal(["b_a", null, "b_c"], pool.cardPool.Select(c => c.gameObject.activeSelf ? c.characterMeshClass!.name : null));
    }

    public enum Outcome
    {
        PutOn,
        BuyPrompt,
        RefusalPrompt,
        BoughtAtOnce,
        Nothing,
    }

    public static TheoryData<PriceType, OtherCurrencyPrice, int, bool, bool, Outcome> ActionCases() => new()
    {
        // price type, other price, balance, owned, inventory view -> outcome (item costs 75)
        { PriceType.gameCurrency, OtherCurrencyPrice.free, 75, false, false, Outcome.BuyPrompt },
        { PriceType.gameCurrency, OtherCurrencyPrice.free, 74, false, false, Outcome.RefusalPrompt },
        { PriceType.gameCurrency, OtherCurrencyPrice.free, 0, true, false, Outcome.PutOn },
        { PriceType.gameCurrency, OtherCurrencyPrice.free, 0, false, true, Outcome.PutOn },
        { PriceType.otherCurrency, OtherCurrencyPrice.free, 0, false, false, Outcome.BoughtAtOnce },
        { PriceType.otherCurrency, OtherCurrencyPrice.dollar2, 999, false, false, Outcome.Nothing },
        { (PriceType)2, OtherCurrencyPrice.free, 999, false, false, Outcome.Nothing },
    };

    [Theory]
    [MemberData(nameof(ActionCases))]
    public void TheActionButton(PriceType price, OtherCurrencyPrice other, int balance, bool owned, bool inventory, Outcome expected)
    {
        var (_, shop, data) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("x", price: price, other: other)), balance);
        data.productInventory!["b_x"] = owned;
        int skinEvents = 0;
        GameEvents.OnSkinChanged += () => skinEvents++;
        PlayerPrefs.SetInt("Head", 7);
        shop.SwapTypeCond(!inventory);
        shop.ProductSelect(0, 0, null);
        shop.ProductUse();

        var actual = shop.shownPrompt switch
        {
            0 => Outcome.BuyPrompt,
            1 => Outcome.RefusalPrompt,
            _ when !owned && data.productInventory["b_x"] => Outcome.BoughtAtOnce,
            _ when skinEvents > 0 => Outcome.PutOn,
            _ => Outcome.Nothing,
        };
        Assert.Equal(expected, actual);
        Assert.Equal(expected is Outcome.PutOn or Outcome.BoughtAtOnce ? 0 : 7, PlayerPrefs.GetInt("Head"));
    }

    [Fact]
    public void APurchaseChargesThePriceOnceAndCountsItAsSpent()
    {
        var (_, shop, data) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("x", cost: GameCurrencyPrice.p_280)), 300);
        int spentEvents = 0, bought = 0;
        GameEvents.OnHardCurrencySpent += a => spentEvents += a;
        GameEvents.OnItemBought += () => bought++;
        shop.SwapTypeCond(true);
        shop.ProductSelect(0, 0, null);
        shop.ProductUse();
        Assert.Equal(0, shop.shownPrompt);
        shop.messageClasses[0].clickActions![0]();

        Assert.True(data.productInventory!["b_x"]);
        Assert.Equal(20, data.rodevudCount);
        Assert.Equal(280, data.count_beaksSpent);
        Assert.Equal(280, spentEvents);
        Assert.Equal(1, bought);
        Assert.Equal(0, PlayerPrefs.GetInt("Head", -1));
        Assert.Equal(20, ReloadBalance(data));
    }

    private static int ReloadBalance(DataManager data)
    {
        var copy = new GameObject("Reload").AddComponent<DataManager>();
        copy.path = data.path;
        copy.LoadGame();
        return copy.rodevudCount;
    }

    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 74)]
    public void BuyProductRefusesAnOwnedItemOrAShortBalance(bool owned, int balance)
    {
        var (_, shop, data) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("x")), balance);
        data.productInventory!["b_x"] = owned;
        shop.SwapTypeCond(true);
        shop.ProductSelect(0, 0, null);
        int spent = 0;
        GameEvents.OnHardCurrencySpent += a => spent += a;

        Assert.False(shop.BuyProduct());
        Assert.Equal(balance, data.rodevudCount);
        Assert.Equal(0, data.count_beaksSpent);
        Assert.Equal(0, spent);
        Assert.Equal(owned, data.productInventory["b_x"]);
    }

    public static TheoryData<int, string[]> EquipCases() => new()
    {
        { 0, ["Head=1"] },
        { 1, ["Hat=1"] },
        { 2, ["Skin=1", "ColorSkinType=0"] },
        { 4, [] },
        { 5, [] },
    };

    [Theory]
    [MemberData(nameof(EquipCases))]
    public void PuttingOnWritesTheCategorysEquipKeys(int category, string[] keys)
    {
        var (_, shop, data) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("x"), MenuWorld.Item("y")), 0);
        foreach (var k in data.productInventory!.Keys.ToList()) data.productInventory[k] = true;
        int skinEvents = 0;
        GameEvents.OnSkinChanged += () => skinEvents++;
        shop.SwapTypeCond(false);
        shop.ProductCategorySelected(category);
        shop.ProductSelect(0, 1, null);
        shop.ProductUse();

        string[] all = ["Head", "Hat", "Skin", "ColorSkinType", "Weapons", "Dances"];
        var written = all.Where(PlayerPrefs.HasKey).Select(k => k + "=" + PlayerPrefs.GetInt(k)).ToArray();
        Assert.Equal(keys, written);
        Assert.Equal(1, skinEvents);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SaveCustomColorStoresTheColourBeforeTheOutfitEventAndOnlyWhenOwned(bool owned)
    {
        var (_, shop, data) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("x")), 0);
        data.productInventory!["a_x"] = owned;
        var slider = new GameObject("Slider").AddComponent<Vorbix.Engine.UI.Slider>();
        slider.SetValueWithoutNotify(0.6f);
        shop.customColor_Slider = slider;
        float seen = -1;
        GameEvents.OnSkinChanged += () => seen = PlayerPrefs.GetFloat("Hat_color", -2);
        shop.SwapTypeCond(false);
        shop.ProductCategorySelected(1);
        shop.ProductSelect(0, 0, null);
        shop.SaveCustomColor();

        Assert.Equal(owned ? 0.6f : -1f, seen);
        Assert.Equal(owned, PlayerPrefs.HasKey("Hat_color"));
    }

    /// <summary>Buys an item of the real catalogue in the real menu through its card, the action button and the prompt.</summary>
    private static void BuyThroughTheScreen(MenuManager menu, int category, int slot, string name)
    {
        var shop = menu.productController!;
        shop.ProductCategorySelected(category);
        shop.ProductTypeSelect(slot);
        var card = shop.cardPool!.cardPool.Single(c => c.gameObject.activeSelf && c.characterMeshClass!.name == name);
        card.ButtonClick();
        shop.ProductUse();
        Assert.Equal(0, shop.shownPrompt);
        menu.message!.buttons![0]!.onClick.Invoke();
    }

    [Fact]
    public void ABoughtBundleIsWornAgainFromTheEquipKeysAndItsPartsAreOwned()
    {
        var menu = w.StartMenu();
        var data = MenuManager.dataManager!;
        data.rodevudCount = 2100;
        menu.OpenProducts_Panel(true);
        BuyThroughTheScreen(menu, 3, 0, "bundle_robot");
        Assert.Equal(0, data.rodevudCount);

        // Closing the shop dresses the preview from the stored choices only, as the next start does.
        menu.CloseProducts_Panel();
        var model = menu.characterCustom!.meshController!;
        var bundle = menu.productController!.GetCharacterMeshSO!.characterBundleSkinsList[0].meshList.Single(i => i.name == "bundle_robot").characterSkinSO!;
        var body = bundle.meshList[0].meshList;
        for (int k = 0; k < body.Count; k++)
        {
            Assert.Equal(body[k].mesh, model.characterMesh[k]!.sharedMesh?.name);
            Assert.Equal(body[k].material, model.characterMesh[k]!.GetMaterial(0)?.name);
        }
        var access = bundle.meshList[1].meshList;
        for (int k = 0; k < access.Count; k++)
            Assert.Equal(access[k].mesh, model.accessMesh[k]!.sharedMesh?.name);
        Assert.Equal(bundle.meshList[2].meshList[0].material, model.characterMesh[0]!.GetMaterial(1)?.name);

        // Its parts are owned, so the inventory lists them.
        Assert.All(body.Select(i => i.name).Append(bundle.meshList[2].meshList[0].name), n => Assert.True(data.productInventory![n], n));
        menu.OpenProducts_Panel(false);
        menu.productController!.ProductTypeSelect(0);
        Assert.Contains(menu.productController.cardPool!.cardPool, c => c.gameObject.activeSelf && c.characterMeshClass!.name == "bundle_robot_head");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryShownSlotTabListsCardsAndNoSlotIsLeftWithoutATab(int category)
    {
        var menu = w.StartMenu();
        var shop = menu.productController!;
        menu.OpenProducts_Panel(true);
        shop.ProductCategorySelected(category);
        var shown = shop.productTypeButtons.Select((b, i) => (b, i)).Where(t => t.b != null && t.b.activeSelf).Select(t => t.i).ToList();
        int slots = category == 3 ? 1 : shop.GetCategoyList(category).Count;
        Assert.Equal(Enumerable.Range(0, slots), shown);
        foreach (int tab in shown)
        {
            shop.ProductTypeSelect(tab);
            Assert.False(shop.emptyInvent, $"tab {tab} of category {category} shows no card");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a menu built without the coins screen keeps the shop open rather than close onto nothing
    public void TheRefusalsFirstButtonOpensTheCoinScreenInPlaceOfTheShop(bool coinScreen)
    {
        var menu = w.StartMenu();
        if (!coinScreen) menu.Currency_Panel = null;
        MenuManager.dataManager!.rodevudCount = 10;
        menu.OpenProducts_Panel(true);
        var shop = menu.productController!;
        shop.cardPool!.cardPool.Single(c => c.gameObject.activeSelf && c.characterMeshClass!.name == "head_spiky").ButtonClick();
        shop.ProductUse();
        Assert.Equal(1, shop.shownPrompt);
        menu.message!.buttons![0]!.onClick.Invoke();

        Assert.Equal(!coinScreen, menu.products_Panel!.activeSelf);
        if (coinScreen) Assert.True(menu.Currency_Panel!.activeSelf, "the coins screen did not open");
        Assert.Equal(10, MenuManager.dataManager!.rodevudCount);
    }

    [Fact]
    public void TheColourPanelHoldsItsSampleSliderAndBothButtons()
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        var shop = menu.productController!;
        shop.cardPool!.cardPool.Single(c => c.gameObject.activeSelf && c.characterMeshClass!.name == "head_spiky").ButtonClick();
        shop.CustomColorPanel();
        w.H.StepFrames(1);
        Assert.True(shop.customColor_Panel!.activeInHierarchy, "the colour panel did not open");
        Looks.BoxFit.AssertRowsInside((Vorbix.Engine.UI.RectTransform)shop.customColor_Panel!.transform);
    }

    [Fact]
    public void TheSlotUnderlineSitsUnderTheFirstSlotWhenTheShopFirstOpens()
    {
        var menu = w.StartMenu();
        // Opened by a click, as a player does: the panel comes up in the middle of a frame, after that frame's layout.
        var at = Vorbix.Engine.UI.UIGeometry.ScreenCenter((Vorbix.Engine.UI.RectTransform)GameObject.Find("ShopButton")!.transform);
        w.H.Feed(new InputFrame { MousePosition = at });
        w.H.StepFrames(1);
        var press = new InputFrame { MousePosition = at };
        press.MouseButtons[0] = true;
        w.H.Feed(press);
        w.H.StepFrames(1);
        w.H.Feed(new InputFrame { MousePosition = at });
        w.H.StepFrames(2);
        Assert.True(menu.products_Panel!.activeSelf, "the shop did not open");
        var first = (Vorbix.Engine.UI.RectTransform)menu.productController!.productTypeButtons[0]!.transform;
        var line = (Vorbix.Engine.UI.RectTransform)first.parent!.Find("SlotUnderline")!;
        var slot = Vorbix.Engine.UI.UIGeometry.ScreenRect(first);
        var under = Vorbix.Engine.UI.UIGeometry.ScreenRect(line);
        Assert.InRange(under.center.X, slot.xMin, slot.xMax);
        Assert.True(under.xMin >= slot.xMin && under.xMax <= slot.xMax, $"the line {under} reaches past its slot {slot}");
    }

    [Theory]
    [InlineData(2)] // two slots
    [InlineData(3)] // one slot
    [InlineData(0)] // back to six
    public void TheSlotUnderlineSitsUnderTheFirstSlotOfEachCategory(int category)
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        w.H.StepFrames(2);
        var shop = menu.productController!;
        foreach (int c in new[] { 1, category })
        {
            GameObject.Find("Category" + c)!.GetComponent<Vorbix.Engine.UI.Button>()!.onClick.Invoke();
            w.H.StepFrames(1);
        }
        var first = (Vorbix.Engine.UI.RectTransform)shop.productTypeButtons[0]!.transform;
        var line = (Vorbix.Engine.UI.RectTransform)first.parent!.Find("SlotUnderline")!;
        var slot = Vorbix.Engine.UI.UIGeometry.ScreenRect(first);
        var under = Vorbix.Engine.UI.UIGeometry.ScreenRect(line);
        Assert.InRange(under.center.X, slot.center.X - 1, slot.center.X + 1);
        Assert.InRange(under.width, slot.width * 0.7f, slot.width);
    }

    [Fact]
    public void ADanceCardsColourLiesBehindItsPictureOnlyAndACardReusedForAnOutfitDropsIt()
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        var shop = menu.productController!;
        var cardBack = Vorbix.Engine.UI.Widgets.UiTheme.PanelLightColor;
        ProductCard[] Shown() => EngineObject.FindObjectsOfType<ProductCard>().Where(c => c.gameObject.activeInHierarchy).ToArray();

        shop.ProductCategorySelected(5);
        w.H.StepFrames(1);
        Assert.NotEmpty(Shown());
        Assert.All(Shown(), c =>
        {
            Assert.NotEqual(Color.clear, c.imageBG!.color);
            // The name and price stay on the card's own dark back.
            Assert.Equal(cardBack, c.GetComponent<Vorbix.Engine.UI.Image>()!.color);
        });

        shop.ProductCategorySelected(0);
        w.H.StepFrames(1);
        Assert.All(Shown(), c => Assert.Equal(Color.clear, c.imageBG!.color));
    }

    [Fact]
    public void TheLastCardOfALongListCanBeScrolledIntoView()
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        var shop = menu.productController!;
        shop.ProductCategorySelected(4);
        var view = (Vorbix.Engine.UI.RectTransform)shop.products_Panel!.transform;
        var last = (Vorbix.Engine.UI.RectTransform)shop.cardPool!.cardPool.Last(c => c.gameObject.activeSelf).transform;
        w.H.StepFrames(1);
        bool Inside() => Vorbix.Engine.UI.UIGeometry.ScreenRect(view).Contains(Vorbix.Engine.UI.UIGeometry.ScreenCenter(last));
        Assert.False(Inside());

        var at = Vorbix.Engine.UI.UIGeometry.ScreenCenter(view);
        Assert.True(w.H.StepUntil(() =>
        {
            w.H.Feed(new InputFrame { MousePosition = at, MouseWheel = new System.Numerics.Vector2(0, -1) });
            return Inside();
        }, 5f, "the last weapon card in view"));
    }
}
