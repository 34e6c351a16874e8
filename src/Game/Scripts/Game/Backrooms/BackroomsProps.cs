/*
 * Defines, as data built in code, the animator controllers for the exit gate, the screen effect
 * and the monster, next to the behaviours their clips call back. Clip events carry a method name
 * taken with nameof, so a receiver has to keep its signature in step with the event's arguments.
 * For the gate, the opening clip raises GateOpened, which sets the flag that lets Update lower the
 * object. For the screen effect, triggers move between on and off, and the off clip's event
 * deactivates the object.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The exit gate: its opening animation's event lets it sink into the floor and stop blocking the way.</summary>
public class GateDoor : MonoBehaviour
{
    public Collider? blocker;
    public float drop = 4f;
    public float sinkSpeed = 3f;
    public bool opened;
    /// <summary>
    /// Distance already lowered, from 0 up to drop; Update stops moving the gate once it reaches
    /// drop.
    /// </summary>
    private float sunk;

    public static AnimatorController Controller { get; } = new("Gate", [],
        [
            new AnimatorLayer("Base", "opening",
            [
                new AnimatorState("opening", new AnimationClip("gateOpen", 0.5f, Events: [new(0.1f, nameof(GateOpened))])),
                new AnimatorState("open", new AnimationClip("gateOpened", 1f, Loop: true)),
            ],
            [new AnimatorTransition("opening", "open", [], HasExitTime: true, ExitTime: 1f)]),
        ]);

    /// <summary>
    /// Raised by the opening clip at 0.1. The way is free at once, while the sinking goes on for
    /// drop / sinkSpeed, 4 / 3 or about 1.3 seconds with the defaults.
    /// </summary>
    public void GateOpened()
    {
        opened = true;
        if (blocker != null) blocker!.enabled = false;
    }

    protected override void Update()
    {
        if (!opened || sunk >= drop) return;
        // The last step is cut to what is left, so the gate ends exactly drop lower at any frame
        // rate: with sunk at 3.98 and a 0.016 s frame, the step is 0.02 and not 0.048.
        float step = MathF.Min(sinkSpeed * Time.deltaTime, drop - sunk);
        sunk += step;
        transform.position -= new Vector3(0, step, 0);
    }
}

/// <summary>The screen effect's animation: its off state hides the picture again.</summary>
public class ScreenEffectRelay : MonoBehaviour
{
    public static AnimatorController Controller { get; } = new("ScreenEffect",
        [
            new AnimatorParameter("screenEffectEnable", AnimatorControllerParameterType.Trigger),
            new AnimatorParameter("screenEffectDisable", AnimatorControllerParameterType.Trigger),
        ],
        [
            new AnimatorLayer("Base", "on",
            [
                new AnimatorState("on", new AnimationClip("screenEffectOn", 1f, Loop: true)),
                new AnimatorState("off", new AnimationClip("screenEffectOff", 0.2f, Events: [new(0.05f, nameof(ScreenEffectOff))])),
            ],
            [
                new AnimatorTransition("off", "on", [new AnimatorCondition("screenEffectEnable", AnimatorConditionMode.If)]),
                new AnimatorTransition("on", "off", [new AnimatorCondition("screenEffectDisable", AnimatorConditionMode.If)]),
            ]),
        ]);

    public const string EnableTrigger = "screenEffectEnable";

    public void ScreenEffectOff() => gameObject.SetActive(false);

    // Shown again: it starts on, and a switch-on already done must not bring it back after the next switch-off.
    protected override void OnEnable()
    {
        var a = GetComponent<Animator>();
        if (a == null) return;
        a!.Play("on");
        a.ResetTrigger(EnableTrigger);
    }

    /// <summary>
    /// Only the off to on transition consumes the enable trigger, so one raised while already on
    /// would stay pending and undo the next switch-off.
    /// </summary>
    protected override void LateUpdate()
    {
        var a = GetComponent<Animator>();
        if (a != null && a!.GetCurrentAnimatorStateInfo(0).IsName("on")) a.ResetTrigger(EnableTrigger);
    }
}

/// <summary>The monster's animation: walking by speed, and a looping swing whose event strikes with claw 0.</summary>
public static class MonsterAnimatorData
{
    public const float SwingLength = 1.1f;
    /// <summary>
    /// Must stay below SwingLength for the strike to fall inside the clip. The swing loops, so
    /// strikes come 1.1 s apart until the walk trigger ends the state.
    /// </summary>
    public const float HitTime = 0.45f;

    public static AnimatorController Controller { get; } = new("Monster",
        [
            new AnimatorParameter("speed", AnimatorControllerParameterType.Float),
            new AnimatorParameter("walk", AnimatorControllerParameterType.Trigger),
            new AnimatorParameter("attack", AnimatorControllerParameterType.Trigger),
        ],
        [
            new AnimatorLayer("Base", "walk",
            [
                new AnimatorState("walk", new AnimationClip("monsterWalk", 1f, Loop: true)),
                new AnimatorState("attack", new AnimationClip("monsterSwing", SwingLength, Loop: true, [new(HitTime, nameof(BotAnimation.CloseInAttack), 0)])),
            ],
            [
                new AnimatorTransition(null, "attack", [new AnimatorCondition("attack", AnimatorConditionMode.If)]),
                new AnimatorTransition(null, "walk", [new AnimatorCondition("walk", AnimatorConditionMode.If)]),
            ]),
        ]);
}
