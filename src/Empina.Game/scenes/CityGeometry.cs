/*
 * Generates a whole city and a showroom as merged meshes, then wraps them in scene objects.
 * BuildCityBlockArea looks up a seed and row count in Cache; on a miss Generate collects Ground,
 * Roads, the blocks and Hills, each gathering shapes in a PartSet that Finish bakes into one mesh
 * per material. BuildShowroom does the same from a single lazy list. Random numbers are drawn in a
 * fixed order, so adding or removing a draw changes what follows it in that block. CityAtlas
 * paints the facade texture and supplies the matching UVs used by Building.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Game.Scenes.Shapes;

namespace Empina.Game.Scenes;

/// <summary>
/// The city and the showroom stage. The city is a grid of blocks either side of a long straight avenue
/// (along z through x = 0); next to the avenue near the origin an open asphalt largo is left empty for riding.
/// Static geometry is merged per material per block, so each block costs a handful of draws.
/// </summary>
public static class CityGeometry
{
    public const int DefaultSeed = 1987;
    public const int DefaultBlockRows = 7;
    /// <summary>
    /// Five rows end the avenue at z = 175 and twelve at z = 665. Both special rows, the largo's
    /// and the bus stop's just after it, fit within the minimum.
    /// </summary>
    public const int MinBlockRows = 5, MaxBlockRows = 12;

    public const float AvenueHalfWidth = 8f;
    public const float StreetWidth = 10f;
    public const float KerbHeight = 0.15f;
    public const float SidewalkWidth = 3.5f;
    public const float BlockLength = 60f;
    /// <summary>
    /// 70: one block and the street after it, the distance from one row's south edge to the next.
    /// </summary>
    public const float RowPitch = BlockLength + StreetWidth;
    /// <summary>South edge of the first block row; a cross street runs below it.</summary>
    public const float FirstRowZ = -175f;
    public const float AvenueStartZ = FirstRowZ - StreetWidth;
    /// <summary>
    /// With 7 rows this is -175 + 7 * 70 = 315: the last block ends at 305 and the final cross
    /// street takes the other 10.
    /// </summary>
    public static float AvenueEndZ(int blockRows = DefaultBlockRows) => FirstRowZ + blockRows * RowPitch;

    /// <summary>The open largo: flat asphalt with nothing on it, east of the avenue.</summary>
    public static readonly Vector2 PlazaMin = new(8f, -35f), PlazaMax = new(68f, 25f);
    /// <summary>Where a bike starts: the right-hand lanes of the avenue, facing up it (+z).</summary>
    public static readonly Vector3 SpawnPosition = new(3.5f, 0f, -10f);

    /// <summary>Block columns (x ranges); the avenue runs between the middle two.</summary>
    private static readonly (float x0, float x1)[] Columns = { (-118f, -68f), (-58f, -8f), (8f, 58f), (68f, 118f) };
    /// <summary>
    /// Row 2 starts at -175 + 2 * 70 = -35 and ends at 25, and column 2 spans x 8 to 58, with the
    /// street beyond it reaching 68. PlazaMin and PlazaMax repeat these figures by hand, so change
    /// them together.
    /// </summary>
    private const int PlazaRow = 2, PlazaColumn = 2, PracaColumn = 1;
    /// <summary>
    /// The outer columns end at 118, and the street round them adds 10.
    /// </summary>
    private const float CityHalfWidth = 128f;
    /// <summary>
    /// Height of painted marks. They need to be slightly above the asphalt at y = 0, or the two
    /// surfaces would flicker through each other.
    /// </summary>
    private const float MarkY = 0.012f;
    /// <summary>
    /// Height of a floor, and also the target width of a wall bay, because an atlas cell stands for
    /// a square of wall.
    /// </summary>
    private const float Storey = 3f;

    /// <summary>
    /// One named piece of the city, with a merged mesh for each material it uses.
    /// </summary>
    private sealed record Group(string Name, List<(Material material, Mesh mesh)> Parts);

    /// <summary>
    /// GetOrAdd may run its factory twice when threads race, but only the stored Lazy is asked for
    /// its value, so a city is generated once per key. Entries stay for the life of the process,
    /// and each seed and row count used adds one.
    /// </summary>
    private static readonly ConcurrentDictionary<(int, int), Lazy<List<Group>>> Cache = new();

    /// <summary>
    /// Builds the city under one root named "City", with an empty child "BikeSpawn". The same seed and row count
    /// always give the same city (the meshes are made once and shared).
    /// </summary>
    public static GameObject BuildCityBlockArea(int seed = DefaultSeed, int blockRows = DefaultBlockRows)
    {
        // Checked before the cache is touched, so a bad row count leaves no entry behind.
        if (blockRows < MinBlockRows || blockRows > MaxBlockRows)
            throw new ArgumentOutOfRangeException(nameof(blockRows), $"the city has {MinBlockRows}–{MaxBlockRows} block rows");
        var groups = Cache.GetOrAdd((seed, blockRows), k => new Lazy<List<Group>>(() => Generate(k.Item1, k.Item2))).Value;

        // Scene objects are new on each call; only the meshes and materials come from the cache,
        // so callers can move or destroy their own city root.
        var city = new GameObject("City");
        foreach (var g in groups)
        {
            var go = new GameObject(g.Name);
            go.transform.SetParent(city.transform, false);
            foreach (var (material, mesh) in g.Parts)
            {
                var part = new GameObject(material.name);
                part.transform.SetParent(go.transform, false);
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = material;
                r.isStatic = true;
                r.castShadows = CastsShadow(material);
            }
        }
        var spawn = new GameObject("BikeSpawn");
        spawn.transform.SetParent(city.transform, false);
        spawn.transform.localPosition = SpawnPosition;
        spawn.transform.localRotation = Quaternion.Identity;
        return city;
    }

    /// <summary>
    /// Lists the flat ground materials that cannot throw a useful shadow. Anything not named here
    /// casts one, including a material added later.
    /// </summary>
    private static bool CastsShadow(Material m) =>
        m != Palette.Asphalt && m != Palette.Markings && m != Palette.Grass && m != Palette.Dirt && m != Palette.Sidewalk && m != Palette.StonePavement;

    private static List<Group> Generate(int seed, int rows)
    {
        // This stream feeds only the hills. Blocks get their own seeds, where r * 131 + c * 17
        // differs for each block because c * 17 stays at 51 or less.
        var rng = new Random(seed);
        float zEnd = AvenueEndZ(rows);
        var groups = new List<Group> { Ground(zEnd), Roads(rows, zEnd) };
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Columns.Length; c++)
            {
                // No block and no pavement here, so the asphalt laid by Roads is left bare and
                // becomes the largo.
                if (r == PlazaRow && c == PlazaColumn) continue;
                float z0 = FirstRowZ + r * RowPitch;
                var (x0, x1) = Columns[c];
                // Each block has its own stream so changing one block's contents leaves the others alone.
                var blockRng = new Random(unchecked(seed * 7919 + r * 131 + c * 17));
                // The square takes the place of an ordinary block in the same row as the largo,
                // across the avenue from it.
                groups.Add(r == PlazaRow && c == PracaColumn
                    ? Praca(blockRng, x0, x1, z0, z0 + BlockLength)
                    : Block(blockRng, r, c, x0, x1, z0, z0 + BlockLength));
            }
        groups.Add(Hills(rng, zEnd));
        return groups;
    }

    /// <summary>
    /// Ends a group: bakes what was collected in the set and keeps a material and mesh pair for
    /// each key.
    /// </summary>
    private static Group Finish(string name, PartSet<Material> parts) =>
        new(name, parts.Build(name).ConvertAll(p => (p.key, p.mesh)));

    /// <summary>
    /// Takes exactly one number from the stream, whatever the limits are.
    /// </summary>
    private static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
    /// <summary>
    /// One draw whatever the array's length, so a longer palette changes colours but not the
    /// layout. The array must not be empty.
    /// </summary>
    private static T Pick<T>(Random rng, T[] items) => items[rng.Next(items.Length)];

    // ====================================================================== quads

    /// <summary>A quad from a bottom-left corner along two edges; it faces cross(up, right).</summary>
    private static void Quad(MeshBuilder b, Vector3 bottomLeft, Vector3 right, Vector3 up, Vector2 uvMin, Vector2 uvMax, Color tint)
    {
        // For a mark on the road, right is +x and up is +z, and their cross product in this order
        // is +y, so it faces the sky. Reversing just one edge would turn it face down.
        var n = Maths.Normalized(Vector3.Cross(up, right));
        // The other three vertices are expected to follow directly, at i + 1 to i + 3; the colour
        // loop and both triangles count on that.
        int i = b.AddVertex(bottomLeft, n, uvMin);
        b.AddVertex(bottomLeft + up, n, new Vector2(uvMin.X, uvMax.Y));
        b.AddVertex(bottomLeft + up + right, n, uvMax);
        b.AddVertex(bottomLeft + right, n, new Vector2(uvMax.X, uvMin.Y));
        var c = Color32.From(tint);
        for (int k = 0; k < 4; k++) b.Colors[i + k] = c;
        b.AddTriangle(i, i + 1, i + 2);
        b.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A flat painted mark on the road, from (x0, z0) to (x1, z1).</summary>
    private static void Mark(MeshBuilder b, float x0, float z0, float x1, float z1, Color c) =>
        Quad(b, new Vector3(x0, MarkY, z0), new Vector3(x1 - x0, 0, 0), new Vector3(0, 0, z1 - z0), Vector2.Zero, Vector2.One, c);

    // ====================================================================== ground and roads

    private static Group Ground(float zEnd)
    {
        var p = new PartSet<Material>();
        // A band of red earth round the streets, then grass out to the hills. The pieces only meet at their
        // edges: nothing lies under the asphalt, so distant ground cannot flicker through it.
        const float band = 24f, reach = 1200f;
        // The outer edge of the earth band is x -152 to 152 and z -209 to zEnd + 24. The grass
        // starts from this same rectangle.
        float x0 = -CityHalfWidth - band, x1 = CityHalfWidth + band, z0 = AvenueStartZ - band, z1 = zEnd + band;
        // Surrounds an inner rectangle (i...) out to an outer one (o...) with four patches. South
        // and north run the full width, west and east fill only the height between, so corners are
        // covered once and the hole stays open.
        void Frame(MeshBuilder b, float ix0, float iz0, float ix1, float iz1, float ox0, float oz0, float ox1, float oz1, float y, float uv)
        {
            // UVs are world positions times a scale, so the texture runs on across the seams
            // between patches.
            void Patch(float ax, float az, float bx, float bz) =>
                Quad(b, new Vector3(ax, y, az), new Vector3(bx - ax, 0, 0), new Vector3(0, 0, bz - az), new Vector2(ax, az) * uv, new Vector2(bx, bz) * uv, Color.White);
            Patch(ox0, oz0, ox1, iz0);
            Patch(ox0, iz1, ox1, oz1);
            Patch(ox0, iz0, ix0, iz1);
            Patch(ix1, iz0, ox1, iz1);
        }
        // The earth lies 2 cm below the asphalt and the grass 4 cm below it, so the surfaces step
        // down as they go outward.
        Frame(p.For(Palette.Dirt), -CityHalfWidth, AvenueStartZ, CityHalfWidth, zEnd, x0, z0, x1, z1, -0.02f, 0.08f);
        Frame(p.For(Palette.Grass), x0, z0, x1, z1, x0 - reach, z0 - reach, x1 + reach, z1 + reach, -0.04f, 0.05f);
        return Finish("Ground", p);
    }

    /// <summary>
    /// Also answers false for rows and columns outside the city, which lets Roads ask about s - 1
    /// at the first street, s at the last, and column -1, without checks of its own.
    /// </summary>
    private static bool HasBlock(int rows, int r, int c) => r >= 0 && r < rows && c >= 0 && c < Columns.Length && !(r == PlazaRow && c == PlazaColumn);

    private static Group Roads(int rows, float zEnd)
    {
        var p = new PartSet<Material>();
        float cz = (AvenueStartZ + zEnd) * 0.5f;
        // A single plane under all the streets. Blocks are laid on top of it, and the largo is
        // just the part left uncovered.
        p.Add(Palette.Asphalt, Primitives.Plane(CityHalfWidth * 2, zEnd - AvenueStartZ, 0.25f), Matrix4x4.CreateTranslation(0, 0, cz));

        var m = p.For(Palette.Markings);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var yellow = new Color(0.96f, 0.76f, 0.1f);
        // Width of a painted line, and how far its centre is set in from the kerb.
        const float line = 0.12f, edge = 0.35f;

        // Starts half a gap in and paints only whole dashes. On a 60 m block with 4 m dashes and 6
        // m gaps they begin at 3, 13, 23, 33, 43 and 53, and the next would overrun.
        void DashZ(float x, float z0, float z1, Color c, float dash = 3f, float gap = 3f)
        {
            for (float z = z0 + gap * 0.5f; z + dash <= z1; z += dash + gap) Mark(m, x - line / 2, z, x + line / 2, z + dash, c);
        }
        // The same idea along x with a fixed 3 m dash and gap: a 50 m column gets eight, the first
        // 1.5 m in.
        void DashX(float z, float x0, float x1, Color c)
        {
            for (float x = x0 + 1.5f; x + 3f <= x1; x += 6f) Mark(m, x, z - line / 2, x + 3f, z + line / 2, c);
        }
        void LineZ(float x, float z0, float z1, Color c) => Mark(m, x - line / 2, z0, x + line / 2, z1, c);
        void LineX(float z, float x0, float x1, Color c) => Mark(m, x0, z - line / 2, x1, z + line / 2, c);

        for (int r = 0; r < rows; r++)
        {
            float z0 = FirstRowZ + r * RowPitch, z1 = z0 + BlockLength;
            // The avenue: double yellow in the middle, dashed lanes, yellow edges along the kerbs, zebra crossings.
            LineZ(-0.12f, z0, z1, yellow);
            LineZ(0.12f, z0, z1, yellow);
            DashZ(-3.9f, z0, z1, white, 4f, 6f);
            DashZ(3.9f, z0, z1, white, 4f, 6f);
            // A kerb line needs a kerb, so beside the largo the east line is left out and riders
            // see open asphalt.
            if (HasBlock(rows, r, 1)) LineZ(-AvenueHalfWidth + edge, z0, z1, yellow);
            if (HasBlock(rows, r, 2)) LineZ(AvenueHalfWidth - edge, z0, z1, yellow);
            // Crossing stripes are half a metre wide at one metre spacing, from x = -7.4 to the
            // last at 6.6, fifteen in all. The two marks per step put a crossing at either end of
            // the block.
            for (float x = -AvenueHalfWidth + 0.6f; x + 0.5f <= AvenueHalfWidth - 0.5f; x += 1f)
            {
                Mark(m, x, z0 + 0.8f, x + 0.5f, z0 + 3.8f, white);
                Mark(m, x, z1 - 3.8f, x + 0.5f, z1 - 0.8f, white);
            }
            // Side streets along z, between the columns and round the outside.
            foreach (var (x, west, east) in new[] { (-123f, -1, 0), (-63f, 0, 1), (63f, 2, 3), (123f, 3, -1) })
            {
                // The value -1 stands for no column on that side, and HasBlock turns it into
                // false.
                bool westBlock = HasBlock(rows, r, west), eastBlock = HasBlock(rows, r, east);
                // Only the street at x = 63 borders column 2, so in the largo's row its dashes and
                // its far kerb line are both left out.
                if (r == PlazaRow && (west == PlazaColumn || east == PlazaColumn)) continue; // part of the largo
                DashZ(x, z0, z1, white);
                if (westBlock) LineZ(x - StreetWidth / 2 + edge, z0, z1, yellow);
                if (eastBlock) LineZ(x + StreetWidth / 2 - edge, z0, z1, yellow);
            }
        }
        // Cross streets along x, one below each row and one above the last.
        for (int s = 0; s <= rows; s++)
        {
            // Centre of street s. The first is at -180, and with 7 rows the last is at 310, midway
            // between the end of the blocks at 305 and the end of the asphalt at 315.
            float zc = FirstRowZ - StreetWidth / 2 + s * RowPitch;
            for (int c = 0; c < Columns.Length; c++)
            {
                var (x0, x1) = Columns[c];
                DashX(zc, x0, x1, white);
                // Row s - 1 lies south of this street and row s north of it, so each kerb line is
                // drawn only if that row has a block in this column.
                if (HasBlock(rows, s - 1, c)) LineX(zc - StreetWidth / 2 + edge, x0, x1, yellow);
                if (HasBlock(rows, s, c)) LineX(zc + StreetWidth / 2 - edge, x0, x1, yellow);
            }
        }
        return Finish("Streets", p);
    }

    private static Group Hills(Random rng, float zEnd)
    {
        var p = new PartSet<Material>();
        float cz = (AvenueStartZ + zEnd) * 0.5f;
        var greens = new[] { new Color(0.22f, 0.42f, 0.2f), new Color(0.26f, 0.46f, 0.22f), new Color(0.3f, 0.44f, 0.24f) };
        for (int i = 0; i < 14; i++)
        {
            // Fourteen even steps round the circle, each shifted by up to 0.1 radian so that the
            // ring looks uneven. The step is about 0.45, so neighbours cannot swap places.
            float a = MathF.Tau * i / 14 + Range(rng, -0.1f, 0.1f);
            float d = Range(rng, 520f, 620f);
            // Centred below the ground, so the lower part of each sphere is hidden and it reads as
            // a hill. The ring is centred on the middle of the city and not on the origin.
            var c = new Vector3(MathF.Sin(a) * d, -8f, cz + MathF.Cos(a) * d);
            // Arguments are evaluated left to right, so width, height, depth and then colour are
            // drawn in that order; swapping them would change the skyline for a given seed.
            p.Add(Palette.Props, Sphere(18, 8), TRS(c, Rotation.Euler(0, a * Maths.Rad2Deg, 0), new Vector3(Range(rng, 130f, 220f), Range(rng, 45f, 110f), Range(rng, 70f, 120f))), Pick(rng, greens));
        }
        return Finish("Hills", p);
    }

    // ====================================================================== city blocks

    private enum Kind { House, Shop, Mixed, Apartment }

    /// <summary>
    /// Chosen by position, so reordering the list recolours existing cities without moving a
    /// building.
    /// </summary>
    private static readonly Color[] Pastels =
    {
        Color.FromHex(0xF4D35E), Color.FromHex(0xF28482), Color.FromHex(0x84A59D), Color.FromHex(0xF6BD60), Color.FromHex(0x90E0EF),
        Color.FromHex(0xCDB4DB), Color.FromHex(0xFFAFCC), Color.FromHex(0xA7C957), Color.FromHex(0xF7F3EA), Color.FromHex(0xE9EDC9),
        Color.FromHex(0xFF8C61), Color.FromHex(0x5FA8D3), Color.FromHex(0x52B788), Color.FromHex(0xFFD6A5), Color.FromHex(0xE76F51),
        Color.FromHex(0x2EC4B6), Color.FromHex(0xFFB703), Color.FromHex(0xB5E48C),
    };
    /// <summary>
    /// Used for apartment blocks, mixed with a pastel.
    /// </summary>
    private static readonly Color[] Neutrals =
    {
        Color.FromHex(0xEDE7DC), Color.FromHex(0xD9D4CC), Color.FromHex(0xC9D6DF), Color.FromHex(0xE8DCC8), Color.FromHex(0xF2F2F0), Color.FromHex(0xBFC8C9),
    };
    /// <summary>
    /// For awnings, sign boards and the newsstand's display.
    /// </summary>
    private static readonly Color[] Brights =
    {
        Color.FromHex(0xE63946), Color.FromHex(0x1D7BD8), Color.FromHex(0x2A9D55), Color.FromHex(0xFFB400), Color.FromHex(0xFF6B00), Color.FromHex(0x7B2CBF),
    };
    private static readonly Color TankBlue = new(0.14f, 0.34f, 0.7f);
    private static readonly Color Iron = new(0.12f, 0.13f, 0.13f);
    private static readonly Color Concrete = new(0.72f, 0.71f, 0.68f);
    private static readonly Color PoleGrey = new(0.5f, 0.52f, 0.55f);

    /// <summary>
    /// Collects one block's geometry while it is being built and remembers where things stand on
    /// the ground.
    /// </summary>
    private sealed class BlockParts
    {
        public readonly PartSet<Material> Parts = new();
        /// <summary>
        /// Ground points as (x, z), so Y here holds z. An object is only avoided if its builder
        /// adds itself to this list.
        /// </summary>
        public readonly List<Vector2> Taken = new();
        public MeshBuilder Facade => Parts.For(Palette.Facade);
        public void Props(Mesh mesh, Matrix4x4 m, Color c) => Parts.Add(Palette.Props, mesh, m, c);
        /// <summary>
        /// True for an empty list, and also at exactly the given radius.
        /// </summary>
        public bool Free(Vector2 p, float radius) => Taken.TrueForAll(t => Vector2.Distance(t, p) >= radius);
    }

    private static Group Block(Random rng, int row, int col, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts();
        float w = x1 - x0, d = z1 - z0;
        // The slab covers the whole block, under the buildings too. It is centred at half its
        // height, which puts the top at KerbHeight.
        b.Parts.Add(Palette.Sidewalk, Primitives.Box(new Vector3(w, KerbHeight, d), 0.5f), Matrix4x4.CreateTranslation((x0 + x1) / 2, KerbHeight / 2, (z0 + z1) / 2));

        // The avenue runs between columns 1 and 2, so it is on the east side of column 1 and the
        // west side of column 2.
        bool avenueWest = col == 2, avenueEast = col == 1;
        bool outer = col == 0 || col == 3;
        // Depth available to each of the two rows of buildings: (50 - 7) / 2 = 21.5 m. Since both
        // rows use the same limit, they cannot meet in the middle.
        float inner = (w - 2 * SidewalkWidth) / 2;
        float za = z0 + SidewalkWidth, zb = z1 - SidewalkWidth;
        Frontage(b, rng, x0 + SidewalkWidth, -1, za, zb, inner, avenueWest, outer);
        Frontage(b, rng, x1 - SidewalkWidth, 1, za, zb, inner, avenueEast, outer);

        // Must come before the sidewalk lines, because it reserves points in Taken that keep trees
        // out of the shelter.
        if (row == PlazaRow + 1 && col == PlazaColumn) BusStop(b, x0, z0 + 22f);

        // Lamps first, then trees in the gaps between them, along all four sidewalks.
        bool palms = col is 1 or 2;
        // The four calls cover the four kerbs, each with its own start, direction and way to the
        // road. They share Taken, so a later side avoids trees near the corner planted by an
        // earlier one.
        SidewalkLine(b, rng, new Vector3(x0, 0, z0), Vector3.UnitZ, d, -Vector3.UnitX, avenueWest && palms);
        SidewalkLine(b, rng, new Vector3(x1, 0, z1), -Vector3.UnitZ, d, Vector3.UnitX, avenueEast && palms);
        SidewalkLine(b, rng, new Vector3(x1, 0, z0), -Vector3.UnitX, w, -Vector3.UnitZ, false);
        SidewalkLine(b, rng, new Vector3(x0, 0, z1), Vector3.UnitX, w, Vector3.UnitZ, false);
        // Drawn last in the block, and the position is drawn only if the chance succeeds, so this
        // branch cannot disturb anything else.
        if (rng.NextDouble() < 0.6) PhoneShell(b, new Vector3(x0 + 2.6f, KerbHeight, z0 + 5f + (float)rng.NextDouble() * 10f));
        return Finish($"Block_{row}_{col}", b.Parts);
    }

    /// <summary>Lots along one side of a block. <paramref name="facing"/> is the x direction the fronts look.</summary>
    private static void Frontage(BlockParts b, Random rng, float frontX, int facing, float za, float zb, float maxDepth, bool avenue, bool outer)
    {
        float z = za;
        // Thanks to the rule for short remainders below, what is left after a lot is either
        // nothing or about 7 m and more, so this mostly stops the walk once rounding leaves a
        // sliver.
        while (zb - z > 4f)
        {
            // One roll picks the kind against rising limits. Apartments get the top of the range:
            // 14% on the avenue, 2% on outer blocks and 5% elsewhere.
            double roll = rng.NextDouble();
            // Mostly low and mixed; a tower now and then, more of them on the avenue.
            Kind kind = avenue
                ? roll < 0.5 ? Kind.Shop : roll < 0.86 ? Kind.Mixed : Kind.Apartment
                : outer
                    ? roll < 0.64 ? Kind.House : roll < 0.86 ? Kind.Shop : roll < 0.98 ? Kind.Mixed : Kind.Apartment
                    : roll < 0.46 ? Kind.House : roll < 0.74 ? Kind.Shop : roll < 0.95 ? Kind.Mixed : Kind.Apartment;
            float lot = kind == Kind.Apartment ? Range(rng, 16f, 20f) : Range(rng, 7.5f, 13f);
            // The last lot takes up whatever would be too narrow to build on, or is cut to fit.
            // With 15 m left and a 9 m lot, 6 m would remain, so the lot becomes 15.
            if (zb - (z + lot) < 7f) lot = zb - z;
            // A tower whose lot was cut is built lower: a draw of 18 m with 12 m left gives a 12 m
            // lot and the kind changes to Mixed.
            if (kind == Kind.Apartment && lot < 14f) kind = Kind.Mixed;
            // The first and last lots have an end wall on a cross street, which decides whether
            // that wall gets street windows. The 0.01 allows for rounding in the running sum.
            bool cornerLow = z <= za + 0.01f, cornerHigh = z + lot >= zb - 0.01f;
            Building(b, rng, kind, frontX, facing, z, z + lot, maxDepth, cornerLow, cornerHigh);
            z += lot;
        }
    }

    /// <summary>
    /// Builds one lot from the walls up: size and colour, textured walls, roof and parapet, rooftop
    /// objects, then what stands in front for its kind. The facing is 1 or -1 and points to the
    /// street, so subtracting it moves into the lot.
    /// </summary>
    private static void Building(BlockParts b, Random rng, Kind kind, float frontX, int facing, float za, float zb, float maxDepth, bool cornerLow, bool cornerHigh)
    {
        float setback = kind switch { Kind.House => Range(rng, 2.5f, 4f), Kind.Apartment => 4f, _ => 0f };
        // The limit keeps half a metre free behind. With columns 50 m wide the drawn depths
        // already fit, 4 + 17 against 21 for a tower; the limit matters once blocks get narrower.
        float depth = MathF.Min(maxDepth - setback - 0.5f, kind switch
        {
            Kind.House => Range(rng, 9f, 13f),
            Kind.Apartment => Range(rng, 13f, 17f),
            _ => Range(rng, 11f, 18f),
        });
        // The upper bound of Next is excluded, so shops have 2 or 3 floors, mixed buildings 3 or 4
        // and towers 8 to 14.
        int floors = kind switch
        {
            Kind.House => 2,
            Kind.Shop => rng.Next(2, 4),
            Kind.Mixed => rng.Next(3, 5),
            _ => rng.Next(8, 15),
        };
        // Unfinished brick top floors are part of the landscape.
        bool brickTop = kind is Kind.House or Kind.Shop && rng.NextDouble() < 0.2;
        // The brick floor is added on top of the drawn count, so a house with one has three. The
        // chance is rolled only for houses and shops, since the pattern is tested before the
        // random draw.
        if (brickTop) floors++;
        var colour = kind == Kind.Apartment ? Color.Lerp(Pick(rng, Neutrals), Pick(rng, Pastels), 0.35f) : Pick(rng, Pastels);

        // For a lot facing -1 at frontX 11.5 with a setback of 3, the front is at 14.5; a depth of
        // 10 then puts the back at 24.5.
        float front = frontX - facing * setback;           // facade line
        float back = front - facing * depth;
        // Which of front and back has the smaller x depends on the facing, while the roof, parapet
        // and end walls need them sorted.
        float bx0 = MathF.Min(front, back), bx1 = MathF.Max(front, back);
        const float gap = 0.15f;
        // Leaves 0.3 m between neighbours, so their end walls never share a plane.
        float bz0 = za + gap, bz1 = zb - gap;
        float y0 = KerbHeight, top = y0 + floors * Storey;

        // One draw seeds the hash behind all the window choices, so the number of bays or floors
        // does not affect the random stream for later lots.
        int shopSeed = rng.Next();
        // Picks the atlas cell for one bay of one floor. The brick test comes first, so an
        // unfinished top floor has no openings on any side.
        CityAtlas.Cell CellFor(bool street, bool mainFront, int floor, int bay, int bays)
        {
            if (brickTop && floor == floors - 1) return CityAtlas.Cell.Brick;
            var h = Palette.Hash(bay, floor, shopSeed);
            if (kind == Kind.Apartment)
            {
                // In a tower the middle bay of the front is glazed as the entrance and the rest
                // are garages: with 5 bays, bay 2 is the entrance.
                if (floor == 0) return mainFront ? (bay == bays / 2 ? CityAtlas.Cell.Shop : CityAtlas.Cell.Garage) : CityAtlas.Cell.Plain;
                return street || h > 0.3f ? CityAtlas.Cell.Apartment : CityAtlas.Cell.Plain;
            }
            if (!street) return h > 0.7f ? CityAtlas.Cell.Window : CityAtlas.Cell.Plain;
            if (floor == 0)
            {
                // A house has its door in the first bay when there is more than one, and may have
                // a garage only from three bays up. A single bay therefore gets a window.
                if (kind == Kind.House) return bay == 0 && bays > 1 ? CityAtlas.Cell.Door : h > 0.5f && bays > 2 ? CityAtlas.Cell.Garage : CityAtlas.Cell.GrilleWindow;
                return mainFront ? (h > 0.35f ? CityAtlas.Cell.Shop : CityAtlas.Cell.SteelDoor) : CityAtlas.Cell.GrilleWindow;
            }
            return h > 0.75f ? CityAtlas.Cell.GrilleWindow : h > 0.12f ? CityAtlas.Cell.Window : CityAtlas.Cell.Plain;
        }

        // Walls: the front, the two ends (which face a street on corner lots) and the back.
        Vector3 up = Vector3.UnitY;
        // Tiles one wall with bays. Start is its lower left corner seen from outside, and right
        // follows from the normal, so a wrong start would put the wall beside the building.
        void Wall(Vector3 normal, Vector3 start, float length, bool street, bool mainFront)
        {
            var right = Vector3.Cross(normal, up);
            // Rounds to the nearest whole number of bays and stretches them to fit: a 10 m wall
            // gets 3 bays of 3.33 m. There is at least one, so the division below is valid.
            int bays = Math.Max(1, (int)MathF.Round(length / Storey));
            float bw = length / bays;
            for (int f = 0; f < floors; f++)
                for (int i = 0; i < bays; i++)
                {
                    var cell = CellFor(street, mainFront, f, i, bays);
                    var (uv0, uv1) = CityAtlas.Uv(cell);
                    // Brick has its own colour in the atlas and is left untinted; the other cells
                    // are painted near white to take the building's colour.
                    var tint = cell == CityAtlas.Cell.Brick ? Color.White : colour;
                    Quad(b.Facade, start + right * (i * bw) + up * (y0 + f * Storey), right * bw, up * Storey, uv0, uv1, tint);
                }
        }
        var fx = new Vector3(facing, 0, 0);
        float xf = front, xb = back;
        // Front (faces the street), back, and the two ends.
        Wall(fx, facing > 0 ? new Vector3(xf, 0, bz0) : new Vector3(xf, 0, bz1), bz1 - bz0, true, true);
        // The back looks the other way, so it starts from the opposite end to the front. The two
        // end walls likewise start at opposite x.
        Wall(-fx, facing > 0 ? new Vector3(xb, 0, bz1) : new Vector3(xb, 0, bz0), bz1 - bz0, false, false);
        Wall(-Vector3.UnitZ, new Vector3(bx0, 0, bz0), bx1 - bx0, cornerLow, false);
        Wall(Vector3.UnitZ, new Vector3(bx1, 0, bz1), bx1 - bx0, cornerHigh, false);

        // Flat roof (laje) tiled with the roof cell, a parapet, and the blue water tank.
        var (r0, r1) = CityAtlas.Uv(CityAtlas.Cell.Roof);
        // Roof tiles are close to 4 m, stretched to a whole number each way, with at least one.
        int nx = Math.Max(1, (int)MathF.Round((bx1 - bx0) / 4f)), nz = Math.Max(1, (int)MathF.Round((bz1 - bz0) / 4f));
        float sx = (bx1 - bx0) / nx, sz = (bz1 - bz0) / nz;
        var roofTint = new Color(0.85f, 0.84f, 0.82f);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                Quad(b.Facade, new Vector3(bx0 + i * sx, top, bz0 + j * sz), new Vector3(sx, 0, 0), new Vector3(0, 0, sz), r0, r1, roofTint);
        var parapet = Color.Lerp(brickTop ? new Color(0.72f, 0.38f, 0.25f) : colour, Color.White, 0.15f);
        const float pt = 0.16f, ph = 0.7f;
        float cx = (bx0 + bx1) / 2, cz = (bz0 + bz1) / 2;
        b.Props(Box, At(new Vector3(cx, top + ph / 2, bz0 + pt / 2), new Vector3(bx1 - bx0, ph, pt)), parapet);
        b.Props(Box, At(new Vector3(cx, top + ph / 2, bz1 - pt / 2), new Vector3(bx1 - bx0, ph, pt)), parapet);
        // Shortened by the thickness of the other two pieces, so the four meet at the corners
        // without overlapping.
        b.Props(Box, At(new Vector3(bx0 + pt / 2, top + ph / 2, cz), new Vector3(pt, ph, bz1 - bz0 - 2 * pt)), parapet);
        b.Props(Box, At(new Vector3(bx1 - pt / 2, top + ph / 2, cz), new Vector3(pt, ph, bz1 - bz0 - 2 * pt)), parapet);

        // Two numbers are drawn here for every kind, before the branch. Moving this into the
        // branch below would shift the stream for the later lots on blocks with a tower.
        var tankAt = new Vector3(Maths.Lerp(bx0 + 1.5f, bx1 - 1.5f, (float)rng.NextDouble()), top, Maths.Lerp(bz0 + 1.5f, bz1 - 1.5f, (float)rng.NextDouble()));
        if (kind == Kind.Apartment)
        {
            // Lift machine room with the building's big tank on top.
            b.Props(Box, At(new Vector3(cx, top + 1.4f, cz), new Vector3(4f, 2.8f, 3.5f)), Color.Lerp(colour, Concrete, 0.4f));
            b.Props(Box, At(new Vector3(cx, top + 3.6f, cz), new Vector3(4.4f, 1.6f, 3.9f)), Concrete);
        }
        else
        {
            float tr = Range(rng, 0.55f, 0.8f);
            b.Props(Box, At(tankAt + new Vector3(0, 0.15f, 0), new Vector3(tr * 2.2f, 0.3f, tr * 2.2f)), Concrete);
            // The tank's centre is half of its 0.9 m above the 0.3 m base, so it ends at 1.2,
            // where the lid, centred at 1.25 and 0.1 thick, begins.
            b.Props(Cone(0.88f, 10), At(tankAt + new Vector3(0, 0.3f + 0.45f, 0), new Vector3(tr, 0.9f, tr)), TankBlue);
            b.Props(Cylinder(10), At(tankAt + new Vector3(0, 1.25f, 0), new Vector3(tr * 0.92f, 0.1f, tr * 0.92f)), TankBlue * 0.8f);
        }
        if (rng.NextDouble() < 0.35)
        {
            var dish = new Vector3(Maths.Lerp(bx0 + 1f, bx1 - 1f, (float)rng.NextDouble()), top, bz0 + 1f);
            b.Props(Cylinder(6), At(dish + new Vector3(0, 0.5f, 0), new Vector3(0.03f, 1f, 0.03f)), PoleGrey);
            b.Props(Sphere(8, 4), TRS(dish + new Vector3(0, 1f, 0), Rotation.Euler(-30, rng.Next(360), 0), new Vector3(0.4f, 0.4f, 0.1f)), new Color(0.9f, 0.9f, 0.88f));
        }

        float zMid = (bz0 + bz1) / 2, zLen = bz1 - bz0;
        if (kind is Kind.Shop or Kind.Mixed)
        {
            // Awning over the shop front (striped on some), with a sign board above it.
            var awning = Pick(rng, Brights);
            bool striped = rng.NextDouble() < 0.4;
            // Both ends carry z = 0; the loop or the plain case adds the position along the front.
            var from = new Vector3(front, y0 + 2.85f, 0);
            var to = new Vector3(front + facing * 1.4f, y0 + 2.35f, 0);
            if (striped)
            {
                // A 9.7 m front gives 13 strips, each 0.746 m wide so that they fill it exactly.
                // Two is the least, so that both colours appear.
                int n = Math.Max(2, (int)(zLen / 0.7f));
                float sw = zLen / n;
                for (int i = 0; i < n; i++)
                {
                    float zc = bz0 + (i + 0.5f) * sw;
                    b.Props(Box, Beam(from + new Vector3(0, 0, zc), to + new Vector3(0, 0, zc), sw, 0.05f), i % 2 == 0 ? awning : Color.White);
                }
            }
            else b.Props(Box, Beam(from + new Vector3(0, 0, zMid), to + new Vector3(0, 0, zMid), zLen, 0.05f), awning);
            b.Props(Box, At(new Vector3(front + facing * 0.08f, y0 + 3.35f, zMid), new Vector3(0.14f, 0.6f, zLen * 0.85f)), Pick(rng, Brights));
        }
        if (kind is Kind.House or Kind.Apartment)
        {
            // Front wall with iron railings along the lot line, a gap left for the gate.
            float lineX = frontX - facing * 0.1f;
            // The gate opening is 1.2 m wide, so these limits leave at least 1.5 m of wall before
            // it and 1.3 m after it.
            float gateZ = Maths.Lerp(bz0 + 1.5f, bz1 - 2.5f, (float)rng.NextDouble());
            float wallH = kind == Kind.House ? 1.0f : 0.6f, barTop = kind == Kind.House ? 2.1f : 2.4f;
            var wallColour = Color.Lerp(colour, Color.White, 0.3f);
            foreach (var (s0, s1) in new[] { (bz0, gateZ), (gateZ + 1.2f, bz1) })
            {
                // Guards against a stretch too short to be worth a wall and bars.
                if (s1 - s0 < 0.3f) continue;
                b.Props(Box, At(new Vector3(lineX, y0 + wallH / 2, (s0 + s1) / 2), new Vector3(0.18f, wallH, s1 - s0)), wallColour);
                b.Props(Box, At(new Vector3(lineX, y0 + barTop - 0.03f, (s0 + s1) / 2), new Vector3(0.05f, 0.05f, s1 - s0)), Iron);
                // Bars are 0.18 m apart and start half a step in, so the end spacing matches on
                // lots where the length divides evenly.
                for (float zz = s0 + 0.09f; zz < s1; zz += 0.18f)
                    b.Props(Prism, At(new Vector3(lineX, y0 + (wallH + barTop) / 2, zz), new Vector3(0.03f, barTop - wallH, 0.03f)), Iron);
            }
            // Centred 0.6 m past gateZ with a width of 1.2, so it exactly fills the opening left
            // between the two stretches.
            b.Props(Box, At(new Vector3(lineX, y0 + barTop / 2, gateZ + 0.6f), new Vector3(0.04f, barTop, 1.2f)), Iron * 1.6f);
        }
        // Chosen by hash and not by the random stream, so they can be changed without altering
        // other buildings. The ground floor is skipped.
        if (kind == Kind.Apartment)
        {
            // Air conditioners dotted over the facade.
            for (int f = 1; f < floors; f++)
                for (float zz = bz0 + 1.5f; zz < bz1 - 1f; zz += Storey)
                    if (Palette.Hash((int)zz, f, shopSeed) > 0.72f)
                        b.Props(Box, At(new Vector3(front + facing * 0.25f, y0 + f * Storey + 0.5f, zz + 0.6f), new Vector3(0.5f, 0.45f, 0.8f)), new Color(0.93f, 0.93f, 0.92f));
        }
    }

    /// <summary>Street lamps and trees along one sidewalk, which runs from <paramref name="start"/> along <paramref name="along"/>.</summary>
    private static void SidewalkLine(BlockParts b, Random rng, Vector3 start, Vector3 along, float length, Vector3 outward, bool palms)
    {
        var inward = -outward;
        var lamps = new List<float>();
        // Gives lamps at 12 and 40 m on both the 60 m and the 50 m sides; the next step, 68, is
        // past the end of either.
        for (float t = 12f; t < length - 6f; t += 28f) lamps.Add(t);
        foreach (float t in lamps)
            StreetLamp(b, start + along * t + inward * 0.35f, outward);
        // The step is drawn even when a spot is skipped by the checks below, because it belongs to
        // the loop's advance.
        for (float t = 5f; t < length - 4f; t += Range(rng, 11f, 16f))
        {
            // Keeps trees off the lamps on this side: with lamps at 12 and 40, spots between 8 and
            // 16 and between 36 and 44 are passed over.
            if (lamps.Exists(l => MathF.Abs(l - t) < 4f)) continue;
            var p = start + along * t + inward * 0.9f;
            // Checks against everything registered so far in the block, such as the bus stop and
            // trees round the corner.
            if (!b.Free(new Vector2(p.X, p.Z), 3f)) continue;
            // Each free spot on a palm side gets a palm, while elsewhere a fifth of the spots stay
            // empty.
            if (palms) Palm(b, rng, p + new Vector3(0, KerbHeight, 0));
            else if (rng.NextDouble() < 0.8) Tree(b, rng, p + new Vector3(0, KerbHeight, 0));
        }
    }

    /// <summary>
    /// The foot is given at road level and KerbHeight is added here, unlike Tree and Palm, whose
    /// callers pass a point already raised. toRoad must be a unit vector along x or z.
    /// </summary>
    private static void StreetLamp(BlockParts b, Vector3 foot, Vector3 toRoad)
    {
        var basePt = foot + new Vector3(0, KerbHeight, 0);
        b.Props(Cone(0.6f, 8), At(basePt + new Vector3(0, 4f, 0), new Vector3(0.11f, 8f, 0.11f)), PoleGrey);
        var armEnd = basePt + new Vector3(0, 8.2f, 0) + toRoad * 1.9f;
        b.Props(Box, Beam(basePt + new Vector3(0, 7.8f, 0), armEnd, 0.07f, 0.07f), PoleGrey);
        var head = armEnd + toRoad * 0.25f;
        // The head's long side follows the arm, so x and z swap with the direction of the road.
        var size = MathF.Abs(toRoad.X) > 0.5f ? new Vector3(0.8f, 0.16f, 0.36f) : new Vector3(0.36f, 0.16f, 0.8f);
        b.Props(Box, At(head, size), new Color(0.3f, 0.31f, 0.33f));
        // The glowing plate is 0.024 thick and centred 0.09 down, while the head reaches 0.08
        // down, so it overlaps slightly and shows below.
        b.Parts.Add(Palette.LampGlow, Box, At(head - new Vector3(0, 0.09f, 0), size * new Vector3(0.8f, 0.15f, 0.75f)));
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    private static readonly Color[] Leaves = { new(0.2f, 0.42f, 0.15f), new(0.24f, 0.48f, 0.18f), new(0.17f, 0.36f, 0.12f), new(0.28f, 0.45f, 0.16f) };
    private static readonly Color Bark = new(0.36f, 0.26f, 0.18f);

    /// <summary>A round street tree; now and then a flowering ipê in pink or yellow.</summary>
    private static void Tree(BlockParts b, Random rng, Vector3 foot, float scale = 1f)
    {
        float trunk = Range(rng, 2.6f, 3.4f) * scale;
        b.Props(Box, At(foot + new Vector3(0, 0.01f, 0), new Vector3(1.1f, 0.03f, 1.1f)), new Color(0.28f, 0.2f, 0.13f));
        // The trunk is 0.8 m longer than its nominal height and raised by half of that extra, so
        // it still starts at the foot while its top disappears into the crown.
        b.Props(Cone(0.55f, 7), At(foot + new Vector3(0, trunk / 2 + 0.4f, 0), new Vector3(0.16f * scale, trunk + 0.8f, 0.16f * scale)), Bark);
        // Below 0.1 the tree is pink, from there to 0.18 yellow, otherwise green. Only the green
        // case makes a further draw for its colour.
        double kind = rng.NextDouble();
        Color crown = kind < 0.1 ? new Color(0.93f, 0.45f, 0.68f) : kind < 0.18 ? new Color(0.98f, 0.8f, 0.14f) : Pick(rng, Leaves);
        // The upper bound is excluded, so a crown has 3 or 4 blobs.
        int blobs = rng.Next(3, 5);
        for (int i = 0; i < blobs; i++)
        {
            // The blob's size also sets its height: the centre is at least 2.9 + r above the foot.
            // With r = 1.9 on a 2.6 m trunk that gives 4.8 instead of 3.075.
            float r = Range(rng, 1.2f, 1.9f) * scale;
            var off = new Vector3(Range(rng, -0.9f, 0.9f), 0, Range(rng, -0.9f, 0.9f)) * scale;
            // Keep the crown above head height so riders pass under it.
            float y = MathF.Max(trunk + r * 0.25f, 2.9f + r) + Range(rng, 0f, 0.8f);
            // Flowering crowns take only 15% of leaf green, so that the blossom colour stays
            // clear.
            var tint = Color.Lerp(crown, Pick(rng, Leaves), kind < 0.18 ? 0.15f : 0.35f);
            b.Props(Sphere(7, 5), At(foot + off + new Vector3(0, y, 0), new Vector3(r, r * 0.85f, r)), tint);
        }
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    private static void Palm(BlockParts b, Random rng, Vector3 foot, float height = 0f)
    {
        // Zero asks for a random height. A given height skips that draw, so the two uses advance
        // the stream differently.
        float h = height > 0 ? height : Range(rng, 7f, 10f);
        b.Props(Cone(0.6f, 8), At(foot + new Vector3(0, h / 2, 0), new Vector3(0.24f, h, 0.24f)), new Color(0.55f, 0.5f, 0.42f));
        var top = foot + new Vector3(0, h, 0);
        b.Props(Cylinder(8), At(top + new Vector3(0, 0.4f, 0), new Vector3(0.16f, 0.9f, 0.16f)), new Color(0.35f, 0.5f, 0.25f));
        var crownTop = top + new Vector3(0, 0.8f, 0);
        int fronds = 9;
        // Nine fronds are 40 degrees apart, so a turn of 0 to 40 covers each distinct arrangement
        // once.
        float turn = Range(rng, 0f, 40f);
        for (int i = 0; i < fronds; i++)
        {
            float a = (turn + i * 360f / fronds) * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Each frond is two flat pieces: up 0.45 to the middle, then down 1.0, so the tip
            // hangs 0.55 below the crown and 2.8 m out.
            var mid = crownTop + dir * 1.4f + new Vector3(0, 0.45f, 0);
            var tip = mid + dir * 1.4f + new Vector3(0, -1.0f, 0);
            // Shaded by a hash of the frond and the palm's position, which gives variety without
            // drawing random numbers.
            var green = Color.Lerp(new Color(0.22f, 0.48f, 0.18f), new Color(0.4f, 0.5f, 0.2f), Palette.Hash(i, (int)foot.X, (int)foot.Z));
            b.Props(Box, Beam(crownTop, mid, 0.6f, 0.05f), green);
            b.Props(Box, Beam(mid, tip, 0.5f, 0.05f), green);
        }
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            b.Props(Sphere(6, 4), At(top + new Vector3(MathF.Sin(a) * 0.22f, 0.55f, MathF.Cos(a) * 0.22f), new Vector3(0.16f)), new Color(0.45f, 0.35f, 0.15f));
        }
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    /// <summary>The egg-shaped public phone shell on a post.</summary>
    private static void PhoneShell(BlockParts b, Vector3 foot)
    {
        b.Props(Cylinder(6), At(foot + new Vector3(0, 1.1f, 0), new Vector3(0.05f, 2.2f, 0.05f)), PoleGrey);
        b.Props(Sphere(12, 8), TRS(foot + new Vector3(0.25f, 1.9f, 0), Rotation.Euler(0, 0, 15), new Vector3(0.42f, 0.55f, 0.45f)), new Color(1f, 0.55f, 0.1f));
        b.Props(Box, At(foot + new Vector3(0.45f, 1.5f, 0), new Vector3(0.1f, 0.3f, 0.2f)), new Color(0.2f, 0.2f, 0.22f));
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    /// <summary>A bus shelter on the sidewalk whose kerb runs along z at <paramref name="kerbX"/>, open toward the road (−x).</summary>
    private static void BusStop(BlockParts b, float kerbX, float z)
    {
        // Nothing here is random: the layout hangs entirely on kerbX and z, with the open front
        // 1.3 m and the back 2.9 m from the kerb.
        float y = KerbHeight;
        var blue = new Color(0.12f, 0.36f, 0.66f);
        float front = kerbX + 1.3f, backX = kerbX + 2.9f;
        foreach (float dz in new[] { -1.9f, 1.9f })
            foreach (float x in new[] { front, backX })
                b.Props(Cylinder(8), At(new Vector3(x, y + 1.3f, z + dz), new Vector3(0.05f, 2.6f, 0.05f)), PoleGrey);
        b.Props(Box, TRS(new Vector3((front + backX) / 2 - 0.2f, y + 2.7f, z), Rotation.Euler(0, 0, -4), new Vector3(2.4f, 0.12f, 4.4f)), blue);
        b.Props(Box, At(new Vector3(backX, y + 1.35f, z), new Vector3(0.04f, 1.9f, 3.8f)), new Color(0.62f, 0.76f, 0.82f));
        b.Props(Box, At(new Vector3(backX - 0.35f, y + 0.45f, z), new Vector3(0.45f, 0.07f, 3f)), new Color(0.55f, 0.35f, 0.2f));
        foreach (float dz in new[] { -1.3f, 1.3f })
            b.Props(Box, At(new Vector3(backX - 0.35f, y + 0.22f, z + dz), new Vector3(0.35f, 0.44f, 0.06f)), PoleGrey);
        // A lit advert at the end, and the stop sign at the kerb.
        b.Parts.Add(Palette.LampGlow, Box, At(new Vector3((front + backX) / 2, y + 1.25f, z + 2.05f), new Vector3(1.3f, 1.7f, 0.08f)));
        b.Props(Cylinder(6), At(new Vector3(kerbX + 0.35f, y + 1.45f, z - 3f), new Vector3(0.04f, 2.9f, 0.04f)), PoleGrey);
        b.Props(Box, At(new Vector3(kerbX + 0.35f, y + 2.65f, z - 3f), new Vector3(0.04f, 0.45f, 0.6f)), blue);
        // The white plate reaches 0.005 past the blue board on the road side, enough to be seen in
        // front of it.
        b.Props(Box, At(new Vector3(kerbX + 0.33f, y + 2.65f, z - 3f), new Vector3(0.01f, 0.2f, 0.4f)), Color.White);
        // Three points 3 m apart reserve a strip. Tree spots are 0.9 m from the kerb and need 3 m
        // of clearance, so trees stay off for about 5.8 m either side of z.
        b.Taken.Add(new Vector2(kerbX + 2f, z));
        b.Taken.Add(new Vector2(kerbX + 2f, z - 3f));
        b.Taken.Add(new Vector2(kerbX + 2f, z + 3f));
    }

    // ====================================================================== the praça

    private static Group Praca(Random rng, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts();
        float w = x1 - x0, d = z1 - z0, cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        b.Parts.Add(Palette.StonePavement, Primitives.Box(new Vector3(w, KerbHeight, d), 1f / 6f), Matrix4x4.CreateTranslation(cx, KerbHeight / 2, cz));

        // Four raised lawns around a central round with the bandstand, crossed by paved paths.
        const float bedH = 0.4f, path = 5f, rim = 4f;
        // On a 50 by 60 m block the lawns are 16 by 21 m. Path is half the width of a walkway,
        // because it is measured from the centre line, so the walkways are 10 m wide.
        float bw = (w - 2 * rim - 2 * path) / 2, bd = (d - 2 * rim - 2 * path) / 2;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                // Centres lie 13 m from the middle in x, so a lawn spans 5 to 21 m and leaves the
                // 4 m rim before the edge at 25.
                var c = new Vector3(cx + sx * (path + bw / 2), KerbHeight, cz + sz * (path + bd / 2));
                b.Parts.Add(Palette.Grass, Primitives.Box(new Vector3(bw, bedH, bd), 0.25f), Matrix4x4.CreateTranslation(c + new Vector3(0, bedH / 2, 0)));
                var kerb = Color.Lerp(Concrete, Color.White, 0.3f);
                // These two are 0.3 longer than the lawn, so they close the corners; all four
                // stand 2 cm above the grass.
                b.Props(Box, At(c + new Vector3(0, bedH / 2, -bd / 2), new Vector3(bw + 0.3f, bedH + 0.04f, 0.15f)), kerb);
                b.Props(Box, At(c + new Vector3(0, bedH / 2, bd / 2), new Vector3(bw + 0.3f, bedH + 0.04f, 0.15f)), kerb);
                b.Props(Box, At(c + new Vector3(-bw / 2, bedH / 2, 0), new Vector3(0.15f, bedH + 0.04f, bd)), kerb);
                b.Props(Box, At(c + new Vector3(bw / 2, bedH / 2, 0), new Vector3(0.15f, bedH + 0.04f, bd)), kerb);
                var lawn = c + new Vector3(0, bedH, 0);
                // Trees are kept 2.5 m inside the edges. Position and scale are drawn before Tree
                // starts, since they are its arguments.
                for (int i = 0; i < 4; i++)
                    Tree(b, rng, lawn + new Vector3(Range(rng, -bw / 2 + 2.5f, bw / 2 - 2.5f), 0, Range(rng, -bd / 2 + 2.5f, bd / 2 - 2.5f)), Range(rng, 1.1f, 1.4f));
                // The signs are turned round, which puts the palm in the corner of the lawn
                // nearest the bandstand, at a fixed height.
                Palm(b, rng, lawn + new Vector3(-sx * (bw / 2 - 1.2f), 0, -sz * (bd / 2 - 1.2f)), 11f);
            }

        // Bandstand (coreto): an octagonal stage, columns and a pointed tiled roof.
        var y = KerbHeight;
        var cream = new Color(0.96f, 0.93f, 0.85f);
        var centre = new Vector3(cx, y, cz);
        b.Props(Cylinder(8), At(centre + new Vector3(0, 0.4f, 0), new Vector3(3.6f, 0.8f, 3.6f)), cream);
        b.Props(Box, At(centre + new Vector3(3.8f, 0.2f, 0), new Vector3(1.2f, 0.4f, 1.6f)), cream);
        for (int i = 0; i < 8; i++)
        {
            // The half step puts columns on either side of each axis rather than on it. They are 3
            // m tall and centred at 2.3, so they stand on the stage at 0.8 and reach into the ring
            // at 3.9.
            float a = MathF.Tau * (i + 0.5f) / 8;
            b.Props(Cylinder(8), At(centre + new Vector3(MathF.Sin(a) * 3.1f, 2.3f, MathF.Cos(a) * 3.1f), new Vector3(0.13f, 3f, 0.13f)), Color.White);
        }
        b.Props(Cylinder(8), At(centre + new Vector3(0, 3.9f, 0), new Vector3(4f, 0.25f, 4f)), cream);
        b.Props(Cone(0.02f, 8), At(centre + new Vector3(0, 4.85f, 0), new Vector3(4.3f, 1.7f, 4.3f)), new Color(0.72f, 0.3f, 0.2f));
        b.Parts.Add(Palette.LampGlow, Sphere(10, 6), At(centre + new Vector3(0, 5.85f, 0), new Vector3(0.25f)));

        // Benches round the central circle, facing the bandstand, and along the paths.
        for (int i = 0; i < 10; i++)
        {
            // Angles are 18, 54, 90 degrees and so on. Those at 90 and 270 are dropped by the next
            // test because their cosine is near zero, while 18 just passes with a sine of 0.309,
            // so eight benches remain.
            float a = MathF.Tau * (i + 0.5f) / 10;
            if (MathF.Abs(MathF.Sin(a)) < 0.3f || MathF.Abs(MathF.Cos(a)) < 0.3f) continue; // keep the paths clear
            // A bench looks along its local +z, which at heading a points outward, so the half
            // turn makes it face the bandstand.
            Bench(b, centre + new Vector3(MathF.Sin(a) * 6.8f, 0, MathF.Cos(a) * 6.8f), a * Maths.Rad2Deg + 180f);
        }
        foreach (float sx in new[] { -1f, 1f })
            foreach (float t in new[] { 0.3f, 0.7f })
            {
                // Benches stand 0.9 m inside the edge of the walkway; the heading depends on the
                // side, so that both rows face its middle.
                Bench(b, new Vector3(cx + sx * (path - 0.9f), y, Maths.Lerp(z0 + rim, cz - path, t)), sx > 0 ? -90f : 90f);
                Bench(b, new Vector3(cx + sx * (path - 0.9f), y, Maths.Lerp(cz + path, z1 - rim, t)), sx > 0 ? -90f : 90f);
            }

        // Old-style lamps with glass globes.
        foreach (var (lx, lz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // One lamp at each inner corner of the crossing and, below, one near each outer corner
            // of the square.
            GlobeLamp(b, new Vector3(cx + lx * (path - 0.5f), y, cz + lz * (path - 0.5f)));
            GlobeLamp(b, new Vector3(cx + lx * (w / 2 - 1.5f), y, cz + lz * (d / 2 - 1.5f)));
        }

        // Newsstand on the corner by the avenue.
        var banca = new Vector3(x1 - 3.5f, y, z1 - 3.5f);
        var green = new Color(0.1f, 0.45f, 0.28f);
        b.Props(Box, At(banca + new Vector3(0, 1.3f, 0), new Vector3(2.2f, 2.6f, 3.2f)), green);
        b.Props(Box, Beam(banca + new Vector3(1.1f, 2.5f, 0), banca + new Vector3(2.0f, 2.2f, 0), 3.4f, 0.05f), new Color(0.98f, 0.82f, 0.1f));
        // Six covers in two groups of three: i % 3 sets the height and a small shift, and i / 3
        // the group. Number 4 is at height 1.45 and z offset 0.8.
        for (int i = 0; i < 6; i++)
            b.Props(Box, At(banca + new Vector3(1.13f, 1.0f + (i % 3) * 0.45f, -1f + (i / 3) * 1.6f + (i % 3) * 0.2f), new Vector3(0.03f, 0.35f, 0.26f)), Pick(rng, Brights));
        PhoneShell(b, new Vector3(x1 - 2.2f, y, cz - 12f));
        return Finish("Praca", b.Parts);
    }

    /// <summary>
    /// The foot is already on the paving; P turns local offsets by the heading, so the pieces stay
    /// together at any angle.
    /// </summary>
    private static void Bench(BlockParts b, Vector3 foot, float headingDeg)
    {
        var q = Rotation.Euler(0, headingDeg, 0);
        var wood = new Color(0.55f, 0.35f, 0.2f);
        var frame = new Color(0.15f, 0.3f, 0.2f);
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), q);
        b.Props(Box, TRS(P(0, 0.45f, 0), q, new Vector3(1.8f, 0.06f, 0.45f)), wood);
        // The lean is applied before the heading, so the backrest tilts backwards relative to the
        // bench.
        b.Props(Box, TRS(P(0, 0.75f, -0.22f), q * Rotation.Euler(-12, 0, 0), new Vector3(1.8f, 0.35f, 0.05f)), wood);
        foreach (float x in new[] { -0.75f, 0.75f })
            b.Props(Box, TRS(P(x, 0.4f, -0.05f), q, new Vector3(0.06f, 0.8f, 0.5f)), frame);
    }

    private static void GlobeLamp(BlockParts b, Vector3 foot)
    {
        b.Props(Cone(0.5f, 8), At(foot + new Vector3(0, 1.9f, 0), new Vector3(0.09f, 3.8f, 0.09f)), new Color(0.12f, 0.22f, 0.16f));
        b.Parts.Add(Palette.LampGlow, Sphere(12, 8), At(foot + new Vector3(0, 4.05f, 0), new Vector3(0.28f)));
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    // ====================================================================== showroom

    /// <summary>
    /// The menu stage: an octagonal dark room with a polished tiled floor, a round turntable whose top is at
    /// y = 0 (the bike stands on it at the origin), light strips, and a big EMPINA made of glowing panels.
    /// </summary>
    public static GameObject BuildShowroom()
    {
        // Made on first use and then shared; each call still returns a fresh set of objects.
        var groups = ShowroomGroups.Value;
        var root = new GameObject("Showroom");
        foreach (var (name, material, mesh, shadows) in groups)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            r.isStatic = true;
            r.castShadows = shadows;
        }
        return root;
    }

    /// <summary>Radius of the turntable; its top face is at y = 0.</summary>
    public const float TurntableRadius = 1.7f;
    /// <summary>
    /// The floor is below zero so that the turntable, as thick as that drop, has its top at y = 0.
    /// The apothem is the distance from the centre to the middle of a wall.
    /// </summary>
    private const float ShowroomFloorY = -0.15f, RoomApothem = 9f, RoomHeight = 6f;

    private static readonly Material TurntableTop = new(new Color(0.09f, 0.09f, 0.1f), "Turntable") { smoothness = 0.8f };

    /// <summary>
    /// Lazy matters for order as well as cost: static fields are initialised from top to bottom,
    /// and Glyphs is declared further down, so running MakeShowroom here at once would find it
    /// null.
    /// </summary>
    private static readonly Lazy<List<(string, Material, Mesh, bool)>> ShowroomGroups = new(MakeShowroom);

    private static List<(string, Material, Mesh, bool)> MakeShowroom()
    {
        var list = new List<(string, Material, Mesh, bool)>();
        // The plane reaches 9.9 m each way, while the corners of an octagon with a 9 m apothem are
        // 9.74 m out, so no gap opens at the corners.
        var floor = Primitives.Plane(RoomApothem * 2.2f, RoomApothem * 2.2f, 0.8f);
        var fb = new MeshBuilder();
        fb.Append(floor, Matrix4x4.CreateTranslation(0, ShowroomFloorY, 0));
        list.Add(("Floor", Palette.ShowroomFloor, fb.ToMesh("Showroom.Floor"), false));

        var table = new MeshBuilder();
        // Centred at half the floor's depth, so it fills exactly the space between the floor and y
        // = 0.
        table.Append(Primitives.Cylinder(TurntableRadius, -ShowroomFloorY, 64), Matrix4x4.CreateTranslation(0, ShowroomFloorY / 2, 0));
        list.Add(("Turntable", TurntableTop, table.ToMesh("Showroom.Turntable"), false));

        var walls = new PartSet<Material>();
        // Side of a regular octagon from its apothem: 18 * tan(22.5°), about 7.46 m.
        float side = 2f * RoomApothem * MathF.Tan(MathF.PI / 8);
        var charcoal = new Color(0.1f, 0.1f, 0.12f);
        var brGreen = Color.FromHex(0x009C3B);
        var brYellow = Color.FromHex(0xFFDF00);
        var brBlue = Color.FromHex(0x002776);
        walls.Add(Palette.GlowGreen, Torus(TurntableRadius, 0.03f, 64, 8), Matrix4x4.CreateTranslation(0, -0.03f, 0));
        walls.Add(Palette.GlowWhite, Torus(2.4f, 0.04f, 64, 8), Matrix4x4.CreateTranslation(0, 4.6f, 0));
        // The wall behind the bike as the menu camera sees it carries the sign.
        const int signWall = 7;
        for (int i = 0; i < 8; i++)
        {
            float heading = i * 45f;
            var q = Rotation.Euler(0, heading, 0);
            // Dir points from the centre to this wall and right runs along it; the rest of the
            // loop is placed with these two.
            var dir = Vector3.Transform(Vector3.UnitZ, q);
            var right = Vector3.Transform(Vector3.UnitX, q);
            // The wall is 0.2 thick and its centre lies 0.1 beyond the apothem, so the inner face
            // is exactly 9 m away. The shallow offsets below are all measured from that face.
            var c = dir * (RoomApothem + 0.1f) + new Vector3(0, ShowroomFloorY + RoomHeight / 2, 0);
            walls.Add(Palette.ShowroomWall, Box, TRS(c, q, new Vector3(side + 0.1f, RoomHeight, 0.2f)), charcoal);
            // Only the corner on the right of each wall is lit here, so eight walls give eight
            // strips with none doubled.
            var corner = dir * RoomApothem + right * (side / 2) - dir * 0.05f;
            walls.Add(Palette.GlowWhite, Box, At(corner + new Vector3(0, ShowroomFloorY + RoomHeight / 2, 0), new Vector3(0.08f, RoomHeight - 0.4f, 0.08f)));
            walls.Add(Palette.GlowGreen, Box, TRS(dir * (RoomApothem - 0.04f) + new Vector3(0, ShowroomFloorY + RoomHeight - 0.5f, 0), q, new Vector3(side - 0.3f, 0.06f, 0.04f)));
            walls.Add(Palette.GlowWhite, Box, TRS(dir * (RoomApothem - 0.04f) + new Vector3(0, ShowroomFloorY + 0.04f, 0), q, new Vector3(side - 0.3f, 0.05f, 0.04f)));
            if (i == signWall)
            {
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.06f) + new Vector3(0, 2.05f, 0), q, new Vector3(side - 0.3f, 2f, 0.04f)), brGreen);
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.065f) + new Vector3(0, 0.88f, 0), q, new Vector3(side - 0.3f, 0.18f, 0.04f)), brBlue);
                // With 0.2 m pixels the word is 7 m wide and 1.4 m high, from 1.35 to 2.75,
                // centred on the green board at 2.05. It is placed about 1 cm in front of the
                // board.
                Sign(walls, dir * (RoomApothem - 0.12f) + new Vector3(0, 1.35f, 0), q, 0.2f);
            }
            else
            {
                // Tall coloured panels between the light strips.
                var tint = (i % 3) switch { 0 => brGreen, 1 => brYellow * 0.9f, _ => brBlue };
                // The colour repeats every three walls, and the matching panel on the other side
                // is darkened to 0.6.
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.06f) + right * (side * 0.28f) + new Vector3(0, 2.4f, 0), q, new Vector3(0.5f, 4f, 0.04f)), tint);
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.06f) - right * (side * 0.28f) + new Vector3(0, 2.4f, 0), q, new Vector3(0.5f, 4f, 0.04f)), tint * 0.6f);
            }
        }
        // Each material becomes one object named after it. Only the walls cast shadows; the
        // glowing pieces do not.
        foreach (var (key, mesh) in walls.Build("Showroom"))
            list.Add((key.name, key, mesh, key == Palette.ShowroomWall));
        return list;
    }

    /// <summary>5×7 pixel glyphs, one string per row, top row first.</summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#" },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
    };

    /// <summary>The game's name in glowing square panels; <paramref name="bottomCentre"/> is the middle of its bottom edge, on a wall turned by <paramref name="q"/>.</summary>
    private static void Sign(PartSet<Material> parts, Vector3 bottomCentre, Quaternion q, float pixel)
    {
        // Each letter needs an entry in Glyphs, otherwise the lookup throws while the showroom is
        // being made.
        const string word = "EMPINA";
        // Letters are 5 wide with one blank column after each but the last: 6 * 6 - 1 = 35.
        int columns = word.Length * 6 - 1;
        // Looking at the wall from the room (along its local +z), right is its local +x.
        var right = Vector3.Transform(Vector3.UnitX, q);
        for (int li = 0; li < word.Length; li++)
        {
            var g = Glyphs[word[li]];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (g[row][col] != '#') continue;
                    // Column numbers run 0 to 34, and taking away 17 centres them, so the
                    // outermost panels sit 3.4 m either side.
                    float x = (li * 6 + col - (columns - 1) / 2f) * pixel;
                    // Glyph rows are stored from the top, so row 6 is lowest: with 0.2 m pixels
                    // its centre is at 0.1 and row 0 is at 1.3.
                    float y = (6 - row) * pixel + pixel / 2;
                    // Panels fill 88% of their square, which leaves dark lines between them.
                    parts.Add(Palette.GlowYellow, Box, TRS(bottomCentre + right * x + new Vector3(0, y, 0), q, new Vector3(pixel * 0.88f, pixel * 0.88f, 0.06f)));
                }
        }
    }
}

/// <summary>
/// The facade atlas: a 4×4 grid of cells, each one storey-high bay of wall (3 m × 3 m) painted white where the
/// building colour should show, since walls are tinted by vertex colour.
/// </summary>
internal static class CityAtlas
{
    /// <summary>
    /// The numeric value is the position in the atlas: Brick is 8, so column 0 of row 2. A new cell
    /// needs a case in Paint, and the grid holds sixteen.
    /// </summary>
    public enum Cell { Window, GrilleWindow, Shop, SteelDoor, Plain, Roof, Apartment, Door, Brick, Garage }

    private const int CellSize = 128, Cells = 4, Size = CellSize * Cells;

    /// <summary>
    /// UV corners of a cell, bottom-left and top-right. The engine's meshes put v = 1 at the top of an image
    /// (its first pixel row); a two-pixel inset keeps filtering from bleeding between cells.
    /// </summary>
    public static (Vector2 min, Vector2 max) Uv(Cell cell)
    {
        // Shop is 2, so its u runs from 258/512 to 382/512 and its v from 1 - 126/512 to 1 -
        // 2/512. Paint uses the same column and row rule, and the two must agree.
        int i = (int)cell, cx = i % Cells, cy = i / Cells;
        const float inset = 2f;
        float u0 = (cx * CellSize + inset) / Size, u1 = ((cx + 1) * CellSize - inset) / Size;
        float vTop = 1f - (cy * CellSize + inset) / Size, vBottom = 1f - ((cy + 1) * CellSize - inset) / Size;
        return (new Vector2(u0, vBottom), new Vector2(u1, vTop));
    }

    public static Texture2D Make()
    {
        var t = new Texture2D(Size, Size) { name = "FacadeAtlas" };
        foreach (Cell c in Enum.GetValues<Cell>()) Paint(t, c);
        // Called once, after the cells have all been painted.
        t.Apply();
        return t;
    }

    private static void Paint(Texture2D t, Cell cell)
    {
        // Top left pixel of the cell, with y counted downward, so large y values are near the
        // floor in the drawings below.
        int ox = (int)cell % Cells * CellSize, oy = (int)cell / Cells * CellSize;
        // Drops pixels outside the cell, so a shape that overruns cannot mark its neighbour.
        void Px(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < CellSize && y < CellSize) t.SetPixel(ox + x, oy + y, c); }
        // The far edges x1 and y1 are not painted, which lets adjoining rectangles share a number.
        void Rect(int x0, int y0, int x1, int y1, Color c) { for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) Px(x, y, c); }
        Color Plaster(int x, int y)
        {
            float v = 0.9f + 0.07f * Palette.TileNoise(x / 8f, y / 8f, 16, 51) - 0.04f * Palette.Hash(x, y, 52);
            // Darkens gradually over the last rows, by 0.088 at the very bottom.
            if (y > CellSize - 12) v -= (y - (CellSize - 12)) * 0.008f; // splash dirt near the floor line
            return new Color(v, v, v);
        }
        // Plain plaster with a 3 pixel base line. Cases that call it do so first, since it covers
        // the whole cell.
        void Wall() { for (int y = 0; y < CellSize; y++) for (int x = 0; x < CellSize; x++) Px(x, y, Plaster(x, y)); Rect(0, CellSize - 3, CellSize, CellSize, new Color(0.78f, 0.78f, 0.78f)); }
        void Glass(int x0, int y0, int x1, int y1)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // Runs from 0 at the top to nearly 1 at the bottom, so panes get darker
                    // downward.
                    float k = (float)(y - y0) / (y1 - y0);
                    var c = Color.Lerp(new Color(0.3f, 0.38f, 0.48f), new Color(0.14f, 0.18f, 0.25f), k);
                    if (((x - x0) + (y - y0)) % 40 < 6) c = Color.Lerp(c, Color.White, 0.18f); // reflection streak
                    Px(x, y, c);
                }
        }
        void Frame(int x0, int y0, int x1, int y1, int w, Color c)
        {
            // The border lies inside the given rectangle, so callers pass one that is w pixels
            // larger on each side than the pane.
            Rect(x0, y0, x1, y0 + w, c); Rect(x0, y1 - w, x1, y1, c); Rect(x0, y0, x0 + w, y1, c); Rect(x1 - w, y0, x1, y1, c);
        }
        void Bars(int x0, int y0, int x1, int y1)
        {
            var iron = new Color(0.1f, 0.1f, 0.1f);
            // Bars are 2 pixels wide every 7, over whatever is there, so Bars has to be called
            // after the glass and frame.
            for (int x = x0 + 3; x < x1 - 1; x += 7) Rect(x, y0, x + 2, y1, iron);
            Rect(x0, (y0 + y1) / 2, x1, (y0 + y1) / 2 + 2, iron);
        }
        var frame = new Color(0.97f, 0.97f, 0.96f);
        var dark = new Color(0.18f, 0.18f, 0.2f);
        // Later shapes cover earlier ones within a case, so the order of calls is the layering.
        switch (cell)
        {
            case Cell.Plain:
                Wall();
                break;
            case Cell.Window:
            case Cell.GrilleWindow:
                Wall();
                Glass(38, 30, 90, 86);
                // Left half behind a louvred shutter, as many houses have.
                for (int y = 30; y < 86; y += 4) Rect(38, y, 64, y + 2, new Color(0.82f, 0.82f, 0.8f));
                Frame(35, 27, 93, 89, 3, frame);
                Rect(63, 30, 65, 86, frame);
                Rect(31, 89, 97, 93, new Color(0.98f, 0.98f, 0.98f));
                // The only difference between the two kinds of window.
                if (cell == Cell.GrilleWindow) Bars(35, 27, 93, 89);
                break;
            case Cell.Shop:
                Wall();
                Rect(4, 4, 124, 20, new Color(1f, 1f, 1f));
                Glass(8, 24, 120, 125);
                // Goods on shelves behind the glass.
                for (int s = 0; s < 3; s++)
                    for (int x = 12; x < 116; x += 9)
                    {
                        var h = Palette.Hash(x, s, 61);
                        // Leaves the middle free of goods, where the door frame is drawn at the
                        // end.
                        if (x > 50 && x < 78) continue;
                        Rect(x, 48 + s * 22, x + 6, 58 + s * 22, Color.Lerp(new Color(0.8f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.8f), h));
                    }
                Frame(6, 22, 122, 126, 3, dark);
                Frame(50, 40, 78, 126, 3, dark);
                break;
            case Cell.SteelDoor:
                Wall();
                Rect(8, 14, 120, 22, new Color(0.5f, 0.5f, 0.5f));
                // Changes shade every 3 rows, which gives horizontal slats.
                for (int y = 22; y < 125; y++) Rect(10, y, 118, y + 1, (y / 3) % 2 == 0 ? new Color(0.78f, 0.78f, 0.78f) : new Color(0.62f, 0.62f, 0.62f));
                Frame(8, 20, 120, 126, 2, new Color(0.4f, 0.4f, 0.4f));
                Rect(58, 112, 70, 116, dark);
                break;
            case Cell.Roof:
                for (int y = 0; y < CellSize; y++)
                    for (int x = 0; x < CellSize; x++)
                    {
                        // Fills the whole cell itself without plaster, mixing two scales of noise
                        // and slightly less green and blue for a warm grey.
                        float v = 0.62f + 0.1f * Palette.TileNoise(x / 16f, y / 16f, 8, 71) - 0.08f * Palette.TileNoise(x / 6f, y / 6f, 21, 72);
                        Px(x, y, new Color(v, v * 0.98f, v * 0.95f));
                    }
                break;
            case Cell.Apartment:
                Wall();
                Glass(14, 20, 114, 76);
                Frame(11, 17, 117, 79, 3, frame);
                Rect(62, 20, 66, 76, frame);
                // Balcony parapet with a rail along its top.
                Rect(6, 80, 122, 114, new Color(0.82f, 0.82f, 0.82f));
                Rect(6, 78, 122, 81, new Color(0.35f, 0.35f, 0.36f));
                Rect(6, 113, 122, 116, new Color(0.7f, 0.7f, 0.7f));
                break;
            case Cell.Door:
                Wall();
                Rect(18, 26, 52, 125, new Color(0.45f, 0.3f, 0.18f));
                Frame(22, 32, 48, 72, 2, new Color(0.36f, 0.23f, 0.13f));
                Frame(22, 80, 48, 120, 2, new Color(0.36f, 0.23f, 0.13f));
                Rect(44, 78, 47, 84, new Color(0.85f, 0.75f, 0.3f));
                Frame(15, 23, 55, 126, 3, frame);
                Glass(70, 34, 108, 76);
                Frame(67, 31, 111, 79, 3, frame);
                Bars(67, 31, 111, 79);
                break;
            case Cell.Brick:
                for (int y = 0; y < CellSize; y++)
                {
                    // A course is 6 pixels: 5 of brick and 1 of mortar. Every other course is
                    // shifted by half a 16 pixel brick.
                    int course = y / 6;
                    int shift = course % 2 == 0 ? 0 : 8;
                    for (int x = 0; x < CellSize; x++)
                    {
                        bool mortar = y % 6 == 5 || (x + shift) % 16 == 15;
                        // The same number for all the pixels of one brick, so the hash gives each
                        // brick a single shade.
                        int brick = (x + shift) / 16 + course * 17;
                        float k = Palette.Hash(brick, course, 81);
                        Px(x, y, mortar ? new Color(0.74f, 0.7f, 0.62f) : new Color(0.66f + 0.12f * k, 0.34f + 0.06f * k, 0.22f + 0.04f * k));
                    }
                }
                break;
            case Cell.Garage:
                Wall();
                // Shade changes every 4 columns, so the ribs are vertical, unlike the steel
                // door's.
                for (int x = 8; x < 120; x++) Rect(x, 22, x + 1, 126, (x / 4) % 2 == 0 ? new Color(0.55f, 0.55f, 0.56f) : new Color(0.42f, 0.42f, 0.43f));
                Frame(6, 20, 122, 126, 3, dark);
                break;
        }
    }
}
