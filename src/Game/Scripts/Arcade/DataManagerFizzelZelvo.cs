using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game;

/// <summary>
/// The arcade's own profile. Every change is written through at once; the object outlives the hub scene so the
/// mini-games can pay into it.
/// </summary>
public class DataManagerFizzelZelvo : MonoBehaviour
{
    internal const string FileName = "FizzelZelvoData.dat";
    internal const string CreatedKey = "FizzelZelvoData";
    internal const int PassCards = 20;

    public AllScript? allScript;

    public int gems;
    public int coins;
    public int countOpenChests;
    public int countCoinsEarned;
    public int countGemsEarned;
    public int countAdsViewed;
    public Dictionary<string, bool> brawlers = new();
    public Dictionary<string, bool> giftCodes = new();
    public Dictionary<int, bool> backgrounds = new();
    public Dictionary<int, bool> fizzelPass = new();
    public string path = "";

    protected override void Awake() => EnsurePath();

    private void EnsurePath()
    {
        if (string.IsNullOrEmpty(path)) path = Path.Combine(Application.persistentDataPath, FileName);
    }

    public bool SaveGame()
    {
        EnsurePath();
        if (unreadFile)
        {
            Debug.LogError("Failed to save game: " + FileName + " was not read at start and is not written over");
            return false;
        }
        string tmp = path + ".tmp";
        try
        {
            var data = new SaveData_FizzelZelvo
            {
                gems = gems,
                coins = coins,
                countOpenChests = countOpenChests,
                countCoinsEarned = countCoinsEarned,
                countGemsEarned = countGemsEarned,
                countAdsViewed = countAdsViewed,
                brawlers = brawlers,
                giftCodes = giftCodes,
                backgrounds = backgrounds,
                fizzelPass = fizzelPass,
            };
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                NrbfRecord.Serialize(stream, data, DataManager.LibraryName);
            if (File.Exists(path)) File.Replace(tmp, path, null);
            else File.Move(tmp, path);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("Failed to save game: " + e.Message);
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("[Arcade] the temporary save file could not be removed: " + cleanup.Message);
            }
            return false;
        }
    }

    public void LoadGame()
    {
        EnsurePath();
        // A kill during a save leaves the fixed temporary file behind.
        AtomicFile.RemoveOrphans(path);
        if (!File.Exists(path))
        {
            Debug.LogWarning("There is no save data! Recreating from scratch.");
            CreateDataFile();
            return;
        }
        if (new FileInfo(path).Length == 0)
        {
            Debug.LogWarning("Save file is empty. Creating new data.");
            CreateDataFile();
            return;
        }

        SaveData_FizzelZelvo data;
        var notes = new List<string>();
        try
        {
            data = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(AtomicFile.ReadAllBytes(path, NrbfRecord.MaxFileBytes), notes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Locked or not allowed even after a few tries: the file may be fine, so it is kept and not written over.
            unreadFile = true;
            Debug.LogError("Failed to load save file: " + e.Message + ". The file is kept and not saved over this session.");
            return;
        }
        catch (Exception e) when (e is NrbfFormatException or InvalidDataException)
        {
            Debug.LogError("Failed to load save file: " + e.Message + ". Creating new data.");
            SetAside();
            CreateDataFile();
            return;
        }
        unreadFile = false;
        foreach (var note in notes) Debug.LogWarning("[Arcade] " + FileName + ": " + note);
        var repaired = SaveRecordRepair.ClampNegatives(data);
        if (repaired.Count > 0)
        {
            var kept = BadCopy.Keep(path, move: false, "[Arcade]");
            Debug.LogWarning($"[Arcade] {FileName} held values out of range ({string.Join(", ", repaired)}); repaired, the original kept as {kept ?? "nothing"}");
        }

        gems = data.gems;
        coins = data.coins;
        countOpenChests = data.countOpenChests;
        countCoinsEarned = data.countCoinsEarned;
        countGemsEarned = data.countGemsEarned;
        countAdsViewed = data.countAdsViewed;
        brawlers = data.brawlers ?? new Dictionary<string, bool>();
        giftCodes = data.giftCodes ?? new Dictionary<string, bool>();
        backgrounds = data.backgrounds ?? new Dictionary<int, bool>();
        fizzelPass = data.fizzelPass ?? new Dictionary<int, bool>();
        SaveGame();
    }

    private bool unreadFile;

    public void CreateDataFile()
    {
        countCoinsEarned = 0;
        countGemsEarned = 0;
        gems = 50;
        coins = 0;
        countOpenChests = 0;
        countAdsViewed = 0;

        brawlers = new Dictionary<string, bool>();
        var catalogue = allScript != null ? allScript!.brawlersListSO : null;
        if (catalogue != null)
            foreach (var brawler in catalogue.AllBrawlers()) brawlers.TryAdd(brawler.nameID, false);
        else Debug.LogError("[Arcade] no brawler catalogue: the new arcade profile has no brawlers");

        backgrounds = new Dictionary<int, bool>();
        int backgroundCount = allScript != null && allScript!.backgroundSO != null ? allScript!.backgroundSO!.backgroundsList.Count : 0;
        for (int i = 0; i < backgroundCount; i++) backgrounds[i] = false;

        fizzelPass = new Dictionary<int, bool>();
        for (int i = 0; i < PassCards; i++) fizzelPass[i] = false;

        if (SaveGame()) PlayerPrefs.SetInt(CreatedKey, 1);
    }

    public void SyncBrawlerKeys(BrawlersListSO catalogue)
    {
        foreach (var brawler in catalogue.AllBrawlers()) brawlers.TryAdd(brawler.nameID, false);
        SaveGame();
    }

    public void SyncBackgroundKeys(BackgroundSO catalogue)
    {
        for (int i = 0; i < catalogue.backgroundsList.Count; i++) backgrounds.TryAdd(i, false);
        SaveGame();
    }

    public void SyncFizzelPassKeys(int count)
    {
        for (int i = 0; i < count; i++) fizzelPass.TryAdd(i, false);
        SaveGame();
    }

    /// <summary>Moves an unreadable file to FizzelZelvoData.dat.bad (or .bad.2 ...) instead of deleting the player's progress.</summary>
    private void SetAside()
    {
        if (BadCopy.Keep(path, move: true, "[Arcade]") is { } bad) Debug.LogWarning("[Arcade] the unreadable save file was kept as " + bad);
    }
}
