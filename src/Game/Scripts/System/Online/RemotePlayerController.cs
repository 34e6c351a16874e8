/*
 * Smooths another player's movement between network updates. SetTarget stamps each received state
 * with the local clock and appends it to stateBuffer; LateUpdate then places the transform between
 * two buffered states and derives a speed from the newest ones. Actions, damage, weapons and extra
 * animations bypass the buffer and go straight to onlinePlayer. An avatar taken again needs
 * ResetForReuse first, or the previous player's states would still steer it.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// One remote player's avatar: received states rendered a little in the past, the locomotion speed that follows
/// them, and the other player's actions replayed on the avatar's character.
/// </summary>
public class RemotePlayerController : MonoBehaviour
{
    public struct PlayerState
    {
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 aimPosition;
        public float timestamp;
    }

    public IRemoteAvatar? onlinePlayer;
    public Transform? aimTarget;
    public string playerId = "";
    /// <summary>
    /// How far behind the local clock the avatar is drawn, in seconds. Updates spaced closer than
    /// this normally leave a state on each side of the render time.
    /// </summary>
    public float interpolationBackTime = 0.15f;
    public float maxBufferDuration = 1f;
    public readonly List<PlayerState> stateBuffer = new();
    public float maxSpeed = 10f;
    public float animationDamping = 10f;
    private float lastFrameTime;
    private float smoothedSpeed;
    public bool isJump;

    /// <summary>The hub this avatar belongs to.</summary>
    public OnlineManager? onlineManager;

    public IRemoteAvatar? GetOnlinePlayer => onlinePlayer;
    public IRemoteAvatar? GetCharacter => onlinePlayer;
    public string Nickname => onlinePlayer?.Nickname ?? "";
    public int Team => onlinePlayer?.Team ?? 0;
    public float SmoothedSpeed => smoothedSpeed;

    protected override void Start() => lastFrameTime = Time.time;

    /// <summary>A free avatar taken again starts clean: no old states, no old speed.</summary>
    public void ResetForReuse()
    {
        stateBuffer.Clear();
        smoothedSpeed = 0f;
        isJump = false;
        // Restarts the smoothing clock, so the first animation step does not count the idle time
        // as one long frame.
        lastFrameTime = Time.time;
        onlinePlayer?.ResetForReuse();
    }

    public void SetTarget(float x, float y, float z, float yaw, float aimX, float aimY, float aimZ)
    {
        // One NaN or infinity drops the whole state. The catch-up branch of PositionStep blends
        // from the current transform, so a NaN that got in there would stay.
        if (!AllFinite(x, y, z, yaw, aimX, aimY, aimZ)) return;
        float now = Time.time;
        stateBuffer.Add(new PlayerState
        {
            position = new Vector3(x, y, z),
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f),
            aimPosition = new Vector3(aimX, aimY, aimZ),
            timestamp = now,
        });
        // States arrive in time order: the stale ones are a run at the front. A flood of states is held to a count.
        int stale = 0;
        while (stale < stateBuffer.Count - 1 && now - stateBuffer[stale].timestamp > maxBufferDuration) stale++;
        // The larger of the two limits wins: with 65 states and 3 stale, 3 go; with none stale, 65
        // - 64 = 1 goes.
        stale = Math.Max(stale, stateBuffer.Count - MaxBufferedStates);
        if (stale > 0) stateBuffer.RemoveRange(0, stale);
    }

    /// <summary>The most states the buffer holds, whatever rate they come at.</summary>
    public const int MaxBufferedStates = 64;

    private static bool AllFinite(params float[] v)
    {
        foreach (var f in v) if (!float.IsFinite(f)) return false;
        return true;
    }

    protected override void LateUpdate()
    {
        PositionStep();
        AnimationStep();
    }

    private void PositionStep()
    {
        if (stateBuffer.Count < 2) return;
        float now = Time.time;
        float renderTime = now - interpolationBackTime;
        // Looks for the pair around the render time. With states at 1.00 and 1.10 and now at 1.20,
        // the render time is 1.05 and t is 0.5.
        for (int i = 0; i + 1 < stateBuffer.Count; i++)
        {
            var a = stateBuffer[i];
            var b = stateBuffer[i + 1];
            if (a.timestamp <= renderTime && renderTime <= b.timestamp)
            {
                float span = b.timestamp - a.timestamp;
                // Two states handled in one frame have a span of 0; t = 0 avoids the division.
                float t = span > 0f ? Math.Clamp((renderTime - a.timestamp) / span, 0f, 1f) : 0f;
                transform.position = Vector3.Lerp(a.position, b.position, t);
                transform.rotation = Quaternion.Slerp(a.rotation, b.rotation, t);
                if (aimTarget != null) aimTarget.position = Vector3.Lerp(a.aimPosition, b.aimPosition, t);
                return;
            }
        }
        // No pair fits: the newest state is older than the back time, or the oldest is still too
        // recent. The avatar eases towards the newest state instead, by a tenth of the gap in a
        // 0.02 s frame, and the clamp stops a long frame from overshooting.
        var last = stateBuffer[^1];
        float f = Math.Clamp(Time.deltaTime * 5f, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, last.position, f);
        transform.rotation = Quaternion.Slerp(transform.rotation, last.rotation, f);
        if (aimTarget != null) aimTarget.position = Vector3.Lerp(aimTarget.position, last.aimPosition, f);
    }

    private void AnimationStep()
    {
        float now = Time.time;
        if (stateBuffer.Count < 2 || now - lastFrameTime <= 0.0001f) return;
        // The newest pair with time between them: states handled in one frame share a timestamp and say nothing of speed.
        int bi = stateBuffer.Count - 1;
        int ai = bi - 1;
        while (ai >= 0 && stateBuffer[bi].timestamp - stateBuffer[ai].timestamp <= 0f) ai--;
        if (ai < 0) return;
        var a = stateBuffer[ai];
        var b = stateBuffer[bi];
        // A move of 0.5 units in 0.1 s gives about 5 units per second. The cap below keeps a
        // sudden jump in position from pushing the animation past maxSpeed.
        float speed = Vector3.Distance(a.position, b.position) / (b.timestamp - a.timestamp + 0.0001f);
        float target = maxSpeed * Math.Clamp(speed / maxSpeed, 0f, 1f);
        // Moves a share of the way to the target: at damping 10, a 0.016 s frame covers 16 % of
        // the difference.
        smoothedSpeed += Math.Clamp((now - lastFrameTime) * animationDamping, 0f, 1f) * (target - smoothedSpeed);
        onlinePlayer?.SetSpeed(smoothedSpeed);
        if (smoothedSpeed > 0.05f) onlinePlayer?.ResetOtherAnimation();
        lastFrameTime = now;
    }

    public void SetPlayerAction(int action)
    {
        // Dead is refused here; a kill arrives through SetPlayerDamage with isKill. Numbers
        // outside 0 to Reborn never reach the cast.
        if (action == (int)PlayerActionEnum.Dead || action < 0 || action > (int)PlayerActionEnum.Reborn) return;
        var a = (PlayerActionEnum)action;
        if (a == PlayerActionEnum.Jump) isJump = true;
        onlinePlayer?.ReplayAction(a);
        // Cleared after the replay, as it is set before it, so isJump is true during both the Jump
        // and the JumpEnd replay.
        if (a == PlayerActionEnum.JumpEnd) isJump = false;
    }

    public void SetPlayerDamage(PlayerDamageData? playerDamageData)
    {
        if (playerDamageData is null)
        {
            Debug.LogError("SetPlayerDamage: playerDamageData == null");
            return;
        }
        if (onlinePlayer is null)
        {
            Debug.LogError("SetPlayerDamage: onlinePlayer == null");
            return;
        }
        onlinePlayer.RecieveOnlineDamage(GetDamageSender(playerDamageData), Math.Max(0, playerDamageData.damage),
            playerDamageData.damageAnim ?? "", playerDamageData.isKill);
    }

    public IRemoteAvatar? GetDamageSender(PlayerDamageData d)
    {
        // The dealer is optional: without a hub, a match or a known avatar for the id,
        // SetPlayerDamage still applies the damage, with a null sender.
        if (onlineManager == null || onlineManager.Match is null) return null;
        var dealer = onlineManager.GetPlayerRemote(d.damageSenderOnlineId);
        return dealer != null ? dealer.onlinePlayer : null;
    }

    public void SetPlayerOtherAnimation(int animationId) => onlinePlayer?.SetOtherAnimation(animationId);

    public void SetWeapon(int weaponId) => onlinePlayer?.SelectedWeapon(weaponId);
}
