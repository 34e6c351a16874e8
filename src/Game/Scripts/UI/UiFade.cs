using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The show-and-fade animation of an interface element (feed lines, toasts, hit and damage effects): the animator's
/// trigger starts it again from the top; the element stays fully visible for <see cref="hold"/> seconds, fades out over
/// <see cref="fade"/> seconds, and the clip's end event hides it.
/// </summary>
public sealed class UiFade : MonoBehaviour
{
    public const string ShowState = "Show";

    public Animator? animator;
    public CanvasGroup? group;
    public float hold = 1f;
    public float fade = 0.5f;

    /// <summary>Adds the animator, its one-clip controller and the fade to the element; returns the animator.</summary>
    public static Animator Attach(GameObject go, string trigger, float hold, float fade)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        // An effect over the view never takes the pointer.
        group.blocksRaycasts = false;
        group.interactable = false;
        var f = go.AddComponent<UiFade>();
        f.group = group;
        f.hold = hold;
        f.fade = fade;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(trigger, hold + fade);
        f.animator = animator;
        return animator;
    }

    private static AnimatorController Controller(string trigger, float length)
    {
        var clip = new AnimationClip(ShowState, length, Events: [new AnimationEvent(length, nameof(FadeDone))]);
        return new AnimatorController("UiFade " + trigger,
            [new AnimatorParameter(trigger, AnimatorControllerParameterType.Trigger)],
            [
                new AnimatorLayer("Base", "Idle",
                    [new AnimatorState("Idle"), new AnimatorState(ShowState, clip)],
                    [
                        new AnimatorTransition(null, ShowState, [new AnimatorCondition(trigger, AnimatorConditionMode.If)], CanTransitionToSelf: true),
                        new AnimatorTransition(ShowState, "Idle", [], HasExitTime: true, ExitTime: 1f),
                    ]),
            ]);
    }

    /// <summary>Opacity at a time into the clip: full while held, then down to zero.</summary>
    public float AlphaAt(float seconds) => seconds <= hold ? 1f : fade <= 0f ? 0f : Math.Clamp(1f - (seconds - hold) / fade, 0f, 1f);

    protected override void LateUpdate()
    {
        if (group == null || animator == null) return;
        var state = animator!.GetCurrentAnimatorStateInfo(0);
        group!.alpha = state.IsName(ShowState) ? AlphaAt(state.NormalizedTime * state.Length) : 1f;
    }

    /// <summary>The clip's end event.</summary>
    public void FadeDone() => gameObject.SetActive(false);
}
