using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The new player's seven-day calendar: a reward every 12 hours, soft currency, an item and two boxes.</summary>
public class CalendarRewardManager : RewardCalendarBase
{
    public enum RewardType
    {
        Currency = 0,
        Item = 1,
        vorbox = 2,
        glamourbox = 3,
    }

    [Serializable]
    public class RewardStage
    {
        public string itemId = "";
        public int amount;
        public RewardType rewardType;
        public Sprite? sprite;
        public CalendarRewardButton? buttonInstance;
    }

    public const string PREF_NICKNAME = "Nickname";
    public const string PREF_UNLOCKED = "CR_Unlocked";
    public const string PREF_EXCL_SHOWN = "CR_ExclShown";
    public const string PREF_CURRENT_IDX = "CR_CurrentIndex";
    public const string PREF_START_TICKS = "CR_StartTicks";
    public const string PREF_COMPLETED = "CR_Completed";

    public List<RewardStage> rewards =
    [
        new() { itemId = "beaks", amount = 75 },
        new() { itemId = "beaks", amount = 100 },
        new() { itemId = "hat", amount = 1, rewardType = RewardType.Item },
        new() { itemId = "beaks", amount = 125 },
        new() { itemId = "vorbox", amount = 1, rewardType = RewardType.vorbox },
        new() { itemId = "beaks", amount = 150 },
        new() { itemId = "glamourbox", amount = 1, rewardType = RewardType.glamourbox },
    ];

    public CalendarRewardButton?[] calendarRewardButtons = [];
    public GameObject? mainMenuButton;
    public GameObject? mainMenuExclamationMark;
    public float waitTimeMinutes = 720f;

    protected override string Prefix => "CR_";
    protected override int StageCount => rewards.Count;
    protected override float WaitMinutes(int stage) => waitTimeMinutes;
    protected override GameObject? ExclamationMark => mainMenuExclamationMark;
    protected override GameObject? MenuButton => mainMenuButton;
    protected override RewardStageButton? ButtonOf(int stage) => rewards[stage].buttonInstance;
    protected override bool OffersDouble(int stage) => rewards[stage].rewardType != RewardType.Item;
    protected override (string itemId, int amount) StageInfo(int stage) => (rewards[stage].itemId, rewards[stage].amount);

    protected override void SetUpButtons()
    {
        for (int i = 0; i < rewards.Count && i < calendarRewardButtons.Length; i++)
        {
            var b = calendarRewardButtons[i];
            if (b == null) continue;
            int index = i;
            var r = rewards[i];
            b!.Initialize(r.itemId, r.amount, r.rewardType == RewardType.Currency, r.sprite, () => CollectRewardAtIndex(index), i + 1);
            r.buttonInstance = b;
        }
    }

    protected override void GrantReward(int stage, int amount)
    {
        var r = rewards[stage];
        switch (r.rewardType)
        {
            case RewardType.Currency: GrantCurrency(amount); break;
            case RewardType.Item: GrantItem(r.itemId); break;
            case RewardType.vorbox: GrantBoxes(0, amount); break;
            case RewardType.glamourbox: GrantBoxes(1, amount); break;
        }
    }
}

/// <summary>The event calendar: soft currency and event currency, a stage every 12 hours, always running.</summary>
public class EventCalendarRewardManager : RewardCalendarBase
{
    public enum RewardType
    {
        Currency = 0,
        Cake = 1,
    }

    [Serializable]
    public class RewardStage
    {
        public string itemId = "";
        public int amount;
        public RewardType rewardType;
        public Sprite? sprite;
        public EventCalendarRewardButton? buttonInstance;
    }

    public List<RewardStage> rewards =
    [
        new() { itemId = "cake", amount = 1, rewardType = RewardType.Cake },
        new() { itemId = "beaks", amount = 25 },
        new() { itemId = "cake", amount = 5, rewardType = RewardType.Cake },
        new() { itemId = "beaks", amount = 50 },
        new() { itemId = "cake", amount = 10, rewardType = RewardType.Cake },
        new() { itemId = "beaks", amount = 75 },
        new() { itemId = "cake", amount = 15, rewardType = RewardType.Cake },
    ];

    public EventCalendarRewardButton?[] EventCalendarRewardButtons = [];
    public GameObject? eventPassMenuExclamationMark;
    public float waitTimeMinutes = 720f;

    /// <summary>Called after event currency is paid, so the battle pass shows the new balance.</summary>
    public Action? onEventCurrencyGranted;

    protected override string Prefix => "Event_CR_";
    protected override int StageCount => rewards.Count;
    protected override bool GatedByFirstRun => false;
    protected override bool SetUpButtonsWhenComplete => true;
    protected override float WaitMinutes(int stage) => waitTimeMinutes;
    protected override GameObject? ExclamationMark => eventPassMenuExclamationMark;
    protected override RewardStageButton? ButtonOf(int stage) => rewards[stage].buttonInstance;
    protected override bool OffersDouble(int stage) => true;
    protected override (string itemId, int amount) StageInfo(int stage) => (rewards[stage].itemId, rewards[stage].amount);

    protected override void SetUpButtons()
    {
        for (int i = 0; i < rewards.Count && i < EventCalendarRewardButtons.Length; i++)
        {
            var b = EventCalendarRewardButtons[i];
            if (b == null) continue;
            int index = i;
            var r = rewards[i];
            b!.Initialize(r.itemId, r.amount, true, r.sprite, () => CollectRewardAtIndex(index), i + 1);
            r.buttonInstance = b;
        }
    }

