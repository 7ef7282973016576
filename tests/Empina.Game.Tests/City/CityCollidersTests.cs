using System.Numerics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.City;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.City;

/// <summary>The city's street furniture collides as cheap stand-ins, and they still stop what they should.</summary>
public class CityCollidersTests
{
    [Fact]
    public void EachPartCollidesAsItsBoxItselfOrNothing()
    {
        var parts = new PartSet<Material>();
        var sphereAt = new Vector3(10, 3, 0);
        parts.Add(Palette.Props, Shapes.Sphere(12, 8), Matrix4x4.CreateScale(1.5f, 1.2f, 1.5f) * Matrix4x4.CreateTranslation(sphereAt));
        parts.Add(Palette.Props, Shapes.Box, Matrix4x4.CreateScale(2f, 0.4f, 1f));
        parts.Add(Palette.Props, Shapes.Prism, Matrix4x4.CreateScale(0.03f, 1f, 0.03f) * Matrix4x4.CreateTranslation(0, 0, 5));
        var hill = Shapes.Sphere(18, 8);
        parts.Add(Palette.Props, hill, Matrix4x4.CreateScale(60f, 20f, 60f) * Matrix4x4.CreateTranslation(0, 0, 200));
        // A wall longer than any stand-in box is still a box: the same faces, one shape.
        var wallAt = new Vector3(-40, 2, 0);
        parts.Add(Palette.Props, Shapes.Box, Matrix4x4.CreateScale(0.3f, 4f, 30f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(wallAt));
        // A few faces that are no box keep their triangles.
        parts.Add(Palette.Props, Shapes.Prism, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, -20));

        var standIn = CityColliders.Boxes("Test", parts)[Palette.Props];

        // The sphere's box, the box itself and the wall; no bar; the hill's and the prism's own triangles.
        Assert.Equal(3, standIn.Boxes.Length);
        var rest = standIn.Rest!;
        Assert.Equal(hill.triangles.Length / 3 + Shapes.Prism.triangles.Length / 3, rest.triangles.Length / 3);
        Assert.Empty(rest.normals);
        var sphereBox = Corners(standIn.Boxes.Single(b => Vector3.Distance(b.Translation, sphereAt) < 3f));
        Assert.Equal(sphereAt + new Vector3(1.5f, 1.2f, 1.5f), sphereBox.Aggregate(Vector3.Max), new Vec3Tolerance(1e-4f));
        Assert.Equal(sphereAt - new Vector3(1.5f, 1.2f, 1.5f), sphereBox.Aggregate(Vector3.Min), new Vec3Tolerance(1e-4f));
        var box = Corners(standIn.Boxes.Single(b => b.Translation.Length() < 1e-3f));
        Assert.Equal(new Vector3(1f, 0.2f, 0.5f), box.Aggregate(Vector3.Max), new Vec3Tolerance(1e-4f));
        var wall = standIn.Boxes.Single(b => Vector3.Distance(b.Translation, wallAt) < 1e-3f);
        Assert.Equal(30f, new Vector3(wall.M31, wall.M32, wall.M33).Length(), 3);
        Assert.DoesNotContain(rest.vertices, v => MathF.Abs(v.Z - 5f) < 0.1f);
        Assert.DoesNotContain(standIn.Boxes, b => MathF.Abs(b.Translation.Z - 5f) < 0.1f);
        Assert.Contains(rest.vertices, v => MathF.Abs(v.Z + 20f) < 0.5f);
        Assert.Null(CityColliders.Boxes("Empty", new PartSet<Material>()).GetValueOrDefault(Palette.Props));
    }

    [Fact]
    public void OnlyTheClosedSurfaceOfItsBoundsIsABox()
    {
        Assert.True(CityColliders.IsBox(Shapes.Box));
        Assert.True(CityColliders.IsBox(Primitives.Box(new Vector3(3f, 0.15f, 2f), 0.5f)));
        Assert.False(CityColliders.IsBox(Shapes.Prism));
        Assert.False(CityColliders.IsBox(Shapes.Sphere(12, 8)));
        // A kerb's collider is a slab with its top edges bevelled: sloped sides.
        Assert.False(CityColliders.IsBox(RidingArea.KerbCollider(Vector3.Zero, new Vector3(2f, 1f, 2f), 0.4f)));
        // A box with a face missing is open, even with another face twice over to make up the count.
        var t = Shapes.Box.triangles;
        var open = new Mesh { vertices = Shapes.Box.vertices, triangles = t[6..].Concat(t[6..12]).ToArray() };
        open.RecalculateBounds();
        Assert.False(CityColliders.IsBox(open));
    }

    private static Vector3[] Corners(Matrix4x4 unitCube) =>
        Enumerable.Range(0, 8).Select(i => Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), unitCube)).ToArray();

    [Fact]
    public void StreetLampsStopARayAcrossTheSidewalk()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(2);
        // The west sidewalk of the west column's blocks: lamps 12 m and 40 m up each block, 0.35 m in from the kerb.
        float x0 = CityGeometry.Columns[0].x0;
        for (int row = 0; row < CityGeometry.DefaultBlockRows; row++)
            foreach (float along in new[] { 12f, 40f })
            {
                float z = CityGeometry.FirstRowZ + row * CityGeometry.RowPitch + along;
                Assert.True(Physics.Raycast(new Vector3(x0 - 3f, 1.2f, z), Vector3.UnitX, out var hit, 6f), $"nothing at the lamp of row {row}, {along} m");
                Assert.InRange(hit.point.X, x0 + 0.1f, x0 + 0.35f);
            }
    }

    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
