using System.Text.Json;

namespace Vorbix.Game.Tests.Quests;

/// <summary>The shipped quest catalogue: loadable, consistent, and every title in both languages.</summary>
public sealed class QuestCatalogueTests
{
    private static readonly TaskDatabase Shipped = TaskDatabase.Load(GameAssets.PathOf("Data", TaskDatabase.FileName));

    private static Dictionary<string, string> Table(string code)
        => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(GameAssets.PathOf("Localization", $"Menu.{code}.json")))!;

    private static List<TaskDefinition> All => Shipped.allTasks.Select(d => d!).ToList();

    [Fact]
    public void IdsAreUniqueAndValuesInRange()
    {
        Assert.DoesNotContain(null, Shipped.allTasks);
        var dup = All.GroupBy(d => d.taskId).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(dup);
        Assert.All(All, d =>
        {
            Assert.False(string.IsNullOrWhiteSpace(d.taskId));
            Assert.True(d.rewardAmount >= 0, d.taskId);
            Assert.True(d.weight >= 0, d.taskId);
            Assert.True(d.targetValue >= 1, d.taskId);
            Assert.True(d.minPlaytimeToCount >= 0, d.taskId);
            Assert.True(Enum.IsDefined(d.taskType), d.taskId);
            Assert.True(d.isStarter || Enum.IsDefined((TaskGroup)d.groupId), d.taskId);
        });
    }

    [Fact]
    public void EveryGroupHasAtLeastAsManyQuestsAsItSpawnsAndSomeWeight()
    {
        var groups = Shipped.GetDailyGroups();
        Assert.NotEmpty(Shipped.spawnConfigs);
        Assert.Equal(Shipped.spawnConfigs.Count, Shipped.spawnConfigs.Select(c => c.group).Distinct().Count());
        foreach (var c in Shipped.spawnConfigs)
        {
            Assert.True(groups.TryGetValue((int)c.group, out var list), c.name);
            Assert.InRange(c.countToSpawn, 1, list!.Count);
            Assert.True(list.Sum(d => d.weight) > 0, c.name);
        }
        Assert.All(groups.Keys, g => Assert.Contains(Shipped.spawnConfigs, c => (int)c.group == g));
    }

    [Fact]
    public void TheStarterPhaseCanEnd()
    {
        var starters = Shipped.GetStarterTasks();
        Assert.NotEmpty(starters);
        // A quest that counts completed quests needs enough other starters to complete.
        foreach (var d in starters.Where(d => d.taskType == TaskType.complete_start_task))
            Assert.True(d.targetValue <= starters.Count - 1, d.taskId);
    }

    [Fact]
    public void EveryQuestKindAppearsInTheCatalogue()
        => Assert.Empty(Enum.GetValues<TaskType>().Except(All.Select(d => d.taskType)));

    [Fact]
    public void TitlesExistInBothLanguagesWithTheTargetPlaceholder()
    {
        var en = Table("en");
        var ru = Table("ru");
        Assert.All(All, d =>
        {
            var key = d.localizedTitle?.TableEntryReference;
            Assert.False(string.IsNullOrEmpty(key), d.taskId);
            Assert.Equal(MenuText.Table, d.localizedTitle!.TableReference);
            Assert.Contains("{0}", en[key!]);
            Assert.Contains("{0}", ru[key!]);
        });
        Assert.Equal(en.Keys.Where(k => k.StartsWith("quest", StringComparison.Ordinal)).Order(), ru.Keys.Where(k => k.StartsWith("quest", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void IconsAndScenesNameThingsThatExist()
    {
        var scenes = MenuManager.MapToMode.Keys.ToHashSet();
        Assert.All(All, d =>
        {
            if (d.taskIcon is { } icon) Assert.True(File.Exists(GameAssets.PathOf(icon + ".png")), icon);
            Assert.All(d.allowedScenes ?? [], s => Assert.Contains(s, scenes));
        });
    }
}
