/*
 * Checks the bounds, spread and repeatability of the random source. Its methods are static but
 * draw from the current world's generator, so a TestWorld is made before any draw. Tests that
 * depend on the numbers drawn seed the generator first, which makes their outcome repeatable.
 */
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Mathematics;

// The random source is one generator per world; each test draws from its own world's.
public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void IntRangeExcludesTheUpperBoundAndReachesEveryOtherValue(int min, int max)
    {
        using var w = new TestWorld();
        RandomSource.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = RandomSource.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // InRange has already ruled out strays, so a full count means that no value was missed.
        // For -2 to 2 that is four values: -2, -1, 0 and 1.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void IntRangeWithNoRoomGivesTheLowerBound(int min, int max)
    {
        using var w = new TestWorld();
        Assert.Equal(min, RandomSource.Range(min, max));
    }

    [Fact]
    public void FloatRangeStaysWithinBothBoundsAndSpreadsAcrossThem()
    {
        using var w = new TestWorld();
        RandomSource.Seed(11);
        // Starting at the opposite extremes lets the first draw replace both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = RandomSource.Range(-1f, 2f);
            Assert.InRange(v, -1f, 2f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(RandomSource.Value, 0f, 1f);
        }
        // Each end zone is 0.01 of a range 3 wide, so 5000 draws should land in it about 16 times.
        Assert.True(lo < -0.99f && hi > 1.99f);
        Assert.Equal(4f, RandomSource.Range(4f, 4f));
    }

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        using var w = new TestWorld();
        RandomSource.Seed(99);
        // ToArray draws the numbers now. Left lazy, they would be drawn during the comparison,
        // after the second Seed.
        var a = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 1000)).ToArray();
        RandomSource.Seed(99);
        var b = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}
