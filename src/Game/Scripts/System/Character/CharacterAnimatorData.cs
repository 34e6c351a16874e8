using Vorbix.Engine;
using static Vorbix.Engine.AnimatorConditionMode;

namespace Vorbix.Game;

/// <summary>
/// The one animator controller of every character. The clips' events set the game's timing: the attack loops call
/// SingleShoot (the rate of fire), the reload clip ends in ReloadEnd at the weapons' reload time, the melee swing calls
/// CloseInAttack at its hit frame, the run cycle calls SoundStep.
/// </summary>
public static class CharacterAnimatorData
{
    /// <summary>Seconds of the reload clip: every weapon's reload time matches it.</summary>
    public const float ReloadClipLength = 2.18f;

    public const float PistolShotInterval = 0.3f;
    public const float RifleShotInterval = 0.1f;
    public const float SwingLength = 0.6f;
    public const float SwingHitTime = 0.25f;

    private static AnimatorController? s_controller;

    public static AnimatorController Controller => s_controller ??= Build();

    private static AnimatorCondition Trig(string name) => new(name, If);

    private static AnimatorController Build()
    {
        var triggers = new[]
        {
            "respawn", "stopAttack", "startGameDance", "emptyGameDance", "startDance", "fallStart", "jumpEnd",
            nameof(DefaultAnim_BlendTree.unarmed), nameof(DefaultAnim_BlendTree.pistol), nameof(DefaultAnim_BlendTree.rifleGun),
            nameof(ReloadAnim.rifleReload), nameof(JumpAnim.jump), nameof(JumpAnim.jumpWeapon),
            nameof(DamageAnim.gunshot), nameof(DamageAnim.falling),
        };
        var parameters = triggers.Select(t => new AnimatorParameter(t, AnimatorControllerParameterType.Trigger))
            .Concat(Enum.GetNames<AttackAnim>().Select(b => new AnimatorParameter(b, AnimatorControllerParameterType.Bool)))
            .Append(new AnimatorParameter("speed", AnimatorControllerParameterType.Float))
            .Append(new AnimatorParameter("gameDance", AnimatorControllerParameterType.Float))
            .Append(new AnimatorParameter("menuDance", AnimatorControllerParameterType.Float))
            .Append(new AnimatorParameter("EmptyMenuIdle", AnimatorControllerParameterType.Bool))
            .ToList();

        var idle = new AnimationClip("idle", 1f, Loop: true);
        var run = new AnimationClip("run", 0.6f, Loop: true, [new(0f, "SoundStep"), new(0.3f, "SoundStep")]);
        AnimatorState Moving(string name) => new(name, Blend: new BlendTree1D("speed", [(0f, idle), (1f, run)]));

        var body = new AnimatorLayer("Body", nameof(DefaultAnim_BlendTree.unarmed),
        [
            Moving(nameof(DefaultAnim_BlendTree.unarmed)),
            Moving(nameof(DefaultAnim_BlendTree.pistol)),
            Moving(nameof(DefaultAnim_BlendTree.rifleGun)),
            new(nameof(JumpAnim.jump), new AnimationClip("jump", 0.5f)),
            new(nameof(JumpAnim.jumpWeapon), new AnimationClip("jumpWeapon", 0.5f)),
            new("fall", new AnimationClip("fall", 1f, Loop: true)),
            new("dance", Blend: new BlendTree1D("gameDance",
                [(0f, new AnimationClip("dance0", 2f, true)), (1f, new AnimationClip("dance1", 2f, true)), (2f, new AnimationClip("dance2", 2f, true))])),
            // The menu character's dances, picked by the turntable.
            new("menuDance", Blend: new BlendTree1D("menuDance",
                [(0f, new AnimationClip("dance0", 2f, true)), (1f, new AnimationClip("dance1", 2f, true)), (2f, new AnimationClip("dance2", 2f, true))])),
            new(nameof(DamageAnim.gunshot), new AnimationClip("deathGunshot", 1f), Tag: "dead"),
            new(nameof(DamageAnim.falling), new AnimationClip("deathFalling", 1f), Tag: "dead"),
        ],
        [
            new(null, nameof(DamageAnim.gunshot), [Trig(nameof(DamageAnim.gunshot))]),
            new(null, nameof(DamageAnim.falling), [Trig(nameof(DamageAnim.falling))]),
            new(null, nameof(DefaultAnim_BlendTree.unarmed), [Trig("respawn")]),
            new(null, nameof(DefaultAnim_BlendTree.unarmed), [Trig(nameof(DefaultAnim_BlendTree.unarmed))]),
            new(null, nameof(DefaultAnim_BlendTree.pistol), [Trig(nameof(DefaultAnim_BlendTree.pistol))]),
            new(null, nameof(DefaultAnim_BlendTree.rifleGun), [Trig(nameof(DefaultAnim_BlendTree.rifleGun))]),
            new(null, nameof(JumpAnim.jump), [Trig(nameof(JumpAnim.jump))]),
            new(null, nameof(JumpAnim.jumpWeapon), [Trig(nameof(JumpAnim.jumpWeapon))]),
            new(null, "fall", [Trig("fallStart")]),
            new(null, "dance", [Trig("startGameDance")]),
            new(null, "menuDance", [Trig("startDance")]),
            new("dance", nameof(DefaultAnim_BlendTree.unarmed), [Trig("emptyGameDance")]),
            new("fall", nameof(DefaultAnim_BlendTree.unarmed), [Trig("jumpEnd")]),
            new(nameof(JumpAnim.jump), nameof(DefaultAnim_BlendTree.unarmed), [Trig("jumpEnd")]),
            new(nameof(JumpAnim.jumpWeapon), nameof(DefaultAnim_BlendTree.rifleGun), [Trig("jumpEnd")]),
        ]);

        var pistolShot = new AnimationClip("pistolShoot", PistolShotInterval, Loop: true, [new(0f, "SingleShoot")]);
        var rifleShot = new AnimationClip("rifleShoot", RifleShotInterval * 3f, Loop: true,
            [new(0f, "SingleShoot"), new(RifleShotInterval, "SingleShoot"), new(RifleShotInterval * 2f, "SingleShoot")]);
        var swing = new AnimationClip("closeIn", SwingLength, Loop: true, [new(SwingHitTime, "CloseInAttack", 0)]);
        var reload = new AnimationClip("rifleReload", ReloadClipLength, Events: [new(ReloadClipLength, "ReloadEnd")]);
        const string none = "none";
        var attack = new AnimatorLayer("Attack", none,
        [
            new(none),
            new(nameof(AttackAnim.closeIn), swing),
            new(nameof(AttackAnim.pistolShoot), pistolShot),
            new(nameof(AttackAnim.rifleShoot), rifleShot),
            new(nameof(ReloadAnim.rifleReload), reload),
        ],
        [
            new(null, nameof(ReloadAnim.rifleReload), [Trig(nameof(ReloadAnim.rifleReload))]),
            // A stale stop is used up while idle, so it cannot cut the next attack short.
            new(none, none, [Trig("stopAttack")]),
            new(none, nameof(AttackAnim.closeIn), [new(nameof(AttackAnim.closeIn), If)]),
            new(none, nameof(AttackAnim.pistolShoot), [new(nameof(AttackAnim.pistolShoot), If)]),
            new(none, nameof(AttackAnim.rifleShoot), [new(nameof(AttackAnim.rifleShoot), If)]),
            new(nameof(AttackAnim.closeIn), none, [new(nameof(AttackAnim.closeIn), IfNot)]),
            new(nameof(AttackAnim.pistolShoot), none, [new(nameof(AttackAnim.pistolShoot), IfNot)]),
            new(nameof(AttackAnim.rifleShoot), none, [new(nameof(AttackAnim.rifleShoot), IfNot)]),
            new(nameof(ReloadAnim.rifleReload), none, [], HasExitTime: true, ExitTime: 1f),
        ]);

        return new AnimatorController("Character", parameters, [body, attack]);
    }
}
