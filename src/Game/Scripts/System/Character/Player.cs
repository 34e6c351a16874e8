/*
 * Runs the locally controlled character by extending the base character's hooks with this device's
 * interface, camera, sound and network side. InitialPlayer has to run first, because it supplies
 * the game manager, canvas and joystick that the rest works with, and nearly every step checks its
 * reference for null so a partly wired player still runs. Damage arrives through RecieveDamage or,
 * already decided, through RecieveOnlineDamage; a RefreshHealth call that finds no health left
 * goes on to Kill, which shuts movement, look and controls down. StartRespawn and RespawnTimer
 * then count down to the game manager's CharacterRespawn, and Respawn switches back on what Kill
 * switched off.
 */
using System.Collections;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The person holding the device: wires the character to the in-match interface, the movement, the look and the camera
/// rig with its face modes, shows damage, death, reload, grenades and the respawn countdown, and mirrors its actions to
/// the game server when the match is online.
/// </summary>
public class Player : Character
{
    public const string FaceModeKey = "CharacterFaceMode";

    /// <summary>
    /// Camera offsets indexed by faceMode: entry 0 is first person, the others sit behind the
    /// character. The length of this array also sets how many modes SwapFaceMode cycles through and
    /// which stored values InitialFaceMode accepts.
    /// </summary>
    public Vector3[] cameraPostion = [Vector3.Zero, new(0.9f, 0.4f, -3f), new(0f, 0.8f, -5.5f)];
    public Camera? playerCamera;
    public GameObject? playerCameraObject;
    public CharacterController? characterController;
    public AudioSource? impactTarget_AudioSource;
    public AudioSource? damage_AudioSource;
    public PlayerController? playerController;
    public PlayerRotate? playerRotate;
    public CameraController? cameraController;
    public CameraShake? cameraShake;
    public CharacterBar? podiumCharacterBar;
    public PCInputHandler? pCInputHandler;
    public int faceMode;
    public int grenadeTrowCount;
    public ControllerCanvas? controllerCanvas;
    /// <summary>
    /// Changed only by PlayerEnable. StopMove and Kill disable the components without touching it,
    /// so it tells a match-level switch-off apart from a temporary stop.
    /// </summary>
    private bool controlsEnabled = true;

    public CameraController? GetCameraController => cameraController;

    public Camera? GetPlayerCamera => playerCamera;

    public int GetGrenadeTrowCount => grenadeTrowCount;

    public PlayerController? GetPlayerController => playerController;

    public PlayerRotate? GetPlayerRotate => playerRotate;

    public PCInputHandler? GetPCInputHandler => pCInputHandler;

    /// <summary>False once the match switched the player's controls off (game end, interface switches).</summary>
    public bool ControlsEnabled => controlsEnabled;

    public bool CameraObject
    {
        set
        {
            if (playerCameraObject != null) playerCameraObject!.SetActive(value);
        }
    }

    /// <summary>
    /// A sync component alone is not enough: until it reports itself initialised, damage is handled
    /// as in an offline match.
    /// </summary>
    private bool Online => playerNetworkSync != null && playerNetworkSync!.initialPlayerNetwork;

    // ---- wiring ----

    public override void InitialPlayer(GameManager gameManager, ControllerCanvas? controllerCanvas, ScenePoolObjects? scenePoolObjects)
    {
        this.gameManager = gameManager;
        this.controllerCanvas = controllerCanvas;
        if (scenePoolObjects != null)
        {
            if (attackShoot != null) attackShoot!.SetScenePoolObjects = scenePoolObjects;
            if (grenadeThrow != null) grenadeThrow!.SetScenePoolObjects = scenePoolObjects;
        }
        isPlayer = true;
        nickname = PlayerPrefs.GetString("Nickname");
        // Without a joystick null is passed on, which PlayerController reads as no movement on a
        // touch device.
        if (playerController != null)
            playerController!.SetData(controllerCanvas != null && controllerCanvas!.move_Joystick != null ? controllerCanvas.move_Joystick!.GetComponent<JoystickComponentCtrl>() : null);
        // The clamp keeps a preset faceMode outside the array from throwing. InitialFaceMode below
        // then replaces this placement with the stored mode.
        if (cameraController != null && cameraPostion.Length > 0)
            cameraController!.Initial(cameraPostion[Math.Clamp(faceMode, 0, cameraPostion.Length - 1)]);
        InitialFaceMode();
        RenewalGrenadeCount();
    }

