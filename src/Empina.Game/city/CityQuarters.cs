using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using static Empina.Engine.Rendering.Shapes;
using static Empina.Game.Scenes.CityGeometry;

namespace Empina.Game.City;

/// <summary>
/// The grown city's lighter quarters: low houses with yards (west, and the east blocks off the park), the park
/// (east, with its lake) and the seafront row facing the beach. They are built from fewer, larger pieces than the
/// avenue's blocks: far from the start, a house is a handful of wall quads and a roof.
/// </summary>
internal static partial class CityBuilder
{
    /// <summary>True when the rectangle (x0, z0)–(x1, z1) touches a place's lot, which nothing generated may cover.</summary>
    internal static bool OnLot(float x0, float z0, float x1, float z1)
    {
        foreach (var lot in CityPlan.All)
            if (x0 < lot.Max.X && x1 > lot.Min.X && z0 < lot.Max.Y && z1 > lot.Min.Y) return true;
        return false;
    }

    private static readonly Color[] RoofTiles = { Color.FromHex(0xB5553A), Color.FromHex(0xA0472F), Color.FromHex(0xC2693F), Color.FromHex(0x8E4A32) };

    private static void Slab(BlockParts b, float x0, float x1, float z0, float z1) =>
        b.Parts.Add(Palette.Sidewalk, Primitives.Box(new Vector3(x1 - x0, KerbHeight, z1 - z0), 0.5f), Matrix4x4.CreateTranslation((x0 + x1) / 2, KerbHeight / 2, (z0 + z1) / 2));

    private static void Lamps(BlockParts b, Random rng, float x0, float x1, float z0, float z1, bool palmsSouth = false)
    {
        float w = x1 - x0, d = z1 - z0;
        SidewalkLine(b, rng, new Vector3(x0, 0, z0), Vector3.UnitZ, d, -Vector3.UnitX, false);
        SidewalkLine(b, rng, new Vector3(x1, 0, z1), -Vector3.UnitZ, d, Vector3.UnitX, false);
        SidewalkLine(b, rng, new Vector3(x1, 0, z0), -Vector3.UnitX, w, -Vector3.UnitZ, palmsSouth);
        SidewalkLine(b, rng, new Vector3(x0, 0, z1), Vector3.UnitX, w, Vector3.UnitZ, false);
    }

    /// <summary>A flat quad lying on the block's slab (lawns, paths), a few millimetres above it.</summary>
    private static void Lay(BlockParts b, Material m, float x0, float z0, float x1, float z1, float lift = 0.006f) =>
        Quad(b.Parts.For(m), new Vector3(x0, KerbHeight + lift, z0), new Vector3(x1 - x0, 0, 0), new Vector3(0, 0, z1 - z0), new Vector2(x0, z0) * 0.08f, new Vector2(x1, z1) * 0.08f, Color.White);

    // ====================================================================== houses

    internal static Group Houses(Random rng, int row, int col, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts { LowTrees = true };
        Slab(b, x0, x1, z0, z1);
        float inner = (x1 - x0 - 2 * SidewalkWidth) / 2;
        float za = z0 + SidewalkWidth, zb = z1 - SidewalkWidth;
        foreach (int facing in new[] { -1, 1 })
        {
            float frontX = facing < 0 ? x0 + SidewalkWidth : x1 - SidewalkWidth;
            float z = za;
            while (zb - z > 8f)
            {
                float lot = Range(rng, 12f, 16f);
                if (zb - (z + lot) < 10f) lot = zb - z;
                float backX = frontX - facing * inner;
                if (!OnLot(MathF.Min(frontX, backX), z, MathF.Max(frontX, backX), z + lot))
                    House(b, rng, frontX, facing, z, z + lot, inner);
                z += lot;
            }
        }
        Lamps(b, rng, x0, x1, z0, z1);
        return Finish($"Houses_{row}_{col}", b);
    }

