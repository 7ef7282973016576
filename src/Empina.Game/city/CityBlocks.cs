/*
 * Generates one city block from a random source: its pavement, two rows of buildings standing back
 * to back, and the things along its sidewalks. Block is the way in; it calls Frontage for the
 * low-x and high-x sides, and Frontage cuts its side into lots and calls Building for each lot not
 * reserved for a place. The pieces gather in one BlockParts, which Finish turns into the resulting
 * group. The same Random passes through the steps, so adding, removing or reordering a draw
 * changes whatever is generated after it.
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
    /// Serves as floor height and as target bay width, matching the 3 m square that an atlas cell
    /// depicts.
    /// </summary>
    private const float Storey = 3f;

    /// <summary>
    /// Chosen per lot in Frontage; in Building it decides setback, depth, floor count, wall cells,
    /// and what stands on the roof and in front.
    /// </summary>
    private enum Kind { House, Shop, Mixed, Apartment }

    private static readonly Color[] Pastels =
    {
        Color.FromHex(0xF4D35E), Color.FromHex(0xF28482), Color.FromHex(0x84A59D), Color.FromHex(0xF6BD60), Color.FromHex(0x90E0EF),
        Color.FromHex(0xCDB4DB), Color.FromHex(0xFFAFCC), Color.FromHex(0xA7C957), Color.FromHex(0xF7F3EA), Color.FromHex(0xE9EDC9),
        Color.FromHex(0xFF8C61), Color.FromHex(0x5FA8D3), Color.FromHex(0x52B788), Color.FromHex(0xFFD6A5), Color.FromHex(0xE76F51),
        Color.FromHex(0x2EC4B6), Color.FromHex(0xFFB703), Color.FromHex(0xB5E48C),
    };
    private static readonly Color[] Neutrals =
    {
        Color.FromHex(0xEDE7DC), Color.FromHex(0xD9D4CC), Color.FromHex(0xC9D6DF), Color.FromHex(0xE8DCC8), Color.FromHex(0xF2F2F0), Color.FromHex(0xBFC8C9),
    };
    private static readonly Color[] Brights =
    {
        Color.FromHex(0xE63946), Color.FromHex(0x1D7BD8), Color.FromHex(0x2A9D55), Color.FromHex(0xFFB400), Color.FromHex(0xFF6B00), Color.FromHex(0x7B2CBF),
    };
    private static readonly Color TankBlue = new(0.14f, 0.34f, 0.7f);
    private static readonly Color Iron = new(0.12f, 0.13f, 0.13f);
    private static readonly Color Concrete = new(0.72f, 0.71f, 0.68f);
    private static readonly Color PoleGrey = new(0.5f, 0.52f, 0.55f);

    private sealed class BlockParts
    {
        public readonly PartSet<Material> Parts = new();
        /// <summary>
        /// Spots already occupied on the ground, as Free reads them.
        /// </summary>
        public readonly List<Vector2> Taken = new();
        /// <summary>Trees as one crown on a trunk: the far quarters' blocks, a tenth of the triangles of a full tree.</summary>
        public bool LowTrees;
        /// <summary>
        /// Walls and roofs go into this one builder, since they share the atlas material.
        /// </summary>
        public MeshBuilder Facade => Parts.For(Palette.Facade);
        /// <summary>What the props collide as (see <see cref="Group.PropsCollider"/>).</summary>
        public readonly StandInBuilder Solid = new();
        /// <summary>
        /// Only drawn: a prop added here collides with nothing unless its shape also goes into
        /// Solid.
        /// </summary>
        public void Props(Mesh mesh, Matrix4x4 m, Color c) => Parts.Add(Palette.Props, mesh, m, c);
        /// <summary>A prop that also collides, as itself.</summary>
        public void SolidProps(Mesh mesh, Matrix4x4 m, Color c)
        {
            Props(mesh, m, c);
            Solid.Itself(mesh, m);
        }
        /// <summary>A box that only collides, standing in for a prop of many small pieces.</summary>
        public void Collide(Vector3 centre, Vector3 size) => Solid.Box(At(centre, size));
        /// <summary>
        /// A distance of exactly radius counts as free, and so does any point while Taken is empty.
        /// </summary>
        public bool Free(Vector2 p, float radius) => Taken.TrueForAll(t => Vector2.Distance(t, p) >= radius);
    }

    internal static Group Block(Random rng, int row, int col, float x0, float x1, float z0, float z1)
    {
        var b = new BlockParts { LowTrees = row >= ShoppingRow };
        float w = x1 - x0, d = z1 - z0;
        b.Parts.Add(Palette.Sidewalk, Primitives.Box(new Vector3(w, KerbHeight, d), 0.5f), Matrix4x4.CreateTranslation((x0 + x1) / 2, KerbHeight / 2, (z0 + z1) / 2));

        // The avenue runs between columns 1 and 2, so it touches the east side of one and the west
        // side of the other.
        bool avenueWest = col == 2, avenueEast = col == 1;
        bool outer = col == 0 || col == 3;
        // Half the width left between the sidewalks, so the two rows of lots meet at the block's
        // middle line and cannot overlap.
        float inner = (w - 2 * SidewalkWidth) / 2;
        float za = z0 + SidewalkWidth, zb = z1 - SidewalkWidth;
        Frontage(b, rng, x0 + SidewalkWidth, -1, za, zb, inner, avenueWest, outer);
        Frontage(b, rng, x1 - SidewalkWidth, 1, za, zb, inner, avenueEast, outer);

        if (row == PlazaRow + 1 && col == PlazaColumn) BusStop(b, x0, z0 + 22f);

        // Lamps first, then trees in the gaps between them, along all four sidewalks.
        bool palms = col is 1 or 2;
        // The four calls cover the block's edges, each with a start corner, a direction, a length
        // and the direction pointing out to the street.
        SidewalkLine(b, rng, new Vector3(x0, 0, z0), Vector3.UnitZ, d, -Vector3.UnitX, avenueWest && palms);
        SidewalkLine(b, rng, new Vector3(x1, 0, z1), -Vector3.UnitZ, d, Vector3.UnitX, avenueEast && palms);
        SidewalkLine(b, rng, new Vector3(x1, 0, z0), -Vector3.UnitX, w, -Vector3.UnitZ, false);
        SidewalkLine(b, rng, new Vector3(x0, 0, z1), Vector3.UnitX, w, Vector3.UnitZ, false);
        // About six blocks in ten get one, 5 to 15 m from the low-z edge. The position is drawn
        // only when the first roll succeeds.
        if (rng.NextDouble() < 0.6) PhoneShell(b, new Vector3(x0 + 2.6f, KerbHeight, z0 + 5f + (float)rng.NextDouble() * 10f));
        return Finish($"Block_{row}_{col}", b);
    }

    /// <summary>Lots along one side of a block. <paramref name="facing"/> is the x direction the fronts look.</summary>
    private static void Frontage(BlockParts b, Random rng, float frontX, int facing, float za, float zb, float maxDepth, bool avenue, bool outer)
    {
        // Walks from za to zb, one lot per turn.
        float z = za;
        while (zb - z > 4f)
        {
            // One roll is compared with rising limits, so each share is the gap between two of
            // them: on outer columns 64% houses, 22% shops, 12% mixed and 2% apartments. The
            // avenue test comes first.
            double roll = rng.NextDouble();
            // Mostly low and mixed; a tower now and then, more of them on the avenue.
            Kind kind = avenue
                ? roll < 0.5 ? Kind.Shop : roll < 0.86 ? Kind.Mixed : Kind.Apartment
                : outer
                    ? roll < 0.64 ? Kind.House : roll < 0.86 ? Kind.Shop : roll < 0.98 ? Kind.Mixed : Kind.Apartment
                    : roll < 0.46 ? Kind.House : roll < 0.74 ? Kind.Shop : roll < 0.95 ? Kind.Mixed : Kind.Apartment;
            float lot = kind == Kind.Apartment ? Range(rng, 16f, 20f) : Range(rng, 7.5f, 13f);
            // A lot takes the whole rest if under 7 m would remain, or if it is longer than the
            // space left. With 18 m to go and a lot of 12, the 6 m remainder joins it and the lot
            // becomes 18.
            if (zb - (z + lot) < 7f) lot = zb - z;
            // The line above can shorten a tower's lot, for example to 10 m at the end of a row,
            // which is too narrow for one.
            if (kind == Kind.Apartment && lot < 14f) kind = Kind.Mixed;
            // The first and last lots have an end wall on a side street. The 0.01 absorbs rounding
            // from adding up lots.
            bool cornerLow = z <= za + 0.01f, cornerHigh = z + lot >= zb - 0.01f;
            // A place's lot stays empty for its own building.
            float backX = frontX - facing * maxDepth;
            if (!OnLot(MathF.Min(frontX, backX), z, MathF.Max(frontX, backX), z + lot))
                Building(b, rng, kind, frontX, facing, z, z + lot, maxDepth, cornerLow, cornerHigh);
            // Advances for a reserved lot too, which leaves the gap open.
            z += lot;
        }
    }

    private static void Building(BlockParts b, Random rng, Kind kind, float frontX, int facing, float za, float zb, float maxDepth, bool cornerLow, bool cornerHigh)
    {
        // Shops and mixed buildings stand right on the lot line, and make no draw here.
        float setback = kind switch { Kind.House => Range(rng, 2.5f, 4f), Kind.Apartment => 4f, _ => 0f };
        // The cap keeps the back wall at least half a metre short of the middle line. With
        // maxDepth 12 and a setback of 3, the depth is at most 8.5, whatever was drawn.
        float depth = MathF.Min(maxDepth - setback - 0.5f, kind switch
        {
            Kind.House => Range(rng, 9f, 13f),
            Kind.Apartment => Range(rng, 13f, 17f),
            _ => Range(rng, 11f, 18f),
        });
        // The upper limit of Next is exclusive: shops get 2 or 3 floors, mixed 3 or 4, apartments
        // 8 to 14.
        int floors = kind switch
        {
            Kind.House => 2,
            Kind.Shop => rng.Next(2, 4),
            Kind.Mixed => rng.Next(3, 5),
            _ => rng.Next(8, 15),
        };
        // Unfinished brick top floors are part of the landscape.
        bool brickTop = kind is Kind.House or Kind.Shop && rng.NextDouble() < 0.2;
        // The brick floor comes on top of the painted ones, so a house goes from 2 to 3. This has
        // to happen before top is worked out.
        if (brickTop) floors++;
        var colour = kind == Kind.Apartment ? Color.Lerp(Pick(rng, Neutrals), Pick(rng, Pastels), 0.35f) : Pick(rng, Pastels);

        float front = frontX - facing * setback;           // facade line
        float back = front - facing * depth;
        // Sorted because back lies at the smaller x when facing is 1 and at the larger x when it
        // is -1.
        float bx0 = MathF.Min(front, back), bx1 = MathF.Max(front, back);
        const float gap = 0.15f;
        // Each building gives up 0.15 m at both ends, leaving 0.3 m between neighbours.
        float bz0 = za + gap, bz1 = zb - gap;
        float y0 = KerbHeight, top = y0 + floors * Storey;

        // A single draw seeds the hashes that pick wall cells and air conditioners, so the number
        // of bays does not affect how far rng advances.
        int shopSeed = rng.Next();
        CityAtlas.Cell CellFor(bool street, bool mainFront, int floor, int bay, int bays)
        {
            // Tested first, so the unfinished floor is brick on all four walls.
            if (brickTop && floor == floors - 1) return CityAtlas.Cell.Brick;
            var h = Palette.Hash(bay, floor, shopSeed);
            if (kind == Kind.Apartment)
            {
                // The middle bay is the shop: with 6 bays that is bay 3, and the others are
                // garages.
                if (floor == 0) return mainFront ? (bay == bays / 2 ? CityAtlas.Cell.Shop : CityAtlas.Cell.Garage) : CityAtlas.Cell.Plain;
                return street || h > 0.3f ? CityAtlas.Cell.Apartment : CityAtlas.Cell.Plain;
            }
            if (!street) return h > 0.7f ? CityAtlas.Cell.Window : CityAtlas.Cell.Plain;
            if (floor == 0)
            {
                // The door needs a second bay beside it and a garage needs at least three;
                // otherwise the bay is a barred window.
                if (kind == Kind.House) return bay == 0 && bays > 1 ? CityAtlas.Cell.Door : h > 0.5f && bays > 2 ? CityAtlas.Cell.Garage : CityAtlas.Cell.GrilleWindow;
                return mainFront ? (h > 0.35f ? CityAtlas.Cell.Shop : CityAtlas.Cell.SteelDoor) : CityAtlas.Cell.GrilleWindow;
            }
            return h > 0.75f ? CityAtlas.Cell.GrilleWindow : h > 0.12f ? CityAtlas.Cell.Window : CityAtlas.Cell.Plain;
        }

        // Walls: the front, the two ends (which face a street on corner lots) and the back.
        Vector3 up = Vector3.UnitY;
        void Wall(Vector3 normal, Vector3 start, float length, bool street, bool mainFront)
        {
            // Points along the wall, +z for a wall that looks towards +x. The start has to be the
            // corner this direction leads away from, or the wall is built outside the footprint.
            var right = Vector3.Cross(normal, up);
            // Whole bays are stretched to fit: 10 m gives 3 bays of 3.33 m. At least one bay is
            // kept, which avoids dividing by zero.
            int bays = Math.Max(1, (int)MathF.Round(length / Storey));
            float bw = length / bays;
            for (int f = 0; f < floors; f++)
                for (int i = 0; i < bays; i++)
                {
                    var cell = CellFor(street, mainFront, f, i, bays);
                    var (uv0, uv1) = CityAtlas.Uv(cell);
                    // Brick has its colour painted into the atlas, so white leaves it unchanged.
                    var tint = cell == CityAtlas.Cell.Brick ? Color.White : colour;
                    Quad(b.Facade, start + right * (i * bw) + up * (y0 + f * Storey), right * bw, up * Storey, uv0, uv1, tint);
                }
        }
        var fx = new Vector3(facing, 0, 0);
        float xf = front, xb = back;
        // Front (faces the street), back, and the two ends.
        Wall(fx, facing > 0 ? new Vector3(xf, 0, bz0) : new Vector3(xf, 0, bz1), bz1 - bz0, true, true);
        // The back looks the other way, so it starts from the opposite z end to the front.
        Wall(-fx, facing > 0 ? new Vector3(xb, 0, bz1) : new Vector3(xb, 0, bz0), bz1 - bz0, false, false);
        Wall(-Vector3.UnitZ, new Vector3(bx0, 0, bz0), bx1 - bx0, cornerLow, false);
        Wall(Vector3.UnitZ, new Vector3(bx1, 0, bz1), bx1 - bx0, cornerHigh, false);

        // Flat roof (laje) tiled with the roof cell, a parapet, and the blue water tank.
        var (r0, r1) = CityAtlas.Uv(CityAtlas.Cell.Roof);
        // The same fitting as for bays, with tiles of about 4 m: 13 m gives 3 tiles of 4.33 m.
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
        // These two are shorter by both thicknesses, so they fit between the first pair without
        // overlapping at the corners.
        b.Props(Box, At(new Vector3(bx0 + pt / 2, top + ph / 2, cz), new Vector3(pt, ph, bz1 - bz0 - 2 * pt)), parapet);
        b.Props(Box, At(new Vector3(bx1 - pt / 2, top + ph / 2, cz), new Vector3(pt, ph, bz1 - bz0 - 2 * pt)), parapet);
        CityFar.Building(b.Parts, new Vector3(bx0, y0, bz0), new Vector3(bx1, top, bz1), brickTop ? parapet : colour);

        // Drawn for apartments as well, though only the other kinds place a tank here, so the two
        // draws are made for every kind.
        var tankAt = new Vector3(Maths.Lerp(bx0 + 1.5f, bx1 - 1.5f, (float)rng.NextDouble()), top, Maths.Lerp(bz0 + 1.5f, bz1 - 1.5f, (float)rng.NextDouble()));
        if (kind == Kind.Apartment)
        {
            // Lift machine room with the building's big tank on top.
            b.Props(Box, At(new Vector3(cx, top + 1.4f, cz), new Vector3(4f, 2.8f, 3.5f)), Color.Lerp(colour, Concrete, 0.4f));
            // Spans 2.8 to 4.4 m above the roof, resting on the machine room below it.
            b.Props(Box, At(new Vector3(cx, top + 3.6f, cz), new Vector3(4.4f, 1.6f, 3.9f)), Concrete);
        }
        else
        {
            float tr = Range(rng, 0.55f, 0.8f);
            b.Props(Box, At(tankAt + new Vector3(0, 0.15f, 0), new Vector3(tr * 2.2f, 0.3f, tr * 2.2f)), Concrete);
            // The pieces stack: pad from 0 to 0.3 m, tank to 1.2 and lid to 1.3.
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
            // z stays 0 here and is added per strip or for the whole awning. The slope falls 0.5 m
            // over 1.4 m outwards.
            var from = new Vector3(front, y0 + 2.85f, 0);
            var to = new Vector3(front + facing * 1.4f, y0 + 2.35f, 0);
            if (striped)
            {
                // Rounding down keeps stripes at least 0.7 m wide: a 9.7 m front gets 13 stripes
                // of about 0.75 m.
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
            // The gate is 1.2 m wide, so these limits leave at least 1.5 m of wall before it and
            // 1.3 m after it.
            float gateZ = Maths.Lerp(bz0 + 1.5f, bz1 - 2.5f, (float)rng.NextDouble());
            float wallH = kind == Kind.House ? 1.0f : 0.6f, barTop = kind == Kind.House ? 2.1f : 2.4f;
            var wallColour = Color.Lerp(colour, Color.White, 0.3f);
            foreach (var (s0, s1) in new[] { (bz0, gateZ), (gateZ + 1.2f, bz1) })
            {
                if (s1 - s0 < 0.3f) continue;
                b.Props(Box, At(new Vector3(lineX, y0 + wallH / 2, (s0 + s1) / 2), new Vector3(0.18f, wallH, s1 - s0)), wallColour);
                // One box up to the top rail collides for the wall, rail and bars, which are
                // themselves only drawn.
                b.Collide(new Vector3(lineX, y0 + barTop / 2, (s0 + s1) / 2), new Vector3(0.18f, barTop, s1 - s0));
                b.Props(Box, At(new Vector3(lineX, y0 + barTop - 0.03f, (s0 + s1) / 2), new Vector3(0.05f, 0.05f, s1 - s0)), Iron);
                for (float zz = s0 + 0.09f; zz < s1; zz += 0.18f)
                    b.Props(Prism, At(new Vector3(lineX, y0 + (wallH + barTop) / 2, zz), new Vector3(0.03f, barTop - wallH, 0.03f)), Iron);
            }
            // Fills the gap between the two stretches, and is drawn without a collision box.
            b.Props(Box, At(new Vector3(lineX, y0 + barTop / 2, gateZ + 0.6f), new Vector3(0.04f, barTop, 1.2f)), Iron * 1.6f);
        }
        // Starts at floor 1, so none hang at street level, and the hash picks the spots without
        // drawing from rng.
        if (kind == Kind.Apartment)
        {
            // Air conditioners dotted over the facade.
            for (int f = 1; f < floors; f++)
                for (float zz = bz0 + 1.5f; zz < bz1 - 1f; zz += Storey)
                    if (Palette.Hash((int)zz, f, shopSeed) > 0.72f)
                        b.Props(Box, At(new Vector3(front + facing * 0.25f, y0 + f * Storey + 0.5f, zz + 0.6f), new Vector3(0.5f, 0.45f, 0.8f)), new Color(0.93f, 0.93f, 0.92f));
        }
    }
}
