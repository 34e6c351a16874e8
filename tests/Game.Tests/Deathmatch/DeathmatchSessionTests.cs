using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.DeathmatchMode;

/// <summary>The menu's deathmatch against the fake game server over loopback: join, a remote player, kills on the board, the win.</summary>
[Collection("GameStatics")]
public sealed class DeathmatchSessionTests : IDisposable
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

    private static string Board(Game.Deathmatch gm) => string.Join(", ", gm.Leaderboard!.cellsParent!.Children
        .Select(t => t.GetComponent<DeathmatchLeaderboardCell>())
        .Where(c => c != null && c.gameObject.activeSelf)
        .Select(c => $"{c!.nickname_Text!.text} {c.kills_Text!.text}"));

    [Fact]
    public void TheModeButtonJoinsADeathmatchThatTheServerScoresAndEnds()
    {
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = server.Port };
        server.DeathmatchKillLimit = 5;
        var s = server.CreateSession("S-dm", FakeGameServer.DeathmatchMode, DeathmatchBuilder.Name);
        var menu = w.StartMenu();
        PlayerPrefs.SetInt(Game.Deathmatch.IntroShownPrefKey, 1);
        int before = MenuManager.GetRodevuds();

        menu.OpenGameMode_Panel(true);
        menu.gameMode_Panel!.GetComponentsInChildren<Button>().Single(b => b.name == "Mode Deathmatch").onClick.Invoke();
        UdpClientManager client = null!;
        Until(() => (client = EngineObject.FindObjectOfType<UdpClientManager>()!) != null && client.SceneReady, "the match hand-off");
        Assert.Equal(DeathmatchBuilder.Name, SceneManager.GetActiveScene().name);
        var gm = EngineObject.FindObjectOfType<Game.Deathmatch>()!;
        var canvas = gm.controllerCanvas!;
        Until(() => gm.killLimit == 5, "the state event");
        Assert.Equal("5", canvas.targetKill_Text!.text);

        // A player who exists only on the server appears as an avatar and on the board.
        server.AddScriptedPlayer(s.Id, "bot1", "Bot", teamId: 1);
        Until(() => client.OnlineManager!.GetPlayerRemote("bot1") is { } a && a != null && a.gameObject.activeSelf, "the remote player");
        Until(() => Board(gm) == "Bot 0, Tester 0", "the remote player's row");

        // The local player's kill of the bot: the server counts it and every board follows.
        client.OnlineManager!.SendDamage(100, true, "gunshot", "bot1", client.playerId);
        Until(() => canvas.killCount_Text!.text == "1", "our kill");
        Assert.Equal("Tester 1, Bot 0", Board(gm));
        Assert.Equal(1, gm.scoreboard[client.playerId]);

        // Back from death, the player tells the others.
        gm.CharacterRespawn(gm.player!);
        Assert.True(server.WaitFor(r => r.Any(d => d.Type == "playerAction" && d.Json!["data"]!["plyaerActionEnum"]!.GetValue<int>() == (int)PlayerActionEnum.Reborn), TimeSpan.FromSeconds(5)));

        server.SendGameMode(s.Id, new System.Text.Json.Nodes.JsonObject { ["gameAction"] = "dmWin", ["modeValue"] = client.playerId, ["secondModeValue"] = "25" });
        Until(() => MenuManager.GetRodevuds() == before + 25, "the reward");
        w.H.ExpectLog(LogType.Log, $"[Deathmatch] dmWin: winner={client.playerId}, reward=25, isWinner=True");
    }
}
