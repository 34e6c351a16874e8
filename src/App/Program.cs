/*
 * Turns the command line into one run of the engine and an exit code. Main first handles the modes
 * that need no runtime of its own (help, sound export, scene check), then builds the runtime,
 * registers scenes, prefs and dumps, loads the first scene and drives frames in RunHeadless or in
 * the Raylib window. Both ways pass each scripted frame through FeedScript, which applies the
 * InputScript and turns its timeout or quit line into a quit request. InputEcho gathers what the
 * game saw of the input, for the state dump written after the loop.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorbix.App;
using Vorbix.Engine;
using Vorbix.Engine.Diagnostics;
using Vorbix.Engine.Raylib;
using Vorbix.Game.Scenes;


namespace Vorbix.App
{
    /// <summary>Boots the engine, the first scene and a backend (the window, or none) from the command line.</summary>
    public static class GameApp
    {
        public const float HeadlessDelta = 1f / 60f;

        /// <summary>Characters the game draws that no asset text holds: digits, signs, the password mask.</summary>
        public const string ExtraGlyphs = Vorbix.Engine.UI.FontGlyphs.Extra;

        /// <summary>
        /// Returns 0 after a normal run, help or sound export, 1 without a display, 2 for bad
        /// options or an unknown scene, and 3 when a ui event of the script timed out. A scene
        /// check returns the code that SceneCheckRun.Print gives.
        /// </summary>
        public static int Main(string[] args)
        {
            AppOptions o;
            InputScript? script = null;
            try
            {
                o = AppOptions.Parse(args);
                if (o.Help)
                {
                    Console.WriteLine(AppOptions.Usage);
                    return 0;
                }
                // Loaded here, before any engine or window exists, so that an unreadable file or a
                // malformed line arrives as a UsageException and ends with exit code 2.
                if (o.InputFile is { } input) script = InputScript.Load(input);
                if (o.SoundsDir is { } soundsDir)
                {
                    foreach (var key in Vorbix.Game.GameSounds.Keys)
                        WavFile.Write(Vorbix.Game.SoundBank.Get(key)!, Path.Combine(soundsDir, key + ".wav"));
                    Console.WriteLine($"{Vorbix.Game.GameSounds.Keys.Count} sounds written to {Path.GetFullPath(soundsDir)}");
                    return 0;
                }
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                Console.Error.WriteLine("run with --help for the options");
                return 2;
            }

            if (o.CheckScenes)
            {
                // A scene named on the command line is checked alone; without one the check covers
                // the whole shipped list.
                IReadOnlyList<string> scenes = o.SceneGiven ? [o.Scene] : SceneCatalog.Shipped;
                return SceneCheckRun.Print(Console.Out, scenes, SceneCheckRun.Run(scenes, o.Frames ?? SceneCheckRun.DefaultFrames));
            }

            if (!o.Headless && !RaylibWindow.DisplayAvailable())
            {
                Console.Error.WriteLine("error: no display (DISPLAY and WAYLAND_DISPLAY are unset): a window cannot be opened; run with --headless, or under xvfb-run");
                return 1;
            }

            // Lives until Main returns, so the early return for an unknown scene disposes it too.
            using var rt = new EngineRuntime(new EngineOptions
            {
                Headless = o.Headless,
                DataFolder = DataFolder.Resolve(o.DataDir),
                Seed = o.Seed,
            });
            // Must come before the check below, which looks the scene name up among the registered
            // ones and lists them in its error.
            SceneCatalog.RegisterAll(rt.Scenes);
            if (!rt.Scenes.IsRegistered(o.Scene))
            {
                Console.Error.WriteLine($"error: unknown scene '{o.Scene}' (scenes: {string.Join(", ", rt.Scenes.Names)})");
                return 2;
            }
            // Set before the load methods and the first scene run, so code started there can
            // already read them. The boxed type picks the setter: an int goes to SetInt, a float
            // to SetFloat, and anything else must be a string or the cast throws.
            foreach (var (key, value) in o.Prefs)
            {
                switch (value)
                {
                    case int i:
                        rt.Prefs.SetInt(key, i);
                        break;
                    case float f:
                        rt.Prefs.SetFloat(key, f);
                        break;
                    default:
                        rt.Prefs.SetString(key, (string)value);
                        break;
                }
            }
            var echo = new InputEcho(rt);
            rt.AddSystem(echo);
            // Registers the method and not its result, so the JSON can be built from what the echo
            // has gathered by the time of the dump.
            rt.Dumps.Register("input", echo.ToJson);
            rt.Dumps.Register("cursor", rt.Devices.CursorDump);

            rt.RunLoadMethods(GameBoot.Assemblies());
            if (o.RenderCacheDir is { } renderDir) Vorbix.Game.RenderCacheStudio.OutputRoot = Path.GetFullPath(renderDir);
            else if (o.Scene != LoadSceneBuilder.Name) GameBoot.PrepareDirectStart(o.Scene);
            // Declared after the runtime, so it is disposed before it.
            using var audio = AppAudio.Attach(rt, o);
            rt.Scenes.LoadNow(o.Scene);

            if (o.Headless) RunHeadless(rt, o, script);
            else
            {
                RaylibWindow.Run(rt, new WindowOptions
                {
                    FontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "fonts", "DejaVuSans.ttf"),
                    TextureFolder = Path.Combine(AppContext.BaseDirectory, "Assets"),
                    Texts = AssetTexts.All(Path.Combine(AppContext.BaseDirectory, "Assets")).Concat([ExtraGlyphs]),
                    Width = o.WindowWidth,
                    Height = o.WindowHeight,
                    Frames = o.Frames,
                    DrawNavMesh = o.DrawNavMesh,
                    ScreenshotPath = o.ScreenshotFile is { } shot ? Path.GetFullPath(shot) : null,
                    InputHook = script is null ? null : (frame, input) => FeedScript(rt, script, frame, input),
                    FrameShot = FrameShots(rt, o, script),
                    ShotCrop = o.RenderCacheDir is null ? null : (280, 0, 720, 720),
                    ShotSize = o.RenderCacheDir is null ? null : 256,
                    FrameStats = o.FrameStats,
                    Ceiling = o.Ceiling,
                    Multisampling = o.Multisampling,
                    Batching = o.Batching,
                });
            }
            rt.Quit();

            // Written after the loop but before the using declarations dispose audio and runtime,
            // because the dump reads the live runtime.
            if (o.DumpFile is { } dump) StateDump.Write(rt, dump);
            return script?.TimedOut is null ? 0 : 3;
        }

        /// <summary>The shots a window run takes besides the last frame's: the script's, and the test tools'.</summary>
        private static Func<string?>? FrameShots(EngineRuntime rt, AppOptions o, InputScript? script)
        {
            // The render cache tool wins when both folders are given; with neither, tool stays
            // null.
            Func<string?>? tool = o.RenderCacheDir is not null ? Vorbix.Game.RenderCacheStudio.TakeShot
                : o.MatchShotsDir is { } shots ? new MatchShots(rt, Path.GetFullPath(shots)).Next : null;
            if (script is null) return tool;
            // The script's shot goes first, and in such a frame the tool is not called at all.
            // TakeShot clears the request, so a shot is handed out once.
            return () => script.TakeShot() is { } file ? Path.GetFullPath(file) : tool?.Invoke();
        }

        /// <summary>Every frame advances a fixed 1/--fps s (1/60 s by default), as fast as the machine runs it.</summary>
        public static void RunHeadless(EngineRuntime rt, AppOptions o, InputScript? script)
        {
            int frames = 0;
            // At 30 frames per second, for example, each tick advances about 0.0333 s.
            float delta = o.Fps == AppOptions.DefaultFps ? HeadlessDelta : 1f / o.Fps;
            while (!rt.QuitRequested)
            {
                if (script is not null)
                {
                    // A fresh frame each time: Apply adds wheel and text to what is there, and
                    // puts the keys and buttons still held back in.
                    var f = new InputFrame();
                    // The input is fed before the tick, so the script gets the number of the
                    // coming frame: a frameCount of 0 gives frame 1.
                    FeedScript(rt, script, rt.Time.frameCount + 1, f);
                    rt.Input.Feed(f);
                }
                rt.Tick(delta);
                frames++;
                // Tested after the tick, so a limit of 1 runs one tick. Without a limit the loop
                // goes on until something requests a quit.
                if (o.Frames is { } n && frames >= n) rt.Quit();
            }
        }

        /// <summary>Adds the script's keys and mouse to the frame's input and reports its fingers to the touch screen.</summary>
        private static void FeedScript(EngineRuntime rt, InputScript script, int frame, InputFrame input)
        {
            // A script with touch events reports a device frame every frame, even with no finger
            // down; a lifted finger is simply missing from the contacts.
            var device = script.UsesTouches ? new DeviceFrame() : null;
            script.Apply(frame, input, device, path => UiLocator.Find(rt, path));
            if (device is not null) rt.Devices.Feed(device);
            // TimedOut stays set once a ui event gives up, so the QuitRequested test keeps the
            // error from being logged again. An event held since frame 10 gives up at frame 3610.
            if (script.TimedOut is { } path && !rt.QuitRequested)
            {
                Debug.LogError("[Input] ui wait timed out: " + path);
                rt.Quit();
            }
            // The frame still runs and is drawn (a shot of it is written); the run ends after it.
            if (script.QuitReached && !rt.QuitRequested) rt.Quit();
            // Headless there is nothing to shoot.
            if (rt.Headless && script.TakeShot() is { } file) Debug.LogWarning("[Input] shot needs a window: " + file);
        }
    }

    /// <summary>What the game saw of the input: the last frame's held keys and mouse, and all text typed in the run.</summary>
    internal sealed class InputEcho(EngineRuntime rt) : IEngineSystem
    {
        private readonly System.Text.StringBuilder typed = new();
        private readonly HashSet<KeyCode> everDown = new();
        private int clicks;
        private int touchesBegan;

        public void OnAfterLateUpdate()
        {
            typed.Append(rt.Input.InputString);
            foreach (var k in rt.Input.HeldKeys) everDown.Add(k);
            // A scripted key press goes into PressedKeys and not HeldKeys, so the held set alone
            // could miss a tap.
            foreach (KeyCode k in Enum.GetValues<KeyCode>())
                if (rt.Input.GetKeyDown(k)) everDown.Add(k);
            if (rt.Input.GetMouseButtonDown(0)) clicks++;
            // Two fingers landing in the same frame add 2.
            touchesBegan += rt.Devices.Touches.Count(t => t.phase == TouchPhase.Began);
        }

        /// <summary>
        /// Held keys, mouse and touches are read from the runtime at the time of the call, while
        /// everDown, leftClicks, touchesBegan and typed cover the run so far. Key names are sorted,
        /// so the output does not depend on set order.
        /// </summary>
        public JsonNode ToJson() => new JsonObject
        {
            ["held"] = new JsonArray(rt.Input.HeldKeys.Select(k => (JsonNode)k.ToString()).OrderBy(s => s.GetValue<string>()).ToArray()),
            ["everDown"] = new JsonArray(everDown.Select(k => (JsonNode)k.ToString()).OrderBy(s => s.GetValue<string>()).ToArray()),
            ["mouse"] = new JsonArray(rt.Input.MousePosition.X, rt.Input.MousePosition.Y),
            ["mouseButtons"] = new JsonArray(rt.Input.GetMouseButton(0), rt.Input.GetMouseButton(1), rt.Input.GetMouseButton(2)),
            ["leftClicks"] = clicks,
            ["touches"] = new JsonArray(rt.Devices.Touches.Select(t => (JsonNode)new JsonObject
            {
                ["id"] = t.fingerId,
                ["x"] = t.position.X,
                ["y"] = t.position.Y,
                ["phase"] = t.phase.ToString(),
            }).ToArray()),
            ["touchesBegan"] = touchesBegan,
            ["typed"] = typed.ToString(),
        };
    }

    /// <summary>Every string in the JSON assets: the font is loaded with all the characters they use.</summary>
    internal static class AssetTexts
    {
        public static IEnumerable<string> All(string assetsDir) => Vorbix.Engine.UI.FontGlyphs.AssetTexts(assetsDir);
    }
}
