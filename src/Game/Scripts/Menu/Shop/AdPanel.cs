/*
 * Counts the rewarded ads watched per button in the preference store and pays out when a button
 * reaches its required number. A click enters through WatchRewardAd or WatchRewardAd_Pack; Watch
 * checks it and gives the ad manager a callback, which runs GetReward or GetRewardPack. Both raise
 * the stored count, pay through RewardClaim if it is reached, and then start the cooldown. The
 * cooldown's stored UTC time is read at start and on resume, while Update only counts down an
 * in-memory copy. awardFunc must be set before a currency button reaches its count, or nothing is
 * paid.
 */
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// A screen of rewarded-ad buttons: currency buttons pay after their count of watched ads, pack buttons grant a product
/// once and then hide. Progress lives in the preference store; every watched ad starts a cooldown shared by all panels.
/// </summary>
public class AdPanel : MonoBehaviour
{
    public const string CooldownKey = "RewardAdCooldownTime";
    public const float CooldownSeconds = 180f;

    /// <summary>
    /// Key prefix of the currency progress: button 2 is stored under adStr + "2". It also serves as
    /// the location sent to tracking.
    /// </summary>
    public string adStr = "";
    public string adStrPack = "";
    [Optional("the arcade hub's ad panel belongs to no shop")]
    public ProductController? productController;
    /// <summary>
    /// Ads needed per currency button. The index is the button id, shared with valueCounter and
    /// adPanelButtons.
    /// </summary>
    public int[] adCounter = [];
    public int[] valueCounter = [];
    /// <summary>
    /// Ads needed per pack, index-parallel with packsValue (the product granted) and adPackButtons.
    /// </summary>
    public int[] adPackCounter = [];
    public string[] packsValue = [];
    public AdPanelButton?[] adPanelButtons = [];
    [Optional("the arcade hub's ad panel sells no packs")]
    public AdPanelButton?[]? adPackButtons;
    /// <summary>
    /// GetReward and GetRewardPack take no argument and read the button id from here.
    /// </summary>
    public int idAdButton;

    /// <summary>Pays a currency button; set by the menu start or the arcade.</summary>
    public Action<int>? awardFunc;

    public float currentCooldownTimer;
    public bool isCooldownActive;
    public bool packsInitial, currencyAdInitial;

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        // Only key 0 is tested, so existing progress is not zeroed on later starts. An index
        // without a key still reads as 0 through the default passed to GetInt.
        if (!PlayerPrefs.HasKey(adStr + "0"))
            for (int i = 0; i < valueCounter.Length; i++) PlayerPrefs.SetInt(adStr + Num(i), 0);
        // A failure here is logged and swallowed so that the cooldown check below still runs.
        try
        {
            if (!PlayerPrefs.HasKey(adStrPack + "0"))
                for (int i = 0; i < packsValue.Length; i++) PlayerPrefs.SetInt(adStrPack + Num(i), 0);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
        CheckCooldownState();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Recomputes from the stored time, so time spent in the background counts towards the
        // cooldown.
        if (!paused) CheckCooldownState();
    }

    protected override void Update()
    {
        if (MenuManager.testVersion || !isCooldownActive) return;
        currentCooldownTimer -= Time.unscaledDeltaTime;
        if (currentCooldownTimer <= 0f) SetCooldownStatus(false);
        else UpdateVisibleTimers();
    }

    public int GetAdCount(int id) => id >= 0 && id < adCounter.Length ? adCounter[id] : 0;

    public int GetValueCount(int id) => id >= 0 && id < valueCounter.Length ? valueCounter[id] : 0;

    public void InitialAwardFunc(Action<int> func) => awardFunc = func;

    /// <summary>The cooldown left after the last rewarded ad of any panel, from the stored UTC time.</summary>
    public void CheckCooldownState()
    {
        if (MenuManager.testVersion || !PlayerPrefs.HasKey(CooldownKey))
        {
            SetCooldownStatus(false);
            return;
        }
        if (!TryReadUtc(PlayerPrefs.GetString(CooldownKey, ""), out var stored))
        {
            // Unreadable text is removed, so the next check takes the no-key path.
            PlayerPrefs.DeleteKey(CooldownKey);
            SetCooldownStatus(false);
            return;
        }
        float remaining = Remaining(stored, GameClock.UtcNow, CooldownSeconds);
        if (remaining > 0f)
        {
            // Set before the status call, because SetCooldownStatus(true) leaves the timer as it
            // is and only false zeroes it.
            currentCooldownTimer = remaining;
            SetCooldownStatus(true);
        }
        else SetCooldownStatus(false);
    }

