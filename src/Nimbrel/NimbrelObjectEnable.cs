using Vorbix.Engine;

namespace NimbrelSdk;

/// <summary>Shows its own object exactly when a boolean configuration key is true.</summary>
public sealed class NimbrelObjectEnable : MonoBehaviour
{
    public string ConfigKey = "";

    protected override void Awake() => Nimbrel.WatchConfig(OnConfig);

    protected override void OnDestroy() => Nimbrel.UnwatchConfig(OnConfig);

    private void OnConfig(NimbrelConfig config)
    {
        // A missing or non-boolean key hides the object.
        gameObject.SetActive(config.TryGetBool(ConfigKey, out var on) && on);
    }
}
