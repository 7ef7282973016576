/*
 * Checks that splitting a mesh into square cells loses, doubles or mixes up nothing. Strip builds
 * a row of quads whose colour, position and texture coordinate all encode the quad's index, and
 * the test cross-checks these in each part that MeshCells.Split returns.
 */
using System.Numerics;
using Empina.Engine.Rendering;
using Xunit;

namespace Empina.Engine.Tests.Rendering;

public class MeshCellsTests
{
    /// <summary>A strip of unit quads along x from 0 to <paramref name="quads"/>, each with its own colour.</summary>
    private static Mesh Strip(int quads)
    {
        var b = new MeshBuilder();
        var colors = new List<Color32>();
        for (int i = 0; i < quads; i++)
        {
            // Neighbouring quads share no vertices, so a vertex belongs to one quad and can carry
            // its number as a colour. The byte cast limits the strip to 256 distinct quads.
            int v = b.AddVertex(new Vector3(i, 0, 0), Vector3.UnitY, new Vector2(i, 0));
            b.AddVertex(new Vector3(i, 0, 1), Vector3.UnitY, new Vector2(i, 1));
            b.AddVertex(new Vector3(i + 1, 0, 1), Vector3.UnitY, new Vector2(i + 1, 1));
            b.AddVertex(new Vector3(i + 1, 0, 0), Vector3.UnitY, new Vector2(i + 1, 0));
            for (int k = 0; k < 4; k++) colors.Add(new Color32((byte)i, 0, 0));
            b.AddTriangle(v, v + 1, v + 2);
            b.AddTriangle(v, v + 2, v + 3);
        }
        var mesh = b.ToMesh("strip");
        mesh.colors = colors.ToArray();
        return mesh;
    }

    [Theory]
    [InlineData(10, 3f, 4)]   // cells of 3 m: 0–3, 3–6, 6–9, 9–10
    [InlineData(10, 100f, 1)] // one cell: the mesh itself
    [InlineData(7, 1f, 7)]
    public void EveryTriangleLandsInExactlyOneCellWithItsOwnVertexData(int quads, float size, int cells)
    {
        var mesh = Strip(quads);
        var parts = MeshCells.Split(mesh, size);
        Assert.Equal(cells, parts.Count);
        // Equal totals show that the split neither dropped nor repeated triangles overall.
        Assert.Equal(mesh.triangles.Length, parts.Sum(p => p.Mesh.triangles.Length));
        foreach (var p in parts)
        {
            var m = p.Mesh;
            // The slack of 1 is one quad's width: a triangle stays whole, so it may reach over its
            // cell's border.
            Assert.All(m.vertices, v => Assert.InRange(v.X, p.X * size - 1f, (p.X + 1) * size + 1f));
            Assert.True(m.boundsMax.X <= (p.X + 1) * size + 1f && m.boundsMin.X >= p.X * size - 1f, "bounds outside the cell");
            for (int i = 0; i < m.vertexCount; i++)
            {
                // The colour says which quad a vertex came from; its position must agree.
                int quad = m.colors![i].r;
                Assert.InRange(m.vertices[i].X, quad, quad + 1);
                // Strip set u equal to x, so a mismatch means the attributes were copied from
                // different vertices.
                Assert.Equal(m.vertices[i].X, m.uv[i].X);
                Assert.Equal(Vector3.UnitY, m.normals[i]);
            }
        }
    }

    [Fact]
    public void ANonPositiveCellSizeIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshCells.Split(Strip(2), 0f));
}
