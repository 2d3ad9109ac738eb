using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Input from a script instead of devices: tests and replays hold keys, named buttons, pad buttons and axes,
/// connect pads and touch the screen. What is set stays until released.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly InputSnapshot state = new();

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.CopyFrom(state);
        // A turn of the wheel is one frame's, not held.
        state.MouseWheel = 0;
    }

    public ScriptedInput Press(KeyCode key)
    {
        state.Keys[(int)key] = true;
        return this;
    }

    public ScriptedInput Release(KeyCode key)
    {
        state.Keys[(int)key] = false;
        return this;
    }

    /// <summary>Holds a named button (as its own binding would).</summary>
    public ScriptedInput Press(string button)
    {
        state.HeldButtons.Add(button);
        return this;
    }

    public ScriptedInput Release(string button)
    {
        state.HeldButtons.Remove(button);
        return this;
    }

    /// <summary>Forces a named axis to a value (read as an analog value, no smoothing) until cleared.</summary>
    public ScriptedInput SetAxis(string axis, float value)
    {
        state.ForcedAxes[axis] = value;
        return this;
    }

    public ScriptedInput ClearAxis(string axis)
    {
        state.ForcedAxes.Remove(axis);
        return this;
    }

    /// <param name="guid">The SDL-style GUID a back end that knows the device ids would report; empty where it cannot.</param>
    public ScriptedInput ConnectPad(string name, int slot = 0, string guid = "")
    {
        var p = state.Pads[slot];
        p.Clear();
        p.Connected = true;
        p.Name = name;
        p.Guid = guid;
        return this;
    }

    public ScriptedInput DisconnectPad(int slot = 0)
    {
        state.Pads[slot].Clear();
        return this;
    }

    public ScriptedInput SetPadButton(PadButton button, bool down, int slot = 0)
    {
        state.Pads[slot].Buttons[(int)button] = down;
        return this;
    }

    public ScriptedInput SetPadAxis(PadAxis axis, float value, int slot = 0)
    {
        state.Pads[slot].Axes[(int)axis] = value;
        return this;
    }

    public ScriptedInput MoveMouse(Vector2 screenPosition)
    {
        state.MousePosition = screenPosition;
        return this;
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> for the next frame (positive: away from the user).</summary>
    public ScriptedInput TurnWheel(float notches)
    {
        state.MouseWheel += notches;
        return this;
    }

    /// <summary>Holds or lets go of a mouse button: 0 left, 1 right, 2 middle.</summary>
    public ScriptedInput SetMouseButton(int button, bool down)
    {
        switch (button)
        {
            case 0:
                state.MouseLeft = down;
                break;
            case 1:
                state.MouseRight = down;
                break;
            case 2:
                state.MouseMiddle = down;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(button), "0 left, 1 right, 2 middle");
        }
        return this;
    }

    /// <summary>Puts a finger down (or moves it) at a screen point; finger 0 is the mouse's left button.</summary>
    public ScriptedInput TouchDown(Vector2 screenPosition, int fingerId = 0)
    {
        if (fingerId == 0)
        {
            state.MousePosition = screenPosition;
            state.MouseLeft = true;
            return this;
        }
        TouchUp(fingerId);
        state.Touches.Add(new TouchPoint(fingerId, screenPosition));
        return this;
    }

    public ScriptedInput TouchUp(int fingerId = 0)
    {
        if (fingerId == 0)
            state.MouseLeft = false;
        else
            state.Touches.RemoveAll(t => t.FingerId == fingerId);
        return this;
    }

    /// <summary>Releases everything (pads stay connected).</summary>
    public ScriptedInput ReleaseAll()
    {
        Array.Clear(state.Keys);
        state.HeldButtons.Clear();
        state.ForcedAxes.Clear();
        state.MouseLeft = state.MouseRight = state.MouseMiddle = false;
        state.Touches.Clear();
        foreach (var p in state.Pads)
        {
            Array.Clear(p.Buttons);
            Array.Clear(p.Axes);
        }
        return this;
    }
}
