using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;

namespace Vorbix.Game.Tests.CaptureTheFlag;

/// <summary>
/// A capture-the-flag session against the fake game server over loopback: the server plays the flag referee through
/// its intercept hook, answering grabs, captures and drops with state events.
/// </summary>
[Collection("GameStatics")]
public sealed class CaptureTheFlagSessionTests
{
    /// <summary>The referee's rules: a grab takes a flag at home, a capture scores and sends the flag home, a drop frees it.</summary>
    private sealed class Referee(FakeGameServer server, FakeSession s)
    {
        public readonly string[] carriers = ["", ""];
        public readonly int[] scores = new int[2];
        public readonly List<string> heard = new();

        public bool Handle(ReceivedDatagram d)
        {
            if (d.Type != "gameAction") return false;
            var data = (JsonObject)d.Json!["data"]!;
            string action = data["gameAction"]!.GetValue<string>();
            string id = data["playerId"]!.GetValue<string>();
            string value = data["modeValue"]?.GetValue<string>() ?? "";
            var player = s.Players.Single(p => p.Id == id);
            lock (heard) heard.Add(action + ":" + value);
            string eventType = "";
            switch (action)
            {
                case "ctfGrab" when int.TryParse(value, out var f) && f is 0 or 1 && f != player.TeamId && carriers[f].Length == 0:
                    carriers[f] = id;
                    eventType = "grab";
                    break;
                case "ctfCapture" when carriers[1 - player.TeamId] == id:
                    carriers[1 - player.TeamId] = "";
                    scores[player.TeamId]++;
                    eventType = "capture";
                    break;
                case "ctfDrop":
                    for (int i = 0; i < 2; i++)
                        if (carriers[i] == id) carriers[i] = "";
                    break;
                default:
                    return true;
            }
            server.SendGameMode(s.Id, new JsonObject
            {
                ["gameAction"] = "ctfState",
                ["modeValue"] = "",
                ["secondModeValue"] = "",
                ["teamScore0"] = scores[0],
                ["teamScore1"] = scores[1],
                ["flag0Carrier"] = carriers[0],
                ["flag1Carrier"] = carriers[1],
                ["remainingTime"] = 120000,
                ["eventType"] = eventType,
                ["actorName"] = player.Info["playerName"]?.GetValue<string>() ?? "",
                ["actorTeam"] = player.TeamId,
            });
            return true;
        }

        public int Count(string action)
        {
            lock (heard) return heard.Count(h => h.StartsWith(action, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheLocalPlayerGrabsTheEnemyFlagCarriesItHomeScoresAndIsPaidForTheWin()
    {
        using var b = new OnlineBench(nickname: "Ann");
        b.H.Runtime.Scenes.Register(MainMenuBuilder.Name, () => new GameObject("menu"));
        b.H.Runtime.Scenes.Register(CaptureTheFlagBuilder.Name, () => CaptureTheFlagBuilder.Build());
        b.H.Prefs.SetInt(Game.CaptureTheFlag.IntroShownKey, 1);
        var s = b.Server.CreateSession("S-ctf", CaptureTheFlagBuilder.ModeName, CaptureTheFlagBuilder.Name);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob", teamId: 1);
        var referee = new Referee(b.Server, s);
        b.Server.Intercept = referee.Handle;

        b.Client.ConnectToServer("", "", false, false, s.Id, "");
        b.Until(() => b.Client.SceneReady, "the match hand-off");
        var gm = EngineObject.FindObjectOfType<Game.CaptureTheFlag>()!;
        Assert.Equal(CaptureTheFlagBuilder.Name, SceneManager.GetActiveScene().name);
        Assert.True(gm.IsOnline);
        int team = gm.player!.teamId;
        Assert.Equal(0, team);
        var enemyFlag = gm.flags[1]!;
        var ownFlag = gm.flags[0]!;
        int before = MenuManager.GetRodevuds();

        // Onto the enemy base: the grab goes out, the server names us carrier, and the flag rides with us.
        gm.player.MoveCharacter(enemyFlag.baseTransform!);
        b.Until(() => gm.flagCarriers[1] == b.Id, "the grab");
        Assert.Same(gm.player, enemyFlag.carrier);
        Assert.True(gm.player.flagOutline!.enabled);
        b.H.StepFrames(30);
        Assert.Equal(0, referee.Count("ctfCapture"));
        int grabs = referee.Count("ctfGrab");
        Assert.Equal(grabs, referee.Count("ctfGrab:1"));

        // Home with it: the capture scores for our side and the flag goes back to its base.
        gm.player.MoveCharacter(ownFlag.baseTransform!);
        b.Until(() => gm.controllerCanvas!.blueScore_Text!.text == "1", "the capture");
        Assert.Equal("|", gm.flagCarriers[0] + "|" + gm.flagCarriers[1]);
        b.H.StepFrames(1);
        Assert.Null(enemyFlag.carrier);
        Assert.Equal(enemyFlag.baseTransform!.position, enemyFlag.flagVisual!.position);
        Assert.False(gm.player.flagOutline.enabled);
        Assert.Equal(grabs, referee.Count("ctfGrab"));

        // Grab again, then fall out of the level: the drop frees the flag.
        gm.player.MoveCharacter(enemyFlag.baseTransform!);
        b.Until(() => gm.flagCarriers[1] == b.Id, "the second grab");
        gm.FloorTriggerPlayer(gm.player);
        b.Until(() => referee.Count("ctfDrop") > 0 && !gm.dropPending, "the drop");
        Assert.True(gm.IsFlagHome(1));

        b.Server.SendGameMode(s.Id, new JsonObject { ["gameAction"] = "ctfWin", ["modeValue"] = "0", ["secondModeValue"] = "30" });
        b.Until(() => MenuManager.GetRodevuds() == before + 30, "the reward");
        b.H.ExpectLog(LogType.Log, "[CaptureTheFlag] ctfWin: winnerTeam=0, reward=30, playerWin=True");
    }
}
