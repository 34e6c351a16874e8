using System.Text.Json;
using System.Text.Json.Serialization;
using Vorbix.Engine;

namespace Vorbix.Game;

public enum TaskState
{
    Active = 0,
    Completed = 1,
    Doubled = 2,
    Claimed = 3,
}

public enum TaskGroup
{
    playtime = 0,
    win = 1,
    collect_use = 2,
    buy = 3,
}

/// <summary>What advances a quest. The numbers are stored in the catalogue; never renumber them.</summary>
public enum TaskType
{
    _4vs4_play = 0,
    AllVsAll_play = 1,
    redgreenlight_play = 2,
    play_any_mode = 3,
    play_as_murderer = 4,
    _4vs4_win = 5,
    backrooms_win = 6,
    glassbridge_win = 7,
    murderer_win = 8,
    parkour_win = 9,
    redgreenlight_win = 10,
    win_any_mode = 11,
    kill_4vs4 = 12,
    kill_allvsall = 13,
    assist_4vs4 = 14,
    mvp_4vs4 = 15,
    damage_any_mode = 16,
    reload = 17,
    collect_green_candy = 18,
    collect_red_candy = 19,
    collect_yellow_candy = 20,
    collect_hard = 21,
    spend_hard = 22,
    vorbox = 23,
    boost_any = 24,
    boost_doublejump = 25,
    boost_jump = 26,
    boost_speed = 27,
    boost_visibleEnemy = 28,
    buy = 29,
    legendary = 30,
    parkour_checkpoint = 31,
    skin_color = 32,
    skin_custom = 33,
    use_animation = 34,
    use_chat = 35,
    use_granade = 36,
    use_granade_one_mode = 37,
    complete_start_task = 38,
}

/// <summary>One quest of the catalogue.</summary>
public class TaskDefinition
{
    public string taskId = "";
    public int groupId;
    public TaskType taskType = TaskType._4vs4_play;
    public int targetValue = 1;
    public List<string>? allowedScenes = new();
    public float minPlaytimeToCount;
    public int weight = 10;
    public bool isStarter;
    public int rewardAmount = 100;

    /// <summary>Picture key of the reward icon; none draws the plain coin.</summary>
    public string? rewardIcon;

    /// <summary>The title, formatted with the entry's target as {0}. In the data file: a key of the menu's string table.</summary>
    [JsonConverter(typeof(MenuStringConverter))]
    public LocalizedString? localizedTitle;

    /// <summary>Picture key of the quest icon.</summary>
    public string? taskIcon;
}

/// <summary>The quest catalogue: every starter and daily quest, and how many dailies each group gives.</summary>
public class TaskDatabase
{
    public const string FileName = "Quests.json";

    public struct GroupSpawnConfig
    {
        public string name;
        public TaskGroup group;
        public int countToSpawn;
    }

    public List<GroupSpawnConfig> spawnConfigs = new();
    public List<TaskDefinition?> allTasks = new();

    private Dictionary<string, TaskDefinition>? _byId;
    private Dictionary<int, List<TaskDefinition>> _dailyByGroup = new();
    private List<TaskDefinition> _starters = new();

    private static readonly JsonSerializerOptions Json = new(GameAssets.Json)
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    public static TaskDatabase Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<TaskDatabase>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException($"{Path.GetFileName(path)}: the file holds no data");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    /// <summary>The shipped catalogue; an unreadable one gives an empty catalogue and an error (the menu still opens).</summary>
    public static TaskDatabase LoadDefault()
    {
        try
        {
            return Load(GameAssets.PathOf("Data", FileName));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogError("[DailyTasks] the quest catalogue could not be read: " + e.Message);
            return new TaskDatabase();
        }
    }

    public void BuildCacheIfNeeded()
    {
        if (_byId is not null) return;
        var byId = new Dictionary<string, TaskDefinition>(StringComparer.Ordinal);
        _dailyByGroup = new Dictionary<int, List<TaskDefinition>>();
        _starters = new List<TaskDefinition>();
        foreach (var d in allTasks)
        {
            if (d is null) continue;
            byId[d.taskId] = d;
            if (d.isStarter)
            {
                _starters.Add(d);
                continue;
            }
            if (!_dailyByGroup.TryGetValue(d.groupId, out var list)) _dailyByGroup[d.groupId] = list = new List<TaskDefinition>();
            list.Add(d);
        }
        _byId = byId;
    }

    public TaskDefinition? GetById(string? id)
    {
        BuildCacheIfNeeded();
        return id is not null && _byId!.TryGetValue(id, out var d) ? d : null;
    }

    public List<TaskDefinition> GetStarterTasks()
    {
        BuildCacheIfNeeded();
        return _starters;
    }

    /// <summary>Daily quests by group, the groups in the order they first appear in the catalogue.</summary>
    public Dictionary<int, List<TaskDefinition>> GetDailyGroups()
    {
        BuildCacheIfNeeded();
        return _dailyByGroup;
    }

    public int GetSpawnCountForGroup(int groupId)
    {
        foreach (var c in spawnConfigs)
            if ((int)c.group == groupId) return Math.Max(1, c.countToSpawn);
        return 1;
    }

    /// <summary>Drops the caches after the catalogue was edited; the next lookup builds them again.</summary>
    public void OnValidate() => _byId = null;
}

/// <summary>A localized string of the menu's table, written in data files as its key.</summary>
internal sealed class MenuStringConverter : JsonConverter<LocalizedString?>
{
    public override LocalizedString? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        var key = reader.GetString();
        return string.IsNullOrEmpty(key) ? null : new LocalizedString(MenuText.Table, key);
    }

    public override void Write(Utf8JsonWriter writer, LocalizedString? value, JsonSerializerOptions options)
    {
        if (value is null || value.IsEmpty) writer.WriteNullValue();
        else writer.WriteStringValue(value.TableEntryReference);
    }
}

/// <summary>The quest manager's stored state, kept as JSON text in the preference store.</summary>
public class DailyTaskSaveData
{
    public bool starterQuestsCompleted;
    public long lastRefreshTicks;
    public bool timerExtended;
    public List<TaskSaveEntry> activeTasks = new();
    public List<CooldownEntry> cooldowns = new();
}

public class TaskSaveEntry
{
    public string taskId = "";
    public int groupId;
    public int currentProgress;
    public int targetValue;
    public int rewardAmount;
    public TaskState state;
    public bool rewardDoubled;
}

public class CooldownEntry
{
    public string taskId = "";
    public long expireTicks;
}
