using System.Net;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>A recording lobby.</summary>
public sealed class FakeLobby : IUdpLobby
{
    public readonly List<string> calls = new();
    public bool loadingShown;

    public void ShowLoadingPanel(bool show)
    {
        loadingShown = show;
        calls.Add("loading:" + show);
    }

    public void LoadOnlineStatus(string localKey) => calls.Add("status:" + localKey);
    public void OnlineDebugConsole(string text) => calls.Add("console:" + text);
    public void CreateCustomSession_Debug(string localKey) => calls.Add("create:" + localKey);
    public void ConnectCustomSession_Debug(string localKey) => calls.Add("connect:" + localKey);
}

/// <summary>
/// One game client in a menu scene against a fake server on loopback. Frames are stepped on the fake clock; waits
/// for datagrams sleep a little per frame and are bounded by a frame count.
/// </summary>
public sealed class OnlineBench : IDisposable
{
    public readonly SceneHarness H = new();
    public readonly FakeGameServer Server = new();
    public readonly FakeLobby Lobby = new();
    public UdpClientManager Client = null!;

    public OnlineBench(string nickname = "Ann", int level = 3)
    {
        GameStatics.ResetAll();
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = Server.Port };
        OnlineTestScene.Register(H.Runtime.Scenes);
        H.Prefs.SetString(UdpClientManager.NicknameKey, nickname);
        H.Load("Menu", () =>
        {
            Client = OnlineTestScene.BuildMenu(autoJoin: false);
            Client.udpMenu = Lobby;
            Client.playerLevel = () => level;
        });
        H.StepFrames(1);
    }

    public string Id => Client.GetPlayerId;
    public OnlineManager Hub => Client.OnlineManager!;
    public OnlineTestMatch Match => Hub.GetComponent<OnlineTestMatch>()!;

    /// <summary>Steps frames, letting the network catch up, until the condition holds (at most maxFrames).</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 400)
    {
        // A few milliseconds of real time per frame: 400 frames are about 7 s of game time (under the 10 s join
        // time-out) and at least 2 s of real time for the datagrams.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Thread.Sleep(i < 20 ? 1 : 5);
            H.StepFrames(1);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Joins a quick session of the test scene and waits for the hand-off.</summary>
    public void JoinAndEnter(string mode = "sandbox", string sessionId = "", string password = "", bool create = false, bool isPrivate = false)
    {
        Client.ConnectToServer(mode, sessionId.Length > 0 && !create ? "" : OnlineTestScene.MatchScene, create, isPrivate, sessionId, password);
        Until(() => Client.SceneReady, "the match hand-off");
    }

    /// <summary>Sends a marker chat line from a scripted player and waits until the client handled it.</summary>
    public void Flush(string sessionId, string scriptedId)
    {
        var marker = "flush-" + Guid.NewGuid().ToString("N");
        Server.SendToPlayer(Id, $$"""{"type":"chatMsg","playerId":"{{scriptedId}}","playerMsg":"{{marker}}"}""");
        Until(() => Match.events.Any(e => e.EndsWith(marker, StringComparison.Ordinal)), "the marker");
    }

    public IPEndPoint ClientEndPoint
    {
        get
        {
            var local = (IPEndPoint)Client.Client!.LocalEndPoint!;
            return new IPEndPoint(IPAddress.Loopback, local.Port);
        }
    }

    public void Dispose()
    {
        try
        {
            H.Dispose();
        }
        finally
        {
            Server.Dispose();
            GameStatics.ResetAll();
        }
    }
}
