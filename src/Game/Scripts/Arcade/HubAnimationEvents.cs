using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>A button that rests after a press until its animation gives it back, so a quick second tap cannot land.</summary>
public class PressureLimitation : MonoBehaviour
{
    public const string PressParameter = "Pressed";

    public Button? button;

    /// <summary>Bound to the button ahead of its own action.</summary>
    public void Press()
    {
        if (button != null) button!.interactable = false;
        var a = GetComponent<Animator>();
        if (a != null) a!.SetTrigger(PressParameter);
        else ButtonOn();
    }

    public void ButtonOn()
    {
        if (button != null) button!.interactable = true;
    }

    // Hidden mid-rest, the animation starts over and its event never comes: the button must not stay dead.
    protected override void OnDisable() => ButtonOn();
}

/// <summary>The end of the options menu's closing animation.</summary>
public class AdidasMenuOnOff : MonoBehaviour
{
    public void off() => gameObject.SetActive(false);
}

/// <summary>An object that hides itself when its animation says so.</summary>
public class AnimScript : MonoBehaviour
{
    public void ObjOff() => gameObject.SetActive(false);
}

/// <summary>Shows the main game's nickname.</summary>
public class ProfileNickname : MonoBehaviour
{
    public Text? text;

    protected override void Start()
    {
        if (text == null)
        {
            Debug.LogWarning("[Arcade] ProfileNickname on " + gameObject.name + ": text is not set");
            return;
        }
        text!.text = PlayerPrefs.GetString("Nickname");
    }
}

/// <summary>The hub's small animations, by their events.</summary>
public static class HubAnimatorData
{
    public const float PressSeconds = 0.35f, OptionsCloseSeconds = 0.25f;

    /// <summary>A pressed button's rest.</summary>
    public static AnimatorController Press { get; } = new("Press",
        [new AnimatorParameter(PressureLimitation.PressParameter, AnimatorControllerParameterType.Trigger)],
        [
            new AnimatorLayer("Base", "idle",
            [
                new AnimatorState("idle"),
                new AnimatorState("pressed", new AnimationClip("pressed", PressSeconds, Events: [new(PressSeconds, nameof(PressureLimitation.ButtonOn))])),
            ],
            [
                new AnimatorTransition(null, "pressed", [new AnimatorCondition(PressureLimitation.PressParameter, AnimatorConditionMode.If)]),
                new AnimatorTransition("pressed", "idle", [], HasExitTime: true, ExitTime: 1f),
            ]),
        ]);

    /// <summary>The options menu: open while the flag is clear; setting it plays the closing, which ends by hiding the menu.</summary>
    public static AnimatorController Options { get; } = new("OptionsMenu",
        [new AnimatorParameter(AllScript.OptionsCloseParameter, AnimatorControllerParameterType.Bool)],
        [
            new AnimatorLayer("Base", "open",
            [
                new AnimatorState("open", new AnimationClip("optionsOpen", 1f, Loop: true)),
                new AnimatorState("close", new AnimationClip("optionsClose", OptionsCloseSeconds, Events: [new(OptionsCloseSeconds, nameof(AdidasMenuOnOff.off))])),
            ],
            [
                new AnimatorTransition("open", "close", [new AnimatorCondition(AllScript.OptionsCloseParameter, AnimatorConditionMode.If)]),
                new AnimatorTransition("close", "open", [new AnimatorCondition(AllScript.OptionsCloseParameter, AnimatorConditionMode.IfNot)]),
            ]),
        ]);

    /// <summary>A notice that shows for a moment and hides itself.</summary>
    public static AnimatorController Toast(float seconds) => new("Toast", [],
        [
            new AnimatorLayer("Base", "shown",
            [
                new AnimatorState("shown", new AnimationClip("toast", seconds, Events: [new(seconds, nameof(AnimScript.ObjOff))])),
                new AnimatorState("gone"),
            ],
            [new AnimatorTransition("shown", "gone", [], HasExitTime: true, ExitTime: 1f)]),
        ]);
}
