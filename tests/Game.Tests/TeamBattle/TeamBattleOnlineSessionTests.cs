using System.Numerics;
using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>The menu's online team battle against the fake game server over loopback: the rounds, and a remote player's look and plate.</summary>
[Collection("GameStatics")]
public sealed class TeamBattleOnlineSessionTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly FakeGameServer server = new();

    public void Dispose()
    {
        try
        {
            w.H.Dispose();
        }
        finally
        {
            server.Dispose();
            GameStatics.ResetAll();
        }
    }

    private void Until(Func<bool> condition, string what) => w.UntilOverLoopback(condition, what);

    [Fact]
    public void TheOnlineButtonJoinsATeamBattleThatTheServerScoresAndEnds()
    {
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = server.Port };
        // The menu world stands in for the guide's scene; this match needs the real yard.
        w.H.Runtime.Scenes.Register(ContainersBuilder.Name, () => ContainersBuilder.Build());
        var s = server.CreateSession("S-tb", FakeGameServer.TeamBattleMode, ContainersBuilder.Name);
        server.AddScriptedPlayer(s.Id, "bot1", "<i>Bot</i>", teamId: 1);
        var menu = w.StartMenu();
        int before = MenuManager.GetRodevuds();

        menu.OpenGameMode_Panel(true);
        menu.gameMode_Panel!.GetComponentsInChildren<Button>().Single(b => b.name == "Mode teambattle online").onClick.Invoke();
        UdpClientManager client = null!;
        Until(() => (client = EngineObject.FindObjectOfType<UdpClientManager>()!) != null && client.SceneReady, "the match hand-off");
        var gm = EngineObject.FindObjectOfType<Game.TeamBattle>()!;
        var canvas = gm.controllerCanvas!;
        Assert.Equal(ContainersBuilder.Name, SceneManager.GetActiveScene().name);
        Assert.False(PlayerPrefs.HasKey(MenuManager.OfflineFlagKey));

        // The server put us on the team the bot is not on and sent the round's state on join.
        Assert.Equal(0, GameLaunch.YourTeamId);
        Assert.Equal(0, gm.player!.teamId);
        Until(() => gm.tbStateReceived, "the state event");
        Assert.Matches("^0[23]:[0-5][0-9]$", canvas.timerGame!.text);
        var avatar = client.OnlineManager!.GetPlayerRemote("bot1")!;
        Assert.True(avatar.gameObject.activeSelf);
        var bot = (OnlinePlayer)avatar.onlinePlayer!;
        Assert.Equal(1, bot.teamId);
        Assert.Equal("<i>Bot</i>", bot.characterBar!.nameText!.text);
        Assert.False(bot.characterBar.nameText.supportRichText);
        Assert.Equal(bot.characterBar.enemieColor, bot.characterBar.nameText.color);

        // A kill the bot scores, then one the local player reports: the server keeps the score.
        server.TeamBattleKill(s, "bot1");
        Until(() => canvas.redScore_Text!.text == "1", "the bot's kill");
        client.OnlineManager.SendDamage(100, true, "gunshot", "bot1", client.playerId);
        Until(() => canvas.blueScore_Text!.text == "1", "our kill");
        Assert.Equal("1", canvas.killCount_Text!.text);
        Assert.Equal(1, gm.scoreboard["bot1"]);
        Assert.Equal(1, gm.scoreboard[client.playerId]);

        server.SendTeamBattleWin(s.Id, 0, 40);
        Until(() => MenuManager.GetRodevuds() == before + 40, "the reward");
        w.H.ExpectLog(LogType.Log, "[TeamBattle] tbWin: winnerTeam=0, reward=40, playerWin=True");

        server.SendTeamBattleReset(s.Id, 30000);
        Until(() => canvas.blueScore_Text!.text == "0" && canvas.timerGame!.text == "00:30", "the new round");
        Assert.Equal("0", canvas.redScore_Text!.text);
        Assert.Equal(0, gm.scoreboard["bot1"]);
        Assert.Contains(server.OfType("move"), d => d.Json!["data"]!["playerId"]!.GetValue<string>() == client.playerId);
    }

    private static CharacterMeshSO Catalogue => CatalogueData.Default.catalogue;

    [Fact]
    public void The_avatar_wears_its_join_outfit_and_its_plate_follows_hits_respawns_and_chat()
    {
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = server.Port };
        w.H.Runtime.Scenes.Register(ContainersBuilder.Name, () => ContainersBuilder.Build());
        var s = server.CreateSession("S-look", FakeGameServer.TeamBattleMode, ContainersBuilder.Name);
        // The last item of every body slot, item 1 of the first two accessory slots, colours along the scale.
        int[] body = Catalogue.typeMeshList.Select(l => l.meshList.Count - 1).ToArray();
        int[] access = [1, 1, 0, 0, 0];
        var skin = new JsonObject
        {
            ["mainMeshId"] = new JsonArray(body.Select(i => (JsonNode?)i).ToArray()),
            ["mainMesh_color"] = new JsonArray(body.Select((_, i) => (JsonNode?)(i / 6f)).ToArray()),
            ["accessMeshId"] = new JsonArray(access.Select(i => (JsonNode?)i).ToArray()),
            ["accessMesh_color"] = new JsonArray(),
            ["skinColorType"] = 0,
            ["skinColorId"] = 0,
        };
        server.AddScriptedPlayer(s.Id, "bot1", "<color=red>X</color>", teamId: 1, skin: skin, level: 27);
        var menu = w.StartMenu();
        menu.OpenGameMode_Panel(true);
        menu.gameMode_Panel!.GetComponentsInChildren<Button>().Single(b => b.name == "Mode teambattle online").onClick.Invoke();
        UdpClientManager client = null!;
        w.UntilOverLoopback(() => (client = EngineObject.FindObjectOfType<UdpClientManager>()!) != null && client.SceneReady, "the match hand-off");
        var avatar = client.OnlineManager!.GetPlayerRemote("bot1")!;
        w.H.StepFrames(2);
        var body0 = (OnlinePlayer)avatar.onlinePlayer!;
        var model = body0.meshController!;

        for (int i = 0; i < body.Length; i++)
        {
            var item = Catalogue.typeMeshList[i].meshList[body[i]];
            Assert.Same(item.meshAsset, model.characterMesh[i]!.sharedMesh);
            if (item.coloring) Assert.Equal(Catalogue.color_Gradient.Evaluate(i / 6f), model.characterMesh[i]!.GetMaterial(0)!.color);
        }
        for (int i = 0; i < access.Length; i++)
            Assert.Same(Catalogue.typeAccessList[i].meshList[access[i]].meshAsset, model.accessMesh[i]!.sharedMesh);

        // "move" carries where the local player aims, not where it stands.
        w.UntilOverLoopback(() => server.OfType("move").Any(), "a move");
        var move = server.OfType("move").Last().Json!["data"]!;
        var at = new Vector3((float)move["player_X"]!, (float)move["player_Y"]!, (float)move["player_Z"]!);
        var aim = new Vector3((float)move["targetPlayer_X"]!, (float)move["targetPlayer_Y"]!, (float)move["targetPlayer_Z"]!);
        Assert.True(Vector3.Distance(at, aim) > 1f, $"aim {aim} at the feet {at}");

        // The plate: the name as typed, the level with its icon.
        var bar = body0.characterBar!;
        Assert.Equal("<color=red>X</color>", string.Concat(bar.nameText!.Runs.Select(r => r.Text)));
        Assert.Equal("27", bar.level_Text!.text);
        Assert.True(bar.level_Image!.gameObject.activeInHierarchy);
        Assert.Equal("LevelIcons/2", bar.level_Image.sprite!.name);

        // A hit by the local player that does not kill moves the bar and shows the number.
        var player = EngineObject.FindObjectOfType<Player>()!;
        int full = body0.health;
        Assert.Equal(full, (int)bar.healthSlider!.maxValue);
        body0.RecieveDamage(player, Vector3.Zero, 100, "gunshot", client.playerId);
        Assert.Equal(full - 100, (int)bar.healthSlider.value);
        Assert.Contains(bar.textPool!.GetComponentsInChildren<DamageText>(), n => n.gameObject.activeSelf && n.textMesh!.text == "100");
        // A server report without the kill flag moves it too.
        avatar.SetPlayerDamage(new PlayerDamageData { playerId = "bot1", damage = 50, damageAnim = "gunshot" });
        Assert.Equal(full - 150, (int)bar.healthSlider.value);

        // Killed, then back: the bar returns full.
        avatar.SetPlayerDamage(new PlayerDamageData { playerId = "bot1", damage = 1, isKill = true, damageAnim = "gunshot" });
        Assert.False(bar.gameObject.activeSelf);
        avatar.SetPlayerAction((int)PlayerActionEnum.Reborn);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(bar.healthSlider.maxValue, bar.healthSlider.value);

        // A chat line shows in the sender's balloon, as typed, and goes after its time.
        client.OnlineManager.GetMessage("bot1", "<color=red>X</color>", "<b>hi</b>");
        Assert.True(bar.onlinePlayerMessage_Panel!.activeInHierarchy);
        Assert.Equal("<b>hi</b>", string.Concat(bar.onlinePlayerMessage_Text!.Runs.Select(r => r.Text)));
        w.H.Step(MessageBalloon.ShowSeconds - 1f);
        Assert.True(bar.onlinePlayerMessage_Panel.activeSelf);
        w.H.Step(1.5f);
        Assert.False(bar.onlinePlayerMessage_Panel.activeSelf);
    }
}
