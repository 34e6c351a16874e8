using Vorbix.Engine.Serialization;

namespace Vorbix.Game.Tests.Quests;

public sealed class QuestRecordTests
{
    private const string Fresh = "{\"starterQuestsCompleted\":false,\"lastRefreshTicks\":0,\"timerExtended\":false,\"activeTasks\":[],\"cooldowns\":[]}";

    private const string Filled = "{\"starterQuestsCompleted\":true,\"lastRefreshTicks\":639087552000000000,\"timerExtended\":true," +
        "\"activeTasks\":[{\"taskId\":\"p_any\",\"groupId\":2,\"currentProgress\":1,\"targetValue\":3,\"rewardAmount\":200,\"state\":2,\"rewardDoubled\":true}]," +
        "\"cooldowns\":[{\"taskId\":\"p_any\",\"expireTicks\":639088416000000000}]}";

    private static DailyTaskSaveData FilledRecord() => new()
    {
        starterQuestsCompleted = true,
        lastRefreshTicks = 639087552000000000,
        timerExtended = true,
        activeTasks = [new TaskSaveEntry { taskId = "p_any", groupId = 2, currentProgress = 1, targetValue = 3, rewardAmount = 200, state = TaskState.Doubled, rewardDoubled = true }],
        cooldowns = [new CooldownEntry { taskId = "p_any", expireTicks = 639088416000000000 }],
    };

    [Fact]
    public void RecordsAreWrittenAsCompactJsonInFieldOrder()
    {
        Assert.Equal(Fresh, JsonRecord.ToJson(new DailyTaskSaveData()));
        Assert.Equal(Filled, JsonRecord.ToJson(FilledRecord()));
    }

    [Fact]
    public void TheStoredTextReadsBackAndMissingKeysKeepTheirDefaults()
    {
        var back = JsonRecord.FromJson<DailyTaskSaveData>(Filled);
        Assert.Equal(Filled, JsonRecord.ToJson(back));

        var partial = JsonRecord.FromJson<DailyTaskSaveData>("{\"lastRefreshTicks\":5,\"activeTasks\":[{\"taskId\":\"x\",\"unknown\":1}]}");
        Assert.False(partial.starterQuestsCompleted);
        Assert.Equal(5, partial.lastRefreshTicks);
        Assert.Empty(partial.cooldowns);
        var e = Assert.Single(partial.activeTasks);
        Assert.Equal(("x", 0, 0, TaskState.Active, false), (e.taskId, e.targetValue, e.rewardAmount, e.state, e.rewardDoubled));
    }

    [Fact]
    public void LookupsKeepTheLaterOfTwoIdsAndGroupsInCatalogueOrder()
    {
        var db = new TaskDatabase
        {
            allTasks =
            [
                QuestWorld.Def("a", TaskType.buy, group: 3, reward: 1),
                QuestWorld.Def("s", TaskType.buy, starter: true),
                null,
                QuestWorld.Def("b", TaskType.reload, group: 1),
                QuestWorld.Def("a", TaskType.buy, group: 3, reward: 2),
            ],
        };
        Assert.Equal(2, db.GetById("a")!.rewardAmount);
        Assert.Null(db.GetById("missing"));
        Assert.Equal(["s"], db.GetStarterTasks().Select(d => d.taskId));
        Assert.Equal([3, 1], db.GetDailyGroups().Keys);
        Assert.Equal(2, db.GetDailyGroups()[3].Count);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void SpawnCountsAreAtLeastOne(int configured, int expected)
    {
        var db = new TaskDatabase { spawnConfigs = [new TaskDatabase.GroupSpawnConfig { group = TaskGroup.buy, countToSpawn = configured }] };
        Assert.Equal(expected, db.GetSpawnCountForGroup((int)TaskGroup.buy));
        Assert.Equal(1, db.GetSpawnCountForGroup((int)TaskGroup.win));
    }
}
