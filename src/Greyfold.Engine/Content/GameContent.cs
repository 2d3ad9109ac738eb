namespace Greyfold.Engine;

/// <summary>
/// The content of one game: its folder, project settings, resources and templates. Each <see cref="GameRuntime"/>
/// has its own (<see cref="GameRuntime.Content"/>), so games side by side never share caches.
/// </summary>
public sealed class GameContent
{
    internal GameContent(string root, ProjectSettings settings)
    {
        Root = Path.GetFullPath(root);
        Settings = settings;
        Resources = new ResourceLibrary(Root);
        Templates = new TemplateLibrary(this);
    }

    public string Root { get; }

    /// <summary>Layer names and tags scene files are checked against, gravity and the collision matrix.</summary>
    public ProjectSettings Settings { get; }
    public ResourceLibrary Resources { get; }
    public TemplateLibrary Templates { get; }

    public string ScenesFolder => Path.Combine(Root, "scenes");
    public string TemplatesFolder => Path.Combine(Root, "templates");

    /// <summary>
    /// Gives the runtime a content folder: scene files become its scene source and build.json its build order.
    /// <paramref name="root"/> defaults to <see cref="ContentRoot.Find()"/>; <paramref name="settings"/> to the
    /// folder's project.json when present, else the defaults. Replaces earlier content.
    /// </summary>
    public static GameContent Attach(GameRuntime runtime, string? root = null, ProjectSettings? settings = null, bool loadBuildOrder = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        root ??= ContentRoot.Find();
        if (settings is null && File.Exists(Path.Combine(root, ProjectSettingsFile.FileName)))
            settings = ProjectSettingsFile.Load(root);
        var content = new GameContent(root, settings ?? new ProjectSettings());
        var order = loadBuildOrder && File.Exists(Path.Combine(root, BuildOrderFile.FileName)) ? BuildOrderFile.Load(root) : null;
        runtime.UseContent(content, order);
        return content;
    }

    /// <summary>content/scenes/NAME.scene.json.</summary>
    public string ScenePath(string name) => Path.Combine(ScenesFolder, name + SceneFileSource.Extension);

    public string DisplayName(string fullPath) => ContentRoot.DisplayName(Root, fullPath);
}
