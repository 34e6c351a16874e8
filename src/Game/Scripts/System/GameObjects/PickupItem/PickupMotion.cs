/*
 * Animates the model in Update by combining a pop-up scale, a vertical bob and a steady spin; the
 * animator only supplies the timing of the pop-up.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>How a pickup's model catches the eye: it pops up when shown (the animator's "initial"), then spins and bobs.</summary>
public class PickupMotion : MonoBehaviour
{
    public Animator? animator;
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.12f;

    private Vector3 restPosition, restScale;
    private bool rested;
    private float phase;

    /// <summary>
    /// "initial" can restart "appear" even while it is playing; after its 0.35 s the state falls
    /// through to "idle".
    /// </summary>
    public static AnimatorController Controller { get; } = new("Pickup",
        [new AnimatorParameter("initial", AnimatorControllerParameterType.Trigger)],
        [
            new AnimatorLayer("Base", "idle",
            [
                new AnimatorState("appear", new AnimationClip("pickupAppear", 0.35f)),
                new AnimatorState("idle", new AnimationClip("pickupIdle", 2f, Loop: true)),
            ],
            [
                new AnimatorTransition(null, "appear", [new AnimatorCondition("initial", AnimatorConditionMode.If)], CanTransitionToSelf: true),
                new AnimatorTransition("appear", "idle", [], HasExitTime: true, ExitTime: 1f),
            ]),
        ]);

    protected override void Update()
    {
        // The rest pose is read at the first Update, not earlier, because builders such as
        // PickupPrefabs.Collectible change the model's scale after adding this component.
        if (!rested)
        {
            restPosition = transform.localPosition;
            restScale = transform.localScale;
            rested = true;
        }
        phase += Time.deltaTime;
        float grow = 1f;
        if (animator != null)
        {
            var state = animator!.GetCurrentAnimatorStateInfo(0);
            if (state.IsName("appear")) grow = EaseOutBack(Math.Clamp(state.NormalizedTime, 0f, 1f));
        }
        transform.localScale = restScale * grow;
        // One bob takes 2 s: up 0.12 at 0.5 s, down 0.12 at 1.5 s.
        transform.localPosition = restPosition + new Vector3(0, bobHeight * MathF.Sin(phase * MathF.PI), 0);
        // Multiplying from the left turns the model about its parent's vertical axis, so a tilted
        // model keeps its tilt. At 90 degrees per second a turn takes 4 s.
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.deltaTime) * transform.localRotation;
    }

    /// <summary>
    /// Runs from 0 at t = 0 to 1 at t = 1, overshooting to about 1.1 near t = 0.58, which gives the
    /// pop.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c = 1.70158f;
        float u = t - 1f;
        return 1f + (c + 1f) * u * u * u + c * u * u;
    }
}
