using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Tests.GlassBridge;
using Vorbix.Game.Tests.TeamBattle;

namespace Vorbix.Game.Tests.Looks;

/// <summary>The effects of the shipped maps: what a shot, a blast, a pickup, the podium and the glass bridge throw into view.</summary>
[Collection("GameStatics")]
public sealed class EffectTests
{
    private static float Far(ParticleSystem ps, Vector3 from) => ps.Particles.Max(p => Vector3.Distance(p.position, from));

    private static void AllEmitted(ParticleSystem effect)
    {
        Assert.True(effect.particleCount > 0, effect.gameObject.name + " threw nothing");
        Assert.All(effect.playWith, part => Assert.True(part.particleCount > 0, part.gameObject.name + " threw nothing"));
    }

    [Fact]
    public void AShotFlashesAtTheMuzzleThrowsOneShellAndItsBulletSparksAndRaisesDustWhereItHits()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        var shoot = w.Player.attackShoot!;
        var model = w.Player.GetWeaponModel!;
        var muzzle = model.ParticleShoot!;
        Assert.Same(muzzle, shoot.shoot_ParticleSystem);
        Assert.Same(model.ParticleShells, shoot.shells_ParticleSystem);
        Assert.Equal(ParticleLook.Dot, muzzle.look);
        Assert.True(muzzle.additive);

        shoot.SingleShoot();
        AllEmitted(muzzle);
        var spawn = model.BullerSpawn!.position;
        Assert.True(Far(muzzle, spawn) < 0.01f);
        Assert.Equal(1, model.ParticleShells!.particleCount);
        w.Ads.H.StepFrames(3);
        // The flash is gone within a few frames; the sparks fly on along the barrel.
        Assert.True(Vector3.Dot(muzzle.playWith[0].Particles[0].velocity, model.BullerSpawn.forward) > 0f);
        w.Ads.H.Step(0.3f);
        Assert.Equal(0, muzzle.particleCount);

        // A bullet of the player's gun into the ground a few metres ahead.
        var bullets = shoot.currentBulletPool!;
        var impacts = shoot.currentImpactPool!;
        var from = new GameObject("From").transform;
        var to = new GameObject("To").transform;
        from.position = w.Player.transform.position + new Vector3(0, 1.5f, 0);
        to.position = w.Player.transform.position + w.Player.transform.forward * 3f + new Vector3(0, -0.5f, 0);
        var bullet = bullets.Get();
        bullet.Launch(from, to, () => bullets.Return(bullet), w.Player, impacts, null, null, 0, w.Player.GetWeaponSO!.force, 0f);
        Assert.True(w.Ads.H.StepUntil(() => bullet.isDestroy, 2f, "the bullet's hit"));
        var sparks = bullet.particleDestroy!;
        AllEmitted(sparks);
        var hit = bullet.transform.position;
        Assert.True(Far(sparks, hit) < 1f);
        // Thrown back toward the shooter, not on through the ground.
        Assert.True(sparks.Particles.Average(p => Vector3.Dot(p.velocity, bullet.LaunchDirection)) < 0f);

