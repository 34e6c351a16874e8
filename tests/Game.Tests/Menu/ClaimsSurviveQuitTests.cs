/*
 * Tests that rewards are stored when they are granted and not when their animation ends, and that
 * stored times lying in the future do not lock a timer. The quit tests start a claim, leave it
 * unfinished and call QuitAndStartAgain, which carries files and preferences into a new world; the
 * checks then read that world through w. The clock tests write a future date into the preferences
 * before Start, then move the harness clock by one waiting period.
 */
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Menu;

/// <summary>Prizes the menu grants keep when the game quits before their animation ends, and clocks set back.</summary>
[Collection("GameStatics")]
public sealed class ClaimsSurviveQuitTests : IDisposable
{
    /// <summary>
    /// Not readonly: QuitAndStartAgain puts a new world here, and Dispose ends whichever one is
    /// current. Objects found before the swap belong to the old world.
    /// </summary>
    private RewardWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Quits through the engine, then starts a new engine on the same files and preferences.</summary>
    private void QuitAndStartAgain()
    {
        Application.Quit();
        // Both copies are taken into memory after Quit, so writes made while quitting count, and
        // before the world that owns them is disposed.
        var files = Directory.GetFiles(w.H.DataFolder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var prefs = w.H.Prefs.Snapshot();
        w.Dispose();
        w = new RewardWorld();
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(w.H.DataFolder, name), bytes);
        foreach (var (key, value) in prefs)
        {
            // Each value goes back through the setter of its own type; the default branch expects
            // a string, and its cast throws on another type.
            switch (value)
            {
                case int i: PlayerPrefs.SetInt(key, i); break;
                case float f: PlayerPrefs.SetFloat(key, f); break;
                default: PlayerPrefs.SetString(key, (string)value); break;
            }
        }
        w.Start();
    }

    private FortuneWheelController Wheel => w.Find("WheelFortunePanel").GetComponent<FortuneWheelController>()!;

    private static int Paid(FortuneWheelController wheel, int slot) => wheel.slots[slot]!.slotType == WheelSlotType.Currency ? wheel.slots[slot]!.currencyAmount : 0;

    private const string PassSpinFlag = "vorbix1year_BP_ClaimedPaid_12";

    [Theory]
    [InlineData("currency")]
    [InlineData("ad")]
    [InlineData("pass")]
    public void A_wheel_spin_cut_short_by_quitting_pays_its_prize_at_the_next_start(string paidBy)
    {
        w.Start();
        w.Data.rodevudCount = 100;
        // Without tickets the paid spin costs 75 coins. Drawing a 50-coin slot thus leaves 100 -
        // 75 + 50 = 75, while an ad or pass spin leaves 100 + 50 = 150.
        w.Data.wheelTicketCount = 0;
        w.Data.eventLootCount = 700;
        w.Data.SaveGame();
        w.Click("WheelButton");
        w.H.StepFrames(1);
        var wheel = Wheel;
        switch (paidBy)
        {
            case "currency":
                w.Click("WheelSpinButton");
                break;
            case "ad":
                w.WatchAd(() => w.Click("WheelAdSpinButton"));
                break;
            default:
                EngineObject.FindObjectOfType<BattlePassManager>(true)!.OnClaimPaid(12);
                break;
        }
        Assert.True(wheel._isSpinning);
        // The index and the expected balance are taken now, because the wheel belongs to the world
        // that is about to be disposed.
        int win = wheel.lastWinIndex;
        int expected = 100 - (paidBy == "currency" ? 75 : 0) + Paid(wheel, win);
        w.H.Step(4f); // the disc is still turning

        QuitAndStartAgain();

        Assert.Equal(expected, w.Data.rodevudCount);
        if (win == FortuneWheelController.SPECIAL_IDX) Assert.True(w.Data.productInventory!["back_wings"]);
        // The payment must survive as well as the prize: the ad spin stays counted, 3 down to 2,
        // and the pass level stays claimed.
        Assert.Equal(paidBy == "ad" ? 2 : 3, PlayerPrefs.GetInt(FortuneWheelController.AdSpinsLeftKey));
        Assert.Equal(paidBy == "pass" ? 1 : 0, PlayerPrefs.GetInt(PassSpinFlag));
        Assert.False(PlayerPrefs.HasKey(RewardClaim.JournalKey));
    }

