/*
 * Drives the hub's options menu, its pages and its notices by invoking the same button events a
 * player would, then reads the result from active objects, stored preferences and the log. Each
 * test builds its own ArcadeWorld, puts in the preferences or data it needs, and opens the hub
 * through it. A second class puts the arcade under Russian, opens as many screens as it can, and
 * searches their labels for English texts of the arcade's table.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The hub's options menu, its pages, the music switch, the store links and the notices, on the shipped hub.</summary>
[Collection("GameStatics")]
public class ArcadeHubMenuTests
{
    private static Button ButtonNamed(string name)
    {
        // Find returns active objects only, so a button on a closed page fails here with its name
        // instead of as a null reference later. The page test relies on the same rule when it
        // expects null for a closed page.
        var go = GameObject.Find(name);
        Assert.True(go != null, name + " is not on screen");
        return go!.GetComponent<Button>()!;
    }

    [Fact]
    public void The_options_button_opens_the_menu_rests_for_its_slide_and_a_second_press_slides_it_away()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        Assert.False(hub.onOffAdidas);
        Assert.False(ArcadeWorld.Active(hub.optionalMenu));

        var options = ButtonNamed("OptionsButton");
        options.onClick.Invoke();
        Assert.True(ArcadeWorld.Active(hub.optionalMenu));
        // The flag turns at once, while the button stays unusable until its rest is over. A test
        // that presses again must wait for interactable first.
        Assert.True(hub.onOffAdidas);
        Assert.False(options.interactable);
        Assert.True(w.H.StepUntil(() => options.interactable, 2f, "the options button back after its rest"));

        options.onClick.Invoke();
        Assert.False(hub.onOffAdidas);
        // The closing plays out before the menu goes.
        w.H.StepFrames(2);
        // After two frames the flag is already false but the menu is still active, so onOffAdidas
        // tells the wanted state and not what is on screen.
        Assert.True(ArcadeWorld.Active(hub.optionalMenu));
        Assert.True(w.H.StepUntil(() => !ArcadeWorld.Active(hub.optionalMenu), 2f, "the options menu hidden by its closing"));

        // and it opens again, open for good
        Assert.True(w.H.StepUntil(() => options.interactable, 2f, "the options button back"));
        options.onClick.Invoke();
        // Thirty frames give a hide left over from the earlier closing time to strike; it would
        // switch off the menu that was just reopened.
        w.H.StepFrames(30);
        Assert.True(ArcadeWorld.Active(hub.optionalMenu));
    }

    [Fact]
    public void A_page_opened_while_the_options_button_rests_gives_it_back_usable()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        var options = ButtonNamed("OptionsButton");
        options.onClick.Invoke();
        ButtonNamed("InformationButton").onClick.Invoke();
        // The page covers the hub long enough for the rest to run out unseen. A rest that stopped
        // with the hidden hub would leave the button dead after the return.
        w.H.StepFrames(60);
        ButtonNamed("InformationMenuClose").onClick.Invoke();
        w.H.StepFrames(1);
        Assert.True(options.interactable);
    }

    [Theory]
    [InlineData("FriendsButton", "FriendsMenu", "FriendsMenuClose")]
    [InlineData("ErrorButton", "ErrorMenu", "ErrorMenuClose")]
    [InlineData("InformationButton", "InformationMenu", "InformationMenuClose")]
    public void Each_page_of_the_options_menu_takes_the_hubs_place_and_its_back_button_returns(string open, string page, string close)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        ButtonNamed("OptionsButton").onClick.Invoke();
        ButtonNamed(open).onClick.Invoke();
        // Only one of the two is up at a time: opening a page hides the hub's main menu, and the
        // back button swaps them again.
        Assert.False(ArcadeWorld.Active(hub.mainMenu));
        Assert.NotNull(GameObject.Find(page));
        ButtonNamed(close).onClick.Invoke();
        Assert.True(ArcadeWorld.Active(hub.mainMenu));
        Assert.Null(GameObject.Find(page));
    }

    [Fact]
    public void The_music_switch_stops_and_restarts_the_hub_music_and_stores_its_state()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        Assert.True(hub.musicFx!.isPlaying);
        // Setting isOn raises the toggle's change event, so this runs the same path as a tap.
        hub.music!.isOn = false;
        Assert.False(hub.musicFx!.isPlaying);
        // The state is stored as text with a capital letter, the way bool.ToString writes it.
        Assert.Equal("False", w.Prefs.GetString("Music"));
        hub.music!.isOn = true;
        Assert.True(hub.musicFx!.isPlaying);
        Assert.Equal("True", w.Prefs.GetString("Music"));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "FullVersionButton", "https://apps.apple.example/app/vorbix-arcade")]
    [InlineData(RuntimePlatform.Android, "FullVersionButton", "https://play.google.example/store/apps/details?id=vorbix.arcade")]
    [InlineData(RuntimePlatform.IPhonePlayer, "OtherGamesButton", "https://apps.apple.example/developer/vorbix-games")]
    [InlineData(RuntimePlatform.LinuxPlayer, "OtherGamesButton", "https://play.google.example/store/apps/dev?id=vorbix-games")]
    public void The_store_links_open_the_address_of_the_platform(RuntimePlatform platform, string button, string url)
    {
        // The platform is handed over before the hub is built. iPhone leads to one store, Android
        // to the other, and the Linux row shows that a desktop gets the same store as Android.
        using var w = new ArcadeWorld(facts: new AppFacts { Platform = platform });
        w.Hub();
        ButtonNamed("OptionsButton").onClick.Invoke();
        ButtonNamed(button).onClick.Invoke();
        // The opened address is read from the log line, so the exact text after "OpenURL "
        // matters.
        w.H.ExpectLog(LogType.Log, "OpenURL " + url);
    }

    [Fact]
    public void The_problem_page_opens_the_support_address()
    {
        using var w = new ArcadeWorld();
        w.Hub();
        ButtonNamed("OptionsButton").onClick.Invoke();
        ButtonNamed("ErrorButton").onClick.Invoke();
        ButtonNamed("WriteUsButton").onClick.Invoke();
        w.H.ExpectLog(LogType.Log, "OpenURL " + Vorbix.Game.Scenes.ArcadeHubBuilder.SupportUrl);
    }

    [Fact]
    public void The_profile_shows_the_main_games_nickname_beside_the_arcade_one()
    {
        using var w = new ArcadeWorld();
        // The main game's name lives under "Nickname" and must be stored before the profile page
        // opens and fills its label.
        w.Prefs.SetString("Nickname", "MainName");
        var hub = w.Hub();
        hub.ProfileMenu(true);
        w.H.StepFrames(1);
        Assert.Equal("MainName", GameObject.Find("MainNickname")!.GetComponent<ProfileNickname>()!.text!.text);
    }

    [Fact]
    public void A_gem_purchase_shows_the_completed_notice_which_goes_by_itself()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        // 200 coins pay for exactly one pack, so the same call succeeds first and fails the second
        // time.
        w.Data.coins = 200;
        hub.BuyGems();
        Assert.True(ArcadeWorld.Active(hub.completeNotice));
        Assert.True(w.H.StepUntil(() => !ArcadeWorld.Active(hub.completeNotice), 5f, "the notice gone"));
        // a purchase that fails shows the funds notice instead
        hub.BuyGems();
        // The failed purchase must not bring the completed notice back beside the funds notice.
        Assert.False(ArcadeWorld.Active(hub.completeNotice));
        Assert.True(ArcadeWorld.Active(hub.shopNotice));
    }
}

/// <summary>A Russian player's arcade: no English word of the arcade's table on any of its screens.</summary>
[Collection("GameStatics")]
public class ArcadeRussianTests
{
    /// <summary>The English texts of the arcade table whose Russian differs (a shared "OK" tells nothing).</summary>
    private static HashSet<string> EnglishOnly()
    {
        var loc = LocalizationSettings.Service;
        var english = new HashSet<string>(StringComparer.Ordinal);
        // A key with no Russian text counts as English too, since a label using it could not be
        // Russian. A text that is the same in both languages is left out, because finding it
        // proves nothing.
        foreach (var key in loc.Keys(ArcadeText.Table, "en"))
            if (loc.TryGet(ArcadeText.Table, key, "en", out var en) && (!loc.TryGet(ArcadeText.Table, key, "ru", out var ru) || ru != en))
                english.Add(en);
        return english;
    }

    [Theory]
    [InlineData("Zelvo_MainMenu", true)]
    [InlineData("Zelvo_MainMenu", false)]
    [InlineData("Zelvo_LoadScene", true)]
    public void Every_arcade_label_is_Russian_under_Russian(string scene, bool named)
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetString(LanguageHelper.LanguagePrefKey, "ru");
        if (scene == "Zelvo_MainMenu")
        {
            // Without a name the hub stops at the name entry, so that row covers the first visit's
            // labels and the other row covers the opened screens.
            var hub = w.Hub(named);
            if (named)
            {
                // the texts the screens fill in as they open
                w.Data.gems = 25;
                hub.chestPanels[0].OpenChest();
                hub.chest!.Open();
                hub.chest.Open();
                hub.ProfileMenu(true);
                hub.OpenBrawlers();
                hub.OpenBrawlerDescription(-1, 0);
                hub.OpenFizzelPass();
                hub.OpenBackGround();
                w.H.StepFrames(2);
            }
        }
        else
        {
            w.H.Load(scene);
            w.H.StepFrames(2);
        }

        var english = EnglishOnly();
        // Passing true takes in inactive objects, so labels on closed panels are checked as well.
        // Splitting at line breaks catches a label put together from several table texts, where
        // "Title\nHint" as a whole matches no entry but its first line does.
        var found = EngineObject.FindObjectsOfType<Text>(true)
            .Where(t => t.text.Length > 0 && (english.Contains(t.text) || t.text.Split('\n').Any(english.Contains)))
            .Select(t => t.gameObject.name + ": " + t.text).ToList();
        // The message lists each object with its text, so one run shows all the labels left to
        // translate.
        Assert.True(found.Count == 0, "English under Russian:\n" + string.Join("\n", found));
    }
}
