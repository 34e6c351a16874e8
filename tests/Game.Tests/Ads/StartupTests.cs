/*
 * Covers the start-up of the Nimbrel client and of the main-thread stall watchdog. Menu writes
 * credentials into GameSettings.Current, loads a scene with both starter components and steps two
 * frames; the tests then read the harness log, Nimbrel.Instance and the calls recorded by the fake
 * Java bridge. The stall test replaces that bridge with the desktop one and runs in real time.
 * Both classes share one xunit collection, so they do not run in parallel over the same statics.
 */
using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Services;
using Vorbix.Services.Watchdog;

namespace Vorbix.Game.Tests.Ads;

[Collection("GameStatics")]
public sealed class StartupTests : IDisposable
{
    private const string Secret = "0123456789abcdef0123456789abcdef";
    private readonly AdsWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Settings must be in place before the load, since the components start during it. The default
    /// service address is loopback, for which plain http is accepted; the refusal test passes a
    /// host name instead.
    /// </summary>
    private void Menu(string appId, string secret, string baseUrl = "http://127.0.0.1:9", bool verbose = true)
    {
        GameSettings.Current.nimbrelAppId = appId;
        GameSettings.Current.nimbrelAppSecret = secret;
        GameSettings.Current.nimbrelBaseUrl = baseUrl;
        GameSettings.Current.nimbrelVerboseLogs = verbose;
        w.H.Load("MainMenu", () =>
        {
            new GameObject("NimbrelInitializer", typeof(NimbrelInitializer));
            new GameObject("AnrChecker", typeof(MonoAnrChecker));
        });
        w.H.StepFrames(2);
    }

    [Theory]
    [InlineData("", Secret)]
    [InlineData("Ab12Cd34", "")]
    public void MissingCredentialsSkipStartUpWithTheWarning(string appId, string secret)
    {
        Menu(appId, secret);
        // The expected Russian text says that the app ID or secret is not set and initialization
        // was skipped.
        w.H.ExpectLog(LogType.Warning, "[Nimbrel] App ID / App Secret не заданы — инициализация пропущена");
        Assert.False(NimbrelInitializer.Initialized);
        Assert.True(Nimbrel.Instance == null || !Nimbrel.Instance.IsInitialized);
    }

    [Fact]
    public void TwoMenuLoadsStartTheClientAndTheWatchdogOnceAndTheSecretIsNeverLogged()
    {
        Menu("Ab12Cd34", Secret);
        Assert.True(Nimbrel.Instance!.IsInitialized);
        // Repeats the whole start-up within one process. The exact call list below would grow if
        // the second scene's watchdog component started another checker.
        Menu("Ab12Cd34", Secret);
        w.H.StepFrames(5);
        w.H.ExpectNoLog(LogType.Warning, "Client is already initialized");
        Assert.Single(EngineObject.FindObjectsOfType<NimbrelInitializer>());
        Assert.Equal(
        [
            "new com.trevlin.anrchecker.AnrChecker(1500, 2000, 800, 1, true)",
            "com.trevlin.anrchecker.AnrChecker.start()",
        ], w.Bridge.Log);
        Assert.DoesNotContain(w.H.Logs, e => e.Message.Contains(Secret));
        Assert.DoesNotContain(Secret, GameSettings.Current.ToString());
    }

    [Fact]
    public void APlainHttpServiceAddressIsRefusedWithALogLine()
    {
        Menu("Ab12Cd34", Secret, "http://config.example.com");
        w.H.ExpectLog(LogType.Error, "[Nimbrel] Refusing base address 'http://config.example.com'");
        Assert.False(Nimbrel.Instance!.IsInitialized);
    }

    [Fact]
    public void AThreeSecondStallGivesOneWarningAndOneNonFatalRecordAndTheGameGoesOn()
    {
        // The bridge is swapped before the checker is created, so the checker works through the
        // desktop one.
        ServiceRegistry.JavaBridge = new DesktopJavaBridge(w.H.Runtime.Context, ServiceRegistry.ReportMainThreadStall);
        var checker = new AnrChecker(new CheckerSettings(50, 200, 100, LogLevel.Production, true));
        checker.StartChecking();
        try
        {
            var ticker = new GameObject("ticker");
            // Ten ordinary frames first show that normal running produces no record.
            for (int i = 0; i < 10; i++) Frame();
            Assert.Empty(w.Crash.NonFatalExceptions);

            checker.GenerateTestAnr(); // holds the main thread for 3 s
            // Waits up to 400 frames of at least 5 ms each, about two seconds, for the report to
            // arrive. The 20 frames after it give a duplicate time to show up, which Assert.Single
            // would reject.
            for (int i = 0; i < 400 && w.Crash.NonFatalExceptions.Count == 0; i++) Frame();
            for (int i = 0; i < 20; i++) Frame();

            var record = Assert.Single(w.Crash.NonFatalExceptions);
            Assert.IsType<MainThreadStallException>(record);
            var warning = Assert.Single(w.H.Logs, e => e.Type == LogType.Warning && e.Message.StartsWith("[AnrChecker] The main thread did not respond for"));
            Assert.Contains(record.Message, warning.Message);
            Assert.True(ticker != null);
        }
        finally
        {
            // Stops the watchdog even when an assertion fails, so it does not keep watching during
            // later tests.
            checker.StopChecking();
        }

        // The sleep makes wall-clock time pass; stepped frames alone could finish before the
        // watchdog measures anything.
        void Frame()
        {
            w.H.StepFrames(1);
            Thread.Sleep(5);
        }
    }
}

[Collection("GameStatics")]
public sealed class AnrTestButtonTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyADebugBuildShowsAndBindsTheTestButtonAndDisablingUnbindsIt(bool debugBuild)
    {
        using var w = new AdsWorld(debugBuild: debugBuild);
        var button = new GameObject("TestAnr", typeof(Vorbix.Engine.UI.Button)).GetComponent<Vorbix.Engine.UI.Button>()!;
        button.gameObject.SetActive(false);
        var go = new GameObject("AnrChecker");
        // The object is inactive while the component is added, so the button field is filled
        // before the component first wakes.
        go.SetActive(false);
        var checker = go.AddComponent<MonoAnrChecker>();
        checker._testAnrButton = button;
        go.SetActive(true);
        Assert.Equal(debugBuild ? 1 : 0, button.onClick.ListenerCount);
        Assert.Equal(debugBuild, button.gameObject.activeSelf);
        // The checker is created in both kinds of build; only the button depends on debugBuild.
        Assert.Single(w.Bridge.Log, l => l.StartsWith("new "));
        if (debugBuild)
        {
            button.onClick.Invoke();
            Assert.Equal("com.trevlin.anrchecker.AnrChecker.generateTestANR()", w.Bridge.Log[^1]);
        }
        checker.enabled = false;
        Assert.Equal(0, button.onClick.ListenerCount);
    }
}
