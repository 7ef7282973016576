using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using static Empina.Engine.Rendering.Shapes;
using static Empina.Game.Scenes.CityGeometry;

namespace Empina.Game.City;

internal static partial class CityBuilder
{
    private const float MarkY = 0.012f;

    /// <summary>A flat painted mark on the road, from (x0, z0) to (x1, z1).</summary>
    private static void Mark(MeshBuilder b, float x0, float z0, float x1, float z1, Color c) =>
        Quad(b, new Vector3(x0, MarkY, z0), new Vector3(x1 - x0, 0, 0), new Vector3(0, 0, z1 - z0), Vector2.Zero, Vector2.One, c);

    // ====================================================================== ground and roads

    internal static Group Ground(int rows)
    {
        var p = new PartSet<Material>();
        // A band of red earth round the streets, then grass out to the hills, the promenade and the beach south.
        // The pieces only meet at their edges: nothing lies under the asphalt, so distant ground cannot flicker
        // through it. Each is one quad: a seam between two quads is a crack a wheel's ray can fall through to the
        // floor below, a bump at speed.
        const float band = 24f;
        float zEnd = AvenueEndZ(rows), north = EdgeNorthZ(rows);
        float x0 = CityWestX - band, x1 = CityEastX + band, z1 = zEnd + band;
        void Patch(MeshBuilder b, float ax, float az, float bx, float bz, float y, float uv) =>
            Quad(b, new Vector3(ax, y, az), new Vector3(bx - ax, 0, 0), new Vector3(0, 0, bz - az), new Vector2(ax, az) * uv, new Vector2(bx, bz) * uv, Color.White);
        var dirt = p.For(Palette.Dirt);
        Patch(dirt, x0, CitySouthZ, CityWestX, z1, -0.02f, 0.08f);
        Patch(dirt, CityEastX, CitySouthZ, x1, z1, -0.02f, 0.08f);
        Patch(dirt, CityWestX, zEnd, CityEastX, z1, -0.02f, 0.08f);
        var grass = p.For(Palette.Grass);
        Patch(grass, EdgeWestX, CitySouthZ, x0, north, -0.04f, 0.05f);
        Patch(grass, x1, CitySouthZ, EdgeEastX, north, -0.04f, 0.05f);
        Patch(grass, x0, z1, x1, north, -0.04f, 0.05f);
        return Finish("Ground", p);
    }

    /// <summary>Centres of the streets along z: west of each column, the avenue between columns 1 and 2, and east of the last.</summary>
    internal static float[] StreetXs()
    {
        var xs = new float[EastColumn - WestColumn + 2];
        for (int c = WestColumn; c <= EastColumn; c++) xs[c - WestColumn] = c == 2 ? 0f : CityPlan.ColumnX(c).x0 - StreetWidth / 2;
        xs[^1] = CityPlan.ColumnX(EastColumn).x1 + StreetWidth / 2;
        return xs;
    }

    internal static Group Roads(int rows, float zEnd)
    {
        var p = new PartSet<Material>();
        // One sheet of asphalt under the whole grid (no seams); the blocks stand on it.
        Quad(p.For(Palette.Asphalt), new Vector3(CityWestX, 0, CitySouthZ), new Vector3(CityEastX - CityWestX, 0, 0), new Vector3(0, 0, zEnd - CitySouthZ),
            new Vector2(CityWestX, CitySouthZ) * 0.25f, new Vector2(CityEastX, zEnd) * 0.25f, Color.White);

        var m = p.For(Palette.Markings);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var yellow = new Color(0.96f, 0.76f, 0.1f);
        const float line = 0.12f, edge = 0.35f;

        void DashZ(float x, float z0, float z1, Color c, float dash = 3f, float gap = 3f)
        {
            for (float z = z0 + gap * 0.5f; z + dash <= z1; z += dash + gap) Mark(m, x - line / 2, z, x + line / 2, z + dash, c);
        }
        void DashX(float z, float x0, float x1, Color c, float dash = 3f, float gap = 3f)
        {
            for (float x = x0 + gap * 0.5f; x + dash <= x1; x += dash + gap) Mark(m, x, z - line / 2, x + dash, z + line / 2, c);
        }
        void LineZ(float x, float z0, float z1, Color c) => Mark(m, x - line / 2, z0, x + line / 2, z1, c);
        void LineX(float z, float x0, float x1, Color c) => Mark(m, x0, z - line / 2, x1, z + line / 2, c);

        var xs = StreetXs();
        for (int r = SeafrontRow; r < rows; r++)
        {
            var (z0, z1) = RowRange(r);
            // The avenue: double yellow in the middle, dashed lanes, yellow edges along the kerbs, zebra crossings.
            LineZ(-0.12f, z0, z1, yellow);
            LineZ(0.12f, z0, z1, yellow);
            DashZ(-3.9f, z0, z1, white, 4f, 6f);
            DashZ(3.9f, z0, z1, white, 4f, 6f);
            if (HasBlock(rows, r, 1)) LineZ(-AvenueHalfWidth + edge, z0, z1, yellow);
            if (HasBlock(rows, r, 2)) LineZ(AvenueHalfWidth - edge, z0, z1, yellow);
            for (float x = -AvenueHalfWidth + 0.6f; x + 0.5f <= AvenueHalfWidth - 0.5f; x += 1f)
            {
                Mark(m, x, z0 + 0.8f, x + 0.5f, z0 + 3.8f, white);
                Mark(m, x, z1 - 3.8f, x + 0.5f, z1 - 0.8f, white);
            }
            // Side streets along z, between the columns and round the outside.
            for (int i = 0; i < xs.Length; i++)
            {
                int west = WestColumn + i - 1, east = WestColumn + i;
                if (east == 2) continue; // the avenue
                if (r == PlazaRow && (west == PlazaColumn || east == PlazaColumn)) continue; // part of the largo
                float x = xs[i];
                DashZ(x, z0, z1, white);
                if (HasBlock(rows, r, west)) LineZ(x - StreetWidth / 2 + edge, z0, z1, yellow);
                if (HasBlock(rows, r, east)) LineZ(x + StreetWidth / 2 - edge, z0, z1, yellow);
            }
        }
        // Cross streets along x, one below each row and one above the last.
        for (int s = 0; s <= rows; s++)
        {
            float zc = FirstRowZ - StreetWidth / 2 + s * RowPitch;
            for (int c = WestColumn; c <= EastColumn; c++)
            {
                var (x0, x1) = CityPlan.ColumnX(c);
                DashX(zc, x0, x1, white);
                if (HasBlock(rows, s - 1, c)) LineX(zc - StreetWidth / 2 + edge, x0, x1, yellow);
                if (HasBlock(rows, s, c)) LineX(zc + StreetWidth / 2 - edge, x0, x1, yellow);
            }
        }
        // The riverside avenue: double yellow, dashed lanes, the kerb lines, end to end of the grid.
        LineX(RiversideZ - 0.12f, CityWestX, CityEastX, yellow);
        LineX(RiversideZ + 0.12f, CityWestX, CityEastX, yellow);
        DashX(RiversideZ - 3.9f, CityWestX, CityEastX, white, 4f, 6f);
        DashX(RiversideZ + 3.9f, CityWestX, CityEastX, white, 4f, 6f);
        LineX(CitySouthZ + edge, CityWestX, CityEastX, yellow);
        for (int c = WestColumn; c <= EastColumn; c++)
        {
            var (x0, x1) = CityPlan.ColumnX(c);
            LineX(SeafrontZ0 - edge, x0, x1, yellow);
        }
        return Finish("Streets", p);
    }
}
