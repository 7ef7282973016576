/*
 * Fixes the rotation conventions: angles in degrees, x as pitch, y as heading and z as roll, with
 * Z forward, X right and Y up. Tests build a quaternion and turn unit axes with it, or convert it
 * back to angles, and compare within a tolerance. Where several sets of angles can name one
 * rotation, the rotations are compared instead of the angles. The rest covers aiming along a
 * direction, turning one direction onto another, and limiting a turn.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Mathematics;

public sealed class RotationTests
{
    private static Vector3 Axis(string name) => name switch
    {
        "forward" => Vector3.UnitZ,
        "right" => Vector3.UnitX,
        "up" => Vector3.UnitY,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Sine and cosine of 30 degrees, the parts of a unit vector tilted by that much.
    /// </summary>
    private const float S30 = 0.5f, C30 = 0.8660254f;

    [Theory]
    [InlineData(0, 0, 0, "forward", 0, 0, 1)]
    [InlineData(90, 0, 0, "forward", 0, -1, 0)]   // positive pitch lowers the nose
    [InlineData(-90, 0, 0, "forward", 0, 1, 0)]
    [InlineData(30, 0, 0, "forward", 0, -S30, C30)]
    [InlineData(90, 0, 0, "up", 0, 0, 1)]
    [InlineData(0, 90, 0, "forward", 1, 0, 0)]    // positive heading turns right
    [InlineData(0, -90, 0, "forward", -1, 0, 0)]
    [InlineData(0, 270, 0, "forward", -1, 0, 0)]
    [InlineData(0, 180, 0, "forward", 0, 0, -1)]
    [InlineData(0, 90, 0, "right", 0, 0, -1)]
    [InlineData(0, 0, 90, "right", 0, 1, 0)]      // positive roll lifts the right side
    [InlineData(0, 0, 90, "forward", 0, 0, 1)]
    [InlineData(30, 90, 0, "forward", C30, -S30, 0)]
    [InlineData(90, 90, 0, "forward", 0, -1, 0)]  // pitch before heading
    [InlineData(90, 90, 0, "up", 1, 0, 0)]
    [InlineData(90, 0, 90, "right", 0, 0, 1)]     // roll before pitch
    [InlineData(0, 90, 90, "right", 0, 1, 0)]     // roll before heading
    [InlineData(0, 90, 90, "up", 0, 0, 1)]
    public void EulerAppliesRollThenPitchThenHeading(float x, float y, float z, string axis, float ex, float ey, float ez)
    {
        // Cases with two angles fix the order. With pitch and heading both 90, forward is first
        // pitched to straight down, and heading then leaves it there; the other order would end
        // pointing right.
        VectorAssert.Near(new Vector3(ex, ey, ez), Vector3.Transform(Axis(axis), Rotation.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(45, 200, 170, 45, 200, 170)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(89, 10, 0, 89, 10, 0)]
    [InlineData(-60, 359, 1, 300, 359, 1)]
    public void ToEulerGivesTheAnglesBackWrappedInto0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        // Pitches here stay short of straight up or down, so the same three angles can be expected
        // back, wrapped: -10 returns as 350 and 720 as 0.
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        VectorAssert.SameAngles(new Vector3(ex, ey, ez), e);
    }

    [Fact]
    public void ToEulerRoundTripsAnyRotationIncludingStraightUpAndDown()
    {
        var rng = new Random(1234);
        // At a pitch of 90 or -90, heading and roll turn about the same line, so the angles cannot
        // be recovered uniquely. These cases are listed by hand because random angles would hardly
        // ever hit them.
        var cases = new List<Vector3> { new(90, 30, 20), new(-90, 30, 20), new(270, 0, 45), new(89.9f, 10, 50) };
        for (int i = 0; i < 500; i++)
            cases.Add(new Vector3(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360));

        foreach (var c in cases)
        {
            var q = Rotation.Euler(c);
            var e = Rotation.ToEuler(q);
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
            // Rebuilding from the recovered angles must give the same rotation even when the
            // angles themselves differ from those put in.
            VectorAssert.SameRotation(q, Rotation.Euler(e), 2e-3f);
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(-1, 1, 0, 315, 270, 0)]
    public void LookRotationPointsForwardWithUpKeptUp(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        // The direction need not have unit length. (0, -1, 1) points equally down and forward,
        // which is a pitch of 45, and (-1, 1, 0) points up and left, which is 315 and 270.
        var dir = new Vector3(fx, fy, fz);
        var q = Rotation.LookRotation(dir);
        VectorAssert.Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        VectorAssert.SameAngles(new Vector3(ex, ey, ez), Rotation.ToEuler(q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        // A level right axis means no roll, and an up axis with positive Y rules out the
        // upside-down solution.
        Assert.Equal(0f, right.Y, 4);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
    }

    [Fact]
    public void LookRotationWithACustomUpAndDegenerateInputs()
    {
        var q = Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        VectorAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));

        // Looking along the default up direction leaves no sideways axis to derive from the two,
        // yet the result must still be a unit rotation that points up.
        var straightUp = Rotation.LookRotation(Vector3.UnitY);
        VectorAssert.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, straightUp));
        Assert.Equal(1f, straightUp.Length(), 4);

        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 1, 0, 0, 0, 1)]
    [InlineData(1, 2, 3, -3, 1, 0.5f)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, -2, 0)]
    [InlineData(0, 0, 1, 0, 0, 5)]
    public void FromToRotationTurnsOneDirectionOntoTheOther(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        // The last three cases are opposite or parallel vectors, whose cross product is zero and
        // gives no turning axis. Lengths may differ, so both sides are normalised before
        // comparing.
        var q = Rotation.FromToRotation(a, b);
        VectorAssert.Near(Vector3.Normalize(b), Vector3.Normalize(Vector3.Transform(a, q)));
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void AngleAndRotateTowardsMeasureAndLimitTheTurn()
    {
        var from = Quaternion.Identity;
        var to = Rotation.Euler(0, 90, 0);
        Assert.Equal(90f, Rotation.Angle(from, to), 2);
        var step = Rotation.RotateTowards(from, to, 30f);
        Assert.Equal(30f, Rotation.Angle(from, step), 2);
        // The limit of 120 exceeds the 90 degree turn, so the step ends on the target and does not
        // go past it.
        VectorAssert.SameRotation(to, Rotation.RotateTowards(from, to, 120f));
    }
}
