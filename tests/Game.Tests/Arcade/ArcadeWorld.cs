using Vorbix.Engine;
using Vorbix.Engine.Serialization;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The game's scenes in a headless engine, with the main profile made and the arcade hub one call away.</summary>
internal sealed class ArcadeWorld : IDisposable
{
    public readonly SceneHarness H;

    public ArcadeWorld(int seed = 1, string? folder = null, AppFacts? facts = null)
    {
        GameStatics.ResetAll();
        H = new SceneHarness(seed, facts: facts);
        if (folder != null)
            foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(H.DataFolder, Path.GetFileName(f)));
        SceneCatalog.RegisterAll(H.Runtime.Scenes);
    }

    public string FilePath => Path.Combine(H.DataFolder, "FizzelZelvoData.dat");

    public MemoryPreferenceStore Prefs => H.Prefs;

    /// <summary>The main game's profile with the given balance, as the menu leaves it.</summary>
    public DataManager MainProfile(int rodevuds)
    {
        var data = GameBoot.KeptProfile(out bool made);
        if (made) data.RunFirstLaunchSequence();
        data.rodevudCount = rodevuds;
        data.SaveGame();
        return data;
    }

    /// <summary>Loads the hub scene and runs its start; a player who named themselves unless told otherwise.</summary>
    public AllScript Hub(bool named = true)
    {
        if (named && !Prefs.HasKey("Nickname_zelvo")) Prefs.SetString("Nickname_zelvo", "Arcader");
        H.Load("Zelvo_MainMenu");
        H.StepFrames(2);
        return EngineObject.FindObjectOfType<AllScript>()!;
    }

    public DataManagerFizzelZelvo Data => AllScript.dataManager!;

    public SaveData_FizzelZelvo ReadFile() => NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(FilePath));

    public void WriteFile(SaveData_FizzelZelvo data) => File.WriteAllBytes(FilePath, NrbfRecord.Serialize(data, DataManager.LibraryName));

    public string[] Logs(LogType type) => H.Logs.Where(e => e.Type == type).Select(e => e.Message).ToArray();

    public static bool Active(GameObject? go) => go != null && go!.activeInHierarchy;

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}
