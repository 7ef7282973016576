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

        var collider = CityColliders.Boxes("Test", parts)[Palette.Props];

        // The sphere's box (12), the box itself (12), no bar, the hill's own triangles.
        Assert.Equal(12 + 12 + hill.triangles.Length / 3, collider.triangles.Length / 3);
        Assert.Empty(collider.normals);
        var near = collider.vertices.Where(v => Vector3.Distance(v, sphereAt) < 3f).ToArray();
        Assert.Equal(sphereAt + new Vector3(1.5f, 1.2f, 1.5f), near.Aggregate(Vector3.Max), new Vec3Tolerance(1e-4f));
        Assert.Equal(sphereAt - new Vector3(1.5f, 1.2f, 1.5f), near.Aggregate(Vector3.Min), new Vec3Tolerance(1e-4f));
        Assert.DoesNotContain(collider.vertices, v => MathF.Abs(v.Z - 5f) < 0.1f);
        Assert.Null(CityColliders.Boxes("Empty", new PartSet<Material>()).GetValueOrDefault(Palette.Props));
    }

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
