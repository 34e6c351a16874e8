using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>A headless engine with the game's scenes, a stand-in guide scene, analytics, and the statics reset.</summary>
internal sealed class MenuWorld : IDisposable
{
    public readonly SceneHarness H = new();

    public MenuWorld()
    {
        GameStatics.ResetAll();
        SceneCatalog.RegisterAll(H.Runtime.Scenes);
        H.Runtime.Scenes.Register(MenuManager.GuideScene, () => new GameObject("GuideStandIn"));
    }

    public MemoryPreferenceStore Prefs => H.Prefs;

    /// <summary>Steps frames, giving a loopback server time to answer between them, until the condition holds (bounded).</summary>
    public void UntilOverLoopback(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600 && !condition(); i++)
        {
            Thread.Sleep(i < 20 ? 1 : 5);
            H.StepFrames(1);
        }
        Assert.True(condition(), "timed out waiting for " + what + "\n" + string.Join("\n", H.Logs.TakeLast(25).Select(l => l.Type + " " + l.Message)));
    }

    /// <summary>The real menu scene, started: a returning player with a nickname unless told otherwise.</summary>
    public MenuManager StartMenu(bool returning = true)
    {
        if (returning)
        {
            PlayerPrefs.SetString(MenuManager.NicknameKey, "Tester");
            PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        }
        using (H.Runtime.Construct()) new GameObject("AnalyticsManager", typeof(AnalyticsManager));
        H.Load(MainMenuBuilder.Name);
        H.StepFrames(3);
        return EngineObject.FindObjectOfType<MenuManager>()!;
    }

    public static CharacterMeshClass Item(string name, Status status = Status.single, PriceType price = PriceType.gameCurrency,
        GameCurrencyPrice cost = GameCurrencyPrice.p_75, OtherCurrencyPrice other = OtherCurrencyPrice.free, bool ruOnly = false)
        => new()
        {
            name = name,
            productStatus = status,
            priceType = price,
            gameCurrencyPrice = cost,
            otherCurrencyPrice = other,
            restrictionRuStore = ruOnly,
        };

    /// <summary>A small catalogue: every category has one slot named after it holding the given items.</summary>
    public static CharacterMeshSO Catalogue(params CharacterMeshClass[] items)
    {
        CharacterMeshList Slot(string n, IEnumerable<CharacterMeshClass> list) => new() { typeMeshName = n, meshList = list.ToList() };
        return new CharacterMeshSO
        {
            typeMeshList = [Slot("Head", items.Select(Copy("b_")))],
            typeAccessList = [Slot("Hat", items.Select(Copy("a_")))],
            typeSkinColorList = [Slot("Skin", items.Select(Copy("s_")))],
            characterBundleSkinsList = [Slot("Bundles", [])],
            weapones_List = [Slot("Weapons", items.Select(Copy("w_")))],
            other_List = [Slot("Dances", items.Select(Copy("d_")))],
        };
    }

    private static Func<CharacterMeshClass, CharacterMeshClass> Copy(string prefix) => i => new CharacterMeshClass
    {
        name = prefix + i.name,
        productStatus = i.productStatus,
        priceType = i.priceType,
        gameCurrencyPrice = i.gameCurrencyPrice,
        otherCurrencyPrice = i.otherCurrencyPrice,
        restrictionRuStore = i.restrictionRuStore,
    };

    /// <summary>A hub, profile and shop over a catalogue, without the menu's screens.</summary>
    public (MenuManager menu, ProductController shop, DataManager data) Shop(CharacterMeshSO catalogue, int balance, bool ruStore = false)
    {
        MenuManager? menu = null;
        ProductController? shop = null;
        DataManager? data = null;
        H.Load("ShopFixture", () =>
        {
            var go = new GameObject("Hub");
            data = go.AddComponent<DataManager>();
            shop = go.AddComponent<ProductController>();
            shop.characterMeshSO = catalogue;
            data.productController = shop;
            menu = go.AddComponent<MenuManager>();
            shop.menuManager = menu;
        });
        H.StepFrames(1);
        data!.rodevudCount = balance;
        data.productInventory = new ProductControllerProbe(shop!).AllItems().ToDictionary(i => i.name, _ => false);
        menu!.IsRuStore = ruStore;
        return (menu, shop!, data);
    }

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}

internal readonly struct ProductControllerProbe(ProductController shop)
{
    public IEnumerable<CharacterMeshClass> AllItems()
    {
        for (int c = 0; c < 6; c++)
            foreach (var slot in shop.GetCategoyList(c))
                foreach (var i in slot.meshList) yield return i;
    }
}
