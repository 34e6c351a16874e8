using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The leaderboard panel of the real menu scene against the fake leaderboard server on loopback.</summary>
[Collection("GameStatics")]
public sealed class LeaderboardPanelTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly FakeLeaderboardServer server = new();

    public LeaderboardPanelTests()
    {
        var settings = GameSettings.Load(GameAssets.PathOf("Data", "GameSettings.json"), _ => null);
        settings.serverAddresses = ["127.0.0.1", "127.0.0.1"];
        settings.leaderboardPort = server.Port;
        GameSettings.Current = settings;
        foreach (var (k, board) in FakeLeaderboardServer.SampleBoards()) server.Boards[k] = board;
    }

    public void Dispose()
    {
        w.Dispose();
        server.Dispose();
    }

    private void Until(Func<bool> condition, string what)
        => w.H.StepUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(2);
            return false;
        }, 2f, what);

    /// <summary>The menu started and the leaderboard opened by its menu button, with the first board drawn.</summary>
    private LeaderboardPanel Open()
    {
        var menu = w.StartMenu();
        var button = menu.character_Panel!.transform.Find("ColumnBackground/LeaderboardButton")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        var panel = menu.leaderboard_Panel!.GetComponent<LeaderboardPanel>()!;
        Assert.True(menu.leaderboard_Panel.activeSelf);
        Until(() => panel.CurrentData is { category: 0 }, "the kills board");
        return panel;
    }

    private void Show(LeaderboardPanel panel, int category)
    {
        panel.ShowCategory(category);
        Until(() => panel.CurrentData?.category == category && !panel.IsLoading, "board " + category);
    }

    private static List<LeaderboardCell> Rows(LeaderboardPanel p)
    {
        var list = new List<LeaderboardCell>();
        for (int i = 0; i < p.cellsParent!.childCount; i++)
        {
            var c = p.cellsParent.GetChild(i);
            if (c.gameObject.activeSelf && c.GetComponent<LeaderboardCell>() is { } cell && cell != null) list.Add(cell);
        }
        return list;
    }

    private static bool Highlighted(LeaderboardCell c) => c.nickname_Text!.color == c.myNicknameColor && c.background_Image!.color == c.myBackgroundColor;

    [Fact]
    public void AnUnlistedPlayerSeesTheOwnRowBelowAListedOneIsHighlightedInTheList()
    {
        var panel = Open();
        var rows = Rows(panel);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.place_Text!.text));
        Assert.DoesNotContain(rows, Highlighted);
        Assert.True(panel.myRow_Root!.activeSelf);
        Assert.Equal(("57", "Tester", "321"), (panel.myRow!.place_Text!.text, panel.myRow.nickname_Text!.text, panel.myRow.value_Text!.text));
        Assert.True(Highlighted(panel.myRow));
        Assert.Equal("18 000", rows[0].value_Text!.text);

        Show(panel, 1);
        rows = Rows(panel);
        Assert.Equal(12, rows.Count);
        Assert.Equal(["3"], rows.Where(Highlighted).Select(r => r.place_Text!.text));
        Assert.Equal("Tester", rows[2].nickname_Text!.text);
        Assert.False(panel.myRow_Root.activeSelf);
        // Tabs: every one usable except the shown one.
        Assert.Equal([true, false, true], panel.tab_Buttons.Select(b => b!.interactable));
    }

    [Fact]
    public void SwitchingBackToAFetchedTabDrawsTheCachedBoardWithoutAsking()
    {
        var panel = Open();
        Show(panel, 1);
        var client = panel.leaderboardClient!;
        int seq = client.CurrentSeq;
        Assert.True(server.WaitFor(r => r.Count(x => (int?)x["silent"] == 0) == 2, TimeSpan.FromSeconds(2)));

        panel.ShowKills();
        Assert.Equal(0, panel.CurrentData!.category);
        Assert.Equal(13, Rows(panel).Count + (panel.myRow_Root!.activeSelf ? 1 : 0));
        Assert.Equal(seq, client.CurrentSeq);
        Assert.Equal(-1, client.PendingCategory);
        w.H.StepFrames(10);
        Assert.Equal(2, server.BoardRequests.Count);
    }

    [Fact]
    public void RefreshIsHeldBackForFiveSecondsAfterARequestAndWhileLoading()
    {
        var panel = Open();
        var client = panel.leaderboardClient!;
        int seq = client.CurrentSeq;

        panel.RefreshCurrent(); // just opened: the opening request counts
        Assert.Equal(seq, client.CurrentSeq);

        w.H.Step(5.1f);
        panel.RefreshCurrent();
        panel.RefreshCurrent(); // still loading
        Assert.Equal(seq + 1, client.CurrentSeq);
        Until(() => !panel.IsLoading, "the refreshed board");
        panel.RefreshCurrent(); // loaded, but within 5 s
        Assert.Equal(seq + 1, client.CurrentSeq);
        Assert.True(server.WaitFor(r => r.Count(x => (int?)x["silent"] == 0) == 2, TimeSpan.FromSeconds(2)));
        w.H.StepFrames(10);
        Assert.Equal(2, server.BoardRequests.Count);
    }

    [Fact]
    public void NicknamesAreShownAsTypedNeverAsMarkup()
    {
        var panel = Open();
        var cell = Rows(panel).Single(r => r.nickname_Text!.text.Contains("Bold", StringComparison.Ordinal));
        Assert.Equal([new TextRun("<b>Bold</b>")], cell.nickname_Text!.Runs);
    }

    [Fact]
    public void TheResetTimerFollowsTheLanguageAndFallsBackToThePlainText()
    {
        var panel = Open();
        var timer = panel.resetTimer_Text!;
        Assert.True(timer.gameObject.activeSelf);
        Assert.Equal("Reset in 1d 2h 3m", timer.text);

        LanguageHelper.SetLocale("ru");
        w.H.Step(10.1f);
        Assert.Equal("Сброс через 1д 2ч 3м", timer.text);

        panel.resetTimer_Ref = null;
        panel.RenewalResetTimer();
        Assert.Equal("1д 2ч 3м", timer.text);

        panel.CurrentData!.resetAtUnix = 0;
        panel.RenewalResetTimer();
        Assert.False(timer.gameObject.activeSelf);
    }

    public static TheoryData<string, string, string?> EmptyLists => new()
    {
        { "no server", "en", "The leaderboard is not available: there is no connection to the game server." },
        { "no server", "ru", "Рейтинг недоступен: нет связи с игровым сервером." },
        { "empty board", "en", "Nobody is on this board yet." },
        { "empty board", "ru", "В этом рейтинге пока никого нет." },
        { "listed board", "en", null },
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void AnEmptyListSaysWhyInTheMenusLanguage(string board, string language, string? note)
    {
        if (board == "no server") GameSettings.Current!.serverAddresses = ["eu.game.vorbix.example", "us.game.vorbix.example"];
        if (board == "empty board") server.Boards[0] = new FakeBoard();
        var menu = w.StartMenu();
        LanguageHelper.SetLocale(language);
        menu.OpenLeaderboard_Panel(true);
        var panel = menu.leaderboard_Panel!.GetComponent<LeaderboardPanel>()!;
        if (board != "no server") Until(() => panel.CurrentData is { category: 0 }, "the kills board");
        w.H.StepFrames(2);

        var box = panel.emptyNote_Root!;
        Assert.Equal(note is not null, box.activeInHierarchy);
        if (note is null) return;
        Assert.Equal(note, panel.emptyNote_Text!.text);
        Assert.Empty(Rows(panel));
        Looks.BoxFit.AssertRowsInside((RectTransform)box.transform);
    }

    [Fact]
    public void TheNoteWaitsForAnAnswerAndShowsWhenNoneComes()
    {
        server.Answer = false;
        var menu = w.StartMenu();
        menu.OpenLeaderboard_Panel(true);
        var panel = menu.leaderboard_Panel!.GetComponent<LeaderboardPanel>()!;
        w.H.StepFrames(3);
        Assert.True(panel.IsLoading);
        Assert.False(panel.emptyNote_Root!.activeInHierarchy);

        // Three tries 2.5 s apart, then the request fails.
        w.H.Step(8f);
        Assert.False(panel.IsLoading);
        Assert.True(panel.emptyNote_Root.activeInHierarchy);
        Assert.Equal("The leaderboard is not available: there is no connection to the game server.", panel.emptyNote_Text!.text);

        // A board that arrives later takes the note away.
        server.Answer = true;
        w.H.Step(5.1f);
        panel.RefreshCurrent();
        Until(() => panel.CurrentData is { category: 0 }, "the kills board");
        Assert.False(panel.emptyNote_Root.activeInHierarchy);
        Assert.NotEmpty(Rows(panel));
    }

    [Fact]
    public void ClosingThePanelReturnsToTheMenu()
    {
        var panel = Open();
        var close = panel.transform.Find("Box/CloseLeaderboardButton")!.GetComponent<Button>()!;
        close.onClick.Invoke();
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(panel.IsLoading);
    }
}

