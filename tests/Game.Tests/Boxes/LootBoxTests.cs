using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.Boxes;

/// <summary>Loot boxes in the real menu: buying, drawing, granting, the opening sequence and the queue.</summary>
[Collection("GameStatics")]
public sealed class LootBoxTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly List<int> spent = new(), opened = new();
    private MenuManager menu = null!;
    private Box box = null!;

    public LootBoxTests()
    {
        menu = w.StartMenu();
        box = EngineObject.FindObjectOfType<Box>()!;
        GameEvents.OnHardCurrencySpent += spent.Add;
        GameEvents.OnBoxOpened += opened.Add;
    }

    public void Dispose() => w.Dispose();

    private static DataManager Profile => MenuManager.dataManager!;

    private static Rarity R(float chance, params string[] tags) => new()
    {
        dropChance = chance,
        items = tags.Select(t => new DropItem { tag = t, renderFolder = RenderFolder.typeMeshList }).ToList(),
    };

    [Theory]
    [InlineData(70f, 0)]
    [InlineData(70.01f, 1)]
    [InlineData(100f, 2)]
    [InlineData(0f, 0)]
    public void TheRarityIsTheFirstWhoseRunningSumReachesTheDraw(float r, int expected)
    {
        var list = new[] { R(70), R(25), R(5) };
        Assert.Same(list[expected], Box.PickRarity(list, r));
        // A rarity of chance 0 at the front wins only a draw of exactly 0.
        var zeroFirst = new[] { R(0), R(1) };
        Assert.Same(r == 0f ? zeroFirst[0] : zeroFirst[1], Box.PickRarity(zeroFirst, r == 0f ? 0f : 0.5f));
    }

    [Fact]
    public void BuyingWithSoftCurrencyChargesOnceCountsTheSpendAndOpensTheBox()
    {
        var d = box.boxDropSO[0];
        d.price = 300;
        Profile.rodevudCount = 299;
        box.BuyBox(0);
        Assert.Equal(299, Profile.rodevudCount);
        Assert.Empty(opened);

        Profile.rodevudCount = 300;
        int spentBefore = Profile.count_beaksSpent;
        box.BuyBox(0);
        Assert.Equal(0, Profile.rodevudCount);
        Assert.Equal(spentBefore + 300, Profile.count_beaksSpent);
        Assert.Equal([300], spent);
        Assert.Equal([1], opened);
        Assert.Contains(AnalyticsManager.Instance!.QueuedEvents, e => e.Name == "buy_menuBox_vorbox_300");
        Assert.True(box.boxMenu[0]!.activeInHierarchy);
        Assert.Equal("openBox", box.boxOpenStatus);
        // The drop is owned and written to the file at once.
        Assert.True(MenuManager.GetProductInventory(box.selectedItem!.tag));
        Assert.Equal("0", menu.currencyText[0]!.text);
    }

    [Fact]
    public void AnEventCurrencyBoxLeavesTheLifetimeTotalAndRaisesNoSpend()
    {
        var d = box.boxDropSO[1];
        Profile.eventLootCount = d.price;
        Profile.eventLootTotal = 77;
        box.BuyBox(1);
        Assert.Equal(0, Profile.eventLootCount);
        Assert.Equal(77, Profile.eventLootTotal);
        Assert.Empty(spent);
        Assert.Equal([1], opened);
    }

    [Fact]
    public void AnOwnedDropAddsNothingButIsStillSavedAndANewBundleBecomesOwned()
    {
        box.boxDropSO[0].rarities = [R(1, "head_robot")];
        Profile.productInventory!["head_robot"] = true;
        var file = Path.Combine(w.H.DataFolder, "GameData.dat");
        File.Delete(file);
        int owned = Profile.productInventory.Count(p => p.Value);
        box.EnqueueBox(0);
        Assert.Equal(owned, Profile.productInventory.Count(p => p.Value));
        Assert.True(File.Exists(file));
        Assert.Equal("head_robot", box.selectedItem!.tag);

        box.OpenBox();
        w.H.Step(2.5f);
        box.OpenBox();
        box.boxDropSO[0].rarities = [new Rarity { dropChance = 1, items = [new DropItem { tag = "bundle_knight", renderFolder = RenderFolder.characterBundleSkinsList }] }];
        box.EnqueueBox(0);
        Assert.True(MenuManager.GetProductInventory("bundle_knight"));
    }

    [Fact]
    public void TheOpeningPlaysOutThroughItsAnimationAndGrantedBoxesOpenOneAfterAnother()
    {
        box.EnqueueBox(0);
        box.EnqueueBox(1);
        box.EnqueueBox(0);
        Assert.Equal([1], opened);
        Assert.Equal(2, box.boxQueue.Count);
        var openButton = box.open_Button!.GetComponent<Button>()!;
        w.H.StepFrames(2);
        Assert.True(openButton.interactable);

        box.OpenBox();
        Assert.Equal("closeMenuBox", box.boxOpenStatus);
        w.H.StepFrames(5);
        Assert.False(openButton.interactable); // no second tap while the box opens
        Assert.True(w.H.StepUntil(() => box.drop!.activeInHierarchy, 3f));
        Assert.False(box.box_Image!.gameObject.activeSelf);
        Assert.Equal(new[] { "Usual", "Epic", "Legendary" }[box.dropRareId], box.dropStatus_Text!.text);
        Assert.True(w.H.StepUntil(() => openButton.interactable, 2f));

        // Closing opens the next granted box, in grant order, closed again.
        box.OpenBox();
        Assert.Equal([1, 1], opened);
        Assert.Same(box.boxDropSO[1], box.current_BoxDropSO);
        Assert.Equal("openBox", box.boxOpenStatus);
        Assert.True(box.box_Image.gameObject.activeSelf);
        Assert.False(box.drop!.activeSelf);
        box.OpenBox();
        w.H.Step(2.5f);
        box.OpenBox();
        box.OpenBox();
        w.H.Step(2.5f);
        box.OpenBox();
        Assert.Equal([1, 1, 1], opened);
        Assert.False(box.isProcessingQueue);
        Assert.False(box.boxMenu[0]!.activeSelf);
    }

    [Fact]
    public void TheLabelsShowOwnedOverTotalAndThePrice()
    {
        menu.OpenVorboxes_Panel(true);
        int total = box.boxDropSO[0].rarities.Sum(r => r.items.Count);
        Assert.Equal("0/" + total, box.dropCount_Text[0]!.text);
        Assert.Equal(box.boxDropSO[0].price.ToString(), box.price_Text[0]!.text);
        box.boxDropSO[0].rarities = [R(1, "head_bob")];
        box.EnqueueBox(0);
        Assert.Equal("1/1", box.dropCount_Text[0]!.text);
    }
}
