/*
 * Turns a handful of measurements into the coloured primitives that make up a bike: wheels,
 * engine, exhaust, suspension, fork, bars and fittings. Make creates one Kit per model, whose
 * constructor fixes the steering geometry before a part is placed; the helpers then add shapes to
 * the Kit's part sets, sorted by material slot, and Make finally builds those sets into meshes.
 * Body, fork and bar parts are given in bike space (+x right, +y up, +z forward, ground at y = 0),
 * wheel parts in wheel space. Pegs and Handlebar also store rider contact points in the Kit, so
 * they must run before Make copies these out.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

public static partial class BikeModels
{
    // ====================================================================== assembly kit

    /// <summary>Builders for one model, plus the steering geometry every part is placed against.</summary>
    private sealed class Kit
    {
        /// <summary>
        /// These sets take no frame: Body and Seat hang at the bike's origin, and the wheel sets
        /// are modelled around their own axle.
        /// </summary>
        public readonly PartSet<Slot> Body = new(), Seat = new(), Wheel = new(), FrontHardware = new(), RearHardware = new();
        public readonly PartSet<Slot> Fork, Bar;
        public readonly Quaternion ForkRot;
        /// <summary>Steering axis (up, tilted back by the rake) and the direction square to it, forward.</summary>
        public readonly Vector3 Pivot, U, N, BarCentre;
        /// <summary>
        /// Pegs and Handlebar write the peg and grip points. A style that skips one of them leaves
        /// its points at zero, and Build would then put those markers at the bike's origin.
        /// </summary>
        public Vector3 SeatPoint, LeftGrip, RightGrip, LeftPeg, RightPeg;

        /// <summary>
        /// Derives the steering axis from the rake in degrees, the height of the pivot above the
        /// ground and the distance from there along the axis to the bar centre. A rake of 90
        /// degrees would make U.Y zero and break the division below.
        /// </summary>
        public Kit(float rakeDeg, float pivotHeight, float barOffset)
        {
            // The negative angle tips the axis rearward as it rises, so U is (0, cos rake, -sin
            // rake) and N is (0, sin rake, cos rake).
            ForkRot = Rotation.Euler(-rakeDeg, 0, 0);
            U = Vector3.Transform(Vector3.UnitY, ForkRot);
            N = Vector3.Transform(Vector3.UnitZ, ForkRot);
            var ground = new Vector3(0, 0, Wheelbase / 2 + SteeringTrail);
            // Dividing by U.Y turns a vertical height into a length along the slanted axis, so
            // Pivot.Y equals pivotHeight. With 26 degrees and 0.86 the length is about 0.957, and
            // the pivot lands at z = 0.745 - 0.419 = 0.326.
            Pivot = ground + U * (pivotHeight / U.Y);
            BarCentre = Pivot + U * barOffset;
            // Fork and bar parts are also given in bike space, while Build hangs their groups at
            // these same positions and rotations. The two must agree, or the parts shift away from
            // their groups.
            Fork = new PartSet<Slot>(TRS(Pivot, ForkRot, Vector3.One));
            Bar = new PartSet<Slot>(TRS(BarCentre, ForkRot, Vector3.One));
        }

        /// <summary>A point given in steering coordinates: along the axis, forward of it, and sideways.</summary>
        public Vector3 Steer(float along, float ahead, float x = 0) => Pivot + U * along + N * ahead + new Vector3(x, 0, 0);
        /// <summary>
        /// Position of the front axle in steering coordinates. For a rake of 26 degrees and a pivot
        /// height of 0.86 it lies about 0.64 below the pivot along the axis (a negative value) and
        /// 0.05 ahead of it.
        /// </summary>
        public float AxleAlong => Vector3.Dot(FrontAxle - Pivot, U);
        public float AxleAhead => Vector3.Dot(FrontAxle - Pivot, N);
        /// <summary>A shape aligned with the fork, at a bike-space point.</summary>
        public Matrix4x4 Raked(Vector3 at, Vector3 scale) => TRS(at, ForkRot, scale);
    }

    /// <summary>
    /// Shorthand for a loft section; y is the height of the section's centre, and the last two
    /// values are half extents, not full sizes.
    /// </summary>
    private static Shapes.Section S(float z, float y, float halfWidth, float halfHeight) => new(z, y, halfWidth, halfHeight);

    private static Mesh Hull(float squareness, params Shapes.Section[] sections) => Loft(sections, squareness);

    /// <summary>
    /// Yields the right side (+1) first, then the left (-1). The callers multiply x offsets by it,
    /// so one right-hand description gives both halves.
    /// </summary>
    private static IEnumerable<float> Sides() { yield return 1f; yield return -1f; }

    /// <summary>
    /// Flips x alone: side 1 returns the point unchanged, and side -1 turns (0.2, 0.3, 0.1) into
    /// (-0.2, 0.3, 0.1).
    /// </summary>
    private static Vector3 Mirror(Vector3 v, float side) => new(v.X * side, v.Y, v.Z);

    // ====================================================================== wheels

    private enum Brake { Drum, Disc, TwinDisc }

    /// <summary>Tyre, rim, spokes and hub in the wheel's own space: axle along x, centre at the origin.</summary>
    private static void WheelCore(PartSet<Slot> w, WheelStyle style, float tyreMinor)
    {
        bool knobbly = style == WheelStyle.Knobbly;
        float knob = knobbly ? 0.011f : 0f;
        // Tyre tube and knob height are taken off the wheel radius, so the outermost rubber still
        // ends at R. With a 0.044 tube and 0.011 knobs the ring radius is 0.255, the bare tyre
        // reaches 0.299 and the knobs 0.31.
        float major = R - tyreMinor - knob;
        // 40 segments keep a vertex exactly at the bottom, so the tyre sits on y = -R.
        w.Add(Slot.Rubber, Torus(major, tyreMinor, 40, 12), TRS(Vector3.Zero, AlongX, Vector3.One));
        if (knobbly)
        {
            // An even count lets the two alternating row patterns close around the wheel; 32 rows
            // are 11.25 degrees apart.
            const int count = 32;
            for (int i = 0; i < count; i++)
            {
                float a = MathF.Tau * i / count;
                var spin = Rotation.AngleAxis(a * Maths.Rad2Deg, Vector3.UnitX);
                // Even rows carry a centre block, sunk half its height below R so that its outer
                // face is level with the wheel radius. Odd rows have just the two shoulder blocks,
                // set slightly wider.
                if (i % 2 == 0)
                    w.Add(Slot.Rubber, Box, TRS(Vector3.Transform(new Vector3(0, R - knob * 0.5f, 0), spin), spin, new Vector3(0.024f, knob, 0.022f)));
                foreach (float side in Sides())
                {
                    // Shoulder knobs lean out with the tyre's curve.
                    float off = (i % 2 == 0 ? 0.027f : 0.03f) * side;
                    // Height of the tyre's round section at this sideways offset: 0.255 +
                    // sqrt(0.044² - 0.027²) is about 0.290. The clamp to zero keeps the root from
                    // becoming NaN if a tyre is narrower than the offset.
                    float h = major + MathF.Sqrt(MathF.Max(0f, tyreMinor * tyreMinor - off * off));
                    var lean = Rotation.AngleAxis(-side * 40f, Vector3.UnitZ);
                    // The lean acts first, in the block's own space, and the spin then carries it
                    // round the wheel. Swapping the two factors would tilt the blocks differently
                    // at each angle.
                    w.Add(Slot.Rubber, Box, TRS(Vector3.Transform(new Vector3(off, h + knob * 0.3f, 0), spin), spin * lean, new Vector3(0.02f, knob, 0.02f)));
                }
            }
        }

        // The rim's centre line lies a quarter of the tube radius outside the tyre's inner edge,
        // so tyre and rim overlap and leave no gap.
        float rimR = major - tyreMinor * 0.75f;
        bool cast = style == WheelStyle.Cast;
        // Cast wheels use the accent slot and so follow the look's accent colour; wire-spoked ones
        // use the shared metal material with a tint.
        var rimSlot = cast ? Slot.Accent : Slot.Metal;
        var rimTint = style == WheelStyle.Knobbly ? Palette.PlasticBlack : cast ? Color.White : Palette.Chrome;
        // Scale applies before AlongX turns the ring, so the 2.1 on y widens the rim along the
        // axle and leaves its radius alone.
        w.Add(rimSlot, Torus(rimR, 0.011f, 40, 8), TRS(Vector3.Zero, AlongX, new Vector3(1, 2.1f, 1)), rimTint);
        w.Add(Slot.Metal, Cylinder(16), TRS(Vector3.Zero, AlongX, new Vector3(0.052f, 0.13f, 0.052f)), Palette.Alloy);

        // Stops 0.008 short of the rim's centre line. As the rim's tube radius is 0.011, the spoke
        // tips end 0.003 inside it.
        float spokeEnd = rimR - 0.008f;
        if (cast)
        {
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5;
                var hub = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * 0.05f;
                foreach (float s in Sides())
                {
                    // Both beams of a pair start at one hub point and spread by 0.13 rad, about
                    // 7.4 degrees, to either side, which gives five narrow V-shaped spokes 72
                    // degrees apart.
                    float b = a + s * 0.13f;
                    w.Add(Slot.Accent, Box, Beam(hub, new Vector3(0, MathF.Cos(b), MathF.Sin(b)) * spokeEnd, 0.018f, 0.02f));
                }
            }
        }
        else
        {
            foreach (float s in Sides())
                w.Add(Slot.Metal, Cylinder(16), TRS(new Vector3(0.045f * s, 0, 0), AlongX, new Vector3(0.064f, 0.008f, 0.064f)), Palette.Alloy);
            const int spokes = 32;
            for (int i = 0; i < spokes; i++)
            {
                float a = MathF.Tau * i / spokes;
                float side = i % 2 == 0 ? 1f : -1f;
                // Integer division changes the lacing direction after every two spokes while the
                // side flips at each one. Spokes 0 to 3 run right +0.32, left +0.32, right -0.32,
                // left -0.32 rad, so the pattern repeats every four and needs a count divisible by
                // four.
                float lace = (i / 2) % 2 == 0 ? 0.32f : -0.32f;
                // The inner end lies within the hub flange, which spans x = 0.041 to 0.049 with
                // radius 0.064; the outer end moves in to x = 0.01, giving the wheel its dish.
                var hub = new Vector3(0.042f * side, MathF.Cos(a) * 0.056f, MathF.Sin(a) * 0.056f);
                var rim = new Vector3(0.01f * side, MathF.Cos(a + lace) * spokeEnd, MathF.Sin(a + lace) * spokeEnd);
                w.Add(Slot.Metal, Cylinder(4), Tube(hub, rim, 0.0024f), Palette.Chrome);
            }
        }

    }

    /// <summary>Brake disc, drum and (rear) sprocket, in wheel space.</summary>
    private static void WheelHardware(PartSet<Slot> w, Brake brake, bool sprocket)
    {
        // Adds a rotor and a smaller carrier at the same x. The carrier is thicker, 0.008 against
        // 0.005, so it shows on both faces.
        void Disc(float x, float r)
        {
            w.Add(Slot.Metal, Cylinder(28), TRS(new Vector3(x, 0, 0), AlongX, new Vector3(r, 0.005f, r)), new Color(0.72f, 0.72f, 0.74f));
            w.Add(Slot.Metal, Cylinder(16), TRS(new Vector3(x, 0, 0), AlongX, new Vector3(r * 0.55f, 0.008f, r * 0.55f)), Palette.DarkSteel);
        }
        switch (brake)
        {
            // The sprocket flag also marks the rear wheel, which gets the smaller disc. It shares
            // the left side with the chain but sits further in, at -0.062 against -0.092.
            case Brake.Disc: Disc(-0.062f, sprocket ? 0.11f : 0.13f); break;
            case Brake.TwinDisc: Disc(-0.064f, 0.15f); Disc(0.064f, 0.15f); break;
            default:
                // A rear drum moves to the right, because the sprocket and chain occupy the left;
                // a front drum stays on the left.
                w.Add(Slot.Metal, Cylinder(20), TRS(new Vector3(sprocket ? 0.068f : -0.06f, 0, 0), AlongX, new Vector3(0.078f, 0.036f, 0.078f)), Palette.Alloy);
                break;
        }
        if (sprocket)
        {
            w.Add(Slot.Metal, Cylinder(20), TRS(new Vector3(ChainX, 0, 0), AlongX, new Vector3(0.092f, 0.006f, 0.092f)), Palette.DarkSteel);
            for (int i = 0; i < 36; i++)
            {
                float a = MathF.Tau * i / 36;
                // Teeth are centred at 0.095 and 0.01 tall, so they span 0.090 to 0.100: rooted in
                // the 0.092 plate and reaching past the chain line that Chain draws at 0.097.
                var p = new Vector3(ChainX, MathF.Cos(a) * 0.095f, MathF.Sin(a) * 0.095f);
                w.Add(Slot.Metal, Box, TRS(p, Rotation.AngleAxis(a * Maths.Rad2Deg, Vector3.UnitX), new Vector3(0.006f, 0.01f, 0.007f)), Palette.DarkSteel);
            }
        }
    }

    // ====================================================================== shared body parts

    /// <summary>Crankcase, finned cylinder and head. The cylinder leans forward by <paramref name="leanDeg"/> from vertical.</summary>
    private static Vector3 Engine(Kit k, Vector3 crank, Vector3 crankSize, Vector3 cylBase, float leanDeg, int fins = 7)
    {
        var b = k.Body;
        b.Add(Slot.Metal, Box, At(crank, crankSize), Palette.Alloy);
        // Rounds the front of the crankcase with a cylinder lying across the bike, sized from the
        // case so that it scales with it.
        b.Add(Slot.Metal, Cylinder(20), TRS(crank + new Vector3(0, -0.02f, crankSize.Z * 0.38f), AlongX, new Vector3(crankSize.Y * 0.42f, crankSize.X * 0.95f, crankSize.Y * 0.42f)), Palette.Alloy);
        // Clutch cover on the right, stator cover on the left.
        b.Add(Slot.Metal, Cylinder(24), TRS(crank + new Vector3(crankSize.X * 0.5f + 0.012f, 0, -0.02f), AlongX, new Vector3(0.1f, 0.035f, 0.1f)), new Color(0.72f, 0.73f, 0.75f));
        b.Add(Slot.Metal, Cylinder(24), TRS(crank + new Vector3(-crankSize.X * 0.5f - 0.01f, 0.01f, 0.05f), AlongX, new Vector3(0.085f, 0.03f, 0.085f)), new Color(0.72f, 0.73f, 0.75f));

        // A positive angle leans the cylinder forward, the opposite sign to the fork's rake.
        var q = Rotation.Euler(leanDeg, 0, 0);
        var axis = Vector3.Transform(Vector3.UnitY, q);
        b.Add(Slot.Metal, Cylinder(16), TRS(cylBase + axis * 0.09f, q, new Vector3(0.05f, 0.18f, 0.05f)), Palette.DarkSteel);
        for (int i = 0; i < fins; i++)
        {
            // Fins start 0.02 above the base and climb in steps of 0.022, so the default seven end
            // at 0.152. An eighth still fits at 0.174; a ninth would enter the head, whose
            // underside is at 0.18.
            var c = cylBase + axis * (0.02f + 0.022f * i);
            b.Add(Slot.Metal, Box, TRS(c, q, new Vector3(0.15f, 0.007f, 0.13f)), i % 2 == 0 ? Palette.Alloy : new Color(0.55f, 0.56f, 0.58f));
        }
        // The head's height is fixed and does not follow the fin count: its underside meets the
        // top of the 0.18 barrel.
        var head = cylBase + axis * 0.205f;
        b.Add(Slot.Metal, Box, TRS(head, q, new Vector3(0.16f, 0.05f, 0.15f)), Palette.Alloy);
        b.Add(Slot.Metal, Box, TRS(head + axis * 0.035f, q, new Vector3(0.12f, 0.025f, 0.1f)), new Color(0.78f, 0.79f, 0.8f));
        // Returns the exhaust port: the front face of the head.
        return head + Vector3.Transform(new Vector3(0, -0.01f, 0.08f), q);
    }

    /// <summary>
    /// Joins the path points with pipe, then runs on to the muffler. The path needs at least one
    /// point, as its last is read unconditionally, and the two muffler ends must differ or the
    /// direction becomes NaN.
    /// </summary>
    private static void Exhaust(Kit k, Vector3[] path, Vector3 mufflerFrom, Vector3 mufflerTo, float radius, Color muffler, bool shield = true)
    {
        var b = k.Body;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            b.Add(Slot.Metal, Cylinder(10), Tube(path[i], path[i + 1], 0.019f), Palette.Chrome);
            // A ball of the pipe's own radius fills the wedge-shaped gap where two straight tubes
            // meet at an angle; the first point is skipped because a single tube starts there.
            if (i > 0) b.Add(Slot.Metal, Sphere(10, 6), At(path[i], new Vector3(0.019f)), Palette.Chrome);
        }
        b.Add(Slot.Metal, Cylinder(10), Tube(path[^1], mufflerFrom, 0.022f), Palette.Chrome);
        var dir = Vector3.Normalize(mufflerTo - mufflerFrom);
        // The cone's ratio undoes the 0.4 on its narrow end, so its wide end equals the muffler's
        // radius: for 0.045 it grows from 0.018 to 0.045.
        b.Add(Slot.Metal, Cone(1f / 0.4f, 16), Tube(mufflerFrom - dir * 0.06f, mufflerFrom, radius * 0.4f), muffler);
        b.Add(Slot.Metal, Cylinder(16), Tube(mufflerFrom, mufflerTo, radius), muffler);
        b.Add(Slot.Trim, Cylinder(16), Tube(mufflerTo, mufflerTo + dir * 0.012f, radius * 0.92f), Palette.PlasticBlack);
        b.Add(Slot.Metal, Cylinder(10), Tube(mufflerTo, mufflerTo + dir * 0.04f, radius * 0.3f), Palette.Chrome);
        if (shield)
        {
            // A black heat shield on the outside of the muffler, where a leg would touch it.
            var mid = Vector3.Lerp(mufflerFrom, mufflerTo, 0.4f) + new Vector3(radius * 0.75f, 0, 0);
            // The shield is 0.24 long and shifted towards +x, so it faces outwards on a muffler
            // carried on the right.
            b.Add(Slot.Trim, Box, Beam(mid - dir * 0.12f, mid + dir * 0.12f, 0.012f, radius * 1.3f), Palette.PlasticBlack);
        }
    }

    private static void Swingarm(Kit k, Vector3 pivot, float armX, float width, float height, Slot slot, Color tint)
    {
        var b = k.Body;
        foreach (float s in Sides())
        {
            // The arms end at wheel-centre height and run 0.02 past the axle, so the axle passes
            // through them instead of meeting their tips.
            b.Add(slot, Box, Beam(new Vector3(armX * s, pivot.Y, pivot.Z), new Vector3(armX * s, R, RearAxle.Z - 0.02f), width, height), tint);
            b.Add(Slot.Metal, Cylinder(12), TRS(new Vector3((armX + width * 0.5f + 0.008f) * s, R, RearAxle.Z), AlongX, new Vector3(0.016f, 0.016f, 0.016f)), Palette.Chrome);
        }
        b.Add(slot, Box, At(new Vector3(0, pivot.Y - 0.01f, pivot.Z - 0.08f), new Vector3(armX * 2, height * 0.8f, 0.04f)), tint);
        b.Add(Slot.Metal, Cylinder(12), TRS(pivot, AlongX, new Vector3(0.018f, armX * 2 + 0.06f, 0.018f)), Palette.Chrome);
        b.Add(Slot.Metal, Cylinder(8), TRS(RearAxle, AlongX, new Vector3(0.012f, armX * 2 + 0.04f, 0.012f)), Palette.Chrome);
    }

    private static void Shock(Kit k, Vector3 bottom, Vector3 top, float springR, Color springTint)
    {
        var b = k.Body;
        b.Add(Slot.Metal, Cylinder(10), Tube(bottom, top, 0.013f), Palette.Chrome);
        b.Add(Slot.Trim, Cylinder(10), Tube(Vector3.Lerp(bottom, top, 0.55f), top, 0.021f), Palette.PlasticBlack);
        var axis = Vector3.Normalize(top - bottom);
        var q = Rotation.FromToRotation(Vector3.UnitY, axis);
        // Ten separate rings stand in for a coil. They are spaced by fraction of the shock's
        // length, from 0.12 to 0.795, so a longer shock gets a more open spring.
        for (int i = 0; i < 10; i++)
            b.Add(Slot.Accent, Torus(springR, 0.0055f, 10, 4), TRS(Vector3.Lerp(bottom, top, 0.12f + 0.075f * i), q, Vector3.One), springTint);
        foreach (var eye in new[] { bottom, top })
            b.Add(Slot.Trim, Cylinder(10), TRS(eye, AlongX, new Vector3(0.016f, 0.03f, 0.016f)), Palette.PlasticBlack);
    }

    private static void Chain(Kit k, Vector3 frontSprocket, bool fullCase)
    {
        var b = k.Body;
        const float fr = 0.045f, rr = 0.097f;
        var rear = new Vector3(ChainX, R, RearAxle.Z);
        // Takes height and z from the caller but replaces x with ChainX, which keeps the front
        // sprocket in line with the rear one.
        var fs = new Vector3(ChainX, frontSprocket.Y, frontSprocket.Z);
        // The runs are offset straight up and down from the sprocket centres instead of following
        // true tangents, which is close enough while the chain is nearly level.
        b.Add(Slot.Metal, Box, Beam(fs + new Vector3(0, fr, 0), rear + new Vector3(0, rr, 0), 0.012f, 0.009f), Palette.DarkSteel);
        b.Add(Slot.Metal, Box, Beam(fs - new Vector3(0, fr, 0), rear - new Vector3(0, rr, 0), 0.012f, 0.009f), Palette.DarkSteel);
        b.Add(Slot.Metal, Cylinder(16), TRS(fs, AlongX, new Vector3(fr, 0.012f, fr)), Palette.DarkSteel);
        // Sprocket cover.
        b.Add(Slot.Trim, Box, At(fs + new Vector3(-0.018f, 0.005f, 0.01f), new Vector3(0.02f, 0.11f, 0.12f)), Palette.PlasticBlack);
        if (fullCase)
        {
            var hull = Hull(4f, S(RearAxle.Z - 0.11f, 0, 0.02f, 0.09f), S(RearAxle.Z, 0, 0.022f, 0.115f), S(fs.Z, 0, 0.022f, 0.065f), S(fs.Z + 0.05f, 0, 0.02f, 0.05f));
            // The case is lofted level and centred between the two sprocket heights, so those must
            // be similar. With the front at 0.34 the centre is 0.325 and the rear end covers 0.21
            // to 0.44, just enclosing the chain's 0.213 to 0.407.
            b.Add(Slot.Trim, hull, Matrix4x4.CreateTranslation(ChainX - 0.004f, (R + fs.Y) * 0.5f, 0), Palette.PlasticBlack);
            return;
        }
        // Guard over the top run.
        var from = fs + new Vector3(-0.006f, fr + 0.03f, -0.03f);
        var to = rear + new Vector3(-0.006f, rr + 0.03f, 0.14f);
        b.Add(Slot.Trim, Box, Beam(from, to, 0.045f, 0.008f), Palette.PlasticBlack);
        // Side plate along the outer edge of the guard; with the flat plate above it forms an
        // L-shaped cover.
        b.Add(Slot.Trim, Box, Beam(from + new Vector3(-0.023f, -0.022f, 0), to + new Vector3(-0.023f, -0.022f, 0), 0.005f, 0.045f), Palette.PlasticBlack);
    }

    /// <summary>Rider pegs (and passenger pegs when given); records the foot markers.</summary>
    private static void Pegs(Kit k, Vector3 right, Vector3? passenger, bool serrated)
    {
        var b = k.Body;
        foreach (float s in Sides())
        {
            var p = Mirror(right, s);
            if (serrated)
                b.Add(Slot.Metal, Box, At(p, new Vector3(0.1f, 0.02f, 0.045f)), Palette.DarkSteel);
            else
                b.Add(Slot.Rubber, Cylinder(10), TRS(p, AlongX, new Vector3(0.017f, 0.11f, 0.017f)));
            // Mounting block on the inner end of the peg; multiplying by the side keeps it towards
            // the bike's centre on both sides.
            b.Add(Slot.Trim, Box, At(p + new Vector3(-0.06f * s, 0.01f, 0), new Vector3(0.025f, 0.05f, 0.05f)), Palette.FrameBlack);
            if (passenger is Vector3 pp)
            {
                var q = Mirror(pp, s);
                b.Add(Slot.Rubber, Cylinder(8), TRS(q, AlongX, new Vector3(0.013f, 0.08f, 0.013f)));
                b.Add(Slot.Trim, Box, Beam(q + new Vector3(-0.04f * s, 0, 0), q + new Vector3(-0.05f * s, 0.16f, -0.1f), 0.012f, 0.025f), Palette.FrameBlack);
            }
        }
        // Gear lever on the left, brake pedal on the right.
        b.Add(Slot.Metal, Cylinder(6), Tube(Mirror(right, -1) + new Vector3(0.06f, 0.03f, 0.02f), Mirror(right, -1) + new Vector3(0.04f, 0.04f, 0.16f), 0.007f), Palette.DarkSteel);
        b.Add(Slot.Metal, Cylinder(6), Tube(right + new Vector3(-0.06f, -0.02f, 0.0f), right + new Vector3(-0.04f, -0.03f, 0.17f), 0.007f), Palette.DarkSteel);
        // The foot marker sits just above the rubber peg, whose radius is 0.017, so a sole placed
        // there rests on the peg and does not sink into it.
        k.RightPeg = right + new Vector3(0, 0.018f, 0);
        k.LeftPeg = Mirror(k.RightPeg, -1);
    }

    /// <summary>Tail light, Mercosul-style number plate with its blue band, and the rear indicators.</summary>
    private static void Tail(Kit k, Vector3 lamp, Vector3 lampSize, Vector3 plate, float plateTiltDeg, Vector3 rightIndicator)
    {
        var b = k.Body;
        // The surround is shifted forward by 0.012 and is larger in width and height, so the lamp
        // stands out to the rear with a dark border around it.
        b.Add(Slot.Trim, Box, At(lamp + new Vector3(0, 0, 0.012f), lampSize + new Vector3(0.012f, 0.012f, 0)), Palette.PlasticBlack);
        b.Add(Slot.TailLamp, Box, At(lamp, lampSize));
        var tilt = Rotation.Euler(-plateTiltDeg, 0, 0);
        b.Add(Slot.Trim, Box, TRS(plate, tilt, new Vector3(0.2f, 0.13f, 0.006f)), Palette.PlateWhite);
        // Pushed 0.0015 rearward so the band stands proud of the white plate and does not flicker
        // against it. Its top edge, 0.052 + 0.013, matches the plate's at 0.065.
        b.Add(Slot.Trim, Box, TRS(plate + Vector3.Transform(new Vector3(0, 0.052f, -0.0015f), tilt), tilt, new Vector3(0.2f, 0.026f, 0.006f)), Palette.PlateBlue);
        b.Add(Slot.Trim, Box, TRS(plate + Vector3.Transform(new Vector3(0, 0, 0.006f), tilt), tilt, new Vector3(0.21f, 0.14f, 0.006f)), Palette.PlasticBlack);
        b.Add(Slot.Trim, Box, Beam(plate + Vector3.Transform(new Vector3(0, 0.06f, 0.01f), tilt), lamp + new Vector3(0, -lampSize.Y * 0.4f, 0.02f), 0.06f, 0.01f), Palette.PlasticBlack);
        foreach (float s in Sides())
        {
            var ind = Mirror(rightIndicator, s);
            b.Add(Slot.Trim, Cylinder(6), Tube(ind - new Vector3(0.07f * s, 0, 0), ind, 0.007f), Palette.PlasticBlack);
            b.Add(Slot.Trim, Box, At(ind + new Vector3(0.015f * s, 0, 0), new Vector3(0.035f, 0.028f, 0.04f)), Palette.Amber);
        }
    }

    /// <summary>
    /// Builds both fork legs, the clamps, the axle and, if wanted, a caliper. Heights are measured
    /// along the steering axis from the pivot, and lowerLength counts upwards from the axle.
    /// </summary>
    private static void ForkTubes(Kit k, float spacing, float upperR, float lowerR, float lowerLength, Color upper, Color lower, bool inverted, bool caliper = true)
    {
        var f = k.Fork;
        float ahead = k.AxleAhead, axle = k.AxleAlong;
        const float topClamp = 0.10f, bottomClamp = -0.10f;
        foreach (float s in Sides())
        {
            // The legs run parallel to the steering axis but offset forward by the axle's own
            // distance from it, so they pass exactly through the axle line.
            Vector3 Along(float a) => k.Steer(a, ahead, spacing * s);
            if (inverted)
            {
                // Fat outer tubes up top, thin stanchions below, an axle clamp at the bottom.
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle + lowerLength), Along(topClamp + 0.05f), upperR), upper);
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle - 0.02f), Along(axle + lowerLength + 0.02f), lowerR), lower);
                f.Add(Slot.Trim, Box, k.Raked(Along(axle + 0.01f), new Vector3(lowerR * 2.6f, 0.08f, lowerR * 3f)), Palette.FrameBlack);
            }
            else
            {
                // The upper tube starts 0.02 inside the lower one for the same overlap. With the
                // axle at -0.64 and a lowerLength of 0.3, the lower tube spans -0.67 to -0.34 and
                // the upper starts at -0.36.
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle + lowerLength - 0.02f), Along(topClamp + 0.03f), upperR), upper);
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle - 0.03f), Along(axle + lowerLength), lowerR), lower);
                f.Add(Slot.Metal, Sphere(12, 6), TRS(Along(axle - 0.03f), k.ForkRot, new Vector3(lowerR)), lower);
            }
            f.Add(Slot.Metal, Cylinder(12), TRS(Along(topClamp + 0.035f), k.ForkRot, new Vector3(upperR * 0.8f, 0.012f, upperR * 0.8f)), Palette.Chrome);
        }
        // Each clamp is centred halfway between steering axis and legs and made deep enough to
        // reach both, so it bridges them whatever the offset.
        foreach (float at in new[] { topClamp, bottomClamp })
            f.Add(Slot.Trim, Box, k.Raked(k.Steer(at, ahead * 0.5f), new Vector3(spacing * 2 + upperR * 3f, 0.03f, ahead + upperR * 3f + 0.03f)), Palette.FrameBlack);
        f.Add(Slot.Metal, Cylinder(10), TRS(FrontAxle, AlongX, new Vector3(0.011f, spacing * 2 + 0.05f, 0.011f)), Palette.Chrome);
        // Brake caliper behind the left leg, astride the disc.
        if (caliper) f.Add(Slot.Metal, Box, k.Raked(k.Steer(axle + 0.09f, ahead - 0.07f, -0.066f), new Vector3(0.028f, 0.09f, 0.045f)), new Color(0.35f, 0.36f, 0.38f));
    }

    /// <summary>
    /// Works on any of the bike-space sets: lamps added to the fork or bar set turn with the
    /// steering, those added to the body stay put. The lamp points level along z, without the
    /// fork's rake.
    /// </summary>
    private static void Headlight(PartSet<Slot> p, Vector3 centre, float radius, float depth, Slot housing)
    {
        p.Add(housing, Cylinder(20), TRS(centre, AlongZ, new Vector3(radius, depth, radius)));
        p.Add(Slot.Metal, Torus(radius * 0.93f, radius * 0.09f, 24, 6), TRS(centre + new Vector3(0, 0, depth * 0.5f), AlongZ, Vector3.One), Palette.Chrome);
        // The flattened lens is centred on the housing's front face, so its rear half is hidden
        // and the front half bulges out.
        p.Add(Slot.HeadLamp, Sphere(16, 8), At(centre + new Vector3(0, 0, depth * 0.5f), new Vector3(radius * 0.88f, radius * 0.88f, radius * 0.35f)));
    }

    private static void MirrorOn(PartSet<Slot> p, Vector3 foot, Vector3 head, Vector2 size)
    {
        p.Add(Slot.Metal, Cylinder(6), Tube(foot, head, 0.0065f), Palette.Chrome);
        p.Add(Slot.Trim, Cylinder(16), TRS(head, AlongZ, new Vector3(size.X, 0.022f, size.Y)), Palette.PlasticBlack);
        // The glass is set 0.012 to the rear, where the housing ends at 0.011, so it shows on the
        // side facing the rider.
        p.Add(Slot.Metal, Cylinder(16), TRS(head + new Vector3(0, 0, -0.012f), AlongZ, new Vector3(size.X * 0.86f, 0.004f, size.Y * 0.84f)), Palette.MirrorGlass);
    }

    /// <summary>
    /// A bar from a root point (right side, relative to the bar centre) bent back to the right bar end, mirrored
    /// to the left; <paramref name="crossbar"/> joins the two roots. Records the grip markers.
    /// </summary>
    private static void Handlebar(Kit k, Vector3 root, Vector3 end, float riser, float mirrorRise, bool guards, bool crossbar = true)
    {
        var h = k.Bar;
        var c = k.BarCentre;
        foreach (float s in Sides())
        {
            var bend = c + Mirror(root, s);
            var tip = c + Mirror(end, s);
            h.Add(Slot.Metal, Cylinder(10), Tube(bend, tip, 0.011f), Palette.Chrome);
            if (crossbar) h.Add(Slot.Metal, Sphere(8, 5), At(bend, new Vector3(0.011f)), Palette.Chrome);
            // The grip covers the outer half of each side, the switch block sits just inboard at
            // 0.43, and the hand marker below falls at three quarters of the way from bend to tip.
            var gripFrom = Vector3.Lerp(bend, tip, 0.5f);
            h.Add(Slot.Rubber, Cylinder(12), Tube(gripFrom, tip, 0.018f));
            h.Add(Slot.Metal, Cylinder(10), Tube(tip, tip + Vector3.Normalize(tip - bend) * 0.015f, 0.014f), Palette.Chrome);
            var sw = Vector3.Lerp(bend, tip, 0.43f);
            h.Add(Slot.Trim, Box, At(sw, new Vector3(0.04f, 0.045f, 0.05f)), Palette.PlasticBlack);
            // Lever ahead of the grip.
            h.Add(Slot.Metal, Box, Beam(sw + new Vector3(0, -0.01f, 0.035f), Vector3.Lerp(gripFrom, tip, 0.85f) + new Vector3(0, -0.015f, 0.04f), 0.012f, 0.008f), Palette.Alloy);
            // Zero or less means no mirrors here.
            if (mirrorRise > 0)
            {
                var foot = Vector3.Lerp(bend, sw, 0.6f) + new Vector3(0, 0.015f, -0.01f);
                MirrorOn(h, foot, foot + new Vector3(0.08f * s, mirrorRise, 0.02f), new Vector2(0.068f, 0.05f));
            }
            if (guards)
            {
                var g = Vector3.Lerp(gripFrom, tip, 0.6f) + new Vector3(0, 0.01f, 0.05f);
                h.Add(Slot.Accent, Box, TRS(g, Rotation.Euler(-10, 12 * s, 0), new Vector3(0.11f, 0.07f, 0.012f)));
                h.Add(Slot.Trim, Box, Beam(g + new Vector3(-0.05f * s, -0.02f, 0), sw, 0.01f, 0.01f), Palette.PlasticBlack);
            }
            var gripCentre = Vector3.Lerp(gripFrom, tip, 0.5f);
            if (s > 0) k.RightGrip = gripCentre; else k.LeftGrip = gripCentre;
        }
        if (crossbar) h.Add(Slot.Metal, Cylinder(10), Tube(c - root, c + root, 0.011f), Palette.Chrome);
        // Risers are placed from the steering axis and go into the fork set; they still move with
        // the bar because the handlebar group hangs from the fork.
        if (riser > 0)
            foreach (float s in Sides())
                k.Fork.Add(Slot.Metal, Cylinder(10), Tube(k.Steer(0.11f, 0, 0.045f * s), k.Steer(0.11f + riser, 0, 0.045f * s), 0.014f), Palette.Alloy);
    }

    private static void FrameTube(Kit k, Vector3 a, Vector3 b, float r, Color? tint = null) =>
        k.Body.Add(Slot.Trim, Cylinder(12), Tube(a, b, r), tint ?? Palette.FrameBlack);

    private static void HeadTube(Kit k, Color frame)
    {
        // The outer tube belongs to the body and stays still, while the stem above it belongs to
        // the fork. Both lie on the steering axis and meet at 0.09, so no gap opens when the fork
        // turns.
        k.Body.Add(Slot.Trim, Cylinder(14), Tube(k.Steer(-0.11f, 0), k.Steer(0.09f, 0), 0.033f), frame);
        k.Fork.Add(Slot.Metal, Cylinder(12), Tube(k.Steer(0.09f, 0), k.Steer(0.12f, 0), 0.018f), Palette.Chrome);
    }

    private static void Speedo(Kit k, Vector3 at)
    {
        k.Fork.Add(Slot.Trim, Cylinder(18), TRS(at, Rotation.Euler(-130, 0, 0), new Vector3(0.055f, 0.05f, 0.055f)), Palette.PlasticBlack);
        // The dial is moved along the housing's own axis by 0.026, just past its half depth of
        // 0.025, so its face stands proud. Both shapes need the same rotation to stay concentric.
        k.Fork.Add(Slot.Trim, Cylinder(18), TRS(at + Vector3.Transform(new Vector3(0, 0.026f, 0), Rotation.Euler(-130, 0, 0)), Rotation.Euler(-130, 0, 0), new Vector3(0.046f, 0.004f, 0.046f)), Palette.PlateWhite);
    }

    private static void FenderStays(Kit k, float radius, float spacing)
    {
        foreach (float s in Sides())
            foreach (float deg in new[] { 35f, -20f })
            {
                // Angles count from straight up, positive towards the front. With a radius of
                // 0.35, 35 degrees puts the fender end 0.287 above the axle and 0.201 ahead; -20
                // degrees puts the other stay behind it.
                float a = deg * Maths.Deg2Rad;
                var onFender = FrontAxle + new Vector3(0.05f * s, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
                k.Fork.Add(Slot.Metal, Cylinder(6), Tube(k.Steer(k.AxleAlong + 0.06f, k.AxleAhead, spacing * s), onFender, 0.005f), Palette.Chrome);
            }
    }
}
