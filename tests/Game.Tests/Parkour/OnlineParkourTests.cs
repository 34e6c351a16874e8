/*
 * Plays one online race from joining to the result, with two scripted racers moved by the fake
 * server while the local player stays near the start. The steps build on each other: the ranking
 * is read first, then bot1 is led through the gates and the finish, with a fall of the local
 * player in between. Checkpoints, rewards and the result therefore come from a remote avatar
 * touching the local scene's triggers.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Online;

namespace Vorbix.Game.Tests.Parkour;

/// <summary>The online race against the fake game server over loopback, joined from a menu as a player would.</summary>
[Collection("GameStatics")]
public sealed class OnlineParkourTests
{
    [Fact]
    public void RemoteRacersAreRankedByTheirDistanceToTheFinishAndTheirCheckpointsAndFinishCountLocally()
    {
        using var b = new OnlineBench(nickname: "Ann");
        b.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        b.H.Runtime.Scenes.Register(ParkourBuilder.OnlineName, () => ParkourBuilder.BuildOnline());
        var s = b.Server.CreateSession("S-race", ParkourBuilder.OnlineName, ParkourBuilder.OnlineName);
        b.Server.AddScriptedPlayer(s.Id, "bot1", "Bob");
        b.Server.AddScriptedPlayer(s.Id, "bot2", "AVeryLongNicknameHere");
        // Joins by session id alone. Both bots were added before, so they belong to the session
        // the client enters.
        b.Client.ConnectToServer("", "", false, false, s.Id, "");
        b.Until(() => b.Client.SceneReady, "the match hand-off");

        var gm = EngineObject.FindObjectOfType<Game.Parkour>()!;
        var canvas = gm.controllerCanvas!;
        Assert.True(gm.IsOnline);
        // Any of the start points will do. Height is left out of the comparison, and 0.05 covers
        // small shifts.
        Assert.Contains(gm.start_Transform, t => Vector2.Distance(new Vector2(t!.position.X, t.position.Z), new Vector2(gm.player!.transform.position.X, gm.player.transform.position.Z)) < 0.05f);
        Assert.True(canvas.racePosition_Panel!.activeSelf);
        Assert.True(canvas.gameTimer_Panel!.activeSelf);
        Assert.False(canvas.sandboxCardManager!.categoryButtons[SandboxCardManager.WeaponsCategory]!.activeSelf);

        // Bob runs ahead, the long name stays behind the local player.
        var finish = gm.finalTrigger!.transform.position;
        // Sends the same target again and again until the avatar is there, since it need not
        // arrive with one message. The short sleep lets the datagram come in and the three frames
        // let it be applied and the avatar move. It gives up after 200 rounds, and the final check
        // then names the racer and the target.
        void Run(string id, Vector3 to)
        {
            var avatar = b.Hub.GetPlayerRemote(id)!;
            for (int i = 0; i < 200 && Vector3.Distance(avatar.transform.position, to) > 0.1f; i++)
            {
                b.Server.MoveScriptedPlayer(s.Id, id, to.X, to.Y, to.Z, 0);
                Thread.Sleep(2);
                b.H.StepFrames(3);
            }
            Assert.True(Vector3.Distance(avatar.transform.position, to) <= 0.1f, id + " never got to " + to);
        }
        Run("bot1", new Vector3(-0.5f, 1.6f, 30));
        Run("bot2", new Vector3(0, 0, -3.5f));
        // Names are cut to 15 characters plus dots, so the 21 of bot2's name do not fit. The empty
        // last entry stands for the line break that ends the text.
        string[] expected =
        [
            "1. Bob",
            "2. [You] Ann",
            "3. AVeryLongNickna...",
            "",
        ];
        // The list is refreshed at this interval, so one full interval is enough to show the new
        // positions.
        b.H.Step(gm.racePositionDisplay!.updateInterval);
        Assert.Equal(string.Join("\n", expected), canvas.racePosition_Text!.text);
        // The local player is still far from the finish, so whatever fires from here on is the
        // bot's doing.
        Assert.True(Vector3.Distance(gm.player!.transform.position, finish) > 40f);

        // A remote racer through a checkpoint gate fires it here as well; through the finish it ends the race here.
        int before = MenuManager.GetRodevuds();
        var gate = gm.checkpointTriggers[1]!.transform.position;
        // The trigger's centre lies above the ground; 1.4 lower puts the avatar's origin near the
        // floor of the gate.
        Run("bot1", gate - new Vector3(0, 1.4f, 0));
        b.Until(() => gm.idCheckpoint == 1, "the remote racer's checkpoint");
        Assert.Equal(before + 15, MenuManager.GetRodevuds());

        // Online a fall lands on any of the start points, with the offer of the last checkpoint.
        var over = new GameObject("OverWater").transform;
        over.position = new Vector3(20, -4, 30);
        // Moving the player to a point at height -4 stands in for the fall; the wait ends once the
        // player is back above -1.
        gm.player.MoveCharacter(over);
        b.Until(() => gm.player.transform.position.Y > -1f, "the return from the water");
        Assert.Contains(gm.start_Transform, t => Vector2.Distance(new Vector2(t!.position.X, t.position.Z), new Vector2(gm.player.transform.position.X, gm.player.transform.position.Z)) < 0.05f);
        Assert.True(canvas.offerMessage!.gameObject.activeSelf);

        Run("bot1", gm.checkpointTriggers[2]!.transform.position - new Vector3(0, 1.4f, 0));
        Assert.Equal(2, gm.idCheckpoint);
        var line = gm.finalTrigger!.transform.position;
        Run("bot1", line - new Vector3(0, 1.4f, 0));
        // More frames are allowed because the result does not open at the moment of the finish.
        b.Until(() => canvas.gameResult_Panel!.activeSelf, "the result", maxFrames: 600);
        Assert.False(canvas.racePosition_Panel!.activeSelf);
        Assert.False(gm.resultGameTab!.repeatGame_Button!.activeSelf);
        // The same total as a full offline race: 200 for the finish and 3 × 15 for checkpoints.
        Assert.Equal("245", gm.resultGameTab.totalText!.text);
    }
}
