using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Mathematics;

public sealed class CurveTests
{
    // A torque-like curve: keys out of order on purpose, tangents of every sign.
    private static readonly Curve Torque = new(
        new Keyframe(2f, 1f, -1f, 0f),
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(5f, 0.25f, 0f, 0f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(5f, 0.25f)]
    [InlineData(-3f, 0f)]      // clamped before the first key
    [InlineData(9f, 0.25f)]    // and after the last
    [InlineData(0.5f, 0.8125f)] // Hermite with tangents scaled by the 2 s segment
    [InlineData(3.5f, 0.625f)]
    public void EvaluateHitsTheKeysFollowsTheTangentsBetweenAndClampsOutside(float t, float expected)
    {
        Assert.Equal(expected, Torque.Evaluate(t), 4);
    }

    [Fact]
    public void KeysAreSortedByTime()
    {
        Assert.Equal(new[] { 0f, 2f, 5f }, Torque.Keys.ToArray().Select(k => k.time));
    }

    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.9f, 9f)]
    public void LinearIsAStraightLine(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);
    }

    [Fact]
    public void SmoothPassesThroughEveryPointAndEasesFlatEnds()
    {
        var c = Curve.Smooth((0f, 0f), (1f, 2f), (3f, 1f));
        Assert.Equal(0f, c.Evaluate(0f), 5);
        Assert.Equal(2f, c.Evaluate(1f), 5);
        Assert.Equal(1f, c.Evaluate(3f), 5);
        // The middle key's tangent is the slope between its neighbours: (1 - 0) / 3.
        Assert.Equal(1f / 3f, c[1].inTangent, 5);
        float justBefore = c.Evaluate(1f - 1e-3f), justAfter = c.Evaluate(1f + 1e-3f);
        Assert.Equal(1f / 3f, (justAfter - justBefore) / 2e-3f, 1);
    }

    [Fact]
    public void EmptyAndSingleKeyCurvesAreConstant()
    {
        Assert.Equal(0f, new Curve().Evaluate(1f));
        var one = new Curve(new Keyframe(1f, 7f));
        Assert.Equal(7f, one.Evaluate(-5f));
        Assert.Equal(7f, one.Evaluate(50f));
    }
}
