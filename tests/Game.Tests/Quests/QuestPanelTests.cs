using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Quests;

[Collection("GameStatics")]
public sealed class QuestPanelTests : IDisposable
{
    private readonly QuestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>The menu's quest panel over the world's manager, opened.</summary>
    private EveryDayTaskPanel Open(bool withManager = true)
    {
        GameLocalization.EnsureLoaded();
        var canvas = Ui.Canvas("QuestCanvas");
        MainMenuBuilder.BuildQuests(canvas.transform, null);
        // The builder makes the kept manager when none lives yet.
        if (!withManager) EngineObject.DestroyImmediate(EveryDayTaskManager.Instance!.gameObject);
        var panel = canvas.transform.Find(MainMenuBuilder.QuestPanelName)!.GetComponent<EveryDayTaskPanel>()!;
        panel.gameObject.SetActive(true);
        w.H.StepFrames(1);
        return panel;
    }

    private static Text Child(EveryDayTaskRow row, string name) => row.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == name);

    private static string Visible(EveryDayTaskRow row)
    {
        var shown = new[] { row.activePanel!, row.completedPanel!, row.claimedPanel! }.Where(p => p.activeSelf).Select(p => p.name);
        return string.Join(",", shown) + (row.completedPanel!.activeSelf && row.doubleButton!.gameObject.activeSelf ? "+double" : "");
    }

    [Fact]
    public void TheStarterListShowsOneRowPerQuestWithItsTitleProgressAndReward()
    {
        w.Start();
        var panel = Open();
        Assert.Equal(["s_win", "s_kill"], panel.ShownRows.Select(r => r.GetTaskId()));
        Assert.True(panel.starterBanner!.activeSelf);
        Assert.False(panel.timerDescription!.activeSelf);
        Assert.Equal("Starter Quests", ((Text)panel.phaseText!.GetComponent<Text>()!).text);
        Assert.False(panel.TimerActive);
        var kill = panel.ShownRows[1];
        Assert.Equal(("0 / 2", "50"), (kill.progressText!.text, kill.rewardText!.text));

        GameEvents.RaiseEnemyKilled(1);
        Assert.Equal("1 / 2", kill.progressText.text);
        Assert.Equal(1f, kill.progressSlider!.value);
        Assert.Equal(2f, kill.progressSlider.maxValue);
    }

    [Fact]
    public void TitlesComeFromTheMenuTableWithTheTarget()
    {
        w.Database = TaskDatabase.Load(GameAssets.PathOf("Data", TaskDatabase.FileName));
        w.Start();
        var panel = Open();
        var kill = panel.ShownRows.First(r => r.GetTaskId() == "start_kill_enemies");
        Assert.Equal("Knock out 5 enemies in team battle", Child(kill, "Title").text);
        LanguageHelper.ApplyLanguage("ru");
        Assert.Equal("Выбей 5 врагов в командном бою", Child(kill, "Title").text);
    }

    [Fact]
    public void EachStateShowsItsButtons()
    {
        w.Start();
        var panel = Open();
        var win = panel.ShownRows[0];
        Assert.Equal("", Visible(win)); // an open starter offers no reroll
        GameEvents.RaiseWin();
        Assert.Equal("CompletedPanel+double", Visible(win));
        w.WatchAd(() => win.doubleButton!.onClick.Invoke());
        Assert.Equal("CompletedPanel", Visible(win));
        Assert.Equal("200", win.rewardText!.text);
        win.claimButton!.onClick.Invoke();
        Assert.Equal("ClaimedPanel", Visible(win));
        Assert.Equal(450, w.Profile.rodevudCount);
    }

    [Fact]
    public void TheDailyListReusesRowsInPlaceOrThroughThePool()
    {
        w.Start();
        var panel = Open();
        w.FinishStarters();
        Assert.Equal("Daily Quests", panel.phaseText!.GetComponent<Text>()!.text);
        Assert.True(panel.TimerActive);
        w.SetLocal(11, 9);
        w.Tick();
        Assert.Equal(w.Ids, panel.ShownRows.Select(r => r.GetTaskId()));
        Assert.All(panel.ShownRows, r => Assert.Equal("ActivePanel", Visible(r)));
        Assert.Equal(0, panel.PooledRows);
        var rows = panel.ShownRows.ToList();

        // A reroll keeps the count: the same rows are set up again.
        w.WatchAd(() => rows[0].rerollButton!.onClick.Invoke());
        Assert.Equal(rows, panel.ShownRows);
        Assert.Equal(w.Ids[0], rows[0].GetTaskId());

        // A completed row that later shows another quest starts from that quest's state.
        GameEvents.RaiseItemBought();
        Assert.Equal("CompletedPanel+double", Visible(rows[3]));
        w.SetLocal(12, 9);
        w.Tick();
        Assert.Equal("ActivePanel", Visible(rows[3]));

        // Fewer quests than rows: the rows go to the pool and come back from it.
        w.Database.allTasks.RemoveAll(d => d!.taskId == "b_buy");
        w.Database.OnValidate();
        w.SetLocal(13, 9);
        w.Tick();
        Assert.Equal(3, panel.ShownRows.Count);
        Assert.Equal(1, panel.PooledRows);
        Assert.All(panel.ShownRows, r => Assert.Contains(r, rows));
    }

    public static TheoryData<bool, int, int, int, string, bool> CountdownTable => new()
    {
        { false, 23, 15, 0, "00:45:00", true },
        { false, 22, 59, 59, "01:00:01", false },
        { false, 23, 0, 0, "01:00:00", true },
        { true, 23, 30, 0, "01:30:00", false },
        { true, 0, 30, 0, "00:30:00", false },
    };

    [Theory]
    [MemberData(nameof(CountdownTable))]
    public void TheCountdownAndTheExtraHourButton(bool extended, int hour, int minute, int second, string text, bool button)
    {
        w.Start();
        w.FinishStarters();
        w.SetLocal(11, 0, 10);
        w.Tick();
        if (extended) w.Manager.ExtendTimer();
        var panel = Open();
        w.SetLocal(hour == 0 ? 12 : 11, hour, minute, second);
        w.H.StepFrames(1);
        Assert.Equal(text, panel.timerText!.text);
        Assert.Equal(button, panel.extendTimerButton!.gameObject.activeSelf);
    }

    [Fact]
    public void AHiddenPanelStopsListeningAndAShownOneListensOnce()
    {
        w.Start();
        var panel = Open();
        panel.gameObject.SetActive(false);
        Assert.False(panel.TimerActive);
        GameEvents.RaiseEnemyKilled(1);
        Assert.Equal("0 / 2", panel.ShownRows[1].progressText!.text);

        panel.gameObject.SetActive(true);
        Assert.Equal("1 / 2", panel.ShownRows[1].progressText!.text);
        int rebuilt = 0;
        w.Manager.OnTaskListChanged += () => rebuilt++;
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        w.Manager.ExtendTimer();
        Assert.Equal(1, rebuilt);
        Assert.Equal(2, panel.ShownRows.Count);
    }

    [Fact]
    public void WithoutAManagerThePanelStaysEmpty()
    {
        var panel = Open(withManager: false);
        Assert.Empty(panel.ShownRows);
        Assert.True(panel.taskManager == null);
    }
}
