namespace Vorbix.Game;

// The enumerations' text is used as animator parameter names and map keys: keep names and order.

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

public enum DefaultAnim_BlendTree
{
    unarmed,
    pistol,
    rifleGun,
}

public enum AttackAnim
{
    closeIn,
    pistolShoot,
    rifleShoot,
}

public enum ReloadAnim
{
    rifleReload,
}

public enum JumpAnim
{
    jump,
    jumpWeapon,
}

public enum BulletsType
{
    pistol,
    rifleGun,
    rpg,
    red_blaster,
    water,
}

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
}