    public void InitialFaceMode()
    {
        int value = PlayerPrefs.GetInt(FaceModeKey);
        // A stored mode this rig does not have (or a damaged value) falls back to first person.
        if (value < 0 || value >= cameraPostion.Length)
        {
            value = 0;
            PlayerPrefs.SetInt(FaceModeKey, value);
        }
        faceMode = value;
        ApplyFaceMode();
    }

    public void SwapFaceMode()
    {
        // Steps through the modes and wraps: with three offsets, 0, 1, 2, then 0 again.
        faceMode = faceMode + 1 >= cameraPostion.Length ? 0 : faceMode + 1;
        PlayerPrefs.SetInt(FaceModeKey, faceMode);
        ApplyFaceMode();
    }

    private void ApplyFaceMode()
    {
        // The bound matters when the offset array is empty: faceMode is then 0, 0 < 0 fails, and
        // the camera is left alone.
        if (cameraController != null && faceMode < cameraPostion.Length) cameraController!.Initial(cameraPostion[faceMode]);
        // The mesh controller gets false in first person and true in every other mode.
        if (meshController != null) meshController!.FirstPlayerController(faceMode != 0);
    }

    // ---- plain operations ----

    public void Jump()
    {
        if (playerController != null) playerController!.Jump();
        ResetOtherAnimation();
    }

    public void PlayerEnable(bool value)
    {
        controlsEnabled = value;
        if (playerController != null) playerController!.enabled = value;
        if (playerRotate != null) playerRotate!.enabled = value;
    }

    /// <summary>
    /// The argument is true when something such as a menu takes the look away and false when it is
    /// given back, hence the negation.
    /// </summary>
    public void PlayerRotate(bool value)
    {
        // A menu closing over a dead player or an ended match gives no look back.
        if (playerRotate != null) playerRotate!.enabled = !value && !isKill && controlsEnabled;
    }

    public void SetPodiumLabel(Transform podiumCamera, int killCount, int countAssist, bool mvp)
    {
        if (podiumCharacterBar != null) podiumCharacterBar!.EnablePodiumLabel(podiumCamera, killCount, countAssist, nickname, mvp);
    }

    public void CameraShake(Vector3 explosionPosition, float explosionRadius, float maxShakeIntensity)
    {
        // A radius of zero or less would make the division below meaningless, so such a blast
        // shakes nothing.
        if (cameraShake == null || explosionRadius <= 0f) return;
        float d = Vector3.Distance(transform.position, explosionPosition);
        if (d > explosionRadius) return;
        // The shake fades linearly with distance and adds to what is already running, so
        // overlapping blasts build up. At 2.5 units from a blast of radius 10 and maximum 0.2, it
        // adds 0.2 * 0.75 = 0.15.
        cameraShake!.shakeMagnitude += maxShakeIntensity * (1f - MathF.Min(1f, d / explosionRadius));
    }

    /// <summary>
    /// Applies damage that was settled elsewhere, so unlike RecieveDamage it reports nothing back
    /// to the server. The parameter isKill says whether this hit is lethal; this.isKill says
    /// whether the player is already dead.
    /// </summary>
    public void RecieveOnlineDamage(int damage, string damageAnim, bool isKill)
    {
        if (godMode || this.isKill) return;
        // A lethal hit is raised to 9999 so that local health cannot outlast a death already
        // decided.
        base.RecieveDamage(isKill ? 9999 : damage, damageAnim, isKill);
        PlaySound(damage_AudioSource);
    }

    // ---- damage, health and death ----

