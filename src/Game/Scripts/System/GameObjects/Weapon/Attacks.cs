using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>What the animation events of an attack call.</summary>
public class Attack : MonoBehaviour
{
    public virtual void SingleShoot()
    {
    }

    public virtual void CloseInAttack(int id)
    {
    }

    public virtual void StaticDamageAttack()
    {
    }
}

/// <summary>The gun attack: a pooled physical bullet per shot, and a magazine count per weapon.</summary>
public class AttackShoot : Attack
{
    public Transform? aimTarget;
    public Character? character;
    public int ammoCount;
    public float scatterIncreasePercentage = 1f;
    public float damageReductionPercentage = 1f;
    [Optional("handed over by the match when it takes the character on; a pooled avatar gets it when a player takes it")]
    public ScenePoolObjects? poolObjects;
    [Optional("set at run time by SwapWeapon")]
    public ObjectsPool.PoolBase<Projectile>? currentBulletPool;
    [Optional("set at run time by SwapWeapon")]
    public ObjectsPool.PoolBase<ProjectileImpact>? currentImpactPool;
    [Optional("set at run time by SwapWeapon")]
    public WeaponModel? currentWeaponModel;
    [Optional("set at run time by SwapWeapon")]
    public WeaponSO? currentWeaponSO;
    public Dictionary<string, int> ammoCountList = new(StringComparer.Ordinal);
    [Optional("set at run time by SwapWeapon from the weapon model")]
    public ParticleSystem? shoot_ParticleSystem;
    [Optional("set at run time by SwapWeapon from the weapon model")]
    public ParticleSystem? shells_ParticleSystem;

    public ScenePoolObjects? SetScenePoolObjects
    {
        set => poolObjects = value;
    }

    public int GetAmmoCount => ammoCount;

    public int GetMaxAmmoCount() => currentWeaponSO?.ammoCount ?? 0;

    public void InitialEnemy(float damageMultiplier) => damageReductionPercentage = damageMultiplier * 0.6f;

    public void SwapWeapon(int id)
    {
        if (poolObjects == null)
        {
            Debug.LogError("[AttackShoot] ScenePoolObjects not set");
            return;
        }
        if (character == null)
        {
            Debug.LogError("[AttackShoot] Character not set");
            return;
        }
        var bullets = poolObjects!.GetBulletsPool(id);
        var impacts = poolObjects.GetImpactPool(id);
        if (bullets is null || impacts is null)
        {
            Debug.LogError("[AttackShoot] Pools not found");
            return;
        }
        currentBulletPool = bullets;
        currentImpactPool = impacts;
        var model = character!.GetWeaponModel;
        if (model == null)
        {
            Debug.LogError("[AttackShoot] WeaponModel is null");
            return;
        }
        currentWeaponModel = model;
        currentWeaponSO = character.GetWeaponSO;
        shoot_ParticleSystem = model!.ParticleShoot;
        shells_ParticleSystem = model.ParticleShells;
        if (currentWeaponSO is null) return;
        string key = AmmoKey(currentWeaponSO);
        if (ammoCountList.TryGetValue(key, out int left)) ammoCount = left;
        else ammoCountList[key] = ammoCount = currentWeaponSO.ammoCount;
        if (ammoCount <= 0) character.Reload(true);
    }

    // Every shot counts its ammunition under the weapon's name: the name is made once per weapon held, not per shot
    // (an enum's name boxes the value).
    private WeaponSO? ammoKeyOf;
    private string ammoKey = "";

    private string AmmoKey(WeaponSO so)
    {
        if (!ReferenceEquals(so, ammoKeyOf))
        {
            ammoKeyOf = so;
            ammoKey = so.weaponName.ToString();
        }
        return ammoKey;
    }

    public void Reload()
    {
        if (currentWeaponSO is null) return;
        ammoCount = currentWeaponSO.ammoCount;
        ammoCountList[AmmoKey(currentWeaponSO)] = ammoCount;
    }

