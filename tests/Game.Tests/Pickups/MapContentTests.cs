using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;
using Vorbix.Game.Tests.Quests;
using Vorbix.Game.Tests.TeamBattle;

namespace Vorbix.Game.Tests.Pickups;

/// <summary>The pickups, pads and props the shipped maps place, met by the local player in the real scenes.</summary>
[Collection("GameStatics")]
public sealed class MapContentTests
{
    private static MapContent Content() => EngineObject.FindObjectOfType<MapContent>()!;

    /// <summary>Waits for the pickup to come out, then puts it where the player stands.</summary>
    private static void Collect(TeamBattleWorld w, PickupItem p)
    {
        Assert.True(w.Ads.H.StepUntil(() => p.IsShown, 20f, p.name + " shown"));
        p.transform.position = w.Player.transform.position;
        Assert.True(w.Ads.H.StepUntil(() => p.timesCollected > 0, 1f, p.name + " collected"));
        // Out of reach again, so a pickup that comes back is not taken twice.
        p.transform.position = new Vector3(0, -100, 0);
    }

    [Fact]
    public void OnTheYardThePlayerTakesAMedkitACandyACollectibleAndEventLootEachOnce()
    {
        using var w = new TeamBattleWorld(gameTime: 300);
        w.StartRound();
        var raised = new List<PickupItem.PickupType>();
        GameEvents.OnPickupItemCollected += raised.Add;
        var content = Content();
        var profile = MenuManager.dataManager!;

        w.Player.GodMode = false;
        w.Player.Health = w.Player.InitialHealth - 100;
        var medkit = content.pickups.First(p => p!.pickupType == PickupItem.PickupType.Health)!;
        Collect(w, medkit);
        Assert.Equal(w.Player.InitialHealth, w.Player.Health);

        // One candy of the round set is out at a time; take whichever shows.
        var round = content.pickupSets.First(s => s!.onePickupitemEnable)!;
        Assert.True(w.Ads.H.StepUntil(() => round.pickupItems.Count(p => p!.IsShown) == 1, 20f, "one candy out"));
        var candy = round.pickupItems.First(p => p!.IsShown)!;
        Collect(w, candy);
        Assert.Equal([candy.pickupType], raised);
        int boost = (int)candy.pickupType - 3;
        Assert.Equal(boost, w.Player.idBoost);

        var collectible = content.pickups.First(p => p!.pickupType == PickupItem.PickupType.Collectible)!;
        Assert.False(MenuManager.GetProductInventory(collectible.value_String));
        Collect(w, collectible);
        Assert.True(MenuManager.GetProductInventory(collectible.value_String));

        int loot = profile.eventLootCount;
        var eventLoot = content.pickups.First(p => p!.pickupType == PickupItem.PickupType.EventLoot)!;
        Collect(w, eventLoot);
        Assert.Equal(loot + 1, profile.eventLootCount);

        // Only the candy raises the pickup event; each pickup logs what it gave, once.
        w.Ads.H.Step(2f);
        Assert.Equal([candy.pickupType], raised);
        foreach (var p in new[] { medkit, candy, collectible, eventLoot })
            Assert.Equal(1, p.timesCollected);
        Assert.Single(w.Ads.H.Logs, l => l.Message == "[PickupItem] collected Collectible " + collectible.value_String);
        Assert.Single(w.Ads.H.Logs, l => l.Message == "[PickupItem] collected EventLoot 1");
    }

    [Fact]
    public void TheRandomSubsetShowsItsCountAndAWeaponOnTheYardArmsThePlayer()
    {
        using var w = new TeamBattleWorld(gameTime: 300);
        w.StartRound();
        var content = Content();
        var subset = content.pickupSets.First(s => s!.randomCountEnable)!;
        Assert.Equal(ContainersBuilder.YardContent.CandySubsetCount, subset.pickupItems.Count(p => p!.gameObject.activeSelf && p.IsShown));

        var weapon = content.weapons.First(x => x!.GetWeaponSO!.name == "AK47")!;
        weapon.transform.position = w.Player.transform.position;
        Assert.True(w.Ads.H.StepUntil(() => !weapon.gameObject.activeSelf, 1f, "weapon taken"));
        Assert.Equal("AK47", w.Player.weaponListSO!.weapones[w.Player.idWeapon].name);
    }

