/*
 * Drives the character that stands for a remote player and checks damage in both directions:
 * damage announced by the server changes its health, and hits from a local character go out as UDP
 * reports to a fake server. The constructor builds a scene with the hub, the avatar (300 health,
 * team 1) and a dealer on team 0, steps one frame, and then gives the sync its socket and end
 * point. The tests change these shared objects directly. The game's statics are reset before the
 * scene is built and again after disposal, so that no state passes from one test to the next.
 */
using System.Net.Sockets;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>The remote avatar's character: local hits reported to the server, server damage applied.</summary>
[Collection("GameStatics")]
public sealed class OnlinePlayerTests : IDisposable
{
    private readonly SceneHarness h = new();
    private readonly FakeGameServer server = new();
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private OnlinePlayer avatar = null!;
    private Character dealer = null!;
    private OnlineManager hub = null!;

    public OnlinePlayerTests()
    {
        GameStatics.ResetAll();
        h.Load("Match", () =>
        {
            var gmObject = new GameObject("GameManager");
            hub = gmObject.AddComponent<OnlineManager>();
            hub.playerNetworkSync = new GameObject("Sync").AddComponent<PlayerNetworkSync>();
            var gm = gmObject.AddComponent<GameManager>();
            gm.onlineManager = hub;
            hub.Initial(gm);

            var go = new GameObject("RemotePlayer");
            var controller = go.AddComponent<RemotePlayerController>();
            avatar = go.AddComponent<OnlinePlayer>();
            avatar.health = 300;
            avatar.teamId = 1;
            avatar.gameManager = gm;
            avatar.remotePlayerController = controller;
            avatar.characterBar = new GameObject("Bar").AddComponent<CharacterBar>();
            controller.onlinePlayer = avatar;
            controller.onlineManager = hub;
            controller.playerId = "remote";

            dealer = new GameObject("Local").AddComponent<Character>();
            dealer.isPlayer = true;
            dealer.teamId = 0;
        });
        h.StepFrames(1);
        hub.playerNetworkSync!.Initial("me", socket, server.EndPoint, null!);
    }

    public void Dispose()
    {
        socket.Dispose();
        server.Dispose();
        h.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Health starts at 300. Without the flag, 500 stops at 1 instead of reaching -200. With it,
    /// the 5 sent is not the amount taken: the result lies 9999 below the start. A negative amount
    /// does not raise health above 300.
    /// </summary>
    [Theory]
    [InlineData(500, false, 1, false)]
    [InlineData(5, true, -9699, true)]
    [InlineData(-50, false, 300, false)]
    public void ServerDamageNeverKillsWithoutTheKillFlag(int damage, bool isKill, int health, bool dead)
    {
        avatar.RecieveOnlineDamage(null, damage, "gunshot", isKill);
        Assert.Equal(health, avatar.health);
        Assert.Equal(dead, avatar.isKill);
    }

    [Fact]
    public void ALocalHitOnAnOpponentIsReportedOnATeammateOrWithoutAnIdItIsNot()
    {
        float dealt = 0;
        GameEvents.OnDamageDealt += d => dealt += d;

        // The first hit comes from an opponent but has an empty id, and the second has an id but
        // comes from a teammate. Neither may touch health, raise the event or reach the server.
        avatar.RecieveDamage(dealer, Vector3.Zero, 50, "gunshot", "");
        dealer.teamId = 1;
        avatar.RecieveDamage(dealer, Vector3.Zero, 50, "gunshot", "me");
        Assert.Equal(300, avatar.health);

        dealer.teamId = 0;
        avatar.RecieveDamage(dealer, Vector3.Zero, 100, "gunshot", "me");
        // Only 200 health is left here, yet the event carries the full 250, which gives 100 + 250
        // = 350.
        avatar.RecieveDamage(dealer, Vector3.Zero, 250, "gunshot", "me");
        Assert.True(avatar.isKill);
        Assert.Equal(350, dealt);
        Assert.True(server.WaitFor(r => r.Count == 2, TimeSpan.FromSeconds(2)));
        var reports = server.OfType("playerDamage").Select(d => d.Json!["data"]!).ToArray();
        // The sequence must match in length too, so a report of either refused hit would fail
        // here.
        Assert.Equal([false, true], reports.Select(r => r["isKill"]!.GetValue<bool>()));
        Assert.All(reports, r => Assert.Equal("remote", r["playerId"]!.GetValue<string>()));
        Assert.False(avatar.characterBar!.gameObject.activeSelf);

        ((IRemoteAvatar)avatar).ReplayAction(PlayerActionEnum.Reborn);
        // Replaying the rebirth undoes the death: the flag clears, health returns to its starting
        // 300 and the hidden bar is shown again.
        Assert.False(avatar.isKill);
        Assert.Equal(300, avatar.health);
        Assert.True(avatar.characterBar.gameObject.activeSelf);
    }
}
