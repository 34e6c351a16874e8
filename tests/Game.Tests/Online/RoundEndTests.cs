using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Menu;

namespace Vorbix.Game.Tests.Online;

/// <summary>
/// The fake game server ends the round of each server-run mode in that mode's own message; the shipped scene, joined
/// from the menu's mode button, shows the player its result and pays a win.
/// </summary>
[Collection("GameStatics")]
public sealed class RoundEndTests : IDisposable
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

    public static TheoryData<string, string, bool> Rounds => new()
    {
        { "Mode Deathmatch", DeathmatchBuilder.Name, true },
        { "Mode Deathmatch", DeathmatchBuilder.Name, false },
        { "Mode CaptureTheFlag", CaptureTheFlagBuilder.Name, true },
        { "Mode CaptureTheFlag", CaptureTheFlagBuilder.Name, false },
        { "Mode Murderer", MurdererBuilder.Name, true },
        { "Mode Murderer", MurdererBuilder.Name, false },
        { "Mode teambattle online", ContainersBuilder.Name, true },
        { "Mode teambattle online", ContainersBuilder.Name, false },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void TheServersRoundEndShowsTheResultAndPaysAWin(string button, string scene, bool won)
    {
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = server.Port };
        // The menu world stands in for the guide's scene, which is the team battle's yard: the real one here.
        w.H.Runtime.Scenes.Register(ContainersBuilder.Name, () => ContainersBuilder.Build());
        var menu = w.StartMenu();
        using (w.H.Runtime.Construct()) InfoDialog.Build();
        // Past the goal dialogs, and the paid mode bought, so that only the round's end speaks.
        PlayerPrefs.SetInt(Game.Deathmatch.IntroShownPrefKey, 1);
        PlayerPrefs.SetInt(Game.CaptureTheFlag.IntroShownKey, 1);
        PlayerPrefs.SetInt("mode_unlocked_Murderer", 1);
        int before = MenuManager.GetRodevuds();

        menu.OpenGameMode_Panel(true);
        menu.gameMode_Panel!.GetComponentsInChildren<Button>().Single(b => b.name == button).onClick.Invoke();
        UdpClientManager client = null!;
        w.UntilOverLoopback(() => (client = EngineObject.FindObjectOfType<UdpClientManager>()!) != null && client.SceneReady, "the match hand-off");
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        var session = server.SessionOf(client.playerId)!;
        server.AddScriptedPlayer(session.Id, "bot1", "Bot", teamId: 1);
        w.UntilOverLoopback(() => client.OnlineManager!.GetPlayerRemote("bot1") != null, "the other player");
        Assert.False(InfoDialog.Showing);

        Assert.True(server.EndRound(session.Id, client.playerId, won, 50));
        if (scene == MurdererBuilder.Name)
        {
            var gm = EngineObject.FindObjectOfType<Game.Murderer>()!;
            w.UntilOverLoopback(() => gm.controllerCanvas!.gameResult_Panel!.activeInHierarchy, "the result");
            Assert.Equal(GameLocalization.Text(won ? "victory" : "defeat"), gm.controllerCanvas!.ResultGameTab!.statusText!.text);
        }
        else if (scene == DeathmatchBuilder.Name && won)
        {
            // The deathmatch's winner is told by the reward notice; the others by a dialog.
            var canvas = EngineObject.FindObjectOfType<Game.Deathmatch>()!.controllerCanvas!;
            w.UntilOverLoopback(() => canvas.notice!.gameObject.activeInHierarchy, "the reward notice");
        }
        else
        {
            string title = scene == DeathmatchBuilder.Name ? "deathmatch_lose_title" : won ? "teambattle_win_title" : "teambattle_lose_title";
            w.UntilOverLoopback(() => InfoDialog.Showing, "the result dialog");
            Assert.Equal(title, InfoDialog.Instance!.titleLocalizer!.StringReference.TableEntryReference);
        }
        w.UntilOverLoopback(() => MenuManager.GetRodevuds() != before || !won, "the reward");
        Assert.Equal(before + (won ? 50 : 0), MenuManager.GetRodevuds());
    }
}
