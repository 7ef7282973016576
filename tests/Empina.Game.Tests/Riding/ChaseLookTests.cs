/*
 * Steps HeadingSmoothing.Step directly, with the turning velocity passed by ref from one step into
 * the next, and then runs a camerasystemoto in a loaded scene. The direct cases cover the way
 * round, overshoot, tiny smoothing times and agreement with Maths.SmoothDampAngle. The camera case
 * builds its own target and borrows CameraFixture's static wall and direction helpers, so the wall
 * must be placed before frames run.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The heading follow shared by the chase cameras, the plain chase camera and the pointer look.</summary>
public class ChaseLookTests
{
    /// <summary>
    /// The third number is the goal's equal angle on the shorter way: 350 to 10 turns 20 degrees up
    /// to 370, not 340 down. The heading is therefore not wrapped back into 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 190f)]  // across +180: up through 180, not back down through 0
    [InlineData(-170f, 170f, -190f)]
    [InlineData(350f, 10f, 370f)]    // across 0/360
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 90f, 90f)]
    public void TheHeadingTurnsTheShorterWayAndSettlesOnTheGoalWithoutPassingIt(float from, float goal, float unwrapped)
    {
        float c = from, v = 0f;
        float sign = MathF.Sign(unwrapped - from);
        for (int i = 0; i < 200; i++)
        {
            float next = HeadingSmoothing.Step(c, goal, ref v, 0.3f, 0.02f);
            Assert.True((next - c) * sign >= 0f, $"step {i} turned back: {c} → {next}");
            Assert.True((unwrapped - next) * sign >= -1e-4f, $"step {i} passed the goal: {next}");
            c = next;
        }
        Assert.Equal(unwrapped, c, 3);
    }

    [Fact]
    public void AStepThatWouldOvershootLandsOnTheGoalAndStops()
    {
        // At 5000 degrees a second a 0.02 s step could cover about 100 degrees with 10 to go, so
        // the result must be held at the goal and the velocity cleared, or the next step would
        // leave it again.
        float v = 5000f;
        Assert.Equal(30f, HeadingSmoothing.Step(20f, 30f, ref v, 0.3f, 0.02f));
        Assert.Equal(0f, v);
        v = -5000f;
        Assert.Equal(10f, HeadingSmoothing.Step(20f, 10f, ref v, 0.3f, 0.02f));
        Assert.Equal(0f, v);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(0.00001f)]
    public void ASmoothingTimeBelowATenThousandthActsAsATenThousandth(float t)
    {
        float v1 = 3f, v2 = 3f;
        float a = HeadingSmoothing.Step(10f, 40f, ref v1, t, 0.02f);
        float b = HeadingSmoothing.Step(10f, 40f, ref v2, 0.0001f, 0.02f);
        Assert.True(float.IsFinite(a) && float.IsFinite(v1));
        // Exact equality, for the velocity as well, holds because the time is raised to the floor
        // before it enters the arithmetic.
        Assert.Equal(b, a);
        Assert.Equal(v2, v1);
    }

    [Theory]
    [InlineData(10f, 80f, 0f, 0.3f, 0.02f)]
    [InlineData(80f, 10f, -40f, 0.7f, 0.016f)]
    [InlineData(200f, 100f, 15f, 0.1f, 0.05f)]
    public void TheSpringMatchesTheEnginesDampedFollow(float c, float g, float v0, float t, float h)
    {
        float v1 = v0, v2 = v0;
        float c1 = c, c2 = c;
        for (int i = 0; i < 40; i++)
        {
            c1 = HeadingSmoothing.Step(c1, g, ref v1, t, h);
            c2 = Maths.SmoothDampAngle(c2, g, ref v2, t, h);
            // Both followers feed on their own output, so a small difference in the formula would
            // add up over the 40 steps.
            Assert.Equal(c2, c1, 1e-3);
        }
    }

    [Theory]
    [InlineData(0, 0.04f, 0.04f)]   // follows and places, taking a hit as close as it comes
    [InlineData(0, 30f, 5f)]
    [InlineData(1, 0.04f, -1f)]     // turns only
    public void ThePlainChaseCameraProbesFromBesideTheTarget(int mode, float gap, float expected)
    {
        using var g = new GameFixture();
        camerasystemoto cam = null!;
        var target = Vector3.Zero;
        g.Load(_ =>
        {
            var t = new GameObject("Target");
            t.transform.rotation = Rotation.Euler(0f, 30f, 0f);
            cam = new GameObject("Cam").AddComponent<camerasystemoto>();
            cam.target = t.transform;
            cam.Switch = mode;
            cam.lineOfSightMask = 1 << CameraFixture.WallLayer;
            // The camera starts on the target's heading of 30, so there is no turn to wait for and
            // the direction d is known beforehand.
            cam.transform.rotation = Rotation.Euler(0f, 30f, 0f);
            cam.transform.position = new Vector3(50f, 50f, 50f);
        });
        Vector3 d = CameraFixture.Backward(20f, 30f);
        // The gap is measured from a point 8 to the side and 5 ahead, yet the camera is placed
        // from (0.1, 1, 0): a hit at 0.04 there gives 0.04 here, and a wall at 30 leaves the full
        // distance of 5.
        CameraFixture.Wall(target + new Vector3(-8f, 1f, 5f), d, gap);
        g.Frames(2);

        Assert.Equal(20f, cam.transform.eulerAngles.X, 2);
        Vector3 want = expected < 0f ? new Vector3(50f, 50f, 50f) : target + new Vector3(0.1f, 1f, 0f) + d * expected;
        Assert.True((cam.transform.position - want).Length() < 1e-3f, $"camera at {cam.transform.position}, wanted {want}");
    }
}
