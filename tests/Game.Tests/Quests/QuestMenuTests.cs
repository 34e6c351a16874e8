using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.Quests;

/// <summary>The quest manager as the real menu scene makes it: kept across scenes, reporting ad rewards from the menu only.</summary>
[Collection("GameStatics")]
public sealed class QuestMenuTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    private static List<string> AdEvents() => AnalyticsManager.Instance!.QueuedEvents.Select(e => e.Name).Where(n => n.Contains("everydayTask")).ToList();

    [Fact]
    public void TheMenuMakesOneKeptManagerWithTheShippedStarters()
    {
        w.StartMenu();
        var m = EveryDayTaskManager.Instance!;
        var starters = TaskDatabase.Load(GameAssets.PathOf("Data", TaskDatabase.FileName)).GetStarterTasks().Select(d => d.taskId);
        Assert.Equal(starters, m.GetActiveTasks().Select(e => e.taskId));

        w.H.Load(MenuManager.GuideScene);
        w.H.StepFrames(2);
        Assert.Same(m, EveryDayTaskManager.Instance);
        GameEvents.RaiseMatchFinished(30f);
        Assert.Equal(1, m.GetActiveEntry("start_play_match")!.currentProgress);

        w.H.Load("MainMenu");
        w.H.StepFrames(3);
        Assert.Same(m, EveryDayTaskManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<EveryDayTaskManager>());
    }

    [Fact]
    public void AdRewardsAreReportedInTheMenuAndNotInAMatch()
    {
        w.StartMenu();
        var m = EveryDayTaskManager.Instance!;
        m.DoubleRewardApply("start_play_match");
        m.ExtendTimer();
        m.ExtendTimer();
        Assert.Equal(["ads_menu_everydayTask_double", "ads_menu_everydayTask_addOneHour"], AdEvents());

        GameEvents.RaiseMatchFinished(30f);
        w.H.Load(MenuManager.GuideScene);
        w.H.StepFrames(2);
        m.DoubleRewardApply("start_play_match");
        Assert.Equal(2, AdEvents().Count);
        Assert.Equal(TaskState.Doubled, m.GetActiveEntry("start_play_match")!.state);
    }

    [Fact]
    public void AClaimInTheMenuRefreshesTheCurrencyLabel()
    {
        var menu = w.StartMenu();
        var m = EveryDayTaskManager.Instance!;
        GameEvents.RaiseSkinChanged();
        m.ClaimReward("start_change_skin");
        Assert.Equal(MenuManager.dataManager!.rodevudCount.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.currencyText[0]!.text);
        Assert.Equal(300, MenuManager.dataManager.rodevudCount);
    }

    [Fact]
    public void TheMainPageButtonOpensThePanel()
    {
        w.StartMenu();
        var button = EngineObject.FindObjectsOfType<Button>().First(b => b.gameObject.name == "QuestsButton");
        button.onClick.Invoke();
        var panel = EngineObject.FindObjectOfType<EveryDayTaskPanel>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(7, panel.ShownRows.Count);
    }
}
