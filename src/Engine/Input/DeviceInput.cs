using System.Numerics;

namespace Vorbix.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger this frame. Positions are pixels from the bottom-left of the screen.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;

    // The mouse standing in for finger 0: the UI already sees it as the mouse pointer.
    internal bool fromMouse;
}

public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}

/// <summary>What the backend (or a test) reports of the touch screen and motion sensor for one frame.</summary>
public sealed class DeviceFrame
{
    /// <summary>The fingers on the screen now: id and position.</summary>
    public List<(int id, Vector2 position)> Contacts { get; } = new();

    /// <summary>The accelerometer reading; null keeps the last one.</summary>
    public Vector3? Acceleration { get; set; }
}

/// <summary>
/// Touches with phases derived by tracking finger ids across frames, the accelerometer, axes from keys and mouse,
/// and the cursor state the backend applies.
/// </summary>
public sealed class DeviceInput
{
    private readonly Dictionary<int, Vector2> last = new();
    private readonly List<(int id, Vector2 position)> reported = new();
    private readonly List<Touch> touches = new();
    private DeviceFrame? next;
    private bool lastMouseFinger;
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private readonly List<string> smoothedNames = new(); // the keys above, walked each frame without a copy

    /// <summary>When true, the left mouse button acts as finger 0 (menus on a desktop). Matches switch it off.</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>
    /// Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y". The default makes a 1280-pixel sweep turn the
    /// player's body about 180 degrees at 60 frames per second with the default look sensitivity.
    /// </summary>
    public float MouseAxisScale { get; set; } = DefaultMouseAxisScale;

    public const float DefaultMouseAxisScale = 180f * 60f / (8f * 20f * 1280f);

    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);

    public IReadOnlyList<Touch> Touches => touches;

    public bool CursorVisible { get; set; } = true;

    public CursorLockMode CursorLock { get; set; } = CursorLockMode.None;

    /// <summary>
    /// Set while a full-screen overlay (an ad) needs the pointer: the cursor is shown and free whatever the game asked
    /// for, and the game's own choice comes back when the overlay lets go.
    /// </summary>
    public bool CursorHeldFree { get; set; }

    /// <summary>The cursor as the window applies it: locked only when the game asks for it and no overlay holds it.</summary>
    public bool CursorLockedNow => CursorLock == CursorLockMode.Locked && !CursorHeldFree;

    public bool CursorShownNow => CursorHeldFree || CursorVisible;

    /// <summary>True once a real finger touched the screen since start-up (the mouse standing in for one does not count).</summary>
    public bool TouchSeen { get; private set; }

    /// <summary>The cursor as applied, for dumps: locked and visible.</summary>
    public System.Text.Json.Nodes.JsonNode CursorDump() => new System.Text.Json.Nodes.JsonObject
    {
        ["locked"] = CursorLockedNow,
        ["visible"] = CursorShownNow,
    };

    /// <summary>Shown and free: the state every newly loaded scene starts with.</summary>
    public void ReleaseCursor()
    {
        CursorVisible = true;
        CursorLock = CursorLockMode.None;
    }

    public void Feed(DeviceFrame frame) => next = frame;

    // Reused each frame, so reading the touch screen makes no garbage.
    private readonly List<(int id, Vector2 position)> contactsNow = new();
    private readonly Dictionary<int, Vector2> fingersNow = new();

    internal void BeginFrame(InputState input, float dt)
    {
        var f = next;
        next = null;
        if (f is not null)
        {
            reported.Clear();
            reported.AddRange(f.Contacts);
            if (f.Contacts.Count > 0) TouchSeen = true;
            if (f.Acceleration is { } a) Acceleration = a;
        }
        // Without a report this frame the screen's fingers stay where they were.
        var contacts = contactsNow;
        contacts.Clear();
        contacts.AddRange(reported);
        bool mouseFinger = MouseActsAsTouch && input.GetMouseButton(0) && !contacts.Exists(static c => c.id == 0);
        if (mouseFinger) contacts.Add((0, input.MousePosition));

        touches.Clear();
        var now = fingersNow;
        now.Clear();
        foreach (var (id, pos) in contacts)
        {
            if (now.ContainsKey(id)) continue;
            now[id] = pos;
            if (last.TryGetValue(id, out var before))
            {
                var d = pos - before;
                touches.Add(new Touch { fingerId = id, position = pos, deltaPosition = d, phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, tapCount = 1, fromMouse = mouseFinger && id == 0 });
            }
            else
            {
                touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, tapCount = 1, fromMouse = mouseFinger && id == 0 });
            }
        }
        foreach (var (id, pos) in last)
            if (!now.ContainsKey(id))
                touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended, tapCount = 1, fromMouse = lastMouseFinger && id == 0 });
        last.Clear();
        foreach (var kv in now) last[kv.Key] = kv.Value;
        lastMouseFinger = mouseFinger;

        foreach (var name in smoothedNames)
            smoothed[name] = MathUtil.MoveTowards(smoothed[name], RawAxis(input, name), 3f * dt);
    }

    /// <summary>-1, 0 or 1 for key axes; scaled mouse movement for mouse axes; 0 for unknown names.</summary>
    public float RawAxis(InputState input, string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Key(input, KeyCode.D, KeyCode.RightArrow) - Key(input, KeyCode.A, KeyCode.LeftArrow);
            case "Vertical":
                return Key(input, KeyCode.W, KeyCode.UpArrow) - Key(input, KeyCode.S, KeyCode.DownArrow);
            case "Mouse X":
                return input.MouseDelta.X * MouseAxisScale;
            case "Mouse Y":
                return input.MouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel":
                return input.MouseWheel.Y * 0.1f;
            default:
                return 0f;
        }
    }

    /// <summary>Key axes ease toward their raw value (3 units per second); mouse axes are raw.</summary>
    public float Axis(InputState input, string name)
    {
        if (name.StartsWith("Mouse", StringComparison.Ordinal)) return RawAxis(input, name);
        if (!smoothed.ContainsKey(name))
        {
            smoothed[name] = 0f;
            smoothedNames.Add(name);
            return 0f;
        }
        return smoothed[name];
    }

    private static float Key(InputState input, KeyCode a, KeyCode b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;
}

