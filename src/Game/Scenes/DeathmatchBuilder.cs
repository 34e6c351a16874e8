using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The kill race on the sandbox town: start points around the square, the fall-out volume, the local player, a pool of
/// remote avatars and the match interface with the target and the scoreboard.
/// </summary>
public static class DeathmatchBuilder
{
    public const string Name = "Deathmatch";
    public const int AvatarPoolSize = 5;

    private static readonly Color Sky = Color.FromBytes(132, 180, 226);

    public static Deathmatch Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));
        SandboxBuilder.BuildTown();

        var modeRoot = MatchSceneParts.ModeRoot(Name, out var bootstrapGo);

        var gm = MatchSceneParts.Manager<Deathmatch>(modeRoot, nameof(Deathmatch), out var managerGo);
        gm.winReward_Local = new LocalizedString(GameLocalization.Table, "deathmatch_win_reward");

        var spawns = SandboxBuilder.TownSpawns(modeRoot.transform, "StartPoints", "Start");
        gm.startPosition_Transform = spawns.ToArray();

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        player.transform.SetPositionAndRotation(spawns[0]!.position, spawns[0]!.rotation);
        player.playerCamera!.backgroundColor = Sky;
        MapContent.Place(modeRoot.transform, SandboxBuilder.TownContent, weapons);
        gm.player = player;

        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 300);

        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        var hub = OnlineHubBuilder.Build(modeRoot.transform, player, weapons, AvatarPoolSize, custom);
        var characters = new List<Character?> { player };
        characters.AddRange(OnlineHubBuilder.Characters(hub));
        gm.onlineManager = hub;
        gm.characters = characters.ToArray();

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        // A race to the kill limit: no clock and no survivor count.
        if (canvas.gameTimer_Panel != null) canvas.gameTimer_Panel!.SetActive(false);
        MatchSceneParts.RespawnPanel(canvas);
        BuildTargetPanels(canvas);
        gm.controllerCanvas = canvas;

        EngineRuntime.Current.Dumps.Register("deathmatch", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["killLimit"] = gm.killLimit,
            ["kills"] = gm.playerKills,
            ["assists"] = gm.playerAssists,
            ["scoreboard"] = new System.Text.Json.Nodes.JsonObject(gm.scoreboard.Select(kv => KeyValuePair.Create(kv.Key, (System.Text.Json.Nodes.JsonNode?)kv.Value))),
        });
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    /// <summary>The mode's rule line under the top counters and the kill target under the health bar.</summary>
    private static void BuildTargetPanels(ControllerCanvas cc)
    {
        var parent = cc.gameGroup != null ? cc.gameGroup!.transform : cc.transform;
        var info = Ui.Panel(parent, UiTheme.PanelColor, "InfoGameModePanel").rectTransform;
        // Tall enough for the longer languages' two lines.
        info.Anchor(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(420, 52));
        var infoText = Ui.Label(info, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "InfoGameModeText");
        infoText.rectTransform.Stretch();
        InfoDialog.Localize(infoText, "deathmatch_info");
        cc.infoGameMode_Panel = info.gameObject;
        info.gameObject.SetActive(false);

        var target = Ui.Panel(parent, UiTheme.PanelColor, "TargetKillPanel").rectTransform;
        // Under the health bar, clear of the scoreboard that opens in the middle.
        target.Anchor(new Vector2(0, 1), new Vector2(24, -84), new Vector2(220, 44));
        Ui.HorizontalGroup(target, padding: 0);
        InfoDialog.Localize(Ui.Label(target, "", UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "TargetKillLabel"), "deathmatch_target");
        cc.targetKill_Text = Ui.Label(target, "0", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "TargetKill");
        cc.targetKill_Panel = target.gameObject;
        target.gameObject.SetActive(false);
        // The target takes the session line's place under the health bar: the line moves beside it, its reveal under it.
        if (cc.sessionInfo_Panel != null) ((RectTransform)cc.sessionInfo_Panel!.transform).anchoredPosition = new Vector2(256, -84);
        if (cc.sessionPasswordReveal_Button != null) ((RectTransform)cc.sessionPasswordReveal_Button!.transform).anchoredPosition = new Vector2(24, -136);
    }
}
