using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;
using Vorbix.Game.Tests.Looks;

namespace Vorbix.Game.Tests.GlassBridge;

/// <summary>The round from the countdown to the result: crossing, falling, the end of time and the payout.</summary>
[Collection("GameStatics")]
public sealed class MatchTests
{
    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(61f, "01:01")]
    [InlineData(59.5f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-1f, "00:00")]
    public void TheClockShowsFlooredMinutesAndSeconds(float seconds, string shown)
        => Assert.Equal(shown, Game.GlassBridge.FormatTime(seconds));

    [Theory]
    [InlineData(30f, 2)]
    [InlineData(55f, 2)]
    [InlineData(56f, 1)]
    [InlineData(72f, 1)]
    [InlineData(73f, 0)]
    [InlineData(89f, 0)]
    public void AFasterCrossingEarnsAHigherRewardSlot(float elapsed, int slot)
        => Assert.Equal(slot, Game.GlassBridge.RewardSlot(elapsed));

    [Fact]
    public void TheCountdownRunsThreeTwoOneThenTheRoundClockAndTheFirstMoveTwoSecondsLater()
    {
        using var w = new GlassBridgeWorld();
        var m = w.Manager;
        Assert.True(w.Canvas.startTimer_Panel!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal("", m.timerText!.text);
        Assert.False(m.cameraMove!.gameObject.activeSelf);
        Assert.False(m.deadTrigger!.gameObject.activeSelf);
        Assert.True(m.canShowBanner);
        // The item menu holds emotes only, and its button shows with the controls.
        var items = w.Canvas.SandboxCardManager!;
        Assert.Equal(SandboxCardManager.OtherCategory, items.categoryId);
        Assert.False(items.categoryButtons[SandboxCardManager.WeaponsCategory]!.activeSelf);
        var itemButton = w.Canvas.controller_Panel!.transform.Find("ItemMenuButton")!.gameObject;
        Assert.False(itemButton.activeInHierarchy);
        Assert.Equal("3", w.Canvas.timerStartGame!.text);
        w.Ads.H.Step(1f);
        Assert.Equal("2", w.Canvas.timerStartGame!.text);
        w.Ads.H.Step(1f);
        Assert.Equal("1", w.Canvas.timerStartGame!.text);
        w.PastCountdown();
        Assert.False(w.Canvas.startTimer_Panel!.activeSelf);
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(itemButton.activeInHierarchy);
        Assert.Equal("01:30", w.Canvas.timerGame!.text);
        Assert.Equal("01:30", m.timerText!.text);
        Assert.True(m.IsInvoking(nameof(Game.GlassBridge.StartCharacterMove)));
        Assert.Empty(m.idPairList);
        w.Ads.H.Step(2.05f);
        Assert.Equal(2, m.idPairList.Count);
        Assert.Equal([0, 1], m.idPairList.Order());
        Assert.Equal("01:28", m.timerText!.text);
    }

    /// <summary>Walks the player from the start platform over every row to the end platform, on the holding panels.</summary>
    private static void CrossAsThePlayer(GlassBridgeWorld w)
    {
        foreach (var row in Enumerable.Range(0, GlassBridgeBuilder.PairCount))
        {
            var pair = w.Manager.savesGlassPlatforms.Skip(2 * row).Take(2).ToList();
            w.StepOn(w.Player, pair.First(p => !p.platformDestroy));
        }
        var end = new GameObject("End").transform;
        end.position = new Vector3(0, 0.05f, GlassBridgeBuilder.EndPlatformZ + 3f);
        w.Player.MoveCharacter(end);
        w.Ads.H.StepFrames(3);
    }

    [Fact]
    public void ACrossingIsPaidByTheClockWhenTheEndPlatformIsReachedNotWhenTheResultShows()
    {
        using var w = new GlassBridgeWorld(seed: 3);
        var m = w.Manager;
        w.PastCountdown();
        Assert.True(w.Ads.H.StepUntil(() => m.mainTime - m.timeRemaining >= 54f, 60f, "54 s into the round"));
        w.Ads.H.Step(0.85f); // late in the 54th second
        Assert.Equal(54f, m.mainTime - m.timeRemaining);
        var end = new GameObject("End").transform;
        end.position = new Vector3(0, 0.05f, GlassBridgeBuilder.EndPlatformZ + 3f);
        w.Player.MoveCharacter(end);
        w.Ads.H.StepFrames(3);
        Assert.True(m.playerWin);
        Assert.True(w.Ads.H.StepUntil(() => m.GameEnded, 2.5f, "result 2 s after the crossing"));

        Assert.True(m.mainTime - m.timeRemaining >= 56f, "the clock ran on to the result");
        Assert.Equal(m.gameRewardSO.glassBridge_RewardCount[2], m.totalAward);
        Assert.Equal([m.totalAward], w.Collected);
    }

    [Fact]
    public void AWholeMatchTheRunnersCrossThePlayerCrossesIsPaidByTimeDoublesOnceAndGoesBackToTheMenu()
    {
        using var w = new GlassBridgeWorld(seed: 3);
        var m = w.Manager;
        int before = MenuManager.GetRodevuds();
        int wins = MenuManager.dataManager!.count_wins;
        Assert.NotSame(w.Player, m.orderCharacter[0]);
        w.PastCountdown();
        // The runners ahead of the player solve pairs on their own.
        Assert.True(w.Ads.H.StepUntil(() => m.idPairPanels >= 4, 20f, "two pairs solved by the runners"));
        Assert.All(m.glassPlatforms.Take(m.idPairPanels), p => Assert.False(p.platformDestroy));

        CrossAsThePlayer(w);
        Assert.True(m.playerWin);
        Assert.False(m.GameEnded);
        float elapsed = m.mainTime - m.timeRemaining;
        Assert.True(w.Ads.H.StepUntil(() => m.GameEnded, 2.5f, "result 2 s after the crossing"));
        int expected = m.gameRewardSO.glassBridge_RewardCount[Game.GlassBridge.RewardSlot(m.mainTime - m.timeRemaining)];
        Assert.True(elapsed < 40f);
        Assert.Equal(65, expected);
        Assert.Equal(expected, m.totalAward);
        Assert.Equal([expected], w.Collected);
        Assert.Equal(["win"], w.Events);
        Assert.Equal(before + expected, MenuManager.GetRodevuds());
        Assert.Equal(wins + 1, MenuManager.dataManager!.count_wins);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.True(w.Tab.repeatGame_Button!.activeSelf);
        Assert.Equal(1, w.Tab.currentCellId);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Tab.totalText!.text);
        BoxFit.AssertNoEmptyRowAtBottom((Vorbix.Engine.UI.RectTransform)w.Tab.transform);
        Assert.False(w.Player.ControlsEnabled);
        Assert.True(m.cameraMove!.gameObject.activeSelf);
        Assert.False(w.Player.playerCameraObject!.activeSelf);

        w.Ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        w.Canvas.DobuleResultGame();
        w.Ads.Sdk.FireReward(AdsWorld.Rewarded);
        w.Ads.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.Manager.RewardDoubleGameResult();
        w.Ads.H.StepFrames(1);
        Assert.Equal([expected, expected], w.Collected);
        Assert.Equal(before + 2 * expected, MenuManager.GetRodevuds());
        Assert.Equal((2 * expected).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Tab.totalText!.text);
        Assert.False(w.Tab.double_Button!.activeSelf);

        // The clock still runs out: the bridge blows up, but nothing is paid again.
        Assert.True(w.Ads.H.StepUntil(() => m.savesGlassPlatforms.All(p => !p.model!.activeSelf), 95f, "the bridge explodes"));
        w.Ads.H.Step(2.5f);
        Assert.Equal([expected, expected], w.Collected);
        Assert.Equal(["win"], w.Events);
        Assert.True(w.Player.transform.position.Y > -1f, "the player stays on the end platform");

        w.Canvas.GoToMenu();
        Assert.True(w.Ads.H.StepUntil(() => SceneManager.GetActiveScene().name == "MainMenu", 2f, "menu"));
    }

    [Fact]
    public void WhenTimeRunsOutTheSnipersShootTheStartPlatformThenTheBridgeExplodesAndTheLossPaysNothing()
    {
        using var w = new GlassBridgeWorld(seed: 3, roundSeconds: 12);
        var m = w.Manager;
        int before = MenuManager.GetRodevuds();
        w.PastCountdown();
        Assert.Equal("00:12", m.timerText!.text);
        Assert.True(w.Ads.H.StepUntil(() => m.deadTrigger!.gameObject.activeSelf, 13f, "end of time"));
        Assert.Equal("00:00", w.Canvas.timerGame!.text);
        var onBridge = m.orderCharacter.Where(c => !c.isPlayer && c.transform.position.Z > 0.5f).ToList();
        var onStart = m.orderCharacter.Where(c => c.transform.position.Z < 0f).ToList();
        Assert.Contains(w.Player, onStart);
        Assert.NotEmpty(onBridge);

        // Everyone on the start platform is shot within the sniper delay, by the two snipers in turn.
        w.Ads.H.Step(0.4f);
        Assert.All(onStart, c => Assert.True(c.isKill));
        Assert.All(onStart, c => Assert.Equal("gunshot", c.currentAnim));
        Assert.All(onStart, c => Assert.DoesNotContain(c, m.orderCharacter));
        Assert.Equal(onStart.Count % 2, m.counter);
        var traces = m.bulletTrace!.Active.Where(t => t.activeSelf).ToList();
        Assert.Equal(onStart.Count, traces.Count);
        foreach (var t in traces)
        {
            var toSnipers = m.sniper_audioSources.Select(s => Vector3.Normalize(s!.transform.position - t.transform.position));
            Assert.Contains(toSnipers, d => Vector3.Dot(d, t.transform.forward) > 0.999f);
        }
        Assert.False(w.Canvas.skip_Panel!.activeSelf);
        w.Ads.H.Step(1f);
        Assert.All(traces, t => Assert.False(t.activeSelf));

        // Two seconds after the end of time the bridge goes and whoever is on it falls.
        w.Ads.H.Step(0.7f);
        Assert.All(m.savesGlassPlatforms, p => Assert.False(p.model!.activeSelf));
        Assert.All(m.savesGlassPlatforms, p => Assert.False(p.collider!.enabled));
        Assert.All(onBridge.Where(c => !c.isKill), c => Assert.True(c.isFalling));
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.False(m.GameEnded);
        Assert.True(w.Ads.H.StepUntil(() => m.GameEnded, 2.5f, "result"));
        Assert.False(m.playerWin);
        Assert.Equal(0, m.totalAward);
        Assert.Equal([0], w.Collected);
        Assert.Empty(w.Events);
        Assert.Equal(before, MenuManager.GetRodevuds());
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.Equal(1, w.Tab.currentCellId);
        Assert.True(w.Tab.resultGameCells[0]!.gameObject.activeSelf);
        Assert.False(w.Tab.resultGameCells[1]!.gameObject.activeSelf);
        BoxFit.AssertNoEmptyRowAtBottom((Vorbix.Engine.UI.RectTransform)w.Tab.transform);
        Assert.True(w.Ads.H.StepUntil(() => onBridge.All(c => c.isKill), 5f, "the fallers die in the drop"));
    }

    [Fact]
    public void AFallThroughABreakingPanelOffersTheSkipMovesTheCameraAndTheSkipShowsTheLoss()
    {
        using var w = new GlassBridgeWorld(seed: 3);
        var m = w.Manager;
        w.PastCountdown();
        var breaking = m.savesGlassPlatforms.Take(2).First(p => p.platformDestroy);
        w.StepOn(w.Player, breaking);
        Assert.True(w.Ads.H.StepUntil(() => w.Player.isKill, 4f, "the player falls into the drop"));
        Assert.Equal("falling", w.Player.currentAnim);
        Assert.DoesNotContain(w.Player, m.orderCharacter);
        Assert.True(w.Canvas.skip_Panel!.activeSelf);
        Assert.False(m.cameraMove!.gameObject.activeSelf);
        w.Ads.H.Step(2.6f);
        Assert.True(m.cameraMove!.gameObject.activeSelf);
        Assert.Same(m.playerDeadCamTrans, m.cameraMove.target);
        Assert.False(w.Player.cameraController!.enabled);
        Assert.False(m.GameEnded);

        w.Canvas.SkipToEndGame();
        Assert.True(m.GameEnded);
        Assert.False(w.Canvas.skip_Panel!.activeSelf);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.Equal([0], w.Collected);
        // The round goes on behind the result; its end pays nothing more.
        m.timeRemaining = 1;
        Assert.True(w.Ads.H.StepUntil(() => m.savesGlassPlatforms.All(p => !p.model!.activeSelf), 5f, "the bridge explodes"));
        w.Ads.H.Step(2.5f);
        Assert.Equal([0], w.Collected);
    }
}
