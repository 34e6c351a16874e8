/*
 * Animates a character by writing bone rotations in code; the animator supplies only a state name,
 * a normalized time and a speed. LateUpdate calls Apply, which turns the name into a motion,
 * advances a clock and passes both to Pose, and Pose writes its angles through Set. The bones must
 * be assigned and CaptureRest called before posing, because the hip shift is measured from the
 * captured positions. Bone numbers follow the order of CharacterModel.BoneNames.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>What a pose shows; read from the animator's state name.</summary>
public enum PoseKind
{
    Idle,
    Run,
    Jump,
    Shoot,
    Reload,
    Melee,
    Death,
    Dance,
}

/// <summary>
/// Poses the model's bones from the animator every frame: the current state's name picks the motion (an unknown name
/// is idle), the float "speed" paces the run and turns an idle into a run while the character moves.
/// </summary>
public class CharacterModelPose : MonoBehaviour
{
    public const string SpeedParameter = "speed";

    public Transform?[] bones = [];
    public Animator? animator;

    private Vector3[] restPositions = [];
    private float clock;

    // The state's name is the same string frame after frame: its motion is worked out again only when it changes.
    private string? kindOfName;
    private PoseKind kindOfKind;

    public PoseKind current { get; private set; }

    /// <summary>Remembers the bones' positions as the rest pose every motion starts from.</summary>
    public void CaptureRest()
    {
        // Call this while the bones stand at rest, since a capture in mid-motion would bake in
        // lowered hips. A null bone leaves a zero entry that Set never reads.
        restPositions = new Vector3[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            if (bones[i] != null) restPositions[i] = bones[i]!.localPosition;
    }

    /// <summary>The motion for a state name: matched by the usual words, anything else is idle.</summary>
    public static PoseKind KindOf(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName)) return PoseKind.Idle;
        var n = stateName.ToLowerInvariant();
        // The first match wins, so the order of these tests settles names holding two words:
        // "run_shoot" gives Shoot and "jump_run" gives Jump.
        if (n.Contains("death") || n.Contains("die") || n.Contains("dead")) return PoseKind.Death;
        if (n.Contains("dance") || n.Contains("emote")) return PoseKind.Dance;
        if (n.Contains("reload")) return PoseKind.Reload;
        if (n.Contains("melee") || n.Contains("punch") || n.Contains("closein") || n.Contains("kick")) return PoseKind.Melee;
        if (n.Contains("shoot") || n.Contains("fire") || n.Contains("attack")) return PoseKind.Shoot;
        if (n.Contains("jump") || n.Contains("fall") || n.Contains("air")) return PoseKind.Jump;
        if (n.Contains("run") || n.Contains("walk") || n.Contains("move") || n.Contains("locomotion")) return PoseKind.Run;
        return PoseKind.Idle;
    }

    protected override void LateUpdate() => Apply(Time.deltaTime);

    /// <summary>Reads the animator and sets the bones; dt advances the motion's own clock.</summary>
    public void Apply(float dt)
    {
        var a = animator != null ? animator : GetComponent<Animator>();
        string state = "";
        float speed = 0f, normalized = 0f;
        if (a != null)
        {
            if (a!.layerCount > 0)
            {
                var info = a.GetCurrentAnimatorStateInfo(0);
                state = info.Name ?? "";
                normalized = info.NormalizedTime;
            }
            speed = a.GetFloat(SpeedParameter);
            // A NaN speed would pass through the clamp below into the clock and stay there until
            // the motion changed.
            if (!float.IsFinite(speed)) speed = 0f;
        }
        // Comparing references is enough: an equal string in another instance only costs one more
        // lookup. The field starts null and state is never null, so the first call always looks
        // the name up.
        if (!ReferenceEquals(state, kindOfName))
        {
            kindOfName = state;
            kindOfKind = KindOf(state);
        }
        var kind = kindOfKind;
        // Only idle gives way to speed; a shoot or reload state keeps its pose while the character
        // moves.
        if (kind == PoseKind.Idle && MathF.Abs(speed) > 0.1f) kind = PoseKind.Run;
        // The clock restarts only when the motion changes, so passing between two states of the
        // same kind does not make it jump.
        if (kind != current)
        {
            current = kind;
            clock = 0f;
        }
        // Run pace grows with speed: 0 gives 0.6, 4 gives 1.6, and from 7.6 up it stays at 2.5.
        // The other motions run at real time.
        clock += dt * (kind == PoseKind.Run ? Math.Clamp(0.6f + MathF.Abs(speed) * 0.25f, 0.6f, 2.5f) : 1f);
        // Keeps the fraction of the normalized time, so a looping state at 2.25 gives phase 0.25.
        Pose(kind, clock, normalized - MathF.Floor(normalized));
    }

    private void Pose(PoseKind kind, float t, float phase)
    {
        // Every motion starts from these values, so a bone that a case leaves alone returns to its
        // neutral angle instead of keeping the last motion's.
        Vector3 hips = Vector3.Zero, spine = Vector3.Zero, head = Vector3.Zero;
        Vector3 armL = new(0, 0, -6), armR = new(0, 0, 6), legL = Vector3.Zero, legR = Vector3.Zero;
        float hipsDrop = 0f;
        switch (kind)
        {
            case PoseKind.Idle:
                spine.X = MathF.Sin(t * 2f) * 1.5f;
                armL.Z = -6 - MathF.Sin(t * 2f) * 2f;
                armR.Z = 6 + MathF.Sin(t * 2f) * 2f;
                break;
            case PoseKind.Run:
                {
                    float s = MathF.Sin(t * 10f);
                    legL.X = -35 * s;
                    legR.X = 35 * s;
                    armL.X = 30 * s;
                    armR.X = -30 * s;
                    spine.X = 8;
                    // Cosine is largest when the sine is zero, so the hips sink the full 0.05 as
                    // the legs pass each other and not at all at full stride.
                    hipsDrop = -MathF.Abs(MathF.Cos(t * 10f)) * 0.05f;
                    break;
                }
            case PoseKind.Jump:
                legL.X = -40;
                legR.X = -10;
                armL.Z = -70;
                armR.Z = 70;
                break;
            case PoseKind.Shoot:
                armR = new Vector3(-90, 0, 0);
                armL = new Vector3(-80, 25, 0);
                spine.Y = -8;
                break;
            case PoseKind.Reload:
                armR = new Vector3(-60, 0, 0);
                armL = new Vector3(-50 + MathF.Sin(t * 8f) * 20f, 30, 0);
                head.X = 15;
                break;
            case PoseKind.Melee:
                // The only motion driven by phase instead of the clock, so the swing keeps step
                // with the animator state: at 0.5 the arm is at -75 and the spine at 0.
                armR = new Vector3(-150 + 150 * phase, 0, 0);
                spine.Y = 20 - 40 * phase;
                break;
            case PoseKind.Death:
                {
                    // Reaches 1 after half a second and holds there, so the body stays down. At
                    // 0.25 s the hips are at -45 degrees and 0.375 lower.
                    float k = Math.Clamp(t / 0.5f, 0f, 1f);
                    hips.X = -90 * k;
                    hipsDrop = -0.75f * k;
                    armL.Z = -6 - 70 * k;
                    armR.Z = 6 + 70 * k;
                    break;
                }
            case PoseKind.Dance:
                {
                    float s = MathF.Sin(t * 6f);
                    armL.Z = -100 - 40 * s;
                    armR.Z = 100 - 40 * s;
                    hips.Y = 20 * s;
                    head.Z = 10 * s;
                    // The two Max calls let one leg swing out at a time: the left while s is
                    // positive, the right while it is negative.
                    legL.Z = -8 * MathF.Max(s, 0);
                    legR.Z = 8 * MathF.Max(-s, 0);
                    hipsDrop = -MathF.Abs(s) * 0.04f;
                    break;
                }
        }
        // Only the hips get a shift. Hands and feet (5, 6, 9 and 10) are not set and follow their
        // parent bones.
        Set(0, hips, new Vector3(0, hipsDrop, 0));
        Set(1, spine);
        Set(2, head);
        Set(3, armL);
        Set(4, armR);
        Set(7, legL);
        Set(8, legR);
    }

    private void Set(int bone, Vector3 euler, Vector3 shift = default)
    {
        if (bone >= bones.Length || bones[bone] == null) return;
        var b = bones[bone]!;
        b.localRotation = MathUtil.Euler(euler);
        // Added to the rest position, not the current one, so the shift does not pile up over
        // frames. Without a captured rest only the rotation is set.
        if (bone < restPositions.Length) b.localPosition = restPositions[bone] + shift;
    }
}
