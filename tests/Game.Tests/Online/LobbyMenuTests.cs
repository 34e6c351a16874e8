using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.Online;

/// <summary>The lobby inside the real menu: reached from the mode screen, wired to the kept client, serving the mode buttons' online launches too.</summary>
[Collection("GameStatics")]
public sealed class LobbyMenuTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly FakeGameServer server = new();

    public LobbyMenuTests()
    {
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = server.Port };
        server.AnswerJoins = false;
    }

    public void Dispose()
    {
        try
        {
            w.Dispose();
        }
        finally
        {
            server.Dispose();
        }
    }

    private static T Named<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(true).First(c => c.gameObject.name == name);

    [Fact]
    public void TheModeScreenOpensTheLobbyWhichTheClientReachesAndBackAgain()
    {
        var menu = w.StartMenu();
        var client = EngineObject.FindObjectOfType<UdpClientManager>()!;
        var lobby = EngineObject.FindObjectOfType<UdpMenu>()!;
        Assert.Same(lobby, client.udpMenu);
        var table = GameModesConfig.LoadDefault();
        Assert.Equal(table.modes.Where(m => m.online).Select(m => m.modeName), lobby.onlineModes.Select(m => m.modeName));

        menu.OpenGameMode_Panel(true);
        LobbyBench.Click(Named<Button>("OnlineLobbyButton"));
        Assert.True(LobbyBench.Shown(Named<RectTransform>("LobbyPanel")));
        Assert.False(LobbyBench.Shown(menu.gameMode_Panel));
        foreach (var m in lobby.onlineModes) Assert.True(LobbyBench.Shown(Named<Button>("QuickJoin " + m.modeName)));

        LobbyBench.Click(Named<Button>("LobbyBackButton"));
        Assert.False(LobbyBench.Shown(Named<RectTransform>("LobbyPanel")));
        Assert.True(LobbyBench.Shown(menu.gameMode_Panel));
    }

    [Fact]
    public void AnOnlineModeButtonJoinsThroughTheLobbysPanelsWithTheMenusLevel()
    {
        var menu = w.StartMenu();
        var lobby = EngineObject.FindObjectOfType<UdpMenu>()!;
        var client = EngineObject.FindObjectOfType<UdpClientManager>()!;
        menu.playerLevel!.playerLevel = 7;
        menu.OpenGameMode_Panel(true);
        Named<Button>("Mode teambattle online").onClick.Invoke();

        Assert.True(client.WaitingForResponse);
        Assert.True(LobbyBench.Shown(lobby.loadOnline_Panel));
        Assert.True(server.WaitFor(r => r.Any(d => d.Type == "join"), TimeSpan.FromSeconds(2)));
        var info = server.OfType("join").Single().Json!["data"]!["playerInfo"]!;
        Assert.Equal(7, info["playerLevel"]!.GetValue<int>());
        Assert.Equal("Tester", info["playerName"]!.GetValue<string>());

        w.H.Step(client.ConnectionTimeout + 0.1f);
        Assert.False(LobbyBench.Shown(lobby.loadOnline_Panel));
        Assert.EndsWith("Timeout: no response from server.", lobby.onlineDebug_Text!.text);
        Assert.True(LobbyBench.Shown(lobby.onlineDebug_Panel));
        w.H.ExpectLog(LogType.Warning, "Timeout: no response from server.");
    }

    [Fact]
    public void TheSessionListNamesModesAndMapsInThePlayersLanguage()
    {
        server.CreateListedSessions([("teambattle", "Containers", 2, 8), ("Deathmatch", "Deathmatch", 0, 8)]);
        w.StartMenu();
        LanguageHelper.SetLocale("ru");
        var list = EngineObject.FindObjectOfType<SessionListManager>()!;
        list.RequestSessions();
        w.UntilOverLoopback(() => list.AllSessions.Count == 2, "the session list");
        w.H.StepFrames(1);

        var service = LocalizationSettings.Service;
        string Ru(string key) => service.TryGet(MenuText.Table, key, "ru", out var t) ? t : "(no " + key + ")";
        var rows = list.sessinListRows.Take(2).Select(r => (r!.sessionMode_Text!.text, r.sceneName_Text!.text));
        Assert.Equal([(Ru("mode.teambattle"), Ru("map.Containers")), (Ru("mode.Deathmatch"), Ru("map.Deathmatch"))], rows);
        Assert.Equal("4 на 4", Ru("mode.teambattle"));
    }
}
