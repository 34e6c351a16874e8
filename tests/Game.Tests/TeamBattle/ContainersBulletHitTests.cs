/*
 * Fires a fixed number of shots at a target standing face to face, waits until the bullet pool has
 * no active bullet, then compares the target's health with the exact sum expected. A miss, a
 * double hit or wrong damage each changes that sum.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>Bullets in the shipped match fly to what they are aimed at and deal their weapon's damage once each.</summary>
[Collection("GameStatics")]
public sealed class ContainersBulletHitTests
{
    [Theory]
    [InlineData(3f, 1)]
    [InlineData(6f, 5)]
    [InlineData(10f, 8)]
    public void Every_straight_shot_at_an_enemy_hits_once_for_the_weapons_damage(float distance, int shots)
    {
        using var w = new TeamBattleWorld(gameTime: 600);
        w.StartRound();
        var h = w.Ads.H;
        var (shooter, target) = w.FaceToFace(distance, 100_000);
        var gun = shooter.AttackShoot!;
        var so = gun.currentWeaponSO!;
        so.spreadAngle = 0f;
        var aim = new GameObject("Aim").transform;
        gun.aimTarget = aim;
        var bullets = gun.currentBulletPool!;
        // Truncated per shot before multiplying, so the expected loss is a whole number times
        // shots.
        int damage = (int)(gun.damageReductionPercentage * so.damage);
        Assert.True(damage > 0);

        for (int i = 0; i < shots; i++)
        {
            // Aims one metre above the target's origin, refreshed before each shot.
            aim.position = target.transform.position + new Vector3(0, 1f, 0);
            gun.ammoCount = 1000;
            gun.SingleShoot();
            h.StepFrames(4);
        }
        Assert.True(h.StepUntil(() => bullets.Active.Count == 0, 5f, "bullets back"));

        Assert.Equal(100_000 - shots * damage, target.health);
    }
}
