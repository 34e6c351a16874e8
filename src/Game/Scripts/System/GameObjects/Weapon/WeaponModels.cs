using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The weapon models on a character, indexed by <see cref="WeaponName"/>.</summary>
public class CharacterWeapones : MonoBehaviour
{
    public WeaponModel[] weaponModels = new WeaponModel[1];

    public void EnableWeaponModel(int id, bool state)
    {
        if (id < 0 || id >= weaponModels.Length || weaponModels[id] == null) return;
        weaponModels[id].EnableState = state;
    }
}

/// <summary>One weapon model: its muzzle effects and the point bullets start from.</summary>
public class WeaponModel : MonoBehaviour
{
    public ParticleSystem? particleShoot;
    public ParticleSystem? shells_ParticleSystem;
    public Transform? bullerSpawn;

    public ParticleSystem? ParticleShoot => particleShoot;

    public ParticleSystem? ParticleShells => shells_ParticleSystem;

    public Transform? BullerSpawn => bullerSpawn;

    public bool EnableState
    {
        set => gameObject.SetActive(value);
    }
}

/// <summary>A weapon lying on the map: the first character to touch it takes it.</summary>
public class Weapon : MonoBehaviour
{
    public WeaponSO? weaponSO;

    public WeaponSO? GetWeaponSO => weaponSO;

    protected override void OnTriggerEnter(Collider other)
    {
        if (weaponSO is null) return;
        var character = other.GetComponent<Character>();
        if (character == null) return;
        character!.PickUpWeapon(weaponSO);
        Debug.Log("[Weapon] " + character.name + " picked up " + weaponSO.name);
        gameObject.SetActive(false);
    }
}
