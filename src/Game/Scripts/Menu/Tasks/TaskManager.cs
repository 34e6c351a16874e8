/*
 * Lists link tasks and takes each from opening its page to paying its reward. TaskManager builds
 * one TaskRow per TaskData and passes its own methods in as callbacks, so a press goes from the
 * row to the manager, which changes the stored state and tells the row what to show. State and
 * doubled flag live in PlayerPrefs under keys made from taskKey, and OnTaskStart, OnClaimReward
 * and OnDoubleReward read the state again before acting. InitializeTasks has to run first, because
 * later updates find their row through the taskRows it fills.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The numbers are written to PlayerPrefs, so renumbering a member would change the meaning of
/// saved progress. NotStarted has to stay 0, the value GetTaskState reads for a task with no entry.
/// </summary>
public enum SocialTaskState
{
    NotStarted = 0,
    Completed = 1,
    Doubled = 2,
    Claimed = 3,
}

/// <summary>One link task: the page to open and what it pays.</summary>
[Serializable]
public class TaskData
{
    /// <summary>
    /// Part of both preference keys and the key into taskRows, so it must be unique and keep its
    /// value: a renamed task starts again as not started.
    /// </summary>
    public string taskKey = "";
    public LocalizedString localizedText = new();
    public Sprite? taskSprite;
    public string link = "";
    public int reward;
}

/// <summary>
/// One-time tasks that ask the player to open an outside page: opening it completes the task two seconds later, then
/// the reward is claimed, optionally doubled once by a rewarded ad. The states live in the preference store.
/// </summary>
public class TaskManager : MonoBehaviour
{
    public const float CompleteDelay = 2f;

    public MenuManager? menuManager;
    public Transform? contentParent;
    public Func<GameObject>? rowTemplate;
    public List<TaskData> tasks = new();
    public Dictionary<string, TaskRow> taskRows = new();
    /// <summary>
    /// The ad callback takes no argument, so this field carries the task from OnDoubleReward to
    /// OnDoubleAdWatched.
    /// </summary>
    [Optional("the task whose doubled reward waits for its ad; none otherwise")]
    public TaskData? pendingDoubleTask;

    protected override void Start() => InitializeTasks();

    /// <summary>
    /// Meant to run once: a second call would add another set of rows under contentParent, while
    /// taskRows would point at the newest ones.
    /// </summary>
    public void InitializeTasks()
    {
        foreach (var task in tasks)
        {
            if (rowTemplate is null || contentParent == null) break;
            var go = Instantiate(rowTemplate);
            go.transform.SetParent(contentParent, false);
            var row = go.GetComponent<TaskRow>() ?? go.AddComponent<TaskRow>();
            row.Setup(task, GetTaskState(task), GetTaskDoubled(task), OnTaskStart, OnClaimReward, OnDoubleReward);
            taskRows[task.taskKey] = row;
        }
    }

    public void OnTaskStart(TaskData task)
    {
        // The state stays NotStarted during the delay, so a second press opens the page again and
        // starts another countdown; the check in CompleteAfterDelay lets only the first one
        // complete the task.
        if (GetTaskState(task) != SocialTaskState.NotStarted) return;
        if (menuManager != null) menuManager!.OpenURL(task.link);
        else Debug.LogWarning("[TaskManager] no menu to open the task's page with");
        StartCoroutine(CompleteAfterDelay(task, CompleteDelay));
    }

    public System.Collections.IEnumerator CompleteAfterDelay(TaskData task, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (GetTaskState(task) != SocialTaskState.NotStarted) yield break;
        SetTaskState(task, SocialTaskState.Completed);
        SavePrefs();
        Row(task)?.UpdateVisual(SocialTaskState.Completed, false);
    }

    public void OnClaimReward(TaskData task)
    {
        var state = GetTaskState(task);
        // Completed and Doubled are the two states that can be paid. Reading the state from the
        // store stops a second press, since the first has already written Claimed.
        if (state is SocialTaskState.NotStarted or SocialTaskState.Claimed) return;
        // A reward of 50 pays 50, or 50 + 50 = 100 when the doubled flag is set.
        int amount = Saturating.Add(task.reward, GetTaskDoubled(task) ? task.reward : 0);
        RewardClaim.GrantThenMark(
            () =>
            {
                if (MenuManager.dataManager == null) return;
                MenuManager.dataManager!.rodevudCount = Saturating.Add(MenuManager.dataManager!.rodevudCount, amount);
                MenuManager.dataManager.SaveGame();
            },
            () =>
            {
                SetTaskState(task, SocialTaskState.Claimed);
                SavePrefs();
            });
        GameEvents.RaiseHardCurrencyCollected(amount);
        if (menuManager != null) menuManager!.RenewalRodevud();
        // Claimed replaces Doubled in the state, so only the separate flag still tells the row to
        // show the doubled amount.
        Row(task)?.UpdateVisual(SocialTaskState.Claimed, GetTaskDoubled(task));
    }

    public void OnDoubleReward(TaskData task)
    {
        if (GetTaskState(task) != SocialTaskState.Completed || GetTaskDoubled(task)) return;
        pendingDoubleTask = task;
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(OnDoubleAdWatched);
    }

    public void OnDoubleAdWatched()
    {
        if (pendingDoubleTask is not { } task) return;
        // Cleared before the work, so a repeated callback finds no task and returns.
        pendingDoubleTask = null;
        SetTaskDoubled(task, true);
        SetTaskState(task, SocialTaskState.Doubled);
        SavePrefs();
        Row(task)?.UpdateVisual(SocialTaskState.Doubled, true);
        MenuManager.TrackingWatchAd("menu", "socialTask", "double");
    }

    /// <summary>
    /// Gives null when the task has no row; callers use ?. on the result, so the stored state
    /// changes even when nothing is there to redraw.
    /// </summary>
    private TaskRow? Row(TaskData task) => taskRows.TryGetValue(task.taskKey, out var r) && r != null ? r : null;

    public static string StateKey(TaskData task) => "Task_" + task.taskKey + "_State";

    public static string DoubledKey(TaskData task) => "Task_" + task.taskKey + "_Doubled";

    public static SocialTaskState GetTaskState(TaskData task) => (SocialTaskState)PlayerPrefs.GetInt(StateKey(task), 0);

    public static bool GetTaskDoubled(TaskData task) => PlayerPrefs.GetInt(DoubledKey(task), 0) == 1;

    public static void SetTaskState(TaskData task, SocialTaskState state) => PlayerPrefs.SetInt(StateKey(task), (int)state);

    public static void SetTaskDoubled(TaskData task, bool doubled) => PlayerPrefs.SetInt(DoubledKey(task), doubled ? 1 : 0);

    public static void SavePrefs() => PlayerPrefs.Save();
}

/// <summary>One task in the list: its title, picture, reward and the button for where it stands.</summary>
public class TaskRow : MonoBehaviour
{
    public LocalizeStringEvent? titleText;
    public Text? rewardText;
    public Image? taskImage;
    public Button? startTask_Button;
    public Button? claim_Button;
    public Button? increase_Button;
    public GameObject? received;
    public TaskData? data;
    public Action<TaskData>? onStart, onClaim, onDouble;

    public void Setup(TaskData task, SocialTaskState state, bool doubled, Action<TaskData> start, Action<TaskData> claim, Action<TaskData> twice)
    {
        data = task;
        // The callbacks must be stored before InitializeButtons, which hands their current values
        // to the listeners.
        onStart = start;
        onClaim = claim;
        onDouble = twice;
        if (titleText != null)
        {
            // Switched off while the reference changes, so the component comes back on with the
            // new text already set.
            titleText!.enabled = false;
            titleText.StringReference = task.localizedText;
            titleText.enabled = true;
        }
        if (taskImage != null)
        {
            taskImage!.sprite = task.taskSprite;
            taskImage.enabled = task.taskSprite != null;
        }
        InitializeButtons();
        UpdateVisual(state, doubled);
    }

    public void InitializeButtons()
    {
        void Wire(Button? b, Action<TaskData>? action)
        {
            if (b == null) return;
            // Clears the earlier listeners so that a second Setup doesn't make one press call the
            // manager twice.
            b!.onClick.RemoveAllListeners();
            b.onClick.AddListener(() =>
            {
                // Reads data at the press, not at wiring, so the listener passes on the task the
                // row holds then.
                if (data != null) action?.Invoke(data);
            });
        }
        Wire(startTask_Button, onStart);
        Wire(claim_Button, onClaim);
        Wire(increase_Button, onDouble);
    }

    /// <summary>
    /// Derives the whole look from the two arguments and reads nothing from the store. Completed
    /// shows both claim and increase, Doubled only claim, and Claimed only the received mark.
    /// </summary>
    public void UpdateVisual(SocialTaskState state, bool doubled)
    {
        if (data != null && rewardText != null)
            rewardText!.text = (doubled ? data.reward * 2 : data.reward).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Show(startTask_Button, state == SocialTaskState.NotStarted);
        Show(claim_Button, state is SocialTaskState.Completed or SocialTaskState.Doubled);
        Show(increase_Button, state == SocialTaskState.Completed);
        if (received != null) received!.SetActive(state == SocialTaskState.Claimed);
    }

    private static void Show(Button? button, bool value)
    {
        if (button != null) button!.gameObject.SetActive(value);
    }
}
