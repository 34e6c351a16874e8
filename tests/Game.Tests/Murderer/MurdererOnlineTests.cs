using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;

namespace Vorbix.Game.Tests.Murderer;

[Collection("GameStatics")]
public sealed class MurdererOnlineTests
{
    /// <summary>A client in the fake menu joins a murderer session that already holds two scripted players.</summary>
    private static (OnlineBench Bench, string Session, Game.Murderer Manager) Join()
    {
        var b = new OnlineBench();
        b.H.Runtime.Scenes.Register(MurdererBuilder.Name, () => MurdererBuilder.Build());
        b.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        var s = b.Server.CreateSession("S-mur", MurdererBuilder.ModeName, MurdererBuilder.Name);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob", teamId: 0);
        b.Server.AddScriptedPlayer(s.Id, "bot2", "Eve", teamId: 0);
        b.JoinAndEnter(mode: "", sessionId: s.Id);
        var m = EngineObject.FindObjectOfType<Game.Murderer>()!;
        b.Until(() => b.Hub.GetPlayerRemote("bot1") != null && b.Hub.GetPlayerRemote("bot2") != null, "the avatars");
        return (b, s.Id, m);
    }

    private static void Mode(OnlineBench b, string session, string action, string value = "", string second = "")
        => b.Server.SendGameMode(session, new JsonObject { ["gameAction"] = action, ["modeValue"] = value, ["secondModeValue"] = second });

    private static Character Avatar(OnlineBench b, string id) => (Character)b.Hub.GetPlayerRemote(id)!.onlinePlayer!;

    private static string Remaining(Game.Murderer m) => m.controllerCanvas!.remainingCount_Text!.text;

    [Fact]
    public void ACivilianHidesSurvivesTheHuntWithRunningRewardsAndWinsTheVerdict()
    {
        var (b, s, m) = Join();
        using var _ = b;
        int start = MenuManager.GetRodevuds();
        Mode(b, s, "startTimer", "5000");
        b.Until(() => m.controllerCanvas!.gameTimer_Panel!.activeSelf, "the lobby countdown");

        Mode(b, s, "murdererIdent", "bot1", "10000");
        b.Until(() => m.murdererID == "bot1", "the roles");
        Assert.False(m.isMurderer);
        Assert.Equal(0, m.player!.teamId);
        Assert.Equal(250, m.player.health);
        Assert.Equal(250, (int)m.controllerCanvas!.healt_Slider!.maxValue);
        Assert.Equal(new[] { b.Id, "bot2" }, m.livePeacefulPlayers);
        Assert.Equal(2, m.allCountPeacefulPlayers);
        Assert.Equal("2/2", Remaining(m));
        Assert.Equal(1, Avatar(b, "bot1").teamId);
        Assert.True(Avatar(b, "bot1").godMode);
        Assert.Equal(0, Avatar(b, "bot2").teamId);
        Assert.Equal(250, Avatar(b, "bot2").health);
        Assert.False(Avatar(b, "bot2").godMode);
        Assert.All(m.murdererBorders, g => Assert.True(g!.activeSelf));
        Assert.Equal("00:10", m.controllerCanvas.timerGame!.text);
        Assert.Equal("You are a civilian: hide and survive", m.controllerCanvas.gameMessage_Text!.text);
        Assert.Contains(m.startPosition_Transform, p => System.Numerics.Vector3.Distance(p!.position, m.player.transform.position) < 0.5f);

        Mode(b, s, "murdererUnlocked", "60000");
        b.Until(() => !m.murdererBorders[0]!.activeSelf, "the hunt");
        Assert.Equal("01:00", m.controllerCanvas.timerGame!.text);
        Assert.False(m.controllerCanvas.gameMessage_Panel!.activeSelf);
        Assert.True(m.controllerCanvas.remainingPlayers_Image!.activeSelf);
        Assert.True(m.controllerCanvas.health_Display!.activeInHierarchy);
        Assert.True(m.controllerCanvas.remainingPlayers_Image!.activeInHierarchy);
        // Civilians carry no weapon: nothing to fire or throw.
        Assert.False(m.controllerCanvas.attack_Button!.gameObject.activeInHierarchy);
        Assert.False(m.controllerCanvas.grenade_Button[0]!.gameObject.activeInHierarchy);
        // Shown by the mode; on a desktop the touch buttons wait for a finger.
        Assert.True(m.controllerCanvas.jump_Button!.gameObject.activeSelf);
        Assert.True(m.canShowBanner);

        Mode(b, s, "rewardCivilian", "5");
        Mode(b, s, "rewardCivilian", "7");
        // Malformed events on the way are reported by the client and change nothing.
        Mode(b, s, "rewardCivilian", "lots");
        b.Server.Broadcast(s, """{"type":"gameMode","gameAction":"rewardCivilian","modeValue":""");
        b.Server.Broadcast(s, """{"type":"gameMode","modeValue":"9"}""");
        b.Until(() => m.rewardCount == 2, "the running rewards");
        b.H.ExpectLog(LogType.Warning, "'lots'");

        // A civilian killed on his client, then the murderer himself leaving: only the civilian counts.
        b.Server.SendToPlayer(b.Id, """{"type":"player_damage","playerId":"bot2","damageSenderOnlineId":"bot1","damage":250,"isKill":true,"damageAnim":"gunshot"}""");
        b.Until(() => Remaining(m) == "1/2", "the civilian's death");
        b.Server.SendToPlayer(b.Id, """{"type":"player_left","playerId":"bot1","reason":"leave"}""");
        b.Until(() => b.Hub.GetPlayerRemote("bot1") == null, "the murderer's leave");
        Assert.Equal("1/2", Remaining(m));

        Mode(b, s, "gameEnd", "civilian", "40");
        b.Until(() => m.gameEnd, "the verdict");
        Assert.True(m.controllerCanvas.gameResult_Panel!.activeSelf);
        Assert.Equal(54, m.totalAward);
        Assert.Equal("54", m.controllerCanvas.resultGameTab!.totalText!.text);
        Assert.Equal(start + 52, MenuManager.GetRodevuds());
        Assert.Equal(1, MenuManager.dataManager!.count_wins);
    }

