/*
 * Tests rewarded ads that pay currency or packs, and the 180-second cooldown they share. A test
 * starts the menu in a RewardWorld, opens a panel and sends a button click through WatchAd, then
 * checks the profile, the preferences, the reported events and the button's view. Currency
 * progress and the cooldown's time are held in preferences, so calling Start again in the same
 * world plays a restart. Preferences that startup should read must be written before Start.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class AdPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one gets its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    private string Counter(string button) => w.Find(button).GetComponent<AdPanelButton>()!.counterText!.text;

    private bool Limited(string button) => !w.Find(button).GetComponent<Button>()!.interactable;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ACurrencyButtonPaysItsAmountOnlyOnItsLastAdAndStartsOverAtZero(int id)
    {
        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        // The ad count and amount come from the game's own tables, so retuning them keeps the test
        // valid. With needed = 3 the counter reads 1/3, 2/3, then 0/3, and only the third ad adds
        // the amount.
        int needed = w.Ads.adCounter[id], amount = w.Ads.valueCounter[id], start = w.Data.rodevudCount;
        var collected = new List<int>();
        GameEvents.OnHardCurrencyCollected += collected.Add;
        string button = "CurrencyAdButton" + id;
        for (int ad = 1; ad <= needed; ad++)
        {
            // Each watched ad starts the shared cooldown; the timer running out lets the next one through.
            w.Ads.SetCooldownStatus(false);
            w.WatchAd(() => w.Click(button));
            bool last = ad == needed;
            Assert.Equal(start + (last ? amount : 0), w.Data.rodevudCount);
            Assert.Equal(last ? "0/" + needed : ad + "/" + needed, Counter(button));
            Assert.Equal(last ? 0 : ad, PlayerPrefs.GetInt("currencyAd" + id));
            Assert.True(Limited(button));
        }
        // One entry with the full amount: the earlier ads must not raise the event, not even with
        // zero.
        Assert.Equal([amount], collected);
        Assert.Equal(start + amount, w.SavedProfile().rodevudCount);
        // Every watched ad is reported, the paying one included.
        Assert.Equal(needed, w.Events().Count(e => e == $"ads_currencyAd_currency_{amount}"));
    }

    [Theory]
    [InlineData(false)] // closed before the end
    [InlineData(true)] // never loaded: the request only loads one
    public void AnAdThatIsNotWatchedToTheEndPaysNothingAndStartsNoCooldown(bool notReady)
    {
        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        int start = w.Data.rodevudCount;
        if (notReady) w.Click("CurrencyAdButton0");
        else w.WatchAd(() => w.Click("CurrencyAdButton0"), earned: false);
        Assert.Equal(start, w.Data.rodevudCount);
        Assert.Equal(0, PlayerPrefs.GetInt("currencyAd0"));
        Assert.False(w.Ads.isCooldownActive);
        Assert.False(PlayerPrefs.HasKey(AdPanel.CooldownKey));
        Assert.Equal("0/1", Counter("CurrencyAdButton0"));
    }

    [Theory]
    [InlineData(0, "dance_floss", new string[0])]
    [InlineData(1, "bundle_robot", new[] { "bundle_robot_head", "bundle_robot_torso", "bundle_robot_glasses" })]
    public void APackGrantsItsProductAndABundlesPartsOnItsLastAdThenHidesForGood(int id, string product, string[] parts)
    {
        w.Start();
        w.Menu.OpenPacks_Panel(true);
        int needed = w.Ads.adPackCounter[id];
        string button = "PackAdButton" + id;
        for (int ad = 1; ad <= needed; ad++)
        {
            w.Ads.SetCooldownStatus(false);
            w.WatchAd(() => w.Click(button));
            bool last = ad == needed;
            Assert.Equal(last, w.Data.productInventory![product]);
            Assert.Equal(!last, w.Find(button).activeSelf);
            // After the last ad the button is hidden, so its counter is read only while ads
            // remain.
            if (!last) Assert.Equal(ad + "/" + needed, Counter(button));
        }
        // In the file at once, bundle or not: the pack never comes back to grant it again.
        var saved = w.SavedProfile().productInventory!;
        Assert.True(saved[product]);
        Assert.All(parts, p => Assert.True(saved[p], p));
        Assert.Equal(needed, w.Events().Count(e => e == "ads_packAd_pack_" + product));

        // Starting again in the same world reloads what was saved: the granted pack must stay
        // hidden while the other one, 1 - id, is still offered. That index works for two packs
        // only.
        w.Start();
        w.Menu.OpenPacks_Panel(true);
        Assert.False(w.Find(button).activeSelf);
        Assert.True(w.Find("PackAdButton" + (1 - id)).activeSelf);
    }

    [Theory]
    // seconds between the ad and the restart -> cooldown on, timer shown one frame later
    [InlineData(100, true, "01:19")]
    [InlineData(-50, true, "02:59")] // a clock set back counts as no time passed
    [InlineData(179, true, "00:00")]
    [InlineData(180, false, "")]
    [InlineData(3600, false, "")]
    public void TheSharedCooldownSurvivesARestartFromTheStoredTime(int seconds, bool on, string timer)
    {
        // The ad stores its time and 180 s run from it. After 100 s, 80 are left, and the one
        // frame stepped below takes that just under 80, so whole seconds show 01:19. After -50 s
        // the full 180 apply and show as 02:59; at exactly 180 s the cooldown is over.
        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        w.WatchAd(() => w.Click("CurrencyAdButton1"));
        Assert.True(w.Ads.isCooldownActive);
        w.H.Clock.Advance(TimeSpan.FromSeconds(seconds));

        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        w.Menu.OpenPacks_Panel(true);
        w.H.StepFrames(1);
        Assert.Equal(on, w.Ads.isCooldownActive);
        // Both screens' buttons wait together.
        Assert.All(new[] { "CurrencyAdButton0", "CurrencyAdButton2", "PackAdButton0" }, b => Assert.Equal(on, Limited(b)));
        var view = w.Find("CurrencyAdButton0").GetComponent<AdPanelButton>()!;
        Assert.Equal(on, view.limitPanel!.activeSelf);
        if (on) Assert.Equal(timer, view.timerText!.text);
        // A click during the cooldown asks for no ad.
        int shown = w.Sdk.Count("ShowRewardedAd");
        // An ad is made ready first, so the cooldown alone decides whether the request shows it.
        w.Sdk.FireRewardedLoaded(RewardWorld.R);
        w.Ads.WatchRewardAd(0);
        Assert.Equal(shown + (on ? 0 : 1), w.Sdk.Count("ShowRewardedAd"));
    }

    [Fact]
    public void TheCooldownEndsOnTheFrameItRunsOutAndTheButtonsComeBack()
    {
        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        w.WatchAd(() => w.Click("CurrencyAdButton0"));
        // 178 of the 180 s pass on the clock, leaving 2, and the 2.1 s step then crosses the end
        // with the panel open.
        w.H.Clock.Advance(TimeSpan.FromSeconds(178));
        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        Assert.True(Limited("CurrencyAdButton0"));
        w.H.Step(2.1f);
        Assert.False(w.Ads.isCooldownActive);
        Assert.False(Limited("CurrencyAdButton0"));
        Assert.False(w.Find("CurrencyAdButton0").GetComponent<AdPanelButton>()!.limitPanel!.activeSelf);
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("12.5")]
    [InlineData("9223372036854775807")] // a whole number beyond the last date
    public void AnUnreadableCooldownTimeIsDeletedAndTheButtonsWork(string stored)
    {
        // The last value fits a 64-bit integer, so parsing it as a number succeeds and only the
        // conversion to a date can reject it; the key must go in that case as well.
        PlayerPrefs.SetString(AdPanel.CooldownKey, stored);
        w.Start();
        Assert.False(w.Ads.isCooldownActive);
        Assert.False(PlayerPrefs.HasKey(AdPanel.CooldownKey));
        w.Menu.OpenCurrency_Panel(true);
        Assert.False(Limited("CurrencyAdButton0"));
    }

    /// <summary>
    /// Seconds are cut, not rounded: 95.5 is 1 minute and 35 seconds, and 59.99 stays at 00:59
    /// instead of becoming 01:00.
    /// </summary>
    [Theory]
    [InlineData(95.5f, "01:35")]
    [InlineData(180f, "03:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0.4f, "00:00")]
    public void TheTimerShowsWholeMinutesAndSeconds(float seconds, string text) => Assert.Equal(text, AdPanel.TimerText(seconds));

    [Fact]
    public void TheTestVersionNeitherStartsNorShowsACooldown()
    {
        // A cooldown stored as starting now would normally have its full length left, so it is the
        // test version flag that keeps it off. The flag is static and has to be set before Start.
        PlayerPrefs.SetString(AdPanel.CooldownKey, AdPanel.WriteUtc(w.H.Clock.UtcNow));
        MenuManager.testVersion = true;
        w.Start();
        w.Menu.OpenCurrency_Panel(true);
        Assert.False(w.Ads.isCooldownActive);
        w.WatchAd(() => w.Click("CurrencyAdButton0"));
        Assert.False(w.Ads.isCooldownActive);
        Assert.False(Limited("CurrencyAdButton0"));
    }

    [Theory]
    [InlineData("CurrencyAdButton0", "CloseCurrencyButton")]
    [InlineData("CurrencyAdButton2", "CloseCurrencyButton")]
    [InlineData("PackAdButton0", "ClosePacksButton")]
    [InlineData("PackAdButton1", "ClosePacksButton")]
    public void An_ad_cards_watch_strip_wears_the_same_button_face_as_its_screens_back_button(string card, string back)
    {
        w.Start();
        var watch = w.Find(card).transform.Find("Watch")!.GetComponent<Image>()!;
        var button = w.Find(back).GetComponent<Image>()!;

        Assert.Equal((button.cornerRadius, button.dropShadow), (watch.cornerRadius, watch.dropShadow));
        // Two faces without a shadow would also compare equal, so the shadow itself is required
        // here.
        Assert.True(watch.dropShadow);
    }
}
