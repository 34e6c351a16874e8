using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Bots;

/// <summary>A match manager for bot tests: hands out a random live enemy and records deaths.</summary>
public sealed class TestMatchManager : GameManager
{
    public readonly List<Enemy> bots = new();
    public readonly List<(Character victim, Character? killer)> deaths = new();
    public int targetRequests;
    public bool giveTargets = true;

    public override Character? GetTarget(int teamId)
    {
        targetRequests++;
        if (!giveTargets) return null;
        var enemies = bots.Where(b => b != null && b.teamId != teamId && b.GetLifeStatus()).ToList();
        return enemies.Count == 0 ? null : enemies[GameRandom.Range(0, enemies.Count)];
    }

    public override void CharacterDead(Character character) => deaths.Add((character, null));

    public override void CharacterDead(Character character, Character damageSender) => deaths.Add((character, damageSender));
}

/// <summary>
/// The bots' test world: the dispatcher, a match manager with the scene pools, and either the navigation arena (with
/// colliders and a curve on its jump link) or an open field with an optional tall wall.
/// </summary>
public sealed class BotWorld : IDisposable
{
    public const int RifleId = 2;

    public readonly SceneHarness h;
    public readonly TestMatchManager manager;
    public readonly ScenePoolObjects pools;
    public readonly WeaponListSO weapons;
    public readonly Transform camera;
    public NavArena? arena;
    public Spline? linkSpline;

    public EngineRuntime Rt => h.Runtime;

    private BotWorld(int seed)
    {
        GameStatics.ResetAll();
        h = new SceneHarness(seed);
        new GameObject("UpdateManager", typeof(UpdateManager));
        var gm = new GameObject("GameManager");
        manager = gm.AddComponent<TestMatchManager>();
        pools = gm.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        pools.Initial(manager);
        manager.scenePoolObjects = pools;
        weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        camera = new GameObject("Camera").transform;
        camera.position = new Vector3(0, 10, -30);
    }

    /// <summary>The navigation arena, its boxes solid, its link bent over a curve.</summary>
    public static BotWorld Arena(int seed = 1)
    {
        var w = new BotWorld(seed);
        w.arena = NavArena.Build(w.Rt);
        foreach (var box in new[] { w.arena.wall, w.arena.sideWall, w.arena.platform })
            Solid(box, 6f);
        Solid(w.arena.root.transform.Find("Floor")!.gameObject, null, "Ground");
        w.linkSpline = CurveOn(w.arena.link);
        w.h.StepFrames(1);
        return w;
    }

    /// <summary>A 120 x 120 floor; with a wall, a 6 high one across x = 0 for z in [-10, 10].</summary>
    public static BotWorld Field(bool wall = false, int seed = 1)
    {
        var w = new BotWorld(seed);
        var root = new GameObject("Field");
        var surface = root.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        Box(root, "Floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120), NavMeshSourceKind.Walkable, "Ground");
        if (wall) Box(root, "Wall", new Vector3(0, 3, 0), new Vector3(1, 6, 20), NavMeshSourceKind.Obstacle, "Obstacle");
        surface.BuildNavMesh();
        w.h.StepFrames(1);
        return w;
    }

    private static void Box(GameObject root, string name, Vector3 center, Vector3 size, NavMeshSourceKind kind, string layer)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.SetParent(root.transform);
        go.transform.position = center;
        var tag = go.AddComponent<NavMeshSourceTag>();
        tag.size = size;
        tag.kind = kind;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A collider over a baked box; a height makes it taller than the box so it blocks sight.</summary>
    private static void Solid(GameObject box, float? height, string layer = "Obstacle")
    {
        box.layer = LayerMask.NameToLayer(layer);
        var size = box.GetComponent<NavMeshSourceTag>()!.size;
        var col = box.AddComponent<BoxCollider>();
        if (height is { } hgt && hgt > size.Y)
        {
            col.size = new Vector3(size.X, hgt, size.Z);
            col.center = new Vector3(0, (hgt - size.Y) / 2, 0);
        }
        else
        {
            col.size = size;
        }
    }

    /// <summary>A curve from the link's start over a point 2 above its middle to its end.</summary>
    private static Spline CurveOn(NavMeshLink link)
    {
        var spline = link.gameObject.AddComponent<Spline>();
        Transform Point(string name, Vector3 local)
        {
            var go = new GameObject(name);
            go.transform.SetParent(link.transform, false);
            go.transform.localPosition = local;
            return go.transform;
        }
        var s = link.startPoint;
        var e = link.endPoint;
        spline._start = Point("Start", s);
        spline._middle = Point("Middle", (s + e) / 2 + new Vector3(0, 2, 0));
        spline._end = Point("End", e);
        return spline;
    }

    /// <summary>A wired bot standing at <paramref name="position"/>; its brain is off unless asked for.</summary>
    public Enemy Bot(string name, int team, Vector3 position, bool brain = false, int weaponId = RifleId, WeaponListSO? weaponList = null)
    {
        var go = EngineObject.Instantiate(() => BotPrefab.Build(name, weaponList ?? weapons));
        var e = go.GetComponent<Enemy>()!;
        e.aICharacter!.enabled = brain;
        e.teamId = team;
        e.InitialCharacter(manager);
        e.InitialPoolObject(pools);
        e.SelectedWeapon(weaponId);
        e.InitialCharacterBar(camera, name);
        var spot = new GameObject("Spot").transform;
        spot.position = position;
        e.MoveCharacter(spot);
        EngineObject.Destroy(spot.gameObject);
        manager.bots.Add(e);
        return e;
    }

    /// <summary>A weapon list whose rifle has the given magazine (records of its own, the asset untouched).</summary>
    public static WeaponListSO RifleMagazine(int ammo)
    {
        var list = WeaponListSO.Load(WeaponListSO.DefaultPath);
        list.weapones[RifleId].ammoCount = ammo;
        return list;
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }
}
