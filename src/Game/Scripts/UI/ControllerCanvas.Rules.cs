using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The interface's rules that hold in every mode: which menus are open and what they take from play, when the
/// interface needs the pointer, what shows over the end screens and when the reload bar shows.
/// </summary>
public partial class ControllerCanvas
{
    /// <summary>The reload indicator's bar: shown only while the player reloads.</summary>
    public GameObject? reloadBar;

    private readonly record struct MenuRule(bool HidesGameGroup, bool Look, bool Banner);

    private readonly Dictionary<GameObject, MenuRule> openMenus = new();
    private bool endScreenWasShown;
    private bool podiumWasShown;

    private bool AnyOpen(Func<MenuRule, bool> rule)
    {
        foreach (var m in openMenus.Values)
            if (rule(m)) return true;
        return false;
    }

    /// <summary>Whether the menu of that panel is open (opened and not yet closed).</summary>
    public bool IsMenuOpen(GameObject? panel) => panel != null && openMenus.ContainsKey(panel!);

    public bool AnyMenuOpen => openMenus.Count > 0;

    private static bool On(GameObject? go) => go != null && go!.activeInHierarchy;

    private static bool On(Component? c) => c != null && c!.gameObject.activeInHierarchy;

    /// <summary>The match is over on screen: the result, the podium or the end panel.</summary>
    public bool EndScreenShown => On(gameResult_Panel) || On(podium_Panel) || On(gameEnd_Panel);

    /// <summary>
    /// The interface wants the pointer rather than the look: a menu, an end screen, the first game's language and guide
    /// panels, the settings, an offer, the loading overlay or the message box.
    /// </summary>
    public bool NeedsPointer => AnyMenuOpen || EndScreenShown || On(language_Panel) || On(guide_Panel) || On(loadGroup)
        || On(settingsCanvas) || On(offerMessage) || InfoDialog.Showing;

    private void RefreshGameGroup() => Show(gameGroup, !AnyOpen(m => m.HidesGameGroup));

    protected override void LateUpdate()
    {
        if (reloadBar != null) reloadBar!.SetActive(player != null && player!.reload && player.GetLifeStatus() && !EndScreenShown);
        ApplyEndScreenRule();
    }

    /// <summary>
    /// Over the result and the podium only their own controls show: every control of the game group (the on-screen
    /// controls, the item-menu and scene-look buttons, the chat) and the boost panel hide, and menus left open close.
    /// The counters and timers stay; the kill feed hides while the podium shows.
    /// </summary>
    private void ApplyEndScreenRule()
    {
        bool shown = EndScreenShown;
        if (shown && !endScreenWasShown)
        {
            foreach (var panel in openMenus.Keys.ToArray())
                if (panel != pause_Panel) CloseMenu(panel);
        }
        endScreenWasShown = shown;
        // The feed's last lines would sit among the podium's fireworks; they come back with the result.
        bool podium = On(podium_Panel);
        if (podium != podiumWasShown) Show(killTab, !podium);
        podiumWasShown = podium;
        if (!shown) return;
        Show(boost_Panel, false);
        if (gameGroup == null) return;
        foreach (var child in gameGroup!.transform.Children)
        {
            var go = child.gameObject;
            if (go.activeSelf && go.GetComponentInChildren<Selectable>() != null) go.SetActive(false);
        }
    }

    private void CloseMenu(GameObject panel)
    {
        if (panel == chat_Panel) Chat(false);
        else if (panel == sandboxMenu_Panel) SandboxMenu(false);
        else if (panel == sandboxSettings_Panel) SandboxSettings(false);
        else if (panel == boost_Panel) BoostMenu(false);
        else Pause(false);
    }
}
