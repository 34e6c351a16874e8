using System.Text;
using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The shop in the window: an item of each of the first four categories is tried on, bought through the prompt and put
/// on; a second start on the same data folder wears them, and the profile file and the equip keys hold them.
/// The shots are kept in /tmp/vorbix-shop-PID (the test process's id) for a look.
/// </summary>
public sealed class ShopWindowTests : IDisposable
{
    private const int StartBalance = 3000;

    // One folder per test process, so runs from several checkouts at once do not wipe each other's shots.
    private static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-shop-" + Environment.ProcessId);

    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-shop-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(dir, "data");

    /// <summary>One purchase: the category tab, the slot tab, the item and the slot whose key it writes.</summary>
    private sealed record Purchase(int Category, int Slot, string Item);

    // The outfit first: putting a bundle on sets every body and accessory slot, so the items bought after it stay on.
    private static readonly Purchase[] Purchases =
    [
        new(3, 0, "bundle_robot"),
        new(0, 0, "head_spiky"),
        new(1, 0, "hat_tophat"),
        new(2, 1, "skin_green"),
    ];

    private static CharacterMeshSO Catalogue => CatalogueData.Default.catalogue;

    private static List<CharacterMeshList> CategoryList(int c) => c switch
    {
        0 => Catalogue.typeMeshList,
        1 => Catalogue.typeAccessList,
        2 => Catalogue.typeSkinColorList,
        _ => Catalogue.characterBundleSkinsList,
    };

    private static CharacterMeshClass Item(Purchase p) => CategoryList(p.Category)[p.Slot].meshList.Single(i => i.name == p.Item);

