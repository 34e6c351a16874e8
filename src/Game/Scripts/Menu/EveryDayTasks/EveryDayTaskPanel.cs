using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The quest list of the menu: one row per quest of the manager, the phase title and, in the daily phase, the
/// countdown to the next set with the button that adds an hour. Follows the manager's events; every button calls it.
/// </summary>
public class EveryDayTaskPanel : MonoBehaviour
{
    public EveryDayTaskManager? taskManager;
    public Transform? contentParent;

    /// <summary>Builds one row object (the row template).</summary>
    public Func<GameObject>? rowTemplate;

    public Text? timerText;
    public LocalizeStringEvent? phaseText;
    public GameObject? starterBanner;
    public Button? extendTimerButton;
    public GameObject? timerDescription;
    public GameObject? startDescription;

    public const string DailyTitleKey = "quests.phase_daily";
    public const string StarterTitleKey = "quests.phase_starter";

    private readonly List<EveryDayTaskRow> _activeRows = new();
    private readonly Queue<EveryDayTaskRow> _rowPool = new();
    private bool _timerActive;
    private EveryDayTaskManager? bound;

    internal IReadOnlyList<EveryDayTaskRow> ShownRows => _activeRows;
    internal int PooledRows => _rowPool.Count;
    internal bool TimerActive => _timerActive;

    protected override void OnEnable()
    {
        var current = EveryDayTaskManager.Instance;
        if (bound != null && bound != current) Unbind(bound!);
        bound = null;
        taskManager = current;
        if (taskManager == null) return;
        Unbind(taskManager!);
        taskManager!.OnTaskListChanged += RebuildList;
        taskManager.OnTaskProgressUpdated += OnProgressUpdated;
        taskManager.OnTaskStateChanged += OnStateChanged;
        bound = taskManager;
        if (_activeRows.Count == 0) RebuildList();
        else RefreshAllRows();
        _timerActive = !taskManager.IsInStarterPhase();
    }

    protected override void OnDisable()
    {
        if (bound != null) Unbind(bound!);
        bound = null;
        _timerActive = false;
    }

    private void Unbind(EveryDayTaskManager m)
    {
        m.OnTaskListChanged -= RebuildList;
        m.OnTaskProgressUpdated -= OnProgressUpdated;
        m.OnTaskStateChanged -= OnStateChanged;
    }

    private bool Completed => taskManager != null && !taskManager!.IsInStarterPhase();

    private void ShowPhase(bool completed)
    {
        if (starterBanner != null) starterBanner!.SetActive(!completed);
        if (startDescription != null) startDescription!.SetActive(!completed);
        if (timerDescription != null) timerDescription!.SetActive(completed);
        if (phaseText != null) phaseText!.SetEntry(completed ? DailyTitleKey : StarterTitleKey);
    }

    public void UpdatePhaseUI()
    {
        bool completed = Completed;
        ShowPhase(completed);
        _timerActive = completed;
    }

    public void RefreshAllRows()
    {
        if (taskManager == null) return;
        ShowPhase(Completed);
        foreach (var row in _activeRows)
        {
            var entry = FindEntry(row.GetTaskId());
            if (entry is null)
            {
                RebuildList();
                return;
            }
            row.RefreshFromEntry(entry);
        }
    }

    public void RebuildList()
    {
        if (taskManager == null) return;
        var m = taskManager!;
        var tasks = m.GetActiveTasks();
        if (_activeRows.Count == tasks.Count)
        {
            for (int i = 0; i < tasks.Count; i++) _activeRows[i].Setup(tasks[i], m.GetDefinition(tasks[i].taskId), m);
            UpdatePhaseUI();
            return;
        }
        for (int i = _activeRows.Count - 1; i >= 0; i--)
        {
            _activeRows[i].gameObject.SetActive(false);
            _rowPool.Enqueue(_activeRows[i]);
        }
        _activeRows.Clear();
        UpdatePhaseUI();
        foreach (var entry in tasks)
        {
            var definition = m.GetDefinition(entry.taskId);
            if (definition is null) continue;
            var row = GetRow();
            if (row == null) break;
            row!.Setup(entry, definition, m);
            row.gameObject.SetActive(true);
            row.transform.SetAsLastSibling();
            _activeRows.Add(row);
        }
    }

    public void OnProgressUpdated(string taskId) => RefreshRow(taskId);

    public void OnStateChanged(string taskId) => RefreshRow(taskId);

    private void RefreshRow(string taskId)
    {
        var row = FindRow(taskId);
        var entry = FindEntry(taskId);
        if (row != null && entry is not null) row!.RefreshFromEntry(entry);
    }

    public void OnExtendTimerClicked()
    {
        if (taskManager != null) taskManager!.RequestAdForExtension();
    }

    protected override void Update()
    {
        if (!_timerActive || timerText == null || taskManager == null) return;
        var remaining = taskManager!.GetTimeUntilRefresh();
        timerText!.text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds);
        if (extendTimerButton == null) return;
        bool show = !taskManager.IsInStarterPhase() && !taskManager.IsTimerExtended() && remaining.TotalHours <= 1.0;
        var go = extendTimerButton!.gameObject;
        if (go.activeSelf != show) go.SetActive(show);
    }

    public EveryDayTaskRow? GetRow()
    {
        if (_rowPool.Count > 0) return _rowPool.Dequeue();
        if (rowTemplate is null) return null;
        var go = Instantiate(rowTemplate, contentParent);
        return go.GetComponent<EveryDayTaskRow>();
    }

    private EveryDayTaskRow? FindRow(string taskId)
    {
        foreach (var r in _activeRows)
            if (r.GetTaskId() == taskId) return r;
        return null;
    }

    private TaskSaveEntry? FindEntry(string taskId)
    {
        if (taskManager == null) return null;
        foreach (var e in taskManager!.GetActiveTasks())
            if (e.taskId == taskId) return e;
        return null;
    }
}
