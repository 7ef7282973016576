using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using static Empina.Engine.Rendering.Shapes;
using static Empina.Game.Scenes.CityGeometry;

namespace Empina.Game.City;

/// <summary>The edge of the world: the promenade, the beach and the sea south, hills round the rest, the viaduct road north.</summary>
internal static partial class CityBuilder
{
    /// <summary>The hills' ground, coloured by vertex (grass on the slopes, rock on the steep foot).</summary>
    internal static readonly Material Terrain = new(Color.White, "Terrain") { smoothness = 0.05f };
    internal static readonly Material Water = new(new Color(0.16f, 0.42f, 0.58f), "Sea") { smoothness = 0.85f };
    internal static readonly Material Sand = new(new Color(0.93f, 0.85f, 0.66f), "Sand") { smoothness = 0.05f };
    internal static readonly Material ViaductConcrete = new(Color.FromHex(0xBDB8AE), "ViaductConcrete") { smoothness = 0.1f };

    // ====================================================================== beach and sea

    internal static Group Beach(Random rng)
    {
        var b = new BlockParts();
        // The promenade: one raised slab the length of the shore (its collider is its bevelled box).
        float w = EdgeEastX - EdgeWestX, cx = (EdgeWestX + EdgeEastX) / 2;
        b.Parts.Add(Palette.Sidewalk, Primitives.Box(new Vector3(w, KerbHeight, CitySouthZ - PromenadeZ), 0.5f),
            Matrix4x4.CreateTranslation(cx, KerbHeight / 2, (PromenadeZ + CitySouthZ) / 2));

        // Sand falling a few centimetres to the water line, in one piece (no seam for a wheel to fall through).
        var sand = b.Parts.For(Sand);
        {
            var n = Vector3.UnitY;
            int i = sand.AddVertex(new Vector3(EdgeWestX, -0.03f, ShoreZ), n, Vector2.Zero);
            sand.AddVertex(new Vector3(EdgeWestX, 0f, PromenadeZ), n, Vector2.UnitY);
            sand.AddVertex(new Vector3(EdgeEastX, 0f, PromenadeZ), n, Vector2.One);
            sand.AddVertex(new Vector3(EdgeEastX, -0.03f, ShoreZ), n, Vector2.UnitX);
            sand.AddTriangle(i, i + 1, i + 2);
            sand.AddTriangle(i, i + 2, i + 3);
        }
        // The sea out to the fog, in large tiles, a little below the sand's end so a wheel rolls off it, not into a ledge.
        var sea = b.Parts.For(Water);
        const float tile = 120f;
        for (float x = EdgeWestX - 600f; x < EdgeEastX + 600f; x += tile)
            for (float z = ShoreZ - 1200f; z < ShoreZ - 0.01f; z += tile)
            {
                float ez = MathF.Min(z + tile, ShoreZ);
                Quad(sea, new Vector3(x, -0.035f, z), new Vector3(tile, 0, 0), new Vector3(0, 0, ez - z), Vector2.Zero, Vector2.One, Color.White);
            }

        // Palms and lamps along the promenade, umbrellas on the sand, a line of buoys where the swimming stops.
        for (float x = EdgeWestX + 8f; x < EdgeEastX - 4f; x += 24f)
        {
            Palm(b, rng, new Vector3(x + Range(rng, -2f, 2f), KerbHeight, PromenadeZ + 2.2f));
            if (((int)(x / 24f) & 1) == 0) StreetLamp(b, new Vector3(x + 12f, 0, CitySouthZ - 0.35f), Vector3.UnitZ);
        }
        var stripes = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.1f, 0.45f, 0.85f), new Color(0.98f, 0.78f, 0.1f), new Color(0.2f, 0.65f, 0.35f) };
        for (int i = 0; i < 18; i++)
        {
            var foot = new Vector3(Range(rng, EdgeWestX + 20f, EdgeEastX - 20f), 0f, Range(rng, ShoreZ + 6f, PromenadeZ - 6f));
            b.SolidProps(Cylinder(6), At(foot + new Vector3(0, 1.2f, 0), new Vector3(0.04f, 2.4f, 0.04f)), Color.White);
            b.Props(Cone(0.02f, 10), At(foot + new Vector3(0, 2.45f, 0), new Vector3(1.4f, 0.5f, 1.4f)), Pick(rng, stripes));
        }
        for (float x = EdgeWestX + 6f; x < EdgeEastX; x += 12f)
            b.Props(Sphere(8, 5), At(new Vector3(x, 0.1f, SeaEdgeZ), new Vector3(0.35f)), new Color(1f, 0.45f, 0.1f));
        return Finish("Beach", b);
    }

    // ====================================================================== hills

    /// <summary>The height of the hills at (x, z): flat inside the edge, a steep rocky foot, then slopes up to 45–80 m.</summary>
    internal static float HillHeight(float x, float z, int rows, int seed)
    {
        float dx = MathF.Max(0f, MathF.Max(EdgeWestX - x, x - EdgeEastX));
        float dz = MathF.Max(0f, z - EdgeNorthZ(rows));
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float t = x + z;
        // The foot wanders 0–20 m out from the edge, so the hills' line is not ruled.
        float e = d - 20f * Noise1(t / 90f, seed);
        if (e <= 0f) return -0.04f;
        float foot = 1f - MathF.Min(e / 12f, 1f);
        float top = 45f + 35f * Noise1(t / 220f, seed + 1);
        float r = Maths.Clamp01((e - 12f) / 150f), rise = r * r * (3f - 2f * r);
        float bumps = 4f * Noise2(x / 45f, z / 45f, seed + 2) * MathF.Min(e / 30f, 1f);
        return -0.04f + 14f * (1f - foot * foot) + (top - 14f) * rise + bumps;
    }

    private static float Noise1(float t, int seed)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        f = f * f * (3f - 2f * f);
        return Maths.Lerp(Palette.Hash(i, 0, seed), Palette.Hash(i + 1, 0, seed), f);
    }

    private static float Noise2(float x, float z, int seed)
    {
        int i = (int)MathF.Floor(x), j = (int)MathF.Floor(z);
        float fx = x - i, fz = z - j;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Maths.Lerp(Palette.Hash(i, j, seed), Palette.Hash(i + 1, j, seed), fx);
        float c = Maths.Lerp(Palette.Hash(i, j + 1, seed), Palette.Hash(i + 1, j + 1, seed), fx);
        return Maths.Lerp(a, c, fz);
    }

    internal static Group Hills(Random rng, int rows)
    {
        var p = new PartSet<Material>();
        int seed = rng.Next();
        float north = EdgeNorthZ(rows);
        const float depth = 200f;
        var b = p.For(Terrain);
        HillPatch(b, EdgeWestX - depth, SeaEdgeZ - 100f, EdgeWestX, north + depth, rows, seed);
        HillPatch(b, EdgeEastX, SeaEdgeZ - 100f, EdgeEastX + depth, north + depth, rows, seed);
        HillPatch(b, EdgeWestX, north, EdgeEastX, north + depth, rows, seed);
        var hills = Finish("Hills", p);
        // Nothing gets past the edge's walls, so the hills collide only a little way beyond them: a fifth of the triangles.
        var terrain = hills.Parts.Find(x => x.material == Terrain).mesh;
        hills.Colliders[Terrain] = new StandIn(Array.Empty<Matrix4x4>(), InsideTheWalls(terrain, rows));
        return hills;
    }

    /// <summary>The triangles of the hills with a corner less than a grid step beyond the edge's walls.</summary>
    private static Mesh InsideTheWalls(Mesh terrain, int rows)
    {
        const float reach = EdgeWallInset + 4f + 8f;
        float north = EdgeNorthZ(rows);
        var v = terrain.vertices;
        var t = terrain.triangles;
        var kept = new List<int>(t.Length / 4);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (!Reached(v[t[i]]) && !Reached(v[t[i + 1]]) && !Reached(v[t[i + 2]])) continue;
            kept.Add(t[i]);
            kept.Add(t[i + 1]);
            kept.Add(t[i + 2]);
        }
        var mesh = new Mesh { name = terrain.name + " collider", vertices = v, triangles = kept.ToArray() };
        mesh.RecalculateBounds();
        return mesh;

        bool Reached(Vector3 p)
        {
            if (p.Z < SeaEdgeZ - reach) return false;
            float dx = MathF.Max(0f, MathF.Max(EdgeWestX - p.X, p.X - EdgeEastX)), dz = MathF.Max(0f, p.Z - north);
            return dx * dx + dz * dz <= reach * reach;
        }
    }

    private static void HillPatch(MeshBuilder b, float x0, float z0, float x1, float z1, int rows, int seed)
    {
        const float step = 8f;
        int nx = (int)MathF.Ceiling((x1 - x0) / step), nz = (int)MathF.Ceiling((z1 - z0) / step);
        float sx = (x1 - x0) / nx, sz = (z1 - z0) / nz;
        int first = b.VertexCount;
        var grassLow = new Color(0.3f, 0.5f, 0.22f);
        var grassHigh = new Color(0.2f, 0.38f, 0.17f);
        var rock = new Color(0.5f, 0.43f, 0.36f);
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = x0 + i * sx, z = z0 + j * sz;
                float h = HillHeight(x, z, rows, seed);
                float hx = HillHeight(x + 1f, z, rows, seed) - HillHeight(x - 1f, z, rows, seed);
                float hz = HillHeight(x, z + 1f, rows, seed) - HillHeight(x, z - 1f, rows, seed);
                var n = Vector3.Normalize(new Vector3(-hx, 2f, -hz));
                int v = b.AddVertex(new Vector3(x, h, z), n, new Vector2(x, z) * 0.05f);
                var c = Color.Lerp(grassLow, grassHigh, Maths.Clamp01(h / 70f));
                b.Colors[v] = Color32.From(Color.Lerp(c, rock, Maths.Clamp01((0.8f - n.Y) * 3f)));
            }
        int row = nx + 1;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int v00 = first + j * row + i, v10 = v00 + 1, v01 = v00 + row, v11 = v01 + 1;
                b.AddTriangle(v00, v01, v11);
                b.AddTriangle(v00, v11, v10);
            }
    }

    /// <summary>
    /// Invisible walls a little way into the hills and out in the shallows, behind the buoys: whatever climbs the
    /// hills' steep foot or rides into the sea stops there, never out onto nothing.
    /// </summary>
    internal static void EdgeWalls(GameObject city, int rows)
    {
        float north = EdgeNorthZ(rows) + EdgeWallInset;
        float west = EdgeWestX - EdgeWallInset, east = EdgeEastX + EdgeWallInset;
        float south = SeaEdgeZ - 150f;
        const float height = 120f, thick = 4f;
        void Wall(string name, float x0, float z0, float x1, float z1)
        {
            var go = new GameObject(name);
            go.transform.SetParent(city.transform, false);
            go.transform.localPosition = new Vector3((x0 + x1) / 2, height / 2 - 2f, (z0 + z1) / 2);
            go.AddComponent<BoxCollider>().size = new Vector3(MathF.Max(x1 - x0, thick), height, MathF.Max(z1 - z0, thick));
        }
        Wall("EdgeWest", west - thick, south, west, north + thick);
        Wall("EdgeEast", east, south, east + thick, north + thick);
        Wall("EdgeNorth", west - thick, north, east + thick, north + thick);
        Wall("EdgeSea", west - thick, SeaEdgeZ - thick, east + thick, SeaEdgeZ);
    }

    // ====================================================================== viaduct

    /// <summary>
    /// Where the viaduct road starts (just short of the avenue's north end, under its asphalt), its crest's start and
    /// end, its foot beyond and its end inside the turnaround.
    /// </summary>
    internal static (float start, float crest, float crestEnd, float foot, float end) ViaductStations(int rows)
    {
        float z0 = AvenueEndZ(rows);
        return (z0 - 3f, z0 + 85f, z0 + 100f, z0 + 150f, z0 + 167f);
    }

    public const float ViaductHeight = 8f, ViaductHalfWidth = 6f, TurnaroundRadius = 18f;

    /// <summary>
    /// The deck's height along the viaduct: a long climb eased in and out (the suspension takes the bends without
    /// pumping the bike), a short crest, then a drop whose lip is sharp, so a fast bike leaves it, eased out onto the
    /// ground. Its ends start under the avenue's asphalt and the turnaround's and rise out of them: a wheel rolls on
    /// with no ledge to strike either way.
    /// </summary>
    internal static float DeckHeight(float z, int rows)
    {
        var (start, crest, crestEnd, foot, end) = ViaductStations(rows);
        const float ground = 0.02f, under = -0.01f, dip = 4f;
        if (z <= start) return under;
        if (z < crest) return under + Ramp(z - start, crest - start, ViaductHeight + ground - under, 30f, 20f);
        if (z <= crestEnd) return ground + ViaductHeight;
        if (z < foot) return ground + ViaductHeight - Ramp(z - crestEnd, foot - crestEnd, ViaductHeight, 0f, 12f);
        if (z < end - dip) return ground;
        return Maths.Lerp(ground, under, (z - (end - dip)) / dip);
    }

    /// <summary>A rise of <paramref name="height"/> over <paramref name="length"/>, straight in the middle, eased by parabolas over its first <paramref name="easeIn"/> and last <paramref name="easeOut"/> metres.</summary>
    private static float Ramp(float u, float length, float height, float easeIn, float easeOut)
    {
        float slope = height / (length - easeIn / 2f - easeOut / 2f);
        if (u < easeIn) return slope * u * u / (2f * easeIn);
        if (u <= length - easeOut) return slope * (u - easeIn / 2f);
        float left = length - u;
        return height - slope * left * left / (2f * easeOut);
    }

    internal static Group Viaduct(int rows)
    {
        var b = new BlockParts();
        var (start, _, _, foot, end) = ViaductStations(rows);
        var deck = b.Parts.For(Palette.Asphalt);
        var concrete = b.Parts.For(ViaductConcrete);
        const float step = 2.5f, thickness = 1.2f, parapet = 1f, w = ViaductHalfWidth;
        var grey = new Color(0.82f, 0.8f, 0.76f);
        // The deck: one strip whose stations share their vertices, so no seam crosses the road. A station stands
        // at the avenue's end, so the part under its asphalt stays below it.
        var zs = new List<float> { start };
        for (float z = AvenueEndZ(rows); z < end; z += step) zs.Add(z);
        zs.Add(end);
        for (int i = 0; i < zs.Count; i++)
        {
            float z = zs[i];
            float y = DeckHeight(z, rows), slope = (DeckHeight(z + 0.5f, rows) - DeckHeight(z - 0.5f, rows)) / 1f;
            var n = Vector3.Normalize(new Vector3(0f, 1f, -slope));
            int v = deck.AddVertex(new Vector3(-w, y, z), n, new Vector2(-w, z) * 0.25f);
            deck.AddVertex(new Vector3(w, y, z), n, new Vector2(w, z) * 0.25f);
            if (i == 0) continue;
            // Seen from above the strip runs up +z: (left, next left, next right) faces up.
            deck.AddTriangle(v - 2, v, v + 1);
            deck.AddTriangle(v - 2, v + 1, v - 1);
        }
        for (float z = AvenueEndZ(rows); z < end - 0.01f; z += step)
        {
            float z1 = MathF.Min(z + step, end);
            float y0 = DeckHeight(z, rows), y1 = DeckHeight(z1, rows);
            // The deck's sides down to the ground, and the parapets where it stands high.
            float b0 = MathF.Max(y0 - thickness, -0.04f), b1 = MathF.Max(y1 - thickness, -0.04f);
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * w;
                SideQuad(concrete, new Vector3(x, b0, z), new Vector3(x, b1, z1), new Vector3(x, y1, z1), new Vector3(x, y0, z), new Vector3(side, 0, 0), grey);
                if (y0 > 0.5f || y1 > 0.5f)
                {
                    float xi = x - side * 0.3f;
                    SideQuad(concrete, new Vector3(x, y0, z), new Vector3(x, y1, z1), new Vector3(x, y1 + parapet, z1), new Vector3(x, y0 + parapet, z), new Vector3(side, 0, 0), grey);
                    SideQuad(concrete, new Vector3(xi, y1, z1), new Vector3(xi, y0, z), new Vector3(xi, y0 + parapet, z), new Vector3(xi, y1 + parapet, z1), new Vector3(-side, 0, 0), grey);
                    Quad(concrete, new Vector3(side > 0 ? xi : x, y0 + parapet, z), new Vector3(0.3f, 0, 0), new Vector3(0, y1 - y0, z1 - z), Vector2.Zero, Vector2.One, grey);
                }
            }
            // Underside, seen when riding below the crest.
            if (y0 > thickness)
                Quad(concrete, new Vector3(w, y0 - thickness, z), new Vector3(-2 * w, 0, 0), new Vector3(0, y1 - y0, z1 - z), Vector2.Zero, Vector2.One, grey * 0.8f);
        }
        // Pillars under the high part.
        for (float z = start + 20f; z < foot - 10f; z += 15f)
        {
            float y = DeckHeight(z, rows) - thickness;
            if (y < 2f) continue;
            foreach (float side in new[] { -1f, 1f })
                b.Parts.Add(ViaductConcrete, Box, At(new Vector3(side * (w - 1.5f), y / 2, z), new Vector3(1.2f, y, 1.2f)), grey);
        }
        // A dashed line up the middle of the deck.
        var m = b.Parts.For(Palette.Markings);
        for (float z = AvenueEndZ(rows) + 2f; z + 3f < end; z += 6f)
        {
            float y0 = DeckHeight(z, rows) + MarkY, y1 = DeckHeight(z + 3f, rows) + MarkY;
            Quad(m, new Vector3(-0.06f, y0, z), new Vector3(0.12f, 0, 0), new Vector3(0, y1 - y0, 3f), Vector2.Zero, Vector2.One, new Color(0.92f, 0.92f, 0.9f));
        }
        // The turnaround at the end: a disc of asphalt round a grass island, under the hills.
        float cz = end + TurnaroundRadius - 6f;
        b.Parts.Add(Palette.Asphalt, Primitives.Cylinder(TurnaroundRadius, 0.04f, 40), Matrix4x4.CreateTranslation(0, -0.006f, cz));
        b.Parts.Add(Palette.Grass, Primitives.Cylinder(6f, 0.35f, 24), Matrix4x4.CreateTranslation(0, 0.15f, cz));
        Palm(b, new Random(rows), new Vector3(0, 0.33f, cz), 9f);
        return Finish("Viaduct", b);
    }

    /// <summary>A quad given by its four corners, wound to face <paramref name="outward"/>.</summary>
    private static void SideQuad(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 s, Vector3 outward, Color tint)
    {
        if (Vector3.Dot(Vector3.Cross(q - p, r - p), outward) < 0f) (p, q, r, s) = (s, r, q, p);
        var n = outward;
        int i = b.AddVertex(p, n, Vector2.Zero);
        b.AddVertex(q, n, Vector2.UnitX);
        b.AddVertex(r, n, Vector2.One);
        b.AddVertex(s, n, Vector2.UnitY);
        var c = Color32.From(tint);
        for (int k = 0; k < 4; k++) b.Colors[i + k] = c;
        b.AddTriangle(i, i + 1, i + 2);
        b.AddTriangle(i, i + 2, i + 3);
    }
}
