/*
 * Turns a running engine into one JSON object. Subsystems register a callback per section in
 * DumpRegistry; StateDump.Build writes the engine's own keys first, then calls the callbacks in
 * name order and stores each result beside them. ToJson and Write go through Build, so each call
 * takes a fresh picture.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorbix.Engine.Diagnostics;

/// <summary>
/// Named sections of the state dump that subsystems add (the profile, chosen object state). A section is computed when
/// the dump is written, so it shows the state at that moment.
/// </summary>
public sealed class DumpRegistry
{
    /// <summary>Top-level keys the engine writes itself.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string>(StringComparer.Ordinal) { "scene", "frame", "objects", "kept", "prefs" };

    private readonly Dictionary<string, Func<JsonNode?>> contributors = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => contributors.Keys;

    /// <summary>Adds or replaces a section.</summary>
    public void Register(string name, Func<JsonNode?> contributor)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(contributor);
        // Build assigns sections by name after its own keys, so a contributor called "prefs" would
        // replace the engine's. The match is case-sensitive.
        if (Reserved.Contains(name)) throw new ArgumentException($"'{name}' is a reserved dump section", nameof(name));
        contributors[name] = contributor;
    }

    public void Unregister(string name) => contributors.Remove(name);

    /// <summary>
    /// Sorted so the dump's order does not depend on who registered first. The sort copies the
    /// entries when enumeration starts, so a contributor that registers another section mid-dump
    /// does not disturb the loop.
    /// </summary>
    internal IEnumerable<KeyValuePair<string, Func<JsonNode?>>> All => contributors.OrderBy(p => p.Key, StringComparer.Ordinal);
}

/// <summary>A JSON picture of a running engine: the scene tree, the preferences and every registered section.</summary>
public static class StateDump
{
    public static JsonObject Build(EngineRuntime rt)
    {
        var root = new JsonObject
        {
            ["scene"] = rt.Scenes.ActiveScene.name,
            ["frame"] = rt.Time.frameCount,
            ["objects"] = Tree(rt.Scenes.ActiveScene.GetRootGameObjects()),
            ["kept"] = Tree(rt.Scenes.Kept.GetRootGameObjects()),
            ["prefs"] = Prefs(rt.Prefs),
        };
        foreach (var (name, contributor) in rt.Dumps.All)
        {
            try
            {
                // A throwing contributor costs only its own section. It must return a node without
                // a parent: a cached node still attached to an earlier dump makes this assignment
                // throw, and that error is recorded instead.
                root[name] = contributor();
            }
            catch (Exception e)
            {
                root[name] = new JsonObject { ["error"] = e.GetType().Name + ": " + e.Message };
            }
        }
        return root;
    }

    public static string ToJson(EngineRuntime rt) => Build(rt).ToJsonString(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    public static void Write(EngineRuntime rt, string path)
    {
        // Resolved first so that a bare "dump.json" also yields a directory to create. An existing
        // file is overwritten.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, ToJson(rt));
    }

    private static JsonArray Tree(IEnumerable<GameObject> objects)
    {
        var list = new JsonArray();
        foreach (var go in objects) list.Add(Node(go));
        return list;
    }

    private static JsonObject Node(GameObject go)
    {
        var components = new JsonArray();
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is Transform) continue;
            components.Add(c.GetType().Name);
        }
        var children = new JsonArray();
        // A child marked destroyed is left out together with its whole subtree.
        foreach (var child in go.transform.Children)
            if (!child.gameObject.destroyed) children.Add(Node(child.gameObject));
        var node = new JsonObject
        {
            ["name"] = go.name,
            ["active"] = go.activeSelf,
            ["activeInHierarchy"] = go.activeInHierarchy,
            ["tag"] = go.tag,
            ["components"] = components,
        };
        // Leaves have no "children" key, so a reader must take its absence as none.
        if (children.Count > 0) node["children"] = children;
        return node;
    }

    private static JsonObject Prefs(IPreferenceStore prefs)
    {
        var o = new JsonObject();
        foreach (var (k, v) in prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // An int, float or string keeps its JSON kind; another type becomes culture-invariant
            // text, so a bool true is written as "True".
            o[k] = v switch
            {
                int i => JsonValue.Create(i),
                float f => JsonValue.Create(f),
                string s => JsonValue.Create(s),
                _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
            };
        }
        return o;
    }
}
