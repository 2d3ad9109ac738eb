using System.Globalization;
using Greyfold.Demo;
using Greyfold.Engine;
using Greyfold.Game;
using Greyfold.Raylib;

namespace Greyfold;

public static class Program
{
    private const string Usage = """
        Usage: greyfold [options]      (also: greyfold check, greyfold schema, greyfold edit NN)
          --scene NAME        open a scene directly (default: the title scene, or the built-in demo)
          --headless          run without a window
          --frames N          run N frames, then quit (headless default 60; with --screenshot default 5)
          --screenshot FILE   save the frame after N frames as PNG, then quit
          --window WxH        open the window at this size (e.g. 2520x1080) instead of the kept one
          --grayscale F       show the world of every stage at grayscale F (0 colour .. 1 grey), as the world flip
                              fades it; the HUD and menus keep their colour
          --replay NN         play stage NN with its proof input script (content/proofs/NN.inputs), on a
                              throw-away data folder (your save and settings are not touched); headless, it
                              reports whether the stage was cleared, where the player ended and how long it took;
                              --replay NN-die plays the stage's die proof, on a record without ads
            --own-save            play on your own data folder (the clear is saved)
            --from-checkpoint N   start the proof at checkpoint N (its number, 0 the first, or its name)
            --trace [F]           print the player's place and state every F frames (30), each input and moment
            --check               compare the run with the path marks in the proof; report where it leaves them
            --save-path           write this run's path marks into the proof (the other lines stay as they are)
          --record FILE       with --scene: record what is played into FILE as a proof script
          --watch             with --scene: show saved changes of the scene, its templates, drawings, sounds and
                              the locale in the running window
          --verbose           also write the debug lines (service traces, timings) to the console and the log
          --version           print the version and quit
          --help              show this text
        """;

    public static int Main(string[] args) => LastChance.Run(args, Run);

    /// <summary>The steps of a run: read the command line, register the types once, put the game together, pick
    /// the scene and the input, then run frames in the window or headless.</summary>
    private static int Run(string[] args)
    {
        if (CheckCommand.Handles(args))
            return CheckCommand.Run(args, Console.Out, Console.Error);
        if (SchemaCommand.Handles(args))
            return SchemaCommand.Run(args, Console.Out, Console.Error);
        if (EditCommand.Handles(args))
            return EditCommand.Run(args, Console.Out, Console.Error);
        if (ReadCommandLine(args, out var cmd) is { } exit)
            return exit;
        Log.Verbose = cmd.Verbose;
        if (StartupChecks.Content() is { } noContent)
            return noContent;
        // Before anything opens the data folder: a replay's clear must not land in the player's save.
        using var throwAway = cmd.Replay is not null && !cmd.OwnSave ? new ThrowAwayUserData() : null;
        if (throwAway is not null)
            Console.WriteLine($"The replay runs on a throw-away data folder ({throwAway.FolderPath}); --own-save plays on yours.");
        if (StartupChecks.DataFolder() is { } unusable)
            return unusable;
        // Before the first log line: the old log moves with the rest.
        UserFolderMove.Report(UserFolderMove.Run());
        GameBootstrap.RegisterTypes();
        using var runtime = new GameRuntime(new RuntimeOptions { Services = GameServices.Create });
        var root = GameBootstrap.Prepare(runtime);
        InputScript? replay = null;
        if (cmd.Replay is { } stage)
        {
            try
            {
                replay = GameBootstrap.LoadProof(root, stage);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"The proof of stage \"{stage}\" does not read: {e.Message}");
                return 2;
            }
            if (replay is null)
            {
                Console.Error.WriteLine($"Stage \"{stage}\" has no proof script in content/proofs.");
                return 2;
            }
            cmd.Scene ??= ProofFiles.StageOf(stage);
        }
        var sceneName = cmd.Scene ?? (runtime.Scenes.Exists("Title") ? "Title" : RenderTestScene.Name);
        if (!runtime.Scenes.Exists(sceneName))
        {
            Console.Error.WriteLine($"There is no scene named \"{sceneName}\".");
            return 2;
        }
        if (cmd.Grayscale is { } g)
            ChangePlayType.PinLookOfEveryStage(runtime.Scenes, g);

