/*
 * Gives each ads test the same starting state: it resets the process-wide statics, starts a scene
 * harness, then registers fakes in ServiceRegistry and installs known GameSettings. A test builds
 * one world, calls StartManager or LoadScene, and reads the public fakes to see what the game
 * asked of each service. The statics are shared by the whole process, so a world must be disposed
 * before the next one is built.
 */
using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Services;
using Vorbix.Services.Ads;
using Vorbix.Services.Android;
using Vorbix.Services.Attribution;
using Vorbix.Services.Fakes;

namespace Vorbix.Game.Tests.Ads;

/// <summary>A headless engine with the fake ad, attribution and analytics SDKs and the game's statics reset.</summary>
internal sealed class AdsWorld : IDisposable
{
    public const string Rewarded = "rew0000000000001";
    public const string Inter = "int0000000000001";
    public const string BannerUnit = "ban0000000000001";

    public readonly FakeAdMediationSdk Sdk = new() { ScreenDensity = 2.75f };
    public readonly FakeAttributionSdk Attribution = new();
    public readonly FakeAnalyticsSdk Analytics = new();
    public readonly FakeCrashReporter Crash = new();
    public readonly FakeJavaBridge Bridge = new();
    public readonly SceneHarness H;

    public AdsWorld(bool firstLaunchDone = true, bool debugBuild = false)
    {
        // Both resets run before anything is installed, so they cannot clear what the rest of the
        // constructor sets up.
        GameStatics.ResetAll();
        Nimbrel.ResetForTests();
        H = new SceneHarness(facts: new AppFacts { ScreenWidth = 1080, ScreenHeight = 1920, IsDevelopmentBuild = debugBuild });
        // Awaits started on this thread now capture the harness's context, so their continuations
        // resume there and not on the test runner's context.
        SynchronizationContext.SetSynchronizationContext(H.Runtime.Context);
        GameSettings.Current = new GameSettings
        {
            rewardedAdUnitId = Rewarded,
            interstitialAdUnitId = Inter,
            bannerAdUnitId = BannerUnit,
            mediationSdkKey = "key",
            mediationDisplayName = "FakeMediation",
            nimbrelAdPlatform = "fakemediation",
            attributionSource = "fake_source",
            attributionAppToken = "token0000000",
        };
        ServiceRegistry.Ads = Sdk;
        ServiceRegistry.Attribution = Attribution;
        ServiceRegistry.Analytics = Analytics;
        ServiceRegistry.CrashReporter = Crash;
        ServiceRegistry.JavaBridge = Bridge;
        if (firstLaunchDone) PlayerPrefs.SetInt("FirstLaunch", 1);
    }

    /// <summary>The manager in a started menu scene, its SDK started and reporting ready.</summary>
    public AdManager StartManager(bool sdkReady = true, bool noAds = false)
    {
        if (noAds) MenuManager.testVersion = true;
        // Set before the scene loads, because the manager created in that load may start the SDK.
        Sdk.InitializeAtOnce = sdkReady;
        AdManager? m = null;
        // The builder callback assigns m, so it is null until Load has run the callback.
        H.Load("MainMenu", () => m = new GameObject("AdManager", typeof(AdManager)).GetComponent<AdManager>());
        H.StepFrames(1);
        return m!;
    }

    public void LoadScene(string name, bool offline = false)
    {
        // The key is removed for online play, so an earlier offline LoadScene in the same test
        // leaves nothing behind.
        if (offline) PlayerPrefs.SetInt("GameModeType", 1);
        else PlayerPrefs.DeleteKey("GameModeType");
        H.Load(name, () => new GameObject("floor"));
        H.StepFrames(1);
    }

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
        Nimbrel.ResetForTests();
    }
}
