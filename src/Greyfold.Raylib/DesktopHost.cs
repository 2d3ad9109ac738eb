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

    /// <summary>
    /// Work to wait for before the first frame, as (done, of): the art of the first scene drawn at the first start.
    /// A bar shows it; without it the window would stay black until the frame could be drawn.
    /// </summary>
    public Func<(int Done, int Total)>? StartupWork { get; init; }

    /// <summary>Lines a tool wants in front of everything (the live reload's problems), in the window's plain font.</summary>
    public Func<IReadOnlyList<string>>? Notices { get; set; }
}

/// <summary>The display could not be opened (no X or Wayland display, no GL).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The window around the runtime's <see cref="FrameLoop"/>: each frame it handles the window keys, runs the frame
/// with the measured frame time (a replay brings its own), then draws the frame's draw list and presents it.
/// Closing the window asks the game to quit (its quitting handlers run) and ends the loop.
/// F11 or Alt+Enter toggles fullscreen, F1 shows colliders, F2 the frame time. The window follows the display
/// settings of <see cref="PlatformServices.Settings"/> as the game changes them (fullscreen, vsync), caps the frame
/// rate at the display's refresh where vsync is off or not honoured, and tells the game whether it has the focus
/// (the music ducks while it has not).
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
    private FramePacer? pacer;
    private int appliedFps = -1;

    public DesktopHost(GameRuntime runtime, DesktopOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new DesktopOptions();
        runtime.Loop.BuildsDrawList = true;
        runtime.Platform.Clipboard = new RaylibClipboard();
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
        FitOnMonitor();
        if (options.Fullscreen)
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        pacer = new FramePacer(Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor()), options.VSync);
        ApplyFrameCap();
        backend = new RaylibRenderBackend();
    }

    /// <summary>A bar across the middle of the window while the start-up work runs (no longer than 30 s).</summary>
    private void ShowStartupWork()
    {
        if (options.StartupWork is not { } work)
            return;
        var until = Stopwatch.StartNew();
        while (work() is var (done, total) && done < total && until.Elapsed.TotalSeconds < 30 && !Raylib_cs.Raylib.WindowShouldClose())
        {
            var (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            var barW = w * 0.5f;
            var barH = Math.Max(8f, h * 0.025f);
            var x = (w - barW) / 2;
            var y = h * 0.5f - barH / 2;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 20, 30, 255));
            Raylib_cs.Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, barW, barH), 1f, 8, new Raylib_cs.Color(233, 214, 180, 255));
            Raylib_cs.Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, barW * done / Math.Max(1, total), barH), 1f, 8, new Raylib_cs.Color(240, 138, 44, 255));
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    /// <summary>A window asked larger than the monitor (a size kept from a bigger one) is shrunk to fit on it.</summary>
    private static void FitOnMonitor()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        var (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh))
            return;
        Raylib_cs.Raylib.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
    }

    /// <summary>Fullscreen and vsync as the settings say (the settings panel changes them while the game runs).</summary>
    private void FollowDisplaySettings()
    {
        var settings = runtime.Platform.Settings;
        if (settings.Fullscreen != IsFullscreen)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            WindowChanged?.Invoke(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), IsFullscreen);
        }
        if (pacer is not null && settings.VSync != pacer.VSync)
        {
            pacer.VSync = settings.VSync;
            if (settings.VSync)
                Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        ApplyFrameCap();
    }

    private void ApplyFrameCap()
    {
        var fps = pacer?.TargetFps ?? 0;
        if (fps == appliedFps)
            return;
        appliedFps = fps;
        Raylib_cs.Raylib.SetTargetFPS(fps);
        if (pacer is { VSync: true, VSyncIgnored: true })
            Log.Info($"The display does not wait for vsync; frames are capped at its refresh, {fps} per second.");
    }

    /// <summary>Runs frames until the game quits or the window closes. Returns the process exit code.</summary>
    public int Run()
    {
        if (!windowOpen)
            Open();
        ShowStartupWork();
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
            FollowDisplaySettings();
            var focused = Raylib_cs.Raylib.IsWindowFocused();
            runtime.Platform.WindowFocused = focused;
            runtime.Audio.MusicDucked = !focused;
            screenAwake.Update(runtime.Platform.KeepScreenAwake, focused, runtime.Clock.RealNow);
            var render = runtime.Render;
            render.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
            render.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
            var frameTime = Raylib_cs.Raylib.GetFrameTime();
            pacer?.Observe(frameTime);
            if (!loop.RunFrame(frameTime))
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
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame shown {ms:F0} ms after the start."));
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
            // The settings say what the window is; the next step follows them.
            runtime.Platform.Settings.Fullscreen = !IsFullscreen;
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