        var code = cmd.Headless
            ? RunHeadless(runtime, sceneName, cmd, replay, root)
            : RunWindow(runtime, sceneName, cmd, replay);
        // What this run drew and rendered is there for the next start.
        ContentLoaders.FlushCaches();
        return code;
    }

    /// <summary>Null to go on; else the exit code (0 after --help, 2 for a mistake).</summary>
    private static int? ReadCommandLine(string[] args, out CommandLine cmd)
    {
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            cmd = new CommandLine();
            return 2;
        }
        if (cmd.Version)
        {
            Console.WriteLine($"greyfold {EngineInfo.ShortVersion}");
            return 0;
        }
        if (!cmd.Help)
            return null;
        Console.WriteLine(Usage);
        return 0;
    }

    /// <summary>
    /// The first scene and the run's own objects; then a replayed proof takes the input over from the devices, or a
    /// recording starts listening to them. Null when the proof cannot start as asked (the reason is printed).
    /// </summary>
    private static bool StartGame(GameRuntime runtime, string sceneName, CommandLine cmd, InputScript? replay, out ProofReplay? proof,
        DesktopOptions? window = null)
    {
        runtime.Scenes.LoadNow(sceneName);
        GameBootstrap.StartRun(runtime);
        proof = null;
        if (cmd.Record is { } file)
            ProofRecording.Start(runtime, file, Console.Out);
        if (cmd.Watch)
        {
            var watch = LiveReloadDriver.Start(runtime, Console.Out);
            if (window is not null)
                window.Notices = () => watch.OverlayLines;
        }
        if (replay is null)
            return true;
        if (ProofFiles.IsDieProof(cmd.Replay!) && !cmd.OwnSave && MultiplayManager.Instance is { } progress)
            progress.Data.bNoAds = true;
        proof = new ProofReplay(runtime, sceneName, replay, Console.Out, new ProofReplayOptions
        {
            FromCheckpoint = cmd.FromCheckpoint,
            TraceEvery = cmd.TraceEvery,
            Check = cmd.Check,
            StopAtClear = cmd.Headless,
        });
        return proof.Begin();
    }

    private static int RunWindow(GameRuntime runtime, string sceneName, CommandLine cmd, InputScript? replay)
    {
        var configFolder = UserData.ConfigFolderPath;
        var settings = UseSettings(runtime, configFolder, cmd.Replay is not null);
        var window = new DesktopOptions
        {
            Width = cmd.Window?.Width ?? settings.WindowWidth,
            Height = cmd.Window?.Height ?? settings.WindowHeight,
            Fullscreen = settings.Fullscreen,
            VSync = settings.VSync,
            ScreenshotPath = cmd.Screenshot,
            ScreenshotAfterFrames = cmd.Frames ?? 5,
            MaxFrames = cmd.Screenshot is null ? cmd.Frames ?? 0 : 0,
            StartupWork = ArtDrawn(ContentLoaders.Art?.Cache),
        };
        using var host = new DesktopHost(runtime, window);
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Greyfold cannot open its window: {e.Message}");
            return 3;
        }
        KeepWindowSettings(runtime, host, settings, configFolder);
        RaylibInput.Install(runtime, runtime.Input.Map);
        using var audio = RaylibAudio.Install(runtime) as IDisposable;
        if (!StartGame(runtime, sceneName, cmd, replay, out var proof, window))
            return 1;
        var code = host.Run();
        if (proof is not null)
            Console.WriteLine(proof.Finish().Describe());
        return code;
    }

    /// <summary>The art drawn since now, of the art started: the first scene's, which the window waits for.</summary>
    private static Func<(int Done, int Total)>? ArtDrawn(ArtCache? art)
    {
        if (art is null)
            return null;
        var (started, finished) = (art.DrawsStarted, art.DrawsFinished);
        return () => (art.DrawsFinished - finished, art.DrawsStarted - started);
    }

    /// <summary>The player's settings become the run's: the mixer takes the volumes, the settings panel edits them.</summary>
    private static GameSettings UseSettings(GameRuntime runtime, string configFolder, bool replay)
    {
        var settings = GameSettings.Load(configFolder);
        runtime.Platform.Settings = settings;
        settings.ApplyTo(runtime.Audio);
        // The player's bindings over the shipped map; a proof replays on the shipped one.
        if (!replay)
            runtime.Input.Map = InputBindings.Apply(runtime.Input.Map, settings.Bindings);
        // A proof replays at full speed whatever the player's assist.
        if (!replay)
            settings.ApplyTo(runtime.Clock);
        // The cloud slots follow the player to the folder they chose (which the refusal of a bad one explains).
        if (settings.SavesFolder.Length > 0 && OnlineServices.Games is LocalGamesService local)
            local.UseFolder(settings.SavesFolder);
        return settings;
    }

    /// <summary>A resized or toggled window is remembered, and written once when the game quits.</summary>
    private static void KeepWindowSettings(GameRuntime runtime, DesktopHost host, GameSettings settings, string configFolder)
    {
        var changed = false;
        host.WindowChanged += (w, h, full) =>
        {
            settings.Fullscreen = full;
            if (!full)
            {
                settings.WindowWidth = w;
                settings.WindowHeight = h;
            }
            changed = true;
        };
        runtime.Quitting += () =>
        {
            if (changed)
                settings.Save(configFolder);
        };
    }

    /// <summary>
    /// A replayed proof to its clear or its end, with its report (exit 1 when it does not clear or leaves its path);
    /// else frames at the replay frame time until the count is reached or the game quits.
    /// </summary>
    private static int RunHeadless(GameRuntime runtime, string sceneName, CommandLine cmd, InputScript? replay, string root)
    {
        UseSettings(runtime, UserData.ConfigFolderPath, cmd.Replay is not null);
        if (!StartGame(runtime, sceneName, cmd, replay, out var proof))
            return 1;
        if (proof is not null)
        {
            runtime.Loop.BuildsDrawList = false;
            var report = proof.RunHeadless();
            runtime.Quit();
            Console.WriteLine(report.Describe());
            if (cmd.SavePath)
            {
                var file = ProofFiles.PathOf(root, cmd.Replay!);
                var count = proof.SavePath(file);
                Console.WriteLine($"Wrote {count} path marks into {file}.");
            }
            return report.Passed ? 0 : 1;
        }
        var frames = cmd.Frames ?? 60;
        var loop = runtime.Loop;
        loop.BuildsDrawList = true;
        var ran = 0;
        while (ran < frames && !runtime.QuitRequested && loop.RunFrame(ReplayRunner.DefaultFrameTime))
            ran++;
        runtime.Quit();
        Console.WriteLine($"Ran {ran} frames of \"{runtime.Scenes.ActiveScene.Name}\" without a window; {loop.DrawList.Count} renderers in the last frame.");
        return 0;
    }

    /// <summary>Whether this build can watch the content (the LiveReload build property leaves it out when false).</summary>
    private static bool LiveReloadBuilt =>
