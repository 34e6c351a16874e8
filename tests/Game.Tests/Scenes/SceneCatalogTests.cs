using Vorbix.Engine;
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
        // As the App does: a scene other than the first is entered through the direct start.
        if (name != LoadSceneBuilder.Name) GameBoot.PrepareDirectStart(name);
        // A first launch of the menu goes on to the guide match; here the menu itself is under test.
        if (name == MainMenuBuilder.Name) PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        int before = rt.Log.Entries.Count;
        rt.Scenes.LoadNow(name);
        for (int i = 0; i < 10; i++) rt.Tick(1f / 60);
        Assert.Equal(name, rt.Scenes.ActiveScene.name);
        var bad = rt.Log.Entries.Skip(before).Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(e => e.Message)));
    }

    [Fact]
    public void TheLoadSceneFillsItsBarThenHandsOverToTheMenu()
    {
        rt.Scenes.LoadNow(LoadSceneBuilder.Name);
        rt.Tick(1f / 60);
        var loader = EngineObject.FindObjectOfType<SceneLoader>()!;
        Assert.Equal(MainMenuPlaceholder.Name, loader.sceneToLoad);
        var values = new List<float>();
        for (int i = 0; i < 120 && rt.Scenes.ActiveScene.name == LoadSceneBuilder.Name; i++)
        {
            values.Add(loader.progressBar!.value);
            rt.Tick(1f / 60);
        }
        Assert.Equal(MainMenuPlaceholder.Name, rt.Scenes.ActiveScene.name);
        Assert.True(values.Count >= 55, $"the loading screen stayed {values.Count} frames");
        Assert.Equal(values.Order(), values);
        Assert.True(values[^1] > 0.95f);
        Assert.True(EngineObject.FindObjectOfType<MenuManager>() != null, "the menu hub is missing");
        Assert.True(InfoDialog.Instance != null);
    }

    [Theory]
    [InlineData("ru", "Загрузка")]
    [InlineData("en", "Loading")]
    public void TheStoredLanguageIsAppliedAtStartUp(string language, string loading)
    {
        PlayerPrefs.SetString("Language", language);
        rt.Scenes.LoadNow(LoadSceneBuilder.Name);
        rt.Tick(1f / 60);
        Assert.Contains(loading, EngineObject.FindObjectsOfType<Vorbix.Engine.UI.Text>().Select(t => t.text));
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
        Assert.Single(EngineRuntime.Current.Scenes.Kept.GetRootGameObjects(), g => g.name == "InfoDialog");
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

    private string[] KeptNames() => rt.Scenes.Kept.GetRootGameObjects().Select(g => g.name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void ADirectStartKeepsTheObjectsTheWayThroughTheMenuKeeps()
    {
        PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        rt.Scenes.LoadNow(LoadSceneBuilder.Name);
        rt.Scenes.LoadNow(MainMenuBuilder.Name);
        rt.Scenes.LoadNow(ContainersBuilder.Name);
        for (int i = 0; i < 5; i++) rt.Tick(1f / 60);
        var throughMenu = KeptNames();
        Assert.Contains("AdManager", throughMenu);
        Assert.Contains(MainMenuBuilder.QuestManagerName, throughMenu);

        // A second engine, started straight in the match.
        GameStatics.ResetAll();
        using var direct = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), Seed = 1, DataFolder = rt.DataFolder + "-direct" });
        try
        {
            SceneCatalog.RegisterAll(direct.Scenes);
            GameBoot.PrepareDirectStart(ContainersBuilder.Name);
            direct.Scenes.LoadNow(ContainersBuilder.Name);
            for (int i = 0; i < 5; i++) direct.Tick(1f / 60);
            // The remote-configuration client's host object is made on its first use, which the menu makes.
            Assert.Equal(throughMenu.Where(n => n != "[Nimbrel Client]"), direct.Scenes.Kept.GetRootGameObjects().Select(g => g.name).Where(n => n != "[Nimbrel Client]").Order(StringComparer.Ordinal));
            Assert.True(AdManager.Instance != null && NimbrelInitializer.Instance != null && EveryDayTaskManager.Instance != null);
        }
        finally
        {
            GameStatics.ResetAll();
            try { Directory.Delete(direct.DataFolder, true); } catch (IOException) { }
        }
        rt.MakeCurrent();
    }

    [Fact]
    public void TheProfileOfTheMenuIsTheOneAMatchSceneUsesAndItKeepsItsFile()
    {
        rt.Scenes.LoadNow("MainMenu");
        for (int i = 0; i < 5; i++) rt.Tick(1f / 60);
        var profile = MenuManager.dataManager;
        Assert.True(profile != null);
        MenuManager.RodevudSummarize(10);

        rt.Scenes.LoadNow("Containers");
        for (int i = 0; i < 5; i++) rt.Tick(1f / 60);
        Assert.Same(profile, MenuManager.dataManager);
        Assert.True(MenuManager.dataManager != null);
        Assert.Equal(260, MenuManager.GetRodevuds());
        Assert.DoesNotContain(rt.Log.Entries, e => e.Message.Contains("There is no save data!") || e.Message.Contains("dataManager is null"));

        rt.Scenes.LoadNow("MainMenu");
        for (int i = 0; i < 5; i++) rt.Tick(1f / 60);
        Assert.Same(profile, MenuManager.dataManager);
        Assert.Equal(260, MenuManager.GetRodevuds());
    }
}
