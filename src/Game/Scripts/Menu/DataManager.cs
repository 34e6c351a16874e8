using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game;

/// <summary>
/// The player's profile, one per process. Every change is followed by a save of the whole record;
/// nothing is saved at exit.
/// </summary>
public class DataManager : MonoBehaviour
{
    internal const string FileName = "GameData.dat";
    internal const string FirstLaunchKey = "FirstLaunch";
    internal const string LibraryName = "Vorbix.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    [Optional("the menu's shop; outside the menu the catalogue below seeds a new profile")]
    public ProductController? productController;

    /// <summary>The catalogue a new profile is seeded from when no shop is set.</summary>
    [Optional("the shop's catalogue is used while a shop is set")]
    public CharacterMeshSO? catalogue;

    public int rodevudCount;
    public int count_wins;
    public int count_games;
    public int count_kills;
    public int count_beaksSpent;
    public bool noAds;
    public DateTime firstLaunchDate;
    public Dictionary<string, bool>? productInventory = new();
    public Dictionary<string, bool>? nonConsumProduct = new();
    public Dictionary<string, bool>? giftCodes = new();
    public int eventLootCount;
    public int wheelTicketCount;
    public int eventLootTotal;
    public string path = "";

    public static event Action? OnWheelTicketsChanged;

    /// <summary>Saves written by this object (tests count them).</summary>
    internal int SaveCount { get; private set; }

    protected override void Awake() => EnsurePath();

    // Also used before the creation callbacks have run (a profile made while a scene is being built).
    private void EnsurePath()
    {
        if (string.IsNullOrEmpty(path)) path = Path.Combine(Application.persistentDataPath, FileName);
    }

    public void SaveGame()
    {
        EnsurePath();
        if (holdDepth > 0)
        {
            heldSave = true;
            return;
        }
        if (unreadFile)
        {
            // The file on disk could not be read at start: writing these values over it would lose it.
            Debug.LogError("[DataManager] GameData.dat was not read at start; the profile is not saved over it");
            return;
        }
        WriteRecord(RecordBytes());
    }

    /// <summary>The live values as the bytes of GameData.dat.</summary>
    internal byte[] RecordBytes()
    {
        var data = new SaveData
        {
            rodevudCount = rodevudCount,
            count_wins = count_wins,
            count_games = count_games,
            count_beaksSpent = count_beaksSpent,
            noAds = noAds,
            firstLaunchDate = firstLaunchDate,
            productInventory = productInventory,
            nonConsumProduct = nonConsumProduct,
            giftCodes = giftCodes,
            eventLootCount = eventLootCount,
            count_kills = count_kills,
            eventLootTotal = eventLootTotal,
            wheelTicketCount = wheelTicketCount,
        };
        return NrbfRecord.Serialize(data, LibraryName);
    }

    internal void WriteRecord(byte[] bytes)
    {
        EnsurePath();
        if (unreadFile)
        {
            Debug.LogError("[DataManager] GameData.dat was not read at start; the profile is not saved over it");
            return;
        }
        // Written beside the old file and moved over it: a save cut short leaves the previous profile.
        AtomicFile.WriteAllBytes(path, bytes);
        SaveCount++;
    }

    private int holdDepth;
    private bool heldSave;
    private bool unreadFile;

    /// <summary>Saves asked for until <see cref="ReleaseSaves"/> are held (a claim writes them as one).</summary>
    internal void HoldSaves() => holdDepth++;

    /// <summary>Ends a hold; true when a save was asked for during it.</summary>
    internal bool ReleaseSaves()
    {
        if (--holdDepth > 0) return false;
        bool asked = heldSave;
        heldSave = false;
        return asked;
    }

