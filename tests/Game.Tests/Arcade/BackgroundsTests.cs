using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

[Collection("GameStatics")]
public class BackgroundsTests
{
    private static BackgroundCard[] OpenShop(ArcadeWorld w, AllScript hub)
    {
        hub.OpenBackGround();
        w.H.StepFrames(1);
        return hub.backGround!.GetComponent<BackgroundInitial>()!.backgroundCard.Select(c => c!).ToArray();
    }

    private static AllScript Hub(ArcadeWorld w, int coins, int gems)
    {
        var hub = w.Hub();
        w.Data.coins = coins;
        w.Data.gems = gems;
        w.Data.SaveGame();
        hub.RenewalCoins();
        hub.RenewalGems();
        return hub;
    }

    [Fact]
    public void The_shop_shows_each_backdrop_with_its_price_and_the_free_ones_without()
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 0, 0);
        var cards = OpenShop(w, hub);
        var list = hub.backgroundSO!.backgroundsList;
        Assert.Equal(list.Count, cards.Length);
        for (int i = 0; i < cards.Length; i++)
        {
            Assert.Same(list[i].sprite, cards[i].image!.sprite);
            bool free = list[i].currency == CurrencyValue.free;
            Assert.Equal(free, cards[i].openBG);
            Assert.Equal(!free, cards[i].pricePanel!.activeSelf);
            if (!free)
            {
                Assert.Equal(list[i].price.ToString(System.Globalization.CultureInfo.InvariantCulture), cards[i].price_Text!.text);
                Assert.Same(cards[i].currencySprite[list[i].currency == CurrencyValue.coins ? 0 : 1], cards[i].currencyIcon!.sprite);
            }
        }
    }

    [Theory]
    [InlineData(CurrencyValue.coins, 0, true)]
    [InlineData(CurrencyValue.coins, -1, false)]
    [InlineData(CurrencyValue.gems, 0, true)]
    [InlineData(CurrencyValue.gems, -1, false)]
    public void A_backdrop_is_bought_for_its_currency_or_refused_with_the_notice(CurrencyValue currency, int margin, bool buys)
    {
        using var w = new ArcadeWorld();
        var probe = w.Hub();
        var list = probe.backgroundSO!.backgroundsList;
        int id = list.FindIndex(b => b.currency == currency);
        int price = list[id].price;
        var hub = Hub(w, currency == CurrencyValue.coins ? price + margin : 5, currency == CurrencyValue.gems ? price + margin : 5);
        var card = OpenShop(w, hub)[id];

        card.GetComponent<Vorbix.Engine.UI.Button>()!.onClick.Invoke();

        var file = w.ReadFile();
        int left = currency == CurrencyValue.coins ? w.Data.coins : w.Data.gems;
        Assert.Equal(buys ? 0 : price + margin, left);
        Assert.Equal(5, currency == CurrencyValue.coins ? w.Data.gems : w.Data.coins);
        Assert.Equal(left, currency == CurrencyValue.coins ? file.coins : file.gems);
        Assert.Equal(buys, file.backgrounds![id]);
        Assert.Equal(buys, card.openBG);
        Assert.Equal(!buys, card.pricePanel!.activeSelf);
        Assert.Equal(buys ? id : 0, w.Prefs.GetInt("IdBG", 0));
        Assert.Equal(list[buys ? id : 0].sprite!.key, hub.background_Image!.sprite!.key);
        Assert.Equal(!buys, ArcadeWorld.Active(hub.shopNotice));
        // A purchase closes the shop on the new backdrop; a refusal leaves it open under the notice.
        Assert.Equal(buys, ArcadeWorld.Active(hub.mainMenu));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), (currency == CurrencyValue.coins ? hub.coins_Text : hub.gems_Text)[0].text);
    }

    [Fact]
    public void A_free_backdrop_is_chosen_at_once_without_a_save()
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 0, 0);
        var cards = OpenShop(w, hub);
        int id = Array.FindLastIndex(cards, c => c.currency == CurrencyValue.free);
        Assert.True(id > 0);
        File.Delete(w.FilePath);

        cards[id].SelectBG();

        Assert.False(File.Exists(w.FilePath));
        Assert.False(w.Data.backgrounds[id]);
        Assert.Equal(id, w.Prefs.GetInt("IdBG"));
        Assert.Same(hub.backgroundSO!.backgroundsList[id].sprite, hub.background_Image!.sprite);
        Assert.False(ArcadeWorld.Active(hub.backGround));
    }

    [Fact]
    public void A_bought_backdrop_stays_chosen_and_open_after_a_restart()
    {
        using var w = new ArcadeWorld();
        var hub = Hub(w, 5000, 0);
        var list = hub.backgroundSO!.backgroundsList;
        int id = list.FindLastIndex(b => b.currency == CurrencyValue.coins);
        OpenShop(w, hub)[id].SelectBG();
        int coins = w.Data.coins;

        hub = w.Hub();
        Assert.Equal(list[id].sprite!.key, hub.background_Image!.sprite!.key);
        var card = OpenShop(w, hub)[id];
        Assert.True(card.openBG);
        Assert.False(card.pricePanel!.activeSelf);
        card.SelectBG();
        Assert.Equal(coins, w.Data.coins);
    }

    [Fact]
    public void A_stored_backdrop_the_catalogue_lacks_falls_back_to_the_first_and_is_stored()
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetInt("IdBG", 12);
        var hub = w.Hub();
        Assert.Equal(8, hub.backgroundSO!.backgroundsList.Count);
        Assert.Equal(0, w.Prefs.GetInt("IdBG", -1));
        Assert.Same(hub.backgroundSO.backgroundsList[0].sprite, hub.background_Image!.sprite);
    }
}
