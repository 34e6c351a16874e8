/*
 * Drives the daily quest manager through a simulated world with its own clock, profile, ads and
 * stored record. A test sets the database or the saved text first, then starts the manager, raises
 * static game events or moves the clock and ticks, and reads the result from the live entries and
 * from the record. The database has to be set before Start, since the first quests are drawn
 * there. The groups follow a quest's life: phases and days, progress, claim, double, reroll and
 * extension, and last damaged records and manager lifetime.
 */
using Vorbix.Engine;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Quests;

/// <summary>
/// Events, preferences, the manager instance and the menu's profile are static, and xUnit does not
/// run tests of one collection in parallel, so they cannot disturb each other's state.
/// </summary>
[Collection("GameStatics")]
public sealed class QuestManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test and disposes it afterwards, so each test
    /// begins with a fresh world.
    /// </summary>
    private readonly QuestWorld w = new();

    public void Dispose() => w.Dispose();

    // ---------------- phases and days ----------------

    [Fact]
    public void AFirstRunGetsEveryStarterAndSavesIt()
    {
        var m = w.Start();
        Assert.Equal(["s_win", "s_kill"], w.Ids);
        Assert.All(m.GetActiveTasks(), e => Assert.Equal((TaskState.Active, 0, false), (e.state, e.currentProgress, e.rewardDoubled)));
        // Target and reward are held in the entry itself, beside the id, and are saved with it.
        Assert.Equal((2, 50), (w.Entry("s_kill").targetValue, w.Entry("s_kill").rewardAmount));
        Assert.True(m.IsInStarterPhase());
        w.H.ExpectLog(LogType.Log, "[DailyTasks] Generated 2 starter quests.");
        long now = w.Clock.Now.Ticks;
        // Pins the saved text exactly: field names, their order and states written as numbers.
        // Renaming a field or reordering TaskState would make records that players already have
        // read differently.
        Assert.Equal("{\"starterQuestsCompleted\":false,\"lastRefreshTicks\":" + now + ",\"timerExtended\":false,\"activeTasks\":[" +
            "{\"taskId\":\"s_win\",\"groupId\":0,\"currentProgress\":0,\"targetValue\":1,\"rewardAmount\":100,\"state\":0,\"rewardDoubled\":false}," +
            "{\"taskId\":\"s_kill\",\"groupId\":0,\"currentProgress\":0,\"targetValue\":2,\"rewardAmount\":50,\"state\":0,\"rewardDoubled\":false}]," +
            "\"cooldowns\":[]}", w.Stored);
    }

    [Fact]
    public void TheStarterPhaseLastsOverMidnightAndEndsWhenEveryStarterIsClaimed()
    {
        var m = w.Start();
        // Two days after the first draw; a daily set would be due by now, but unfinished starters
        // hold it back.
        w.SetLocal(12, 9);
        w.Tick();
        Assert.Equal(["s_win", "s_kill"], w.Ids);

        // Subscribed after the tick, so the count covers just the progress and claims below.
        int listChanges = 0;
        m.OnTaskListChanged += () => listChanges++;
        GameEvents.RaiseWin();
        GameEvents.RaiseEnemyKilled(2);
        Assert.All(m.GetActiveTasks(), e => Assert.Equal(TaskState.Completed, e.state));
        // Completing the starters is not enough; the phase waits until the last one is claimed.
        Assert.True(m.IsInStarterPhase());
        m.ClaimReward("s_win");
        Assert.True(m.IsInStarterPhase());
        m.ClaimReward("s_kill");
        Assert.False(m.IsInStarterPhase());
        // Neither the progress nor the first claim changes the list; the one notice comes with the
        // claim that ends the phase.
        Assert.Equal(1, listChanges);
        Assert.True(w.StoredRecord.starterQuestsCompleted);

        // Finished on a later day than the starters were given: the daily set comes at once.
        w.Tick();
        AssertDailyShape(w.Ids);
    }

    [Fact]
    public void StartersFinishedOnTheirFirstDayBringTheDailySetAtMidnightThenOnceADay()
    {
        var m = w.Start();
        w.FinishStarters();
        // Two seconds before midnight of the first day, the finished starters are still listed.
        w.SetLocal(10, 23, 59, 58);
        w.Tick();
        Assert.Equal(["s_win", "s_kill"], w.Ids);

        w.SetLocal(11, 0, 50);
        w.Tick();
        var first = w.Ids;
        AssertDailyShape(first);
        // The stamp is the moment of the draw, 00:50, and not the midnight before it.
        Assert.Equal(w.Clock.Now.Ticks, w.StoredRecord.lastRefreshTicks);

        // No new draw within the day, however often the check runs.
        foreach (var hour in new[] { 1, 12, 23 })
        {
            // Checks at 01:59, 12:59 and 23:59 all fall on the day of the last draw.
            w.SetLocal(11, hour, 59);
            w.Tick();
            Assert.Equal(first, w.Ids);
        }

        // Each later day draws once more; the playtime group avoids yesterday's pair while their 24 hours run.
        var previous = first;
        for (int day = 12; day <= 14; day++)
        {
            // Gives 00:40, 00:30 and 00:20 on the three days. Each draw thus comes 23 hours and 50
            // minutes after the one before, so yesterday's cooldowns are still running; a later
            // hour would let the same quests return and the next check could fail by chance.
            w.SetLocal(day, 0, 50 - (day - 11) * 10);
            w.Tick();
            var today = w.Ids;
            AssertDailyShape(today);
            // The first two places hold the playtime pair. The shop quest is the same each day, so
            // whole lists would overlap.
            Assert.Empty(today.Take(2).Intersect(previous.Take(2)));
            w.Tick();
            Assert.Equal(today, w.Ids);
            previous = today;
        }
        Assert.All(m.GetActiveTasks(), e => Assert.Equal(TaskState.Active, e.state));
    }

    /// <summary>Two different playtime quests, then one win quest, then the shop quest.</summary>
    private static void AssertDailyShape(List<string> ids)
    {
        // The order is part of the rule: the reroll tests below read index 2 as the win quest and
        // index 3 as the shop quest.
        Assert.Equal(4, ids.Count);
        Assert.All(ids.Take(2), id => Assert.StartsWith("p_", id));
        Assert.NotEqual(ids[0], ids[1]);
        Assert.StartsWith("w_", ids[2]);
        Assert.Equal("b_buy", ids[3]);
    }

    [Fact]
    public void AResumeFromPauseChecksTheDay()
    {
        w.Start();
        w.FinishStarters();
        w.SetLocal(11, 8);
        // Going into pause does not look at the clock, so the old list stands although day 11 has
        // begun; the return from pause does the check without a tick.
        w.H.Runtime.NotifyPause(true);
        Assert.Equal(["s_win", "s_kill"], w.Ids);
        w.H.Runtime.NotifyPause(false);
        AssertDailyShape(w.Ids);
    }

    [Fact]
    public void AFinishedStarterPhaseAndItsDayAreRestoredByTheNextRun()
    {
        w.Start();
        w.FinishStarters();
        w.SetLocal(11, 1);
        w.Tick();
        var today = w.Ids;
        // A restart on the same day has to take the list from the record; a new draw would avoid
        // the quests on cooldown and give another pair.
        w.Restart();
        Assert.Equal(today, w.Ids);
        Assert.False(w.Manager.IsInStarterPhase());
        w.SetLocal(12, 1);
        w.Restart();
        // Starting on a later day draws by itself, with no tick. Just the playtime pair is
        // compared, since the shop quest comes back every day.
        Assert.NotEqual(today.Take(2), w.Ids.Take(2));
    }

    // ---------------- progress ----------------

    /// <summary>One starter per quest kind with a high target, so every event shows as progress without completing.</summary>
    private static TaskDatabase EveryKind() => new()
    {
        allTasks = Enum.GetValues<TaskType>().Select(t => QuestWorld.Def(t.ToString(), t, target: 100, starter: true)).ToList()!,
    };

    /// <summary>
    /// Each row holds a label, the event to raise and the amounts expected per quest kind; an empty
    /// list means nothing may move. Damage is rounded to the nearest whole number with halves going
    /// to the even one: 2.5 counts 2, 3.5 counts 4 and 0.4 counts nothing. The win row builds its
    /// kinds from the enum numbers 5 to 11, so reordering TaskType changes what it expects. Amounts
    /// must stay below the target of 100, or the cap would hide them.
    /// </summary>
    public static TheoryData<string, Action, (TaskType type, int amount)[]> EventTable => new()
    {
        { "match end", () => GameEvents.RaiseMatchFinished(30f), [(TaskType._4vs4_play, 1), (TaskType.AllVsAll_play, 1), (TaskType.redgreenlight_play, 1), (TaskType.play_any_mode, 1)] },
        { "win", GameEvents.RaiseWin, Enumerable.Range(5, 7).Select(i => ((TaskType)i, 1)).ToArray() },
        { "speed boost", () => GameEvents.RaiseBoostUsed(Boost.speed), [(TaskType.boost_any, 1), (TaskType.boost_speed, 1)] },
        { "jump boost", () => GameEvents.RaiseBoostUsed(Boost.jump), [(TaskType.boost_any, 1), (TaskType.boost_jump, 1)] },
        { "double jump boost", () => GameEvents.RaiseBoostUsed(Boost.doubleJump), [(TaskType.boost_any, 1), (TaskType.boost_doublejump, 1)] },
        { "visibility boost", () => GameEvents.RaiseBoostUsed(Boost.tallVorbixVisible), [(TaskType.boost_any, 1), (TaskType.boost_visibleEnemy, 1)] },
        { "kills", () => GameEvents.RaiseEnemyKilled(3), [(TaskType.kill_4vs4, 3), (TaskType.kill_allvsall, 3)] },
        { "assists", () => GameEvents.RaiseAssist(2), [(TaskType.assist_4vs4, 2)] },
        { "damage 2.5", () => GameEvents.RaiseDamageDealt(2.5f), [(TaskType.damage_any_mode, 2)] },
        { "damage 3.5", () => GameEvents.RaiseDamageDealt(3.5f), [(TaskType.damage_any_mode, 4)] },
        { "damage 0.4", () => GameEvents.RaiseDamageDealt(0.4f), [] },
        { "reloads", () => GameEvents.RaiseReload(4), [(TaskType.reload, 4)] },
        { "green candy", () => GameEvents.RaisePickupItemCollected(PickupItem.PickupType.HallucinationBoost), [(TaskType.collect_green_candy, 1)] },
        { "red candy", () => GameEvents.RaisePickupItemCollected(PickupItem.PickupType.BlindBoost), [(TaskType.collect_red_candy, 1)] },
        { "yellow candy", () => GameEvents.RaisePickupItemCollected(PickupItem.PickupType.DiminishingBoost), [(TaskType.collect_yellow_candy, 1)] },
        { "health pickup", () => GameEvents.RaisePickupItemCollected(PickupItem.PickupType.Health), [] },
        { "currency gained", () => GameEvents.RaiseHardCurrencyCollected(40), [(TaskType.collect_hard, 40)] },
        { "currency spent", () => GameEvents.RaiseHardCurrencySpent(25), [(TaskType.spend_hard, 25)] },
        { "boxes opened", () => GameEvents.RaiseBoxOpened(2), [(TaskType.vorbox, 2)] },
        { "item bought", GameEvents.RaiseItemBought, [(TaskType.buy, 1)] },
        { "legendary drop", GameEvents.RaiseLegendaryDrop, [(TaskType.legendary, 1)] },
        // The payload is the checkpoint's number; reaching one counts one.
        { "checkpoint 3 reached", () => GameEvents.RaiseParkourCheckpoint(3), [(TaskType.parkour_checkpoint, 1)] },
        { "skin changed", GameEvents.RaiseSkinChanged, [(TaskType.skin_color, 1), (TaskType.skin_custom, 1)] },
        { "emote", GameEvents.RaiseAnimationUsed, [(TaskType.use_animation, 1)] },
        { "chat", GameEvents.RaiseChatUsed, [(TaskType.use_chat, 1)] },
        { "grenades", () => GameEvents.RaiseGranadeUsed(2), [(TaskType.use_granade, 2)] },
        { "grenades in one match below the target", () => GameEvents.RaiseGranadeUsedOneMode(5), [] },
        { "murderer role", GameEvents.RaiseMurdererRoleAssigned, [(TaskType.play_as_murderer, 1)] },
        { "team battle best player", GameEvents.Raise4vs4Mvp, [(TaskType.mvp_4vs4, 1)] },
    };

    [Theory]
    [MemberData(nameof(EventTable))]
    public void EachEventAdvancesItsQuestKinds(string what, Action raise, (TaskType type, int amount)[] expected)
    {
        // All kinds are starters, so they are listed together, and without scene lists: a single
        // win therefore advances the win quests of several modes at once.
        w.Database = EveryKind();
        var m = w.Start();
        raise();
        // The ids in this database are the enum names, so an id parses back into its kind.
        var progress = m.GetActiveTasks().Where(e => e.currentProgress != 0).Select(e => (Enum.Parse<TaskType>(e.taskId), e.currentProgress));
        // Both sides are sorted because rows need not follow the enum order. Comparing whole
        // sequences also catches a kind that moved but was not expected.
        Assert.True(expected.OrderBy(x => x.type).SequenceEqual(progress.OrderBy(x => x.Item1)), what + ": " + string.Join(", ", progress));
        // The advance must already be in the saved record, with no tick or quit in between.
        if (expected.Length > 0) Assert.Contains("\"currentProgress\":" + expected[0].amount, w.Stored);
    }

    [Fact]
    public void TheSandboxCountsMatchEndsButNoKillsPickupsOrCurrency()
    {
        w.Database = EveryKind();
        var m = w.Start("Sandbox");
        GameEvents.RaiseEnemyKilled(2);
        GameEvents.RaisePickupItemCollected(PickupItem.PickupType.BlindBoost);
        GameEvents.RaiseHardCurrencyCollected(50);
        GameEvents.RaiseMatchFinished(10f);
        // The order is that of the catalogue, which here follows the enum.
        Assert.Equal(["_4vs4_play", "AllVsAll_play", "redgreenlight_play", "play_any_mode"],
            m.GetActiveTasks().Where(e => e.currentProgress > 0).Select(e => e.taskId));
    }

    /// <summary>
    /// The quests in the test below are limited to Containers. Kills and match ends respect that
    /// list, while a chat counts in Parkour too, because its event does not test the scene.
    /// </summary>
    public static TheoryData<string, string, bool> SceneTable => new()
    {
        { "Containers", "kills", true },
        { "Parkour", "kills", false },
        { "Containers", "match", true },
        { "Parkour", "match", false },
        { "Parkour", "chat", true },
    };

    [Theory]
    [MemberData(nameof(SceneTable))]
    public void SceneListsLimitTheSceneTestedEvents(string scene, string what, bool counts)
    {
        w.Database = new TaskDatabase
        {
            allTasks =
            [
                QuestWorld.Def("k", TaskType.kill_4vs4, target: 9, starter: true, scenes: "Containers"),
                QuestWorld.Def("m", TaskType._4vs4_play, target: 9, starter: true, scenes: "Containers"),
                QuestWorld.Def("c", TaskType.use_chat, target: 9, starter: true, scenes: "Containers"),
            ],
        };
        var m = w.Start(scene);
        Action raise = what switch { "kills" => () => GameEvents.RaiseEnemyKilled(1), "match" => () => GameEvents.RaiseMatchFinished(60), _ => GameEvents.RaiseChatUsed };
        raise();
        // Each event fits one of the three quests, so the sum is that quest's progress; a target
        // of 9 keeps it open.
        Assert.Equal(counts ? 1 : 0, m.GetActiveTasks().Sum(e => e.currentProgress));
    }

    [Theory]
    [InlineData(59f, 0)]
    [InlineData(60f, 1)]
    public void AMinimumPlaytimeMakesAnyQuestCountLongEnoughMatches(float seconds, int expected)
    {
        // With a minimum playtime the kind no longer decides: this chat quest advances on a match
        // end. The limit is inclusive, so 60 seconds count and 59 do not.
        w.Database = new TaskDatabase { allTasks = [QuestWorld.Def("long", TaskType.use_chat, target: 3, starter: true, minPlaytime: 60)] };
        w.Start();
        GameEvents.RaiseMatchFinished(seconds);
        Assert.Equal(expected, w.Entry("long").currentProgress);
    }

    /// <summary>
    /// The throws of one match count as a whole or not at all: 3 of 5 leave progress at 0 instead
    /// of 3, and 4 of 3 complete the quest with progress capped at 3.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0, TaskState.Active)]
    [InlineData(4, 3, 3, TaskState.Completed)]
    [InlineData(0, 1, 0, TaskState.Active)]
    public void GrenadesInOneMatchCountOnlyWhenTheyReachTheTarget(int thrown, int target, int progress, TaskState state)
    {
        w.Database = new TaskDatabase { allTasks = [QuestWorld.Def("g", TaskType.use_granade_one_mode, target: target, starter: true)] };
        w.Start();
        GameEvents.RaiseGranadeUsedOneMode(thrown);
        Assert.Equal((progress, state), (w.Entry("g").currentProgress, w.Entry("g").state));
    }

    [Fact]
    public void ACompletedQuestAdvancesTheQuestsThatCountCompletionsButNotItself()
    {
        w.Database = new TaskDatabase
        {
            allTasks =
            [
                QuestWorld.Def("chat", TaskType.use_chat, starter: true),
                QuestWorld.Def("done1", TaskType.complete_start_task, starter: true),
                QuestWorld.Def("done2", TaskType.complete_start_task, target: 2, starter: true),
            ],
        };
        var m = w.Start();
        var states = new List<string>();
        m.OnTaskStateChanged += states.Add;
        GameEvents.RaiseChatUsed();
        Assert.Equal(TaskState.Completed, w.Entry("done1").state);
        // Two quests have completed by now, chat and done1, yet this one stands at 1: a completion
        // that was itself caused by a completion is not passed on.
        Assert.Equal(1, w.Entry("done2").currentProgress);
        // The counting quest reports before the quest that set it off, so a listener hears done1
        // first. done2 made progress but kept its state, so it is not reported.
        Assert.Equal(["done1", "chat"], states);
    }

    [Fact]
    public void ProgressStopsAtTheTargetAndCompletedQuestsNoLongerAdvance()
    {
        w.Start();
        // Five kills against a target of 2: the surplus is cut off, not stored.
        GameEvents.RaiseEnemyKilled(5);
        Assert.Equal((2, TaskState.Completed), (w.Entry("s_kill").currentProgress, w.Entry("s_kill").state));
        GameEvents.RaiseEnemyKilled(1);
        Assert.Equal(2, w.Entry("s_kill").currentProgress);
    }

    // ---------------- claim, double, reroll, extension ----------------

    [Fact]
    public void AClaimPaysOnceIntoTheSavedProfile()
    {
        var m = w.Start();
        // Claiming an open quest does nothing; the balance stays at its starting 250.
        m.ClaimReward("s_win");
        Assert.Equal(250, w.Profile.rodevudCount);

        GameEvents.RaiseWin();
        // Read after the win, so that the difference below counts the saves made by the claims
        // alone.
        int saves = w.Profile.SaveCount;
        m.ClaimReward("s_win");
        m.ClaimReward("s_win");
        m.ClaimDoubledReward("s_win");
        // Three calls pay 100 once, 250 + 100, and the profile is saved once; a claimed quest can
        // be neither claimed again nor claimed doubled.
        Assert.Equal(350, w.Profile.rodevudCount);
        Assert.Equal(saves + 1, w.Profile.SaveCount);
        Assert.Equal(TaskState.Claimed, w.Entry("s_win").state);
        Assert.Contains("\"state\":3", w.Stored);
    }

    [Fact]
    public void AClaimWithoutAProfileKeepsTheQuestClaimable()
    {
        var m = w.Start();
        GameEvents.RaiseWin();
        // The manager pays through this static reference. Without it the claim logs an error and
        // leaves the state alone, so the reward is not lost and a later claim pays it.
        MenuManager.dataManager = null;
        m.ClaimReward("s_win");
        w.H.ExpectLog(LogType.Error, "no profile");
        Assert.Equal(TaskState.Completed, w.Entry("s_win").state);
        MenuManager.dataManager = w.Profile;
        m.ClaimReward("s_win");
        Assert.Equal(350, w.Profile.rodevudCount);
    }

    [Fact]
    public void AClaimCountsAsCurrencyGainedForOtherQuests()
    {
        w.Database = new TaskDatabase
        {
            allTasks = [QuestWorld.Def("chat", TaskType.use_chat, starter: true, reward: 70), QuestWorld.Def("earn", TaskType.collect_hard, target: 500, starter: true)],
        };
        var m = w.Start();
        GameEvents.RaiseChatUsed();
        m.ClaimReward("chat");
        // The payout of 70 is itself a currency gain and advances the other quest; the target of
        // 500 keeps that one open.
        Assert.Equal(70, w.Entry("earn").currentProgress);
    }

    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 100)]
    public void DoublingPaysTwiceOnlyWhenTheAdIsWatchedToTheEnd(bool earned, int paid)
    {
        var m = w.Start();
        GameEvents.RaiseWin();
        // The ad runs to its end or is closed early, depending on earned; the reward doubles just
        // in the first case.
        w.WatchAd(() => m.DoubleReward("s_win"), earned);
        Assert.Equal(earned ? TaskState.Doubled : TaskState.Completed, w.Entry("s_win").state);
        // A second ad for a doubled quest doubles nothing more.
        if (earned) w.WatchAd(() => m.RequestAdForDouble("s_win"));
        m.ClaimReward("s_win");
        // 250 + 200 after a watched ad, 250 + 100 otherwise. Doubling a second time would have
        // ended at 650.
        Assert.Equal(250 + paid, w.Profile.rodevudCount);
    }

    [Fact]
    public void NoAdReadyChangesNothing()
    {
        var m = w.Start();
        GameEvents.RaiseWin();
        w.Ads.Sdk.ReadyRewarded.Clear();
        m.DoubleReward("s_win");
        // A reward reported by the ad service must not reach a quest whose ad could not be shown,
        // so no request may stay pending after the refusal.
        w.Ads.Sdk.FireReward(AdsWorld.Rewarded);
        Assert.Equal((TaskState.Completed, 100), (w.Entry("s_win").state, w.Entry("s_win").rewardAmount));
    }

    [Theory]
    [InlineData(TaskState.Active)]
    [InlineData(TaskState.Claimed)]
    public void OnlyCompletedQuestsDouble(TaskState state)
    {
        var m = w.Start();
        if (state == TaskState.Claimed)
        {
            GameEvents.RaiseWin();
            m.ClaimReward("s_win");
        }
        // Calls the step behind the ad directly, so the refusal has to come from its own state
        // check.
        m.DoubleRewardApply("s_win");
        Assert.Equal((state, 100, false), (w.Entry("s_win").state, w.Entry("s_win").rewardAmount, w.Entry("s_win").rewardDoubled));
    }

    /// <summary>
    /// Leaves the manager at 09:00 on day 11 with the first daily set, the starting point for the
    /// reroll and extension tests.
    /// </summary>
    private void StartDaily()
    {
        w.Start();
        w.FinishStarters();
        w.SetLocal(11, 9);
        w.Tick();
    }

    [Fact]
    public void ARerollReplacesAnOpenQuestInPlaceWithOneNotListed()
    {
        StartDaily();
        var before = w.Ids;
        var old = before[0];
        GameEvents.RaiseMatchFinished(10);
        int changes = 0;
        w.Manager.OnTaskListChanged += () => changes++;
        w.WatchAd(() => w.Manager.RerollTask(old));
        var after = w.Ids;
        Assert.NotEqual(old, after[0]);
        Assert.StartsWith("p_", after[0]);
        // The list from before includes the replaced quest and its playtime partner, so the
        // newcomer can be neither of them.
        Assert.DoesNotContain(after[0], before);
        Assert.Equal(before.Skip(1), after.Skip(1));
        var e = w.Manager.GetActiveTasks()[0];
        // The new entry starts from zero in the same group; a match was finished before the swap,
        // and none of its progress may carry over.
        Assert.Equal((0, TaskState.Active, 0), (e.currentProgress, e.state, e.groupId));
        Assert.Equal(w.Database.GetById(after[0])!.targetValue, e.targetValue);
        Assert.Null(w.Manager.GetActiveEntry(old));
        // Both sides of the swap go on cooldown, the quest that left and the one that came.
        Assert.True(w.Manager.IsOnCooldown(old));
        Assert.True(w.Manager.IsOnCooldown(after[0]));
        Assert.Equal(1, changes);
        Assert.Contains("\"taskId\":\"" + after[0] + "\"", w.Stored);
        w.H.ExpectLog(LogType.Log, old);
    }

    [Fact]
    public void ARerollWithNothingElseInTheGroupLeavesTheQuest()
    {
        StartDaily();
        // The shop quest has no alternative in its group, so the swap leaves it in place instead
        // of emptying the slot.
        w.Manager.RerollTaskApply("b_buy");
        Assert.Equal("b_buy", w.Ids[3]);
        // The other win quest is free, so that one can be swapped once, and then back only after its cooldown.
        var win = w.Ids[2];
        w.Manager.RerollTaskApply(win);
        var other = w.Ids[2];
        Assert.NotEqual(win, other);
        // The clock has not moved since the first swap, yet win returns at once: its cooldown does
        // not bar it when no other quest of the group is left to choose.
        w.Manager.RerollTaskApply(other);
        Assert.Equal(win, w.Ids[2]);
        Assert.Equal(4, w.Ids.Distinct().Count());
    }

    [Theory]
    [InlineData(TaskState.Completed)]
    [InlineData(TaskState.Claimed)]
    public void OnlyOpenQuestsReroll(TaskState state)
    {
        StartDaily();
        var id = w.Ids[3];
        GameEvents.RaiseItemBought();
        if (state == TaskState.Claimed) w.Manager.ClaimReward(id);
        // The ad is watched to the end and still nothing changes: a completed quest keeps its
        // reward to claim, and a claimed one cannot be traded for a new quest.
        w.WatchAd(() => w.Manager.RerollTask(id));
        Assert.Equal((id, state), (w.Ids[3], w.Entry(id).state));
    }

    [Fact]
    public void AnHourBoughtAtNightMovesTheNextSetToOneOClock()
    {
        StartDaily();
        var today = w.Ids;
        w.SetLocal(11, 23, 30);
        Assert.Equal(TimeSpan.FromMinutes(30), w.Manager.GetTimeUntilRefresh());
        // At 23:30 half an hour is left; the bought hour makes it 1:30.
        w.WatchAd(w.Manager.RequestAdForExtension);
        Assert.True(w.Manager.IsTimerExtended());
        Assert.True(w.StoredRecord.timerExtended);
        Assert.Equal(new TimeSpan(1, 30, 0), w.Manager.GetTimeUntilRefresh());

        // One extension per set: the second request must not even show an ad, so the number of
        // shows stays the same.
        int shows = w.Ads.Sdk.Count("ShowRewardedAd");
        w.WatchAd(w.Manager.RequestAdForExtension);
        Assert.Equal(shows, w.Ads.Sdk.Count("ShowRewardedAd"));

        // Past midnight but inside the bought hour: the old set stays and 30 minutes remain.
        w.SetLocal(12, 0, 30);
        w.Tick();
        Assert.Equal(today, w.Ids);
        Assert.Equal(TimeSpan.FromMinutes(30), w.Manager.GetTimeUntilRefresh());

        w.SetLocal(12, 1, 0, 1);
        w.Tick();
        // The old set was drawn at 09:00, 16 hours ago, so its playtime quests are still on
        // cooldown and the new list is sure to differ.
        Assert.NotEqual(today, w.Ids);
        Assert.False(w.Manager.IsTimerExtended());
        // The extension ends with its set, so the countdown runs to plain midnight again: 24:00:00
        // less 1:00:01.
        Assert.Equal(new TimeSpan(22, 59, 59), w.Manager.GetTimeUntilRefresh());
    }

    [Fact]
    public void AfterTheClockIsSetBackTheCountdownShowsTheRealTimeToTheNextSet()
    {
        StartDaily(); // the set of day 11
        var today = w.Ids;
        w.SetLocal(10, 23, 0); // the clock goes back a day
        w.Tick();
        // An earlier date does not count as a new day; otherwise turning the clock back would
        // bring another set. The wait is one hour left of day 10 plus the 24 hours of day 11.
        Assert.Equal(today, w.Ids);
        // Not an hour to midnight: the next set comes when day 12 begins.
        Assert.Equal(TimeSpan.FromHours(25), w.Manager.GetTimeUntilRefresh());
        w.SetLocal(12, 0, 0, 1);
        w.Tick();
        Assert.NotEqual(today, w.Ids);
        Assert.Equal(new TimeSpan(23, 59, 59), w.Manager.GetTimeUntilRefresh());
    }

    [Fact]
    public void AnExtensionAdClosedEarlyBuysNothing()
    {
        StartDaily();
        // The hour is granted by the reward, not by opening the ad.
        w.WatchAd(w.Manager.RequestAdForExtension, earned: false);
        Assert.False(w.Manager.IsTimerExtended());
    }

    // ---------------- damaged records ----------------

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"activeTasks\":{\"taskId\":1}}")]
    [InlineData("null")]
    public void ADamagedRecordStartsTheQuestsAfreshAndLeavesTheProfile(string text)
    {
        // Has to be written before Start, which reads it. The rows cover broken syntax, a list in
        // place of the record, an object in place of the quest list, and a literal null.
        PlayerPrefs.SetString(EveryDayTaskManager.DefaultSaveKey, text);
        w.Profile.rodevudCount = 777;
        w.Profile.SaveGame();
        w.Start();
        Assert.Equal(["s_win", "s_kill"], w.Ids);
        Assert.Equal(w.Clock.Now.Ticks, w.StoredRecord.lastRefreshTicks);
        // A second profile component reads the value back from storage, so this proves that the
        // saved profile survived and not merely the copy in memory.
        var reloaded = new GameObject("Check").AddComponent<DataManager>();
        reloaded.LoadGame();
        Assert.Equal(777, reloaded.rodevudCount);
    }

    [Fact]
    public void EntriesUnknownToTheCatalogueNeverAdvanceButCanBeClaimed()
    {
        // Written by hand with several fields left out, which the loader has to accept. State 1 is
        // a completed quest waiting for its claim, state 0 an open one.
        PlayerPrefs.SetString(EveryDayTaskManager.DefaultSaveKey, "{\"starterQuestsCompleted\":false,\"lastRefreshTicks\":" + w.Clock.Now.Ticks +
            ",\"activeTasks\":[{\"taskId\":\"gone\",\"targetValue\":1,\"rewardAmount\":40,\"state\":1},{\"taskId\":\"gone2\",\"targetValue\":5,\"state\":0}]}");
        var m = w.Start();
        GameEvents.RaiseWin();
        GameEvents.RaiseMatchFinished(100);
        Assert.Equal(0, w.Entry("gone2").currentProgress);
        m.ClaimReward("gone");
        // 250 + 40: the reward comes from the saved entry, so a quest removed from the catalogue
        // can still be paid out.
        Assert.Equal(290, w.Profile.rodevudCount);
    }

    [Fact]
    public void AProgressResetStartsTheStartersAgainAndListensOnce()
    {
        var m = w.Start();
        w.FinishStarters();
        // Subscribed after the starters were finished, so the reset accounts for the single
        // change.
        int changes = 0;
        m.OnTaskListChanged += () => changes++;
        m.ResetProgress();
        Assert.Equal(1, changes);
        Assert.True(m.IsInStarterPhase());
        Assert.Equal(["s_win", "s_kill"], w.Ids);
        GameEvents.RaiseEnemyKilled(1);
        // A reset that subscribed to the events a second time would count this kill twice and show
        // 2.
        Assert.Equal(1, w.Entry("s_kill").currentProgress);
        w.SetLocal(11, 9);
        w.Tick();
        // The reset also reopened the starter phase, so the next day brings no daily set.
        Assert.Equal(["s_win", "s_kill"], w.Ids);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstKeepsListening()
    {
        var m = w.Start();
        var copy = new GameObject("Copy").AddComponent<EveryDayTaskManager>();
        // The copy goes away when the frame ends, so one frame has to pass before the check.
        w.H.StepFrames(1);
        // A destroyed engine object compares equal to null through its own operator while the C#
        // reference still exists; Assert.Null would look at the reference and fail.
        Assert.True(copy == null);
        Assert.Same(m, EveryDayTaskManager.Instance);
        GameEvents.RaiseEnemyKilled(1);
        // Exactly 1: the copy did not count the kill as well, and its removal did not detach the
        // first manager.
        Assert.Equal(1, w.Entry("s_kill").currentProgress);
        EngineObject.DestroyImmediate(m.gameObject);
        // Raised after the destruction to show that no handler of the dead manager is left to
        // throw.
        GameEvents.RaiseEnemyKilled(1);
        Assert.Null(EveryDayTaskManager.Instance);
    }
}
