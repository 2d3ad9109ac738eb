namespace Greyfold.Engine;

/// <summary>
/// What drives a frame in place of the devices and the measured frame time: a replayed script, or a recording
/// (which must run at the replay's step to replay the same). Set as the frame loop's <see cref="FrameLoop.Replay"/>.
/// </summary>
public interface IFrameFeed
{
    /// <summary>The fixed length of every frame it drives.</summary>
    float FrameTime { get; }

    /// <summary>Called at the start of each frame; false when no frame is left to run.</summary>
    bool FeedNextFrame();
}

/// <summary>
/// Plays an <see cref="InputScript"/> into scripted input, one frame at a time on a fixed frame time: the
/// replay driver of the window, the headless run, the tests and the benchmarks. Set it as the frame loop's
/// <see cref="FrameLoop.Replay"/>; the loop asks it for each frame's events and stops when the script ends.
/// </summary>
public sealed class ReplayRunner : IFrameFeed
{
    /// <summary>The frame time of a replay in the window and the headless run.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private readonly InputScript script;
    private readonly ScriptedInput input;
    private readonly InputMap map;
    private int next;
    private bool finishSeen;
    private readonly List<InputScriptEvent> deferred = [];

    public ReplayRunner(InputScript script, ScriptedInput input, InputMap map, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A replay needs a frame time above zero.");
        this.script = script;
        this.input = input;
        this.map = map;
        FrameTime = frameTime;
    }

    public float FrameTime { get; }

    public InputScript Script => script;

    /// <summary>Frames whose events were fed so far.</summary>
    public int FramesFed { get; private set; }

    /// <summary>Script time at the start of the next frame.</summary>
    public double Elapsed => FramesFed * (double)FrameTime;

    /// <summary>True once the script's end time is reached: no frame is left to feed.</summary>
    public bool IsFinished => Elapsed >= script.EndTime - 1e-9;

    /// <summary>
    /// Runs at the start of each frame before its events (with the frame's number and script time), so it sees
    /// the state the frames before left; once more when the script has ended.
    /// </summary>
    public Action<int, double>? FrameStarting { get; set; }

    /// <summary>Each event as it is played.</summary>
    public Action<InputScriptEvent>? EventPlayed { get; set; }

    /// <summary>
    /// Plays <paramref name="script"/> into the runtime in place of its devices, on the runtime's input map, from
    /// the next frame on.
    /// </summary>
    public static ReplayRunner Start(GameRuntime runtime, InputScript script, float frameTime = DefaultFrameTime)
    {
        var state = runtime.Input;
        if (state.Backend is not ScriptedInput scripted)
            state.Backend = scripted = new ScriptedInput();
        var runner = new ReplayRunner(script, scripted, state.Map, frameTime);
        runtime.Loop.Replay = runner;
        return runner;
    }

    /// <summary>
    /// Goes to <paramref name="time"/> without running frames: every event before it is applied (so what is held
    /// then is held), and the next frame is the one that starts there. Only before the first frame.
    /// </summary>
    public void SkipTo(double time)
    {
        if (FramesFed > 0)
            throw new InvalidOperationException("A replay can only skip ahead before its first frame.");
        var frame = (int)Math.Round(time / FrameTime);
        var at = frame * (double)FrameTime;
        while (next < script.Events.Count && script.Events[next].Time < at - 1e-9)
            Apply(script.Events[next++]);
        FramesFed = frame;
    }

    /// <summary>Applies the events due before the next frame; false (and nothing applied) once the script ended.</summary>
    public bool FeedNextFrame()
    {
        if (IsFinished)
        {
            if (!finishSeen)
            {
                finishSeen = true;
                FrameStarting?.Invoke(FramesFed, Elapsed);
            }
            return false;
        }
        var elapsed = Elapsed;
        FrameStarting?.Invoke(FramesFed, elapsed);
        // Releases of one-frame taps wait for the frame after their press.
        foreach (var e in deferred)
            Play(e);
        deferred.Clear();
        while (next < script.Events.Count && script.Events[next].Time <= elapsed + 1e-9)
        {
            var e = script.Events[next++];
            if (e.NextFrame)
                deferred.Add(e);
            else
                Play(e);
        }
        FramesFed++;
        return true;
    }

    private void Play(InputScriptEvent e)
    {
        Apply(e);
        EventPlayed?.Invoke(e);
    }

    private void Apply(InputScriptEvent e)
    {
        if (e.Action == InputScriptAction.Connect)
        {
            input.ConnectPad(e.Text ?? "", PadInput.Slot(e.Name) ?? 0);
            return;
        }
        if (PadInput.TryParse(e.Name, out var pad))
        {
            ApplyPad(e, pad);
            return;
        }
        var isKey = Enum.TryParse<KeyCode>(e.Name, ignoreCase: false, out var key) && map.FindButton(e.Name) is null && map.FindAxis(e.Name) is null;
        switch (e.Action)
        {
            case InputScriptAction.Hold:
                input.SetAxis(e.Name, e.Value);
                break;
            case InputScriptAction.Press when isKey:
                input.Press(key);
                break;
            case InputScriptAction.Press:
                input.Press(e.Name);
                break;
            case InputScriptAction.Release when isKey:
                input.Release(key);
                break;
            case InputScriptAction.Release:
                input.Release(e.Name);
                input.ClearAxis(e.Name);
                break;
        }
    }

    private void ApplyPad(InputScriptEvent e, (int Slot, PadButton? Button, PadAxis? Axis) pad)
    {
        if (pad.Button is { } b)
            input.SetPadButton(b, e.Action != InputScriptAction.Release, pad.Slot);
        else if (pad.Axis is { } a)
            input.SetPadAxis(a, e.Action == InputScriptAction.Release ? 0 : e.Value, pad.Slot);
    }

    /// <summary>
    /// Plays a whole script in a headless host at the host's frame time, or until <paramref name="stopWhen"/>
    /// holds; returns the frames run. The host is back on live input afterwards (its scripted input stays).
    /// </summary>
    public static int Run(HeadlessHost host, InputScript script, Func<bool>? stopWhen = null)
    {
        host.UseScriptedInput();
        var runner = Start(host.Runtime, script, host.FrameTime);
        try
        {
            while (!(stopWhen?.Invoke() ?? false) && !host.Runtime.QuitRequested && host.RunFrame())
            {
            }
            return runner.FramesFed;
        }
        finally
        {
            host.Runtime.Loop.Replay = null;
        }
    }
}
