/*
 * Covers corner cases of combat: an aim point with no direction, damage reported by a server,
 * healing past the limit and a weapon picked up by touch. Each test uses a range with a single
 * character, so no second one can interfere. The health tests call the character directly, while
 * the shot and the pickup need frames to pass before their result shows.
 */
using System.Numerics;
using Vorbix.Engine;
using Xunit;

namespace Vorbix.Game.Tests.Combat;

[Collection("GameStatics")]
public sealed class EdgeTests
{
    [Fact]
    public void AnAimPointAtTheMuzzleKeepsTheBulletsFacing()
    {
        using var r = new CombatRange(("Shooter", 0, Vector3.Zero));
        var shooter = r[0];
        shooter.SelectedWeapon((int)WeaponName.Glock);
        // Without spread the bullet's direction can be compared exactly.
        r.Weapon(WeaponName.Glock).spreadAngle = 0f;
        var pool = r.Pools.GetBulletsPool((int)BulletsType.pistol)!;
        // The gun moves with the hand's pose: the aim point rides on the muzzle itself.
        shooter.attackShoot!.aimTarget!.SetParent(shooter.GetWeaponModel!.BullerSpawn!, false);
        // Target minus muzzle is now the zero vector, which cannot be normalised, so the bullet
        // has to keep the facing it was spawned with.
        shooter.attackShoot.aimTarget.localPosition = Vector3.Zero;
        shooter.SetAttack(true);
        r.H.StepUntil(() => pool.Active.Count > 0, 1f, "the shot");
        shooter.SetAttack(false);
        var bullet = pool.Active[0];
        var facing = bullet.transform.forward;
        // The launch direction is settled on a physics step after the shot, so it is read two
        // frames later.
        r.H.StepFrames(2);
        // A NaN direction fails here too, since comparing NaN with < gives false.
        Assert.True(Vector3.Distance(facing, bullet.LaunchDirection) < 1e-4f, $"{facing} vs {bullet.LaunchDirection}");
    }

    /// <summary>
    /// 20 - 30 = -10 is raised to 1 unless the report says it kills, in which case -10 stays and
    /// the character dies. 100 - 30 = 70 needs no limit.
    /// </summary>
    [Theory]
    [InlineData(20, 30, false, 1)]
    [InlineData(20, 30, true, -10)]
    [InlineData(100, 30, false, 70)]
    public void ServerReportedDamageLeavesOneUnlessItKills(int health, int damage, bool isKill, int expected)
    {
        using var r = new CombatRange(("C", 0, Vector3.Zero));
        r[0].health = health;
        r[0].RecieveDamage(damage, "gunshot", isKill);
        Assert.Equal(expected, r[0].health);
        Assert.Equal(expected <= 0, r[0].isKill);
    }

    [Fact]
    public void RestoreHealthStopsAtTheInitialHealth()
    {
        using var r = new CombatRange(("C", 0, Vector3.Zero));
        r[0].health = 300;
        // 300 + 1000 would be 1300; the initial 1000 is the ceiling.
        r[0].RestoreHealth(1000);
        Assert.Equal(1000, r[0].health);
    }

    [Fact]
    public void AWeaponPickupArmsTheCharacterThatTouchesItAndGoesAway()
    {
        using var r = new CombatRange(("C", 0, Vector3.Zero));
        var pickup = new GameObject("Pickup", typeof(BoxCollider));
        pickup.GetComponent<BoxCollider>()!.isTrigger = true;
        pickup.transform.position = new Vector3(5f, 0.5f, 0f);
        pickup.AddComponent<Weapon>().weaponSO = r.Weapon(WeaponName.Aug);
        // The character is still 5 units away while the pickup settles in; moving it afterwards
        // makes the touch happen during the next frames.
        r.H.StepFrames(2);
        r[0].transform.position = new Vector3(5f, 0f, 0f);
        r.H.StepFrames(3);
        Assert.Equal(WeaponName.Aug, r[0].GetWeaponSO!.weaponName);
        Assert.False(pickup.activeSelf);
        Assert.True(r[0].GetWeaponModel!.gameObject.activeSelf);
    }
}
