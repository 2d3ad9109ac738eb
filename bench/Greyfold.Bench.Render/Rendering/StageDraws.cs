/*
 * Measures how much the back end's atlas saves by playing each scene twice, once with it off and
 * once with it on, and printing one table row per scene. Run sets up the window, the user data
 * folder, the component types and the scene list. Play makes a fresh headless host for each pass,
 * steps its loop, sends the resulting draw list to the window and returns the medians. One back
 * end serves all passes, so Play sets its atlas flag before anything else. Only the sending is
 * timed, not the game's own frame.
 */
using System.Diagnostics;
using System.Globalization;
using Greyfold.Engine;
using Greyfold.Kit;
using Greyfold.Raylib;
using Raylib_cs;

namespace Greyfold.Bench.Render;

/// <summary>
/// Plays each stage's proof (and the menus idle) in a window and counts what the back end sends per frame: draw
/// batches, quads and the time drawing takes, with the atlas off and on in turn over the same frames. Run with
/// "stages [FRAMES]" under a display (xvfb-run).
/// </summary>
public static class StageDraws
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var data = Directory.CreateTempSubdirectory("greyfold-draws-");
        // Set before the first host exists, so what a played stage saves goes to the temporary
        // folder and not into the player's own data.
        Environment.SetEnvironmentVariable(UserData.EnvironmentVariable, data.FullName);
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "stage draws");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened; run under a display (xvfb-run).");
            return 3;
        }
        Raylib_cs.Raylib.SetTargetFPS(0);
        // Registration is done once for the process, ahead of the first scene load in Play.
        ComponentTypes.AddAssembly(typeof(Game.CGame).Assembly);
        ComponentTypes.AddAssembly(typeof(Character).Assembly);
        ContentLoaders.Register();

        var backend = new RaylibRenderBackend();
        var root = ContentRoot.Find();
        var scenes = new List<string> { "Title", "MainMenu" };
        for (var n = 1; n <= 35; n++)
        {
            var name = n.ToString("00", CultureInfo.InvariantCulture);
            // A stage is listed only when it has both a proof to play and a scene file; 7 is
            // looked up as "07". The two menus are added without this check.
            if (File.Exists(Path.Combine(root, "proofs", name + ".inputs")) && File.Exists(Path.Combine(root, "scenes", name + SceneFileSource.Extension)))
                scenes.Add(name);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Draw batches per frame, {frames} frames per scene at {Width}x{Height} (stages play their proof), atlas off | on; GL: {Gl()}"));
        Console.WriteLine();
        Console.WriteLine("| scene | batches median | batches max | quads median | draw ms median | batches median, atlas | batches max, atlas | draw ms median, atlas |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var scene in scenes)
        {
            // Each pass loads the scene anew and replays from its start, so the two sets of
            // numbers describe the same run of play.
            var off = Play(scene, root, frames, backend, atlas: false);
            var on = Play(scene, root, frames, backend, atlas: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {scene} | {off.Batches} | {off.MaxBatches} | {off.Quads} | {off.DrawMs:F2} | {on.Batches} | {on.MaxBatches} | {on.DrawMs:F2} |"));
        }
        backend.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        // A folder that cannot be removed, for example because a file is still open, is left
        // behind and does not fail a finished run.
        try
        {
            data.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static (int Batches, int MaxBatches, int Quads, double DrawMs) Play(string scene, string root, int frames, RaylibRenderBackend backend, bool atlas)
    {
        backend.UsesAtlas = atlas;
        using var host = new HeadlessHost(new RuntimeOptions { Services = Game.GameServices.Create });
        ContentLoaders.Attach(host.Runtime, root);
        host.UseScriptedInput(InputMap.LoadDefault(root));
        host.Runtime.Render.ScreenWidth = Width;
        host.Runtime.Render.ScreenHeight = Height;
        var loop = host.Runtime.Loop;
        // The host is headless, so the loop is told to build the draw list that the drawing below
        // reads.
        loop.BuildsDrawList = true;
        host.Runtime.Scenes.LoadNow(scene);
        var proof = Path.Combine(root, "proofs", scene + ".inputs");
        // A scene without a proof, such as a menu, simply runs with no scripted input.
        if (File.Exists(proof))
            ReplayRunner.Start(host.Runtime, InputScript.Load(proof), host.FrameTime);
        // Added only when loading the scene did not already bring one up. This and the keyboard
        // setting come after the load and before the first frame.
        if (Game.MultiplayManager.Instance is null)
            new SceneObject("MultiplayManager").AddComponent<Game.MultiplayManager>();
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;

        var batches = new List<int>();
        var quads = new List<int>();
        var times = new List<double>();
        // Stops early when RunFrame returns false, and that frame is not drawn.
        for (var f = 0; f < frames && loop.RunFrame(host.FrameTime); f++)
        {
            // The clock starts after RunFrame, so logic, physics and building the list are left
            // out; it covers BeginFrame to EndFrame.
            var t0 = Stopwatch.GetTimestamp();
            backend.BeginFrame(Width, Height);
            loop.DrawList.DrawWorld(backend, Width, Height);
            loop.DrawList.DrawScreen(backend, Width, Height);
            backend.EndFrame();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The first frames upload the scene's pictures; they are not what a frame costs.
            if (f < 30)
                continue;
            batches.Add(backend.BatchesThisFrame);
            quads.Add(backend.QuadsThisFrame);
            times.Add(ms);
        }
        // 600 frames leave up to 570 samples after the skipped 30. With 30 frames or fewer the
        // lists are empty and all four results are zero.
        return (Median(batches), batches.Count == 0 ? 0 : batches.Max(), Median(quads), Median(times));
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count gives the upper of the two middle values: 1,
    /// 2, 3, 4 returns 3.
    /// </summary>
    private static T Median<T>(List<T> values)
    {
        if (values.Count == 0)
            return default!;
        values.Sort();
        return values[values.Count / 2];
    }

    private static string Gl() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software (forced)" : "default";
}