        w.Ads.H.StepFrames(1);
        // The bots shoot too: the player's mark is the one at the hit.
        var mark = impacts.Active.MinBy(m => Vector3.Distance(m.transform.position, hit))!;
        Assert.True(Vector3.Distance(mark.transform.position, hit) < 0.1f);
        var dust = mark.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(dust.particleCount > 0);
        // Raised where the mark now lies, not where the pool kept it.
        Assert.True(Far(dust, mark.transform.position) < 0.3f, $"dust {Far(dust, mark.transform.position)} m from its mark");
    }

    [Fact]
    public void AGrenadeTrailsSmokeAndItsBlastThrowsFireSparksAndSmokeUpFromWhereItLies()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        var pool = EngineObject.FindObjectOfType<ScenePoolObjects>()!.GetGrenadePool(0)!;
        var others = pool.Active.ToList(); // the bots throw too
        w.Player.GrenadeTrow(0);
        var grenade = (GrenadeFragment)pool.Active.Except(others).Single();
        w.Ads.H.Step(0.3f);
        var trail = grenade.grenadeEffect_ParticleSystem!;
        Assert.True(trail.isEmitting && trail.particleCount > 0);

        var blast = grenade.particleBoom!;
        Assert.True(w.Ads.H.StepUntil(() => blast.particleCount > 0, 3f, "the blast"));
        AllEmitted(blast);
        Assert.False(trail.isEmitting);
        Assert.True(blast.playWith.Count >= 2, "a blast of one kind of particle");
        var at = grenade.transform.position;
        Assert.All(blast.Particles, p => Assert.True(p.position.Y > at.Y, "fire below the grenade"));
        Assert.InRange(blast.particleCount + blast.playWith.Sum(p => p.particleCount), 20, 120);
        // Gone before the grenade goes back to its pool, which would cut it off.
        w.Ads.H.Step(grenade.particleTime * 0.95f);
        Assert.Equal(0, blast.particleCount + blast.playWith.Sum(p => p.particleCount));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void TheLowestQualityThinsTheBlastAndLeavesOutTheSmoke(int level, bool full)
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        QualitySettings.SetQualityLevel(level);
        var pool = EngineObject.FindObjectOfType<ScenePoolObjects>()!.GetGrenadePool(0)!;
        var others = pool.Active.ToList();
        w.Player.GrenadeTrow(0);
        var grenade = (GrenadeFragment)pool.Active.Except(others).Single();
        w.Ads.H.Step(0.3f);
        var trail = grenade.grenadeEffect_ParticleSystem!;
        Assert.Equal(full, trail.particleCount > 0);

        var blast = grenade.particleBoom!;
        Assert.True(w.Ads.H.StepUntil(() => blast.particleCount > 0, 3f, "the blast"));
        var parts = blast.playWith.Prepend(blast).ToList();
        int thrown = parts.Sum(p => p.particleCount), planned = parts.Sum(p => p.bursts.Sum(b => b.count));
        Assert.Contains(parts, p => p.extra);
        if (full)
        {
            AllEmitted(blast);
            Assert.Equal(planned, thrown);
        }
        else
        {
            Assert.All(parts.Where(p => p.extra), p => Assert.Equal(0, p.particleCount));
            Assert.All(parts.Where(p => !p.extra), p => Assert.True(p.particleCount > 0, p.gameObject.name + " threw nothing"));
            Assert.True(thrown <= planned / 2, $"{thrown} of {planned} particles at the lowest level");
        }
    }

    [Fact]
    public void APickupGlintsWhileItWaitsAndBurstsInItsColourWhenTaken()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        var pickups = EngineObject.FindObjectsOfType<PickupItem>().Where(p => p.IsShown).ToList();
        Assert.NotEmpty(pickups);
        w.Ads.H.Step(1f);
        foreach (var p in pickups)
        {
            var glint = p.model!.GetComponentInChildren<ParticleSystem>()!;
            Assert.True(glint.isEmitting, p.name + " does not glint");
        }

        var item = pickups[0];
        var twinkle = item.model!.GetComponentInChildren<ParticleSystem>()!;
        item.PickedUpObject();
        var burst = item.itemMatchingEffect!;
        AllEmitted(burst);
        Assert.Equal(0, twinkle.particleCount); // hidden with the model
        var colour = item.model.GetComponent<MeshRenderer>()!.color;
        // Lighter than the pickup, in its hue: its strongest channel stays the strongest.
        var c = burst.Particles[0].startColor;
        int Strongest(Color x) => x.r >= x.g && x.r >= x.b ? 0 : x.g >= x.b ? 1 : 2;
        Assert.Equal(Strongest(colour), Strongest(c));
    }

    [Fact]
    public void ThePodiumShootsEachFireworkInItsColourAndRainsConfettiOnlyWhileShown()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        var podium = w.Manager.victoryPodium!;
        var confetti = podium.GetComponentsInChildren<ParticleSystem>(true).Single(p => p.look == ParticleLook.Chip);
        podium.gameObject.SetActive(true);
        var fired = new bool[podium.firewowks_ParticleSystem.Length];
        Assert.True(w.Ads.H.StepUntil(() =>
        {
            for (int i = 0; i < fired.Length; i++)
                if (podium.firewowks_ParticleSystem[i]!.particleCount > 0) fired[i] = true;
            return fired.All(f => f);
        }, 4f, "every firework"));
        Assert.True(confetti.particleCount > 20);
        Assert.True(confetti.palette!.Length >= 4);
        Assert.True(confetti.Particles.Select(p => p.startColor).Distinct().Count() >= 3);

        // Each firework in its own colour.
        var colours = podium.firewowks_ParticleSystem.Select(f => f!.startColor).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
        foreach (var fw in podium.firewowks_ParticleSystem)
        {
            Assert.Equal(ParticleLook.Spark, fw!.look);
            Assert.NotEmpty(fw.playWith);
        }

        podium.gameObject.SetActive(false);
        Assert.Equal(0, confetti.particleCount);
        Assert.All(podium.firewowks_ParticleSystem, f => Assert.Equal(0, f!.particleCount));
    }

    [Fact]
    public void ABreakingPanelDropsShardsAndTheEndOfTheRoundBlowsPanelsApartInFire()
    {
        using var w = new GlassBridgeWorld(seed: 2);
        w.PastCountdown();
        var m = w.Manager;
        var breakable = m.glassPlatforms.First(p => p.platformDestroy);
        w.StepOn(w.Runners[0], breakable);
        var shatter = breakable.shatteringParticle!;
        AllEmitted(shatter);
        Assert.Equal(ParticleLook.Chip, shatter.look);
        float startY = shatter.Particles.Average(p => p.position.Y);
        w.Ads.H.Step(0.5f);
        Assert.True(shatter.Particles.Average(p => p.position.Y) < startY - 0.3f, "the shards do not fall");

        var safe = m.glassPlatforms.First(p => !p.platformDestroy && p.model!.activeSelf);
        safe.Explosion();
        var blast = safe.explosionParticle!;
        AllEmitted(blast);
        Assert.Contains(blast.playWith, p => p.look == ParticleLook.Chip); // its glass flies too
        Assert.Contains(blast.playWith, p => p.look == ParticleLook.Spark);
    }
}
