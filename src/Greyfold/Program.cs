using System.Globalization;
using Greyfold.Demo;
using Greyfold.Engine;
using Greyfold.Game;
using Greyfold.Raylib;

namespace Greyfold;

public static class Program
{
    private const string Usage = """
        Usage: greyfold [options]
          --scene NAME        open a scene directly (default: the title scene, or the built-in demo)
          --headless          run without a window
          --frames N          run N frames, then quit (headless default 60; with --screenshot default 5)
          --screenshot FILE   save the frame after N frames as PNG, then quit
          --grayscale F       show the world of every stage at grayscale F (0 colour .. 1 grey), as the world flip
                              fades it; the HUD and menus keep their colour
          --replay NN         play stage NN with its proof input script (content/proofs/NN.inputs), on a
                              throw-away data folder: your save and settings are not touched
          --own-save          with --replay: play on your own data folder (the clear is saved)
          --help              show this text
        """;

    public static int Main(string[] args) => LastChance.Run(args, Run);

    /// <summary>The steps of a run: read the command line, register the types once, put the game together, pick
    /// the scene and the input, then run frames in the window or headless.</summary>
    private static int Run(string[] args)
    {
        if (CheckCommand.Handles(args))
            return CheckCommand.Run(args, Console.Out, Console.Error);
        if (ReadCommandLine(args, out var cmd) is { } exit)
            return exit;
        // Before anything opens the data folder: a replay's clear must not land in the player's save.
        using var throwAway = cmd.Replay is not null && !cmd.OwnSave ? new ThrowAwayUserData() : null;
        if (throwAway is not null)
            Console.WriteLine($"The replay runs on a throw-away data folder ({throwAway.FolderPath}); --own-save plays on yours.");
        if (StartupChecks.DataFolder() is { } unusable)
            return unusable;
        GameBootstrap.RegisterTypes();
        using var runtime = new GameRuntime(new RuntimeOptions { Services = GameServices.Create });
        var root = GameBootstrap.Prepare(runtime);
        InputScript? replay = null;
        if (cmd.Replay is { } stage)
        {
            replay = GameBootstrap.LoadProof(root, stage);
            if (replay is null)
            {
                Console.Error.WriteLine($"Stage \"{stage}\" has no proof script in content/proofs.");
                return 2;
            }
            cmd.Scene ??= stage;
        }
        var sceneName = cmd.Scene ?? (runtime.Scenes.Exists("Title") ? "Title" : RenderTestScene.Name);
        if (!runtime.Scenes.Exists(sceneName))
        {
            Console.Error.WriteLine($"There is no scene named \"{sceneName}\".");
            return 2;
        }
        if (cmd.Grayscale is { } g)
            ChangePlayType.PinLookOfEveryStage(runtime.Scenes, g);

        return cmd.Headless
            ? RunHeadless(runtime, sceneName, cmd.Frames ?? 60, replay)
            : RunWindow(runtime, sceneName, cmd, replay);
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
        if (!cmd.Help)
            return null;
        Console.WriteLine(Usage);
        return 0;
    }

    /// <summary>The first scene and the run's own objects; a replay then takes the input over from the devices.</summary>
    private static void StartGame(GameRuntime runtime, string sceneName, InputScript? replay)
    {
        runtime.Scenes.LoadNow(sceneName);
        GameBootstrap.StartRun(runtime);
        if (replay is not null)
            ReplayRunner.Start(runtime, replay);
    }

    private static int RunWindow(GameRuntime runtime, string sceneName, CommandLine cmd, InputScript? replay)
    {
        var dataFolder = UserData.FolderPath;
        var settings = GameSettings.Load(dataFolder);
        using var host = new DesktopHost(runtime, new DesktopOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fullscreen = settings.Fullscreen,
            ScreenshotPath = cmd.Screenshot,
            ScreenshotAfterFrames = cmd.Frames ?? 5,
            MaxFrames = cmd.Screenshot is null ? cmd.Frames ?? 0 : 0,
        });
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Greyfold cannot open its window: {e.Message}");
            return 3;
        }
        KeepWindowSettings(runtime, host, settings, dataFolder);
        RaylibInput.Install(runtime, runtime.Input.Map);
        using var audio = RaylibAudio.Install(runtime) as IDisposable;
        StartGame(runtime, sceneName, replay);
        return host.Run();
    }

    /// <summary>A resized or toggled window is remembered, and written once when the game quits.</summary>
    private static void KeepWindowSettings(GameRuntime runtime, DesktopHost host, GameSettings settings, string dataFolder)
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
                settings.Save(dataFolder);
        };
    }

    /// <summary>Frames at the replay frame time until the count is reached, the replay ends or the game quits.</summary>
    private static int RunHeadless(GameRuntime runtime, string sceneName, int frames, InputScript? replay)
    {
        StartGame(runtime, sceneName, replay);
        if (replay is not null)
            frames = int.MaxValue;
        var loop = runtime.Loop;
        loop.BuildsDrawList = true;
        var ran = 0;
        while (ran < frames && !runtime.QuitRequested && loop.RunFrame(ReplayRunner.DefaultFrameTime))
            ran++;
        runtime.Quit();
        Console.WriteLine($"Ran {ran} frames of \"{runtime.Scenes.ActiveScene.Name}\" without a window; {loop.DrawList.Count} renderers in the last frame.");
        return 0;
    }

    private sealed class CommandLine
    {
        public string? Scene;
        public bool Headless;
        public int? Frames;
        public string? Screenshot;
        public float? Grayscale;
        public string? Replay;
        public bool OwnSave;
        public bool Help;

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
                    case "--grayscale":
                        var g = Value();
                        if (!float.TryParse(g, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                            throw new FormatException($"--grayscale needs a number, not \"{g}\".");
                        c.Grayscale = v;
                        break;
                    case "--replay":
                        c.Replay = Value();
                        break;
                    case "--own-save":
                        c.OwnSave = true;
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
            return c;
        }
    }
}
