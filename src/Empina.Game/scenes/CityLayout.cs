using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using static Empina.Game.City.CityBuilder;

namespace Empina.Game.Scenes;

/// <summary>
/// The city and the showroom stage. The city is a grid of blocks either side of a long straight avenue
/// (along z through x = 0), columns -3…5 and rows 0–11 (see docs/city-plan.md): shops along the avenue,
/// houses to the west, a park to the east, a row of seafront blocks and the riverside avenue along the beach
/// to the south, a viaduct road north, hills round three sides and the sea on the fourth. Next to the avenue
/// near the origin an open asphalt largo is left empty for riding. Static geometry is merged per material per
/// block, and each merged piece is drawn in cells of <see cref="CellSize"/> metres, so the camera's frustum
/// leaves out what it does not see.
/// </summary>
public static partial class CityGeometry
{
    public const int DefaultSeed = 1987;
    public const int DefaultBlockRows = CityPlan.LastRow + 1;
    public const int MinBlockRows = 5, MaxBlockRows = 12;

    public const float AvenueHalfWidth = 8f;
    public const float StreetWidth = 10f;
    public const float KerbHeight = 0.15f;
    public const float SidewalkWidth = 3.5f;
    public const float BlockLength = 60f;
    public const float RowPitch = BlockLength + StreetWidth;
    /// <summary>South edge of the first block row; a cross street runs below it.</summary>
    public const float FirstRowZ = -175f;
    public const float AvenueStartZ = FirstRowZ - StreetWidth;
    public static float AvenueEndZ(int blockRows = DefaultBlockRows) => FirstRowZ + blockRows * RowPitch;

    /// <summary>The open largo: flat asphalt with nothing on it, east of the avenue.</summary>
    public static readonly Vector2 PlazaMin = new(8f, -35f), PlazaMax = new(68f, 25f);
    /// <summary>Where a bike starts: the right-hand lanes of the avenue, facing up it (+z).</summary>
    public static readonly Vector3 SpawnPosition = new(3.5f, 0f, -10f);

    /// <summary>The first city's block columns 0–3 (x ranges); the avenue runs between the middle two. <see cref="CityPlan.ColumnX"/> extends them.</summary>
    internal static readonly (float x0, float x1)[] Columns = { (-118f, -68f), (-58f, -8f), (8f, 58f), (68f, 118f) };
    internal const int PlazaRow = 2, PlazaColumn = 2, PracaColumn = 1;
    /// <summary>The first row of the shopping avenue (rows 7–11), past the first city's grid.</summary>
    public const int ShoppingRow = 7;
    public const int WestColumn = CityPlan.WestmostColumn, EastColumn = CityPlan.EastmostColumn;

    /// <summary>The short blocks between the first cross street and the riverside avenue.</summary>
    public const int SeafrontRow = -1;
    /// <summary>The riverside avenue along x, as wide as the avenue, the beach and the sea south of it.</summary>
    public const float RiversideZ = -240f, RiversideHalfWidth = 8f;
    public const float SeafrontZ0 = RiversideZ + RiversideHalfWidth;
    /// <summary>The street grid's outer edges: the outer streets' far kerbs and the riverside's south kerb.</summary>
    public static readonly float CityWestX = CityPlan.ColumnX(WestColumn).x0 - StreetWidth, CityEastX = CityPlan.ColumnX(EastColumn).x1 + StreetWidth;
    public const float CitySouthZ = RiversideZ - RiversideHalfWidth;
    /// <summary>The promenade's sea edge and the water line on the beach; the edge of the world stands in the water.</summary>
    public const float PromenadeZ = CitySouthZ - 10f, ShoreZ = -290f, SeaEdgeZ = -300f;
    /// <summary>Where the hills begin, west, east and north (the north one beyond the viaduct).</summary>
    public const float EdgeWestX = -350f, EdgeEastX = 290f;
    public static float EdgeNorthZ(int blockRows = DefaultBlockRows) => AvenueEndZ(blockRows) + 215f;
    /// <summary>The invisible wall stands this far into the hills, past their steep foot.</summary>
    public const float EdgeWallInset = 28f;

    /// <summary>The z range of block row <paramref name="r"/> (the seafront row is shorter).</summary>
    public static (float z0, float z1) RowRange(int r) =>
        r == SeafrontRow ? (SeafrontZ0, FirstRowZ - StreetWidth) : (FirstRowZ + r * RowPitch, FirstRowZ + r * RowPitch + BlockLength);

    /// <summary>The side of the squares the merged pieces are drawn in: a few per block, each one draw per material.</summary>
    public const float CellSize = 30f;

    private sealed record Piece(Material Material, Mesh Whole, List<MeshCells.Cell> Cells, City.StandIn? Collider);
    private sealed record CellGroup(string Name, List<Piece> Pieces);

    private static readonly ConcurrentDictionary<(int, int), Lazy<List<CellGroup>>> Cache = new();

