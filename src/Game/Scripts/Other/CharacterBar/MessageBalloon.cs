using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The chat balloon over a remote player's bar: its animator's "Message" trigger shows a line for
/// <see cref="ShowSeconds"/>, and the clip's end hides the balloon again; a new line starts the time over.
/// </summary>
public class MessageBalloon : MonoBehaviour
{
    public const float ShowSeconds = 5f;

    public GameObject? panel;

    private static AnimatorController? s_controller;

    public static AnimatorController Controller => s_controller ??= new AnimatorController("MessageBalloon",
        [new AnimatorParameter("Message", AnimatorControllerParameterType.Trigger)],
        [
            new AnimatorLayer("Base", "Idle",
                [
                    new AnimatorState("Idle"),
                    new AnimatorState("Message", new AnimationClip("Message", ShowSeconds, false, [new AnimationEvent(ShowSeconds, nameof(HideMessage))])),
                ],
                [
                    new AnimatorTransition(null, "Message", [new AnimatorCondition("Message", AnimatorConditionMode.If)], CanTransitionToSelf: true),
                    new AnimatorTransition("Message", "Idle", [], HasExitTime: true, ExitTime: 1f),
                ]),
        ]);

    /// <summary>The clip's last event.</summary>
    public void HideMessage()
    {
        if (panel != null) panel!.SetActive(false);
    }
}
