using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Calendar;

/// <summary>The three reward calendars on a fake clock: stage times, gates, doubling and the exclamation mark.</summary>
[Collection("GameStatics")]
public sealed class RewardCalendarTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly SceneHarness h = new(utcStart: Start);
    private readonly List<int> boxesOpened = new();
    private DataManager profile = null!;
    private Box box = null!;

    public RewardCalendarTests()
    {
        GameStatics.ResetAll();
        GameEvents.OnBoxOpened += boxesOpened.Add;
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    private T Make<T>(Action<T>? setUp = null) where T : RewardCalendarBase
    {
        T? made = null;
        h.Load("Calendars", () =>
        {
            profile = Vorbix.Game.Scenes.GameBoot.EnsureProfile();
            box = new GameObject("Box").AddComponent<Box>();
            box.boxDropSO = BoxDropSO.LoadDefault();
            made = new GameObject("Calendar").AddComponent<T>();
            made.box = box;
            made.doubleRewardPanel = new GameObject("Double");
            made.doubleRewardPanel.SetActive(false);
            setUp?.Invoke(made);
        });
        h.StepFrames(2);
        return made!;
    }

    private void After(TimeSpan t)
    {
        h.Clock.Advance(t);
        h.StepFrames(1);
    }

    [Fact]
    public void ANewPlayersFirstDayIsReadyAtOnceAndTheNextTwelveHoursAfterTheCollection()
    {
        var daily = Make<CalendarRewardManager>();
        Assert.True(daily.IsActive);
        Assert.True(daily.IsCurrentRewardReady());
        int before = profile.rodevudCount;
        daily.CollectRewardAtIndex(0);
        Assert.True(daily.doubleRewardPanel!.activeSelf);
        daily.ClaimNormalReward();
        daily.ClaimNormalReward(); // a second tap pays nothing more
        Assert.Equal(before + 75, profile.rodevudCount);
        Assert.Equal(1, daily.CurrentIndex);

        After(TimeSpan.FromHours(12) - TimeSpan.FromMinutes(1));
        Assert.False(daily.IsCurrentRewardReady());
        daily.CollectRewardAtIndex(1);
        Assert.Equal(1, daily.CurrentIndex);
        After(TimeSpan.FromMinutes(1));
        Assert.True(daily.IsCurrentRewardReady());
        Assert.Equal(Start.AddHours(12), daily.CurrentReadyAtUtc);
        // Progress is kept across a restart.
        Assert.Equal("1", PlayerPrefs.GetInt(CalendarRewardManager.PREF_CURRENT_IDX).ToString());
    }

    [Fact]
    public void TheMenusDailyCalendarPaysItsFirstDayAndTicksItInAGlyphTheWindowLoads()
    {
        Vorbix.Game.Scenes.SceneCatalog.RegisterAll(h.Runtime.Scenes);
        PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        h.Load(Vorbix.Game.Scenes.MainMenuBuilder.Name);
        h.StepFrames(5);
        var daily = EngineObject.FindObjectOfType<CalendarRewardManager>(true)!;
        var day1 = daily.calendarRewardButtons[0]!;
        Assert.False(day1.checkIcon!.activeSelf);
        int before = MenuManager.dataManager!.rodevudCount;
        day1.button!.onClick.Invoke();
        daily.ClaimNormalReward();
        h.StepFrames(2);
        Assert.Equal(before + 75, MenuManager.dataManager!.rodevudCount);
        Assert.True(day1.checkIcon.activeSelf);
        var mark = day1.checkIcon.GetComponent<Vorbix.Engine.UI.Text>()!.text;
        var canDraw = Vorbix.Game.Scenes.SceneCheckRun.FontCanDraw(Path.Combine(AppContext.BaseDirectory, "Assets"));
        Assert.All(mark.EnumerateRunes(), r => Assert.True(canDraw(r.Value), $"U+{r.Value:X4} is not loaded with the font"));
    }

    [Fact]
    public void APlayerWithANicknameBeforeTheCalendarNeverGetsItButTheEventCalendarStartsAnyway()
    {
        PlayerPrefs.SetString(MenuManager.NicknameKey, "Old");
        var daily = Make<CalendarRewardManager>(c => c.mainMenuButton = new GameObject("CalendarButton"));
        Assert.False(daily.IsActive);
        Assert.Equal(1, PlayerPrefs.GetInt(CalendarRewardManager.PREF_COMPLETED));
        Assert.False(daily.mainMenuButton!.activeSelf);

        var events = Make<EventCalendarRewardManager>();
        Assert.True(events.IsActive);
        Assert.True(events.IsCurrentRewardReady());
    }

    [Fact]
    public void DoublingABoxStageQueuesTwoBoxesAndAnItemStageIsNeverOffered()
    {
        var daily = Make<CalendarRewardManager>();
        daily.rewards = [daily.rewards[4], daily.rewards[2]];
        daily.CollectRewardAtIndex(0);
        Assert.True(daily.doubleRewardPanel!.activeSelf);
        daily.OnAdWatchedSuccessfully();
        daily.OnAdWatchedSuccessfully(); // a late second callback
        Assert.False(daily.doubleRewardPanel.activeSelf);
        Assert.Equal([1], boxesOpened);
        Assert.Single(box.boxQueue);

        After(TimeSpan.FromHours(12));
        daily.CollectRewardAtIndex(1);
        Assert.False(daily.doubleRewardPanel.activeSelf);
        Assert.True(MenuManager.GetProductInventory("hat"));
        Assert.False(daily.IsActive);
        Assert.Equal(1, PlayerPrefs.GetInt(CalendarRewardManager.PREF_COMPLETED));
    }

    [Fact]
    public void TheFirstSessionsFirstGiftWaitsFiveMinutesAndItsLabelCountsDown()
    {
        FirstSessionRewardButton? first = null;
        var gifts = Make<FirstSessionRewardManager>(g =>
        {
            g.rewardButtonsContainer = new GameObject("Row").transform;
            g.rewardButtonPrefab = () =>
            {
                var go = new GameObject("Gift");
                go.AddComponent<FirstSessionRewardButton>().timerLabel = new GameObject("Timer").AddComponent<Vorbix.Engine.UI.Text>();
                return go;
            };
        });
        first = gifts.rewards[0].buttonInstance;
        Assert.False(gifts.IsCurrentRewardReady());
        Assert.Equal(ButtonState.Waiting, first!.State);
        Assert.Equal("05:00", first.timerLabel!.text);
        After(TimeSpan.FromSeconds(61.5));
        Assert.Equal("03:59", first.timerLabel.text);
        After(TimeSpan.FromMinutes(4));
        h.Step(1.1f);
        Assert.True(gifts.IsCurrentRewardReady());
        Assert.Equal(ButtonState.Ready, first.State);
    }

    [Theory]
    [InlineData(0.0, "00:00")]
    [InlineData(-3.0, "00:00")]
    [InlineData(0.2, "00:01")]
    [InlineData(300.0, "05:00")]
    [InlineData(6000.0, "100:00")]
    public void TheCountdownRoundsUpToTheNextSecond(double seconds, string text)
        => Assert.Equal(text, FirstSessionRewardButton.Countdown(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void ADoubledCakeStagePaysTwiceTheEventCurrencyAndItsTotal()
    {
        int refreshed = 0;
        var events = Make<EventCalendarRewardManager>(e => e.onEventCurrencyGranted = () => refreshed++);
        events.rewards = [events.rewards[4]];
        profile.eventLootCount = 3;
        profile.eventLootTotal = 7;
        events.CollectRewardAtIndex(0);
        events.OnAdWatchedSuccessfully();
        Assert.Equal(23, profile.eventLootCount);
        Assert.Equal(27, profile.eventLootTotal);
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void TheMarkShowsWhenARewardBecomesReadyAndStaysHiddenAfterALookUntilTheNext()
    {
        var daily = Make<CalendarRewardManager>(c => c.mainMenuExclamationMark = new GameObject("Mark"));
        var mark = daily.mainMenuExclamationMark!;
        Assert.True(mark.activeSelf);
        daily.HideExclamationMark();
        h.Step(2f);
        Assert.False(mark.activeSelf);
        daily.CollectRewardAtIndex(0);
        daily.ClaimNormalReward();
        After(TimeSpan.FromHours(12));
        h.Step(1.1f);
        Assert.True(mark.activeSelf);
    }
}
