using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class PassTests
{
    /// <summary>A named hub whose profile has opened <paramref name="chests"/> chests, started again so it shows them.</summary>
    private static AllScript Hub(ArcadeWorld w, int chests)
    {
        var hub = w.Hub();
        w.Data.countOpenChests = chests;
        w.Data.SaveGame();
        hub.StartHub();
        return hub;
    }

    private static PassInitial OpenPass(ArcadeWorld w, AllScript hub)
    {
        hub.OpenFizzelPass();
        w.H.StepFrames(1);
        return hub.brawlPass!.GetComponent<PassInitial>()!;
    }

    [Theory]
    [InlineData(0, 0, "0/20")]
    [InlineData(9, 0, "0/20")]
    [InlineData(10, 1, "1/20")]
    [InlineData(99, 9, "9/20")]
    [InlineData(200, 20, "20/20")]
    [InlineData(250, 20, "20/20")]
    public void One_card_unlocks_per_ten_opened_chests(int chests, int unlocked, string hubText)
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, chests);
        Assert.Equal(hubText, hub.fizzelPass_Text!.text);
        Assert.Equal(unlocked, hub.fizzelPass_Slider!.value);

        var pass = OpenPass(w, hub);
        Assert.False(ArcadeWorld.Active(hub.mainMenu));
        Assert.Equal(200, pass.pass_Slider!.maxValue);
        Assert.Equal(Math.Min(chests, 200), pass.pass_Slider.value);
        Assert.Equal(["10", "20", "100", "200"], new[] { 0, 1, 9, 19 }.Select(i => pass.targetCount_Text[i]!.text));
        for (int k = 0; k < 20; k++) Assert.Equal(k < unlocked, pass.passCards[k]!.award_Button!.interactable);
        Assert.Equal(Enumerable.Range(0, 20), w.ReadFile().fizzelPass!.Keys.Order());
    }

    [Fact]
    public void Cards_alternate_coins_and_gems_with_the_two_pass_brawlers_on_the_tenth_and_the_last()
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 0);
        var cards = OpenPass(w, hub).passCards;
        var general = hub.brawlersListSO!.otherBrawlerList;

        Assert.Equal(PassAward.coins, cards[0]!.passAward_Enum);
        Assert.Equal(cards[0]!.awardValue[0], cards[0]!.countAward_Text!.text);
        Assert.Same(cards[0]!.awardIcon_Sprite[0], cards[0]!.awardIcon_Image!.sprite);
        Assert.Equal(PassAward.gems, cards[1]!.passAward_Enum);
        Assert.Equal(cards[1]!.awardValue[1], cards[1]!.countAward_Text!.text);
        Assert.Equal(PassAward.gems, cards[11]!.passAward_Enum);
        Assert.Equal(PassAward.coins, cards[18]!.passAward_Enum);
        Assert.Equal((PassAward.Mirvatch, general[0]), (cards[9]!.passAward_Enum, cards[9]!.brawlerItemSO!));
        Assert.Equal((PassAward.Dravonek, general[1]), (cards[19]!.passAward_Enum, cards[19]!.brawlerItemSO!));
        Assert.Equal(ArcadeText.Get(general[1].name_Ref), cards[19]!.textAward_Local!.GetComponent<Vorbix.Engine.UI.Text>()!.text);
        Assert.All(cards.Where(c => c!.brawlerItemSO == null), c => Assert.True(c!.passAward_Enum is PassAward.coins or PassAward.gems));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_currency_card_pays_once_saves_and_does_not_count_as_earned(int card)
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 30);
        var c = OpenPass(w, hub).passCards[card]!;
        int amount = int.Parse(c.awardValue[card], System.Globalization.CultureInfo.InvariantCulture);
        var before = (w.Data.coins, w.Data.gems);

        c.award_Button!.onClick.Invoke();
        c.CollectReward();

        var expected = card == 0 ? (before.coins + amount, before.gems) : (before.coins, before.gems + amount);
        Assert.Equal(expected, (w.Data.coins, w.Data.gems));
        Assert.Equal((0, 0), (w.Data.countCoinsEarned, w.Data.countGemsEarned));
        var file = w.ReadFile();
        Assert.Equal(expected, (file.coins, file.gems));
        Assert.True(file.fizzelPass![card]);
        Assert.False(file.fizzelPass[1 - card]);
        Assert.True(c.receivedIcon_Image!.gameObject.activeSelf);
        Assert.False(c.award_Button.interactable);
        var shown = card == 0 ? hub.coins_Text[0].text : hub.gems_Text[0].text;
        Assert.Equal((card == 0 ? expected.Item1 : expected.Item2).ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(19, 1)]
    public void A_brawler_card_unlocks_its_pass_brawler_and_shows_it_on_the_chest_screen(int card, int brawler)
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 200);
        var c = OpenPass(w, hub).passCards[card]!;
        var item = hub.brawlersListSO!.otherBrawlerList[brawler];
        Assert.False(w.Data.brawlers[item.nameID]);

        c.award_Button!.onClick.Invoke();

        var file = w.ReadFile();
        Assert.True(file.brawlers![item.nameID]);
        Assert.True(file.fizzelPass![card]);
        Assert.True(ArcadeWorld.Active(hub.chest!.chestScreen));
        Assert.Equal(ArcadeText.Get(item.name_Ref), hub.chest.dropBrawlerName_Text!.text);
        Assert.True(c.receivedCard);
    }

    [Fact]
    public void A_received_card_stays_received_after_a_restart_and_cannot_be_pressed_though_unlocked()
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 20);
        OpenPass(w, hub).passCards[0]!.CollectReward();
        int coins = w.Data.coins;

        hub = w.Hub();
        var cards = OpenPass(w, hub).passCards;
        Assert.True(cards[0]!.receivedCard);
        Assert.True(cards[0]!.receivedIcon_Image!.gameObject.activeSelf);
        Assert.False(cards[0]!.award_Button!.interactable);
        Assert.True(cards[1]!.award_Button!.interactable);
        Assert.False(cards[1]!.receivedIcon_Image!.gameObject.activeSelf);
        Assert.Equal(coins, w.Data.coins);
    }

    [Fact]
    public void Showing_the_pass_again_unlocks_the_cards_of_chests_opened_meanwhile()
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 10);
        var pass = OpenPass(w, hub);
        Assert.False(pass.passCards[1]!.award_Button!.interactable);
        hub.ClosedFizzelPass();
        Assert.True(ArcadeWorld.Active(hub.mainMenu));

        w.Data.countOpenChests = 25;
        OpenPass(w, hub);

        Assert.Equal(25, pass.pass_Slider!.value);
        Assert.True(pass.passCards[1]!.award_Button!.interactable);
        Assert.False(pass.passCards[2]!.award_Button!.interactable);
    }
}
