using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The match result screen: a status line, one line per reason, the total and the double button.</summary>
public class ResultGameTab : MonoBehaviour
{
    public Text? statusText;
    public LocalizeStringEvent? statusLocalization;
    public GameObject? repeatGame_Button;
    public GameObject? double_Button;
    public Color[] statusColor = [Color.FromBytes(120, 220, 110), Color.FromBytes(230, 90, 80)];
    public LocalizedString?[] statusLocalRefs = [];
    public LocalizedString?[] reasonLocalRefs = [];
    public Sprite?[] reasonIcones = [];
    public Text? totalText;
    public ResultGameCell?[] resultGameCells = [];
    public int currentCellId;

    private bool activatedOnce;

    /// <summary>The old name of the double button; the frame's first-game rule reaches it through this.</summary>
    public GameObject? doubleButton { get => double_Button; set => double_Button = value; }

    protected override void OnEnable()
    {
        if (activatedOnce) return;
        activatedOnce = true;
        // Lines filled before the first showing stay; the unused ones disappear.
        for (int i = currentCellId; i < resultGameCells.Length; i++)
            if (resultGameCells[i] != null) resultGameCells[i]!.gameObject.SetActive(false);
    }

    public void InitialResultGameTab(bool win, bool buttonRepeat)
    {
        int i = win ? 0 : 1;
        if (statusText != null && i < statusColor.Length) statusText!.color = statusColor[i];
        if (statusLocalization != null && i < statusLocalRefs.Length && statusLocalRefs[i] is { } local)
        {
            // The event listens to the string it was enabled with: re-enable it so it follows the new one.
            bool was = statusLocalization!.enabled;
            statusLocalization.enabled = false;
            statusLocalization.StringReference = local;
            statusLocalization.enabled = was;
        }
        // Whatever a mode passes, an online match cannot be repeated in place.
        if (repeatGame_Button != null) repeatGame_Button!.SetActive(buttonRepeat && ControllerCanvas.IsOffline);
    }

    public void InitialCell(int reasonId, int rewardCount) => AddCell(reasonId, ReasonName(reasonId), rewardCount);

    public void InitialCell(int reasonId, int reasonCount, int rewardCount)
        => AddCell(reasonId, ReasonName(reasonId) + " x" + reasonCount.ToString(System.Globalization.CultureInfo.InvariantCulture), rewardCount);

    public int SetTotalCount
    {
        set
        {
            if (totalText == null)
            {
                Debug.LogError("[ResultGameTab] totalText is null. Assign it in the Inspector.");
                return;
            }
            totalText!.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetDoubleButtonEnable(bool value)
    {
        if (double_Button != null) double_Button!.SetActive(value);
    }

    private void AddCell(int reasonId, string reason, int rewardCount)
    {
        if (currentCellId >= resultGameCells.Length) return;
        var cell = resultGameCells[currentCellId];
        currentCellId++;
        if (cell == null) return;
        var icon = RequireAny(reasonIcones, nameof(reasonIcones)) && reasonId >= 0 && reasonId < reasonIcones.Length ? reasonIcones[reasonId] : null;
        cell!.InitialCell(reason, rewardCount, icon);
    }

    private string ReasonName(int reasonId)
        => reasonId >= 0 && reasonId < reasonLocalRefs.Length && reasonLocalRefs[reasonId] is { } r ? r.GetLocalizedString() : "";
}
