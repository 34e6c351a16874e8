using Vorbix.Engine;
using Vorbix.Engine.Rendering;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Scenes;

[Collection("GameStatics")]
public sealed class SceneCatalogTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        Seed = 1,
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-scenes-" + Guid.NewGuid().ToString("N")),
    });

    public SceneCatalogTests()
    {
        GameStatics.ResetAll();
        SceneCatalog.RegisterAll(rt.Scenes);
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    public static TheoryData<string> SceneNames()
    {
        using var probe = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath() });
        SceneCatalog.RegisterAll(probe.Scenes);
        var data = new TheoryData<string>();
        foreach (var n in probe.Scenes.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneBuildsAndRunsWithoutErrors(string name)
    {
        rt.Scenes.LoadNow(name);
        for (int i = 0; i < 10; i++) rt.Tick(1f / 60);
        Assert.Equal(name, rt.Scenes.ActiveScene.name);
        var bad = rt.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(e => e.Message)));
    }

    [Fact]
    public void TheLoadSceneHasACameraALightTheFourShapesOnAFloorAndTwoLinesOfText()
    {
        rt.Scenes.LoadNow(LoadSceneBuilder.Name);
        rt.Tick(1f / 60);
        var cam = Camera.main;
        Assert.True(cam != null);
        Assert.Equal(Camera.MainCameraTag, cam!.tag);
        Assert.True(Light.Main() != null);

        var shapes = rt.Scenes.ActiveScene.GetRootGameObjects()
            .SelectMany(g => g.GetComponentsInChildren<MeshRenderer>())
            .ToList();
        Assert.Equal(Enum.GetValues<PrimitiveShape>().Order(), shapes.Select(s => s.shape).Distinct().Order());
        foreach (var s in shapes.Where(s => s.shape != PrimitiveShape.Plane))
        {
            var p = cam.WorldToScreenPoint(s.transform.position);
            Assert.True(p.Z > 0 && p.X is > 0 and < 1280 && p.Y is > 0 and < 720, $"{s.name} is off screen at {p}");
        }

        var list = rt.Overlays.Build(1280, 720);
        var texts = list.Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!).ToList();
        Assert.Contains(texts, t => t.Any(ch => ch is >= 'А' and <= 'я'));
        Assert.Contains(texts, t => t.Contains("Loading"));

        // Leaving the scene takes its text off the screen.
        rt.Scenes.Register("Empty", () => { });
        rt.Scenes.LoadNow("Empty");
        Assert.DoesNotContain(rt.Overlays.Build(1280, 720).Commands, c => c.Kind == DrawCommandKind.Text);
    }

    [Fact]
    public void StartUpServicesOfTheFirstSceneAreKeptAndACopyAtALaterLoadDestroysItself()
    {
        rt.Scenes.LoadNow(LoadSceneBuilder.Name);
        rt.Tick(1f / 60);
        var manager = AnalyticsManager.Instance;
        Assert.True(manager != null);
        Assert.True(AnalyticsInitializer.Instance != null);

        rt.Scenes.Register("Empty", () => { });
        rt.Scenes.LoadNow("Empty");
        rt.Scenes.LoadNow(LoadSceneBuilder.Name);
        for (int i = 0; i < 3; i++) rt.Tick(1f / 60);
        Assert.Same(manager, AnalyticsManager.Instance);
        Assert.Single(EngineRuntime.Current.Scenes.Kept.GetRootGameObjects(), g => g.name == "AnalyticsManager");
    }

    [Fact]
    public void DirectStartIntoAMatchSceneMakesTheProfileAndWritesTheOfflineLaunch()
    {
        var modes = new GameModesConfig
        {
            modes = [new GameModeEntry { modeName = "online_only", online = true, sceneNames = ["Arena"] },
                     new GameModeEntry { modeName = "teambattle", offline = true, sceneNames = ["Arena"] }],
        };
        GameBoot.PrepareDirectStart("Arena", modes);
        Assert.Equal("teambattle", GameLaunch.ModeName);
        Assert.Equal(1, PlayerPrefs.GetInt(GameBoot.OfflineFlagKey));
        Assert.True(MenuManager.dataManager != null);
        Assert.Equal(250, MenuManager.GetRodevuds());
        Assert.True(File.Exists(Path.Combine(rt.DataFolder, "GameData.dat")));
        Assert.True(AnalyticsManager.Instance != null);

        // A scene no offline mode lists is started as it is.
        GameLaunch.ModeName = null;
        PlayerPrefs.DeleteKey(GameBoot.OfflineFlagKey);
        GameBoot.PrepareDirectStart("Nowhere", modes);
        Assert.Null(GameLaunch.ModeName);
        Assert.False(PlayerPrefs.HasKey(GameBoot.OfflineFlagKey));
    }
}