    [Fact]
    public void Two_boxes_granted_by_a_doubled_calendar_stage_are_both_kept_when_the_game_quits_before_the_first_closes()
    {
        PlayerPrefs.SetInt(CalendarRewardManager.PREF_UNLOCKED, 1);
        PlayerPrefs.SetInt(CalendarRewardManager.PREF_CURRENT_IDX, 4); // the box stage
        PlayerPrefs.SetString(CalendarRewardManager.PREF_START_TICKS, w.H.Clock.UtcNow.AddDays(-1).Ticks.ToString(CultureInfo.InvariantCulture));
        w.Start();
        var box = EngineObject.FindObjectOfType<Box>(true)!;
        // One rarity with two items limits both draws to these tags.
        box.boxDropSO[0].rarities = [new Rarity { dropChance = 1, items = [new DropItem { tag = "hat_first" }, new DropItem { tag = "hat_second" }] }];
        var daily = EngineObject.FindObjectOfType<CalendarRewardManager>()!;
        daily.CollectRewardAtIndex(4);
        w.WatchAd(daily.ClaimDoubleReward);
        var shown = box.selectedItem!.tag;
        var queued = Assert.Single(box.QueuedDraws).Item!.tag;
        // Ownership is one flag per tag, so two equal draws would look kept even if one were lost.
        Assert.NotEqual(shown, queued);
        Assert.True(box.boxMenu[0]!.activeSelf, "the first box is still open");

        QuitAndStartAgain();

        Assert.True(w.Data.productInventory![shown], shown);
        Assert.True(w.Data.productInventory![queued], queued);
        // The doubled claim still moves the calendar on by one stage only, 4 to 5.
        Assert.Equal(5, PlayerPrefs.GetInt(CalendarRewardManager.PREF_CURRENT_IDX));
    }

    [Fact]
    public void A_calendar_stage_started_a_year_in_the_future_waits_its_own_length_from_now()
    {
        var now = w.H.Clock.UtcNow;
        PlayerPrefs.SetInt(CalendarRewardManager.PREF_UNLOCKED, 1);
        PlayerPrefs.SetInt(CalendarRewardManager.PREF_CURRENT_IDX, 1);
        PlayerPrefs.SetString(CalendarRewardManager.PREF_START_TICKS, now.AddYears(1).Ticks.ToString(CultureInfo.InvariantCulture));
        w.Start();
        var daily = EngineObject.FindObjectOfType<CalendarRewardManager>()!;

        Assert.False(daily.IsCurrentRewardReady());
        Assert.Equal(now.AddHours(12), daily.CurrentReadyAtUtc);
        // The stored start is pulled back to now, so the wait is 12 hours from here and not a year
        // and 12 hours.
        Assert.Equal(now.Ticks.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(CalendarRewardManager.PREF_START_TICKS));
        w.H.Clock.Advance(TimeSpan.FromHours(12));
        Assert.True(daily.IsCurrentRewardReady());
    }

    [Fact]
    public void A_wheel_refill_dated_in_the_future_comes_a_period_from_now_and_the_ad_pause_runs_on_while_the_panel_is_closed()
    {
        var local = w.H.Clock.Now;
        PlayerPrefs.SetInt(FortuneWheelController.AdSpinsLeftKey, 0);
        PlayerPrefs.SetString(FortuneWheelController.LastResetKey, local.AddYears(1).ToString("o", CultureInfo.InvariantCulture));
        w.Start();
        w.Click("WheelButton");
        w.H.StepFrames(1);
        var wheel = Wheel;
        Assert.Equal(0, wheel._adSpinsLeft);
        w.H.Clock.Advance(TimeSpan.FromHours(18));
        w.H.Step(1.1f);
        Assert.Equal(3, wheel._adSpinsLeft);

        // An ad spin starts the 600 s pause; the panel closes for five minutes and shows the rest when it opens.
        w.WatchAd(() => w.Click("WheelAdSpinButton"));
        Assert.True(wheel._adSpinCooldownActive);
        w.H.StepUntil(() => !wheel._isSpinning, 20f, "the spin ends");
        w.Find("WheelFortunePanel").SetActive(false);
        w.H.Clock.Advance(TimeSpan.FromSeconds(300));
        w.H.Step(1f);
        w.Find("WheelFortunePanel").SetActive(true);
        // 600 s less 300 s on the clock gives at most 300; the lower bound, 270, leaves room for a
        // spin of up to 20 s and a little slack.
        Assert.InRange(wheel._adSpinCooldownTimer, 290f - 20f, 300f);
    }
}
