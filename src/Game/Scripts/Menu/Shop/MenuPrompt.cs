using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The menu's small two-button prompt (buy confirmation, not enough currency). Button i runs click action i and then
/// sound action i, and closes the prompt.
/// </summary>
public class MenuPrompt : MonoBehaviour
{
    public GameObject? panel;
    public Text? message_Text;
    public Text?[] button_Texts = [];

    /// <summary>The prompt being shown; -1 when closed.</summary>
    public int shownPrompt = -1;
    private Action?[] clicks = [];
    private Action?[] sounds = [];

    public void Show(int prompt, string text, string[] buttons, Action?[] clickActions, Action?[] soundActions)
    {
        shownPrompt = prompt;
        clicks = clickActions;
        sounds = soundActions;
        if (message_Text != null) message_Text!.text = text;
        for (int i = 0; i < button_Texts.Length; i++)
            if (button_Texts[i] is { } t && t != null)
            {
                t.text = i < buttons.Length ? buttons[i] : "";
                t.transform.parent!.gameObject.SetActive(i < buttons.Length);
            }
        if (panel != null) panel!.SetActive(true);
    }

    public void Press(int button)
    {
        if (shownPrompt < 0) return;
        shownPrompt = -1;
        if (panel != null) panel!.SetActive(false);
        if (button < clicks.Length) clicks[button]?.Invoke();
        if (button < sounds.Length) sounds[button]?.Invoke();
    }
}
