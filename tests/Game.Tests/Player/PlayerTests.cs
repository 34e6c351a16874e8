/*
 * Checks the player as a whole: desktop keys, firing, camera modes, reloading, damage and death.
 * Each world test acts through key frames or direct calls on the player, then compares the
 * player's state with what the recording sync, manager or online manager collected.
 * RecordingOnline stands in for the online manager in the damage test, so a report can be examined
 * without a server.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game;

namespace Vorbix.Game.Tests.PlayerTests;

/// <summary>Records the damage reports sent to the server.</summary>
public sealed class RecordingOnline : OnlineManager
{
    public readonly List<(int damage, bool isKill, string anim, string id)> Sent = new();

    /// <summary>
    /// The base method is not called, so a report ends in this list.
    /// </summary>
    public override void SendLocalDamage(int damage, bool isKill, string damageAnim, string playerId) => Sent.Add((damage, isKill, damageAnim, playerId));
}

[Collection("GameStatics")]
public sealed class PlayerTests
{
    /// <summary>
    /// Each key is paired with the word that picks its checks in the switch of the test below. A
    /// new word needs its own case there.
    /// </summary>
    public static TheoryData<KeyCode, string> KeyTable => new()
    {
        { KeyCode.Escape, "pause" },
        { KeyCode.C, "menu" },
        { KeyCode.I, "nothing" },
        { KeyCode.P, "menu" },
        { KeyCode.F, "face" },
        { KeyCode.R, "reload" },
        { KeyCode.G, "grenade" },
        { KeyCode.K, "cursor" },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void EachDesktopKeyDoesItsInterfaceAction(KeyCode key, string effect)
    {
        using var w = new PlayerWorld(withInterface: true);
        w.Frames(3);
        var p = w.Player;
        // The reload and grenade checks need an armed player, and the magazine is set to 3 rounds
        // further down because a full one would make R do nothing.
        p.SelectedWeapon((int)WeaponName.AK47);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        p.attackShoot!.ammoCount = 3;
        int grenades = p.grenadeCount[0];
        w.Frame(key);
        switch (effect)
        {
            case "pause":
                Assert.True(w.Canvas!.pause_Panel!.activeSelf);
                Assert.True(Cursor.visible);
                Assert.False(p.playerRotate!.enabled);
                break;
            case "menu":
                // The panel opened: look off and the cursor shown for clicking.
                Assert.True(Cursor.visible);
                Assert.False(p.playerRotate!.enabled);
                break;
            case "nothing":
                // No item menu in this match: the key neither frees the cursor nor stops the look.
                Assert.False(Cursor.visible);
                Assert.True(p.playerRotate!.enabled);
                break;
            case "face":
                // The world starts in mode 1, so one step gives 2. The stored preference changes
                // at once with it.
                Assert.Equal(2, p.faceMode);
                Assert.Equal(2, w.H.Prefs.GetInt(Player.FaceModeKey));
                break;
            case "reload":
                Assert.True(p.reload);
                Assert.Contains(PlayerActionEnum.Reload, w.Sync.Actions);
                break;
            case "grenade":
                Assert.Equal(grenades - 1, p.grenadeCount[0]);
                Assert.Equal(1, p.grenadeTrowCount);
                Assert.Contains(PlayerActionEnum.GrenadeFragment, w.Sync.Actions);
                break;
            case "cursor":
                Assert.True(Cursor.visible);
                Assert.Equal(CursorLockMode.None, Cursor.lockState);
                // A second press hides the cursor again, so the key is a toggle.
                w.Frame(KeyCode.K);
                Assert.False(Cursor.visible);
                break;
        }
    }

    [Fact]
    public void TheMouseFiresOnlyWhileTheCursorIsHidden()
    {
        using var w = new PlayerWorld();
        w.Frames(3);
        w.MouseButton(true);
        w.Frame();
        Assert.True(w.Player.isAttack);
        w.MouseButton(false);
        w.Frame();
        Assert.False(w.Player.isAttack);

        // K shows the cursor. From then on the same mouse button must reach the interface and not
        // the weapon.
        w.Frame(KeyCode.K);
        w.MouseButton(true);
        w.Frame();
        Assert.False(w.Player.isAttack);
        // The match never lets the mouse act as a finger as well.
        Assert.False(Input.simulateTouchWithMouse);
        Assert.Empty(Input.touches);
    }

    /// <summary>
    /// The valid modes are 0 to 2. Both 7 and -1 become 0, and the corrected value replaces the
    /// stored one, while 2 and 0 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void AStoredFaceModeOutsideTheRigFallsBackToFirstPersonAndIsWrittenBack(int stored, int mode)
    {
        using var w = new PlayerWorld(faceMode: stored);
        Assert.Equal(mode, w.Player.faceMode);
        Assert.Equal(mode, w.H.Prefs.GetInt(Player.FaceModeKey));
        Assert.Equal(w.Player.cameraPostion[mode], w.Player.cameraController!.camera_offset);
    }

    [Fact]
    public void SwappingTheFaceModeWrapsAndMovesTheCamera()
    {
        using var w = new PlayerWorld(faceMode: 2);
        // Mode 2 is the last one, so the next is 0, first person, whose camera offset is zero.
        w.Player.SwapFaceMode();
        Assert.Equal(0, w.Player.faceMode);
        Assert.Equal(Vector3.Zero, w.Player.cameraController!.camera_offset);
        // The offset changes at once but the camera moves there over several frames, so two
        // seconds are allowed.
        w.Frames(120);
        Assert.True(w.Player.cameraController.t_camera!.localPosition.Length() < 0.01f);
    }

    [Fact]
    public void ReloadWithAFullMagazineDoesNothingAndAHeldTriggerFiresAgainAfterAReload()
    {
        using var w = new PlayerWorld(withInterface: true);
        w.Frames(3);
        var p = w.Player;
        p.SelectedWeapon((int)WeaponName.AK47);
        // Choosing the weapon may itself record actions, so the list is emptied to make the check
        // below speak for the reload alone.
        w.Sync.Actions.Clear();
        p.Reload(true);
        Assert.False(p.reload);
        Assert.Empty(w.Sync.Actions);

        p.SetAttack(true);
        // With one round left the next shot empties the magazine, and the reload must start
        // without the R key.
        p.attackShoot!.ammoCount = 1;
        Assert.True(w.H.StepUntilWith(w, () => p.reload, 3f));
        Assert.Equal(0f, w.Canvas!.reloadIndicator!.fillAmount, 2);
        Assert.True(w.H.StepUntilWith(w, () => w.Canvas.reloadIndicator.fillAmount > 0.25f, 3f));
        // The reload ends through the animation; its end resumes the held attack.
        p.Reload(false);
        // The order matters: the reload is reported as ended before the attack is reported as
        // resumed. The trigger was never released, so no new SetAttack call is needed.
        Assert.Equal(PlayerActionEnum.StopReload, w.Sync.Actions[^2]);
        Assert.Equal(PlayerActionEnum.Attack, w.Sync.Actions[^1]);
        Assert.True(p.isAttack);
        Assert.True(w.H.StepUntilWith(w, () => p.attackShoot.ammoCount < p.attackShoot.GetMaxAmmoCount(), 3f), "the held trigger did not fire again");
    }

    /// <summary>
    /// Health starts at 1000. A hit of 100 leaves 900 and sends one report when local damage is on.
    /// It changes nothing when it is off, and a hit of 0 changes no health and so sends no report.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 0)]
    [InlineData(true, 100, 1)]
    [InlineData(true, 0, 0)]
    public void OnlineLocalHitsCountOnlyWithTakeLocalDamageAndReportOnlyChanges(bool takeLocal, int damage, int reports)
    {
        using var w = new PlayerWorld();
        var online = w.Manager.gameObject.AddComponent<RecordingOnline>();
        w.Manager.onlineManager = online;
        w.Manager.takeLocalDamage = takeLocal;
        w.Sync.initialPlayerNetwork = true;
        w.Sync.playerId = "me";
        w.Frames(2);
        w.Player.RecieveDamage(null, w.Player.transform.position + Vector3.UnitZ, damage, "gunshot", "someone");
        Assert.Equal(takeLocal ? 1000 - damage : 1000, w.Player.health);
        Assert.Equal(reports, online.Sent.Count);
        // The report carries the id of the player who was hit, "me", and not the sender's id
        // passed to RecieveDamage.
        if (reports > 0) Assert.Equal((damage, false, "gunshot", "me"), online.Sent[0]);
    }

    /// <summary>
    /// Without the kill flag health stops at 1 however large the damage is: 1000 - 5000 becomes 1.
    /// With the flag even 10 kills, and health ends at -8999, which is 9999 below the start.
    /// </summary>
    [Theory]
    [InlineData(50, false, 950, false)]
    [InlineData(5000, false, 1, false)]
    [InlineData(10, true, -8999, true)]
    public void ServerDamageKillsOnlyWithItsKillFlag(int damage, bool isKill, int health, bool dead)
    {
        using var w = new PlayerWorld();
        w.Frames(2);
        w.Player.RecieveOnlineDamage(damage, "gunshot", isKill);
        Assert.Equal(health, w.Player.health);
        Assert.Equal(dead, w.Player.isKill);
        if (dead) Assert.Equal(["dead", "PlayerDead", "canvas False"], w.Manager.Calls);
    }

    [Fact]
    public void DyingByOwnGrenadeIsADeathWithoutKillerAndStopsTheControls()
    {
        using var w = new PlayerWorld();
        w.Frames(2);
        w.Player.RecieveDamage(w.Player, w.Player.transform.position, 5000, "explosion", "");
        Assert.True(w.Player.isKill);
        // The plain "dead" entry comes from the CharacterDead overload without a sender. A death
        // credited to someone would read "dead by" and a nickname.
        Assert.Equal(["dead", "PlayerDead", "canvas False"], w.Manager.Calls);
        Assert.False(w.Player.playerController!.enabled);
        Assert.False(w.Player.playerRotate!.enabled);
        Assert.False(w.Player.characterController!.enabled);
    }

    /// <summary>
    /// The height of 3 in the direction must not affect the angle. To the right is positive and to
    /// the left negative. Straight behind may come out as 180 or -180, so that case compares
    /// absolute values.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(5f, 0f, 90f)]
    [InlineData(-5f, 0f, -90f)]
    [InlineData(0f, -5f, 180f)]
    public void TheHitDirectionIsTheSignedAngleAboutUp(float x, float z, float angle)
        => Assert.Equal(angle, MathF.Abs(angle) == 180f ? MathF.Abs(Player.HitAngle(Vector3.UnitZ, new Vector3(x, 3f, z))) : Player.HitAngle(Vector3.UnitZ, new Vector3(x, 3f, z)), 2);
}
