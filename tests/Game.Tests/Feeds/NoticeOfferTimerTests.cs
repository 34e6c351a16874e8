using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Feeds;

[Collection("GameStatics")]
public sealed class NoticeOfferTimerTests : IDisposable
{
    private readonly AdsWorld w = new();
    private readonly DataManager profile;

    public NoticeOfferTimerTests()
    {
        w.StartManager();
        GameLocalization.EnsureLoaded();
        LanguageHelper.SetLocale("en");
        profile = Vorbix.Game.Scenes.GameBoot.EnsureProfile();
    }

    public void Dispose() => w.Dispose();

    private static string Shown(LocalizeStringEvent l) => l.GetComponent<Text>()!.text;

    [Fact]
    public void TheTimerCountsUpOncePerSecondWithOneRoutineAndRestartsFromZero()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<ControllerCanvas>();
        canvas.timerGame = Ui.Label(canvas.transform, "");
        var timer = new GameObject("Timer").AddComponent<Timer>();
        timer.InitialTimer(canvas);
        timer.StartTimer();
        var first = timer.timerRoutine;
        timer.StartTimer();
        Assert.Same(first, timer.timerRoutine);
        Assert.Equal("00:00", canvas.timerGame.text);
        w.H.Step(1.02f);
        Assert.Equal("00:01", canvas.timerGame.text);
        var seen = new List<string> { canvas.timerGame.text };
        w.H.StepUntil(() =>
        {
            if (seen[^1] != canvas.timerGame.text) seen.Add(canvas.timerGame.text);
            return canvas.timerGame.text == "01:01";
        }, 63f, "a minute later");
        Assert.Equal(Enumerable.Range(1, 61).Select(Timer.Format), seen);

        timer.ResetTimer();
        Assert.Null(timer.timerRoutine);
        Assert.Equal("00:00", canvas.timerGame.text);
        w.H.Step(2f);
        Assert.Equal("00:00", canvas.timerGame.text);
        timer.StartTimer();
        w.H.Step(1.02f);
        Assert.Equal("00:01", canvas.timerGame.text);
        Assert.Equal("100:05", Timer.Format(6005));
    }

    [Theory]
    [InlineData(19, 20, false)]
    [InlineData(20, 20, true)]
    [InlineData(35, 20, true)]
    public void TheCurrencyOfferPaysOnlyWhenTheBalanceCovers(int balance, int price, bool paid)
    {
        profile.rodevudCount = balance;
        var offer = FeedPrefabs.Offer(new GameObject("Hud", typeof(RectTransform)).transform);
        int granted = 0;
        offer.OfferMessagePanel_WithAds(null, () => granted++, price, new LocalizedString(FeedPrefabs.Table, "watch_ad"));
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), offer.offerPrice_Text!.text);

        offer.OfferForRodevuds();
        Assert.Equal(paid ? balance - price : balance, MenuManager.GetRodevuds());
        Assert.Equal(paid ? 1 : 0, granted);
        Assert.Equal(!paid, offer.gameObject.activeSelf);
        if (!paid)
        {
            Assert.Equal("Not enough coins", Shown(offer.offer_Local!));
            Assert.False(offer.offerPrice_Button!.gameObject.activeSelf);
            Assert.True(offer.adOffer_Button!.gameObject.activeSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAdOfferGrantsOnlyAnEarnedReward(bool rewarded)
    {
        var offer = FeedPrefabs.Offer(new GameObject("Hud", typeof(RectTransform)).transform);
        int granted = 0;
        offer.OfferMessagePanel_WithAds(null, () => granted++, 20, new LocalizedString(FeedPrefabs.Table, "watch_ad"));
        w.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        offer.OfferForAd();
        if (rewarded) w.Sdk.FireReward(AdsWorld.Rewarded);
        w.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.H.StepFrames(2);
        Assert.Equal(rewarded ? 1 : 0, granted);
        Assert.Equal(!rewarded, offer.gameObject.activeSelf);
    }

    [Fact]
    public void APlainOfferHidesTheAdButton()
    {
        var offer = FeedPrefabs.Offer(new GameObject("Hud", typeof(RectTransform)).transform);
        offer.OfferMessagePanel(null, null, 5, new LocalizedString(FeedPrefabs.Table, "watch_ad"));
        Assert.False(offer.adOffer_Button!.gameObject.activeSelf);
        Assert.True(offer.offerPrice_Button!.gameObject.activeSelf);
    }

    [Fact]
    public void ANoticeWithoutAPictureHidesTheFrameAndKeepsTheLastPicture()
    {
        var pic = new Sprite("notice/checkpoint");
        var notice = FeedPrefabs.Notice(new GameObject("Hud", typeof(RectTransform)).transform,
            [new LocalizedString(FeedPrefabs.Table, "info_kill"), new LocalizedString(FeedPrefabs.Table, "info_overtime")], [pic, null]);
        notice.InitialNotice(0);
        Assert.True(notice.gameObject.activeSelf);
        Assert.Equal("Kill", Shown(notice.notice_Local!));
        Assert.Same(pic, notice.notice_Image!.sprite);
        Assert.True(notice.noticeBorder_Image!.gameObject.activeSelf);

        notice.InitialNotice(1);
        Assert.Equal("Overtime!", Shown(notice.notice_Local!));
        Assert.False(notice.noticeBorder_Image.gameObject.activeSelf);
        Assert.Same(pic, notice.notice_Image.sprite);

        var counted = new LocalizedString(FeedPrefabs.Table, "info_kill");
        notice.InitialNotice(counted, 7, 0);
        Assert.Equal(7, counted.Arguments["noticeValue"]);
        Assert.False(notice.noticeBorder_Image.gameObject.activeSelf);
    }

    [Fact]
    public void TheFloorHandsOnlyCharactersToTheMode()
    {
        var manager = new GameObject("Mode").AddComponent<FallRecordingManager>();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -10, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
        floor.GetComponent<BoxCollider>()!.isTrigger = true;
        floor.AddComponent<FloorTrigger>().InitialTrigger(manager);

        var grenade = new GameObject("Grenade");
        grenade.AddComponent<SphereCollider>();
        grenade.AddComponent<Rigidbody>();
        var body = new GameObject("Body");
        body.transform.position = new Vector3(5, 0, 0);
        body.AddComponent<CapsuleCollider>();
        body.AddComponent<Rigidbody>();
        var character = body.AddComponent<Character>();
        w.H.Step(3f);
        Assert.Equal([character], manager.Fallen);
    }
}

public sealed class FallRecordingManager : GameManager
{
    public readonly List<Character> Fallen = new();

    public override void FloorTriggerPlayer(Character character) => Fallen.Add(character);
}
