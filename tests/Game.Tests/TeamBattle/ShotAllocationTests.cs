using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>Shots in a running match, once every pooled bullet and number has served: fired, hit, shown and back, for nothing.</summary>
[Collection("GameStatics")]
public sealed class ShotAllocationTests
{
    // Shots as a weapon's trigger fires them one by one, or as a bot's attack does: its animation's shot events.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shots_that_hit_and_their_bullets_going_back_to_the_pool_allocate_nothing_once_warm(bool attacking)
    {
        using var w = new TeamBattleWorld(gameTime: 600);
        w.StartRound();
        var h = w.Ads.H;
        var (shooter, target) = w.FaceToFace(4f, int.MaxValue / 2);
        var gun = shooter.AttackShoot!;
        var aim = new GameObject("Aim").transform;
        gun.aimTarget = aim;
        var bullets = gun.currentBulletPool!;
        var numbers = target.GetCharacterBar!.textPool!;
        const int Shots = 12;
        int volleysThatHit = 0;

        // No assertion helpers or lambdas in here: they would count as the match's bytes.
        void Volley()
        {
            int before = target.health;
            aim.position = target.transform.position + new Vector3(0, 1f, 0);
            gun.ammoCount = 1000;
            if (attacking) shooter.SetAttack(true);
            for (int i = 0; i < Shots; i++)
            {
                if (!attacking) gun.SingleShoot();
                h.StepFrames(4);
            }
            if (attacking) shooter.SetAttack(false);
            // Every bullet back in its pool, then the numbers over the target.
            for (int f = 0; f < 300 && bullets.Active.Count > 0; f++) h.StepFrames(1);
            h.StepFrames(70);
            if (bullets.Active.Count > 0) Assert.Fail("bullets still out");
            if (target.health < before && gun.ammoCount < 1000 - Shots / 2) volleysThatHit++;
        }

        // Each bullet of the pool is fired once (its body, shape and calls are made then), and the target's
        // numbers grow to what a volley shows at once.
        int rounds = bullets.FreeCount / Shots + 2;
        for (int i = 0; i < rounds; i++) Volley();
        int clock = w.Manager.gameTime;
        Volley();
        // The match clock shows again the seconds it showed in the volley before: their texts exist.
        w.Manager.gameTime = clock;
        int shown = numbers.textPool.Count;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Volley();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(rounds + 2, volleysThatHit);
        Assert.InRange(shown, 2, Shots);
        Assert.Equal(shown, numbers.textPool.Count);
        Assert.Equal(0, allocated);
    }
}
