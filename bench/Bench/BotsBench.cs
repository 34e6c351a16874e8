using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorbix.Engine;
using Vorbix.Game;

namespace Vorbix.Bench;

/// <summary>The cost of one frame of a bot fight: brains, movers, agents, bullets and bars, with 8, 32 and 128 bots.</summary>
[MemoryDiagnoser]
public class BotsBench
{
    private sealed class BenchMatch : GameManager
    {
        public readonly List<Enemy> bots = new();

        public override Character? GetTarget(int teamId)
        {
            var enemies = bots.Where(b => b.teamId != teamId && b.GetLifeStatus()).ToList();
            return enemies.Count == 0 ? null : enemies[GameRandom.Range(0, enemies.Count)];
        }
    }

    private EngineRuntime rt = null!;
    private GameObject dispatcher = null!;

    [Params(8, 32, 128)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath(), Seed = 1 });
        dispatcher = new GameObject("UpdateManager", typeof(UpdateManager));
        var field = new GameObject("Field");
        var surface = field.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        Box(field, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), NavMeshSourceKind.Walkable, "Ground");
        for (int i = 0; i < 4; i++)
            Box(field, new Vector3(-12 + i * 8, 2, i % 2 == 0 ? 6 : -6), new Vector3(1, 4, 16), NavMeshSourceKind.Obstacle, "Obstacle");
        surface.BuildNavMesh();

        var gm = new GameObject("GameManager");
        var match = gm.AddComponent<BenchMatch>();
        var pools = gm.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        pools.Initial(match);
        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var camera = new GameObject("Camera").transform;
        camera.position = new Vector3(0, 20, -40);
        var spot = new GameObject("Spot").transform;
        for (int i = 0; i < Agents; i++)
        {
            int team = i % 2;
            var bot = EngineObject.Instantiate(() => BotPrefab.Build("Bot" + i, weapons)).GetComponent<Enemy>()!;
            bot.teamId = team;
            bot.godMode = true; // the fight goes on for as long as the benchmark runs
            bot.InitialCharacter(match);
            bot.InitialPoolObject(pools);
            bot.SelectedWeapon(2);
            bot.InitialCharacterBar(camera, bot.nickname);
            int row = i / 2;
            spot.position = new Vector3(team == 0 ? -26 : 26, 0, -25 + (row * 2 % 50));
            bot.MoveCharacter(spot);
            match.bots.Add(bot);
        }
        rt.Tick(1f / 60);
        foreach (var b in match.bots) b.aICharacter!.SetTarget(match.GetTarget(b.teamId));
        // Into the fight before measuring.
        for (int i = 0; i < 600; i++) rt.Tick(1f / 60);
    }

    private static void Box(GameObject root, Vector3 center, Vector3 size, NavMeshSourceKind kind, string layer)
    {
        var go = new GameObject("Box") { layer = LayerMask.NameToLayer(layer) };
        go.transform.SetParent(root.transform);
        go.transform.position = center;
        var tag = go.AddComponent<NavMeshSourceTag>();
        tag.size = size;
        tag.kind = kind;
        go.AddComponent<BoxCollider>().size = size;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(dispatcher);
        rt.Tick(1f / 60);
        rt.Dispose();
    }

    [Benchmark]
    public void Frame() => rt.Tick(1f / 60);
}
