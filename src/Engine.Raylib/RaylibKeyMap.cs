/*
 * Builds one fixed list of key pairs and serves it two ways: RaylibInput.Capture walks Pairs to
 * test each mapped key, and ToEngine looks up a single one. A key missing from the list is never
 * polled, so supporting another key means adding it in Build.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Which raylib key stands for which engine key code.</summary>
public static class RaylibKeyMap
{
    /// <summary>
    /// Filled once when the type initialises; Pairs hands out this same array, so nothing may write
    /// to it afterwards.
    /// </summary>
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Table = Build();

    /// <summary>Every mapped pair; several raylib keys may give the same engine key (the two Enter keys).</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, KeyCode Engine)> Pairs => Table;

    /// <summary>
    /// Linear search by raylib key; each appears once in the table, so the order of entries does
    /// not affect the result.
    /// </summary>
    public static KeyCode ToEngine(KeyboardKey key)
    {
        foreach (var (r, e) in Table) if (r == key) return e;
        // Keys without a pair end here, the keypad digits for example.
        return KeyCode.None;
    }

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Adding i steps the enum's numeric value, so both enums must number their digits
        // consecutively from zero: i = 3 pairs Zero + 3 with Alpha0 + 3.
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        // The letters rely on the same consecutive numbering; a gap in either enum would mispair
        // keys without a compile error.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        // i ends at 11, which is F12; higher function keys stay unmapped.
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
