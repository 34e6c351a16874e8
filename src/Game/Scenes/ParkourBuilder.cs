using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The obstacle course over the water: platforms from a start pad to a finish pad with three checkpoint pads on the
/// way, the fall-out volume below, the local player, a pool of remote racers and the match interface with the
/// stopwatch, the race table, the checkpoint notice, the teleport offer, the item menu, the boosts and the result.
/// "Parkour" is the offline race, "Online_Parkour" the online one; both run the same manager and course.
/// </summary>
public static class ParkourBuilder
{
    public const string Name = "Parkour";
    public const string OnlineName = "Online_Parkour";
    public const int AvatarPoolSize = 3;

    /// <summary>Test and debug runs may start the player at a checkpoint's spot (not counted as reached).</summary>
    public const string StartCheckpointKey = "ParkourStartCheckpoint";

    /// <summary>One platform: the centre of its top face and its size (width, thickness, depth).</summary>
    public readonly record struct Platform(string Name, Vector3 Top, Vector3 Size)
    {
        public float NearZ => Top.Z - Size.Z / 2;
        public float FarZ => Top.Z + Size.Z / 2;
        public float MinX => Top.X - Size.X / 2;
        public float MaxX => Top.X + Size.X / 2;
    }

    /// <summary>
    /// The course along +Z, walked with the keys alone: forward, strafe and jump. With the player's default tuning
    /// (6 m/s, 1.5 m jump under -20 gravity) a jump covers about 4.6 m on the level and 3.9 m onto a step 0.8 higher;
    /// no gap is wider than 2.5 m on the level or 2 m up a step, and neighbours overlap sideways so the player can line up
    /// before jumping.
    /// </summary>
    public static readonly Platform[] Course =
    [
        new("StartPad", new Vector3(0, 0, 0), new Vector3(8, 1, 8)),
        new("Step1", new Vector3(0, 0, 8), new Vector3(3, 0.6f, 3)),
        new("Step2", new Vector3(1, 0.8f, 13), new Vector3(3, 0.6f, 3)),
        new("CheckpointPad0", new Vector3(0, 1.6f, 19), new Vector3(6, 0.8f, 5)),
        new("Step3", new Vector3(-1.5f, 1.6f, 25.5f), new Vector3(3, 0.6f, 3)),
        new("Beam", new Vector3(-0.5f, 1.6f, 32), new Vector3(1.6f, 0.4f, 6)),
        new("Step4", new Vector3(1, 2.4f, 38.5f), new Vector3(3, 0.6f, 3)),
        new("CheckpointPad1", new Vector3(0, 2.4f, 44.5f), new Vector3(6, 0.8f, 5)),
        new("Stone1", new Vector3(-1.5f, 2.4f, 50.6f), new Vector3(2.2f, 0.6f, 2.2f)),
        new("Stone2", new Vector3(0, 3.2f, 54.8f), new Vector3(2.2f, 0.6f, 2.2f)),
        new("Stone3", new Vector3(1.5f, 3.2f, 59.5f), new Vector3(2.2f, 0.6f, 2.2f)),
        new("CheckpointPad2", new Vector3(0, 4.0f, 65.1f), new Vector3(6, 0.8f, 5)),
        new("Step5", new Vector3(0, 4.8f, 71.1f), new Vector3(3, 0.6f, 3)),
        new("FinishPad", new Vector3(0, 4.8f, 79), new Vector3(8, 1, 8)),
    ];

    /// <summary>Indexes into <see cref="Course"/> of the checkpoint pads, by checkpoint id.</summary>
    public static readonly int[] CheckpointPads = [3, 7, 11];

    public const int FinishPad = 13;

    private static readonly Color Water = Color.FromBytes(52, 118, 178), Sky = Color.FromBytes(150, 196, 236),
        PadColor = Color.FromBytes(236, 236, 228), CheckpointColor = Color.FromBytes(246, 196, 64), FinishColor = Color.FromBytes(86, 196, 110);

