/*
 * Answers which modes exist, which scenes belong to them and how modes and maps are shown, from a
 * JSON table. Load reads and checks the table, then the public lookups go through Mode or Preview,
 * which scan the arrays by exact, case-sensitive name. An unknown name does not throw: each lookup
 * falls back to false, null, an empty array or the name it was given. GameModesConfigTester runs
 * two of the lookups at start and logs PASS or FAIL for each case.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Marks a text field that holds a mode name (documentation only).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ModeNameAttribute : Attribute;

/// <summary>
/// One mode of the table, found by modeName; online and offline are separate flags, so a mode may
/// have both or neither. The order of sceneNames matters, as GetSceneForMode takes the first.
/// </summary>
public class GameModeEntry
{
    public string displayModeName = "";
    public string modeName = "";
    public bool online;
    public bool offline;
    public string icon = "";
    public string[] sceneNames = [];
}

public class ScenePreview
{
    public string sceneName = "";
    public string mapName = "";
    public string sprite = "";
}

/// <summary>The modes a player can choose and the previews of the maps. Every lookup answers from the first matching entry.</summary>
public class GameModesConfig
{
    public GameModeEntry[] modes = [];
    public ScenePreview[] scenePreviews = [];

    public static GameModesConfig Load(string path)
    {
        var c = GameAssets.ReadJson<GameModesConfig>(path);
        // JSON may set these arrays to null in spite of their initialisers, and the lookups loop
        // over them unguarded. Previews are not checked here as modes are, so Preview skips null
        // entries itself.
        c.modes ??= [];
        c.scenePreviews ??= [];
        foreach (var m in c.modes)
            if (m is null || string.IsNullOrEmpty(m.modeName))
                throw new InvalidDataException($"{Path.GetFileName(path)}: a mode without a name");
        return c;
    }

    public static GameModesConfig LoadDefault() => Load(GameAssets.PathOf("Data", "GameModesConfig.json"));

    private GameModeEntry? Mode(string? modeName)
    {
        foreach (var m in modes)
            if (m is not null && string.Equals(m.modeName, modeName, StringComparison.Ordinal)) return m;
        return null;
    }

    private ScenePreview? Preview(string? sceneName)
    {
        foreach (var p in scenePreviews)
            if (p is not null && string.Equals(p.sceneName, sceneName, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>
    /// False for an unknown mode as well as for a scene that the mode does not list.
    /// </summary>
    public bool IsSessionValid(string? modeName, string? sceneName)
        => Mode(modeName) is { } m && (m.sceneNames ?? []).Any(s => string.Equals(s, sceneName, StringComparison.Ordinal));

    /// <summary>
    /// Hands out the entry's own array, so a caller that writes to it changes the table.
    /// </summary>
    public string[] GetScenesForMode(string? modeName) => Mode(modeName)?.sceneNames ?? [];

    public string? GetSceneForMode(string? modeName) => Mode(modeName)?.sceneNames is { Length: > 0 } s ? s[0] : null;

    public string? GetDisplayModeName(string? modeName)
        => Mode(modeName) is { } m && !string.IsNullOrEmpty(m.displayModeName) ? m.displayModeName : modeName;

    public bool IsOnlineMode(string? modeName) => Mode(modeName)?.online ?? false;

    public bool IsOfflineMode(string? modeName) => Mode(modeName)?.offline ?? false;

    /// <summary>
    /// An entry with an empty sprite gives null, the same as a scene without an entry.
    /// </summary>
    public string? GetMapPreview(string? sceneName) => Preview(sceneName)?.sprite is { Length: > 0 } s ? s : null;

    /// <summary>
    /// Shows the scene name itself when there is no preview or its mapName is empty.
    /// </summary>
    public string? GetMapName(string? sceneName)
        => Preview(sceneName) is { } p && !string.IsNullOrEmpty(p.mapName) ? p.mapName : sceneName;
}

/// <summary>In-app self-test of the mode table: logs each lookup against the expected catalogue.</summary>
public class GameModesConfigTester : MonoBehaviour
{
    public GameModesConfig? config;

    /// <summary>
    /// Covers matching pairs, known names paired wrongly, unknown names and empty ones. The empty
    /// mode name has to fail because Load refuses a mode without a name.
    /// </summary>
    private static readonly (string mode, string scene, bool expected)[] SessionCases =
    [
        ("Online_Parkour", "Online_Parkour", true),
        ("Murderer", "Murderer", true),
        ("OnlineSandbox", "OnlineSandbox", true),
        ("Backrooms", "Backrooms", true),
        ("Online_Parkour", "Murderer", false),
        ("Murderer", "Backrooms", false),
        ("OnlineSandbox", "Online_Parkour", false),
        ("Backrooms", "OnlineSandbox", false),
        ("FakeMode", "Online_Parkour", false),
        ("Online_Parkour", "FakeScene", false),
        ("FakeMode", "FakeScene", false),
        ("", "", false),
        ("Online_Parkour", "", false),
        ("", "Online_Parkour", false),
    ];

    protected override void Start()
    {
        if (config is null) return;
        Debug.Log("=== IsSessionValid ===");
        foreach (var (mode, scene, expected) in SessionCases)
        {
            bool r = config.IsSessionValid(mode, scene);
            Debug.Log(string.Format("[{0}] IsSessionValid({1}, {2}) => {3} (expected {4})", r == expected ? "PASS" : "FAIL", mode, scene, r, expected));
        }
        Debug.Log("=== GetMapPreview ===");
        foreach (var (scene, expectPicture) in new[] { ("Online_Parkour", true), ("Murderer", true), ("OnlineSandbox", true), ("Backrooms", true), ("FakeScene", false) })
        {
            var p = config.GetMapPreview(scene);
            // Tests just whether a sprite is present, not which one.
            bool pass = (p is not null) == expectPicture;
            Debug.Log("[" + (pass ? "PASS" : "FAIL") + "] GetMapPreview(" + scene + ") => " + (p ?? "null") + " (expected " + (expectPicture ? "sprite" : "null") + ")");
        }
    }
}
