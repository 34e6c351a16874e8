using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-anim-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Calls = new();

        public void SingleShoot() => Calls.Add("shot@" + Time.frameCount);

        public void ReloadEnd() => Calls.Add("reloadEnd");

        public void CloseInAttack(int id) => Calls.Add("melee" + id);

        public void Boom() => throw new InvalidOperationException("boom");
    }

    private static readonly AnimationClip Idle = new("Idle", 1f, Loop: true);
    private static readonly AnimationClip Shoot = new("Shoot", 0.3f, Loop: true,
        [new AnimationEvent(0.05f, "SingleShoot")]);
    private static readonly AnimationClip Burst = new("Burst", 0.3f, Loop: true,
        [new AnimationEvent(0.05f, "SingleShoot"), new AnimationEvent(0.15f, "SingleShoot"), new AnimationEvent(0.25f, "SingleShoot")]);
    private static readonly AnimationClip Reload = new("Reload", 0.5f, Loop: false, [new AnimationEvent(0.5f, "ReloadEnd")]);
    private static readonly AnimationClip Swing = new("Swing", 0.4f, Loop: false, [new AnimationEvent(0.2f, "CloseInAttack", 2)]);

    private static AnimatorController Controller(AnimationClip shootClip) => new("Character",
        [
            new AnimatorParameter("attack", AnimatorControllerParameterType.Bool),
            new AnimatorParameter("reload", AnimatorControllerParameterType.Trigger),
            new AnimatorParameter("respawn", AnimatorControllerParameterType.Trigger),
            new AnimatorParameter("melee", AnimatorControllerParameterType.Trigger),
            new AnimatorParameter("speed", AnimatorControllerParameterType.Float),
        ],
        [
            new AnimatorLayer("Base", "Idle",
                [
                    new AnimatorState("Idle", Idle),
                    new AnimatorState("Shoot", shootClip),
                    new AnimatorState("Reload", Reload),
                    new AnimatorState("Swing", Swing),
                    new AnimatorState("Dead", Idle),
                ],
                [
                    new AnimatorTransition(null, "Idle", [new AnimatorCondition("respawn", AnimatorConditionMode.If)]),
                    new AnimatorTransition("Idle", "Shoot", [new AnimatorCondition("attack", AnimatorConditionMode.If)]),
                    new AnimatorTransition("Shoot", "Idle", [new AnimatorCondition("attack", AnimatorConditionMode.IfNot)]),
                    new AnimatorTransition("Idle", "Reload", [new AnimatorCondition("reload", AnimatorConditionMode.If)]),
                    new AnimatorTransition("Reload", "Idle", [], HasExitTime: true, ExitTime: 1f),
                    new AnimatorTransition("Idle", "Swing", [new AnimatorCondition("melee", AnimatorConditionMode.If)]),
                    new AnimatorTransition("Swing", "Idle", [], HasExitTime: true, ExitTime: 1f),
                ]),
        ]);

    private (Animator anim, Receiver rec) Make(AnimationClip? shootClip = null)
    {
        var go = new GameObject("model");
        var rec = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller(shootClip ?? Shoot);
        return (anim, rec);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(1f / 60f);
    }

    [Theory]
    [InlineData(1, 3)] // one event per 0.3 s loop: a second holds at least three loops
    [InlineData(3, 9)] // three events per loop fire three per loop
    public void HeldAttackFiresPerLoopAndReleaseStopsTheShots(int eventsPerLoop, int expectedAtLeast)
    {
        var (anim, rec) = Make(eventsPerLoop == 1 ? Shoot : Burst);
        Frames(1);
        anim.SetBool("attack", true);
        Frames(60);
        int shots = rec.Calls.Count(c => c.StartsWith("shot"));
        Assert.InRange(shots, expectedAtLeast, expectedAtLeast + eventsPerLoop);

        anim.SetBool("attack", false);
        Frames(2);
        int after = rec.Calls.Count;
        Frames(60);
        Assert.Equal(after, rec.Calls.Count);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void TriggerIsConsumedOnceAndNonLoopingEndEventFiresOnce()
    {
        var (anim, rec) = Make();
        Frames(1);
        anim.SetTrigger("reload");
        Frames(60);
        Assert.Equal(["reloadEnd"], rec.Calls);
        Assert.False(anim.IsTriggerSet("reload"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ResetTriggerCancelsAPendingTransition()
    {
        var (anim, rec) = Make();
        anim.SetBool("attack", true);
        anim.SetTrigger("respawn");
        anim.ResetTrigger("respawn");
        Frames(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Shoot"));
        Assert.NotEmpty(rec.Calls);
    }

    [Fact]
    public void AnyStateTransitionLeavesEveryStateButNotItself()
    {
        var (anim, _) = Make();
        anim.Play("Dead");
        anim.SetTrigger("respawn");
        Frames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        float t = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        anim.SetTrigger("respawn");
        Frames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > t, "an any-state transition must not restart its own target");
    }

    [Fact]
    public void EventsPassTheirIntArgument()
    {
        var (anim, rec) = Make();
        anim.SetTrigger("melee");
        Frames(40);
        Assert.Equal(["melee2"], rec.Calls);
    }

    [Fact]
    public void PlayFromANormalizedTimeSkipsEarlierEvents()
    {
        var (anim, rec) = Make();
        anim.Play("Swing", 0, 0.75f);
        Frames(30);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void MissingReceiverIsListedAndLoggedAndAThrowingReceiverIsLogged()
    {
        var clip = new AnimationClip("Odd", 0.2f, true, [new AnimationEvent(0.01f, "Nobody"), new AnimationEvent(0.02f, "Boom")]);
        var (anim, _) = Make(clip);
        Assert.Equal(["Nobody"], anim.MissingEventReceivers());
        anim.SetBool("attack", true);
        Frames(3);
        var log = rt.Log.Entries;
        Assert.Contains(log, e => e.Type == LogType.Error && e.Message.Contains("'Nobody'"));
        Assert.Contains(log, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void DampedFloatApproachesItsTargetGradually()
    {
        var (anim, _) = Make();
        anim.SetFloat("speed", 1f, 0.2f, 1f / 60f);
        float first = anim.GetFloat("speed");
        Assert.InRange(first, 0.001f, 0.5f);
        for (int i = 0; i < 120; i++) anim.SetFloat("speed", 1f, 0.2f, 1f / 60f);
        Assert.InRange(anim.GetFloat("speed"), 0.98f, 1.0001f);
    }

    [Theory]
    [InlineData("attack", "float")] // a bool set as a float
    [InlineData("speed", "bool")] // a float set as a bool
    [InlineData("speed", "trigger")]
    [InlineData("reload", "bool")] // a trigger set as a bool
    [InlineData("missing", "float")]
    public void AParameterIsOnlySetThroughItsOwnKind(string name, string kind)
    {
        var (anim, _) = Make();
        switch (kind)
        {
            case "float": anim.SetFloat(name, 2f); break;
            case "bool": anim.SetBool(name, true); break;
            default: anim.SetTrigger(name); break;
        }
        Assert.Contains(rt.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains($"'{name}'"));
        Assert.Equal(0f, anim.GetFloat(name));
        Assert.False(anim.GetBool(name));
        Assert.False(anim.IsTriggerSet(name));
        Frames(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ABlendStateIsPacedByTheChildNearestItsFloat()
    {
        var slow = new AnimationClip("Walk", 1f, Loop: true);
        var fast = new AnimationClip("Run", 0.5f, Loop: true);
        var ctrl = new AnimatorController("Legs",
            [new AnimatorParameter("speed", AnimatorControllerParameterType.Float), new AnimatorParameter("tick", AnimatorControllerParameterType.Int)],
            [
                new AnimatorLayer("Base", "Move",
                    [new AnimatorState("Move", Blend: new BlendTree1D("speed", [(0f, slow), (1f, fast)])), new AnimatorState("Stop", Idle)],
                    [new AnimatorTransition("Move", "Stop", [new AnimatorCondition("tick", AnimatorConditionMode.Greater, 2f)])]),
            ]);
        var anim = new GameObject("legs").AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).Length);
        anim.SetFloat("speed", 0.9f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).Length);
        anim.SetInteger("tick", 2);
        Frames(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        anim.SetInteger("tick", 3);
        Frames(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Stop"));
    }

    [Fact]
    public void SwitchingOffAndOnRestartsAtTheDefaultState()
    {
        var (anim, _) = Make();
        anim.SetBool("attack", true);
        Frames(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Shoot"));
        anim.enabled = false;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        anim.SetBool("attack", false);
        anim.enabled = true;
        Frames(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ControllerRejectsInconsistentData()
    {
        Assert.Throws<ArgumentException>(() => new AnimatorController("bad",
            [new AnimatorParameter("a", AnimatorControllerParameterType.Bool)],
            [new AnimatorLayer("Base", "Idle", [new AnimatorState("Idle", Idle)],
                [new AnimatorTransition("Idle", "Run", [])])]));
        Assert.Throws<ArgumentException>(() => new AnimatorController("bad",
            [new AnimatorParameter("a", AnimatorControllerParameterType.Bool)],
            [new AnimatorLayer("Base", "Idle", [new AnimatorState("Idle", Idle)],
                [new AnimatorTransition(null, "Idle", [new AnimatorCondition("b", AnimatorConditionMode.If)])])]));
    }

    private sealed class Tally : MonoBehaviour
    {
        public int shots, melee;

        public void SingleShoot() => shots++;

        public void CloseInAttack(int id) => melee += id;
    }

    [Fact]
    public void Clip_events_with_and_without_their_number_reach_the_receiver_for_nothing_once_warm()
    {
        var both = new AnimationClip("Both", 0.2f, Loop: true, [new AnimationEvent(0.05f, "SingleShoot"), new AnimationEvent(0.1f, "CloseInAttack", 3)]);
        var go = new GameObject("model");
        var tally = go.AddComponent<Tally>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller(both);
        anim.SetBool("attack", true);
        Frames(30);
        (int shots, int melee) = (tally.shots, tally.melee);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Five loops of the clip in the second: each fires both events, the number coming with the second.
        Assert.InRange(tally.shots - shots, 4, 5);
        Assert.InRange(tally.melee - melee, 4 * 3, 5 * 3);
        Assert.Equal(0, (tally.melee - melee) % 3);
        Assert.Equal(0, allocated);
    }
}
