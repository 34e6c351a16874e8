using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-tween-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) rt.Tick(1f / 60f);
    }

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBackOvershootsBeforeSettling()
    {
        float peak = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f);
    }

    [Fact]
    public void MoveReachesItsEndAndCompletesOnce()
    {
        var tr = new GameObject("box").transform;
        int completed = 0;
        tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Seconds(0.5f);
        Assert.InRange(tr.position.X, 4.5f, 5.5f);
        Seconds(1f);
        Assert.Equal(10f, tr.position.X, 4);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void RotationPastFullTurnsIsInterpolatedAsAngles()
    {
        var tr = new GameObject("spinner").transform;
        var seen = new List<float>();
        tr.TweenRotate(new Vector3(0, 720, 0), 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 60; i++)
        {
            rt.Tick(1f / 60f);
            seen.Add(tr.localEulerAngles.Y);
        }
        // Two full turns pass 180 degrees twice on the way.
        Assert.Equal(2, seen.Zip(seen.Skip(1)).Count(p => p.First < 180f && p.Second >= 180f));
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        float v = -1;
        Tweens.Value(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Seconds(0.5f);
        Assert.Equal(1f, v, 2);
        Seconds(0.5f);
        Assert.Equal(0f, v, 2);
    }

    [Fact]
    public void SequenceAppendsJoinsWaitsAndCallsBack()
    {
        var log = new List<string>();
        float a = 0, b = 0;
        var s = Tweens.Sequence();
        s.Append(Tweens.Value(0, 1, 0.5f, x => a = x))
            .Join(Tweens.Value(0, 1, 0.5f, x => b = x))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + a))
            .OnComplete(() => log.Add("done"));
        Seconds(0.25f);
        Assert.True(a > 0 && b > 0 && a < 1, "joined tweens run together");
        Seconds(0.5f);
        Assert.Equal(1f, a, 3);
        Assert.Empty(log);
        Seconds(0.5f);
        Assert.Equal(["cb@1", "done"], log);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPausedAndScaledOnesWait()
    {
        float scaled = 0, unscaled = 0;
        Tweens.Value(0, 1, 0.5f, x => scaled = x).SetEase(Ease.Linear);
        Tweens.Value(0, 1, 0.5f, x => unscaled = x).SetEase(Ease.Linear).SetUpdate(true);
        Time.adTimeFactor = 0f;
        Seconds(1f);
        Assert.Equal(1f, unscaled, 3);
        Assert.Equal(0f, scaled, 3);
    }

    [Fact]
    public void KillStopsAndDestroyingTheLinkedObjectStops()
    {
        var go = new GameObject("panel");
        var t1 = go.transform.TweenScale(2f, 1f);
        var t2 = Tweens.Value(0, 1, 1f, _ => { }).SetLink(go);
        Seconds(0.2f);
        var scale = go.transform.localScale;
        t1.Kill();
        Seconds(0.2f);
        Assert.Equal(scale, go.transform.localScale);
        EngineObject.Destroy(go);
        Seconds(0.1f);
        Assert.False(t2.IsActive);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        float v = 0;
        bool done = false;
        var t = Tweens.Value(0, 5, 1f, x => v = x).OnComplete(() => done = true);
        t.Kill(complete: true);
        Assert.Equal(5f, v, 3);
        Assert.True(done);
    }
}
