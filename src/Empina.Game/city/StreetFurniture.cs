/*
 * Builds the things that stand along pavements and in squares: lamps, trees, palms, a phone shell,
 * a bus shelter and benches. SidewalkLine furnishes a whole street side: it sets lamps at a fixed
 * spacing, then walks the same line again to plant in the gaps. The other methods each add one
 * object to the caller's BlockParts: visible pieces through Props or Parts, a solid through
 * Collide or Solid, and, except for Bench, ground points in Taken. Random choices come from the
 * caller's rng in call order, so one extra draw shifts the later ones.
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
    /// <summary>Street lamps and trees along one sidewalk, which runs from <paramref name="start"/> along <paramref name="along"/>.</summary>
    private static void SidewalkLine(BlockParts b, Random rng, Vector3 start, Vector3 along, float length, Vector3 outward, bool palms)
    {
        // along and outward must be unit vectors, because t and the offsets from the line are in
        // metres.
        var inward = -outward;
        var lamps = new List<float>();
        // A length of 80 gives lamps at 12, 40 and 68. They are listed and built first because the
        // planting loop below tests against them.
        for (float t = 12f; t < length - 6f; t += 28f) lamps.Add(t);
        foreach (float t in lamps)
            StreetLamp(b, start + along * t + inward * 0.35f, outward);
        // The step is drawn even when a slot is skipped by continue, so a refused spot leaves a
        // gap and is not tried again nearby.
        for (float t = 5f; t < length - 4f; t += Range(rng, 11f, 16f))
        {
            if (lamps.Exists(l => MathF.Abs(l - t) < 4f)) continue;
            var p = start + along * t + inward * 0.9f;
            if (!b.Free(new Vector2(p.X, p.Z), 3f)) continue;
            // Crowns reach 3 m: none hangs over a place's lot, where its own building's front stands.
            if (OnLot(p.X - 3f, p.Z - 3f, p.X + 3f, p.Z + 3f)) continue;
            // Palms fill each slot that gets this far, while one tree slot in five is left empty
            // at random. The foot is raised here because Tree and Palm, unlike StreetLamp, do not
            // add KerbHeight themselves.
            if (palms) Palm(b, rng, p + new Vector3(0, KerbHeight, 0));
            else if (rng.NextDouble() < 0.8) Tree(b, rng, p + new Vector3(0, KerbHeight, 0));
        }
    }

    /// <summary>
    /// foot is at road level, and toRoad must be a unit vector along x or z, since the head and the
    /// collider are not rotated.
    /// </summary>
    private static void StreetLamp(BlockParts b, Vector3 foot, Vector3 toRoad)
    {
        var basePt = foot + new Vector3(0, KerbHeight, 0);
        b.Props(Cone(0.6f, 8), At(basePt + new Vector3(0, 4f, 0), new Vector3(0.11f, 8f, 0.11f)), PoleGrey);
        b.Collide(basePt + new Vector3(0, 4f, 0), new Vector3(0.2f, 8f, 0.2f));
        var armEnd = basePt + new Vector3(0, 8.2f, 0) + toRoad * 1.9f;
        b.Props(Box, Beam(basePt + new Vector3(0, 7.8f, 0), armEnd, 0.07f, 0.07f), PoleGrey);
        var head = armEnd + toRoad * 0.25f;
        // The long side of the head follows the arm: a toRoad of (1, 0, 0) puts the 0.8 along x.
        var size = MathF.Abs(toRoad.X) > 0.5f ? new Vector3(0.8f, 0.16f, 0.36f) : new Vector3(0.36f, 0.16f, 0.8f);
        b.Props(Box, At(head, size), new Color(0.3f, 0.31f, 0.33f));
        // The glowing slab reaches 0.102 below the middle of the head, whose underside is at 0.08,
        // so about 2 cm of it shows.
        b.Parts.Add(Palette.LampGlow, Box, At(head - new Vector3(0, 0.09f, 0), size * new Vector3(0.8f, 0.15f, 0.75f)));
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    private static readonly Color[] Leaves = { new(0.2f, 0.42f, 0.15f), new(0.24f, 0.48f, 0.18f), new(0.17f, 0.36f, 0.12f), new(0.28f, 0.45f, 0.16f) };
    private static readonly Color Bark = new(0.36f, 0.26f, 0.18f);

    /// <summary>A round street tree; now and then a flowering ipê in pink or yellow.</summary>
    private static void Tree(BlockParts b, Random rng, Vector3 foot, float scale = 1f)
    {
        // The low version draws different numbers from rng, so switching LowTrees also changes
        // whatever is drawn after this tree.
        if (b.LowTrees)
        {
            LowTree(b, rng, foot, scale);
            return;
        }
        float trunk = Range(rng, 2.6f, 3.4f) * scale;
        b.Props(Box, At(foot + new Vector3(0, 0.01f, 0), new Vector3(1.1f, 0.03f, 1.1f)), new Color(0.28f, 0.2f, 0.13f));
        // The trunk piece runs from the foot to 0.8 m above trunk, to carry it up towards the
        // crown.
        b.Props(Cone(0.55f, 7), At(foot + new Vector3(0, trunk / 2 + 0.4f, 0), new Vector3(0.16f * scale, trunk + 0.8f, 0.16f * scale)), Bark);
        b.Collide(foot + new Vector3(0, trunk / 2 + 0.4f, 0), new Vector3(0.26f * scale, trunk + 0.8f, 0.26f * scale));
        // One draw sets the kind: below 0.1 pink (10%), from there to 0.18 yellow (8%), otherwise
        // a leaf green.
        double kind = rng.NextDouble();
        Color crown = kind < 0.1 ? new Color(0.93f, 0.45f, 0.68f) : kind < 0.18 ? new Color(0.98f, 0.8f, 0.14f) : Pick(rng, Leaves);
        // The upper bound of Next is exclusive, so a crown has 3 or 4 blobs.
        int blobs = rng.Next(3, 5);
        for (int i = 0; i < blobs; i++)
        {
            // With trunk 3 and r 1.5 the height is at least max(3.375, 4.4) = 4.4, and the blob's
            // underside is 4.4 - 0.85 * 1.5 = 3.125 above the foot.
            float r = Range(rng, 1.2f, 1.9f) * scale;
            var off = new Vector3(Range(rng, -0.9f, 0.9f), 0, Range(rng, -0.9f, 0.9f)) * scale;
            // Keep the crown above head height so riders pass under it.
            float y = MathF.Max(trunk + r * 0.25f, 2.9f + r) + Range(rng, 0f, 0.8f);
            // Flowering crowns take only 15% of a leaf green so that their colour stays clear;
            // green ones take 35% for variety between blobs.
            var tint = Color.Lerp(crown, Pick(rng, Leaves), kind < 0.18 ? 0.15f : 0.35f);
            b.Props(Sphere(7, 5), At(foot + off + new Vector3(0, y, 0), new Vector3(r, r * 0.85f, r)), tint);
        }
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    /// <summary>
    /// Stands in for Tree when LowTrees is set: the same trunk, collider and colour odds, but a
    /// single crown ball and no soil patch. It marks Taken itself, because Tree returns straight
    /// after calling it.
    /// </summary>
    private static void LowTree(BlockParts b, Random rng, Vector3 foot, float scale)
    {
        float trunk = Range(rng, 2.6f, 3.4f) * scale, r = Range(rng, 1.8f, 2.4f) * scale;
        b.Props(Cone(0.55f, 5), At(foot + new Vector3(0, trunk / 2 + 0.4f, 0), new Vector3(0.16f * scale, trunk + 0.8f, 0.16f * scale)), Bark);
        b.Collide(foot + new Vector3(0, trunk / 2 + 0.4f, 0), new Vector3(0.26f * scale, trunk + 0.8f, 0.26f * scale));
        double kind = rng.NextDouble();
        Color crown = kind < 0.1 ? new Color(0.93f, 0.45f, 0.68f) : kind < 0.18 ? new Color(0.98f, 0.8f, 0.14f) : Pick(rng, Leaves);
        // With trunk 3 and r 2 the centre is at max(3.8, 4.5) = 4.5 and the underside at 4.5 - 1.6
        // = 2.9, the lowest a crown can hang.
        b.Props(Sphere(7, 4), At(foot + new Vector3(0, MathF.Max(trunk + r * 0.4f, 2.9f + r * 0.8f), 0), new Vector3(r, r * 0.8f, r)), crown);
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    /// <summary>
    /// A height of zero or less means a random one from 7 to 10 m; a positive height is used as
    /// given and skips that draw.
    /// </summary>
    private static void Palm(BlockParts b, Random rng, Vector3 foot, float height = 0f)
    {
        float h = height > 0 ? height : Range(rng, 7f, 10f);
        b.Props(Cone(0.6f, 8), At(foot + new Vector3(0, h / 2, 0), new Vector3(0.24f, h, 0.24f)), new Color(0.55f, 0.5f, 0.42f));
        b.Collide(foot + new Vector3(0, h / 2, 0), new Vector3(0.36f, h, 0.36f));
        var top = foot + new Vector3(0, h, 0);
        b.Props(Cylinder(8), At(top + new Vector3(0, 0.4f, 0), new Vector3(0.16f, 0.9f, 0.16f)), new Color(0.35f, 0.5f, 0.25f));
        var crownTop = top + new Vector3(0, 0.8f, 0);
        int fronds = 9;
        // Nine fronds stand 40 degrees apart, so a turn of up to 40 covers every distinct position
        // of the ring.
        float turn = Range(rng, 0f, 40f);
        for (int i = 0; i < fronds; i++)
        {
            float a = (turn + i * 360f / fronds) * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Each frond is two beams, rising 0.45 to mid and then dropping 1.0, so its tip ends
            // 2.8 m out and 0.55 below crownTop.
            var mid = crownTop + dir * 1.4f + new Vector3(0, 0.45f, 0);
            var tip = mid + dir * 1.4f + new Vector3(0, -1.0f, 0);
            // The shade comes from the frond index and the whole-metre position, not from rng, so
            // it repeats for the same spot.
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
        // The post alone is given to Collide; the shell, which leans out towards +x, is not.
        b.Collide(foot + new Vector3(0, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.1f));
        b.Props(Sphere(12, 8), TRS(foot + new Vector3(0.25f, 1.9f, 0), Rotation.Euler(0, 0, 15), new Vector3(0.42f, 0.55f, 0.45f)), new Color(1f, 0.55f, 0.1f));
        b.Props(Box, At(foot + new Vector3(0.45f, 1.5f, 0), new Vector3(0.1f, 0.3f, 0.2f)), new Color(0.2f, 0.2f, 0.22f));
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }

    /// <summary>A bus shelter on the sidewalk whose kerb runs along z at <paramref name="kerbX"/>, open toward the road (−x).</summary>
    private static void BusStop(BlockParts b, float kerbX, float z)
    {
        float y = KerbHeight;
        var blue = new Color(0.12f, 0.36f, 0.66f);
        float front = kerbX + 1.3f, backX = kerbX + 2.9f;
        foreach (float dz in new[] { -1.9f, 1.9f })
            foreach (float x in new[] { front, backX })
                b.Props(Cylinder(8), At(new Vector3(x, y + 1.3f, z + dz), new Vector3(0.05f, 2.6f, 0.05f)), PoleGrey);
        // The roof is moved 0.2 towards the road, to span about 0.7 to 3.1 m from the kerb, and
        // tilts down to the back.
        b.Props(Box, TRS(new Vector3((front + backX) / 2 - 0.2f, y + 2.7f, z), Rotation.Euler(0, 0, -4), new Vector3(2.4f, 0.12f, 4.4f)), blue);
        b.Props(Box, At(new Vector3(backX, y + 1.35f, z), new Vector3(0.04f, 1.9f, 3.8f)), new Color(0.62f, 0.76f, 0.82f));
        b.Props(Box, At(new Vector3(backX - 0.35f, y + 0.45f, z), new Vector3(0.45f, 0.07f, 3f)), new Color(0.55f, 0.35f, 0.2f));
        foreach (float dz in new[] { -1.3f, 1.3f })
            b.Props(Box, At(new Vector3(backX - 0.35f, y + 0.22f, z + dz), new Vector3(0.35f, 0.44f, 0.06f)), PoleGrey);
        // A lit advert at the end, and the stop sign at the kerb.
        b.Parts.Add(Palette.LampGlow, Box, At(new Vector3((front + backX) / 2, y + 1.25f, z + 2.05f), new Vector3(1.3f, 1.7f, 0.08f)));
        b.Props(Cylinder(6), At(new Vector3(kerbX + 0.35f, y + 1.45f, z - 3f), new Vector3(0.04f, 2.9f, 0.04f)), PoleGrey);
        b.Props(Box, At(new Vector3(kerbX + 0.35f, y + 2.65f, z - 3f), new Vector3(0.04f, 0.45f, 0.6f)), blue);
        // The white panel stands 5 mm proud of the blue plate on the road side; flush faces would
        // flicker.
        b.Props(Box, At(new Vector3(kerbX + 0.33f, y + 2.65f, z - 3f), new Vector3(0.01f, 0.2f, 0.4f)), Color.White);
        // One box fills the whole shelter, so its inside is solid too. The sign pole, 3 m away,
        // needs its own.
        b.Collide(new Vector3((front + backX) / 2, y + 1.35f, z), new Vector3(backX - front + 0.1f, 2.7f, 3.9f));
        b.Collide(new Vector3(kerbX + 0.35f, y + 1.45f, z - 3f), new Vector3(0.08f, 2.9f, 0.08f));
        // Taken holds points without a size, so three of them, 3 m apart, stand for the length of
        // the shelter and the sign.
        b.Taken.Add(new Vector2(kerbX + 2f, z));
        b.Taken.Add(new Vector2(kerbX + 2f, z - 3f));
        b.Taken.Add(new Vector2(kerbX + 2f, z + 3f));
    }

    /// <summary>
    /// The sitter faces local +z: heading 0 looks along +z and 90 along +x. foot is the ground
    /// point under the seat.
    /// </summary>
    private static void Bench(BlockParts b, Vector3 foot, float headingDeg)
    {
        var q = Rotation.Euler(0, headingDeg, 0);
        var wood = new Color(0.55f, 0.35f, 0.2f);
        var frame = new Color(0.15f, 0.3f, 0.2f);
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), q);
        b.Props(Box, TRS(P(0, 0.45f, 0), q, new Vector3(1.8f, 0.06f, 0.45f)), wood);
        // The solid goes in with a full transform so that it turns with the bench; Collide is
        // given only a centre and a size.
        b.Solid.Box(TRS(P(0, 0.45f, -0.05f), q, new Vector3(1.8f, 0.9f, 0.5f)));
        b.Props(Box, TRS(P(0, 0.75f, -0.22f), q * Rotation.Euler(-12, 0, 0), new Vector3(1.8f, 0.35f, 0.05f)), wood);
        foreach (float x in new[] { -0.75f, 0.75f })
            b.Props(Box, TRS(P(x, 0.4f, -0.05f), q, new Vector3(0.06f, 0.8f, 0.5f)), frame);
    }

    private static void GlobeLamp(BlockParts b, Vector3 foot)
    {
        b.Props(Cone(0.5f, 8), At(foot + new Vector3(0, 1.9f, 0), new Vector3(0.09f, 3.8f, 0.09f)), new Color(0.12f, 0.22f, 0.16f));
        b.Collide(foot + new Vector3(0, 1.9f, 0), new Vector3(0.16f, 3.8f, 0.16f));
        // The globe's underside is at 4.05 - 0.28 = 3.77, just below the 3.8 m top of the pole, so
        // no gap shows.
        b.Parts.Add(Palette.LampGlow, Sphere(12, 8), At(foot + new Vector3(0, 4.05f, 0), new Vector3(0.28f)));
        b.Taken.Add(new Vector2(foot.X, foot.Z));
    }
}
