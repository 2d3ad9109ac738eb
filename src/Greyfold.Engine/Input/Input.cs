using System.Numerics;

namespace Greyfold.Engine;

/// <summary>The running game's input, for component code. Everything reads the state polled at the start of the frame.</summary>
public static class Input
{
    public static InputState State => GameRuntime.Current.Input;

    public static float GetAxis(string name) => State.GetAxis(name);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string[] GetJoystickNames() => State.GetJoystickNames();
    public static PadFamily? FirstPadFamily() => State.FirstPadFamily();
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static Vector2 MousePosition => State.MousePosition;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>Whether the window shows the mouse cursor; the back end applies it.</summary>
    public static bool CursorVisible
    {
        get => State.CursorVisible;
        set => State.CursorVisible = value;
    }
}

public static class HeadlessInputExtensions
{
    /// <summary>
    /// Feeds the host from a script, with the game's input map (content/input.json unless another is given).
    /// Returns the existing script when one is already installed.
    /// </summary>
    public static ScriptedInput UseScriptedInput(this HeadlessHost host, InputMap? map = null)
    {
        var input = host.Runtime.Input;
        if (map is not null || ReferenceEquals(input.Map, InputMap.Empty))
            input.Map = map ?? InputMap.LoadDefault();
        if (input.Backend is ScriptedInput existing)
            return existing;
        var script = new ScriptedInput();
        input.Backend = script;
        return script;
    }

    public static InputState Input(this HeadlessHost host) => host.Runtime.Input;
}
