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

    internal static Group Ground(float zEnd)
    {
        var p = new PartSet<Material>();
        // A band of red earth round the streets, then grass out to the hills. The pieces only meet at their
        // edges: nothing lies under the asphalt, so distant ground cannot flicker through it.
        const float band = 24f, reach = 1200f;
        float x0 = -CityHalfWidth - band, x1 = CityHalfWidth + band, z0 = AvenueStartZ - band, z1 = zEnd + band;
        void Frame(MeshBuilder b, float ix0, float iz0, float ix1, float iz1, float ox0, float oz0, float ox1, float oz1, float y, float uv)
        {
            void Patch(float ax, float az, float bx, float bz) =>
                Quad(b, new Vector3(ax, y, az), new Vector3(bx - ax, 0, 0), new Vector3(0, 0, bz - az), new Vector2(ax, az) * uv, new Vector2(bx, bz) * uv, Color.White);
            Patch(ox0, oz0, ox1, iz0);
            Patch(ox0, iz1, ox1, oz1);
            Patch(ox0, iz0, ix0, iz1);
            Patch(ix1, iz0, ox1, iz1);
        }
        Frame(p.For(Palette.Dirt), -CityHalfWidth, AvenueStartZ, CityHalfWidth, zEnd, x0, z0, x1, z1, -0.02f, 0.08f);
        Frame(p.For(Palette.Grass), x0, z0, x1, z1, x0 - reach, z0 - reach, x1 + reach, z1 + reach, -0.04f, 0.05f);
        return Finish("Ground", p);
    }


    internal static Group Roads(int rows, float zEnd)
    {
        var p = new PartSet<Material>();
        float cz = (AvenueStartZ + zEnd) * 0.5f;
        p.Add(Palette.Asphalt, Primitives.Plane(CityHalfWidth * 2, zEnd - AvenueStartZ, 0.25f), Matrix4x4.CreateTranslation(0, 0, cz));

        var m = p.For(Palette.Markings);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var yellow = new Color(0.96f, 0.76f, 0.1f);
        const float line = 0.12f, edge = 0.35f;

        void DashZ(float x, float z0, float z1, Color c, float dash = 3f, float gap = 3f)
        {
            for (float z = z0 + gap * 0.5f; z + dash <= z1; z += dash + gap) Mark(m, x - line / 2, z, x + line / 2, z + dash, c);
        }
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
            if (HasBlock(rows, r, 1)) LineZ(-AvenueHalfWidth + edge, z0, z1, yellow);
            if (HasBlock(rows, r, 2)) LineZ(AvenueHalfWidth - edge, z0, z1, yellow);
            for (float x = -AvenueHalfWidth + 0.6f; x + 0.5f <= AvenueHalfWidth - 0.5f; x += 1f)
            {
                Mark(m, x, z0 + 0.8f, x + 0.5f, z0 + 3.8f, white);
                Mark(m, x, z1 - 3.8f, x + 0.5f, z1 - 0.8f, white);
            }
            // Side streets along z, between the columns and round the outside.
            foreach (var (x, west, east) in new[] { (-123f, -1, 0), (-63f, 0, 1), (63f, 2, 3), (123f, 3, -1) })
            {
                bool westBlock = HasBlock(rows, r, west), eastBlock = HasBlock(rows, r, east);
                if (r == PlazaRow && (west == PlazaColumn || east == PlazaColumn)) continue; // part of the largo
                DashZ(x, z0, z1, white);
                if (westBlock) LineZ(x - StreetWidth / 2 + edge, z0, z1, yellow);
                if (eastBlock) LineZ(x + StreetWidth / 2 - edge, z0, z1, yellow);
            }
        }
        // Cross streets along x, one below each row and one above the last.
        for (int s = 0; s <= rows; s++)
        {
            float zc = FirstRowZ - StreetWidth / 2 + s * RowPitch;
            for (int c = 0; c < Columns.Length; c++)
            {
                var (x0, x1) = Columns[c];
                DashX(zc, x0, x1, white);
                if (HasBlock(rows, s - 1, c)) LineX(zc - StreetWidth / 2 + edge, x0, x1, yellow);
                if (HasBlock(rows, s, c)) LineX(zc + StreetWidth / 2 - edge, x0, x1, yellow);
            }
        }
        return Finish("Streets", p);
    }

    internal static Group Hills(Random rng, float zEnd)
    {
        var p = new PartSet<Material>();
        float cz = (AvenueStartZ + zEnd) * 0.5f;
        var greens = new[] { new Color(0.22f, 0.42f, 0.2f), new Color(0.26f, 0.46f, 0.22f), new Color(0.3f, 0.44f, 0.24f) };
        for (int i = 0; i < 14; i++)
        {
            float a = MathF.Tau * i / 14 + Range(rng, -0.1f, 0.1f);
            float d = Range(rng, 520f, 620f);
            var c = new Vector3(MathF.Sin(a) * d, -8f, cz + MathF.Cos(a) * d);
            p.Add(Palette.Props, Sphere(18, 8), TRS(c, Rotation.Euler(0, a * Maths.Rad2Deg, 0), new Vector3(Range(rng, 130f, 220f), Range(rng, 45f, 110f), Range(rng, 70f, 120f))), Pick(rng, greens));
        }
        return Finish("Hills", p);
    }
}