public static partial class Input
{
    private static DeviceInput D => EngineRuntime.Current.Devices;

    private static bool Blocked => EngineRuntime.Current.Input.GameInputBlocked;

    public static int touchCount => Blocked ? 0 : D.Touches.Count;

    public static Touch GetTouch(int index) => Blocked ? throw new ArgumentOutOfRangeException(nameof(index)) : D.Touches[index];

    public static Touch[] touches => Blocked ? [] : D.Touches.ToArray();

    public static bool touchSupported => SystemInfo.deviceType == DeviceType.Handheld;

    /// <summary>Whether on-screen touch controls are wanted: on a touch device always, elsewhere once a finger was seen.</summary>
    public static bool touchControlsWanted => SystemInfo.deviceType != DeviceType.Desktop || D.TouchSeen;

    public static Vector3 acceleration => D.Acceleration;

    public static float GetAxisRaw(string axisName) => AxisBlocked(axisName) ? 0f : D.RawAxis(EngineRuntime.Current.Input, axisName);

    public static float GetAxis(string axisName) => AxisBlocked(axisName) ? 0f : D.Axis(EngineRuntime.Current.Input, axisName);

    // Key axes belong to a focused text field as much as the keys do; mouse axes do not.
    private static bool AxisBlocked(string axisName) => Blocked || (!axisName.StartsWith("Mouse", StringComparison.Ordinal) && TypingInTextField);

    /// <summary>When true the left mouse button also acts as finger 0.</summary>
    public static bool simulateTouchWithMouse
    {
        get => D.MouseActsAsTouch;
        set => D.MouseActsAsTouch = value;
    }
}

public static class Cursor
{
    public static bool visible
    {
        get => EngineRuntime.Current.Devices.CursorVisible;
        set => EngineRuntime.Current.Devices.CursorVisible = value;
    }

    public static CursorLockMode lockState
    {
        get => EngineRuntime.Current.Devices.CursorLock;
        set => EngineRuntime.Current.Devices.CursorLock = value;
    }

    /// <summary>A full-screen overlay holds the cursor shown and free while this is set; the game's own choice stays as it was.</summary>
    public static bool heldFree
    {
        get => EngineRuntime.Current.Devices.CursorHeldFree;
        set => EngineRuntime.Current.Devices.CursorHeldFree = value;
    }

    /// <summary>Whether the cursor is locked as applied (an overlay holding it free wins over <see cref="lockState"/>).</summary>
    public static bool lockedNow => EngineRuntime.Current.Devices.CursorLockedNow;

    public static bool visibleNow => EngineRuntime.Current.Devices.CursorShownNow;
}
