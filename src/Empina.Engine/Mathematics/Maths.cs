/*
 * Collects stateless interpolation, wrapping, smoothing and vector helpers. The angle functions
 * reduce to the scalar ones: DeltaAngle finds the shortest turn through Repeat, and the others
 * apply that turn to the starting angle, so their results are not wrapped back into one circle.
 * The smoothing functions keep no state, so the caller must hold the velocity and pass the same
 * variable on each step. Degenerate input such as a zero-length vector mostly gets a fixed answer
 * instead of a division by zero.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Empina.Engine.Mathematics;

/// <summary>Scalar helpers in the engine's conventions (degrees for angles).</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    /// <summary>
    /// The tolerance scales with the larger magnitude. Near zero only a few of the smallest float
    /// steps remain, so 0 and 1e-20 are not approximately equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Landing on the target here prevents stepping past it. A negative maxDelta moves away
        // from the target instead, and a NaN difference makes MathF.Sign throw.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, hence twice the length. With length 3, t = 4 gives 3 -
        // |4 - 3| = 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        // Turns over half a circle go the other way: 10 to 350 wraps to 340 and becomes -20, while
        // exactly 180 stays positive.
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// May leave 0…360: from 350 to 10 at t = 1 gives 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        // Returns the target as the caller wrote it, while the step below counts on from current.
        // From 350 to 10, a maxDelta of 21 gives 10 and one of 20 gives 370.
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>Critically damped spring toward target (the game-programming-gems formulation).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Rational approximation of e^-x: for x = 0.2 it gives about 0.8190 against 0.8187.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits speed by shortening the distance the spring sees; the target is then rebuilt from
        // it, so the real one is kept in originalTarget. An infinite maxSpeed leaves the distance
        // alone.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        // From 0 to 1 at rest, with smoothTime 0.2 and deltaTime 0.02, change is -1 and temp -0.2,
        // giving about 0.017 and a velocity near 1.64.
        float output = target + (change + temp) * exp;
        // Never overshoot the original target.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            // output already equals the target here, so the velocity becomes 0 and the next step
            // starts at rest.
            velocity = deltaTime > 0f ? (output - originalTarget) / deltaTime : 0f;
        }
        return output;
    }

    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        // Moves the target to within half a turn of current, so the spring takes the short way
        // round.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, deltaTime, maxSpeed);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Each axis is damped on its own, so one can reach its target and stop while the others
        // still move.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Moves by the fraction clamp(k·dt, 0, 1) of the remaining distance.</summary>
    public static float Approach(float current, float target, float k, float deltaTime) =>
        current + (target - current) * Clamp01(k * deltaTime);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // The zero test matters for a negative maxDelta, which would otherwise lead to 0 / 0.
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    public static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        // Very short vectors give zero, so callers can't count on unit length.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < Epsilon) return v;
        // Dividing by the squared length lets the normal have any length: (1, 2, 0) against (0, 2,
        // 0) loses 4 / 4 of the normal and leaves (1, 0, 0).
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // Positive when the cross product does not point against axis: X to Y is +90 about +Z and
        // -90 about -Z.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -a : a;
    }

    /// <summary>
    /// Shortest round-trip text of a float in the invariant culture: never grouped and never in
    /// exponent form, so large amounts still read as plain digits.
    /// </summary>
    public static string FloatText(float v)
    {
        string s = v.ToString(CultureInfo.InvariantCulture);
        if (s.IndexOf('E') < 0) return s;
        if (float.IsNaN(v) || float.IsInfinity(v)) return s;
        // Reached only when the default text has an exponent. Below 1 the leading zeros use up
        // decimal places, so that pattern allows 29 of them; digits beyond are lost.
        return ((double)v).ToString(MathF.Abs(v) >= 1f ? "0.########" : "0.#############################", CultureInfo.InvariantCulture);
    }
}
