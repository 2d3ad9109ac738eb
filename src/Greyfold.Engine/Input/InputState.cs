using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// The input of one running game for the current frame: polled once at the start of the frame, so every
/// down / up edge is seen by every reader during that frame and is gone the next one.
/// </summary>
public sealed class InputState
{
    /// <summary>Smoothed values closer to 0 than this settle to exactly 0 (the puzzle detector re-arms on 0).</summary>
    public const float SettleEpsilon = 1e-3f;

    private readonly InputSnapshot now = new();
    private readonly InputSnapshot before = new();
    private readonly Dictionary<string, AxisRuntime> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonRuntime> buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastTouchPositions = [];
    private readonly Dictionary<int, Vector2> touchScratch = [];
    private readonly List<string> padNames = [];
    private InputMap map = InputMap.Empty;

    public InputState()
    {
        Map = InputMap.Empty;
    }

    public InputMap Map
    {
        get => map;
        set
        {
            map = value ?? InputMap.Empty;
            axes.Clear();
            buttons.Clear();
            reportedUnknown.Clear();
            foreach (var a in map.Axes)
                axes[a.Name] = new AxisRuntime(a);
            foreach (var b in map.Buttons)
                buttons[b.Name] = new ButtonRuntime(b);
        }
    }

    public IInputBackend? Backend { get; set; }

    /// <summary>Whether the window shows the mouse cursor; the back end applies it each frame.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>The devices as polled this frame.</summary>
    public InputSnapshot Current => now;

    /// <summary>The devices as they were the frame before (for telling which key or button just went down).</summary>
    public InputSnapshot Previous => before;

    public int Frame { get; private set; }

    /// <summary>Polls the back end and works out this frame's edges, axes and touches.</summary>
    public void Update(float unscaledDelta)
    {
        Frame++;
        before.CopyFrom(now);
        now.Clear();
        Backend?.Poll(now);

        foreach (var a in axes.Values)
            a.Update(this, unscaledDelta);
        foreach (var b in buttons.Values)
            b.Update(this);
        UpdateTouches();

        padNames.Clear();
        foreach (var p in now.Pads)
        {
            if (p.Connected && !string.IsNullOrWhiteSpace(p.Name))
                padNames.Add(p.Name);
        }
    }

    // Axes

    /// <summary>The smoothed value of a named axis (−1..1).</summary>
    public float GetAxis(string name) => Axis(name)?.Smoothed ?? 0f;

    /// <summary>The value without smoothing: −1 / 0 / +1 from keys, else the pad reading past its dead zone.</summary>
    public float GetAxisRaw(string name) => Axis(name)?.Raw ?? 0f;

    // Buttons

    public bool GetButton(string name) => Button(name)?.Held ?? false;
    public bool GetButtonDown(string name) => Button(name) is { } b && b.Held && !b.WasHeld;
    public bool GetButtonUp(string name) => Button(name) is { } b && !b.Held && b.WasHeld;

    public bool HasAxis(string name) => axes.ContainsKey(name);
    public bool HasButton(string name) => buttons.ContainsKey(name);

    // Keys

    public bool GetKey(KeyCode key) => now.Keys[(int)key];
    public bool GetKeyDown(KeyCode key) => now.Keys[(int)key] && !before.Keys[(int)key];
    public bool GetKeyUp(KeyCode key) => !now.Keys[(int)key] && before.Keys[(int)key];

