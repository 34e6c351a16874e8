/*
 * Covers what the hub does with money, names, colours, avatars, mini-games and the selected
 * brawler, and how the arcade is entered and left. A test stores preferences first, opens the hub,
 * sets balances on the live profile, calls a hub method, and then compares the profile, the saved
 * file, the preferences and the panels. The order matters because the hub reads its stored choices
 * as it starts. A new profile begins with 50 gems and no coins, which is the base of the sums
 * below. The last class follows the loading scene into the hub.
 */
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>
/// The arcade keeps its profile and services in statics. Tests of one xUnit collection do not run
/// in parallel, so two worlds cannot overwrite each other's state.
/// </summary>
[Collection("GameStatics")]
public class ArcadeHubTests
{
    /// <summary>
    /// 100 is the exact price and 99 falls just short. 350 would cover three trades but must make
    /// only one, leaving 250. Gems go from 50 to 200, and the lifetime count rises by the 150
    /// earned and not by the balance.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(350, true, 250)]
    public void Exchange_trades_100_main_coins_for_150_gems_or_shows_the_notice(int rodevuds, bool trades, int rodevudsAfter)
    {
        using var w = new ArcadeWorld();
        var main = w.MainProfile(rodevuds);
        var hub = w.Hub();

        hub.Exchange();

        Assert.Equal(rodevudsAfter, main.rodevudCount);
        Assert.Equal(trades ? 200 : 50, w.Data.gems);
        Assert.Equal(trades ? 150 : 0, w.Data.countGemsEarned);
        // Reading the file back shows that the trade saves by itself, with no later save needed.
        Assert.Equal(trades ? 200 : 50, w.ReadFile().gems);
        Assert.Equal(!trades, ArcadeWorld.Active(hub.shopNotice));
        // The labels must follow the new balances at once, without the hub being reopened.
        Assert.Equal(w.Data.gems.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.gems_Text[0].text);
        Assert.Equal(rodevudsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.countRodevuds_Text!.text);
    }

    [Fact]
    public void Exchange_without_a_main_profile_shows_the_notice_and_the_hub_still_starts()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();

        hub.Exchange();

