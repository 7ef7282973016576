using System.Runtime.CompilerServices;

namespace Empina.Raylib;

/// <summary>
/// Splits a triangle list into parts that each address at most <c>maxVertices</c> vertices, because
/// raylib draws with 16-bit indices. Each part lists the source vertices it uses and its local triangles.
/// </summary>
internal static class MeshPartition
{
    public const int MaxVertices16 = 65535;

    public sealed class Part
    {
        /// <summary>Local vertex i is source vertex <c>Vertices[i]</c>; null when the part keeps every vertex in place.</summary>
        public int[]? Vertices;
        public int VertexCount;
        public ushort[] Indices = Array.Empty<ushort>();

        /// <summary>The source vertex of local vertex <paramref name="i"/>.</summary>
        public int Source(int i) => Vertices == null ? i : Vertices[i];
    }

    /// <summary>
    /// Builds the parts. Triangles that name a vertex outside <paramref name="vertexCount"/> are dropped
    /// (a bad index would read past the GPU buffer); a trailing partial triangle is ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Part> Split(int vertexCount, int[] triangles, int maxVertices = MaxVertices16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var parts = new List<Part>(1);
        int triCount = triangles.Length / 3;

        if (vertexCount <= maxVertices)
        {
            // Common case: one part, vertices kept in place (a scene's load splits thousands: no scratch lists).
            int valid = 0;
            for (int t = 0; t < triCount; t++)
                if (InRange(triangles[t * 3], vertexCount) && InRange(triangles[t * 3 + 1], vertexCount) && InRange(triangles[t * 3 + 2], vertexCount)) valid++;
            if (valid == 0) return parts;
            var idx = new ushort[valid * 3];
            for (int t = 0, k = 0; t < triCount; t++)
            {
                int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
                if (!InRange(a, vertexCount) || !InRange(b, vertexCount) || !InRange(c, vertexCount)) continue;
                idx[k++] = (ushort)a; idx[k++] = (ushort)b; idx[k++] = (ushort)c;
            }
            parts.Add(new Part { VertexCount = vertexCount, Indices = idx });
            return parts;
        }

        // Large mesh: walk the triangles in order, remapping vertices into the current part until it is full.
        var local = new int[vertexCount];
        var stamp = new int[vertexCount];
        int partNo = 0;
        var verts = new List<int>(Math.Min(vertexCount, maxVertices));
        var indices = new List<ushort>();
        partNo++;
        for (int t = 0; t < triCount; t++)
        {
            int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
            if (!InRange(a, vertexCount) || !InRange(b, vertexCount) || !InRange(c, vertexCount)) continue;
            int fresh = (stamp[a] != partNo ? 1 : 0) + (stamp[b] != partNo && b != a ? 1 : 0) +
                        (stamp[c] != partNo && c != a && c != b ? 1 : 0);
            if (verts.Count + fresh > maxVertices)
            {
                parts.Add(new Part { Vertices = verts.ToArray(), VertexCount = verts.Count, Indices = indices.ToArray() });
                verts.Clear();
                indices.Clear();
                partNo++;
            }
            indices.Add(Map(a)); indices.Add(Map(b)); indices.Add(Map(c));
        }
        if (indices.Count > 0) parts.Add(new Part { Vertices = verts.ToArray(), VertexCount = verts.Count, Indices = indices.ToArray() });
        return parts;

        ushort Map(int v)
        {
            if (stamp[v] != partNo)
            {
                stamp[v] = partNo;
                local[v] = verts.Count;
                verts.Add(v);
            }
            return (ushort)local[v];
        }
    }

    private static bool InRange(int v, int count) => (uint)v < (uint)count;

    /// <summary>
    /// Triangles whose winding points against their vertex normals, turned round so the normals' side is
    /// the front. Returns the input array itself when nothing needed turning.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int[] FixWinding(System.Numerics.Vector3[] vertices, System.Numerics.Vector3[] normals, int[] triangles, out int flipped)
    {
        flipped = 0;
        int[]? fixedTris = null;
        int n = Math.Min(vertices.Length, normals.Length);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (!InRange(a, n) || !InRange(b, n) || !InRange(c, n)) continue;
            var face = System.Numerics.Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            float d = System.Numerics.Vector3.Dot(face, normals[a] + normals[b] + normals[c]);
            if (d >= 0f || face.LengthSquared() < 1e-20f) continue;
            fixedTris ??= (int[])triangles.Clone();
            fixedTris[i + 1] = c;
            fixedTris[i + 2] = b;
            flipped++;
        }
        return fixedTris ?? triangles;
    }
}
