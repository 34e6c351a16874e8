using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Feeds;

/// <summary>A chat whose send always succeeds, standing in for a connected online hub.</summary>
public sealed class ConnectedChat : Chat
{
    public readonly List<string> Sent = new();

    protected override bool Send(string msg)
    {
        Sent.Add(msg);
        return true;
    }
}

[Collection("GameStatics")]
public sealed class FeedTests : IDisposable
{
    private const string Hostile = "<color=#FF0000>Admin</color><b>\n";
    private readonly SceneHarness h;
    private ControllerCanvas canvas = null!;

    public FeedTests()
    {
        GameStatics.ResetAll();
        h = new SceneHarness();
        h.Load("Feeds", () =>
        {
            GameLocalization.EnsureLoaded();
            LanguageHelper.SetLocale("en");
            var root = new GameObject("Canvas", typeof(RectTransform));
            canvas = root.AddComponent<ControllerCanvas>();
            canvas.killTab = FeedPrefabs.KillTab(root.transform, 4);
            canvas.chat = FeedPrefabs.Chat(root.transform, canvas, 3);
            canvas.gameInfo = FeedPrefabs.GameInfo(root.transform, 2);
        });
        h.StepFrames(1);
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    private static string Plain(Text t) => string.Concat(t.Runs.Select(r => r.Text));

    [Fact]
    public void TheFifthKillLineReusesTheFirstLinesCellAndTheNewestIsDrawnLast()
    {
        var tab = canvas.killTab!;
        var order = new List<KillTabCell>();
        for (int i = 0; i < 5; i++)
        {
            canvas.SetKillInfo(1, "k" + i, 0, "v" + i);
            order.Add(tab.cells[0]);
            Assert.Equal(tab.cells.Count - 1, tab.cells[0].transform.GetSiblingIndex());
        }
        Assert.Same(order[0], order[4]);
        Assert.Equal(4, order.Take(4).Distinct().Count());
        Assert.Equal("k4 eliminated v4", Plain(order[4].text!));
        Assert.Equal(["k4", "k3", "k2", "k1"], tab.cells.Select(c => Plain(c.text!).Split(' ')[0]));
    }

    [Fact]
    public void AHostileNicknameIsShownLiterallyInItsTeamColour()
    {
        canvas.SetKillInfo(1, Hostile, 0, "victim");
        var cell = canvas.killTab!.cells[0];
        var runs = cell.text!.Runs;
        Assert.Equal(Hostile, runs[0].Text);
        Assert.Equal(cell.teamColors[0], runs[0].Color);
        Assert.Equal("victim", runs[2].Text);
        Assert.Equal(cell.teamColors[1], runs[2].Color);

        canvas.GetMessage(Hostile, 0, "</color><color=#00FF00>free coins");
        foreach (var t in new[] { canvas.chat!.cells[0].text!, canvas.killTab.cells[0].text! })
        {
            Assert.Equal(Hostile + " : </color><color=#00FF00>free coins", Plain(t));
            Assert.Equal(canvas.killTab.cells[0].teamColors[1], t.Runs[0].Color);
        }

        canvas.PlayerJoinLeftInfo(1, Hostile, false);
        Assert.Equal(Hostile + " left the game", Plain(canvas.chat.cells[0].text!));
        Assert.Equal(canvas.chat.cells[0].joinLeftColor, canvas.chat.cells[0].text!.Runs[2].Color);
        Assert.Equal(Hostile + " left the game", Plain(canvas.killTab.cells[0].text!));
    }

    [Fact]
    public void TheNewestToastIsDrawnFirstWithItsText()
    {
        var info = canvas.gameInfo!;
        canvas.SetGameInfo(0);
        canvas.SetGameInfo(3);
        var newest = info.cells[0];
        Assert.Equal(0, newest.transform.GetSiblingIndex());
        Assert.True(newest.gameObject.activeSelf);
        Assert.Equal("Overtime!", newest.localization!.GetComponent<Text>()!.text);
        Assert.Equal("Kill", info.cells[1].localization!.GetComponent<Text>()!.text);

        canvas.SetGameInfo(42);
        Assert.Same(newest, info.cells[0]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(7)]
    public void AChatGameMessageWithABadIdLogsAndWritesNothing(int id)
    {
        var before = canvas.chat!.cells.ToList();
        canvas.chat.GameMessage(id);
        h.ExpectLog(LogType.Error, "ChatCell: invalid game_Ref id = " + id);
        Assert.Equal(before, canvas.chat.cells);
        Assert.All(before, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void AGameMessageGoesToTheChatAndTheKillFeed()
    {
        canvas.GameMessage(0);
        Assert.Equal("A key has been found!", Plain(canvas.chat!.cells[0].text!));
        Assert.Equal("A key has been found!", Plain(canvas.killTab!.cells[0].text!));
    }

    [Fact]
    public void SendingOfflineLeavesTheTextAndStartsNoCooldown()
    {
        var chat = canvas.chat!;
        chat.sendMessage_InputField!.text = "hi";
        chat.SetMessage();
        Assert.Equal("hi", chat.sendMessage_InputField.text);
        Assert.True(chat.sendMessage_Button!.interactable);
        Assert.Null(chat.gameTimer);
        Assert.All(chat.cells, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void ASentLineIsEchoedAndTheNextSendWaitsThreeSeconds()
    {
        ConnectedChat? chat = null;
        h.Load("Chat", () =>
        {
            GameLocalization.EnsureLoaded();
            var root = new GameObject("Canvas", typeof(RectTransform));
            canvas = root.AddComponent<ControllerCanvas>();
            canvas.killTab = FeedPrefabs.KillTab(root.transform, 2);
            var built = FeedPrefabs.Chat(root.transform, canvas, 2);
            chat = built.gameObject.AddComponent<ConnectedChat>();
            chat.cells = built.cells;
            chat.sendMessage_InputField = built.sendMessage_InputField;
            chat.sendMessage_Button = built.sendMessage_Button;
            chat.sendMessage_Local = built.sendMessage_Local;
            chat.controllerCanvas = canvas;
            canvas.chat = chat;
        });
        h.StepFrames(1);
        chat!.sendMessage_InputField!.text = "<b>gg</b>";
        chat.SetMessage();

        Assert.Equal(["<b>gg</b>"], chat.Sent);
        Assert.Equal("You: <b>gg</b>", Plain(chat.cells[0].text!));
        Assert.Equal("You: <b>gg</b>", Plain(canvas.killTab!.cells[0].text!));
        Assert.Equal("00:03", chat.sendMessage_InputField.text);
        Assert.False(chat.sendMessage_InputField.interactable);
        Assert.False(chat.sendMessage_Button!.interactable);
        Assert.False(chat.sendMessage_Local!.activeSelf);

        h.Step(1.02f);
        Assert.Equal("00:02", chat.sendMessage_InputField.text);
        h.Step(1.5f);
        Assert.False(chat.sendMessage_Button.interactable);
        h.Step(0.6f);
        Assert.Equal("", chat.sendMessage_InputField.text);
        Assert.True(chat.sendMessage_InputField.interactable);
        Assert.True(chat.sendMessage_Button.interactable);
        Assert.True(chat.sendMessage_Local.activeSelf);
    }
}

[Collection("GameStatics")]
public sealed class MatchInterfaceFeedTests
{
    [Fact]
    public void TheMatchInterfaceCarriesTheFeeds()
    {
        GameStatics.ResetAll();
        using var h = new SceneHarness();
        ControllerCanvas? cc = null;
        h.Load("Match", () =>
        {
            GameLocalization.EnsureLoaded();
            cc = Vorbix.Game.Scenes.MatchInterfaceBuilder.Build();
        });
        h.StepFrames(1);
        cc!.PlayerJoinLeftInfo(0, "Zed", true);
        cc.SetGameInfo(1);
        Assert.Equal("Zed", cc.KillTab!.cells[0].text!.Runs[0].Text);
        Assert.Equal("Zed", cc.chat!.cells[0].text!.Runs[0].Text);
        // Lines over the world sit on the theme's card: a blue team name is unreadable on a bright sky by itself.
        Assert.All(cc.KillTab.cells.Select(c => c.text!).Concat(cc.chat.cells.Select(c => c.text!)), t => Assert.Equal(Vorbix.Engine.UI.Widgets.UiTheme.LineBackingColor, t.lineBacking));
        Assert.True(cc.gameInfo!.cells[0].gameObject.activeSelf);
        Assert.NotNull(cc.Notice);
        Assert.NotNull(cc.OfferMessage);
        Assert.Same(cc.chat.gameObject, cc.chat_Panel);
        GameStatics.ResetAll();
    }
}
