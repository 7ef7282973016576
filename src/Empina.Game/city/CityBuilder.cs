using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using static Empina.Engine.Rendering.Shapes;
using static Empina.Game.Scenes.CityGeometry;

namespace Empina.Game.City;

/// <summary>
/// Builds the city's static geometry on the plan in <see cref="CityGeometry"/>. Each group (the ground, the
/// streets, a block, the praça, the hills) is merged per material, so it costs a handful of draws.
/// </summary>
internal static partial class CityBuilder
{
    /// <summary>
    /// A merged group. <see cref="PropsCollider"/>, when set, is what the props collide as instead of their whole
    /// mesh: trunks, poles, walls and benches as boxes, not every leaf, bar and roof tank (most of the triangles,
    /// and nothing a bike can reach).
    /// </summary>
    internal sealed record Group(string Name, List<(Material material, Mesh mesh)> Parts, StandIn? PropsCollider = null)
    {
        /// <summary>Stand-ins the colliders use instead of a piece's own triangles (see <see cref="CityColliders"/>); they come first.</summary>
        public Dictionary<Material, StandIn> Colliders { get; init; } = new();
    }

    private static Group Finish(string name, PartSet<Material> parts) =>
        new(name, parts.Build(name).ConvertAll(p => (p.key, p.mesh))) { Colliders = CityColliders.Boxes(name, parts) };

    private static Group Finish(string name, BlockParts b) =>
        new(name, b.Parts.Build(name).ConvertAll(p => (p.key, p.mesh)), b.Solid.Build(name + ".PropsCollider")) { Colliders = CityColliders.Boxes(name, b.Parts) };

    private static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
    private static T Pick<T>(Random rng, T[] items) => items[rng.Next(items.Length)];

    /// <summary>A quad from a bottom-left corner along two edges; it faces cross(up, right).</summary>
    private static void Quad(MeshBuilder b, Vector3 bottomLeft, Vector3 right, Vector3 up, Vector2 uvMin, Vector2 uvMax, Color tint)
    {
        var n = Maths.Normalized(Vector3.Cross(up, right));
        int i = b.AddVertex(bottomLeft, n, uvMin);
        b.AddVertex(bottomLeft + up, n, new Vector2(uvMin.X, uvMax.Y));
        b.AddVertex(bottomLeft + up + right, n, uvMax);
        b.AddVertex(bottomLeft + right, n, new Vector2(uvMax.X, uvMin.Y));
        var c = Color32.From(tint);
        for (int k = 0; k < 4; k++) b.Colors[i + k] = c;
        b.AddTriangle(i, i + 1, i + 2);
        b.AddTriangle(i, i + 2, i + 3);
    }
}
