using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;

namespace Vorbix.Game.Tests.Sandbox;

/// <summary>The online sandbox against the fake game server over loopback: joined from a menu, as a player would.</summary>
[Collection("GameStatics")]
public sealed class OnlineSandboxTests
{
    [Fact]
    public void AJoinedSessionShowsTheScriptedPlayerAsARedAvatarAndAKillAndARespawnTravelToTheServer()
    {
        using var b = new OnlineBench();
        b.H.Runtime.Scenes.Register(SandboxBuilder.OnlineName, () => SandboxBuilder.BuildOnline());
        var s = b.Server.CreateSession("S-ffa", SandboxBuilder.OnlineName, SandboxBuilder.OnlineName);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob", teamId: 2);
        b.Client.ConnectToServer("", "", false, false, s.Id, "");
        b.Until(() => b.Client.SceneReady, "the match hand-off");

        Assert.Equal(SandboxBuilder.OnlineName, SceneManager.GetActiveScene().name);
        var gm = EngineObject.FindObjectOfType<OnlineSandbox>()!;
        var player = gm.player!;
        Assert.True(player.playerNetworkSync!.InitialPlayerNetwork);
        var remote = b.Hub.GetPlayerRemote("bot1")!;
        var avatar = (OnlinePlayer)remote.onlinePlayer!;
        Assert.True(remote.gameObject.activeSelf);
        Assert.Contains(avatar, gm.characters);
        Assert.Same(gm, avatar.gameManager);
        Assert.Equal(avatar.characterBar!.enemieColor, avatar.characterBar.fillHealthSlider!.color);
        Assert.Equal(avatar.health, (int)avatar.characterBar.healthSlider!.maxValue);

        // The scripted player walks; its avatar follows.
        for (int i = 0; i < 3; i++)
        {
            int n = remote.stateBuffer.Count;
            b.Server.MoveScriptedPlayer(s.Id, "bot1", 6, 0, 4, 0);
            b.Until(() => remote.stateBuffer.Count > n, "a state");
        }
        b.Until(() => Vector3.Distance(remote.transform.position, new Vector3(6, 0, 4)) < 0.1f, "the avatar at the scripted position");

        // The local player's killing hit counts for it and is reported as a kill.
        avatar.RecieveDamage(player, avatar.transform.position, 5000, "gunshot", b.Id);
        Assert.Equal(1, gm.playerKills);
        Assert.Equal("1", gm.controllerCanvas!.killCount_Text!.text);
        b.Until(() => b.Server.OfType("playerDamage").Any(d => d.Text.Contains("\"isKill\":true", StringComparison.Ordinal)), "the kill report");

        // Killed by the server, the local player comes back three seconds later at a spawn point and says so.
        b.Server.SendToPlayer(b.Id, $$"""{"type":"player_damage","playerId":"{{b.Id}}","damageSenderOnlineId":"bot1","damage":10,"isKill":true,"damageAnim":"gunshot"}""");
        b.Until(() => !player.GetLifeStatus(), "the local death");
        b.Until(() => b.Server.OfType("playerAction").Any(d => d.Text.Contains("\"plyaerActionEnum\":9", StringComparison.Ordinal)), "the reborn action");
        Assert.True(player.GetLifeStatus());
        Assert.Contains(gm.startPosition_Transform, t => new Vector2(t!.position.X - player.transform.position.X, t.position.Z - player.transform.position.Z).Length() < 0.05f);
    }
}
