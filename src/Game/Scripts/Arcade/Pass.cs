using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>What a pass card pays; the last two grant a brawler.</summary>
public enum PassAward
{
    coins = 0,
    gems = 1,
    Mirvatch = 2,
    Dravonek = 3,
}

/// <summary>One reward card of the arcade pass: locked, then unlocked by opened chests, then received.</summary>
public class PassCard : MonoBehaviour
{
    /// <summary>Indexed by <see cref="PassAward"/>: [0] the coin amount, [1] the gem amount, as decimal text.</summary>
    public string[] awardValue = [];
    public Sprite?[] awardIcon_Sprite = [];
    public LocalizedString?[] awardText_Ref = [];
    public Text? countAward_Text;
    public LocalizeStringEvent? textAward_Local;
    public Image? awardIcon_Image;
    public Image? receivedIcon_Image;
    public Button? award_Button;

    public int idCard;
    public bool receivedCard;
    public PassAward passAward_Enum;
    public AllScript? allScript;
    public Chest? chest;
    [Optional("only the two brawler cards grant a brawler")]
    public BrawlerItemSO? brawlerItemSO;

    public void InitialCard(int idCard, bool received, AllScript? allScript, Chest? chest, BrawlerItemSO? brawler, PassAward kind)
    {
        this.idCard = idCard;
        receivedCard = received;
        this.allScript = allScript;
        this.chest = chest;
        brawlerItemSO = brawler;
        passAward_Enum = kind;
        int k = (int)kind;
        if (kind is PassAward.coins or PassAward.gems)
        {
            if (countAward_Text != null && k < awardValue.Length) countAward_Text!.text = awardValue[k];
        }
        else if (textAward_Local != null && k < awardText_Ref.Length && awardText_Ref[k] is { } reference)
        {
            textAward_Local!.enabled = false;
            textAward_Local.StringReference = reference;
            textAward_Local.enabled = true;
        }
        if (awardIcon_Image != null && k < awardIcon_Sprite.Length) awardIcon_Image!.sprite = awardIcon_Sprite[k];
        ReceivedCard(received);
    }

    public void ReceivedCard(bool v)
    {
        if (receivedIcon_Image != null) receivedIcon_Image!.gameObject.SetActive(v);
        if (v && award_Button != null) award_Button!.interactable = false;
    }

    public void UnlockAward(bool unlocked)
    {
        if (award_Button != null) award_Button!.interactable = unlocked && !receivedCard;
    }

    /// <summary>The card's button.</summary>
    public void CollectReward()
    {
        var data = AllScript.dataManager;
        // A card pays once, however its button is reached.
        if (data == null || receivedCard) return;
        data!.fizzelPass[idCard] = true;
        switch (passAward_Enum)
        {
            case PassAward.Mirvatch or PassAward.Dravonek:
                if (chest != null && brawlerItemSO != null) chest!.OpenFizzelPassBrawler(brawlerItemSO);
                else data.SaveGame();
                break;
            case PassAward.gems:
                data.gems = Saturating.Add(data.gems, Amount(PassAward.gems));
                data.SaveGame();
                if (allScript != null) allScript!.RenewalGems();
                break;
            default:
                data.coins = Saturating.Add(data.coins, Amount(PassAward.coins));
                data.SaveGame();
                if (allScript != null) allScript!.RenewalCoins();
                break;
        }
        if (allScript != null) allScript!.DefaultAudioClick();
        receivedCard = true;
        ReceivedCard(true);
    }

    private int Amount(PassAward kind)
        => (int)kind < awardValue.Length ? int.Parse(awardValue[(int)kind], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
}

/// <summary>The pass panel: the progress slider, the chest targets and the cards, refreshed whenever it is shown.</summary>
public class PassInitial : MonoBehaviour
{
    public Slider? pass_Slider;
    public Text?[] targetCount_Text = [];
    public PassCard?[] passCards = [];
    public AllScript? allScript;
    public Chest? chest;
    public int targetCountOneAward = 10;
    public bool initial;

    /// <summary>The card that pays which kind: the tenth and the last grant the two pass brawlers, the rest alternate.</summary>
    public static PassAward KindOf(int card) => card switch
    {
        9 => PassAward.Mirvatch,
        19 => PassAward.Dravonek,
        _ => card % 2 == 0 ? PassAward.coins : PassAward.gems,
    };

    protected override void Start()
    {
        var data = AllScript.dataManager;
        if (data == null) return;
        data!.SyncFizzelPassKeys(passCards.Length);
        if (pass_Slider != null)
        {
            pass_Slider!.maxValue = targetCountOneAward * passCards.Length;
            pass_Slider.value = data.countOpenChests;
        }
        for (int i = 0; i < targetCount_Text.Length; i++)
            if (targetCount_Text[i] != null) targetCount_Text[i]!.text = (targetCountOneAward * (i + 1)).ToString(CultureInfo.InvariantCulture);
        var general = allScript != null && allScript!.brawlersListSO != null ? allScript.brawlersListSO!.otherBrawlerList : null;
        for (int k = 0; k < passCards.Length; k++)
        {
            var card = passCards[k];
            if (card == null) continue;
            var kind = KindOf(k);
            int brawler = kind == PassAward.Mirvatch ? 0 : kind == PassAward.Dravonek ? 1 : -1;
            var item = brawler >= 0 && general != null && brawler < general.Count ? general[brawler] : null;
            card!.InitialCard(k, data.fizzelPass.TryGetValue(k, out bool received) && received, allScript, chest, item, kind);
            card.UnlockAward(Unlocked(data, k));
        }
        initial = true;
    }

    protected override void OnEnable()
    {
        var data = AllScript.dataManager;
        if (!initial || data == null) return;
        if (pass_Slider != null) pass_Slider!.value = data!.countOpenChests;
        for (int k = 0; k < passCards.Length; k++)
            if (passCards[k] != null) passCards[k]!.UnlockAward(Unlocked(data!, k));
    }

    private bool Unlocked(DataManagerFizzelZelvo data, int card) => data.countOpenChests >= targetCountOneAward * (card + 1);
}
