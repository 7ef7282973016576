/*
 * Gathers vertices in four parallel lists, plus a list of triangle indices, and copies them into a
 * Mesh. Geometry comes in vertex by vertex, as flat quads, or from whole meshes whose transform
 * and tint Append bakes in. Indices count from the start of the builder, so triangles are built on
 * the index AddVertex returns. ToMesh leaves the builder filled; Clear empties it for reuse.
 */
using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

/// <summary>Accumulates triangles and makes meshes; also merges meshes under transforms.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color32> Colors = new();
    public readonly List<int> Triangles = new();
    /// <summary>
    /// Colors gets an entry for every vertex added here, but ToMesh hands them on only when this is
    /// set, by a tint (even white) or by an appended mesh with colours.
    /// </summary>
    private bool _hasColors;

    public int VertexCount => Vertices.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(p); Normals.Add(n); Uvs.Add(uv); Colors.Add(new Color32(255, 255, 255));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Triangles.Add(a); Triangles.Add(b); Triangles.Add(c); }

    /// <summary>A flat quad with corners in clockwise order seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale)
    {
        Vector3 n = Maths.Normalized(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, new Vector2(0, 0));
        // V grows from a to b and U from a to d, so uvScale is the number of texture repeats along
        // those edges.
        AddVertex(b, n, new Vector2(0, uvScale.Y));
        AddVertex(c, n, new Vector2(uvScale.X, uvScale.Y));
        AddVertex(d, n, new Vector2(uvScale.X, 0));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Appends a mesh transformed by a row-vector matrix, optionally tinted per vertex.</summary>
    public void Append(Mesh m, Matrix4x4 transform, Color? tint = null)
    {
        // Taken before any vertex is added: with 4 vertices present, the mesh's index 2 becomes 6.
        int baseIndex = Vertices.Count;
        Matrix4x4.Invert(transform, out var inv);
        // The inverse transpose keeps normals perpendicular to their surface under uneven scale,
        // where the plain transform would tilt them.
        var normalMatrix = Matrix4x4.Transpose(inv);
        var c = Color32.From(tint ?? Color.White);
        if (tint.HasValue) _hasColors = true;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            Vertices.Add(Vector3.Transform(m.vertices[i], transform));
            Normals.Add(i < m.normals.Length ? Maths.Normalized(Vector3.TransformNormal(m.normals[i], normalMatrix)) : Vector3.UnitY);
            Uvs.Add(i < m.uv.Length ? m.uv[i] : Vector2.Zero);
            Colors.Add(m.colors != null && i < m.colors.Length ? Multiply(m.colors[i], c) : c);
        }
        if (m.colors != null) _hasColors = true;
        // A mirroring transform turns the faces inside out; swap the winding back.
        bool flip = transform.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            if (flip) AddTriangle(baseIndex + m.triangles[i], baseIndex + m.triangles[i + 2], baseIndex + m.triangles[i + 1]);
            else AddTriangle(baseIndex + m.triangles[i], baseIndex + m.triangles[i + 1], baseIndex + m.triangles[i + 2]);
        }
    }

    /// <summary>
    /// Channels multiply as fractions of 255, rounded down: 255 leaves the other value unchanged,
    /// and 128 by 128 gives 64.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh
        {
            name = name,
            vertices = Vertices.ToArray(),
            normals = Normals.ToArray(),
            uv = Uvs.ToArray(),
            triangles = Triangles.ToArray(),
            colors = _hasColors ? Colors.ToArray() : null,
        };
        m.RecalculateBounds();
        return m;
    }

    public void Clear()
    {
        Vertices.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Triangles.Clear();
        _hasColors = false;
    }
}
