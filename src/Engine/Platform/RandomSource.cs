namespace Engine;

/// <summary>The engine's seedable random source; seeded from the options so runs can be repeated.</summary>
public static class RandomSource
{
    private static Random Rng => EngineContext.Require().Random;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => EngineContext.Require().Random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)Rng.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    /// <summary>An int in [min, max): the maximum is excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);
}
