/*
 * Follows AnalyticsInitializer from its dependency check to ready, or to failure, and checks the
 * crash-reporting hook-up it makes on the way. AnalyticsWorld supplies the fake SDKs, a fixed
 * clock and stepped frames; several tests hold the dependency check, act while it is pending, then
 * complete it and step until IsReady. Instance, IsReady and OnAnalyticsReady are static, so the
 * world resets them when it is built and when it is disposed, and the shared collection keeps the
 * tests from overlapping.
 */
using Vorbix.Engine;
using Vorbix.Services;

namespace Vorbix.Game.Tests.Analytics;

[Collection("GameStatics")]
public sealed class AnalyticsInitializerTests : IDisposable
{
    private readonly AnalyticsWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void ReadyComesASecondAfterTheCheckAndAFailingListenerDoesNotUndoIt()
    {
        // Set before the initializer exists, so the check cannot be answered before the test says
        // so.
        w.Sdk.HoldDependencyCheck = true;
        var init = w.NewInitializer();
        int heard = 0;
        // The failing listener subscribes first. A plain event call would stop at its exception
        // and leave heard at 0, so a count of 1 shows that listeners are called separately.
        AnalyticsInitializer.OnAnalyticsReady += () => throw new InvalidOperationException("listener broke");
        AnalyticsInitializer.OnAnalyticsReady += () => heard++;
        // A full second passes while the check is pending, which shows that the later delay is
        // counted from the answer and not from creation.
        w.Step(1f);
        Assert.Equal("Initializing...", init.debugInfo.status);

        w.Sdk.CompleteDependencyCheck();
        // 0.9 s is 54 frames and the following 0.2 s adds 12, so ready must come between 0.9 s and
        // 1.1 s after the answer. Collection is already enabled before that.
        w.Step(0.9f);
        Assert.False(AnalyticsInitializer.IsReady);
        Assert.True(w.Sdk.CollectionEnabled);
        w.Step(0.2f);

        Assert.True(AnalyticsInitializer.IsReady);
        Assert.True(init.isReadyLocal);
        Assert.Equal(1, heard);
        Assert.Equal("Ready", init.debugInfo.status);
        Assert.Equal(DependencyStatus.Available, init.debugInfo.dependencyStatus);
        // The fake clock stays at 09:15:30 UTC while frames are stepped, and its three-hour offset
        // gives 12:15:30.
        Assert.Equal("12:15:30", init.debugInfo.initializationTime);
        Assert.Contains(w.Entries(LogType.Exception), e => e.Message.Contains("listener broke"));
        // The listener's failure was logged after the hook-up, so crash reporting has it too.
        Assert.Contains(w.Crash.Logs, l => l.Contains("listener broke"));

        w.Step(2f);
        Assert.Equal(1, heard);
        Assert.True(AnalyticsInitializer.IsReady);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void DependencyFailureLeavesAnalyticsQueueingAndCrashReportingOff(DependencyStatus status)
    {
        // The check is not held here, so it answers with this failing status without further help.
        w.Sdk.Status = status;
        var init = w.NewInitializer();
        var m = w.NewManager();
        bool raised = false;
        AnalyticsInitializer.OnAnalyticsReady += () => raised = true;
        m.SendEvent("a");
        w.Step(3f);

        Assert.False(AnalyticsInitializer.IsReady);
        Assert.False(raised);
        Assert.Equal("Failed", init.debugInfo.status);
        Assert.Equal("Dependency issue: " + status, init.debugInfo.lastError);
        Assert.Equal(status, init.debugInfo.dependencyStatus);
        // Null, not false: collection was never switched either way.
        Assert.Null(w.Sdk.CollectionEnabled);
        Assert.Empty(w.Sdk.Accepted);
        // The event stays queued after the failure; it is neither sent nor dropped.
        Assert.Single(m.QueuedEvents);
        // Logged after the failure to show that error entries are not forwarded when the hook-up
        // was never made.
        Debug.LogError("after failure");
        Assert.Empty(w.Crash.Calls);
    }

    [Fact]
    public void CheckThatThrowsEndsInError()
    {
        w.Sdk.HoldDependencyCheck = true;
        var init = w.NewInitializer();
        w.Sdk.FailDependencyCheck(new InvalidOperationException("services missing"));
        w.Step(2f);
        Assert.False(AnalyticsInitializer.IsReady);
        Assert.Equal("Error", init.debugInfo.status);
        Assert.Equal("services missing", init.debugInfo.lastError);
        // The exception ends up in debugInfo.lastError only and produces no exception entry in the
        // log.
        Assert.Empty(w.Entries(LogType.Exception));
    }

    [Fact]
    public void SecondCopiesInALaterSceneDestroyThemselvesAndStartNothing()
    {
        var init = w.NewInitializer();
        var m = w.NewManager();
        // The later scene creates its own copies of both objects. The stepped frames give the load
        // and the copies' destruction time to finish.
        SceneManager.Register("Later", () =>
        {
            w.NewInitializer();
            w.NewManager();
        });
        SceneManager.LoadScene("Later");
        w.Frames(3);

        Assert.Same(init, AnalyticsInitializer.Instance);
        Assert.Same(m, AnalyticsManager.Instance);
        Assert.True(Life.IsAlive(init) && Life.IsAlive(m));
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsInitializer>());
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsManager>());
        // Still one check, so the second initializer gave up before starting its own.
        Assert.Equal(1, w.Sdk.DependencyChecks);

