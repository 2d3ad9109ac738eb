namespace Greyfold.Engine;

/// <summary>A seeded random source owned by a scene, so headless runs repeat exactly.</summary>
public sealed class SceneRandom
{
    private Random random;

    public SceneRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public float Value => (float)random.NextDouble();
}

/// <summary>The active scene's random source, for component code.</summary>
public static class Rng
{
    private static SceneRandom R => GameRuntime.Current.Scenes.ActiveScene.Random;

    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Value => R.Value;
}
