using System.Numerics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// What the city's street furniture and trees collide as, in place of their own triangles. Every collision
/// triangle is a shape of its own in the physics world (about 4 µs to register and 400 bytes held each), and
/// these parts were 85 % of the city's triangles: a sphere or a cone collides as its box (12 triangles instead
/// of dozens), a box or a bar as itself, and wire-thin bars not at all (the railings' rails and walls stop
/// what the bars would); the buildings' walls as their boxes. Positions and triangles only.
/// </summary>
internal static class CityColliders
{
    /// <summary>Parts longer than this across keep their own triangles (a box round a hill would be a wall).</summary>
    public const float LargestBox = 12f;
    /// <summary>Parts thinner than this, both ways across, collide with nothing.</summary>
    public const float Thinnest = 0.04f;

    public static Dictionary<Material, Mesh> Boxes(string group, PartSet<Material> parts)
    {
        var boxes = new Dictionary<Material, Mesh>();
        foreach (var m in new[] { Palette.Props, Palette.LampGlow })
            if (Build(parts.Placed(m), $"{group}.{m.name} collider") is { } mesh) boxes[m] = mesh;
        // A building's walls and roof are flat faces on its box: the box is the same surface in 12 triangles.
        if (Build(parts.Placed(CityFar.Box), $"{group}.{Palette.Facade.name} collider") is { } walls) boxes[Palette.Facade] = walls;
        return boxes;
    }

    private static Mesh? Build(IReadOnlyList<(Mesh mesh, Matrix4x4 placement)> placed, string name)
    {
        if (placed.Count == 0) return null;
        var b = new MeshBuilder();
        foreach (var (mesh, placement) in placed)
        {
            Vector3 size = mesh.boundsMax - mesh.boundsMin;
            // The part's box edges as placed: their lengths are its size in the world.
            float ex = Vector3.TransformNormal(new Vector3(size.X, 0, 0), placement).Length();
            float ey = Vector3.TransformNormal(new Vector3(0, size.Y, 0), placement).Length();
            float ez = Vector3.TransformNormal(new Vector3(0, 0, size.Z), placement).Length();
            float thin = MathF.Min(ex, MathF.Min(ey, ez)), mid = ex + ey + ez - thin - MathF.Max(ex, MathF.Max(ey, ez));
            if (mid < Thinnest) continue;
            float across = MathF.Sqrt(ex * ex + ey * ey + ez * ez);
            if (across > LargestBox || mesh.triangles.Length <= 36) { b.Append(mesh, placement); continue; }
            var box = Matrix4x4.CreateScale(Vector3.Max(size, new Vector3(1e-3f))) * Matrix4x4.CreateTranslation(mesh.boundsCenter) * placement;
            b.Append(Shapes.Box, box);
        }
        if (b.Triangles.Count == 0) return null;
        var collider = new Mesh { name = name, vertices = b.Vertices.ToArray(), triangles = b.Triangles.ToArray() };
        collider.RecalculateBounds();
        return collider;
    }
}
