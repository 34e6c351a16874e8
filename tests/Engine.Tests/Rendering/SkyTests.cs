namespace Vorbix.Engine.Tests.Rendering;

public sealed class SkyTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-sky-" + Guid.NewGuid().ToString("N")),
    });

    private static readonly SkyMaterial Sky = new("test", Color.FromBytes(0, 0, 200), Color.FromBytes(200, 200, 200), Color.FromBytes(40, 40, 40));

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(90f, 0, 0, 200)]
    [InlineData(120f, 0, 0, 200)]
    [InlineData(45f, 100, 100, 200)]
    [InlineData(0f, 200, 200, 200)]
    [InlineData(-10f, 120, 120, 120)]
    [InlineData(-20f, 40, 40, 40)]
    [InlineData(-90f, 40, 40, 40)]
    public void TheSkyShadesFromZenithToHorizonToGround(float elevation, byte r, byte g, byte b)
    {
        var (cr, cg, cb, _) = Sky.Evaluate(elevation).ToBytes();
        Assert.InRange(cr, r - 1, r + 1);
        Assert.InRange(cg, g - 1, g + 1);
        Assert.InRange(cb, b - 1, b + 1);
    }

    [Theory]
    [InlineData(30f, 0, 0, 200)]
    [InlineData(60f, 0, 0, 200)]
    [InlineData(15f, 100, 100, 200)]
    [InlineData(-10f, 120, 120, 120)]
    public void ABackdropSkyReachesItsTopColourAtItsTopElevation(float elevation, byte r, byte g, byte b)
    {
        var backdrop = new SkyMaterial("backdrop", Sky.topColor, Sky.horizonColor, Sky.groundColor) { topElevation = 30f, lightsScene = false };
        Assert.True(Sky.lightsScene);
        var (cr, cg, cb, _) = backdrop.Evaluate(elevation).ToBytes();
        Assert.InRange(cr, r - 1, r + 1);
        Assert.InRange(cg, g - 1, g + 1);
        Assert.InRange(cb, b - 1, b + 1);
    }

    [Fact]
    public void EachSceneStartsWithoutASkyAndKeepsTheOneItWasGiven()
    {
        rt.Scenes.Register("A", () => { });
        rt.Scenes.Register("B", () => { });
        rt.Scenes.LoadNow("A");
        Assert.Null(RenderSettings.skybox);
        RenderSettings.skybox = Sky;
        rt.Tick(1f / 60);
        Assert.Same(Sky, RenderSettings.skybox);

        rt.Scenes.LoadNow("B");
        Assert.Null(RenderSettings.skybox);
        rt.Scenes.LoadNow("A");
        Assert.Null(RenderSettings.skybox);
    }
}
