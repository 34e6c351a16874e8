/*
 * Assembles the whole capture-the-flag match in code and returns its manager. Build lays out the
 * yard and its navigation mesh, then creates spawns, manager, player, pickups, flags and interface
 * under one mode root, and BuildOnline finally connects the hub and the remote avatars. The
 * manager object stays inactive while its fields are filled, and is activated just before the
 * bootstrap object at the end. Team index ties the parts together: 0 is the side at negative x and
 * 1 the side at positive x, for spawns, flags and base colours alike.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The capture-the-flag yard: a walled ground with container cover and a flag base at each end. On line only:
/// the manager set up with the local player, the online hub and its pool of remote avatars.
/// </summary>
public static class CaptureTheFlagBuilder
{
    public const string Name = "CaptureTheFlag";
    public const string ModeName = "CaptureTheFlag";
    public const int TeamSize = 4;
    /// <summary>
    /// Everyone in a full match except the local player: 2 * 4 - 1 = 7 avatars.
    /// </summary>
    public const int PoolSize = 2 * TeamSize - 1;

    /// <summary>
    /// Read in two ways: by team index for the base pads as built, and as own colour then enemy
    /// colour for the flag materials. Keep the order and both entries.
    /// </summary>
    public static readonly Color[] TeamColors = [Color.FromBytes(74, 160, 255), Color.FromBytes(255, 74, 74)];

    /// <summary>The yard's pickups between the bases: medkits, candies, a contested rifle in the middle, crates.</summary>
    public static readonly MapLayout YardContent = new()
    {
        Medkits = [new(0, 0, 0), new(-13, 0, 10), new(13, 0, -10)],
        CandyRound = [new(-4.5f, 0, -11), new(4.5f, 0, 11), new(0, 0, 12)],
        CandySubset = [new(-4.5f, 0, 4), new(4.5f, 0, -4), new(-13, 0, -10), new(13, 0, 10)],
        EventLoot = [new(0, 0, -12), new(-9, 0, 0), new(9, 0, 0)],
        Weapons = [(new(0, 0, -3), "AK47")],
        Props = [new(-4.5f, 0, 8), new(4.5f, 0, -8), new(-13, 0, 3), new(13, 0, -3)],
    };

    public static CaptureTheFlag Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));
        // The yard stands outside the mode root and is complete, navigation mesh included, before
        // any match object is created.
        BuildYard();

        var modeRoot = MatchSceneParts.ModeRoot(ModeName, out var bootstrapGo);

        var spawns = new SpawnPosition[2];
        for (int t = 0; t < 2; t++)
        {
            var area = new GameObject("SpawnArea" + t);
            area.transform.SetParent(modeRoot.transform);
            var slots = new Transform?[TeamSize];
            for (int i = 0; i < slots.Length; i++)
            {
                var s = new GameObject("Spawn" + i).transform;
                s.SetParent(area.transform);
                // Slots are 3 units apart and centred on z 0: -4.5, -1.5, 1.5 and 4.5. At x 17
                // either way they lie 4 units in front of the flag base at 21, outside its touch
                // volume, which reaches in to 20.
                s.position = new Vector3(t == 0 ? -17f : 17f, 0f, -4.5f + i * 3f);
                s.rotation = MathUtil.Euler(0, t == 0 ? 90 : -90, 0);
                slots[i] = s;
            }
            spawns[t] = new SpawnPosition { spawnPosition = slots };
        }

        var managerGo = new GameObject("CaptureTheFlag");
        // Inactive until the end of Build, so that the manager does not come alive before its
        // spawns, pools, player, flags and hub are assigned. Anything new that it needs belongs
        // before the SetActive(true) call.
        managerGo.SetActive(false);
        managerGo.transform.SetParent(modeRoot.transform);
        var gm = managerGo.AddComponent<CaptureTheFlag>();
        gm.spawnPositions = spawns;
        gm.bulletParent = new GameObject("Bullets").transform;
        gm.bulletParent.SetParent(modeRoot.transform);
        var pools = managerGo.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        gm.scenePoolObjects = pools;
        gm.grabbedMessage_Ref = new LocalizedString(GameLocalization.Table, "captureflag_grabbed");
        gm.capturedMessage_Ref = new LocalizedString(GameLocalization.Table, "captureflag_captured");

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        player.playerCamera!.backgroundColor = Color.FromBytes(120, 170, 220);
        // The local player gets its outline here; the remote avatars get theirs through the
        // callback in BuildOnline.
        AddFlagOutline(player);
        gm.player = player;
        MapContent.Place(modeRoot.transform, YardContent, weapons);

        // A catch area 30 units below the ground, far under the play space, for characters that
        // leave the yard.
        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 200);

        var flagRoot = new GameObject("Flags");
        // Build leaves this root inactive, so the flags stay hidden until something activates it;
        // the manager holds it in flagRoots for that. It also keeps the flag controllers dormant
        // while BuildFlag sets their fields.
        flagRoot.SetActive(false);
        flagRoot.transform.SetParent(modeRoot.transform);
        gm.flagRoots = [flagRoot];
        // The position in this array is the team index, so it must match the index passed to
        // BuildFlag and the order of spawnPositions.
        gm.flags = [BuildFlag(flagRoot.transform, 0, new Vector3(-21, 0, 0)), BuildFlag(flagRoot.transform, 1, new Vector3(21, 0, 0))];

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        ContainersBuilder.BuildScoreAndResult(canvas);
        MatchSceneParts.RespawnPanel(canvas);
        gm.controllerCanvas = canvas;
        // Has to follow the assignment of gm.player, which BuildOnline reads without a null check.
        BuildOnline(gm, modeRoot.transform, weapons, MatchCharacters.Outfit(modeRoot.transform, player));

        // The callback reads the manager at the time of each dump, so it reports live values
        // rather than those at build time. It yields null once the manager is gone, and -1 as the
        // team while there is no player.
        EngineRuntime.Current.Dumps.Register("capturetheflag", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["online"] = gm.IsOnline,
            ["playerTeam"] = gm.player != null ? gm.player!.teamId : -1,
            ["flag0Carrier"] = gm.flagCarriers[0],
            ["flag1Carrier"] = gm.flagCarriers[1],
            ["dropPending"] = gm.dropPending,
            ["timer"] = gm.onlineTimerValue,
        });
        // The manager goes first, so it is already active and fully wired when the bootstrap
        // object comes alive.
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    private static void BuildYard()
    {
        var yard = new GameObject("Yard");
        var surface = yard.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.buildOnAwake = false;
        var grey = Color.FromBytes(150, 150, 156);
        LevelParts.Block(yard, "Ground", new Vector3(0, -0.5f, 0), new Vector3(52, 1, 30), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Color.FromBytes(112, 116, 120), SurfaceKind.Tiles);
        // Walls are 1 thick and centred half a unit beyond the ground's edge, so their inner faces
        // meet it exactly: 15.5 - 0.5 = 15 here, and 26.5 - 0.5 = 26 at the ends. Resizing the
        // ground means moving all four.
        LevelParts.Block(yard, "WallNorth", new Vector3(0, 2.5f, 15.5f), new Vector3(52, 5, 1), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", grey, SurfaceKind.Stone);
        LevelParts.Block(yard, "WallSouth", new Vector3(0, 2.5f, -15.5f), new Vector3(52, 5, 1), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", grey, SurfaceKind.Stone);
        LevelParts.Block(yard, "WallWest", new Vector3(-26.5f, 2.5f, 0), new Vector3(1, 5, 30), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", grey, SurfaceKind.Stone);
        LevelParts.Block(yard, "WallEast", new Vector3(26.5f, 2.5f, 0), new Vector3(1, 5, 30), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", grey, SurfaceKind.Stone);
        int n = 0;
        Color[] colors = [Color.FromBytes(196, 72, 56), Color.FromBytes(58, 112, 176), Color.FromBytes(214, 160, 52), Color.FromBytes(70, 146, 92)];
        foreach (float x in new[] { -9f, 0f, 9f })
            foreach (float z in new[] { -7f, 7f })
                LevelParts.Block(yard, "Container" + n, new Vector3(x, 1.25f, z), new Vector3(2.5f, 2.5f, 5f), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", colors[n++ % colors.Length], SurfaceKind.Container);
        surface.BuildNavMesh();
    }

    /// <summary>A base pad, the flag (pole and cloth, moved while carried) and the touch volume on the base.</summary>
    private static FlagController BuildFlag(Transform parent, int team, Vector3 at)
    {
        var root = new GameObject("FlagBase" + team);
        root.transform.SetParent(parent);
        root.transform.position = at;
        var pad = new GameObject("Pad", typeof(MeshRenderer));
        pad.transform.SetParent(root.transform);
        pad.transform.position = at + new Vector3(0, 0.05f, 0);
        pad.transform.localScale = new Vector3(3, 0.1f, 3);
        pad.GetComponent<MeshRenderer>()!.shape = PrimitiveShape.Cylinder;
        pad.GetComponent<MeshRenderer>()!.color = TeamColors[team];
        var home = new GameObject("Home").transform;
        home.SetParent(root.transform);
        home.position = at;

        // The visual hangs from the flags root and not from the base, so it can be carried away
        // while pad, home point and touch volume stay put.
        var visual = new GameObject("Flag" + team).transform;
        visual.SetParent(parent);
        visual.position = at;
        var pole = new GameObject("Pole", typeof(MeshRenderer));
        pole.transform.SetParent(visual);
        pole.transform.localPosition = new Vector3(0, 1.1f, 0);
        pole.transform.localScale = new Vector3(0.1f, 2.2f, 0.1f);
        pole.GetComponent<MeshRenderer>()!.color = Color.FromBytes(230, 230, 230);
        var cloth = new GameObject("Cloth", typeof(MeshRenderer));
        cloth.transform.SetParent(visual);
        // The cloth is 0.8 wide, so a centre at 0.45 makes it start at 0.05, right at the pole's
        // side.
        cloth.transform.localPosition = new Vector3(0.45f, 1.8f, 0);
        cloth.transform.localScale = new Vector3(0.8f, 0.55f, 0.05f);

        var touch = new GameObject("FlagTrigger", typeof(BoxCollider));
        touch.transform.SetParent(root.transform);
        // Raised by 1 so that the volume, 2 high, stands on the ground instead of being half sunk
        // in it.
        touch.transform.position = at + new Vector3(0, 1, 0);
        touch.transform.localScale = new Vector3(2, 2, 2);
        touch.GetComponent<BoxCollider>()!.isTrigger = true;
        var flag = touch.AddComponent<FlagController>();
        // The home point keeps the base position apart from the moving visual, giving the
        // controller a fixed place to refer to.
        flag.baseTransform = home;
        flag.flagVisual = visual;
        // [0] the own team's colour, [1] the enemy's: the local player's team decides which one a flag wears.
        flag.teamMaterials = [new Material("OwnFlag", TeamColors[0]), new Material("EnemyFlag", TeamColors[1])];
        flag.teamColoredRenderers = [cloth.GetComponent<MeshRenderer>(), pad.GetComponent<MeshRenderer>()];
        return flag;
    }

    // An outline round the whole figure, off until the character carries a flag.
    private static void AddFlagOutline(Character c)
    {
        var outline = c.gameObject.AddComponent<Outline>();
        outline.OutlineWidth = 6f;
        outline.enabled = false;
        c.flagOutline = outline;
    }

    private static void BuildOnline(CaptureTheFlag gm, Transform parent, WeaponListSO weapons, CharacterCustom custom)
    {
        var player = gm.player!;
        // The callback gives an avatar its outline if its online player is a Character; others go
        // without.
        var hub = OnlineHubBuilder.Build(parent, player, weapons, PoolSize, custom, a =>
        {
            if (a.onlinePlayer is Character c) AddFlagOutline(c);
        });
        // The local player comes first in the list, followed by the hub's characters.
        gm.onlineCharacters.Add(player);
        gm.onlineCharacters.AddRange(OnlineHubBuilder.Characters(hub));
        gm.onlineManager = hub;
    }
}
