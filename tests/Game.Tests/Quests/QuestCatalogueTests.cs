/*
 * Checks the shipped quest catalogue against itself and against what it points to: the two
 * localisation tables, the picture files, the scenes of the mode table and the game's own source
 * text. The catalogue is read from disk once and shared; the tests only read it, so their order
 * does not matter. Raisers ties a quest kind to one scene and one event, and the last test follows
 * that tie from each quest through the played scenes to a call in the scripts.
 */
using System.Text.Json;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Quests;

/// <summary>The shipped quest catalogue: loadable, consistent, and every title in both languages.</summary>
public sealed class QuestCatalogueTests
{
    /// <summary>
    /// Loaded on first use and then shared, so a catalogue that fails to load makes the tests that
    /// read it fail together with a type initialiser error.
    /// </summary>
    private static readonly TaskDatabase Shipped = TaskDatabase.Load(GameAssets.PathOf("Data", TaskDatabase.FileName));

    /// <summary>
    /// Expects one flat object of string values; a nested object or a number in the file makes the
    /// parse throw.
    /// </summary>
    private static Dictionary<string, string> Table(string code)
        => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(GameAssets.PathOf("Localization", $"Menu.{code}.json")))!;

    /// <summary>
    /// Builds a new list on each read. The null-forgiving mark checks nothing at run time: a null
    /// entry stays in the list and breaks whatever reads its fields.
    /// </summary>
    private static List<TaskDefinition> All => Shipped.allTasks.Select(d => d!).ToList();

    [Fact]
    public void IdsAreUniqueAndValuesInRange()
    {
        // Must look at the raw list before All is used below, because the grouping and range
        // checks read fields of each entry.
        Assert.DoesNotContain(null, Shipped.allTasks);
        // Keeps the ids that occur more than once, so ids a, b, a give a list holding a, and the
        // failure message names it.
        var dup = All.GroupBy(d => d.taskId).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(dup);
        Assert.All(All, d =>
        {
            Assert.False(string.IsNullOrWhiteSpace(d.taskId));
            Assert.True(d.rewardAmount >= 0, d.taskId);
            Assert.True(d.weight >= 0, d.taskId);
            // Reward, weight and playtime may be zero, but a target starts at one.
            Assert.True(d.targetValue >= 1, d.taskId);
            Assert.True(d.minPlaytimeToCount >= 0, d.taskId);
            Assert.True(Enum.IsDefined(d.taskType), d.taskId);
            // A cast from a number to an enum accepts any value, so membership is tested
            // explicitly. Starters are exempt from the group rule; their groupId may hold
            // anything.
            Assert.True(d.isStarter || Enum.IsDefined((TaskGroup)d.groupId), d.taskId);
        });
    }

    [Fact]
    public void EveryGroupHasAtLeastAsManyQuestsAsItSpawnsAndSomeWeight()
    {
        var groups = Shipped.GetDailyGroups();
        Assert.NotEmpty(Shipped.spawnConfigs);
        // One config per group: configs for groups 0, 0 and 1 would count 3 against 2 distinct and
        // fail.
        Assert.Equal(Shipped.spawnConfigs.Count, Shipped.spawnConfigs.Select(c => c.group).Distinct().Count());
        foreach (var c in Shipped.spawnConfigs)
        {
            Assert.True(groups.TryGetValue((int)c.group, out var list), c.name);
            // Both bounds are inclusive: a group with three quests may spawn one, two or three.
            // The lookup above has to succeed first, or list would be null here.
            Assert.InRange(c.countToSpawn, 1, list!.Count);
            // Single weights may be zero, so the sum is tested: with no negative weights, a
            // positive sum means at least one quest of the group has some.
            Assert.True(list.Sum(d => d.weight) > 0, c.name);
        }
        // The reverse of the loop above: a group that has daily quests but no spawn config fails
        // here.
        Assert.All(groups.Keys, g => Assert.Contains(Shipped.spawnConfigs, c => (int)c.group == g));
    }

    [Fact]
    public void TheStarterPhaseCanEnd()
    {
        // The quest that counts completions is itself in this list, hence the minus one below:
        // with five starters a target of 4 passes and 5 fails.
        var starters = Shipped.GetStarterTasks();
        Assert.NotEmpty(starters);
        // A quest that counts completed quests needs enough other starters to complete.
        foreach (var d in starters.Where(d => d.taskType == TaskType.complete_start_task))
            Assert.True(d.targetValue <= starters.Count - 1, d.taskId);
    }

    /// <summary>
    /// A new TaskType member fails here until some quest in the catalogue uses it.
    /// </summary>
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
            // The keys are looked up in the Menu files below, so a title that points to another
            // table would be checked against the wrong texts.
            Assert.Equal(MenuText.Table, d.localizedTitle!.TableReference);
            // The indexer throws when the key is missing, so this line and the next cover both a
            // missing title and a missing placeholder.
            Assert.Contains("{0}", en[key!]);
            Assert.Contains("{0}", ru[key!]);
        });
        // Compares all keys that start with "quest", including those no quest refers to. Sorting
        // makes the order inside each file irrelevant.
        Assert.Equal(en.Keys.Where(k => k.StartsWith("quest", StringComparison.Ordinal)).Order(), ru.Keys.Where(k => k.StartsWith("quest", StringComparison.Ordinal)).Order());
    }

    /// <summary>The scenes a mode of the mode table loads, and the menu.</summary>
    private static HashSet<string> PlayedScenes()
    {
        // Scenes shared by several modes collapse in the set. The menu is added by hand, so it
        // counts as played whether or not a mode lists it.
        var scenes = GameModesConfig.LoadDefault().modes.SelectMany(m => m.sceneNames).ToHashSet();
        scenes.Add("MainMenu");
        return scenes;
    }

    [Fact]
    public void EveryQuestHasAPictureThatExistsAndItsScenesToo()
    {
        var scenes = PlayedScenes();
        Assert.All(All, d =>
        {
            // A quest without one shows a plain square in its row.
            Assert.False(string.IsNullOrEmpty(d.taskIcon), d.taskId + " has no picture");
            // taskIcon is stored without its extension, which is added here.
            Assert.True(File.Exists(GameAssets.PathOf(d.taskIcon + ".png")), d.taskIcon);
            // A missing scene list counts as empty and passes.
            Assert.All(d.allowedScenes ?? [], s => Assert.True(scenes.Contains(s), d.taskId + ": no mode loads " + s));
        });
    }

    /// <summary>Where a player advances each kind of quest: a scene and the event the game raises there.</summary>
    private static readonly Dictionary<TaskType, (string Scene, string? Raise)> Raisers = new()
    {
        [TaskType._4vs4_play] = ("Containers", nameof(GameEvents.RaiseMatchFinished)),
        [TaskType.AllVsAll_play] = ("OnlineSandbox", nameof(GameEvents.RaiseMatchFinished)),
        [TaskType.redgreenlight_play] = ("RedGreenLight", nameof(GameEvents.RaiseMatchFinished)),
        [TaskType.play_any_mode] = ("Containers", nameof(GameEvents.RaiseMatchFinished)),
        [TaskType.play_as_murderer] = ("Murderer", nameof(GameEvents.RaiseMurdererRoleAssigned)),
        [TaskType._4vs4_win] = ("Containers", nameof(GameEvents.RaiseWin)),
        [TaskType.backrooms_win] = ("Backrooms", nameof(GameEvents.RaiseWin)),
        [TaskType.glassbridge_win] = ("GlassBridge", nameof(GameEvents.RaiseWin)),
        [TaskType.murderer_win] = ("Murderer", nameof(GameEvents.RaiseWin)),
        [TaskType.parkour_win] = ("Parkour", nameof(GameEvents.RaiseWin)),
        [TaskType.redgreenlight_win] = ("RedGreenLight", nameof(GameEvents.RaiseWin)),
        [TaskType.win_any_mode] = ("Containers", nameof(GameEvents.RaiseWin)),
        [TaskType.kill_4vs4] = ("Containers", nameof(GameEvents.RaiseEnemyKilled)),
        [TaskType.kill_allvsall] = ("Deathmatch", nameof(GameEvents.RaiseEnemyKilled)),
        [TaskType.assist_4vs4] = ("Containers", nameof(GameEvents.RaiseAssist)),
        [TaskType.mvp_4vs4] = ("Containers", nameof(GameEvents.Raise4vs4Mvp)),
        [TaskType.damage_any_mode] = ("Containers", nameof(GameEvents.RaiseDamageDealt)),
        [TaskType.reload] = ("Containers", nameof(GameEvents.RaiseReload)),
        [TaskType.collect_green_candy] = ("Containers", nameof(GameEvents.RaisePickupItemCollected)),
        [TaskType.collect_red_candy] = ("Containers", nameof(GameEvents.RaisePickupItemCollected)),
        [TaskType.collect_yellow_candy] = ("Containers", nameof(GameEvents.RaisePickupItemCollected)),
        [TaskType.collect_hard] = ("Containers", nameof(GameEvents.RaiseHardCurrencyCollected)),
        [TaskType.spend_hard] = ("MainMenu", nameof(GameEvents.RaiseHardCurrencySpent)),
        [TaskType.vorbox] = ("MainMenu", nameof(GameEvents.RaiseBoxOpened)),
        [TaskType.boost_any] = ("Containers", nameof(GameEvents.RaiseBoostUsed)),
        [TaskType.boost_doublejump] = ("Containers", nameof(GameEvents.RaiseBoostUsed)),
        [TaskType.boost_jump] = ("Containers", nameof(GameEvents.RaiseBoostUsed)),
        [TaskType.boost_speed] = ("Containers", nameof(GameEvents.RaiseBoostUsed)),
        [TaskType.boost_visibleEnemy] = ("Containers", nameof(GameEvents.RaiseBoostUsed)),
        [TaskType.buy] = ("MainMenu", nameof(GameEvents.RaiseItemBought)),
        [TaskType.legendary] = ("MainMenu", nameof(GameEvents.RaiseLegendaryDrop)),
        [TaskType.parkour_checkpoint] = ("Parkour", nameof(GameEvents.RaiseParkourCheckpoint)),
        [TaskType.skin_color] = ("MainMenu", nameof(GameEvents.RaiseSkinChanged)),
        [TaskType.skin_custom] = ("MainMenu", nameof(GameEvents.RaiseSkinChanged)),
        [TaskType.use_animation] = ("Sandbox", nameof(GameEvents.RaiseAnimationUsed)),
        [TaskType.use_chat] = ("OnlineSandbox", nameof(GameEvents.RaiseChatUsed)),
        [TaskType.use_granade] = ("Containers", nameof(GameEvents.RaiseGranadeUsed)),
        [TaskType.use_granade_one_mode] = ("Containers", nameof(GameEvents.RaiseGranadeUsedOneMode)),
        // Advanced by the quest manager itself when a starter quest completes.
        [TaskType.complete_start_task] = ("MainMenu", null),
    };

    /// <summary>The game's own scripts, without the event hub itself.</summary>
    private static string GameSources()
    {
        // Climbs from the test output folder until a folder holds the solution file. At the drive
        // root Parent is null, the loop ends and the assert below fails, so the test needs the
        // source tree around it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorbix.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var files = Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src", "Game", "Scripts"), "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "GameEvents.cs");
        // Joined into one text because the caller asks whether a call occurs at all, not where.
        return string.Concat(files.Select(File.ReadAllText));
    }

    [Fact]
    public void EveryQuestOfTheCatalogueIsAdvancedBySomeSceneAPlayerReaches()
    {
        var scenes = PlayedScenes();
        var sources = GameSources();
        Assert.All(All, d =>
        {
            // A new quest kind needs a row in Raisers before a quest of that kind can pass.
            Assert.True(Raisers.TryGetValue(d.taskType, out var where), d.taskId + ": no scene advances " + d.taskType);
            Assert.True(scenes.Contains(where.Scene), d.taskId + ": " + where.Scene + " is not played");
            // An empty or null scene list restricts nothing, so it is not compared with the scene
            // from the table.
            if (d.allowedScenes is { Count: > 0 } allowed) Assert.Contains(where.Scene, allowed);
            // A null Raise skips the search. The opening bracket in the searched text keeps names
            // apart: "GameEvents.RaiseGranadeUsed(" does not match a call of
            // RaiseGranadeUsedOneMode.
            if (where.Raise is { } raise)
                Assert.True(sources.Contains("GameEvents." + raise + "(", StringComparison.Ordinal), d.taskId + ": nothing in the game calls " + raise);
        });
        // The candies the quests count lie on the map where they are counted.
        var yard = ContainersBuilder.YardContent;
        // One list with three or more entries is enough: lengths 2 and 3 pass, 2 and 2 fail.
        Assert.True(yard.CandyRound.Length >= 3 || yard.CandySubset.Length >= 3);
    }
}
