using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One button of a rewarded-ad panel: its progress, amount, cooldown timer and loading state.</summary>
public class AdPanelButton : MonoBehaviour
{
    public Text? counterText;
    [Optional("a pack or a wheel spin is no amount of coins")]
    public Text? valueText;
    public Text? timerText;
    public GameObject? limitPanel;
    public Button? button;
    public GameObject? adCount_Panel;
    public GameObject? adLoad_Panel;
    public int buttonID;
    [Optional("the wheel's ad button reports to the wheel, not to an ad panel")]
    public AdPanel? adPanel;

    /// <summary>The currency form: progress, amount, panel and id.</summary>
    public void Initial(int watched, int needed, int value, AdPanel panel, int id)
    {
        if (valueText != null) valueText!.text = value.ToString(CultureInfo.InvariantCulture);
        Initial(watched, needed, panel, id);
    }

    /// <summary>The pack form: progress, panel and id.</summary>
    public void Initial(int watched, int needed, AdPanel panel, int id)
    {
        adPanel = panel;
        buttonID = id;
        CounterUpdate(watched, needed);
    }

    public void CounterUpdate(int watched, int needed)
    {
        if (counterText != null) counterText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", watched, needed);
    }

    /// <summary>While on, the button is disabled and the limit panel (with the timer) shows.</summary>
    public void LimitState(bool on)
    {
        if (button != null) button!.interactable = !on;
        if (limitPanel != null) limitPanel!.SetActive(on);
    }

    public void TimerUpdate(string text)
    {
        if (timerText != null) timerText!.text = text;
    }

    public void LoadAd(bool loading)
    {
        if (button != null) button!.interactable = !loading;
        if (adCount_Panel != null) adCount_Panel!.SetActive(!loading);
        if (adLoad_Panel != null) adLoad_Panel!.SetActive(loading);
    }

    public void AdClick()
    {
        if (adPanel != null) adPanel!.WatchRewardAd(buttonID);
    }

    public void AdPackClick()
    {
        if (adPanel != null) adPanel!.WatchRewardAd_Pack(buttonID);
    }
}