    /// <summary>A returning player's profile with enough soft currency, written as the game writes GameData.dat.</summary>
    private void SeedProfile()
    {
        Directory.CreateDirectory(Data);
        var save = new SaveData
        {
            rodevudCount = StartBalance,
            productInventory = Catalogue.SeededItemNames().ToDictionary(n => n, _ => false),
        };
        File.WriteAllBytes(Path.Combine(Data, "GameData.dat"), NrbfRecord.Serialize(save, "Vorbix.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));
    }

    private AppProcess.Result Run(Script script, string dump)
    {
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script.ToString());
        int frames = script.LastFrame;
        var r = AppProcess.RunWindowed("--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--pref", "FirstLaunch=1", "--data-dir", Data, "--input", input, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--dump", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] texture missing", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.All(script.Shots, f => Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there"));
        return r;
    }

    /// <summary>Script lines stamped a few frames apart; a ui event's wait shifts everything after it.</summary>
    private sealed class Script
    {
        private readonly StringBuilder text = new();
        public int Frame { get; private set; } = 1;
        public List<string> Shots { get; } = new();

        private int uiEvents;

        /// <summary>A cap only: each ui event moves the later lines by its wait, and the script quits once it is done.</summary>
        public int LastFrame => Frame + uiEvents * 6 + 3000;

        public Script Add(string line, int after = 2)
        {
            Frame += after;
            if (line.StartsWith("ui ", StringComparison.Ordinal)) uiEvents++;
            text.Append(Frame).Append(' ').Append(line).Append('\n');
            return this;
        }

        public Script Shot(string file)
        {
            Shots.Add(file);
            return Add("shot " + Path.Combine(ShotsDir, file), 6);
        }

        public override string ToString() => text.ToString() + (Frame + 2) + " quit\n";
    }

    private static string Tab(Purchase p) => $"Categories/Category{p.Category}";

    private static JsonObject Prefs(string dump) => JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();

    private static int Int(JsonObject prefs, string key) => prefs[key] is { } v ? (int)v : 0;

    private SaveData Profile() => NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(Path.Combine(Data, "GameData.dat")));

    /// <summary>The item indexes every equip key should hold: the bundle's parts, then the items bought after it.</summary>
    private static Dictionary<string, int> ExpectedKeys()
    {
        var keys = new Dictionary<string, int>();
        var bundle = Item(Purchases[0]).characterSkinSO!;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < bundle.meshList[row].meshList.Count; k++)
            {
                var part = bundle.meshList[row].meshList[k];
                var slot = CategoryList(row)[k];
                keys[slot.typeMeshName] = row == 1 && part.mesh is null ? 0 : Math.Max(0, slot.meshList.FindIndex(i => i.name == part.name));
            }
        foreach (var p in Purchases.Skip(1))
        {
            var slot = CategoryList(p.Category)[p.Slot];
            keys[slot.typeMeshName] = slot.meshList.FindIndex(i => i.name == p.Item);
            if (p.Category == 2) keys["ColorSkinType"] = p.Slot;
        }
        return keys;
    }

    /// <summary>Pixels of the preview that match: in the middle of the menu, at the right edge in the shop.</summary>
    private static int PreviewPixels(string shot, Func<byte, byte, byte, bool> match, bool shop = false)
    {
        var png = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, shot)));
        int n = 0;
        (int x0, int x1, int y0, int y1) = shop ? (900, 1280, 150, 620) : (440, 820, 100, 560);
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    private static bool GreenSkin(byte r, byte g, byte b) => g > r + 30 && g > b + 40;

    // The robot's steel is a bluish grey; the white outfit in shade is a neutral one.
    private static bool Steel(byte r, byte g, byte b) => Math.Abs(r - g) < 20 && b >= g && b - r is >= 12 and < 40 && r is > 70 and < 190;

    [SkippableFact]
    public void ItemsOfTheFirstFourCategoriesAreBoughtPutOnAndStillWornAfterARestart()
    {
        AppProcess.RequireWindow();
        Directory.CreateDirectory(ShotsDir);
        foreach (var f in Directory.GetFiles(ShotsDir, "*.png")) File.Delete(f);
        SeedProfile();

        // Run 1: the menu, then the shop; per category its tab, the slot tab, the card (tried on), the buy through the
        // prompt, and putting it on again from its card (a second tap takes the try-on off, a third shows "Put on").
        var s = new Script().Add("ui wait ShopButton").Shot("0-menu-before.png").Add("ui click ShopButton").Shot("0-shop-open.png");
        foreach (var p in Purchases)
        {
            string card = "Cards/ProductCard " + p.Item;
            s.Add("ui click " + Tab(p)).Add("ui click Slots/Slot" + p.Slot).Add("ui click " + card)
                .Shot($"{p.Category}-{p.Item}-before-buy.png")
                .Add("ui click BuyButtonPanel/BuyPutButton").Add("ui click Buttons/MessageButton0")
                .Shot($"{p.Category}-{p.Item}-after-buy.png")
                .Add("ui click " + card).Add("ui click " + card).Shot($"{p.Category}-{p.Item}-put-on.png")
                .Add("ui click BuyButtonPanel/BuyPutButton");
        }
        s.Add("ui click CloseShopButton").Shot("0-menu-after.png");
        var dump1 = Path.Combine(dir, "dump1.json");
        Run(s, dump1);

        // Run 2: a new start on the same folder; the menu preview, each category's cards in the shop, then the inventory.
        var s2 = new Script().Add("ui wait ShopButton").Shot("restart-menu.png").Add("ui click ShopButton");
        foreach (var p in Purchases)
            s2.Add("ui click " + Tab(p)).Add("ui click Slots/Slot" + p.Slot).Shot($"restart-{p.Category}-{p.Item}.png");
        // The inventory lists what was bought, the bundle's head among the heads.
        s2.Add("ui click CloseShopButton").Add("ui click InventoryButton").Add("ui click Categories/Category0").Shot("restart-inventory-0.png")
            .Add("ui click Categories/Category3").Shot("restart-inventory-3.png");
        var dump2 = Path.Combine(dir, "dump2.json");
        Run(s2, dump2);

        // The profile: each item owned and paid for once, the bundle's parts owned with it, nothing else bought.
        var profile = Profile();
        int spent = Purchases.Sum(p => (int)Item(p).gameCurrencyPrice);
        Assert.Equal(StartBalance - spent, profile.rodevudCount);
        Assert.Equal(spent, profile.count_beaksSpent);
        var bundle = Item(Purchases[0]).characterSkinSO!;
        var parts = bundle.meshList.SelectMany(r => r.meshList).Select(i => i.name).Where(profile.productInventory!.ContainsKey);
        var owned = Purchases.Select(p => p.Item).Concat(parts).ToHashSet();
        Assert.All(profile.productInventory!, kv => Assert.True(kv.Value == owned.Contains(kv.Key), kv.Key));
        Assert.Contains("bundle_robot_head", owned);

        // The equip keys after the first run, and unchanged by the second start.
        var expected = ExpectedKeys();
        foreach (var dump in new[] { dump1, dump2 })
        {
            var prefs = Prefs(dump);
            Assert.All(expected, kv => Assert.True(Int(prefs, kv.Key) == kv.Value, $"{Path.GetFileName(dump)}: {kv.Key} = {Int(prefs, kv.Key)}, expected {kv.Value}"));
        }

        // The shots: the preview tried the bundle on before it was bought, and after the restart it wears the steel
        // outfit with the green skin, which the first start's preview had neither of.
        int shopSteel = PreviewPixels("0-shop-open.png", Steel, shop: true), shopGreen = PreviewPixels("0-shop-open.png", GreenSkin, shop: true);
        int tried = PreviewPixels("3-bundle_robot-before-buy.png", Steel, shop: true), triedGreen = PreviewPixels("2-skin_green-before-buy.png", GreenSkin, shop: true);
        Assert.True(tried > shopSteel + 3000, $"the bundle was not tried on: steel pixels {tried}, before {shopSteel}");
        Assert.True(triedGreen > shopGreen + 300, $"the green skin was not tried on: green pixels {triedGreen}, before {shopGreen}");
        int steelBefore = PreviewPixels("0-menu-before.png", Steel), greenBefore = PreviewPixels("0-menu-before.png", GreenSkin);
        int steel = PreviewPixels("restart-menu.png", Steel), green = PreviewPixels("restart-menu.png", GreenSkin);
        Assert.True(steel > steelBefore + 3000, $"steel pixels after the restart: {steel}, at the first start {steelBefore}");
        Assert.True(green > greenBefore + 300, $"green skin pixels after the restart: {green}, at the first start {greenBefore}");
    }
}
