using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using static Empina.Game.City.CityBuilder;

namespace Empina.Game.Scenes;

/// <summary>
/// The city and the showroom stage. The city is a grid of blocks either side of a long straight avenue
/// (along z through x = 0); next to the avenue near the origin an open asphalt largo is left empty for riding.
/// Static geometry is merged per material per block, and each merged piece is drawn in cells of
/// <see cref="CellSize"/> metres, so the camera's frustum leaves out what it does not see.
/// </summary>
public static partial class CityGeometry
{
    public const int DefaultSeed = 1987;
    public const int DefaultBlockRows = 7;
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

    /// <summary>Block columns (x ranges); the avenue runs between the middle two.</summary>
    internal static readonly (float x0, float x1)[] Columns = { (-118f, -68f), (-58f, -8f), (8f, 58f), (68f, 118f) };
    internal const int PlazaRow = 2, PlazaColumn = 2, PracaColumn = 1;
    internal const float CityHalfWidth = 128f;

    /// <summary>The side of the squares the merged pieces are drawn in: a few per block, each one draw per material.</summary>
    public const float CellSize = 30f;

    private sealed record Piece(Material Material, Mesh Whole, List<MeshCells.Cell> Cells, Mesh? Collider);
    private sealed record CellGroup(string Name, List<Piece> Pieces);

    private static readonly ConcurrentDictionary<(int, int), Lazy<List<CellGroup>>> Cache = new();

    /// <summary>
    /// Builds the city under one root named "City", with an empty child "BikeSpawn". The same seed and row count
    /// always give the same city (the meshes are made once and shared).
    /// </summary>
    public static GameObject BuildCityBlockArea(int seed = DefaultSeed, int blockRows = DefaultBlockRows)
    {
        if (blockRows < MinBlockRows || blockRows > MaxBlockRows)
            throw new ArgumentOutOfRangeException(nameof(blockRows), $"the city has {MinBlockRows}–{MaxBlockRows} block rows");
        var groups = Cached(seed, blockRows).Value;

        var city = new GameObject("City");
        foreach (var g in groups)
        {
            var go = new GameObject(g.Name);
            go.transform.SetParent(city.transform, false);
            foreach (var piece in g.Pieces)
            {
                // The piece keeps its whole mesh (colliders are made from it, seamless); its cells draw it.
                var part = new GameObject(piece.Material.name);
                part.transform.SetParent(go.transform, false);
                part.AddComponent<MeshFilter>().sharedMesh = piece.Whole;
                if (piece.Collider != null) part.AddComponent<Engine.Physics.MeshCollider>().sharedMesh = piece.Collider;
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
        var spawn = new GameObject("BikeSpawn");
        spawn.transform.SetParent(city.transform, false);
        spawn.transform.localPosition = SpawnPosition;
        spawn.transform.localRotation = Quaternion.Identity;
        return city;
    }

    // Street furniture and trees are most of the city's triangles and a few pixels each from afar.
    private static bool IsDetail(Material m) => m == Palette.Props || m == Palette.LampGlow;

    private static bool CastsShadow(Material m) =>
        m != City.CityFar.Box && m != Palette.Asphalt && m != Palette.Markings && m != Palette.Grass && m != Palette.Dirt && m != Palette.Sidewalk && m != Palette.StonePavement;

    private static List<CellGroup> InCells(List<Group> groups) =>
        groups.ConvertAll(g => new CellGroup(g.Name, g.Parts.ConvertAll(p => PieceInCells(p.material, p.mesh, g.Colliders.GetValueOrDefault(p.material)))));

    private static List<Group> Generate(int seed, int rows)
    {
        var rng = new Random(seed);
        float zEnd = AvenueEndZ(rows);
        var groups = new List<Group> { Ground(zEnd), Roads(rows, zEnd) };
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Columns.Length; c++)
            {
                if (r == PlazaRow && c == PlazaColumn) continue;
                float z0 = FirstRowZ + r * RowPitch;
                var (x0, x1) = Columns[c];
                // Each block has its own stream so changing one block's contents leaves the others alone.
                var blockRng = new Random(unchecked(seed * 7919 + r * 131 + c * 17));
                groups.Add(r == PlazaRow && c == PracaColumn
                    ? Praca(blockRng, x0, x1, z0, z0 + BlockLength)
                    : Block(blockRng, r, c, x0, x1, z0, z0 + BlockLength));
            }
        groups.Add(Hills(rng, zEnd));
        return groups;
    }

    internal static bool HasBlock(int rows, int r, int c) => r >= 0 && r < rows && c >= 0 && c < Columns.Length && !(r == PlazaRow && c == PlazaColumn);
}
