/*
 * Checks the test harness that the other engine tests lean on. Each test builds a SceneHarness,
 * drives its engine by frames or seconds, and looks at what the harness reports. The central rule
 * is that an exception in the engine log fails the test at Dispose unless it was declared, so
 * several tests call Dispose by hand to catch or permit that failure.
 */
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class SceneHarnessTests
{
    private sealed class Faulty : MonoBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("faulty update");
    }

    [Fact]
    public void An_undeclared_exception_entry_fails_the_test_at_dispose_and_the_folder_is_removed()
    {
        var h = new SceneHarness();
        var folder = h.DataFolder;
        Assert.True(Directory.Exists(folder));
        new GameObject("f", typeof(Faulty));
        // The throwing Update does not escape from here: the exception goes to the log, and
        // Dispose raises it later.
        h.StepFrames(2);
        var e = Assert.Throws<HarnessException>(h.Dispose);
        Assert.Contains("faulty update", e.Message);
        Assert.False(Directory.Exists(folder));
        // Holds when no engine is current or when another one is, so it only demands that Dispose
        // lets go of this runtime.
        Assert.False(EngineRuntime.HasCurrent && ReferenceEquals(EngineRuntime.Current, h.Runtime));
    }

    [Theory]
    [InlineData("allow")]
    [InlineData("expect")]
    public void Declared_exception_entries_pass(string how)
    {
        var h = new SceneHarness();
        // AllowException is declared before the entry exists, while ExpectLog below needs the
        // entry to be in the log already.
        if (how == "allow") h.AllowException("faulty");
        new GameObject("f", typeof(Faulty));
        h.StepFrames(3);
        if (how == "expect") h.ExpectLog(LogType.Exception, "faulty update");
        h.Dispose();
    }

    [Fact]
    public void Exceptions_logged_on_a_worker_thread_after_the_last_frame_are_still_caught()
    {
        var h = new SceneHarness();
        var t = new Thread(() => Debug.LogException(new InvalidOperationException("late worker")));
        t.Start();
        // Joining puts the entry in the log before Dispose, and no frame is stepped that could
        // deliver it.
        t.Join();
        Assert.Contains("late worker", Assert.Throws<HarnessException>(h.Dispose).Message);
    }

    [Fact]
    public void StepUntil_returns_once_the_condition_holds_and_fails_clearly_on_timeout()
    {
        using var h = new SceneHarness();
        Assert.True(h.StepUntil(() => Time.frameCount >= 10, 1f));
        Assert.Equal(10, Time.frameCount);
        Debug.Log("last words");
        var e = Assert.Throws<HarnessException>(() => h.StepUntil(() => false, 0.5f, "never"));
        Assert.Contains("'never'", e.Message);
        Assert.Contains("0.5 s", e.Message);
        Assert.Contains("last words", e.Message);
        // The timeout counts engine time: 0.5 s at 60 frames a second is 30 frames, on top of the
        // 10 already run.
        Assert.Equal(40, Time.frameCount);
    }

    [Fact]
    public void Step_covers_the_seconds_in_whole_frames_and_ExpectLog_fails_on_a_missing_entry()
    {
        using var h = new SceneHarness();
        h.Step(1f);
        Assert.Equal(60, Time.frameCount);
        // A fraction of a frame is rounded up, so one millisecond still costs a whole frame.
        h.Step(0.001f);
        Assert.Equal(61, Time.frameCount);
        Assert.Throws<HarnessException>(() => h.ExpectLog(LogType.Warning, "nothing"));
        Assert.Throws<HarnessException>(() => h.Load("unregistered"));
    }
}
