namespace Engine.UI;

/// <summary>The keys of a desktop keyboard, by the names scripts use.</summary>
public enum KeyCode
{
    None,
    Backspace,
    Tab,
    Return,
    Escape,
    Space,
    Delete,
    Insert,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter,
    UpArrow,
    DownArrow,
    RightArrow,
    LeftArrow,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    LeftCommand,
    RightCommand,
    CapsLock,
    Minus,
    Equals,
    LeftBracket,
    RightBracket,
    Semicolon,
    Quote,
    Comma,
    Period,
    Slash,
    Backslash,
    BackQuote,
}

/// <summary>The modifier keys held while a key went down.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}

/// <summary>One press of a key (a repeat while held is another press), with the modifiers held at the time.</summary>
public readonly record struct KeyPress(KeyCode Key, KeyModifiers Modifiers, bool IsRepeat)
{
    /// <summary>Control, or Command on a Mac keyboard: the modifier of shortcuts such as copy and paste.</summary>
    public bool IsShortcut => (Modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
    public bool IsShift => (Modifiers & KeyModifiers.Shift) != 0;
}
