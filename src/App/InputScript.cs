using System.Globalization;
using System.Numerics;
using System.Text;
using Vorbix.Engine;

namespace Vorbix.App;

/// <summary>
/// Frame-stamped input read from a file, one event a line (see the README):
/// <c>FRAME key down|up|press KEY</c>, <c>FRAME mouse move X Y</c>, <c>FRAME mouse down|up|click BUTTON</c>,
/// <c>FRAME wheel DX DY</c>, <c>FRAME touch down|move|up ID X Y (fingers on the touch screen)</c>, <c>FRAME text TEXT</c>,
/// <c>FRAME ui wait|click PATH</c>, <c>FRAME shot FILE</c>, <c>FRAME quit</c>. The first frame is 1. A <c>ui</c> event holds the rest of the
/// script until its widget can be clicked; later frames move by however long it held.
/// </summary>
public sealed class InputScript
{
    public enum Kind
    {
        KeyDown,
        KeyUp,
        KeyPress,
        MouseMove,
        MouseDown,
        MouseUp,
        MouseClick,
        Wheel,
        TouchDown,
        TouchMove,
        TouchUp,
        Text,
        UiWait,
        UiClick,
        Shot,
        Quit,
    }

    /// <summary>A ui event gives up after a minute of frames.</summary>
    public const int UiTimeoutFrames = 3600;

    /// <summary>Frames a ui click takes: move, press, release.</summary>
    private const int ClickFrames = 3;

    public readonly record struct Event(int Frame, Kind Kind, KeyCode Key = KeyCode.None, int Button = 0, Vector2 Point = default, string Text = "");

    private readonly List<Event> events;
    private int next;

    // What the script holds between frames.
    private readonly HashSet<KeyCode> held = new();
    private readonly bool[] buttons = new bool[3];
    private readonly SortedDictionary<int, Vector2> touches = new();
    private Vector2? position;

    // Frames the script has been held by ui events so far: every later stamp moves by this much.
    private int shift;
    private int heldSince = -1, clickStep;
    private Vector2? settling;
    private string? pendingShot;

    /// <summary>The path of a ui event that timed out; the run should stop.</summary>
    public string? TimedOut { get; private set; }

    /// <summary>The script reached its <c>quit</c> line: the run ends after this frame.</summary>
    public bool QuitReached { get; private set; }

    private InputScript(List<Event> events) => this.events = events;

