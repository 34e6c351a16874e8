/*
 * Polls each frame until the manager exists and a rewarded ad is ready, then makes its single
 * request through AdManager.ShowRewardAd. The counter and pause state can be read through the
 * "ads" dump, registered from Awake until OnDestroy.
 */
using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Services;
using Vorbix.Services.Ads;

namespace Vorbix.Game;

/// <summary>A test tool: asks for a rewarded ad as soon as one is ready and counts the rewards it gets.</summary>
public class AdsTestDriver : MonoBehaviour
{
    public int rewardCount;
    public bool requested;

    protected override void Awake()
    {
        EngineRuntime.Current.Dumps.Register("ads", DumpState);
    }

    protected override void Update()
    {
        var manager = AdManager.Instance;
        if (requested || manager == null) return;
        if (!ServiceRegistry.Ads.IsRewardedAdReady(manager.RewardedAdUnitId)) return;
        // Set before the call and never reset, so one driver asks once, even if ShowRewardAd
        // refuses.
        requested = true;
        manager.ShowRewardAd(() => rewardCount++);
    }

    protected override void OnDestroy() => EngineRuntime.Current.Dumps.Unregister("ads");

    private JsonNode DumpState()
    {
        // Only the desktop SDK exposes what is showing; with another one that entry stays blank.
        var desktop = ServiceRegistry.Ads as DesktopAdMediationSdk;
        return new JsonObject
        {
            ["requested"] = requested,
            ["rewardCount"] = rewardCount,
            ["showing"] = desktop?.ShowingKind ?? "",
            ["adTimeFactor"] = Time.adTimeFactor,
            ["audioPaused"] = AudioListener.pause,
        };
    }
}
