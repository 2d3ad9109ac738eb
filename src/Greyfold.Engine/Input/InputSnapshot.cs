using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// The raw device state a back end reports for one frame. Screen positions are in pixels with the origin at the
/// bottom-left corner and y up, the same convention as canvas space.
/// </summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[InputCounts.Keys];
    public readonly PadSnapshot[] Pads = [new(0), new(1), new(2), new(3)];
    public Vector2 MousePosition;
    public bool MouseLeft;
    public bool MouseRight;
    public bool MouseMiddle;

    /// <summary>Wheel notches turned since the last poll (away from the user is positive).</summary>
    public float MouseWheel;

    /// <summary>Fingers down this frame (a back end with a touch screen; scripted input). The left mouse button is added as finger 0.</summary>
    public readonly List<TouchPoint> Touches = [];

    /// <summary>Named buttons held by a script regardless of the devices.</summary>
    public readonly HashSet<string> HeldButtons = new(StringComparer.Ordinal);

    /// <summary>Named axes forced by a script; they read as analog values (no smoothing).</summary>
    public readonly Dictionary<string, float> ForcedAxes = new(StringComparer.Ordinal);

    public void Clear()
    {
        Array.Clear(Keys);
        foreach (var p in Pads)
            p.Clear();
        MousePosition = default;
        MouseLeft = MouseRight = MouseMiddle = false;
        MouseWheel = 0;
        Touches.Clear();
        HeldButtons.Clear();
        ForcedAxes.Clear();
    }

    internal void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        for (var i = 0; i < Pads.Length; i++)
            Pads[i].CopyFrom(other.Pads[i]);
        MousePosition = other.MousePosition;
        MouseLeft = other.MouseLeft;
        MouseRight = other.MouseRight;
        MouseMiddle = other.MouseMiddle;
        MouseWheel = other.MouseWheel;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        HeldButtons.Clear();
        // Not UnionWith: it walks its argument as an IEnumerable, which boxes the enumerator every frame a button is held.
        foreach (var b in other.HeldButtons)
            HeldButtons.Add(b);
        ForcedAxes.Clear();
        foreach (var (k, v) in other.ForcedAxes)
            ForcedAxes[k] = v;
    }
}

/// <summary>One pad slot.</summary>
public sealed class PadSnapshot(int slot)
{
    public int Slot { get; } = slot;
    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[InputCounts.PadButtons];
    public readonly float[] Axes = new float[InputCounts.PadAxes];

    /// <summary>
    /// The device's SDL-style GUID (32 hex digits: bus, vendor, product and version, each little-endian 16 bits
    /// followed by two zero bytes) where the back end can tell it; empty where it cannot.
    /// </summary>
    public string Guid = "";

    public PadFamily Family => PadFamilies.Of(Name, Guid);

    /// <summary>The family by name alone (for a back end without ids).</summary>
    public static PadFamily FamilyOf(string name) => PadFamilies.Of(name, "");

    public bool Button(PadButton b) => Buttons[(int)b];
    public float Axis(PadAxis a) => Axes[(int)a];

    public void Clear()
    {
        Connected = false;
        Name = "";
        Guid = "";
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }

    internal void CopyFrom(PadSnapshot o)
    {
        Connected = o.Connected;
        Name = o.Name;
        Guid = o.Guid;
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
        Array.Copy(o.Axes, Axes, Axes.Length);
    }
}

/// <summary>A finger on the screen as a back end reports it.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A touch as the game reads it this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A source of raw device state (a window back end, or a script in tests).</summary>
public interface IInputBackend
{
    /// <summary>Fills the cleared snapshot with the devices' state now.</summary>
    void Poll(InputSnapshot snapshot);
}