    [Fact]
    public void TheMurdererWaitsInThePenThenHuntsArmedAndInvulnerable()
    {
        var (b, s, m) = Join();
        using var _ = b;
        int roles = 0;
        GameEvents.OnMurdererRoleAssigned += () => roles++;
        Mode(b, s, "murdererIdent", b.Id, "15000");
        b.Until(() => m.murdererID == b.Id, "the roles");
        Assert.True(m.isMurderer);
        Assert.Equal(1, roles);
        Assert.Equal(1, m.player!.teamId);
        Assert.Equal(new[] { "bot1", "bot2" }, m.livePeacefulPlayers);
        Assert.Equal("2/2", Remaining(m));
        Assert.All(new[] { "bot1", "bot2" }, id => Assert.Equal(0, Avatar(b, id).teamId));
        Assert.True(System.Numerics.Vector3.Distance(m.murdererPosition_Transform!.position, m.player.transform.position) < 0.5f);
        Assert.Equal("You are the murderer: wait, then hunt", m.controllerCanvas!.gameMessage_Text!.text);

        Mode(b, s, "murdererUnlocked", "90000");
        b.Until(() => !m.murdererBorders[0]!.activeSelf, "the hunt");
        Assert.True(m.player.godMode);
        Assert.Equal(Game.Murderer.MurdererWeapon, m.player.idWeapon);
        Assert.True(m.controllerCanvas.shooter_Panel!.activeSelf);
        Assert.False(m.controllerCanvas.kills_Image!.activeSelf);
        Assert.True(m.controllerCanvas.attack_Button!.gameObject.activeInHierarchy);
        Assert.True(m.controllerCanvas.remainingPlayers_Image!.activeInHierarchy);

        // A second assignment appends the civilians again (the server sends it once per round).
        Mode(b, s, "murdererIdent", b.Id, "15000");
        b.Until(() => m.allCountPeacefulPlayers == 4, "the second assignment");

        Mode(b, s, "rewardMurderer", "10");
        b.Until(() => m.rewardCount == 1, "the kill reward");
        Mode(b, s, "gameEnd", "civilian", "40");
        b.Until(() => m.gameEnd, "the verdict");
        Assert.Equal(10, m.totalAward);
        Assert.Equal(0, MenuManager.dataManager!.count_wins);
    }
}