/// <summary>One leaderboard row built as the menu builds it.</summary>
public sealed class LeaderboardCellTests : IDisposable
{
    private readonly SceneHarness h = new();
    private readonly LeaderboardCell cell;

    public LeaderboardCellTests()
    {
        LeaderboardCell? c = null;
        h.Load("Cell", () => c = MenuLeaderboardBuilder.BuildRow().GetComponent<LeaderboardCell>());
        cell = c!;
    }

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(-1500, "-1500")]
    public void ValuesFromAThousandAreGroupedByThousands(int value, string shown)
    {
        Assert.Equal(shown, LeaderboardCell.FormatValue(value));
        cell.SetData(4, "A", 1, value, false, 0);
        Assert.Equal(shown, cell.value_Text!.text);
    }

    [Theory]
    [InlineData(37, 4, 3)]
    [InlineData(37, 2, 1)]
    [InlineData(9, 4, 0)]
    [InlineData(10, 4, 1)]
    [InlineData(250, 4, 3)]
    [InlineData(-5, 4, 0)]
    public void TheLevelPictureIsTheBandOfTenClampedToThePictures(int level, int pictures, int band)
    {
        cell.levelIcons = Enumerable.Range(0, pictures).Select(i => (Sprite?)new Sprite("band" + i)).ToArray();
        cell.SetData(1, "A", level, 0, false, 0);
        Assert.Equal("band" + band, cell.level_Image!.sprite!.key);
    }

    [Theory]
    [InlineData(1, 3, true, "1")]
    [InlineData(3, 3, true, "3")]
    [InlineData(4, 3, false, "4")]
    [InlineData(0, 3, false, "—")]
    [InlineData(-2, 3, false, "—")]
    [InlineData(1, 0, false, "1")]
    public void TheFirstPlacesShowTheirPictureInsteadOfTheNumber(int place, int pictures, bool picture, string text)
    {
        cell.placeIcons = Enumerable.Range(0, pictures).Select(i => (Sprite?)new Sprite("place" + i)).ToArray();
        cell.SetData(place, "A", 1, 0, false, 0);
        Assert.Equal(picture, cell.place_Image!.gameObject.activeSelf);
        Assert.Equal(!picture, cell.place_Text!.gameObject.activeSelf);
        Assert.Equal(text, cell.place_Text.text);
        if (picture) Assert.Equal("place" + (place - 1), cell.place_Image.sprite!.key);
        Assert.True(cell.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, 0, "Leaderboard/place_1", "info/info_kill")]
    [InlineData(2, 1, "Leaderboard/place_2", "Leaderboard/wins")]
    [InlineData(3, 2, "Leaderboard/place_3", IconKeys.EventCurrency)]
    [InlineData(4, 0, null, "info/info_kill")]
    public void TheMenusRowShowsAMedalForTheFirstThreePlacesAndTheCategorysPicture(int place, int category, string? medal, string icon)
    {
        cell.SetData(place, "A", 1, 10, false, category);
        Assert.Equal(medal != null, cell.place_Image!.gameObject.activeSelf);
        if (medal != null) Assert.Equal(medal, cell.place_Image.sprite!.key);
        Assert.Equal(icon, cell.value_Image!.sprite!.key);
        foreach (var key in new[] { medal, icon }.OfType<string>()) Assert.True(File.Exists(GameAssets.PathOf(key + ".png")), key);
    }

    [Fact]
    public void TheCategoryPictureShowsOnlyWhenThereIsOne()
    {
        cell.categoryIcons = [new Sprite("kills"), null];
        cell.SetData(1, "A", 1, 0, true, 0);
        Assert.True(cell.value_Image!.gameObject.activeSelf);
        Assert.Equal("kills", cell.value_Image.sprite!.key);
        cell.SetData(1, "A", 1, 0, true, 1);
        Assert.False(cell.value_Image.gameObject.activeSelf);
        cell.SetData(1, "A", 1, 0, true, 2);
        Assert.False(cell.value_Image.gameObject.activeSelf);
        cell.Hide();
        Assert.False(cell.gameObject.activeSelf);
    }
}
