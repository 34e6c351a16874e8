/*
 * Drives the real menu scene through its buttons and controllers, then checks labels, panels,
 * preferences and the profile. Tests write the preferences they depend on first, start the menu,
 * act, and step frames where layout or animation has to catch up. MenuControlsTests runs on
 * MenuWorld, while MenuAdButtonsTests uses RewardWorld, which can also play a rewarded ad. Both
 * rely on static state such as PlayerPrefs, MenuManager.dataManager and the selected locale, so
 * they share one collection and do not run side by side.
 */
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The menu's language, settings, flying bonus, level road, calendars and first-run panels, on the real menu scene.</summary>
[Collection("GameStatics")]
public sealed class MenuControlsTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Searches inactive objects too, so a result may be hidden, and a test that cares must check
    /// activeInHierarchy itself. The first object with the name wins; a missing one throws with its
    /// name instead of failing later on null.
    /// </summary>
    private static GameObject Find(string name)
    {
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(true))
            if (t.gameObject.name == name) return t.gameObject;
        throw new InvalidOperationException("no object " + name);
    }

    /// <summary>
    /// Raises the button's event directly, without checking that the button is visible or
    /// interactable. Tests that need it reachable assert that separately.
    /// </summary>
    private static void Click(string name) => Find(name).GetComponent<Button>()!.onClick.Invoke();

    /// <summary>Texts one language's tables give that the other language writes differently.</summary>
    private static HashSet<string> OnlyIn(string code, string other)
    {
        var s = LocalizationSettings.Service;
        // Gathers the other language's texts from all tables, not just the matching one, since the
        // same wording may sit under a different table or key.
        var theirs = s.Tables.SelectMany(t => s.Keys(t, other).Select(k => s.TryGet(t, k, other, out var v) ? v : "")).ToHashSet(StringComparer.Ordinal);
        var only = new HashSet<string>(StringComparer.Ordinal);
        // Texts without a letter, such as numbers, and texts the two languages share are dropped,
        // because seeing them on screen says nothing about the language.
        foreach (var table in s.Tables)
            foreach (var key in s.Keys(table, code))
                if (s.TryGet(table, key, code, out var mine) && mine.Any(char.IsLetter) && !theirs.Contains(mine)) only.Add(mine);
        return only;
    }

    /// <summary>Visible labels that still read in the other language (whole, or a line or the part before " (").</summary>
    private static List<string> LeftInOtherLanguage(string shown, string other)
    {
        var foreign = OnlyIn(other, shown);
        // The text inside input fields is the player's own, so it is not held to the chosen
        // language.
        var typed = EngineObject.FindObjectsOfType<InputField>(true).Select(f => f.textComponent).ToHashSet();
        var found = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>(false))
        {
            if (typed.Contains(t) || !t.gameObject.activeInHierarchy) continue;
            // A label may be split into several runs; joining them lets it match a whole table
            // entry.
            var text = string.Concat(t.Runs.Select(r => r.Text));
            // Labels are often built from a translated part and a value. "Cap (3)\nNew" is tried
            // whole, then as "Cap (3)", "Cap" and "New", so a foreign word is found beside a count
            // or on a line of its own.
            var parts = text.Split('\n').SelectMany(l => new[] { l, l.Split(" (")[0] }).Prepend(text);
            if (parts.Any(foreign.Contains)) found.Add(SceneCheckPath(t.gameObject) + ": " + text);
        }
        return found;
    }

    private static string SceneCheckPath(GameObject go) => Vorbix.Engine.Diagnostics.SceneCheck.PathOf(go);

    [Fact]
    public void TheSettingsLanguageTurnsEveryScreenRussianAndTheSidebarTurnsItBack()
    {
        var menu = w.StartMenu();
        var data = MenuManager.dataManager!;
        // Gives the inventory an owned item to show when that screen is visited.
        data.productInventory!["hat_cap"] = true;
        (string screen, Action open, Action close)[] screens =
        [
            ("main page", () => { }, () => { }),
            ("shop", () =>
            {
                menu.OpenProducts_Panel(true);
                menu.productController!.ProductCategorySelected(1);
                menu.productController.ProductTypeSelect(0);
                menu.productController.cardPool!.cardPool.First(c => c.gameObject.activeSelf).ButtonClick();
            }, menu.CloseProducts_Panel),
            ("inventory", () => menu.OpenProducts_Panel(false), menu.CloseProducts_Panel),
            ("profile", () => menu.OpenProfile_Panel(true), () => menu.OpenProfile_Panel(false)),
            ("modes", () => menu.OpenGameMode_Panel(true), () => menu.OpenGameMode_Panel(false)),
            ("lobby", () => Click("OnlineLobbyButton"), () => Click("LobbyBackButton")),
            ("settings", () => Click("SettingsButton"), () => menu.settingsCanvas!.CloseSettings()),
            ("sidebar", menu.ToggleSidebar, menu.ToggleSidebar),
            ("level road", () => Click("LevelText"), () => Click("CloseLevelRoadButton")),
        ];
        // Opens each screen in turn, lets it settle for two frames, collects the leftovers and
        // closes it before the next one. It gathers everything instead of stopping at the first,
        // so one failure lists every label at fault with its screen.
        List<string> Visit(string shown, string other)
        {
            var left = new List<string>();
            foreach (var (screen, open, close) in screens)
            {
                open();
                w.H.StepFrames(2);
                left.AddRange(LeftInOtherLanguage(shown, other).Select(l => screen + " | " + l));
                close();
                w.H.StepFrames(1);
            }
            return left;
        }

        Click("SettingsButton");
        var choice = menu.settingsCanvas!.GetComponentInChildren<LanguageDropdown>(true)!;
        // The position is looked up by locale code, so the test does not depend on the order of
        // the list. FindIndex gives -1 when Russian is missing, which the next assertion catches.
        int ru = Array.FindIndex(choice.locales, l => l.Identifier.Code == "ru");
        Assert.True(ru >= 0, "the settings list Russian");
        // Setting the value is the whole choice here: it must switch the language and store it
        // with no confirm button.
        choice.dropdown!.value = ru;
        w.H.StepFrames(1);
        Assert.Equal("ru", LocalizationSettings.SelectedLocale!.Identifier.Code);
        Assert.Equal("ru", PlayerPrefs.GetString(LanguageHelper.LanguagePrefKey));
        menu.settingsCanvas.CloseSettings();
        var english = Visit("ru", "en");
        Assert.True(english.Count == 0, "English under Russian:\n" + string.Join("\n", english));

        menu.ToggleSidebar();
        Click("LanguageEnButton");
        menu.ToggleSidebar();
        Assert.Equal("en", PlayerPrefs.GetString(LanguageHelper.LanguagePrefKey));
        // The second visit uses the same menu that has just been Russian, so a label that changes
        // in only one direction is caught here.
        var russian = Visit("en", "ru");
        Assert.True(russian.Count == 0, "Russian under English:\n" + string.Join("\n", russian));
    }

    [Fact]
    public void EveryShopLabelReadsRussianUnderRussian()
    {
        PlayerPrefs.SetString(LanguageHelper.LanguagePrefKey, "ru");
        var menu = w.StartMenu();
        var shop = menu.productController!;
        // Takes the item object from the shop's own list, since the cards are matched to it by
        // reference below.
        var cap = shop.GetCategoyList(1).SelectMany(s => s.meshList).First(i => i.name == "hat_cap");
        MenuManager.dataManager!.productInventory![cap.name] = true;
        menu.OpenProducts_Panel(true);
        shop.ProductCategorySelected(1);
        var cards = shop.cardPool!.cardPool.Where(c => c.gameObject.activeSelf).ToList();
        // A card has two price labels, and which one is in use depends on the item, so the
        // other-currency label counts only while it is visible.
        string Price(ProductCard c) => c.otherCurrencyText!.gameObject.activeInHierarchy ? c.otherCurrencyText.text : c.gameCurrencyText!.text;
        Assert.Contains(cards, c => c.characterMeshClass == cap && Price(c) == "Куплено");

        cards.First(c => c.characterMeshClass == cap).ButtonClick();
        Assert.Equal("Надеть", shop.buyPutLocal!.text);
        // Needs an item that is neither owned nor given away, otherwise the button would not read
        // as a purchase.
        var forSale = cards.First(c => !MenuManager.GetProductInventory(c.characterMeshClass!.name) && c.characterMeshClass.productStatus == Status.single);
        forSale.ButtonClick();
        Assert.Equal("Купить", shop.buyPutLocal.text);

        // A free item, one for money and an in-app one, on a card of their own.
        var card = cards[0];
        (CharacterMeshClass item, string label)[] rows =
        [
            (new CharacterMeshClass { name = "t_free", priceType = PriceType.otherCurrency, otherCurrencyPrice = OtherCurrencyPrice.free }, "Бесплатно"),
            (new CharacterMeshClass { name = "t_priceless", priceType = PriceType.otherCurrency, otherCurrencyPrice = OtherCurrencyPrice.pricelessly }, "Бесценно"),
            (new CharacterMeshClass { name = "t_inapp", priceType = PriceType.inApp }, "Покупка"),
        ];
        foreach (var (item, label) in rows)
        {
            // Fills the card directly, because the shop's own stock need not contain an item of
            // each price kind.
            card.InitialCard(item, 0, 0, owned: false, inventoryView: false);
            Assert.Equal(label, card.otherCurrencyText!.text);
        }

        menu.CloseProducts_Panel();
        menu.OpenProducts_Panel(false);
        shop.ProductCategorySelected(0);
        // The message may be hidden when the inventory has something to show; its wording matters
        // only when it is visible.
        Assert.True(!shop.emptyIventMessage!.activeSelf || shop.emptyIventMessage.GetComponent<Text>()!.text == "Здесь пока пусто");
    }

    [Fact]
    public void TheStartingBodyIsInTheInventoryAndPutOnWithoutPaying()
    {
        var menu = w.StartMenu();
        var shop = menu.productController!;
        var data = MenuManager.dataManager!;
        // Kept to prove at the end that putting on the starting items cost nothing.
        int balance = data.rodevudCount;
        menu.OpenProducts_Panel(false);
        for (int slot = 0; slot < shop.GetCategoyList(0).Count; slot++)
        {
            var first = shop.GetCategoyList(0)[slot].meshList[0];
            Assert.Equal(Status.nullAccess, first.productStatus);
            // The category is chosen before the slot, and both again on each pass, so each slot
            // starts from the same state.
            shop.ProductCategorySelected(0);
            shop.ProductTypeSelect(slot);
            // Single also fails if the starting item has no card or is shown twice.
            var card = shop.cardPool!.cardPool.Single(c => c.gameObject.activeSelf && c.characterMeshClass == first);
            card.ButtonClick();
            shop.ProductUse();
            // The slot's preference holds the index of the worn item. The default of -1 tells a
            // stored 0, the first item, from nothing stored at all.
            Assert.Equal(0, PlayerPrefs.GetInt(shop.GetCategoyList(0)[slot].typeMeshName, -1));
        }
        Assert.Equal(balance, data.rodevudCount);

        // The shop does not sell what every player already has.
        menu.CloseProducts_Panel();
        menu.OpenProducts_Panel(true);
        shop.ProductCategorySelected(0);
        Assert.DoesNotContain(shop.cardPool!.cardPool, c => c.gameObject.activeSelf && c.characterMeshClass?.productStatus == Status.nullAccess);
    }

    [Fact]
    public void ThePostProcessingSwitchTurnsTheMenuGradeOnAndOff()
    {
        var menu = w.StartMenu();
        var camera = Camera.main!;
        // The settings act on the menu's postProcessLayer, so it has to be the one on the camera
        // that is checked here.
        Assert.Same(camera.GetComponent<PostProcessLayer>(), menu.postProcessLayer);
        Assert.Null(PostProcessGrade.For(camera)); // off on a first run
        Click("SettingsButton");
        var toggle = menu.settingsCanvas!.postProcessing_Toggle!;
        toggle.isOn = true;
        var on = PostProcessGrade.For(camera);
        Assert.NotNull(on);
        // A grade that exists but changes nothing would pass the null check, so bloom and
        // saturation are looked at as well.
        Assert.True(on!.Value.Bloom > 0 && on.Value.Saturation != 1f);
        toggle.isOn = false;
        Assert.Null(PostProcessGrade.For(camera));
    }

    [Fact]
    public void TheCameraDistanceSliderAndItsTextAgreeFromTheFirstRun()
    {
        PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        var menu = w.StartMenu(returning: false);
        var s = menu.settingsCanvas!;
        Click("SettingsButton");
        w.H.StepFrames(1);
        // The label shows the slider's value with its fraction cut off, hence the cast before
        // comparing.
        Assert.Equal(s.cameraDistance_Text!.text, ((int)s.cameraDistance_Slider!.value).ToString(CultureInfo.InvariantCulture));
        s.CloseSettings();

        // The first settings write their values after the panel has shown the stored ones: it shows the new ones.
        PlayerPrefs.SetInt(SettingsCanvas.QualityKey, 0);
        // Makes the panel show the stored quality of 0 first. Only then does quality toggle 1
        // being on prove that FirstSettings updated the controls and not just the preferences.
        s.LoadSettingsUI();
        menu.FirstSettings();
        Assert.Equal("100", s.cameraDistance_Text.text);
        Assert.Equal(100, (int)s.cameraDistance_Slider.value);
        Assert.True(s.quality_Toggles[1]!.isOn);
    }

    [Fact]
    public void EverySettingsControlClicks()
    {
        var log = new AudioLog(w.H.Runtime);
        // The log replaces the audio output before the menu starts, so clicks can be counted by
        // clip name.
        AudioSystem.For(w.H.Runtime).Output = log;
        var menu = w.StartMenu();
        Click("SettingsButton");
        var s = menu.settingsCanvas!;
        // A toggle of a group is switched on (the group keeps one on), the last of the group first (the first is on); every other is flipped.
        var controls = s.GetComponentsInChildren<Toggle>(true).Reverse().Select(t => (name: t.gameObject.name, act: (Action)(() => t.isOn = t.group != null || !t.isOn)))
            .Concat(s.GetComponentsInChildren<Button>(true).Select(b => (name: b.gameObject.name, act: (Action)(() => b.onClick.Invoke()))));
        var silent = new List<string>();
        // The query is lazy and each action reads its toggle's state when it runs, so a toggle
        // changed by an earlier step is still flipped from its current value.
        foreach (var (name, act) in controls)
        {
            // Clicks are counted before and after each control, so a sound from an earlier one
            // cannot hide a silent control.
            int before = log.Started.Count(e => e.Clip == "ui_click");
            act();
            w.H.StepFrames(1);
            if (log.Started.Count(e => e.Clip == "ui_click") == before) silent.Add(name);
        }
        Assert.Empty(silent);
    }

    [Fact]
    public void ALevelRoadRewardIsGrantedOnceWhenItsLevelIsReached()
    {
        var menu = w.StartMenu();
        var level = menu.playerLevel!;
        var data = MenuManager.dataManager!;
        var first = level.levelRewards![0];
        Assert.False(data.productInventory![first.nameProduct]);
        // Shows that the mark starts hidden, so finding it later means the refresh turned it on.
        Assert.False(level.awardCards![0]!.mark!.activeSelf);

        // Enough games for the first reward's level.
        int need = Enumerable.Range(0, 10000).First(g => PlayerLevel.Walk(PlayerLevel.ComputeXP(g, 0, 0)).level >= first.levelRequired);
        // The number is the smallest count of games that reaches the reward's level by the game's
        // own formula; for level 2 it would be 34. It therefore follows changes to the reward
        // table or the formula.
        data.count_games = need;
        level.RefreshStats();
        Assert.True(data.productInventory[first.nameProduct]);
        Assert.True(level.awardCards[0]!.mark!.activeSelf);
        // The next reward must stay unmarked: reaching one level does not mark the whole road.
        Assert.False(level.awardCards[1]!.mark!.activeSelf);

        // Kept in the profile file: the next menu start finds it owned and the road marks it reached.
        data.SaveGame();
        // Loading the scene again replaces its objects, so the menu is looked up anew below
        // instead of using the old reference.
        w.H.Load(MainMenuBuilder.Name);
        w.H.StepFrames(3);
        var again = EngineObject.FindObjectOfType<MenuManager>()!;
        Assert.True(MenuManager.dataManager!.productInventory![first.nameProduct]);
        Assert.True(again.playerLevel!.awardCards![0]!.mark!.activeSelf);
    }

    [Fact]
    public void TheLevelBarFollowsASmallPurchaseAtOnce()
    {
        var menu = w.StartMenu();
        var data = MenuManager.dataManager!;
        var level = menu.playerLevel!;
        // 240 is below the first step of 250, so it gives no experience and the bar starts empty.
        data.count_beaksSpent = 240;
        level.RefreshStats();
        Assert.Equal(0f, level.progressFill!.fillAmount);
        data.rodevudCount = 100;
        var shop = menu.productController!;
        menu.OpenProducts_Panel(true);
        shop.ProductCategorySelected(1);
        // The price must be at least 10 to lift 240 to 250, and at most 100 because that is the
        // whole balance. The price enum's numeric value is the price itself.
        var cheap = shop.cardPool!.cardPool.First(c => c.gameObject.activeSelf && c.characterMeshClass!.priceType == PriceType.gameCurrency
            && (int)c.characterMeshClass.gameCurrencyPrice is >= 10 and <= 100);
        cheap.ButtonClick();
        shop.ProductUse();
        // Using an unowned item asks for confirmation first, and the message's first button
        // accepts it.
        menu.message!.buttons![0]!.onClick.Invoke();
        // 240 + the price passes 250: ten experience of the hundred that level 1 needs, shown without waiting.
        Assert.True(data.count_beaksSpent >= 250);
        // The total ends between 250 and 340, still a single step of 250, so the fill is 10 / 100
        // whichever card was picked.
        Assert.Equal(0.1f, level.progressFill.fillAmount, 3);
        Assert.Equal(1, level.playerLevel);
    }

    [Fact]
    public void ACalendarBoxStageOpensTheBoxViewWithItsOkButtonReachable()
    {
        PlayerPrefs.SetInt(CalendarRewardManager.PREF_UNLOCKED, 1);
        PlayerPrefs.SetInt(CalendarRewardManager.PREF_CURRENT_IDX, 4); // the box stage
        // The start is set one day back on the test's own clock, not the machine's. Ticks are a
        // 64-bit number and do not fit an integer preference, so they are stored as text.
        PlayerPrefs.SetString(CalendarRewardManager.PREF_START_TICKS, w.H.Clock.UtcNow.AddDays(-1).Ticks.ToString(CultureInfo.InvariantCulture));
        var menu = w.StartMenu();
        var daily = EngineObject.FindObjectOfType<CalendarRewardManager>()!;
        var panel = daily.menu_canvas!;
        Click("CalendarButton");
        Assert.True(panel.activeInHierarchy);
        // Collecting only picks the stage; the claim that follows grants it, and here it has to
        // close the calendar and open the box view.
        daily.CollectRewardAtIndex(4);
        daily.ClaimNormalReward();
        w.H.StepFrames(2);
        Assert.False(panel.activeInHierarchy);
        var box = menu.box!;
        Assert.True(box.open_Button!.activeInHierarchy, "the box's OK is shown");
        // Visible is not enough: a button that cannot be pressed would leave the player stuck in
        // the box view.
        Assert.True(box.open_Button.GetComponent<Button>()!.IsInteractable());
        // Nothing of the calendar is drawn over it.
        Assert.False(Find("DoubleRewardPanel").activeInHierarchy);
    }

    [Fact]
    public void WithoutAChosenLanguageTheLanguageAndTheFirstSettingsComeBeforeTheNickname()
    {
        PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        var menu = w.StartMenu(returning: false);
        // With no language stored, starting a game must stop at the language panel and hold the
        // nickname panel back.
        menu.StartGame();
        Assert.True(menu.languageSelect_Panel!.activeSelf);
        Assert.False(menu.enterNickname_Panel!.activeSelf);

        var choice = menu.firstLanguageDropdown!;
        // Sets the dropdown without raising its change event, so the language switch checked below
        // can only come from the confirm button.
        choice.dropdown!.SetValueWithoutNotify(Array.FindIndex(choice.locales, l => l.Identifier.Code == "ru"));
        Click("ConfirmLanguageButton");
        Assert.Equal("ru", LocalizationSettings.SelectedLocale!.Identifier.Code);
        Assert.Equal("ru", PlayerPrefs.GetString(LanguageHelper.LanguagePrefKey));
        Assert.False(menu.languageSelect_Panel.activeSelf);
        Assert.True(menu.firstSettings_Panel!.activeSelf);

        Click("FirstSettingsOkButton");
        Assert.False(menu.firstSettings_Panel.activeSelf);
        Assert.True(menu.enterNickname_Panel.activeSelf);
        // This stored flag is what later starts can use to tell that the first settings are done.
        Assert.Equal(1, PlayerPrefs.GetInt(MenuManager.FirstSettingsKey));

        // The next start goes straight to the nickname; so does one whose language the guide match asked for.
        foreach (var firstSettings in new[] { true, false })
        {
            // The second pass removes the flag but leaves the language stored, so a known language
            // alone is enough to skip both panels.
            if (!firstSettings) PlayerPrefs.DeleteKey(MenuManager.FirstSettingsKey);
            // Hidden again so that the assertion below sees StartGame open it, not the state left
            // from before.
            menu.enterNickname_Panel.SetActive(false);
            menu.StartGame();
            Assert.False(menu.languageSelect_Panel.activeSelf);
            Assert.True(menu.enterNickname_Panel.activeSelf);
        }
    }

    /// <summary>
    /// Each first string must equal a case label in the test's switch; with any other text no
    /// control is tapped and the dialog check fails.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a locked mode with too few coins", "Это стоит 300 монет: пока не хватает." },
        { "a pass level not reached", "Соберите ещё 40 ивентовой валюты, чтобы забрать этот уровень." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AControlThatCannotActSaysWhy(string control, string said)
    {
        PlayerPrefs.SetString(LanguageHelper.LanguagePrefKey, "ru");
        // The dialog is built inside the runtime's construction scope and before the menu, so that
        // InfoDialog.Instance exists when a control wants to speak.
        using (w.H.Runtime.Construct()) InfoDialog.Build();
        var menu = w.StartMenu();
        var data = MenuManager.dataManager!;
        // 10 coins are fewer than the 300 the mode costs, and must still be there at the end.
        data.rodevudCount = 10;
        data.eventLootCount = 0;
        switch (control)
        {
            case "a locked mode with too few coins":
                menu.OpenGameMode_Panel(true);
                Find("Mode Murderer").GetComponent<Button>()!.onClick.Invoke();
                break;
            case "a pass level not reached":
                var pass = menu.battlePassManager!;
                // With no event currency collected, a threshold of 40 leaves exactly the 40 that
                // the message names. RefreshProgress has to follow, so that the slots take up the
                // new threshold.
                pass.levelThresholds[0] = 40;
                pass.RefreshProgress();
                menu.event_Panel!.SetActive(true);
                w.H.StepFrames(1);
                var slot = pass.levelPanels[0]!.freeButton!;
                Assert.False(slot.interactable);
                // The locked slot's own button is not interactable, so a separate button on top of
                // it takes the tap and gives the reason.
                var cover = slot.transform.Find("ClaimHint")!.gameObject;
                Assert.True(cover.activeInHierarchy, "the locked slot is covered");
                cover.GetComponent<Button>()!.onClick.Invoke();
                break;
        }
        w.H.StepFrames(1);
        // Checked before the text, so a control that stays silent is reported by name instead of
        // as a wrong message.
        Assert.True(InfoDialog.Instance!.IsShown, control + " said nothing");
        Assert.Equal(said, InfoDialog.Instance.messageText!.text);
        Assert.Equal(10, data.rodevudCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheDeveloperPanelIsReachableOnlyWithItsPreference(int pref, bool shown)
    {
        PlayerPrefs.SetInt(MainMenuBuilder.DeveloperPanelKey, pref);
        w.StartMenu();
        // Asks for visible buttons only and accepts none, where Find would return a hidden button
        // or throw.
        bool has = EngineObject.FindObjectsOfType<Button>(false).Any(b => b.gameObject.name == "DeveloperButton" && b.gameObject.activeInHierarchy);
        Assert.Equal(shown, has);
        if (!shown) return;
        Click("DeveloperButton");
        Assert.True(Find("DeveloperPanel").activeInHierarchy);
        w.H.StepFrames(1);
        Assert.Contains(w.H.Logs, l => l.Message == "=== IsSessionValid ==="); // the mode table's self-test ran
        // The list is completed before any button is pressed, so an operation that changes the
        // panel cannot disturb the loop.
        var operations = Find("DeveloperPanel").GetComponentsInChildren<Button>(true).Where(b => b.gameObject.name.StartsWith("Dev ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(operations);
        foreach (var b in operations) b.onClick.Invoke();
        // Looks at the whole log of the test, so an error while the menu starts fails it as well
        // as one from an operation.
        Assert.DoesNotContain(w.H.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}

/// <summary>The main page's rewarded-ad buttons: the flying bonus on its launch count and the menu's ad button.</summary>
[Collection("GameStatics")]
public sealed class MenuAdButtonsTests : IDisposable
{
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The stored counter holds the loads before this one: 6 makes this the seventh and shows the
    /// bonus, 5 makes it the sixth and does not.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(0, false)]
    public void TheFlyingBonusFliesOnEverySeventhMenuLoad(int counterBefore, bool shown)
    {
        PlayerPrefs.SetInt(MenuManager.FlyKey, counterBefore);
        var menu = w.Start();
        Assert.Equal(shown, menu.flyVorbix!.activeInHierarchy);
    }

    [Fact]
    public void TheFlyingBonusPays150OnceAndFliesAway()
    {
        PlayerPrefs.SetInt(MenuManager.FlyKey, 6);
        var menu = w.Start();
        var bonus = w.Find("FlyVorbixButton").transform as RectTransform;
        // Only the horizontal position is compared, and ten frames are enough for the flight to
        // change it.
        float x = bonus!.anchoredPosition.X;
        w.H.StepFrames(10);
        Assert.NotEqual(x, bonus.anchoredPosition.X);

        int balance = w.Data.rodevudCount;
        // The click is handed to WatchAd as an action, so the helper can run it as part of playing
        // the ad through to its reward.
        w.WatchAd(() => w.Click("FlyVorbixButton"));
        Assert.Equal(balance + 150, w.Data.rodevudCount);
        Assert.False(menu.flyVorbix!.activeInHierarchy);
        Assert.Contains("ads_menu_currency_flyVorbix", w.Events());

        // A reward the ad network reports twice pays nothing more.
        w.Sdk.FireReward(RewardWorld.R);
        // The frame gives a repeated reward the chance to be paid out before the balance is read
        // again.
        w.H.StepFrames(1);
        Assert.Equal(balance + 150, w.Data.rodevudCount);
    }

    [Fact]
    public void AnAdThatIsNotReadySaysSo()
    {
        using (w.H.Runtime.Construct()) InfoDialog.Build();
        w.Start();
        int balance = w.Data.rodevudCount;
        // Clicked directly instead of through WatchAd, so no ad has been made ready and the button
        // has to explain itself.
        w.Click("MenuAdButton");
        w.H.StepFrames(1);
        Assert.True(InfoDialog.Instance!.IsShown);
        Assert.Equal("The ad is not ready yet. Try again in a moment.", InfoDialog.Instance.messageText!.text);
        // A refused ad must pay nothing.
        Assert.Equal(balance, w.Data.rodevudCount);
    }

    [Fact]
    public void TheMenuAdButtonPays60()
    {
        w.Start();
        int balance = w.Data.rodevudCount;
        w.WatchAd(() => w.Click("MenuAdButton"));
        Assert.Equal(balance + 60, w.Data.rodevudCount);
        // The event name ends with the placement, which is how this button's rewards are told
        // apart from the flying bonus's.
        Assert.Contains("ads_menu_currency_menuAdButton", w.Events());
    }
}
