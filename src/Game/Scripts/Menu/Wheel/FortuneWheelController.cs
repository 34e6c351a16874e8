/*
 * Runs a prize wheel whose result is settled before anything moves. The ad, currency and free
 * entries all meet in ClaimAndSpin, which takes the price, draws with RollWinIndex, pays through
 * GiveReward and then either starts PlaySpin or queues the slot behind the running turn. PlaySpin
 * builds one tween sequence that ends in ShowReward and FinishSpin, and FinishSpin starts the next
 * queued turn. The ad-spin count, its refill time, the pause between ad spins and the bonus flag
 * are kept in PlayerPrefs, while currency and items go to the profile in MenuManager.dataManager.
 * EnsureInitialised has to run before a draw, as it loads this state and fills the slots.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The fortune wheel: seven slots, a weighted draw made before the disc turns, spins paid with a ticket or soft
/// currency, taken for a rewarded ad (a few per period, with a pause between them) or granted by the battle pass.
/// </summary>
public class FortuneWheelController : MonoBehaviour
{
    public const string AdSpinsLeftKey = "FW_AdSpinsLeft";
    public const string LastResetKey = "FW_LastReset";
    public const string AdSpinCooldownKey = "FW_AdSpinCooldown";
    public const string BonusActiveKey = "FW_BonusActive";
    /// <summary>
    /// Index of the last of the seven slots. It is doubled by the bonus, exempt from the owned-item
    /// removal in SpinWeights, and the slot PickSlot falls back to.
    /// </summary>
    public const int SPECIAL_IDX = 6;
    /// <summary>
    /// These add up to 100, so each weight is also its slot's percentage without the bonus. The
    /// array is shared, which is why SpinWeights works on a clone.
    /// </summary>
    public static readonly float[] BASE_WEIGHTS = [52f, 28f, 6f, 5f, 4f, 3f, 2f];

    /// <summary>
    /// Degrees of each slot on the disc, in the order of slots, slotTypes and currencyValues.
    /// SpinDiskToSlot turns by 360 minus this value, so moving a slot on the disc means changing
    /// its angle here too.
    /// </summary>
    public float[] slotAngles = [58.34f, 201.77f, 245.89f, 158.23f, 301.66f, 114.11f, 0f];
    public WheelSlotType[] slotTypes =
    [
        WheelSlotType.Currency, WheelSlotType.Currency, WheelSlotType.Currency, WheelSlotType.Currency,
        WheelSlotType.Currency, WheelSlotType.Currency, WheelSlotType.Product,
    ];
    public int[] currencyValues = [25, 50, 75, 100, 200, 300, 0];
    public string[] productKeys = ["", "", "", "", "", "", ""];
    /// <summary>
    /// Offered one at a time in this order: GetActiveSpecialIndex picks the first one the player
    /// doesn't own. The skin flags and sprites below are matched to it by index.
    /// </summary>
    public string[] specialProductKeys = ["special_item_1", "special_item_2", "special_item_3"];
    public bool[] specialProductIsSkin = [false, true, false];
    public Sprite?[] specialProductSprites = [];
    public Sprite?[] slotSprites = [];
    public int spinCurrencyCost = 75;
    public int spinTicketCost = 1;
    public int bonusChanceCost = 50;
    public int maxAdSpins = 3;
    /// <summary>
    /// Length of the refill period for the whole set of ad spins; adSpinCooldownSeconds below is
    /// the separate pause after each one.
    /// </summary>
    public float cooldownHours = 18f;
    public float adSpinCooldownSeconds = 600f;
    public float introFromX = -550f, introFromY = 0f;
    public float introToX = 0f, introToY = -45f;
    public float introFromScale = 0.8f, introToScale = 1f;
    public float introDuration = 0.22f;
    public int minExtraRotations = 12, maxExtraRotations = 18;
    public float spinDuration = 12f;
    public Ease spinEase = Ease.OutQuart;
    public float winScaleMultiplier = 1.35f;
    public float winScaleUpDuration = 0.18f, winHoldDuration = 2f, winScaleDownDuration = 0.18f;

    public GameObject? wheelFortunePanel;
    public MenuManager? menuManager;
    public ProductController? productController;
    public RectTransform? wheelDisk;
    public RectTransform? wheelContainer;
    public WheelSlotItem?[] slots = [];
    public GameObject? panelButtons, panelInfo, btnExit, dropArrow;
    public Button? btnSpinAd, btnSpinCurrency, btnBonusChance;
    public Text? txtSpinCost, txtTicketBalance, txtAdSpinsCounter, txtBonusActive;

    /// <summary>Announces the prize when the disc lands; hidden while the next spin turns.</summary>
    public Text? txtWon;

    private string _won = "";
    public GameObject? iconSpinCostCurrency, iconSpinCostTicket;
    public AudioSource? rollSpin_audioSource, drop_audioSource;
    public AdPanelButton? btnSpinAdPanel;

    public int _adSpinsLeft;
    public bool _bonusActive;
    public bool _isSpinning;
    /// <summary>
    /// Running total of all turns in degrees, not wrapped at 360. PlaySpin starts the next turn
    /// from it, so the disc goes on from where it stopped.
    /// </summary>
    public float _wheelAngleAccum;
    public float _adSpinCooldownTimer;
    public bool _adSpinCooldownActive;

    /// <summary>
    /// Handles of the running routines, kept so that the old one can be stopped before another is
    /// started.
    /// </summary>
    private Coroutine? tickRoutine;
    private Coroutine? refillRoutine;
    private bool initialised;

    /// <summary>Spins already drawn and paid whose turn waits for the running one (battle-pass spins).</summary>
    private readonly Queue<int> queuedWins = new();

    /// <summary>The slot the last spin drew (tests and the dump read it).</summary>
    public int lastWinIndex = -1;

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Send(string name)
    {
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent(name);
    }

    protected override void Start()
    {
        EnsureInitialised();
        StartRefillRoutine();
    }

    protected override void OnEnable()
    {
        // The event is static and outlives the panel, so OnDisable has to take the handler off
        // again; otherwise each showing would add one more.
        DataManager.OnWheelTicketsChanged += RefreshSpinCostUI;
        RefreshSpinCostUI();
        // Routines stop while the panel is hidden; the refill check resumes each time it shows.
        if (!initialised) return;
        StartRefillRoutine();
        // The pause between ad spins ran on while the panel was closed: take it from the stored time again.
        CheckAdSpinCooldown();
    }

    protected override void OnDisable() => DataManager.OnWheelTicketsChanged -= RefreshSpinCostUI;

    protected override void OnApplicationPause(bool paused)
    {
        // Update counts only the frames that run, so on return the remaining pause is worked out
        // again from the stored start time.
        if (!paused) CheckAdSpinCooldown();
    }

    private void EnsureInitialised()
    {
        if (initialised) return;
        // Set before the work. Start, FreeSpin and ClaimAndSpin all call this, and whichever comes
        // first does the loading.
        initialised = true;
        LoadAdSpinState();
        _bonusActive = PlayerPrefs.GetInt(BonusActiveKey, 0) == 1;
        CheckAdSpinCooldown();
        SetupSlots();
        RefreshUI();
    }

    private void StartRefillRoutine()
    {
        if (refillRoutine is not null) StopCoroutine(refillRoutine);
        // A coroutine can't be started on an inactive object; in that case the handle stays null
        // and OnEnable tries again.
        refillRoutine = gameObject.activeInHierarchy ? StartCoroutine(RefillRoutine()) : null;
    }

    protected override void Update()
    {
        if (!_adSpinCooldownActive) return;
        // Unscaled time keeps the pause running when the game's time scale is zero. This countdown
        // drives the label and the unlocking; the stored start time is what survives a restart.
        _adSpinCooldownTimer -= Time.unscaledDeltaTime;
        if (_adSpinCooldownTimer <= 0f) SetAdSpinCooldown(false);
        else if (btnSpinAdPanel != null) btnSpinAdPanel!.TimerUpdate(AdPanel.TimerText(_adSpinCooldownTimer));
    }

    // ---- ad-spin period ----

    /// <summary>
    /// The stored refill time; a text that does not parse counts as no refill yet. A time in the future (the clock
    /// was set back) is moved to now, so the period runs its length from now instead of until the clock catches up.
    /// </summary>
    private static bool TryLastReset(out DateTime value)
    {
        value = default;
        var text = PlayerPrefs.GetString(LastResetKey, "");
        // RoundtripKind matches the "o" format used for writing, so the date comes back with its
        // kind and fraction of a second intact.
        if (text.Length == 0 || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)) return false;
        var now = GameClock.Now;
        if (value > now)
        {
            Debug.LogWarning("[Wheel] the last refill lies in the future (the clock was set back); the period runs from now");
            value = now;
            PlayerPrefs.SetString(LastResetKey, now.ToString("o", CultureInfo.InvariantCulture));
            PlayerPrefs.Save();
        }
        return true;
    }

    /// <summary>
    /// With 18 hours, 17.9 hours after the refill is still inside the period and exactly 18.0 is
    /// over.
    /// </summary>
    private bool PeriodOver(DateTime lastReset) => (GameClock.Now - lastReset).TotalHours >= cooldownHours;

    public void LoadAdSpinState()
    {
        // On load the spins are filled up as soon as the period is over, even when some were left;
        // CheckRefill, in contrast, acts only at zero. A first run has no stored time and also
        // starts with the full set.
        if (!TryLastReset(out var last) || PeriodOver(last))
        {
            _adSpinsLeft = maxAdSpins;
            WriteAdSpinState();
            return;
        }
        // The clamp keeps the count valid when maxAdSpins has changed: a stored 5 with a maximum
        // of 3 becomes 3.
        _adSpinsLeft = Math.Clamp(PlayerPrefs.GetInt(AdSpinsLeftKey, maxAdSpins), 0, maxAdSpins);
    }

    /// <summary>
    /// Writes the current time as the refill time and so starts a new period. Use it only for a
    /// refill; spending a spin writes the count alone, as OnAdRewarded does, or each spin would
    /// push the next refill back.
    /// </summary>
    public void WriteAdSpinState()
    {
        PlayerPrefs.SetString(LastResetKey, GameClock.Now.ToString("o", CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(AdSpinsLeftKey, _adSpinsLeft);
        PlayerPrefs.Save();
    }

    private IEnumerator RefillRoutine()
    {
        while (true)
        {
            // Waits in real time, so a stopped time scale doesn't hold the refill up.
            yield return new WaitForSecondsRealtime(1f);
            CheckRefill();
        }
    }

    /// <summary>Refills the ad spins once the period since the last refill is over (the routine's one-second check).</summary>
    public void CheckRefill()
    {
        if (_adSpinsLeft != 0 || !PlayerPrefs.HasKey(LastResetKey)) return;
        // A stored time that can't be read makes TryLastReset false, so the code goes on and
        // refills, which also writes a readable time.
        if (TryLastReset(out var last) && !PeriodOver(last)) return;
        _adSpinsLeft = maxAdSpins;
        WriteAdSpinState();
        RefreshUI();
    }

    // ---- pause between ad spins ----

    public void StartAdSpinCooldown()
    {
        if (MenuManager.testVersion) return;
        PlayerPrefs.SetString(AdSpinCooldownKey, AdPanel.WriteUtc(GameClock.UtcNow));
        PlayerPrefs.Save();
        // The timer must be set before SetAdSpinCooldown(true), which puts its value on the button
        // at once.
        _adSpinCooldownTimer = adSpinCooldownSeconds;
        SetAdSpinCooldown(true);
    }

    public void CheckAdSpinCooldown()
    {
        if (MenuManager.testVersion || !PlayerPrefs.HasKey(AdSpinCooldownKey))
        {
            SetAdSpinCooldown(false);
            return;
        }
        if (!AdPanel.TryReadUtc(PlayerPrefs.GetString(AdSpinCooldownKey, ""), out var stored))
        {
            // An unreadable start time is deleted and the button unlocked, so a damaged entry
            // can't keep ad spins shut.
            PlayerPrefs.DeleteKey(AdSpinCooldownKey);
            SetAdSpinCooldown(false);
            return;
        }
        float remaining = AdPanel.Remaining(stored, GameClock.UtcNow, adSpinCooldownSeconds);
        if (remaining > 0f)
        {
            _adSpinCooldownTimer = remaining;
            SetAdSpinCooldown(true);
        }
        else SetAdSpinCooldown(false);
    }

    /// <summary>
    /// The one place that changes the pause flag. It keeps flag, timer, button lock and RefreshUI
    /// in step, so don't set _adSpinCooldownActive directly.
    /// </summary>
    public void SetAdSpinCooldown(bool on)
    {
        _adSpinCooldownActive = on;
        if (!on) _adSpinCooldownTimer = 0f;
        if (btnSpinAdPanel != null)
        {
            btnSpinAdPanel!.LimitState(on);
            if (on) btnSpinAdPanel.TimerUpdate(AdPanel.TimerText(_adSpinCooldownTimer));
        }
        RefreshUI();
    }

    // ---- views ----

    public void RefreshUI()
    {
        if (btnSpinAd != null)
        {
            // With no spins left the ad button disappears; during a turn or the pause it stays
            // visible but can't be pressed.
            btnSpinAd!.gameObject.SetActive(_adSpinsLeft > 0);
            btnSpinAd.interactable = !_isSpinning && !_adSpinCooldownActive;
        }
        if (btnSpinCurrency != null)
        {
            btnSpinCurrency!.gameObject.SetActive(true);
            btnSpinCurrency.interactable = !_isSpinning;
        }
        if (btnBonusChance != null)
        {
            btnBonusChance!.gameObject.SetActive(!_bonusActive);
            btnBonusChance.interactable = !_isSpinning;
        }
        if (txtBonusActive != null) txtBonusActive!.gameObject.SetActive(_bonusActive);
        // Shows spins used, not spins left: with a maximum of 3 and 1 left the text is "2/3".
        if (txtAdSpinsCounter != null)
            txtAdSpinsCounter!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", maxAdSpins - _adSpinsLeft, maxAdSpins);
        RefreshSpinCostUI();
    }

    public void RefreshSpinCostUI()
    {
        // Can run from OnEnable before any profile exists; the labels then stay as they are.
        if (MenuManager.dataManager == null) return;
        bool ticket = HasTicketForSpin();
        if (txtSpinCost != null) txtSpinCost!.text = Num(ticket ? spinTicketCost : spinCurrencyCost);
        if (iconSpinCostTicket != null) iconSpinCostTicket!.SetActive(ticket);
        if (iconSpinCostCurrency != null) iconSpinCostCurrency!.SetActive(!ticket);
        if (txtTicketBalance != null) txtTicketBalance!.text = Num(MenuManager.GetWheelTickets());
    }

    /// <summary>
    /// A ticket cost of 0 or less turns ticket payment off, rather than making every spin free.
    /// </summary>
    public bool HasTicketForSpin() => spinTicketCost > 0 && MenuManager.GetWheelTickets() >= spinTicketCost;

    private static bool Owns(string key)
        => MenuManager.dataManager != null && MenuManager.dataManager!.productInventory is { } inv && inv.TryGetValue(key, out var owned) && owned;

    /// <summary>
    /// When all are owned the last index is returned, so the slot still has something to show. An
    /// empty list gives -1, which is why both callers test the length first.
    /// </summary>
    public int GetActiveSpecialIndex()
    {
        for (int i = 0; i < specialProductKeys.Length; i++)
            if (!Owns(specialProductKeys[i])) return i;
        return specialProductKeys.Length - 1;
    }

    private WheelSlotType TypeOf(int i) => i < slotTypes.Length ? slotTypes[i] : WheelSlotType.Currency;

    public void SetupSlots()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            // Product slots other than the special one are left as they are; only currency slots
            // and SPECIAL_IDX are filled here.
            if (slots[i] == null) continue;
            if (TypeOf(i) == WheelSlotType.Currency)
                slots[i]!.SetupAsCurrency(i < currencyValues.Length ? currencyValues[i] : 0, i < slotSprites.Length ? slotSprites[i] : null);
            else if (i == SPECIAL_IDX) SetupSpecialSlot();
        }
    }

    private void SetupSpecialSlot()
    {
        if (SPECIAL_IDX >= slots.Length || slots[SPECIAL_IDX] == null || specialProductKeys.Length == 0) return;
        int s = GetActiveSpecialIndex();
        slots[SPECIAL_IDX]!.SetupAsProduct(specialProductKeys[s], s < specialProductSprites.Length ? specialProductSprites[s] : null, true,
            s < specialProductIsSkin.Length && specialProductIsSkin[s]);
    }

    // ---- buttons ----

    public void OnClickSpinAd()
    {
        // The count isn't reduced here but in OnAdRewarded, so an ad that brings no reward costs
        // no spin.
        if (_isSpinning || _adSpinsLeft <= 0 || _adSpinCooldownActive) return;
        if (AdManager.Instance == null)
        {
            Debug.LogWarning("[Wheel] no ad manager: the ad spin is not offered");
            return;
        }
        AdManager.Instance!.ShowRewardAd(OnAdRewarded);
    }

    public void OnAdRewarded()
    {
        Send("ads_wheelSpin");
        // The used ad spin and the prize it draws are written together.
        ClaimAndSpin(null, () =>
        {
            // Runs as the mark step, after the draw. Only the count is written, which leaves the
            // refill time where it was; StartAdSpinCooldown then locks the button for the pause.
            _adSpinsLeft = Math.Max(0, _adSpinsLeft - 1);
            PlayerPrefs.SetInt(AdSpinsLeftKey, _adSpinsLeft);
            PlayerPrefs.Save();
            StartAdSpinCooldown();
        });
    }

    public void OnClickSpinCurrency()
    {
        if (_isSpinning) return;
        // Decided once at the press and captured by the payment below. A ticket is used before
        // currency, and exactly 75 coins are enough for a price of 75.
        bool ticket = HasTicketForSpin();
        if (!ticket && MenuManager.GetRodevuds() < spinCurrencyCost)
        {
            Debug.Log("[Wheel] Недостаточно монет для прокрута.");
            return;
        }
        // The price and the prize it draws are written in one profile save.
        ClaimAndSpin(() =>
        {
            if (ticket && MenuManager.WheelTicketSubtract(spinTicketCost))
                Send("buy_WheelSpin_ticket");
            else
            {
                Send("buy_WheelSpin_" + Num(spinCurrencyCost));
                Charge(spinCurrencyCost);
            }
        }, null);
    }

    public void OnClickBonusChance()
    {
        // The bonus can't be bought twice or during a turn. It stays set, also across restarts,
        // until a draw uses it.
        if (_bonusActive || _isSpinning) return;
        if (MenuManager.GetRodevuds() < bonusChanceCost)
        {
            Debug.Log("[Wheel] Недостаточно монет для бонуса.");
            return;
        }
        Send("buy_WheelUpChance_" + Num(bonusChanceCost));
        RewardClaim.GrantThenMark(() => Charge(bonusChanceCost), () =>
        {
            _bonusActive = true;
            PlayerPrefs.SetInt(BonusActiveKey, 1);
            PlayerPrefs.Save();
        });
        RefreshUI();
    }

    /// <summary>A soft-currency purchase: the balance, the spent total and the level that follows from it.</summary>
    private void Charge(int cost)
    {
        // Needs a loaded profile and makes no balance check itself; the click handlers compare the
        // balance with the price first.
        var dm = MenuManager.dataManager!;
        dm.rodevudCount = Saturating.Sub(dm.rodevudCount, cost);
        dm.SaveGame();
        MenuManager.GameStats(GameStat.beaksSpent, cost);
        if (menuManager != null)
        {
            menuManager!.RenewalRodevud();
            menuManager.RenewalStats();
            menuManager.AddSpentBeaks(cost);
        }
    }

    /// <summary>
    /// A spin without cost (the battle pass). One granted while the disc turns is drawn and paid at once and turns
    /// after it, so the pass's claim always has its prize.
    /// </summary>
    public void FreeSpin()
    {
        // The panel has to be active before the spin, since neither the refill nor the ticking
        // routine can run on a hidden object.
        if (wheelFortunePanel != null) wheelFortunePanel!.SetActive(true);
        EnsureInitialised();
        ClaimAndSpin(null, null);
    }

    // ---- draw ----

    /// <summary>The weights of this spin: the bonus doubles the special slot's share, owned product slots drop out.</summary>
    public float[] SpinWeights(bool bonus)
    {
        var w = (float[])BASE_WEIGHTS.Clone();
        if (bonus)
        {
            float s = w.Sum();
            float w6 = w[SPECIAL_IDX];
            // Scales the other slots so that the total stays the same. With s = 100 and w6 = 2, k
            // = 96 / 98 = 0.9796: slot 0 goes from 52 to about 50.94, the special slot from 2 to
            // 4, and the sum is still 100.
            float k = (s - 2f * w6) / (s - w6);
            for (int i = 0; i < w.Length; i++) w[i] = i == SPECIAL_IDX ? 2f * w6 : w[i] * k;
        }
        // A removed weight isn't handed to one slot: RollWinIndex sums what is left, so all
        // remaining shares grow. Without a slot of weight 3 the roll runs to 97 instead of 100.
        for (int i = 0; i < w.Length; i++)
            if (i != SPECIAL_IDX && i < productKeys.Length && productKeys[i].Length > 0 && TypeOf(i) == WheelSlotType.Product && Owns(productKeys[i]))
                w[i] = 0f;
        return w;
    }

    /// <summary>The slot a roll r in [0, total] lands on; a slot without weight is never chosen, past the end is slot 6.</summary>
    public static int PickSlot(float[] weights, float r)
    {
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            // Without this skip a roll of exactly 0 would pick a leading slot of weight 0, because
            // 0 >= 0 holds.
            if (weights[i] <= 0f) continue;
            sum += weights[i];
            // Walks the running sum: with the base weights a roll of 52 gives slot 0, 60 gives
            // slot 1 (52 + 28 = 80) and 99 gives slot 6. If float rounding leaves the sum just
            // under the roll, the return below the loop catches it.
            if (sum >= r) return i;
        }
        return SPECIAL_IDX;
    }

    /// <summary>
    /// Only reads the bonus flag and changes no state of the wheel, so RunSpinTest can call it
    /// freely. ClaimAndSpin is what uses the bonus up.
    /// </summary>
    public int RollWinIndex()
    {
        var w = SpinWeights(_bonusActive);
        return PickSlot(w, GameRandom.Range(0f, w.Sum()));
    }

    // ---- spin ----

    public void ExecuteSpin()
    {
        if (_isSpinning) return;
        ClaimAndSpin(null, null);
    }

    /// <summary>
    /// Pays (profile changes), draws the slot and grants it, marks (preference changes) and writes all of it before
    /// the disc turns: a quit during the spin keeps both the price and the prize. The turn only shows the result.
    /// </summary>
    private void ClaimAndSpin(Action? pay, Action? mark)
    {
        // GiveReward reads type, amount and key from the slot views, so SetupSlots must have
        // filled them by now; the bonus flag must be loaded too.
        EnsureInitialised();
        int win = -1;
        // Copied first because the grant step clears _bonusActive before the mark step needs to
        // know whether to clear the stored flag.
        bool bonus = _bonusActive;
        RewardClaim.GrantThenMark(() =>
        {
            pay?.Invoke();
            // Drawn after the payment and before the flag is cleared, so that the bonus counts for
            // this roll.
            win = RollWinIndex();
            lastWinIndex = win;
            _bonusActive = false;
            GiveReward(win);
        }, () =>
        {
            mark?.Invoke();
            // The bonus was used by this draw.
            if (bonus)
            {
                PlayerPrefs.SetInt(BonusActiveKey, 0);
                PlayerPrefs.Save();
            }
        });
        // The prize is already paid at this point; the queue holds back only the turn. FinishSpin
        // takes queued slots out in the order they came.
        if (_isSpinning) queuedWins.Enqueue(win);
        else PlaySpin(win);
    }

    /// <summary>
    /// Builds the whole show as one sequence: the wheel moves in, turns, the won slot swells and
    /// shrinks, the result appears and the wheel moves back. With the default times this takes 0.22
    /// + 12 + 2.36 + 0.22 = 14.8 seconds. Where a view is missing, an interval of the same length
    /// takes its place, so the timing doesn't change.
    /// </summary>
    private void PlaySpin(int win)
    {
        _isSpinning = true;
        RefreshUI();

        SetActive(panelButtons, false);
        SetActive(panelInfo, false);
        SetActive(btnExit, false);
        SetActive(dropArrow, true);
        if (txtWon != null) txtWon!.gameObject.SetActive(false);
        var seq = Tweens.Sequence();
        seq.SetLink(gameObject);
        if (wheelContainer != null)
        {
            var c = wheelContainer!;
            c.anchoredPosition = new Vector2(introFromX, introFromY);
            c.localScale = new Vector3(introFromScale, introFromScale, 1f);
            seq.Append(Tweens.To(() => c.anchoredPosition, v => c.anchoredPosition = v, new Vector2(introToX, introToY), introDuration).SetEase(Ease.OutCubic));
            seq.Join(Tweens.To(() => c.localScale, v => c.localScale = v, new Vector3(introToScale, introToScale, 1f), introDuration).SetEase(Ease.OutCubic));
        }
        else seq.AppendInterval(introDuration);

        // Must be read before SpinDiskToSlot, which adds the new turn to the running total.
        float from = _wheelAngleAccum;
        float total = SpinDiskToSlot(win);
        // Started by callback once the wheel has moved in, so that the ticks begin together with
        // the disc's turn.
        seq.AppendCallback(() =>
        {
            if (tickRoutine is not null) StopCoroutine(tickRoutine);
            tickRoutine = gameObject.activeInHierarchy ? StartCoroutine(TickRoutine(total, spinDuration)) : null;
        });
        var disk = wheelDisk;
        seq.Append(Tweens.Value(from, from + total, spinDuration, a =>
        {
            if (disk != null) disk!.localRotation = MathUtil.Euler(new Vector3(0, 0, -a));
        }).SetEase(spinEase));

        seq.AppendCallback(() =>
        {
            if (drop_audioSource != null) drop_audioSource!.Play();
        });
        if (win < slots.Length && slots[win] != null)
        {
            var slot = slots[win]!.transform;
            // The size to return to. Each slot has shrunk back before FinishSpin starts a queued
            // turn, so a second win on the same slot reads the normal size again.
            var baseScale = slot.localScale;
            seq.Append(Tweens.To(() => slot.localScale, v => slot.localScale = v, baseScale * winScaleMultiplier, winScaleUpDuration).SetEase(Ease.OutBack));
            seq.AppendInterval(winHoldDuration);
            seq.Append(Tweens.To(() => slot.localScale, v => slot.localScale = v, baseScale, winScaleDownDuration).SetEase(Ease.InBack));
        }
        else seq.AppendInterval(winScaleUpDuration + winHoldDuration + winScaleDownDuration);

        seq.AppendCallback(() => ShowReward(win));
        if (wheelContainer != null)
        {
            var c = wheelContainer!;
            seq.Append(Tweens.To(() => c.anchoredPosition, v => c.anchoredPosition = v, new Vector2(introFromX, introFromY), introDuration).SetEase(Ease.InCubic));
            seq.Join(Tweens.To(() => c.localScale, v => c.localScale = v, new Vector3(introFromScale, introFromScale, 1f), introDuration).SetEase(Ease.InCubic));
        }
        else seq.AppendInterval(introDuration);
        seq.AppendCallback(FinishSpin);
    }

    private void FinishSpin()
    {
        SetActive(panelButtons, true);
        SetActive(panelInfo, true);
        SetActive(btnExit, true);
        SetActive(dropArrow, false);
        _bonusActive = false;
        PlayerPrefs.SetInt(BonusActiveKey, 0);
        PlayerPrefs.Save();
        // Cleared before the queue is looked at. PlaySpin sets it again and refreshes the buttons
        // itself, which is why the queued branch returns without RefreshUI.
        _isSpinning = false;
        if (queuedWins.Count > 0)
        {
            PlaySpin(queuedWins.Dequeue());
            return;
        }
        RefreshUI();
    }

    /// <summary>Adds the forward turn that brings the slot under the pointer (at least the fewest extra turns) and returns it.</summary>
    public float SpinDiskToSlot(int win)
    {
        // A slot without an entry gets an even seventh of the circle, so slot 2 would stand at
        // 102.86 degrees.
        float a = win < slotAngles.Length ? slotAngles[win] : win * 360f / 7f;
        int turns = (int)MathF.Floor(GameRandom.Range((float)minExtraRotations, (float)maxExtraRotations));
        float b = _wheelAngleAccum % 360f;
        // The way from the present rest angle to the target, brought into 0 to 360 so the disc
        // only turns forward. Resting at 158.23 with slot 6 (angle 0) drawn, c = 0 - 158.23, which
        // becomes 201.77; with 12 extra turns the total is 4521.77 degrees.
        float c = (360f - a) % 360f - b;
        if (c < 0f) c += 360f;
        float total = turns * 360f + c;
        _wheelAngleAccum += total;
        return total;
    }

    /// <summary>
    /// Plays one click per seventh of a turn. It evaluates the same ease as the disc instead of
    /// reading the disc's angle, so total, duration and spinEase must match the tween in PlaySpin.
    /// </summary>
    private IEnumerator TickRoutine(float total, float duration)
    {
        const float step = 360f / 7f;
        float elapsed = 0f, previous = 0f, acc = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.deltaTime;
            float p = Easing.Evaluate(spinEase, Math.Clamp(elapsed / duration, 0f, 1f));
            // Adds the degrees turned since the last frame; acc carries the rest that is smaller
            // than one step over to the next.
            acc += p * total - previous;
            previous = p * total;
            // A loop and not an if, because the fast start can pass several slots in one frame. A
            // turn of 4521.77 degrees gives 87 clicks.
            while (acc >= step)
            {
                if (rollSpin_audioSource != null) rollSpin_audioSource!.PlayOneShot(rollSpin_audioSource.clip);
                acc -= step;
            }
        }
        tickRoutine = null;
    }

    private static void SetActive(GameObject? o, bool value)
    {
        if (o != null) o!.SetActive(value);
    }

    // ---- reward ----

    /// <summary>Grants the drawn slot to the profile; the landing shows it later (<see cref="ShowReward"/>).</summary>
    public void GiveReward(int win)
    {
        // The slot view decides type, amount and key; the arrays serve only when there is no view
        // for this index.
        var slot = win >= 0 && win < slots.Length ? slots[win] : null;
        var type = slot != null ? slot!.slotType : TypeOf(win);
        var dm = MenuManager.dataManager;
        if (dm == null)
        {
            Debug.LogError("[Wheel] dataManager is null: slot " + Num(win) + " paid nothing");
            return;
        }
        if (type == WheelSlotType.Product)
        {
            string key = slot != null ? slot!.productKey : win < productKeys.Length ? productKeys[win] : "";
            bool isSkin = slot != null && slot!.isSkin;
            if (win == SPECIAL_IDX && specialProductKeys.Length > 0)
            {
                // The special product offered now: the slot shows the last one won until its disc lands.
                int s = GetActiveSpecialIndex();
                key = specialProductKeys[s];
                isSkin = s < specialProductIsSkin.Length && specialProductIsSkin[s];
            }
            _won = string.Format(CultureInfo.CurrentCulture, LocalizedLabel.Menu("wheel_won_item", "You won: {0}"), ItemName(key));
            // An item already owned is announced and logged again but changes nothing in the
            // profile. This happens on the special slot once all its products are owned.
            if (Owns(key)) Debug.Log("[Wheel] Предмет " + key + " уже в инвентаре.");
            else
            {
                dm!.productInventory ??= new Dictionary<string, bool>();
                dm.productInventory[key] = true;
                Debug.Log("[Wheel] Предмет получен: " + key);
                // The var pattern matches whatever comes back and only names the result; -1 is
                // treated as no skin for this key.
                if (isSkin && productController != null && productController!.GetSkinId(key) is var skin && skin != -1)
                    productController.GetAllSkinComponents(skin);
                dm.SaveGame();
            }
            Send("wheel_drop_legendaryProduct");
            return;
        }
        int amount = slot != null ? slot!.currencyAmount : win < currencyValues.Length ? currencyValues[win] : 0;
        dm!.rodevudCount = Saturating.Add(dm!.rodevudCount, amount);
        dm.SaveGame();
        _won = string.Format(CultureInfo.InvariantCulture, LocalizedLabel.Menu("wheel_won_coins", "You won {0} coins"), amount);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Wheel] +{0} монет.", amount));
        Send("wheel_drop_beaks" + Num(amount));
    }

    /// <summary>The landing: the balance shown catches up and a won special product gives way to the next one.</summary>
    private void ShowReward(int win)
    {
        if (menuManager != null) menuManager!.RenewalRodevud();
        if (txtWon != null)
        {
            txtWon!.text = _won;
            txtWon.gameObject.SetActive(_won.Length > 0);
        }
        // Waits for the landing so that the next product doesn't replace the won one while the
        // disc still turns.
        if (win == SPECIAL_IDX) SetupSpecialSlot();
    }

    /// <summary>A product's name in the player's language: its catalogue entry's label, the key when the catalogue lacks it.</summary>
    private string ItemName(string key)
    {
        var catalogue = productController != null ? productController!.characterMeshSO : null;
        // Flattens the catalogue's two nested levels and takes the first mesh entry whose name
        // equals the key.
        var item = catalogue?.Categories.SelectMany(c => c).SelectMany(s => s.meshList).FirstOrDefault(i => i.name == key);
        return item is { localName: { Length: > 0 } local } ? LocalizedLabel.Menu(local, key) : key;
    }

    // ---- test and editor tools ----

    private static readonly string[] TestLabels =
    [
        "25 монет      ", "50 монет      ", "75 монет      ", "100 монет     ", "200 монет     ", "300 монет     ", "Особый предмет",
    ];

    /// <summary>Draws count times with the current bonus state (nothing granted or used) and logs the shares.</summary>
    public string RunSpinTest(int count)
    {
        // One counter for each of the seven slots, matched by index to TestLabels. The labels are
        // fixed text, so a change to currencyValues has to be made there as well.
        var hits = new int[7];
        for (int i = 0; i < count; i++)
        {
            int win = RollWinIndex();
            if (win >= 0 && win < hits.Length) hits[win]++;
        }
        var c = CultureInfo.InvariantCulture;
        var rule = new string('─', 38);
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(c, "═══════ Тест {0} прокрутов ═══════", count));
        sb.AppendLine(string.Format(c, "{0,-18} {1,8} {2,8}", "Награда", "Кол-во", "Шанс"));
        sb.AppendLine(rule);
        // A share is hits * 100 / count, so 5200 hits in 10000 draws print as 52.00%; a count of 0
        // prints 0.00 instead of dividing by zero.
        for (int i = 0; i < hits.Length; i++)
            sb.AppendLine(string.Format(c, "{0,-18} {1,8} {2,7:F2}%", TestLabels[i], hits[i], count > 0 ? hits[i] * 100.0 / count : 0.0));
        sb.AppendLine(rule);
        sb.AppendLine(string.Format(c, "{0,-18} {1,8} {2,8}", "Итого", count, "100.00%"));
        sb.Append(string.Format(c, "Бонус x2 активен: {0}", _bonusActive ? "True" : "False"));
        var text = sb.ToString();
        Debug.Log(text);
        return text;
    }

    public void DebugTest100() => RunSpinTest(100);

    public void DebugTest1000() => RunSpinTest(1000);

    public void DebugTest10000() => RunSpinTest(10000);

    public void DebugResetAdSpins()
    {
        PlayerPrefs.DeleteKey(LastResetKey);
        PlayerPrefs.DeleteKey(AdSpinsLeftKey);
        // With both entries gone, the next load also finds no refill time and starts a full
        // period. The pause between ad spins is kept under its own key and isn't touched.
        _adSpinsLeft = maxAdSpins;
        RefreshUI();
        Debug.Log("[Wheel] Ad-спины сброшены.");
    }

    public void DebugAddTickets()
    {
        MenuManager.WheelTicketSummarize(5);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Wheel] Билетиков: {0}", MenuManager.GetWheelTickets()));
    }

    public void DebugClearTickets()
    {
        MenuManager.WheelTicketSubtract(MenuManager.GetWheelTickets());
        Debug.Log("[Wheel] Билетики обнулены.");
    }

    /// <summary>
    /// Places the slots evenly on a circle of radius 310, slot 0 at the top and the rest clockwise,
    /// each turned to face outward. With seven slots, slot 1 gets a = 38.57 degrees, position
    /// (242.4, 193.3) and rotation -51.43. It doesn't update slotAngles.
    /// </summary>
    public void EditorArrangeSlots()
    {
        int n = slots.Length;
        for (int i = 0; i < n; i++)
        {
            if (slots[i] == null) continue;
            float a = 90f - i * 360f / n;
            float r = a * MathF.PI / 180f;
            var t = slots[i]!.transform;
            if (t is RectTransform rt) rt.anchoredPosition = new Vector2(310f * MathF.Cos(r), 310f * MathF.Sin(r));
            else t.localPosition = new Vector3(310f * MathF.Cos(r), 310f * MathF.Sin(r), 0f);
            t.localRotation = MathUtil.Euler(new Vector3(0, 0, a - 90f));
        }
    }

    public void DebugPrintSlotAngles()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] == null) continue;
            var t = slots[i]!.transform;
            var p = t is RectTransform rt ? rt.anchoredPosition : new Vector2(t.localPosition.X, t.localPosition.Y);
            // X and Y are swapped on purpose: Atan2(x, y) measures clockwise from straight up
            // instead of counterclockwise from the right. A slot at (242.4, 193.3) prints 51.43,
            // and one left of the top comes out negative and gets 360 added.
            float angle = MathF.Atan2(p.X, p.Y) * 180f / MathF.PI;
            if (angle < 0f) angle += 360f;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "slot[{0}] ({1}) → угол = {2:F2}°", i, t.gameObject.name, angle));
        }
    }
}
