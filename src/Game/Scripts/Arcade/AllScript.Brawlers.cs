using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The hub's side of the chests and the brawler collection.</summary>
public partial class AllScript
{
    internal const string ChestIdKey = "ChestID";
    internal const string BrawlerIdKey = "BrawlerID";

    public Chest? chest;
    public ChestPanel[] chestPanels = [];
    public BrawlersInitial? brawlersInitial;
    public Image? brawler_Image;
    public Text? brawler_Text;
    public GameObject? brawlersMenu;
    public GameObject? brawlerList_Panel;
    public GameObject? brawlerDescription_Panel;
    public Image? brawlerDescription_Image;
    public Text? brawlerDescriptionName_Text;
    public Text? brawlerDescriptionRare_Text;
    public Text? brawlerDescriptionText_Text;

    private int currentChestID = -1;
    private int currentBrawlerID;

    public void InitialChestPanels()
    {
        if (brawlersListSO == null) return;
        for (int i = 0; i < chestPanels.Length && i < brawlersListSO!.brawlerChest.Count; i++)
            chestPanels[i].InitialChest(i, this, brawlersListSO!.brawlerChest[i], chest);
    }

    public void CountOpenBrawlers(int chestID)
    {
        if (chestID >= 0 && chestID < chestPanels.Length) chestPanels[chestID].CountOpenBrawlers();
    }

    public void OpenBrawlers()
    {
        Show(mainMenu_Panel, false);
        Show(brawlersMenu, true);
        Show(brawlerList_Panel, true);
        Show(brawlerDescription_Panel, false);
        if (brawlersInitial != null) brawlersInitial!.Shown();
    }

    public void ClosedBrawlers()
    {
        Show(mainMenu_Panel, true);
        Show(brawlerList_Panel, false);
        Show(brawlerDescription_Panel, false);
        Show(brawlersMenu, false);
    }

    public void OpenBrawlerDescription(int chestID, int brawlerID)
    {
        currentChestID = chestID;
        currentBrawlerID = brawlerID;
        var list = brawlersListSO != null ? brawlersListSO!.ListOf(chestID) : null;
        if (list != null && brawlerID >= 0 && brawlerID < list.Count)
        {
            var b = list[brawlerID];
            if (brawlerDescription_Image != null) brawlerDescription_Image!.color = b.color;
            ArcadeArt.Show(brawlerDescription_Image, b.sprite);
            if (brawlerDescriptionName_Text != null) brawlerDescriptionName_Text!.text = ArcadeText.Get(b.name_Ref);
            if (brawlerDescriptionRare_Text != null) brawlerDescriptionRare_Text!.text = ArcadeText.Get("rare_" + b.rare);
            if (brawlerDescriptionText_Text != null) brawlerDescriptionText_Text!.text = ArcadeText.Get(b.description_Ref);
        }
        BrawlerDescriptionsEnable(true);
    }

    public void BrawlerDescriptionsEnable(bool v)
    {
        Show(brawlerList_Panel, !v);
        Show(brawlerDescription_Panel, v);
    }

    public void SaveBrawler() => SaveBrawler(currentChestID, currentBrawlerID);

    public void SaveBrawler(int chestID, int brawlerID)
    {
        PlayerPrefs.SetInt(ChestIdKey, chestID);
        PlayerPrefs.SetInt(BrawlerIdKey, brawlerID);
        RenewalBrawler();
    }

    /// <summary>Shows the selected brawler; a selection that names no brawler goes back to the general list's first.</summary>
    public void RenewalBrawler()
    {
        if (brawlersListSO == null) return;
        var catalogue = brawlersListSO!;
        int c = PlayerPrefs.GetInt(ChestIdKey);
        int b = PlayerPrefs.GetInt(BrawlerIdKey);
        List<BrawlerItemSO> list;
        if (c == -1)
        {
            list = catalogue.otherBrawlerList;
            if (list.Count == 0) return;
            if (b < 0)
            {
                ResetBrawlerSelection();
                return;
            }
        }
        else
        {
            if (c < 0 || c >= catalogue.brawlerChest.Count || b < 0)
            {
                ResetBrawlerSelection();
                return;
            }
            list = catalogue.brawlerChest[c].brawlerList;
        }
        if (b >= list.Count)
        {
            ResetBrawlerSelection();
            return;
        }
        ShowBrawler(list[b]);
    }

    public void ResetBrawlerSelection()
    {
        PlayerPrefs.SetInt(ChestIdKey, -1);
        PlayerPrefs.SetInt(BrawlerIdKey, 0);
        if (brawlersListSO != null && brawlersListSO!.otherBrawlerList.Count > 0) ShowBrawler(brawlersListSO!.otherBrawlerList[0]);
    }

    private void ShowBrawler(BrawlerItemSO b)
    {
        if (brawler_Image != null) brawler_Image!.color = b.color;
        ArcadeArt.Show(brawler_Image, b.sprite);
        if (brawler_Text != null) brawler_Text!.text = ArcadeText.Get(b.name_Ref);
    }
}
