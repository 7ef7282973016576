/*
 * Builds one city block as a planted square: a paved slab, four raised lawns, a bandstand in the
 * middle, then benches, lamps, a newsstand and a phone. The method works from the block's bounds
 * and gathers the pieces in a single BlockParts, calling helpers of this partial class for the
 * plants, benches, lamps and phone. What stands on the slab has its foot at KerbHeight, and plants
 * stand on the lawns, bedH higher. The one rng is drawn from in call order, so an added or moved
 * draw changes what comes after it.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using static Empina.Engine.Rendering.Shapes;
using static Empina.Game.Scenes.CityGeometry;

namespace Empina.Game.City;

internal static partial class CityBuilder
{
    /// <summary>
    /// Needs x0 &lt; x1 and z0 &lt; z1, with both sides over 28 m: at 28 m a lawn is 5 m wide and
    /// the range for the trees shrinks to nothing.
    /// </summary>
    internal static Group Praca(Random rng, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts();
        float w = x1 - x0, d = z1 - z0, cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        b.Parts.Add(Palette.StonePavement, Primitives.Box(new Vector3(w, KerbHeight, d), 1f / 6f), Matrix4x4.CreateTranslation(cx, KerbHeight / 2, cz));

        // Four raised lawns around a central round with the bandstand, crossed by paved paths.
        const float bedH = 0.4f, path = 5f, rim = 4f;
        // A lawn starts path metres from the centre line, so a crossing is 10 m wide. A 60 m side
        // gives (60 - 8 - 10) / 2 = 21 m of lawn, from 5 m to 26 m off centre, with the 4 m rim
        // beyond.
        float bw = (w - 2 * rim - 2 * path) / 2, bd = (d - 2 * rim - 2 * path) / 2;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var c = new Vector3(cx + sx * (path + bw / 2), KerbHeight, cz + sz * (path + bd / 2));
                b.Parts.Add(Palette.Grass, Primitives.Box(new Vector3(bw, bedH, bd), 0.25f), Matrix4x4.CreateTranslation(c + new Vector3(0, bedH / 2, 0)));
                var kerb = Color.Lerp(Concrete, Color.White, 0.3f);
                // The kerbs top the grass by 2 cm, and this pair is 0.3 m longer than the lawn so
                // that its ends close the corners.
                b.Props(Box, At(c + new Vector3(0, bedH / 2, -bd / 2), new Vector3(bw + 0.3f, bedH + 0.04f, 0.15f)), kerb);
                b.Props(Box, At(c + new Vector3(0, bedH / 2, bd / 2), new Vector3(bw + 0.3f, bedH + 0.04f, 0.15f)), kerb);
                b.Props(Box, At(c + new Vector3(-bw / 2, bedH / 2, 0), new Vector3(0.15f, bedH + 0.04f, bd)), kerb);
                b.Props(Box, At(c + new Vector3(bw / 2, bedH / 2, 0), new Vector3(0.15f, bedH + 0.04f, bd)), kerb);
                var lawn = c + new Vector3(0, bedH, 0);
                for (int i = 0; i < 4; i++)
                    Tree(b, rng, lawn + new Vector3(Range(rng, -bw / 2 + 2.5f, bw / 2 - 2.5f), 0, Range(rng, -bd / 2 + 2.5f, bd / 2 - 2.5f)), Range(rng, 1.1f, 1.4f));
                // The minus signs pick the corner nearest the bandstand, 1.2 m in from both lawn
                // edges.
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
            // The half step puts columns at 22.5, 67.5, 112.5 degrees and so on, leaving the step
            // on the +x side (90 degrees) in a gap between two.
            float a = MathF.Tau * (i + 0.5f) / 8;
            b.Props(Cylinder(8), At(centre + new Vector3(MathF.Sin(a) * 3.1f, 2.3f, MathF.Cos(a) * 3.1f), new Vector3(0.13f, 3f, 0.13f)), Color.White);
        }
        b.Props(Cylinder(8), At(centre + new Vector3(0, 3.9f, 0), new Vector3(4f, 0.25f, 4f)), cream);
        b.Props(Cone(0.02f, 8), At(centre + new Vector3(0, 4.85f, 0), new Vector3(4.3f, 1.7f, 4.3f)), new Color(0.72f, 0.3f, 0.2f));
        b.Parts.Add(Palette.LampGlow, Sphere(10, 6), At(centre + new Vector3(0, 5.85f, 0), new Vector3(0.25f)));

        // Benches round the central circle, facing the bandstand, and along the paths.
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 10;
            // The slots lie at 18, 54, 90 degrees and on. Since sin 18 is 0.309, just the slots at
            // 90 and 270 are dropped.
            if (MathF.Abs(MathF.Sin(a)) < 0.3f || MathF.Abs(MathF.Cos(a)) < 0.3f) continue; // keep the paths clear
            Bench(b, centre + new Vector3(MathF.Sin(a) * 6.8f, 0, MathF.Cos(a) * 6.8f), a * Maths.Rad2Deg + 180f);
        }
        foreach (float sx in new[] { -1f, 1f })
            foreach (float t in new[] { 0.3f, 0.7f })
            {
                Bench(b, new Vector3(cx + sx * (path - 0.9f), y, Maths.Lerp(z0 + rim, cz - path, t)), sx > 0 ? -90f : 90f);
                Bench(b, new Vector3(cx + sx * (path - 0.9f), y, Maths.Lerp(cz + path, z1 - rim, t)), sx > 0 ? -90f : 90f);
            }

        // Old-style lamps with glass globes.
        foreach (var (lx, lz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            GlobeLamp(b, new Vector3(cx + lx * (path - 0.5f), y, cz + lz * (path - 0.5f)));
            GlobeLamp(b, new Vector3(cx + lx * (w / 2 - 1.5f), y, cz + lz * (d / 2 - 1.5f)));
        }

        // Newsstand on the corner by the avenue.
        var banca = new Vector3(x1 - 3.5f, y, z1 - 3.5f);
        var green = new Color(0.1f, 0.45f, 0.28f);
        b.Props(Box, At(banca + new Vector3(0, 1.3f, 0), new Vector3(2.2f, 2.6f, 3.2f)), green);
        b.Props(Box, Beam(banca + new Vector3(1.1f, 2.5f, 0), banca + new Vector3(2.0f, 2.2f, 0), 3.4f, 0.05f), new Color(0.98f, 0.82f, 0.1f));
        // Two columns of three: i = 4 is row 1 of column 1, at height 1.45 and z = -1 + 1.6 + 0.2
        // = 0.8.
        for (int i = 0; i < 6; i++)
            b.Props(Box, At(banca + new Vector3(1.13f, 1.0f + (i % 3) * 0.45f, -1f + (i / 3) * 1.6f + (i % 3) * 0.2f), new Vector3(0.03f, 0.35f, 0.26f)), Pick(rng, Brights));
        PhoneShell(b, new Vector3(x1 - 2.2f, y, cz - 12f));
        return Finish("Praca", b.Parts);
    }
}
