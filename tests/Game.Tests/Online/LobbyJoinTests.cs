using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Online;

/// <summary>The lobby's quick join, private join and create forms against the fake game server, and what the client shows through it.</summary>
[Collection("GameStatics")]
public sealed class LobbyJoinTests
{
    private static string Str(System.Text.Json.Nodes.JsonNode? n) => n!.GetValue<string>();

    [Fact]
    public void QuickJoinTakesTheModesFirstSceneShowsTheLoadingPanelAndEntersTheMatch()
    {
        using var b = new LobbyBench();
        LobbyBench.Click(b.Find<Button>("QuickJoin sandbox"));
        Assert.True(LobbyBench.Shown(b.Lobby.loadOnline_Panel));
        Assert.Equal("Connecting to the server...", b.Find<Text>("LoadOnlineStatusText").text);

        var join = b.LastJoin();
        Assert.Equal("sandbox", Str(join["local_Mode"]));
        Assert.Equal(OnlineTestScene.MatchScene, Str(join["local_SessionScene"]));
        Assert.False(join["data"]!["isCreate"]!.GetValue<bool>());
        Assert.Equal("", Str(join["data"]!["sessionId"]));
        Assert.Equal(1, join["data"]!["playerInfo"]!["playerLevel"]!.GetValue<int>());
        b.Until(() => b.Client.SceneReady, "the match");
    }

    [Fact]
    public void QuickJoinOfAModeTheTableLacksOnlyWarns()
    {
        using var b = new LobbyBench();
        b.Lobby.ConnectGlobalSession("nosuchmode");
        b.Lobby.ConnectGlobalSession("nomaps");
        b.H.ExpectLog(LogType.Warning, "ConnectGlobalSession: mode 'nosuchmode' not found in GameModesConfig");
        b.H.ExpectLog(LogType.Warning, "ConnectGlobalSession: mode 'nomaps' not found in GameModesConfig");
        Thread.Sleep(50);
        Assert.Empty(b.Server.OfType("join"));
        Assert.False(b.Client.WaitingForResponse);
    }

    [Theory]
    [InlineData("nope", "", "No session with this id")]
    [InlineData("room", "wrong", "Wrong password")]
    [InlineData("room", "", "Wrong password")]
    [InlineData("full", "", "The session is full")]
    public void APrivateJoinTheServerRefusesShowsItsErrorAndEndsTheWait(string id, string password, string shown)
    {
        using var b = new LobbyBench();
        b.Server.CreateSession("room", "sandbox", OnlineTestScene.MatchScene, isPrivate: true, password: "pw");
        b.Server.CreateSession("full", "sandbox", OnlineTestScene.MatchScene).ListedExtraPlayers = 8;
        var connect = b.Lobby.sessionConnect_Button!;
        Assert.False(connect.interactable);
        b.Lobby.sessionId_Connect_InputField!.text = id;
        b.Lobby.sessionPassword_Connect_InputField!.text = password;
        LobbyBench.Click(connect);

        var label = b.Find<Text>("ConnectErrorText");
        b.Until(() => label.gameObject.activeInHierarchy, "the error label");
        Assert.Equal(shown, label.text);
        Assert.False(LobbyBench.Shown(b.Lobby.loadOnline_Panel));
        Assert.False(b.Client.WaitingForResponse);
        var data = b.LastJoin()["data"]!;
        Assert.Equal(id, Str(data["sessionId"]));
        Assert.Equal(password, Str(data["sessionPassword"]));

        // The language follows the label.
        LanguageHelper.SetLocale("ru");
        Assert.NotEqual(shown, label.text);
        Assert.False(string.IsNullOrEmpty(label.text));
    }

