using Empina.Engine.Core;

namespace Empina.Engine.Mathematics;

/// <summary>One seedable random source per running game (the current world's).</summary>
public static class RandomSource
{
    /// <summary>The generator a world draws from; a new world starts unseeded.</summary>
    public sealed class State
    {
        public Random Rng = new();
    }

    private static Random Rng => World.Current.GetState<State>().Rng;

    public static void Seed(int seed) => World.Current.GetState<State>().Rng = new Random(seed);

    /// <summary>Integer in [min, max): the upper bound is excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>Float in [min, max]: both bounds included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by the next double above 1 lets max be reached.
        double t = Math.Min(1.0, Rng.NextDouble() * (1.0 + 1.0 / (1L << 52)));
        return (float)(min + (max - min) * t);
    }

    public static float Value => Range(0f, 1f);
}
