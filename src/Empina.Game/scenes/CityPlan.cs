using System.Numerics;

namespace Empina.Game.Scenes;

/// <summary>
/// Where the city's places stand, on the block grid of <see cref="CityGeometry"/> grown past today's
/// columns 0–3 and rows 0–6 (columns -3…5, rows 0–11; see docs/city-plan.md). Every place that owns a
/// building gets a lot here; the block generator leaves each lot's footprint empty, so the place's own
/// builder can stand its building there without anything else in the way.
/// </summary>
public static class CityPlan
{
    /// <summary>
    /// A reserved plot. <see cref="Door"/> is the point on the sidewalk in front of the building, where its
    /// entry panel is; <see cref="Yaw"/> (degrees about +y, 0 = facing +z) is the way the front looks, out
    /// to the street. <see cref="Min"/>/<see cref="Max"/> is the footprint on the ground (x, z) kept clear.
    /// </summary>
    public readonly record struct Lot(string Name, int Row, int Column, Vector3 Door, float Yaw, Vector2 Min, Vector2 Max)
    {
        public Quaternion Facing => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
        public Vector3 Centre => new((Min.X + Max.X) / 2f, 0f, (Min.Y + Max.Y) / 2f);
        public bool Covers(Vector2 xz) => xz.X >= Min.X && xz.X <= Max.X && xz.Y >= Min.Y && xz.Y <= Max.Y;
    }

    public const int WestmostColumn = -3, EastmostColumn = 5, LastRow = 11;

    /// <summary>The x range of block column <paramref name="c"/> (-3…5; the avenue runs between 1 and 2).</summary>
    public static (float x0, float x1) ColumnX(int c)
    {
        if (c >= 0 && c < CityGeometry.Columns.Length) return CityGeometry.Columns[c];
        const float width = 50f, pitch = width + CityGeometry.StreetWidth;
        return c < 0
            ? (CityGeometry.Columns[0].x0 + c * pitch, CityGeometry.Columns[0].x0 + c * pitch + width)
            : (CityGeometry.Columns[^1].x0 + (c - CityGeometry.Columns.Length + 1) * pitch, CityGeometry.Columns[^1].x0 + (c - CityGeometry.Columns.Length + 1) * pitch + width);
    }

    /// <summary>The south edge (z) of block row <paramref name="r"/>.</summary>
    public static float RowZ(int r) => CityGeometry.FirstRowZ + r * CityGeometry.RowPitch;

    // A building of `depth` (into the block) by `width` (along the street) on the block's west (-x) or east
    // (+x) front, centred at `along` metres from the block's south edge.
    private static Lot OnFront(string name, int row, int col, bool east, float along, float width, float depth)
    {
        var (x0, x1) = ColumnX(col);
        float z = RowZ(row) + along;
        float front = east ? x1 - CityGeometry.SidewalkWidth : x0 + CityGeometry.SidewalkWidth;
        float back = east ? front - depth : front + depth;
        var door = new Vector3(east ? x1 - 1.5f : x0 + 1.5f, 0f, z);
        return new Lot(name, row, col, door, east ? 90f : -90f,
            new Vector2(MathF.Min(front, back), z - width / 2f), new Vector2(MathF.Max(front, back), z + width / 2f));
    }

    // A whole block given over to one place (a park attraction); the door faces west, to the street.
    private static Lot WholeBlock(string name, int row, int col, float doorAlong)
    {
        var (x0, x1) = ColumnX(col);
        float z0 = RowZ(row);
        return new Lot(name, row, col, new Vector3(x0 + 1.5f, 0f, z0 + doorAlong), -90f,
            new Vector2(x0 + CityGeometry.SidewalkWidth, z0 + CityGeometry.SidewalkWidth),
            new Vector2(x1 - CityGeometry.SidewalkWidth, z0 + CityGeometry.BlockLength - CityGeometry.SidewalkWidth));
    }

    // Shopping avenue (rows 7–11 along the avenue).
    public static readonly Lot ClothingStore = OnFront("ClothingStore", 7, 1, east: true, along: 30f, width: 24f, depth: 18f);
    public static readonly Lot InternetCafe = OnFront("InternetCafe", 8, 2, east: false, along: 30f, width: 24f, depth: 20f);

    // Houses neighbourhood (columns -3…-1).
    public static readonly Lot GasDepot = OnFront("GasDepot", 1, -3, east: true, along: 30f, width: 36f, depth: 30f);
    public static readonly Lot IceCreamShop = OnFront("IceCreamShop", 4, -1, east: true, along: 30f, width: 20f, depth: 16f);

    /// <summary>The gas job's three houses, served in this order.</summary>
    public static readonly Lot[] GasHouses =
    {
        OnFront("GasHouse1", 0, -2, east: true, along: 20f, width: 12f, depth: 12f),
        OnFront("GasHouse2", 2, -2, east: false, along: 40f, width: 12f, depth: 12f),
        OnFront("GasHouse3", 3, -1, east: false, along: 20f, width: 12f, depth: 12f),
    };

    /// <summary>The ice-cream job's houses; each pickup picks one.</summary>
    public static readonly Lot[] IceCreamHouses =
    {
        OnFront("IceCreamHouse1", 5, -2, east: true, along: 30f, width: 12f, depth: 12f),
        OnFront("IceCreamHouse2", 6, -1, east: false, along: 20f, width: 12f, depth: 12f),
        OnFront("IceCreamHouse3", 3, -3, east: true, along: 40f, width: 12f, depth: 12f),
        OnFront("IceCreamHouse4", 5, -3, east: false, along: 20f, width: 12f, depth: 12f),
    };

    // Park (columns 4–5, rows 2–5).
    public static readonly Lot FerrisWheel = WholeBlock("FerrisWheel", 3, 4, doorAlong: 30f);
    public static readonly Lot BumperCars = WholeBlock("BumperCars", 2, 5, doorAlong: 30f);
    public static readonly Lot PhotoSpot = OnFront("PhotoSpot", 5, 4, east: false, along: 30f, width: 16f, depth: 16f);

    /// <summary>Every lot, for the generator to keep clear and for the map to mark.</summary>
    public static readonly Lot[] All =
        new[] { ClothingStore, InternetCafe, GasDepot, IceCreamShop, FerrisWheel, BumperCars, PhotoSpot }
            .Concat(GasHouses).Concat(IceCreamHouses).ToArray();

    /// <summary>True when a point (x, z) lies on any lot, so nothing generated may stand there.</summary>
    public static bool Reserved(Vector2 xz)
    {
        foreach (var lot in All)
            if (lot.Covers(xz)) return true;
        return false;
    }
}
