using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The container yard of the team battle: stacks of boxes to climb, lanes and cover, a ramp and a jump link, two spawn
/// areas, the podium with fireworks, the intro camera and the match manager behind the mode bootstrap.
/// </summary>
public static class ContainersBuilder
{
    public const string Name = "Containers";
    public const string ModeName = "teambattle";
    public const string RoundSecondsKey = "TeamBattleRoundSeconds";

    /// <summary>Test tool: every team spawns only at this slot of its area (window tests that need a known line of sight).</summary>
    public const string SpawnSlotKey = "TeamBattleSpawnSlot";
    public const int TeamSize = 4;

    private static readonly Color[] ContainerColors =
    [
        Color.FromBytes(196, 72, 56), Color.FromBytes(58, 112, 176), Color.FromBytes(214, 160, 52), Color.FromBytes(70, 146, 92), Color.FromBytes(150, 150, 156),
    ];

    /// <summary>The yard's pickups: medkits in the lanes, candies by the stack and in the corners, a jump pad up the stack.</summary>
    public static readonly MapLayout YardContent = new()
    {
        Medkits = [new(0, 0, 9), new(0, 0, -9), new(-16, 0, 12), new(16, 0, -12)],
        CandyRound = [new(0, 2.5f, -1.5f), new(-8.5f, 0, 4), new(8.5f, 0, -4)],
        CandySubset = [new(-20, 0, 12), new(20, 0, 12), new(-20, 0, -12), new(20, 0, -12)],
        Collectibles = [(new(-8.5f, 0, -12), "glasses_round")],
        EventLoot = [new(0, 0, 13), new(0, 0, -13), new(-8.5f, 0, -4), new(8.5f, 0, 4)],
        Weapons = [(new(-8.5f, 0, 0), "Mp5"), (new(8.5f, 0, 0), "Mp5"), (new(-2f, 2.5f, -1.5f), "AK47")],
        JumpPads = [(new(-4.4f, 0, 0), 4f)],
        Props = [new(-3, 0, 12), new(3, 0, -12), new(-8.5f, 0, 8), new(8.5f, 0, -8)],
    };

