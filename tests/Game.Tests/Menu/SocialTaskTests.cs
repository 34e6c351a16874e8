using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The menu's link tasks: open the page, wait, claim, optionally doubled once by an ad.</summary>
[Collection("GameStatics")]
public sealed class SocialTaskTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly List<string> opened = new();
    private TaskManager tasks = null!;

    public SocialTaskTests()
    {
        Application.UrlOpener = opened.Add;
        Start();
    }

    public void Dispose()
    {
        Application.UrlOpener = null;
        w.Dispose();
    }

    private void Start()
    {
        if (MenuManager.dataManager == null) w.StartMenu();
        else
        {
            w.H.Load(MainMenuBuilder.Name);
            w.H.StepFrames(3);
        }
        tasks = EngineObject.FindObjectsOfType<TaskManager>(true).Single();
    }

    private TaskData Channel => tasks.tasks.Single(t => t.taskKey == "channel");

    private string Buttons(TaskData task)
    {
        var row = tasks.taskRows[task.taskKey];
        return string.Join(",", new (string name, GameObject? go)[]
        {
            ("start", row.startTask_Button!.gameObject), ("claim", row.claim_Button!.gameObject),
            ("double", row.increase_Button!.gameObject), ("received", row.received),
        }.Where(p => p.go!.activeSelf).Select(p => p.name)) + " " + row.rewardText!.text;
    }

    [Fact]
    public void OpeningThePageCompletesTheTaskTwoSecondsLaterOnceEvenWhenStartedTwice()
    {
        Assert.Equal(50, Channel.reward);
        Assert.Equal("start 50", Buttons(Channel));
        tasks.OnTaskStart(Channel);
        w.H.Step(1f);
        tasks.OnTaskStart(Channel);
        Assert.Equal(SocialTaskState.NotStarted, TaskManager.GetTaskState(Channel));
        w.H.Step(1.2f);
        Assert.Equal(SocialTaskState.Completed, TaskManager.GetTaskState(Channel));
        Assert.Equal([Channel.link, Channel.link], opened);
        Assert.Equal("claim,double 50", Buttons(Channel));
        w.H.Step(2f);
        Assert.Equal(SocialTaskState.Completed, TaskManager.GetTaskState(Channel));
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 100)]
    public void TheClaimPaysTheRewardOrTwiceItAfterTheAdAndOnlyOnce(bool doubled, int paid)
    {
        TaskManager.SetTaskState(Channel, SocialTaskState.Completed);
        if (doubled)
        {
            // The ad was not ready: the task waits, and a later finished ad doubles it.
            tasks.OnDoubleReward(Channel);
            Assert.Same(Channel, tasks.pendingDoubleTask);
            tasks.OnDoubleAdWatched();
            Assert.Equal("claim 100", Buttons(Channel));
        }
        int before = MenuManager.dataManager!.rodevudCount;
        tasks.OnClaimReward(Channel);
        tasks.OnClaimReward(Channel);
        Assert.Equal(before + paid, MenuManager.dataManager!.rodevudCount);
        Assert.Equal("received " + paid, Buttons(Channel));
    }

    [Fact]
    public void DoublingIsNotOfferedAgainAfterARestartAndAClaimedTaskIgnoresClaims()
    {
        TaskManager.SetTaskState(Channel, SocialTaskState.Completed);
        tasks.OnDoubleReward(Channel);
        tasks.OnDoubleAdWatched();
        tasks.OnDoubleReward(Channel);
        Assert.Null(tasks.pendingDoubleTask);
        Start();
        Assert.Equal("claim 100", Buttons(Channel));

        TaskManager.SetTaskState(Channel, SocialTaskState.Claimed);
        Start();
        Assert.Equal("received 100", Buttons(Channel));
        int before = MenuManager.dataManager!.rodevudCount;
        tasks.OnClaimReward(Channel);
        Assert.Equal(before, MenuManager.dataManager!.rodevudCount);
    }

    [Fact]
    public void EveryTaskPageIsASettingTheMenuMayOpen()
    {
        var menu = EngineObject.FindObjectOfType<MenuManager>()!;
        Assert.NotEmpty(tasks.tasks);
        Assert.All(tasks.tasks, t => Assert.True(menu.IsAllowedAddress(t.link), t.link));
    }
}
