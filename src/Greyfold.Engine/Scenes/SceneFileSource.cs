namespace Greyfold.Engine;

/// <summary>Scenes from content/scenes/NAME.scene.json.</summary>
public sealed class SceneFileSource(GameContent content) : ISceneSource
{
    public const string Extension = ".scene.json";

    public GameContent Content { get; } = content;

    public bool Exists(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != ".." && File.Exists(Content.ScenePath(name));

    /// <summary>Builds the scene's objects; throws <see cref="SceneFileException"/> with every problem in the file.</summary>
    public void Populate(Scene scene, string name) => SceneFileReader.ReadScene(Content, scene, Content.ScenePath(name));

    /// <summary>
    /// Builds a scene's objects from scene JSON that is not (or not yet) a file — the editor's document; throws
    /// <see cref="SceneFileException"/> naming <paramref name="displayName"/>.
    /// </summary>
    public static void PopulateFromText(GameContent content, Scene scene, string json, string displayName) =>
        SceneFileReader.ReadSceneText(content, scene, json, displayName);

    /// <summary>Every scene name with a file, sorted.</summary>
    public IReadOnlyList<string> AllNames()
    {
        var dir = Content.ScenesFolder;
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir, "*" + Extension)
            .Select(f => Path.GetFileName(f)[..^Extension.Length])
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
