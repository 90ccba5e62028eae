/*
 * Translates window keys to engine key codes through one dictionary, filled once when the class is
 * initialised. Build names single keys one by one and lets AddRun fill in the letters, digits,
 * function keys and keypad digits. ToKeyCode looks up one key, while Pairs holds the same entries
 * as an array for polling.
 */
using Raylib_cs;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>The window's key numbers and the engine's key codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above Pairs: static initialisers run in textual order, and Pairs would otherwise
    /// read a null dictionary and make the class fail to initialise.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> s_codes = Build();

    /// <summary>Every window key that has an engine code, with that code, to ask the window about each frame.</summary>
    public static readonly (KeyboardKey Key, KeyCode Code)[] Pairs = s_codes.Select(pair => (pair.Key, pair.Value)).ToArray();

    /// <summary>
    /// A key without an entry gives KeyCode.None instead of throwing.
    /// </summary>
    public static KeyCode ToKeyCode(KeyboardKey key) => s_codes.GetValueOrDefault(key, KeyCode.None);

    private static Dictionary<KeyboardKey, KeyCode> Build()
    {
        // The indexer form overwrites, so a key listed twice would silently keep its last code.
        var map = new Dictionary<KeyboardKey, KeyCode>
        {
            [KeyboardKey.Backspace] = KeyCode.Backspace,
            [KeyboardKey.Tab] = KeyCode.Tab,
            [KeyboardKey.Enter] = KeyCode.Return,
            [KeyboardKey.Escape] = KeyCode.Escape,
            [KeyboardKey.Space] = KeyCode.Space,
            [KeyboardKey.Delete] = KeyCode.Delete,
            [KeyboardKey.Insert] = KeyCode.Insert,
            [KeyboardKey.KpEnter] = KeyCode.KeypadEnter,
            [KeyboardKey.Up] = KeyCode.UpArrow,
            [KeyboardKey.Down] = KeyCode.DownArrow,
            [KeyboardKey.Right] = KeyCode.RightArrow,
            [KeyboardKey.Left] = KeyCode.LeftArrow,
            [KeyboardKey.Home] = KeyCode.Home,
            [KeyboardKey.End] = KeyCode.End,
            [KeyboardKey.PageUp] = KeyCode.PageUp,
            [KeyboardKey.PageDown] = KeyCode.PageDown,
            [KeyboardKey.LeftShift] = KeyCode.LeftShift,
            [KeyboardKey.RightShift] = KeyCode.RightShift,
            [KeyboardKey.LeftControl] = KeyCode.LeftControl,
            [KeyboardKey.RightControl] = KeyCode.RightControl,
            [KeyboardKey.LeftAlt] = KeyCode.LeftAlt,
            [KeyboardKey.RightAlt] = KeyCode.RightAlt,
            [KeyboardKey.LeftSuper] = KeyCode.LeftCommand,
            [KeyboardKey.RightSuper] = KeyCode.RightCommand,
            [KeyboardKey.CapsLock] = KeyCode.CapsLock,
            [KeyboardKey.Minus] = KeyCode.Minus,
            [KeyboardKey.Equal] = KeyCode.Equals,
            [KeyboardKey.LeftBracket] = KeyCode.LeftBracket,
            [KeyboardKey.RightBracket] = KeyCode.RightBracket,
            [KeyboardKey.Semicolon] = KeyCode.Semicolon,
            [KeyboardKey.Apostrophe] = KeyCode.Quote,
            [KeyboardKey.Comma] = KeyCode.Comma,
            [KeyboardKey.Period] = KeyCode.Period,
            [KeyboardKey.Slash] = KeyCode.Slash,
            [KeyboardKey.Backslash] = KeyCode.Backslash,
            [KeyboardKey.Grave] = KeyCode.BackQuote,
        };
        // A run is valid only where both enums number its keys consecutively in the same order: A
        // + 2 must be C on both sides.
        AddRun(map, KeyboardKey.A, KeyCode.A, 26);
        AddRun(map, KeyboardKey.Zero, KeyCode.Alpha0, 10);
        // Covers F1 to F12; a higher function key has no entry and maps to None.
        AddRun(map, KeyboardKey.F1, KeyCode.F1, 12);
        AddRun(map, KeyboardKey.Kp0, KeyCode.Keypad0, 10);
        return map;
    }

    private static void AddRun(Dictionary<KeyboardKey, KeyCode> map, KeyboardKey firstKey, KeyCode firstCode, int count)
    {
        // Adding to an enum does not check that the result is a named member, so too large a count
        // would map unrelated numbers, or replace earlier entries, without an error. From F1, i =
        // 3 pairs F4 with F4.
        for (int i = 0; i < count; i++) map[firstKey + i] = firstCode + i;
    }
}
