using System.Numerics;
using Raylib_cs;

namespace Empina.Raylib;

/// <summary>
/// One uploaded mesh part drawn with the program already bound: its matrices and its vertex array, nothing
/// else. Raylib's own mesh draw binds the program, every texture of the material and the vertex array and
/// unbinds them all again after each draw; on a software renderer each such round trip cost about 20 µs of
/// the frame's thread, the largest part of sending the city.
/// </summary>
public static unsafe class MeshDraw
{
    /// <param name="world">The part's world matrix (System.Numerics layout).</param>
    /// <param name="viewProjection">The camera's view × projection (System.Numerics layout).</param>
    /// <param name="indexCount">How many indices to draw; -1 for all (benchmarks draw fewer to time a draw call alone).</param>
    public static void Draw(in GpuPart mesh, Shader shader, in Matrix4x4 world, in Matrix4x4 viewProjection, int indexCount = -1)
    {
        int* locs = shader.Locs;
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], ViewMath.ToRaylib(world * viewProjection));
        int model = locs[(int)ShaderLocationIndex.MatrixModel];
        if (model >= 0) Rlgl.SetUniformMatrix(model, ViewMath.ToRaylib(world));
        int normal = locs[(int)ShaderLocationIndex.MatrixNormal];
        // Normals go through the inverse transpose of the model; in raylib's layout that is the plain inverse here.
        if (normal >= 0) Rlgl.SetUniformMatrix(normal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.DrawVertexArrayElements(mesh.FirstIndex, indexCount >= 0 ? Math.Min(indexCount, mesh.IndexCount) : mesh.IndexCount, null);
    }

    /// <summary>Leaves the state as raylib's own drawing expects it.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public static void SetInt(int loc, int value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetFloat(int loc, float value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetVec3(int loc, Vector3 value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vector4 value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
    }
}
