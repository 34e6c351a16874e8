using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// Starting straight into a scene other than the first one (a tool for tests and development): the objects the
/// first scenes keep are made first, the profile is loaded or created, and a match scene is prepared the way the
/// menu's offline launch prepares it.
/// </summary>
public static class GameBoot
{
    public const string OfflineFlagKey = "GameModeType";

    public static void PrepareDirectStart(string sceneName, GameModesConfig? modes = null)
    {
        var rt = EngineRuntime.Current;
        using (rt.Construct()) BuildKeptObjects(sceneName);
        EnsureProfile();

        modes ??= TryLoadModes();
        var mode = modes?.modes.FirstOrDefault(m => m.offline && m.sceneNames.Contains(sceneName, StringComparer.Ordinal));
        if (mode is null) return; // not a match scene
        GameLaunch.ModeName = mode.modeName;
        PlayerPrefs.SetInt(OfflineFlagKey, 1);
    }

    /// <summary>
    /// The kept objects a player's way from the first scene to <paramref name="sceneName"/> leaves behind: the start-up
    /// services, and past the menu the menu's own (ads, remote configuration, the watchdog, the game-server client, the
    /// quest manager). A later scene's copy of any of them destroys itself, as on the way through the menu.
    /// </summary>
    public static void BuildKeptObjects(string sceneName)
    {
        if (sceneName == LoadSceneBuilder.Name) return;
        LoadSceneBuilder.BuildServices();
        if (sceneName == MainMenuBuilder.Name) return;
        MainMenuBuilder.BuildServices();
        MainMenuBuilder.EnsureQuestManager();
    }

    /// <summary>The game's assemblies whose load-time methods run before the first scene.</summary>
    public static System.Reflection.Assembly[] Assemblies()
    {
        var game = typeof(GameBoot).Assembly;
        var list = new List<System.Reflection.Assembly> { game };
        foreach (var name in game.GetReferencedAssemblies())
            if (name.Name is { } n && n.StartsWith("Vorbix.", StringComparison.Ordinal) && n != "Vorbix.Engine")
                list.Add(System.Reflection.Assembly.Load(name));
        return list.ToArray();
    }

    /// <summary>The process-wide profile: made, published and loaded once; every later call returns it.</summary>
    public static DataManager EnsureProfile()
    {
        var data = KeptProfile(out bool made);
        if (made) data.RunFirstLaunchSequence();
        return data;
    }

    /// <summary>
    /// The one profile object of the process, on an object of its own kept across scenes (a match or the arcade
    /// must reach the same profile after the menu scene is gone). Made and published when there is none yet; the
    /// menu loads it at its start.
    /// </summary>
    public static DataManager KeptProfile(out bool made)
    {
        made = false;
        if (MenuManager.dataManager != null) return MenuManager.dataManager!;
        var go = new GameObject("DataManager");
        // A new profile is seeded from the shop's catalogue; outside the menu the shipped one stands in.
        var data = go.AddComponent<DataManager>();
        data.catalogue = CatalogueData.Default.catalogue;
        EngineObject.DontDestroyOnLoad(go);
        MenuManager.dataManager = data;
        made = true;
        return data;
    }

    private static GameModesConfig? TryLoadModes()
    {
        try
        {
            return GameModesConfig.LoadDefault();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogError("[GameBoot] the mode table could not be read: " + e.Message);
            return null;
        }
    }
}
