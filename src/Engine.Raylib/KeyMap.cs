/*
 * Ties Raylib's keyboard and clipboard to the engine's own types. The key table is built once,
 * when the class is first initialised, and is then only read; the clipboard adapter keeps no state
 * and passes each call straight to Raylib, turning null into an empty string both ways.
 */
using Raylib_cs;

namespace Vorbix.Engine.Raylib;

/// <summary>Raylib's keys as the engine's key codes.</summary>
public static class KeyMap
{
    /// <summary>
    /// Keys are unique here but codes are not: Enter and KpEnter both give Return, so a lookup
    /// keyed by code must allow two keys for it.
    /// </summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, KeyCode Code)> Pairs = BuildPairs();

    /// <summary>
    /// Projected anew at each enumeration, with Return coming out twice.
    /// </summary>
    public static IEnumerable<KeyCode> Codes => Pairs.Select(p => p.Code);

    private static List<(KeyboardKey, KeyCode)> BuildPairs()
    {
        var p = new List<(KeyboardKey, KeyCode)>();
        // The three loops rely on both enums numbering these runs consecutively: i = 25 pairs Z
        // with Z, and below, i = 9 pairs Nine with Alpha9.
        for (int i = 0; i < 26; i++) p.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) p.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) p.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        // Keys outside those runs are paired by hand; a key left out has no code in the table.
        p.AddRange(
        [
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
        ]);
        return p;
    }
}

/// <summary>The engine's clipboard over the system one.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Get() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void Set(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
