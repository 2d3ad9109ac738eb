using System.Runtime.CompilerServices;

namespace Greyfold.Engine;

/// <summary>
/// The per-frame systems that live beside the scenes of one runtime, installed as its <see cref="GameRuntime.Hooks"/>.
/// Frame order:
/// <list type="bullet">
/// <item>BeginFrame: poll input, then UI pointer and navigation (so touch buttons fire before any OnUpdate), then joined hooks.</item>
/// <item>AfterUpdate: joined hooks.</item>
/// <item>EndFrame: audio voices (real time, so music plays on while paused), UI draw list, then joined hooks (drawing).</item>
/// </list>
/// Other systems join with <see cref="Join"/> rather than replacing the runtime's hooks; a hook object that was
/// installed before is kept and joined.
/// </summary>
public sealed class EngineSystems : IFrameHooks
{
    private static readonly ConditionalWeakTable<GameRuntime, EngineSystems> Table = new();
    private readonly List<IFrameHooks> joined = [];

    private EngineSystems(GameRuntime runtime)
    {
        Runtime = runtime;
        Audio = new AudioMixer();
        Ui = new UiSystem(this);
        if (runtime.Hooks is { } earlier && earlier is not EngineSystems)
            joined.Add(earlier);
        runtime.Hooks = this;
    }

    /// <summary>The systems of a runtime, created and installed on first use.</summary>
    public static EngineSystems Of(GameRuntime runtime)
    {
        if (Table.TryGetValue(runtime, out var s))
            return s;
        s = new EngineSystems(runtime);
        Table.AddOrUpdate(runtime, s);
        return s;
    }

    public static EngineSystems Current => Of(GameRuntime.Current);

    public GameRuntime Runtime { get; }
    public InputState Input { get; } = new();
    public AudioMixer Audio { get; }
    public UiSystem Ui { get; }

    /// <summary>Whether the window shows the mouse cursor; the back end applies it each frame.</summary>
    public bool CursorVisible { get; set; } = true;

    public void Join(IFrameHooks hook)
    {
        if (hook != this && !joined.Contains(hook))
            joined.Add(hook);
    }

    public void Leave(IFrameHooks hook) => joined.Remove(hook);

    public void BeginFrame(GameRuntime runtime)
    {
        Input.Update(runtime.Clock.UnscaledDelta);
        Ui.ProcessInput();
        for (var i = 0; i < joined.Count; i++)
            joined[i].BeginFrame(runtime);
    }

    public void AfterUpdate(GameRuntime runtime)
    {
        for (var i = 0; i < joined.Count; i++)
            joined[i].AfterUpdate(runtime);
    }

    public void EndFrame(GameRuntime runtime)
    {
        Audio.Update(runtime.Clock.UnscaledDelta);
        Ui.BuildDrawList();
        for (var i = 0; i < joined.Count; i++)
            joined[i].EndFrame(runtime);
    }
}
