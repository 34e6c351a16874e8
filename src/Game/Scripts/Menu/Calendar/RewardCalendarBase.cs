using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

public enum ButtonState
{
    Locked = 0,
    Waiting = 1,
    Ready = 2,
    Collected = 3,
}

/// <summary>
/// What the three reward calendars share: a fixed run of stages collected one at a time, each ready a set time after
/// the previous one was taken (UTC instants in the preference store, so the wait runs on while the game is closed),
/// an exclamation mark when a reward becomes ready, and a rewarded ad that doubles a collection.
/// </summary>
public abstract class RewardCalendarBase : MonoBehaviour
{
    public const float CHECK_INTERVAL = 1f;

    public GameObject? doubleRewardPanel;
    public MenuManager? menuManager;
    public Box? box;
    public GameObject? menu_canvas;
    public GameObject? vorboxes_canvas;

    protected int _currentIndex;
    protected DateTime _timerStartUtc;
    protected bool _isMechanicActive;
    protected float _nextCheckTime;
    protected bool _wasRewardReadyLastFrame;
    protected int _pendingRewardIndex = -1;

    public int CurrentIndex => _currentIndex;
    public bool IsActive => _isMechanicActive;

    /// <summary>"CR_", "Event_CR_" or "FSR_".</summary>
    protected abstract string Prefix { get; }
    protected abstract int StageCount { get; }
    protected abstract float WaitMinutes(int stage);
    protected abstract RewardStageButton? ButtonOf(int stage);
    protected abstract bool OffersDouble(int stage);
    protected abstract void GrantReward(int stage, int amount);
    protected abstract (string itemId, int amount) StageInfo(int stage);
    protected abstract void SetUpButtons();
    protected abstract GameObject? ExclamationMark { get; }
    protected virtual GameObject? MenuButton => null;
    protected virtual string LogTag => "[CR]";
    protected virtual string AdPurpose => "calendarReward";

    /// <summary>Only the daily calendar and the first-session track wait behind the first-run gate.</summary>
    protected virtual bool GatedByFirstRun => true;

    /// <summary>The first stage is ready at once unless its own wait runs from the first start.</summary>
    protected virtual bool FirstStageReadyAtOnce => true;

    protected virtual bool SetUpButtonsWhenComplete => false;

