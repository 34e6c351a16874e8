/*
 * Assembles a whole glass bridge match in code and returns its manager. Build readies the profile
 * and the texts, bakes the bridge, then creates the manager on a switched-off object and fills in
 * its references one by one: panels, vests, start positions, runners, player, triggers, snipers,
 * clock, cameras and interface. Panels and jump links are placed from the same size and pitch
 * constants, so both follow when one of these changes. The manager and the mode bootstrap are
 * switched on last, in that order, when nothing is left to assign.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The glass bridge: a start platform, pairs of glass panels over a deep drop with jump links between the rows, an end
/// platform, two sniper towers, the in-world clock, the free camera and the match manager behind the mode bootstrap.
/// </summary>
public static partial class GlassBridgeBuilder
{
    public const string Name = "GlassBridge";
    public const string ModeName = "GlassBridge";
    /// <summary>
    /// Optional preference that overrides the round length in whole seconds; without it the manager
    /// keeps its own timeRemaining.
    /// </summary>
    public const string RoundSecondsKey = "GlassBridgeRoundSeconds";
    public const int PairCount = 8;
    /// <summary>
    /// Runners without the player; Build adds one to size the vests and the start positions.
    /// </summary>
    public const int RunnerCount = 7;

    public const float PanelSize = 2.4f;
    /// <summary>
    /// Distance of each panel's centre from the middle line: with a 2.4 panel the glass covers x
    /// 0.6 to 3.0 on either side, leaving a gap of 1.2 between the two of a pair.
    /// </summary>
    public const float PanelX = 1.8f;
    /// <summary>
    /// Centre to centre, so the gap between rows is RowPitch - PanelSize = 1.2, the same as from
    /// the start platform to the first row (0 to 1.2).
    /// </summary>
    public const float RowPitch = 3.6f;
    public const float FirstRowZ = 2.4f;
    /// <summary>
    /// A fixed number, not derived from the rows: the last row's far edge is RowZ(7) + 1.2 = 28.8,
    /// which leaves the usual gap of 1.2. A change to PairCount, RowPitch or FirstRowZ needs a
    /// matching change here.
    /// </summary>
    public const float EndPlatformZ = 30f; // near edge; the start platform ends at z 0

    /// <summary>
    /// Centre of a row, counted from 0: row 0 lies at 2.4, row 1 at 6.0 and row 7 at 2.4 + 7 * 3.6
    /// = 27.6.
    /// </summary>
    public static float RowZ(int row) => FirstRowZ + row * RowPitch;

    private static readonly Color GlassColor = Color.FromBytes(150, 215, 235);
    private static readonly Color SkyColor = Color.FromBytes(24, 28, 44);

    // A dusk over the drop: dark overhead, a lit band at the horizon so the bridge and the far platform stand out.
    private static SkyMaterial DuskSky() => new("Dusk", Color.FromBytes(18, 24, 62), Color.FromBytes(120, 96, 150), SkyColor);
    /// <summary>
    /// One colour for each of the eight participants; the lookup wraps round, so with more
    /// participants colours repeat while the vest numbers go on.
    /// </summary>
    private static readonly Color[] VestColors =
    [
        Color.FromBytes(230, 70, 70), Color.FromBytes(60, 120, 220), Color.FromBytes(240, 200, 50), Color.FromBytes(90, 190, 100),
        Color.FromBytes(200, 100, 220), Color.FromBytes(250, 140, 40), Color.FromBytes(60, 200, 200), Color.FromBytes(240, 240, 240),
    ];

    /// <summary>
    /// Builds the scene and returns its manager already switched on. The order matters: references
    /// are handed over while the manager is inactive, and the runners come before the player
    /// because of the drawing order.
    /// </summary>
    public static GlassBridge Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(55, -20, 0);
        RenderSettings.skybox = DuskSky();
        new GameObject("UpdateManager", typeof(UpdateManager));
        // The panels come back in list order, row by row and left before right, and go to the
        // manager in that order.
        var panels = BuildBridge();

        var modeRoot = MatchSceneParts.ModeRoot(ModeName, out var bootstrapGo);

        var managerGo = new GameObject("GlassBridge");
        // Inactive until the end of Build, so that the manager does not start with half of its
        // fields empty.
        managerGo.SetActive(false);
        managerGo.transform.SetParent(modeRoot.transform);
        var gm = managerGo.AddComponent<GlassBridge>();
        gm.glassPlatforms = panels;
        gm.gameRewardSO = GameRewardSO.Load(GameRewardSO.DefaultPath);
        gm.characterMeshSO = CatalogueData.Default.catalogue;
        gm.givenOutfit = CatalogueData.Default.catalogue;
        gm.gradientNPC = CatalogueData.Default.botGradients;
        // A stored zero or negative value is raised to 1, so the round never starts with no time
        // on the clock.
        if (PlayerPrefs.HasKey(RoundSecondsKey)) gm.timeRemaining = Math.Max(1, PlayerPrefs.GetInt(RoundSecondsKey));

        int participants = RunnerCount + 1;
        gm.meshVest = new Mesh("Vest", PrimitiveShape.Box, new Vector3(0.9f, 0.6f, 0.9f), new Vector3(0, 1.15f, 0));
        // Each material is named after its two-digit vest number, counted from 1: participant 0
        // gets "01" and participant 7 gets "08". The invariant culture keeps the digits the same
        // on every system.
        gm.materialeslVest = Enumerable.Range(0, participants)
            .Select(i => (Material?)new Material((i + 1).ToString("D2", System.Globalization.CultureInfo.InvariantCulture), VestColors[i % VestColors.Length])).ToArray();
        // One place per participant, player included.
        gm.spawnPositions = new Transform?[participants];
        for (int i = 0; i < participants; i++)
        {
            // Subtracting half of the last index centres the line on x 0: with eight participants
            // i = 0 stands at -3.5 * 1.5 = -5.25 and i = 7 at 5.25, inside the platform's half
            // width of 6. A wider spacing or more runners would put the outer ones over the edge.
            var s = new GameObject("Start" + i).transform;
            s.SetParent(modeRoot.transform);
            // Side by side facing the bridge: nobody stands between another and the bridge.
            s.position = new Vector3((i - (participants - 1) / 2f) * 1.5f, 0, -3f);
            gm.spawnPositions[i] = s;
        }

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var runners = new Character?[RunnerCount];
        for (int i = 0; i < RunnerCount; i++)
        {
            var go = BotPrefab.Build("Runner" + (i + 1), weapons);
            // Switched off right after it is built, so the parts taken away below are gone before
            // the runner is used.
            go.SetActive(false);
            go.transform.SetParent(modeRoot.transform);
            var enemy = go.GetComponent<Enemy>()!;
            // Runners only walk: no brain, no health plate.
            if (enemy.aICharacter != null) EngineObject.DestroyImmediate(enemy.aICharacter!);
            // Cleared along with the destroyed component, as is the second reference in
            // attackCloseIn, so that nothing goes on pointing to a brain that no longer exists.
            enemy.aICharacter = null;
            if (enemy.attackCloseIn != null) enemy.attackCloseIn!.botAI = null;
            if (enemy.characterBar != null) EngineObject.DestroyImmediate(enemy.characterBar!.gameObject);
            enemy.characterBar = null;
            MatchCharacters.DressRandom(enemy);
            AddVestSlot(enemy);
            runners[i] = enemy;
        }
        gm.npc = runners;
        // The window draws in scene order: the player, nearest to its own camera, comes last.
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        player.playerCamera!.backgroundColor = SkyColor;
        player.grenadeCount = [0]; // nothing to throw on the bridge
        AddVestSlot(player);
        gm.player = player;
        MatchCharacters.Outfit(modeRoot.transform, player);

        var finalArea = new GameObject("FinalArea").transform;
        finalArea.SetParent(modeRoot.transform);
        // Six units past the near edge, so z 36 on an end platform that reaches from 30 to 40.
        finalArea.position = new Vector3(0, 0, EndPlatformZ + 6f);
        gm.finalArea = finalArea;

        // A wide slab far below the bridge, x -100 to 100 and z -85 to 115, so a fall from any row
        // or platform passes through it. Its return value is not needed here: the trigger reaches
        // the manager through its own glassBridge field.
        Area(modeRoot, gm, "UnderTrigger", TriggerStateEnum.underTrigger, new Vector3(0, -20, 15), new Vector3(200, 2, 200));
        // Covers the start platform's footprint, z -12 to 0, from the floor up to height 2; the
        // end trigger does the same for z 30 to 40. A platform that is moved or resized in
        // BuildBridge needs its trigger changed too.
        gm.deadTrigger = Area(modeRoot, gm, "StartPlatformTrigger", TriggerStateEnum.startPlatformTrigger, new Vector3(0, 1, -6), new Vector3(12, 2, 12));
        var end = Area(modeRoot, gm, "EndPlatformTrigger", TriggerStateEnum.endPlatformTrigger, new Vector3(0, 1, EndPlatformZ + 5), new Vector3(12, 2, 10));
        gm.endPlatform = end.GetComponent<BoxCollider>();

        var snipers = new List<AudioSource?>();
        foreach (var x in new[] { -14f, 14f })
        {
            // One tower on each side at x -14 and 14, clear of the start platform's edge at 6; at
            // height 7 and centre 3.5 it stands on y 0.
            var tower = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "SniperTower", Color.FromBytes(70, 60, 80));
            tower.transform.SetParent(modeRoot.transform);
            tower.transform.position = new Vector3(x, 3.5f, -6);
            tower.transform.localScale = new Vector3(2, 7, 2);
            var sniper = MeshRenderer.CreatePrimitive(PrimitiveShape.Sphere, "Sniper", Color.FromBytes(200, 40, 60));
            sniper.transform.SetParent(modeRoot.transform);
            sniper.transform.position = new Vector3(x, 7.6f, -6);
            sniper.transform.localScale = new Vector3(0.8f);
            var source = sniper.AddComponent<AudioSource>();
            SoundWiring.PlaceSound(source, "sniper");
            snipers.Add(source);
        }
        gm.sniper_audioSources = snipers.ToArray();
        var traces = new GameObject("BulletTraces").transform;
        traces.SetParent(modeRoot.transform);
        gm.bulletTraceParent = traces;
        // The method itself is handed over, not a finished object, so each call makes a new trace.
        gm.bulletTracePrefab = BulletTrace;

        // The board also holds a dim "88:88" behind the digits; the text returned here is the lit
        // one that shows the time.
        gm.timerText = ClockBoard(modeRoot.transform);

        var free = new GameObject("CameraMove");
        // The mover sits on the parent and the camera on a child, which the mover gets as
        // t_camera.
        free.transform.SetParent(modeRoot.transform);
        var freeCam = new GameObject("Camera", typeof(Camera));
        freeCam.transform.SetParent(free.transform, false);
        freeCam.GetComponent<Camera>()!.backgroundColor = SkyColor;
        var move = free.AddComponent<CameraMove>();
        move.t_camera = freeCam.transform;
        move.lerpPos = 2f;
        gm.cameraMove = move;
        var camTarget = new GameObject("PlayerDeadCamTrans").transform;
        camTarget.SetParent(modeRoot.transform);
        camTarget.position = new Vector3(13, 11, -6);
        camTarget.LookAt(new Vector3(0, 0, 16));
        gm.playerDeadCamTrans = camTarget;

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        BuildInterface(canvas);
        gm.controllerCanvas = canvas;

        // The function runs whenever a dump is taken, so the values are those of that moment. It
        // gives null once the manager is gone, and it guards the result panel and the main camera,
        // which may be missing. The on-screen point is taken one unit above the player's position.
        EngineRuntime.Current.Dumps.Register("glassbridge", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["timeRemaining"] = gm.timeRemaining,
            ["idPairPanels"] = gm.idPairPanels,
            ["line"] = gm.orderCharacter.Count,
            ["playerInLine"] = gm.orderCharacter.Contains(player),
            ["playerWin"] = gm.playerWin,
            ["gameEnded"] = gm.GameEnded,
            ["totalAward"] = gm.totalAward,
            ["resultShown"] = canvas.gameResult_Panel != null && canvas.gameResult_Panel!.activeInHierarchy,
            ["player"] = Vec(player.transform.position),
            ["camera"] = Camera.main != null ? Vec(Camera.main!.transform.position) : null,
            ["playerOnScreen"] = Camera.main != null ? Vec(Camera.main!.WorldToScreenPoint(player.transform.position + new Vector3(0, 1, 0))) : null,
        });
        // Manager first, bootstrap second: the bootstrap must find a manager that is complete and
        // active.
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    /// <summary>The platforms, the panel rows and the links that the runners jump along.</summary>
    private static List<GlassPlatform> BuildBridge()
    {
        // Outside the mode root, first in the scene like the other maps: the bake reads only active objects.
        var bridge = new GameObject("Bridge");
        // Collects the bridge's own children alone, and does not bake by itself: at that time the
        // panels and links would not exist yet. BuildNavMesh is called at the end of this method
        // instead.
        var surface = bridge.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.buildOnAwake = false;
        var stone = Color.FromBytes(150, 140, 128);
        LevelParts.Block(bridge, "StartPlatform", new Vector3(0, -0.5f, -6), new Vector3(12, 1, 12), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", stone, SurfaceKind.Stone);
        LevelParts.Block(bridge, "EndPlatform", new Vector3(0, -0.5f, EndPlatformZ + 5), new Vector3(12, 1, 10), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", stone, SurfaceKind.Stone);
        // Steel rails along the bridge carry the glass; nobody walks on them.
        float length = EndPlatformZ;
        // The outer rails lie at 1.8 + 1.2 + 0.15 = 3.15 from the middle, just beside the glass
        // that ends at 3.0; the third runs in the gap between the two panels of a pair.
        foreach (var x in new[] { -PanelX - PanelSize / 2 - 0.15f, 0f, PanelX + PanelSize / 2 + 0.15f })
        {
            var rail = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Rail", Color.FromBytes(60, 64, 72));
            rail.transform.SetParent(bridge.transform);
            rail.transform.position = new Vector3(x, -0.35f, length / 2);
            rail.transform.localScale = new Vector3(0.2f, 0.3f, length);
        }

        var panels = new List<GlassPlatform>();
        // Fixes the list order: index = row * 2, plus 1 for the right panel, so the right panel of
        // row 3 is number 7 of 0 to 15.
        for (int row = 0; row < PairCount; row++)
            foreach (var x in new[] { -PanelX, PanelX })
                panels.Add(Panel(bridge, row, x));

        // 1.2 - 0.7 = 0.5 from the panel's centre. An end nearer the rim could miss the baked
        // surface and leave the link unconnected.
        float half = PanelSize / 2 - 0.7f; // link ends inside the walkable part of a panel
        foreach (var x in new[] { -PanelX, PanelX })
        {
            // From the start platform, 0.9 inside its edge, to the near part of the first row at
            // 2.4 - 0.5 = 1.9; the next line does the same at the far end, from 28.1 to 30.9. Both
            // go straight ahead on each side.
            Link(bridge, new Vector3(x, 0, -0.9f), new Vector3(x, 0, RowZ(0) - half));
            Link(bridge, new Vector3(x, 0, RowZ(PairCount - 1) + half), new Vector3(x, 0, EndPlatformZ + 0.9f));
        }
        // Four links per gap, straight and diagonal, so a runner can choose either panel of the
        // next row. The loop stops one row early because the last row has no next one; from row 0
        // to row 1 a link goes from z 2.9 to 5.5.
        for (int row = 0; row + 1 < PairCount; row++)
            foreach (var a in new[] { -PanelX, PanelX })
                foreach (var b in new[] { -PanelX, PanelX })
                    Link(bridge, new Vector3(a, 0, RowZ(row) + half), new Vector3(b, 0, RowZ(row + 1) - half));
        // Has to stay last, after the platforms, panels and links it works from.
        surface.BuildNavMesh();
        return panels;
    }

    /// <summary>A panel stands with its top at y 0; its colliders and obstacle are on its own object, the glass under it.</summary>
    private static GlassPlatform Panel(GameObject bridge, int row, float x)
    {
        var go = new GameObject("Panel" + row + (x < 0 ? "L" : "R"));
        go.layer = LayerMask.NameToLayer("Ground");
        go.transform.SetParent(bridge.transform);
        go.transform.position = new Vector3(x, 0, RowZ(row));
        // The navigation box and the solid collider share one centre and size, y -0.2 to 0, so the
        // walkable surface is where the feet stand.
        var tag = go.AddComponent<NavMeshSourceTag>();
        tag.center = new Vector3(0, -0.1f, 0);
        tag.size = new Vector3(PanelSize, 0.2f, PanelSize);
        var solid = go.AddComponent<BoxCollider>();
        solid.center = tag.center;
        solid.size = tag.size;
        // Two separate triggers of the same shape, reaching from the panel's top to 0.5 above it.
        // The platform holds each in a field of its own, since a search by type could not tell the
        // three boxes on this object apart.
        var baseTrigger = go.AddComponent<BoxCollider>();
        baseTrigger.isTrigger = true;
        baseTrigger.center = new Vector3(0, 0.25f, 0);
        baseTrigger.size = new Vector3(PanelSize, 0.5f, PanelSize);
        var destroyTrigger = go.AddComponent<BoxCollider>();
        destroyTrigger.isTrigger = true;
        destroyTrigger.center = baseTrigger.center;
        destroyTrigger.size = baseTrigger.size;
        // Starts disabled, so an intact panel stays part of the walkable surface; once enabled it
        // carves the panel's area out.
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(PanelSize, 0.4f, PanelSize);
        obstacle.carving = true;
        obstacle.enabled = false;

        // A separate child, so the visible glass can be handled without touching the colliders. It
        // is 0.12 thick inside the 0.2 collider, around the same centre.
        var glass = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Glass", GlassColor);
        glass.GetComponent<MeshRenderer>()!.surface = SurfaceKind.Glass;
        glass.transform.SetParent(go.transform, false);
        glass.transform.localPosition = tag.center;
        glass.transform.localScale = new Vector3(PanelSize, 0.12f, PanelSize);

        var p = go.AddComponent<GlassPlatform>();
        p.model = glass;
        p.collider = solid;
        p.platformBaseTrigger = baseTrigger;
        p.platformDestroyTrigger = destroyTrigger;
        p.obstacle = obstacle;
        p.audioSource = go.AddComponent<AudioSource>();
        SoundWiring.PlaceSound(p.audioSource, "glass");
        p.shatteringParticle = EffectLooks.Shatter(go.transform, GlassColor, 40);
        p.explosionParticle = EffectLooks.PanelBlast(go.transform, GlassColor);
        return p;
    }

    /// <summary>
    /// Takes world points and passes on the midpoint with both ends relative to it. From (-1.8, 0,
    /// 2.9) to (1.8, 0, 5.5) the middle is (0, 0, 4.2) and the ends are (-1.8, 0, -1.3) and (1.8,
    /// 0, 1.3).
    /// </summary>
    private static void Link(GameObject bridge, Vector3 from, Vector3 to)
    {
        var mid = (from + to) / 2;
        LevelParts.Link(bridge, mid, from - mid, to - mid);
    }

    private static GlassBridgeTrigger Area(GameObject root, GlassBridge gm, string name, TriggerStateEnum state, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        var t = go.AddComponent<GlassBridgeTrigger>();
        t.triggerState = state;
        t.glassBridge = gm;
        return t;
    }

    /// <summary>The vest goes into accessory slot 5, with its number printed over the head.</summary>
    private static void AddVestSlot(Character c)
    {
        var mc = c.meshController!;
        var vest = new GameObject("Vest");
        vest.transform.SetParent(mc.transform, false);
        var r = vest.AddComponent<MeshRenderer>();
        r.useMesh = true;
        // The array grows just far enough to hold the vest slot and is never shortened; existing
        // renderers keep their index, and slots between them and the vest stay null. Whatever was
        // in the vest slot is replaced.
        var slots = new MeshRenderer?[Math.Max(mc.accessMesh.Length, GlassBridge.VestSlot + 1)];
        Array.Copy(mc.accessMesh, slots, mc.accessMesh.Length);
        slots[GlassBridge.VestSlot] = r;
        mc.accessMesh = slots;

        // Hangs on the character, not on its mesh. A runner's health bar has been removed before
        // this, so the plate does not overlap it.
        var plate = Ui.WorldCanvas(c.transform, "VestNumberPlate", 45f);
        plate.transform.localPosition = new Vector3(0, BotPrefab.BarHeight, 0);
        plate.transform.localScale = new Vector3(0.01f);
        var number = plate.gameObject.AddComponent<VestNumber>();
        number.meshController = mc;
        number.label = Ui.Label(plate.transform, "", 24, TextAnchor.MiddleCenter, "Number");
        number.label.supportRichText = false;
    }

    private static GameObject BulletTrace()
    {
        // The line is 16 long and centred at 8, so it starts at the object's origin and runs
        // forward: placing and turning the root aims the trace. It is returned switched off, and
        // the caller has to show it.
        var go = new GameObject("BulletTrace");
        var line = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Line", Color.FromBytes(255, 230, 120));
        line.transform.SetParent(go.transform, false);
        line.transform.localPosition = new Vector3(0, 1.2f, 8);
        line.transform.localScale = new Vector3(0.05f, 0.05f, 16);
        go.SetActive(false);
        return go;
    }

    /// <summary>The start countdown, the skip button and the result screen; the controls keep only moving and jumping.</summary>
    private static void BuildInterface(ControllerCanvas cc)
    {
        var root = cc.transform;
        Hide(cc.shooter_Panel);
        // Buttons the interface was built without are null and are skipped.
        foreach (var b in new[] { cc.reload_Button, cc.swapWeapon_Button, cc.attack_Button }.Concat(cc.grenade_Button))
            if (b != null) b!.gameObject.SetActive(false);
        // Hides the parent, so the frame around the indicator goes as well.
        if (cc.reloadIndicator != null && cc.reloadIndicator!.transform.parent is { } bar) bar.gameObject.SetActive(false);

        // At the top, where the round's clock shows once it starts (hidden until then): over the middle the big number
        // covered the clock board at the bridge's end.
        var start = Ui.Node(root, "StartTimerPanel").Anchor(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(240, 120));
        cc.startTimer_Panel = start.gameObject;
        cc.timerStartGame = Ui.Label(start, "3", 96, TextAnchor.MiddleCenter, "TimerStartGame");
        cc.timerStartGame.rectTransform.Stretch();
        start.gameObject.SetActive(false);

        var skip = Ui.Node(root, "SkipPanel").Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, UiTheme.ButtonHeight));
        cc.skip_Panel = skip.gameObject;
        var skipButton = Ui.Button(skip, "skip", cc.SkipToEndGame, "SkipButton");
        ((RectTransform)skipButton.transform).Stretch();
        InfoDialog.Localize(skipButton.GetComponentInChildren<Text>(true)!, "skip");
        skip.gameObject.SetActive(false);

        // The item menu offers emotes only; its button comes and goes with the controls.
        ItemMenuBuilder.Build(cc, CatalogueData.Default.catalogue);
        // Has to follow the item menu's build. The button is found by name, so if it is renamed it
        // stays where it was, with no error.
        if (cc.gameGroup != null && cc.controller_Panel != null && cc.gameGroup!.transform.Find("ItemMenuButton") is { } itemMenu)
            itemMenu.SetParent(cc.controller_Panel!.transform, false);

        BuildResult(cc);
    }

    private static void BuildResult(ControllerCanvas cc)
    {
        MatchInterfaceBuilder.BuildResultPanel(cc.transform, cc, 2);
    }

    /// <summary>
    /// Writes a position as [x, y, z] for the dump.
    /// </summary>
    private static System.Text.Json.Nodes.JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    private static void Hide(GameObject? go)
    {
        if (go != null) go!.SetActive(false);
    }
}
