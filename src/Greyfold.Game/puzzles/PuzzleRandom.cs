using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A random source of its own for a puzzle that draws its layout when the level starts (a shuffled board, a secret
/// order). It is seeded from the scene's seed and the puzzle's place in the scene, so a replay draws the same layout
/// whatever else in the stage draws random numbers, and two puzzles of one stage draw different ones.
/// </summary>
public static class PuzzleRandom
{
    public static SceneRandom For(Component owner)
    {
        var sceneSeed = owner.SceneObject.Scene?.Random.Seed ?? 0;
        return new SceneRandom(unchecked(sceneSeed * 31 + StableHash(owner.SceneObject.Path)));
    }

    // string.GetHashCode changes from run to run; this one does not.
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
            hash = unchecked((hash ^ c) * 16777619u);
        return unchecked((int)hash);
    }
}
