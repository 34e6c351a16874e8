using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.RedGreenLight;

[Collection("GameStatics")]
public sealed class RedGreenLightTests
{
    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 25)]
    [InlineData(2, 15)]
    [InlineData(5, 15)] // past the table: its last entry
    [InlineData(-3, 50)] // a broken negative index falls back to the first entry
    [InlineData(null, 50)] // no setting stored yet
    public void TheQualitySettingChoosesHowManyRunnersOfThePoolPlay(int? quality, int runners)
    {
        using var w = new RedGreenLightWorld(quality);
        Assert.Equal(runners, w.Manager.npcActive.Count);
        Assert.Equal(runners + 1, w.Manager.countCharacters);
        Assert.Equal(runners, w.Manager.npcPool.Count(c => c!.gameObject.activeSelf));
        Assert.All(w.Manager.npcActive, c => Assert.Same(w.Manager, c.gameManager));
        Assert.Equal(w.Manager.npcPool.Take(runners), w.Manager.npcActive);
    }

    [Fact]
    public void TheCountdownShowsThreeTwoOneThenTheClockRunsFromOneMinuteAndTheRunnersSetOff()
    {
        using var w = new RedGreenLightWorld();
        Assert.True(w.Canvas.startTimer_Panel!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.False(w.Manager.onlineBlockArea!.activeSelf);
        Assert.False(w.Manager.cameraMove!.gameObject.activeSelf);
        Assert.Equal("", w.Manager.timerText!.text);
        Assert.True(w.Canvas.boost_Panel!.activeSelf);
        // The item menu offers emotes only, and its button shows from the start.
        Assert.True(w.Canvas.sandboxSettings_Button!.gameObject.activeInHierarchy);
        w.Canvas.SandboxMenu(true);
        w.H.StepFrames(1);
        Assert.False(w.Canvas.SandboxCardManager!.categoryButtons[SandboxCardManager.WeaponsCategory]!.activeSelf);
        Assert.Equal(SandboxCardManager.OtherCategory, w.Canvas.SandboxCardManager!.categoryId);
        w.Canvas.SandboxMenu(false);
        w.AdManager.SwapBannerPosition(BannerConfig.otherMenu);
        Assert.Equal(BannerConfig.otherMenu, w.AdManager.currentBannerConfig);

        var shown = new List<string>();
        while (!w.RoundStarted)
        {
            if (shown.Count == 0 || shown[^1] != w.Manager.timerStartGame!.text) shown.Add(w.Manager.timerStartGame!.text);
            // Nobody runs before the start.
            Assert.All(w.Manager.npcActive, c => Assert.True(c.GetMoveVelocity().Length() < 0.01f));
            w.H.StepFrames(1);
            Assert.True(w.H.Runtime.Time.frameCount < 400, "the round did not start");
        }
        Assert.Equal(["3", "2", "1"], shown);
        Assert.True(w.Canvas.gameTimer_Panel!.activeSelf);

        var clock = new List<string>();
        for (int i = 0; i < 3 * 60 + 10; i++)
        {
            string t = w.Canvas.timerGame!.text;
            if (clock.Count == 0 || clock[^1] != t) clock.Add(t);
            w.H.StepFrames(1);
        }
        Assert.Equal(["01:00", "00:59", "00:58", "00:57"], clock);
        // Five seconds after the start the banner takes its gameplay place.
        Assert.True(w.Manager.canShowBanner);
        Assert.Equal(BannerConfig.gameplay, w.AdManager.currentBannerConfig);
        Assert.Equal(w.Canvas.timerGame!.text, w.Manager.timerText!.text);
        // The green phase: every runner runs toward the finish.
        Assert.All(w.Manager.npcActive, c => Assert.True(c.GetMoveVelocity().Z > 1f, c.name));
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(60f, "01:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(125f, "02:05")]
    public void TheClockShowsWholeMinutesAndSeconds(float seconds, string shown)
        => Assert.Equal(shown, Game.RedGreenLight.FormatTime(seconds));

    [Theory]
    [InlineData(31, 40)] // 00:29 on the clock
    [InlineData(32, 32)]
    [InlineData(45, 32)]
    [InlineData(46, 28)]
    public void TheWinPaysByTheTimeTheFinishWasCrossed(int elapsed, int award)
    {
        using var w = new RedGreenLightWorld();
        int before = MenuManager.GetRodevuds();
        int wins = MenuManager.dataManager!.count_wins;
        w.StartRound();
        w.Manager.timeRemaining = 60 - elapsed;
        w.Manager.PlayerWin();
        Assert.Equal(["win"], w.Events); // at once
        Assert.False(w.Canvas.gameResult_Panel!.activeSelf);
        // The clock runs on during the two seconds before the result; the reward keeps the crossing time.
        Assert.True(w.H.StepUntil(() => w.Manager.GameEnded, 2.5f, "result"));
        Assert.Equal(award, w.Manager.totalAward);
        Assert.Equal([award], w.Collected);
        Assert.Equal(before + award, MenuManager.GetRodevuds());
        Assert.Equal(wins + 1, MenuManager.dataManager!.count_wins);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.Equal(award.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Tab.totalText!.text);
        Assert.Equal(1, w.Tab.currentCellId);
        Assert.True(w.Tab.repeatGame_Button!.activeSelf);
        Looks.BoxFit.AssertNoEmptyRowAtBottom((Vorbix.Engine.UI.RectTransform)w.Tab.transform);
        // The doll's clock, drawn over the scene, does not show above the box.
        Assert.False(w.Manager.timerText!.gameObject.activeInHierarchy);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Player.ControlsEnabled);
        // The free camera takes the view.
        Assert.True(w.Manager.cameraMove!.gameObject.activeSelf);
        Assert.False(w.Player.cameraController!.enabled);
    }

    [Fact]
    public void StandingStillThroughTheGazeIsSafeMovingIsShotAndTheSkipButtonEndsTheMatch()
    {
        using var w = new RedGreenLightWorld();
        w.StartRound();
        // Green for seven seconds, then the doll watches: stand still through the first inspection.
        w.Run(8.5f, forward: false);
        Assert.True(w.Manager.dollAnim!.GetCurrentAnimatorStateInfo(0).IsName(RedGreenLightDoll.WatchState));
        w.Run(3f, forward: false);
        Assert.True(w.Player.GetLifeStatus());

        // The next green phase, then moving on into the red one.
        Assert.True(w.H.StepUntil(() => w.Manager.dollAnim!.GetCurrentAnimatorStateInfo(0).IsName(RedGreenLightDoll.SingState), 2f, "green"));
        int before = w.Manager.countCharacters;
        w.Run(9f, forward: true);
        Assert.False(w.Player.GetLifeStatus());
        Assert.True(w.Player.transform.position.Z > RedGreenLightBuilder.StartLineZ);
        Assert.True(w.Manager.countCharacters <= before - 1);
        Assert.True(w.TracesShown >= 1);
        Assert.True(w.Canvas.skip_Panel!.activeSelf);
        Assert.False(w.Manager.winArea!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.sandboxSettings_Button!.gameObject.activeSelf);
        Assert.False(w.Manager.GameEnded);
        // 2.5 s after the death the free camera takes the view; the result waits for the skip button.
        Assert.True(w.H.StepUntil(() => w.Manager.cameraMove!.gameObject.activeSelf, 3f, "free camera"));
        Assert.False(w.Manager.GameEnded);
        w.Canvas.SkipToEndGame();
        Assert.True(w.Manager.GameEnded);
        Assert.False(w.Canvas.skip_Panel!.activeSelf);
        Assert.Equal(0, w.Manager.totalAward);
        Assert.Equal([0], w.Collected);
        Assert.Empty(w.Events);
    }

    [Fact]
    public void AtTheEndOfTimeEveryoneInTheFieldIsShotAndTheLossIsPaidOnce()
    {
        using var w = new RedGreenLightWorld(roundSeconds: 3);
        int wins = MenuManager.dataManager!.count_wins;
        w.StartRound();
        Assert.True(w.H.StepUntil(() => w.Manager.deadTrigger!.gameObject.activeSelf, 4f, "end of time"));
        Assert.Equal("00:00", w.Canvas.timerGame!.text);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.Equal(-1f, w.Manager.dollSensitivity);
        Assert.True(w.H.StepUntil(() => w.Manager.GameEnded, 2.5f, "result"));
        // Nobody reached the finish in three seconds: every runner and the standing player were shot.
        Assert.False(w.Player.GetLifeStatus());
        Assert.All(w.Manager.npcActive, c => Assert.False(c.GetLifeStatus(), c.name));
        Assert.Equal(0, w.Manager.countCharacters);
        w.H.ExpectLog(LogType.Log, "Game End!");
        // The player died with no time left: no skip button, and the result came by the clock.
        Assert.False(w.Canvas.skip_Panel!.activeSelf);
        Assert.False(w.Manager.playerWin);
        Assert.Equal([0], w.Collected);
        Assert.Equal(wins, MenuManager.dataManager!.count_wins);

        // Nothing fills or pays the result a second time.
        w.Manager.GameEnd();
        w.Manager.TimerEnd();
        w.H.Step(3f);
        Assert.Equal([0], w.Collected);
    }

    [Fact]
    public void ACharacterShotTwiceDiesOnceAndAVanishedTargetIsDropped()
    {
        using var w = new RedGreenLightWorld();
        w.StartRound();
        var runner = w.Manager.npcActive[0];
        var gone = w.Manager.npcActive[1];
        int before = w.Manager.countCharacters;
        w.Manager.StartCoroutine(w.Manager.SniperShoot(runner, 0.2f));
        w.Manager.StartCoroutine(w.Manager.SniperShoot(runner, 0.4f));
        w.Manager.StartCoroutine(w.Manager.SniperShoot(gone, 0.3f));
        EngineObject.Destroy(gone.gameObject);
        w.H.Step(0.6f);
        Assert.False(runner.GetLifeStatus());
        Assert.Equal(before - 1, w.Manager.countCharacters);
        // Two traces for the two shots at the runner, none for the vanished one; the snipers take turns.
        Assert.Equal(2, w.TracesShown);
        Assert.Equal(0, w.Manager.counter);
        var trace = w.Manager.bulletTraceParent!.Children.First(t => t.gameObject.activeSelf);
        var sniper = w.Manager.sniper_audioSources[0]!.transform.position;
        Assert.True(Vector3.Distance(trace.position, runner.transform.position) < 0.01f);
        Assert.True(Vector3.Dot(trace.forward, Vector3.Normalize(sniper - trace.position)) > 0.99f);
        w.H.Step(1.1f);
        Assert.Equal(0, w.TracesShown);
        Assert.Equal(Game.RedGreenLight.TracePreload, w.Manager.bulletTrace!.FreeCount);
    }

    [Fact]
    public void AFallPutsTheCharacterOnAStartPointAndTheCameraDistanceIsDoubled()
    {
        using var w = new RedGreenLightWorld();
        w.StartRound();
        w.Player.transform.position = new Vector3(5, -29, 0);
        Assert.True(w.H.StepUntil(() => w.Player.transform.position.Y > -1f, 1f, "back on the field"));
        Assert.Contains(w.Manager.startPosition_Transform, s => Vector3.Distance(s!.position, w.Player.transform.position) < 0.5f);

        w.Manager.SetCameraDistance(150);
        Assert.Equal(300f, w.Player.playerCamera!.farClipPlane);
    }

    [Fact]
    public void AWholeMatchRunningInTheGreenStoppingInTheRedCrossesTheFinishAndPaysTheDoubledReward()
    {
        using var w = new RedGreenLightWorld();
        int before = MenuManager.GetRodevuds();
        w.StartRound();
        // Run for six seconds of every twelve-second cycle: the gaze comes at the seventh.
        for (int t = 0; t < 60 && !w.Manager.playerWin; t++)
            w.Run(1f, forward: t % 12 < 6);
        Assert.True(w.Manager.playerWin, "z = " + w.Player.transform.position.Z);
        Assert.True(w.Player.GetLifeStatus());
        Assert.False(w.Manager.winArea!.GetComponentInChildren<RedGreenLightDetectedTrigger>(true)!.gameObject.activeSelf);
        Assert.True(w.H.StepUntil(() => w.Manager.GameEnded, 2.5f, "result"));
        Assert.Equal(40, w.Manager.totalAward);
        Assert.Equal(["win"], w.Events);

        // Doubling through the rewarded ad pays once.
        w.Ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        w.Canvas.DobuleResultGame();
        w.Ads.Sdk.FireReward(AdsWorld.Rewarded);
        w.Ads.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.Manager.RewardDoubleGameResult();
        w.H.StepFrames(1);
        Assert.Equal([40, 40], w.Collected);
        Assert.Equal(before + 80, MenuManager.GetRodevuds());
        Assert.Equal("80", w.Tab.totalText!.text);
        Assert.False(w.Tab.double_Button!.activeSelf);

        // The clock still runs out later: runners left in the field are shot, the result stays as it was.
        Assert.True(w.H.StepUntil(() => w.Manager.dollSensitivity < 0, 60f, "end of time"));
        w.H.Step(2.5f);
        Assert.Equal([40, 40], w.Collected);
        Assert.True(w.Player.GetLifeStatus());

        w.Canvas.GoToMenu();
        Assert.True(w.H.StepUntil(() => SceneManager.GetActiveScene().name == "MainMenu", 2f, "menu"));
    }
}
