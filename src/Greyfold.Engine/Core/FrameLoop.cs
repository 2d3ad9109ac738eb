namespace Greyfold.Engine;

/// <summary>
/// The frame of one running game, the same for the window, the headless run, the tests and the benchmarks. This
/// comment is the one place that lists its order; each step finishes for every scene before the next begins
/// (objects kept across scenes first, then the active scene):
/// <list type="number">
/// <item><b>Replay</b>: a replayed input script or a recording (<see cref="Replay"/>) feeds this frame; the frame
/// then lasts the replay's frame time, whatever the host measured.</item>
/// <item><b>Clocks</b>: the frame time is capped and scaled; the fixed-step accumulator grows.</item>
/// <item><b>Input</b>: the back end is polled into this frame's state (down / held / up edges).</item>
/// <item><b>UI input</b>: touches and the mouse go to the UI handler under them, then keyboard / pad navigation runs,
/// so touch buttons fire before any update.</item>
/// <item><b>Start pass</b>: the start step of every component enabled since the last one.</item>
/// <item><b>Fixed steps</b>, as many as the accumulated time holds (none in a short frame, several after a
/// hitch): fixed updates; the physics step of the active scene (bodies, write-back to transforms, solid contacts,
/// then the trigger pass: enter / stay / exit); the fixed-step routines. A scene change inside ends the series.</item>
/// <item><b>Second start pass</b>: components made during the fixed steps start before their first update.</item>
/// <item><b>Updates</b>: every live behaviour's update in creation order; animators advance here, as the
/// behaviours they are.</item>
/// <item><b>Frame routines</b>: routines waiting for the next frame, for seconds or for a condition.</item>
/// <item><b>Late updates</b> (the camera follows here).</item>
/// <item><b>End-of-frame routines</b>.</item>
/// <item><b>End of frame</b>: due delayed destroys, then every destroy asked for this frame, then a pending scene
/// change (the new scene's creation steps run now; its start pass is the next frame's).</item>
/// <item><b>Audio</b>: sources sync with their voices on real time, so music plays on while the game is paused.</item>
/// <item><b>UI draw list</b>: canvases are laid out and their quads listed back to front.</item>
/// <item><b>Draw list</b> (when <see cref="BuildsDrawList"/>): visible world renderers sorted by layer, order and
/// depth per camera, then screen quads (the UI, overlays). The host hands it to its back end.</item>
/// </list>
/// Activation is immediate: enable and disable run inside the call; a behaviour switched off is skipped by the passes
/// from that moment, one switched on joins them once it has had its start step (a first start waits for the next
/// start pass). Destroying is deferred to the end of the frame. A held active scene (<see cref="Scene.Held"/>, the
/// editor's view) skips the starts, fixed steps, physics, updates and routines; what is kept across scenes runs on.
/// </summary>
public sealed class FrameLoop
{
    private readonly GameRuntime runtime;

    internal FrameLoop(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>A script that plays in place of the devices, or a recording; null for live input at the measured frame time.</summary>
    public IFrameFeed? Replay { get; set; }

    /// <summary>Whether each frame ends by building <see cref="DrawList"/> (the window and headless runs do; tests ask).</summary>
    public bool BuildsDrawList { get; set; }

    /// <summary>What the last frame would draw.</summary>
    public RenderList DrawList { get; } = new();

    /// <summary>Watches the steps of each frame (the allocation probe of the benchmarks); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds, in the order above. False when no frame ran because
    /// the replayed script has ended. Hosts stop calling once the game has quit (<see cref="GameRuntime.QuitRequested"/>).
    /// </summary>
    public bool RunFrame(float realDelta)
    {
        runtime.MakeCurrent();
        if (Replay is { } replay)
        {
            if (!replay.FeedNextFrame())
                return false;
            realDelta = replay.FrameTime;
        }
        var probe = Probe;
        probe?.Begin();

        var clock = runtime.Clock;
        clock.BeginFrame(realDelta);
        runtime.Input.Update(clock.UnscaledDelta);
        probe?.StepDone(FrameStep.Input);
        runtime.Ui.ProcessInput();
        probe?.StepDone(FrameStep.UiInput);

        var kept = runtime.Scenes.Persistent;
        var active = runtime.Scenes.ActiveScene;
        // A held scene (the editor's view) stands still; what is kept across scenes runs on.
        var live = !active.Held;
        kept.RunStarts();
        if (live)
            active.RunStarts();
        probe?.StepDone(FrameStep.Starts);

        while (clock.Accumulator >= clock.FixedDelta - 1e-7)
        {
            clock.Accumulator -= clock.FixedDelta;
            clock.InFixedStep = true;
            try
            {
                kept.RunFixedUpdate();
                if (live)
                    active.RunFixedUpdate();
                probe?.StepDone(FrameStep.FixedUpdates);
                if (live)
                    active.Physics.Step(clock.FixedDelta);
                probe?.StepDone(FrameStep.Physics);
                clock.AdvanceFixed();
                kept.Routines.Resume(clock, RoutinePass.FixedStep);
                if (live)
                    active.Routines.Resume(clock, RoutinePass.FixedStep);
                probe?.StepDone(FrameStep.FixedRoutines);
            }
            finally
            {
                clock.InFixedStep = false;
            }
            if (active != runtime.Scenes.ActiveScene)
                break;
        }

        kept.RunStarts();
        if (live)
            active.RunStarts();
        probe?.StepDone(FrameStep.Starts);
        kept.RunUpdate(probe);
        if (live)
            active.RunUpdate(probe);
        probe?.StepDone(FrameStep.Updates);
        kept.Routines.Resume(clock, RoutinePass.Frame);
        if (live)
            active.Routines.Resume(clock, RoutinePass.Frame);
        probe?.StepDone(FrameStep.FrameRoutines);
        kept.RunLateUpdate();
        if (live)
            active.RunLateUpdate();
        probe?.StepDone(FrameStep.LateUpdates);
        kept.Routines.Resume(clock, RoutinePass.EndOfFrame);
        if (live)
            active.Routines.Resume(clock, RoutinePass.EndOfFrame);
        probe?.StepDone(FrameStep.EndOfFrameRoutines);

        runtime.Scenes.EndOfFrame();
        probe?.StepDone(FrameStep.EndOfFrame);
        runtime.Audio.Update(clock.UnscaledDelta);
        probe?.StepDone(FrameStep.Audio);
        runtime.Ui.BuildDrawList();
        probe?.StepDone(FrameStep.UiDrawList);
        if (BuildsDrawList)
        {
            DrawList.Build(runtime);
            probe?.StepDone(FrameStep.DrawList);
        }
        FramesRun++;
        return true;
    }
}

/// <summary>The steps of a frame, as <see cref="FrameLoop"/> lists them.</summary>
public enum FrameStep
{
    Input,
    UiInput,
    Starts,
    FixedUpdates,
    Physics,
    FixedRoutines,
    Updates,
    FrameRoutines,
    LateUpdates,
    EndOfFrameRoutines,
    EndOfFrame,
    Audio,
    UiDrawList,
    DrawList,
}

/// <summary>Sees each step of a frame end, and each behaviour's update; for measuring tools.</summary>
public interface IFrameProbe
{
    void Begin();

    void StepDone(FrameStep step);

    void Updated(Behaviour behaviour);
}
