namespace Greyfold.Engine;

/// <summary>
/// Runs the game without a window or sound at a fixed frame time: the base of every game test and of headless
/// tools. Fully deterministic for a given seed and input. Frames run through the runtime's <see cref="FrameLoop"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null, float frameTime = 1f / 60f)
    {
        Runtime = new GameRuntime(options ?? new RuntimeOptions { RethrowExceptions = true });
        FrameTime = frameTime;
    }

    public GameRuntime Runtime { get; }
    public float FrameTime { get; set; }
    public Scene Scene => Runtime.Scenes.ActiveScene;
    public Clock Clock => Runtime.Clock;

    /// <summary>Builds a scene in code and makes it active at once.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Runtime.Scenes.Register(name, build);
        return Runtime.Scenes.LoadNow(name);
    }

    public Scene LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    /// <summary>Runs one frame; false when none ran (a replayed script has ended).</summary>
    public bool RunFrame() => Runtime.Loop.RunFrame(FrameTime);

    /// <summary>Runs frames; <paramref name="beforeEach"/> runs before each (to feed input). Stops when the game quits.</summary>
    public void Step(int frames = 1, Action<int>? beforeEach = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.MakeCurrent();
            beforeEach?.Invoke(i);
            if (!RunFrame() || Runtime.QuitRequested)
                break;
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames for the given number of seconds of frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public SceneObject? Find(string name) => Runtime.Scenes.FindObject(name);

    public void Dispose() => Runtime.Dispose();
}
