namespace Greyfold.Engine;

/// <summary>
/// Templates from content/templates/PATH.json, built once as detached objects (no scene, no lifecycle) and shared.
/// <see cref="Component.Instantiate(SceneObject)"/> makes live copies; a broken file fails the same way each time.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly object gate = new();
    private readonly GameContent content;
    private readonly Dictionary<string, SceneObject> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneFileException> failed = new(StringComparer.Ordinal);

    internal TemplateLibrary(GameContent content) => this.content = content;

    public string FullPath(string path) => Path.Combine(content.TemplatesFolder, Resources.NormalizePath(path) + ".json");

    public bool Exists(string path) => IsSafe(path) && File.Exists(FullPath(path));

    /// <summary>The detached template; throws <see cref="SceneFileException"/> when missing or broken.</summary>
    public SceneObject Get(string path) => Get(path, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Every template path under content/templates ("Rocks/Big" for templates/Rocks/Big.json), sorted.</summary>
    public IReadOnlyList<string> AllPaths()
    {
        var dir = content.TemplatesFolder;
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".json".Length])
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    internal SceneObject Get(string path, HashSet<string> stack)
    {
        path = Resources.NormalizePath(path);
        lock (gate)
        {
            if (loaded.TryGetValue(path, out var done))
                return done;
            if (failed.TryGetValue(path, out var broken))
                throw broken;
            if (!Exists(path))
                throw new SceneFileException(new ContentError(content.DisplayName(FullPath(path)), "$", $"no template \"{path}\""));
            stack.Add(path);
            try
            {
                var obj = SceneFileReader.ReadTemplate(content, path, FullPath(path), stack);
                loaded[path] = obj;
                return obj;
            }
            catch (SceneFileException e)
            {
                failed[path] = e;
                throw;
            }
            finally
            {
                stack.Remove(path);
            }
        }
    }

    /// <summary>Forgets every built template (their files changed); each is read again on its next use.</summary>
    public void ForgetAll()
    {
        lock (gate)
        {
            loaded.Clear();
            failed.Clear();
        }
    }

    private static bool IsSafe(string path)
    {
        var p = Resources.NormalizePath(path);
        return p.Length > 0 && !p.Split('/').Any(s => s is "" or "." or "..") && !Path.IsPathRooted(p);
    }
}
