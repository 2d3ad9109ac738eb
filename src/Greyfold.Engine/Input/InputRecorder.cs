using System.Globalization;
using System.Text;

namespace Greyfold.Engine;

/// <summary>
/// Records what is played into an <see cref="InputScript"/>: it stands between the devices and the game as the
/// input back end, notes every change of a key, a pad button, a pad axis or a scripted button, and, as the frame
/// loop's <see cref="FrameLoop.Replay"/>, holds every frame to the replay's step so the script replays the same
/// game. What a script cannot say is kept from the game while recording: the mouse and touches read as untouched,
/// and pad axes move in steps of <see cref="AxisStep"/>.
/// </summary>
public sealed class InputRecorder : IInputBackend, IFrameFeed
{
    /// <summary>Pad axes are recorded (and seen by the game) to this step, so sticks do not write a line a frame.</summary>
    public const float AxisStep = 0.05f;

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();
    private static readonly PadAxis[] AllPadAxes = Enum.GetValues<PadAxis>();

    private readonly InputSnapshot last = new();
    private readonly List<(double Time, string Action, string Name, string? Value)> events = [];
    private int playing;

    public InputRecorder(IInputBackend? devices, float frameTime = ReplayRunner.DefaultFrameTime)
    {
        if (!(frameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A recording needs a frame time above zero.");
        Devices = devices;
        FrameTime = frameTime;
    }

    /// <summary>The back end being recorded.</summary>
    public IInputBackend? Devices { get; }

    public float FrameTime { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesFed { get; private set; }

    /// <summary>Time at the start of the next frame.</summary>
    public double Elapsed => FramesFed * (double)FrameTime;

    /// <summary>Lines recorded so far.</summary>
    public int EventCount => events.Count;

    /// <summary>Runs at the start of each frame with its number and time, before its input is polled.</summary>
    public Action<int, double>? FrameStarting { get; set; }

    /// <summary>
    /// Puts the recorder between the runtime's devices and its input, and holds its frames to the replay step, from
    /// the next frame on.
    /// </summary>
    public static InputRecorder Start(GameRuntime runtime, float frameTime = ReplayRunner.DefaultFrameTime)
    {
        var state = runtime.Input;
        var recorder = new InputRecorder(state.Backend, frameTime);
        state.Backend = recorder;
        runtime.Loop.Replay = recorder;
        return recorder;
    }

    /// <summary>Gives the runtime its devices and its own frame time back; what was recorded stays.</summary>
    public void Detach(GameRuntime runtime)
    {
        var state = runtime.Input;
        if (ReferenceEquals(state.Backend, this))
            state.Backend = Devices;
        if (ReferenceEquals(runtime.Loop.Replay, this))
            runtime.Loop.Replay = null;
    }

    public bool FeedNextFrame()
    {
        FrameStarting?.Invoke(FramesFed, Elapsed);
        playing = FramesFed;
        FramesFed++;
        return true;
    }

    public void Poll(InputSnapshot snapshot)
    {
        Devices?.Poll(snapshot);
        snapshot.MousePosition = default;
        snapshot.MouseLeft = snapshot.MouseRight = snapshot.MouseMiddle = false;
        snapshot.Touches.Clear();
        foreach (var p in snapshot.Pads)
        {
            for (var i = 0; i < p.Axes.Length; i++)
                p.Axes[i] = Written(MathF.Round(p.Axes[i] / AxisStep) * AxisStep);
        }
        foreach (var axis in snapshot.ForcedAxes.Keys.ToArray())
            snapshot.ForcedAxes[axis] = Written(snapshot.ForcedAxes[axis]);
        Compare(snapshot, playing * (double)FrameTime);
        last.CopyFrom(snapshot);
    }

    private void Compare(InputSnapshot now, double time)
    {
        foreach (var key in AllKeys)
        {
            var i = (int)key;
            if (key != KeyCode.None && now.Keys[i] != last.Keys[i])
                Add(time, now.Keys[i] ? "press" : "release", key.ToString());
        }
        foreach (var b in last.HeldButtons)
        {
            if (!now.HeldButtons.Contains(b))
                Add(time, "release", b);
        }
        foreach (var b in now.HeldButtons)
        {
            if (!last.HeldButtons.Contains(b))
                Add(time, "press", b);
        }
        foreach (var (axis, _) in last.ForcedAxes)
        {
            if (!now.ForcedAxes.ContainsKey(axis))
                Add(time, "release", axis);
        }
        foreach (var (axis, value) in now.ForcedAxes)
        {
            if (!last.ForcedAxes.TryGetValue(axis, out var was) || was != value)
                Add(time, "hold", axis, Number(value));
        }
        for (var slot = 0; slot < now.Pads.Length; slot++)
            ComparePad(now.Pads[slot], last.Pads[slot], time);
    }

    private void ComparePad(PadSnapshot now, PadSnapshot was, double time)
    {
        if (now.Connected && (!was.Connected || now.Name != was.Name))
            Add(time, "connect", PadInput.SlotName(now.Slot), now.Name);
        foreach (var b in AllPadButtons)
        {
            if (now.Button(b) != was.Button(b))
                Add(time, now.Button(b) ? "press" : "release", PadInput.Name(now.Slot, b));
        }
        foreach (var a in AllPadAxes)
        {
            if (now.Axis(a) == was.Axis(a))
                continue;
            if (now.Axis(a) == 0)
                Add(time, "release", PadInput.Name(now.Slot, a));
            else
                Add(time, "hold", PadInput.Name(now.Slot, a), Number(now.Axis(a)));
        }
    }

    private void Add(double time, string action, string name, string? value = null) => events.Add((time, action, name, value));

    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The value as the script will read it back, so the recording plays exactly what the replay will.</summary>
    private static float Written(float v) => v == 0 ? 0 : float.Parse(Number(v), CultureInfo.InvariantCulture);

    /// <summary>
    /// The script of what was recorded: the header lines as comments, then every input and path mark in time order
    /// (a mark before the input of its frame), then "end" at <paramref name="endTime"/>.
    /// </summary>
    public string Write(IEnumerable<string> header, IEnumerable<PathMark> marks, double endTime)
    {
        var sb = new StringBuilder();
        foreach (var h in header)
            sb.Append("# ").Append(h).Append('\n');
        var pending = new Queue<PathMark>(marks.Where(m => m.Time <= endTime + 1e-9).OrderBy(m => m.Time));
        foreach (var e in events)
        {
            if (e.Time > endTime + 1e-9)
                break;
            while (pending.Count > 0 && pending.Peek().Time <= e.Time + 1e-9)
                sb.Append(pending.Dequeue().ToLine()).Append('\n');
            sb.Append(InputScript.FormatTime(e.Time).PadRight(9)).Append(e.Action.PadRight(9)).Append(e.Name);
            if (e.Value is not null)
                sb.Append(' ').Append(e.Value);
            sb.Append('\n');
        }
        while (pending.Count > 0)
            sb.Append(pending.Dequeue().ToLine()).Append('\n');
        sb.Append(InputScript.FormatTime(endTime).PadRight(9)).Append("end\n");
        return sb.ToString();
    }
}
