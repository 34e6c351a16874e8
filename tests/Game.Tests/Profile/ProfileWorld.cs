/*
 * Sets up and tears down the engine, data folder and profile object that the tests work on. The
 * constructor resets the statics, starts the runtime before creating a GameObject, and publishes
 * the profile through MenuManager.dataManager last. Because those statics belong to the whole
 * process, a second world takes over from the first, so dispose one before building the next.
 */
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game.Tests.Profile;

/// <summary>An engine on a temporary data folder with one profile object wired to the small fixture catalogue.</summary>
internal sealed class ProfileWorld : IDisposable
{
    public readonly string Folder;
    public readonly MemoryPreferenceStore Prefs;
    public readonly EngineRuntime Rt;
    public readonly DataManager Data;

    /// <summary>
    /// Passing the folder and preference store of an earlier world reopens what it left; omitted
    /// arguments give a fresh folder, empty preferences and the small catalogue.
    /// </summary>
    public ProfileWorld(string? folder = null, MemoryPreferenceStore? prefs = null, CharacterMeshSO? catalogue = null)
    {
        ResetAllStatics();
        Folder = folder ?? Directory.CreateTempSubdirectory("vorbix-profile-").FullName;
        Prefs = prefs ?? new MemoryPreferenceStore();
        Rt = new EngineRuntime(new EngineOptions { DataFolder = Folder, Prefs = Prefs, Seed = 1, EchoLog = false });
        var go = new GameObject("Profile", typeof(DataManager), typeof(ProductController));
        var shop = go.GetComponent<ProductController>()!;
        shop.characterMeshSO = catalogue ?? SmallCatalogue();
        Data = go.GetComponent<DataManager>()!;
        Data.productController = shop;
        MenuManager.dataManager = Data;
    }

    public string FilePath => Path.Combine(Folder, "GameData.dat");

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static CharacterMeshSO SmallCatalogue() => JsonRecord.FromJson<CharacterMeshSO>(File.ReadAllText(FixturePath("catalogue.small.json")));

    public SaveData ReadFile() => NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(FilePath));

    public void WriteFile(SaveData data) => File.WriteAllBytes(FilePath, NrbfRecord.Serialize(data, "Vorbix.Game"));

    public string[] Logs(LogType type) => Rt.Log.Entries.Where(e => e.Type == type).Select(e => e.Message).ToArray();

    public static void ResetAllStatics()
    {
        MenuManager.ResetStatics();
        DataManager.ResetStatics();
        GameEvents.ResetStatics();
        GameLaunch.ResetStatics();
        UpdateManager.ResetStatics();
    }

    /// <summary>Leaves the folder for a second world that reopens it.</summary>
    public void DisposeKeepingFolder()
    {
        ResetAllStatics();
        Rt.Dispose();
    }

    public void Dispose()
    {
        DisposeKeepingFolder();
        try
        {
            // The runtime is already disposed at this point. A folder that is gone or still in use
            // raises an IOException, which must not fail a test that has passed; other exception
            // types still surface.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
