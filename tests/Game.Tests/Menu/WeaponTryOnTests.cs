using Vorbix.Engine;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The shop's weapon card puts the weapon in the preview character's hand, and another card or a reset puts it away.</summary>
[Collection("GameStatics")]
public sealed class WeaponTryOnTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_weapon_card_shows_that_weapon_in_the_previews_hand()
    {
        var menu = w.StartMenu();
        var shop = menu.productController!;
        var weapons = shop.characterMeshSO!.WeaponListSO!.weapones;
        int g36 = weapons.FindIndex(x => x.weaponName == WeaponName.HK_G36);
        int glock = weapons.FindIndex(x => x.weaponName == WeaponName.Glock);
        var socket = CharacterModel.Socket(shop.playerModel!.transform)!;
        GameObject? Shown() => shop.displayCharacter_CharacterWeapones.SingleOrDefault(g => g.activeSelf);

        shop.SetCharacterWeapon(g36);
        Assert.Equal(nameof(WeaponName.HK_G36), Shown()!.name);
        Assert.Same(socket, Shown()!.transform.parent);
        shop.SetCharacterWeapon(glock);
        Assert.Equal(nameof(WeaponName.Glock), Shown()!.name);
        shop.ResetModelAndRig();
        Assert.Null(Shown());
    }
}
