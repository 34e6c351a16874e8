using Vorbix.Engine;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>What every shot repeats in a running match (its sounds, its bullet and mark from the pools and back) makes no garbage once warm.</summary>
[Collection("GameStatics")]
public sealed class ShotBookkeepingTests
{
    [Fact]
    public void Sounds_and_pooled_bullets_and_marks_of_the_weapons_held_allocate_nothing_when_repeated()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        var shooter = w.Enemy().AttackShoot!;
        var pools = shooter.poolObjects!;
        var weapons = w.Manager.characters.Select(c => c.AttackShoot?.currentWeaponSO).OfType<WeaponSO>().Distinct().ToList();
        Assert.NotEmpty(weapons);

        void Cycle()
        {
            foreach (var so in weapons)
                for (int i = 0; i < so.audioClips.Length; i++)
                    _ = SoundBank.ForWeapon(so, i);
            for (int id = 0; id < pools.bulletsPool.Length; id++)
            {
                var bullets = pools.GetBulletsPool(id)!;
                var bullet = bullets.Get();
                bullet.ReturnTo(bullets)();
                var marks = pools.GetImpactPool(id);
                if (marks is null) continue;
                var mark = marks.Get();
                mark.ReturnTo(marks)();
            }
        }

        // Each bullet and mark makes its call back to the pool once: a round through every pool item warms them all.
        int largest = 0;
        for (int id = 0; id < pools.bulletsPool.Length; id++)
            largest = Math.Max(largest, Math.Max(pools.bulletsPool[id].FreeCount, pools.GetImpactPool(id)?.FreeCount ?? 0));
        for (int i = 0; i <= largest; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(weapons, so => so.audioClips.Contains("shot"));
    }
}
