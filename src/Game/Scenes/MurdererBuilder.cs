/*
 * Assembles a complete match scene in code and returns its Murderer manager with the fields filled
 * in. Build works in dependency order: the town and mode root come first, then the start points
 * and pen, then the player, whose network sync and camera the online hub reads, and finally the
 * canvas. BuildPen returns the walls for the manager to hold, while ArrangeControls and
 * BuildMessage rework the canvas in place. The manager and bootstrap objects are switched on only
 * after all this wiring, so new setup belongs before those two calls.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The murderer's map: the sandbox town with a walled pen at its west edge where the murderer waits out the hiding
/// phase, start points around the square, the fall-out volume, the local player, the remote avatars, the match
/// interface with the item menu and the result panel.
/// </summary>
public static class MurdererBuilder
{
    public const string Name = "Murderer";
    public const string ModeName = "Murderer";
    /// <summary>
    /// Used for both the manager's message list and the message label's first text, so the keys of
    /// both must exist in this one table.
    /// </summary>
    public const string MessageTable = "Murderer";
    /// <summary>
    /// Shared by the murderer's spot and the walls around it, so changing it moves both together.
    /// Its Y is the level the walls stand on.
    /// </summary>
    public static readonly Vector3 PenCentre = new(-26, 0, 0);

    public static Murderer Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));
        SandboxBuilder.BuildTown();

        var modeRoot = MatchSceneParts.ModeRoot(ModeName, out var bootstrapGo);

        var gm = MatchSceneParts.Manager<Murderer>(modeRoot, nameof(Murderer), out var managerGo);
        // The manager receives these by position: 0 is the cancelled countdown, 1 the running one,
        // 2 the civilian role and 3 the murderer role. Reordering the keys changes which text an
        // index gives.
        gm.gameMessage_Ref = new[] { "countdown_cancelled", "countdown_running", "role_civilian", "role_murderer" }
            .Select(k => (LocalizedString?)new LocalizedString(MessageTable, k)).ToArray();

        var spawns = new List<Transform?>();
        var spawnRoot = new GameObject("StartPoints");
        spawnRoot.transform.SetParent(modeRoot.transform);
        // Each pair is a position and a yaw in degrees that turns the start towards the square's
        // centre: the one at x = -14 has yaw 90 and looks along +X, its opposite at x = 14 has
        // -90.
        foreach (var (p, yaw) in new[] { (new Vector3(0, 0, -12), 0f), (new Vector3(-14, 0, 0), 90f), (new Vector3(14, 0, 0), -90f), (new Vector3(0, 0, 14), 180f), (new Vector3(-12, 0, -12), 45f), (new Vector3(12, 0, 12), -135f) })
        {
            // The count is read before the new start is added, so the names run from Start0 to
            // Start5.
            var s = new GameObject("Start" + spawns.Count).transform;
            s.SetParent(spawnRoot.transform);
            s.position = p;
            s.rotation = MathUtil.Euler(0, yaw, 0);
            spawns.Add(s);
        }
        gm.startPosition_Transform = spawns.ToArray();

        var pen = new GameObject("MurdererPosition").transform;
        pen.SetParent(modeRoot.transform);
        pen.position = PenCentre;
        pen.rotation = MathUtil.Euler(0, 90, 0);
        gm.murdererPosition_Transform = pen;
        gm.murdererBorders = BuildPen(modeRoot);

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        // The local player begins at start 0, which exists because the list above is fixed and not
        // empty.
        player.transform.SetPositionAndRotation(spawns[0]!.position, spawns[0]!.rotation);
        player.playerCamera!.backgroundColor = Color.FromBytes(132, 180, 226);
        gm.player = player;

        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 300);

        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        var hub = OnlineHubBuilder.Build(modeRoot.transform, player, weapons, SandboxBuilder.AvatarPoolSize, custom);
        gm.onlineManager = hub;
        // The hub has already filled its pool, so this gives one entry per pooled avatar in pool
        // order. It is a snapshot: avatars the hub makes later from its template are not in it,
        // nor is the local player.
        gm.characters = hub.remotePlayersList.Select(a => a.onlinePlayer as Character).ToArray();

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        // The server starts every clock and the survivor count shows from the hunt on.
        if (canvas.gameTimer_Panel != null) canvas.gameTimer_Panel!.SetActive(false);
        ArrangeControls(canvas);
        BuildMessage(canvas);
        ItemMenuBuilder.Build(canvas, CatalogueData.Default.catalogue);
        MatchInterfaceBuilder.BuildResultPanel(canvas.transform, canvas, 2);
        gm.controllerCanvas = canvas;

        // The lambda runs when a dump is asked for, not here, so it reads the manager's values of
        // that moment and gives null once the manager is gone.
        EngineRuntime.Current.Dumps.Register("murderer", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["murdererID"] = gm.murdererID,
            ["isMurderer"] = gm.isMurderer,
            ["timerValue"] = gm.timerValue,
            ["live"] = gm.livePeacefulPlayers.Count,
            ["all"] = gm.allCountPeacefulPlayers,
            ["rewardCount"] = gm.rewardCount,
            ["gameEnd"] = gm.gameEnd,
            ["totalAward"] = gm.totalAward,
        });
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    /// <summary>Four walls around the murderer's spot; hidden outside the hiding phase.</summary>
    private static GameObject?[] BuildPen(GameObject parent)
    {
        var root = new GameObject("MurdererBorders");
        root.transform.SetParent(parent.transform);
        var color = new Color(0.85f, 0.2f, 0.2f, 0.6f);
        // Half the pen's side and the walls' height. The north wall, for example, is centred at
        // (-26, 2, 2.5) and measures 5 by 4 by 0.3; the h / 2 offset puts its foot at the pen's
        // ground level.
        const float half = 2.5f, h = 4f;
        foreach (var (name, offset, size) in new[]
        {
            ("BorderNorth", new Vector3(0, h / 2, half), new Vector3(2 * half, h, 0.3f)),
            ("BorderSouth", new Vector3(0, h / 2, -half), new Vector3(2 * half, h, 0.3f)),
            ("BorderEast", new Vector3(half, h / 2, 0), new Vector3(0.3f, h, 2 * half)),
            ("BorderWest", new Vector3(-half, h / 2, 0), new Vector3(0.3f, h, 2 * half)),
        })
            LevelParts.Block(root, name, PenCentre + offset, size, Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", color);
        // Hands over the root's children, not the root, so anything else parented under it would
        // count as a border too.
        return root.transform.Children.Select(t => (GameObject?)t.gameObject).ToArray();
    }

    /// <summary>
    /// The fighting buttons (grenade too) move into the shooter panel, which only the armed murderer gets; civilians keep moving,
    /// jumping, their health and the survivor count, which moves out of the panel's counters for that.
    /// </summary>
    private static void ArrangeControls(ControllerCanvas cc)
    {
        // Without a game group the canvas itself becomes the parent.
        var game = cc.gameGroup != null ? cc.gameGroup!.transform : cc.transform;
        if (cc.shooter_Panel != null)
        {
            // The vertical offset leaves one button row free below the grid. The 460 width fits
            // two 220 cells as long as the spacing is at most 20.
            var fight = Ui.Node(cc.shooter_Panel!.transform, "FightButtons").Anchor(new Vector2(1, 0), new Vector2(-24, 24 + UiTheme.ButtonHeight + UiTheme.Spacing), new Vector2(460, 220));
            var grid = fight.gameObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(220, UiTheme.ButtonHeight);
            grid.spacing = new Vector2(UiTheme.Spacing, UiTheme.Spacing);
            grid.childAlignment = TextAnchor.LowerRight;
            // Canvas slots may be null and are skipped. The order here becomes the sibling order
            // the grid lays out: reload, swap, attack, then grenades.
            foreach (var b in new Component?[] { cc.reload_Button, cc.swapWeapon_Button, cc.attack_Button }.Concat(cc.grenade_Button))
                if (b != null) b!.transform.SetParent(fight, false);
            // Hidden after the buttons have moved in, so showing this one panel later brings them
            // all back together.
            cc.shooter_Panel!.SetActive(false);
        }
        if (cc.remainingPlayers_Image != null)
        {
            var remaining = Ui.Node(game, "RemainingPanel").Anchor(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(180, 56));
            cc.remainingPlayers_Image!.transform.SetParent(remaining, false);
        }
    }

    /// <summary>
    /// Builds the message line below the survivor count and hands its text, localiser and panel to
    /// the canvas, through which the match can change or hide it.
    /// </summary>
    private static void BuildMessage(ControllerCanvas cc)
    {
        var game = cc.gameGroup != null ? cc.gameGroup!.transform : cc.transform;
        var message = Ui.Node(game, "GameMessagePanel").Anchor(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(620, 48));
        Ui.Panel(message, UiTheme.PanelColor, "Back");
        var text = Ui.Label(message, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "GameMessageText");
        text.rectTransform.Stretch();
        cc.gameMessage_Text = text;
        var l = text.gameObject.AddComponent<LocalizeStringEvent>();
        // Attached before the reference is set, so an update raised by that assignment already
        // reaches the label.
        l.OnUpdateString = s => text.text = s;
        l.StringReference = new LocalizedString(MessageTable, "countdown_cancelled");
        cc.gameMessage_Local = l;
        cc.gameMessage_Panel = message.gameObject;
    }
}
