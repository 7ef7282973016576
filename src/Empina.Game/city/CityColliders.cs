using System.Numerics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// What a piece of the city collides as, in place of its own triangles: solid boxes, one shape each in the physics
/// world (<see cref="Engine.Physics.BoxSetCollider"/>), and the triangles of what is no box (<see cref="Rest"/>).
/// </summary>
internal sealed record StandIn(Matrix4x4[] Boxes, Mesh? Rest);

/// <summary>
/// What the city's street furniture, trees and buildings collide as. Every collision triangle is a shape of its own
/// in the physics world (about 4 µs to register and 400 bytes held each), and these parts were 85 % of the city's
/// triangles: a sphere or a cone collides as its box, a box or a bar as itself, and wire-thin bars not at all (the
/// railings' rails and walls stop what the bars would); the buildings' walls as their boxes. A box is one shape, not
/// twelve triangles.
/// </summary>
internal static class CityColliders
{
    /// <summary>Parts longer than this across keep their own triangles (a box round a hill would be a wall).</summary>
    public const float LargestBox = 12f;
    /// <summary>Parts thinner than this, both ways across, collide with nothing.</summary>
    public const float Thinnest = 0.04f;

    public static Dictionary<Material, StandIn> Boxes(string group, PartSet<Material> parts)
    {
        var standIns = new Dictionary<Material, StandIn>();
        foreach (var m in new[] { Palette.Props, Palette.LampGlow })
        {
            var b = new StandInBuilder();
            foreach (var (mesh, placement) in parts.Placed(m)) b.Part(mesh, placement);
            if (b.Build($"{group}.{m.name} collider") is { } standIn) standIns[m] = standIn;
        }
        // A building's walls and roof are flat faces on its box: the box is the same surface in one shape.
        var walls = new StandInBuilder();
        foreach (var (mesh, placement) in parts.Placed(CityFar.Box)) walls.Part(mesh, placement);
        if (walls.Build($"{group}.{Palette.Facade.name} collider") is { } w) standIns[Palette.Facade] = w;
        return standIns;
    }

    /// <summary>
    /// True when the mesh is the closed surface of its own bounding box: every triangle lies in one of the box's faces
    /// and each face is covered. Such a mesh collides as the solid box with nothing changed on its surface.
    /// </summary>
    public static bool IsBox(Mesh mesh)
    {
        Vector3 min = mesh.boundsMin, max = mesh.boundsMax, size = max - min;
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) return false;
        var v = mesh.vertices;
        var t = mesh.triangles;
        if (t.Length < 36) return false;
        float eps = 1e-4f * (size.X + size.Y + size.Z);
        Span<float> covered = stackalloc float[6];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            int face = -1;
            for (int axis = 0; axis < 3 && face < 0; axis++)
            {
                if (Near(a[axis], min[axis]) && Near(b[axis], min[axis]) && Near(c[axis], min[axis])) face = axis * 2;
                else if (Near(a[axis], max[axis]) && Near(b[axis], max[axis]) && Near(c[axis], max[axis])) face = axis * 2 + 1;
            }
            if (face < 0) return false;
            covered[face] += 0.5f * Vector3.Cross(b - a, c - a).Length();
        }
        for (int face = 0; face < 6; face++)
        {
            int axis = face / 2;
            float area = size.X * size.Y * size.Z / size[axis];
            if (covered[face] < area * 0.999f) return false;
        }
        return true;

        bool Near(float x, float y) => MathF.Abs(x - y) <= eps;
    }

    /// <summary>The unit cube placed on the mesh's bounding box, as <paramref name="placement"/> puts the mesh.</summary>
    public static Matrix4x4 BoundsBox(Mesh mesh, Matrix4x4 placement) =>
        Matrix4x4.CreateScale(Vector3.Max(mesh.boundsMax - mesh.boundsMin, new Vector3(1e-3f))) * Matrix4x4.CreateTranslation(mesh.boundsCenter) * placement;
}

/// <summary>Gathers a piece's stand-in collider: boxes where a part is or stands in as one, triangles for the rest.</summary>
internal sealed class StandInBuilder
{
    private readonly List<Matrix4x4> _boxes = new();
    private readonly MeshBuilder _rest = new();

    public bool IsEmpty => _boxes.Count == 0 && _rest.Triangles.Count == 0;

    /// <summary>
    /// A part of street furniture: nothing when wire-thin, a box when it is one, the box round it when it is rounded
    /// (more than twelve triangles) and not huge, else its own triangles (a few faces of no box, a hill).
    /// </summary>
    public void Part(Mesh mesh, Matrix4x4 placement)
    {
        Vector3 size = mesh.boundsMax - mesh.boundsMin;
        // The part's box edges as placed: their lengths are its size in the world.
        float ex = Vector3.TransformNormal(new Vector3(size.X, 0, 0), placement).Length();
        float ey = Vector3.TransformNormal(new Vector3(0, size.Y, 0), placement).Length();
        float ez = Vector3.TransformNormal(new Vector3(0, 0, size.Z), placement).Length();
        float thin = MathF.Min(ex, MathF.Min(ey, ez)), mid = ex + ey + ez - thin - MathF.Max(ex, MathF.Max(ey, ez));
        if (mid < CityColliders.Thinnest) return;
        float across = MathF.Sqrt(ex * ex + ey * ey + ez * ez);
        if (CityColliders.IsBox(mesh) || (across <= CityColliders.LargestBox && mesh.triangles.Length > 36)) _boxes.Add(CityColliders.BoundsBox(mesh, placement));
        else _rest.Append(mesh, placement);
    }

    /// <summary>A part that collides as itself: as its box when it is one, else as its triangles.</summary>
    public void Itself(Mesh mesh, Matrix4x4 placement)
    {
        if (CityColliders.IsBox(mesh)) _boxes.Add(CityColliders.BoundsBox(mesh, placement));
        else _rest.Append(mesh, placement);
    }

    /// <summary>A box that only collides: the unit cube placed by <paramref name="unitCube"/>.</summary>
    public void Box(Matrix4x4 unitCube) => _boxes.Add(unitCube);

    /// <summary>The stand-in, or null when nothing collides. Positions and triangles only.</summary>
    public StandIn? Build(string name)
    {
        if (IsEmpty) return null;
        Mesh? rest = null;
        if (_rest.Triangles.Count > 0)
        {
            rest = new Mesh { name = name, vertices = _rest.Vertices.ToArray(), triangles = _rest.Triangles.ToArray() };
            rest.RecalculateBounds();
        }
        return new StandIn(_boxes.ToArray(), rest);
    }
}
