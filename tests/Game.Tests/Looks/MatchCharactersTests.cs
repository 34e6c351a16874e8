using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.Diagnostics;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.TeamBattle;

namespace Vorbix.Game.Tests.Looks;

/// <summary>The characters of the container yard: dressed as the player chose and the bots at random, with plates that read on screen.</summary>
[Collection("GameStatics")]
public sealed class MatchCharactersTests
{
    private static CharacterMeshSO Catalogue => CatalogueData.Default.catalogue;

    /// <summary>A stored choice per slot: the last item of each body slot and item 1 of the headwear, with colours.</summary>
    private static void StoreOutfit()
    {
        PlayerPrefs.SetInt(CharacterCustom.ResetMarkerKey, 1);
        foreach (var slot in Catalogue.typeMeshList)
        {
            PlayerPrefs.SetInt(slot.typeMeshName, slot.meshList.Count - 1);
            PlayerPrefs.SetFloat(slot.typeMeshName + CharacterCustom.ColorSuffix, 0.7f);
        }
        PlayerPrefs.SetInt(Catalogue.typeAccessList[0].typeMeshName, 1);
        int type = Catalogue.typeSkinColorList.Count - 1;
        PlayerPrefs.SetInt(CharacterCustom.ColorSkinTypeKey, type);
        PlayerPrefs.SetInt(Catalogue.typeSkinColorList[type].typeMeshName, Catalogue.typeSkinColorList[type].meshList.Count - 1);
    }

    [Fact]
    public void The_player_wears_the_stored_outfit_and_the_bots_wear_varied_ones()
    {
        using var w = new TeamBattleWorld(gameTime: 60, adjust: _ => StoreOutfit());
        w.StartRound();
        var model = w.Player.meshController!;
        Assert.Equal(CharacterModel.BodySlots.Length, model.GetMeshArrSize(0));
        Assert.Equal(CharacterModel.AccessorySlots.Length, model.GetMeshArrSize(1));
        for (int i = 0; i < Catalogue.typeMeshList.Count; i++)
        {
            var item = Catalogue.typeMeshList[i].meshList[^1];
            Assert.Same(item.meshAsset, model.characterMesh[i]!.sharedMesh);
            if (item.coloring) Assert.Equal(Catalogue.color_Gradient.Evaluate(0.7f), model.characterMesh[i]!.GetMaterial(0)!.color);
        }
        Assert.Same(Catalogue.typeAccessList[0].meshList[1].meshAsset, model.accessMesh[0]!.sharedMesh);
        var skin = Catalogue.typeSkinColorList[^1].meshList[^1].materialAsset;
        Assert.All(model.characterMesh, r => Assert.Same(skin, r!.GetMaterial(1)));

        // Every fighter, bot or player, is the slotted model; the bots' outfits differ.
        var outfits = w.Manager.characters.Where(c => !c.isPlayer)
            .Select(c => string.Join(",", CharacterModel.SlotItems(c.meshController!, CatalogueData.Default))).ToList();
        Assert.All(w.Manager.characters, c => Assert.NotNull(CharacterModel.Socket(c.meshController!.transform)));
        Assert.True(outfits.Distinct().Count() >= 3, string.Join(" | ", outfits));

        // The dump lists every character with its kind, team, health and the items on its slots.
        var dump = StateDump.Build(EngineRuntime.Current)["characters"]!.AsArray();
        var player = dump.Single(n => (string?)n!["kind"] == "player")!;
        Assert.Equal(w.Player.teamId, (int)player["team"]!);
        Assert.Equal(Catalogue.typeAccessList[0].meshList[1].name, (string?)player["slots"]![CharacterModel.BodySlots.Length]);
        Assert.Equal(w.Manager.characters.Count - 1, dump.Count(n => (string?)n!["kind"] == "bot"));
        Assert.All(dump, n => Assert.Equal(11, n!["slots"]!.AsArray().Count));
    }

    private static Vector2 Measure(TeamBattleWorld w, Enemy bot, float distance, Func<RectTransform> what)
    {
        var cam = w.Player.playerCamera!.transform;
        var forward = Vector3.Normalize(cam.forward with { Y = 0 });
        var bar = bot.characterBar!.transform;
        // The plate, not the feet, stands at the distance, at the camera's height.
        var plateAt = cam.position + forward * distance;
        bot.transform.position = plateAt - (bar.position - bot.transform.position);
        w.Ads.H.StepFrames(4);
        var rt = EngineRuntime.Current;
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
        UISystem.For(rt).UpdateLayout();
        var r = UIGeometry.ScreenRect(what());
        return new Vector2(r.width, r.height);
    }

