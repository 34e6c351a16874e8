using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Online;

/// <summary>
/// A client in the fake menu that joined one of the shipped server-driven mode scenes over loopback, with one scripted
/// remote player ("bot1", team 1). Waits go through a marker chat line of the bot: datagrams are handled in order, so
/// once its balloon shows the marker everything sent before it was handled.
/// </summary>
public sealed class ServerWorld : IDisposable
{
    public const string Bot = "bot1";

    public readonly OnlineBench B = new();
    public readonly FakeSession Session;
    public readonly GameManager Manager;
    public readonly string Which;

    public ServerWorld(string which)
    {
        Which = which;
        B.H.Runtime.Scenes.Register(MainMenuBuilder.Name, () => new GameObject("menu"));
        (string mode, string scene, Action build) = which switch
        {
            "teambattle" => (FakeGameServer.TeamBattleMode, ContainersBuilder.Name, (Action)(() => ContainersBuilder.Build())),
            "ctf" => (CaptureTheFlagBuilder.ModeName, CaptureTheFlagBuilder.Name, () => CaptureTheFlagBuilder.Build()),
            "deathmatch" => (FakeGameServer.DeathmatchMode, DeathmatchBuilder.Name, () => DeathmatchBuilder.Build()),
            "murderer" => (MurdererBuilder.ModeName, MurdererBuilder.Name, () => MurdererBuilder.Build()),
            _ => throw new ArgumentException(which),
        };
        B.H.Runtime.Scenes.Register(scene, build);
        B.H.Prefs.SetInt(Game.CaptureTheFlag.IntroShownKey, 1);
        B.H.Prefs.SetInt(Game.Deathmatch.IntroShownPrefKey, 1);
        Session = B.Server.CreateSession("S-" + which, mode, scene);
        B.Server.AddScriptedPlayer(Session.Id, Bot, "Bob", teamId: 1);
        B.JoinAndEnter(mode: "", sessionId: Session.Id);
        B.Until(() => B.Hub.GetPlayerRemote(Bot) != null, "the bot's avatar");
        Manager = EngineObject.FindObjectOfType<GameManager>()!;
    }

    public UdpClientManager Client => B.Client;
    public OnlineManager Hub => B.Hub;
    public string Id => B.Id;
    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public CharacterBar BarOf(string id) => ((OnlinePlayer)Hub.GetPlayerRemote(id)!.onlinePlayer!).characterBar!;

    /// <summary>A mode event to the session.</summary>
    public void Mode(string action, string value = "", string second = "")
        => B.Server.SendGameMode(Session.Id, new JsonObject { ["gameAction"] = action, ["modeValue"] = value, ["secondModeValue"] = second });

    public void Send(string json) => B.Server.SendToPlayer(Id, json);

    /// <summary>Waits until everything sent so far was handled.</summary>
    public void Flush(int maxFrames = 400)
    {
        var marker = "flush-" + Guid.NewGuid().ToString("N");
        var line = $$"""{"type":"chatMsg","playerId":"{{Bot}}","playerMsg":"{{marker}}"}""";
        int frames = 0;
        Send(line);
        // After a flood the socket's buffer may be full when the marker comes: it is sent again now and then.
        B.Until(() =>
        {
            if (Client.Ended || BarOf(Bot).onlinePlayerMessage_Text!.text == marker) return true;
            if (++frames % 60 == 0) Send(line);
            return false;
        }, "the marker", maxFrames);
    }

    public void Dispose() => B.Dispose();
}