        w.StepUntil(() => AnalyticsInitializer.IsReady, 2f);
        w.Frames(1);
        Assert.Single(w.Entries(LogType.Log), e => e.Message == "[AnalyticsManager] Initialized");
        // The queue pass at ready logs a line even for zero events; a surviving second manager
        // would add another.
        Assert.Single(m.debugInfo.recentEvents, l => l.Contains("[QUEUE] Processing 0 queued events"));
    }

    [Fact]
    public void ExceptionBeforeReadyIsOnlyLoggedAsAWarning()
    {
        w.Sdk.HoldDependencyCheck = true;
        w.NewInitializer();
        AnalyticsInitializer.SafeLogException(new InvalidOperationException("early trouble"));

        var warning = Assert.Single(w.Entries(LogType.Warning), e => e.Message.StartsWith("[Pre-init exception] ", StringComparison.Ordinal));
        Assert.Contains("early trouble", warning.Message);
        Assert.Empty(w.Crash.Calls);
    }

    [Fact]
    public void ExceptionAfterReadyIsANonFatalReportAndAFailingReporterOnlyWarns()
    {
        w.StartReady();
        var e = new InvalidOperationException("late trouble");
        AnalyticsInitializer.SafeLogException(e);
        // The reporter receives the same exception object, not a wrapper around it.
        Assert.Same(e, Assert.Single(w.Crash.NonFatalExceptions));
        Assert.DoesNotContain(w.Entries(LogType.Warning), x => x.Message.StartsWith("[Pre-init exception]", StringComparison.Ordinal));

        // Fault is asked on each reporter call, and an exception it returns is thrown from that
        // call. The warning must still carry the text of the exception that could not be reported.
        w.Crash.Fault = _ => new IOException("reporter gone");
        AnalyticsInitializer.SafeLogException(new InvalidOperationException("second"));
        Assert.Contains(w.Entries(LogType.Warning), x => x.Message.Contains("Crash reporting unavailable") && x.Message.Contains("second"));
    }

    [Fact]
    public void HookUpSetsFatalReportingAndTheThreeKeys()
    {
        w.StartReady();
        Assert.True(w.Crash.ReportUncaughtExceptionsAsFatal);
        Assert.Equal(Application.version, w.Crash.CustomKeys["BuildVersion"]);
        Assert.Equal(Application.platform.ToString(), w.Crash.CustomKeys["Platform"]);
        Assert.Equal(Application.engineVersion, w.Crash.CustomKeys["EngineVersion"]);
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Assert, false)]
    public void OnlyErrorAndExceptionEntriesAreForwardedOnceReady(LogType type, bool forwarded)
    {
        w.Sdk.HoldDependencyCheck = true;
        var init = w.NewInitializer();
        // Written before ready. Crash.Logs is still empty once ready arrives, so early entries are
        // not replayed, not even errors.
        w.Rt.Log.Write(type, "before ready", "at Early()");
        w.Sdk.CompleteDependencyCheck();
        w.StepUntil(() => AnalyticsInitializer.IsReady, 2f);
        Assert.Empty(w.Crash.Logs);

        w.Rt.Log.Write(type, "boom", "at Somewhere()");
        // One entry becomes two reporter lines, message then stack trace, but raises
        // crashEventsSent by only one.
        Assert.Equal(forwarded ? ["boom", "at Somewhere()"] : [], w.Crash.Logs);
        Assert.Equal(forwarded ? 1 : 0, init.debugInfo.crashEventsSent);
    }

    [Fact]
    public void FailingForwardStaysInsideAndDestructionStopsForwarding()
    {
        var init = w.NewInitializer();
        w.StepUntil(() => AnalyticsInitializer.IsReady, 2f);
        // Only the reporter's Log method fails, so the other reporter calls still work.
        w.Crash.Fault = method => method == "Log" ? new IOException("disk full") : null;
        Debug.LogError("first");
        Assert.Contains(init.debugInfo.logMessages, l => l.EndsWith("Crash report forwarding failed: disk full", StringComparison.Ordinal));
        // The counter covers only entries that got through.
        Assert.Equal(0, init.debugInfo.crashEventsSent);

        // The fault is cleared first, so an empty Crash.Logs can only mean that the destroyed
        // initializer no longer listens.
        w.Crash.Fault = null;
        EngineObject.DestroyImmediate(init.gameObject);
        Debug.LogError("second");
        Assert.Empty(w.Crash.Logs);
    }

    [Fact]
    public void LogKeepsAHundredLines()
    {
        w.Sdk.HoldDependencyCheck = true;
        var init = w.NewInitializer();
        init.debugInfo.logMessages.Clear();
        for (int i = 1; i <= 101; i++) init.AddLog("line " + i);
        Assert.Equal(100, init.debugInfo.logMessages.Count);
        Assert.Equal("[12:15:30] line 2", init.debugInfo.logMessages[0]);
        Assert.Equal("[12:15:30] line 101", init.debugInfo.logMessages[^1]);
    }
}
