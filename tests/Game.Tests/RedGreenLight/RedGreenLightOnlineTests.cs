using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;

namespace Vorbix.Game.Tests.RedGreenLight;

[Collection("GameStatics")]
public sealed class RedGreenLightOnlineTests
{
    private static float Flat(System.Numerics.Vector3 d) => new System.Numerics.Vector2(d.X, d.Z).Length();

    private static GameMode Mode(string action, string value = "") => new() { type = "gameMode", gameAction = action, modeValue = value };

    [Fact]
    public void OnLineThePlayersWaitBehindTheBarrierWithTheLobbyCountdownUntilTheServerStartsTheGame()
    {
        using var w = new RedGreenLightWorld(online: true);
        Assert.Empty(w.Manager.npcActive);
        Assert.All(w.Manager.npcPool, c => Assert.False(c!.gameObject.activeSelf));
        Assert.True(w.Manager.onlineBlockArea!.activeSelf);
        Assert.Equal("Vorbix", w.Manager.timerText!.text);
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.Contains(w.Manager.startPosition_Transform, s => Flat(s!.position - w.Player.transform.position) < 0.01f);
        Assert.All(w.Manager.onlineCharacters, c => Assert.Same(w.Manager, c!.gameManager));
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);

        w.Manager.OnlineGameAction(Mode("startTimer", "5000"));
        Assert.True(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal("00:05", w.Canvas.timerGame!.text);
        w.H.Step(2.05f);
        Assert.Equal("00:03", w.Canvas.timerGame!.text);
        // Nothing of the round runs in the lobby.
        Assert.True(w.Manager.dollAnim!.GetCurrentAnimatorStateInfo(0).IsName(RedGreenLightDoll.SingState));
        Assert.Null(w.Manager.doll_audioSource!.clip);

        w.Manager.OnlineGameAction(Mode("startGame"));
        Assert.False(w.Manager.onlineBlockArea!.activeSelf);
        Assert.Equal("01:00", w.Canvas.timerGame!.text);
        Assert.Same(w.Manager.doll_audioClips[0], w.Manager.doll_audioSource!.clip);
        // The lobby countdown no longer writes over the round's clock; a repeated start starts nothing more.
        w.Manager.OnlineGameAction(Mode("startGame"));
        w.H.Step(2.05f);
        Assert.Equal("00:58", w.Canvas.timerGame!.text);
        Assert.Equal("00:58", w.Manager.timerText!.text);
    }

    [Theory]
    [InlineData("5000", new[] { "00:05", "00:04", "00:03", "00:02", "00:01", "00:00" })]
    [InlineData("90000", new[] { "01:30", "01:29" })]
    [InlineData("999", new[] { "00:00" })]
    public void TheLobbyCountdownShowsWholeSecondsOfTheServersMillisecondsDownToZero(string ms, string[] shown)
    {
        using var w = new RedGreenLightWorld(online: true);
        w.Manager.OnlineGameAction(Mode("startTimer", ms));
        var seen = new List<string>();
        for (int i = 0; i < 60 * 7; i++)
        {
            string t = w.Canvas.timerGame!.text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            w.H.StepFrames(1);
        }
        Assert.Equal(shown, seen.Take(shown.Length));
        if (shown[^1] == "00:00") Assert.Equal(shown.Length, seen.Count);
    }

