/*
 * Checks the JSON snapshot that StateDump.ToJson makes of a running engine: the object tree, the
 * objects kept across loads, the preferences, the frame number and the sections added through
 * rt.Dumps. The main test fills a runtime, ticks once and parses the text back, so it tests the
 * written JSON and not the objects behind it. The other test covers section names that
 * registration must refuse.
 */
using System.Text.Json.Nodes;
using Vorbix.Engine.Diagnostics;

namespace Vorbix.Engine.Tests.Diagnostics;

public sealed class StateDumpTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-dump-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    [Fact]
    public void DumpHoldsTheTreeThePreferencesAndEveryContributor()
    {
        var root = new GameObject("Root", typeof(Camera));
        var child = new GameObject("Child", typeof(MeshRenderer));
        child.transform.SetParent(root.transform);
        // An inactive child must still appear in the tree, with its active flag false.
        child.SetActive(false);
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        rt.Prefs.SetInt("level", 3);
        rt.Prefs.SetFloat("volume", 0.5f);
        rt.Prefs.SetString("name", "Вася");
        int calls = 0;
        // The value counts the calls, so a 1 in the dump proves that the contributor ran once, and
        // not already at registration.
        rt.Dumps.Register("profile", () => new JsonObject { ["coins"] = ++calls });
        // A contributor that throws must not spoil the dump: its section carries the error text
        // and the others stay readable.
        rt.Dumps.Register("broken", () => throw new InvalidOperationException("boom"));
        rt.Tick(1f / 60);

        var dump = JsonNode.Parse(StateDump.ToJson(rt))!;
        var r = dump["objects"]![0]!;
        Assert.Equal("Root", (string?)r["name"]);
        Assert.Equal("Camera", (string?)r["components"]![0]);
        var c = r["children"]![0]!;
        Assert.Equal("Child", (string?)c["name"]);
        Assert.False((bool)c["active"]!);
        Assert.Equal("MeshRenderer", (string?)c["components"]![0]);
        Assert.Equal("Kept", (string?)dump["kept"]![0]!["name"]);
        Assert.Equal(3, (int)dump["prefs"]!["level"]!);
        Assert.Equal(0.5f, (float)dump["prefs"]!["volume"]!);
        Assert.Equal("Вася", (string?)dump["prefs"]!["name"]);
        Assert.Equal(1, (int)dump["profile"]!["coins"]!);
        Assert.Contains("boom", (string?)dump["broken"]!["error"]);
        Assert.Equal(1, (int)dump["frame"]!);
    }

    /// <summary>
    /// "objects" and "prefs" are keys the dump writes itself, so a contributor with such a name
    /// would clash with them.
    /// </summary>
    [Theory]
    [InlineData("objects")]
    [InlineData("prefs")]
    [InlineData("")]
    public void ReservedOrEmptySectionNamesAreRefused(string name)
        => Assert.ThrowsAny<ArgumentException>(() => rt.Dumps.Register(name, () => null));
}