    protected string Key(string name) => Prefix + name;

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (GatedByFirstRun)
        {
            if (PlayerPrefs.GetInt(Key("Completed"), 0) == 1)
            {
                Show(MenuButton, false);
                return;
            }
            if (!PlayerPrefs.HasKey(Key("Unlocked")))
            {
                // A player who had a nickname before this calendar reached them is not a new player.
                if (PlayerPrefs.HasKey(MenuManager.NicknameKey))
                {
                    PlayerPrefs.SetInt(Key("Completed"), 1);
                    PlayerPrefs.Save();
                    Show(MenuButton, false);
                    return;
                }
                PlayerPrefs.SetInt(Key("Unlocked"), 1);
                PlayerPrefs.Save();
            }
        }
        _currentIndex = PlayerPrefs.GetInt(Key("CurrentIndex"), 0);
        if (_currentIndex >= StageCount)
        {
            CompleteAndDisableMechanic();
            if (!SetUpButtonsWhenComplete) return;
            SetUpButtons();
            RefreshAllButtonsState();
            return;
        }
        if (long.TryParse(PlayerPrefs.GetString(Key("StartTicks"), ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            _timerStartUtc = new DateTime(ticks, DateTimeKind.Utc);
        else if (_currentIndex == 0 && FirstStageReadyAtOnce)
            StoreStart(GameClock.UtcNow - TimeSpan.FromMinutes(WaitMinutes(0)));
        else StartTimerForCurrentStage();

        _isMechanicActive = true;
        Show(MenuButton, true);
        SetUpButtons();
        RefreshAllButtonsState();
        bool shown = PlayerPrefs.GetInt(Key("ExclShown"), 0) == 1;
        bool ready = IsCurrentRewardReady();
        Show(ExclamationMark, !shown || ready);
        _wasRewardReadyLastFrame = shown && ready;
    }

    protected override void Update()
    {
        if (!_isMechanicActive || Time.unscaledTime < _nextCheckTime) return;
        _nextCheckTime = Time.unscaledTime + CHECK_INTERVAL;
        RefreshAllButtonsState();
        RefreshExclamationMark();
    }

    public bool IsCurrentRewardReady()
        => _currentIndex < StageCount && (GameClock.UtcNow - StageStart()).TotalMinutes >= WaitMinutes(_currentIndex);

    public DateTime CurrentReadyAtUtc => StageStart() + TimeSpan.FromMinutes(WaitMinutes(Math.Min(_currentIndex, StageCount - 1)));

    /// <summary>
    /// The current stage's start, never later than now: after the clock was set back a start in the future would
    /// lock the stage until the clock caught up; the wait then runs from now.
    /// </summary>
    private DateTime StageStart()
    {
        var now = GameClock.UtcNow;
        if (_timerStartUtc > now)
        {
            Debug.LogWarning(LogTag + " the stage start lies in the future (the clock was set back); its wait runs from now");
            StoreStart(now);
        }
        return _timerStartUtc;
    }

    public void StartTimerForCurrentStage() => StoreStart(GameClock.UtcNow);

    private void StoreStart(DateTime utc)
    {
        _timerStartUtc = utc;
        PlayerPrefs.SetString(Key("StartTicks"), utc.Ticks.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    public void RefreshAllButtonsState()
    {
        for (int i = 0; i < StageCount; i++)
        {
            var b = ButtonOf(i);
            if (b == null) continue;
            if (i < _currentIndex) b!.SetCollected();
            else if (i > _currentIndex) b!.SetLocked();
            else if (IsCurrentRewardReady()) b!.SetReady();
            else b!.SetWaiting(CurrentReadyAtUtc);
        }
    }

    public void RefreshExclamationMark()
    {
        bool ready = IsCurrentRewardReady();
        if (ready && !_wasRewardReadyLastFrame)
        {
            PlayerPrefs.SetInt(Key("ExclShown"), 0);
            PlayerPrefs.Save();
            Show(ExclamationMark, true);
        }
        _wasRewardReadyLastFrame = ready;
    }

    public void HideExclamationMark()
    {
        Show(ExclamationMark, false);
        _wasRewardReadyLastFrame = IsCurrentRewardReady();
        PlayerPrefs.SetInt(Key("ExclShown"), 1);
        PlayerPrefs.Save();
    }

    public void CollectRewardAtIndex(int index)
    {
        if (!_isMechanicActive || index != _currentIndex || !IsCurrentRewardReady()) return;
        _pendingRewardIndex = index;
        if (OffersDouble(index) && doubleRewardPanel != null) doubleRewardPanel!.SetActive(true);
        else FinishCollect(false);
    }

    public void ClaimNormalReward()
    {
        if (doubleRewardPanel != null) doubleRewardPanel!.SetActive(false);
        FinishCollect(false);
    }

    public void ClaimDoubleReward()
    {
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(OnAdWatchedSuccessfully);
    }

    public void OnAdWatchedSuccessfully()
    {
        if (doubleRewardPanel != null) doubleRewardPanel!.SetActive(false);
        FinishCollect(true);
        MenuManager.TrackingWatchAd("menu", AdPurpose, "double");
    }

    private void FinishCollect(bool doubled)
    {
        // A second answer to the same panel (a late ad callback) finds nothing pending and pays nothing.
        int index = _pendingRewardIndex;
        if (index < 0 || index != _currentIndex) return;
        _pendingRewardIndex = -1;
        var (itemId, amount) = StageInfo(index);
        if (doubled)
        {
            amount *= 2;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, LogTag + " Удвоенная награда выдана: {0} x{1}", itemId, amount));
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "<color=green>[Награда первой сессии]</color> Выдано: {0} x{1}", itemId, amount));
        RewardClaim.GrantThenMark(() => GrantReward(index, amount), () =>
        {
            _currentIndex++;
            PlayerPrefs.SetInt(Key("CurrentIndex"), _currentIndex);
            if (_currentIndex < StageCount) StartTimerForCurrentStage();
            else CompleteAndDisableMechanic();
        });
        if (ButtonOf(index) is { } b && b != null) b.SetCollected();
        if (_currentIndex < StageCount) RefreshAllButtonsState();
        Show(ExclamationMark, false);
        _wasRewardReadyLastFrame = false;
    }

    public void CompleteAndDisableMechanic()
    {
        _isMechanicActive = false;
        PlayerPrefs.SetInt(Key("Completed"), 1);
        PlayerPrefs.Save();
        Show(MenuButton, false);
        Show(ExclamationMark, false);
    }

    // ---- grants the calendars share ----

    protected void GrantCurrency(int amount)
    {
        if (MenuManager.dataManager == null) return;
        MenuManager.dataManager!.rodevudCount = Saturating.Add(MenuManager.dataManager!.rodevudCount, amount);
        MenuManager.dataManager.SaveGame();
        if (menuManager != null) menuManager!.RenewalRodevud();
    }

    protected static void GrantItem(string itemId)
    {
        if (MenuManager.dataManager == null) return;
        var dm = MenuManager.dataManager!;
        dm.productInventory ??= new Dictionary<string, bool>();
        dm.productInventory[itemId] = true;
        dm.SaveGame();
    }

    protected void GrantBoxes(int kind, int amount)
    {
        if (Require(menu_canvas, nameof(menu_canvas))) Show(menu_canvas, false);
        Show(vorboxes_canvas, true);
        if (box == null) return;
        box!.EnqueueBox(kind);
        if (amount > 1) box.EnqueueBox(kind);
    }

    protected static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }
}

