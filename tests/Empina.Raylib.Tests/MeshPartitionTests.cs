/*
 * Checks that splitting a mesh into parts small enough for 16-bit indices loses and alters no
 * valid triangle. Both tests turn the parts back into source-vertex triples through one helper,
 * which also checks each part's limits, and compare them with the input.
 */
using Xunit;

namespace Empina.Raylib.Tests;

public class MeshPartitionTests
{
    // Every kept triangle, read back through its part, names the source vertices it named before.
    private static List<(int, int, int)> ReadBack(List<MeshPartition.Part> parts)
    {
        var tris = new List<(int, int, int)>();
        foreach (var p in parts)
        {
            Assert.True(p.VertexCount <= 65535, $"a part addresses {p.VertexCount} vertices");
            for (int i = 0; i < p.Indices.Length; i += 3)
            {
                // Indices are local to the part, so they must stay below its own vertex count
                // before Source maps them back.
                Assert.All(new[] { p.Indices[i], p.Indices[i + 1], p.Indices[i + 2] }, ix => Assert.InRange(ix, 0, p.VertexCount - 1));
                tris.Add((p.Source(p.Indices[i]), p.Source(p.Indices[i + 1]), p.Source(p.Indices[i + 2])));
            }
        }
        return tris;
    }

    /// <summary>
    /// In the second case 11 indices give three triples: (0,1,2) stays, 9 and -1 rule out the
    /// others, and the last two indices form no triangle.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 0, 2, 3 }, 2)]
    [InlineData(4, new[] { 0, 1, 2, 0, 2, 9, 3, 2, -1, 1, 2 }, 1)] // out-of-range corners and a trailing pair dropped
    [InlineData(4, new[] { 0, 7, 2 }, 0)]
    public void ASmallMeshKeepsItsVerticesInPlaceAndDropsTrianglesThatReachOutside(int vertices, int[] triangles, int kept)
    {
        var parts = MeshPartition.Split(vertices, triangles);
        var tris = ReadBack(parts);
        Assert.Equal(kept, tris.Count);
        Assert.All(parts, p => Assert.Equal(vertices, p.VertexCount));
        for (int t = 0; t < tris.Count; t++)
            Assert.Contains(tris[t], Enumerable.Range(0, triangles.Length / 3).Select(k => (triangles[k * 3], triangles[k * 3 + 1], triangles[k * 3 + 2])));
    }

    [Fact]
    public void ALargeMeshSplitsIntoPartsThat16BitIndicesCanAddress()
    {
        // A strip of 100 000 vertices, each triangle reaching back across the strip.
        const int n = 100_000;
        var triangles = new List<int>();
        for (int i = 0; i + 2 < n; i++) triangles.AddRange(new[] { i, i + 1, i + 2 });
        // This triangle spans vertices 0 to 99,999, so no run of 65,535 consecutive vertices can
        // hold it.
        triangles.AddRange(new[] { 0, n / 2, n - 1 });
        var parts = MeshPartition.Split(n, triangles.ToArray());
        Assert.True(parts.Count >= 2, $"{parts.Count} part(s)");
        var tris = ReadBack(parts);
        Assert.Equal(triangles.Count / 3, tris.Count);
        // Compared by position, so triangle order must survive across the parts too.
        for (int t = 0; t < tris.Count; t++)
            Assert.Equal((triangles[t * 3], triangles[t * 3 + 1], triangles[t * 3 + 2]), tris[t]);
    }
}
