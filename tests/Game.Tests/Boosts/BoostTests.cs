/*
 * Checks how boost cards take their content from boost data and how they are paid for, either with
 * the profile's coins or with a rewarded ad. The constructor starts the ad world and the profile
 * and hooks two static events into lists. Tests then call Build, which wires a canvas, an
 * analytics manager and a recording manager, and press a card through BoostClick. The outcome is
 * read from the card, the balance, the recorded boosts, the raised events and the queued
 * analytics. The team battle test loads a real scene instead, so the fields that Build fills stay
 * null there.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Boosts;

/// <summary>Records the boosts the mode is asked to apply.</summary>
public sealed class BoostRecordingManager : GameManager
{
    /// <summary>
    /// Call order and duplicates are kept, so a boost applied twice shows as a second entry.
    /// </summary>
    public readonly List<Boost> Used = new();

    public override void UseBoost(Boost boost) => Used.Add(boost);
}

[Collection("GameStatics")]
public sealed class BoostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the world and the event lists below are
    /// new each time.
    /// </summary>
    private readonly AdsWorld w = new();
    private readonly AdManager ads;
    private readonly DataManager profile;
    /// <summary>
    /// This field and the three after it are set only by Build; a test that skips Build must not
    /// touch them.
    /// </summary>
    private BoostRecordingManager manager = null!;
    private BoostManager boosts = null!;
    private ControllerCanvas canvas = null!;
    private AnalyticsManager analytics = null!;
    private readonly List<Boost> raised = new();
    private readonly List<int> spent = new();

    public BoostTests()
    {
        ads = w.StartManager();
        profile = Vorbix.Game.Scenes.GameBoot.EnsureProfile();
        GameEvents.OnBoostUsed += raised.Add;
        GameEvents.OnHardCurrencySpent += spent.Add;
    }

    public void Dispose() => w.Dispose();

    private void Build(int cards, params BoostData[] data)
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        canvas = root.AddComponent<ControllerCanvas>();
        canvas.boostCard_ValueCounter = Vorbix.Engine.UI.Widgets.Ui.Label(root.transform, "");
        canvas.boostCards = Enumerable.Range(0, cards).Select(i => (BoostCard?)FeedPrefabs.BoostCard(root.transform, "Card" + i)).ToArray();
        analytics = new GameObject("Analytics", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        var go = new GameObject("Manager");
        // The object stays inactive until boosts, canvas and boost manager are assigned, so code
        // that runs on activation finds its references. Activating it earlier would expose
        // half-wired components.
        go.SetActive(false);
        manager = go.AddComponent<BoostRecordingManager>();
        boosts = go.AddComponent<BoostManager>();
        boosts.boosts = data;
        manager.controllerCanvas = canvas;
        manager.boostManager = boosts;
        go.SetActive(true);
    }

    private static BoostData Coins(Boost b, int price) => new() { nameBoost = b.ToString(), boost = b, price = price, name = new LocalizedString(FeedPrefabs.Table, "send") };

    private static BoostData Ad(Boost b) => new() { nameBoost = b.ToString(), boost = b, isAd = true };

    [Fact]
    public void FourCardsAndThreeEntriesHideTheFourthAndTagAdCards()
    {
        // Cards 0 to 2 take the three entries in order; card 3 has no entry and must be inactive.
        Build(4, Coins(Boost.speed, 10), Ad(Boost.jump), Coins(Boost.doubleJump, 30));
        var cards = canvas.boostCards.Select(c => c!).ToArray();
        Assert.Equal([true, true, true, false], cards.Select(c => c.gameObject.activeSelf));
        Assert.Equal([Boost.speed, Boost.jump, Boost.doubleJump], cards.Take(3).Select(c => c.boost));
        Assert.True(cards[1].ad_Panel!.activeSelf);
        Assert.False(cards[1].price_Panel!.activeSelf);
        Assert.False(cards[0].ad_Panel!.activeSelf);
        Assert.Equal("30", cards[2].price_Text!.text);
    }

    /// <summary>
    /// The limit is inclusive: 50 against a price of 50 buys and leaves 0, 80 leaves 30, and 49 is
    /// refused and stays 49.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(80, 50, true)]
    [InlineData(49, 50, false)]
    public void ACurrencyCardIsBoughtOnlyWhenTheProfileCanPay(int balance, int price, bool bought)
    {
        // Set before Build so the counter can show it: the refused case expects the label to read
        // 49, although Build creates it empty.
        profile.rodevudCount = balance;
        Build(1, Coins(Boost.speed, price));
        var card = canvas.boostCards[0]!;
        card.BoostClick();

        Assert.Equal(bought ? balance - price : balance, MenuManager.GetRodevuds());
        Assert.Equal(bought, card.Used);
        Assert.Equal(bought, card.mark_Panel!.activeSelf);
        Assert.Equal(!bought, card.price_Panel!.activeSelf);
        Assert.Equal(bought ? [Boost.speed] : [], manager.Used);
        Assert.Equal(bought ? [Boost.speed] : [], raised);
        Assert.Equal(bought ? [price] : [], spent);
        Assert.Equal((bought ? balance - price : balance).ToString(System.Globalization.CultureInfo.InvariantCulture), canvas.boostCard_ValueCounter!.text);
        // Only names starting with boost_ are compared, so other queued events cannot disturb the
        // check.
        Assert.Equal(bought ? ["boost_speed_Unknown"] : [], analytics.QueuedEvents.Select(e => e.Name).Where(n => n.StartsWith("boost_", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheTeamBattlesOwnBoostCardSpendsTheProfilesCoinsOnce()
    {
        Vorbix.Game.Scenes.SceneCatalog.RegisterAll(w.H.Runtime.Scenes);
        Vorbix.Game.Scenes.GameBoot.PrepareDirectStart(Vorbix.Game.Scenes.ContainersBuilder.Name);
        // The balance must be in place before the scene loads, because the cards offered there are
        // bought from it.
        profile.rodevudCount = 5000;
        w.H.Load(Vorbix.Game.Scenes.ContainersBuilder.Name);
        var cc = EngineObject.FindObjectOfType<ControllerCanvas>(true)!;
        // Waits for a card that can be pressed and shows a price; an ad card would spend no coins.
        // The scene gets 10 simulated seconds to offer one.
        w.H.StepUntil(() => cc.boostCards.Any(c => c != null && c.gameObject.activeSelf && c.boost_Button!.interactable && c.price_Panel!.activeSelf),
            10f, "a currency boost card on offer");
        var card = cc.boostCards.First(c => c != null && c.gameObject.activeSelf && c.price_Panel!.activeSelf)!;
        int price = int.Parse(card.price_Text!.text, System.Globalization.CultureInfo.InvariantCulture);
        card.BoostClick();
        // The second press must change nothing: the balance drops by one price, not two, and one
        // event is raised.
        card.BoostClick();
        Assert.True(card.Used);
        Assert.Equal(5000 - price, MenuManager.GetRodevuds());
        Assert.Equal([card.boost], raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAdCardIsUsedOnlyWhenTheRewardIsEarned(bool rewarded)
    {
        profile.rodevudCount = 0;
        Build(1, Ad(Boost.doubleJump));
        var card = canvas.boostCards[0]!;
        // The ad is reported as loaded before the press, so the press has one to show.
        w.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        card.BoostClick();
        Assert.Equal(1, w.Sdk.Count("ShowRewardedAd"));
        // The reward comes before the hidden callback. Without it the ad was closed unearned, and
        // the card must stay unused with its ad panel up.
        if (rewarded) w.Sdk.FireReward(AdsWorld.Rewarded);
        w.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.H.StepFrames(2);

        Assert.Equal(rewarded, card.Used);
        Assert.Equal(rewarded, card.mark_Panel!.activeSelf);
        Assert.Equal(!rewarded, card.ad_Panel!.activeSelf);
        Assert.Equal(rewarded ? [Boost.doubleJump] : [], manager.Used);
        Assert.Equal(0, MenuManager.GetRodevuds());
        Assert.Empty(spent);
        _ = ads;
    }
}
