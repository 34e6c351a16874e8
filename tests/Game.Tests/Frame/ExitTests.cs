using Vorbix.Engine;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class ExitTests
{
    [Theory]
    [InlineData(true, true, new[] { "offline_end_Unknown" }, 0)]
    [InlineData(false, true, new[] { "online_end_Unknown" }, 1)]
    [InlineData(true, false, new[] { "FTUE_leaveGuideGame", "offline_end_Unknown" }, 0)]
    public void GoingToTheMenuSendsTheLeaveEventLeavesTheServerOnlineAndLoadsTheMenuOnce(bool offline, bool nickname, string[] events, int leaves)
    {
        using var w = new FrameWorld(offline, nickname);
        var udp = new GameObject("udp", typeof(UdpClientManager)).GetComponent<UdpClientManager>()!;
        w.Manager.UdpClientManager = udp;
        w.Manager.player!.grenadeTrowCount = 2;
        w.Ads.Sdk.Calls.Clear();

        w.Canvas.GoToMenu();
        w.Canvas.GoToMenu();
        Assert.True(w.Canvas.loadGroup!.activeSelf);
        w.Ads.H.StepFrames(1);

        Assert.Equal(events, w.Events);
        Assert.Equal(leaves, udp.LeaveCalls);
        Assert.Equal(["grenades 2", "finished"], w.Timeline);
        Assert.Equal(1, w.Ads.Sdk.Count("HideBanner"));
        Assert.Equal("MainMenu", w.ActiveScene);
    }

    [Fact]
    public void WithAnInterstitialTheExitWaitsForItsCloseAndALateSecondCloseDoesNothing()
    {
        using var w = new FrameWorld();
        w.Ads.Sdk.FireInterstitialLoaded(Ads.AdsWorld.Inter);
        PlayerPrefs.SetInt("RunsBetweenAds", 5);
        w.Canvas.GoToMenu();
        w.Ads.H.StepFrames(1);
        Assert.Equal(1, w.Ads.Sdk.Count("ShowInterstitial"));
        Assert.Equal("Arena", w.ActiveScene);
        Assert.Empty(w.Timeline);

        w.Ads.Sdk.FireInterstitialHidden(Ads.AdsWorld.Inter);
        w.Ads.Sdk.FireInterstitialHidden(Ads.AdsWorld.Inter);
        w.Ads.H.StepFrames(1);
        Assert.Equal(["offline_end_Unknown"], w.Events);
        Assert.Equal(["grenades 0", "finished"], w.Timeline);
        Assert.Equal("MainMenu", w.ActiveScene);
    }

    [Fact]
    public void AnAdWhoseCloseNeverComesDoesNotKeepThePlayerInTheMatch()
    {
        using var w = new FrameWorld();
        w.Ads.Sdk.FireInterstitialLoaded(Ads.AdsWorld.Inter);
        PlayerPrefs.SetInt("RunsBetweenAds", 5);
        w.Canvas.GoToMenu();
        w.Ads.H.Step(ControllerCanvas.ExitTimeoutSeconds - 1f);
        Assert.Equal(1, w.Ads.Sdk.Count("ShowInterstitial"));
        Assert.Equal("Arena", w.ActiveScene);

        w.Ads.H.Step(1.5f);
        w.Ads.H.ExpectLog(LogType.Warning, "closed callback did not come");
        Assert.Equal("MainMenu", w.ActiveScene);
        Assert.Equal(["grenades 0", "finished"], w.Timeline);
        // The close that finally comes leaves nothing to do.
        w.Ads.Sdk.FireInterstitialHidden(Ads.AdsWorld.Inter);
        w.Ads.H.StepFrames(2);
        Assert.Equal(["grenades 0", "finished"], w.Timeline);
    }

    [Fact]
    public void OnlineThereIsNoRepeatAnywhere()
    {
        using var w = new FrameWorld(offline: false);
        var c = w.Canvas;
        Assert.False(c.restartButton_ResultGame!.activeSelf);
        var tab = c.resultGameTab ?? MatchInterfaceBuilder.BuildResultPanel(c.transform, c, 1);
        // Even a mode that asks for the repeat button gets none online.
        tab.InitialResultGameTab(true, true);
        Assert.False(tab.repeatGame_Button!.activeSelf);
        c.Repeat();
        w.Ads.H.StepFrames(2);
        Assert.Empty(w.Timeline);
        Assert.Equal("Arena", w.ActiveScene);
        w.Ads.H.ExpectLog(LogType.Warning, "Repeat is offline only");
    }

    [Fact]
    public void TheLeaveEventNamesTheModeOfAKnownScene()
    {
        var scene = MenuManager.MapToMode.First();
        using var w = new FrameWorld(scene: scene.Key);
        w.Canvas.GoToMenu();
        Assert.Equal(["offline_end_" + scene.Value], w.Events);
    }

    [Fact]
    public void RepeatReloadsTheSceneRaisingOnlyTheGrenadeCountAndCountsASecondGame()
    {
        using var w = new FrameWorld();
        w.Canvas.Repeat();
        w.Canvas.Repeat();
        w.Ads.H.StepFrames(2);
        Assert.Equal(["grenades 0"], w.Timeline);
        Assert.Empty(w.Events);
        Assert.Equal("Arena", w.ActiveScene);
        Assert.Equal(2, MenuManager.dataManager!.count_games);
    }

    [Fact]
    public void AKickRaisesTheMatchEndFirstSendsNoLeaveMessageAndALateExitDoesNothing()
    {
        using var w = new FrameWorld(offline: false);
        var udp = new GameObject("udp", typeof(UdpClientManager)).GetComponent<UdpClientManager>()!;
        w.Manager.UdpClientManager = udp;
        w.Canvas.YouKicked();
        w.Canvas.YouKicked();
        w.Canvas.GoToMenu();
        w.Ads.H.StepFrames(1);
        Assert.Equal(["finished", "grenades 0"], w.Timeline);
        Assert.Equal(["online_end_Unknown"], w.Events);
        Assert.Equal(0, udp.LeaveCalls);
        Assert.Equal("MainMenu", w.ActiveScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMissingManagerOrPlayerStillLeavesForTheMenu(bool missingManager)
    {
        using var w = new FrameWorld();
        if (missingManager) w.Canvas.gameManager = null;
        else w.Canvas.player = null;
        w.Canvas.GoToMenu();
        w.Ads.H.StepFrames(1);
        w.Ads.H.ExpectLog(LogType.Warning, missingManager ? "GameManager is null, loading menu directly" : "Player is null, loading menu directly");
        Assert.Equal(["grenades 0", "finished"], w.Timeline);
        Assert.Empty(w.Events);
        Assert.Equal("MainMenu", w.ActiveScene);
    }

    [Fact]
    public void WithoutAnAdManagerTheExitRunsAtOnce()
    {
        using var w = new FrameWorld(withAds: false);
        w.Canvas.GoToMenu();
        w.Ads.H.StepFrames(1);
        Assert.Equal("MainMenu", w.ActiveScene);
    }
}
