using System.Globalization;
using ObjectsPool;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The leaderboard panel of the menu: one board at a time as pooled rows, the player's own row below the list when
/// the player is not among the listed rows, three category tabs, a refresh with a cooldown and the time to the reset.
/// </summary>
public class LeaderboardPanel : MonoBehaviour
{
    public LeaderboardClient? leaderboardClient;
    public Func<GameObject>? rowTemplate;
    public Transform? cellsParent;
    public LeaderboardCell? myRow;
    public GameObject? myRow_Root;
    public Button?[] tab_Buttons = new Button?[LeaderboardClient.CATEGORY_COUNT];
    public Text? resetTimer_Text;
    public LocalizedString? resetTimer_Ref;
    public float refreshCooldown = 5f;

    /// <summary>The note over an empty list: no board could be fetched, or the fetched board lists nobody.</summary>
    [Optional("a panel without the note shows an empty list")]
    public Text? emptyNote_Text;
    [Optional("the note's text alone shows and hides")]
    public GameObject? emptyNote_Root;
    public LocalizedString? unavailable_Ref;
    public LocalizedString? empty_Ref;
    private PoolBase<LeaderboardCell>? pool;
    private int currentCategory;
    private float lastRefreshTime = float.MinValue;
    private bool isLoading;
    private LeaderboardData? currentData;
    private float nextTimerUpdate;

    private const float TimerPeriod = 10f;

    public int CurrentCategory => currentCategory;
    public bool IsLoading => isLoading;
    public LeaderboardData? CurrentData => currentData;

    private static float Now => Time.realtimeSinceStartup;

    protected override void OnEnable()
    {
        EnsurePool();
        ShowCategory(0);
    }

    protected override void OnDisable() => isLoading = false;

    protected override void Update()
    {
        if (Time.unscaledTime < nextTimerUpdate) return;
        nextTimerUpdate = Time.unscaledTime + TimerPeriod;
        RenewalResetTimer();
    }

    public void ShowKills() => ShowCategory(0);

    public void ShowWins() => ShowCategory(1);

    public void ShowEventCurrency() => ShowCategory(2);

    public void RefreshCurrent()
    {
        if (isLoading || Now - lastRefreshTime < refreshCooldown) return;
        RequestData(true);
    }

    public void ShowCategory(int category)
    {
        currentCategory = Math.Clamp(category, 0, LeaderboardClient.CATEGORY_COUNT - 1);
        RenewalTabs();
        var cached = leaderboardClient == null ? null : leaderboardClient!.GetCached(currentCategory);
        if (cached is not null)
        {
            Render(cached);
            RequestData(false);
            return;
        }
        currentData = null;
        RenewalResetTimer();
        ClearRows();
        RequestData(false);
        RenewalEmptyNote();
    }

    public void Render(LeaderboardData data)
    {
        currentData = data;
        RenewalResetTimer();
        EnsurePool();
        pool?.ReturnAll();
        int myPlace = data.me is { top: 1 } ? data.me.r : -1;
        for (int i = 0; i < data.rows.Count; i++)
        {
            var row = data.rows[i];
            if (pool is null) break;
            var cell = pool.Get();
            cell.transform.SetSiblingIndex(i);
            cell.SetData(row.r, row.n, row.l, row.v, row.r == myPlace, data.category);
        }
        RenewalMyRow();
        RenewalEmptyNote();
    }

    public void ClearRows()
    {
        pool?.ReturnAll();
        if (myRow != null) myRow!.Hide();
        if (myRow_Root != null) myRow_Root!.SetActive(false);
    }

    public void RequestData(bool forceRefresh)
    {
        if (leaderboardClient == null)
        {
            Debug.LogWarning("Leaderboard: не задан LeaderboardClient — данные брать неоткуда");
            return;
        }
        isLoading = true;
        lastRefreshTime = Now;
        int category = currentCategory;
        leaderboardClient!.Request(category, data =>
        {
            isLoading = false;
            if (data.category == currentCategory) Render(data);
        }, reason =>
        {
            isLoading = false;
            Debug.LogWarning("Leaderboard: данные не получены (" + reason + ")");
            RenewalEmptyNote();
        }, forceRefresh);
    }

    /// <summary>While nothing is listed and nothing is on its way, the note says why the list is empty.</summary>
    public void RenewalEmptyNote()
    {
        if (emptyNote_Text == null) return;
        var note = emptyNote_Text!;
        bool listed = currentData is { rows.Count: > 0 };
        var shown = emptyNote_Root != null ? emptyNote_Root! : note.gameObject;
        if (listed || isLoading)
        {
            shown.SetActive(false);
            return;
        }
        var text = currentData is null ? unavailable_Ref : empty_Ref;
        note.text = text is { IsEmpty: false } ? text.GetLocalizedString() : "";
        shown.SetActive(true);
    }

    public void RenewalTabs()
    {
        for (int i = 0; i < tab_Buttons.Length; i++)
            if (tab_Buttons[i] != null) tab_Buttons[i]!.interactable = i != currentCategory;
    }

    public void RenewalMyRow()
    {
        var me = currentData?.me;
        bool show = me is not null && me.top != 1;
        if (myRow_Root != null) myRow_Root!.SetActive(show);
        if (myRow == null) return;
        if (show) myRow!.SetData(me!.r, me.n, me.l, me.v, true, currentData!.category);
        else myRow!.Hide();
    }

    public void RenewalResetTimer()
    {
        if (resetTimer_Text == null) return;
        var text = resetTimer_Text!;
        if (currentData is null || currentData.resetAtUnix <= 0)
        {
            text.gameObject.SetActive(false);
            return;
        }
        var left = currentData.TimeLeft;
        int d = (int)left.TotalDays, h = left.Hours, m = left.Minutes;
        var plain = string.Format(CultureInfo.InvariantCulture, "{0}д {1}ч {2}м", d, h, m);
        if (resetTimer_Ref is { IsEmpty: false } localized)
        {
            try
            {
                localized.With("d", d).With("h", h).With("m", m);
                plain = localized.GetLocalizedString();
            }
            catch (Exception e)
            {
                AnalyticsInitializer.SafeLogException(e);
            }
        }
        text.text = plain;
        text.gameObject.SetActive(true);
    }

    private void EnsurePool()
    {
        if (pool is not null || rowTemplate is null || cellsParent == null) return;
        var parent = cellsParent!;
        var existing = new List<LeaderboardCell>();
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).GetComponent<LeaderboardCell>() is { } c && c != null) existing.Add(c);
        var template = rowTemplate;
        pool = new PoolBase<LeaderboardCell>(() =>
        {
            var go = Instantiate(template, parent);
            go.SetActive(false);
            return go.GetComponent<LeaderboardCell>()!;
        }, null, cell => cell.Hide(), 0);
        foreach (var c in existing) pool.Return(c);
    }
}
