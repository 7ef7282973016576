namespace Empina.Engine.Mathematics;

/// <summary>One seedable random source for the whole game.</summary>
public static class RandomSource
{
    private static Random _rng = new();

    public static void Seed(int seed) => _rng = new Random(seed);

    /// <summary>Integer in [min, max): the upper bound is excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Float in [min, max]: both bounds included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by the next double above 1 lets max be reached.
        double t = Math.Min(1.0, _rng.NextDouble() * (1.0 + 1.0 / (1L << 52)));
        return (float)(min + (max - min) * t);
    }

    public static float Value => Range(0f, 1f);
}