/// <summary>A stage's button: locked, waiting for its time, ready to take, or taken.</summary>
public class RewardStageButton : MonoBehaviour
{
    public GameObject? lockIcon;
    public GameObject? checkIcon;
    public Text? rewardLabel;
    public Button? button;
    public GameObject? readyHighlight;
    public Image? rewardIcon;

    protected ButtonState _state = ButtonState.Locked;
    protected Action? _onClaim;
    protected DateTime _timerEndUtc;

    public ButtonState State => _state;

    /// <summary>Sets the stage's picture and label; the label shows "x" and the amount when <paramref name="showAmount"/>.</summary>
    protected void InitializeStage(int amount, bool showAmount, Sprite? sprite, Action onClaim)
    {
        _onClaim = onClaim;
        if (rewardLabel != null)
        {
            rewardLabel!.gameObject.SetActive(showAmount);
            rewardLabel.text = string.Format(CultureInfo.InvariantCulture, "x{0}", amount);
        }
        if (button != null) button!.onClick.AddListener(Click);
        if (rewardIcon != null)
        {
            rewardIcon!.sprite = sprite;
            rewardIcon.enabled = sprite != null;
        }
        SetLocked();
    }

    private void Click()
    {
        if (_state == ButtonState.Ready) _onClaim?.Invoke();
    }

    public void SetLocked() => Apply(ButtonState.Locked, clickable: false, locked: true, check: false, highlight: false);

    public virtual void SetWaiting(DateTime endUtc)
    {
        _timerEndUtc = endUtc;
        Apply(ButtonState.Waiting, clickable: false, locked: true, check: false, highlight: false);
    }

    public void SetReady() => Apply(ButtonState.Ready, clickable: true, locked: false, check: false, highlight: true);

    public void SetCollected()
    {
        if (_state == ButtonState.Collected) return;
        Apply(ButtonState.Collected, clickable: false, locked: false, check: true, highlight: false);
    }

    protected virtual void Apply(ButtonState state, bool clickable, bool locked, bool check, bool highlight)
    {
        _state = state;
        if (button != null) button!.interactable = clickable;
        Show(lockIcon, locked);
        Show(checkIcon, check);
        Show(readyHighlight, highlight);
    }

    protected static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }
}
