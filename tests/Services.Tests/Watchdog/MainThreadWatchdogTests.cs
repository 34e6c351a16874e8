/*
 * Tests the main-thread watchdog against a real stall, then the Java bridges that stand between
 * callers and such a checker. The watchdog runs on wall-clock time, so its test sleeps for real
 * instead of using a fake clock. The bridge tests cover creation by class name and the recording
 * of calls.
 */
using Vorbix.Engine;
using Vorbix.Services.Android;
using Vorbix.Services.Watchdog;

namespace Vorbix.Services.Tests.Watchdog;

public sealed class MainThreadWatchdogTests
{
    private static EngineRuntime Engine() => new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-wd-" + Guid.NewGuid().ToString("N")),
    });

    private static void RunFrames(EngineRuntime rt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(1f / 60f);
            // Real time has to pass between frames, since ticking alone advances only engine time.
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void AStallIsReportedOnceOnTheMainThreadAndTheGameGoesOn()
    {
        using var rt = Engine();
        var reports = new List<(TimeSpan length, bool onMain)>();
        using var dog = new MainThreadWatchdog(rt.Context, 30, 150, s => reports.Add((s, rt.IsMainThread)));
        dog.Start();
        RunFrames(rt, 20);
        Assert.Empty(reports);

        Thread.Sleep(700); // the main thread stalls
        // The report arrives on the main thread, so frames must run again after the stall before
        // the callback can fire.
        RunFrames(rt, 60);

        var r = Assert.Single(reports);
        Assert.True(r.onMain);
        // The range is wide around the 700 ms sleep, which leaves room for a slow machine.
        Assert.InRange(r.length.TotalMilliseconds, 300, 5000);
        Assert.True(dog.Running);
    }

    [Fact]
    public void TheDesktopBridgeBuildsTheWatchdogClassOnlyAndPassesItsSettings()
    {
        using var rt = Engine();
        var bridge = new DesktopJavaBridge(rt.Context, _ => { });
        // An unknown class name yields null, not an exception, so callers must check the result.
        Assert.Null(bridge.Create("com.example.Unknown"));
        using var checker = bridge.Create(DesktopJavaBridge.AnrCheckerClass, 1500, 2000, 800, 1, true);
        Assert.NotNull(checker);
        checker!.Call("start");
        checker.Call("stop");
    }

    [Fact]
    public void FakeBridgeRecordsConstructionAndCallsInOrder()
    {
        var bridge = new FakeJavaBridge();
        var o = bridge.Create("a.B", 1500, true, 2.5f)!;
        o.Call("start");
        Assert.Equal(["new a.B(1500, true, 2.5)", "a.B.start()"], bridge.Log);
    }
}