    /// <summary>
    /// Builds the city under one root named "City", with an empty child "BikeSpawn". The same seed and row count
    /// always give the same city (the meshes are made once and shared). Without <paramref name="withEdge"/> the
    /// shore, the hills, the viaduct and the edge walls are left out: the part a copy adds to a larger city.
    /// </summary>
    public static GameObject BuildCityBlockArea(int seed = DefaultSeed, int blockRows = DefaultBlockRows, bool withEdge = true)
    {
        if (blockRows < MinBlockRows || blockRows > MaxBlockRows)
            throw new ArgumentOutOfRangeException(nameof(blockRows), $"the city has {MinBlockRows}–{MaxBlockRows} block rows");
        var groups = Cached(seed, blockRows).Value;

        var city = new GameObject("City");
        foreach (var g in groups)
        {
            if (!withEdge && g.Name is City.CityBuilder.BeachGroup or City.CityBuilder.HillsGroup or City.CityBuilder.ViaductGroup) continue;
            var go = new GameObject(g.Name);
            go.transform.SetParent(city.transform, false);
            foreach (var piece in g.Pieces)
            {
                // The piece keeps its whole mesh (colliders are made from it, seamless); its cells draw it.
                var part = new GameObject(piece.Material.name);
                part.transform.SetParent(go.transform, false);
                part.AddComponent<MeshFilter>().sharedMesh = piece.Whole;
                // Props with a stand-in collider collide as that; the rest get their whole mesh (RidingArea.AddCityColliders).
                if (piece.Collider is { } standIn)
                {
                    if (standIn.Boxes.Length > 0) part.AddComponent<Engine.Physics.BoxSetCollider>().boxes = standIn.Boxes;
                    if (standIn.Rest != null) part.AddComponent<Engine.Physics.MeshCollider>().sharedMesh = standIn.Rest;
                }
                foreach (var cell in piece.Cells)
                {
                    var cellObject = new GameObject($"Cell {cell.X},{cell.Z}");
                    cellObject.transform.SetParent(part.transform, false);
                    var r = cellObject.AddComponent<MeshRenderer>();
                    r.mesh = cell.Mesh;
                    r.sharedMaterial = piece.Material;
                    r.isStatic = true;
                    r.castShadows = CastsShadow(piece.Material);
                    r.isDetail = IsDetail(piece.Material);
                    r.band = City.CityFar.BandOf(piece.Material);
                    r.bandPoint = new Vector3((cell.X + 0.5f) * CellSize, 0f, (cell.Z + 0.5f) * CellSize);
                }
            }
        }
        if (withEdge)
        {
            EdgeWalls(city, blockRows);
            ViaductDeck(city, blockRows);
        }
        var spawn = new GameObject("BikeSpawn");
        spawn.transform.SetParent(city.transform, false);
        spawn.transform.localPosition = SpawnPosition;
        spawn.transform.localRotation = Quaternion.Identity;
        return city;
    }

    // Street furniture and trees are most of the city's triangles and a few pixels each from afar; the road's paint,
    // seen edge-on, is under a pixel high there but a draw call a cell.
    private static bool IsDetail(Material m) => m == Palette.Props || m == Palette.LampGlow || m == Palette.Markings;

    private static bool CastsShadow(Material m) =>
        m != City.CityFar.Box && m != City.CityBuilder.Terrain && m != City.CityBuilder.Water && m != City.CityBuilder.Sand &&
        m != Palette.Asphalt && m != Palette.Markings && m != Palette.Grass && m != Palette.Dirt && m != Palette.Sidewalk && m != Palette.StonePavement;

    // A piece's collision stand-in: the boxes made from its parts' placements, else the props' solid mesh.
    private static Piece InCells(Group g, (Material material, Mesh mesh) p) =>
        PieceInCells(p.material, p.mesh, g.Colliders.GetValueOrDefault(p.material) ?? (p.material == Palette.Props ? g.PropsCollider : null));

    private enum Quarter { Avenue, Praca, Houses, Park, Seafront }

    private static Quarter QuarterOf(int r, int c) =>
        r == SeafrontRow ? Quarter.Seafront
        : r == PlazaRow && c == PracaColumn ? Quarter.Praca
        : c >= 4 && r >= 2 && r <= 5 ? Quarter.Park
        : c < 0 || c > 3 ? Quarter.Houses
        : Quarter.Avenue;

    /// <summary>
    /// Makes the city's merged pieces and cuts them into cells. Every block has its own random stream, so the blocks
    /// are made side by side on the thread pool and come out the same whatever the order.
    /// </summary>
    private static List<CellGroup> Generate(int seed, int rows)
    {
        var rng = new Random(seed);
        float zEnd = AvenueEndZ(rows);
        var jobs = new List<Func<Group>> { () => Ground(rows), () => Roads(rows, zEnd) };
        for (int r = SeafrontRow; r < rows; r++)
            for (int c = WestColumn; c <= EastColumn; c++)
            {
                if (!HasBlock(rows, r, c)) continue;
                var (z0, z1) = RowRange(r);
                var (x0, x1) = CityPlan.ColumnX(c);
                int row = r, col = c;
                var quarter = QuarterOf(r, c);
                jobs.Add(() =>
                {
                    var blockRng = new Random(unchecked(seed * 7919 + row * 131 + col * 17));
                    return quarter switch
                    {
                        Quarter.Praca => Praca(blockRng, x0, x1, z0, z1),
                        Quarter.Houses => Houses(blockRng, row, col, x0, x1, z0, z1),
                        Quarter.Park => Park(blockRng, row, col, x0, x1, z0, z1),
                        Quarter.Seafront => Seafront(blockRng, row, col, x0, x1, z0, z1),
                        _ => Block(blockRng, row, col, x0, x1, z0, z1),
                    };
                });
            }
        int beachSeed = rng.Next(), hillSeed = rng.Next();
        jobs.Add(() => Beach(new Random(beachSeed)));
        jobs.Add(() => Hills(new Random(hillSeed), rows));
        jobs.Add(() => Viaduct(rows));
        var groups = new CellGroup[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var g = jobs[i]();
            groups[i] = new CellGroup(g.Name, g.Parts.ConvertAll(p => InCells(g, p)));
        });
        return new List<CellGroup>(groups);
    }

    internal static bool HasBlock(int rows, int r, int c) =>
        r >= SeafrontRow && r < rows && c >= WestColumn && c <= EastColumn && !(r == PlazaRow && c == PlazaColumn);
}
