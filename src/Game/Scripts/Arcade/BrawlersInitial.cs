/*
 * Shows the player's brawlers as a grid of cards, and lifetime counts on a profile page, both read
 * from the save in AllScript.dataManager. The first time the panel is shown, the cards are filled
 * in catalogue order and then sorted by rarity for display; later showings just recount. Because
 * sorting breaks the link between list position and catalogue, the catalogue order and each list's
 * start are kept aside, so that unlocks after a chest can find their cards. A click on a card goes
 * back to the hub as a list and index pair.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One brawler of the collection: blacked out and silent while locked.</summary>
public class BrawlerCard : MonoBehaviour
{
    public Text? brawlerName;
    public Image? brawler;
    public Button? button;
    public GameObject? blackImage;
    public Image? bg;
    /// <summary>
    /// Indexed by the numeric value of BrawlerRare, so it needs an entry for each value, in enum
    /// order.
    /// </summary>
    public Color[] rareBG = [Color.FromBytes(70, 80, 100), Color.FromBytes(110, 60, 160), Color.FromBytes(170, 130, 30)];

    /// <summary>
    /// Names the catalogue list: -1 for the brawlers of no chest, otherwise the chest's index.
    /// brawlerID is the index within that list.
    /// </summary>
    public int chestID;
    public int brawlerID;
    /// <summary>
    /// Place in the whole catalogue, counted across the lists: with 2 general brawlers and 10 in
    /// chest 0, the third brawler of chest 1 gets 2 + 10 + 2 = 14.
    /// </summary>
    public int positionIndex;
    public string brawlerNameRef = "";
    public AllScript? allScript;
    public BrawlerRare rare;
    public bool unlocked;

    public void InitialBrawler(AllScript hub, string nameRef, Color picture, BrawlerRare rarity, int chestID, int brawlerID, int positionIndex, bool unlocked, string? sprite = null)
    {
        allScript = hub;
        brawlerNameRef = nameRef;
        rare = rarity;
        this.chestID = chestID;
        this.brawlerID = brawlerID;
        this.positionIndex = positionIndex;
        if (brawler != null) brawler!.color = picture;
        ArcadeArt.Show(brawler, sprite);
        if (bg != null) bg!.color = rareBG[(int)rarity];
        pictureColor = picture;
        EnableBrawler(unlocked);
    }

    /// <summary>
    /// Kept because locking overwrites the image's colour with black; it must be set before
    /// EnableBrawler reads it.
    /// </summary>
    private Color pictureColor = Color.white;

    public void EnableBrawler(bool v)
    {
        unlocked = v;
        if (button != null) button!.interactable = v;
        AllScript.Show(blackImage, !v);
        if (brawlerName != null) brawlerName!.text = ArcadeText.Get(v ? brawlerNameRef : "unknown_brawler");
        if (brawler != null) brawler!.color = v ? pictureColor : Color.black;
    }

    public void BrawlerSelect()
    {
        if (allScript == null) return;
        allScript!.DefaultAudioClick();
        allScript!.OpenBrawlerDescription(chestID, brawlerID);
    }
}

/// <summary>The brawler collection: one card per catalogue brawler, usual first and legendary last.</summary>
public class BrawlersInitial : MonoBehaviour
{
    public AllScript? allScript;
    public Text? countOpenBrawlers_Text;
    public List<BrawlerCard> brawlerCards = new();
    public bool initialBrawlerList;
    /// <summary>
    /// Start of each list in catalogue order, shifted by one so that chestID -1 lands on index 0.
    /// The default catalogue gives 0, 2, 12.
    /// </summary>
    public List<int> newChestID = new();
    public BrawlersListSO? brawlersList;
    public List<BrawlerCard> cardsInCatalogueOrder = new();
    public int totalBrawler;
    public int countOpenBrawler;

    /// <summary>The panel is shown: set up the first time, recount afterwards.</summary>
    public void Shown()
    {
        if (!initialBrawlerList) SetUp();
        else CountOpenBrawlers();
    }

    public void SetUp()
    {
        // Leaves initialBrawlerList false, so the next showing tries again.
        if (allScript == null || allScript!.brawlersListSO == null) return;
        brawlersList = allScript!.brawlersListSO!;
        var data = AllScript.dataManager;
        // Runs before the cards are filled, since they look up their unlocked state in these keys.
        if (data != null) data!.SyncBrawlerKeys(brawlersList);

        newChestID = [0];
        int card = 0;
        card = Fill(brawlersList.otherBrawlerList, -1, card);
        for (int c = 0; c < brawlersList.brawlerChest.Count; c++)
        {
            newChestID.Add(card);
            card = Fill(brawlersList.brawlerChest[c].brawlerList, c, card);
        }
        // Taken before the sort below, while list positions still match the catalogue; cards
        // beyond the catalogue's length are dropped.
        cardsInCatalogueOrder = brawlerCards.Take(card).ToList();

        // Position breaks ties, so cards of equal rarity stay in catalogue order.
        var sorted = cardsInCatalogueOrder.OrderBy(x => x.rare).ThenBy(x => x.positionIndex).ToList();
        for (int i = 0; i < sorted.Count; i++) sorted[i].transform.SetSiblingIndex(i);
        brawlerCards = sorted;

        CountOpenBrawlers();
        initialBrawlerList = true;
    }

    private int Fill(List<BrawlerItemSO> list, int chestID, int offset)
    {
        var data = AllScript.dataManager;
        for (int j = 0; j < list.Count && offset + j < brawlerCards.Count; j++)
        {
            var b = list[j];
            bool open = data != null && data!.brawlers.TryGetValue(b.nameID, out var v) && v;
            brawlerCards[offset + j].InitialBrawler(allScript!, b.name_Ref, b.color, b.rare, chestID, j, offset + j, open, b.sprite);
        }
        // Advances by the full list even when the cards ran out, so later starts remain true
        // catalogue positions.
        return offset + list.Count;
    }

    public void RenewalChestBrawlers(int chestID)
    {
        if (!initialBrawlerList || brawlersList == null) return;
        var list = brawlersList!.ListOf(chestID);
        if (list == null) return;
        var data = AllScript.dataManager;
        for (int i = 0; i < list.Count; i++)
        {
            int at = newChestID[chestID + 1] + i;
            // The catalogue can be longer than the row of cards; the remaining brawlers have none
            // to update.
            if (at >= cardsInCatalogueOrder.Count) break;
            cardsInCatalogueOrder[at].EnableBrawler(data != null && data!.brawlers.TryGetValue(list[i].nameID, out var v) && v);
        }
    }

    public void CountOpenBrawlers()
    {
        // Falls back to the hub's catalogue when SetUp has not stored one yet.
        var catalogue = brawlersList ?? (allScript != null ? allScript!.brawlersListSO : null);
        var data = AllScript.dataManager;
        totalBrawler = catalogue == null ? 0 : catalogue.AllBrawlers().Count();
        // Counted from the save rather than the cards, so brawlers without a card are included.
        countOpenBrawler = catalogue == null || data == null ? 0 : catalogue.AllBrawlers().Count(b => data!.brawlers.TryGetValue(b.nameID, out var v) && v);
        if (countOpenBrawlers_Text != null) countOpenBrawlers_Text!.text = countOpenBrawler + "/" + totalBrawler;
    }
}

/// <summary>The arcade profile page: lifetime counts and the ad level.</summary>
public class ProfileInitial : MonoBehaviour
{
    internal const int AdsPerLevel = 20;

    public Text? openChests_Text;
    public Text? coinsEarned_Text;
    public Text? gemsEarned_Text;
    public Text? adsViewed_Text;
    public Text? brawlers_Text;
    public Text? adLevel_Text;
    public Text? adProgress_Text;
    public Slider? adLevel_Slider;

    public void Fill()
    {
        var data = AllScript.dataManager;
        if (data == null) return;
        Set(openChests_Text, data!.countOpenChests.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(coinsEarned_Text, data!.countCoinsEarned.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(gemsEarned_Text, data!.countGemsEarned.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(adsViewed_Text, data!.countAdsViewed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Counts unlocked entries in the save without checking them against the catalogue, unlike
        // the collection's counter.
        Set(brawlers_Text, data!.brawlers.Values.Count(v => v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(adLevel_Text, (data!.countAdsViewed / AdsPerLevel).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(adProgress_Text, data!.countAdsViewed % AdsPerLevel + "/" + AdsPerLevel);
        // The raw remainder, 0 to 19, not a fraction: 45 ads give level 2, "5/20" and a slider
        // value of 5.
        if (adLevel_Slider != null) adLevel_Slider!.value = data!.countAdsViewed % AdsPerLevel;
    }

    private static void Set(Text? t, string s)
    {
        if (t != null) t!.text = s;
    }
}
