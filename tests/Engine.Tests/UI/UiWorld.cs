/*
 * Runs a real engine without a window for the interface tests. Input goes through Frame, which
 * feeds one input frame and then ticks the engine once, and Idle, Click, Drag and Type are all
 * sequences of such frames. ScreenRect and the component form of Click update the layout first, so
 * they can be used right after a change. Dispose fails the test if the engine logged an error or
 * exception.
 */
using System.Numerics;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Engine.Tests.UI;

/// <summary>A headless engine with a screen size, driven by fed input frames the way the window backend feeds it.</summary>
public sealed class UiWorld : IDisposable
{
    public readonly EngineRuntime Rt;

    public UiWorld(int width = 1280, int height = 720)
    {
        // Preferences in memory and a uniquely named data folder keep worlds from seeing each
        // other's state, even when tests run in parallel.
        Rt = new EngineRuntime(new EngineOptions
        {
            EchoLog = false,
            Prefs = new MemoryPreferenceStore(),
            Seed = 1,
            DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-ui-" + Guid.NewGuid().ToString("N")),
        });
        Resize(width, height);
    }

    public void Resize(int width, int height)
    {
        Rt.ScreenWidth = width;
        Rt.ScreenHeight = height;
    }

    public UISystem Ui => UISystem.For(Rt);

    public EventSystem Events => Ui.Events;

    /// <summary>
    /// Starts outside the screen, so idle frames hover nothing until a test moves the mouse.
    /// </summary>
    public Vector2 Mouse { get; private set; } = new(-100, -100);

    /// <summary>One frame with the mouse at <paramref name="mouse"/> (pixels, origin bottom-left).</summary>
    public void Frame(Vector2 mouse, bool leftHeld = false, string text = "", float wheel = 0, params KeyCode[] pressed)
    {
        Mouse = mouse;
        var f = new InputFrame { MousePosition = mouse, Text = text, MouseWheel = new Vector2(0, wheel) };
        f.MouseButtons[0] = leftHeld;
        foreach (var k in pressed) f.PressedKeys.Add(k);
        Rt.Input.Feed(f);
        // The fixed step of 1/60 second lets tests turn a duration into a number of frames.
        Rt.Tick(1f / 60f);
    }

    public void Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(Mouse);
    }

    public void Click(Vector2 p)
    {
        // The first frame only hovers; press and release need a frame each to be seen as separate
        // changes.
        Frame(p);
        Frame(p, true);
        Frame(p, false);
    }

    public void Click(Component c)
    {
        Ui.UpdateLayout();
        Click(UIGeometry.ScreenCenter((RectTransform)c.transform));
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Frame(from);
        Frame(from, true);
        // The last step reaches the end point with the button still held, so the release happens
        // without further movement.
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        Frame(to, false);
    }

    public void Type(string text, params KeyCode[] keys) => Frame(Mouse, false, text, 0, keys);

    public Rect ScreenRect(Component c)
    {
        Ui.UpdateLayout();
        return UIGeometry.ScreenRect((RectTransform)c.transform);
    }

    public IEnumerable<LogEntry> Problems => Rt.Log.Entries.Where(e => e.Type is LogType.Exception or LogType.Error);

    public static Canvas Canvas(int sortingOrder = 0, string name = "Canvas") => Vorbix.Engine.UI.Widgets.Ui.Canvas(name, sortingOrder);

    /// <summary>A node of the given size placed by its centre in canvas units from the bottom-left.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = Vorbix.Engine.UI.Widgets.Ui.Node(parent, name, new Vector2(w, h));
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public void Dispose()
    {
        Assert.Empty(Problems);
        Rt.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(Rt.DataFolder, true); } catch (IOException) { }
    }
}