    public IReadOnlyList<Event> Events => events;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--input {path}: {e.Message}");
        }
        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            throw new UsageException($"--input {path}: {e.Message}");
        }
    }

    public static InputScript Parse(string text)
    {
        var list = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            try
            {
                list.Add(ParseLine(trimmed));
            }
            catch (FormatException e)
            {
                throw new FormatException($"line {i + 1}: {e.Message}: '{line}'");
            }
        }
        // Stable: events of one frame keep the file's order.
        return new InputScript(list.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList());
    }

    private static Event ParseLine(string line)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("expected 'FRAME KIND ...'");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new FormatException("the frame must be a non-negative integer");
        string rest = parts.Length > 2 ? parts[2] : "";
        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (parts[1])
        {
            case "text":
                // The text is the rest of the line after one space, with \n, \b, \t and \\ escapes.
                int at = line.IndexOf(" text", StringComparison.Ordinal) + 5;
                string raw = at < line.Length ? line[(at + 1)..] : "";
                return new Event(frame, Kind.Text, Text: Unescape(raw));
            case "ui":
                if (args.Length < 2 || args[0] is not ("wait" or "click"))
                    throw new FormatException("ui takes wait PATH or click PATH");
                return new Event(frame, args[0] == "wait" ? Kind.UiWait : Kind.UiClick, Text: rest[(rest.IndexOf(' ') + 1)..].Trim());
            case "quit":
                return new Event(frame, Kind.Quit);
            case "shot":
                if (rest.Trim().Length == 0) throw new FormatException("shot takes a file name");
                return new Event(frame, Kind.Shot, Text: rest.Trim());
            case "key":
                Need(args, 2);
                return new Event(frame, args[0] switch
                {
                    "down" => Kind.KeyDown,
                    "up" => Kind.KeyUp,
                    "press" => Kind.KeyPress,
                    _ => throw new FormatException("key takes down, up or press"),
                }, Key: ParseKey(args[1]));
            case "mouse":
                if (args.Length >= 1 && args[0] == "move")
                {
                    Need(args, 3);
                    return new Event(frame, Kind.MouseMove, Point: new Vector2(Num(args[1]), Num(args[2])));
                }
                Need(args, 2);
                return new Event(frame, args[0] switch
                {
                    "down" => Kind.MouseDown,
                    "up" => Kind.MouseUp,
                    "click" => Kind.MouseClick,
                    _ => throw new FormatException("mouse takes move, down, up or click"),
                }, Button: ParseButton(args[1]));
            case "wheel":
                Need(args, 2);
                return new Event(frame, Kind.Wheel, Point: new Vector2(Num(args[0]), Num(args[1])));
            case "touch":
                Need(args, 4);
                var kind = args[0] switch
                {
                    "down" => Kind.TouchDown,
                    "move" => Kind.TouchMove,
                    "up" => Kind.TouchUp,
                    _ => throw new FormatException("touch takes down, move or up"),
                };
                if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    throw new FormatException("the touch id must be a non-negative integer");
                return new Event(frame, kind, Button: id, Point: new Vector2(Num(args[2]), Num(args[3])));
            default:
                throw new FormatException($"unknown event '{parts[1]}'");
        }
    }

    private static void Need(string[] args, int n)
    {
        if (args.Length != n) throw new FormatException($"expected {n} values");
    }

    private static float Num(string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{s}' is not a number");

    public static KeyCode ParseKey(string s)
    {
        if (s.Length == 1 && char.IsAsciiLetter(s[0])) return KeyCode.A + (char.ToLowerInvariant(s[0]) - 'a');
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) return KeyCode.Alpha0 + (s[0] - '0');
        if (Enum.TryParse<KeyCode>(s, true, out var k) && k != KeyCode.None && Enum.IsDefined(k) && !int.TryParse(s, out _)) return k;
        throw new FormatException($"unknown key '{s}'");
    }

    private static int ParseButton(string s) => s switch
    {
        "0" or "left" => 0,
        "1" or "right" => 1,
        "2" or "middle" => 2,
        _ => throw new FormatException($"unknown mouse button '{s}' (0, 1, 2, left, right, middle)"),
    };

    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length)
            {
                sb.Append(s[i]);
                continue;
            }
            char c = s[++i];
            sb.Append(c switch
            {
                'n' => '\n',
                'b' => '\b',
                't' => '\t',
                '\\' => '\\',
                _ => throw new FormatException($"unknown escape '\\{c}'"),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// One frame of a ui event: true when it is done and the script goes on in this frame, false when it holds the script
    /// (every later stamp then moves by one frame).
    /// </summary>
    private bool StepUi(Event e, int frame, Func<string, Vector2?>? locate)
    {
        if (heldSince < 0) heldSince = frame;
        if (clickStep == 0)
        {
            var at = locate?.Invoke(e.Text);
            if (at is null)
            {
                settling = null;
                if (frame - heldSince >= UiTimeoutFrames)
                {
                    TimedOut = e.Text;
                    heldSince = -1;
                    return true;
                }
                shift++;
                return false;
            }
            if (e.Kind == Kind.UiWait)
            {
                heldSince = -1;
                return true;
            }
            // A panel that just appeared may still be moving into place: click once the widget stays put for a frame.
            if (settling != at)
            {
                settling = at;
                shift++;
                return false;
            }
            settling = null;
            position = at;
        }
        // A click: the pointer arrives, presses in the next frame and lets go in the one after.
        clickStep++;
        if (clickStep == 2) buttons[0] = true;
        if (clickStep < ClickFrames)
        {
            shift++;
            return false;
        }
        buttons[0] = false;
        clickStep = 0;
        heldSince = -1;
        return true;
    }

    /// <summary>The file a <c>shot</c> event asked for in this frame, once.</summary>
    public string? TakeShot()
    {
        var s = pendingShot;
        pendingShot = null;
        return s;
    }

    /// <summary>True when the script reports fingers; then it reports the touch screen every frame.</summary>
    public bool UsesTouches => events.Any(e => e.Kind is Kind.TouchDown or Kind.TouchMove or Kind.TouchUp);

    /// <summary>
    /// Applies the events due by <paramref name="frame"/> and adds the script's state to <paramref name="into"/> (the
    /// window's own input, or an empty frame headless) and its fingers to <paramref name="device"/>.
    /// </summary>
    public void Apply(int frame, InputFrame into, DeviceFrame? device = null, Func<string, Vector2?>? locate = null)
    {
        var wheel = Vector2.Zero;
        var typed = new StringBuilder();
        var pressed = new HashSet<KeyCode>();
        var clicked = new bool[3];
        while (next < events.Count && events[next].Frame + shift <= frame)
        {
            var e = events[next];
            if (e.Kind is Kind.UiWait or Kind.UiClick)
            {
                if (!StepUi(e, frame, locate)) break;
                next++;
                continue;
            }
            next++;
            switch (e.Kind)
            {
                case Kind.KeyDown:
                    held.Add(e.Key);
                    break;
                case Kind.KeyUp:
                    held.Remove(e.Key);
                    break;
                case Kind.KeyPress:
                    pressed.Add(e.Key);
                    break;
                case Kind.MouseMove:
                    position = e.Point;
                    break;
                case Kind.MouseDown:
                    buttons[e.Button] = true;
                    break;
                case Kind.MouseUp:
                    buttons[e.Button] = false;
                    break;
                case Kind.MouseClick:
                    clicked[e.Button] = true;
                    break;
                case Kind.Wheel:
                    wheel += e.Point;
                    break;
                case Kind.TouchDown:
                case Kind.TouchMove:
                    touches[e.Button] = e.Point;
                    break;
                case Kind.TouchUp:
                    touches.Remove(e.Button);
                    break;
                case Kind.Text:
                    typed.Append(e.Text);
                    break;
                case Kind.Shot:
                    pendingShot = e.Text;
                    break;
                case Kind.Quit:
                    QuitReached = true;
                    break;
            }
        }
        into.HeldKeys.UnionWith(held);
        into.PressedKeys.UnionWith(pressed);
        for (int b = 0; b < 3; b++)
        {
            into.MouseButtons[b] |= buttons[b];
            into.MousePressed[b] |= clicked[b];
        }
        if (position is { } p) into.MousePosition = p;
        into.MouseWheel += wheel;
        into.Text += typed.ToString();
        if (device is not null)
            foreach (var (id, at) in touches) device.Contacts.Add((id, at));
    }
}
