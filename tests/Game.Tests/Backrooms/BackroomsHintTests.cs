using Vorbix.Engine;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Backrooms;

/// <summary>The hint for a rewarded ad: the keys outlined through walls only when the reward is earned.</summary>
[Collection("GameStatics")]
public sealed class BackroomsHintTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEarnedHintHidesItsButtonOutlinesTheKeysThroughWallsAndIsReported(bool earned)
    {
        using var ads = new AdsWorld();
        var analytics = new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        ads.StartManager();
        using var w = new BackroomsWorld(harness: ads.H);
        w.H.Step(35.5f);
        Assert.True(w.Canvas.hint_Button!.gameObject.activeSelf);

        ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        w.Canvas.Hint();
        if (earned) ads.Sdk.FireReward(AdsWorld.Rewarded);
        ads.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.H.StepFrames(2);

        Assert.Equal(!earned, w.Canvas.hint_Button!.gameObject.activeSelf);
        Assert.All(w.ActiveKeys, k => Assert.Equal(earned ? OutlineMode.OutlineAll : OutlineMode.OutlineVisible, k.outline!.OutlineMode));
        Assert.Equal(earned, analytics.QueuedEvents.Any(e => e.Name == "ads_game_backrooms_hint"));
    }
}
