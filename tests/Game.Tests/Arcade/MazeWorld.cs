using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The maze scene in a headless engine, with the arcade profile made and the first-run info already seen.</summary>
internal sealed class MazeWorld : IDisposable
{
    public readonly SceneHarness H;

    public MazeWorld(int seed = 1, bool infoSeen = true)
    {
        GameStatics.ResetAll();
        H = new SceneHarness(seed);
        SceneCatalog.RegisterAll(H.Runtime.Scenes);
        if (infoSeen) H.Prefs.SetInt("infoMiniGame3", 1);
    }

    public MemoryPreferenceStore Prefs => H.Prefs;

    public GameManagerFizzelMan Rules => EngineObject.FindObjectOfType<GameManagerFizzelMan>()!;

    public FizzelMan Player => EngineObject.FindObjectOfType<FizzelMan>(true)!;

    public FizzelManCamera Frame => EngineObject.FindObjectOfType<FizzelManCamera>()!;

    public Ghost[] Ghosts => Rules.ghosts;

    public Ghost Ghost(string name) => Ghosts.First(g => g.name == name);

    /// <summary>The arcade profile kept from the hub, as a run started there finds it.</summary>
    public DataManagerFizzelZelvo Profile()
    {
        var data = ArcadeHubBuilder.KeptArcadeProfile();
        data.CreateDataFile();
        return data;
    }

    public void Load()
    {
        H.Load(FizzelManBuilder.Name);
        H.StepFrames(2);
    }

    public void Frames(int n) => H.StepFrames(n);

    /// <summary>Ghosts out of the game, so the player runs alone.</summary>
    public void NoGhosts()
    {
        foreach (var g in Ghosts) g.gameObject.SetActive(false);
    }

    /// <summary>Puts a figure on a maze cell running in a direction (the turn forced, as the scene would at a reset).</summary>
    public static void Place(Movement m, int col, int row, Vector2 direction)
    {
        m.transform.position = FizzelManBuilder.Cell(col, row);
        m.SetDirection(direction, true);
    }

    public static Vector2 XY(Component c) => new(c.transform.position.X, c.transform.position.Y);

    public static Vector2 XY(Vector3 p) => new(p.X, p.Y);

    public void Press(KeyCode key)
    {
        var f = new InputFrame();
        f.PressedKeys.Add(key);
        H.Feed(f);
        H.StepFrames(1);
    }

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}

/// <summary>A ghost and a player on an empty plane (no walls, so every turn fits), for the choices they make.</summary>
internal sealed class OpenField : IDisposable
{
    public readonly SceneHarness H;
    public Ghost Ghost = null!;
    public FizzelMan Player = null!;
    public Transform Target = null!;

    public OpenField(int seed = 1)
    {
        GameStatics.ResetAll();
        H = new SceneHarness(seed);
        H.Load("OpenField", () =>
        {
            Target = new GameObject("Target").transform;
            Target.position = new Vector3(0, 50, 0);

            var p = new GameObject("Player", typeof(Rigidbody2D), typeof(CircleCollider2D), typeof(SpriteRenderer)) { tag = FizzelMan.PlayerTag };
            p.transform.position = new Vector3(-20, -20, 0);
            p.GetComponent<Rigidbody2D>()!.gravityScale = 0;
            p.AddComponent<Movement>().initialDirection = MazeDirection.Right;
            Player = p.AddComponent<FizzelMan>();

            var g = new GameObject("Ghost", typeof(Rigidbody2D), typeof(CircleCollider2D)) { tag = Game.Ghost.GhostTag };
            g.GetComponent<Rigidbody2D>()!.gravityScale = 0;
            g.AddComponent<Movement>().initialDirection = MazeDirection.Right;
            var behaviours = new GhostBehavior[] { g.AddComponent<GhostHome>(), g.AddComponent<GhostScatter>(), g.AddComponent<GhostChase>(), g.AddComponent<GhostFrightened>() };
            foreach (var b in behaviours)
            {
                b.enabled = false;
                b.duration = 1000f;
            }
            Ghost = g.AddComponent<Ghost>();
            Ghost.target = Target;
        });
        H.StepFrames(1);
    }

    public static Node NodeWith(params Vector2[] exits)
    {
        var go = new GameObject("Node");
        var n = go.AddComponent<Node>();
        n.availableDirections = exits.ToList();
        return n;
    }

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}
