/*
 * Keeps a remote player's health, bar and animations in step with local hits and server reports. A
 * local hit enters through RecieveDamage, which lowers health at once and then reports it to the
 * hub; a server report enters through RecieveOnlineDamage, which sends nothing back. Both end in
 * RefreshOnlineHealth, which either updates the bar or carries out the death. The avatar is
 * pooled, so ResetForReuse has to clear one player's state before InitialCharacterBar and the
 * other setup calls apply the next one's.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The character of a remote player's avatar: moved and animated from the network by its controller; reports the
/// local player's hits on it to the server and applies the damage and respawns the server reports.
/// </summary>
public class OnlinePlayer : Character, IRemoteAvatar
{
    /// <summary>
    /// Optional for setup and chat, which skip it when null, but RefreshOnlineHealth needs it to
    /// process a hit.
    /// </summary>
    public CharacterBar? characterBar;
    /// <summary>
    /// Supplies the player id for damage reports and the link to the hub for the camera and
    /// outfits.
    /// </summary>
    public RemotePlayerController? remotePlayerController;

    public override CharacterBar? GetCharacterBar => characterBar;

    string IRemoteAvatar.Nickname => nickname;

    int IRemoteAvatar.Team
    {
        get => teamId;
        set => teamId = value;
    }

    public override void InitialCharacterBar(Transform cameraTransform, string nickname)
    {
        this.nickname = nickname ?? "";
        if (characterBar != null) characterBar.InitialCharacterBar(cameraTransform, this.nickname);
    }

    /// <summary>
    /// Fills the bar for a new player. Without a hub camera the bar is given the avatar's own
    /// transform, and without a bar only the nickname is stored.
    /// </summary>
    void IRemoteAvatar.InitialCharacterBar(string nickname, int level)
    {
        var hub = remotePlayerController != null ? remotePlayerController.onlineManager : null;
        InitialCharacterBar(hub != null && hub.localCamera != null ? hub.localCamera : transform, nickname);
        if (characterBar == null) return;
        characterBar.SetBarColor(CharacterBar.CharacterBarColor.white);
        characterBar.InitialPlayerLevel(level);
        // The slider runs over the avatar's own health, or a hit would never move it.
        characterBar.InitialHealthBar(initialHealth > 0 ? initialHealth : health);
        // Set after the slider's range, so that an avatar whose health is below its maximum shows
        // the real value.
        characterBar.HealthValue = health;
    }

    public override void InitialPoolObject(ScenePoolObjects poolObjects)
    {
        if (attackShoot != null) attackShoot.SetScenePoolObjects = poolObjects;
        if (grenadeThrow != null) grenadeThrow.SetScenePoolObjects = poolObjects;
    }

    /// <summary>
    /// Reached through the game manager, not the controller, so it is null until the manager is
    /// assigned.
    /// </summary>
    private OnlineManager? Hub => gameManager != null ? gameManager.OnlineManager : null;

    /// <summary>
    /// Applies a hit detected on this client and reports it. Every check comes before health
    /// changes, so a refused hit has no effect and sends nothing.
    /// </summary>
    public override void RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId)
    {
        if (godMode || isKill) return;
        // Team mates cannot hurt each other, but a player can hurt themselves, and a hit with no
        // known dealer passes this check.
        if (damageSender != null && !ReferenceEquals(damageSender, this) && damageSender.teamId == teamId) return;
        // A hit without an online sender id could not be attributed in the report, so it is not
        // applied either.
        if (string.IsNullOrEmpty(damageSenderOnlineId)) return;
        if (gameManager == null)
        {
            Debug.LogError("gameManager is NULL in RecieveDamage");
            return;
        }
        if (remotePlayerController == null)
        {
            Debug.LogError("remotePlayerController is NULL in RecieveDamage");
            return;
        }
        var hub = Hub;
        if (hub == null)
        {
            Debug.LogError("OnlineManager is NULL in RecieveDamage");
            return;
        }
        // Hit feedback and the damage event are for the player's own hits, not for those of other
        // characters.
        if (damageSender != null && damageSender.isPlayer)
        {
            damageSender.HitEffect();
            GameEvents.RaiseDamageDealt(damage);
        }
        health -= damage;
        DamageHistory(damageSender, damage);
        RefreshOnlineHealth(damageSender, damage, damageAnim);
        // Sent after RefreshOnlineHealth because isKill is read from this character, and that call
        // runs Kill when health has reached zero.
        hub.SendDamage(damage, isKill, damageAnim, remotePlayerController.playerId, damageSenderOnlineId);
    }

    /// <summary>
    /// Call after health has been changed; it decides from the current value. The bar, manager and
    /// controller must all be set, or it logs an error and returns with the bar and death handling
    /// untouched.
    /// </summary>
    public void RefreshOnlineHealth(Character? damageSender, int damage, string damageAnim)
    {
        if (characterBar == null)
        {
            Debug.LogError("characterBar is NULL on OnlinePlayer");
            return;
        }
        if (gameManager == null)
        {
            Debug.LogError("gameManager is NULL on OnlinePlayer");
            return;
        }
        if (remotePlayerController == null)
        {
            Debug.LogError("remotePlayerController is NULL on OnlinePlayer");
            return;
        }
        // With 100 health, a hit of 30 leaves 70 and shows a floating 30; a hit of 100 leaves 0
        // and goes on to the death steps below.
        if (health > 0)
        {
            characterBar.HealthValue = health;
            characterBar.SpawnFloatDamage(damage);
            return;
        }
        // The bar stays hidden until RespawnOnlinePlayer or ResetForReuse shows it again.
        characterBar.gameObject.SetActive(false);
        Kill(damageSender, damageAnim);
        gameManager.OnlinePlayerDead(damageSender, remotePlayerController.playerId);
        // With no dealer, the kill feed entry is written here using only the victim: 1 if they
        // share the local player's team, otherwise 0.
        if (damageSender == null)
        {
            var local = gameManager.player;
            gameManager.SetKillTabInfo(local != null && local.teamId == teamId ? 1 : 0, nickname);
        }
    }

    /// <summary>
    /// Applies damage reported by the server, whose isKill flag alone decides death. At 20 health,
    /// a hit of 50 without the flag leaves max(20 - 50, 1) = 1, so the avatar stays alive until a
    /// kill is reported.
    /// </summary>
    public void RecieveOnlineDamage(Character? damageSender, int damage, string damageAnim, bool isKill)
    {
        if (godMode || this.isKill) return;
        if (damageSender != null && !ReferenceEquals(damageSender, this) && damageSender.teamId == teamId) return;
        // A negative amount would otherwise heal the avatar.
        damage = Math.Max(0, damage);
        // Ignores the reported amount and takes far more than ordinary health: 100 becomes -9899,
        // which sends RefreshOnlineHealth down its death path.
        if (isKill) health -= 9999;
        else health = Math.Max(health - damage, 1);
        DamageHistory(damageSender, damage);
        RefreshOnlineHealth(damageSender, damage, damageAnim);
    }

    /// <summary>
    /// A dealer that is not a Character becomes null, and the hit is then handled as having no
    /// known source.
    /// </summary>
    void IRemoteAvatar.RecieveOnlineDamage(IRemoteAvatar? dealer, int damage, string damageAnim, bool isKill)
        => RecieveOnlineDamage(dealer as Character, damage, damageAnim, isKill);

    /// <summary>
    /// Respawns the avatar where it stands. The bar is filled after Respawn so that it shows the
    /// health Respawn left.
    /// </summary>
    public void RespawnOnlinePlayer()
    {
        Respawn(transform);
        if (characterBar == null) return;
        characterBar.gameObject.SetActive(true);
        characterBar.HealthValue = health;
    }

    void IRemoteAvatar.ResetForReuse()
    {
        // Stopped first, so a respawn pending from the previous player cannot fire on the next
        // one.
        StopRespawnTimer();
        // Respawn is run only for an avatar that is dead or not at its initial health, and only
        // once an initial health is known.
        if (isKill || health != initialHealth)
        {
            if (initialHealth > 0) Respawn(transform);
        }
        // Cleared whether or not Respawn ran, because an undamaged avatar may have been returned
        // in the middle of an attack or reload.
        isKill = false;
        isAttack = false;
        reload = false;
        damageHistory.Clear();
        if (characterBar != null) characterBar.gameObject.SetActive(true);
        ResetOtherAnimation();
        SetAnimFloat("speed", 0f);
    }

    void IRemoteAvatar.SetSpeed(float speed) => SetAnimFloat("speed", speed);

    void IRemoteAvatar.SetOnlinePlayerMessage(string msg)
    {
        if (characterBar != null) characterBar.SetOnlinePlayerMessage(msg ?? "");
    }

    void IRemoteAvatar.Dress(PlayerSkinData skin)
    {
        var custom = remotePlayerController != null && remotePlayerController.onlineManager != null ? remotePlayerController.onlineManager.characterCustom : null;
        if (custom != null) custom.InitialMeshOnlinePlayer(meshController, skin);
    }

    /// <summary>
    /// Replays a remote player's action as animation, sound or state. Dead has no case and does
    /// nothing here; death comes through the damage path.
    /// </summary>
    void IRemoteAvatar.ReplayAction(PlayerActionEnum action)
    {
        switch (action)
        {
            case PlayerActionEnum.Attack:
                SetAnimAttack(GetDefaultAttackAnim, true);
                break;
            case PlayerActionEnum.StopAttack:
                // Switching the attack flag off comes before the stop trigger, so the animator is
                // not still being told to attack when it leaves the state.
                SetAnimAttack(GetDefaultAttackAnim, false);
                SetAnimAttack("stopAttack");
                break;
            case PlayerActionEnum.Reload:
                reload = true;
                SetAnimAttack(GetReloadAnim);
                break;
            case PlayerActionEnum.StopReload:
                reload = false;
                if (attackShoot != null) attackShoot.Reload();
                // Clears a reload trigger that has not been consumed yet, which could otherwise
                // start the reload animation after the reload has ended.
                if (animator != null) animator.ResetTrigger(GetReloadAnim);
                SetAnimAttack("stopAttack");
                break;
            case PlayerActionEnum.Jump:
                SetJumpAnim(GetJumpAnim);
                if (characterAudio != null) characterAudio.SoundJump();
                break;
            case PlayerActionEnum.JumpEnd:
                SetAnim(GetDefaultAnim_BlendTree);
                SetJumpAnim("jumpEnd");
                // The landing sound plays only if the controller has the avatar marked as jumping,
                // so a stray JumpEnd is silent.
                if (remotePlayerController != null && remotePlayerController.isJump) CharacterLandSound();
                break;
            case PlayerActionEnum.FallStart:
                SetAnim("fallStart");
                break;
            case PlayerActionEnum.GrenadeFragment:
                // Throws through the character's own grenade code, always with index 0.
                GrenadeTrow(0);
                break;
            case PlayerActionEnum.Reborn:
                RespawnOnlinePlayer();
                break;
        }
    }
}
