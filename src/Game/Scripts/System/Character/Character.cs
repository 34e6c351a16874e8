using System.Collections;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Every fighter of a match: health, team, identity, weapons, grenades, damage history, death, respawn countdown,
/// timed boosts, animation triggers and its eight sound channels.
/// </summary>
public partial class Character : MonoBehaviour, IDamageable
{
    public int health = 1000;
    public bool isPlayer;
    public Animator? animator;
    public CharacterMeshController? meshController;
    public Collider? collider;
    [Optional("the local player moves by its character controller and has no body")]
    public Rigidbody? rigidbody;
    public RigBuilder? rigBuilder;
    public WeaponListSO? weaponListSO;
    public CharacterWeapones? characterWeapones;
    public AttackShoot? attackShoot;
    public AttackCloseIn? attackCloseIn;
    public GrenadeThrow? grenadeThrow;
    public CharacterAudio? characterAudio;
    public SoundsSO? death_SoundsSO;
    public SoundsSO? closeInSwing_SoundsSO;
    public SoundsSO? closeInPunch_SoundsSO;
    public SoundsSO? equip_SoundsSO;
    public SoundsSO? characterLand_SoundsSO;
    public AudioSource?[] audioSources = new AudioSource?[8];
    [Optional("only an online match syncs a character")]
    public PlayerNetworkSync? playerNetworkSync;
    [Optional("only capture the flag marks the flag carrier")]
    public Outline? flagOutline;
    public int teamId;
    public int characterId;
    public int idWeapon;
    public int initialHealth;
    public int[] initialGrenadeCount = [];
    public string nickname = "";
    public bool isKill;
    public bool isFalling;
    public bool isAttack;
    public bool reload;
    public bool godMode;
    public bool isOtherAnimation;
    public string currentAnim = "";
    [Optional("set at run time by InitialCharacter when the match takes the character on")]
    public GameManager? gameManager;
    public Dictionary<Character, int> damageHistory = new(ReferenceEqualityComparer.Instance);
    public int[] grenadeCount = [3];
    public string jumpAmim = "";
    public int respawnTime;
    public int idBoost;
    public float[] timerBoosters = [20f, 15f, 20f];
    private readonly Coroutine?[] boostTimers = new Coroutine?[3];

    // Sound assets of the weapon channels that have a single clip of their own.
    public AudioClip? throw_audioClip;
    public AudioClip? reload_audioClip;

    // ---- properties ----

    public int Health { get => health; set => health = value; }

    public int InitialHealth => initialHealth;

    public int CharacterId { get => characterId; set => characterId = value; }

    public int TeamId { get => teamId; set => teamId = value; }

    public bool IsReload { get => reload; set => reload = value; }

    public bool GetPlayerStatus => isPlayer;

    public bool GetIsFalling => isFalling;

    public bool GodMode { set => godMode = value; }

    public string GetNickname => nickname;

    public string GetCurrentAnim => currentAnim;

    public GameManager? GetGameManager => gameManager;

    public AttackShoot? AttackShoot => attackShoot;

    public CharacterMeshController? GetMeshController => meshController;

    public PlayerNetworkSync? PlayerNetworkSync => playerNetworkSync;

    public CharacterAudio? GetCharacterAudio => characterAudio;

    public Animator? GetAnimator => animator;

    public int GetWeaponModelCount => characterWeapones != null ? characterWeapones!.weaponModels.Length : 0;

    public WeaponSO? GetWeaponSO => HasValidWeapon ? weaponListSO!.weapones[idWeapon] : null;

    public WeaponModel? GetWeaponModel
    {
        get
        {
            var so = GetWeaponSO;
            if (so is null || characterWeapones == null) return null;
            var models = characterWeapones!.weaponModels;
            int i = (int)so.weaponName;
            return i < models.Length && models[i] != null ? models[i] : null;
        }
    }

    public string GetDefaultAnim_BlendTree => GetWeaponSO is { } w ? EnumName<DefaultAnim_BlendTree>.Of(w.defaultAnim_BlendTree) : "";

