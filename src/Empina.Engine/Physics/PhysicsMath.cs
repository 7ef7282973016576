using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Empina.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics types and Jitter's, and the small
/// amount of 3×3 algebra the body code needs (same numbers on both sides, no handedness flips).</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>Shortest rotation taking unit vector a onto unit vector b.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b) => Mathematics.Rotation.FromToRotation(a, b);

    /// <summary>Rotation vector (axis × angle, radians) of a rotation, taking the short way round.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-9f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v * (angle / s);
    }

    /// <summary>Rotation after turning by angular velocity w for t seconds.</summary>
    public static Quaternion Integrate(Quaternion q, Vector3 w, float t)
    {
        float a = w.Length() * t;
        if (a < 1e-9f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), a) * q);
    }

    /// <summary>Zeroes the components of v whose axis bit is set in locked (bit 0 = x, 1 = y, 2 = z).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mask(Vector3 v, int locked)
    {
        if (locked == 0) return v;
        if ((locked & 1) != 0) v.X = 0f;
        if ((locked & 2) != 0) v.Y = 0f;
        if ((locked & 4) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Zeroes the components of a world vector along the locked axes of a body turned by <paramref name="q"/>.</summary>
    public static Vector3 MaskInBody(Vector3 v, int locked, Quaternion q)
    {
        if (locked == 0) return v;
        Vector3 local = Mask(Vector3.Transform(v, Quaternion.Conjugate(q)), locked);
        return Vector3.Transform(local, q);
    }
}

/// <summary>A symmetric 3×3 matrix (inertia tensors).</summary>
internal struct Sym3
{
    public float XX, YY, ZZ, XY, XZ, YZ;

    public static Sym3 Diagonal(Vector3 d) => new() { XX = d.X, YY = d.Y, ZZ = d.Z };

    public static Sym3 From(in JSymmetricMatrix m) =>
        new() { XX = m.M11, YY = m.M22, ZZ = m.M33, XY = m.M12, XZ = m.M13, YZ = m.M23 };

    public JSymmetricMatrix ToJitter() => new(XX, XY, XZ, YY, YZ, ZZ);

    public static Sym3 operator +(Sym3 a, Sym3 b) => new()
    {
        XX = a.XX + b.XX, YY = a.YY + b.YY, ZZ = a.ZZ + b.ZZ, XY = a.XY + b.XY, XZ = a.XZ + b.XZ, YZ = a.YZ + b.YZ,
    };

    public static Sym3 operator -(Sym3 a, Sym3 b) => a + b * -1f;

    public static Sym3 operator *(Sym3 a, float k) => new()
    {
        XX = a.XX * k, YY = a.YY * k, ZZ = a.ZZ * k, XY = a.XY * k, XZ = a.XZ * k, YZ = a.YZ * k,
    };

    public Vector3 Mul(Vector3 v) => new(
        XX * v.X + XY * v.Y + XZ * v.Z,
        XY * v.X + YY * v.Y + YZ * v.Z,
        XZ * v.X + YZ * v.Y + ZZ * v.Z);

    /// <summary>m (|d|² E − d dᵀ): what moving a point mass m by d adds to an inertia tensor.</summary>
    public static Sym3 PointMass(float m, Vector3 d)
    {
        float dd = d.LengthSquared();
        return new Sym3
        {
            XX = m * (dd - d.X * d.X), YY = m * (dd - d.Y * d.Y), ZZ = m * (dd - d.Z * d.Z),
            XY = -m * d.X * d.Y, XZ = -m * d.X * d.Z, YZ = -m * d.Y * d.Z,
        };
    }

    /// <summary>R S Rᵀ: the tensor expressed in a frame rotated by q.</summary>
    public Sym3 Rotated(Quaternion q)
    {
        if (q == Quaternion.Identity) return this;
        Vector3 c0 = Vector3.Transform(Vector3.UnitX, q), c1 = Vector3.Transform(Vector3.UnitY, q), c2 = Vector3.Transform(Vector3.UnitZ, q);
        // Columns of R are c0..c2; (R S Rᵀ)ij = Σ R_ik S_kl R_jl.
        Vector3 s0 = Mul(new Vector3(c0.X, c1.X, c2.X)); // S · (row 0 of R)ᵀ
        Vector3 s1 = Mul(new Vector3(c0.Y, c1.Y, c2.Y));
        Vector3 s2 = Mul(new Vector3(c0.Z, c1.Z, c2.Z));
        Vector3 r0 = new(c0.X, c1.X, c2.X), r1 = new(c0.Y, c1.Y, c2.Y), r2 = new(c0.Z, c1.Z, c2.Z);
        return new Sym3
        {
            XX = Vector3.Dot(r0, s0), YY = Vector3.Dot(r1, s1), ZZ = Vector3.Dot(r2, s2),
            XY = Vector3.Dot(r0, s1), XZ = Vector3.Dot(r0, s2), YZ = Vector3.Dot(r1, s2),
        };
    }

}
