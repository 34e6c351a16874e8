using System.Numerics;
using System.Text;

namespace Vorbix.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Minus = 45, Equals = 61, Comma = 44, Period = 46, Slash = 47, Semicolon = 59, Quote = 39,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
}

/// <summary>What the backend (or a test script) reports for one frame.</summary>
public sealed class InputFrame
{
    public HashSet<KeyCode> HeldKeys { get; } = new();

    /// <summary>Keys pressed and released within the frame still count as down this frame.</summary>
    public HashSet<KeyCode> PressedKeys { get; } = new();
    public bool[] MouseButtons { get; } = new bool[3];
    public bool[] MousePressed { get; } = new bool[3];

    /// <summary>Mouse position in pixels, origin at the bottom-left of the screen.</summary>
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseWheel { get; set; }
    public string Text { get; set; } = "";
    public bool MousePresent { get; set; } = true;

    /// <summary>The cursor was moved by the system (locked, released, re-centred): no mouse movement this frame.</summary>
    public bool MouseWarped { get; set; }
}

/// <summary>Keys, mouse and typed text as of this frame; down and up are derived by comparing with the last frame.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private InputFrame? next;
    private bool mouseSeen;
    private readonly StringBuilder typed = new();

    /// <summary>Set while a full-screen overlay (an ad) takes all input: game-facing queries then report nothing.</summary>
    public bool GameInputBlocked { get; set; }

    /// <summary>The text field that holds the keyboard focus, if any (kept by the field itself).</summary>
    internal object? FocusedField { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseWheel { get; private set; }
    public string InputString { get; private set; } = "";
    public bool MousePresent { get; private set; } = true;

    /// <summary>Hands over the next frame's state; read at the start of the next tick.</summary>
    public void Feed(InputFrame frame) => next = frame;

    internal void BeginFrame()
    {
        down.Clear();
        up.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        MouseWheel = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        InputString = "";
        var f = next;
        next = null;
        if (f is null) return; // nothing new: holds stay held
        foreach (var k in f.HeldKeys) if (!held.Contains(k)) down.Add(k);
        foreach (var k in f.PressedKeys) down.Add(k);
        foreach (var k in held) if (!f.HeldKeys.Contains(k)) up.Add(k);
        foreach (var k in f.PressedKeys) if (!f.HeldKeys.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(f.HeldKeys);
        for (int i = 0; i < 3; i++)
        {
            bool now = f.MouseButtons[i];
            mouseDown[i] = (now && !mouseHeld[i]) || f.MousePressed[i];
            mouseUp[i] = (!now && mouseHeld[i]) || (f.MousePressed[i] && !now);
            mouseHeld[i] = now;
        }
        // The first report has nothing to move from: a look control must not swing by the cursor's start position.
        MouseDelta = mouseSeen && !f.MouseWarped ? f.MousePosition - MousePosition : Vector2.Zero;
        mouseSeen = true;
        MousePosition = f.MousePosition;
        MouseWheel = f.MouseWheel;
        InputString = f.Text;
        MousePresent = f.MousePresent;
        typed.Clear();
    }

    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];
    public bool AnyKey => held.Count > 0 || mouseHeld.Any(x => x);
    public bool AnyKeyDown => down.Count > 0 || mouseDown.Any(x => x);
    public IReadOnlyCollection<KeyCode> HeldKeys => held;
}

/// <summary>The game-facing input state.</summary>
public static partial class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    // While a full-screen overlay holds the input, game code sees no keys, buttons or text; the UI still does.
    private static bool Open => !S.GameInputBlocked;

    // While the player types into a text field the keys are the field's: no game key acts on them.
    private static bool KeysOpen => Open && !TypingInTextField;

    /// <summary>A text field of the UI has the keyboard focus.</summary>
    public static bool TypingInTextField => UI.InputField.FocusedIn(EngineRuntime.Current);

    public static bool GetKey(KeyCode k) => KeysOpen && S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => KeysOpen && S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => KeysOpen && S.GetKeyUp(k);
    public static bool GetMouseButton(int button) => Open && S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Open && S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Open && S.GetMouseButtonUp(button);
    public static Vector3 mousePosition => new(S.MousePosition, 0);
    public static Vector2 mouseScrollDelta => Open ? S.MouseWheel : Vector2.Zero;
    public static string inputString => KeysOpen ? S.InputString : "";
    public static bool anyKey => KeysOpen && S.AnyKey;
    public static bool anyKeyDown => KeysOpen && S.AnyKeyDown;
    public static bool mousePresent => S.MousePresent;
}