    private static Enemy StillEnemy(TeamBattleWorld w)
    {
        var bot = (Enemy)w.Enemy();
        if (bot.aICharacter != null) bot.aICharacter.enabled = false;
        if (bot.agent != null) bot.agent.enabled = false;
        if (bot.enemyMoveTo != null) bot.enemyMoveTo.enabled = false;
        return bot;
    }

    [Fact]
    public void Every_fighter_casts_a_ground_shadow_and_looks_ahead_with_its_eyes_on_the_yard_s_detailed_surfaces()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        foreach (var c in w.Manager.characters)
        {
            var model = c.meshController!;
            Assert.NotNull(model.GetComponent<BlobShadow>());
            var head = model.characterMesh[0]!.bones[CharacterModel.BoneIndex("Head")]!;
            var face = head.Children.Single(t => t.gameObject.name == CharacterFace.ObjectName).GetComponent<MeshRenderer>()!;
            // Eyes in front of the head, the way the fighter faces, both materials present.
            var eyes = face.mesh!.Parts().ToList();
            Assert.All(eyes, p => Assert.True(p.offset.Z > 0.15f, p.ToString()));
            Assert.All(eyes, p => Assert.NotNull(face.GetMaterial(p.submesh)));
        }

        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        SurfaceKind Of(string name) => renderers.First(r => r.gameObject.name == name).surface;
        Assert.Equal(SurfaceKind.Container, Of("Container0"));
        Assert.Equal(SurfaceKind.Tiles, Of("Ground"));
        Assert.Equal(SurfaceKind.Stone, Of("WallNorth"));
    }

    [Fact]
    public void A_far_plate_is_smaller_on_screen_and_a_damage_number_reads_at_ten_metres()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        w.Player.PlayerEnable(false);
        var bot = StillEnemy(w);
        var slider = bot.characterBar!.healthSlider!.rectTransform;
        var near = Measure(w, bot, 5, () => slider);
        var ten = Measure(w, bot, 10, () => slider);
        var far = Measure(w, bot, 30, () => slider);
        Assert.True(far.X < near.X, $"30 m {far.X} px, 5 m {near.X} px");
        Assert.True(ten.X >= 40, $"a bar at 10 m is {ten.X} px wide");
        // Between 10 and 30 m the plate grows as fast as distance shrinks it.
        Assert.Equal(ten.X, far.X, 0.15f * ten.X);

        bot.GodMode = false;
        Measure(w, bot, 10, () => slider);
        int before = bot.health;
        bot.RecieveDamage(w.Player, Vector3.Zero, 40, "gunshot", "");
        Assert.Equal(before - 40, (int)bot.characterBar.healthSlider!.value);
        w.Ads.H.Step(0.4f);
        // Its teammates' hits may show numbers too.
        var number = bot.characterBar.textPool!.GetComponentsInChildren<DamageText>().First(n => n.gameObject.activeSelf && n.textMesh!.text == "40");
        var m = UIGeometry.ScreenMatrix(number.textMesh!.rectTransform);
        // Digits stand about 0.7 of the font size.
        float digits = number.textMesh.fontSize * MathF.Abs(m.M22) * 0.7f;
        Assert.True(digits >= 14f, $"a number at 10 m is {digits} px tall");
    }

    [Fact]
    public void Plates_hide_behind_walls_and_fade_with_distance()
    {
        using var w = new TeamBattleWorld(gameTime: 60);
        w.StartRound();
        var bar = StillEnemy(w).characterBar!;
        var wall = new GameObject("Wall", typeof(BoxCollider)) { layer = LayerMask.NameToLayer("Obstacle") };
        wall.transform.position = new Vector3(0, 1, 100);
        wall.transform.localScale = new Vector3(4, 4, 0.5f);
        w.Ads.H.StepFrames(2);
        Assert.Equal(0f, bar.Visibility(new Vector3(0, 1, 95), new Vector3(0, 1, 105)));
        Assert.Equal(1f, bar.Visibility(new Vector3(0, 1, 90), new Vector3(0, 1, 98)));
        Assert.Equal(bar.farAlpha, bar.Visibility(new Vector3(50, 1, 0), new Vector3(50, 1, 60)), 3);
        // A character at the lens: its plate would cover the view, cut by the screen's edge.
        Assert.Equal(0f, bar.Visibility(new Vector3(50, 1, 0), new Vector3(50, 1.5f, 0.8f)));
        Assert.Equal(1f, bar.Visibility(new Vector3(50, 1, 0), new Vector3(50, 1, 3)));
    }

    [Fact]
    public void The_podium_label_shows_the_nickname_as_typed_with_kills_and_the_mvp_mark()
    {
        using var w = new TeamBattleWorld(gameTime: 60, adjust: _ => PlayerPrefs.SetString("Nickname", "<color=red>X</color>"));
        w.StartRound();
        var bot = (Enemy)w.Enemy();
        Assert.Equal("<color=red>X</color>", w.Player.nickname);
        var podium = w.Manager.victoryPodium!.podiumCamera!;
        w.Player.SetPodiumLabel(podium, 7, 2, true);
        var label = w.Player.podiumCharacterBar!;
        Assert.True(label.gameObject.activeSelf);
        Assert.Equal([new TextRun("<color=red>X</color>")], label.podiumName_Text!.Runs.Select(r => r with { Color = null }));
        Assert.Equal("7", label.podiumKillCount_Text!.text);
        Assert.True(label.podiumMvpIcon_Image!.gameObject.activeSelf);
        // The player's own plate shows no name or health over the podium, only the podium panel.
        Assert.False(label.nameText!.gameObject.activeSelf);
        Assert.False(label.healthSlider!.gameObject.activeSelf);

        bot.nickname = "<b>Bot</b>";
        bot.characterBar!.EnablePodiumLabel(podium, false, 1, 0, bot.nickname, false);
        Assert.Equal("<b>Bot</b>", string.Concat(bot.characterBar.podiumName_Text!.Runs.Select(r => r.Text)));
        bot.InitialCharacterBar(w.Player.playerCamera!.transform, "<i>N</i>");
        Assert.Equal("<i>N</i>", string.Concat(bot.characterBar.nameText!.Runs.Select(r => r.Text)));
    }

    private static Action Builder(string scene) => scene switch
    {
        SandboxBuilder.Name => () => SandboxBuilder.Build(),
        ParkourBuilder.Name => () => ParkourBuilder.Build(),
        MurdererBuilder.Name => () => MurdererBuilder.Build(),
        BackroomsBuilder.Name => () => BackroomsBuilder.Build(),
        DeathmatchBuilder.Name => () => DeathmatchBuilder.Build(),
        CaptureTheFlagBuilder.Name => () => CaptureTheFlagBuilder.Build(),
        RedGreenLightBuilder.Name => () => RedGreenLightBuilder.Build(),
        _ => () => ContainersBuilder.Build(),
    };

    [Theory]
    [InlineData(SandboxBuilder.Name, true)]
    [InlineData(ParkourBuilder.Name, false)]
    [InlineData(MurdererBuilder.Name, false)]
    [InlineData(BackroomsBuilder.Name, false)]
    [InlineData(DeathmatchBuilder.Name, true)]
    [InlineData(CaptureTheFlagBuilder.Name, true)]
    [InlineData(RedGreenLightBuilder.Name, false)]
    [InlineData(ContainersBuilder.Name, true)]
    public void Every_online_scene_dresses_its_avatars_through_its_customisation(string scene, bool respawns)
    {
        using var h = new Fixtures.SceneHarness();
        GameBoot.EnsureProfile();
        h.Load(scene, Builder(scene));
        var hub = EngineObject.FindObjectOfType<OnlineManager>()!;
        Assert.NotNull(hub.characterCustom);
        Assert.Same(EngineObject.FindObjectOfType<Player>()!.meshController, hub.characterCustom!.meshController);
        Assert.NotEmpty(hub.remotePlayersList);
        Assert.All(hub.remotePlayersList, a => Assert.Equal(CharacterModel.AccessorySlots.Length, a.onlinePlayer is Character c ? c.meshController!.GetMeshArrSize(1) : -1));
        var player = EngineObject.FindObjectOfType<Player>()!;
        Assert.Same(player.playerRotate!.target, player.playerNetworkSync!.aimTarget);
        Assert.NotNull(player.podiumCharacterBar);
        if (respawns) Assert.NotNull(player.controllerCanvas != null ? player.controllerCanvas.respawnTimer_Panel : hub.gameManager!.controllerCanvas!.respawnTimer_Panel);
    }
}