        // With no main profile there are no coins to take, so the call must end at the notice and
        // leave the 50 gems alone.
        Assert.True(ArcadeWorld.Active(hub.shopNotice));
        Assert.Equal(50, w.Data.gems);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(199, false)]
    public void The_gem_pack_costs_200_coins_for_30_gems(int coins, bool buys)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.coins = coins;
        // Saving first puts 199 coins in the file, so the comparison with the file below also
        // holds when the purchase is refused and nothing is written.
        w.Data.SaveGame();

        hub.BuyGems();

        // A purchase with 200 coins gives 200 - 200 = 0 coins, 50 + 30 = 80 gems and 30 gems
        // earned. With 199 all three values stay as they were.
        Assert.Equal(buys ? (0, 80, 30) : (coins, 50, 0), (w.Data.coins, w.Data.gems, w.Data.countGemsEarned));
        Assert.Equal(!buys, ArcadeWorld.Active(hub.shopNotice));
        Assert.Equal(w.Data.coins, w.ReadFile().coins);
    }

    [Fact]
    public void The_ad_panels_award_pays_the_buttons_gems_once_its_ads_are_watched_and_counts_them()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        hub.Shop(true);
        var ads = hub.adPanel!;
        Assert.Equal("25", ads.adPanelButtons[1]!.valueText!.text);

        // the second button pays after its second ad
        ads.idAdButton = 1;
        ads.GetReward();
        // The first ad changes neither number. Views are added to the profile only at the payout,
        // when both ads count together.
        Assert.Equal((50, 0), (w.Data.gems, w.Data.countAdsViewed));
        // The cooldown is lifted by hand so that the second ad can follow at once. The button
        // index is set again before each reward, as a press would do.
        ads.isCooldownActive = false;
        ads.idAdButton = 1;
        ads.GetReward();

        Assert.Equal((75, 25, 2), (w.Data.gems, w.Data.countGemsEarned, w.Data.countAdsViewed));
        // Payout and ad count reach the file together.
        Assert.Equal((75, 2), (w.ReadFile().gems, w.ReadFile().countAdsViewed));
        Assert.Equal("75", hub.gems_Text[0].text);
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(149, false)]
    public void Changing_the_nickname_takes_150_coins_before_the_name_is_entered(int coins, bool pays)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.coins = coins;
        w.Data.SaveGame();
        // The panels are the question, the name entry and the refusal, in that order. The question
        // is opened by hand so the test can see it close.
        hub.changeNickname_Panels[0]!.SetActive(true);

        hub.MenuChangeNickname();

        Assert.Equal(pays ? 0 : coins, w.Data.coins);
        Assert.Equal(pays ? 0 : coins, w.ReadFile().coins);
        // Exactly one panel stays open: the name entry after payment, or the refusal with 149
        // coins.
        Assert.Equal([false, pays, !pays], hub.changeNickname_Panels.Select(ArcadeWorld.Active));
        if (!pays) return;

        // the button waits for a name
        Assert.False(hub.changeName_Button!.interactable);
        // Assigning the text raises the field's change event, which is what makes the button
        // usable.
        hub.changeName_InputField!.text = "Zed";
        Assert.True(hub.changeName_Button.interactable);
        hub.ChangeNickname();
        // The arcade's name has a key of its own, apart from the main game's "Nickname".
        Assert.Equal("Zed", w.Prefs.GetString("Nickname_zelvo"));
        Assert.All(hub.nicknames_Text, t => Assert.Equal("Zed", t.text));
        Assert.All(hub.selectorNicknameColorArray, t => Assert.Equal("Zed", t.text));
        Assert.False(ArcadeWorld.Active(hub.changeNickname_Panels[1]));
    }

    [Fact]
    public void Closing_the_name_entry_keeps_the_old_name_and_the_coins_stay_spent()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        // The fee is taken when the entry opens: 160 - 150 = 10 coins are left before a name is
        // typed.
        w.Data.coins = 160;
        hub.MenuChangeNickname();
        hub.changeName_InputField!.text = "Other";

        // Hiding the entry panel closes it without ChangeNickname, so the typed "Other" must not
        // be stored.
        hub.changeNickname_Panels[1]!.SetActive(false);

        Assert.Equal("Arcader", w.Prefs.GetString("Nickname_zelvo"));
        Assert.Equal(10, w.Data.coins);
    }

    /// <summary>
    /// Nothing stored, 9 and -1 all lead to picture 0; only an index inside the avatar list is
    /// taken as it stands.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    public void Every_avatar_image_shows_the_stored_avatars_own_picture(int? stored, int shown)
    {
        using var w = new ArcadeWorld();
        if (stored is { } s) w.Prefs.SetInt("SelectedAvatar", s);
        var hub = w.Hub();
        Assert.Equal(2, hub.avatars_Image.Length);
        Assert.All(hub.avatars_Image, i => Assert.Equal(hub.avatars[shown]!.key, i.sprite!.key));
        // Distinct keys make the comparison above mean something, since two avatars sharing a
        // picture could hide a wrong choice. Each key must also have its picture file.
        Assert.Equal(hub.avatars.Length, hub.avatars.Select(a => a!.key).Distinct().Count());
        Assert.All(hub.avatars, a => Assert.True(File.Exists(Vorbix.Game.GameAssets.PathOf(a!.key + ".png")), a!.key));

        hub.SelectedAvatar(1);
        Assert.All(hub.avatars_Image, i => Assert.Equal(hub.avatars[1]!.key, i.sprite!.key));
    }

    [Fact]
    public void A_name_with_no_stored_colour_reads_white_on_the_dark_bar()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        // Missing float preferences read as 0, which would make the name black, so the lack of a
        // stored colour has to be noticed and answered with white.
        Assert.False(w.Prefs.HasKey("NicknameColorR"));
        Assert.All(hub.nicknames_Text, t => Assert.Equal(Color.white, t.color));
    }

    [Fact]
    public void A_colour_choice_colours_every_nickname_and_marks_its_button()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        var chosen = hub.selectorNicknameColorArray[3].color;

        hub.NicknameChangeColor(3);

        Assert.Equal(3, w.Prefs.GetInt("NicknameColorButtonID"));
        // The colour is stored as three floats without alpha; the labels get alpha 1.
        Assert.Equal((chosen.r, chosen.g, chosen.b), (w.Prefs.GetFloat("NicknameColorR"), w.Prefs.GetFloat("NicknameColorG"), w.Prefs.GetFloat("NicknameColorB")));
        Assert.All(hub.nicknames_Text, t => Assert.Equal(new Color(chosen.r, chosen.g, chosen.b, 1), t.color));
        Assert.Equal(hub.orangeButtonTex, hub.selectorNicknameColorButtonArray[3].color);
        // A choice must also clear the old mark, so every other button has to show the standard
        // colour.
        Assert.All(hub.selectorNicknameColorButtonArray.Where((_, i) => i != 3), b => Assert.Equal(hub.standartButtonTex, b.color));
    }

    /// <summary>
    /// 4 is the last valid index. 5, 7 and -1 lie outside the list, so mini-game 0 is shown and the
    /// stored key is rewritten to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 4, 4)]
    [InlineData(5, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(7, 0, 0)]
    public void The_stored_mini_game_choice_is_shown_and_Play_picks_its_scene(int stored, int shown, int keyAfter)
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetInt("ChooseMiniGame", stored);
        var hub = w.Hub();

        Assert.Equal(hub.miniGames_String[shown], hub.miniGame_Text!.text);
        Assert.Equal(hub.miniGame[shown], hub.MiniGameToPlay());
        Assert.Equal(keyAfter, w.Prefs.GetInt("ChooseMiniGame"));
    }

    [Fact]
    public void Choosing_each_mini_game_stores_it_shows_it_and_closes_the_choice()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        string[] scenes = ["FizzelJump", "FizzelRun", "FizzelMan", "ZelvoBird", "FizzelPong"];
        // The order is part of the stored data: the preference holds only an index, so moving a
        // scene in the list changes what a player's earlier choice opens.
        Assert.Equal(scenes, hub.miniGame);

        for (int i = 0; i < scenes.Length; i++)
        {
            hub.GameModes(true);
            Assert.True(ArcadeWorld.Active(hub.gameModes_Panel));
            hub.ChooseMiniGamesFunc(i);
            Assert.Equal(i, w.Prefs.GetInt("ChooseMiniGame"));
            Assert.Equal(hub.miniGames_String[i], hub.miniGame_Text!.text);
            Assert.False(ArcadeWorld.Active(hub.gameModes_Panel));
            Assert.True(ArcadeWorld.Active(hub.mainMenu_Panel));
            Assert.Equal(scenes[i], hub.MiniGameToPlay());
        }
    }

    [Fact]
    public void Play_for_a_mini_game_that_is_not_built_says_it_is_coming_and_stays_on_the_hub()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        // The name has no scene behind it, which is how a mini-game that is not built looks to
        // Play.
        hub.miniGame[0] = "FizzelNotBuilt";

        hub.Play();
        w.H.StepFrames(2);

        Assert.Equal("Zelvo_MainMenu", w.H.Runtime.Scenes.ActiveScene.name);
        Assert.True(ArcadeWorld.Active(hub.comingSoonNotice));
        Assert.Equal("This mini-game is coming soon", hub.comingSoon_Text!.text);
        // An unbuilt mini-game is an expected case, so nothing may be logged as an error.
        Assert.Empty(w.Logs(LogType.Error));
    }

    [Fact]
    public void Play_loads_the_chosen_mini_game_and_the_arcade_profile_is_still_there()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        // A scene with a single object is registered under the mini-game's name, so the hub is
        // really unloaded without starting the game itself. Index 4 is "FizzelPong".
        w.H.Runtime.Scenes.Register("FizzelPong", () => new GameObject("Pong"));
        hub.ChooseMiniGamesFunc(4);

        hub.Play();
        w.H.StepFrames(2);

        Assert.Equal("FizzelPong", w.H.Runtime.Scenes.ActiveScene.name);
        // This goes through the static entry point after the hub is gone, so it works only if the
        // profile outlived the scene.
        AllScript.CoinsSummarize(9);
        Assert.Equal(9, w.ReadFile().coins);
    }

    [Fact]
    public void Leaving_sends_offline_end_with_the_arcade_mode_and_loads_the_main_menu()
    {
        using var w = new ArcadeWorld();
        var analytics = new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        // The manager is made before the hub loads and read after the main menu has replaced it,
        // so it must survive both scene changes.
        EngineObject.DontDestroyOnLoad(analytics.gameObject);
        w.Prefs.SetInt("FirstStartGamePlayer", 1);
        var hub = w.Hub();

        hub.GranvelMenu();
        w.H.StepFrames(2);

        // Single also catches an event sent twice on the way out.
        Assert.Single(analytics.QueuedEvents, q => q.Name == "offline_end");
        Assert.Contains("FizzelZelvo", w.H.ExpectLog(LogType.Log, "[SENT] offline_end").Message);
        Assert.Equal("MainMenu", w.H.Runtime.Scenes.ActiveScene.name);
    }

    [Fact]
    public void The_first_visit_asks_for_a_name_then_writes_the_defaults_and_opens_a_free_chest()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub(named: false);
        var add = EngineObject.FindObjectOfType<AddNickname>()!;
        // Without a stored name the name entry holds the hub's main menu back until SetName is
        // called.
        Assert.True(ArcadeWorld.Active(add.addNickname));
        Assert.False(ArcadeWorld.Active(hub.mainMenu));
        Assert.False(add.button!.interactable);

        add.inputName!.text = "Newbie";
        Assert.True(add.button.interactable);
        add.SetName();

        Assert.Equal("Newbie", w.Prefs.GetString("Nickname_zelvo"));
        // The first visit writes "true" in lower case, while the music switch writes "True" under
        // the same key, so both spellings occur.
        Assert.Equal("true", w.Prefs.GetString("Music"));
        Assert.Equal(9, w.Prefs.GetInt("ChoiceBrawler"));
        // The default is stored as 255, yet the labels below must equal plain white, whose
        // channels are 1.
        Assert.Equal(255f, w.Prefs.GetFloat("NicknameColorR"));
        foreach (var key in new[] { "DeathCount", "ZelvoMan", "IdBG", "LvlFizzelPass", "MiniGame3BestScore", "FizzelPongScore", "infoMiniGame5", "Birthday" })
            Assert.True(w.Prefs.HasKey(key), key);
        Assert.True(ArcadeWorld.Active(hub.mainMenu));
        Assert.False(ArcadeWorld.Active(add.addNickname));
        Assert.All(hub.nicknames_Text, t => Assert.Equal(Color.white, t.color));
        Assert.Equal(50, w.Data.gems);
        // The free chest counts as an opened one but costs nothing, so the gems stay at 50.
        Assert.Equal(1, w.Data.countOpenChests);
        Assert.True(ArcadeWorld.Active(hub.chest!.chestScreen));
        Assert.True(hub.chest.firstChest);
    }

    /// <summary>
    /// A level takes 20 ads. 45 ads give 45 / 20 = 2 levels with 5 left over, shown as "5/20";
    /// exactly 20 give level 1 and an empty bar.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "0/20")]
    [InlineData(45, 2, 5, 5, "5/20")]
    [InlineData(20, 1, 0, 0, "0/20")]
    public void The_profile_page_shows_the_counts_and_the_ad_level(int ads, int level, int progress, float slider, string text)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.countAdsViewed = ads;
        w.Data.countOpenChests = 3;
        // Only brawlers marked true are counted. The catalogue's locked entries are in the same
        // dictionary, and the page must still show 2.
        w.Data.brawlers["forest_1"] = true;
        w.Data.brawlers["ocean_2"] = true;

        hub.ProfileMenu(true);

        var p = hub.profileInitial!;
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), p.adLevel_Text!.text);
        Assert.Equal(text, p.adProgress_Text!.text);
        Assert.Equal(slider, p.adLevel_Slider!.value);
        Assert.Equal("3", p.openChests_Text!.text);
        Assert.Equal("2", p.brawlers_Text!.text);
        Assert.Equal(progress, ads % 20);
        Assert.False(ArcadeWorld.Active(hub.mainMenu_Panel));
    }

    /// <summary>
    /// A pair is kept when it names an existing brawler, and 1, 9 and -1, 1 are such pairs; -1
    /// selects the pass brawlers. An unknown chest (5 or -2) or an index past the end of its list
    /// (0, 10 or -1, 2) resets both keys to -1, 0. With nothing stored, both read 0 and give
    /// "forest_0".
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 0, "forest_0")]
    [InlineData(1, 9, 1, 9, "ocean_9")]
    [InlineData(-1, 1, -1, 1, "pass_moon")]
    [InlineData(5, 0, -1, 0, "pass_star")]
    [InlineData(0, 10, -1, 0, "pass_star")]
    [InlineData(-1, 2, -1, 0, "pass_star")]
    [InlineData(-2, 0, -1, 0, "pass_star")]
    public void The_hub_shows_the_selected_brawler_and_repairs_a_selection_that_names_none(int? chest, int? brawler, int chestAfter, int brawlerAfter, string shown)
    {
        using var w = new ArcadeWorld();
        if (chest is int c) w.Prefs.SetInt("ChestID", c);
        if (brawler is int b) w.Prefs.SetInt("BrawlerID", b);

        var hub = w.Hub();

        Assert.Equal(chestAfter, w.Prefs.GetInt("ChestID"));
        Assert.Equal(brawlerAfter, w.Prefs.GetInt("BrawlerID"));
        var expected = hub.brawlersListSO!.AllBrawlers().Single(x => x.nameID == shown);
        Assert.Equal(expected.color, hub.brawler_Image!.color);
    }

    [Fact]
    public void Back_to_the_main_page_closes_every_sub_panel()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        hub.Shop(true);
        // These two panels are opened directly and not through a hub method, so the way back
        // cannot depend on how a panel came up.
        hub.profile_Panel!.SetActive(true);
        hub.selectedColor_Panel!.SetActive(true);

        hub.BackToMainMenu();

        Assert.True(ArcadeWorld.Active(hub.mainMenu_Panel));
        Assert.All(new[] { hub.shop_Panel, hub.profile_Panel, hub.selectedColor_Panel, hub.selectorIcon, hub.gameModes_Panel }, p => Assert.False(ArcadeWorld.Active(p)));
    }
}

