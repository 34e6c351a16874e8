/*
 * Tests shooting from the trigger to the pools: bullet direction and damage, magazines, reloading,
 * weapon selection and wall marks. A test selects a weapon, places the aim target, holds the
 * trigger with SetAttack and steps the harness until a pool or the ammo count shows the shot. Ammo
 * is remembered for each weapon, so selecting another one and coming back must restore the count.
 * An emptied magazine starts a reload, which ends when the clip's end event arrives or when the
 * weapon is switched.
 */
using System.Numerics;
using Vorbix.Engine;
using Xunit;

namespace Vorbix.Game.Tests.Combat;

[Collection("GameStatics")]
public sealed class ShootingTests
{
    /// <summary>
    /// The target stands 8 units ahead of the shooter on the other team, so bullets can hurt it.
    /// </summary>
    private static CombatRange Duel() => new(("Shooter", 0, Vector3.Zero), ("Target", 1, new Vector3(0f, 0f, 8f)));

    [Fact]
    public void AShotFliesWhereTheAimIsOnePhysicsStepLaterAndDealsTheScaledDamage()
    {
        using var r = Duel();
        var (shooter, target) = (r[0], r[1]);
        shooter.SelectedWeapon((int)WeaponName.Glock);
        r.Weapon(WeaponName.Glock).spreadAngle = 0f;
        shooter.attackShoot!.InitialEnemy(1f); // a bot deals 0.6 of 25
        var aim = shooter.attackShoot.aimTarget!;
        // Points well to the left at first. A bullet that took its direction at the moment of the
        // shot would miss the target and fail the comparison below.
        aim.position = new Vector3(-6f, 1.2f, 8f);
        var pool = r.Pools.GetBulletsPool((int)BulletsType.pistol)!;

        shooter.SetAttack(true);
        r.H.StepUntil(() => pool.Active.Count > 0, 1f, "first shot");
        shooter.SetAttack(false);
        var bullet = pool.Active[0];
        // Read before any more frames pass, because the muzzle moves with the hand.
        var spawn = shooter.GetWeaponModel!.BullerSpawn!.position;
        aim.position = CombatRange.Chest(target); // moved after the shot, before the next physics step
        r.H.StepFrames(2);

        var expected = Vector3.Normalize(CombatRange.Chest(target) - spawn);
        Assert.True(Vector3.Distance(expected, bullet.LaunchDirection) < 1e-3f, $"flew {bullet.LaunchDirection}, aim {expected}");
        r.H.Step(0.5f);
        // 25 x 0.6 = 15.
        Assert.Equal(1000 - 15, target.health);
        Assert.Equal(17 - 1, shooter.attackShoot.GetAmmoCount); // one shot for the one press
        Assert.Equal(1000, shooter.health);
        r.H.Step(2f);
        Assert.Empty(pool.Active); // the bullet went back 1 s after its hit
    }

    [Fact]
    public void TheMagazineBookKeepsEachWeaponsCountAndTheLastShotStartsTheReload()
    {
        using var r = Duel();
        var shooter = r[0];
        var shoot = shooter.attackShoot!;
        shoot.aimTarget!.position = new Vector3(0f, 1.2f, 20f);
        shooter.SelectedWeapon((int)WeaponName.AK47);
        Assert.Equal(30, shoot.GetAmmoCount);

        shooter.SetAttack(true);
        // Waits for 30 - 9 = 21 or less. Shots may still follow before the trigger's release takes
        // effect, so the count is read three frames later and only a range is required of it.
        r.H.StepUntil(() => shoot.GetAmmoCount <= 21, 3f, "nine shots");
        shooter.SetAttack(false);
        r.H.StepFrames(3);
        int left = shoot.GetAmmoCount;
        Assert.InRange(left, 15, 21);

        shooter.SelectedWeapon((int)WeaponName.Glock);
        Assert.Equal(17, shoot.GetAmmoCount);
        shooter.SwapWeapon(); // Glock -> R8
        shooter.SelectedWeapon((int)WeaponName.AK47);
        // The AK47 comes back with the rounds it had, neither refilled nor reduced by the two
        // weapons used in between.
        Assert.Equal(left, shoot.GetAmmoCount);

        shooter.SetAttack(true);
        // The trigger stays held from here to the end, so the magazine runs dry and the reload
        // starts without being asked for.
        r.H.StepUntil(() => shooter.reload, 5f, "reload after the last shot");
        Assert.Equal(0, shoot.GetAmmoCount);
        Assert.True(shooter.rigBuilder!.layers[^1].active, "the reload pose is on");
        r.H.Step(1f);
        Assert.Equal(0, shoot.GetAmmoCount); // no shots while reloading
        // Stops on the first frame without a reload, so the full 30 is read before the held
        // trigger can spend a round.
        r.H.StepUntil(() => !shooter.reload, CharacterAnimatorData.ReloadClipLength + 0.5f, "reload end");
        Assert.Equal(30, shoot.GetAmmoCount);
    }

