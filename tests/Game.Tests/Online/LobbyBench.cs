using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Online;

/// <summary>
/// The menu's lobby and session list against the fake game server on loopback: a menu scene with the game-server
/// client and the lobby screen the menu builds, over a small mode table whose sessions land in the online test scene.
/// </summary>
public sealed class LobbyBench : IDisposable
{
    public const string SecondScene = "OnlineTest2";

    public readonly SceneHarness H = new();
    public readonly FakeGameServer Server = new();
    public UdpClientManager Client = null!;
    public LobbyParts Parts = null!;

    public static GameModesConfig Modes() => new()
    {
        modes =
        [
            new GameModeEntry { displayModeName = "Sandbox", modeName = "sandbox", online = true, icon = "ModeIcons/Sandbox", sceneNames = [OnlineTestScene.MatchScene] },
            new GameModeEntry { displayModeName = "Offline only", modeName = "solo", offline = true, sceneNames = [OnlineTestScene.MatchScene] },
            new GameModeEntry { displayModeName = "", modeName = "duo", online = true, sceneNames = [OnlineTestScene.MatchScene, SecondScene] },
            new GameModeEntry { displayModeName = "Empty", modeName = "nomaps", online = true, sceneNames = [] },
        ],
        scenePreviews =
        [
            new ScenePreview { sceneName = OnlineTestScene.MatchScene, mapName = "Test arena", sprite = "MapPreviews/Containers" },
            new ScenePreview { sceneName = SecondScene, mapName = "", sprite = "" },
        ],
    };

    public LobbyBench()
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        LanguageHelper.SetLocale("en");
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = Server.Port };
        OnlineTestScene.Register(H.Runtime.Scenes);
        H.Runtime.Scenes.Register(SecondScene, () => OnlineTestScene.BuildMatch());
        H.Prefs.SetString(UdpClientManager.NicknameKey, "Ann");
        H.Load("Menu", () =>
        {
            Client = OnlineTestScene.BuildMenu(autoJoin: false);
            var canvas = Ui.Canvas("MenuCanvas");
            Parts = MainMenuBuilder.BuildLobby(canvas.transform, Client, null, null, Modes());
            Parts.Screen.SetActive(true);
        });
        H.StepFrames(1);
    }

    public UdpMenu Lobby => Parts.Menu;
    public SessionListManager List => Parts.List;

    /// <summary>Steps frames, letting the network catch up, until the condition holds (at most maxFrames).</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Thread.Sleep(i < 20 ? 1 : 5);
            H.StepFrames(1);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public T Find<T>(string name) where T : Component
    {
        foreach (var c in EngineObject.FindObjectsOfType<T>(includeInactive: true))
            if (c.gameObject.name == name) return c;
        throw new InvalidOperationException("no " + typeof(T).Name + " named " + name);
    }

    public static void Click(Button b)
    {
        Assert.True(b.interactable && b.gameObject.activeInHierarchy, b.gameObject.name + " is not clickable");
        b.onClick.Invoke();
    }

    public static bool Shown(Component? c) => c != null && c!.gameObject.activeInHierarchy;

    public static bool Shown(GameObject? go) => go != null && go!.activeInHierarchy;

    public int ListRequests => Server.OfType("get_sessions_list").Count();

    /// <summary>Asks for the list and waits until the reply has opened it.</summary>
    public void OpenList()
    {
        int before = List.RefreshRoutinesStarted;
        Click(Find<Button>("PublicSessionsButton"));
        Until(() => List.RefreshRoutinesStarted > before || (List.SessionListEnable && Shown(List.pageNumber_Text)), "the session list");
    }

    /// <summary>The join datagram the server got last, as JSON.</summary>
    public JsonObject LastJoin()
    {
        Assert.True(Server.WaitFor(r => r.Any(d => d.Type == "join"), TimeSpan.FromSeconds(2)), "no join reached the server");
        return Server.OfType("join").Last().Json!;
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