    public void LoadGame()
    {
        EnsurePath();
        AtomicFile.RemoveOrphans(path);
        RewardClaim.Recover(path);
        if (!File.Exists(path))
        {
            Debug.LogError("There is no save data!");
            return;
        }

        SaveData data;
        var notes = new List<string>();
        try
        {
            data = NrbfRecord.Deserialize<SaveData>(AtomicFile.ReadAllBytes(path, NrbfRecord.MaxFileBytes), notes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Locked or not allowed even after a few tries: the file may be fine, so it is neither set aside nor
            // replaced. The profile stays as it is and is not written over the file until a later start reads it.
            unreadFile = true;
            Debug.LogError($"GameData.dat could not be read ({e.Message}); it is kept as it is and not saved over this session");
            OnWheelTicketsChanged?.Invoke();
            return;
        }
        catch (Exception e) when (e is NrbfFormatException or InvalidDataException)
        {
            // Keep the unreadable file for inspection and start over rather than fail the menu start.
            var kept = SetAside();
            Debug.LogError($"GameData.dat could not be read ({e.Message}); kept as {kept ?? "nothing"}, starting a new profile");
            CreateNewProfile();
            OnWheelTicketsChanged?.Invoke();
            return;
        }
        unreadFile = false;
        foreach (var note in notes) Debug.LogWarning("[DataManager] GameData.dat: " + note);

        var repaired = SaveRecordRepair.ClampNegatives(data);
        if (repaired.Count > 0)
        {
            var kept = KeepCopy();
            Debug.LogWarning($"[DataManager] GameData.dat held values out of range ({string.Join(", ", repaired)}); repaired, the original kept as {kept ?? "nothing"}");
        }

        rodevudCount = data.rodevudCount;
        count_wins = data.count_wins;
        count_games = data.count_games;
        count_kills = data.count_kills;
        count_beaksSpent = data.count_beaksSpent;
        noAds = data.noAds;
        firstLaunchDate = data.firstLaunchDate;
        productInventory = data.productInventory ?? new Dictionary<string, bool>();
        nonConsumProduct = data.nonConsumProduct ?? new Dictionary<string, bool>();
        giftCodes = data.giftCodes ?? new Dictionary<string, bool>();
        eventLootCount = data.eventLootCount;
        wheelTicketCount = data.wheelTicketCount;
        eventLootTotal = Math.Max(data.eventLootCount, data.eventLootTotal);

        SaveGame();
        OnWheelTicketsChanged?.Invoke();
    }

    public void CreateDataFile()
    {
        productInventory = new Dictionary<string, bool>();
        var catalogue = productController != null ? productController!.characterMeshSO : this.catalogue;
        if (catalogue is null) Debug.LogError("[DataManager] no product catalogue: the new profile owns no items");
        else
            foreach (var name in catalogue.SeededItemNames()) productInventory[name] = false;

        SaveGame();
        PlayerPrefs.SetInt(FirstLaunchKey, 1);
    }

    /// <summary>Loads the profile, or creates the first one. Run by the menu hub before it builds its screens.</summary>
    public void RunFirstLaunchSequence()
    {
        EnsurePath();
        AtomicFile.RemoveOrphans(path);
        if (PlayerPrefs.GetInt(FirstLaunchKey) == 1)
        {
            LoadGame();
            return;
        }
        if (File.Exists(path))
        {
            // The preferences were lost but the profile was not: keep it instead of creating one over it.
            Debug.LogWarning("[DataManager] \"FirstLaunch\" is missing but GameData.dat exists; loading it");
            PlayerPrefs.SetInt(FirstLaunchKey, 1);
            LoadGame();
            return;
        }
        CreateNewProfile();
    }

    private void CreateNewProfile()
    {
        rodevudCount = 0;
        count_wins = 0;
        count_games = 0;
        count_kills = 0;
        count_beaksSpent = 0;
        noAds = false;
        firstLaunchDate = default;
        nonConsumProduct = new Dictionary<string, bool>();
        giftCodes = new Dictionary<string, bool>();
        eventLootCount = 0;
        wheelTicketCount = 0;
        eventLootTotal = 0;

        CreateDataFile();
        rodevudCount = 250;
        SaveGame();
        Debug.Log("First | " + productInventory!.Count);
    }

    /// <summary>Moves the file to GameData.dat.bad (or .bad.2, .bad.3 ...); never over an earlier one.</summary>
    private string? SetAside() => BadCopy.Keep(path, move: true, "[DataManager]");

    /// <summary>Copies the file to GameData.dat.bad (or .bad.2 ...) before it is rewritten with repaired values.</summary>
    private string? KeepCopy() => BadCopy.Keep(path, move: false, "[DataManager]");

    public void AddWheelTickets(int value)
    {
        if (value <= 0) return;
        wheelTicketCount = Saturating.Add(wheelTicketCount, value);
        OnWheelTicketsChanged?.Invoke();
    }

    public bool SpendWheelTickets(int value)
    {
        if (value <= 0) return true;
        if (wheelTicketCount < value) return false;
        wheelTicketCount = Saturating.Sub(wheelTicketCount, value);
        OnWheelTicketsChanged?.Invoke();
        return true;
    }

    public bool HasWheelTickets(int value) => wheelTicketCount >= value;

    public void AddEventLoot(int value)
    {
        if (value <= 0) return;
        eventLootCount = Saturating.Add(eventLootCount, value);
        eventLootTotal = Saturating.Add(eventLootTotal, value);
    }

    internal static void ResetStatics() => OnWheelTicketsChanged = null;
}
