using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>What a background costs in.</summary>
public enum CurrencyValue
{
    free = 0,
    coins = 1,
    gems = 2,
}

/// <summary>One backdrop of the hub on sale.</summary>
[Serializable]
public class BackgroundItem
{
    public string name = "";
    public int price;
    public CurrencyValue currency;
    public Sprite? sprite;
}

/// <summary>The hub backdrops; an entry's index is its id in the save and in "IdBG".</summary>
[Serializable]
public class BackgroundSO
{
    public List<BackgroundItem> backgroundsList = new();

    /// <summary>The shipped backdrops: the first two free, then for coins and for gems.</summary>
    public static BackgroundSO CreateDefault() => new()
    {
        backgroundsList =
        [
            Item("night", 0, CurrencyValue.free),
            Item("dusk", 0, CurrencyValue.free),
            Item("lagoon", 300, CurrencyValue.coins),
            Item("desert", 40, CurrencyValue.gems),
            Item("forest", 600, CurrencyValue.coins),
            Item("candy", 80, CurrencyValue.gems),
            Item("neon", 1000, CurrencyValue.coins),
            Item("gold", 150, CurrencyValue.gems),
        ],
    };

    private static BackgroundItem Item(string name, int price, CurrencyValue currency) => new()
    {
        name = name,
        price = price,
        currency = currency,
        sprite = new Sprite("Arcade/Backgrounds/" + name),
    };
}

/// <summary>One backdrop in the background shop: its picture and, until it is bought, its price.</summary>
public class BackgroundCard : MonoBehaviour
{
    public Image? image;
    public GameObject? pricePanel;
    public Text? price_Text;
    public Image? currencyIcon;

    /// <summary>[0] the coin icon, [1] the gem icon.</summary>
    public Sprite?[] currencySprite = [];

    public int idBG;
    public int price;
    public bool openBG;
    public string nameBG = "";
    public AllScript? allScript;
    public Sprite? background;
    public CurrencyValue currency;

    public void InitialBackground(AllScript allScript, Sprite? background, CurrencyValue currency, int price, string name, int id, bool bought)
    {
        this.allScript = allScript;
        this.background = background;
        this.currency = currency;
        this.price = price;
        nameBG = name;
        idBG = id;
        if (price_Text != null) price_Text!.text = price.ToString(CultureInfo.InvariantCulture);
        if (image != null) image!.sprite = background;
        if (currency == CurrencyValue.free)
        {
            openBG = true;
            AllScript.Show(pricePanel, false);
            return;
        }
        openBG = bought;
        EnableBG(bought, currency);
    }

    public void EnableBG(bool open, CurrencyValue currency)
    {
        AllScript.Show(pricePanel, !open);
        if (open || currencyIcon == null) return;
        int icon = currency == CurrencyValue.coins ? 0 : 1;
        if (icon < currencySprite.Length) currencyIcon!.sprite = currencySprite[icon];
    }

    /// <summary>The card's button: an open backdrop is chosen at once, one on sale is bought first when the wallet allows.</summary>
    public void SelectBG()
    {
        if (allScript == null) return;
        var hub = allScript!;
        if (openBG)
        {
            hub.ChangeBG(idBG);
            hub.DefaultAudioClick();
            return;
        }
        var data = AllScript.dataManager;
        if (data == null)
        {
            hub.ShopNotice();
            return;
        }
        if (currency == CurrencyValue.gems && data!.gems >= price)
        {
            data.gems = Saturating.Sub(data.gems, price);
            Buy(data, hub);
            hub.RenewalGems();
        }
        else if (currency == CurrencyValue.coins && data!.coins >= price)
        {
            data.coins = Saturating.Sub(data.coins, price);
            Buy(data, hub);
            hub.RenewalCoins();
        }
        else hub.ShopNotice();
    }

    private void Buy(DataManagerFizzelZelvo data, AllScript hub)
    {
        data.backgrounds[idBG] = true;
        data.SaveGame();
        openBG = true;
        hub.DefaultAudioClick();
        hub.ChangeBG(idBG);
        AllScript.Show(pricePanel, false);
        hub.ShopNoticeSkins();
    }
}

/// <summary>The background shop panel: one card per catalogue entry, set up the first time it is shown.</summary>
public class BackgroundInitial : MonoBehaviour
{
    public AllScript? allScript;
    public BackgroundCard?[] backgroundCard = [];
    public BackgroundSO? backgroundSO;

    protected override void Start()
    {
        if (allScript == null) return;
        backgroundSO = allScript!.backgroundSO;
        var data = AllScript.dataManager;
        if (backgroundSO == null || data == null) return;
        data!.SyncBackgroundKeys(backgroundSO!);
        for (int i = 0; i < backgroundSO.backgroundsList.Count && i < backgroundCard.Length; i++)
        {
            var card = backgroundCard[i];
            if (card == null) continue;
            var item = backgroundSO.backgroundsList[i];
            card!.InitialBackground(allScript, item.sprite, item.currency, item.price, item.name, i, data.backgrounds.TryGetValue(i, out bool bought) && bought);
        }
    }
}
