using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Swings its object about one axis through one cycle of the animator's current looping state, so the prop moves where
/// its animation is (a random start of that state puts identical props out of step).
/// </summary>
public class AnimatedSway : MonoBehaviour
{
    public Animator? animator;
    public Vector3 axis = Vector3.UnitY;
    public float degrees = 25f;

    private Quaternion rest;
    private bool rested;

    public static AnimatorController Controller(string state, float seconds) => new("Sway", [],
        [new AnimatorLayer("Base", state, [new AnimatorState(state, new AnimationClip(state, seconds, Loop: true))], [])]);

    protected override void Update()
    {
        if (animator == null) return;
        if (!rested)
        {
            rest = transform.localRotation;
            rested = true;
        }
        float t = animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        float angle = MathF.Sin((t - MathF.Floor(t)) * 2f * MathF.PI) * degrees * MathF.PI / 180f;
        transform.localRotation = rest * Quaternion.CreateFromAxisAngle(axis, angle);
    }
}
