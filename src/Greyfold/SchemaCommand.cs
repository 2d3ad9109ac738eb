using Greyfold.Engine;
using Greyfold.Game;

namespace Greyfold;

/// <summary>
/// <c>greyfold schema [--check] [--content DIR]</c>: writes the JSON Schemas of the content files into
/// content/schema (from the component classes and the readers' shapes) and gives every scene, template, material,
/// animation, sound and music file its "$schema", so an editor completes and checks it. With --check it changes
/// nothing and exits 1 when a schema is out of date or a file lacks its "$schema".
/// </summary>
public static class SchemaCommand
{
    public const string Name = "schema";

    private const string Usage = "Usage: greyfold schema [--check] [--content DIR]";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == Name;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? root = null;
        var check = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check":
                    check = true;
                    break;
                case "--content" when i + 1 < args.Length:
                    root = args[++i];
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
        var schemas = GameSchema.Generate(root);
        if (check)
        {
            var problems = ContentSchema.Check(root, schemas);
            foreach (var p in problems)
                errors.WriteLine(p);
            if (problems.Count > 0)
            {
                errors.WriteLine($"{problems.Count} problem(s); run \"greyfold schema\" to bring the schemas and the files' \"$schema\" up to date.");
                return 1;
            }
            output.WriteLine($"The {schemas.Count} schemas in content/{ContentSchema.Folder} are up to date and every content file names its own.");
            return 0;
        }
        var done = ContentSchema.Write(root, schemas);
        foreach (var line in done)
            output.WriteLine(line);
        output.WriteLine(done.Count == 0 ? "Nothing to do: the schemas are up to date." : $"{done.Count} change(s).");
        return 0;
    }
}
