using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The doll's look: its head turns to the field while the animator is in the watching state and back to the wall while
/// it sings. Only a picture of the animator's state; the match reads nothing from it.
/// </summary>
public class RedGreenLightDoll : MonoBehaviour
{
    public const string WatchState = "Watch";
    public const string SingState = "Sing";

    public Animator? animator;
    public Transform? head;

    /// <summary>Yaw of the head while watching and while singing, in degrees.</summary>
    public float watchYaw = 180f, singYaw;

    public float turnSpeed = 360f;

    private float yaw;

    public static AnimatorController Controller { get; } = new(
        "Doll",
        [new AnimatorParameter("CantMove", AnimatorControllerParameterType.Trigger), new AnimatorParameter("CanMove", AnimatorControllerParameterType.Trigger)],
        [
            new AnimatorLayer("Base", SingState,
                [new AnimatorState(SingState, new AnimationClip("sing", 1f, Loop: true)), new AnimatorState(WatchState, new AnimationClip("watch", 1f, Loop: true))],
                [
                    new AnimatorTransition(null, WatchState, [new AnimatorCondition("CantMove", AnimatorConditionMode.If)]),
                    new AnimatorTransition(null, SingState, [new AnimatorCondition("CanMove", AnimatorConditionMode.If)]),
                ]),
        ]);

    public bool Watching => animator != null && animator!.GetCurrentAnimatorStateInfo(0).IsName(WatchState);

    protected override void Start() => yaw = singYaw;

    protected override void LateUpdate()
    {
        if (head == null) return;
        float step = turnSpeed * Time.deltaTime;
        yaw += Math.Clamp(MathUtil.DeltaAngle(yaw, Watching ? watchYaw : singYaw), -step, step);
        head!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }
}
