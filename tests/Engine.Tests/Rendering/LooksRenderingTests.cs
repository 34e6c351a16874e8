using System.Numerics;

namespace Vorbix.Engine.Tests.Rendering;

public sealed class LooksRenderingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorbix-looks-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime rt;

    public LooksRenderingTests()
    {
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = folder });
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static readonly Gradient Scale = new(
        new GradientColorKey(Color.red, 0.2f), new GradientColorKey(Color.blue, 0.6f), new GradientColorKey(Color.green, 1f));

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]       // held before the first key
    [InlineData(0.2f, 1f, 0f, 0f)]
    [InlineData(0.4f, 0.5f, 0f, 0.5f)] // halfway between red and blue
    [InlineData(0.8f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(7f, 0f, 1f, 0f)]       // outside 0..1 is held at the end
    [InlineData(float.NaN, 1f, 0f, 0f)] // read as 0
    [InlineData(float.NegativeInfinity, 1f, 0f, 0f)]
    public void AGradientBlendsBetweenItsKeys(float t, float r, float g, float b)
    {
        var c = Scale.Evaluate(t);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
    }

    [Fact]
    public void MeshPartsHangOnTheirBonesAndMaterialSlotsGrow()
    {
        var go = new GameObject("r");
        var bone = new GameObject("bone");
        bone.transform.position = new Vector3(0, 2, 0);
        var r = go.AddComponent<MeshRenderer>();
        var mesh = new Mesh("m", PrimitiveShape.Box);
        mesh.extraParts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.One, Vector3.Zero, submesh: 1, bone: 0));
        mesh.extraParts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.One, Vector3.Zero, submesh: 1, bone: 5));
        r.sharedMesh = mesh;
        r.bones = [bone.transform];
        var parts = mesh.Parts().ToList();
        Assert.Equal(3, parts.Count);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new Vector3(0, 2, 0), r.PartSpace(parts[1]).Translation);
        Assert.Equal(Vector3.Zero, r.PartSpace(parts[2]).Translation); // a missing bone: the renderer's own object

        var skin = new Material("skin", Color.white);
        r.SetMaterial(1, skin);
        Assert.Equal(2, r.materials.Length);
        Assert.Null(r.sharedMaterial);
        Assert.Same(skin, r.GetMaterial(1));
        Assert.Null(r.GetMaterial(-1));
        r.sharedMesh = null;
        Assert.True(r.useMesh); // an emptied slot stays empty instead of drawing its plain shape
    }

    [Fact]
    public void ParticlesBurstLiveTheirLifetimeAndStopPlaying()
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>(); // plays on creation
        Assert.True(ps.isPlaying);
        ps.bursts.Add(new ParticleBurst(0.1f, 12));
        ps.startLifetime = 0.5f;
        ps.duration = 0.3f;
        ps.gravityModifier = 1f;
        ps.Simulate(0.05f);
        Assert.Equal(0, ps.particleCount);
        ps.Simulate(0.1f);
        Assert.Equal(12, ps.particleCount);
        Assert.All(ps.Particles, p => Assert.Equal(3f, p.velocity.Length(), 0.2f));
        ps.Simulate(0.3f); // the cycle ends, the particles still fly
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        ps.Simulate(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.loop = true;
        ps.Play();
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f); // three cycles: a burst each, the oldest ones gone
        Assert.InRange(ps.particleCount, 12, 24);
        ps.Stop();
        Assert.True(ps.isPlaying);
        ps.Simulate(1f);
        Assert.False(ps.isPlaying);
        ps.maxParticles = 5;
        ps.Emit(50);
        Assert.Equal(5, ps.particleCount);
    }
}
