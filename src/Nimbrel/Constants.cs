namespace NimbrelSdk;

/// <summary>Names and numbers of the service's protocol.</summary>
public static class Constants
{
    /// <summary>
    /// The service's default base address. A setting, filled by the host before the client is initialized;
    /// empty means no default is known and a request without an explicit address fails.
    /// </summary>
    public static string DefaultApiUrl { get; set; } = "";

    public const int SdkVersion = 1;
    public const string HeaderUid = "xp-uid";
    public const string HeaderAppId = "xp-app-id";
    public const string HeaderAppSecret = "xp-app-secret";
    public const string HeaderConfigConsumed = "xp-config-consumed";
    public const float SessionTrackingIntervalSeconds = 15f;
    public const float EngagementTimeIncrementValue = 0.25f;
    public const float MetricSendCooldownSeconds = 20f;
    public const float MetricSendDebounceSeconds = 0.5f;
    public const float SessionTimeoutSeconds = 30f;
}

/// <summary>Metric names reserved to the client.</summary>
public static class SystemMetrics
{
    public const string TotalEngagementTime = "_etm";
    public const string TotalSessions = "_s";
    public const string TotalAdRequests = "_adreq";
    public const string TotalAdRevenue = "_adr";
    public const string TotalAdImpressions = "_adi";
    public const string TotalAdErrors = "_ade";
    public const string TotalIapRevenue = "_iapr";
    public const string TotalIapTransactions = "_iapt";
    public const string TotalIapErrors = "_iape";
}

public static class MetricLabels
{
    public const string AdPlatform = "_adPlatform";
    public const string AdNetwork = "_adNetwork";
    public const string AdFormat = "_adFormat";
    public const string ProductId = "_productId";
    public const string Currency = "_currency";
    public const string FailReason = "_reason";
}
