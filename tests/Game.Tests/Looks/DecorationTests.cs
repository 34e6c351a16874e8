using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Looks;

[Collection("GameStatics")]
public sealed class DecorationTests : IDisposable
{
    private readonly SceneHarness h = new();

    public DecorationTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>A scene with the dispatcher and one prop carrying <typeparamref name="T"/>, set up before it starts.</summary>
    private T Prop<T>(Action<T>? setup = null, Quaternion? rotation = null) where T : MonoBehaviour
    {
        T? script = null;
        h.Load("Deco", () =>
        {
            new GameObject("UpdateManager", typeof(UpdateManager));
            var go = new GameObject("Prop");
            go.transform.position = new Vector3(3, 1, -2);
            if (rotation is { } r) go.transform.rotation = r;
            script = go.AddComponent<T>();
            setup?.Invoke(script);
        });
        return script!;
    }

    private List<float> Record(int frames, Func<float> sample)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            h.StepFrames(1);
            values.Add(sample());
        }
        return values;
    }

    /// <summary>Lengths and values of the runs of frames that hold the same value.</summary>
    private static List<(float value, int length)> Runs(List<float> values)
    {
        var runs = new List<(float, int)>();
        int start = 0;
        for (int i = 1; i <= values.Count; i++)
        {
            if (i < values.Count && values[i] == values[start]) continue;
            runs.Add((values[start], i - start));
            start = i;
        }
        return runs;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.0625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.9375f)]
    [InlineData(1f, 1f)]
    public void EaseIsCubicInAndOut(float t, float expected)
    {
        Assert.Equal(expected, OscillatePosition.Ease(t), 5);
        // Symmetric about the middle, so the way back mirrors the way there.
        Assert.Equal(1f, OscillatePosition.Ease(t) + OscillatePosition.Ease(1 - t), 5);
    }

    [Fact]
    public void PositionWithDefaultsGoesTwoUpInASecondAndBackWithoutPause()
    {
        var bob = Prop<OscillatePosition>();
        var start = bob.transform.position;
        var heights = Record(240, () => bob.transform.position.Y - start.Y);

        Assert.Equal(new Vector3(3, 1, -2), bob.startPosition);
        Assert.All(heights, _ => Assert.Equal(start.X, bob.transform.position.X));
        // heights[i] is the frame whose step began i/60 s into the motion.
        Assert.Equal(1f, heights[30], 1);
        Assert.Equal(2f, heights[60], 2);
        Assert.Equal(1f, heights[91], 1);
        Assert.Equal(0f, heights[121], 2);
        Assert.Equal(2f, heights[182], 2);
        Assert.Equal(2f, heights.Max(), 3);
        Assert.Equal(0f, heights.Min(), 3);
        // Only the turning frame repeats a height: it never rests at an end.
        Assert.All(Runs(heights), r => Assert.True(r.length <= 2, $"held {r.value} for {r.length} frames"));
    }

    [Fact]
    public void ZeroMoveAxisLeavesThePropInPlace()
    {
        var bob = Prop<OscillatePosition>(b => b.moveAxis = Vector3.Zero);
        h.StepFrames(90);
        Assert.Equal(new Vector3(3, 1, -2), bob.transform.position);
    }

    /// <summary>Degrees turned from the start about the swing's axis (up), from the sine term so small angles keep their precision.</summary>
    private static float SwingAngle(OscillateRotation swing)
    {
        var delta = Quaternion.Inverse(swing.startRotation) * swing.transform.rotation;
        return 2f * MathF.Asin(Math.Clamp(delta.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void RotationWithOneSecondDelaysRestsASecondAtEachEndOfEverySwing()
    {
        var swing = Prop<OscillateRotation>(s =>
        {
            s.useRandomDelay = true;
            s.minRandomDelay = 1f;
            s.maxRandomDelay = 1f;
        });
        var angles = Record(60 * 9, () => SwingAngle(swing));

        Assert.Equal(1f, swing.randomDelay);
        var rests = Runs(angles).Where(r => r.length > 5).ToList();
        Assert.True(rests.Count >= 4, string.Join(", ", rests));
        for (int i = 0; i < rests.Count; i++)
        {
            // Rests alternate between the start and the far end; the last may be cut off by the recording.
            Assert.Equal(i % 2 == 0 ? 0f : 45f, rests[i].value, 1);
            if (i < rests.Count - 1) Assert.InRange(rests[i].length, 59, 62);
        }
    }

    [Fact]
    public void RotationWithoutDelayNeverRests()
    {
        var swing = Prop<OscillateRotation>();
        var angles = Record(300, () => SwingAngle(swing));
        Assert.Equal(45f, angles.Max(), 1);
        Assert.All(Runs(angles), r => Assert.True(r.length <= 2, $"held {r.value} for {r.length} frames"));
    }

    [Fact]
    public void RotationSwingsAboutTheObjectsOwnAxis()
    {
        var tilt = MathUtil.Euler(90, 0, 0);
        var swing = Prop<OscillateRotation>(rotation: tilt);
        h.StepFrames(61);
        var expected = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, swing.transform.rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(RotationScript.RotationAxis.X)]
    [InlineData(RotationScript.RotationAxis.Y)]
    [InlineData(RotationScript.RotationAxis.Z)]
    public void SpinnerTurnsItsSpeedEachSecondAboutItsOwnAxis(RotationScript.RotationAxis axis)
    {
        var tilt = MathUtil.Euler(30, 60, 0);
        var spin = Prop<RotationScript>(s =>
        {
            Assert.Equal(RotationScript.RotationAxis.Y, s.rotationAxis);
            Assert.Equal(50f, s.rotationSpeed);
            s.rotationAxis = axis;
        }, tilt);
        h.StepFrames(60);
        var unit = axis switch { RotationScript.RotationAxis.X => Vector3.UnitX, RotationScript.RotationAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var expected = tilt * Quaternion.CreateFromAxisAngle(unit, 50f * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spin.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void MovingPropsRegisterOnStartAndLeaveTheDispatcherWhenDestroyed()
    {
        var bob = Prop<OscillatePosition>();
        var swing = bob.gameObject.AddComponent<OscillateRotation>();
        var spin = bob.gameObject.AddComponent<RotationScript>();
        // Started at a random point of its animation, but not run from the dispatcher.
        bob.gameObject.AddComponent<Rnd_Animation>();
        h.StepFrames(1);
        var dispatcher = UpdateManager.Instance!;
        Assert.Equal(new IUpdatable[] { bob, swing, spin }, dispatcher.Registered);

        EngineObject.Destroy(swing);
        h.StepFrames(1);
        Assert.Equal(new IUpdatable[] { bob, spin }, dispatcher.Registered);

        // With the dispatcher gone first, the props' own destruction has nothing to leave.
        EngineObject.Destroy(dispatcher.gameObject);
        h.StepFrames(1);
        EngineObject.Destroy(bob.gameObject);
        h.StepFrames(1);
        Assert.Empty(h.UnexpectedExceptions());
    }

    [Fact]
    public void RandomStartPlaysTheNamedStateFromARandomPointSoPropsDoNotMoveInStep()
    {
        var clip = new AnimationClip("Sway", 2f, Loop: true);
        var controller = new AnimatorController("Prop", [],
        [
            new AnimatorLayer("Base", "Idle", [new AnimatorState("Idle"), new AnimatorState("Sway", clip)], []),
        ]);
        var starts = new List<float>();
        h.Load("Deco", () =>
        {
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("Prop" + i);
                go.AddComponent<Animator>().runtimeAnimatorController = controller;
                go.AddComponent<Rnd_Animation>().titleAnim = "Sway";
            }
        });
        h.StepFrames(1);
        foreach (var prop in EngineObject.FindObjectsOfType<Rnd_Animation>())
        {
            Assert.Same(prop.GetComponent<Animator>(), prop.anim);
            Assert.InRange(prop.offsetAnim, 0f, 1f);
            var state = prop.anim!.GetCurrentAnimatorStateInfo(0);
            Assert.True(state.IsName("Sway"));
            // One frame on from where it was started.
            Assert.Equal(prop.offsetAnim + 1f / 60 / clip.Length, state.NormalizedTime, 2);
            starts.Add(prop.offsetAnim);
        }
        Assert.Equal(4, starts.Distinct().Count());
    }
}
