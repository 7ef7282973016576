using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Animation;

/// <summary>Analytic solve of a two-segment limb (upper, middle, end) onto a target, bending towards a hint.</summary>
public static class TwoBoneIK
{
    /// <summary>Keeps the limb a hair short of straight so the bend plane stays defined.</summary>
    private const float MaxReach = 0.9999f;

    /// <summary>
    /// The way the middle joint should bend: the way the animation bends it, or, for a limb the
    /// animation holds straight, the limb's natural direction.
    /// </summary>
    public static Vector3 BendDirection(Transform upper, Transform mid, Transform end, Vector3 natural)
    {
        Vector3 a = upper.position, b = mid.position, c = end.position;
        Vector3 ac = c - a;
        float len = ac.Length();
        if (len < 1e-6f) return natural;
        Vector3 off = Perp(b - a, ac / len);
        return off.LengthSquared() > 1e-4f * len * len ? Vector3.Normalize(off) : natural;
    }

    /// <summary>
    /// Rotates <paramref name="upper"/> and <paramref name="mid"/> so that <paramref name="end"/> reaches
    /// <paramref name="target"/>; beyond reach the limb stretches straight towards it. The middle joint moves
    /// towards <paramref name="bend"/> (a direction). The end keeps its world rotation.
    /// </summary>
    public static void Solve(Transform upper, Transform mid, Transform end, Vector3 target, Vector3 bend)
    {
        Quaternion endRotation = end.rotation;
        Vector3 a = upper.position, b = mid.position, c = end.position;
        float la = Vector3.Distance(a, b), lb = Vector3.Distance(b, c);
        if (la < 1e-6f || lb < 1e-6f) return;

        Vector3 toTarget = target - a;
        float dist = toTarget.Length();
        if (dist < 1e-6f) return;
        Vector3 dir = toTarget / dist;
        float d = Maths.Clamp(dist, MathF.Abs(la - lb) + 1e-4f, (la + lb) * MaxReach);

        // The bend side: the bend direction square to the reach, else the current bend, else any square direction.
        Vector3 side = Perp(bend, dir);
        if (side.LengthSquared() < 1e-10f) side = Perp(b - a, dir);
        if (side.LengthSquared() < 1e-10f) side = Perp(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        side = Vector3.Normalize(side);

        float cosA = Maths.Clamp((la * la + d * d - lb * lb) / (2f * la * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 midGoal = a + (dir * cosA + side * sinA) * la;
        Vector3 endGoal = a + dir * d;

        upper.rotation = Rotation.FromToRotation(b - a, midGoal - a) * upper.rotation;
        Vector3 c1 = end.position;
        Vector3 m1 = mid.position;
        mid.rotation = Rotation.FromToRotation(c1 - m1, endGoal - m1) * mid.rotation;
        end.rotation = endRotation;
    }

    private static Vector3 Perp(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);
}
