using System.Numerics;
using Vorbix.Engine;
using Xunit;

namespace Vorbix.Game.Tests.Combat;

[Collection("GameStatics")]
public sealed class BulletTests
{
    [Fact]
    public void ABulletPassesItsOwnerAndHitsWhatIsBehind()
    {
        using var r = new CombatRange(("Shooter", 0, Vector3.Zero), ("Behind", 1, new Vector3(0f, 0f, -6f)));
        var (shooter, behind) = (r[0], r[1]);
        shooter.SelectedWeapon((int)WeaponName.Glock);
        r.Weapon(WeaponName.Glock).spreadAngle = 0f;
        shooter.attackShoot!.aimTarget!.position = CombatRange.Chest(behind) + new Vector3(0.35f, 0f, 0f);
        shooter.SetAttack(true);
        r.H.StepFrames(2);
        shooter.SetAttack(false);
        r.H.Step(0.5f);
        Assert.Equal(1000, shooter.health);
        Assert.Equal(1000 - 25, behind.health);
    }

    [Fact]
    public void ABulletThatHitsNothingEndsAtTwoSecondsAndIsBackOneSecondLater()
    {
        using var r = new CombatRange(("Shooter", 0, Vector3.Zero));
        var shooter = r[0];
        shooter.SelectedWeapon((int)WeaponName.Glock);
        shooter.attackShoot!.aimTarget!.position = new Vector3(0f, 60f, 10f);
        var pool = r.Pools.GetBulletsPool((int)BulletsType.pistol)!;
        shooter.SetAttack(true);
        r.H.StepUntil(() => pool.Active.Count > 0, 1f, "the shot");
        shooter.SetAttack(false);
        var bullet = pool.Active[0];
        r.H.Step(1.9f);
        Assert.True(bullet.mainProjectileObject!.activeSelf, "still flying at 1.9 s");
        r.H.Step(0.2f);
        Assert.False(bullet.mainProjectileObject.activeSelf, "ended at 2 s");
        Assert.Single(pool.Active);
        r.H.Step(1f);
        Assert.Empty(pool.Active);
        Assert.False(bullet.gameObject.activeSelf);
    }

    [Fact]
    public void TheRifleLoopFiresThreeShotsPerLoopWhileHeldAndStopsOnRelease()
    {
        using var r = new CombatRange(("Shooter", 0, Vector3.Zero));
        var shooter = r[0];
        var shoot = shooter.attackShoot!;
        shoot.aimTarget!.position = new Vector3(0f, 1.2f, 20f);
        shooter.SelectedWeapon((int)WeaponName.M4A4);
        shooter.SetAttack(true);
        r.H.StepFrames(1);
        int start = shoot.GetAmmoCount;
        r.H.Step(3 * 3 * CharacterAnimatorData.RifleShotInterval); // three loops
        Assert.InRange(start - shoot.GetAmmoCount, 9, 10);
        shooter.SetAttack(false);
        r.H.StepFrames(2);
        int after = shoot.GetAmmoCount;
        r.H.Step(1f);
        Assert.Equal(after, shoot.GetAmmoCount);
    }

    [Fact]
    public void AMarkWhoseObjectWasRemovedIsNeverHandedOutAgain()
    {
        using var r = new CombatRange(("Shooter", 0, Vector3.Zero));
        var shooter = r[0];
        GameObject prop = null!;
        prop = new GameObject("Crate", typeof(BoxCollider)) { layer = LayerMask.NameToLayer("Obstacle") };
        prop.transform.position = new Vector3(0.35f, 1.2f, 6f);
        shooter.SelectedWeapon((int)WeaponName.Glock);
        r.Weapon(WeaponName.Glock).spreadAngle = 0f;
        shooter.attackShoot!.aimTarget!.position = new Vector3(0.35f, 1.2f, 20f);
        var marks = r.Pools.GetImpactPool((int)BulletsType.pistol)!;
        int free = marks.FreeCount;
        shooter.SetAttack(true);
        r.H.StepFrames(2);
        shooter.SetAttack(false);
        r.H.StepUntil(() => marks.Active.Count > 0, 1f, "a mark on the crate");
        var mark = marks.Active[0];
        Assert.Same(prop.transform, mark.transform.parent);
        r.H.Step(6.1f);
        Assert.Equal(free, marks.FreeCount);
        EngineObject.Destroy(prop);
        r.H.StepFrames(1);
        Assert.True(mark == null);
        var handed = Enumerable.Range(0, free).Select(_ => marks.Get()).ToList();
        Assert.All(handed, m => Assert.True(Life.IsAlive(m)));
    }

    [Fact]
    public void TheFistsSwingHitsTheCharacterInFrontButNeverTheOwner()
    {
        using var r = new CombatRange(("Boxer", 0, Vector3.Zero), ("Front", 1, new Vector3(0f, 0f, 1.2f)));
        var (boxer, front) = (r[0], r[1]);
        boxer.SelectedWeapon((int)WeaponName.fists);
        boxer.SetAttack(true);
        r.H.Step(CharacterAnimatorData.SwingLength * 2f + 0.1f); // two swings
        boxer.SetAttack(false);
        Assert.Equal(1000 - 2 * 50, front.health);
        Assert.Equal(1000, boxer.health);
    }
}
