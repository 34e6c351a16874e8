using System.Numerics;
using Vorbix.Engine.Rendering;

namespace Vorbix.Engine.Tests.Rendering;

/// <summary>The particles' life (colour, size, drag, spread), effects made of several systems, pooled replays and their cost.</summary>
public sealed class ParticleEffectTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorbix-fx-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime rt;

    public ParticleEffectTests()
    {
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = folder, Seed = 1 });
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static ParticleSystem Burst(string name, int count, float lifetime = 1f)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startLifetime = lifetime;
        ps.duration = 0.1f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void ColourAndSizeMoveFromTheStartTowardTheEndOverEachLife()
    {
        var ps = Burst("fx", 8, lifetime: 1f);
        ps.startColor = new Color(1f, 0.8f, 0.4f, 1f);
        ps.endTint = new Color(1f, 0.5f, 0f, 0f);
        ps.startSize = 2f;
        ps.endSize = 0.25f;
        ps.Play();
        Assert.Equal(8, ps.particleCount);
        Assert.All(ps.Particles, p => Assert.Equal(2f, p.size));
        ps.Simulate(0.5f);
        Assert.Equal(8, ps.particleCount);
        Assert.All(ps.Particles, p =>
        {
            Assert.Equal(1.25f, p.size, 3);
            Assert.Equal(1f, p.color.r, 3);
            Assert.Equal(0.6f, p.color.g, 3);
            Assert.Equal(0.2f, p.color.b, 3);
            Assert.Equal(0.5f, p.color.a, 3);
        });

        // Each particle takes one of the palette's colours, and the tint works on that colour.
        var confetti = Burst("confetti", 60);
        confetti.palette = [Color.red, Color.green, Color.blue];
        confetti.Play();
        var seen = confetti.Particles.Select(p => p.startColor).Distinct().ToList();
        Assert.Equal(3, seen.Count);
        Assert.All(seen, c => Assert.Contains(c, confetti.palette));
    }

    [Theory]
    [InlineData(2, false, 20, 20, 10)]
    [InlineData(1, false, 20, 20, 10)]
    [InlineData(0, false, 20, 8, 4)]
    [InlineData(0, false, 1, 1, 4)]   // a single flash stays
    [InlineData(0, true, 20, 0, 0)]   // an extra is left out
    [InlineData(1, true, 20, 20, 10)]
    public void TheLowestQualityThinsBurstsAndRatesAndLeavesOutExtras(int level, bool extra, int burst, int burstShown, int rateShown)
    {
        rt.QualityLevel = level;
        var ps = Burst("fx", burst, lifetime: 5f);
        ps.extra = extra;
        ps.maxParticles = 100;
        ps.Play();
        Assert.Equal(burstShown, ps.particleCount);

        var steady = new GameObject("steady").AddComponent<ParticleSystem>();
        steady.playOnAwake = false;
        steady.extra = extra;
        steady.loop = true;
        steady.rateOverTime = 10f;
        steady.startLifetime = 5f;
        steady.Play();
        for (int i = 0; i < 10; i++) steady.Simulate(0.1f);
        Assert.InRange(steady.particleCount, rateShown - 1, rateShown);
    }

    [Fact]
    public void AnExtraPlayingWhenTheLevelDropsIsCleared()
    {
        var ps = Burst("fx", 10, lifetime: 5f);
        ps.extra = true;
        ps.Play();
        Assert.Equal(10, ps.particleCount);
        rt.QualityLevel = 0;
        ps.Simulate(0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 4f, 4f, 1f, 1f)]        // no spread: every particle alike
    [InlineData(0.5f, 0.5f, 0.5f, 2f, 4f, 0.5f, 1f)] // at most half below the start values, never above
    public void SpreadVariesSpeedSizeAndLifetimeBelowTheStartValues(float speedSpread, float sizeSpread, float lifeSpread,
        float minSpeed, float maxSpeed, float minShare, float maxShare)
    {
        var ps = Burst("fx", 200);
        ps.maxParticles = 200;
        ps.startSpeed = 4f;
        ps.startSize = 1f;
        ps.startLifetime = 1f;
        ps.speedSpread = speedSpread;
        ps.sizeSpread = sizeSpread;
        ps.lifetimeSpread = lifeSpread;
        ps.Play();
        var speeds = ps.Particles.Select(p => p.velocity.Length()).ToList();
        Assert.All(speeds, s => Assert.InRange(s, minSpeed - 1e-3f, maxSpeed + 1e-3f));
        Assert.All(ps.Particles, p => Assert.InRange(p.size, minShare, maxShare));
        Assert.All(ps.Particles, p => Assert.InRange(p.lifetime, minShare, maxShare));
        // With a spread the values really differ (not all at one end).
        if (speedSpread > 0f) Assert.True(speeds.Max() - speeds.Min() > 1f);
    }

    [Fact]
    public void DragSlowsAndTheConeAndOffsetFollowTheWorldWhenAligned()
    {
        var ps = Burst("fx", 30);
        ps.startSpeed = 10f;
        ps.drag = 2f;
        ps.Play();
        ps.Simulate(0.25f);
        Assert.All(ps.Particles, p => Assert.Equal(5f, p.velocity.Length(), 2));

        // A system on an object turned upside down: its own cone points down, a world-aligned one still up, from above
        // the object.
        var turned = new GameObject("turned");
        turned.transform.rotation = MathUtil.Euler(180, 0, 0);
        foreach (bool aligned in new[] { false, true })
        {
            var blast = Burst("blast", 30);
            blast.transform.SetParent(turned.transform, false);
            blast.coneAngle = 30f;
            blast.worldAligned = aligned;
            blast.spawnOffset = new Vector3(0, 0.5f, 0);
            blast.Play();
            Assert.All(blast.Particles, p =>
            {
                Assert.Equal(aligned ? 1f : -1f, MathF.Sign(p.velocity.Y));
                Assert.Equal(0.5f, p.position.Y, 4);
            });
        }
    }

    [Fact]
    public void TheSystemsOfOneEffectPlayStopAndClearTogether()
    {
        var flash = Burst("flash", 3);
        var sparks = Burst("sparks", 5);
        var smoke = Burst("smoke", 2);
        smoke.loop = true;
        flash.playWith.Add(sparks);
        flash.playWith.Add(smoke);
        flash.Play();
        Assert.Equal([3, 5, 2], new[] { flash.particleCount, sparks.particleCount, smoke.particleCount });
        Assert.True(smoke.isEmitting);
        flash.Stop();
        Assert.False(smoke.isEmitting);
        Assert.True(smoke.isPlaying); // its particles live on
        flash.Clear();
        Assert.Equal([0, 0, 0], new[] { flash.particleCount, sparks.particleCount, smoke.particleCount });
    }

    [Fact]
    public void APooledEffectReplaysWhereItStandsWhenShownAgainWithoutItsOldParticles()
    {
        // A pooled mark: shown first, then placed, in the same frame.
        var mark = new GameObject("mark");
        mark.SetActive(false);
        var dust = mark.AddComponent<ParticleSystem>();
        dust.playOnAwake = true;
        dust.startSpeed = 0f;
        dust.startLifetime = 5f;
        dust.bursts.Add(new ParticleBurst(0f, 4));

        foreach (var spot in new[] { new Vector3(10, 0, 0), new Vector3(-3, 2, 7) })
        {
            mark.SetActive(true);
            mark.transform.position = spot;
            rt.Tick(1f / 60);
            Assert.Equal(4, dust.particleCount);
            Assert.All(dust.Particles, p => Assert.Equal(spot, p.position));
            mark.SetActive(false);
            Assert.Equal(0, dust.particleCount);
            Assert.False(dust.isPlaying);
        }
    }

    // Only playing systems are stepped by the frame: every way a system comes back to life must bring it back to the
    // frame's steps, and one left idle must not be stepped into a stale burst.
    [Theory]
    [InlineData("played again after it ran out")]
    [InlineData("played again after it was stopped")]
    [InlineData("shown again with play on awake")]
    [InlineData("played while hidden, then shown")]
    [InlineData("played twice in one frame")]
    public void ASystemStartedAgainIsSteppedByTheFrame(string how)
    {
        var ps = Burst("fx", 3, lifetime: 0.5f);
        ps.startSpeed = 0f;
        ps.Play();
        for (int i = 0; i < 60; i++) rt.Tick(1f / 60);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        switch (how)
        {
            case "played again after it ran out": ps.Play(); break;
            case "played again after it was stopped":
                ps.Play();
                ps.Stop();
                rt.Tick(1f / 60);
                ps.Play();
                break;
            case "shown again with play on awake":
                ps.playOnAwake = true;
                ps.gameObject.SetActive(false);
                ps.gameObject.SetActive(true);
                break;
            case "played while hidden, then shown":
                ps.gameObject.SetActive(false);
                ps.Play();
                rt.Tick(1f / 60);
                ps.gameObject.SetActive(true);
                ps.Play();
                break;
            case "played twice in one frame":
                ps.Play();
                ps.Play();
                break;
        }
        rt.Tick(1f / 60);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 3, 6);
        Assert.All(ps.Particles, p => Assert.True(p.age > 0f, $"{how}: a particle was not aged by the frame"));
        for (int i = 0; i < 60; i++) rt.Tick(1f / 60);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void EffectsFlyingAndDyingInSteadyPlayAllocateNothing()
    {
        // Looping systems of every look, each birth and death reusing the pool: bursts, a steady rate, a palette.
        var looks = Enum.GetValues<ParticleLook>();
        foreach (var look in looks)
        {
            var ps = new GameObject("fx " + look).AddComponent<ParticleSystem>();
            ps.look = look;
            ps.loop = true;
            ps.duration = 0.5f;
            ps.rateOverTime = 40f;
            ps.bursts.Add(new ParticleBurst(0f, 20));
            ps.startLifetime = 0.7f;
            ps.lifetimeSpread = 0.5f;
            ps.speedSpread = 0.5f;
            ps.drag = 1f;
            ps.spin = 300f;
            ps.spawnRadius = 1f;
            ps.palette = [Color.red, Color.yellow];
            ps.gravityModifier = 0.5f;
            ps.maxParticles = 64;
        }
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) rt.Tick(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(rt.Components.particleSystems, ps => Assert.InRange(ps.particleCount, 1, 64));
    }

    [Theory]
    [InlineData(ParticleLook.Dot)]
    [InlineData(ParticleLook.Spark)]
    [InlineData(ParticleLook.Smoke)]
    [InlineData(ParticleLook.Chip)]
    public void EachLookHasAWhitePictureClearAtItsCorners(ParticleLook look)
    {
        var picture = GeneratedTextures.Get(ParticleTextures.Key(look));
        Assert.NotNull(picture);
        int solid = 0;
        for (int y = 0; y < picture!.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.At(x, y);
                if (c.a > 0.5f) solid++;
                // Tinted by the particle's colour, so the picture itself is white to light grey.
                if (c.a > 0.05f) Assert.True(c.r > 0.6f && c.r == c.g && c.g == c.b, $"{look} pixel {x},{y} is {c}");
            }
        Assert.True(solid > 20, $"{look}: {solid} solid pixels");
        // The quad's corners never show as a hard square, except the chip, a square itself.
        if (look != ParticleLook.Chip) Assert.True(picture.At(0, 0).a < 0.02f && picture.At(picture.Width - 1, picture.Height - 1).a < 0.02f);
    }
}
