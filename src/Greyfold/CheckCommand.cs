using Greyfold.Engine;

namespace Greyfold;

/// <summary>
/// <c>greyfold check [--content DIR] [--render-sounds DIR]</c>: validates the content folder (settings, build order,
/// templates, scenes, sounds, locale, animations, sprite paths, picture lists), prints every problem with its file
/// and JSON path, and exits 1 when there is one. Stages not made yet are listed as warnings and do not fail it.
/// <c>--render-sounds DIR</c> also writes every sound as a WAV file for listening.
/// </summary>
public static class CheckCommand
{
    public const string Name = "check";

    private const string Usage = "Usage: greyfold check [--content DIR] [--render-sounds DIR]";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == Name;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? root = null;
        string? soundsDir = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--render-sounds" when i + 1 < args.Length:
                    soundsDir = args[++i];
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    errors.WriteLine($"Unknown or incomplete option \"{args[i]}\".");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        root = Path.GetFullPath(root ?? ContentRoot.Find());
        if (!Directory.Exists(root))
        {
            errors.WriteLine($"There is no content folder at {root}.");
            return 2;
        }

        GameBootstrap.RegisterTypes();
        // A bar on a terminal; nothing in a log or a pipe.
        var bar = new TerminalProgress(Console.Error, enabled: !Console.IsErrorRedirected && ReferenceEquals(errors, Console.Error));
        var report = Game.GameContentChecks.Register(ContentCheckSet.Engine()).Run(root, bar.Show);
        bar.Clear();
        output.WriteLine($"Checking {root}");
        report.WriteTo(output);
        var failed = !report.Ok;

        if (soundsDir is not null && !RenderSounds(root, soundsDir, output, errors))
            failed = true;
        return failed ? 1 : 0;
    }

    private static bool RenderSounds(string root, string dir, TextWriter output, TextWriter errors)
    {
        var ok = true;
        var written = 0;
        foreach (var path in SoundLibrary.ListPaths(root))
        {
            var file = Path.Combine(Path.GetFullPath(dir), path.Replace('/', Path.DirectorySeparatorChar) + ".wav");
            try
            {
                if (SoundLibrary.Load(root, path) is not { } clip)
                    continue;
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                SoundSynth.WriteWav(clip, file);
                written++;
            }
            catch (Exception e) when (e is SoundFormatException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"{path}: not written: {e.Message}");
                ok = false;
            }
        }
        output.WriteLine($"Wrote {written} sound(s) to {Path.GetFullPath(dir)}.");
        return ok;
    }
}
