/*
 * Pins down the scalar helpers for smoothing, stepping and angles with known inputs and results.
 * The SmoothDamp tests step a value many times, passing its velocity back in by ref so that each
 * step carries on from the last. The angle tests work in degrees and concentrate on crossing 0 and
 * on half turns, where the short way round is easy to get wrong.
 */
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Mathematics;

public sealed class MathsTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f)]
    [InlineData(10f, -5f, 0.3f, 1f / 60f)]
    [InlineData(0f, 1f, 0.1f, 0.5f)]     // a frame much longer than the smoothing time
    [InlineData(-3f, 3f, 1f, 1f / 30f)]
    public void SmoothDampConvergesWithoutOvershoot(float start, float target, float smoothTime, float dt)
    {
        float x = start, v = 0f, previousGap = MathF.Abs(target - start);
        // Runs for ten smoothing times plus 20 steps. The extra steps matter for long frames: 0.1
        // s smoothing at 0.5 s a frame would otherwise give just 2.
        for (int i = 0; i < (int)(10f * smoothTime / dt) + 20; i++)
        {
            x = Maths.SmoothDamp(x, target, ref v, smoothTime, dt);
            float gap = MathF.Abs(target - x);
            // A sign of zero, exactly on the target, passes. The start must differ from the
            // target, or both signs are zero and the check fails.
            Assert.True(Math.Sign(target - x) != -Math.Sign(target - start), $"overshot to {x} at step {i}");
            Assert.True(gap <= previousGap + 1e-6f, $"moved away at step {i}");
            previousGap = gap;
        }
        Assert.Equal(target, x, 2);
    }

    [Fact]
    public void SmoothDampIsLimitedByMaxSpeedAndStaysPutAtTheTarget()
    {
        // Three seconds at no more than 5 units a second, far from a target 100 away.
        float x = 0f, v = 0f;
        // 30 steps of 0.1 s at 5 units a second give at most 15. The lower bound of 10 leaves room
        // for the speed to build up.
        for (int i = 0; i < 30; i++) x = Maths.SmoothDamp(x, 100f, ref v, 0.2f, 0.1f, maxSpeed: 5f);
        Assert.InRange(x, 10f, 15.001f);

        float at = 4f, still = 0f;
        Assert.Equal(4f, Maths.SmoothDamp(at, 4f, ref still, 0.3f, 1f / 60f));
        Assert.Equal(0f, still);
    }

    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(0, 270, -90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(180, 0, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(0, -179, -179)]
    [InlineData(0, 540, 180)]
    [InlineData(720, 30, 30)]
    [InlineData(-45, 45, 90)]
    [InlineData(30, 30, 0)]
    public void DeltaAngleIsTheShortestSignedTurn(float from, float to, float expected)
    {
        // Results lie above -180 and up to 180, so a half turn comes out as +180 from either side,
        // while 0 to 181 is -179.
        Assert.Equal(expected, Maths.DeltaAngle(from, to), 3);
    }

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]
    [InlineData(10, 0, 4, 6)]
    [InlineData(5, 5, 1, 5)]
    public void MoveTowardsStepsWithoutPassingTheTarget(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Maths.MoveTowards(from, to, step));
    }

    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 50, 10)]
    [InlineData(10, 350, 5, 5)]
    public void MoveTowardsAngleTakesTheShortWayRound(float from, float to, float step, float expected)
    {
        // With a step of 50 the 20 degree gap from 350 to 10 is closed at once, and the result is
        // the target's own 10, not 370.
        Assert.Equal(expected, Maths.MoveTowardsAngle(from, to, step), 3);
    }

    [Theory]
    [InlineData(0, 10, 5, 0.5f)]
    [InlineData(0, 10, -5, 0)]
    [InlineData(0, 10, 15, 1)]
    [InlineData(3, 3, 3, 0)]
    public void InverseLerpIsClampedAndSafeOnAnEmptyRange(float a, float b, float v, float expected)
    {
        // For 3, 3, 3 a plain division would be 0 / 0, which is NaN; the expected answer is 0.
        Assert.Equal(expected, Maths.InverseLerp(a, b, v));
    }
}
