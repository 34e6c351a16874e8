using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Frame;

/// <summary>
/// A started menu with the ad manager on the fake SDK and a queueing analytics manager, then a match scene with the
/// local player, the manager and the in-match interface built by the game's own builders.
/// </summary>
internal sealed class FrameWorld : IDisposable
{
    public readonly AdsWorld Ads = new();
    public AdManager AdManager = null!;
    public AnalyticsManager Analytics = null!;
    public GameManager Manager = null!;
    public ControllerCanvas Canvas = null!;
    public readonly List<string> Timeline = new();

    public FrameWorld(bool offline = true, bool nickname = true, bool withAds = true, string scene = "Arena")
    {
        GameLocalization.EnsureLoaded();
        if (withAds) AdManager = Ads.StartManager();
        else Ads.H.Load("MainMenu", () => { });
        Ads.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        Analytics = new GameObject("AnalyticsManager", typeof(AnalyticsManager)).GetComponent<AnalyticsManager>()!;
        EngineObject.DontDestroyOnLoad(Analytics.gameObject);
        GameBoot.EnsureProfile();
        if (offline) PlayerPrefs.SetInt("GameModeType", 1);
        else PlayerPrefs.DeleteKey("GameModeType");
        if (nickname) PlayerPrefs.SetString("Nickname", "Tester");
        Ads.H.Load(scene, () => Manager = FrameTestBuilder.Build());
        Ads.H.StepFrames(1);
        Canvas = Manager.controllerCanvas!;
        GameEvents.OnGranadeUsedOneMode += n => Timeline.Add("grenades " + n);
        GameEvents.OnMatchFinished += _ => Timeline.Add("finished");
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Analytics events in the order they were sent.</summary>
    public List<string> Events => Analytics.QueuedEvents.Select(e => e.Name).ToList();

    public void Dispose() => Ads.Dispose();
}