    private static readonly Color[] StepColors =
    [
        Color.FromBytes(226, 104, 86), Color.FromBytes(92, 140, 214), Color.FromBytes(168, 110, 200), Color.FromBytes(70, 176, 170),
    ];

    public static Parkour Build() => Build(Name);

    public static Parkour BuildOnline() => Build(OnlineName);

    private static Parkour Build(string modeName)
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));
        BuildCourse();

        var modeRoot = MatchSceneParts.ModeRoot(modeName, out var bootstrapGo);

        var gm = MatchSceneParts.Manager<Parkour>(modeRoot, "Parkour", out var managerGo);
        gm.gameRewardSO = GameRewardSO.Load(GameRewardSO.DefaultPath);
        gm.teleportOffer_Ref = new LocalizedString(GameLocalization.Table, "parkour_teleport_offer");
        gm.timer = managerGo.AddComponent<Timer>();

        // Start 0 is where the offline race begins and where a fall returns to; online racers spread over all four.
        var startRoot = new GameObject("StartPoints");
        startRoot.transform.SetParent(modeRoot.transform);
        var starts = new List<Transform?>();
        foreach (float x in new[] { 0f, -2.4f, 2.4f, -1.2f })
        {
            var s = new GameObject("Start" + starts.Count).transform;
            s.SetParent(startRoot.transform);
            s.position = new Vector3(x, Course[0].Top.Y, -2f);
            starts.Add(s);
        }
        gm.start_Transform = starts.ToArray();

        var checkpoints = new List<Transform?>();
        var triggers = new List<ParkourTrigger?>();
        for (int id = 0; id < CheckpointPads.Length; id++)
        {
            var pad = Course[CheckpointPads[id]];
            var point = new GameObject("Checkpoint" + id).transform;
            point.SetParent(modeRoot.transform);
            point.position = pad.Top + new Vector3(0, 0, 0.5f);
            checkpoints.Add(point);
            triggers.Add(Gate(modeRoot.transform, "CheckpointTrigger" + id, id, pad, CheckpointColor));
        }
        gm.checkpoint_Transform = checkpoints.ToArray();
        gm.checkpointTriggers = triggers.ToArray();
        gm.finalTrigger = Gate(modeRoot.transform, "FinishTrigger", 0, Course[FinishPad], FinishColor);

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        player.transform.SetPositionAndRotation(starts[0]!.position, starts[0]!.rotation);
        if (PlayerPrefs.HasKey(StartCheckpointKey))
            player.transform.position = checkpoints[Math.Clamp(PlayerPrefs.GetInt(StartCheckpointKey), 0, checkpoints.Count - 1)]!.position;
        player.playerCamera!.backgroundColor = Sky;
        gm.player = player;
        MapContent.Place(modeRoot.transform, CourseContent, weapons);

        var fall = new GameObject("FallOutFloor", typeof(BoxCollider));
        fall.transform.SetParent(modeRoot.transform);
        fall.transform.position = new Vector3(0, -10, 40);
        fall.transform.localScale = new Vector3(200, 2, 240);
        fall.GetComponent<BoxCollider>()!.isTrigger = true;
        gm.floorTrigger = fall.AddComponent<FloorTrigger>();

        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        var hub = OnlineHubBuilder.Build(modeRoot.transform, player, weapons, AvatarPoolSize, custom);
        gm.onlineManager = hub;

        var boosts = MatchSceneParts.Boosts(managerGo);
        gm.boostManager = boosts;

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        RunnerControls(canvas);
        BuildRacePanel(canvas);
        BuildNoticeAndOffer(canvas);
        BuildResult(canvas);
        ContainersBuilder.BuildBoostPanel(canvas);
        // The item menu's button holds the left edge; the boosts go to the right one, as wide as their names and ad tags need.
        if (canvas.boost_Panel != null) ((RectTransform)canvas.boost_Panel!.transform).Anchor(new Vector2(1, 0.5f), new Vector2(-24, 60), new Vector2(280, 240));
        ItemMenuBuilder.Build(canvas, CatalogueData.Default.catalogue);
        gm.controllerCanvas = canvas;

        var race = managerGo.AddComponent<RacePositionDisplay>();
        race.finishLine = gm.finalTrigger.transform;
        race.gameManager = gm;
        race.characters = [player, .. hub.remotePlayersList.Select(a => a.onlinePlayer as Character)];
        gm.racePositionDisplay = race;

        EngineRuntime.Current.Dumps.Register("parkour", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["scene"] = modeName,
            ["online"] = gm.IsOnline,
            ["idCheckpoint"] = gm.idCheckpoint,
            ["finished"] = gm.Finished,
            ["totalAward"] = gm.totalAward,
            ["timer"] = canvas.timerGame != null ? canvas.timerGame!.text : "",
            ["resultShown"] = gm.resultGameTab != null && gm.resultGameTab!.gameObject.activeInHierarchy,
            ["offerShown"] = canvas.offerMessage != null && canvas.offerMessage!.gameObject.activeInHierarchy,
            ["player"] = gm.player != null ? Vec(gm.player!.transform.position) : null,
        });
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    private static System.Text.Json.Nodes.JsonArray Vec(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>The platforms and the water far below them.</summary>
    /// <summary>A lookout beside the start, reached only by its jump pad, with a prize on top.</summary>
    public static readonly Platform Lookout = new("Lookout", new Vector3(7.5f, 3.5f, 3f), new Vector3(3, 0.6f, 3));

    public static readonly MapLayout CourseContent = new()
    {
        Collectibles = [(Lookout.Top + new Vector3(0.5f, 0, 0.5f), "dance_wave")],
        EventLoot = [Lookout.Top + new Vector3(-0.6f, 0, -0.6f)],
        JumpPads = [(new(3f, 0, 3f), 4.5f)],
    };

    private static void BuildCourse()
    {
        var course = new GameObject("Course");
        LevelParts.Block(course, Lookout.Name, Lookout.Top - new Vector3(0, Lookout.Size.Y / 2, 0), Lookout.Size, Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", StepColors[0], SurfaceKind.Tiles);
        // The water only shows where a fall ends; the fall-out volume lies under it.
        var water = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Water", Water);
        water.transform.SetParent(course.transform);
        water.transform.position = new Vector3(0, -8.5f, 40);
        water.transform.localScale = new Vector3(200, 1, 240);
        for (int i = 0; i < Course.Length; i++)
        {
            var p = Course[i];
            var color = i == 0 ? PadColor : i == FinishPad ? FinishColor : Array.IndexOf(CheckpointPads, i) >= 0 ? CheckpointColor : StepColors[i % StepColors.Length];
            LevelParts.Block(course, p.Name, p.Top - new Vector3(0, p.Size.Y / 2, 0), p.Size, Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", color, SurfaceKind.Tiles);
        }
        // Low rails round the finish pad: a runner who keeps going after the line stays on it.
        var end = Course[FinishPad];
        var rail = Color.FromBytes(60, 140, 80);
        LevelParts.Block(course, "RailFar", new Vector3(end.Top.X, end.Top.Y + 0.4f, end.FarZ - 0.15f), new Vector3(end.Size.X, 0.8f, 0.3f), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", rail);
        foreach (float side in new[] { -1f, 1f })
            LevelParts.Block(course, side < 0 ? "RailLeft" : "RailRight", new Vector3(end.Top.X + side * (end.Size.X / 2 - 0.15f), end.Top.Y + 0.4f, end.Top.Z + 1f), new Vector3(0.3f, 0.8f, end.Size.Z - 2f), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", rail);
        ParkourDecorations.Build(course.transform);
    }

    /// <summary>A trigger across the near end of a pad with a gate over it; the gate goes with the trigger once it fires.</summary>
    private static ParkourTrigger Gate(Transform parent, string name, int id, Platform pad, Color color)
    {
        var go = new GameObject(name, typeof(BoxCollider));
        go.transform.SetParent(parent);
        go.transform.position = new Vector3(pad.Top.X, pad.Top.Y + 1.5f, pad.NearZ + 1.5f);
        go.transform.localScale = new Vector3(pad.Size.X, 3f, 1.5f);
        go.GetComponent<BoxCollider>()!.isTrigger = true;
        var trigger = go.AddComponent<ParkourTrigger>();
        trigger.id = id;
        foreach (float side in new[] { -1f, 1f })
            Part(go.transform, "Post", new Vector3(pad.Top.X + side * (pad.Size.X / 2 - 0.15f), pad.Top.Y + 1.5f, pad.NearZ + 1.5f), new Vector3(0.3f, 3f, 0.3f), color);
        Part(go.transform, "Bar", new Vector3(pad.Top.X, pad.Top.Y + 3.1f, pad.NearZ + 1.5f), new Vector3(pad.Size.X, 0.3f, 0.3f), color);
        return trigger;
    }

    private static void Part(Transform parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, name, color);
        go.transform.SetParent(parent, true);
        go.transform.position = position;
        go.transform.localScale = new Vector3(size.X / parent.localScale.X, size.Y / parent.localScale.Y, size.Z / parent.localScale.Z);
    }

    /// <summary>A race without weapons: the shooter panel and the fighting buttons go, the jump button stays.</summary>
    private static void RunnerControls(ControllerCanvas cc)
    {
        if (cc.shooter_Panel != null) cc.shooter_Panel!.SetActive(false);
        foreach (var b in new Component?[] { cc.reload_Button, cc.swapWeapon_Button, cc.attack_Button }.Concat(cc.grenade_Button))
            if (b != null) b!.gameObject.SetActive(false);
        if (cc.reloadIndicator != null) cc.reloadIndicator!.transform.parent!.gameObject.SetActive(false);
        // Without grenade slots the weapon's count updates have nothing to show again.
        cc.grenade_Button = [];
        cc.grenadeCount_Text = [];
    }

    /// <summary>The online race table at the top left.</summary>
    private static void BuildRacePanel(ControllerCanvas cc)
    {
        var group = cc.gameGroup != null ? cc.gameGroup!.transform : cc.transform;
        var panel = Ui.Panel(group, new Color(0, 0, 0, 0.45f), "RacePositionPanel");
        panel.raycastTarget = false;
        // Bottom left: the top left holds the session's id and the chat and item buttons.
        panel.rectTransform.Anchor(new Vector2(0, 0), new Vector2(24, 24), new Vector2(380, 200));
        var text = Ui.Label(panel.transform, "", UiTheme.SmallFontSize, TextAnchor.UpperLeft, "RacePositionText");
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(12, 8);
        text.rectTransform.offsetMax = new Vector2(-12, -8);
        text.plainText = true;
        cc.racePosition_Text = text;
        cc.racePosition_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>Notice 0 is the checkpoint notice; the teleport offer gets a way to say no.</summary>
    private static void BuildNoticeAndOffer(ControllerCanvas cc)
    {
        if (cc.notice != null)
        {
            cc.notice!.notice_Refs = [new LocalizedString(GameLocalization.Table, "notice_checkpoint")];
            cc.notice.notice_Sprites = [new Sprite(IconKeys.Checkpoint)];
            cc.notice.gameObject.AddComponent<TimedHide>().seconds = 2f;
        }
        if (cc.offerMessage != null)
        {
            var offer = cc.offerMessage!;
            var close = Ui.Button(offer.transform, "close", () => offer.gameObject.SetActive(false), "OfferCloseButton");
            InfoDialog.Localize(close.GetComponentInChildren<Text>(true)!, "close");
        }
    }

    /// <summary>The result screen: the status, the finish and checkpoint lines, the total and the buttons.</summary>
    private static void BuildResult(ControllerCanvas cc)
    {
        MatchInterfaceBuilder.BuildResultPanel(cc.transform, cc, 2);
    }
}
