using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// The buildings' far versions: one plain box per building (walls and roof, not the parapet) in its wall colour,
/// drawn instead of the textured walls beyond the quality level's far distance, where the fog has already washed
/// the windows out. A box is 12 triangles against a facade's dozens of window quads, and it samples no texture.
/// The same boxes are what the walls collide as (see <see cref="CityColliders"/>).
/// </summary>
internal static class CityFar
{
    /// <summary>Untextured and matt: the cheapest the surface shader draws.</summary>
    public static readonly Material Box = new(Color.White, "FarBuilding") { smoothness = 0f };

    /// <summary>Windows and shadowed bays make a facade read darker than its paint from afar.</summary>
    private const float FromAfar = 0.82f;

    /// <summary>The far box of a building standing from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void Building(PartSet<Material> parts, Vector3 min, Vector3 max, Color wall) =>
        parts.Add(Box, Shapes.Box, Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f),
            new Color(wall.r * FromAfar, wall.g * FromAfar, wall.b * FromAfar));

    /// <summary>The walls are the near band, their boxes the far one; everything else is drawn by its own distances.</summary>
    public static DistanceBand BandOf(Material m) =>
        m == Box ? DistanceBand.Far : m == Palette.Facade ? DistanceBand.Near : DistanceBand.Always;
}