    [Fact]
    public void ASwitchDuringAReloadEndsItWithoutARefillAndTheEmptyWeaponReloadsWhenSelectedAgain()
    {
        using var r = Duel();
        var shooter = r[0];
        var shoot = shooter.attackShoot!;
        shoot.aimTarget!.position = new Vector3(0f, 1.2f, 20f);
        shooter.SelectedWeapon((int)WeaponName.R8); // six shots
        shooter.SetAttack(true);
        r.H.StepUntil(() => shooter.reload, 5f, "reload");
        shooter.SetAttack(false);
        // Switching ends the reload at once, and the R8 keeps its empty magazine.
        shooter.SelectedWeapon((int)WeaponName.Glock);
        Assert.False(shooter.reload);
        // Waits longer than the whole clip, so the late end event falls while the Glock is in
        // hand.
        r.H.Step(CharacterAnimatorData.ReloadClipLength + 0.5f); // the reload clip's end event arrives and does nothing
        Assert.Equal(17, shoot.GetAmmoCount);

        shooter.SelectedWeapon((int)WeaponName.R8);
        Assert.True(shooter.reload, "an empty magazine starts reloading at once");
        Assert.True(shooter.rigBuilder!.layers[^1].active, "the reload pose stays on");
        // The pistol's own pose layer must be off while the reload pose is on, although a pistol
        // has just been selected.
        Assert.False(shooter.rigBuilder.layers[(int)DefaultAnim_BlendTree.pistol].active);
    }

    [Fact]
    public void WeaponIdsOutsideTheListSelectWeaponTwoAndPickupsLeaveTheSharedListAlone()
    {
        using var r = new CombatRange(("A", 0, Vector3.Zero), ("B", 0, new Vector3(3f, 0f, 0f)));
        r[0].SelectedWeapon(-1);
        Assert.Equal(2, r[0].idWeapon);
        r[0].SelectedWeapon(99);
        Assert.Equal(2, r[0].idWeapon);

        // With n weapons in the shared list the last index is n - 1. The picked up weapon gets
        // index n, so it has to sit in a list that belongs to this character alone, and B's list
        // stays at n.
        int before = r.Weapons.weapones.Count;
        r[0].PickUpWeapon(r.Weapon(WeaponName.M4A4));
        Assert.Equal(before, r.Weapons.weapones.Count);
        Assert.Equal(before, r[1].weaponListSO!.weapones.Count);
        Assert.Equal(before, r[0].idWeapon);
        Assert.Equal(WeaponName.M4A4, r[0].GetWeaponSO!.weaponName);
    }

    [Fact]
    public void ABulletHittingAWallLeavesAMarkOffTheSurfaceThatGoesBackAfterSixSeconds()
    {
        using var r = Duel();
        var shooter = r[0];
        r[1].transform.position = new Vector3(10f, 0f, 0f); // out of the line of fire
        shooter.SelectedWeapon((int)WeaponName.Glock);
        r.Weapon(WeaponName.Glock).spreadAngle = 0f;
        // The aim point lies inside the wall, behind its near face, so the bullet meets the
        // surface on its way there.
        shooter.attackShoot!.aimTarget!.position = new Vector3(0.35f, 1.2f, 25f);
        var marks = r.Pools.GetImpactPool((int)BulletsType.pistol)!;
        shooter.SetAttack(true);
        r.H.StepFrames(2);
        shooter.SetAttack(false);
        r.H.StepUntil(() => marks.Active.Count > 0, 1f, "a mark");
        var mark = marks.Active[0];
        Assert.Equal("Wall", mark.transform.parent!.gameObject.name);
        // The mark sits 0.01 in front of the face at 24.75, with a tolerance of 0.001.
        Assert.InRange(mark.transform.position.Z, 24.75f - 0.011f, 24.75f - 0.009f);
        r.H.Step(6.1f);
        Assert.Empty(marks.Active);
    }
}