    public bool AnyKey => Array.IndexOf(now.Keys, true) >= 0;

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 0; i < now.Keys.Length; i++)
            {
                if (now.Keys[i] && !before.Keys[i])
                    return true;
            }
            return false;
        }
    }

    // Pads

    /// <summary>Names of the connected pads in slot order; free slots and nameless pads are left out.</summary>
    public IReadOnlyList<string> JoystickNames => padNames;

    public string[] GetJoystickNames() => [.. padNames];

    /// <summary>The button-label family of the first connected, named pad (as <see cref="GetJoystickNames"/> lists them); null without one.</summary>
    public PadFamily? FirstPadFamily()
    {
        foreach (var p in now.Pads)
        {
            if (p.Connected && !string.IsNullOrWhiteSpace(p.Name))
                return p.Family;
        }
        return null;
    }

    // Mouse and touches

    public Vector2 MousePosition => now.MousePosition;

    /// <summary>Wheel notches turned this frame (away from the user is positive).</summary>
    public float MouseWheel => now.MouseWheel;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => MouseButton(now, button);
    public bool GetMouseButtonDown(int button) => MouseButton(now, button) && !MouseButton(before, button);
    public bool GetMouseButtonUp(int button) => !MouseButton(now, button) && MouseButton(before, button);

    private static bool MouseButton(InputSnapshot s, int button) => button switch
    {
        0 => s.MouseLeft,
        1 => s.MouseRight,
        2 => s.MouseMiddle,
        _ => false,
    };

    public int TouchCount => touches.Count;
    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touches.Count} touches this frame");
        return touches[index];
    }

    private void UpdateTouches()
    {
        touches.Clear();
        touchScratch.Clear();
        foreach (var t in now.Touches)
            touchScratch.TryAdd(t.FingerId, t.Position);
        if (now.MouseLeft)
            touchScratch.TryAdd(0, now.MousePosition);

        foreach (var (id, pos) in touchScratch)
        {
            if (lastTouchPositions.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, last) in lastTouchPositions)
        {
            if (!touchScratch.ContainsKey(id))
                touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        }
        touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        lastTouchPositions.Clear();
        foreach (var (id, pos) in touchScratch)
            lastTouchPositions[id] = pos;
    }

    private AxisRuntime? Axis(string name)
    {
        if (axes.TryGetValue(name, out var a))
            return a;
        ReportUnknown("axis", name);
        return null;
    }

    private ButtonRuntime? Button(string name)
    {
        if (buttons.TryGetValue(name, out var b))
            return b;
        ReportUnknown("button", name);
        return null;
    }

    // A misspelt name would otherwise read as "never pressed" without a word; say it once.
    private void ReportUnknown(string kind, string name)
    {
        if (reportedUnknown.Add(kind + ":" + name))
            Log.Error($"Input {kind} \"{name}\" is not defined in {InputMap.FileName}; it reads as released.");
    }

    private sealed class AxisRuntime(AxisDefinition def)
    {
        public float Smoothed;
        public float Raw;
        private bool keyDriven;

        public void Update(InputState state, float dt)
        {
            var s = state.now;
            if (s.ForcedAxes.TryGetValue(def.Name, out var forced))
            {
                Raw = Smoothed = Math.Clamp(forced, -1f, 1f);
                keyDriven = false;
                return;
            }

            var target = 0f;
            if (AnyHeld(s, def.PositiveKeys))
                target += 1;
            if (AnyHeld(s, def.NegativeKeys))
                target -= 1;

            var pad = 0f;
            foreach (var p in s.Pads)
            {
                if (!p.Connected)
                    continue;
                foreach (var b in def.PadAxes)
                {
                    var v = ReadAxis(p, b.Axis);
                    if (b.Invert)
                        v = -v;
                    if (MathF.Abs(v) < def.DeadZone)
                        v = 0;
                    if (MathF.Abs(v) > MathF.Abs(pad))
                        pad = v;
                }
            }
            pad = Math.Clamp(pad, -1f, 1f);

            if (target != 0)
            {
                Raw = target;
                if (def.Snap && Smoothed != 0 && MathF.Sign(Smoothed) != MathF.Sign(target))
                    Smoothed = 0;
                Smoothed = def.Sensitivity <= 0 ? target : MathUtil.MoveTowards(Smoothed, target, def.Sensitivity * dt);
                keyDriven = true;
            }
            else if (pad != 0)
            {
                // Sticks are already analog; smoothing them would only add lag.
                Raw = Smoothed = pad;
                keyDriven = false;
            }
            else
            {
                Raw = 0;
                Smoothed = keyDriven && def.Gravity > 0 ? MathUtil.MoveTowards(Smoothed, 0, def.Gravity * dt) : 0;
                if (MathF.Abs(Smoothed) < SettleEpsilon)
                {
                    Smoothed = 0;
                    keyDriven = false;
                }
            }
        }

        private static float ReadAxis(PadSnapshot p, PadAxis axis) => axis switch
        {
            PadAxis.DpadX => (p.Button(PadButton.DpadRight) ? 1 : 0) - (p.Button(PadButton.DpadLeft) ? 1 : 0) + p.Axis(axis),
            PadAxis.DpadY => (p.Button(PadButton.DpadDown) ? 1 : 0) - (p.Button(PadButton.DpadUp) ? 1 : 0) + p.Axis(axis),
            _ => p.Axis(axis),
        };
    }

    private sealed class ButtonRuntime(ButtonDefinition def)
    {
        public bool Held;
        public bool WasHeld;

        public void Update(InputState state)
        {
            WasHeld = Held;
            var s = state.now;
            var held = s.HeldButtons.Contains(def.Name) || AnyHeld(s, def.Keys);
            if (!held)
            {
                foreach (var p in s.Pads)
                {
                    if (!p.Connected)
                        continue;
                    foreach (var b in def.PadButtons)
                    {
                        if (p.Button(b))
                        {
                            held = true;
                            break;
                        }
                    }
                }
            }
            Held = held;
        }
    }

    private static bool AnyHeld(InputSnapshot s, KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (s.Keys[(int)k])
                return true;
        }
        return false;
    }
}
