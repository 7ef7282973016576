/*
 * Builds bikes, the city and the showroom in a bare World and measures the resulting geometry.
 * Each building test makes its own world current first, calls a builder, then works on the
 * returned hierarchy: Part finds a named transform, Bounds measures world-space extents,
 * HighestSurface probes a mesh along a vertical line and FirstIntrusion looks for triangles inside
 * a box. Lengths are metres, Y is up, Z runs along the bike and the avenue, and X runs across. The
 * bike theories take an index into BikeModels.Showroom, so each look goes through the same checks.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Scenes;

public sealed class ModelTests
{
    public static TheoryData<int> Looks()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BikeModels.Showroom.Length; i++) d.Add(i);
        return d;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>World-space bounds of the renderers, from every vertex (exact, not a box of boxes).</summary>
    private static (Vector3 min, Vector3 max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // The extremes start inverted so that the first vertex replaces both. With no vertices at
        // all they come back inverted, min above max, so callers need at least one renderer with a
        // mesh.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh!.vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    private static (Vector3 min, Vector3 max) Bounds(Transform t) => Bounds(t.gameObject.GetComponentsInChildren<MeshRenderer>());

    /// <summary>
    /// A missing part fails the test with the names of the bike and the part instead of a null
    /// reference later on.
    /// </summary>
    private static Transform Part(GameObject bike, string name) =>
        bike.transform.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"{bike.name} has no part '{name}'");

    private static bool Under(Transform t, Transform ancestor) => t.IsChildOf(ancestor);

    /// <summary>Height of the highest triangle of the renderer that a vertical line at (x, z) passes through.</summary>
    private static float? HighestSurface(MeshRenderer r, float x, float z)
    {
        var m = r.transform.localToWorldMatrix;
        var v = r.mesh!.vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var t = r.mesh.triangles;
        float? best = null;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Barycentric weights in the XZ plane; d is twice the signed area of the triangle seen
            // from above. For corners (0,0), (1,0), (0,1) d is 1, and the point (0.25, 0.25) gets
            // weights 0.5, 0.25 and 0.25. With corner heights 0, 1 and 2 the surface there is at
            // 0.75.
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // A triangle that is vertical, or has no area, has no single height on the line and
            // would divide by zero.
            if (MathF.Abs(d) < 1e-9f) continue;
            float w0 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float w1 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float w2 = 1 - w0 - w1;
            // A negative weight puts the point outside; zero is allowed, so a point on a shared
            // edge is not lost between two triangles.
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            float y = w0 * a.Y + w1 * b.Y + w2 * c.Y;
            if (best == null || y > best) best = y;
        }
        return best;
    }

    // ------------------------------------------------------------------ bikes

    [Fact]
    public void ShowroomOffersAtLeastFourDifferentKindsOfBike()
    {
        var looks = BikeModels.Showroom;
        Assert.True(looks.Length >= 4);
        Assert.Equal(looks.Length, looks.Select(l => l.Name).Distinct().Count());
        Assert.True(looks.Select(l => l.Style).Distinct().Count() >= 4, "every showroom bike should be a different style");

        var world = new World();
        // Build takes no world, so one is made current on this thread first; the using declaration
        // ends that when the test returns.
        using var _ = world.MakeCurrentOnThisThread();
        // Different styles are different geometry, not a recolour of one model.
        var bodyMeshes = looks.Select(l => Part(BikeModels.Build(l), "Body").GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.transform.parent!.name == "Body").Select(r => r.mesh!).ToHashSet()).ToList();
        for (int i = 0; i < bodyMeshes.Count; i++)
            for (int j = i + 1; j < bodyMeshes.Count; j++)
                Assert.False(bodyMeshes[i].Overlaps(bodyMeshes[j]), $"{looks[i].Name} and {looks[j].Name} share body meshes");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void BikeHasItsNamedPartsWhereTheRiderAndPhysicsExpectThem(int index)
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var look = BikeModels.Showroom[index];
        var bike = BikeModels.Build(look);

        var body = Part(bike, "Body");
        var fork = Part(bike, "Fork");
        var bar = Part(bike, "Handlebar");
        var front = Part(bike, "FrontWheel");
        var rear = Part(bike, "RearWheel");
        Assert.Same(bike.transform, body.parent);
        Assert.True(Under(fork, body) && Under(bar, fork) && Under(front, fork), "steering parts must turn with the fork");
        Assert.False(Under(rear, body), "the rear wheel stays put when the body pivots");
        foreach (var wheel in new[] { front, rear })
        {
            // The spinning mesh is a child of its own, so the wheel can roll without turning the
            // wheel transform that the position and steering checks read.
            var spin = wheel.Find("WheelMesh");
            Assert.NotNull(spin);
            Assert.NotEmpty(spin!.gameObject.GetComponentsInChildren<MeshRenderer>());
        }
        Assert.NotNull(Part(bike, "Seat").GetComponent<MeshRenderer>());
        foreach (var marker in new[] { "SeatPoint", "LeftGrip", "RightGrip", "LeftPeg", "RightPeg" })
            Assert.Empty(Part(bike, marker).gameObject.GetComponentsInChildren<MeshRenderer>());

        // Every renderer is either part of a wheel or lives under the body.
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>())
        {
            bool wheel = Under(r.transform, front) || Under(r.transform, rear);
            Assert.True(wheel || Under(r.transform, body), $"{r.name} is neither wheel nor body");
            Assert.True(r.mesh!.triangles.Length > 0 && r.sharedMaterial != null);
        }

        // The rider: hands on grips mirrored across the bike, ahead of and above the seat; feet below it.
        var seat = Part(bike, "SeatPoint").position;
        var lg = Part(bike, "LeftGrip").position;
        var rg = Part(bike, "RightGrip").position;
        var lp = Part(bike, "LeftPeg").position;
        var rp = Part(bike, "RightPeg").position;
        Assert.InRange(lg.X, -0.45f, -0.2f);
        // Left is negative X. Equality to three decimals checks the mirror: a left grip at -0.35
        // needs the right one at 0.35.
        Assert.Equal(-lg.X, rg.X, 3);
        Assert.Equal(lg.Y, rg.Y, 3);
        Assert.True(lg.Z > seat.Z + 0.3f && lg.Y > seat.Y, "grips should be ahead of and above the seat");
        Assert.InRange(lp.X, -0.3f, -0.12f);
        Assert.Equal(-lp.X, rp.X, 3);
        // The upper limit follows the seat: with the seat point at 0.80 m the pegs may be at most
        // 0.50 m high.
        Assert.InRange(lp.Y, 0.2f, seat.Y - 0.3f);
        Assert.InRange(lp.Z, -BikeModels.Wheelbase / 2, BikeModels.Wheelbase / 2);
        // The seat point sits on the cushion: compare with the seat's surface right under it.
        float? surface = HighestSurface(Part(bike, "Seat").GetComponent<MeshRenderer>()!, seat.X, seat.Z);
        Assert.NotNull(surface);
        Assert.InRange(seat.Y - surface!.Value, -0.03f, 0.04f);
        Assert.InRange(seat.Y, 0.72f, 0.95f);
        Assert.InRange(seat.X, -0.001f, 0.001f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void BikeStandsOnBothWheelsAndHasRealMotorbikeProportions(int index)
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var bike = BikeModels.Build(BikeModels.Showroom[index]);
        var front = Part(bike, "FrontWheel");
        var rear = Part(bike, "RearWheel");

        foreach (var wheel in new[] { front, rear })
        {
            var (min, max) = Bounds(wheel);
            Assert.InRange(min.Y, -0.02f, 0.02f);
            // Half the height of the bounds is the radius. It is checked apart from the axle
            // height below, so a wheel of the right size at the wrong height still fails.
            Assert.InRange((max.Y - min.Y) / 2, BikeModels.WheelRadius - 0.02f, BikeModels.WheelRadius + 0.02f);
            Assert.InRange(wheel.position.X, -0.001f, 0.001f);
            Assert.Equal(BikeModels.WheelRadius, wheel.position.Y, 2);
        }
        Assert.Equal(BikeModels.Wheelbase, front.position.Z - rear.position.Z, 3);
        Assert.Equal(0f, front.position.Z + rear.position.Z, 3); // origin halfway between the axles

        var (bmin, bmax) = Bounds(bike.GetComponentsInChildren<MeshRenderer>());
        var size = bmax - bmin;
        Assert.InRange(size.Z, 1.8f, 2.3f);
        Assert.InRange(size.Y, 1.0f, 1.5f);
        Assert.InRange(size.X, 0.4f, 0.9f);
        Assert.InRange(bmin.Y, -0.02f, 0.02f);
        Assert.InRange((bmin.X + bmax.X) / 2, -0.03f, 0.03f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void SteeringTurnsTheFrontWheelAboutARakedAxisAndWheelsSpinTrue(int index)
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var bike = BikeModels.Build(BikeModels.Showroom[index]);
        var fork = Part(bike, "Fork");
        var front = Part(bike, "FrontWheel");

        // The steering axis leans back by the rake and meets the ground just ahead of the contact patch.
        var axis = fork.up;
        // Both vectors have length one, so the dot product is the cosine of the lean: 0.906 gives
        // 25 degrees.
        float rake = MathF.Acos(Vector3.Dot(axis, Vector3.UnitY)) * Maths.Rad2Deg;
        Assert.InRange(rake, 20f, 30f);
        Assert.True(axis.Z < 0, "the top of the steering axis should lean back");
        // Solves position.Y + t × axis.Y = 0 for the ground point. With the fork at 0.6 m and an
        // axis of (0, 0.9, -0.436), t is -0.667 and the line lands 0.29 m ahead of the fork.
        float t = -fork.position.Y / axis.Y;
        float groundZ = (fork.position + axis * t).Z;
        Assert.InRange(groundZ - front.position.Z, 0.05f, 0.15f);

        // Turning the bars carries the wheel round; it stays on the ground (a real fork drops it a little).
        var contactBefore = Bounds(front).min.Y;
        fork.localRotation *= Rotation.AngleAxis(30f, Vector3.UnitY);
        // A level forward turned 30 degrees about an axis raked by 25 heads about 27 degrees, so
        // the range ends at the 30 that an upright axis would give.
        float heading = MathF.Atan2(front.forward.X, front.forward.Z) * Maths.Rad2Deg;
        Assert.InRange(heading, 25f, 30f);
        // Negative means that the lowest vertex went below its earlier height; 4 cm down and 1 cm
        // up are allowed.
        Assert.InRange(Bounds(front).min.Y - contactBefore, -0.04f, 0.01f);
        fork.localRotation *= Rotation.AngleAxis(-30f, Vector3.UnitY);

        // A quarter turn of each wheel about its axle leaves it where it was: centred, round, on its axle.
        foreach (var wheel in new[] { front, Part(bike, "RearWheel") })
        {
            var spin = wheel.Find("WheelMesh")!;
            var (a0, a1) = Bounds(wheel);
            // A quarter turn swaps the wheel's height and length, so an oval or off-centre wheel
            // shows up as changed bounds. Each corner of the box may move by less than 1.5 cm.
            spin.localRotation *= Rotation.AngleAxis(90f, Vector3.UnitX);
            var (b0, b1) = Bounds(wheel);
            Assert.True(Vector3.Distance(a0, b0) < 0.015f && Vector3.Distance(a1, b1) < 0.015f, $"{wheel.name} wobbles when it spins");
        }
    }

    [Fact]
    public void BikesShareTheirMeshesAndTakeTheirColoursFromTheLook()
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        foreach (var look in BikeModels.Showroom)
        {
            var bike = BikeModels.Build(look);
            var renderers = bike.GetComponentsInChildren<MeshRenderer>();
            Assert.True(renderers.Select(r => r.mesh).Distinct().Count() < renderers.Length, $"{look.Name}: no mesh is shared");
            // The two wheels are the same tyre and rim.
            var frontMeshes = Part(bike, "FrontWheel").GetComponentsInChildren<MeshRenderer>().Select(r => r.mesh).ToHashSet();
            Assert.Contains(Part(bike, "RearWheel").GetComponentsInChildren<MeshRenderer>(), r => frontMeshes.Contains(r.mesh));

            // A second bike of the same look reuses every mesh and material.
            var again = BikeModels.Build(look).GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(renderers.Select(r => r.mesh), again.Select(r => r.mesh));
            Assert.Equal(renderers.Select(r => r.sharedMaterial), again.Select(r => r.sharedMaterial));

            var colours = renderers.Select(r => r.sharedMaterial!.color).ToList();
            Assert.Contains(look.BodyColor, colours);
            Assert.Contains(look.AccentColor, colours);
            Assert.Equal(look.SeatColor, Part(bike, "Seat").GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        }
    }

    // ------------------------------------------------------------------ city

    public static TheoryData<int, int> Cities() => new()
    {
        { CityGeometry.DefaultSeed, CityGeometry.DefaultBlockRows },
        { 7, CityGeometry.DefaultBlockRows },
        { 424242, CityGeometry.MinBlockRows },
    };

    /// <summary>Whether any triangle of the renderers reaches into the box (each triangle by its own bounds).</summary>
    private static string? FirstIntrusion(IEnumerable<MeshRenderer> renderers, Vector3 boxMin, Vector3 boxMax)
    {
        foreach (var r in renderers)
        {
            var m = r.transform.localToWorldMatrix;
            var v = r.mesh!.vertices;
            var tri = r.mesh.triangles;
            for (int i = 0; i < tri.Length; i += 3)
            {
                var a = Vector3.Transform(v[tri[i]], m);
                var b = Vector3.Transform(v[tri[i + 1]], m);
                var c = Vector3.Transform(v[tri[i + 2]], m);
                var lo = Vector3.Min(a, Vector3.Min(b, c));
                var hi = Vector3.Max(a, Vector3.Max(b, c));
                // Testing by bounds may report a sloping triangle that only passes near the box,
                // but one that enters it is not missed. Strict comparisons let a surface that just
                // touches the box pass.
                if (lo.X < boxMax.X && hi.X > boxMin.X && lo.Y < boxMax.Y && hi.Y > boxMin.Y && lo.Z < boxMax.Z && hi.Z > boxMin.Z)
                    return $"{r.transform.parent?.name}/{r.name} near {a}";
            }
        }
        return null;
    }

    /// <summary>
    /// The cases vary the seed, and the last takes the smallest row count allowed, which also sets
    /// where the avenue ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cities))]
    public void AvenueAndPlazaAreOpenForRiding(int seed, int rows)
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var city = CityGeometry.BuildCityBlockArea(seed, rows);
        Assert.Equal("City", city.name);
        var renderers = city.GetComponentsInChildren<MeshRenderer>();

        float start = CityGeometry.AvenueStartZ, end = CityGeometry.AvenueEndZ(rows);
        Assert.True(end - start >= 300f, "the straight should be at least 300 m long");
        var pMin = CityGeometry.PlazaMin;
        var pMax = CityGeometry.PlazaMax;
        // Plaza corners are ground-plane points: their Y is world Z.
        Assert.True(pMax.X - pMin.X >= 55f && pMax.Y - pMin.Y >= 55f, "the largo should be about 60 × 60 m");
        Assert.True(pMin.X <= CityGeometry.AvenueHalfWidth + 0.01f && pMin.Y < 0 && pMax.Y > 0, "the largo should open off the avenue by the origin");

        // Paint lies flat on the asphalt; anything taller than that inside these boxes is in a rider's way.
        const float clearFrom = 0.05f, headroom = 3f, margin = 0.3f;
        // The tested box is 0.3 m narrower on each side than the avenue, so geometry standing
        // right at its edge does not count as blocking.
        float w = CityGeometry.AvenueHalfWidth - margin;
        var avenue = FirstIntrusion(renderers, new Vector3(-w, clearFrom, start), new Vector3(w, headroom, end));
        Assert.True(avenue == null, $"the avenue is blocked by {avenue}");
        var plaza = FirstIntrusion(renderers, new Vector3(pMin.X + margin, clearFrom, pMin.Y + margin), new Vector3(pMax.X - margin, headroom, pMax.Y - margin));
        Assert.True(plaza == null, $"the largo is blocked by {plaza}");

        // ...but the city is there: buildings line the avenue on both sides.
        var facades = renderers.Where(r => r.sharedMaterial == Palette.Facade).ToList();
        Assert.True(facades.Count >= 10);
        // Bounds is taken per renderer, so one facade wholly beyond the edge on each side is
        // enough.
        Assert.Contains(facades, r => Bounds(new[] { r }).max.X < -CityGeometry.AvenueHalfWidth);
        Assert.Contains(facades, r => Bounds(new[] { r }).min.X > CityGeometry.AvenueHalfWidth);
    }

    [Fact]
    public void CityIsMergedPerMaterialPerBlockAndDrawnInCells()
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var city = CityGeometry.BuildCityBlockArea();
        var renderers = city.GetComponentsInChildren<MeshRenderer>();
        // A MeshFilter marks a merged piece, while the renderers are the cells it is drawn in, so
        // the two counts differ.
        var pieces = city.GetComponentsInChildren<MeshFilter>();

        // One merged piece per material per block: a handful per group however large the city grows.
        int groups = pieces.Select(p => p.transform.parent).Distinct().Count();
        // Seven is an average: 30 groups may hold 210 pieces in total, and a single group is bound
        // only by the check for repeated materials below.
        Assert.InRange(pieces.Length, 20, groups * 7);
        Assert.All(renderers, r => Assert.True(r.isStatic, $"{r.name} should be static"));
        foreach (var group in pieces.GroupBy(p => p.transform.parent))
        {
            var materials = group.Select(p => p.GetComponentInChildren<MeshRenderer>()!.sharedMaterial).ToList();
            Assert.True(materials.Distinct().Count() == materials.Count, $"{group.Key!.name} has one material in two pieces");
        }
        int blocks = pieces.Select(p => p.transform.parent).Distinct().Count(t => t!.name.StartsWith("Block_"));
        Assert.True(blocks >= 20, "the area should hold a grid of city blocks");

        // Each piece is drawn in cells: one material each, each within its square. The piece itself keeps what its
        // collider is made from: all its triangles where it collides as them, its box alone for a kerb slab, nothing
        // where it has a stand-in collider or none (road paint, far boxes).
        int keptWhole = 0;
        foreach (var piece in pieces)
        {
            var cells = piece.GetComponentsInChildren<MeshRenderer>();
            Assert.All(cells, c => Assert.Same(cells[0].sharedMaterial, c.sharedMaterial));
            var material = cells[0].sharedMaterial;
            int kept = piece.sharedMesh!.triangles.Length;
            bool slab = material == Palette.Sidewalk || material == Palette.StonePavement;
            if (piece.GetComponent<Collider>() != null || material == Palette.Markings || cells[0].band == DistanceBand.Far || slab)
                Assert.True(kept == 0, $"{piece.transform.parent!.name}/{piece.name} keeps {kept / 3} triangles it does not collide as");
            else
            {
                // Equal totals rule out a triangle lost or doubled when the piece was cut into
                // cells.
                Assert.Equal(cells.Sum(c => c.mesh!.triangles.Length), kept);
                keptWhole++;
            }
            // Although a slab has no triangles left, its mesh bounds still have to enclose what is
            // drawn, with 1 mm of slack. Cell vertices and piece bounds are compared without a
            // transform, so both have to be in the same space.
            if (slab)
                foreach (var v in cells.SelectMany(c => c.mesh!.vertices))
                    Assert.True(v.X >= piece.sharedMesh.boundsMin.X - 1e-3f && v.Y >= piece.sharedMesh.boundsMin.Y - 1e-3f && v.Z >= piece.sharedMesh.boundsMin.Z - 1e-3f &&
                                v.X <= piece.sharedMesh.boundsMax.X + 1e-3f && v.Y <= piece.sharedMesh.boundsMax.Y + 1e-3f && v.Z <= piece.sharedMesh.boundsMax.Z + 1e-3f,
                        $"{piece.name}'s kept box does not hold its vertex {v}");
            if (cells.Length == 1) continue;
            foreach (var c in cells)
            {
                // "Cell x,z": every triangle's centre lies in that square.
                var xz = c.name["Cell ".Length..].Split(',').Select(int.Parse).ToArray();
                var v = c.mesh!.vertices;
                var t = c.mesh.triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    var m = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                    // Floor matters below zero: a centre half a cell left of the origin gives
                    // Floor(-0.5) = -1, where a plain cast would give 0. Only the centre is
                    // tested, so a triangle may reach across the border of its cell.
                    Assert.True((int)MathF.Floor(m.X / CityGeometry.CellSize) == xz[0] && (int)MathF.Floor(m.Z / CityGeometry.CellSize) == xz[1],
                        $"{piece.name} {c.name} holds a triangle centred at {m}");
                }
            }
        }

        Assert.True(keptWhole > 0, "the ground and roads collide as their own triangles");

        // Other cities differ in their buildings but share the materials.
        var other = CityGeometry.BuildCityBlockArea(seed: 99).GetComponentsInChildren<MeshRenderer>();
        // Differing index totals prove different facades; equal ones would fail even if the
        // layouts differed, so this rests on the two seeds chosen.
        Assert.NotEqual(renderers.Where(r => r.sharedMaterial == Palette.Facade).Sum(r => r.mesh!.triangles.Length),
            other.Where(r => r.sharedMaterial == Palette.Facade).Sum(r => r.mesh!.triangles.Length));
        // The first argument is the superset: the second city may lack a material but not bring a
        // new one.
        Assert.Subset(renderers.Select(r => r.sharedMaterial!).ToHashSet(), other.Select(r => r.sharedMaterial!).ToHashSet());

        // The square is paved in the black-and-white wave mosaic.
        var pavement = renderers.First(r => r.sharedMaterial == Palette.StonePavement);
        // A cell's parent is its piece and the next one up is the group, here the square.
        Assert.All(renderers.Where(r => r.sharedMaterial == Palette.StonePavement), r => Assert.Equal("Praca", r.transform.parent!.parent!.name));
        var tex = pavement.sharedMaterial!.mainTexture!;
        int dark = 0, light = 0;
        // Every second pixel each way is read, a quarter of the texture. For 64 × 64 that is 1024
        // samples, of which more than 256 must be dark and more than 256 light; middle tones count
        // for neither. Red alone stands for brightness.
        for (int y = 0; y < tex.height; y += 2)
            for (int x = 0; x < tex.width; x += 2)
            {
                var c = tex.GetPixel(x, y);
                if (c.r < 0.25f) dark++;
                else if (c.r > 0.75f) light++;
            }
        int samples = tex.width * tex.height / 4;
        Assert.True(dark > samples / 4 && light > samples / 4, "the mosaic should be roughly half black, half white");
    }

    [Fact]
    public void BikeSpawnsOnOpenAsphaltFacingUpTheAvenue()
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var city = CityGeometry.BuildCityBlockArea();
        var spawn = city.transform.Find("BikeSpawn");
        Assert.NotNull(spawn);
        var p = spawn!.position;
        Assert.InRange(p.Y, -0.01f, 0.01f);
        // The spawn may be on either side, but at least 0.5 m off the centre line and 1 m inside
        // the avenue's edge.
        Assert.InRange(MathF.Abs(p.X), 0.5f, CityGeometry.AvenueHalfWidth - 1f);
        Assert.InRange(p.Z, -50f, 50f);
        // A cosine above 0.999 allows about 2.5 degrees of error.
        Assert.True(Vector3.Dot(spawn.forward, Vector3.UnitZ) > 0.999f, "the bike should face along the avenue");
        Assert.Empty(spawn.gameObject.GetComponentsInChildren<MeshRenderer>());

        var renderers = city.GetComponentsInChildren<MeshRenderer>();
        // The streets' asphalt (the viaduct's deck climbs away from it at the avenue's far end).
        var asphalt = renderers.Where(r => r.sharedMaterial == Palette.Asphalt && r.transform.parent!.parent!.name == "Streets").ToArray();
        Assert.NotEmpty(asphalt);
        var (aMin, aMax) = Bounds(asphalt);
        // The highest asphalt has to be at y = 0, which together with the spawn's own height puts
        // the bike on the road surface.
        Assert.InRange(aMax.Y, -0.001f, 0.001f);
        Assert.True(p.X > aMin.X && p.X < aMax.X && p.Z > aMin.Z && p.Z < aMax.Z, "the spawn should be over the asphalt");
        // Nothing stands on the spot: a bike and a bit around it fit.
        var blocked = FirstIntrusion(renderers, p + new Vector3(-1f, 0.05f, -2f), p + new Vector3(1f, 2.5f, 2f));
        Assert.True(blocked == null, $"the spawn is blocked by {blocked}");
    }

    [Fact]
    public void CityRejectsTooFewOrTooManyRows()
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        // One below the minimum and one above the maximum pin both ends of the range. The minimum
        // itself is built in the avenue test, so that end is tried from both sides.
        Assert.Throws<ArgumentOutOfRangeException>(() => CityGeometry.BuildCityBlockArea(blockRows: CityGeometry.MinBlockRows - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => CityGeometry.BuildCityBlockArea(blockRows: CityGeometry.MaxBlockRows + 1));
    }

    // ------------------------------------------------------------------ showroom

    [Theory]
    [MemberData(nameof(Looks))]
    public void ShowroomBikeStandsOnTheTurntable(int index)
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        // Room and bike are both left where their builders put them, so the test shows that they
        // fit together without being moved.
        var room = CityGeometry.BuildShowroom();
        var bike = BikeModels.Build(BikeModels.Showroom[index]);
        var renderers = room.GetComponentsInChildren<MeshRenderer>();
        Assert.All(renderers, r => Assert.True(r.isStatic));

        var table = Assert.Single(renderers, r => r.name == "Turntable");
        var (tMin, tMax) = Bounds(new[] { table });
        Assert.InRange(tMax.Y, -0.002f, 0.002f);
        var (bMin, bMax) = Bounds(bike.GetComponentsInChildren<MeshRenderer>());
        Assert.InRange(bMin.Y - tMax.Y, -0.02f, 0.02f);
        // The whole bike's footprint is on the platform, centred on it.
        float reach = MathF.Max(bMax.Z, -bMin.Z);
        Assert.True(reach < tMax.Z && -reach > tMin.Z && reach < CityGeometry.TurntableRadius, "the bike overhangs the turntable");
        Assert.Equal(0f, (tMin.X + tMax.X) / 2, 3);

        // Floor below the platform, walls round it, and glowing lights.
        var floor = Assert.Single(renderers, r => r.name == "Floor");
        Assert.True(Bounds(new[] { floor }).max.Y < tMax.Y - 0.05f);
        var (rMin, rMax) = Bounds(renderers);
        // The box round all renderers has to reach past 6 m from the origin on four sides and 4 m
        // up, so a missing wall shows as a short side.
        Assert.True(rMax.Y > 4f && rMin.X < -6f && rMax.X > 6f && rMin.Z < -6f && rMax.Z > 6f);
        // Emission is summed over the channels, so a coloured light counts as well as a white one;
        // one such renderer is enough.
        Assert.Contains(renderers, r => r.sharedMaterial!.emission.r + r.sharedMaterial.emission.g + r.sharedMaterial.emission.b > 0.5f);
    }
}