#if LIVE_RELOAD
        true;
#else
        false;
#endif

    private sealed class CommandLine
    {
        private static (int, int) ParseSize(string text)
        {
            var parts = text.Split('x', 'X');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                && w >= 320 && h >= 180)
                return (w, h);
            throw new FormatException($"--window needs a size of at least 320x180, such as 1280x720, not \"{text}\".");
        }

        public string? Scene;
        public bool Headless;
        public int? Frames;
        public string? Screenshot;
        public (int Width, int Height)? Window;
        public float? Grayscale;
        public string? Replay;
        public string? Record;
        public string? FromCheckpoint;
        public int? TraceEvery;
        public bool Check;
        public bool SavePath;
        public bool Watch;
        public bool OwnSave;
        public bool Help;
        public bool Version;
        public bool Verbose;

        public static CommandLine Parse(string[] args)
        {
            var c = new CommandLine();
            for (var i = 0; i < args.Length; i++)
            {
                string Value()
                {
                    if (i + 1 >= args.Length)
                        throw new FormatException($"{args[i]} needs a value.");
                    return args[++i];
                }
                switch (args[i])
                {
                    case "--scene":
                        c.Scene = Value();
                        break;
                    case "--headless":
                        c.Headless = true;
                        break;
                    case "--frames":
                        var f = Value();
                        if (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new FormatException($"--frames needs a whole number of at least 1, not \"{f}\".");
                        c.Frames = n;
                        break;
                    case "--screenshot":
                        c.Screenshot = Value();
                        break;
                    case "--window":
                        c.Window = ParseSize(Value());
                        break;
                    case "--grayscale":
                        var g = Value();
                        if (!float.TryParse(g, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                            throw new FormatException($"--grayscale needs a number, not \"{g}\".");
                        c.Grayscale = v;
                        break;
                    case "--replay":
                        c.Replay = Value();
                        break;
                    case "--record":
                        c.Record = Value();
                        break;
                    case "--from-checkpoint":
                        c.FromCheckpoint = Value();
                        break;
                    case "--trace":
                        c.TraceEvery = ProofTrace.DefaultEvery;
                        if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var every))
                        {
                            if (every < 1)
                                throw new FormatException($"--trace needs a step of at least 1 frame, not {every}.");
                            c.TraceEvery = every;
                            i++;
                        }
                        break;
                    case "--check":
                        c.Check = true;
                        break;
                    case "--save-path":
                        c.SavePath = true;
                        break;
                    case "--watch":
                        if (!LiveReloadBuilt)
                            throw new FormatException("This build has no live reload (it was built with -p:LiveReload=false).");
                        c.Watch = true;
                        break;
                    case "--own-save":
                        c.OwnSave = true;
                        break;
                    case "--verbose":
                        c.Verbose = true;
                        break;
                    case "--version":
                        c.Version = true;
                        break;
                    case "--help" or "-h":
                        c.Help = true;
                        break;
                    default:
                        throw new FormatException($"Unknown option \"{args[i]}\".");
                }
            }
            if (c.OwnSave && c.Replay is null)
                throw new FormatException("--own-save goes with --replay.");
            if (c.Headless && c.Screenshot is not null)
                throw new FormatException("--screenshot needs a window; it cannot be combined with --headless.");
            if (c.Replay is null && (c.FromCheckpoint is not null || c.TraceEvery is not null || c.Check || c.SavePath))
                throw new FormatException("--from-checkpoint, --trace, --check and --save-path go with --replay NN.");
            if (c.SavePath && c.FromCheckpoint is not null)
                throw new FormatException("--save-path writes the path of a whole run; it cannot start at a checkpoint.");
            if (c.Record is not null && (c.Replay is not null || c.Scene is null || c.Headless))
                throw new FormatException("--record goes with --scene NAME in the window (not with --replay or --headless).");
            if (c.Watch && (c.Scene is null || c.Replay is not null || c.Headless))
                throw new FormatException("--watch goes with --scene NAME in the window (not with --replay or --headless).");
            if (c.Watch && c.Record is not null)
                throw new FormatException("--record and --watch do not go together: a stage built again mid-recording could not be replayed.");
            if (c.Headless && c.Window is not null)
                throw new FormatException("--window needs a window; it cannot be combined with --headless.");
            // A check or a saved path is a report, not something to watch.
            if (c.Check || c.SavePath)
                c.Headless = true;
            return c;
        }
    }
}
