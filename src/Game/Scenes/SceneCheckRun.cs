using System.Reflection;
using Vorbix.Engine;
using Vorbix.Engine.Diagnostics;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Scenes;

/// <summary>
/// Builds each shipped scene as a direct start does (the kept objects first), runs it headless, then checks its wiring.
/// </summary>
public static class SceneCheckRun
{
    public const int DefaultFrames = 240;

    /// <summary>Log lines the engine writes when a call by name finds no method (timers, routines, clip events, bindings).</summary>
    private static readonly string[] BindingErrors =
    [
        "Missing event binding:", "Trying to Invoke method:", "couldn't be started: no such routine", "has no receiver!",
    ];

    /// <summary>What the string tables log when code asks for a key no table has.</summary>
    private const string MissingText = "No translation found for '";

    /// <summary>The check over the given scenes (every shipped one by default), findings on kept objects once.</summary>
    public static List<SceneFinding> Run(IEnumerable<string>? scenes = null, int frames = DefaultFrames)
    {
        var canDraw = FontCanDraw(Path.Combine(AppContext.BaseDirectory, "Assets"));
        var all = new List<SceneFinding>();
        var seen = new HashSet<SceneFinding>();
        // Each scene is built once per language: texts code sets at start are only seen in the language it starts in.
        foreach (var name in scenes ?? SceneCatalog.Shipped)
            foreach (var (language, _) in GameLocalization.LocaleOrder)
                foreach (var f in CheckOne(name, frames, canDraw, language))
                    if (seen.Add(f)) all.Add(f);
        all.AddRange(CheckTables());
        return all;
    }

    /// <summary>The game's string tables: every key in both languages.</summary>
    public static List<SceneFinding> CheckTables()
    {
        using var rt = new EngineRuntime(new EngineOptions { Headless = true, EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = Path.GetTempPath() });
        GameLocalization.EnsureLoaded();
        return SceneCheck.CheckTables(rt.Localization);
    }

    /// <summary>A codepoint the window can draw: loaded with the font (see <see cref="FontGlyphs"/>) and present in the file.</summary>
    public static Func<int, bool> FontCanDraw(string assetsDir)
    {
        var loaded = FontGlyphs.ForAssets(assetsDir).ToHashSet();
        var font = FontMetrics.Default;
        return c => loaded.Contains(c) && font.HasGlyph(c);
    }

    /// <summary>
    /// One scene in an engine of its own. It is inspected after <paramref name="frames"/> frames, or when it hands over to
    /// another scene (the loading screens do), while its objects are still there.
    /// </summary>
    public static List<SceneFinding> CheckOne(string name, int frames, Func<int, bool> canDraw, string language = "en")
    {
        var data = Path.Combine(Path.GetTempPath(), "vorbix-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        GameStatics.ResetAll();
        try
        {
            using var rt = new EngineRuntime(new EngineOptions
            {
                Headless = true,
                EchoLog = false,
                DataFolder = data,
                Prefs = new MemoryPreferenceStore(),
                Seed = 1,
            });
            SceneCatalog.RegisterAll(rt.Scenes);
            rt.RunLoadMethods(GameBoot.Assemblies());
            // A returning player: a first launch would leave the menu for the guide match at once.
            PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
            PlayerPrefs.SetString(LanguageHelper.LanguagePrefKey, language);
            GameBoot.PrepareDirectStart(name);
            List<SceneFinding>? found = null;
            rt.Scenes.Unloading += s =>
            {
                if (found is null && s.name == name) found = Look(rt, name, canDraw);
            };
            rt.Scenes.LoadNow(name);
            for (int i = 0; i < frames && found is null; i++) rt.Tick(1f / 60f);
            found ??= Look(rt, name, canDraw);
            foreach (var e in rt.Log.Entries)
            {
                if (e.Type is LogType.Error && BindingErrors.Any(b => e.Message.Contains(b, StringComparison.Ordinal)))
                    found.Add(new SceneFinding(name, "(log)", "call by name", e.Message));
                else if (e.Type is LogType.Warning && e.Message.StartsWith(MissingText, StringComparison.Ordinal))
                    found.Add(new SceneFinding(name, "(log)", "text by key", e.Message));
            }
            rt.Quit();
            return found;
        }
        finally
        {
            GameStatics.ResetAll();
            try { Directory.Delete(data, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The screen sizes whose edges every visible label and widget must stay inside.</summary>
    public static readonly (int Width, int Height)[] ScreenSizes = [(1280, 720), (1920, 1080)];

    private static List<SceneFinding> Look(EngineRuntime rt, string name, Func<int, bool> canDraw)
    {
        var found = SceneCheck.Inspect(rt, name, canDraw);
        foreach (var (w, h) in ScreenSizes) found.AddRange(ScreenBounds.Check(rt, name, w, h));
        return found;
    }

    /// <summary>Prints the findings and the summary; 1 when there is any finding.</summary>
    public static int Print(TextWriter output, IReadOnlyCollection<string> scenes, IReadOnlyList<SceneFinding> findings)
    {
        foreach (var f in findings) output.WriteLine(f.ToString());
        output.WriteLine($"{scenes.Count} scenes checked, {findings.Count} findings");
        return findings.Count == 0 ? 0 : 1;
    }
}
