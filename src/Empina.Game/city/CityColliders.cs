using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// What the city collides with in place of its street furniture's and trees' own triangles: a box per
/// placed part. They were 85 % of the city's triangles, and every collision triangle is a shape in the physics
/// world (about 1.2 s to register at load and some 80 MB held); a box round a trunk, a pole or a crown
/// stops a bike, a walker or a camera as well as the faceted shape did.
/// </summary>
internal static class CityColliders
{
    /// <summary>Parts longer than this across keep their triangles (the hills).</summary>
    public const float LargestBox = 12f;

    public static Dictionary<Material, Mesh> Boxes(string group, PartSet<Material> parts)
    {
        var boxes = new Dictionary<Material, Mesh>();
        foreach (var m in new[] { Palette.Props, Palette.LampGlow })
            if (parts.BuildBoxes(m, LargestBox, $"{group}.{m.name} collider") is { } mesh) boxes[m] = mesh;
        return boxes;
    }
}
