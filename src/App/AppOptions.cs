using System.Globalization;

namespace Vorbix.App;

/// <summary>A command line the App cannot run; Program prints the message and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The App's command line.</summary>
public sealed class AppOptions
{
    public const string DefaultScene = "LoadScene";

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    public List<KeyValuePair<string, object>> Prefs { get; } = new();
    public string? InputFile { get; private set; }
    public string? DumpFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Help { get; private set; }
    public bool DrawNavMesh { get; private set; }
    public bool CheckScenes { get; private set; }
    public bool SceneGiven { get; private set; }
    public string? MatchShotsDir { get; private set; }
    public string? RenderCacheDir { get; private set; }
    public string? AudioLogFile { get; private set; }
    public string? SoundsDir { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool FrameStats { get; private set; }
    public bool Ceiling { get; private set; }
    public bool Batching { get; private set; } = true;
    public bool? Multisampling { get; private set; }

    /// <summary>Headless frames per second: each frame advances 1/Fps s.</summary>
    public int Fps { get; private set; } = DefaultFps;

    public const int DefaultFps = 60;
    public const int MaxFps = 1000;

    public const string Usage = """
        usage: Vorbix.App [options]
          --headless            no window; every frame advances a fixed 1/60 s
          --fps N               with --headless: every frame advances 1/N s instead (1 to 1000)
          --frames N            run N frames, then quit
          --scene NAME          start in that scene (default LoadScene)
          --pref KEY=VALUE      set a preference before start (repeatable; int, float with a '.', else string)
          --input FILE          feed frame-stamped input events from FILE
          --dump FILE           write a JSON of the final state to FILE
          --screenshot FILE     with --frames and a window: write a PNG of the last frame
          --data-dir DIR        data folder (wins over $VORBIX_DATA_DIR)
          --seed N              seed of the random numbers
          --window-size WxH     window size in pixels (default 1280x720)
          --render-cache DIR    with a window: render the shop pictures, mode icons and map previews under DIR
          --draw-navmesh        with a window: draw the baked navigation mesh's triangles (debug)
          --match-shots DIR     with a window: PNGs of the team battle's result screen and podium into DIR, then quit (test tool)
          --check-scenes        no window: check the wiring of every shipped scene (only NAME with --scene; N frames each with --frames),
                                print the findings, exit 1 on any
          --audio-log FILE      write one line per sound started: frame, clip, source object path, volume after the mixer
          --sounds DIR          write every clip of the sound library as a WAV file into DIR, then quit
          --frame-stats         with a window: run uncapped and print the timing of tick, draw and present at the end
          --ceiling             with --frame-stats and --frames: then redraw the last frame's geometry alone and time it too
          --msaa on|off         with a window: force 4x multisampling on or off (default: by quality, off on a software renderer)
          --batching on|off     with a window: draw plain shapes in merged batches (default) or each with its own draw call
          --help                this text
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        bool fpsGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.Frames = PositiveInt(a, Value());
                    break;
                case "--fps":
                    o.Fps = PositiveInt(a, Value());
                    if (o.Fps > MaxFps) throw new UsageException($"--fps needs 1 to {MaxFps}, got '{args[i]}'");
                    fpsGiven = true;
                    break;
                case "--scene":
                    o.Scene = NonEmpty(a, Value());
                    o.SceneGiven = true;
                    break;
                case "--pref":
                    o.Prefs.Add(ParsePref(Value()));
                    break;
                case "--input":
                    o.InputFile = NonEmpty(a, Value());
                    break;
                case "--dump":
                    o.DumpFile = NonEmpty(a, Value());
                    break;
                case "--screenshot":
                    o.ScreenshotFile = NonEmpty(a, Value());
                    break;
                case "--data-dir":
                    o.DataDir = NonEmpty(a, Value());
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed
                        : throw new UsageException($"--seed needs an integer, got '{args[i]}'");
                    break;
                case "--render-cache":
                    o.RenderCacheDir = NonEmpty(a, Value());
                    o.Scene = "RenderCacheStudio";
                    break;
                case "--window-size":
                    (o.WindowWidth, o.WindowHeight) = ParseSize(Value());
                    break;
                case "--draw-navmesh":
                    o.DrawNavMesh = true;
                    break;
                case "--match-shots":
                    o.MatchShotsDir = NonEmpty(a, Value());
                    break;
                case "--check-scenes":
                    o.CheckScenes = true;
                    break;
                case "--audio-log":
                    o.AudioLogFile = NonEmpty(a, Value());
                    break;
                case "--sounds":
                    o.SoundsDir = NonEmpty(a, Value());
                    break;
                case "--frame-stats":
                    o.FrameStats = true;
                    break;
                case "--ceiling":
                    o.Ceiling = true;
                    break;
                case "--msaa":
                    o.Multisampling = OnOff(a, Value());
                    break;
                case "--batching":
                    o.Batching = OnOff(a, Value());
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new UsageException($"unknown argument '{a}'");
            }
        }
        if (o.ScreenshotFile is not null && o.Frames is null)
            throw new UsageException("--screenshot needs --frames N (the shot is of the last frame)");
        if (o.RenderCacheDir is not null && o.Headless)
            throw new UsageException("--render-cache needs a window; it cannot be used with --headless");
        if (o.MatchShotsDir is not null && (o.Headless || o.RenderCacheDir is not null))
            throw new UsageException("--match-shots needs a window and cannot be used with --headless or --render-cache");
        if (o.Ceiling && (!o.FrameStats || o.Frames is null))
            throw new UsageException("--ceiling needs --frame-stats and --frames N");
        if (o.ScreenshotFile is not null && o.Headless)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        // The window's frame step follows the game's own frame-rate setting.
        if (fpsGiven && !o.Headless)
            throw new UsageException("--fps sets the headless frame step; it needs --headless");
        return o;
    }

    /// <summary>KEY=VALUE: an int when VALUE is an integer, a float when it has a decimal point, else a string.</summary>
    public static KeyValuePair<string, object> ParsePref(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new UsageException($"--pref needs KEY=VALUE, got '{text}'");
        string key = text[..eq];
        string value = text[(eq + 1)..];
        object v;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) v = n;
        else if (value.Contains('.') && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) v = f;
        else v = value;
        return new KeyValuePair<string, object>(key, v);
    }

    public static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is >= 320 and <= 7680
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is >= 240 and <= 4320)
            return (w, h);
        throw new UsageException($"--window-size needs WIDTHxHEIGHT (320x240 to 7680x4320), got '{text}'");
    }

    private static int PositiveInt(string flag, string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{flag} needs a positive integer, got '{text}'");

    private static bool OnOff(string flag, string text) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{flag} needs on or off, got '{text}'"),
    };

    private static string NonEmpty(string flag, string text)
        => string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{flag} needs a value") : text;
}
