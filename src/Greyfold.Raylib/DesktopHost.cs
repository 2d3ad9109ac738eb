using System.Diagnostics;
using Greyfold.Engine;
using Raylib_cs;
using EColor = Greyfold.Engine.Color;

namespace Greyfold.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "Greyfold";

    /// <summary>Save the frame after <see cref="ScreenshotAfterFrames"/> frames there, then quit.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = 5;

    /// <summary>Start with the collider overlay (F1) or the frame-time overlay (F2) on.</summary>
    public bool ShowColliders { get; init; }
    public bool ShowFrameTime { get; init; }

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Lines a tool wants in front of everything (the live reload's problems), in the window's plain font.</summary>
    public Func<IReadOnlyList<string>>? Notices { get; set; }
}

/// <summary>The display could not be opened (no X or Wayland display, no GL).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The window around the runtime's <see cref="FrameLoop"/>: each frame it handles the window keys, runs the frame
/// with the measured frame time (a replay brings its own), then draws the frame's draw list and presents it.
/// Closing the window asks the game to quit (its quitting handlers run) and ends the loop.
/// F11 or Alt+Enter toggles fullscreen, F1 shows colliders, F2 the frame time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameRuntime runtime;
    private readonly DesktopOptions options;
    private RaylibRenderBackend? backend;
    private string titleScene = "";
    private bool showColliders;
    private bool showFrameTime;
    private double frameMs;
    private bool windowOpen;
    private readonly ScreenAwake screenAwake = new(new DesktopScreenSaver());

    public DesktopHost(GameRuntime runtime, DesktopOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new DesktopOptions();
        runtime.Loop.BuildsDrawList = true;
        showColliders = this.options.ShowColliders;
        showFrameTime = this.options.ShowFrameTime;
    }

    /// <summary>Raised when the player resizes the window or toggles fullscreen: (width, height, fullscreen).</summary>
    public event Action<int, int, bool>? WindowChanged;

    public RaylibRenderBackend? Backend => backend;

    /// <summary>False once a screenshot that was asked for could not be written.</summary>
    public bool ScreenshotSaved { get; private set; } = true;

    public int FramesRun { get; private set; }

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> with a clear message when it cannot.</summary>
    public void Open()
    {
        // Before any native call: an unreachable display makes the native init crash instead of failing.
        if (DisplayProbe.Problem() is { } problem)
            throw new DisplayUnavailableException(problem);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new DisplayUnavailableException("The window could not be opened (no usable display or OpenGL 3.3). Run with --headless, or set LIBGL_ALWAYS_SOFTWARE=1 for software GL.");
        windowOpen = true;
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (pause), not to raylib's quit.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.VSync)
            Raylib_cs.Raylib.SetTargetFPS(0);
        if (options.Fullscreen)
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        backend = new RaylibRenderBackend();
    }

    /// <summary>Runs frames until the game quits or the window closes. Returns the process exit code.</summary>
    public int Run()
    {
        if (!windowOpen)
            Open();
        var watch = new Stopwatch();
        var loop = runtime.Loop;
        while (!runtime.QuitRequested)
        {
            if (Raylib_cs.Raylib.WindowShouldClose())
            {
                runtime.Quit();
                break;
            }
            watch.Restart();
            HandleHostKeys();
            screenAwake.Update(runtime.Platform.KeepScreenAwake, Raylib_cs.Raylib.IsWindowFocused(), runtime.Clock.RealNow);
            var render = runtime.Render;
            render.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
            render.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
            if (!loop.RunFrame(Raylib_cs.Raylib.GetFrameTime()))
            {
                // The replayed script has ended.
                runtime.Quit();
                break;
            }
            UpdateTitle();

            FramesRun++;
            var shot = options.ScreenshotPath is not null && FramesRun >= options.ScreenshotAfterFrames ? options.ScreenshotPath : null;
            DrawFrame(loop.DrawList, render.ScreenWidth, render.ScreenHeight, shot);
            if (FramesRun == 1)
                ReportFirstFrame();
            frameMs = frameMs * 0.9 + watch.Elapsed.TotalMilliseconds * 0.1;
            if (loop.Replay is { } feed)
                KeepPace(watch, feed.FrameTime);
            if (shot is not null)
            {
                if (ScreenshotSaved)
                    Log.Info($"Screenshot saved to {Path.GetFullPath(shot)}.");
                runtime.Quit();
            }
            else if (options.MaxFrames > 0 && FramesRun >= options.MaxFrames)
            {
                runtime.Quit();
            }
        }
        return ScreenshotSaved ? 0 : 1;
    }

    private void DrawFrame(RenderList list, int w, int h, string? screenshotPath)
    {
        var b = backend!;
        b.BeginFrame(w, h);
        list.DrawWorld(b, w, h);
        if (showColliders && runtime.Render.MainCamera is { } cam)
            b.DrawDebug(cam.GetView(w, h), draw => PhysicsOverlay.Draw(runtime, draw));
        list.DrawScreen(b, w, h);
        if (showFrameTime)
            b.DrawOverlayText(FrameText(list), 8, 8, 20, EColor.White);
        if (options.Notices?.Invoke() is { Count: > 0 } notices)
            DrawNotices(b, notices, w);
        if (!b.EndFrame(screenshotPath))
            ScreenshotSaved = false;
    }

    private static void ReportFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame shown {ms:F0} ms after the start."));
    }

    /// <summary>
    /// A replay or a recording plays each frame at its own fixed step: on a display faster than that step the
    /// frame waits for real time to catch up, so the game runs at its true speed (a recording is played by a person).
    /// </summary>
    private static void KeepPace(Stopwatch frame, float frameTime)
    {
        var left = frameTime - frame.Elapsed.TotalSeconds;
        if (left > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (frame.Elapsed.TotalSeconds < frameTime)
            Thread.SpinWait(64);
    }

    /// <summary>The notices top left, the first as a heading, each wrapped to the window's width.</summary>
    private static void DrawNotices(RaylibRenderBackend b, IReadOnlyList<string> notices, int width)
    {
        const int size = 20;
        var y = 12;
        for (var i = 0; i < notices.Count; i++)
        {
            var color = i == 0 ? new EColor(1f, 0.55f, 0.45f) : new EColor(1f, 0.93f, 0.8f);
            foreach (var line in Wrap(notices[i], width - 32, size))
            {
                b.DrawOverlayText(line, 12, y, size, color);
                y += size + 6;
            }
        }
    }

    private static IEnumerable<string> Wrap(string text, int width, int size)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib_cs.Raylib.MeasureText(longer, size) > width)
            {
                yield return line;
                line = "  " + word;
            }
            else
            {
                line = longer;
            }
        }
        if (line.Length > 0)
            yield return line;
    }

    private string FrameText(RenderList list) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{frameMs:0.00} ms  {Raylib_cs.Raylib.GetFPS()} fps  {list.Count} renderers  {backend!.BatchesThisFrame} batches  {backend.QuadsThisFrame} quads");

    private void HandleHostKeys()
    {
        var alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            WindowChanged?.Invoke(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), IsFullscreen);
        }
        else if (Raylib_cs.Raylib.IsWindowResized() && !IsFullscreen)
        {
            WindowChanged?.Invoke(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), false);
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F1))
            showColliders = !showColliders;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F2))
            showFrameTime = !showFrameTime;
    }

    private static bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void UpdateTitle()
    {
        var name = runtime.Scenes.ActiveScene.Name;
        if (name == titleScene)
            return;
        titleScene = name;
        Raylib_cs.Raylib.SetWindowTitle($"{options.Title} — {name}");
    }

    public void Dispose()
    {
        screenAwake.Update(wanted: false, focused: false, 0);
        backend?.Dispose();
        backend = null;
        if (windowOpen)
        {
            Raylib_cs.Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
