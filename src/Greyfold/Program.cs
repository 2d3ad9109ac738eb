using System.Globalization;
using Greyfold.Demo;
using Greyfold.Engine;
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
          --grayscale F       set the shared sprite and terrain materials' grayscale factor (0 colour .. 1 grey)
          --replay NN         play stage NN with its proof input script (content/proofs/NN.inputs)
          --help              show this text
        """;

    public static int Main(string[] args) => LastChance.Run(args, Run);

    private static int Run(string[] args)
    {
        if (CheckCommand.Handles(args))
            return CheckCommand.Run(args, Console.Out, Console.Error);
        if (StartupChecks.DataFolder() is { } unusable)
            return unusable;
        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (cmd.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        using var runtime = new GameRuntime();
        var root = GameBootstrap.Prepare(runtime);
        CheckCommand.PrepareContent(runtime, root);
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
        {
            Material.DefaultSprite.SetFloat(Material.GrayscaleFactor, g);
            Material.DefaultTerrain.SetFloat(Material.GrayscaleFactor, g);
        }

        if (cmd.Headless)
            return RunHeadless(runtime, sceneName, cmd.Frames ?? 60, replay);

        var dataFolder = UserData.FolderPath;
        var settings = GameSettings.Load(dataFolder);
        var host = new DesktopHost(runtime, new DesktopOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fullscreen = settings.Fullscreen,
            ScreenshotPath = cmd.Screenshot,
            ScreenshotAfterFrames = cmd.Frames ?? 5,
            MaxFrames = cmd.Screenshot is null ? cmd.Frames ?? 0 : 0,
            FixedFrameTime = replay is null ? null : ReplayFrameTime,
        });
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Greyfold cannot open its window: {e.Message}");
            host.Dispose();
            return 3;
        }
        var settingsChanged = false;
        host.WindowChanged += (w, h, full) =>
        {
            settings.Fullscreen = full;
            if (!full)
            {
                settings.WindowWidth = w;
                settings.WindowHeight = h;
            }
            settingsChanged = true;
        };
        runtime.Quitting += () =>
        {
            if (settingsChanged)
                settings.Save(dataFolder);
        };
        using (host)
        {
            RaylibInput.Install(runtime, EngineSystems.Of(runtime).Input.Map);
            using var audio = RaylibAudio.Install(runtime) as IDisposable;
            runtime.Scenes.LoadNow(sceneName);
            GameBootstrap.StartRun(runtime);
            if (replay is not null)
            {
                // The script drives scripted input in place of the devices, at the headless frame time.
                var scripted = new ScriptedInput();
                EngineSystems.Of(runtime).Input.Backend = scripted;
                var runner = new ReplayRunner(replay, scripted, EngineSystems.Of(runtime).Input.Map);
                host.BeforeTick += frame =>
                {
                    var elapsed = frame * (double)ReplayFrameTime;
                    if (runner.Finished(elapsed))
                        runtime.Quit();
                    else
                        runner.BeforeFrame(elapsed, frame);
                };
            }
            return host.Run();
        }
    }

    private const float ReplayFrameTime = 1f / 60f;

    private static int RunHeadless(GameRuntime runtime, string sceneName, int frames, InputScript? replay)
    {
        runtime.Scenes.LoadNow(sceneName);
        GameBootstrap.StartRun(runtime);
        ReplayRunner? runner = null;
        if (replay is not null)
        {
            var scripted = new ScriptedInput();
            EngineSystems.Of(runtime).Input.Backend = scripted;
            runner = new ReplayRunner(replay, scripted, EngineSystems.Of(runtime).Input.Map);
            frames = int.MaxValue;
        }
        var list = new RenderList();
        for (var i = 0; i < frames && !runtime.QuitRequested; i++)
        {
            if (runner is not null)
            {
                var elapsed = i * (double)ReplayFrameTime;
                if (runner.Finished(elapsed))
                {
                    frames = i;
                    break;
                }
                runner.BeforeFrame(elapsed, i);
            }
            runtime.Tick(ReplayFrameTime);
            list.Build(runtime);
        }
        runtime.Quit();
        Console.WriteLine($"Ran {frames} frames of \"{runtime.Scenes.ActiveScene.Name}\" without a window; {list.Count} renderers in the last frame.");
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
                    case "--help" or "-h":
                        c.Help = true;
                        break;
                    default:
                        throw new FormatException($"Unknown option \"{args[i]}\".");
                }
            }
            if (c.Headless && c.Screenshot is not null)
                throw new FormatException("--screenshot needs a window; it cannot be combined with --headless.");
            return c;
        }
    }
}
