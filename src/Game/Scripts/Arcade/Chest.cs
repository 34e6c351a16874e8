using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Opening a chest takes three taps: the coin drop, the brawler drawn by rarity, then the chest closes.</summary>
public class Chest : MonoBehaviour
{
    public AllScript? allScript;
    public BrawlersInitial? brawlersInitial;
    public AnimationCase? animationCase;
    public OnBrawlerBG? onBrawlerBG;
    public AudioSource? mainMusic_AudioSource;
    public Button? chest_Button;
    public GameObject? chestScreen;
    public GameObject? dropCoin_Panel;
    public GameObject? dropBrawler_Panel;
    public Text? dropCoint_Text;
    public Text? rareBrawler_Text;
    public Text? dropBrawlerName_Text;
    public Text? dropBrawlerDescription_Text;
    public Image? dropBrawler_Image;
    public GameObject[] dropBackgrounds = [];
    public Color[] rareBrawler_Color = [Color.white, Color.FromBytes(190, 110, 255), Color.FromBytes(255, 200, 40)];

    public int chestID;
    [Optional("the kind of the chest being opened; none before the first one")]
    public BrawlerChest? brawlerChest;
    public int dropCoin;
    public int dropChance;
    public int dropBrawlerID;
    public bool firstChest;
    public bool firstClick;
    public bool secondClick;

    public void OpenChest(int chestID, BrawlerChest kind)
    {
        this.chestID = chestID;
        brawlerChest = kind;
        var data = AllScript.dataManager;
        if (data != null) data!.countOpenChests = Saturating.Add(data!.countOpenChests, 1);
        if (animationCase != null)
        {
            animationCase!.Prepare(kind);
            animationCase!.gameObject.SetActive(true);
        }
        else WarnOnce(nameof(animationCase));
        AllScript.Show(chestScreen, true);
        AllScript.Show(dropCoin_Panel, false);
        AllScript.Show(dropBrawler_Panel, false);
        foreach (var bg in dropBackgrounds) bg.SetActive(false);
        if (dropBackgrounds.Length > 0) dropBackgrounds[0].SetActive(true);
        // The landing chest wakes the button when it is down.
        if (chest_Button != null) chest_Button!.interactable = animationCase == null;
        if (mainMusic_AudioSource != null) mainMusic_AudioSource!.volume = 0.02f;
        firstClick = secondClick = false;
    }

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    private void WarnOnce(string field)
    {
        if (warned.Add(field)) Debug.LogWarning("[Arcade] Chest on " + gameObject.name + ": " + field + " is not set");
    }

    public void OpenFirstChest(int chestID, BrawlerChest kind)
    {
        firstChest = true;
        OpenChest(0, kind);
    }

    /// <summary>One tap of the chest button.</summary>
    public void Open()
    {
        var data = AllScript.dataManager;
        if (!firstClick)
        {
            if (brawlerChest == null) return;
            firstClick = true;
            if (chest_Button != null) chest_Button!.interactable = false;
            dropCoin = GameRandom.Range(brawlerChest!.minDropCoin, brawlerChest!.maxDropCoin);
            if (dropCoint_Text != null) dropCoint_Text!.text = "x" + dropCoin;
            if (data != null)
            {
                data!.coins = Saturating.Add(data!.coins, dropCoin);
                data!.countCoinsEarned = Saturating.Add(data!.countCoinsEarned, dropCoin);
            }
            if (allScript != null) allScript!.RenewalCoins();
            // The flash at the lid's opening shows the coins.
            if (animationCase != null) animationCase!.AnimOpen();
            else pop();
            return;
        }
        if (!secondClick)
        {
            if (brawlerChest == null) return;
            secondClick = true;
            if (chest_Button != null && onBrawlerBG != null) chest_Button!.interactable = false;
            // A quick tap can beat the end of the flash; it must not wash out the brawler.
            if (animationCase != null) AllScript.Show(animationCase!.flash, false);
            AllScript.Show(dropCoin_Panel, false);
            AllScript.Show(dropBrawler_Panel, true);
            dropChance = GameRandom.Range(0, 100);
            var rare = TierOf(dropChance);
            dropBrawlerID = rare switch
            {
                BrawlerRare.legendary => 0,
                BrawlerRare.epic => GameRandom.Range(1, 4),
                _ => GameRandom.Range(4, 10),
            };
            var list = brawlerChest!.brawlerList;
            if (dropBrawlerID < list.Count)
            {
                var b = list[dropBrawlerID];
                ShowDrop(b, rare);
                if (data != null) data!.brawlers[b.nameID] = true;
            }
            if (data != null) data!.SaveGame();
            if (allScript != null) allScript!.CountOpenBrawlers(chestID);
            if (brawlersInitial != null) brawlersInitial!.RenewalChestBrawlers(chestID);
            return;
        }
        if (firstChest && allScript != null) allScript!.SaveBrawler(chestID, dropBrawlerID);
        AllScript.Show(chestScreen, false);
        if (mainMusic_AudioSource != null) mainMusic_AudioSource!.volume = 0.1f;
        if (allScript != null) allScript!.RenewalFizzelPassMenuSlider();
    }

