/*
 * Checks how a remote avatar turns received states into motion, and how often the local sync sends
 * its own. The constructor builds the match and spawns player "p"; the tests then feed SetTarget
 * and step the harness clock, so positions can be worked out exactly. The exception is the sending
 * test, which uses a real socket and therefore has to wait in real time.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>The avatar's motion from received states and the local sync's rate, on the fake clock.</summary>
[Collection("GameStatics")]
public sealed class RemoteAvatarTests : IDisposable
{
    private readonly SceneHarness h = new();
    private OnlineManager hub = null!;

    public RemoteAvatarTests()
    {
        GameStatics.ResetAll();
        h.Load("Match", () => hub = OnlineTestScene.BuildMatch());
        hub.SpawnPlayer(new PlayerInfo { playerId = "p", playerName = "Bob" });
        h.StepFrames(1);
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Looked up in the hub on each use; it relies on the constructor having spawned "p".
    /// </summary>
    private RemotePlayerController Avatar => hub.GetPlayerRemote("p")!;

    [Fact]
    public void StatesAt20HzAreShownAFixedDelayBehindBlendedBetweenTheTwoAroundIt()
    {
        var a = Avatar;
        float t0 = Time.time;
        for (int k = 0; k <= 8; k++)
        {
            // x grows 1 per 0.05 s: the shown x tells exactly which moment is shown.
            a.SetTarget(k, 0, 0, 90, k, 1, 5);
            // Three frames make 0.05 s, the spacing of the states. The last round steps a single
            // frame, so the shown moment falls between two states: 0.4167 - 0.15 = 0.2667 s, which
            // is x = 5.33.
            h.StepFrames(k == 8 ? 1 : 3);
            if (k < 4) continue;
            float shown = (Time.time - 0.15f - t0) / 0.05f;
            Assert.Equal(shown, a.transform.position.X, 3);
            Assert.Equal(shown, a.aimTarget!.position.X, 3);
        }
        Assert.Equal(90f, a.transform.eulerAngles.Y, 2);
        Assert.True(((OnlineTestAvatar)a.onlinePlayer!).speed > 5f);
    }

    [Fact]
    public void WithoutFreshStatesTheAvatarGlidesToTheLastOneAndALoneStateAfterSilenceMovesNothing()
    {
        var a = Avatar;
        a.SetTarget(0, 0, 0, 0, 0, 0, 0);
        h.StepFrames(3);
        a.SetTarget(10, 0, 0, 0, 10, 0, 0);
        h.StepFrames(20); // well past the delay: no pair brackets the shown moment
        float before = a.transform.position.X;
        h.StepFrames(1);
        float gap = 10 - before;
        // Each frame covers 5/60 of the distance left, so the avatar slows as it nears the last
        // state.
        Assert.Equal(before + gap * (5f / 60f), a.transform.position.X, 3);

        h.Step(3f);
        a.SetTarget(-20, 0, 0, 0, 0, 0, 0); // the old states are more than a second old and go
        Assert.Single(a.stateBuffer);
        var stand = a.transform.position;
        // Half a second is well past the delay, yet a single state gives nothing to blend from, so
        // the avatar must not slide towards -20.
        h.StepFrames(30);
        Assert.Equal(stand, a.transform.position);
    }

    [Fact]
    public void TwoStatesInOneFrameDoNotMakeTheSpeedInfinite()
    {
        var a = Avatar;
        a.SetTarget(0, 0, 0, 0, 0, 0, 0);
        h.StepFrames(3);
        a.SetTarget(0.5f, 0, 0, 0, 0, 0, 0);
        a.SetTarget(1f, 0, 0, 0, 0, 0, 0); // same timestamp as the one before
        h.StepFrames(30);
        // 0.5 per 0.05 s = 10 would be the top; the same-frame pair alone would also read as the top.
        var speed = a.SmoothedSpeed;
        Assert.InRange(speed, 9f, 10f);
        // A state with NaN is dropped before it reaches the buffer, which still holds 0, 0.5 and
        // 1.
        a.SetTarget(float.NaN, 0, 0, 0, 0, 0, 0);
        Assert.Equal(3, a.stateBuffer.Count);
    }

    [Fact]
    public void OfflineTheSyncSendsNothingAndOnlineItSendsEveryThirdFrameAt45Fps()
    {
        // The sync has no socket yet, so these calls must return quietly, and SetMessage reports
        // the failure with false.
        var sync = hub.PlayerNetworkSync!;
        sync.SendAction(0);
        sync.SendWeapon(3);
        sync.SendPosition();
        Assert.False(hub.SetMessage("hi"));
        hub.SendDamage(1, false, "Shoot", "p", "");
        h.StepFrames(10);

        using var server = new FakeGameServer();
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        sync.Initial("me", socket, server.EndPoint, null!);
        // At 45 fps two frames (0.044 s) bring no send but three (0.067 s) do, so one second gives
        // 45 / 3 = 15 moves.
        for (int i = 0; i < 45; i++) h.Runtime.Tick(1f / 45f);
        Assert.True(server.WaitFor(r => r.Count >= 15, TimeSpan.FromSeconds(2)));
        // Leaves time for a surplus datagram to arrive before the exact count.
        Thread.Sleep(30);
        Assert.Equal(15, server.OfType("move").Count());
    }

    [Fact]
    public void ActionsReplayExceptDeadAndUnknownValues()
    {
        var a = Avatar;
        var body = (OnlineTestAvatar)a.onlinePlayer!;
        // Drops whatever was recorded while the avatar was spawned.
        body.replayed.Clear();
        foreach (var v in new[] { 0, 4, 5, 6, 9, 12, -1 }) a.SetPlayerAction(v);
        Assert.Equal(["action:Attack", "action:Jump", "action:JumpEnd", "action:Reborn"], body.replayed);
        // JumpEnd came after Jump, so the jump flag must be down again.
        Assert.False(a.isJump);
    }
}