    [Fact]
    public void ASecondLobbyCountdownRestartsTheFirstSoTheTimeFallsAtOneSecondPerSecond()
    {
        using var w = new RedGreenLightWorld(online: true);
        w.Manager.OnlineGameAction(Mode("startTimer", "10000"));
        w.H.Step(1.05f);
        w.Manager.OnlineGameAction(Mode("startTimer", "10000"));
        Assert.Equal("00:10", w.Canvas.timerGame!.text);
        w.H.Step(2.05f);
        Assert.Equal("00:08", w.Canvas.timerGame!.text);
        w.H.Step(6f);
        Assert.Equal("00:02", w.Canvas.timerGame!.text);
        w.H.Step(2f);
        Assert.Equal("00:00", w.Canvas.timerGame!.text);
        Assert.Equal(0, w.Manager.timerValue);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    public void ALobbyCountdownWithAValueThatIsNoWholeNumberIsRejectedBeforeAnythingChanges(string value)
    {
        using var w = new RedGreenLightWorld(online: true);
        w.Manager.timerValue = 7;
        Assert.Throws<FormatException>(() => w.Manager.OnlineGameAction(Mode("startTimer", value)));
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal(7, w.Manager.timerValue);
        Assert.Null(w.Manager.gameTimer);
    }

    [Fact]
    public void WithoutTheBarrierTheGameDoesNotStart()
    {
        using var w = new RedGreenLightWorld(online: true, adjust: m => m.onlineBlockArea = null);
        w.Manager.OnlineGameAction(Mode("startGame"));
        w.H.ExpectLog(LogType.Error, "StartOnlineGame: onlineBlockArea is NULL");
        w.H.Step(1.5f);
        Assert.NotEqual("01:00", w.Canvas.timerGame!.text);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Null(w.Manager.doll_audioSource!.clip);
    }

    [Fact]
    public void OnLineTheGazeExaminesOnlyTheLocalPlayer()
    {
        using var w = new RedGreenLightWorld(online: true);
        // No lobby countdown came first: the round starts all the same.
        w.Manager.OnlineGameAction(Mode("startGame"));
        Assert.False(w.Manager.onlineBlockArea!.activeSelf);
        Assert.True(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal("01:00", w.Canvas.timerGame!.text);
        Assert.Same(w.Manager.doll_audioClips[0], w.Manager.doll_audioSource!.clip);
        w.Manager.dollSensitivity = -1f;
        var avatar = w.Manager.onlineCharacters[0]!;
        avatar.gameObject.SetActive(true);
        w.Manager.CheckVelocity(avatar);
        w.Manager.CheckVelocity(w.Player);
        w.H.Step(1.6f);
        Assert.True(avatar.GetLifeStatus());
        Assert.False(w.Player.GetLifeStatus());
        // With time left the skip button shows; the repeat button is an offline one.
        Assert.True(w.Canvas.skip_Panel!.activeSelf);
        w.Canvas.SkipToEndGame();
        Assert.False(w.Tab.repeatGame_Button!.activeSelf);
    }

    /// <summary>A client in the fake menu joins a session of the red light, green light scene on the fake server.</summary>
    private static (OnlineBench Bench, FakeSessionRef Session, Game.RedGreenLight Manager) Join()
    {
        var b = new OnlineBench();
        b.H.Runtime.Scenes.Register(RedGreenLightBuilder.Name, () => RedGreenLightBuilder.Build());
        var s = b.Server.CreateSession("S-rgl", RedGreenLightBuilder.ModeName, RedGreenLightBuilder.Name);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob", teamId: 1);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        var m = EngineObject.FindObjectOfType<Game.RedGreenLight>()!;
        return (b, new FakeSessionRef(s.Id), m);
    }

    private sealed record FakeSessionRef(string Id);

    [Fact]
    public void ThroughTheServerTheLobbyEndsOnStartGameAndEachDeathIsSeenOnTheOtherClients()
    {
        var (b, s, m) = Join();
        using var _ = b;
        Assert.Equal(RedGreenLightBuilder.Name, b.H.Runtime.Scenes.ActiveScene.name);
        Assert.True(m.IsOnline);
        Assert.True(m.onlineBlockArea!.activeSelf);

        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "startTimer", ["modeValue"] = "3000" });
        b.Until(() => m.controllerCanvas!.gameTimer_Panel!.activeSelf, "the lobby countdown");
        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "startTimer", ["modeValue"] = "soon" });
        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "startGame" });
        b.Until(() => !m.onlineBlockArea!.activeSelf, "the start");
        // The bad value went to the client's dispatch, which reports it and goes on.
        b.H.ExpectLog(LogType.Warning, "'soon'");

        // The local player is shot: the others learn it through the damage report.
        m.dollSensitivity = -1f;
        m.CheckVelocity(m.player);
        b.Until(() => b.Server.OfType("localPlayerDamage").Any(), "the death report");
        var report = (JsonObject)b.Server.OfType("localPlayerDamage").Single().Json!["data"]!;
        Assert.Equal(b.Id, report["playerId"]!.GetValue<string>());
        Assert.True(report["isKill"]!.GetValue<bool>());
        Assert.Equal(0, report["damage"]!.GetValue<int>());
        Assert.Equal("gunshot", report["damageAnim"]!.GetValue<string>());

        // A remote player shot on his own client: here his avatar dies with the sniper's trace and sound.
        var avatar = (Character)b.Hub.GetPlayerRemote("bot1")!.onlinePlayer!;
        int shots = m.counter;
        b.Server.SendToPlayer(b.Id, """{"type":"player_damage","playerId":"bot1","damageSenderOnlineId":"","damage":0,"isKill":true,"damageAnim":"gunshot"}""");
        b.Until(() => !avatar.GetLifeStatus(), "the avatar's death");
        b.H.StepFrames(1);
        Assert.NotEqual(shots, m.counter);
        Assert.Contains(m.bulletTraceParent!.Children, t => t.gameObject.activeSelf && System.Numerics.Vector3.Distance(t.position, avatar.transform.position) < 0.01f);
    }
}
