using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>The menu's online team battle against the fake game server over loopback, from the button to a second round.</summary>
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
}
