using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The red light, green light field: a long walled lawn from the start zone to the finish area, the doll on its stand at
/// the far end with two sniper towers, the gaze and end-of-time volumes over the field, the runner crowd, the online
/// barrier, the free camera and the mode's panels on the match interface.
/// </summary>
public static class RedGreenLightBuilder
{
    public const string Name = "RedGreenLight";
    public const string ModeName = "RedGreenLight";

    /// <summary>Test and debug runs shorten the round with this preference (seconds).</summary>
    public const string RoundSecondsKey = "RedGreenLightRoundSeconds";

    public const float FieldWidth = 40f;
    public const float StartLineZ = -44f;
    public const float FinishLineZ = 45f;
    public const float BackZ = -56f;
    public const float FarZ = 66f;
    public const float RunnerSpeed = 4.5f;

    /// <summary>Runners in the scene's pool: the most any quality level asks for.</summary>
    public const int RunnerPoolSize = 50;

    private static readonly Color Lawn = Color.FromBytes(150, 128, 92), Wall = Color.FromBytes(214, 180, 140), Pink = Color.FromBytes(232, 94, 140);

    public static RedGreenLight Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(55, -20, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));
        BuildField();

        var modeRoot = MatchSceneParts.ModeRoot(ModeName, out var bootstrapGo);

        var managerGo = new GameObject("RedGreenLight");
        managerGo.SetActive(false);
        managerGo.transform.SetParent(modeRoot.transform);
        var gm = managerGo.AddComponent<RedGreenLight>();
        gm.gameRewardSO = GameRewardSO.Load(GameRewardSO.DefaultPath);
        if (PlayerPrefs.HasKey(RoundSecondsKey)) gm.timeRemaining = Math.Max(1, PlayerPrefs.GetInt(RoundSecondsKey));

        var starts = new Transform?[8];
        for (int i = 0; i < starts.Length; i++)
        {
            var s = new GameObject("StartPosition" + i).transform;
            s.SetParent(modeRoot.transform);
            s.position = new Vector3(-14f + i * 4f, 0f, StartLineZ - 2f);
            starts[i] = s;
        }
        gm.startPosition_Transform = starts;

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        // Behind the crowd, in the lane between two columns of runners.
        player.transform.position = new Vector3(0.1f, 0f, BackZ + 1f);
        // Nobody fights here: no grenades to throw.
        player.grenadeCount = [0];
        player.playerCamera!.backgroundColor = Color.FromBytes(150, 196, 230);
        gm.player = player;
        gm.npcPool = BuildRunners(modeRoot.transform, weapons);

        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        var hub = OnlineHubBuilder.Build(modeRoot.transform, player, weapons, 7, custom);
        gm.onlineManager = hub;
        gm.onlineCharacters = OnlineHubBuilder.Characters(hub).Select(c => (Character?)c).ToArray();

        BuildDoll(modeRoot.transform, gm);
        BuildVolumes(modeRoot.transform, gm);

        var traces = new GameObject("BulletTraces");
        traces.transform.SetParent(modeRoot.transform);
        gm.bulletTraceParent = traces.transform;
        gm.bulletTracePrefab = BulletTrace;

        var freeCamera = new GameObject("FreeCamera");
        freeCamera.transform.SetParent(modeRoot.transform);
        var freeLens = new GameObject("Camera", typeof(Camera));
        freeLens.transform.SetParent(freeCamera.transform, false);
        freeLens.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(150, 196, 230);
        var move = freeCamera.AddComponent<CameraMove>();
        move.t_camera = freeLens.transform;
        move.lerpPos = 1.5f;
        gm.cameraMove = move;
        var deadCam = new GameObject("PlayerDeadCam").transform;
        deadCam.SetParent(modeRoot.transform);
        deadCam.position = new Vector3(0f, 30f, BackZ - 8f);
        deadCam.LookAt(new Vector3(0f, 0f, 10f));
        gm.playerDeadCamTrans = deadCam;

        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 300);

        var boosts = MatchSceneParts.Boosts(managerGo);
        gm.boostManager = boosts;

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        PeacefulControls(canvas);
        // The clock shows once a countdown runs: the round's offline, the lobby's on line.
        if (canvas.gameTimer_Panel != null) canvas.gameTimer_Panel!.SetActive(false);
        BuildPanels(canvas, gm);
        ContainersBuilder.BuildBoostPanel(canvas);
        // The item menu offers emotes only here; its open button comes and goes with the controls.
        ItemMenuBuilder.Build(canvas, CatalogueData.Default.catalogue);
        var itemMenuButton = canvas.transform.Find("GameGroup/ItemMenuButton");
        if (itemMenuButton != null) canvas.sandboxSettings_Button = itemMenuButton!.GetComponent<Button>();
        gm.controllerCanvas = canvas;

        EngineRuntime.Current.Dumps.Register("redgreenlight", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["timeRemaining"] = gm.timeRemaining,
            ["runners"] = gm.npcActive.Count,
            ["runnersAlive"] = gm.npcActive.Count(c => c != null && c.GetLifeStatus()),
            ["countCharacters"] = gm.countCharacters,
            ["playerAlive"] = gm.player != null && gm.player!.GetLifeStatus(),
            ["playerZ"] = gm.player != null ? gm.player!.transform.position.Z : 0f,
            ["playerWin"] = gm.playerWin,
            ["gameEnd"] = gm.GameEnded,
            ["totalAward"] = gm.totalAward,
            ["resultShown"] = canvas.gameResult_Panel != null && canvas.gameResult_Panel!.activeInHierarchy,
        });
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    private static void BuildField()
    {
        var field = new GameObject("Field");
        var surface = field.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.buildOnAwake = false;
        float length = FarZ - BackZ, mid = (FarZ + BackZ) / 2;
        LevelParts.Block(field, "Ground", new Vector3(0, -0.5f, mid), new Vector3(FieldWidth, 1, length), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Lawn, SurfaceKind.Grass);
        LevelParts.Block(field, "WallWest", new Vector3(-FieldWidth / 2 - 0.5f, 3f, mid), new Vector3(1, 6, length), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Wall, SurfaceKind.Stone);
        LevelParts.Block(field, "WallEast", new Vector3(FieldWidth / 2 + 0.5f, 3f, mid), new Vector3(1, 6, length), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Wall, SurfaceKind.Stone);
        LevelParts.Block(field, "WallBack", new Vector3(0, 3f, BackZ - 0.5f), new Vector3(FieldWidth + 2, 6, 1), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Wall, SurfaceKind.Stone);
        LevelParts.Block(field, "WallFar", new Vector3(0, 3f, FarZ + 0.5f), new Vector3(FieldWidth + 2, 6, 1), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Wall, SurfaceKind.Stone);
        surface.BuildNavMesh();
        // Painted lines: drawn only, they neither block nor take part in the bake.
        Stripe(field.transform, "StartLine", StartLineZ, Color.FromBytes(245, 245, 245));
        Stripe(field.transform, "FinishLine", FinishLineZ, Color.FromBytes(220, 40, 50));
    }

    private static void Stripe(Transform parent, string name, float z, Color color)
    {
        var go = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, name, color);
        go.transform.SetParent(parent);
        go.transform.position = new Vector3(0, 0.01f, z);
        go.transform.localScale = new Vector3(FieldWidth, 0.02f, 0.4f);
    }

    private static Character?[] BuildRunners(Transform parent, WeaponListSO weapons)
    {
        var pool = new Character?[RunnerPoolSize];
        for (int i = 0; i < pool.Length; i++)
        {
            var go = BotPrefab.Build("Runner" + (i + 1), weapons);
            MatchCharacters.DressRandom(go.GetComponent<Enemy>()!);
            go.SetActive(false);
            go.transform.SetParent(parent);
            int row = i / 10, col = i % 10;
            go.transform.position = new Vector3(-17f + col * 3.8f, 0f, BackZ + 3f + row * 1.6f);
            var enemy = go.GetComponent<Enemy>()!;
            // Runners only walk: no brain, no overhead plate.
            if (enemy.aICharacter != null) EngineObject.DestroyImmediate(enemy.aICharacter!);
            enemy.aICharacter = null;
            if (enemy.attackCloseIn != null) enemy.attackCloseIn.botAI = null;
            if (enemy.characterBar != null) EngineObject.DestroyImmediate(enemy.characterBar!.gameObject);
            enemy.characterBar = null;
            if (enemy.agent != null) enemy.agent!.speed = RunnerSpeed;
            pool[i] = enemy;
        }
        return pool;
    }

    private static void BuildDoll(Transform parent, RedGreenLight gm)
    {
        var doll = new GameObject("Doll");
        doll.transform.SetParent(parent);
        doll.transform.position = new Vector3(0, 0, FarZ - 4f);
        // The doll's forward looks down the field.
        doll.transform.rotation = MathUtil.Euler(0, 180, 0);
        LevelParts.Part(doll.transform, "Stand", PrimitiveShape.Box, new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), Color.FromBytes(120, 96, 70));
        LevelParts.Part(doll.transform, "Dress", PrimitiveShape.Cylinder, new Vector3(0, 3f, 0), new Vector3(2.6f, 2f, 2.6f), Color.FromBytes(236, 140, 40));
        LevelParts.Part(doll.transform, "Shirt", PrimitiveShape.Box, new Vector3(0, 5.6f, 0), new Vector3(1.8f, 1.6f, 1.2f), Color.FromBytes(250, 214, 70));
        var head = new GameObject("Head");
        head.transform.SetParent(doll.transform, false);
        head.transform.localPosition = new Vector3(0, 7.2f, 0);
        LevelParts.Part(head.transform, "Face", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.8f), Color.FromBytes(250, 216, 180));
        LevelParts.Part(head.transform, "Hair", PrimitiveShape.Sphere, new Vector3(0, 0.25f, -0.25f), new Vector3(1.9f, 1.7f, 1.7f), Color.FromBytes(40, 28, 24));
        LevelParts.Part(head.transform, "EyeLeft", PrimitiveShape.Sphere, new Vector3(-0.35f, 0.1f, 0.8f), new Vector3(0.25f), Color.FromBytes(20, 20, 20));
        LevelParts.Part(head.transform, "EyeRight", PrimitiveShape.Sphere, new Vector3(0.35f, 0.1f, 0.8f), new Vector3(0.25f), Color.FromBytes(20, 20, 20));
        var animator = doll.AddComponent<Animator>();
        animator.runtimeAnimatorController = RedGreenLightDoll.Controller;
        var look = doll.AddComponent<RedGreenLightDoll>();
        look.animator = animator;
        look.head = head.transform;
        look.watchYaw = 0f;
        look.singYaw = 180f;
        gm.dollAnim = animator;
        gm.doll_audioSource = doll.AddComponent<AudioSource>();
        gm.doll_audioClips = [SoundBank.Get("doll_green"), SoundBank.Get("doll_song"), SoundBank.Get("doll_red")];

        // The in-world clock above the doll.
        var clock = Ui.WorldCanvas(doll.transform, "TimerText", 45f);
        clock.transform.localPosition = new Vector3(0, 9.5f, 0);
        clock.transform.localScale = new Vector3(0.02f);
        var text = Ui.Label(clock.transform, "", 48, TextAnchor.MiddleCenter, "Text");
        text.color = Color.FromBytes(255, 255, 255);
        gm.timerText = text;

        var snipers = new List<AudioSource?>();
        foreach (float x in new[] { -16f, 16f })
        {
            var tower = LevelParts.Part(parent, "SniperTower", PrimitiveShape.Box, new Vector3(x, 5f, FarZ - 2f), new Vector3(2, 10, 2), Color.FromBytes(70, 70, 78));
            var sniper = LevelParts.Part(parent, "Sniper", PrimitiveShape.Capsule, new Vector3(x, 11f, FarZ - 2f), new Vector3(0.8f, 1f, 0.8f), Color.FromBytes(200, 40, 90));
            _ = tower;
            snipers.Add(sniper.AddComponent<AudioSource>());
        }
        foreach (var s in snipers) SoundWiring.PlaceSound(s!, "sniper");
        gm.sniper_audioSources = snipers.ToArray();
    }

    private static void BuildVolumes(Transform parent, RedGreenLight gm)
    {
        float fieldLength = FinishLineZ - BackZ;
        var center = new Vector3(0, 3f, BackZ + fieldLength / 2);
        var size = new Vector3(FieldWidth, 6f, fieldLength);
        gm.detectedTrigger = Volume(parent, "DetectedTrigger", center, size, detected: true, gm);
        gm.detectedTrigger.gameObject.SetActive(false);
        gm.deadTrigger = Volume(parent, "DeadTrigger", center, size, detected: true, gm);
        gm.deadTrigger.gameObject.SetActive(false);

        var win = new GameObject("WinArea");
        win.transform.SetParent(parent);
        float finishLength = FarZ - 6f - FinishLineZ;
        var plate = LevelParts.Part(win.transform, "FinishArea", PrimitiveShape.Box, new Vector3(0, 0.005f, FinishLineZ + finishLength / 2), new Vector3(FieldWidth, 0.01f, finishLength), Color.FromBytes(110, 190, 110));
        _ = plate;
        Volume(win.transform, "FinishTrigger", new Vector3(0, 3f, FinishLineZ + 0.6f + finishLength / 2), new Vector3(FieldWidth, 6f, finishLength), detected: false, gm);
        gm.winArea = win;

        var target = new GameObject("TargetArea", typeof(BoxCollider));
        target.transform.SetParent(parent);
        target.transform.position = new Vector3(0, 1f, FinishLineZ + 5f);
        target.transform.localScale = new Vector3(FieldWidth - 6f, 2f, 6f);
        var targetBox = target.GetComponent<BoxCollider>()!;
        targetBox.isTrigger = true;
        gm.targetArea = targetBox;

        var barrier = LevelParts.Part(parent, "OnlineBlockArea", PrimitiveShape.Box, new Vector3(0, 1.5f, StartLineZ + 0.5f), new Vector3(FieldWidth, 3f, 0.5f), new Color(0.9f, 0.2f, 0.3f, 0.6f));
        barrier.AddComponent<BoxCollider>();
        gm.onlineBlockArea = barrier;
    }

    private static RedGreenLightDetectedTrigger Volume(Transform parent, string name, Vector3 center, Vector3 size, bool detected, RedGreenLight gm)
    {
        var go = new GameObject(name, typeof(BoxCollider));
        go.transform.SetParent(parent);
        go.transform.position = center;
        go.transform.localScale = size;
        go.GetComponent<BoxCollider>()!.isTrigger = true;
        var t = go.AddComponent<RedGreenLightDetectedTrigger>();
        t.detected = detected;
        t.redGreenLight = gm;
        return t;
    }

    /// <summary>The sniper's trace: a thin red beam from the shot character toward the sniper (along its forward).</summary>
    public static GameObject BulletTrace()
    {
        var root = new GameObject("BulletTrace");
        var beam = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Beam", Color.FromBytes(255, 60, 60));
        beam.transform.SetParent(root.transform, false);
        const float length = 120f;
        beam.transform.localPosition = new Vector3(0, 1.1f, length / 2);
        beam.transform.localScale = new Vector3(0.06f, 0.06f, length);
        root.SetActive(false);
        return root;
    }


    /// <summary>Nobody shoots here: the weapon buttons and the fighter's counters go, the joystick and jump stay.</summary>
    private static void PeacefulControls(ControllerCanvas cc)
    {
        foreach (var b in new Component?[] { cc.reload_Button, cc.swapWeapon_Button, cc.attack_Button })
            if (b != null) b!.gameObject.SetActive(false);
        if (cc.reloadIndicator != null) (cc.reloadIndicator!.transform.parent ?? cc.reloadIndicator.transform).gameObject.SetActive(false);
        foreach (var b in cc.grenade_Button)
            if (b != null) b!.gameObject.SetActive(false);
        if (cc.shooter_Panel != null) cc.shooter_Panel!.SetActive(false);
    }

    /// <summary>The pre-start countdown, the skip button after a death and the result screen.</summary>
    private static void BuildPanels(ControllerCanvas cc, RedGreenLight gm)
    {
        var root = cc.transform;
        var start = Ui.Node(root, "StartTimerPanel").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(300, 160));
        cc.startTimer_Panel = start.gameObject;
        var startText = Ui.Label(start, "3", 96, TextAnchor.MiddleCenter, "TimerStartGame");
        startText.rectTransform.Stretch();
        cc.timerStartGame = startText;
        gm.timerStartGame = startText;
        start.gameObject.SetActive(false);

        var skip = Ui.Node(root, "SkipPanel").Anchor(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, UiTheme.ButtonHeight));
        cc.skip_Panel = skip.gameObject;
        var skipButton = Ui.Button(skip, "skip", cc.SkipToEndGame, "SkipButton");
        ((RectTransform)skipButton.transform).Stretch();
        InfoDialog.Localize(skipButton.GetComponentInChildren<Text>(true)!, "skip");
        skip.gameObject.SetActive(false);

        gm.resultGameTab = MatchInterfaceBuilder.BuildResultPanel(root, cc, 1);
        // The doll's clock is drawn over the scene: it would peek out above the result box.
        cc.gameResult_Panel!.AddComponent<CoverPanel>().covered = [gm.timerText!.transform.parent!.gameObject];
    }
}
