using System.Runtime.CompilerServices;

namespace Greyfold.Engine;

/// <summary>
/// The content of one game: its folder, project settings, resources and templates. Each <see cref="GameRuntime"/>
/// has its own, so parallel tests never share caches.
/// </summary>
public sealed class GameContent
{
    private static readonly ConditionalWeakTable<GameRuntime, GameContent> PerRuntime = new();
    private static readonly Lazy<GameContent> Detached = new(() => new GameContent(ContentRoot.Find(), null));

    private GameContent(string root, ProjectSettings? settings)
    {
        Root = Path.GetFullPath(root);
        Settings = settings ?? ProjectSettings.Current;
        Resources = new ResourceLibrary(Root);
        Templates = new TemplateLibrary(this);
    }

    public string Root { get; }

    /// <summary>Layer names and tags scene files are checked against.</summary>
    public ProjectSettings Settings { get; }
    public ResourceLibrary Resources { get; }
    public TemplateLibrary Templates { get; }

    public string ScenesFolder => Path.Combine(Root, "scenes");
    public string TemplatesFolder => Path.Combine(Root, "templates");

    /// <summary>The content of the game running on this thread (one with the default folder if none was attached).</summary>
    public static GameContent Current => GameRuntime.TryCurrent is { } rt ? Of(rt) : Detached.Value;

    /// <summary>The runtime's content; one over the default folder is made on first use, without touching its scenes.</summary>
    public static GameContent Of(GameRuntime runtime) =>
        PerRuntime.GetValue(runtime, static _ => new GameContent(ContentRoot.Find(), null));

    /// <summary>
    /// Gives the runtime its content: scene files become its scene source and build.json its build order.
    /// <paramref name="root"/> defaults to <see cref="ContentRoot.Find()"/>; <paramref name="settings"/> to the
    /// folder's project.json when present, else <see cref="ProjectSettings.Current"/>. Replaces earlier content.
    /// </summary>
    public static GameContent Attach(GameRuntime runtime, string? root = null, ProjectSettings? settings = null, bool loadBuildOrder = true)
    {
        root ??= ContentRoot.Find();
        if (settings is null && File.Exists(Path.Combine(root, ProjectSettingsFile.FileName)))
            settings = ProjectSettingsFile.Load(root);
        var content = new GameContent(root, settings);
        PerRuntime.AddOrUpdate(runtime, content);
        runtime.Scenes.Source = new SceneFileSource(content);
        if (loadBuildOrder && File.Exists(Path.Combine(root, BuildOrderFile.FileName)))
            runtime.Scenes.BuildOrder = BuildOrderFile.Load(root);
        return content;
    }

    /// <summary>content/scenes/NAME.scene.json.</summary>
    public string ScenePath(string name) => Path.Combine(ScenesFolder, name + SceneFileSource.Extension);

    public string DisplayName(string fullPath) => ContentRoot.DisplayName(Root, fullPath);
}