/// <summary>
/// Shares the collection of the hub tests because it ends by starting the hub, which sets the
/// static profile and the application's frame rate.
/// </summary>
[Collection("GameStatics")]
public class ArcadeLoadSceneTests
{
    [Fact]
    public void The_loading_scene_shows_the_notice_then_the_loading_picture_then_opens_the_hub()
    {
        using var w = new ArcadeWorld();
        w.H.Load("Zelvo_LoadScene");
        w.H.StepFrames(2);
        var screen = EngineObject.FindObjectOfType<LoadingScreen>()!;
        Assert.Equal("Zelvo_MainMenu", screen.loadLevel);
        // The tip is one of three, so any of their texts is accepted.
        Assert.Contains(screen.recommendationsText!.text, new[] { "tip_0", "tip_1", "tip_2" }.Select(ArcadeText.Get));
        Assert.True(ArcadeWorld.Active(screen.attentionCanvas));
        // -1 means that no frame rate is set. The hub changes it to 120 when it starts, as the
        // last check shows.
        Assert.Equal(-1, Application.targetFrameRate);

        // The notice must still stand after these 1.9 seconds and give way within the next half
        // second, so the change falls at about two seconds.
        w.H.Step(1.9f);
        Assert.True(ArcadeWorld.Active(screen.attentionCanvas));
        w.H.StepUntil(() => ArcadeWorld.Active(screen.loadingCanvas), 0.5f, "loading picture");
        Assert.False(ArcadeWorld.Active(screen.attentionCanvas));
        Assert.Equal("Zelvo_LoadScene", w.H.Runtime.Scenes.ActiveScene.name);

        w.H.StepUntil(() => w.H.Runtime.Scenes.ActiveScene.name == "Zelvo_MainMenu", 1f, "hub");
        w.H.StepFrames(2);
        Assert.NotNull(AllScript.dataManager);
        Assert.Equal(120, Application.targetFrameRate);
    }
}
