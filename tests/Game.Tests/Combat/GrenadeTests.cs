/*
 * Follows a thrown grenade from the pool through its explosion and back, and checks that an empty
 * supply throws nothing. Time is stepped to just before and just after each deadline, so the 2 s
 * fuse and the 3 s return are both enclosed. Damage is read from the characters' health, and the
 * life of the grenade from the pool's active list.
 */
using System.Numerics;
using Vorbix.Engine;
using Xunit;

namespace Vorbix.Game.Tests.Combat;

[Collection("GameStatics")]
public sealed class GrenadeTests
{
    [Fact]
    public void AGrenadeExplodesAtTwoSecondsHitsEachTargetOnceWithinBoundsAndIsBackAtThree()
    {
        using var r = new CombatRange(("Thrower", 0, Vector3.Zero), ("T1", 1, new Vector3(20f, 0f, 0f)), ("T2", 1, new Vector3(-20f, 0f, 0f)),
            ("Mate", 0, new Vector3(0f, 0f, -20f)), ("Far", 1, new Vector3(0f, 0f, 40f)));
        var thrower = r[0];
        thrower.grenadeThrow!.aimTarget!.position = new Vector3(0f, 0f, 3f);
        var pool = r.Pools.GetGrenadePool(0)!;
        thrower.GrenadeTrow(0);
        Assert.Equal(2, thrower.grenadeCount[0]);
        var grenade = pool.Active.Single();
        r.H.Step(1.9f);
        // Characters are moved next to the grenade only now, 0.1 s before it explodes, so they
        // cannot block its flight. Height is dropped to keep them on the floor. Their distances
        // are 1.5, about 1.41, 1.5 and 8.
        var g = grenade.transform.position with { Y = 0f };
        r[1].transform.position = g + new Vector3(1.5f, 0f, 0f);
        r[2].transform.position = g + new Vector3(-1f, 0f, 1f);
        r[3].transform.position = g + new Vector3(0f, 0f, -1.5f);
        r[4].transform.position = g + new Vector3(8f, 0f, 0f);
        Assert.All(r.Characters, c => Assert.Equal(1000, c.health));
        r.H.Step(0.2f);
        // The extra 0.3 s gives a repeated hit time to show: two hits of at least 80 would make
        // 160, above the limit of 125.
        r.H.Step(0.3f);
        foreach (var target in new[] { r[1], r[2] })
            Assert.InRange(1000 - target.health, 80, 125);
        Assert.Equal(1000, r[3].health); // a teammate
        Assert.Equal(1000, r[4].health); // outside the sphere
        Assert.Equal(3, grenade.damaged.Count); // the teammate was touched too, and spared by the team rule
        // 2.8 s after the throw the grenade is still out; the following step reaches 3.1 s, when
        // it must be back.
        r.H.Step(0.4f);
        Assert.Single(pool.Active);
        r.H.Step(0.3f);
        Assert.Empty(pool.Active);
    }

    [Fact]
    public void NoGrenadeIsThrownWhenNoneAreLeft()
    {
        using var r = new CombatRange(("Thrower", 0, Vector3.Zero));
        // With none left, the count must not drop to -1 and the pool must not hand one out.
        r[0].grenadeCount[0] = 0;
        r[0].GrenadeTrow(0);
        Assert.Equal(0, r[0].grenadeCount[0]);
        Assert.Empty(r.Pools.GetGrenadePool(0)!.Active);
    }
}