    public override void RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId)
    {
        if (!Online)
        {
            ApplyLocalDamage(damageSender, damageDirect, damage, damageAnim);
            return;
        }
        // Online, local hits count only while the game manager allows them; otherwise damage comes
        // in through RecieveOnlineDamage.
        if (gameManager == null || !gameManager!.takeLocalDamage) return;
        // Health and life status are taken before the hit, because ApplyLocalDamage may change
        // both and the report below depends on the difference.
        int before = health;
        bool wasDead = isKill;
        ApplyLocalDamage(damageSender, damageDirect, damage, damageAnim);
        // Only a hit that changed health is news for the server.
        if (health == before) return;
        // The kill flag is true only for the hit that caused the death, not for a later one on a
        // dead player.
        if (gameManager.onlineManager != null)
            gameManager.onlineManager!.SendLocalDamage(damage, isKill && !wasDead, damageAnim, playerNetworkSync!.playerId);
    }

    private void ApplyLocalDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim)
    {
        if (damageSender == null) RecieveBotDamage(damageDirect, damage, damageAnim);
        else base.RecieveDamage(damageSender, damageDirect, damage, damageAnim, "");
        PlaySound(damage_AudioSource);
    }

    public override void RefreshHealth()
    {
        if (controllerCanvas != null && controllerCanvas!.healt_Slider != null) controllerCanvas.healt_Slider!.value = health;
    }

    public override void RefreshHealth(Character? damageSender, int damage, string damageAnim)
    {
        if (health <= 0)
        {
            // Damage the player did to himself is passed on as a death without a killer.
            Kill(ReferenceEquals(damageSender, this) ? null : damageSender, damageAnim);
            return;
        }
        RefreshHealth();
    }

    public override void KillDelay(float delay) => Invoke(nameof(Kill), delay);

    /// <summary>The delayed call by name: a death without killer.</summary>
    public void Kill() => Kill(null, nameof(DamageAnim.gunshot));

    public override void Kill(Character? damageSender, string damageAnim)
    {
        // Lets a death run once, so a delayed Kill that fires after the player has died another
        // way does nothing.
        if (isKill) return;
        // Ends running coroutines such as the reload indicator. It comes before base.Kill so that
        // it cannot cut off anything started there.
        StopAllCoroutines();
        base.Kill(damageSender, damageAnim);
        StopMove();
        if (gameManager != null)
        {
            gameManager!.PlayerDead();
            gameManager.PlayerCanvasEnable(false);
        }
        if (playerRotate != null) playerRotate!.enabled = false;
        if (characterController != null) characterController!.enabled = false;
        if (controllerCanvas != null && controllerCanvas!.controller_Panel != null) controllerCanvas.controller_Panel!.SetActive(false);
    }

    public override void DamageCameraShake()
    {
        if (cameraShake != null) cameraShake!.shakeMagnitude += 0.005f;
    }

    public override void DamageScreenEffect(bool value)
    {
        if (controllerCanvas != null) controllerCanvas!.EnableDamageScreenEffect(value);
    }

    public override void VinietScreenEffect(bool value)
    {
        if (controllerCanvas != null) controllerCanvas!.EnableVinietScreenEffect(value);
    }

    public override void DamageDirect(Vector3 damageDirect)
    {
        if (controllerCanvas == null) return;
        // HitAngle counts clockwise as positive and the canvas is given the opposite sign: a hit
        // from the right is 90 degrees and is passed as -90.
        controllerCanvas!.EnableDamageDirect(-HitAngle(transform.forward, damageDirect - transform.position), true);
    }

    /// <summary>Degrees about the world up axis from <paramref name="forward"/> to <paramref name="toHit"/>, both flattened; clockwise from above is positive.</summary>
    public static float HitAngle(Vector3 forward, Vector3 toHit)
    {
        var a = new Vector2(forward.X, forward.Z);
        var b = new Vector2(toHit.X, toHit.Z);
        // Looking straight up or down, or a hit from directly overhead, leaves no horizontal
        // direction to compare, so the angle is 0.
        if (a.LengthSquared() < 1e-10f || b.LengthSquared() < 1e-10f) return 0f;
        // Left-handed axes: turning from +Z toward +X is clockwise seen from above.
        float cross = a.Y * b.X - a.X * b.Y;
        // Atan2 gives the full range from -180 to 180. Facing +Z with the hit toward +X, a is (0,
        // 1) and b is (1, 0), so cross is 1, the dot product is 0 and the result is 90.
        return MathF.Atan2(cross, Vector2.Dot(a, b)) * MathUtil.Rad2Deg;
    }

    public override void HitEffect()
    {
        if (controllerCanvas != null) controllerCanvas!.EnableHitEffect(true);
        PlaySound(impactTarget_AudioSource);
    }

    // ---- attack, reload and grenades ----

    public override void Attack(bool value)
    {
        base.Attack(value);
        // During a reload the server hears of neither start nor stop; the Attack call at the end
        // of Reload passes on the button's state once reload is false.
        if (!reload) SendAction(value ? PlayerActionEnum.Attack : PlayerActionEnum.StopAttack);
    }

    public override void Reload(bool value)
    {
        if (value)
        {
            var so = GetWeaponSO;
            // A full magazine leaves before the indicator, the server or the base class is
            // touched, so nothing has to be undone.
            if (attackShoot != null && so is not null && attackShoot!.GetAmmoCount >= so.ammoCount) return;
            if (controllerCanvas != null && controllerCanvas!.reloadIndicator != null) controllerCanvas.reloadIndicator!.fillAmount = 0f;
            // Can start ahead of base.Reload because the coroutine first reads reload after
            // waiting one step.
            StartCoroutine(nameof(ReloadIndicator));
            SendAction(PlayerActionEnum.Reload);
        }
        else
        {
            SendAction(PlayerActionEnum.StopReload);
        }
        base.Reload(value);
        // A held attack button fires again once the reload is over.
        Attack(isAttack);
    }

    public IEnumerator ReloadIndicator()
    {
        var so = GetWeaponSO;
        // Ten steps fill the indicator: a reload time of 2 seconds gives 0.2 seconds per step,
        // each adding 0.1.
        float step = (so?.reloadTime ?? 0f) / 10f;
        yield return new WaitForSeconds(step);
        var image = controllerCanvas != null ? controllerCanvas!.reloadIndicator : null;
        if (image != null) image!.fillAmount += 0.1f;
        // Each run covers one step and starts the next by name, the same name SwapWeapon uses to
        // stop it. When reload has ended, the fill is set to exactly 1 whatever the steps added up
        // to.
        if (reload) StartCoroutine(nameof(ReloadIndicator));
        else if (image != null) image!.fillAmount = 1f;
    }

    public override void RenewalAmmoCount()
    {
        if (controllerCanvas == null || attackShoot == null) return;
        controllerCanvas!.RenewalAmmoCount(attackShoot!.GetAmmoCount, attackShoot.GetMaxAmmoCount());
    }

    public override void WeaponCanvasSettings(bool value)
    {
        if (controllerCanvas == null) return;
        controllerCanvas!.AmmoCountEnable = value;
        controllerCanvas.ReloadButtonEnable = value;
    }

    public override void AttackButtonSprite()
    {
        var so = GetWeaponSO;
        if (controllerCanvas == null || controllerCanvas!.attackButton_Image == null || so is null) return;
        controllerCanvas.attackButton_Image!.sprite = Engine.UI.Sprite.Create(so.attackButton_Sprite);
    }

    public override void SwapWeapon()
    {
        base.SwapWeapon();
        StopCoroutine(nameof(ReloadIndicator));
    }

    public override void SelectedWeapon(int idWeapon)
    {
        base.SelectedWeapon(idWeapon);
        if (playerNetworkSync != null) playerNetworkSync!.SendWeapon(idWeapon);
    }

    public override void GrenadeTrow(int id)
    {
        // An unknown grenade id or an empty stock ends here, so no throw is counted, sent or
        // raised as an event.
        if (id < 0 || id >= grenadeCount.Length || grenadeCount[id] <= 0) return;
        base.GrenadeTrow(id);
        // Read after base.GrenadeTrow so that the interface shows the stock as the throw left it.
        if (controllerCanvas != null) controllerCanvas!.RenewalGrenadeCount(id, grenadeCount[id]);
        // Only grenade 0 is announced as an action, while the counter and the event below cover
        // every id.
        if (id == 0) SendAction(PlayerActionEnum.GrenadeFragment);
        grenadeTrowCount += 1;
        GameEvents.RaiseGranadeUsed(1);
    }

    public override void RenewalGrenadeCount()
    {
        if (controllerCanvas == null) return;
        for (int i = 0; i < grenadeCount.Length; i++) controllerCanvas!.RenewalGrenadeCount(i, grenadeCount[i]);
    }

    // ---- emotes, movement, revival ----

    public override void SetOtherAnimation(int animationId)
    {
        base.SetOtherAnimation(animationId);
        if (playerNetworkSync != null) playerNetworkSync!.SendOtherAnimation(animationId);
    }

    public override void SetGameInfo(int id)
    {
        if (controllerCanvas != null) controllerCanvas!.SetGameInfo(id);
    }

    public override void JumpBooster(float value)
    {
        // Goes to InitialJump rather than Jump, so the boost leaves jumpCount alone and does not
        // use up the player's own jump.
        if (playerController != null) playerController!.InitialJump(value);
    }

    public override Vector3 GetMoveVelocity() => characterController != null ? characterController!.velocity : Vector3.Zero;

    public override void StopMove()
    {
        if (playerController != null)
        {
            playerController!.JoystickReset();
            playerController.enabled = false;
        }
        if (playerRotate != null) playerRotate!.enabled = false;
        // With PlayerController disabled its Update no longer writes this value, so the walking
        // animation would keep its last speed without the reset.
        if (animator != null) animator!.SetFloat("speed", 0f);
    }

    public override void ResumeMove()
    {
        // Restores movement only. The look that StopMove also disabled comes back through
        // PlayerRotate, PlayerEnable or Respawn.
        if (playerController != null) playerController!.enabled = true;
    }

    public override void MoveCharacter(Transform target)
    {
        ResetOtherAnimation();
        // Both controllers are off during the move so that neither works against the new position.
        if (playerController != null) playerController!.enabled = false;
        if (characterController != null) characterController!.enabled = false;
        if (rigidbody == null || rigidbody!.isKinematic)
        {
            transform.SetPositionAndRotation(target.position, target.rotation);
        }
        else
        {
            // A simulated body is moved through its own position and rotation, and its speed is
            // cleared so that it does not carry on with the old motion at the target.
            rigidbody.velocity = Vector3.Zero;
            rigidbody.position = target.position;
            rigidbody.rotation = target.rotation;
        }
        if (characterController != null) characterController!.enabled = true;
        // Movement is enabled whatever its state before the call. Respawn relies on this, as it
        // does not enable playerController itself.
        if (playerController != null) playerController!.enabled = true;
    }

    /// <summary>
    /// The parameter hides the component's own transform: inside this method it is the place to
    /// respawn at.
    /// </summary>
    public override void Respawn(Transform transform)
    {
        base.Respawn(transform);
        if (controllerCanvas != null)
        {
            var canvas = controllerCanvas!;
            if (canvas.controller_Panel != null) canvas.controller_Panel!.SetActive(true);
            // Has to follow base.Respawn, so that the bar shows health as the respawn left it.
            if (canvas.healt_Slider != null) canvas.healt_Slider!.value = health;
            if (canvas.reloadIndicator != null) canvas.reloadIndicator!.fillAmount = 1f;
        }
        if (gameManager != null) gameManager!.PlayerCanvasEnable(true);
        if (playerRotate != null) playerRotate!.enabled = true;
        if (characterController != null) characterController!.enabled = true;
        MoveCharacter(transform);
    }

    public override void StartRespawn(int respawnTime)
    {
        base.StartRespawn(respawnTime);
        if (controllerCanvas == null) return;
        controllerCanvas!.SetRespawnTime(respawnTime);
        if (controllerCanvas.respawnTimer_Panel != null) controllerCanvas.respawnTimer_Panel!.SetActive(true);
    }

    /// <summary>
    /// Each run takes one second off and starts the next. From 3 the display goes 2, 1, 0 and the
    /// respawn comes after three seconds; a start at 0 still waits one second.
    /// </summary>
    public override IEnumerator RespawnTimer()
    {
        yield return new WaitForSeconds(1f);
        respawnTime -= 1;
        if (controllerCanvas != null) controllerCanvas!.SetRespawnTime(respawnTime);
        if (respawnTime <= 0)
        {
            if (gameManager != null) gameManager!.CharacterRespawn(this);
            if (controllerCanvas != null && controllerCanvas!.respawnTimer_Panel != null) controllerCanvas.respawnTimer_Panel!.SetActive(false);
        }
        else
        {
            StartCoroutine(nameof(RespawnTimer));
        }
    }

    // ---- boosts ----

    public override void BoostState(int idBoost, bool value)
    {
        // Boosts 0 and 1 are camera effects handled here, 2 is left to the base class, and other
        // ids do nothing. The flag is set before RefreshPostProcessing because that method reads
        // it.
        switch (idBoost)
        {
            case 2:
                base.BoostState(idBoost, value);
                break;
            case 1:
                blindOn = value;
                RefreshPostProcessing();
                if (cameraController != null) cameraController!.BlindEffect(value);
                break;
            case 0:
                hallucinationOn = value;
                RefreshPostProcessing();
                if (cameraController != null) cameraController!.HallucinationEffect(value);
                break;
        }
    }

    /// <summary>
    /// Kept apart so that one effect ending does not switch the layer off under the other: if
    /// blindness ends during a hallucination, the layer stays on.
    /// </summary>
    private bool blindOn;
    private bool hallucinationOn;

    // The layer stays on while either effect runs, or while the setting asks for it.
    private void RefreshPostProcessing()
    {
        if (cameraController == null) return;
        cameraController!.PostProcessing = blindOn || hallucinationOn || PlayerPrefs.GetInt("postProcessing") == 1;
    }

    // ---- helpers ----

    private void SendAction(PlayerActionEnum action)
    {
        if (playerNetworkSync != null) playerNetworkSync!.SendAction(action);
    }

    private static void PlaySound(AudioSource? source)
    {
        if (source != null) source!.Play();
    }
}
