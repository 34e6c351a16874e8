using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The sandbox maps: a small open town of blocks with ramps and rooftops, spawn points around the square, the
/// fall-out volume, the local player, a pool of remote avatars and the match interface with the item menu.
/// "Sandbox" is free play offline and a free-for-all online; "OnlineSandbox" is always the free-for-all.
/// </summary>
public static class SandboxBuilder
{
    public const string Name = "Sandbox";
    public const string OnlineName = "OnlineSandbox";
    public const int AvatarPoolSize = 3;

    private static readonly Color Ground = Color.FromBytes(118, 150, 104), Street = Color.FromBytes(120, 122, 128), Sky = Color.FromBytes(132, 180, 226);

    private static readonly Color[] HouseColors =
    [
        Color.FromBytes(214, 120, 84), Color.FromBytes(92, 134, 198), Color.FromBytes(226, 188, 92), Color.FromBytes(150, 104, 170), Color.FromBytes(96, 168, 140),
    ];

    /// <summary>The town's pickups: medkits and candies on the streets, prizes on two roofs reached by jump pads, crates to break.</summary>
    public static readonly MapLayout TownContent = new()
    {
        Medkits = [new(-8, 0, -4), new(8, 0, 2), new(0, 0, -20)],
        CandyRound = [new(-10, 0, 8), new(10, 0, -8), new(0, 3, 24)],
        CandySubset = [new(-26, 0, 0), new(26, 0, 0), new(-8, 0, -26), new(8, 0, 26)],
        Collectibles = [(new(-20, 6, 18), "mask_bandana")],
        EventLoot = [new(20, 5, 18), new(-4, 0, -16), new(20, 0, -6)],
        Weapons = [(new(-6, 0, -9), "Mp5"), (new(6, 0, 10), "AK47")],
        JumpPads = [(new(-13.8f, 0, 18), 7.5f), (new(14.6f, 0, 18), 6.5f)],
        Props = [new(2, 0, 3), new(-6, 0, -2), new(9, 0, 4), new(-9, 0, -6), new(3, 0, -9)],
    };

    public static Sandbox Build() => Build<Sandbox>(Name, Name);

    public static OnlineSandbox BuildOnline() => Build<OnlineSandbox>(OnlineName, OnlineName);

    private static T Build<T>(string sceneName, string modeName) where T : Sandbox
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));
        BuildTown();

        var modeRoot = MatchSceneParts.ModeRoot(modeName, out var bootstrapGo);

        var gm = MatchSceneParts.Manager<T>(modeRoot, typeof(T).Name, out var managerGo);

        var spawns = SandboxBuilder.TownSpawns(modeRoot.transform, "SpawnPoints", "Spawn");
        gm.startPosition_Transform = spawns.ToArray();

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        player.transform.SetPositionAndRotation(spawns[0]!.position, spawns[0]!.rotation);
        player.playerCamera!.backgroundColor = Sky;
        gm.player = player;
        MapContent.Place(modeRoot.transform, TownContent, weapons);

        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 300);

        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        var hub = OnlineHubBuilder.Build(modeRoot.transform, player, weapons, AvatarPoolSize, custom);
        gm.onlineManager = hub;
        gm.characters = hub.remotePlayersList.Select(a => a.onlinePlayer as Character).ToArray();

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        // Free play keeps no time and counts no survivors.
        if (canvas.gameTimer_Panel != null) canvas.gameTimer_Panel!.SetActive(false);
        MatchSceneParts.RespawnPanel(canvas);
        ItemMenuBuilder.Build(canvas, CatalogueData.Default.catalogue);
        gm.controllerCanvas = canvas;

        EngineRuntime.Current.Dumps.Register("sandbox", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["scene"] = sceneName,
            ["online"] = gm.IsOnline,
            ["godMode"] = gm.player != null && gm.player!.godMode,
            ["weapon"] = gm.player != null ? gm.player!.idWeapon : -1,
            ["emote"] = gm.player != null && gm.player!.isOtherAnimation,
            ["kills"] = gm.playerKills,
            ["assists"] = gm.playerAssists,
            ["itemMenuOpen"] = canvas.sandboxMenu_Panel != null && canvas.sandboxMenu_Panel!.activeInHierarchy,
        });
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    /// <summary>The square in the middle, houses around it with a ramp to a roof, a walkway between two roofs.</summary>
    internal static void BuildTown()
    {
        var town = new GameObject("Town");
        var surface = town.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.buildOnAwake = false;
        LevelParts.Block(town, "Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Ground, SurfaceKind.Grass);
        LevelParts.Block(town, "Square", new Vector3(0, 0.02f, 0), new Vector3(16, 0.04f, 16), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Street, SurfaceKind.Tiles);
        int n = 0;
        foreach (var (x, z, w, h, d) in new[]
        {
            (-20f, -18f, 8f, 5f, 8f), (20f, -18f, 8f, 4f, 10f), (-20f, 18f, 10f, 6f, 8f), (20f, 18f, 8f, 5f, 8f), (0f, 24f, 12f, 3f, 6f),
        })
        {
            LevelParts.Block(town, "House" + n, new Vector3(x, h / 2, z), new Vector3(w, h, d), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", HouseColors[n % HouseColors.Length], SurfaceKind.Stone);
            n++;
        }
        // A ramp up to the roof of the low house at the north edge.
        const float slope = 18f * MathF.PI / 180f;
        float run = 3f / MathF.Tan(slope);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        LevelParts.Block(town, "Ramp", new Vector3(0, 1.5f, 21f - run / 2) - normal * 0.1f, new Vector3(4, 0.2f, 3f / MathF.Sin(slope)), rot, NavMeshSourceKind.Walkable, "Ground", HouseColors[2], SurfaceKind.Wood);
        // Crates on the square to hide behind.
        foreach (var (x, z) in new[] { (-5f, 4f), (5f, -4f), (6f, 6f) })
            LevelParts.Block(town, "Crate" + n++, new Vector3(x, 0.75f, z), new Vector3(1.5f, 1.5f, 1.5f), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Color.FromBytes(160, 118, 70), SurfaceKind.Wood);
        surface.BuildNavMesh();
    }

    /// <summary>Six start points round the town square; point 0 faces the square from its south side.</summary>
    internal static List<Transform?> TownSpawns(Transform parent, string rootName, string prefix)
    {
        var spawns = new List<Transform?>();
        var spawnRoot = new GameObject(rootName);
        spawnRoot.transform.SetParent(parent);
        foreach (var (p, yaw) in new[] { (new Vector3(0, 0, -12), 0f), (new Vector3(-14, 0, 0), 90f), (new Vector3(14, 0, 0), -90f), (new Vector3(0, 0, 14), 180f), (new Vector3(-12, 0, -12), 45f), (new Vector3(12, 0, 12), -135f) })
        {
            var s = new GameObject(prefix + spawns.Count).transform;
            s.SetParent(spawnRoot.transform);
            s.position = p;
            s.rotation = MathUtil.Euler(0, yaw, 0);
            spawns.Add(s);
        }
        return spawns;
    }
}
