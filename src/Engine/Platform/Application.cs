namespace Vorbix.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>Facts about the application and the device, set by the host (tests replace them).</summary>
public sealed record AppFacts
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;
    public string EngineVersion { get; init; } = "VorbixEngine 1.0.0";
    public string PackageId { get; init; } = "com.vorbix.party";
    public string AppVersion { get; init; } = "1.0.0";
    public string ProductName { get; init; } = "Vorbix Party";
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string DeviceModel { get; init; } = "Desktop";
    public DeviceType DeviceType { get; init; } = DeviceType.Desktop;
    public string DeviceUniqueIdentifier { get; init; } = "desktop-device";
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public float ScreenDpi { get; init; } = 96f;
    public bool IsDevelopmentBuild { get; init; }
    public string InstallerName { get; init; } = "";

    public static AppFacts Desktop()
    {
        var platform = OperatingSystem_Is(System.Runtime.InteropServices.OSPlatform.Windows) ? RuntimePlatform.WindowsPlayer
            : OperatingSystem_Is(System.Runtime.InteropServices.OSPlatform.OSX) ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        return new AppFacts
        {
            Platform = platform,
            DeviceModel = Environment.MachineName,
            DeviceUniqueIdentifier = StableId(Environment.MachineName + "/" + Environment.UserName),
        };
    }

    private static bool OperatingSystem_Is(System.Runtime.InteropServices.OSPlatform p)
        => System.Runtime.InteropServices.RuntimeInformation.IsOSPlatform(p);

    private static string StableId(string seed)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}

public static partial class Application
{
    private static EngineRuntime R => EngineRuntime.Current;

    public static RuntimePlatform platform => R.Facts.Platform;
    public static string engineVersion => R.Facts.EngineVersion;
    public static string identifier => R.Facts.PackageId;
    public static string version => R.Facts.AppVersion;
    public static string productName => R.Facts.ProductName;
    public static string installerName => R.Facts.InstallerName;
    public static string persistentDataPath => R.DataFolder;
    public static bool isFocused => R.IsFocused;
    public static bool isEditor => false;
    public static bool isMobilePlatform => R.Facts.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static int targetFrameRate { get; set; } = 60;

    public static event Action? quitting
    {
        add => R.Quitting += value;
        remove => R.Quitting -= value;
    }

    public static void Quit() => R.Quit();

    /// <summary>Opens an address with the system. Set by the host; headless it only records the request.</summary>
    public static Action<string>? UrlOpener { get; set; }

    public static void OpenURL(string url)
    {
        if (UrlOpener is { } open) open(url);
        else Debug.Log("OpenURL " + url);
    }
}

public static class SystemInfo
{
    public static string deviceModel => EngineRuntime.Current.Facts.DeviceModel;
    public static DeviceType deviceType => EngineRuntime.Current.Facts.DeviceType;
    public static string operatingSystem => EngineRuntime.Current.Facts.OperatingSystem;
    public static string deviceUniqueIdentifier => EngineRuntime.Current.Facts.DeviceUniqueIdentifier;
}

public static class Screen
{
    /// <summary>Set by the backend when the window changes size.</summary>
    public static int width => EngineRuntime.Current.ScreenWidth ?? EngineRuntime.Current.Facts.ScreenWidth;
    public static int height => EngineRuntime.Current.ScreenHeight ?? EngineRuntime.Current.Facts.ScreenHeight;
    public static float dpi => EngineRuntime.Current.Facts.ScreenDpi;
}

/// <summary>Clipboard text, held by the engine and mirrored by the backend.</summary>
public static class GUIUtility
{
    public static string systemCopyBuffer
    {
        get => EngineRuntime.Current.Clipboard.Get();
        set => EngineRuntime.Current.Clipboard.Set(value ?? "");
    }
}

public interface IClipboard
{
    string Get();
    void Set(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string Get() => text;
    public void Set(string t) => text = t;
}
