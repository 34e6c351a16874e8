/*
 * Checks the level formula, the level road's rewards and the buying of modes and maps, partly by
 * calling static helpers with plain numbers and partly on a started menu. The menu tests start it
 * through MenuWorld, change the profile in the static MenuManager.dataManager, then refresh or tap
 * and read the result back. Profile and PlayerPrefs are reached statically, so the collection
 * keeps these tests from running in parallel with others of the same collection, and Dispose ends
 * each test's world.
 */
using Vorbix.Engine;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class LevelAndModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each data row gets its own
    /// world.
    /// </summary>
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The rows fix the formula: 3 experience per game, 45 per win and 10 per full 250 spent, so
    /// 499 spent still gives 10. Ten levels cost 100 each, the next ten 150, the next ten 200. For
    /// 5 games, 2 wins and 500 spent: 15 + 90 + 20 = 125, which is level 2 with 25 left over.
    /// </summary>
    [Theory]
    [InlineData(33, 0, 0, 1, 99, 100)]
    [InlineData(34, 0, 0, 2, 2, 100)]
    [InlineData(0, 0, 249, 1, 0, 100)]
    [InlineData(0, 0, 250, 1, 10, 100)]
    [InlineData(0, 0, 499, 1, 10, 100)]
    [InlineData(0, 0, 25000, 11, 0, 150)]
    [InlineData(0, 0, 62500, 21, 0, 200)]
    [InlineData(0, 100, 0, 31, 0, 250)]
    [InlineData(5, 2, 500, 2, 25, 100)]
    public void TheLevelWalk(int games, int wins, int spent, int level, int xp, int need)
    {
        Assert.Equal((level, xp, need), PlayerLevel.Walk(PlayerLevel.ComputeXP(games, wins, spent)));
    }

    /// <summary>
    /// The index is the level divided by ten, held to the last icon: 45 gives 4, but four icons end
    /// at index 3.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 0)]
    [InlineData(9, 4, 0)]
    [InlineData(10, 4, 1)]
    [InlineData(45, 4, 3)]
    public void LevelIconPerBandOfTen(int level, int icons, int index) => Assert.Equal(index, PlayerLevel.IconIndex(level, icons));

    [Fact]
    public void ComputeLocalLevelWithoutAProfileIsOne()
    {
        Assert.Equal(1, PlayerLevel.ComputeLocalLevel());
        var menu = w.StartMenu();
        // 334 games give 1002 experience, just past the 1000 that the first ten levels take.
        MenuManager.dataManager!.count_games = 334;
        Assert.Equal(11, PlayerLevel.ComputeLocalLevel());
        _ = menu;
    }

    [Fact]
    public void TheLevelRoadGrantsARewardOnceWhenItsLevelIsReached()
    {
        var menu = w.StartMenu();
        var dm = MenuManager.dataManager!;
        var name = dm.productInventory!.Keys.First();
        dm.productInventory[name] = false;
        var level = menu.playerLevel!;
        // Both rewards wait for level 2. The second names an unknown product, which must be passed
        // over without adding a key to the inventory.
        level.levelRewards = [new LevelReward { levelRequired = 2, nameProduct = name }, new LevelReward { levelRequired = 2, nameProduct = "not-a-product" }];
        level.awardCards = [null, null];
        level.RefreshStats();
        Assert.False(dm.productInventory[name]);

        // 34 games make 102 experience, the smallest number of games that reaches level 2.
        dm.count_games = 34;
        level.RefreshStats();
        Assert.True(dm.productInventory[name]);
        Assert.False(dm.productInventory.ContainsKey("not-a-product"));
    }

    /// <summary>
    /// Starting from 90 experience, a price of 300 adds 10 and reaches level 2. A price of 200
    /// comes with four more games, 102 experience in all, yet the level stays 1 because a purchase
    /// that small does not trigger the refresh.
    /// </summary>
    [Theory]
    [InlineData(300, 1)]
    [InlineData(200, 0)]
    public void APurchaseRefreshesTheLevelFromTheStoredTotalsOnlyFromTwoHundredFifty(int price, int levelsUp)
    {
        var menu = w.StartMenu();
        var dm = MenuManager.dataManager!;
        dm.count_games = 30; // 90 xp
        menu.playerLevel!.RefreshStats();
        dm.count_beaksSpent += price;
        dm.count_games += price == 200 ? 4 : 0; // a total that would level up, left for the next refresh
        menu.AddSpentBeaks(price);
        Assert.Equal(1 + levelsUp, menu.playerLevel.GetLevel());
    }

    public static TheoryData<int, bool, bool> LockCases() => new()
    {
        // price, key stored as 1 -> paid and locked
        { 0, false, false },
        { 500, false, true },
        { 500, true, false },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void IsPaidAndLocked(int price, bool bought, bool locked)
    {
        var row = new ModeConfig { target = PurchaseTarget.Map, modeName = "Backrooms", sceneName = "Backrooms_2", price = price };
        if (bought) PlayerPrefs.SetInt("map_unlocked_Backrooms_Backrooms_2", 1);
        Assert.Equal(locked, ModeButtonsManager.IsPaidAndLocked(row));
        // A missing row counts as not locked, so callers may pass the result of a failed lookup.
        Assert.False(ModeButtonsManager.IsPaidAndLocked(null));
    }

    [Theory]
    [InlineData("modes")]
    [InlineData("maps")]
    public void ALockedModeOrMapShowsTheLockOnItsPicture(string list)
    {
        var menu = w.StartMenu();
        menu.OpenGameMode_Panel(true);
        var pictures = new List<(GameObject lockPanel, Vorbix.Engine.UI.Image picture)>();
        if (list == "modes")
        {
            foreach (var v in EngineObject.FindObjectsOfType<ModeButtonView>().Where(v => v.lockPanel!.activeInHierarchy))
                pictures.Add((v.lockPanel!, v.transform.Find("Icon")!.GetComponent<Vorbix.Engine.UI.Image>()!));
        }
        else
        {
            // Opens the map list for this mode, which fills the selection manager's active cards.
            EngineObject.FindObjectOfType<ModeButtonsManager>()!.Activate(null, "Backrooms", "", false, true);
            foreach (var card in EngineObject.FindObjectOfType<MapSelectionManager>()!.active.Where(c => c.lockPanel!.activeInHierarchy))
                pictures.Add((card.lockPanel!, card.posterImage!));
        }
        // The rectangles read below are only meaningful once the opened panel has been laid out.
        w.H.StepFrames(2);
        Vorbix.Engine.UI.UISystem.Current.UpdateLayout();
        // Without this, a menu with no visible lock would pass, as the loop would have nothing to
        // check.
        Assert.NotEmpty(pictures);
        foreach (var (lockPanel, picture) in pictures)
        {
            var icon = Assert.Single(lockPanel.GetComponentsInChildren<Vorbix.Engine.UI.Image>(), i => i.sprite?.key == IconKeys.Lock);
            Assert.True(icon.gameObject.activeInHierarchy);
            var (a, b) = (Vorbix.Engine.UI.UIGeometry.ScreenRect(icon.rectTransform), Vorbix.Engine.UI.UIGeometry.ScreenRect(picture.rectTransform));
            Assert.True(a.width > 20 && b.Contains(a.center), $"{lockPanel.transform.parent!.name}: lock {a} is not on the picture {b}");
        }
    }

    [Fact]
    public void AMapIsBoughtOnceSavedAtOnceAndOpenedOnTheNextTap()
    {
        var menu = w.StartMenu();
        var launcher = EngineObject.FindObjectOfType<ModeButtonsManager>()!;
        var maps = EngineObject.FindObjectOfType<MapSelectionManager>()!;
        MenuManager.dataManager!.rodevudCount = 260;
        menu.OpenGameMode_Panel(true);
        launcher.Activate(null, "Backrooms", "", false, true);
        Assert.Equal(["Backrooms", "Backrooms_2"], maps.active.Select(c => c.SceneName));
        var paid = maps.active[1];
        Assert.True(paid.lockPanel!.activeSelf);
        Assert.Equal("250", paid.priceText!.text);

        int saves = w.Prefs.SaveCount;
        // The tap on a locked card spends 250 of the 260 and unlocks the map, but must not load
        // it: the menu is still the active scene afterwards.
        paid.onSelected!(paid);
        Assert.Equal(10, MenuManager.dataManager.rodevudCount);
        Assert.Equal(1, PlayerPrefs.GetInt("map_unlocked_Backrooms_Backrooms_2"));
        Assert.True(w.Prefs.SaveCount > saves);
        Assert.False(paid.lockPanel.activeSelf);
        Assert.Equal(MenuManager.SceneName, SceneManager.GetActiveScene().name);

        // Opening twice shows each map once.
        launcher.Activate(null, "Backrooms", "", false, true);
        Assert.Equal(2, maps.active.Count);
        // Counting active and pooled cards together shows that reopening reused the two cards
        // instead of creating more.
        Assert.Equal(2, maps.active.Concat(maps.pool).Distinct().Count());
    }

    [Fact]
    public void NotEnoughCurrencyLeavesTheModeLocked()
    {
        w.StartMenu();
        var launcher = EngineObject.FindObjectOfType<ModeButtonsManager>()!;
        MenuManager.dataManager!.rodevudCount = 100;
        var row = launcher.modes.First(r => r.modeKey == "Murderer");
        // A refused purchase returns false and must leave both the balance and the lock untouched.
        Assert.False(launcher.TryBuy(row));
        Assert.Equal(100, MenuManager.dataManager.rodevudCount);
        Assert.True(ModeButtonsManager.IsPaidAndLocked(row));
        w.H.ExpectLog(LogType.Log, "[ModeButtonsManager] Not enough currency for 'mode_unlocked_Murderer'.");
    }

    [Fact]
    public void TheMenusPriceTablePassesItsCheckAndBadRowsFail()
    {
        Assert.Empty(ModeButtonsManager.CheckRows(MainMenuBuilder.PriceRows()));
        // A problem is reported under the row's preference key. Key B is a duplicate even though
        // its two prices differ, because both rows would share one unlock flag.
        var problems = ModeButtonsManager.CheckRows(
        [
            new() { target = PurchaseTarget.Mode, modeKey = "A", price = -5 },
            new() { target = PurchaseTarget.Mode, modeKey = "B", price = 10 },
            new() { target = PurchaseTarget.Mode, modeKey = "B", price = 20 },
        ]);
        Assert.Equal(["mode_unlocked_A: negative price -5", "mode_unlocked_B: listed twice"], problems);
        var modes = GameModesConfig.LoadDefault();
        // Ties the price table to the mode list: a price row whose modeName matches no configured
        // mode fails here.
        Assert.All(MainMenuBuilder.PriceRows(), r => Assert.Contains(modes.modes, m => m.modeName == r.modeName));
    }

    [Theory]
    [InlineData("teambattle", "Containers", 500, "buy_openGameMap_teambattle_Containers_")]
    [InlineData("", "", 0, "buy_openGameMode_x_0")]
    public void BuyEventNames(string mode, string scene, int price, string sent)
    {
        // An empty mode name selects the mode row, anything else a map row.
        var row = mode.Length == 0
            ? new ModeConfig { target = PurchaseTarget.Mode, modeKey = "x", price = price }
            : new ModeConfig { target = PurchaseTarget.Map, modeName = mode, sceneName = scene, price = price };
        var name = ModeButtonsManager.BuyEvent(row);
        // Compares the name as cut to the analytics limit. The expected map name stops at the
        // underscore after the scene, while the short mode name keeps its price.
        Assert.Equal(sent, name.Length > AnalyticsManager.MaxNameLength ? name[..AnalyticsManager.MaxNameLength] : name);
    }
}