    /// <summary>The rarity a draw of 0..99 gives: 6 % legendary, 20 % epic, the rest usual.</summary>
    public static BrawlerRare TierOf(int dropChance) => dropChance < 6 ? BrawlerRare.legendary : dropChance < 26 ? BrawlerRare.epic : BrawlerRare.usual;

    public void OpenFizzelPassBrawler(BrawlerItemSO brawler)
    {
        ShowDrop(brawler, brawler.rare);
        var data = AllScript.dataManager;
        if (data != null)
        {
            data!.brawlers[brawler.nameID] = true;
            data!.SaveGame();
        }
        if (mainMusic_AudioSource != null) mainMusic_AudioSource!.volume = 0.02f;
        firstClick = secondClick = true;
        if (brawlersInitial != null) brawlersInitial!.RenewalChestBrawlers(-1);
        AllScript.Show(dropCoin_Panel, false);
        if (animationCase != null) animationCase!.gameObject.SetActive(false);
        AllScript.Show(dropBrawler_Panel, true);
        AllScript.Show(chestScreen, true);
    }

    private void ShowDrop(BrawlerItemSO b, BrawlerRare rare)
    {
        if (dropBrawler_Image != null) dropBrawler_Image!.color = b.color;
        ArcadeArt.Show(dropBrawler_Image, b.sprite);
        if (dropBrawlerName_Text != null) dropBrawlerName_Text!.text = ArcadeText.Get(b.name_Ref);
        if (dropBrawlerDescription_Text != null) dropBrawlerDescription_Text!.text = ArcadeText.Get(b.description_Ref);
        if (rareBrawler_Text != null)
        {
            rareBrawler_Text!.text = ArcadeText.Get("rare_" + rare);
            rareBrawler_Text!.color = rareBrawler_Color[(int)rare];
        }
        // The brawler panel's animation shows the glow of this rarity and plays its fanfare; a glow left from an
        // earlier drop (a pass brawler opens the screen without a new chest) must not show with it.
        for (int i = 1; i < dropBackgrounds.Length; i++) dropBackgrounds[i].SetActive(false);
        if (onBrawlerBG != null) onBrawlerBG!.id_status = (int)rare;
        else WarnOnce(nameof(onBrawlerBG));
    }

    /// <summary>The coin drop shows in place of the opened chest.</summary>
    public void pop()
    {
        // A flash that ends after the second tap must not bring the coins back over the brawler.
        if (secondClick) return;
        AllScript.Show(dropCoin_Panel, true);
        if (animationCase != null) animationCase!.gameObject.SetActive(false);
        OnButton();
    }

    public void OnButton()
    {
        if (chest_Button != null) chest_Button!.interactable = true;
    }
}

/// <summary>One chest kind on the hub: its price, name and how many of its brawlers are unlocked.</summary>
public class ChestPanel : MonoBehaviour
{
    public int price = 25;
    public Text? countOpenBrawlers_Text;
    public Text? chestName_Text;

    public int chestID;
    public AllScript? allScript;
    public Chest? chest;
    public BrawlerChest? brawlerChest;

    public void InitialChest(int chestID, AllScript hub, BrawlerChest kind, Chest? controller)
    {
        this.chestID = chestID;
        allScript = hub;
        brawlerChest = kind;
        chest = controller;
        if (chestName_Text != null) chestName_Text!.text = ArcadeText.Get("chest_" + kind.chestName);
        CountOpenBrawlers();
    }

    public void CountOpenBrawlers()
    {
        if (countOpenBrawlers_Text == null || brawlerChest == null) return;
        var data = AllScript.dataManager;
        int open = data == null ? 0 : brawlerChest!.brawlerList.Count(b => data!.brawlers.TryGetValue(b.nameID, out var v) && v);
        countOpenBrawlers_Text!.text = open + "/" + brawlerChest!.brawlerList.Count;
    }

    /// <summary>The buy button.</summary>
    public void OpenChest()
    {
        var data = AllScript.dataManager;
        if (data == null || brawlerChest == null) return;
        if (data!.gems < price)
        {
            if (allScript != null) allScript!.ShopNotice();
            return;
        }
        data!.gems = Saturating.Sub(data!.gems, price);
        data!.SaveGame();
        if (allScript != null) allScript!.RenewalGems();
        if (chest != null) chest!.OpenChest(chestID, brawlerChest!);
    }
}
