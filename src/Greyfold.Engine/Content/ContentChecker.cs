namespace Greyfold.Engine;

/// <summary>One named validation of the content folder (scenes, sounds, locale …).</summary>
public interface IContentCheck
{
    string Name { get; }
    void Run(ContentCheckContext context);
}

/// <summary>What a check gets: the content of a throwaway game (never activated) and a place to report problems.</summary>
public sealed class ContentCheckContext
{
    private readonly List<ContentError> errors;

    internal ContentCheckContext(GameRuntime runtime, GameContent content, List<ContentError> errors)
    {
        Runtime = runtime;
        Content = content;
        this.errors = errors;
    }

    public GameRuntime Runtime { get; }
    public GameContent Content { get; }
    public string Root => Content.Root;

    public void Report(string file, string jsonPath, string message) => errors.Add(new ContentError(file, jsonPath, message));

    public void Report(ContentError error) => errors.Add(error);

    public void Report(IEnumerable<ContentError> many) => errors.AddRange(many);

    /// <summary>"content/..." name of a file under the content folder, for reports.</summary>
    public string DisplayName(string fullPath) => Content.DisplayName(fullPath);
}

public sealed class ContentCheckReport
{
    internal ContentCheckReport(IReadOnlyList<ContentError> errors, IReadOnlyList<string> checksRun)
    {
        Errors = errors;
        ChecksRun = checksRun;
    }

    public IReadOnlyList<ContentError> Errors { get; }
    public IReadOnlyList<string> ChecksRun { get; }
    public bool Ok => Errors.Count == 0;

    public void WriteTo(TextWriter output)
    {
        foreach (var e in Errors)
            output.WriteLine(e);
        output.WriteLine(Ok
            ? $"Content is fine ({string.Join(", ", ChecksRun)})."
            : $"{Errors.Count} content problem(s) ({string.Join(", ", ChecksRun)}).");
    }
}

/// <summary>
/// Validates the content folder with every registered check and collects all problems with file and JSON path.
/// The built-in checks cover project.json, build.json, every template and every scene file.
/// </summary>
public static class ContentChecker
{
    private static readonly object Gate = new();
    private static readonly List<IContentCheck> Registered = [new ProjectCheck(), new BuildOrderCheck(), new TemplatesCheck(), new ScenesCheck()];

    public static IReadOnlyList<IContentCheck> Checks
    {
        get
        {
            lock (Gate)
                return [.. Registered];
        }
    }

    /// <summary>Adds a check, or replaces the one with the same name.</summary>
    public static void Register(IContentCheck check)
    {
        lock (Gate)
        {
            var i = Registered.FindIndex(c => c.Name == check.Name);
            if (i >= 0)
                Registered[i] = check;
            else
                Registered.Add(check);
        }
    }

    /// <summary>Runs the checks (all registered ones by default) over the folder; never throws for bad content.</summary>
    public static ContentCheckReport Run(string contentRoot, IEnumerable<IContentCheck>? checks = null)
    {
        var list = (checks ?? Checks).ToList();
        var errors = new List<ContentError>();
        var previous = GameRuntime.TryCurrent;
        var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        try
        {
            ProjectSettings? settings = null;
            try
            {
                settings = ProjectSettingsFile.Load(contentRoot);
            }
            catch (ContentFileException)
            {
                // Reported by the project check; go on with the defaults.
            }
            var content = GameContent.Attach(runtime, contentRoot, settings ?? new ProjectSettings(), loadBuildOrder: false);
            var context = new ContentCheckContext(runtime, content, errors);
            foreach (var check in list)
            {
                try
                {
                    check.Run(context);
                }
                catch (ContentFileException e)
                {
                    errors.AddRange(e.Errors);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    errors.Add(new ContentError("content", "$", $"check \"{check.Name}\" failed: {e.GetType().Name}: {e.Message}"));
                }
            }
        }
        finally
        {
            runtime.Dispose();
            previous?.MakeCurrent();
        }
        return new ContentCheckReport(errors.Distinct().ToArray(), list.Select(c => c.Name).ToArray());
    }

    private sealed class ProjectCheck : IContentCheck
    {
        public string Name => "project";

        public void Run(ContentCheckContext context)
        {
            if (!File.Exists(Path.Combine(context.Root, ProjectSettingsFile.FileName)))
            {
                context.Report("content/" + ProjectSettingsFile.FileName, "$", "the file is missing");
                return;
            }
            ProjectSettingsFile.Load(context.Root);
        }
    }

    private sealed class BuildOrderCheck : IContentCheck
    {
        public string Name => "build";

        public void Run(ContentCheckContext context)
        {
            var names = BuildOrderFile.Load(context.Root);
            var source = new SceneFileSource(context.Content);
            var display = "content/" + BuildOrderFile.FileName;
            for (var i = 0; i < names.Length; i++)
            {
                if (!source.Exists(names[i]))
                    context.Report(display, $"$[{i}]", $"scene \"{names[i]}\" has no file content/scenes/{names[i]}{SceneFileSource.Extension}");
            }
        }
    }

    private sealed class TemplatesCheck : IContentCheck
    {
        public string Name => "templates";

        public void Run(ContentCheckContext context)
        {
            foreach (var path in context.Content.Templates.AllPaths())
            {
                try
                {
                    context.Content.Templates.Get(path);
                }
                catch (ContentFileException e)
                {
                    context.Report(e.Errors);
                }
            }
        }
    }

    private sealed class ScenesCheck : IContentCheck
    {
        public string Name => "scenes";

        public void Run(ContentCheckContext context)
        {
            var source = new SceneFileSource(context.Content);
            foreach (var name in source.AllNames())
            {
                var scene = new Scene(context.Runtime, name, context.Runtime.Scenes.BuildIndexOf(name), context.Runtime.Seed) { IsLoading = true };
                context.Runtime.BuildingScene = scene;
                try
                {
                    source.Populate(scene, name);
                    ReportWiring(context, context.DisplayName(context.Content.ScenePath(name)), scene);
                }
                catch (ContentFileException e)
                {
                    context.Report(e.Errors);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    context.Report(context.DisplayName(context.Content.ScenePath(name)), "$", $"loading failed: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    context.Runtime.BuildingScene = null;
                }
            }
        }

        // Only a scene that loaded whole is asked: a half-built one would report links that merely failed to load.
        private static void ReportWiring(ContentCheckContext context, string file, Scene scene)
        {
            foreach (var obj in scene.AllObjects())
            {
                foreach (var check in obj.GetComponents<IWiringCheck>())
                {
                    foreach (var problem in check.WiringProblems())
                        context.Report(file, "/" + obj.Path, problem);
                }
            }
        }
    }
}
