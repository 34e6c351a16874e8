/*
 * Brings up the Nimbrel client from a single object that is kept across scene loads. Awake settles
 * which instance lives and fills its blank fields from GameSettings; Start then checks the
 * credentials and address and calls Nimbrel.Initialize. The static _initialized flag, not the
 * object, records that the attempt was made.
 */
using NimbrelSdk;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Starts the remote-configuration and metrics client once per process with the build's credentials.</summary>
public class NimbrelInitializer : MonoBehaviour
{
    public string appId = "";
    // From the environment only; never serialized, never logged.
    [NonSerialized] public string appSecret = "";
    public bool verboseLogs;
    private static bool _initialized;

    /// <summary>The service's base address (a setting).</summary>
    public string baseUrl = "";

    public static NimbrelInitializer? Instance { get; private set; }

    protected override void Awake()
    {
        // A second copy removes itself and leaves the first one's fields untouched.
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        var s = GameSettings.Current;
        // Settings fill only blank fields, so a value already set on the component wins.
        if (string.IsNullOrEmpty(appId)) appId = s.nimbrelAppId;
        if (string.IsNullOrEmpty(appSecret)) appSecret = s.nimbrelAppSecret;
        if (string.IsNullOrEmpty(baseUrl)) baseUrl = s.nimbrelBaseUrl;
        // Either source can switch verbose logs on; neither can switch them off.
        verboseLogs |= s.nimbrelVerboseLogs;
    }

    protected override void Start()
    {
        // A duplicate that still reaches Start before its removal stops here.
        if (Instance != this || _initialized) return;
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appSecret))
        {
            Debug.LogWarning("[Nimbrel] App ID / App Secret не заданы — инициализация пропущена");
            return;
        }
        if (string.IsNullOrWhiteSpace(baseUrl) || (Uri.TryCreate(baseUrl, UriKind.Absolute, out var address) && UdpClientManager.IsPlaceholderHost(address.Host)))
        {
            // The shipped placeholder names no service: nothing is looked up or sent.
            Debug.LogWarning("[Nimbrel] No configuration service set ('" + baseUrl + "'): initialization skipped");
            return;
        }
        // Set before the call, so an initialization that throws is logged and not tried again in
        // this process.
        _initialized = true;
        try
        {
            Nimbrel.Initialize(appId, appSecret, baseUrl, verboseLogs ? NimbrelClient.LogLevel.Debug : NimbrelClient.LogLevel.Warning);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    internal static bool Initialized => _initialized;

    protected override void OnDestroy()
    {
        // Only the live instance clears the reference; a duplicate being destroyed must not drop
        // it.
        if (Instance == this) Instance = null;
    }

    internal static void ResetStatics()
    {
        _initialized = false;
        Instance = null;
    }
}