    public override void SingleShoot()
    {
        if (character == null || character!.reload) return;
        if (currentBulletPool is null || currentImpactPool is null || currentWeaponModel == null || currentWeaponSO is null)
        {
            Debug.LogWarning("[AttackShoot] Weapon not initialized");
            return;
        }
        if (aimTarget == null)
        {
            Debug.LogWarning("[AttackShoot] AimTarget is null");
            return;
        }
        if (shoot_ParticleSystem == null)
        {
            Debug.LogWarning("[AttackShoot] Shoot particle missing");
            return;
        }
        var so = currentWeaponSO;
        if (so.audioClips.Length < 3)
        {
            Debug.LogWarning("[AttackShoot] AudioClips not configured");
            return;
        }
        var pool = currentBulletPool;
        var bullet = pool.Get();
        var spawn = currentWeaponModel!.BullerSpawn != null ? currentWeaponModel.BullerSpawn! : currentWeaponModel.transform;
        int damage = (int)(damageReductionPercentage * so.damage);
        bullet.Launch(spawn, aimTarget!, bullet.ReturnTo(pool), character, currentImpactPool,
            SoundBank.ForWeapon(so, 1), SoundBank.ForWeapon(so, 2), damage, so.force, so.spreadAngle);
        ParticleShoot();
        ammoCount -= 1;
        ammoCountList[AmmoKey(so)] = ammoCount;
        character.RenewalAmmoCount();
        character.ShotSound(SoundBank.ForWeapon(so, 0));
        if (ammoCount <= 0) character.Reload(true);
    }

    public void ParticleShoot()
    {
        if (shoot_ParticleSystem != null) shoot_ParticleSystem!.Play();
        if (shells_ParticleSystem != null) shells_ParticleSystem!.Play();
    }
}

/// <summary>The melee attack: hit volumes that go live for a moment at the swing's hit frame.</summary>
public class AttackCloseIn : Attack
{
    public float[] timesEnable = [];
    public AttackTrigger[] attackTriggers = [];
    [Optional("the maze monster strikes with no character of its own")]
    public Character? character;
    [Optional("only the maze monster's strike has a bot brain; a character's strike has none")]
    public MonoBehaviour? botAI;
    [Optional("set at run time by SetWeapon")]
    public WeaponSO? currentWeaponSO;

    protected override void Start()
    {
        for (int i = 0; i < attackTriggers.Length; i++)
            if (attackTriggers[i] != null)
                attackTriggers[i].SetAct(CloseInDamage, character, i < timesEnable.Length ? timesEnable[i] : 0.1f);
    }

    public void SetWeapon()
    {
        if (character != null) currentWeaponSO = character!.GetWeaponSO;
    }

    public override void CloseInAttack(int id)
    {
        if (id < 0 || id >= attackTriggers.Length || attackTriggers[id] == null) return;
        var t = attackTriggers[id];
        t.TriggerEnable();
        t.Invoke(nameof(AttackTrigger.TriggerDisable), t.timeEnable);
        if (character != null) character!.CloseInSwingSound();
        if (botAI != null && botAI is BotAI monster) monster.CloseInSwingSound();
    }

    public void CloseInDamage(IDamageable damageable)
    {
        try
        {
            if (character == null)
            {
                // The maze monster: no sender, its own damage.
                if (botAI == null || botAI is not BotAI monster) return;
                damageable.RecieveDamage(null, transform.position, monster.Damage, nameof(DamageAnim.gunshot), "");
                monster.CloseInPunchSound();
                return;
            }
            var owner = character!;
            int damage = currentWeaponSO?.damage ?? 0;
            string onlineId = owner.playerNetworkSync != null ? owner.playerNetworkSync!.playerId : "";
            damageable.RecieveDamage(owner, transform.position, damage, nameof(DamageAnim.gunshot), onlineId);
            owner.CloseInPunchSound();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }
}

/// <summary>One melee hit volume: a trigger that is live only between enable and disable.</summary>
public class AttackTrigger : MonoBehaviour
{
    public float timeEnable;
    public Action<IDamageable>? triggerAct;
    [Optional("set at run time by the strike that arms the trigger")]
    public Character? character;
    public Collider? volume;

    public void SetAct(Action<IDamageable> triggerAct, Character? character, float timeEnable)
    {
        this.triggerAct = triggerAct;
        this.character = character;
        this.timeEnable = timeEnable;
        TriggerDisable();
    }

    public void TriggerEnable()
    {
        if (volume != null) volume!.enabled = true;
    }

    public void TriggerDisable()
    {
        if (volume != null) volume!.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerAct is null || volume == null || !volume!.enabled) return;
        var damageable = other.GetComponent<IDamageable>();
        if (damageable is null || !Life.IsAlive(damageable)) return;
        if (character != null && ReferenceEquals(damageable.GetCharacter(), character)) return;
        triggerAct(damageable);
    }
}
