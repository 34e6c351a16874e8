/*
 * Turns one of two text grids into a playable maze scene and returns its Backrooms manager. Build
 * and BuildSecond both end in the private Build, which bakes the maze, then adds points, player,
 * keys, gate, monster, online hub and interface, storing the results on the manager as it goes.
 * The grid is what they share: CellCentre maps a cell to world space, Cells finds markers through
 * it, and Facings scans in the same order, so geometry and spawn data stay aligned. The manager
 * and bootstrap objects are switched on at the end, after that wiring.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The two backrooms mazes: yellow corridors on one navigation mesh, start and waiting points, nine keys in three
/// sets, the gate in front of the exit, the monster, the local player, remote avatars and the match interface.
/// The maps are drawn as text grids; every cell is <see cref="CellSize"/> units across.
/// </summary>
public static class BackroomsBuilder
{
    public const string Name = "Backrooms";
    public const string SecondName = "Backrooms_2";
    /// <summary>
    /// Both mazes use this mode name; the scene name is what tells them apart in the dump.
    /// </summary>
    public const string ModeName = "Backrooms";
    public const float CellSize = 4f;
    /// <summary>
    /// Also sets the gate's height and the drop given to its door, so walls and gate change
    /// together.
    /// </summary>
    public const float WallHeight = 4f;
    /// <summary>
    /// Size of the pool of remote avatars handed to OnlineHubBuilder; the local player is built
    /// separately.
    /// </summary>
    public const int AvatarPoolSize = 3;

    // '#' wall, '.' floor, 'S' start point, 'W' online waiting point, 'M' the monster, 'G' the gate, 'E' the exit,
    // '0'-'8' key entries (set k is entries 3k, 3k+1, 3k+2).
    public static readonly string[] FirstMap =
    [
        "###############",
        "#S....#...#..0#",
        "#.###.#.#.#.###",
        "#.#W..#.#...#E#",
        "#.#.###.#####G#",
        "#...#3..#.....#",
        "###.#.###.###.#",
        "#6..#...M...#.#",
        "#.#####.###.#.#",
        "#.#W....#1..#.#",
        "#.#.###.#.###.#",
        "#...#7#...#..2#",
        "#.###.#####.#.#",
        "#4...S#8...5#.#",
        "###############",
    ];

    /// <summary>
    /// Thirteen rows of 17 cells, so 68 by 52 units. Rows must be equally long, because CellCentre
    /// and the floor measure only the first one. A map needs at least one 'S', 'M', 'G' and 'E',
    /// since the builder takes entry 0 of each list and an empty one would throw. Each digit from 0
    /// to 8 should appear once.
    /// </summary>
    public static readonly string[] SecondMap =
    [
        "#################",
        "#S..#.....#....0#",
        "#.#.#.###.#.###.#",
        "#.#...#3#...#...#",
        "#.#####.#####.###",
        "#W..6...#..1#.#E#",
        "###.###.#.#.#.#G#",
        "#...#M..#.#...#.#",
        "#.#.#####.#####.#",
        "#.#...7.....4#..#",
        "#.#####.###.##.##",
        "#2..8..W#S..5...#",
        "#################",
    ];

    private static readonly Color Carpet = Color.FromBytes(150, 132, 82), Wallpaper = Color.FromBytes(214, 196, 122),
        Haze = Color.FromBytes(120, 108, 64), KeyColor = Color.FromBytes(255, 214, 40), GateColor = Color.FromBytes(70, 64, 58),
        ExitColor = Color.FromBytes(70, 200, 110), MonsterColor = Color.FromBytes(26, 24, 30);

    public static Backrooms Build() => Build(Name, FirstMap);

    public static Backrooms BuildSecond() => Build(SecondName, SecondMap);

    /// <summary>The world position of a grid cell's centre on the floor.</summary>
    public static Vector3 CellCentre(string[] map, int row, int col)
        => new((col - map[0].Length / 2f + 0.5f) * CellSize, 0f, (map.Length / 2f - row - 0.5f) * CellSize);

    /// <summary>Every cell carrying the marker, in reading order.</summary>
    public static List<Vector3> Cells(string[] map, char marker)
    {
        // Stays empty when the marker is absent. The first 'S' of FirstMap, at row 1 and column 1,
        // gives x = (1 - 7.5 + 0.5) * 4 = -24 and z = (7.5 - 1 - 0.5) * 4 = 24: the grid is
        // centred on the origin and row 0 lies on the far +Z side.
        var list = new List<Vector3>();
        for (int r = 0; r < map.Length; r++)
            for (int c = 0; c < map[r].Length; c++)
                if (map[r][c] == marker) list.Add(CellCentre(map, r, c));
        return list;
    }

    /// <summary>
    /// Does the work for both mazes. The map decides the layout, while sceneName goes only into the
    /// registered dump.
    /// </summary>
    private static Backrooms Build(string sceneName, string[] map)
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(60, -20, 0);
        sun.GetComponent<Light>()!.color = Color.FromBytes(255, 244, 200);
        new GameObject("UpdateManager", typeof(UpdateManager));
        BuildMaze(map);

        var modeRoot = MatchSceneParts.ModeRoot(ModeName, out var bootstrapGo);

        var gm = MatchSceneParts.Manager<Backrooms>(modeRoot, "Backrooms", out var managerGo);
        gm.gameRewardSO = GameRewardSO.Load(GameRewardSO.DefaultPath);
        gm.gameMessage_Ref = [new LocalizedString(GameLocalization.Table, "backrooms_gate_open")];

        // Cells and Facings scan the grid in the same order, so position i and direction i belong
        // to the same marker. Both maps hold two 'S' and two 'W' cells.
        gm.startPosition_Transform = Points(modeRoot.transform, "StartPoints", Cells(map, 'S'), Facings(map, 'S'));
        gm.spawnPosition_Transform = Points(modeRoot.transform, "WaitPoints", Cells(map, 'W'), Facings(map, 'W'));

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        // The first 'S' in reading order, which in FirstMap is (-24, 0, 24). A map without one
        // would fail here with an index error.
        var first = gm.startPosition_Transform[0]!;
        player.transform.SetPositionAndRotation(first.position, first.rotation);
        player.playerCamera!.backgroundColor = Haze;
        gm.player = player;

        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 300);

        BuildKeys(gm, modeRoot.transform, map);
        BuildGateAndExit(gm, modeRoot.transform, map);
        // BuildMaze has baked the mesh by now, so the monster's agent is created with ground to
        // stand on. A second 'M' in a map would be ignored.
        gm.botAI = BuildMonster(modeRoot.transform, Cells(map, 'M')[0]);

        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        var hub = OnlineHubBuilder.Build(modeRoot.transform, player, weapons, AvatarPoolSize, custom);
        gm.onlineManager = hub;
        // One entry per remote avatar, in list order. The cast leaves null where onlinePlayer is
        // not a Character, so indices still match remotePlayersList.
        gm.characters = hub.remotePlayersList.Select(a => a.onlinePlayer as Character).ToArray();

        var boosts = managerGo.AddComponent<BoostManager>();
        boosts.boosts =
        [
            new BoostData { nameBoost = "speed", boost = Boost.speed, price = 40 },
            new BoostData { nameBoost = "tallVorbixVisible", boost = Boost.tallVorbixVisible, isAd = true },
            new BoostData { nameBoost = "doubleJump", boost = Boost.doubleJump, price = 60 },
        ];
        // Runs once the list is filled. Speed and double jump carry prices of 40 and 60, while the
        // third boost sets isAd and leaves its price at the default.
        foreach (var b in boosts.boosts) MatchSceneParts.DressBoost(b);
        gm.boostManager = boosts;

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        SoundWiring.MatchMusic(canvas, "music_backrooms");
        ContainersBuilder.BuildScoreAndResult(canvas);
        ContainersBuilder.BuildBoostPanel(canvas);
        BuildMazeInterface(canvas);
        // Must run before the lookup below, which searches the game group for the menu's button.
        ItemMenuBuilder.Build(canvas, CatalogueData.Default.catalogue);
        // The item menu's button goes under the health bar, clear of the boost cards.
        var itemButton = canvas.gameGroup != null ? canvas.gameGroup!.transform.Find("ItemMenuButton") : null;
        // Skipped when the group or the button is missing. The lookup goes by name, so renaming
        // the button would quietly drop this placement.
        if (itemButton != null) ((RectTransform)itemButton!).Anchor(new Vector2(0, 1), new Vector2(24, -96), new Vector2(200, UiTheme.ButtonHeight));
        gm.controllerCanvas = canvas;

        // The lambda reads the manager each time it is called, so a dump shows the state at that
        // moment and not at build time. Missing parts get fallbacks: health -1, monster "none",
        // null positions.
        EngineRuntime.Current.Dumps.Register("backrooms", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["scene"] = sceneName,
            ["online"] = gm.IsOnline,
            ["keySet"] = gm.keySet,
            ["keys"] = new System.Text.Json.Nodes.JsonArray(gm.hasKeys.Select(k => (System.Text.Json.Nodes.JsonNode?)k).ToArray()),
            ["monster"] = gm.botAI != null ? gm.botAI!.state.ToString() : "none",
            ["health"] = gm.player != null ? gm.player!.health : -1,
            ["playerAt"] = gm.player != null ? Vec(gm.player!.transform.position) : null,
            ["playerForward"] = gm.player != null ? Vec(gm.player!.transform.forward) : null,
            ["cameraAt"] = gm.player != null && gm.player!.playerCamera != null ? Vec(gm.player.playerCamera!.transform.position) : null,
            ["monsterAt"] = gm.botAI != null ? Vec(gm.botAI!.transform.position) : null,
            ["isWinner"] = gm.isWinner,
            ["totalAward"] = gm.totalAward,
            ["resultShown"] = gm.resultGameTab != null && gm.resultGameTab!.gameObject.activeInHierarchy,
        });
        // The two objects are activated last, so whatever runs on activation finds the player,
        // keys, gate, monster, boosts and canvas already set. Moving these calls up would expose
        // half-filled fields.
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    /// <summary>
    /// Two decimals keep the dump short. MathF.Round sends exact halves to the even digit, so 0.125
    /// becomes 0.12.
    /// </summary>
    private static System.Text.Json.Nodes.JsonArray Vec(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>The carpet under the whole grid and the walls, row runs of '#' merged into one block each.</summary>
    private static void BuildMaze(string[] map)
    {
        var maze = new GameObject("Maze");
        var surface = maze.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        // No baking on awake, because the blocks do not exist yet; the mesh is built by hand once
        // they do.
        surface.buildOnAwake = false;
        float w = map[0].Length * CellSize, d = map.Length * CellSize;
        // A block 1 high centred at -0.5 has its top at y = 0, the height CellCentre returns.
        // FirstMap gives a floor of 60 by 60 units.
        LevelParts.Block(maze, "Floor", new Vector3(0, -0.5f, 0), new Vector3(w, 1, d), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Carpet, SurfaceKind.Carpet);
        int n = 0;
        for (int r = 0; r < map.Length; r++)
        {
            int c = 0;
            while (c < map[r].Length)
            {
                if (map[r][c] != '#')
                {
                    c++;
                    continue;
                }
                // The loop leaves c one past the run, so c - start is its length and c - 1 its
                // last cell. In row 2 of FirstMap, columns 2 to 4 have centres from x = -20 to
                // -12, which gives one block centred at -16 and 12 wide.
                int start = c;
                while (c < map[r].Length && map[r][c] == '#') c++;
                var a = CellCentre(map, r, start);
                var b = CellCentre(map, r, c - 1);
                var centre = (a + b) / 2 + new Vector3(0, WallHeight / 2, 0);
                // Alternate shades so that long corridors read as panels.
                var shade = (n++ % 2 == 0) ? Wallpaper : Color.FromBytes(200, 182, 108);
                // The shade line has already raised n, so names start at Wall1; the count runs on
                // across rows.
                LevelParts.Block(maze, "Wall" + n, centre, new Vector3((c - start) * CellSize, WallHeight, CellSize), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", shade, SurfaceKind.Wallpaper);
            }
        }
        // Has to follow the loops, or the mesh would lack the walls as obstacles.
        surface.BuildNavMesh();
    }

    /// <summary>
    /// For every cell carrying the marker, in reading order, the way down its longest open corridor: a player placed
    /// there looks into the maze, not at the wall beside the start.
    /// </summary>
    public static List<Quaternion> Facings(string[] map, char marker)
    {
        // Row up is +Z, column right is +X (see CellCentre).
        (int dr, int dc, Vector3 dir)[] ways = [(-1, 0, Vector3.UnitZ), (0, 1, Vector3.UnitX), (1, 0, -Vector3.UnitZ), (0, -1, -Vector3.UnitX)];
        // Bounds are tested before the map is read, so leaving the grid counts as hitting a wall.
        // Anything but '#' is open, including keys, the gate and the exit.
        bool Open(int r, int c) => r >= 0 && r < map.Length && c >= 0 && c < map[r].Length && map[r][c] != '#';
        var list = new List<Quaternion>();
        for (int r = 0; r < map.Length; r++)
            for (int c = 0; c < map[r].Length; c++)
            {
                if (map[r][c] != marker) continue;
                var best = ways[0];
                // Starting at -1 lets the first direction win even with no open cell, so a
                // boxed-in marker faces +Z.
                int longest = -1;
                foreach (var w in ways)
                {
                    // Counts open cells outward from the marker, stopping at the first wall. Only
                    // a strictly longer run replaces the best, so ties go to the earlier entry in
                    // ways. The start at row 1, column 1 of FirstMap has 4 open cells to the right
                    // and 4 below, so it faces right, along +X.
                    int n = 0;
                    while (Open(r + (n + 1) * w.dr, c + (n + 1) * w.dc)) n++;
                    if (n > longest) (best, longest) = (w, n);
                }
                list.Add(MathUtil.LookRotation(best.dir));
            }
        return list;
    }

    /// <summary>
    /// Makes one object per cell under a common root. The count so far serves as both name suffix
    /// and index into facings, so facings needs at least as many entries as cells; the first start
    /// is named StartPoints0.
    /// </summary>
    private static Transform?[] Points(Transform parent, string name, List<Vector3> cells, List<Quaternion> facings)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent);
        var list = new List<Transform?>();
        foreach (var p in cells)
        {
            var t = new GameObject(name + list.Count).transform;
            t.SetParent(root.transform);
            t.SetPositionAndRotation(p, facings[list.Count]);
            list.Add(t);
        }
        return list.ToArray();
    }

    private static void BuildKeys(Backrooms gm, Transform parent, string[] map)
    {
        var managerGo = new GameObject("KeyPickups");
        managerGo.transform.SetParent(parent);
        var manager = managerGo.AddComponent<PickupItemManager>();
        manager.onePickupitemEnable = false;
        manager.randomCountEnable = false;
        gm.pickupItemManager = manager;
        // Slot i belongs to digit i, so sets hold together wherever the digits stand on the map:
        // keys 3, 4 and 5 form set 1. A missing digit leaves null in its slot, and a repeated one
        // leaves the last found there.
        var keys = new PickupItem?[9];
        for (int r = 0; r < map.Length; r++)
            for (int c = 0; c < map[r].Length; c++)
            {
                char ch = map[r][c];
                // Skips walls, floor and letter markers. Subtracting '0' then turns the character
                // '7' into index 7.
                if (ch < '0' || ch > '8') continue;
                int i = ch - '0';
                keys[i] = Key("Key" + i, CellCentre(map, r, c), managerGo.transform);
            }
        gm.pickupItems = keys.ToList();
    }

    /// <summary>
    /// Builds one key. The root carries the trigger, sound and PickupItem, while the visible pieces
    /// hang under Model, so they can move or be hidden without shifting the trigger.
    /// </summary>
    private static PickupItem Key(string name, Vector3 position, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.position = position;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = 0.9f;
        // With radius 0.9 the sphere runs from 0.3 below the floor to 1.5 above it, so a player on
        // foot can touch it although the model floats higher.
        trigger.center = new Vector3(0, 0.6f, 0);
        trigger.isTrigger = true;
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        model.transform.localPosition = new Vector3(0, 1f, 0);
        var ring = MeshRenderer.CreatePrimitive(PrimitiveShape.Cylinder, "Bow", KeyColor);
        ring.transform.SetParent(model.transform, false);
        ring.transform.localPosition = new Vector3(0, 0.25f, 0);
        ring.transform.localScale = new Vector3(0.4f, 0.08f, 0.4f);
        // Tips the flattened cylinder on its side, so its round face looks along Z and reads as
        // the head of a key.
        ring.transform.localRotation = MathUtil.Euler(90, 0, 0);
        var shaft = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Shaft", KeyColor);
        shaft.transform.SetParent(model.transform, false);
        shaft.transform.localPosition = new Vector3(0, -0.1f, 0);
        shaft.transform.localScale = new Vector3(0.1f, 0.55f, 0.1f);
        var bit = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Bit", KeyColor);
        bit.transform.SetParent(model.transform, false);
        bit.transform.localPosition = new Vector3(0.1f, -0.3f, 0);
        bit.transform.localScale = new Vector3(0.2f, 0.1f, 0.1f);
        var particles = EffectLooks.Collect(go.transform, KeyColor);
        EffectLooks.Glint(model.transform, KeyColor);
        var p = go.AddComponent<PickupItem>();
        p.pickupType = PickupItem.PickupType.GameTech;
        p.startDisabled = false;
        p.trigger = trigger;
        p.model = model;
        p.itemMatchingEffect = particles;
        p.audioSource = go.AddComponent<AudioSource>();
        SoundWiring.Pickup(p.audioSource);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = PickupMotion.Controller;
        p.animator = animator;
        // The animator sits on the root; the motion on the model and the PickupItem share this one
        // instance.
        model.AddComponent<PickupMotion>().animator = animator;
        var outline = model.AddComponent<Outline>();
        outline.OutlineColor = KeyColor;
        p.outline = outline;
        // A key of another set waits hidden until its set is drawn.
        go.SetActive(false);
        return p;
    }

    private static void BuildGateAndExit(Backrooms gm, Transform parent, string[] map)
    {
        // Only the first 'G' and the first 'E' count. They must be neighbouring cells, because the
        // gate is placed at their midpoint.
        var gatePos = Cells(map, 'G')[0];
        var exitPos = Cells(map, 'E')[0];
        // The gate spans the corridor between the cell it stands in and the exit cell.
        bool alongX = MathF.Abs(exitPos.X - gatePos.X) > MathF.Abs(exitPos.Z - gatePos.Z);
        var gate = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Gate", GateColor);
        // The monster's sight check uses this layer as its blocker, so the gate counts as a wall
        // there. It is not in the navigation mesh, which was baked earlier from the maze's
        // children.
        gate.layer = LayerMask.NameToLayer("Obstacle");
        gate.transform.SetParent(parent);
        // In FirstMap the gate cell is at (24, 0, 12) and the exit at (24, 0, 16). The larger
        // difference is in Z, so alongX is false: the gate stands at (24, 2, 14), 4 wide, 4 high
        // and 0.4 thick, on the border between the two cells.
        gate.transform.position = (gatePos + exitPos) / 2 + new Vector3(0, WallHeight / 2, 0);
        gate.transform.localScale = alongX ? new Vector3(0.4f, WallHeight, CellSize) : new Vector3(CellSize, WallHeight, 0.4f);
        var gateCollider = gate.AddComponent<BoxCollider>();
        var door = gate.AddComponent<GateDoor>();
        door.blocker = gateCollider;
        // Equal to the gate's height, so a full drop takes its top from 4 down to floor level.
        door.drop = WallHeight;
        var animator = gate.AddComponent<Animator>();
        animator.runtimeAnimatorController = GateDoor.Controller;
        // Off at the start, like the outline below; the manager keeps references to both.
        animator.enabled = false;
        gm.gateAnimator = animator;
        var outline = gate.AddComponent<Outline>();
        outline.OutlineColor = ExitColor;
        outline.OutlineMode = OutlineMode.OutlineAll;
        outline.enabled = false;
        gm.gateOutline = outline;

        var exit = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Exit", ExitColor);
        exit.transform.SetParent(parent);
        exit.transform.position = exitPos + new Vector3(0, 0.05f, 0);
        // A slab 3.2 units square and 0.1 thick; centred at 0.05, it lies on the carpet.
        exit.transform.localScale = new Vector3(CellSize * 0.8f, 0.1f, CellSize * 0.8f);
        var zone = new GameObject("ExitTrigger");
        // A sibling of the slab and not its child, since the slab's scale of (3.2, 0.1, 3.2) would
        // distort the trigger box.
        zone.transform.SetParent(exit.transform.parent!);
        zone.transform.position = exitPos + new Vector3(0, 1f, 0);
        var box = zone.AddComponent<BoxCollider>();
        // 2.4 units square and reaching from the floor to 2 units up. It is smaller than the slab,
        // so stepping on the slab's rim is not yet enough.
        box.size = new Vector3(CellSize * 0.6f, 2f, CellSize * 0.6f);
        box.isTrigger = true;
        gm.finalTrigger = zone.AddComponent<Backrooms_Trigger>();
    }

    /// <summary>A tall dark figure with glowing eyes, its brain, its claw volume and its attack animation.</summary>
    public static BotAI BuildMonster(Transform parent, Vector3 position)
    {
        var root = new GameObject("Monster");
        root.transform.SetParent(parent);
        root.transform.position = position;
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic, so that physics forces do not compete with the agent for the monster's
        // position.
        rb.isKinematic = true;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.5f;
        // Twice the 1.3 at which the body is centred; the head, centred at 2.75, rises above it.
        agent.height = 2.6f;
        agent.stoppingDistance = 0.5f;
        agent.acceleration = 30f;
        agent.angularSpeed = 360f;

        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var body = MeshRenderer.CreatePrimitive(PrimitiveShape.Capsule, "Body", MonsterColor);
        body.transform.SetParent(model.transform, false);
        body.transform.localPosition = new Vector3(0, 1.3f, 0);
        body.transform.localScale = new Vector3(0.8f, 1.3f, 0.6f);
        var head = MeshRenderer.CreatePrimitive(PrimitiveShape.Sphere, "Head", MonsterColor);
        head.transform.SetParent(model.transform, false);
        head.transform.localPosition = new Vector3(0, 2.75f, 0);
        head.transform.localScale = new Vector3(0.6f);
        foreach (float x in new[] { -0.12f, 0.12f })
        {
            var eye = MeshRenderer.CreatePrimitive(PrimitiveShape.Sphere, "Eye", Color.FromBytes(255, 40, 30));
            // As a child of the head, the eye takes on its 0.6 scale: it ends up 0.12 in size and
            // 0.072 to the side. Positive z is the front of the figure.
            eye.transform.SetParent(head.transform, false);
            eye.transform.localPosition = new Vector3(x, 0.05f, 0.42f);
            eye.transform.localScale = new Vector3(0.2f);
        }
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            var arm = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Arm", MonsterColor);
            arm.transform.SetParent(model.transform, false);
            arm.transform.localPosition = new Vector3(x, 1.5f, 0.25f);
            arm.transform.localScale = new Vector3(0.2f, 1.4f, 0.2f);
        }
        var outline = model.AddComponent<Outline>();
        outline.OutlineColor = Color.FromBytes(255, 60, 40);
        outline.OutlineMode = OutlineMode.OutlineAll;
        outline.enabled = false;

        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = MonsterAnimatorData.Controller;
        // Sits on the same object as the animator. Its attackCloseIn is filled in near the end,
        // because that component does not exist yet.
        var relay = model.AddComponent<BotAnimation>();

        var brain = root.AddComponent<BotAI>();
        brain.agent = agent;
        brain.animator = animator;
        brain.outline = outline;
        brain.targetLayer = LayerMask.GetMask("Character");
        // Walls are built with the same layer name and the gate is put on it, so both can cut the
        // line of sight.
        brain.sightBlockLayer = LayerMask.GetMask("Obstacle");
        brain.closeInSwing_SoundsSO = Sounds("swing");
        brain.closeInPunch_SoundsSO = Sounds("punch");
        brain.closeIn_audioSource = root.AddComponent<AudioSource>();
        brain.closeInPunch_audioSource = root.AddComponent<AudioSource>();
        brain.spottedAudioSource = root.AddComponent<AudioSource>();
        brain.chaseAudioSource = root.AddComponent<AudioSource>();
        // Comes after the four audio sources are assigned, since the brain is its only way to
        // reach them.
        SoundWiring.Monster(brain);

        var closeIn = root.AddComponent<AttackCloseIn>();
        closeIn.botAI = brain;
        var claw = new GameObject("Claw");
        claw.transform.SetParent(root.transform, false);
        // It reaches a little past its attack range, so that a swing from where the chase stopped lands.
        claw.transform.localPosition = new Vector3(0f, 1.1f, 1.4f);
        var volume = claw.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        // Centred 1.4 ahead of the root, the sphere covers 0.1 to 2.7 units in front of it. As a
        // child of the root it turns with the monster.
        volume.radius = 1.3f;
        var trigger = claw.AddComponent<AttackTrigger>();
        trigger.volume = volume;
        closeIn.attackTriggers = [trigger];
        closeIn.timesEnable = [0.2f];
        relay.attackCloseIn = closeIn;
        return brain;
    }

    private static SoundsSO Sounds(string key)
    {
        var clip = SoundBank.Get(key);
        // A missing clip gives an empty list, not a list holding null.
        return new SoundsSO { audioClips = clip is null ? [] : [clip] };
    }

    /// <summary>The hint button, the gate message and the vignette of a chase.</summary>
    private static void BuildMazeInterface(ControllerCanvas cc)
    {
        // Without a game group the canvas itself becomes the parent, so the parts below can still
        // be built.
        var game = cc.gameGroup != null ? cc.gameGroup!.transform : cc.transform;
        var hint = Ui.Button(game, "hint", cc.Hint, "HintButton");
        InfoDialog.Localize(hint.GetComponentInChildren<Text>(true)!, "hint");
        ((RectTransform)hint.transform).Anchor(new Vector2(1, 1), new Vector2(-24, -230), new Vector2(200, UiTheme.ButtonHeight));
        // Hidden, but stored on the canvas so that it can be shown later.
        hint.gameObject.SetActive(false);
        cc.hint_Button = hint;

        var message = Ui.Node(game, "GameMessagePanel").Anchor(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(560, 48));
        Ui.Panel(message, UiTheme.PanelColor, "Back");
        var text = Ui.Label(message, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "GameMessageText");
        text.rectTransform.Stretch();
        cc.gameMessage_Text = text;
        // Uses the same text key as the manager's gameMessage_Ref entry. The label itself stays
        // active; hiding its panel below is what keeps it off the screen.
        cc.gameMessage_Local = InfoDialog.Localize(text, "backrooms_gate_open");
        message.gameObject.SetActive(false);
        cc.gameMessage_Panel = message.gameObject;

        BuildVignette(cc);
        // The countdown of an online start sits in the round timer's place, hidden until the server starts it.
        if (cc.gameTimer_Panel != null) cc.gameTimer_Panel!.SetActive(false);
        // The null checks let this run on a canvas built without these parts.
        if (cc.kills_Image != null) cc.kills_Image!.SetActive(false);
        if (cc.assist_Image != null) cc.assist_Image!.SetActive(false);
        // Nobody carries a weapon in the maze: only moving and jumping are left on the controls.
        foreach (var b in new Component?[] { cc.reload_Button, cc.swapWeapon_Button, cc.attack_Button }.Concat(cc.grenade_Button))
            if (b != null) b!.gameObject.SetActive(false);
        // Without grenade buttons nothing brings one back when the player's count changes.
        cc.grenade_Button = [];
        cc.grenadeCount_Text = [];
    }

    /// <summary>The red screen edge of a chase; its animation hides it again when the chase ends.</summary>
    internal static void BuildVignette(ControllerCanvas cc)
    {
        // A fully transparent parent for the bands, placed on the canvas and not in the game
        // group. It takes no raycasts, so the controls beneath still get their clicks.
        var vignette = Ui.Image(cc.transform, null, Vector2.Zero, new Color(0f, 0f, 0f, 0f), "VignetteScreenEffect");
        vignette.rectTransform.Stretch();
        vignette.raycastTarget = false;
        // Red bands along the screen's edges, darker at the rim: the middle of the picture stays clear.
        const float band = 36f;
        for (int i = 0; i < 3; i++)
        {
            // Alpha falls from 0.34 to 0.25 to 0.16 as the inset grows from 0 to 36 to 72, so the
            // three bands reach 108 units inward.
            var tint = new Color(0.6f, 0f, 0f, 0.34f - i * 0.09f);
            float inset = i * band;
            // Offsets from the top edge are negative because y grows upward: for i = 1 the strip
            // runs from -72 to -36.
            Edge(vignette.transform, "Top" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -inset - band), new Vector2(0, -inset), tint);
            Edge(vignette.transform, "Bottom" + i, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, inset), new Vector2(0, inset + band), tint);
            Edge(vignette.transform, "Left" + i, new Vector2(0, 0), new Vector2(0, 1), new Vector2(inset, 0), new Vector2(inset + band, 0), tint);
            Edge(vignette.transform, "Right" + i, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-inset - band, 0), new Vector2(-inset, 0), tint);
        }
        var vignetteAnimator = vignette.gameObject.AddComponent<Animator>();
        vignetteAnimator.runtimeAnimatorController = ScreenEffectRelay.Controller;
        vignette.gameObject.AddComponent<ScreenEffectRelay>();
        vignette.gameObject.SetActive(false);
        cc.vinietScreenEffect_Image = vignette;
        cc.vinietScreenEffect_Animator = vignetteAnimator;
    }

    /// <summary>
    /// Draws one strip. The anchors span a whole side of the parent, so the strip stretches with
    /// the screen, and the offsets set its thickness and inset. Where a top or bottom strip crosses
    /// a side strip the tints blend, so two at 0.34 cover about 0.56 and the corners look darker.
    /// </summary>
    private static void Edge(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color tint)
    {
        var img = Ui.Image(parent, null, Vector2.Zero, tint, name);
        img.raycastTarget = false;
        var rt = img.rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }
}
