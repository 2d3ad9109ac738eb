using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The rules the game adds to <c>greyfold check</c> for every scene.</summary>
public static class GameSceneRules
{
    public static IReadOnlyList<ISceneRule> All => [new AdManagerRule(), new StoryAnimationRule()];
}