    protected override void GrantReward(int stage, int amount)
    {
        if (rewards[stage].rewardType == RewardType.Currency)
        {
            GrantCurrency(amount);
            return;
        }
        if (amount <= 0 || MenuManager.dataManager == null) return;
        var dm = MenuManager.dataManager!;
        dm.eventLootCount = Saturating.Add(dm.eventLootCount, amount);
        dm.eventLootTotal = Saturating.Add(dm.eventLootTotal, amount);
        dm.SaveGame();
        if (menuManager != null) menuManager!.RenewalEventLootCount();
        onEventCurrencyGranted?.Invoke();
    }
}

/// <summary>The first session's track: eight rewards, 5 to 40 minutes apart, the first one 5 minutes in.</summary>
public class FirstSessionRewardManager : RewardCalendarBase
{
    public enum RewardType
    {
        Currency = 0,
        Item = 1,
        vorbox = 2,
    }

    [Serializable]
    public class RewardStage
    {
        public string itemId = "";
        public int amount;
        public float waitTimeMinutes;
        public RewardType rewardType;
        public Sprite? sprite;
        public FirstSessionRewardButton? buttonInstance;
    }

    public List<RewardStage> rewards =
    [
        new() { itemId = "beaks", amount = 25, waitTimeMinutes = 5 },
        new() { itemId = "beaks", amount = 50, waitTimeMinutes = 10 },
        new() { itemId = "sneakers", amount = 1, waitTimeMinutes = 15, rewardType = RewardType.Item },
        new() { itemId = "beaks", amount = 75, waitTimeMinutes = 20 },
        new() { itemId = "cap", amount = 1, waitTimeMinutes = 25, rewardType = RewardType.Item },
        new() { itemId = "beaks", amount = 100, waitTimeMinutes = 30 },
        new() { itemId = "beaks", amount = 125, waitTimeMinutes = 35 },
        new() { itemId = "vorbox", amount = 1, waitTimeMinutes = 40, rewardType = RewardType.vorbox },
    ];

    public Func<GameObject>? rewardButtonPrefab;
    public Transform? rewardButtonsContainer;
    public GameObject? mainMenuButton;
    public GameObject? mainMenuExclamationMark;

    protected override string Prefix => "FSR_";
    protected override string LogTag => "[FSR]";
    protected override string AdPurpose => "firstSessionReward";
    protected override bool FirstStageReadyAtOnce => false;
    protected override int StageCount => rewards.Count;
    protected override float WaitMinutes(int stage) => rewards[stage].waitTimeMinutes;
    protected override GameObject? ExclamationMark => mainMenuExclamationMark;
    protected override GameObject? MenuButton => mainMenuButton;
    protected override RewardStageButton? ButtonOf(int stage) => rewards[stage].buttonInstance;
    protected override bool OffersDouble(int stage) => rewards[stage].rewardType != RewardType.Item;
    protected override (string itemId, int amount) StageInfo(int stage) => (rewards[stage].itemId, rewards[stage].amount);

    protected override void SetUpButtons()
    {
        if (rewardButtonPrefab is null || rewardButtonsContainer == null)
        {
            Debug.LogWarning("[FSR] Префаб кнопки или контейнер не назначен!");
            return;
        }
        for (int i = 0; i < rewards.Count; i++)
        {
            if (rewards[i].buttonInstance != null) continue;
            int index = i;
            var r = rewards[i];
            var go = Instantiate(rewardButtonPrefab);
            go.transform.SetParent(rewardButtonsContainer, false);
            var b = go.GetComponent<FirstSessionRewardButton>() ?? go.AddComponent<FirstSessionRewardButton>();
            b.Initialize(r.itemId, r.amount, r.rewardType == RewardType.Currency, r.sprite, () => CollectRewardAtIndex(index));
            r.buttonInstance = b;
        }
    }

    protected override void GrantReward(int stage, int amount)
    {
        var r = rewards[stage];
        switch (r.rewardType)
        {
            case RewardType.Currency: GrantCurrency(amount); break;
            case RewardType.Item: GrantItem(r.itemId); break;
            case RewardType.vorbox: GrantBoxes(0, amount); break;
        }
    }
}

public class CalendarRewardButton : RewardStageButton
{
    public Text? dayNum_Text;

    public void Initialize(string itemId, int amount, bool currency, Sprite? sprite, Action onClaim, int dayNumber)
    {
        if (dayNum_Text != null) dayNum_Text!.text = dayNumber.ToString(CultureInfo.InvariantCulture);
        InitializeStage(amount, currency, sprite, onClaim);
    }
}

public class EventCalendarRewardButton : CalendarRewardButton;

/// <summary>A first-session stage: its label counts down the minutes and seconds while it waits.</summary>
public class FirstSessionRewardButton : RewardStageButton
{
    public Text? timerLabel;

    public void Initialize(string itemId, int amount, bool currency, Sprite? sprite, Action onClaim)
        => InitializeStage(amount, currency, sprite, onClaim);

    protected override void Apply(ButtonState state, bool clickable, bool locked, bool check, bool highlight)
    {
        base.Apply(state, clickable, locked, check, highlight);
        if (timerLabel != null) timerLabel!.gameObject.SetActive(state == ButtonState.Waiting);
    }

    protected override void Update()
    {
        if (_state != ButtonState.Waiting || timerLabel == null) return;
        timerLabel!.text = Countdown(_timerEndUtc - GameClock.UtcNow);
    }

    /// <summary>"MM:SS" of what is left, rounded up to the next whole second; minutes past 99 take more digits.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return "00:00";
        long seconds = (long)Math.Ceiling(left.TotalSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);
    }
}
