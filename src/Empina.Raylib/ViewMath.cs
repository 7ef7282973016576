using System.Numerics;

namespace Empina.Raylib;

/// <summary>
/// Camera matrices in the row-vector convention of System.Numerics (v · M). The world is left-handed
/// (+z forward); GL eye space is right-handed and looks down −z, so the view ends with a z mirror.
/// Raylib stores matrices transposed relative to System.Numerics: pass <see cref="ToRaylib"/> of these.
/// </summary>
internal static class ViewMath
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation))) * MirrorZ;

    /// <summary>GL perspective (clip z −w…w) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 0.01f, 179f) * 0.5f * MathF.PI / 180f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>GL orthographic projection; <paramref name="halfHeight"/> is the camera's orthographic size.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>The same matrix in raylib's memory layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Clip-space position of a world point (tests and tools).</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection) =>
        Vector4.Transform(new Vector4(world, 1f), view * projection);
}