    public string GetDefaultAttackAnim => GetWeaponSO is { } w ? EnumName<AttackAnim>.Of(w.attackAnim) : "";

    public string GetReloadAnim => GetWeaponSO is { } w ? EnumName<ReloadAnim>.Of(w.reloadAnim) : "";

    public string GetJumpAnim => GetWeaponSO is { } w ? EnumName<JumpAnim>.Of(w.jumpAnim) : "";

    private bool HasValidWeapon => weaponListSO is not null && idWeapon >= 0 && idWeapon < weaponListSO.weapones.Count;

    // ---- life cycle ----

    protected override void Start()
    {
        initialHealth = health;
        initialGrenadeCount = (int[])grenadeCount.Clone();
    }

    /// <summary>Each character works on its own copy of the list, so pickups never grow a shared asset.</summary>
    public void SetWeaponList(WeaponListSO list) => weaponListSO = list.Copy();

    // ---- virtual operations, in slot order ----

    void IDamageable.RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId)
        => RecieveDamage(damageSender, damageDirect, damage, damageAnim, damageSenderOnlineId);

    public virtual Character? GetCharacter() => this;

    public virtual void InitialCharacter(GameManager gameManager) => this.gameManager = gameManager;

    public virtual void InitialCharacterBar(Transform cameraTransform, string nickname)
    {
    }

    public virtual void InitialPoolObject(ScenePoolObjects poolObjects)
    {
    }

    public virtual void SetAnimAttack(string anim)
    {
        if (animator != null) animator!.SetTrigger(anim);
    }

    public virtual void SetOtherAnimation(int animationId)
    {
        isOtherAnimation = true;
        if (animator == null) return;
        animator!.SetTrigger("startGameDance");
        animator.SetFloat("gameDance", animationId);
    }

    public virtual void SetRandomAnimTime()
    {
    }

    public virtual void StartGame()
    {
    }

    public virtual void RefreshHealth()
    {
    }

    /// <summary>The subclass decides death here.</summary>
    public virtual void RefreshHealth(Character? damageSender, int damage, string damageAnim)
    {
    }

    public virtual void SetGameInfo(int id)
    {
    }

    public virtual void JumpBooster(float value)
    {
    }

    public virtual void Respawn(Transform transform)
    {
        isKill = false;
        reload = false;
        if (animator != null) animator!.SetTrigger("respawn");
        if (HasValidWeapon) SetAnim(GetDefaultAnim_BlendTree);
        if (collider != null) collider!.enabled = true;
        if (rigBuilder != null) rigBuilder!.enabled = true;
        health = initialHealth;
        if (grenadeCount is not null && initialGrenadeCount is not null)
            for (int i = 0; i < grenadeCount.Length && i < initialGrenadeCount.Length; i++) grenadeCount[i] = initialGrenadeCount[i];
        if (attackShoot != null)
        {
            attackShoot!.Reload();
            RenewalAmmoCount();
        }
        RenewalGrenadeCount();
    }

    /// <summary>A countdown already running is replaced, so two never call the manager.</summary>
    public virtual void StartRespawn(int respawnTime)
    {
        StopCoroutine(nameof(RespawnTimer));
        this.respawnTime = respawnTime;
        StartCoroutine(nameof(RespawnTimer));
    }

    public virtual IEnumerator RespawnTimer()
    {
        yield return new WaitForSeconds(1f);
        respawnTime -= 1;
        if (respawnTime <= 0)
        {
            if (gameManager != null) gameManager!.CharacterRespawn(this);
        }
        else
        {
            StartCoroutine(nameof(RespawnTimer));
        }
    }

    public virtual void RenewalAmmoCount()
    {
    }

    public virtual void RenewalGrenadeCount()
    {
    }

    public virtual void HitEffect()
    {
    }

    public virtual void RecieveBotDamage(Vector3 damageDirect, int damage, string damageAnim)
    {
        if (godMode || isKill) return;
        health -= damage;
        DamageCameraShake();
        DamageScreenEffect(true);
        DamageDirect(damageDirect);
        RefreshHealth(null, damage, damageAnim);
    }

    public virtual void RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId)
    {
        if (damageSender == null || godMode || isKill) return;
        if (damageSender!.teamId == teamId && !ReferenceEquals(damageSender, this)) return;
        // A hit on oneself shows no marker and counts as no damage dealt.
        if (damageSender.isPlayer && !ReferenceEquals(damageSender, this))
        {
            damageSender.HitEffect();
            GameEvents.RaiseDamageDealt(damage);
        }
        health -= damage;
        DamageHistory(damageSender, damage);
        DamageCameraShake();
        DamageScreenEffect(true);
        DamageDirect(damageDirect);
        RefreshHealth(damageSender, damage, damageAnim);
    }

    public virtual void RecieveDamage(int damage, string damageAnim, bool isKill)
    {
        int next = health - damage;
        health = next <= 0 && !isKill ? 1 : next;
        DamageCameraShake();
        DamageScreenEffect(true);
        RefreshHealth(null, damage, damageAnim);
    }

    public virtual void KillDelay(float delay)
    {
        Kill(null, nameof(DamageAnim.gunshot));
    }

    public virtual void Kill(Character? damageSender, string damageAnim)
    {
        if (isKill) return;
        isKill = true;
        if (rigidbody != null) rigidbody!.isKinematic = true;
        if (collider != null) collider!.enabled = false;
        if (rigBuilder != null) rigBuilder!.enabled = false;
        isAttack = false;
        if (HasValidWeapon) Attack(false);
        DeathSound();
        StopAllBoosts();
        ResetOtherAnimation();
        if (gameManager != null)
        {
            var gm = gameManager!;
            if (damageSender == null)
            {
                gm.CharacterDead(this);
            }
            else
            {
                gm.CharacterDead(this, damageSender!);
                var p = gm.player;
                if (p != null)
                    gm.SetKillTabInfo(damageSender.teamId == p!.teamId, damageSender.nickname, p.teamId == teamId, nickname);
                damageSender.SetGameInfo(0);
            }
            var assistant = IdentKillAssist();
            if (assistant is not null && !ReferenceEquals(assistant, damageSender) && !ReferenceEquals(assistant, this))
            {
                assistant.SetGameInfo(1);
                gm.TeamAssistScore(assistant);
            }
        }
        if (animator != null) SetAnim(damageAnim);
    }

    public virtual void DamageCameraShake()
    {
    }

    public virtual void DamageScreenEffect(bool value)
    {
    }

    public virtual void VinietScreenEffect(bool value)
    {
    }

    public virtual void DamageDirect(Vector3 damageDirect)
    {
    }

    public virtual Vector3 GetMoveVelocity() => Vector3.Zero;

    public virtual void StopMove()
    {
    }

    public virtual void ResumeMove()
    {
    }

    public virtual void StartFalling()
    {
    }

    public virtual void MoveCharacter(Transform transform)
    {
    }

    public virtual void CheckTarget()
    {
    }

    public virtual void SetTeamPlayerColor()
    {
    }

    public virtual void WeaponCanvasSettings(bool value)
    {
    }

    public virtual void AttackButtonSprite()
    {
    }

    /// <summary>Types 3..5 are the timed boosts; any other pickup type is not a boost.</summary>
    public virtual void ApplyBoost(int pickupType)
    {
        if (pickupType < 3 || pickupType > 5) return;
        idBoost = pickupType - 3;
        if (boostTimers[idBoost] is { } running) StopCoroutine(running);
        boostTimers[idBoost] = StartCoroutine(BoosterTimer(idBoost));
    }

    public virtual IEnumerator BoosterTimer(int idBoost)
    {
        BoostState(idBoost, true);
        yield return new WaitForSeconds(timerBoosters[idBoost]);
        BoostState(idBoost, false);
    }

    public virtual void BoostState(int idBoost, bool value)
    {
        if (idBoost == 2) transform.localScale = value ? new Vector3(0.6f) : Vector3.One;
    }

    // ---- plain operations ----

    public bool GetLifeStatus() => !isKill;

    public void ScaleHealth(float multiplier)
    {
        int scaled = Math.Max(1, (int)MathF.Round(health * multiplier, MidpointRounding.ToEven));
        health = scaled;
        initialHealth = scaled;
    }

    public void RestoreHealth(int value)
    {
        health = Math.Min(health + value, initialHealth);
        RefreshHealth();
    }

    public void SetAnim(string anim)
    {
        if (anim == currentAnim) return;
        if (animator != null)
        {
            if (currentAnim.Length > 0) animator!.ResetTrigger(currentAnim);
            animator!.SetTrigger(anim);
        }
        currentAnim = anim;
    }

    public void SetJumpAnim(string anim)
    {
        if (anim == jumpAmim) return;
        if (animator != null)
        {
            if (jumpAmim.Length > 0) animator!.ResetTrigger(jumpAmim);
            animator!.SetTrigger(anim);
        }
        jumpAmim = anim;
    }

    public void SetAnimAttack(string anim, bool value)
    {
        if (animator != null) animator!.SetBool(anim, value);
    }

    public void SetAnimFloat(string name, float value)
    {
        if (animator != null) animator!.SetFloat(name, value, 0.2f, Time.deltaTime);
    }

    public void ResetOtherAnimation()
    {
        if (!isOtherAnimation) return;
        isOtherAnimation = false;
        if (animator != null) animator!.SetTrigger("emptyGameDance");
    }

    public void SetMesh(Mesh? mesh, Material? material, int idType, int idCategory)
    {
        if (meshController != null) meshController!.SetMesh(mesh, material, idType, idCategory);
    }

    public void SetFlagOutline(bool value)
    {
        if (flagOutline != null) flagOutline!.enabled = value;
    }

    public void SetFlagOutline(bool value, Color color)
    {
        if (flagOutline == null) return;
        flagOutline!.OutlineColor = color;
        flagOutline.enabled = value;
    }

    public void StopRespawnTimer() => StopCoroutine(nameof(RespawnTimer));

    public Character? IdentKillAssist()
    {
        Character? best = null;
        int max = 0;
        foreach (var (who, total) in damageHistory)
        {
            if (total > max)
            {
                max = total;
                best = who;
            }
        }
        damageHistory.Clear();
        return best;
    }

    public void DamageHistory(Character? damageSender, int damage)
    {
        if (damageSender == null) return;
        damageHistory[damageSender!] = damageHistory.GetValueOrDefault(damageSender!) + damage;
    }

    public void StopAllBoosts()
    {
        for (int i = 0; i < 3; i++) BoostState(i, false);
    }

    // ---- sound channels ----

    private void PlayChannel(int channel, AudioClip? clip)
    {
        if (channel >= audioSources.Length) return;
        var source = audioSources[channel];
        if (source == null) return;
        if (clip is not null) source!.clip = clip;
        source!.Play();
    }

    public void ShotSound(AudioClip? audioClip) => PlayChannel(0, audioClip);

    public void ThrowSound() => PlayChannel(1, throw_audioClip);

    public void DeathSound() => PlayChannel(2, death_SoundsSO?.RandomClip());

    public void ReloadSound() => PlayChannel(3, reload_audioClip);

    public void CloseInSwingSound() => PlayChannel(4, closeInSwing_SoundsSO?.RandomClip());

    public void CloseInPunchSound() => PlayChannel(5, closeInPunch_SoundsSO?.RandomClip());

    public void EquipSound() => PlayChannel(6, equip_SoundsSO?.RandomClip());

    public void CharacterLandSound() => PlayChannel(7, characterLand_SoundsSO?.RandomClip());
}
