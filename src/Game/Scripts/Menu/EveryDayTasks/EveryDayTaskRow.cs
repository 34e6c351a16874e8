using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One quest of the quest panel: title, progress, reward and the buttons of its state. Never changes the quest.</summary>
public class EveryDayTaskRow : MonoBehaviour
{
    public LocalizeStringEvent? titleText;
    public Text? rewardText, progressText;
    public Slider? progressSlider;
    public Image? taskIconImage;
    public Button? claimButton, doubleButton, rerollButton;
    public GameObject? activePanel, completedPanel, claimedPanel;
    public Image? rewardIcon;

    private string _taskId = "";
    private TaskSaveEntry? _entry;
    private TaskDefinition? _definition;
    private EveryDayTaskManager? _manager;

    public void Setup(TaskSaveEntry entry, TaskDefinition? definition, EveryDayTaskManager manager)
    {
        _entry = entry;
        _definition = definition;
        _manager = manager;
        _taskId = entry.taskId;
        if (titleText != null && definition?.localizedTitle is { IsEmpty: false } title)
        {
            // A reference of its own per row: the argument is this entry's target.
            var bound = new LocalizedString(title.TableReference, title.TableEntryReference).With("0", entry.targetValue);
            bool wasEnabled = titleText!.enabled;
            titleText.enabled = false;
            titleText.StringReference = bound;
            titleText.enabled = wasEnabled;
            titleText.RefreshString();
        }
        // A reused row must not keep the picture of the quest it showed before.
        if (taskIconImage != null) ShowIcon(taskIconImage!, definition?.taskIcon, NoIconColor);
        if (rewardIcon != null) ShowIcon(rewardIcon!, definition?.rewardIcon is { Length: > 0 } reward ? reward : IconKeys.Coin, CoinColor);
        SetupButtons();
        UpdateVisual();
    }

    public void SetupButtons()
    {
        if (claimButton != null)
        {
            claimButton!.onClick.RemoveAllListeners();
            claimButton.onClick.AddListener(() => { if (_manager != null) _manager!.ClaimReward(_taskId); });
        }
        if (doubleButton != null)
        {
            doubleButton!.onClick.RemoveAllListeners();
            doubleButton.onClick.AddListener(() => { if (_manager != null) _manager!.DoubleReward(_taskId); });
        }
        if (rerollButton != null)
        {
            rerollButton!.onClick.RemoveAllListeners();
            rerollButton.onClick.AddListener(() => { if (_manager != null) _manager!.RerollTask(_taskId); });
        }
    }

    public void UpdateVisual()
    {
        if (_entry is not { } e) return;
        if (progressText != null) progressText!.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", e.currentProgress, e.targetValue);
        if (progressSlider != null)
        {
            progressSlider!.maxValue = e.targetValue;
            progressSlider.value = e.currentProgress;
        }
        if (rewardText != null) rewardText!.text = e.rewardAmount.ToString(CultureInfo.InvariantCulture);

        SetActive(activePanel, false);
        SetActive(completedPanel, false);
        SetActive(claimedPanel, false);
        switch (e.state)
        {
            case TaskState.Active:
                SetActive(activePanel, _definition is { isStarter: false });
                break;
            case TaskState.Completed:
                SetActive(completedPanel, true);
                if (doubleButton != null) doubleButton!.gameObject.SetActive(true);
                break;
            case TaskState.Doubled:
                SetActive(completedPanel, true);
                if (doubleButton != null) doubleButton!.gameObject.SetActive(false);
                break;
            case TaskState.Claimed:
                SetActive(claimedPanel, true);
                break;
        }
    }

    public void RefreshFromEntry(TaskSaveEntry entry)
    {
        _entry = entry;
        UpdateVisual();
    }

    public string GetTaskId() => _taskId;

    /// <summary>The plain square of a quest without a picture, and the coin's tint where no picture is drawn.</summary>
    public static readonly Color NoIconColor = Color.FromBytes(90, 100, 140);
    public static readonly Color CoinColor = Color.FromBytes(255, 176, 32);

    private static void ShowIcon(Image image, string? key, Color plain)
    {
        bool has = key is { Length: > 0 };
        image.sprite = has ? new Sprite(key!) : null;
        image.color = has ? Color.white : plain;
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go!.SetActive(on);
    }
}