    [Fact]
    public void APrivateJoinWithTheRightPasswordEntersTheSession()
    {
        using var b = new LobbyBench();
        b.Server.CreateSession("room", "sandbox", OnlineTestScene.MatchScene, isPrivate: true, password: "pw");
        b.Lobby.sessionId_Connect_InputField!.text = "room";
        b.Lobby.sessionPassword_Connect_InputField!.text = "pw";
        LobbyBench.Click(b.Lobby.sessionConnect_Button!);

        b.Until(() => b.Client.SceneReady, "the match");
        Assert.Equal("room", b.Client.SessionId);
        Assert.Equal("pw", b.Client.SessionPassword);
        Assert.Equal("sandbox", GameLaunch.ModeName);
        Assert.Contains(b.Server.Sessions.Single(s => s.Id == "room").Players, p => p.Id == b.Client.GetPlayerId);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("secret", true)]
    public void CreatingSendsTheChosenModeAndMapAndIsPrivateOnlyWithAPassword(string password, bool isPrivate)
    {
        using var b = new LobbyBench();
        b.Lobby.sessionMode_Create_Dropdown!.value = 1; // "duo", the second online mode
        b.Lobby.sessionMap_Create_Dropdown!.value = 1;
        Assert.False(b.Lobby.sessionCreate_Button!.interactable);
        b.Lobby.sessionId_Create_InputField!.text = "my-room";
        b.Lobby.sessionPassword_Create_InputField!.text = password;
        LobbyBench.Click(b.Lobby.sessionCreate_Button);

        var join = b.LastJoin();
        var data = join["data"]!;
        Assert.Equal("duo", Str(join["local_Mode"]));
        Assert.Equal(LobbyBench.SecondScene, Str(join["local_SessionScene"]));
        Assert.True(data["isCreate"]!.GetValue<bool>());
        Assert.Equal(isPrivate, data["isPrivate"]!.GetValue<bool>());
        Assert.Equal("my-room", Str(data["sessionId"]));
        Assert.Equal(password, Str(data["sessionPassword"]));
        b.Until(() => b.Client.SceneReady, "the match");
        Assert.Equal(LobbyBench.SecondScene, b.H.Runtime.Scenes.ActiveScene.name);
        Assert.Equal(isPrivate, b.Server.Sessions.Single(s => s.Id == "my-room").IsPrivate);
    }

    [Fact]
    public void CreatingWithATakenIdShowsIdBusy()
    {
        using var b = new LobbyBench();
        b.Server.CreateSession("taken", "sandbox", OnlineTestScene.MatchScene);
        b.Lobby.sessionId_Create_InputField!.text = "taken";
        LobbyBench.Click(b.Lobby.sessionCreate_Button!);

        var label = b.Find<Text>("CreateErrorText");
        b.Until(() => label.gameObject.activeInHierarchy, "the error label");
        Assert.Equal("This id is already taken", label.text);
        Assert.False(LobbyBench.Shown(b.Lobby.loadOnline_Panel));
        Assert.False(b.Client.WaitingForResponse);
        Assert.False(LobbyBench.Shown(b.Find<Text>("ConnectErrorText")));
    }

    [Fact]
    public void TheModeChoiceListsTheOnlineModesAndTheMapChoiceFollowsIt()
    {
        using var b = new LobbyBench();
        var modes = b.Lobby.sessionMode_Create_Dropdown!;
        var maps = b.Lobby.sessionMap_Create_Dropdown!;
        Assert.Equal(["sandbox", "duo", "nomaps"], b.Lobby.onlineModes.Select(m => m.modeName));
        Assert.Equal(["Sandbox", "duo", "Empty"], modes.options.Select(o => o.text));
        Assert.Equal("ModeIcons/Sandbox", modes.options[0].image!.key);

        // One map: no map choice.
        Assert.False(LobbyBench.Shown(maps));
        Assert.False(LobbyBench.Shown(b.Lobby.selectedMapDropdown_Text));
        Assert.Equal(["Test arena"], maps.options.Select(o => o.text));

        modes.value = 1;
        Assert.True(LobbyBench.Shown(maps));
        Assert.True(LobbyBench.Shown(b.Lobby.selectedMapDropdown_Text));
        Assert.Equal(["Test arena", LobbyBench.SecondScene], maps.options.Select(o => o.text));

        // A mode without maps warns at create and sends nothing.
        modes.value = 2;
        Assert.Empty(maps.options);
        b.Lobby.sessionId_Create_InputField!.text = "x";
        b.Lobby.CreateCustomSession();
        b.H.ExpectLog(LogType.Warning, "CreateCustomSession: mode 'nomaps' not found in GameModesConfig");
        Assert.False(b.Client.WaitingForResponse);
    }

