using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Services;
using Vorbix.Services.Ads;
using Vorbix.Services.Attribution;
using Vorbix.Services.Fakes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The real menu scene with the fake ad SDK, for the features that pay through rewarded ads.</summary>
internal sealed class RewardWorld : IDisposable
{
    public const string R = "rew0000000000001";

    public readonly FakeAdMediationSdk Sdk = new() { InitializeAtOnce = true };
    public readonly SceneHarness H;

    public RewardWorld(int seed = 1)
    {
        GameStatics.ResetAll();
        Nimbrel.ResetForTests();
        H = new SceneHarness(seed);
        SynchronizationContext.SetSynchronizationContext(H.Runtime.Context);
        GameSettings.Current = new GameSettings
        {
            rewardedAdUnitId = R,
            interstitialAdUnitId = "int0000000000001",
            bannerAdUnitId = "ban0000000000001",
            mediationSdkKey = "key",
            mediationDisplayName = "FakeMediation",
            nimbrelAdPlatform = "fakemediation",
            attributionSource = "fake_source",
            attributionAppToken = "token0000000",
        };
        ServiceRegistry.Ads = Sdk;
        ServiceRegistry.Attribution = new FakeAttributionSdk();
        ServiceRegistry.Analytics = new FakeAnalyticsSdk();
        ServiceRegistry.CrashReporter = new FakeCrashReporter();
        ServiceRegistry.JavaBridge = new Vorbix.Services.Android.FakeJavaBridge();
        SceneCatalog.RegisterAll(H.Runtime.Scenes);
        H.Runtime.Scenes.Register(MenuManager.GuideScene, () => new GameObject("GuideStandIn"));
        PlayerPrefs.SetString(MenuManager.NicknameKey, "Tester");
        PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        PlayerPrefs.SetInt(MainMenuBuilder.WelcomeShownKey, 1);
    }

    public MenuManager Menu { get; private set; } = null!;
    public DataManager Data => MenuManager.dataManager!;
    public AdPanel Ads => Menu.adPanel!;

    /// <summary>Starts the menu scene, or starts it again (a restart as far as the prefs and the profile go).</summary>
    public MenuManager Start()
    {
        if (AnalyticsManager.Instance == null)
            using (H.Runtime.Construct()) new GameObject("AnalyticsManager", typeof(AnalyticsManager));
        H.Load(MainMenuBuilder.Name);
        H.StepFrames(3);
        Menu = EngineObject.FindObjectOfType<MenuManager>()!;
        return Menu;
    }

    /// <summary>A rewarded ad: loaded, asked for by the click, then watched to the end or closed early.</summary>
    public void WatchAd(Action click, bool earned = true)
    {
        Sdk.FireRewardedLoaded(R);
        int shown = Sdk.Count("ShowRewardedAd");
        click();
        if (Sdk.Count("ShowRewardedAd") == shown) return;
        if (earned) Sdk.FireReward(R);
        Sdk.FireRewardedHidden(R);
        H.StepFrames(1);
    }

    public IEnumerable<string> Events() => AnalyticsManager.Instance!.QueuedEvents.Select(e => e.Name);

    /// <summary>The object of that name under the menu canvas, active or not.</summary>
    public GameObject Find(string name)
    {
        foreach (var root in H.Runtime.Scenes.ActiveScene.GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t.gameObject.name == name) return t.gameObject;
        throw new InvalidOperationException("no object " + name);
    }

    public void Click(string name) => Find(name).GetComponent<Button>()!.onClick.Invoke();

    public SaveData SavedProfile() => Vorbix.Engine.Serialization.NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(Path.Combine(H.DataFolder, "GameData.dat")));

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
        Nimbrel.ResetForTests();
    }
}
