namespace Greyfold.Engine;

/// <summary>One named validation of the content folder (scenes, sounds, locale …).</summary>
public interface IContentCheck
{
    string Name { get; }
    void Run(ContentCheckContext context);
}

/// <summary>
/// A rule every scene file must meet, checked on the scene as its file builds it (nothing has started: fields
/// hold what the file and its templates say).
/// </summary>
public interface ISceneRule
{
    string Name { get; }
    void Check(Scene scene, string file, ContentCheckContext context);
}

/// <summary>What a check gets: the content of a throwaway game (never activated) and a place to report problems.</summary>
public sealed class ContentCheckContext
{
    private readonly List<ContentError> errors;
    private readonly List<ContentError> warnings;

    internal ContentCheckContext(GameRuntime runtime, GameContent content, List<ContentError> errors, List<ContentError> warnings, IReadOnlyList<ISceneRule> sceneRules)
    {
        Runtime = runtime;
        Content = content;
        this.errors = errors;
        this.warnings = warnings;
        SceneRules = sceneRules;
    }

    public GameRuntime Runtime { get; }
    public GameContent Content { get; }
    public string Root => Content.Root;

    /// <summary>The rules the scenes check applies to every scene that loads.</summary>
    public IReadOnlyList<ISceneRule> SceneRules { get; }

    /// <summary>A finding that does not fail the check (a stage not made yet).</summary>
    public void Warn(ContentError warning) => warnings.Add(warning);

    public void Report(string file, string jsonPath, string message) => errors.Add(new ContentError(file, jsonPath, message));

    public void Report(ContentError error) => errors.Add(error);

    public void Report(IEnumerable<ContentError> many) => errors.AddRange(many);

    /// <summary>"content/..." name of a file under the content folder, for reports.</summary>
    public string DisplayName(string fullPath) => Content.DisplayName(fullPath);
}

public sealed class ContentCheckReport
{
    internal ContentCheckReport(IReadOnlyList<ContentError> errors, IReadOnlyList<ContentError> warnings, IReadOnlyList<string> checksRun)
    {
        Errors = errors;
        Warnings = warnings;
        ChecksRun = checksRun;
    }

    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>Findings that do not fail the check.</summary>
    public IReadOnlyList<ContentError> Warnings { get; }

    public IReadOnlyList<string> ChecksRun { get; }
    public bool Ok => Errors.Count == 0;

    public void WriteTo(TextWriter output)
    {
        foreach (var w in Warnings)
            output.WriteLine($"warning: {w}");
        foreach (var e in Errors)
            output.WriteLine(e);
        output.WriteLine(Ok
            ? $"Content is fine ({string.Join(", ", ChecksRun)})."
            : $"{Errors.Count} content problem(s) ({string.Join(", ", ChecksRun)}).");
    }
}

/// <summary>
/// Validates the content folder with a list of checks and collects all problems with file and JSON path.
/// The basic checks cover project.json, build.json, every template and every scene file; <see cref="ContentCheckSet"/>
/// holds everything <c>greyfold check</c> runs.
/// </summary>
public static class ContentChecker
{
    /// <summary>project.json, build.json, every template and every scene file.</summary>
    public static IReadOnlyList<IContentCheck> Checks => [new ProjectCheck(), new BuildOrderCheck(), new TemplatesCheck(), new ScenesCheck()];

    /// <summary>Runs the checks (the basic ones by default) over the folder; never throws for bad content.</summary>
    /// <param name="progress">Told before each check (checks done, of, the next check's name) and once at the end.</param>
    public static ContentCheckReport Run(string contentRoot, IEnumerable<IContentCheck>? checks = null, IEnumerable<ISceneRule>? sceneRules = null,
        Action<int, int, string>? progress = null)
    {
        var list = (checks ?? Checks).ToList();
        var rules = (sceneRules ?? []).ToList();
        var errors = new List<ContentError>();
        var warnings = new List<ContentError>();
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
            var context = new ContentCheckContext(runtime, content, errors, warnings, rules);
            for (var i = 0; i < list.Count; i++)
            {
                var check = list[i];
                progress?.Invoke(i, list.Count, check.Name);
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
            progress?.Invoke(list.Count, list.Count, "");
        }
        finally
        {
            runtime.Dispose();
            previous?.MakeCurrent();
        }
        return new ContentCheckReport(errors.Distinct().ToArray(), warnings.Distinct().ToArray(), [.. list.Select(c => c.Name), .. rules.Select(r => r.Name)]);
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
                    var file = context.DisplayName(context.Content.ScenePath(name));
                    ReportWiring(context, file, scene);
                    ApplyRules(context, scene, file);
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

        private static void ApplyRules(ContentCheckContext context, Scene scene, string file)
        {
            foreach (var rule in context.SceneRules)
            {
                try
                {
                    rule.Check(scene, file, context);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    context.Report(file, "$", $"rule \"{rule.Name}\" failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }
}
