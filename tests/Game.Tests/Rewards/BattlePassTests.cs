using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.Menu;
using Reward = Vorbix.Game.BattlePassManager.BattlePassReward;
using Kind = Vorbix.Game.BattlePassManager.RewardKind;

namespace Vorbix.Game.Tests.Rewards;

/// <summary>The event pass in the real menu: thresholds on the event-currency balance, claims paid once per season.</summary>
[Collection("GameStatics")]
public sealed class BattlePassTests : IDisposable
{
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    private BattlePassManager Pass => w.Menu.battlePassManager!;

    private static string Free(int level) => MenuManager.SeasonKey + "_" + BattlePassManager.FreePrefix + level;

    /// <summary>The menu started with this event-currency balance saved in the profile, the pass rebuilt on it.</summary>
    private BattlePassManager Open(int balance)
    {
        w.Start();
        SetBalance(balance);
        w.Click("BattlePassButton");
        w.H.StepFrames(1);
        return Pass;
    }

    private void SetBalance(int balance)
    {
        w.Data.eventLootCount = balance;
        w.Data.SaveGame();
        Pass.RefreshProgress();
    }

    private int ClaimableLevels(bool free) => Pass.levelPanels.Count(p => free ? p!.FreeClaimable : p!.PaidClaimable);

    [Theory]
    // balance -> levels open on each track
    [InlineData(0, 0)]
    [InlineData(24, 0)]
    [InlineData(25, 1)]
    [InlineData(100, 4)]
    [InlineData(749, 14)]
    [InlineData(750, 15)]
    [InlineData(5000, 15)]
    public void LevelsOpenWhenTheBalanceReachesTheirThreshold(int balance, int open)
    {
        var pass = Open(balance);
        Assert.Equal(MenuManager.SeasonKey, pass.EventKey);
        Assert.Equal(15, pass.levelPanels.Length);
        Assert.Equal(open, ClaimableLevels(free: true));
        Assert.Equal(open, ClaimableLevels(free: false));
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(i < open, pass.IsThresholdReached(i));
            Assert.Equal(i < open, pass.levelPanels[i]!.freeButton!.interactable);
        }
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), pass.eventCurrency_Text[0]!.text);
    }

    [Fact]
    public void WithoutAProfileEveryLevelIsLockedAndAClaimPaysNothing()
    {
        var pass = Open(100);
        MenuManager.dataManager = null;
        pass.RefreshProgress();
        Assert.Equal(0, ClaimableLevels(free: true));
        Assert.False(pass.IsThresholdReached(0));
        pass.OnClaimFree(1);
        Assert.False(w.H.Prefs.HasKey(Free(1)));
        Assert.Equal("0", pass.eventCurrency_Text[0]!.text);
    }

    [Fact]
    public void ALevelsCoinsArePaidOnceSavedAtOnceAndStayClaimedAfterARestart()
    {
        var pass = Open(100);
        int coins = w.Data.rodevudCount;
        int collected = 0;
        GameEvents.OnHardCurrencyCollected += n => collected += n;
        var panel = pass.levelPanels[1]!;
        Assert.True(panel.FreePulsing);
        int saves = w.H.Prefs.SaveCount;

        panel.freeButton!.onClick.Invoke();
        Assert.Equal(coins + 15, w.Data.rodevudCount);
        Assert.Equal(coins + 15, w.SavedProfile().rodevudCount);
        Assert.Equal(15, collected);
        Assert.Equal(1, w.H.Prefs.GetInt(Free(1)));
        Assert.True(w.H.Prefs.SaveCount > saves, "the claim flag was not saved at once");
        Assert.False(panel.FreePulsing);
        Assert.Equal(Vector3.One, panel.freeIcon!.transform.localScale);
        Assert.True(panel.freeCheckIcon!.activeSelf);
        Assert.False(panel.freeButton.interactable);
        Assert.True(panel.PaidClaimable, "the second slot of the level went with the free one");

        pass.OnClaimFree(1);
        Assert.Equal(coins + 15, w.Data.rodevudCount);

        // Started again: the flag holds, the check shows, and the level pays nothing more.
        w.Start();
        panel = Pass.levelPanels[1]!;
        Assert.Equal(100, w.Data.eventLootCount);
        Assert.False(panel.FreeClaimable);
        Assert.True(panel.freeCheckIcon!.activeSelf);
        Pass.OnClaimFree(1);
        Assert.Equal(coins + 15, w.Data.rodevudCount);
        Assert.Equal(15, collected);
    }

    [Fact]
    public void AClaimableIconPulsesWhileShownAndRestsWhenHidden()
    {
        var pass = Open(25);
        var open = pass.levelPanels[0]!;
        var locked = pass.levelPanels[1]!;
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.H.StepFrames(1);
            scales.Add(open.freeIcon!.transform.localScale.X);
            Assert.Equal(1f, locked.freeIcon!.transform.localScale.X);
        }
        Assert.InRange(scales.Max(), 1.04f, BattlePassLevelPanel.PULSE_SCALE + 1e-4f);
        Assert.True(scales.Min() >= 1f - 1e-4f);

        w.Click("BattlePassCloseButton");
        Assert.False(open.FreePulsing);
        Assert.Equal(Vector3.One, open.freeIcon!.transform.localScale);
        w.Click("BattlePassButton");
        Assert.True(open.FreePulsing && open.PaidPulsing);
    }

    public static TheoryData<Kind, string> Kinds => new()
    {
        { Kind.Rodevud, "" },
        { Kind.Skin, "skin_green" },
        { Kind.Skin, "bundle_knight" },
        { Kind.Accessory, "hat_cap" },
        { Kind.Glamourbox, "" },
        { Kind.FortuneSpin, "" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindOfRewardIsGrantedOnceForTwoClaims(Kind kind, string product)
    {
        var pass = Open(25);
        pass.freeRewards[0] = new Reward { kind = kind, amount = 40, productId = product };
        pass.RefreshProgress();
        var boxes = new List<int>();
        GameEvents.OnBoxOpened += boxes.Add;
        var wheel = pass.fortuneWheelController!;
        int coins = w.Data.rodevudCount;

        pass.OnClaimFree(0);
        switch (kind)
        {
            case Kind.Rodevud:
                Assert.Equal(coins + 40, w.SavedProfile().rodevudCount);
                break;
            case Kind.Skin or Kind.Accessory:
                Assert.True(w.SavedProfile().productInventory![product]);
                if (product == "bundle_knight")
                    Assert.True(w.SavedProfile().productInventory!["bundle_knight_head"], "the bundle's parts were not granted");
                break;
            case Kind.Glamourbox:
                Assert.Single(boxes);
                Assert.Same(w.Menu.box!.boxDropSO[BattlePassManager.GlamourBoxKind], w.Menu.box.current_BoxDropSO);
                Assert.True(w.Menu.vorboxes_Panel!.activeSelf);
                Assert.False(w.Find("BattlePassPanel").activeSelf);
                break;
            case Kind.FortuneSpin:
                Assert.True(wheel._isSpinning);
                Assert.True(w.Find("WheelFortunePanel").activeSelf);
                w.H.StepUntil(() => !wheel._isSpinning, 20f, "the free spin ends");
                break;
        }
        var after = w.SavedProfile();
        Assert.Equal(1, w.H.Prefs.GetInt(Free(0)));
        int tickets = w.Data.wheelTicketCount;
        if (kind == Kind.FortuneSpin)
            Assert.Equal(coins + wheel.slots[wheel.lastWinIndex]!.currencyAmount, after.rodevudCount);

        pass.OnClaimFree(0);
        w.H.StepFrames(2);
        Assert.Equal(after.rodevudCount, w.SavedProfile().rodevudCount);
        Assert.Equal(after.productInventory!.Count(p => p.Value), w.SavedProfile().productInventory!.Count(p => p.Value));
        Assert.Equal(kind == Kind.Glamourbox ? 1 : 0, boxes.Count);
        Assert.False(wheel._isSpinning);
        Assert.Equal(tickets, w.Data.wheelTicketCount);
    }

    [Fact]
    public void ProductsTheInventoryLacksGrantNothingButTheClaimIsKept()
    {
        var pass = Open(25);
        pass.freeRewards[0] = new Reward { kind = Kind.Accessory, amount = 1, productId = "Глаза \"Звезды\"" };
        pass.paidRewards[0] = new Reward { kind = Kind.Skin, amount = 1, productId = "Скин \"Пиньяты\"" };
        int owned = w.Data.productInventory!.Count;
        pass.OnClaimFree(0);
        pass.OnClaimPaid(0);
        Assert.Equal(owned, w.Data.productInventory!.Count);
        Assert.Equal(1, w.H.Prefs.GetInt(Free(0)));
        Assert.Equal(1, w.H.Prefs.GetInt(MenuManager.SeasonKey + "_" + BattlePassManager.PaidPrefix + "0"));
    }

    [Fact]
    public void AGlamourBoxClaimedWhileABoxIsOpenWaitsBehindIt()
    {
        var pass = Open(225);
        var box = w.Menu.box!;
        box.EnqueueBox(0);
        Assert.True(box.isProcessingQueue);
        pass.OnClaimPaid(6);
        Assert.Equal([BattlePassManager.GlamourBoxKind], box.boxQueue.ToArray());
        Assert.Same(box.boxDropSO[0], box.current_BoxDropSO);
    }

    [Fact]
    public void SpendingEventCurrencyOnABoxLocksALevelAgain()
    {
        var pass = Open(100);
        Assert.True(pass.levelPanels[3]!.FreeClaimable);
        w.Menu.box!.BuyBox(BattlePassManager.GlamourBoxKind);
        Assert.Equal(50, w.Data.eventLootCount);
        pass.RefreshProgress();
        Assert.False(pass.levelPanels[3]!.FreeClaimable);
        Assert.True(pass.levelPanels[1]!.FreeClaimable);
        pass.OnClaimFree(3);
        Assert.False(w.H.Prefs.HasKey(Free(3)));
    }

    [Theory]
    // season key, slot prefix -> the flag of level 1
    [InlineData("vorbix1year", BattlePassManager.FreePrefix, "vorbix1year_BP_ClaimedFree_0")]
    [InlineData("vorbix1year", BattlePassManager.PaidPrefix, "vorbix1year_BP_ClaimedPaid_0")]
    [InlineData("", BattlePassManager.FreePrefix, "BP_ClaimedFree_0")]
    [InlineData("", BattlePassManager.PaidPrefix, "BP_ClaimedPaid_0")]
    public void ClaimFlagsAreKeptPerSeason(string season, string prefix, string key)
    {
        var pass = Open(25);
        pass.Initialize(season);
        if (prefix == BattlePassManager.FreePrefix) pass.OnClaimFree(0);
        else pass.OnClaimPaid(0);
        Assert.Equal(1, w.H.Prefs.GetInt(key));
        Assert.True(pass.IsClaimed(prefix, 0));

        // Another season starts with nothing claimed.
        pass.Initialize("vorbix2year");
        Assert.False(pass.IsClaimed(prefix, 0));
        Assert.True(pass.levelPanels[0]!.FreeClaimable && pass.levelPanels[0]!.PaidClaimable);
    }

    [Fact]
    public void TheEventCalendarOpensFromThePassAndItsCakesFeedThePass()
    {
        var pass = Open(24);
        var calendar = w.Menu.GetComponent<EventCalendarRewardManager>()!;
        var mark = w.Find("BattlePassButton").transform.Find("Mark")!.gameObject;
        Assert.Same(mark, calendar.eventPassMenuExclamationMark);
        Assert.True(mark.activeSelf);
        Assert.False(pass.levelPanels[0]!.FreeClaimable);

        w.Click("EventCalendarButton");
        Assert.True(w.Find("EventCalendarPanel").activeSelf);
        Assert.False(mark.activeSelf);
        var day1 = calendar.EventCalendarRewardButtons[0]!;
        Assert.Equal(ButtonState.Ready, day1.State);

        // Day 1 is one cake: 25 event currency, so level 1 opens at once.
        day1.button!.onClick.Invoke();
        Assert.True(calendar.doubleRewardPanel!.activeSelf);
        calendar.doubleRewardPanel.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "TakeRewardButton").onClick.Invoke();
        Assert.Equal(25, w.Data.eventLootCount);
        Assert.Equal(25, w.SavedProfile().eventLootCount);
        Assert.Equal("25", pass.eventCurrency_Text[0]!.text);
        Assert.True(pass.levelPanels[0]!.FreeClaimable);
        Assert.True(pass.levelPanels[0]!.FreePulsing);
    }

    [Fact]
    public void TheTestButtonAddsEventCurrencyAndRebuildsThePanels()
    {
        var pass = Open(0);
        pass.TestAddEventCurrency();
        Assert.Equal(175, w.SavedProfile().eventLootCount);
        Assert.Equal(6, ClaimableLevels(free: true));
        w.H.ExpectLog(LogType.Log, "BattlePass: +175 ивентовой валюты. Сейчас: 175");

        MenuManager.dataManager = null;
        pass.TestAddEventCurrency();
        w.H.ExpectLog(LogType.Error, "BattlePass: dataManager недоступен");
    }
}
