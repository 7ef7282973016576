using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Tests;

/// <summary>Tolerant comparisons for vectors, angles and rotations.</summary>
internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }

    /// <summary>Angles in degrees that name the same direction (359.999 and 0 are the same).</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-2f)
    {
        if (MathF.Abs(Maths.DeltaAngle(expected, actual)) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected angle {expected}, got {actual}");
    }

    public static void SameAngles(Vector3 expected, Vector3 actual)
    {
        SameAngle(expected.X, actual.X);
        SameAngle(expected.Y, actual.Y);
        SameAngle(expected.Z, actual.Z);
    }

    /// <summary>Two rotations are the same when they move the basis vectors to the same places.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        Near(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual), tolerance);
        Near(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual), tolerance);
    }
}
