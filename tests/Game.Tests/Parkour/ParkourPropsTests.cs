/*
 * Compares the flags' animation phases after one frame, then their rotations 30 frames later, to
 * show that they start apart and really move.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Parkour;

/// <summary>The course's waving flags: each starts its looping animation at its own random point, and the animation moves it.</summary>
[Collection("GameStatics")]
public sealed class ParkourPropsTests
{
    [Fact]
    public void TheFlagsWaveOutOfStepThroughTheirAnimation()
    {
        using var w = new ParkourWorld();
        var flags = EngineObject.FindObjectsOfType<Rnd_Animation>();
        Assert.True(flags.Length > 1, "the course has flags");
        w.H.StepFrames(1);
        var starts = flags.Select(f => f.anim!.GetCurrentAnimatorStateInfo(0).NormalizedTime).ToList();
        // Two different phases are enough; some flags may share one.
        Assert.True(starts.Distinct().Count() > 1, "identical flags start at different points: " + string.Join(", ", starts));

        var before = flags.Select(f => f.transform.localRotation).ToList();
        w.H.StepFrames(30);
        // The dot product of two equal unit quaternions is 1, so a value below 0.99999 means a
        // turn of more than about half a degree.
        for (int i = 0; i < flags.Length; i++)
            Assert.True(Quaternion.Dot(before[i], flags[i].transform.localRotation) < 0.99999f, flags[i].gameObject.name + " did not move");
    }
}
