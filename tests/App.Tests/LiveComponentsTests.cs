using Vorbix.Engine;
using Vorbix.Engine.Raylib;

namespace Vorbix.App.Tests;

/// <summary>
/// The window keeps the live renderers, particle systems and blob shadows between frames: after any change to what is
/// shown, the kept lists must be what a fresh look at every registered one gives, in the same order.
/// </summary>
public sealed class LiveComponentsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorbix-live-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime rt;

    public LiveComponentsTests()
    {
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = folder });
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public static TheoryData<string> Changes => new()
    {
        "hide the parent", "show the parent again", "hide the renderer's own object", "switch the renderer off",
        "switch the renderer on again", "move it under a hidden object", "move it back to the root", "destroy one",
        "add one under the hidden object", "add one in view", "switch the shadow off", "switch the particles off",
        "switch the outline off", "add one under the outline", "hide and show again before a look",
        "switch the other off and hide the parent", "switch it more often than the log holds",
    };

    // Changes to who is registered, and more changes than the registry logs, are followed by a look at every one.
    private static readonly HashSet<string> LookAtAll = ["destroy one", "add one under the hidden object", "add one in view", "add one under the outline", "switch it more often than the log holds"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheKeptListsFollowEveryChangeToWhatIsShown(string change)
    {
        var parent = new GameObject("parent");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<MeshRenderer>();
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        var shadow = child.AddComponent<BlobShadow>();
        var fx = child.AddComponent<ParticleSystem>();
        outline = parent.AddComponent<Outline>();
        renderers.AddRange([r, other]);
        shadows.Add(shadow);
        systems.Add(fx);
        var live = new LiveComponents(rt.Components);
        live.Refresh();
        Assert.Equal([r, other], live.Renderers);
        int full = live.FullRefreshes;

        // Each case runs the earlier steps of its kind first, so "again" and "back" undo something.
        switch (change)
        {
            case "hide the parent": parent.SetActive(false); break;
            case "show the parent again": parent.SetActive(false); Refreshed(live); parent.SetActive(true); break;
            case "hide the renderer's own object": child.SetActive(false); break;
            case "switch the renderer off": r.enabled = false; break;
            case "switch the renderer on again": r.enabled = false; Refreshed(live); r.enabled = true; break;
            case "move it under a hidden object": child.transform.SetParent(hidden.transform); break;
            case "move it back to the root": child.transform.SetParent(hidden.transform); Refreshed(live); child.transform.SetParent(null); break;
            case "destroy one": EngineObject.Destroy(other.gameObject); rt.Tick(1f / 60); break;
            case "add one under the hidden object": renderers.Add(Late(hidden).AddComponent<MeshRenderer>()); break;
            case "add one in view": renderers.Add(Late(null).AddComponent<MeshRenderer>()); break;
            case "switch the shadow off": shadow.enabled = false; break;
            case "switch the particles off": fx.enabled = false; break;
            case "switch the outline off": outline.enabled = false; break;
            case "add one under the outline": renderers.Add(Late(parent).AddComponent<MeshRenderer>()); break;
            case "hide and show again before a look": parent.SetActive(false); parent.SetActive(true); break;
            case "switch the other off and hide the parent": other.enabled = false; parent.SetActive(false); break;
            case "switch it more often than the log holds":
                for (int i = 0; i < 5001; i++) r.enabled = !r.enabled;
                break;
        }
        Refreshed(live);
        // A look at everything would hide a log that misses changes; the log is what a match runs on.
        Assert.Equal(full + (LookAtAll.Contains(change) ? 1 : 0), live.FullRefreshes);
    }

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<BlobShadow> shadows = new();
    private readonly List<ParticleSystem> systems = new();
    private Outline outline = null!;

    private static GameObject Late(GameObject? under)
    {
        var go = new GameObject("late");
        if (under is not null) go.transform.SetParent(under.transform);
        return go;
    }

    // The kept lists against a fresh look at every one made, in the order they were made.
    private void Refreshed(LiveComponents live)
    {
        live.Refresh();
        Assert.Equal(renderers.Where(c => c.isActiveAndEnabled), live.Renderers);
        Assert.Equal(systems.Where(c => c.isActiveAndEnabled), live.ParticleSystems);
        Assert.Equal(shadows.Where(c => c.isActiveAndEnabled), live.BlobShadows);
        var outlined = outline.isActiveAndEnabled ? renderers.Where(c => c.isActiveAndEnabled && c.transform.IsChildOf(outline.transform)) : [];
        Assert.Equal(outlined.Select(c => (outline, c)), live.Outlined);
    }
}
