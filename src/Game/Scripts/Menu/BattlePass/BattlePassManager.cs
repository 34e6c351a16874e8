using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The event pass: 15 levels with a free and a second reward each, opened by the event-currency balance (not the
/// lifetime total, so spending it on boxes closes levels again) and claimed once per season through preference flags.
/// </summary>
public class BattlePassManager : MonoBehaviour
{
    public enum RewardKind
    {
        Rodevud = 0,
        Skin = 1,
        Accessory = 2,
        Glamourbox = 3,
        FortuneSpin = 4,
    }

    [Serializable]
    public class BattlePassReward
    {
        /// <summary>The product name for skins and accessories, a display label otherwise.</summary>
        public string productId = "";
        public RewardKind kind;
        public int amount;
        public Sprite? icon;
    }

    public const string FreePrefix = "BP_ClaimedFree_";
    public const string PaidPrefix = "BP_ClaimedPaid_";
    public const int GlamourBoxKind = 1;
    public const int TestEventCurrency = 175;

    public BattlePassReward[] freeRewards = DefaultFreeRewards();
    public BattlePassReward[] paidRewards = DefaultPaidRewards();
    public int[] levelThresholds = DefaultThresholds();
    public BattlePassLevelPanel?[] levelPanels = [];
    public Text?[] eventCurrency_Text = [];
    public MenuManager? menuManager;
    public ProductController? productController;
    public GameObject? menu_canvas;
    public GameObject? vorboxes_canvas;
    public Box? box;
    public FortuneWheelController? fortuneWheelController;

    private string _eventKey = "";

    public string EventKey => _eventKey;

    public static int[] DefaultThresholds() => [25, 50, 75, 100, 125, 175, 225, 275, 325, 375, 450, 525, 600, 675, 750];

    private static BattlePassReward R(RewardKind kind, int amount, string productId) => new() { kind = kind, amount = amount, productId = productId };

    public static BattlePassReward[] DefaultFreeRewards() =>
    [
        R(RewardKind.Accessory, 1, "Глаза \"Звезды\""),
        R(RewardKind.Rodevud, 15, "Клювы"),
        R(RewardKind.Accessory, 1, "Шляпа \"Цветы\""),
        R(RewardKind.Rodevud, 15, "Клювы"),
        R(RewardKind.Skin, 1, "Скин \"Художник\""),
        R(RewardKind.Rodevud, 25, "Клювы"),
        R(RewardKind.Skin, 1, "Скин \"Капкейк\""),
        R(RewardKind.Rodevud, 25, "Клювы"),
        R(RewardKind.Accessory, 1, "Жезл Мага"),
        R(RewardKind.Rodevud, 25, "Клювы"),
        R(RewardKind.Skin, 1, "Костюм \"Сыр\""),
        R(RewardKind.Rodevud, 50, "Клювы"),
        R(RewardKind.Accessory, 1, "Благородный Хвост"),
        R(RewardKind.Rodevud, 50, "Клювы"),
        R(RewardKind.Accessory, 1, "Оружие 1"),
    ];

    public static BattlePassReward[] DefaultPaidRewards() =>
    [
        R(RewardKind.Skin, 1, "Скин \"Пиньяты\""),
        R(RewardKind.Rodevud, 25, "Клювы"),
        R(RewardKind.Accessory, 1, "Пояс \"Цветы\""),
        R(RewardKind.Rodevud, 25, "Клювы"),
        R(RewardKind.Accessory, 1, "Палитра художника"),
        R(RewardKind.Rodevud, 25, "Клювы"),
        R(RewardKind.Glamourbox, 1, "Гламурный бокс"),
        R(RewardKind.Rodevud, 50, "Клювы"),
        R(RewardKind.Skin, 1, "Скин \"Маг\""),
        R(RewardKind.Rodevud, 50, "Клювы"),
        R(RewardKind.Skin, 1, "Костюм \"Единорог\""),
        R(RewardKind.Rodevud, 50, "Клювы"),
        R(RewardKind.FortuneSpin, 1, "Спин Рулетки"),
        R(RewardKind.Rodevud, 50, "Клювы"),
        R(RewardKind.Accessory, 1, "Оружие 2"),
    ];

    private static int Balance => MenuManager.dataManager != null ? MenuManager.dataManager!.eventLootCount : 0;

    /// <summary>The season's flag key: "season_suffix", or the suffix alone without a season.</summary>
    public string Key(string suffix) => string.IsNullOrEmpty(_eventKey) ? suffix : _eventKey + "_" + suffix;

    private string FlagKey(string prefix, int level) => Key(prefix + level.ToString(CultureInfo.InvariantCulture));

    public void RefreshProgress() => Initialize(_eventKey);

    /// <summary>Rebuilds every level panel from the season's flags and the current balance.</summary>
    public void Initialize(string eventKey)
    {
        _eventKey = eventKey ?? "";
        RenewalEventCurrencyText();
        int balance = Balance;
        if (levelPanels.Length == 0) return;
        for (int i = 0; i < levelPanels.Length; i++)
        {
            var panel = levelPanels[i];
            if (panel == null) continue;
            int level = i;
            var free = At(freeRewards, i);
            var paid = At(paidRewards, i);
            int threshold = Threshold(i);
            bool freeClaimed = IsClaimed(FreePrefix, i);
            bool paidClaimed = IsClaimed(PaidPrefix, i);
            panel!.Initialize(threshold, free, paid, freeClaimed, paidClaimed,
                !freeClaimed && balance >= threshold, !paidClaimed && balance >= threshold,
                () => OnClaimFree(level), () => OnClaimPaid(level));
        }
    }

    private static BattlePassReward? At(BattlePassReward[] table, int level) => level >= 0 && level < table.Length ? table[level] : null;

    private int Threshold(int level) => level >= 0 && level < levelThresholds.Length ? levelThresholds[level] : 0;

    public void OnClaimFree(int level) => Claim(FreePrefix, freeRewards, level, free: true);

    public void OnClaimPaid(int level) => Claim(PaidPrefix, paidRewards, level, free: false);

    private void Claim(string prefix, BattlePassReward[] table, int level, bool free)
    {
        if (IsClaimed(prefix, level) || At(table, level) is not { } reward || !IsThresholdReached(level)) return;
        RewardClaim.GrantThenMark(() =>
        {
            try
            {
                GrantReward(reward);
            }
            catch (Exception e)
            {
                AnalyticsInitializer.SafeLogException(e);
            }
        }, () => SetClaimed(prefix, level));
        if (level < levelPanels.Length && levelPanels[level] is { } panel && panel != null)
        {
            if (free) panel.MarkFreeClaimed();
            else panel.MarkPaidClaimed();
        }
    }

    public bool IsClaimed(string prefix, int level) => PlayerPrefs.GetInt(FlagKey(prefix, level), 0) == 1;

    public void SetClaimed(string prefix, int level)
    {
        PlayerPrefs.SetInt(FlagKey(prefix, level), 1);
        PlayerPrefs.Save();
    }

    public bool IsThresholdReached(int level) => MenuManager.dataManager != null && Balance >= Threshold(level);

    /// <summary>Event currency the level still needs; 0 once it is reached.</summary>
    public int MissingFor(int level) => Math.Max(0, Threshold(level) - Balance);

    public void GrantReward(BattlePassReward? reward)
    {
        if (reward == null) return;
        var dm = MenuManager.dataManager;
        switch (reward.kind)
        {
            case RewardKind.Rodevud:
                if (dm == null) return;
                dm!.rodevudCount = Saturating.Add(dm!.rodevudCount, reward.amount);
                dm.SaveGame();
                GameEvents.RaiseHardCurrencyCollected(reward.amount);
                if (menuManager != null) menuManager!.RenewalRodevud();
                break;
            case RewardKind.Skin:
                if (string.IsNullOrEmpty(reward.productId) || dm == null) return;
                if (dm!.productInventory is { } skins && skins.ContainsKey(reward.productId)) skins[reward.productId] = true;
                if (productController != null && productController!.GetSkinId(reward.productId) is var id && id != -1)
                    productController.GetAllSkinComponents(id);
                dm.SaveGame();
                break;
            case RewardKind.Accessory:
                if (string.IsNullOrEmpty(reward.productId) || dm == null) return;
                if (dm!.productInventory is { } items && items.ContainsKey(reward.productId))
                {
                    items[reward.productId] = true;
                    dm.SaveGame();
                }
                break;
            case RewardKind.Glamourbox:
                if (box == null) return;
                if (menu_canvas != null) menu_canvas!.SetActive(false);
                if (vorboxes_canvas != null) vorboxes_canvas!.SetActive(true);
                box!.EnqueueBox(GlamourBoxKind);
                break;
            case RewardKind.FortuneSpin:
                if (fortuneWheelController != null) fortuneWheelController!.FreeSpin();
                break;
        }
    }

    public void RenewalEventCurrencyText()
    {
        string text = Balance.ToString(CultureInfo.InvariantCulture);
        foreach (var t in eventCurrency_Text)
            if (t != null) t.text = text;
    }

    /// <summary>Test button: 175 event currency more, and the panels rebuilt.</summary>
    public void TestAddEventCurrency()
    {
        if (MenuManager.dataManager == null)
        {
            Debug.LogError("BattlePass: dataManager недоступен — запусти игру (Play Mode).");
            return;
        }
        var dm = MenuManager.dataManager!;
        dm.eventLootCount = Saturating.Add(dm.eventLootCount, TestEventCurrency);
        dm.eventLootTotal = Saturating.Add(dm.eventLootTotal, TestEventCurrency);
        dm.SaveGame();
        Initialize(_eventKey);
        Debug.Log("BattlePass: +175 ивентовой валюты. Сейчас: " + dm.eventLootCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Test button: every panel pulses as if all were claimable.</summary>
    public void TestPreviewAnimation()
    {
        foreach (var p in levelPanels)
            if (p != null) p.PreviewClaimableAnimation();
        Debug.Log("BattlePass: тестовая анимация доступной награды включена на всех панелях.");
    }
}