    /// <summary>An offline match of a shipped map, built by the game's own scene catalogue, past its intro.</summary>
    private sealed class MapWorld : IDisposable
    {
        public readonly Fixtures.SceneHarness H = new();
        public readonly Player Player;

        public MapWorld(string scene, string mode)
        {
            GameStatics.ResetAll();
            GameLocalization.EnsureLoaded();
            SceneCatalog.RegisterAll(H.Runtime.Scenes);
            PlayerPrefs.SetInt("GameModeType", 1);
            PlayerPrefs.SetString("Nickname", "Tester");
            PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
            PlayerPrefs.SetString("Language", "en");
            GameLaunch.ModeName = mode;
            H.Load(scene);
            H.StepFrames(1);
            Player = EngineObject.FindObjectOfType<Player>()!;
            Assert.True(H.StepUntil(() => Player.playerController != null && Player.playerController!.enabled, 15f, "the player in control"));
            Player.GodMode = true;
        }

        public void Dispose()
        {
            H.Dispose();
            GameStatics.ResetAll();
        }
    }

    public static TheoryData<string, string> PadMaps => new()
    {
        { ContainersBuilder.Name, ContainersBuilder.ModeName },
        { SandboxBuilder.Name, SandboxBuilder.Name },
        { ParkourBuilder.Name, ParkourBuilder.Name },
    };

    [Theory]
    [MemberData(nameof(PadMaps))]
    public void AJumpPadOfTheMapLaunchesThePlayerHigherThanAJump(string scene, string mode)
    {
        using var w = new MapWorld(scene, mode);
        var content = Content();
        Assert.NotEmpty(content.jumpPads);
        var pad = content.jumpPads[0]!;
        var player = w.Player;
        w.H.Step(0.5f);
        float floor = player.transform.position.Y;
        pad.transform.position = player.transform.position;
        float top = floor;
        for (int i = 0; i < 90; i++)
        {
            w.H.StepFrames(1);
            top = MathF.Max(top, player.transform.position.Y);
        }
        // A plain jump rises 1.5 m; the pad's is its value.
        Assert.True(top - floor > 3f, $"{scene}: rose {top - floor:0.00} m");
    }

    [Fact]
    public void AYardCrateTakesHitsFromAnyoneAndBreaksAtItsHealth()
    {
        using var w = new TeamBattleWorld(gameTime: 300);
        w.StartRound();
        var crate = Content().props[0]!;
        var mate = w.Mate();
        crate.RecieveDamage(mate, Vector3.UnitX, crate.health - 1, "gunshot", "");
        w.Ads.H.Step(0.2f);
        Assert.True(crate.model!.activeSelf);
        crate.RecieveDamage(w.Player, Vector3.UnitX, 1, "gunshot", "");
        Assert.False(crate.model.activeSelf);
        Assert.False(crate.navMeshObstacle!.carving);
        w.Ads.H.Step(1.1f);
        Assert.False(crate.gameObject.activeSelf);
    }

    [Fact]
    public void AChatLineSentInAnOnlineMatchAdvancesTheChatQuest()
    {
        using var b = new OnlineBench();
        EveryDayTaskManager? quests = null;
        b.H.Load("Menu2", () =>
        {
            quests = new GameObject("EveryDayTaskManager").AddComponent<EveryDayTaskManager>();
            quests.database = new TaskDatabase { allTasks = [QuestWorld.Def("daily_chat", TaskType.use_chat, target: 3, starter: true)] };
            b.Client = OnlineTestScene.BuildMenu(autoJoin: false);
            b.Client.udpMenu = b.Lobby;
        });
        b.H.StepFrames(1);
        b.H.Runtime.Scenes.Register(SandboxBuilder.OnlineName, () => SandboxBuilder.BuildOnline());
        var s = b.Server.CreateSession("S-chat", SandboxBuilder.OnlineName, SandboxBuilder.OnlineName);
        b.Client.ConnectToServer("", "", false, false, s.Id, "");
        b.Until(() => b.Client.SceneReady, "the match hand-off");

        var chat = EngineObject.FindObjectOfType<OnlineSandbox>()!.controllerCanvas!.chat!;
        chat.sendMessage_InputField!.text = "hello";
        chat.SetMessage();
        b.Until(() => b.Server.OfType("chatMsg").Any(), "the chat line at the server");
        Assert.Equal(1, quests!.GetActiveTasks().Single(e => e.taskId == "daily_chat").currentProgress);
    }
}