    /// <summary>Seconds left of a pause of the given length; a clock set back before the stored time counts as no time passed.</summary>
    public static float Remaining(DateTime storedUtc, DateTime nowUtc, float length)
    {
        // With a length of 180, 60 seconds elapsed gives 120 and 200 gives -20, which the caller
        // treats as over. A clock ten minutes behind the stored time gives the full 180.
        double elapsed = Math.Max(0.0, (nowUtc - storedUtc).TotalSeconds);
        return (float)(length - elapsed);
    }

    /// <summary>The decimal text of a date's binary form back to the date; false for anything else.</summary>
    public static bool TryReadUtc(string text, out DateTime value)
    {
        value = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)) return false;
        try
        {
            // FromBinary throws ArgumentException for a number that encodes no valid date. A local
            // time is converted so that it can be subtracted from UTC.
            value = DateTime.FromBinary(binary);
            if (value.Kind == DateTimeKind.Local) value = value.ToUniversalTime();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// SpecifyKind only labels the value and converts nothing, so the caller must pass a time that
    /// is already UTC.
    /// </summary>
    public static string WriteUtc(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>"mm:ss" of whole minutes and whole remaining seconds.</summary>
    public static string TimerText(float seconds)
    {
        // The fraction is cut off: 179.9 becomes 179 and shows "02:59", and the last part-second
        // shows "00:00".
        int total = Math.Max(0, (int)seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
    }

    public void SetCooldownStatus(bool on)
    {
        isCooldownActive = on;
        if (!on) currentCooldownTimer = 0f;
        foreach (var b in AllButtons())
            b.LimitState(on);
    }

    public void UpdateVisibleTimers()
    {
        var text = TimerText(currentCooldownTimer);
        foreach (var b in AllButtons())
            if (b.gameObject.activeInHierarchy) b.TimerUpdate(text);
    }

    private IEnumerable<AdPanelButton> AllButtons()
    {
        // Empty slots are skipped, so callers need no null check; a panel without packs yields its
        // currency buttons alone.
        foreach (var b in adPanelButtons)
            if (b != null) yield return b!;
        if (adPackButtons is null) yield break;
        foreach (var b in adPackButtons)
            if (b != null) yield return b!;
    }

    public void StartCooldown()
    {
        if (MenuManager.testVersion) return;
        PlayerPrefs.SetString(CooldownKey, WriteUtc(GameClock.UtcNow));
        // Saved at once so that quitting does not shorten the cooldown.
        PlayerPrefs.Save();
        currentCooldownTimer = CooldownSeconds;
        SetCooldownStatus(true);
    }

    public void Initial_CurrencyAd()
    {
        if (currencyAdInitial) return;
        currencyAdInitial = true;
        // Stops at the shorter array, so a button without a required count is left unset.
        for (int i = 0; i < adPanelButtons.Length && i < adCounter.Length; i++)
            if (adPanelButtons[i] != null)
                adPanelButtons[i]!.Initial(PlayerPrefs.GetInt(adStr + Num(i), 0), adCounter[i], GetValueCount(i), this, i);
    }

    public void Initial_PacksAd()
    {
        if (packsInitial || adPackButtons is null) return;
        packsInitial = true;
        try
        {
            for (int i = 0; i < adPackButtons.Length && i < adPackCounter.Length; i++)
            {
                if (adPackButtons[i] == null) continue;
                var b = adPackButtons[i]!;
                int watched = PlayerPrefs.GetInt(adStrPack + Num(i), 0);
                b.Initial(watched, adPackCounter[i], this, i);
                // A bought-out pack keeps its full count in the store, which is what hides it
                // again on later launches.
                if (watched >= adPackCounter[i]) b.gameObject.SetActive(false);
            }
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public void WatchRewardAd(int id) => Watch(id, adCounter.Length, GetReward);

    /// <summary>
    /// The smaller length is the limit because the reward indexes both arrays.
    /// </summary>
    public void WatchRewardAd_Pack(int id) => Watch(id, Math.Min(adPackCounter.Length, packsValue.Length), GetRewardPack);

    private void Watch(int id, int count, Action reward)
    {
        if (id < 0 || id >= count)
        {
            Debug.LogWarning("[AdPanel] no ad button " + Num(id));
            return;
        }
        // The buttons are disabled during the cooldown; a call that gets past them waits as well.
        if (isCooldownActive) return;
        if (AdManager.Instance == null)
        {
            Debug.LogWarning("[AdPanel] no ad manager: the rewarded ad is not shown");
            return;
        }
        idAdButton = id;
        // The id travels with the callback, so the reward goes to the button whose ad was watched.
        AdManager.Instance!.ShowRewardAd(() =>
        {
            idAdButton = id;
            reward();
        });
    }

    public void GetReward()
    {
        int id = idAdButton;
        if (id < 0 || id >= adCounter.Length) return;
        string key = adStr + Num(id);
        int watched = PlayerPrefs.GetInt(key, 0) + 1;
        // With 3 ads needed and 2 stored, this writes 3, the award runs, and the mark puts the
        // count back to 0.
        PlayerPrefs.SetInt(key, watched);
        if (watched >= adCounter[id])
        {
            // The spent progress and the payment are written together: a crash neither pays twice nor loses the ads.
            if (awardFunc is null)
            {
                Debug.LogError("[AdPanel] no award function: currency button " + Num(id) + " paid nothing");
                PlayerPrefs.SetInt(key, 0);
            }
            else RewardClaim.GrantThenMark(() => awardFunc(id), () => PlayerPrefs.SetInt(key, 0));
        }
        // Reads the key again because a payout has just reset it; the button then shows "0/3"
        // rather than "3/3".
        if (id < adPanelButtons.Length && adPanelButtons[id] != null) adPanelButtons[id]!.CounterUpdate(PlayerPrefs.GetInt(key, 0), adCounter[id]);
        PlayerPrefs.Save();
        TrackingWatchAd(adStr, "currency", Num(GetValueCount(id)));
        // Runs after each counted ad, whether or not it completed a payout.
        StartCooldown();
    }

    public void GetRewardPack()
    {
        int id = idAdButton;
        if (id < 0 || id >= adPackCounter.Length || id >= packsValue.Length) return;
        string key = adStrPack + Num(id);
        int watched = PlayerPrefs.GetInt(key, 0) + 1;
        PlayerPrefs.SetInt(key, watched);
        var button = adPackButtons is not null && id < adPackButtons.Length ? adPackButtons[id] : null;
        if (watched < adPackCounter[id])
        {
            if (button != null) button!.CounterUpdate(watched, adPackCounter[id]);
        }
        else
        {
            // Unlike a currency claim, the mark keeps the reached count instead of resetting it,
            // so the pack stays spent.
            RewardClaim.GrantThenMark(() => GrantPack(packsValue[id]), () => PlayerPrefs.SetInt(key, watched));
            if (button != null) button!.gameObject.SetActive(false);
        }
        PlayerPrefs.Save();
        TrackingWatchAd(adStrPack, "pack", packsValue[id]);
        StartCooldown();
    }

    /// <summary>
    /// Runs inside RewardClaim's hold: the SaveGame at the end is not written at once but requests
    /// the joint commit of profile and preferences.
    /// </summary>
    private void GrantPack(string product)
    {
        var dm = MenuManager.dataManager;
        if (dm == null)
        {
            Debug.LogError("[AdPanel] dataManager is null: pack " + product + " was not granted");
            return;
        }
        // The inventory is nullable, so it is created on demand; the indexer makes granting an
        // owned product again harmless.
        dm!.productInventory ??= new Dictionary<string, bool>();
        dm.productInventory[product] = true;
        // -1 means there are no skin parts to unlock, either because no controller is set or
        // because the lookup found no skin; the inventory entry is then the whole grant.
        int skin = productController != null ? productController!.GetSkinId(product) : -1;
        if (skin != -1) productController!.GetAllSkinComponents(skin);
        // Saved for every product, not only bundles: the pack hides for good, so an unsaved grant would be lost.
        dm.SaveGame();
    }

    public void TrackingWatchAd(string location, string purpose, string value)
    {
        Debug.Log(location + " | " + purpose + " | " + value);
        MenuManager.TrackingWatchAd(location, purpose, value);
    }

    public void AdLoad(bool loading)
    {
        // Only currency buttons show the loading state; pack buttons are not touched.
        foreach (var b in adPanelButtons)
            if (b != null) b.LoadAd(loading);
    }
}
