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

    /// <summary>A whole number from the inclusive bound <paramref name="min"/> towards the exclusive bound
    /// <paramref name="max"/>, each value equally likely: [min, max) when max is above min, (max, min] when the bounds
    /// are reversed (inclusive 15, exclusive -15 gives -14 to 15), and min when they are equal.</summary>
    public static int Range(int min, int max)
    {
        if (max == min) return min;
        if (max > min) return Rng.Next(min, max);
        // Reversed: the inclusive bound is the top one; 64-bit bounds keep int.MaxValue reachable.
        return (int)Rng.NextInt64(max + 1L, min + 1L);
    }
}
