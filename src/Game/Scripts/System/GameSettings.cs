using System.Globalization;

namespace Vorbix.Game;

/// <summary>
/// Service settings of the build (Assets/Data/GameSettings.json), each overridable from the environment.
/// The Nimbrel app secret is read from the environment only and is never stored or logged.
/// </summary>
public sealed class GameSettings
{
    public string nimbrelBaseUrl = "";
    public string nimbrelAppId = "";
    public bool nimbrelVerboseLogs;
    public string mediationSdkKey = "";
    public string mediationDisplayName = "";
    public string nimbrelAdPlatform = "";
    public string attributionSource = "";
    public string attributionAppToken = "";
    public string rewardedAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string bannerAdUnitId = "";
    public float adFillRate = 1f;
    public bool adOffline;

    /// <summary>The two game-server regions; entry 1 is also the leaderboard server.</summary>
    public string[] serverAddresses = ["eu.game.vorbix.example", "us.game.vorbix.example"];
    public int serverPort = 41234;
    public int leaderboardPort = 41234;

    /// <summary>host:port of one game server for every region (a local fake server, a test bench).</summary>
    public const string ServerVariable = "VORBIX_SERVER";

    /// <summary>From the environment only (NIMBREL_APP_SECRET).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string nimbrelAppSecret = "";

    public const string SecretVariable = "NIMBREL_APP_SECRET";

    /// <summary>Environment variable for each overridable setting.</summary>
    public static readonly IReadOnlyList<(string Variable, string Field)> Overrides =
    [
        ("NIMBREL_BASE_URL", nameof(nimbrelBaseUrl)),
        ("NIMBREL_APP_ID", nameof(nimbrelAppId)),
        ("NIMBREL_VERBOSE_LOGS", nameof(nimbrelVerboseLogs)),
        ("ADS_SDK_KEY", nameof(mediationSdkKey)),
        ("ADS_DISPLAY_NAME", nameof(mediationDisplayName)),
        ("ADS_PLATFORM_LABEL", nameof(nimbrelAdPlatform)),
        ("ADS_ATTRIBUTION_SOURCE", nameof(attributionSource)),
        ("ADS_ATTRIBUTION_TOKEN", nameof(attributionAppToken)),
        ("ADS_REWARDED_UNIT", nameof(rewardedAdUnitId)),
        ("ADS_INTERSTITIAL_UNIT", nameof(interstitialAdUnitId)),
        ("ADS_BANNER_UNIT", nameof(bannerAdUnitId)),
        ("ADS_FILL_RATE", nameof(adFillRate)),
        ("ADS_OFFLINE", nameof(adOffline)),
        ("VORBIX_LEADERBOARD_PORT", nameof(leaderboardPort)),
    ];

    private static GameSettings? current;

    /// <summary>The settings in force: the asset with the process environment on top, read once.</summary>
    public static GameSettings Current
    {
        get => current ??= Load(GameAssets.PathOf("Data", "GameSettings.json"), Environment.GetEnvironmentVariable);
        set => current = value;
    }

    internal static void ResetStatics() => current = null;

    public static GameSettings Load(string path, Func<string, string?> environment)
    {
        var s = GameAssets.ReadJson<GameSettings>(path);
        s.ApplyEnvironment(environment);
        return s;
    }

    public void ApplyEnvironment(Func<string, string?> environment)
    {
        foreach (var (variable, field) in Overrides)
        {
            var value = environment(variable);
            if (string.IsNullOrEmpty(value)) continue;
            var f = typeof(GameSettings).GetField(field)!;
            if (f.FieldType == typeof(string)) f.SetValue(this, value);
            else if (f.FieldType == typeof(bool)) f.SetValue(this, value is "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase));
            else if (f.FieldType == typeof(float) && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x))
                f.SetValue(this, x);
            // The only whole-number setting is a port.
            else if (f.FieldType == typeof(int) && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and < 65536)
                f.SetValue(this, n);
        }
        nimbrelAppSecret = environment(SecretVariable) ?? "";
        ApplyServerOverride(environment(ServerVariable));
    }

    /// <summary>Points every region at host:port; a value that does not parse changes nothing.</summary>
    public void ApplyServerOverride(string? hostPort)
    {
        if (string.IsNullOrWhiteSpace(hostPort)) return;
        int colon = hostPort.LastIndexOf(':');
        if (colon <= 0) return;
        var host = hostPort[..colon].Trim();
        if (!int.TryParse(hostPort[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return;
        serverAddresses = [host, host];
        serverPort = port;
    }

    // The secret stays out of any text made from the settings.
    public override string ToString() => $"GameSettings(nimbrel={nimbrelBaseUrl}, appId={nimbrelAppId})";
}
