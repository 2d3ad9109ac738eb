/*
 * Feeds the engine's input state from raylib's keyboard, gamepad and mouse calls. Install ties an
 * instance to a runtime's input as its backend, and Poll then fills the snapshot it is handed:
 * cursor first, then keys, pads and mouse. Two static tables pair engine codes with raylib codes
 * and Poll walks them, so a key or button without a row is not written. Between polls the instance
 * remembers the cursor visibility it last applied and the pad GUIDs it has already looked up.
 */
using System.Numerics;
using Greyfold.Engine;
using Raylib_cs;

namespace Greyfold.Raylib;

/// <summary>
/// Keyboard, up to four pads (polled for hot-plug every frame) and the mouse as finger 0. Call after the window
/// is open; install with <see cref="Install"/>. Screen positions are flipped to bottom-left origin, y up.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// Face buttons are matched by position, not by label. The triggers appear here as on/off
    /// buttons and again in Poll as axes, so a pull shows up in both places.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] Buttons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Home, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly InputState state;
    /// <summary>
    /// Starts true because a new window shows its cursor; a state that wants it hidden then differs
    /// on the first poll and takes effect.
    /// </summary>
    private bool cursorShown = true;
    /// <summary>
    /// Keyed by pad name, so two pads reporting the same name share one GUID.
    /// </summary>
    private readonly Dictionary<string, string> guids = new(StringComparer.Ordinal);

    private RaylibInput(InputState state) => this.state = state;

    /// <summary>Makes the window's devices the input of the runtime, with the given map.</summary>
    public static RaylibInput Install(GameRuntime runtime, InputMap map)
    {
        // The instance holds the same InputState it is installed into, which is how ApplyCursor
        // sees the game's cursor wish.
        var input = new RaylibInput(runtime.Input);
        runtime.Input.Map = map;
        runtime.Input.Backend = input;
        return input;
    }

    public void Poll(InputSnapshot snapshot)
    {
        // Read on each poll, so the mouse flip below follows a resized window.
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var width = Raylib_cs.Raylib.GetScreenWidth();
        ApplyCursor();

        // The engine code's number is the index, so the array must reach past the highest KeyCode
        // in the table. Keys that are up are written as false.
        foreach (var (key, rl) in Keys)
            snapshot.Keys[(int)key] = Raylib_cs.Raylib.IsKeyDown(rl);

        for (var i = 0; i < InputCounts.PadSlots; i++)
        {
            var pad = snapshot.Pads[i];
            // An empty slot is skipped with its entry as it came in: Connected is only ever set to
            // true here, so clearing it is up to the caller.
            if (!Raylib_cs.Raylib.IsGamepadAvailable(i))
                continue;
            pad.Connected = true;
            pad.Name = Raylib_cs.Raylib.GetGamepadName_(i) ?? "";
            pad.Guid = GuidOf(pad.Name);
            foreach (var (b, rl) in Buttons)
                pad.Buttons[(int)b] = Raylib_cs.Raylib.IsGamepadButtonDown(i, rl);
            // Sticks pass through as raylib reports them, with no dead zone and no flip of Y,
            // unlike the mouse.
            pad.Axes[(int)PadAxis.LeftX] = Raylib_cs.Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
            pad.Axes[(int)PadAxis.LeftY] = Raylib_cs.Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY);
            pad.Axes[(int)PadAxis.RightX] = Raylib_cs.Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX);
            pad.Axes[(int)PadAxis.RightY] = Raylib_cs.Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY);
            // Triggers come as −1 (released) .. 1 (pulled).
            pad.Axes[(int)PadAxis.LeftTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger) + 1) / 2;
            // Maps −1 to 0, 0 to 0.5 and 1 to 1.
            pad.Axes[(int)PadAxis.RightTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1) / 2;
        }

        var m = Raylib_cs.Raylib.GetMousePosition();
        // In a window 720 high, a raylib y of 700 (near the bottom) becomes 20.
        snapshot.MousePosition = new Vector2(m.X, height - m.Y);
        snapshot.MouseLeft = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.MouseRight = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        snapshot.MouseMiddle = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        snapshot.MouseWheel = Raylib_cs.Raylib.GetMouseWheelMove();
    }

    /// <summary>
    /// The pad's SDL-style GUID, from the ids the system gives the input device of that name (Linux: sysfs);
    /// empty where they cannot be read. Looked up once per name.
    /// </summary>
    private string GuidOf(string name)
    {
        if (name.Length == 0)
            return "";
        // An empty answer is stored too, so a failed lookup is not repeated on every poll.
        if (!guids.TryGetValue(name, out var guid))
            guids[name] = guid = SystemPadIds.GuidOf(name);
        return guid;
    }

    private void ApplyCursor()
    {
        // Raylib is called only when the wish changes; a cursor shown or hidden elsewhere goes
        // unnoticed until then.
        if (state.CursorVisible == cursorShown)
            return;
        cursorShown = state.CursorVisible;
        if (cursorShown)
            Raylib_cs.Raylib.ShowCursor();
        else
            Raylib_cs.Raylib.HideCursor();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        // Relies on both enums numbering A to Z in unbroken order: i = 25 pairs Z with Z.
        for (var i = 0; i < 26; i++)
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        // The digit row, by the same rule: i = 3 pairs Alpha3 with Three.
        for (var i = 0; i < 10; i++)
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        // F1 to F12; i = 11 gives F12.
        for (var i = 0; i < 12; i++)
            list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }
}