    /// <summary>A low house set back behind a lawn and a yard wall, on the lot from <paramref name="za"/> to <paramref name="zb"/>.</summary>
    private static void House(BlockParts b, Random rng, float frontX, int facing, float za, float zb, float maxDepth)
    {
        float setback = Range(rng, 4f, 6.5f);
        float depth = MathF.Min(Range(rng, 8f, 11f), maxDepth - setback - 3f);
        float front = frontX - facing * setback, back = front - facing * depth;
        float bx0 = MathF.Min(front, back), bx1 = MathF.Max(front, back);
        // A side passage for the car on one side of the lot.
        float bz0 = za + 0.6f, bz1 = zb - Range(rng, 2.5f, 3.5f);
        int floors = rng.NextDouble() < 0.55 ? 1 : 2;
        var colour = Pick(rng, Pastels);
        Walls(b, rng, bx0, bz0, bx1, bz1, floors, facing > 0 ? 0 : 1, colour, shop: false);
        float top = KerbHeight + floors * Storey;
        if (rng.NextDouble() < 0.6)
        {
            // A hip roof of clay tiles.
            float hx = (bx1 - bx0) / 2 + 0.4f, hz = (bz1 - bz0) / 2 + 0.4f, h = Range(rng, 1.6f, 2.4f);
            b.Props(Cone(0.02f, 4), TRS(new Vector3((bx0 + bx1) / 2, top + h / 2, (bz0 + bz1) / 2), Rotation.Euler(0, 45f, 0), new Vector3(hx * MathF.Sqrt(2f), h, hz * MathF.Sqrt(2f))), Pick(rng, RoofTiles));
        }
        else
        {
            var (r0, r1) = CityAtlas.Uv(CityAtlas.Cell.Roof);
            Quad(b.Facade, new Vector3(bx0, top, bz0), new Vector3(bx1 - bx0, 0, 0), new Vector3(0, 0, bz1 - bz0), r0, r1, new Color(0.85f, 0.84f, 0.82f));
            var tank = new Vector3(Maths.Lerp(bx0 + 1.2f, bx1 - 1.2f, (float)rng.NextDouble()), top, Maths.Lerp(bz0 + 1.2f, bz1 - 1.2f, (float)rng.NextDouble()));
            b.Props(Cone(0.88f, 8), At(tank + new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.9f, 0.7f)), TankBlue);
        }
        // The front lawn, the yard wall along the lot line with a gate, now and then a tree behind.
        float lineX = frontX - facing * 0.1f;
        Lay(b, Palette.Grass, MathF.Min(frontX, front), za + 0.2f, MathF.Max(frontX, front), zb - 0.2f);
        float gate = Maths.Lerp(za + 1.5f, zb - 4f, (float)rng.NextDouble());
        var wall = Color.Lerp(colour, Color.White, 0.35f);
        foreach (var (s0, s1) in new[] { (za + 0.1f, gate), (gate + 3f, zb - 0.1f) })
            if (s1 - s0 > 0.3f) b.SolidProps(Box, At(new Vector3(lineX, KerbHeight + 0.45f, (s0 + s1) / 2), new Vector3(0.16f, 0.9f, s1 - s0)), wall);
        if (rng.NextDouble() < 0.45)
        {
            var foot = new Vector3(back - facing * Range(rng, 2.5f, 3.5f), KerbHeight, Maths.Lerp(za + 2.5f, zb - 2.5f, (float)rng.NextDouble()));
            if (MathF.Abs(foot.X - (frontX - facing * maxDepth)) > 2f && b.Free(new Vector2(foot.X, foot.Z), 3f)) Tree(b, rng, foot, 0.9f);
        }
    }

    /// <summary>
    /// The four walls of a box building from the facade atlas, <paramref name="front"/> naming the side that looks
    /// to the street (0 +x, 1 −x, 2 +z, 3 −z): doors and shop windows there, plainer walls round the rest.
    /// </summary>
    private static void Walls(BlockParts b, Random rng, float bx0, float bz0, float bx1, float bz1, int floors, int front, Color colour, bool shop)
    {
        int seed = rng.Next();
        float y0 = KerbHeight;
        var up = Vector3.UnitY;
        void Wall(int side, Vector3 normal, Vector3 start, float length)
        {
            bool street = side == front;
            var right = Vector3.Cross(normal, up);
            int bays = Math.Max(1, (int)MathF.Round(length / Storey));
            float bw = length / bays;
            for (int f = 0; f < floors; f++)
                for (int i = 0; i < bays; i++)
                {
                    float h = Palette.Hash(i + side * 17, f, seed);
                    var cell = !street ? (h > 0.6f ? CityAtlas.Cell.Window : CityAtlas.Cell.Plain)
                        : f == 0 ? (shop ? (h > 0.3f ? CityAtlas.Cell.Shop : CityAtlas.Cell.SteelDoor) : i == bays / 2 ? CityAtlas.Cell.Door : h > 0.7f && bays > 2 ? CityAtlas.Cell.Garage : CityAtlas.Cell.GrilleWindow)
                        : h > 0.2f ? CityAtlas.Cell.Window : CityAtlas.Cell.Plain;
                    var (uv0, uv1) = CityAtlas.Uv(cell);
                    Quad(b.Facade, start + right * (i * bw) + up * (y0 + f * Storey), right * bw, up * Storey, uv0, uv1, colour);
                }
        }
        Wall(0, Vector3.UnitX, new Vector3(bx1, 0, bz0), bz1 - bz0);
        Wall(1, -Vector3.UnitX, new Vector3(bx0, 0, bz1), bz1 - bz0);
        Wall(2, Vector3.UnitZ, new Vector3(bx1, 0, bz1), bx1 - bx0);
        Wall(3, -Vector3.UnitZ, new Vector3(bx0, 0, bz0), bx1 - bx0);
        // Its plain box for beyond the far distance (and what its walls collide as).
        CityFar.Building(b.Parts, new Vector3(bx0, y0, bz0), new Vector3(bx1, y0 + floors * Storey, bz1), colour);
    }

    // ====================================================================== seafront

    /// <summary>The short blocks facing the beach: low bars and kiosks on the riverside front, palms in front.</summary>
    internal static Group Seafront(Random rng, int row, int col, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts { LowTrees = true };
        Slab(b, x0, x1, z0, z1);
        float xa = x0 + SidewalkWidth, xb = x1 - SidewalkWidth, front = z0 + SidewalkWidth;
        float x = xa;
        while (xb - x > 6f)
        {
            float lot = Range(rng, 10f, 15f);
            if (xb - (x + lot) < 8f) lot = xb - x;
            float depth = Range(rng, 9f, 14f);
            if (!OnLot(x, front, x + lot, front + depth))
            {
                int floors = rng.Next(1, 3);
                float top = KerbHeight + floors * Storey;
                Walls(b, rng, x + 0.15f, front, x + lot - 0.15f, front + depth, floors, 3, Pick(rng, Pastels), shop: true);
                var (r0, r1) = CityAtlas.Uv(CityAtlas.Cell.Roof);
                Quad(b.Facade, new Vector3(x + 0.15f, top, front), new Vector3(lot - 0.3f, 0, 0), new Vector3(0, 0, depth), r0, r1, new Color(0.85f, 0.84f, 0.82f));
                // An awning over the terrace towards the sea.
                var from = new Vector3(x + lot / 2, KerbHeight + 2.85f, front);
                b.Props(Box, Beam(from, from + new Vector3(0, -0.5f, -1.6f), lot - 0.8f, 0.05f), Pick(rng, Brights));
            }
            x += lot;
        }
        Lamps(b, rng, x0, x1, z0, z1, palmsSouth: true);
        return Finish($"Seafront_{col}", b);
    }

    // ====================================================================== park

    /// <summary>The lake's centre and half sizes (x, z), in the east half of the photo spot's block.</summary>
    internal static (Vector2 centre, Vector2 half) Lake
    {
        get
        {
            var (x0, x1) = CityPlan.ColumnX(CityPlan.PhotoSpot.Column);
            var (z0, z1) = RowRange(CityPlan.PhotoSpot.Row);
            float west = CityPlan.PhotoSpot.Max.X + 3f, east = x1 - SidewalkWidth - 1.5f;
            return (new Vector2((west + east) / 2, (z0 + z1) / 2), new Vector2((east - west) / 2, (z1 - z0) / 2 - SidewalkWidth - 3f));
        }
    }

    internal static Group Park(Random rng, int row, int col, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts { LowTrees = true };
        Slab(b, x0, x1, z0, z1);
        float ia = x0 + SidewalkWidth, ib = x1 - SidewalkWidth, ja = z0 + SidewalkWidth, jb = z1 - SidewalkWidth;
        bool wholeLot = OnLot(ia + 1f, ja + 1f, ib - 1f, jb - 1f) && OnLot((ia + ib) / 2 - 1f, (ja + jb) / 2 - 1f, (ia + ib) / 2 + 1f, (ja + jb) / 2 + 1f);
        if (!wholeLot)
        {
            // Lawns either side of two gravel paths crossing in the middle.
            float cx = (ia + ib) / 2, cz = (ja + jb) / 2;
            const float path = 2f;
            bool lake = row == CityPlan.PhotoSpot.Row && col == CityPlan.PhotoSpot.Column;
            Lay(b, Palette.Dirt, cx - path, ja, cx + path, jb);
            Lay(b, Palette.Dirt, ia, cz - path, cx - path, cz + path);
            // By the lake the east lawn runs whole under the water's edge.
            if (lake) Lay(b, Palette.Grass, cx + path, ja, ib, jb);
            else Lay(b, Palette.Dirt, cx + path, cz - path, ib, cz + path);
            foreach (var (lx0, lz0, lx1, lz1) in new[] { (ia, ja, cx - path, cz - path), (cx + path, ja, ib, cz - path), (ia, cz + path, cx - path, jb), (cx + path, cz + path, ib, jb) })
                if (!lake || lx0 < cx) Lay(b, Palette.Grass, lx0, lz0, lx1, lz1);
            var (lc, lh) = Lake;
            if (lake)
            {
                b.Parts.Add(ViaductConcrete, Primitives.Cylinder(1f, 1f, 32), At(new Vector3(lc.X, KerbHeight + 0.06f, lc.Y), new Vector3(lh.X + 0.6f, 0.12f, lh.Y + 0.6f)), new Color(0.7f, 0.7f, 0.68f));
                b.Parts.Add(Water, Primitives.Cylinder(1f, 1f, 32), At(new Vector3(lc.X, KerbHeight + 0.08f, lc.Y), new Vector3(lh.X, 0.1f, lh.Y)));
            }
            bool InLake(Vector3 p) => lake && MathF.Pow((p.X - lc.X) / (lh.X + 2.5f), 2) + MathF.Pow((p.Z - lc.Y) / (lh.Y + 2.5f), 2) < 1f;
            for (int i = 0; i < 14; i++)
            {
                var foot = new Vector3(Range(rng, ia + 2f, ib - 2f), KerbHeight, Range(rng, ja + 2f, jb - 2f));
                if (MathF.Abs(foot.X - cx) < path + 2f || MathF.Abs(foot.Z - cz) < path + 2f || InLake(foot)) continue;
                if (OnLot(foot.X - 2f, foot.Z - 2f, foot.X + 2f, foot.Z + 2f) || !b.Free(new Vector2(foot.X, foot.Z), 6f)) continue;
                Tree(b, rng, foot, Range(rng, 1.1f, 1.5f));
            }
            foreach (float t in new[] { 0.25f, 0.75f })
            {
                var at = new Vector3(cx - path - 0.8f, KerbHeight, Maths.Lerp(ja, jb, t));
                if (!OnLot(at.X - 1f, at.Z - 1f, at.X + 1f, at.Z + 1f)) Bench(b, at, 90f);
            }
            if (!OnLot(cx - 1f, cz - 1f, cx + 1f, cz + 1f)) GlobeLamp(b, new Vector3(cx + path + 0.6f, KerbHeight, cz + path + 0.6f));
        }
        Lamps(b, rng, x0, x1, z0, z1);
        return Finish($"Park_{row}_{col}", b);
    }
}
