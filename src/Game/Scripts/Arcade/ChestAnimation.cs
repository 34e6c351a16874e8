using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The chest on the chest screen: it drops in, then opens on the first tap and sets off the flash.</summary>
public class AnimationCase : MonoBehaviour
{
    public const string OpenParameter = "CaseOpen";

    public Chest? chest;
    public Image? Case;
    public GameObject? flash;
    [Optional("set for each chest as it opens")]
    public Sprite? openCaseUI;
    [Optional("set for each chest as it opens")]
    public Sprite? closeCaseUI;

    private Animator? animator;
    private bool open;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator == null) Debug.LogWarning("[Arcade] AnimationCase on " + gameObject.name + " has no Animator: the chest cannot open");
        // A tap in the chest's first frame comes before this start: keep it.
        else animator!.SetBool(OpenParameter, open);
    }

    /// <summary>Gets ready for a new chest: closed again (the flag outlives the hidden object) and showing this kind's pictures.</summary>
    public void Prepare(BrawlerChest kind)
    {
        // A kind without its own pictures shows the painted chest, never a plain block.
        openCaseUI = ArcadeArt.Picture(kind.chestOpen ?? ArcadeArt.Key("chest/1"));
        closeCaseUI = ArcadeArt.Picture(kind.chestClose ?? ArcadeArt.Key("chest/0"));
        CloseCaseUI();
        AllScript.Show(flash, false);
        SetOpen(false);
    }

    public void AnimOpen() => SetOpen(true);

    private void SetOpen(bool v)
    {
        open = v;
        var a = animator ?? GetComponent<Animator>();
        if (a != null) a!.SetBool(OpenParameter, v);
    }

    public void OpenCaseUI() => ShowCase(openCaseUI, OpenTint);

    public void CloseCaseUI() => ShowCase(closeCaseUI, ClosedTint);

    // The painted chests are light wood for a tint to colour: the hub's brown, warmer once open.
    private static readonly Color ClosedTint = Color.FromBytes(150, 100, 60), OpenTint = Color.FromBytes(230, 180, 80);

    private void ShowCase(Sprite? picture, Color tint)
    {
        if (Case == null) return;
        Case!.sprite = picture;
        Case!.color = tint;
    }

    public void Next() => AllScript.Show(flash, true);

    public void but()
    {
        if (chest != null) chest!.OnButton();
    }
}

/// <summary>The flash over the opening chest: at its peak the coins show, at its end it goes away.</summary>
public class FlashEnd : MonoBehaviour
{
    public Chest? chest;

    public void Next3()
    {
        if (chest != null) chest!.pop();
    }

    public void Off() => gameObject.SetActive(false);
}

/// <summary>The glow and fanfare behind a dropped brawler, by its rarity.</summary>
public class OnBrawlerBG : MonoBehaviour
{
    public Chest? chest;
    /// <summary>0 usual, 1 epic, 2 legendary, 3 monochromatic.</summary>
    public int id_status;
    public AudioSource? my_Fx;
    public AudioClip? usual_FX;
    public AudioClip? epic_FX;
    public AudioClip? legendary_FX;
    public AudioClip? monochromatic_FX;
    public GameObject? epic_BG;
    public GameObject? legendary_BG;
    public GameObject? monochromatic_BG;

    public void OnBG()
    {
        switch (id_status)
        {
            case 0: Play(usual_FX); break;
            case 1: Play(epic_FX); AllScript.Show(epic_BG, true); break;
            case 2: Play(legendary_FX); AllScript.Show(legendary_BG, true); break;
            case 3: Play(monochromatic_FX); AllScript.Show(monochromatic_BG, true); break;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (my_Fx != null && clip != null) my_Fx!.PlayOneShot(clip!);
    }

    public void OnButton()
    {
        if (chest != null) chest!.OnButton();
    }
}

/// <summary>The chest's own sounds: landing on the screen and the lid opening.</summary>
public class CaseAudio : MonoBehaviour
{
    public AudioSource? myFx;
    public AudioClip? drop;
    public AudioClip? open;

    public void AudioDropCase() => Play(drop);

    public void AudioOpenCase() => Play(open);

    private void Play(AudioClip? clip)
    {
        if (myFx != null && clip != null) myFx!.PlayOneShot(clip!);
    }
}

/// <summary>The chest screen's animations: their events drive the taps' pacing.</summary>
public static class ChestAnimatorData
{
    public const float DropSeconds = 0.5f, OpenSeconds = 0.5f, FlashSeconds = 0.4f, AppearSeconds = 0.6f;

    /// <summary>The chest: lands (its sound, then the button wakes), waits, opens when the flag is set.</summary>
    public static AnimatorController Case { get; } = new("Case",
        [new AnimatorParameter(AnimationCase.OpenParameter, AnimatorControllerParameterType.Bool)],
        [
            new AnimatorLayer("Base", "drop",
            [
                new AnimatorState("drop", new AnimationClip("caseDrop", DropSeconds, Events: [new(0f, nameof(CaseAudio.AudioDropCase)), new(DropSeconds, nameof(AnimationCase.but))])),
                new AnimatorState("idle", new AnimationClip("caseIdle", 1f, Loop: true)),
                new AnimatorState("open", new AnimationClip("caseOpen", OpenSeconds, Events:
                [
                    new(0f, nameof(CaseAudio.AudioOpenCase)), new(0.25f, nameof(AnimationCase.OpenCaseUI)), new(0.4f, nameof(AnimationCase.Next)),
                ])),
                new AnimatorState("opened", new AnimationClip("caseOpened", 1f, Loop: true)),
            ],
            [
                new AnimatorTransition("drop", "idle", [], HasExitTime: true, ExitTime: 1f),
                new AnimatorTransition("drop", "open", [new AnimatorCondition(AnimationCase.OpenParameter, AnimatorConditionMode.If)]),
                new AnimatorTransition("idle", "open", [new AnimatorCondition(AnimationCase.OpenParameter, AnimatorConditionMode.If)]),
                new AnimatorTransition("open", "opened", [], HasExitTime: true, ExitTime: 1f),
            ]),
        ]);

    /// <summary>The flash: the coins show at its peak, it hides itself at its end.</summary>
    public static AnimatorController Flash { get; } = new("Flash", [],
        [
            new AnimatorLayer("Base", "flash",
            [
                new AnimatorState("flash", new AnimationClip("flash", FlashSeconds, Events: [new(0.15f, nameof(FlashEnd.Next3)), new(FlashSeconds, nameof(FlashEnd.Off))])),
                new AnimatorState("done", new AnimationClip("flashDone", 1f, Loop: true)),
            ],
            [new AnimatorTransition("flash", "done", [], HasExitTime: true, ExitTime: 1f)]),
        ]);

    /// <summary>The dropped brawler: its glow and fanfare, then the button wakes for the closing tap.</summary>
    public static AnimatorController Appear { get; } = new("BrawlerAppear", [],
        [
            new AnimatorLayer("Base", "appear",
            [
                new AnimatorState("appear", new AnimationClip("brawlerAppear", AppearSeconds, Events: [new(0.1f, nameof(OnBrawlerBG.OnBG)), new(AppearSeconds, nameof(OnBrawlerBG.OnButton))])),
                new AnimatorState("shown", new AnimationClip("brawlerShown", 1f, Loop: true)),
            ],
            [new AnimatorTransition("appear", "shown", [], HasExitTime: true, ExitTime: 1f)]),
        ]);
}
