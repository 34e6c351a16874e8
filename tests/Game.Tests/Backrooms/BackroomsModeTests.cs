using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Backrooms;

/// <summary>The maze escape offline: start, keys, gate, exit, death, result and payout.</summary>
[Collection("GameStatics")]
public sealed class BackroomsModeTests
{
    [Theory]
    [InlineData(BackroomsBuilder.Name)]
    [InlineData(BackroomsBuilder.SecondName)]
    public void EveryKeyTheExitAndTheMonsterAreReachableFromEveryStartPointOfBothMazes(string scene)
    {
        using var w = new BackroomsWorld(scene: scene);
        var targets = w.Manager.pickupItems.Select(p => p!.transform.position)
            .Append(w.ExitPosition).Append(w.Monster.transform.position).ToList();
        Assert.Equal(9, w.Manager.pickupItems.Count(p => p != null));
        var path = new NavMeshPath();
        foreach (var start in w.Manager.startPosition_Transform.Concat(w.Manager.spawnPosition_Transform))
            foreach (var t in targets)
            {
                Assert.True(NavMesh.SamplePosition(t, out var hit, 1f, NavMesh.AllAreas), "off the mesh: " + t);
                Assert.True(NavMesh.CalculatePath(start!.position, hit.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete,
                    $"no way from {start.position} to {t}");
            }
    }

    [Theory]
    [InlineData(BackroomsBuilder.Name)]
    [InlineData(BackroomsBuilder.SecondName)]
    public void EveryStartAndWaitingPointLooksDownAnOpenCorridorAndThePlayerStartsFacingIt(string scene)
    {
        using var w = new BackroomsWorld(scene: scene);
        int walls = LayerMask.GetMask("Obstacle");
        foreach (var point in w.Manager.startPosition_Transform.Concat(w.Manager.spawnPosition_Transform))
        {
            var eye = point!.position + new Vector3(0, 1.5f, 0);
            // Two whole cells of corridor ahead, not the wall of the start's own cell.
            Assert.False(Physics.Raycast(eye, point.forward, out var hit, 2.5f * BackroomsBuilder.CellSize, walls),
                $"{point.name} at {point.position} faces {hit.collider?.name} {hit.distance:0.0} m away");
        }
        var start = w.Manager.startPosition_Transform.First(p => Vector3.Distance(p!.position, w.Player.transform.position) < 0.5f)!;
        Assert.True(Vector3.Dot(start.forward, w.Player.transform.forward) > 0.99f, $"the player looks along {w.Player.transform.forward}, its start along {start.forward}");
    }

    [Fact]
    public void TheTwoMazesAreDifferentLayouts()
    {
        Assert.NotEqual(string.Join("", BackroomsBuilder.FirstMap), string.Join("", BackroomsBuilder.SecondMap));
    }

    [Fact]
    public void TheOfflineStartPlacesThePlayerShowsOnlyTheDrawnKeySetAndLeavesTheHandsEmpty()
    {
        using var w = new BackroomsWorld();
        Assert.True(w.AtStart(w.Player));
        Assert.InRange(w.Manager.keySet, 0, 2);
        var expected = Enumerable.Range(3 * w.Manager.keySet, 3).Select(i => w.Manager.pickupItems[i]!).ToList();
        Assert.Equal(expected, w.ActiveKeys);
        Assert.Equal(expected, w.Manager.pickupItemManager!.pickupItems.Select(p => p!));
        Assert.All(expected, k => Assert.True(k!.IsShown));
        Assert.Equal(0, w.Player.idWeapon);
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(w.Canvas.health_Display!.activeSelf);
        Assert.False(w.Canvas.sandboxCardManager!.categoryButtons[SandboxCardManager.WeaponsCategory]!.activeSelf);
        Assert.True(w.Manager.canShowBanner);
        Assert.Same(w.Manager, w.Manager.floorTrigger!.gameManager);
        Assert.True(w.Manager.finalTrigger!.oneTime);
        Assert.False(w.Gate.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void TheHintButtonAppearsThirtyFiveSecondsAfterTheStart()
    {
        using var w = new BackroomsWorld();
        w.H.Step(34f);
        Assert.False(w.Canvas.hint_Button!.gameObject.activeSelf);
        Assert.True(w.H.StepUntil(() => w.Canvas.hint_Button!.gameObject.activeSelf, 1.5f, "the hint button"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIntroDialogComesOnlyInTheFirstMatchAndTheBoostPanelFollowsIt(bool shownBefore)
    {
        using var w = new BackroomsWorld(introShown: shownBefore);
        Assert.Equal(1, PlayerPrefs.GetInt(Game.Backrooms.IntroShownKey, 0));
        Assert.Equal(!shownBefore, InfoDialog.Instance!.IsShown);
        Assert.Equal(shownBefore, w.Canvas.boost_Panel!.activeSelf);
        if (shownBefore) return;
        Assert.Equal("backrooms_intro_message", InfoDialog.Instance.messageLocalizer!.StringReference.TableEntryReference);
        InfoDialog.Instance.Close();
        w.H.StepFrames(2);
        Assert.True(w.Canvas.boost_Panel!.activeSelf);
    }

    [Fact]
    public void WalkingIntoTheKeysCollectsThemAndTheThirdOpensTheGate()
    {
        using var w = new BackroomsWorld();
        var gateCollider = w.Gate.GetComponent<BoxCollider>()!;
        w.CollectKeys(2);
        Assert.Equal([true, true, false], w.Manager.hasKeys);
        Assert.False(w.Canvas.gameMessage_Panel!.activeSelf);
        Assert.True(gateCollider.enabled);

        w.CollectKeys(3);
        Assert.Equal([true, true, true], w.Manager.hasKeys);
        w.H.ExpectLog(LogType.Log, "all keys!");
        Assert.True(w.Gate.GetComponent<Animator>()!.enabled);
        Assert.True(w.Manager.gateOutline!.enabled);
        Assert.True(w.Canvas.gameMessage_Panel!.activeSelf);
        Assert.Equal("backrooms_gate_open", w.Canvas.gameMessage_Local!.StringReference.TableEntryReference);
        Assert.True(w.H.StepUntil(() => !gateCollider.enabled, 1f, "the gate open"));
        // Each key says so in the chat.
        Assert.Equal(3, w.Canvas.chat!.GetComponentsInChildren<ChatCell>(true).Count(c => c.gameObject.activeSelf));
    }

    [Fact]
    public void FallingWithTwoKeysKeepsThemAndLandsOnAStartPoint()
    {
        using var w = new BackroomsWorld();
        w.CollectKeys(2);
        w.Put(new Vector3(0, -29.5f, 0));
        Assert.True(w.AtStart(w.Player));
        Assert.Equal([true, true, false], w.Manager.hasKeys);
    }

    public static TheoryData<bool, int, int> EndCases => new()
    {
        { true, 150, 1 },
        { false, 15, 0 },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void TheExitPaysTheEscapeAndCountsAWinWhileDeathPaysTheConsolation(bool escape, int award, int wins)
    {
        using var w = new BackroomsWorld();
        int coins = w.Coins;
        int winsBefore = MenuManager.dataManager!.count_wins;
        if (escape)
        {
            w.CollectKeys();
            w.H.Step(1f);
            w.Put(w.ExitPosition);
            Assert.True(w.Manager.isWinner);
            Assert.False(w.Manager.finalTrigger!.gameObject.activeSelf);
        }
        else
        {
            w.Player.Kill(null, "gunshot");
        }
        Assert.False(w.Manager.resultPaid);
        Assert.True(w.H.StepUntil(() => w.Manager.resultPaid, 2.2f, "the result"));
        Assert.Equal(award, w.Manager.totalAward);
        Assert.Equal(coins + award, w.Coins);
        Assert.Equal([award], w.Collected);
        Assert.Equal(wins, w.Wins);
        Assert.Equal(winsBefore + wins, MenuManager.dataManager!.count_wins);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Player.ControlsEnabled);
        var tab = w.Manager.resultGameTab!;
        Assert.Equal(award.ToString(System.Globalization.CultureInfo.InvariantCulture), tab.totalText!.text);
        Assert.True(tab.repeatGame_Button!.activeSelf);

        w.Manager.RewardDoubleGameResult();
        w.Manager.RewardDoubleGameResult();
        Assert.Equal(2 * award, w.Manager.totalAward);
        Assert.Equal(coins + 2 * award, w.Coins);
        Assert.Equal((2 * award).ToString(System.Globalization.CultureInfo.InvariantCulture), tab.totalText!.text);
    }

    [Fact]
    public void ReachingTheExitDeadChangesNothingAndAnEscapeCaughtInItsLastSecondsPaysOnce()
    {
        using var w = new BackroomsWorld();
        w.Player.Kill(null, "gunshot");
        w.Manager.Final(0);
        Assert.False(w.Manager.isWinner);
        Assert.Equal(0, w.Wins);
        w.H.Step(2.5f);
        Assert.Equal([15], w.Collected);

        using var w2 = new BackroomsWorld();
        w2.Manager.Final(0);
        w2.Player.Kill(null, "gunshot");
        w2.H.Step(2.5f);
        Assert.Equal([150], w2.Collected);
    }

    [Fact]
    public void TheRevealBoostOutlinesTheMonsterAndOtherBoostsKeepTheirRules()
    {
        using var w = new BackroomsWorld();
        Assert.False(w.Monster.outline!.enabled);
        float speed = w.Player.playerController!.Speed;
        w.Manager.UseBoost(Boost.tallVorbixVisible);
        Assert.True(w.Monster.outline!.enabled);
        Assert.Equal(speed, w.Player.playerController!.Speed);
        w.Manager.UseBoost(Boost.speed);
        Assert.Equal(speed * 1.5f, w.Player.playerController!.Speed, 3);
    }
}
