using System.Text.Json.Serialization;

namespace Vorbix.Game;

// The enumerations' text is used as animator parameter names and map keys: keep names and order.

[JsonConverter(typeof(JsonStringEnumConverter<WeaponName>))]
public enum WeaponName
{
    fists,
    Desert_Eagle,
    HK_G36,
    Beretta,
    Colt,
    Glock,
    R8,
    Tec9,
    Bizon,
    Mac10,
    Mp5,
    Mp9,
    P90,
    Ump45,
    AK47,
    Aug,
    M4A4,
    M4A1S,
    ScraL,
    Blaster,
    WaterPistol,
    WaterGun,
    BananaGun,
}

[JsonConverter(typeof(JsonStringEnumConverter<DefaultAnim_BlendTree>))]
public enum DefaultAnim_BlendTree
{
    unarmed,
    pistol,
    rifleGun,
}

[JsonConverter(typeof(JsonStringEnumConverter<AttackAnim>))]
public enum AttackAnim
{
    closeIn,
    pistolShoot,
    rifleShoot,
}

[JsonConverter(typeof(JsonStringEnumConverter<ReloadAnim>))]
public enum ReloadAnim
{
    rifleReload,
}

[JsonConverter(typeof(JsonStringEnumConverter<JumpAnim>))]
public enum JumpAnim
{
    jump,
    jumpWeapon,
}

[JsonConverter(typeof(JsonStringEnumConverter<BulletsType>))]
public enum BulletsType
{
    pistol,
    rifleGun,
    rpg,
    red_blaster,
    water,
}

[JsonConverter(typeof(JsonStringEnumConverter<DamageAnim>))]
public enum DamageAnim
{
    gunshot,
    falling,
}

/// <summary>One weapon's record. Sounds and sprites are asset keys.</summary>
public class WeaponSO
{
    public string name = "";
    public int damage;
    public int ammoCount = 40;
    public float force = 100f;
    public float reloadTime = 2.18f;
    public float spreadAngle = 2f;
    public string[] audioClips = [];
    public string attackButton_Sprite = "";
    public bool hideHandObject = true;
    public WeaponName weaponName;
    public DefaultAnim_BlendTree defaultAnim_BlendTree;
    public AttackAnim attackAnim;
    public ReloadAnim reloadAnim;
    public JumpAnim jumpAnim;
    public BulletsType bulletsType;
}

/// <summary>An ordered list of weapons; a character's weapon id indexes it.</summary>
public class WeaponListSO
{
    public string name = "";
    public List<WeaponSO> weapones = new();

    /// <summary>A list of its own over the same records: growing it leaves this one as it is.</summary>
    public WeaponListSO Copy() => new() { name = name, weapones = new List<WeaponSO>(weapones) };

    /// <summary>Reads the weapon records; they must be one per <see cref="WeaponName"/>, in that order.</summary>
    public static WeaponListSO Load(string path)
    {
        var list = GameAssets.ReadJson<WeaponListSO>(path);
        var names = Enum.GetValues<WeaponName>();
        if (list.weapones.Count != names.Length)
            throw new InvalidDataException($"{Path.GetFileName(path)}: {list.weapones.Count} weapons, expected {names.Length}");
        for (int i = 0; i < names.Length; i++)
        {
            var w = list.weapones[i];
            if (w.weaponName != names[i])
                throw new InvalidDataException($"{Path.GetFileName(path)}: entry {i} is {w.weaponName}, expected {names[i]}");
            if (w.damage < 0 || w.ammoCount <= 0 || w.reloadTime <= 0f)
                throw new InvalidDataException($"{Path.GetFileName(path)}: {w.name} has a negative damage or an empty magazine");
        }
        return list;
    }

    public static string DefaultPath => GameAssets.PathOf("Data", "Weapons.json");
}
