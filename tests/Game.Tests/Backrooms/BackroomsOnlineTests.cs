using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;

namespace Vorbix.Game.Tests.Backrooms;

/// <summary>The server's mode events of the maze escape, handled headless, and a session against the fake server.</summary>
[Collection("GameStatics")]
public sealed class BackroomsOnlineTests
{
    private static GameMode Action(string gameAction, string modeValue) => new() { type = "gameMode", gameAction = gameAction, modeValue = modeValue };

    [Fact]
    public void AStartTimerOfNinetySecondsShowsOneThirtyAndCountsDownToZeroOneStepPerSecond()
    {
        using var w = new BackroomsWorld(online: true);
        Assert.True(w.AtWaitPoint(w.Player));
        w.Manager.OnlineGameAction(Action("startTimer", "90000"));
        Assert.True(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal("01:30", w.Canvas.timerGame!.text);
        // Every second shows the next value, none skipped, until zero.
        var shown = new List<string> { w.Canvas.timerGame!.text };
        Assert.True(w.H.StepUntil(() =>
        {
            if (shown[^1] != w.Canvas.timerGame!.text) shown.Add(w.Canvas.timerGame.text);
            return shown[^1] == "00:00";
        }, 95f, "zero"));
        Assert.Equal(Enumerable.Range(0, 91).Reverse().Select(Game.Backrooms.FormatTimer), shown);
        w.H.Step(1.5f);
        Assert.Null(w.Manager.gameTimer);

        // A new countdown replaces a running one.
        w.Manager.OnlineGameAction(Action("startTimer", "5000"));
        w.Manager.OnlineGameAction(Action("startTimer", "3000"));
        Assert.Equal("00:03", w.Canvas.timerGame!.text);
        w.H.Step(1.02f);
        Assert.Equal("00:02", w.Canvas.timerGame!.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void StartGameStopsTheCountdownPlacesThePlayerAtAStartPointAndShowsTheServersKeySet(int set)
    {
        using var w = new BackroomsWorld(online: true);
        w.Manager.OnlineGameAction(Action("startTimer", "10000"));
        w.Manager.OnlineGameAction(Action("startGame", set.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        w.H.ExpectLog(LogType.Log, "cancelStartTimer");
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Null(w.Manager.gameTimer);
        Assert.True(w.AtStart(w.Player));
        Assert.Equal(set, w.Manager.keySet);
        Assert.Equal(Enumerable.Range(3 * set, 3).Select(i => w.Manager.pickupItems[i]!), w.ActiveKeys);
        string timer = w.Canvas.timerGame!.text;
        w.H.Step(2f);
        Assert.Equal(timer, w.Canvas.timerGame!.text);
    }

    [Fact]
    public void AServerKeyIsTakenOnceItsPickupHiddenAndARepeatOnlyRepeatsTheMessage()
    {
        using var w = new BackroomsWorld(online: true);
        var key1 = w.Manager.pickupItemManager!.pickupItems[1]!;
        w.Manager.OnlineGameAction(Action("addKey", "1"));
        Assert.Equal([false, true, false], w.Manager.hasKeys);
        Assert.False(key1.gameObject.activeSelf);
        int lines() => w.Canvas.chat!.GetComponentsInChildren<ChatCell>(true).Count(c => c.gameObject.activeSelf);
        Assert.Equal(1, lines());
        w.Manager.OnlineGameAction(Action("addKey", "1"));
        Assert.Equal(2, lines());
        Assert.Equal([false, true, false], w.Manager.hasKeys);
        w.Manager.OnlineGameAction(Action("addKey", "0"));
        w.Manager.OnlineGameAction(Action("addKey", "2"));
        w.H.ExpectLog(LogType.Log, "all keys!");
        Assert.True(w.Manager.gateAnimator!.enabled);
    }

    public static TheoryData<string, string, LogType, string> BadActions => new()
    {
        { "startTimer", "soon", LogType.Error, "[Backrooms] startTimer: invalid modeValue 'soon'" },
        { "startGame", "", LogType.Error, "[Backrooms] startGame: invalid modeValue ''" },
        { "addKey", "x", LogType.Error, "[Backrooms] addKey: invalid modeValue 'x'" },
        { "addKey", "7", LogType.Error, "[Backrooms] key index out of range: 7" },
        { "startGame", "5", LogType.Error, "[Backrooms] startGame: invalid modeValue '5'" },
        { "dance", "1", LogType.Warning, "[Backrooms] Unknown gameAction: 'dance'" },
    };

    [Theory]
    [MemberData(nameof(BadActions))]
    public void ABadOrUnknownActionIsLoggedAndChangesNeitherKeysNorKeySet(string gameAction, string value, LogType type, string log)
    {
        using var w = new BackroomsWorld(online: true);
        int set = w.Manager.keySet;
        var shown = w.ActiveKeys;
        w.Manager.OnlineGameAction(Action(gameAction, value));
        w.H.ExpectLog(type, log);
        Assert.Equal([false, false, false], w.Manager.hasKeys);
        Assert.Equal(set, w.Manager.keySet);
        Assert.Equal(shown, w.ActiveKeys);
    }

    [Fact]
    public void ANullModeEventIsAnError()
    {
        using var w = new BackroomsWorld(online: true);
        w.Manager.OnlineGameAction(null!);
        w.H.ExpectLog(LogType.Error, "[Backrooms] OnlineGameAction: gameMode is null");
    }

    [Fact]
    public void TheCountdownOfADisabledManagerIsSkipped()
    {
        using var w = new BackroomsWorld(online: true);
        w.Manager.gameObject.SetActive(false);
        w.Manager.StartGameTimer(true, 5000);
        w.H.ExpectLog(LogType.Warning, "Backrooms.StartGameTimer skipped: object disabled");
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
    }

    [Fact]
    public void InASessionTheServerStartsTheGameSharesKeysAndHearsTheKeysThePlayerTakes()
    {
        using var b = new OnlineBench();
        b.H.Prefs.SetInt(Game.Backrooms.IntroShownKey, 1);
        b.H.Runtime.Scenes.Register(BackroomsBuilder.Name, () => BackroomsBuilder.Build());
        var s = b.Server.CreateSession("S-maze", BackroomsBuilder.ModeName, BackroomsBuilder.Name);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob", teamId: 1);
        b.Client.ConnectToServer("", "", false, false, s.Id, "");
        b.Until(() => b.Client.SceneReady, "the match hand-off");
        var gm = EngineObject.FindObjectOfType<Game.Backrooms>()!;
        gm.botAI!.enableCombat = false;
        Assert.True(gm.IsOnline);
        var avatar = (OnlinePlayer)b.Hub.GetPlayerRemote("bot1")!.onlinePlayer!;
        Assert.Equal(avatar.characterBar!.teammateColor, avatar.characterBar.fillHealthSlider!.color);

        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "startTimer", ["modeValue"] = "20000" });
        b.Until(() => gm.controllerCanvas!.timerGame!.text == "00:20" || gm.controllerCanvas.timerGame.text == "00:19", "the countdown");
        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "startGame", ["modeValue"] = "1" });
        b.Until(() => gm.keySet == 1 && gm.gameTimer is null, "the start");
        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "addKey", ["modeValue"] = "2" });
        b.Until(() => gm.hasKeys[2], "the shared key");

        var key0 = gm.pickupItemManager!.pickupItems[0]!;
        var t = new GameObject("Drop").transform;
        t.position = key0.transform.position;
        gm.player!.MoveCharacter(t);
        b.Until(() => gm.hasKeys[0], "the key taken");
        b.Until(() => b.Server.Received.Any(d => d.Text.Contains("\"gameAction\":\"addKey\"", StringComparison.Ordinal) && d.Text.Contains("\"modeValue\":\"0\"", StringComparison.Ordinal)), "the key reported");
    }
}
