namespace Greyfold.Engine;

/// <summary>Keyboard keys the game and the menus read. Values are stable: input files name them.</summary>
public enum KeyCode
{
    None = 0,
    Space,
    Return,
    Escape,
    Backspace,
    Tab,
    Delete,
    Insert,
    Home,
    End,
    PageUp,
    PageDown,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    KeypadEnter,
    Minus,
    Equals,
    Comma,
    Period,
    Slash,
    Semicolon,
    Quote,
    LeftBracket,
    RightBracket,
    Backslash,
    BackQuote,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Pad buttons by position, the same for every pad family (South is A on one, Cross on the other).</summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    Home,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>
/// Pad axes in device convention: sticks give −1..1 with y growing downwards, triggers 0..1.
/// The d-pad axes are made from the d-pad buttons (right / down positive).
/// </summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    DpadX,
    DpadY,
}

/// <summary>How a pad reports itself; decided from its name the same way the game decides.</summary>
public enum PadFamily
{
    Xbox,
    PlayStation,
    /// <summary>The layout with A east and B south: its labels are the Xbox ones swapped.</summary>
    Nintendo,
}

public static class InputCounts
{
    public static readonly int Keys = Enum.GetValues<KeyCode>().Length;
    public static readonly int PadButtons = Enum.GetValues<PadButton>().Length;
    public static readonly int PadAxes = Enum.GetValues<PadAxis>().Length;
    public const int PadSlots = 4;
}
