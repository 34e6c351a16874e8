using Vorbix.Engine;
using Vorbix.Engine.Serialization;
using Vorbix.Fixtures;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Quests;

/// <summary>
/// A headless engine with the fake ad SDK and a started ad manager, a kept profile, and a quest manager over a small
/// catalogue. Local time is UTC (offset 0), so the clock's values read as local dates.
/// </summary>
internal sealed class QuestWorld : IDisposable
{
    public readonly AdsWorld Ads;
    public readonly DataManager Profile;
    public EveryDayTaskManager Manager = null!;
    public TaskDatabase Database;

    public QuestWorld(TaskDatabase? database = null, DateTime? localStart = null)
    {
        Ads = new AdsWorld();
        Clock.UtcNowValue = DateTime.SpecifyKind(localStart ?? new DateTime(2026, 3, 10, 12, 0, 0), DateTimeKind.Utc);
        Ads.StartManager();
        Ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        var go = new GameObject("Profile");
        Profile = go.AddComponent<DataManager>();
        EngineObject.DontDestroyOnLoad(go);
        MenuManager.dataManager = Profile;
        Profile.rodevudCount = 250;
        Profile.SaveGame();
        Database = database ?? Catalogue();
    }

    public SceneHarness H => Ads.H;
    public FakeClock Clock => Ads.H.Clock;

    /// <summary>Starts the manager (a first run unless the store already holds a record), in a scene of that name.</summary>
    public EveryDayTaskManager Start(string scene = "Quests")
    {
        EveryDayTaskManager? m = null;
        H.Load(scene, () =>
        {
            m = new GameObject("EveryDayTaskManager").AddComponent<EveryDayTaskManager>();
            m.database = Database;
        });
        H.StepFrames(1);
        Manager = m!;
        return Manager;
    }

    /// <summary>As a new process would: the manager goes, a new one reads the stored record.</summary>
    public EveryDayTaskManager Restart(string scene = "Quests")
    {
        EngineObject.DestroyImmediate(Manager.gameObject);
        return Start(scene);
    }

    public void SetLocal(int day, int hour, int minute = 0, int second = 0)
        => Clock.UtcNowValue = new DateTime(2026, 3, day, hour, minute, second, DateTimeKind.Utc);

    /// <summary>Lets the once-a-second day check run.</summary>
    public void Tick() => H.Step(1.1f);

    public string Stored => PlayerPrefs.GetString(EveryDayTaskManager.DefaultSaveKey);

    public DailyTaskSaveData StoredRecord => JsonRecord.FromJson<DailyTaskSaveData>(Stored);

    public List<string> Ids => Manager.GetActiveTasks().Select(e => e.taskId).ToList();

    public TaskSaveEntry Entry(string id) => Manager.GetActiveEntry(id)!;

    /// <summary>Shows a rewarded ad through the fake SDK: earned, or closed before the reward.</summary>
    public void WatchAd(Action request, bool earned = true)
    {
        Ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        request();
        if (earned) Ads.Sdk.FireReward(AdsWorld.Rewarded);
        Ads.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
    }

    public static TaskDefinition Def(string id, TaskType type, int target = 1, int group = 0, bool starter = false, int reward = 100,
        int weight = 10, float minPlaytime = 0, params string[] scenes) => new()
        {
            taskId = id,
            groupId = group,
            taskType = type,
            targetValue = target,
            allowedScenes = scenes.ToList(),
            minPlaytimeToCount = minPlaytime,
            weight = weight,
            isStarter = starter,
            rewardAmount = reward,
        };

    /// <summary>Two starters; dailies in three groups: two of four playtime quests, one win quest, one shop quest.</summary>
    public static TaskDatabase Catalogue() => new()
    {
        spawnConfigs =
        [
            new TaskDatabase.GroupSpawnConfig { name = "play", group = TaskGroup.playtime, countToSpawn = 2 },
            new TaskDatabase.GroupSpawnConfig { name = "win", group = TaskGroup.win, countToSpawn = 1 },
        ],
        allTasks =
        [
            Def("s_win", TaskType.win_any_mode, starter: true, reward: 100),
            Def("s_kill", TaskType.kill_4vs4, target: 2, starter: true, reward: 50),
            Def("p_any", TaskType.play_any_mode, target: 2, group: 0),
            Def("p_any2", TaskType.play_any_mode, target: 3, group: 0),
            Def("p_tb", TaskType._4vs4_play, group: 0, scenes: "Containers"),
            Def("p_rg", TaskType.redgreenlight_play, group: 0, scenes: "RedGreenLight"),
            Def("w_any", TaskType.win_any_mode, group: 1, reward: 150),
            Def("w_tb", TaskType._4vs4_win, group: 1, scenes: "Containers"),
            Def("b_buy", TaskType.buy, group: 3, reward: 80),
        ],
    };

    /// <summary>Plays through the starter phase: every starter completed and claimed.</summary>
    public void FinishStarters()
    {
        GameEvents.RaiseWin();
        Manager.CurrentSceneName = "Containers";
        GameEvents.RaiseEnemyKilled(2);
        foreach (var id in Ids.ToList()) Manager.ClaimReward(id);
    }

    public void Dispose() => Ads.Dispose();
}
