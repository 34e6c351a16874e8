/*
 * Tests the fortune wheel from payment to landing: how a spin is paid, how the weights draw a
 * slot, what the slot grants, and how ad spins, the bonus and restarts behave. Open starts the
 * menu and opens the panel; a click or FreeSpin then draws lastWinIndex and pays the prize at
 * once, and SpinToEnd waits for the disc, which only shows the result. State that must outlive a
 * restart is kept in the profile and the preferences, so calling Open again checks it. A
 * controller found before a restart must be replaced by the one Open returns.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class FortuneWheelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the seeded test disposes this world and puts one with its own random
    /// sequence in its place.
    /// </summary>
    private RewardWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Listed in the order in which the special slot offers them; Take(owned) relies on it.
    /// </summary>
    private static readonly string[] Specials = ["back_wings", "bundle_knight", "hat_crown"];

    private FortuneWheelController Wheel => w.Find("WheelFortunePanel").GetComponent<FortuneWheelController>()!;

    /// <summary>The menu started (or started again) and the wheel opened from its main-page button.</summary>
    private FortuneWheelController Open()
    {
        w.Start();
        w.Click("WheelButton");
        w.H.StepFrames(1);
        return Wheel;
    }

    private void SpinToEnd(FortuneWheelController wheel) => w.H.StepUntil(() => !wheel._isSpinning, 20f, "the spin ends");

    /// <summary>Coins the slot pays, or 0 for the product slot.</summary>
    private static int Paid(FortuneWheelController wheel, int slot) => wheel.slots[slot]!.slotType == WheelSlotType.Currency ? wheel.slots[slot]!.currencyAmount : 0;

    public enum Pay
    {
        Ticket,
        Coins,
        Refused,
    }

    [Theory]
    // tickets, coins -> how the spin is paid
    [InlineData(1, 10, Pay.Ticket)]
    [InlineData(3, 500, Pay.Ticket)]
    [InlineData(0, 75, Pay.Coins)]
    [InlineData(0, 200, Pay.Coins)]
    [InlineData(0, 74, Pay.Refused)]
    public void ASpinCostsATicketElse75CoinsAndIsRefusedWithNeither(int tickets, int coins, Pay pay)
    {
        var wheel = Open();
        w.Data.rodevudCount = coins;
        // Starting from zero makes the balance equal to the case's ticket number. The price label,
        // ticket icon and balance text are checked right after the next call, before a spin can
        // change them.
        w.Data.wheelTicketCount = 0;
        MenuManager.WheelTicketSummarize(tickets);
        Assert.Equal(tickets > 0 ? "1" : "75", wheel.txtSpinCost!.text);
        Assert.Equal(tickets > 0, wheel.iconSpinCostTicket!.activeSelf);
        Assert.Equal(tickets.ToString(), wheel.txtTicketBalance!.text);
        int spentBefore = w.Data.count_beaksSpent;

        w.Click("WheelSpinButton");
        // A ticket goes first, even when coins would do: 3 tickets and 500 coins become 2 tickets
        // and 500 coins plus the prize, while 0 tickets and 75 coins become 0 coins plus the
        // prize.
        int ticketsAfter = tickets - (pay == Pay.Ticket ? 1 : 0), coinsAfter = coins - (pay == Pay.Coins ? 75 : 0);
        Assert.Equal(pay != Pay.Refused, wheel._isSpinning);
        Assert.Equal(ticketsAfter, w.Data.wheelTicketCount);
        // The prize is paid with the price, before the disc turns.
        Assert.Equal(coinsAfter + (pay == Pay.Refused ? 0 : Paid(wheel, wheel.lastWinIndex)), w.Data.rodevudCount);
        Assert.Equal(spentBefore + (pay == Pay.Coins ? 75 : 0), w.Data.count_beaksSpent);
        Assert.Equal(pay == Pay.Ticket, w.Events().Contains("buy_WheelSpin_ticket"));
        Assert.Equal(pay == Pay.Coins, w.Events().Contains("buy_WheelSpin_75"));
        // 74 coins are one short of the price: nothing is charged or paid and the button stays
        // usable, so the landing checks below do not apply.
        if (pay == Pay.Refused)
        {
            w.H.ExpectLog(LogType.Log, "[Wheel] Недостаточно монет для прокрута.");
            Assert.True(wheel.btnSpinCurrency!.interactable);
            return;
        }
        Assert.False(wheel.btnSpinCurrency!.interactable);
        Assert.False(wheel.panelButtons!.activeSelf);

        // A second click while the disc turns charges nothing.
        w.Click("WheelSpinButton");
        Assert.Equal(ticketsAfter, w.Data.wheelTicketCount);
        Assert.Equal(coinsAfter + Paid(wheel, wheel.lastWinIndex), w.Data.rodevudCount);

        SpinToEnd(wheel);
        int won = Paid(wheel, wheel.lastWinIndex);
        // The landing adds nothing to the balance: the sum is the one already checked before the
        // turn, now also in the saved profile.
        Assert.Equal(coinsAfter + won, w.Data.rodevudCount);
        Assert.Equal(coinsAfter + won, w.SavedProfile().rodevudCount);
        Assert.Equal(ticketsAfter, w.SavedProfile().wheelTicketCount);
        Assert.True(wheel.panelButtons.activeSelf);
        Assert.True(wheel.btnSpinCurrency.interactable);
    }

    /// <summary>
    /// The running sums are 52, 80, 86, 91, 95, 98 and 100, and a roll equal to a sum still belongs
    /// to that slot: 52 gives slot 0, 52.01 gives slot 1. A roll beyond 100 falls back to slot 6.
    /// </summary>
    [Theory]
    // roll -> slot, over the default weights 52, 28, 6, 5, 4, 3, 2
    [InlineData(0f, 0)]
    [InlineData(52f, 0)]
    [InlineData(52.01f, 1)]
    [InlineData(80f, 1)]
    [InlineData(80.01f, 2)]
    [InlineData(91f, 3)]
    [InlineData(95f, 4)]
    [InlineData(97.5f, 5)]
    [InlineData(98.01f, 6)]
    [InlineData(100f, 6)]
    [InlineData(100.5f, 6)] // past the end
    public void ARollPicksTheFirstSlotWhoseRunningSumReachesIt(float roll, int slot)
        => Assert.Equal(slot, FortuneWheelController.PickSlot(FortuneWheelController.BASE_WEIGHTS, roll));

    /// <summary>
    /// A roll of 0 already equals the running sum of a slot 0 without weight, so comparing sums
    /// alone would pick it; such slots have to be skipped, which gives slot 1.
    /// </summary>
    [Fact]
    public void ASlotWithoutWeightIsNeverPickedEvenByARollOfZero()
        => Assert.Equal(1, FortuneWheelController.PickSlot([0f, 10f, 5f, 0f, 0f, 0f, 2f], 0f));

    [Fact]
    public void TheBonusDoublesTheSpecialShareAndKeepsTheTotal()
    {
        var wheel = Open();
        var w2 = wheel.SpinWeights(true);
        // The special slot goes from 2 to 4 of 100, and the other six, 98 together, are scaled by
        // 96/98 to fill the rest: 52 becomes about 50.94.
        Assert.Equal(100f, w2.Sum(), 3);
        Assert.Equal(4f, w2[6], 4);
        Assert.Equal(52f * 96f / 98f, w2[0], 4);
        // An owned product slot other than the special one drops out of the draw.
        wheel.slotTypes[2] = WheelSlotType.Product;
        wheel.productKeys[2] = "hat_cap";
        // The slot keeps its weight of 6 while hat_cap is not owned, and owning it brings the
        // weight to 0. The inventory is consulted again on each call.
        Assert.Equal(6f, wheel.SpinWeights(false)[2]);
        w.Data.productInventory!["hat_cap"] = true;
        Assert.Equal(0f, wheel.SpinWeights(false)[2]);
    }

    [Theory]
    // bonus -> expected share (percent) of the 25-coin slot and of the special slot over 10000 seeded draws
    [InlineData(false, 52.0, 2.0)]
    [InlineData(true, 50.9, 4.0)]
    public void TheSharesOfTenThousandDrawsFollowTheWeights(bool bonus, double coins25, double special)
    {
        var wheel = Open();
        wheel._bonusActive = bonus;
        var hits = new int[7];
        // Drawing with RollWinIndex does not use the bonus up: the report below still shows it as
        // active after 10000 draws.
        for (int i = 0; i < 10000; i++) hits[wheel.RollWinIndex()]++;
        // With 10000 draws, hits / 100 is a percentage. The special slot's ranges, 1.4 to 2.6 and
        // 3.4 to 4.6, do not meet, so a bonus without effect fails there; the 25-coin ranges do
        // overlap.
        Assert.InRange(hits[0] / 100.0, coins25 - 1.5, coins25 + 1.5);
        Assert.InRange(hits[6] / 100.0, special - 0.6, special + 0.6);
        var report = wheel.RunSpinTest(100);
        Assert.Contains("═══════ Тест 100 прокрутов ═══════", report);
        Assert.EndsWith("Бонус x2 активен: " + (bonus ? "True" : "False"), report);
        Assert.Contains("Особый предмет", report);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SeededSpinsTurnForwardAtLeastTwelveTurnsAndStopOnTheDrawnSlotWhichIsPaid(int seed)
    {
        w.Dispose();
        w = new RewardWorld(seed);
        var wheel = Open();
        w.Data.wheelTicketCount = 0;
        MenuManager.WheelTicketSummarize(3);
        for (int spin = 0; spin < 3; spin++)
        {
            float before = wheel._wheelAngleAccum;
            int coins = w.Data.rodevudCount;
            w.Click("WheelSpinButton");
            int win = wheel.lastWinIndex;
            // The accumulated angle already holds the whole turn's target right after the click,
            // so the turn can be measured before the disc moves.
            float turned = wheel._wheelAngleAccum - before;
            Assert.InRange(turned, 12 * 360f, 18 * 360f);
            SpinToEnd(wheel);
            // The disc ends turned back by the drawn slot's angle (clockwise from the top), so the slot is under the pointer.
            float z = MathUtil.ToEuler(wheel.wheelDisk!.localRotation).Z;
            // Adding 360 before the second remainder brings a negative difference into the range
            // from 0 to 360: z = 1 against 359 gives -358, then 2. Values just under 360 are small
            // misses on the other side, hence the two-sided check.
            float off = ((z - wheel.slotAngles[win]) % 360f + 360f) % 360f;
            Assert.True(off < 0.5f || off > 359.5f, $"seed {seed} spin {spin}: slot {win} stopped {off:F2} degrees off the pointer");
            Assert.Equal(coins + Paid(wheel, win), w.Data.rodevudCount);
            // The landing says what was won.
            var won = wheel.txtWon!;
            Assert.True(won.gameObject.activeInHierarchy);
            if (win == FortuneWheelController.SPECIAL_IDX) Assert.StartsWith("You won: ", won.text);
            else Assert.Equal($"You won {Paid(wheel, win)} coins!", won.text);
        }
        Assert.Equal(0, w.Data.wheelTicketCount);
    }

    public static TheoryData<int, string, string[], string> SpecialCases() => new()
    {
        // specials owned before, the slot's product, what it grants, the next special on the slot
        { 0, "back_wings", ["back_wings"], "bundle_knight" },
        {
            1, "bundle_knight",
            [
                "bundle_knight", "bundle_knight_arms", "bundle_knight_belt", "bundle_knight_hands", "bundle_knight_hat", "bundle_knight_head",
                "bundle_knight_legs", "bundle_knight_shoes", "bundle_knight_skin", "bundle_knight_torso",
            ],
            "hat_crown"
        },
        { 3, "hat_crown", [], "hat_crown" },
    };

    [Theory]
    [MemberData(nameof(SpecialCases))]
    public void TheSpecialSlotOffersTheFirstUnownedProductAndGrantsNothingOnceAllAreOwned(int owned, string offered, string[] granted, string next)
    {
        w.Start();
        foreach (var s in Specials.Take(owned)) w.Data.productInventory![s] = true;
        // Ownership is saved before Open starts the menu again, so the controller picks its
        // special product from the loaded profile.
        w.Data.SaveGame();
        var wheel = Open();
        var slot = wheel.slots[FortuneWheelController.SPECIAL_IDX]!;
        Assert.Equal(offered, slot.productKey);
        Assert.Equal(offered == "bundle_knight", slot.isSkin);
        // The slot shows the offered product's own preview picture.
        Assert.EndsWith("/" + offered, slot.itemIcon!.sprite!.key);
        Assert.True(File.Exists(GameAssets.PathOf(slot.itemIcon.sprite.key + ".png")), slot.itemIcon.sprite.key);
        // Comparing the owned sets before and after catches missing grants and extra ones; a
        // bundle must bring its nine parts as well as its own key.
        var before = w.Data.productInventory!.Where(kv => kv.Value).Select(kv => kv.Key).ToHashSet();

        wheel.GiveReward(FortuneWheelController.SPECIAL_IDX);
        var now = w.Data.productInventory!.Where(kv => kv.Value).Select(kv => kv.Key).ToHashSet();
        Assert.Equal(granted.Order(), now.Except(before).Order());
        // The slot shows the won product until the disc lands on it; the next special is the one now offered.
        Assert.Equal(offered, slot.productKey);
        Assert.Equal(next, wheel.specialProductKeys[wheel.GetActiveSpecialIndex()]);
        Assert.All(granted, g => Assert.True(w.SavedProfile().productInventory![g], g));
        if (granted.Length == 0) w.H.ExpectLog(LogType.Log, "[Wheel] Предмет hat_crown уже в инвентаре.");
        Assert.Contains("wheel_drop_legendaryProduct", w.Events());
    }

    [Fact]
    public void TheCurrencySlotsShowMoreCoinsForBiggerAmounts()
    {
        var wheel = Open();
        var currency = wheel.slots.Where(s => s!.slotType == WheelSlotType.Currency).OrderBy(s => s!.currencyAmount).ToList();
        var piles = currency.Select(s => s!.itemIcon!.sprite!.key).ToList();
        Assert.All(piles, k => Assert.True(File.Exists(GameAssets.PathOf(k + ".png")), k));
        Assert.Equal(piles.Count, piles.Distinct().Count());
        // Sorted by amount, the picture keys must also be in ordinal order. Together with the
        // distinct check, this makes each larger amount take a later picture.
        Assert.Equal(piles.Order(StringComparer.Ordinal), piles);
    }

    /// <summary>
    /// The lowest amount gets one coin and the highest six, with the ranks between spread out: 10,
    /// 20 and 30 give 1, 4 and 6. Equal amounts share a picture, so both 25s get coins_1. A product
    /// slot gives null, but product slots after the last currency slot have no entry, so seven
    /// slots can give six pictures.
    /// </summary>
    public static TheoryData<int[], WheelSlotType[], string?[]> PileCases() => new()
    {
        // amounts, slot types -> picture per slot (a product slot takes its product's picture)
        { [25, 50, 75, 100, 200, 300, 0], [.. Enumerable.Repeat(WheelSlotType.Currency, 6), WheelSlotType.Product],
            ["coins_1", "coins_2", "coins_3", "coins_4", "coins_5", "coins_6"] },
        { [300, 25, 0, 25], [WheelSlotType.Currency, WheelSlotType.Currency, WheelSlotType.Product, WheelSlotType.Currency], ["coins_6", "coins_1", null, "coins_1"] },
        { [10, 20, 30], [WheelSlotType.Currency, WheelSlotType.Currency, WheelSlotType.Currency], ["coins_1", "coins_4", "coins_6"] },
        { [40], [WheelSlotType.Currency], ["coins_1"] },
        { [0, 0], [WheelSlotType.Product, WheelSlotType.Product], [] },
    };

    [Theory]
    [MemberData(nameof(PileCases))]
    public void ACoinPileGrowsWithTheAmountsRankAndSpansOneToSixCoins(int[] amounts, WheelSlotType[] types, string?[] pictures)
    {
        var piles = Vorbix.Game.Scenes.MenuPictures.CoinPiles(amounts, types);
        Assert.Equal(pictures, piles.Select(p => p?.key.Replace("Wheel/", "")));
    }

    [Fact]
    public void Two_special_wins_in_a_row_grant_two_specials_even_before_the_first_disc_lands()
    {
        var wheel = Open();
        // No disc turns here. Each grant must look up the next unowned special and not the product
        // the slot still shows, or back_wings would be granted twice and bundle_knight not at all.
        wheel.GiveReward(FortuneWheelController.SPECIAL_IDX);
        wheel.GiveReward(FortuneWheelController.SPECIAL_IDX);
        Assert.True(w.SavedProfile().productInventory!["back_wings"]);
        Assert.True(w.SavedProfile().productInventory!["bundle_knight"]);
        Assert.Equal("hat_crown", wheel.specialProductKeys[wheel.GetActiveSpecialIndex()]);
    }

    private Button AdButton => w.Find("WheelAdSpinButton").GetComponent<Button>()!;

    private void AdSpin() => w.WatchAd(() => w.Click("WheelAdSpinButton"));

    [Fact]
    public void ThreeAdSpinsTenMinutesApartThenTheButtonReturnsEighteenHoursAfterTheLastRefill()
    {
        // The first Open comes right after this, so it is also the time of the refill from which
        // the 18 hours are counted.
        var start = w.H.Clock.Now;
        var wheel = Open();
        Assert.True(AdButton.gameObject.activeSelf);
        Assert.Equal("0/3", wheel.txtAdSpinsCounter!.text);

        // 12:00: the first ad spin, then a ten-minute pause shown on the button.
        AdSpin();
        Assert.True(wheel._isSpinning);
        Assert.Equal(2, PlayerPrefs.GetInt(FortuneWheelController.AdSpinsLeftKey));
        Assert.Contains("ads_wheelSpin", w.Events());
        w.H.StepFrames(1);
        // 600 s less one frame, cut to whole seconds, is 09:59.
        Assert.Equal("09:59", wheel.btnSpinAdPanel!.timerText!.text);
        SpinToEnd(wheel);
        Assert.False(AdButton.interactable);

        // 12:05, after a restart: the pause has 300 s left and the button asks for no ad.
        w.H.Clock.Advance(TimeSpan.FromMinutes(5));
        wheel = Open();
        Assert.True(wheel._adSpinCooldownActive);
        // Stepping frames for the spin has not moved the harness clock, so exactly 300 s have
        // passed since the ad; the frame stepped in Open accounts for the range.
        Assert.InRange(wheel._adSpinCooldownTimer, 299f, 300f);
        int shown = w.Sdk.Count("ShowRewardedAd");
        w.Sdk.FireRewardedLoaded(RewardWorld.R);
        wheel.OnClickSpinAd();
        Assert.Equal(shown, w.Sdk.Count("ShowRewardedAd"));

        // 12:10 and 12:20: the other two; then the button hides.
        foreach (var _ in new[] { 2, 3 })
        {
            // Each round's five minutes add to five that passed before it, which is exactly the
            // pause, so the cooldown is off again.
            w.H.Clock.Advance(TimeSpan.FromMinutes(5));
            wheel = Open();
            Assert.False(wheel._adSpinCooldownActive);
            AdSpin();
            SpinToEnd(wheel);
            w.H.Clock.Advance(TimeSpan.FromMinutes(5));
        }
        Assert.Equal(0, wheel._adSpinsLeft);
        Assert.False(AdButton.gameObject.activeSelf);
        Assert.Equal("3/3", wheel.txtAdSpinsCounter!.text);

        // A minute before 18 h from the refill at 12:00 the count is still spent, over a restart too.
        w.H.Clock.UtcNowValue = start.AddHours(18).AddMinutes(-1);
        wheel = Open();
        Assert.Equal(0, wheel._adSpinsLeft);
        Assert.False(AdButton.gameObject.activeSelf);

        // At 18 h from the refill (17 h 40 min after the last spin) the open panel's check refills it.
        w.H.Clock.Advance(TimeSpan.FromMinutes(1));
        w.H.Step(1.1f);
        Assert.Equal(3, wheel._adSpinsLeft);
        Assert.True(AdButton.gameObject.activeSelf);
        Assert.True(AdButton.interactable);
        Assert.Equal("0/3", wheel.txtAdSpinsCounter!.text);
    }

    [Fact]
    public void AnAdSpinClosedEarlyIsNotCountedAndDoesNotSpin()
    {
        var wheel = Open();
        w.WatchAd(() => w.Click("WheelAdSpinButton"), earned: false);
        Assert.False(wheel._isSpinning);
        Assert.Equal(3, wheel._adSpinsLeft);
        Assert.False(wheel._adSpinCooldownActive);
        Assert.True(AdButton.interactable);
    }

    [Fact]
    public void TheBonusIsBoughtFor50CoinsAndUsedByTheNextSpinEvenAFreeOne()
    {
        var wheel = Open();
        // 49 is one short of the price and 50 matches it exactly, leaving 0 coins, so the later
        // balances are prizes alone.
        w.Data.rodevudCount = 49;
        w.Click("WheelBonusButton");
        w.H.ExpectLog(LogType.Log, "[Wheel] Недостаточно монет для бонуса.");
        Assert.False(wheel._bonusActive);

        w.Data.rodevudCount = 50;
        w.Click("WheelBonusButton");
        Assert.True(wheel._bonusActive);
        Assert.Equal(0, w.Data.rodevudCount);
        Assert.Equal(1, PlayerPrefs.GetInt(FortuneWheelController.BonusActiveKey));
        Assert.False(w.Find("WheelBonusButton").activeSelf);
        Assert.True(wheel.txtBonusActive!.gameObject.activeSelf);
        Assert.Contains("buy_WheelUpChance_50", w.Events());

        // A restart keeps the bought bonus; a battle-pass spin opens the closed panel, costs nothing and uses it.
        w.Start();
        var panel = w.Find("WheelFortunePanel");
        Assert.False(panel.activeSelf);
        wheel = panel.GetComponent<FortuneWheelController>()!;
        w.Data.wheelTicketCount = 0;
        MenuManager.WheelTicketSummarize(1);
        wheel.FreeSpin();
        Assert.True(panel.activeSelf);
        Assert.True(wheel._isSpinning);
        int win = wheel.lastWinIndex;
        // Drawn with the bonus, which is used up in the same write as the prize.
        Assert.False(wheel._bonusActive);
        Assert.Equal(0, PlayerPrefs.GetInt(FortuneWheelController.BonusActiveKey));
        Assert.Equal(Paid(wheel, win), w.Data.rodevudCount);

        // A second pass spin while the disc turns is drawn and paid at once and turns after the first.
        wheel.FreeSpin();
        // lastWinIndex moves to the second draw at once, so the first had to be kept in win
        // beforehand; the balance holds both prizes while the first turn is still running.
        int second = wheel.lastWinIndex;
        Assert.Equal(Paid(wheel, win) + Paid(wheel, second), w.Data.rodevudCount);
        w.H.Step(15f);
        Assert.True(wheel._isSpinning, "the second turn follows the first");
        SpinToEnd(wheel);
        // The ticket added earlier is still there: a free spin takes neither ticket nor coins.
        Assert.Equal(1, w.Data.wheelTicketCount);
        Assert.Equal(Paid(wheel, win) + Paid(wheel, second), w.SavedProfile().rodevudCount);
        Assert.True(w.Find("WheelBonusButton").activeSelf);
    }

    [Fact]
    public void ASpinCutShortByLeavingTheMenuStillPaysItsSlotOnce()
    {
        var wheel = Open();
        w.Data.rodevudCount = 0;
        MenuManager.WheelTicketSummarize(1);
        w.Click("WheelSpinButton");
        int win = wheel.lastWinIndex;
        bool product = win == FortuneWheelController.SPECIAL_IDX;
        // The amounts are written out here, so this test pins the default payout of each coin
        // slot. The special slot's index lies outside the table, hence the check for it first.
        int prize = product ? 0 : new[] { 25, 50, 75, 100, 200, 300 }[win];
        Assert.Equal(prize, w.SavedProfile().rodevudCount);
        w.H.Step(3f);
        // Start leaves the menu in mid-spin and builds it again; the 15 s that follow give a
        // second payout time to show.
        w.Start();
        w.H.Step(15f);
        Assert.Equal(prize, w.Data.rodevudCount);
        if (product) Assert.True(w.Data.productInventory!["back_wings"]);
    }
}
