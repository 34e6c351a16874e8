using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Sandbox;

/// <summary>The in-match item menu on the offline sandbox: what it lists, and what a card does.</summary>
[Collection("GameStatics")]
public sealed class ItemMenuTests
{
    private static CharacterMeshSO Catalogue => CatalogueData.Default.catalogue;

    private static List<CharacterMeshClass> Weapons => Catalogue.weapones_List[0].meshList;

    private static void Own(params string[] names)
    {
        foreach (var n in names) MenuManager.SetProductInventory(n);
    }

    [Fact]
    public void TheMenusBoxHoldsItsListAndItsCloseButton()
    {
        using var w = new SandboxWorld(online: false);
        w.OpenMenu();
        Looks.BoxFit.AssertRowsInside((RectTransform)w.Canvas.sandboxMenu_Panel!.transform.Find("Box")!);
    }

    [Fact]
    public void OwnedAndOpenWeaponsAreListedInCatalogueOrderWithTheirPicturesEvenPastThePlacedCards()
    {
        using var w = new SandboxWorld(online: false);
        int[] owned = [2, 5, 9, 14, 17, 19, 22];
        Own(owned.Select(i => Weapons[i].name).ToArray());
        w.OpenMenu();

        int[] expected = [0, .. owned]; // the fists are open to everybody
        for (int round = 0; round < 2; round++)
        {
            var cards = w.VisibleCards();
            Assert.Equal(expected, cards.Select(c => c.productId));
            Assert.All(cards, c =>
            {
                Assert.Equal("RenderCache/weapones/" + Weapons[c.productId].name, c.rawImage!.texture);
                Assert.True(c.rawImage.gameObject.activeSelf);
                Assert.False(c.image!.gameObject.activeSelf);
            });
            Assert.False(w.Menu.emptyIventMessage!.activeSelf);
            // Listing again (another category and back) shows the same cards in the same order.
            w.Menu.ProductCategorySelected(SandboxCardManager.OtherCategory);
            w.Menu.ProductCategorySelected(SandboxCardManager.WeaponsCategory);
        }
    }

    [Fact]
    public void SwitchingCategoryShowsItsTypeRowAndAnEmptyInventorySaysSoUntilSomethingIsBought()
    {
        using var w = new SandboxWorld(online: false);
        w.OpenMenu();
        Assert.True(w.Menu.typeButtons[0]!.activeSelf);
        Assert.False(w.Menu.typeButtons[1]!.activeSelf);

        w.Menu.ProductCategorySelected(SandboxCardManager.OtherCategory);
        Assert.False(w.Menu.typeButtons[0]!.activeSelf);
        Assert.True(w.Menu.typeButtons[1]!.activeSelf);
        Assert.Empty(w.VisibleCards());
        Assert.True(w.Menu.emptyIventMessage!.activeSelf);

        // Bought elsewhere: listed the next time its type is shown.
        Own("dance_robot");
        w.Menu.ProductTypeSelect(0);
        var card = Assert.Single(w.VisibleCards());
        Assert.Equal((1, 0, 1), (card.categoryId, card.typeId, card.productId));
        Assert.Equal("icons/dance_robot", card.image!.sprite!.key);
        Assert.True(card.image.gameObject.activeSelf);
        Assert.False(card.rawImage!.gameObject.activeSelf);
        Assert.False(w.Menu.emptyIventMessage!.activeSelf);

        // A type the category does not have.
        w.Menu.ProductTypeSelect(1);
        Assert.Empty(w.VisibleCards());
        Assert.True(w.Menu.emptyIventMessage!.activeSelf);
    }

    [Fact]
    public void AWeaponCardEquipsThatWeaponWithItsSoundAndClosesTheMenu()
    {
        using var w = new SandboxWorld(online: false);
        Own("HK_G36", "AK47");
        w.OpenMenu();
        Assert.False(w.Player.playerRotate!.enabled);
        var card = w.VisibleCards().Single(c => c.productId == 14);
        card.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(14, w.Player.idWeapon);
        Assert.Equal(WeaponName.AK47, w.Player.GetWeaponSO!.weaponName);
        Assert.True(w.Player.audioSources[6]!.isPlaying);
        Assert.False(w.Canvas.sandboxMenu_Panel!.activeSelf);
        Assert.True(w.Player.playerRotate!.enabled);
        Assert.Equal(0, w.AnimationsUsed);
    }

    [Fact]
    public void AnEmoteCardDancesThatEmoteWithBareHandsAndRaisesTheAnimationEvent()
    {
        using var w = new SandboxWorld(online: false);
        Own("dance_spin", "dance_floss");
        w.Player.SelectedWeapon(2);
        w.OpenMenu();
        w.Menu.ProductCategorySelected(SandboxCardManager.OtherCategory);
        Assert.Equal([2, 4], w.VisibleCards().Select(c => c.productId));
        w.VisibleCards()[1].GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(0, w.Player.idWeapon);
        Assert.True(w.Player.isOtherAnimation);
        Assert.Equal(4f, w.Player.animator!.GetFloat("gameDance"));
        Assert.Equal(1, w.AnimationsUsed);
        Assert.False(w.Canvas.sandboxMenu_Panel!.activeSelf);
    }

    [Fact]
    public void AWeaponWithoutAPictureShowsThePlaceholderAndTheOthersKeepTheirOwn()
    {
        using var w = new SandboxWorld(online: false);
        var odd = new CharacterMeshClass { name = "NoSuchGun", productStatus = Status.nullAccess };
        w.Menu.characterMeshSO = new CharacterMeshSO
        {
            weapones_List = [new CharacterMeshList { typeMeshName = "Weapons", meshList = [Weapons[0], odd, Weapons[2]] }],
            other_List = Catalogue.other_List,
        };
        Own("HK_G36");
        w.OpenMenu();

        Assert.Equal(["RenderCache/weapones/fists", RenderCacheManager.Placeholder, "RenderCache/weapones/HK_G36"], w.Menu.meshTextureRender[0][0]);
        Assert.Equal(["RenderCache/weapones/fists", RenderCacheManager.Placeholder, "RenderCache/weapones/HK_G36"], w.VisibleCards().Select(c => c.rawImage!.texture));
    }

    [Fact]
    public void AWeaponFreeModeOpensOnTheEmotesWithoutTheWeaponsButton()
    {
        using var w = new SandboxWorld(online: false);
        Own("dance_wave");
        w.Menu.InitialPeacfulMode();
        w.OpenMenu();
        Assert.False(w.Menu.categoryButtons[0]!.activeSelf);
        Assert.Equal(SandboxCardManager.OtherCategory, w.Menu.categoryId);
        Assert.True(w.Menu.typeButtons[1]!.activeSelf);
        Assert.Equal([0], w.VisibleCards().Select(c => c.productId));
    }
}