    [Fact]
    public void AJoinWithoutAnswerTimesOutIntoTheConsoleAndCancelLetsANewJoinStart()
    {
        using var b = new LobbyBench();
        b.Server.AnswerJoins = false;
        b.Lobby.ConnectGlobalSession("sandbox");
        Assert.True(b.Client.WaitingForResponse);

        // Cancel: the wait ends and the panel goes; a new join can start at once.
        LobbyBench.Click(b.Find<Button>("StopOnlineButton"));
        Assert.False(b.Client.WaitingForResponse);
        Assert.False(LobbyBench.Shown(b.Lobby.loadOnline_Panel));
        b.Lobby.ConnectGlobalSession("sandbox");
        Assert.True(b.Client.WaitingForResponse);
        Assert.True(LobbyBench.Shown(b.Lobby.loadOnline_Panel));

        b.H.Step(b.Client.ConnectionTimeout + 0.1f);
        Assert.False(b.Client.WaitingForResponse);
        Assert.False(LobbyBench.Shown(b.Lobby.loadOnline_Panel));
        Assert.True(LobbyBench.Shown(b.Lobby.onlineDebug_Text));
        Assert.EndsWith("Timeout: no response from server.", b.Lobby.onlineDebug_Text!.text);
        b.H.ExpectLog(LogType.Warning, "Timeout: no response from server.");
        LobbyBench.Click(b.Find<Button>("OnlineDebugCloseButton"));
        Assert.False(LobbyBench.Shown(b.Lobby.onlineDebug_Text));
    }

    [Theory]
    [InlineData("Loadingscene", "Loading the match...")]
    [InlineData("Connectionrequest", "Connecting to the server...")]
    [InlineData("somethingElse", "Loading the match...")]
    public void TheStatusLabelTakesItsTwoKeysAndKeepsItsTextForAnyOther(string key, string shown)
    {
        using var b = new LobbyBench();
        b.Lobby.LoadOnlinePanel(true);
        b.Lobby.LoadOnlineStatus("Loadingscene");
        b.Lobby.LoadOnlineStatus(key);
        Assert.Equal(shown, b.Find<Text>("LoadOnlineStatusText").text);

        // The error labels keep their text for a key they do not know, and still show.
        b.Lobby.ConnectCustomSession_Debug("sessionIsFull");
        b.Lobby.ConnectCustomSession_Debug(key);
        Assert.Equal("The session is full", b.Find<Text>("ConnectErrorText").text);
        b.Lobby.CreateCustomSession_Debug(key);
        Assert.True(LobbyBench.Shown(b.Find<Text>("CreateErrorText")));
    }

    [Fact]
    public void TypedIdsAndPasswordsReachTheServerInTheSafeForm()
    {
        using var b = new LobbyBench();
        var id = b.Lobby.sessionId_Connect_InputField!;
        id.text = new string('a', 40);
        Assert.Equal(UdpMenu.MaxFieldLength, id.text.Length);
        b.Lobby.sessionPassword_Connect_InputField!.text = "p\u0007w";
        LobbyBench.Click(b.Lobby.sessionConnect_Button!);

        var data = b.LastJoin()["data"]!;
        Assert.Equal(new string('a', UdpMenu.MaxFieldLength), Str(data["sessionId"]));
        Assert.Equal("pw", Str(data["sessionPassword"]));

        // No such session; then emptying the id turns the button off again.
        b.Until(() => !b.Client.WaitingForResponse, "the server's answer");
        id.text = "";
        Assert.False(b.Lobby.sessionConnect_Button!.interactable);
    }
}
