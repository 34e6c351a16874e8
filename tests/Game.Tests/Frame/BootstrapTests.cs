using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class BootstrapTests : IDisposable
{
    private readonly SceneHarness h;

    public BootstrapTests()
    {
        GameStatics.ResetAll();
        h = new SceneHarness();
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    public static TheoryData<string?, string?[], string, string> Cases() => new()
    {
        // requested name, entry names (null: a null entry), default, expected active roots (by index) or the error
        { null, ["teambattle", "deathmatch"], "deathmatch", "1" },
        { "", ["teambattle", "deathmatch"], "teambattle", "0" },
        { "teambattle", ["teambattle", "teambattle"], "x", "0" },
        { "TeamBattle", ["teambattle"], "", "error:[GameModeBootstrap] Режим 'TeamBattle' не найден на сцене. Доступные: teambattle" },
        { "murderer", ["teambattle", null, "deathmatch"], "", "error:[GameModeBootstrap] Режим 'murderer' не найден на сцене. Доступные: teambattle, null, deathmatch" },
        { "murderer", [], "", "error:[GameModeBootstrap] Режим 'murderer' не найден на сцене. Доступные: (пусто)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRequestedModeRootIsTheOnlyOneActive(string? requested, string?[] names, string defaultName, string expected)
    {
        GameLaunch.ModeName = requested;
        var roots = new List<GameObject?>();
        h.Load("Modes", () =>
        {
            var go = new GameObject("Bootstrap");
            go.SetActive(false);
            var b = go.AddComponent<GameModeBootstrap>();
            b.defaultModeName = defaultName;
            b.modes = names.Select(n =>
            {
                if (n is null)
                {
                    roots.Add(null);
                    return null;
                }
                var root = new GameObject("root " + n);
                roots.Add(root);
                return new GameModeBootstrap.ModeRoot { modeName = n, root = root };
            }).ToArray();
            go.SetActive(true);
        });
        h.StepFrames(1);
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            h.ExpectLog(LogType.Error, expected[6..]);
            Assert.All(roots, r => Assert.True(r == null || !r!.activeSelf));
            return;
        }
        int active = int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] != null) Assert.Equal(i == active, roots[i]!.activeSelf);
    }

    [Fact]
    public void TheManagerIsWiredWhenItsRootIsActivatedAndOptionalPartsMayBeMissing()
    {
        GameLaunch.ModeName = "b";
        GameManager? a = null, b = null;
        Vorbix.Game.Scenes.GameBoot.EnsureProfile();
        h.AllowException("[DataManager]");
        h.Load("Modes", () =>
        {
            var go = new GameObject("Bootstrap");
            go.SetActive(false);
            var boot = go.AddComponent<GameModeBootstrap>();
            var rootA = Mode("a", out a);
            var rootB = Mode("b", out b);
            boot.modes = [new() { modeName = "a", root = rootA }, new() { modeName = "b", root = rootB }];
            go.SetActive(true);
        });
        h.StepFrames(1);
        Assert.Null(a!.player!.gameManager);
        Assert.Same(b, b!.player!.gameManager);
        Assert.Same(b, b.controllerCanvas!.gameManager);
        Assert.Equal(1, MenuManager.dataManager!.count_games);
    }

    private static GameObject Mode(string name, out GameManager manager)
    {
        var root = new GameObject("root " + name);
        root.SetActive(false);
        var playerGo = new GameObject("player " + name);
        playerGo.transform.SetParent(root.transform);
        var player = playerGo.AddComponent<Player>();
        var cc = new GameObject("canvas " + name, typeof(ControllerCanvas)).GetComponent<ControllerCanvas>()!;
        cc.transform.SetParent(root.transform);
        manager = new GameObject("manager " + name).AddComponent<GameManager>();
        manager.transform.SetParent(root.transform);
        manager.player = player;
        manager.controllerCanvas = cc;
        return root;
    }
}
