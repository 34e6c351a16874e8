namespace Vorbix.Engine.Tests.Rendering;

public sealed class PostProcessingTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-pp-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, true, true, null, null)]
    [InlineData(true, false, false, null, null)]
    [InlineData(true, true, false, 0.8f, 0f)]
    [InlineData(true, false, true, 0f, 6f)]
    [InlineData(true, true, true, 0.8f, 6f)]
    public void TheBackendGetsTheActiveEffectsOnlyWhileTheCamerasLayerIsOn(bool layerOn, bool aberration, bool blur, float? a, float? b)
    {
        Camera cam = null!;
        rt.Scenes.Register("S", () =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            go.AddComponent<PostProcessLayer>().enabled = layerOn;
            var v = go.AddComponent<PostProcessVolume>();
            var ca = v.profile.AddSettings<ChromaticAberration>();
            ca.intensity = 0.8f;
            ca.active = aberration;
            v.profile.AddSettings<DepthOfField>().active = blur;
        });
        rt.Scenes.LoadNow("S");
        var fx = PostProcessVolume.EffectsFor(cam);
        Assert.Equal(a, fx?.aberration);
        Assert.Equal(b, fx?.blur);
    }
}
