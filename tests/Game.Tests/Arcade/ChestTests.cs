using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class ChestTests
{
    [Theory]
    [InlineData(0, BrawlerRare.legendary)]
    [InlineData(5, BrawlerRare.legendary)]
    [InlineData(6, BrawlerRare.epic)]
    [InlineData(25, BrawlerRare.epic)]
    [InlineData(26, BrawlerRare.usual)]
    [InlineData(99, BrawlerRare.usual)]
    public void The_draw_of_0_to_99_picks_the_rarity(int dropChance, BrawlerRare rare)
        => Assert.Equal(rare, Chest.TierOf(dropChance));

    [Theory]
    [InlineData(25, true)]
    [InlineData(24, false)]
    [InlineData(60, true)]
    public void A_chest_costs_its_price_in_gems_or_shows_the_notice(int gems, bool opens)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.gems = gems;
        w.Data.SaveGame();

        hub.chestPanels[1].OpenChest();

        Assert.Equal(opens ? gems - 25 : gems, w.Data.gems);
        Assert.Equal(w.Data.gems, w.ReadFile().gems);
        Assert.Equal(opens, ArcadeWorld.Active(hub.chest!.chestScreen));
        Assert.Equal(!opens, ArcadeWorld.Active(hub.shopNotice));
        Assert.Equal(opens ? 1 : 0, w.Data.countOpenChests);
    }

    [Fact]
    public void Three_taps_pay_coins_then_unlock_a_brawler_and_save_then_close()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        var chest = hub.chest!;
        hub.chestPanels[0].OpenChest();
        var kind = hub.brawlersListSO!.brawlerChest[0];

        chest.Open();
        Assert.InRange(chest.dropCoin, 30, 89);
        Assert.Equal("x" + chest.dropCoin, chest.dropCoint_Text!.text);
        Assert.Equal((chest.dropCoin, chest.dropCoin), (w.Data.coins, w.Data.countCoinsEarned));
        Assert.Equal(chest.dropCoin.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.coins_Text[0].text);
        Assert.Equal((0, 0), (w.ReadFile().coins, w.ReadFile().countOpenChests));
        // The coins come out with the flash of the opening lid; the button waits for them.
        Assert.False(ArcadeWorld.Active(chest.dropCoin_Panel));
        Assert.False(chest.chest_Button!.interactable);
        Assert.True(w.H.StepUntil(() => ArcadeWorld.Active(chest.dropCoin_Panel), 3f, "the coin drop shown"));
        Assert.True(chest.chest_Button.interactable);
        Assert.False(ArcadeWorld.Active(chest.animationCase!.gameObject));

        // tapped at once, before the flash has gone by itself
        Assert.True(ArcadeWorld.Active(chest.animationCase.flash));
        chest.Open();
        Assert.False(ArcadeWorld.Active(chest.animationCase.flash));
        var dropped = kind.brawlerList[chest.dropBrawlerID];
        Assert.Equal(ArcadeText.Get(dropped.description_Ref), chest.dropBrawlerDescription_Text!.text);
        var f = w.ReadFile();
        Assert.True(f.brawlers![dropped.nameID]);
        Assert.Single(f.brawlers.Values, v => v);
        Assert.Equal((chest.dropCoin, 1), (f.coins, f.countOpenChests));
        Assert.False(ArcadeWorld.Active(chest.dropCoin_Panel));
        Assert.True(ArcadeWorld.Active(chest.dropBrawler_Panel));
        Assert.Equal("1/10", hub.chestPanels[0].countOpenBrawlers_Text!.text);

        chest.Open();
        Assert.False(ArcadeWorld.Active(chest.chestScreen));
        // a chest bought on a hub where no name was entered leaves the selection alone
        Assert.False(w.Prefs.HasKey("ChestID"));
    }

    [Fact]
    public void The_first_chest_selects_the_brawler_it_drops()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        var chest = hub.chest!;

        chest.OpenFirstChest(0, hub.brawlersListSO!.brawlerChest[0]);
        chest.Open();
        chest.Open();
        chest.Open();

        Assert.Equal(0, w.Prefs.GetInt("ChestID"));
        Assert.Equal(chest.dropBrawlerID, w.Prefs.GetInt("BrawlerID"));
        Assert.Equal(hub.brawlersListSO.brawlerChest[0].brawlerList[chest.dropBrawlerID].color, hub.brawler_Image!.color);
    }

    [Fact]
    public void Many_seeded_draws_follow_the_rarity_shares_and_stay_inside_each_tier()
    {
        using var w = new ArcadeWorld(seed: 7);
        var hub = w.Hub();
        var chest = hub.chest!;
        var kind = hub.brawlersListSO!.brawlerChest[0];
        var perIndex = new int[10];
        const int Draws = 3000;
        for (int i = 0; i < Draws; i++)
        {
            chest.OpenChest(0, kind);
            chest.Open();
            chest.Open();
            chest.Open();
            Assert.InRange(chest.dropCoin, kind.minDropCoin, kind.maxDropCoin - 1);
            Assert.Equal(Chest.TierOf(chest.dropChance), kind.brawlerList[chest.dropBrawlerID].rare);
            perIndex[chest.dropBrawlerID]++;
        }

        double Share(int from, int to) => perIndex[from..(to + 1)].Sum() / (double)Draws;
        Assert.InRange(Share(0, 0), 0.04, 0.08);
        Assert.InRange(Share(1, 3), 0.17, 0.23);
        Assert.InRange(Share(4, 9), 0.71, 0.77);
        // evenly inside a tier
        Assert.All(perIndex[1..4], n => Assert.InRange(n / (double)Draws, 0.05, 0.085));
        Assert.All(perIndex[4..10], n => Assert.InRange(n / (double)Draws, 0.10, 0.147));
        Assert.Equal(Draws, w.Data.countOpenChests);
        Assert.All(kind.brawlerList, b => Assert.True(w.Data.brawlers[b.nameID]));
    }

    [Fact]
    public void Drawing_an_unlocked_brawler_again_keeps_it_and_still_saves()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        var kind = hub.brawlersListSO!.brawlerChest[0];
        foreach (var b in kind.brawlerList) w.Data.brawlers[b.nameID] = true;
        hub.chest!.OpenChest(0, kind);
        hub.chest.Open();
        File.Delete(w.FilePath);

        hub.chest.Open();

        Assert.All(kind.brawlerList, b => Assert.True(w.ReadFile().brawlers![b.nameID]));
    }

    [Fact]
    public void The_collection_lists_usual_then_epic_then_legendary_in_catalogue_order_and_follows_unlocks()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        var catalogue = hub.brawlersListSO!;
        w.Data.brawlers["forest_4"] = true;

        hub.OpenBrawlers();

        var initial = hub.brawlersInitial!;
        var expected = catalogue.AllBrawlers().Select((b, i) => (b, i)).OrderBy(p => p.b.rare).ThenBy(p => p.i).Select(p => p.b.name_Ref).ToArray();
        Assert.Equal(expected, initial.brawlerCards.Select(c => c.brawlerNameRef));
        Assert.Equal(Enumerable.Range(0, expected.Length), initial.brawlerCards.Select(c => c.transform.GetSiblingIndex()));
        Assert.Equal([0, 2, 12], initial.newChestID);
        Assert.Equal((22, 1), (initial.totalBrawler, initial.countOpenBrawler));
        Assert.Equal("1/22", initial.countOpenBrawlers_Text!.text);

        var locked = initial.cardsInCatalogueOrder[12 + 3];
        Assert.False(locked.button!.interactable);
        Assert.Equal(Color.black, locked.brawler!.color);
        Assert.True(ArcadeWorld.Active(locked.blackImage));
        Assert.Equal("???", locked.brawlerName!.text);
        var open = initial.cardsInCatalogueOrder[2 + 4];
        Assert.True(open.button!.interactable);
        Assert.Equal(catalogue.brawlerChest[0].brawlerList[4].color, open.brawler!.color);

        // a drop refreshes that chest's cards
        w.Data.brawlers["ocean_3"] = true;
        initial.RenewalChestBrawlers(1);
        Assert.True(locked.button.interactable);
        Assert.Equal(catalogue.brawlerChest[1].brawlerList[3].color, locked.brawler.color);
    }

    [Fact]
    public void A_card_opens_its_description_and_Select_makes_it_the_hubs_brawler()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.brawlers["ocean_7"] = true;
        hub.OpenBrawlers();
        var card = hub.brawlersInitial!.cardsInCatalogueOrder[12 + 7];

        card.BrawlerSelect();
        Assert.True(ArcadeWorld.Active(hub.brawlerDescription_Panel));
        Assert.False(ArcadeWorld.Active(hub.brawlerList_Panel));
        hub.SaveBrawler();

        Assert.Equal((1, 7), (w.Prefs.GetInt("ChestID"), w.Prefs.GetInt("BrawlerID")));
        Assert.Equal(hub.brawlersListSO!.brawlerChest[1].brawlerList[7].color, hub.brawler_Image!.color);
    }

    [Fact]
    public void A_pass_brawler_is_shown_unlocked_and_the_next_tap_closes_the_screen()
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        hub.OpenBrawlers();
        var moon = hub.brawlersListSO!.otherBrawlerList[1];

        hub.chest!.OpenFizzelPassBrawler(moon);

        Assert.True(w.ReadFile().brawlers!["pass_moon"]);
        Assert.True(hub.brawlersInitial!.cardsInCatalogueOrder[1].button!.interactable);
        Assert.True(ArcadeWorld.Active(hub.chest.chestScreen));
        Assert.Equal("Legendary", hub.chest.rareBrawler_Text!.text);
        Assert.True(w.H.StepUntil(() => hub.chest.dropBackgrounds.Single(o => o.name == "LegendaryBG").activeSelf, 2f, "the legendary glow"));
        hub.chest.Open();
        Assert.False(ArcadeWorld.Active(hub.chest.chestScreen));

        // the next pass brawler is epic: the legendary glow of the last one does not come back with it
        hub.chest.OpenFizzelPassBrawler(hub.brawlersListSO.otherBrawlerList[0]);
        Assert.True(w.H.StepUntil(() => hub.chest.dropBackgrounds.Single(o => o.name == "EpicBG").activeSelf, 2f, "the epic glow"));
        Assert.False(hub.chest.dropBackgrounds.Single(o => o.name == "LegendaryBG").activeSelf);
    }

    [Theory]
    [InlineData(9, 0, 1)]
    [InlineData(199, 19, 20)]
    [InlineData(250, 20, 20)]
    public void Closing_a_chest_moves_the_hubs_pass_progress_on(int chestsBefore, int shownBefore, int shownAfter)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.countOpenChests = chestsBefore;
        w.Data.gems = 25;
        hub.RenewalFizzelPassMenuSlider();
        Assert.Equal(shownBefore + "/20", hub.fizzelPass_Text!.text);

        hub.chestPanels[0].OpenChest();
        hub.chest!.Open();
        hub.chest.Open();
        // nothing moves until the chest is closed
        Assert.Equal(shownBefore + "/20", hub.fizzelPass_Text.text);
        hub.chest.Open();

        Assert.Equal(shownAfter + "/20", hub.fizzelPass_Text.text);
        Assert.Equal(shownAfter, hub.fizzelPass_Slider!.value);
    }

    [Theory]
    [InlineData(BrawlerRare.usual, "drop_usual", null)]
    [InlineData(BrawlerRare.epic, "drop_epic", "EpicBG")]
    [InlineData(BrawlerRare.legendary, "drop_legendary", "LegendaryBG")]
    public void The_dropped_brawler_comes_with_the_glow_and_fanfare_of_its_rarity(BrawlerRare rare, string fanfare, string? glow)
    {
        using var w = new ArcadeWorld();
        var log = new AudioLog(w.H.Runtime);
        AudioSystem.For(w.H.Runtime).Output = log;
        var hub = w.Hub();
        var chest = hub.chest!;
        w.Data.gems = 25;
        var brawler = hub.brawlersListSO!.AllBrawlers().First(b => b.rare == rare);

        hub.chestPanels[0].OpenChest();
        w.H.StepFrames(60);
        chest.OpenFizzelPassBrawler(brawler);
        Assert.True(w.H.StepUntil(() => log.Started.Any(e => e.Clip == fanfare), 2f, fanfare));
        Assert.True(w.H.StepUntil(() => chest.chest_Button!.interactable, 2f, "the button back"));
        string[] glows = ["EpicBG", "LegendaryBG", "MonochromaticBG"];
        foreach (var g in glows)
            Assert.Equal(g == glow, chest.dropBackgrounds.Single(o => o.name == g).activeSelf);
        Assert.Equal(ArcadeText.Get(brawler.description_Ref), chest.dropBrawlerDescription_Text!.text);

        // the next chest starts dark and closed again
        chest.Open();
        w.Data.gems = 25;
        hub.chestPanels[0].OpenChest();
        Assert.All(chest.dropBackgrounds.Skip(1), o => Assert.False(o.activeSelf));
        Assert.False(chest.animationCase!.GetComponent<Animator>()!.GetBool(AnimationCase.OpenParameter));
    }

    [Fact]
    public void A_collection_card_clicks_and_its_description_tells_about_the_brawler()
    {
        using var w = new ArcadeWorld();
        var log = new AudioLog(w.H.Runtime);
        AudioSystem.For(w.H.Runtime).Output = log;
        var hub = w.Hub();
        var star = hub.brawlersListSO!.otherBrawlerList[0];
        w.Data.brawlers[star.nameID] = true;
        hub.OpenBrawlers();
        var card = hub.brawlersInitial!.cardsInCatalogueOrder[0];

        card.button!.onClick.Invoke();

        Assert.Contains(log.Started, e => e.Clip == "arcade_click");
        Assert.Equal(ArcadeText.Get(star.description_Ref), hub.brawlerDescriptionText_Text!.text);
        Assert.True(ArcadeWorld.Active(hub.brawlerDescription_Panel));
    }
}