    public static TeamBattle Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));

        var yard = BuildYard();

        var modeRoot = MatchSceneParts.ModeRoot(ModeName, out var bootstrapGo);

        var spawns = new SpawnPosition[2];
        for (int t = 0; t < 2; t++)
        {
            var area = new GameObject("SpawnArea" + t);
            area.transform.SetParent(modeRoot.transform);
            var slots = new Transform?[TeamSize + 1];
            for (int i = 0; i < slots.Length; i++)
            {
                var s = new GameObject("Spawn" + i).transform;
                s.SetParent(area.transform);
                s.position = new Vector3(t == 0 ? -20f : 20f, 0f, -6f + i * 3f);
                s.rotation = MathUtil.Euler(0, t == 0 ? 90 : -90, 0);
                slots[i] = s;
            }
            int only = PlayerPrefs.GetInt(SpawnSlotKey, -1);
            spawns[t] = new SpawnPosition { spawnPosition = only >= 0 && only < slots.Length ? [slots[only]] : slots };
        }

        var managerGo = new GameObject("TeamBattle");
        managerGo.SetActive(false);
        managerGo.transform.SetParent(modeRoot.transform);
        var gm = managerGo.AddComponent<TeamBattle>();
        gm.spawnPositions = spawns;
        gm.bulletParent = new GameObject("Bullets").transform;
        gm.bulletParent.SetParent(modeRoot.transform);
        var pools = managerGo.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        gm.scenePoolObjects = pools;
        gm.poolObjects = pools;
        gm.gameRewardSO = GameRewardSO.Load(GameRewardSO.DefaultPath);
        gm.namesNPC = new NamesNPC { names = GameAssets.ReadJson<List<string>>(GameAssets.PathOf("Data", "BotNames.json")) };
        gm.gameModeName_Ref = new LocalizedString(GameLocalization.Table, "mode_teambattle");
        gm.gameEndResult_AudioSource = managerGo.AddComponent<AudioSource>();
        SoundWiring.TeamBattleEnd(gm);
        SoundWiring.RoundCues(gm);
        // Test and debug runs shorten the round.
        if (PlayerPrefs.HasKey(RoundSecondsKey)) gm.gameTime = Math.Max(1, PlayerPrefs.GetInt(RoundSecondsKey));

        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        var player = PlayerPrefab.Build(weapons);
        player.transform.SetParent(modeRoot.transform);
        player.playerCamera!.backgroundColor = Color.FromBytes(120, 170, 220);
        gm.player = player;
        gm.characters.Add(player);
        var custom = MatchCharacters.Outfit(modeRoot.transform, player);
        MatchCharacters.BotOutfits(gm);
        for (int i = 0; i < 2 * TeamSize - 1; i++)
        {
            // Dressed at the team split; the bars tell friend from foe.
            var bot = BotPrefab.Build("Bot" + (i + 1), weapons);
            bot.SetActive(false);
            // The brain starts with the team split, when it gets its first target.
            bot.GetComponent<AICharacter>()!.enabled = false;
            bot.transform.SetParent(modeRoot.transform);
            MatchCharacters.BotLevel(bot.GetComponent<Enemy>()!, 3 + i * 7);
            gm.characters.Add(bot.GetComponent<Enemy>()!);
        }

        var content = MapContent.Place(modeRoot.transform, YardContent, weapons);
        // The medkits come out with the offline round.
        var medkits = new List<GameObject?>();
        foreach (var p in content.pickups)
        {
            if (p == null || p!.pickupType != PickupItem.PickupType.Health) continue;
            p.gameObject.SetActive(false);
            medkits.Add(p.gameObject);
        }
        gm.offlineMedkits = medkits.ToArray();

        var intro = new GameObject("StartCamera", typeof(Camera));
        intro.transform.SetParent(modeRoot.transform);
        intro.transform.position = new Vector3(0, 26, -30);
        intro.transform.LookAt(Vector3.Zero);
        intro.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(120, 170, 220);
        intro.SetActive(false);
        gm.startCamera_Object = intro;

        gm.victoryPodium = BuildPodium(modeRoot.transform);

        // The fall-out floor far below the yard.
        gm.floorTrigger = MatchSceneParts.FallOutFloor(modeRoot.transform, new Vector3(0, -30, 0), 200);

        var boosts = MatchSceneParts.Boosts(managerGo);
        gm.boostManager = boosts;

        var canvas = MatchSceneParts.Interface(modeRoot.transform);
        BuildScoreAndResult(canvas);
        BuildBoostPanel(canvas);
        MatchSceneParts.RespawnPanel(canvas);
        gm.controllerCanvas = canvas;
        ContainersOnline.Build(gm, modeRoot.transform, weapons, custom);

        _ = yard;
        EngineRuntime.Current.Dumps.Register("teambattle", () => gm == null ? null : new System.Text.Json.Nodes.JsonObject
        {
            ["gameTime"] = gm.gameTime,
            ["teams"] = gm.teamList.Count,
            ["teamSize"] = gm.teamSize,
            ["kills"] = new System.Text.Json.Nodes.JsonArray(gm.teamKillStat.Select(k => (System.Text.Json.Nodes.JsonNode?)k.Sum()).ToArray()),
            ["gameEnd"] = gm.gameEnd,
            ["playerTeam"] = gm.player != null ? gm.player!.teamId : -1,
            ["winner"] = gm.winner,
            ["totalAward"] = gm.totalAward,
            // The result screen was opened (the podium covers it for a while afterwards).
            ["resultShown"] = gm.resultGameTab != null,
            ["podiumShown"] = gm.controllerCanvas != null && gm.controllerCanvas!.podium_Panel != null && gm.controllerCanvas.podium_Panel!.activeInHierarchy,
        });
        managerGo.SetActive(true);
        bootstrapGo.SetActive(true);
        return gm;
    }

    private static GameObject BuildYard()
    {
        var yard = new GameObject("Yard");
        var surface = yard.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.buildOnAwake = false;
        LevelParts.Block(yard, "Ground", new Vector3(0, -0.5f, 0), new Vector3(52, 1, 30), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Color.FromBytes(112, 116, 120), SurfaceKind.Tiles);
        // Outer walls of stacked containers.
        LevelParts.Block(yard, "WallNorth", new Vector3(0, 2.5f, 15.5f), new Vector3(52, 5, 1), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", ContainerColors[4], SurfaceKind.Stone);
        LevelParts.Block(yard, "WallSouth", new Vector3(0, 2.5f, -15.5f), new Vector3(52, 5, 1), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", ContainerColors[4], SurfaceKind.Stone);
        LevelParts.Block(yard, "WallWest", new Vector3(-26.5f, 2.5f, 0), new Vector3(1, 5, 30), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", ContainerColors[4], SurfaceKind.Stone);
        LevelParts.Block(yard, "WallEast", new Vector3(26.5f, 2.5f, 0), new Vector3(1, 5, 30), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", ContainerColors[4], SurfaceKind.Stone);
        // Lanes: rows of single containers as cover.
        int n = 0;
        foreach (float x in new[] { -12f, -5f, 5f, 12f })
            foreach (float z in new[] { -8f, 0f, 8f })
            {
                if (x is -5f or 5f && z == 0f) continue;
                LevelParts.Block(yard, "Container" + n, new Vector3(x, 1.25f, z), new Vector3(2.5f, 2.5f, 5f), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", ContainerColors[n++ % 4], SurfaceKind.Container);
            }
        // A central stack to climb: a ramp on one side, a jump link down on the other.
        LevelParts.Block(yard, "Stack", new Vector3(0, 1.25f, 0), new Vector3(6, 2.5f, 5), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", ContainerColors[0], SurfaceKind.Container);
        LevelParts.Block(yard, "StackTop", new Vector3(0, 3.1f, 1.25f), new Vector3(3, 1.2f, 2.5f), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", ContainerColors[1], SurfaceKind.Container);
        const float slope = 20f * MathF.PI / 180f;
        float run = 2.5f / MathF.Tan(slope);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        LevelParts.Block(yard, "Ramp", new Vector3(0, 1.25f, -2.5f - run / 2) - normal * 0.1f, new Vector3(3, 0.2f, 2.5f / MathF.Sin(slope)), rot, NavMeshSourceKind.Walkable, "Ground", ContainerColors[2], SurfaceKind.Wood);
        LevelParts.Link(yard, new Vector3(3, 2.5f, 0), new Vector3(-0.5f, 0, 0), new Vector3(2f, -2.5f, 0));
        // The fall-out floor far below the yard.
        surface.BuildNavMesh();
        return yard;
    }

    private static VictoryPodium BuildPodium(Transform parent)
    {
        var podiumGo = new GameObject("VictoryPodium");
        podiumGo.SetActive(false);
        podiumGo.transform.SetParent(parent);
        podiumGo.transform.position = new Vector3(0, 0, 40);
        var podium = podiumGo.AddComponent<VictoryPodium>();
        var places = new Transform?[TeamSize];
        float[] heights = [1.2f, 0.9f, 0.6f, 0.3f];
        float[] xs = [0f, -2f, 2f, 4f];
        for (int i = 0; i < TeamSize; i++)
        {
            var step = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Step" + i, ContainerColors[i % 4]);
            step.transform.SetParent(podiumGo.transform);
            step.transform.localPosition = new Vector3(xs[i], heights[i] / 2, 0);
            step.transform.localScale = new Vector3(1.8f, heights[i], 1.8f);
            // Solid, so the local player (the one character that falls) stands on its step.
            step.AddComponent<BoxCollider>();
            var place = new GameObject("Place" + i).transform;
            place.SetParent(podiumGo.transform);
            place.localPosition = new Vector3(xs[i], heights[i], 0);
            place.rotation = MathUtil.Euler(0, 180, 0);
            places[i] = place;
        }
        podium.podiumPosition = places;
        var cam = new GameObject("PodiumCamera", typeof(Camera));
        cam.transform.SetParent(podiumGo.transform);
        cam.transform.localPosition = new Vector3(1, 2.5f, -8);
        cam.transform.LookAt(podiumGo.transform.position + new Vector3(1, 1.2f, 0));
        podium.podiumCamera = cam.transform;
        var fireworks = new List<ParticleSystem?>();
        var sources = new List<AudioSource?>();
        foreach (var x in new[] { -5f, 0f, 5f })
        {
            var fw = new GameObject("Firework");
            fw.transform.SetParent(podiumGo.transform);
            // Low enough that the whole burst shows in the podium camera.
            fw.transform.localPosition = new Vector3(x, 4.5f, 4);
            fireworks.Add(EffectLooks.Firework(fw.transform, ContainerColors[fireworks.Count % 4]));
            sources.Add(fw.AddComponent<AudioSource>());
        }
        podium.firewowks_ParticleSystem = fireworks.ToArray();
        var confetti = EffectLooks.Confetti(podiumGo.transform, [.. ContainerColors.Select(EffectLooks.Bright), Color.white], 0.6f);
        // Thrown down and out from just over the heads: confetti born higher would drift through the title.
        confetti.transform.localPosition = new Vector3(1, 3.3f, -1);
        confetti.transform.localRotation = MathUtil.Euler(0, 0, 180);
        confetti.coneAngle = 85f;
        confetti.startSpeed = 6f;
        confetti.speedSpread = 0.8f;
        podium.firewowks_AudioSource = sources.ToArray();
        SoundWiring.Fireworks(podium);
        return podium;
    }

    /// <summary>The team scores, the podium panel and the result screen on the match interface.</summary>
    internal static void BuildScoreAndResult(ControllerCanvas cc)
    {
        var root = cc.transform;
        var score = Ui.Node(cc.gameGroup != null ? cc.gameGroup!.transform : root, "ScorePanel").Anchor(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(220, 44));
        cc.score_Panel = score.gameObject;
        Ui.HorizontalGroup(score, padding: 0);
        cc.blueScore_Text = Ui.Label(score, "0", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "BlueScore");
        cc.blueScore_Text.color = new Color(0.2901961f, 0.627451f, 1f, 1f);
        cc.redScore_Text = Ui.Label(score, "0", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "RedScore");
        cc.redScore_Text.color = new Color(1f, 0.2901961f, 0.2901961f, 1f);
        score.gameObject.SetActive(false);
        // One clock on screen: the overtime colour goes to the round timer.
        cc.timerScore_Text = cc.timerGame;

        // The round's controls and clock come with the round: the first game's language choice and guide, or the
        // regular intro, show the yard without them.
        foreach (var p in new[] { cc.shooter_Panel, cc.controller_Panel, cc.gameTimer_Panel })
            if (p != null) p!.SetActive(false);

        // The mode title over the intro camera of a regular match.
        var title = Ui.Panel(root, UiTheme.PanelColor, "GameModeNamePanel").rectTransform;
        title.Anchor(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(520, 80));
        var titleText = Ui.Label(title, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "GameModeName");
        titleText.rectTransform.Stretch();
        cc.gameModeName_Local = InfoDialog.Localize(titleText, "mode_teambattle");
        cc.gameModeName_Panel = title.gameObject;
        title.gameObject.SetActive(false);

        // The guided first game: a short how-to with the button that starts the round.
        var guide = Ui.Panel(root, new Color(0, 0, 0, 0.55f), "GuidePanel");
        guide.raycastTarget = true;
        cc.guide_Panel = guide.gameObject;
        var guideBox = Ui.Panel(guide.transform, UiTheme.PanelColor, "Box").rectTransform;
        guideBox.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 200));
        Ui.VerticalGroup(guideBox, padding: 24);
        guideBox.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var howTo = Ui.Label(guideBox, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "GuideText");
        InfoDialog.Localize(howTo, "guide_teambattle");
        var play = Ui.Button(guideBox, "play", cc.EndGuide, "PlayButton");
        InfoDialog.Localize(play.GetComponentInChildren<Text>(true)!, "play");
        guide.gameObject.SetActive(false);

        // The round's outcome banner, shown from the end of the round until the podium; made before the result
        // screen so that screen draws over it.
        cc.winPodium_Panel = PodiumStatus(root, "WinPodiumPanel", "victory");
        cc.losePodium_Panel = PodiumStatus(root, "LosePodiumPanel", "defeat");

        MatchInterfaceBuilder.BuildResultPanel(root, cc, 5);
        // The result box fits its lines and is shorter than the banner's reach: the banner would peek out above it.
        cc.gameResult_Panel!.AddComponent<CoverPanel>().covered = [cc.winPodium_Panel, cc.losePodium_Panel];

        var podium = Ui.Node(root, "PodiumPanel");
        podium.Stretch();
        cc.podium_Panel = podium.gameObject;
        var win = Ui.Label(podium, "", UiTheme.TitleFontSize, TextAnchor.UpperCenter, "WinText");
        win.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 60));
        InfoDialog.Localize(win, "victory");
        win.gameObject.SetActive(false);
        cc.winPodium_Text = win.gameObject;
        var lose = Ui.Label(podium, "", UiTheme.TitleFontSize, TextAnchor.UpperCenter, "LoseText");
        lose.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 60));
        InfoDialog.Localize(lose, "defeat");
        lose.gameObject.SetActive(false);
        cc.losePodium_Text = lose.gameObject;
        var next = Ui.Button(podium, "next", cc.AfterVictoryPodium, "NextButton");
        InfoDialog.Localize(next.GetComponentInChildren<Text>(true)!, "next");
        ((RectTransform)next.transform).Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(260, UiTheme.ButtonHeight));
        // The podium is a full view of its own over the result screen, which comes back after it (AfterVictoryPodium);
        // the spent round's clock would sit over the winners' scores.
        podium.gameObject.AddComponent<CoverPanel>().covered = [cc.gameResult_Panel, cc.gameTimer_Panel];
        podium.gameObject.SetActive(false);
    }

    private static GameObject PodiumStatus(Transform root, string name, string key)
    {
        var banner = Ui.Panel(root, UiTheme.PanelColor, name).rectTransform;
        banner.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(520, 96));
        var text = Ui.Label(banner, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Text");
        text.rectTransform.Stretch();
        InfoDialog.Localize(text, key);
        banner.gameObject.SetActive(false);
        return banner.gameObject;
    }

    /// <summary>The boost cards, shown after the intro; each is bought once.</summary>
    internal static void BuildBoostPanel(ControllerCanvas cc)
    {
        // Right of the left-edge buttons (item menu, scene look), which it must not cover.
        var panel = Ui.Node(cc.gameGroup != null ? cc.gameGroup!.transform : cc.transform, "BoostPanel").Anchor(new Vector2(0, 0.5f), new Vector2(220, 60), new Vector2(280, 240));
        Ui.VerticalGroup(panel, spacing: 6, padding: 0);
        cc.boost_Panel = panel.gameObject;
        // The coin balance the cards are bought from: with its coin it reads as the wallet, not a stray number.
        cc.boostCard_ValueCounter = Ui.Label(panel, "0", UiTheme.FontSize, TextAnchor.MiddleLeft, "Wallet");
        UiIcons.BeforeAmount(cc.boostCard_ValueCounter, IconKeys.Coin, 28);
        var cards = new BoostCard?[3];
        for (int i = 0; i < cards.Length; i++)
        {
            BoostCard? card = null;
            var button = Ui.Button(panel, "", () => card!.BoostClick(), "BoostCard" + i);
            card = button.gameObject.AddComponent<BoostCard>();
            card.boost_Button = button;
            var label = button.GetComponentInChildren<Text>(true)!;
            card.boost_Local = InfoDialog.Localize(label, "boost_speed");
            BoostCardMarks(card, button.transform, label);
            var price = Ui.Label(button.transform, "0", UiTheme.SmallFontSize, TextAnchor.MiddleRight, "Price");
            price.rectTransform.Stretch();
            price.rectTransform.offsetMax = new Vector2(-8, 0);
            card.price_Text = price;
            // The price and its coin show and hide together.
            card.price_Panel = UiIcons.BeforeAmount(price, IconKeys.Coin, 22).transform.parent!.gameObject;
            var ad = Ui.Label(button.transform, "", UiTheme.SmallFontSize, TextAnchor.MiddleRight, "Ad");
            InfoDialog.Localize(ad, "ad_badge");
            ad.rectTransform.Stretch();
            ad.rectTransform.offsetMax = new Vector2(-8, 0);
            card.ad_Panel = ad.gameObject;
            cards[i] = card;
        }
        cc.boostCards = cards;
        panel.gameObject.SetActive(false);
    }

    /// <summary>The card's picture at its left and the used mark at its right, where the price or ad tag was.</summary>
    private static void BoostCardMarks(BoostCard card, Transform button, Text title)
    {
        // The title sits between the two and shrinks to fit long names.
        title.rectTransform.Stretch();
        title.rectTransform.offsetMin = new Vector2(50, 0);
        // Wide enough on the right for the longest ad tag ("РЕКЛАМА") beside a two-line name.
        title.rectTransform.offsetMax = new Vector2(-84, 0);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 12;
        title.resizeTextMaxSize = UiTheme.FontSize;
        card.boost_Image = Ui.Image(button, null, new Vector2(36, 36), Color.white, "Picture");
        card.boost_Image.rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(8, 0));
        card.boost_Image.raycastTarget = false;
        var mark = Ui.Image(button, "Hud/check", new Vector2(32, 32), Color.white, "Mark");
        mark.rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-8, 0));
        mark.raycastTarget = false;
        card.mark_Panel = mark.gameObject;
        mark.gameObject.SetActive(false);
    }

}
