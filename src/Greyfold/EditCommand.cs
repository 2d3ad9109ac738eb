/*
 * Runs the edit subcommand: it reads the arguments, finds the scene file, builds a runtime and a
 * window, and hands over to StageEditor until the window's loop ends. Program asks Handles first
 * and passes the whole argument list to Run, whose result is the exit code. Bad arguments and
 * files that do not load are reported before a window opens. From the throw-away folder to the
 * window's loop, the steps depend on their order.
 */
using System.Globalization;
using Greyfold.Engine;
using Greyfold.Game;
using Greyfold.Raylib;

namespace Greyfold;

/// <summary>
/// <c>greyfold edit NN|PATH [--window WxH]</c>: opens a stage (or any scene file) in the stage editor, in the game's
/// window. Play from the cursor runs on a throw-away data folder, so editing never touches the player's save.
/// </summary>
public static class EditCommand
{
    public const string Name = "edit";

    private const string Usage = "Usage: greyfold edit NN|PATH [--window WxH]   (a stage's number or name, or a .scene.json file)";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == Name;

    /// <summary>
    /// Returns 2 for a bad command line or an unknown scene, 1 when the file cannot be edited, 3
    /// when the window cannot open and 0 for help; otherwise the code of the content check or of
    /// the window's loop.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? target = null;
        (int W, int H)? size = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // As the last argument, --window has no value and falls to the default case, which
                // reports it as incomplete.
                case "--window" when i + 1 < args.Length:
                    var parts = args[++i].Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 640 || h < 360)
                    {
                        errors.WriteLine($"--window needs a size of at least 640x360, not \"{args[i]}\".");
                        return 2;
                    }
                    size = (w, h);
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    // The first argument without a leading -- is the target; a second one is an
                    // error.
                    if (target is null && !args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        target = args[i];
                        break;
                    }
                    errors.WriteLine($"Unknown or incomplete option \"{args[i]}\".");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (target is null)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        if (StartupChecks.Content() is { } noContent)
            return noContent;
        var root = ContentRoot.Find();
        var file = FileOf(root, target);
        if (file is null)
        {
            errors.WriteLine($"There is no scene \"{target}\": give a stage's number (07), a scene's name or a .scene.json file.");
            return 2;
        }

        // A file that cannot be edited is said before a window opens.
        try
        {
            // Loaded only for its errors: the result is dropped, and StageEditor.Open is given the
            // path.
            StageDocument.Load(file);
        }
        catch (StageDocumentException e)
        {
            errors.WriteLine($"The editor cannot open it: {e.Message}");
            return 1;
        }

        // Comes before the runtime, so that the session's data goes to this folder. Being declared
        // first, it is also disposed last, after audio, window and runtime.
        using var throwAway = new ThrowAwayUserData();
        GameBootstrap.RegisterTypes();
        using var runtime = new GameRuntime(new RuntimeOptions { Services = GameServices.Create });
        GameBootstrap.Prepare(runtime);
        using var host = new DesktopHost(runtime, new DesktopOptions
        {
            Width = size?.W ?? 1600,
            Height = size?.H ?? 900,
            VSync = true,
            Title = "Greyfold - stage editor",
        });
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            errors.WriteLine($"The editor cannot open its window: {e.Message}");
            return 3;
        }
        RaylibInput.Install(runtime, runtime.Input.Map);
        using var audio = RaylibAudio.Install(runtime) as IDisposable;
        GameBootstrap.StartRun(runtime);
        try
        {
            StageEditor.Open(runtime, file, output);
        }
        catch (StageDocumentException e)
        {
            errors.WriteLine($"The editor cannot open {file}: {e.Message}");
            return 1;
        }
        return host.Run();
    }

    /// <summary>A stage number or scene name under content/scenes, or a file path.</summary>
    private static string? FileOf(string root, string target)
    {
        // A .json target is a path, relative to the current directory if not absolute. Anything
        // else is a bare name below the scenes folder, so separators and .. are refused. The name
        // is used as typed: 07 and 7 look for different files.
        if (target.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return File.Exists(target) ? Path.GetFullPath(target) : null;
        if (target.IndexOfAny(['/', '\\']) >= 0 || target.Contains("..", StringComparison.Ordinal))
            return null;
        var path = Path.Combine(root, "scenes", target + SceneFileSource.Extension);
        return File.Exists(path) ? path : null;
    }
}
