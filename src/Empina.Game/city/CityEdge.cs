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

    /// <summary>The groups round the city's edge, which a larger city has once however many blocks it has.</summary>
    internal const string BeachGroup = "Beach", HillsGroup = "Hills", ViaductGroup = "Viaduct";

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
        return Finish(BeachGroup, b);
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
        var hills = Finish(HillsGroup, p);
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
    /// end (the lip), its foot beyond and its end inside the turnaround.
    /// </summary>
    internal static (float start, float crest, float crestEnd, float foot, float end) ViaductStations(int rows)
    {
        float z0 = AvenueEndZ(rows);
        return (z0 - 3f, z0 + 85f, z0 + 100f, z0 + 150f, z0 + 167f);
    }

    public const float ViaductHeight = 8f, ViaductHalfWidth = 6f, TurnaroundRadius = 18f;

    /// <summary>
    /// The far side's shape. Past the lip the deck falls away as a bike at <see cref="LipRadius"/>'s speed would fly
    /// (a vertical curve of that radius: about 62 km/h, so anything faster leaves the deck there, level), steepens to
    /// <see cref="DropGrade"/> where the fast bikes come down along it, and bends back to the ground over
    /// <see cref="SagRadius"/>. A sharp lip instead dropped the front wheel first and threw the bike nose-down, and a
    /// straight 18 % drop met a flight falling at twice that grade.
    /// </summary>
    public const float LipRadius = 30f, DropGrade = 0.25f, SagRadius = 50f;

    /// <summary>The deck's height at the avenue's end: the avenue's edge is below it, so no wheel meets that edge either way.</summary>
    private const float DeckAtAvenueEnd = 0.03f, DeckStartDepth = -0.03f, DeckOnGround = 0.05f;

    /// <summary>
    /// The deck's height along the viaduct: it rises out of the avenue's asphalt before the avenue ends, climbs eased in
    /// and out, runs flat over the crest, falls away past the lip along a flight's curve (see <see cref="LipRadius"/>)
    /// and bends back onto the ground, then sinks under the turnaround's asphalt.
    /// </summary>
    internal static float DeckHeight(float z, int rows)
    {
        var (start, crest, crestEnd, foot, end) = ViaductStations(rows);
        float z0 = AvenueEndZ(rows);
        const float dip = 5f, lead = (DeckAtAvenueEnd - DeckStartDepth) / 3f;
        if (z <= start) return DeckStartDepth;
        if (z < z0) return Maths.Lerp(DeckStartDepth, DeckAtAvenueEnd, (z - start) / (z0 - start));
        if (z < crest) return DeckAtAvenueEnd + Climb(z - z0, crest - z0, ViaductHeight - DeckAtAvenueEnd, lead, 30f, 20f);
        if (z <= crestEnd) return ViaductHeight;
        if (z < foot) return DeckOnGround + Drop(z - crestEnd, ViaductHeight - DeckOnGround);
        if (z < end - dip) return DeckOnGround;
        return Maths.Lerp(DeckOnGround, DeckStartDepth, (z - (end - dip)) / dip);
    }

    /// <summary>
    /// A rise of <paramref name="height"/> over <paramref name="length"/> starting at grade <paramref name="startGrade"/>:
    /// eased up to a straight grade over its first <paramref name="easeIn"/> metres, and eased flat over its last
    /// <paramref name="easeOut"/>.
    /// </summary>
    private static float Climb(float u, float length, float height, float startGrade, float easeIn, float easeOut)
    {
        float slope = (height - easeIn * startGrade / 2f) / (length - easeIn / 2f - easeOut / 2f);
        if (u < easeIn) return startGrade * u + (slope - startGrade) * u * u / (2f * easeIn);
        float inEnd = easeIn * (startGrade + slope) / 2f;
        if (u <= length - easeOut) return inEnd + slope * (u - easeIn);
        float left = length - u;
        return height - slope * left * left / (2f * easeOut);
    }

    /// <summary>
    /// The fall of <paramref name="height"/> from the lip, <paramref name="u"/> metres past it: the lip's curve to
    /// <see cref="DropGrade"/>, straight, then the sag onto the ground (about 42 m in all for 8 m).
    /// </summary>
    private static float Drop(float u, float height)
    {
        const float s = DropGrade;
        float lipEnd = s * LipRadius, sagLength = s * SagRadius;
        float straight = MathF.Max(0f, (height - s * lipEnd / 2f - s * sagLength / 2f) / s);
        if (u < lipEnd) return height - u * u / (2f * LipRadius);
        u -= lipEnd;
        if (u < straight) return height - s * lipEnd / 2f - s * u;
        u -= straight;
        if (u < sagLength) { float left = sagLength - u; return left * left / (2f * SagRadius); }
        return 0f;
    }

    /// <summary>The stations the deck is built on: its start, the avenue's end, then every <paramref name="step"/> metres to its end.</summary>
    private static List<float> DeckStations(int rows, float step)
    {
        var (start, _, _, _, end) = ViaductStations(rows);
        var zs = new List<float> { start };
        for (float z = AvenueEndZ(rows); z < end - 0.01f; z += step) zs.Add(z);
        zs.Add(end);
        return zs;
    }

    internal static Group Viaduct(int rows)
    {
        var b = new BlockParts();
        var (start, _, _, foot, end) = ViaductStations(rows);
        var deck = b.Parts.For(Palette.Asphalt);
        var concrete = b.Parts.For(ViaductConcrete);
        const float step = DeckStep, thickness = 1.2f, parapet = 1f, w = ViaductHalfWidth;
        var grey = new Color(0.82f, 0.8f, 0.76f);
        // The deck: one strip whose stations share their vertices. It rises out of the avenue's asphalt before the
        // avenue's end, where a station stands.
        var zs = DeckStations(rows, step);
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
        float cz = end + TurnaroundRadius - 6f; // ViaductDeck's turnaround collider stands here too
        b.Parts.Add(Palette.Asphalt, Primitives.Cylinder(TurnaroundRadius, 0.04f, 40), Matrix4x4.CreateTranslation(0, -0.006f, cz));
        b.Parts.Add(Palette.Grass, Primitives.Cylinder(6f, 0.35f, 24), Matrix4x4.CreateTranslation(0, 0.15f, cz));
        Palm(b, new Random(rows), new Vector3(0, 0.33f, cz), 9f);
        var group = Finish(ViaductGroup, b);
        // The deck and the turnaround collide as the convex slabs of ViaductDeck, not as these triangles.
        group.Colliders[Palette.Asphalt] = new StandIn(Array.Empty<Matrix4x4>(), new Mesh { name = "Viaduct.Asphalt collider (ViaductDeck)" });
        return group;
    }

    /// <summary>How far a deck slab reaches on under its neighbour where the grade bends up (see <see cref="ViaductDeck"/>).</summary>
    private const float SlabReach = 4f;

    /// <summary>The deck's stations, drawn and collided: a metre keeps the bend at each over the lip's curve under 2°.</summary>
    private const float DeckStep = 1f;

    /// <summary>
    /// What the deck collides as. A wheel rides about a centimetre into what carries it, so every place where one
    /// collider gives way to the next across the road is a step it strikes: at 70–100 km/h the road's own triangle
    /// edges threw the wheels up 0.1–0.6 m, at stations at random, and the bike pitched over on the climb. So every
    /// stretch that bends down (or runs straight) is one convex slab, the hull of its stations, over which a wheel
    /// rolls as over one body; where the grade bends up, the two slabs run on under each other (each along its own
    /// grade, which there lies below the other's), so a wheel going either way meets the next one's face rising out
    /// of the one it is on, never an edge.
    /// </summary>
    internal static void ViaductDeck(GameObject city, int rows)
    {
        var root = new GameObject("ViaductDeck");
        root.transform.SetParent(city.transform, false);
        var zs = DeckStations(rows, DeckStep);
        int n = zs.Count;
        var ys = new float[n];
        for (int i = 0; i < n; i++) ys[i] = DeckHeight(zs[i], rows);
        float Grade(int i) => (ys[i + 1] - ys[i]) / (zs[i + 1] - zs[i]);
        int first = 0, slab = 0;
        for (int j = 1; j < n; j++)
        {
            // A slab ends at the deck's end or where the grade bends up.
            if (j < n - 1 && Grade(j) - Grade(j - 1) <= 1e-4f) continue;
            Slab(root, $"Deck {slab++}", zs, ys, first, j, Grade(first), Grade(j - 1));
            first = j;
        }
        // The turnaround is a disc, convex too: as triangles its spokes were edges across the road like the deck's.
        var disc = Primitives.Cylinder(TurnaroundRadius, 0.04f, 40);
        var rim = new Vector3[disc.vertices.Length];
        var at = new Vector3(0f, -0.006f, zs[n - 1] + TurnaroundRadius - 6f);
        for (int i = 0; i < rim.Length; i++) rim[i] = disc.vertices[i] + at;
        var turnaround = new GameObject("Turnaround");
        turnaround.transform.SetParent(root.transform, false);
        var hull = new Mesh { name = "Viaduct.Turnaround", vertices = rim };
        hull.RecalculateBounds();
        var collider = turnaround.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = hull;
    }

    private static void Slab(GameObject root, string name, List<float> zs, float[] ys, int from, int to, float backGrade, float frontGrade)
    {
        const float w = ViaductHalfWidth, thick = 1f;
        var points = new List<Vector3>();
        void Station(float z, float y)
        {
            foreach (float x in new[] { -w, w })
            {
                points.Add(new Vector3(x, y, z));
                points.Add(new Vector3(x, y - thick, z));
            }
        }
        // Each end reaches on along its own grade, under the neighbour's face.
        Station(zs[from] - SlabReach, ys[from] - backGrade * SlabReach);
        for (int i = from; i <= to; i++) Station(zs[i], ys[i]);
        Station(zs[to] + SlabReach, ys[to] + frontGrade * SlabReach);
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var mesh = new Mesh { name = "Viaduct." + name, vertices = points.ToArray() };
        mesh.RecalculateBounds();
        var collider = go.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = mesh;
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
