namespace Greyfold.Engine;

/// <summary>
/// The checks <c>greyfold check</c> runs: the engine's own (project, build order, templates, scenes, sounds, locale,
/// animations, sprite paths, picture lists), to which the game adds its content rules with <see cref="Register(IContentCheck)"/>
/// and <see cref="Register(ISceneRule)"/>. A check registered under a name already there replaces it.
/// </summary>
public sealed class ContentCheckSet
{
    private readonly List<IContentCheck> checks;
    private readonly List<ISceneRule> sceneRules = [];

    private ContentCheckSet(IEnumerable<IContentCheck> checks) => this.checks = [.. checks];

    /// <summary>Every check the engine knows; none of them knows the game's content.</summary>
    public static ContentCheckSet Engine() =>
        new([.. StandardContent.AllChecks, new PipelineChecks.AnimationsCheck(), new PipelineChecks.SpritePathsCheck(), new PipelineChecks.LocalizedListsCheck()]);

    public IReadOnlyList<IContentCheck> Checks => checks;

    public IReadOnlyList<ISceneRule> SceneRules => sceneRules;

    public ContentCheckSet Register(IContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        AddOrReplace(checks, check, check.Name, c => c.Name);
        return this;
    }

    /// <summary>A rule every scene that loads must meet.</summary>
    public ContentCheckSet Register(ISceneRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        AddOrReplace(sceneRules, rule, rule.Name, r => r.Name);
        return this;
    }

    private static void AddOrReplace<T>(List<T> list, T item, string name, Func<T, string> nameOf)
    {
        var i = list.FindIndex(x => nameOf(x) == name);
        if (i >= 0)
            list[i] = item;
        else
            list.Add(item);
    }

    public ContentCheckReport Run(string contentRoot, Action<int, int, string>? progress = null) =>
        ContentChecker.Run(contentRoot, checks, sceneRules, progress);
}
