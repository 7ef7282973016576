/*
 * Checks the built-in primitive meshes for triangle winding, normals and bounds, and checks that a
 * mirrored append keeps faces outward. Make pairs each shape name with its mesh, its expected box
 * and a function giving an inner point for any surface point. The theories run over Names and take
 * from Make the parts they need.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Xunit;

namespace Empina.Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// Each name needs a matching arm in Make, which throws for one it does not know; a new shape
    /// goes in both places.
    /// </summary>
    public static TheoryData<string> Names => new() { "Box", "Plane", "Cylinder", "Cone", "Frustum", "Sphere", "Capsule", "Torus" };

    /// <summary>A primitive, its expected bounds, and for a surface point the point of the solid's core its normal must point away from.</summary>
    private static (Mesh mesh, Vector3 min, Vector3 max, Func<Vector3, Vector3> core) Make(string name) => name switch
    {
        "Box" => (Primitives.Box(new Vector3(2, 4, 6)), new(-1, -2, -3), new(1, 2, 3), _ => Vector3.Zero),
        "Plane" => (Primitives.Plane(4, 2), new(-2, 0, -1), new(2, 0, 1), p => p - Vector3.UnitY),
        "Cylinder" => (Primitives.Cylinder(1, 2), new(-1, -1, -1), new(1, 1, 1), _ => Vector3.Zero),
        "Cone" => (Primitives.Cone(1, 0, 2), new(-1, -1, -1), new(1, 1, 1), _ => new Vector3(0, -0.5f, 0)),
        "Frustum" => (Primitives.Cone(0.5f, 1, 3, 16), new(-1, -1.5f, -1), new(1, 1.5f, 1), _ => Vector3.Zero),
        "Sphere" => (Primitives.Sphere(1.5f), new(-1.5f, -1.5f, -1.5f), new(1.5f, 1.5f, 1.5f), _ => Vector3.Zero),
        "Capsule" => (Primitives.Capsule(0.5f, 3), new(-0.5f, -1.5f, -0.5f), new(0.5f, 1.5f, 0.5f),
            p => new Vector3(0, Math.Clamp(p.Y, -1f, 1f), 0)),
        "Torus" => (Primitives.Torus(1, 0.25f), new(-1.25f, -0.25f, -1.25f), new(1.25f, 0.25f, 1.25f),
            p => Vector3.Normalize(new Vector3(p.X, 0, p.Z))),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void FrontFacesWindSoTheirCrossProductPointsAlongTheNormals(string name)
    {
        var (mesh, _, _, _) = Make(name);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        // An empty mesh would pass the loop below without a single check.
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        int faces = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Assert.All(new[] { a, b, c }, k => Assert.InRange(k, 0, v.Length - 1));
            // The vertex order sets the sign. For (0,0,0), (0,0,1), (1,0,0) the product is
            // (0,1,0), facing up; swapping the last two turns it down.
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (cross.LengthSquared() < 1e-14f) continue; // a pole's collapsed sliver has no facing
            faces++;
            foreach (int k in new[] { a, b, c })
                Assert.True(Vector3.Dot(cross, n[k]) > 0f, $"{name}: triangle {i / 3} ({a},{b},{c}) faces away from vertex {k}'s normal");
        }
        // Skipped slivers are not verified, so at least half of the triangles must have been real
        // ones for the result to count.
        Assert.True(faces * 2 >= t.Length / 3, $"{name}: most triangles are empty");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void NormalsAreUnitLengthAndPointOutOfTheSolid(string name)
    {
        var (mesh, _, _, core) = Make(name);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var p = mesh.vertices[i];
            Assert.Equal(1f, mesh.normals[i].Length(), 3);
            // Measured from the nearest part of the core, not always from the centre. On the
            // torus, (0.75,0,0) has the core point (1,0,0), so outward is (−0.25,0,0), towards the
            // hole. On the capsule, the tip (0,1.5,0) has the core point (0,1,0).
            var outward = p - core(p);
            if (outward.LengthSquared() < 1e-10f) continue; // the centre of a cap lies on the axis
            Assert.True(Vector3.Dot(mesh.normals[i], outward) > 0f, $"{name}: normal of vertex {i} at {p} points inward");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void BoundsEncloseTheShapeExactly(string name)
    {
        var (mesh, min, max, _) = Make(name);
        VectorAssert.Near(min, mesh.boundsMin);
        VectorAssert.Near(max, mesh.boundsMax);
        VectorAssert.Near((min + max) / 2, mesh.boundsCenter);
    }

    [Fact]
    public void AppendingUnderAMirrorKeepsFacesOutward()
    {
        var b = new MeshBuilder();
        // Negating one axis reverses the winding of each triangle, so Append has to turn the order
        // back. The scale applies first, then the shift, which leaves the box centred on x = 5.
        b.Append(Primitives.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color.Red);
        var m = b.ToMesh();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], bb = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            var cross = Vector3.Cross(bb - a, c - a);
            // For a convex box, the way from its centre to a triangle's centroid points outward.
            // This tests the winding on its own, since normals flipped along with it would still
            // satisfy the next check.
            Assert.True(Vector3.Dot(cross, (a + bb + c) / 3 - new Vector3(5, 0, 0)) > 0f);
            Assert.True(Vector3.Dot(cross, m.normals[m.triangles[i]]) > 0f);
        }
        Assert.NotNull(m.colors);
        VectorAssert.Near(new Vector3(4.5f, -0.5f, -0.5f), m.boundsMin);
    }
}
