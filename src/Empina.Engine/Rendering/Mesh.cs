using System.Numerics;

namespace Empina.Engine.Rendering;

/// <summary>
/// Triangle mesh built in code. Front faces wind clockwise seen from outside (left-handed frame):
/// for a front triangle (a, b, c), cross(b − a, c − a) points out of the surface.
/// </summary>
public sealed class Mesh
{
    private static int _ids;
    public readonly int Id = Interlocked.Increment(ref _ids);
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color32[]? colors;
    public int[] triangles = Array.Empty<int>();
    /// <summary>Bumped when the data change so the backend uploads again.</summary>
    public int version;
    public Vector3 boundsMin, boundsMax;
    /// <summary>
    /// Only drawn, never read again (the city's cells): the backend drops the arrays once the mesh is on the GPU
    /// and keeps that copy for as long as the mesh lives.
    /// </summary>
    public bool releaseAfterUpload;
    /// <summary>False once the arrays were dropped after an upload; the bounds stay.</summary>
    public bool isReadable { get; private set; } = true;

    public int vertexCount => vertices.Length;
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public Vector3 boundsExtents => (boundsMax - boundsMin) * 0.5f;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 mn = vertices[0], mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        boundsMin = mn; boundsMax = mx;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            Vector3 f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void MarkChanged() { version++; RecalculateBounds(); }

    /// <summary>Drops the vertex and index arrays, keeping the bounds (called by the backend after uploading).</summary>
    public void ReleaseData()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = null;
        triangles = Array.Empty<int>();
        isReadable = false;
    }
}

public struct Color32
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color32 From(Mathematics.Color c) =>
        new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
