/*
 * Counts the triangles that the culling would send for a given camera, quality level and set of
 * renderers, and compares the counts with limits. City loads the real scene for each test,
 * CityTriangles gives the size of the city with no camera involved, and CullVolume.Cost gives the
 * share a view would send. The tests cover the spawn view at each level, a ride through a city
 * enlarged with copies of its blocks, and the swap from walls to boxes with distance. The counts
 * are deterministic quantities, not timings, and are also written to the test output.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Scenes;

/// <summary>What the city asks the renderer to draw: the view's share, not the whole city.</summary>
public class CityDrawingTests(ITestOutputHelper output)
{
    /// <summary>
    /// One fixed shape of view for each cost, since a wider one would take in more of the city and
    /// move the counts.
    /// </summary>
    private const float Aspect = 16f / 9f;

    /// <summary>
    /// Scenes are registered before one is loaded by its index, and a few frames run so the scene
    /// is set up before it is measured. The caller owns the fixture and disposes it.
    /// </summary>
    private static GameFixture City()
    {
        var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        return f;
    }

    private static long CityTriangles(RenderRegistry reg)
    {
        long n = 0;
        // Three indices make one triangle, so a mesh with 36 indices adds 12. Moving objects such
        // as bikes are not static and stay out of the sum.
        foreach (var r in reg.renderers) if (r.isStatic && r.isVisible) n += r.mesh!.triangles.Length / 3;
        return n;
    }

    /// <summary>
    /// Levels are walked in ascending order and each result is carried to the next, so a higher
    /// level may send as much as the one below it but not less. Only the levels up to the software
    /// one are held to the 35% limit.
    /// </summary>
    [Fact]
    public void TheSpawnViewSendsAFractionOfTheCityAtEveryLevel()
    {
        using var f = City();
        var reg = f.World.Render;
        var cam = Camera.main!;
        long all = CityTriangles(reg);
        long previous = 0;
        for (int level = 0; level < QualitySettings.Levels.Length; level++)
        {
            var (n, tris) = CullVolume.Cost(reg, cam, Aspect, QualitySettings.Level(level));
            output.WriteLine($"level {level}: {n} renderers, {tris} of {all} triangles ({100.0 * tris / all:0}%)");
            // Merged whole per block, the spawn view sent 61% of the city.
            if (level <= QualitySettings.SoftwareLevel)
                Assert.True(tris < all * 0.35, $"level {level} sends {tris} of the city's {all} triangles from the spawn");
            Assert.True(tris >= previous, $"level {level} sends less than the level below it");
            previous = tris;
        }
    }

    /// <summary>
    /// Measures the same views before and after three copies of the blocks are added; if the cost
    /// followed the size of the city instead of the view, it would grow far beyond ten percent.
    /// </summary>
    [Fact]
    public void ACityFourTimesAsLargeCostsTheViewAtMostTenPercentMore()
    {
        using var f = City();
        var reg = f.World.Render;
        var cam = Camera.main!;
        // Ride a little way up the avenue so the view is a riding one, then measure along the ride.
        f.Host.Input.Hold(KeyCode.UpArrow);
        // Poses are recorded once and replayed, so both measurements look from the same six
        // places, 1.5 seconds of riding apart.
        var samples = new List<(Vector3 pos, Quaternion rot)>();
        for (int i = 0; i < 6; i++)
        {
            f.Host.RunSeconds(1.5);
            samples.Add((cam.transform.position, cam.transform.rotation));
        }
        f.Host.Input.Release(KeyCode.UpArrow);
        long Measure()
        {
            long sum = 0;
            foreach (var (pos, rot) in samples)
            {
                // The camera stays where the last pose put it, which does no harm because each
                // measurement sets its own poses.
                cam.transform.SetPositionAndRotation(pos, rot);
                sum += CullVolume.Cost(reg, cam, Aspect, QualitySettings.Level(QualitySettings.SoftwareLevel)).triangles;
            }
            return sum;
        }
        long one = Measure();
        long cityOne = CityTriangles(reg);
        // A larger city has one shore and one ring of hills: the copies bring the rest.
        long Triangles(Transform root, bool edge)
        {
            long n = 0;
            foreach (var r in reg.renderers)
            {
                // Climbs to the direct child of the root, whose name tells edge from block. A
                // renderer outside the root ends at a topmost object, whose parent is not the
                // root, and is not counted.
                var t = r.transform;
                while (t.parent != null && t.parent != root) t = t.parent;
                bool isEdge = t.gameObject.name is Game.City.CityBuilder.BeachGroup or Game.City.CityBuilder.HillsGroup or Game.City.CityBuilder.ViaductGroup or "ViaductDeck" || t.gameObject.name.StartsWith("Edge", StringComparison.Ordinal);
                if (t.parent == root && r.isStatic && r.isVisible && (edge || !isEdge)) n += r.mesh!.triangles.Length / 3;
            }
            return n;
        }
        var original = GameObject.Find("City")!.transform;
        // Counted before the copies exist and without the edge, as the amount each copy should
        // add.
        long blocks = Triangles(original, edge: false);

        // The same city's blocks three more times: beside it, beyond its far end and both, a city four times as large.
        float width = CityGeometry.CityEastX - CityGeometry.CityWestX + CityGeometry.StreetWidth;
        // One street width on top of the city's own extent leaves a street between neighbours, so
        // the copies do not overlap the blocks they sit beside.
        float length = CityGeometry.AvenueEndZ() - CityGeometry.CitySouthZ + CityGeometry.StreetWidth;
        var copies = new List<Transform>();
        foreach (var offset in new[] { new Vector3(width, 0, 0), new Vector3(0, 0, length), new Vector3(width, 0, length) })
        {
            var copy = CityGeometry.BuildCityBlockArea(withEdge: false).transform;
            copy.position = offset;
            copies.Add(copy);
        }
        f.Frames(1);
        long four = Measure();
        long cityFour = CityTriangles(reg);

        output.WriteLine($"city {cityOne} → {cityFour} triangles; the ride's views send {one} → {four} ({100.0 * four / one - 100:0.0}% more)");
        // If the names above matched nothing, both counts would be equal and leaving out the edge
        // would prove nothing.
        Assert.True(blocks < Triangles(original, edge: true), "the city has no edge to leave out");
        // The copies are counted with the edge included, so any shore or hills built into one
        // would show as extra triangles.
        Assert.All(copies, c => Assert.Equal(blocks, Triangles(c, edge: true)));
        // Exact bookkeeping: a city of 1000 triangles with 800 in its blocks must come to 3400,
        // which shows that the copies really reached the renderer.
        Assert.Equal(cityOne + 3 * blocks, cityFour);
        Assert.True(four <= one * 1.10, $"the views send {four} triangles in the large city against {one}");
    }

    /// <summary>
    /// Checks the distance swap in three steps: the boxes match the walls' outline, exactly one of
    /// the two shows for each square, and the swap saves triangles.
    /// </summary>
    [Fact]
    public void BeyondTheFarDistanceTheWallsGiveWayToTheirBoxes()
    {
        using var f = City();
        var reg = f.World.Render;
        var cam = Camera.main!;
        var walls = reg.renderers.Where(r => r.sharedMaterial == Palette.Facade).ToList();
        var boxes = reg.renderers.Where(r => r.band == DistanceBand.Far).ToList();
        Assert.NotEmpty(boxes);
        Assert.All(walls, r => Assert.Equal(DistanceBand.Near, r.band));
        Assert.All(boxes, r => Assert.False(r.castShadows));

        // Every block's buildings have boxes reaching as far and as high as their walls.
        foreach (var block in walls.GroupBy(r => r.transform.parent!.parent!))
        {
            var farOf = boxes.Where(b => b.transform.parent!.parent == block.Key).ToList();
            Assert.NotEmpty(farOf);
            // Bounds come from the meshes without their transforms, so the comparison relies on
            // walls and boxes being built in the same space.
            Vector3 wMin = block.Select(r => r.mesh!.boundsMin).Aggregate(Vector3.Min), wMax = block.Select(r => r.mesh!.boundsMax).Aggregate(Vector3.Max);
            Vector3 bMin = farOf.Select(r => r.mesh!.boundsMin).Aggregate(Vector3.Min), bMax = farOf.Select(r => r.mesh!.boundsMax).Aggregate(Vector3.Max);
            // Sides must agree within 20 cm, but the top is one-sided: a box may stand higher than
            // its walls, never lower, or the skyline would drop at the swap.
            Assert.True(Vector3.Distance(wMin, bMin) < 0.2f && bMax.Y >= wMax.Y && MathF.Abs(bMax.X - wMax.X) < 0.2f && MathF.Abs(bMax.Z - wMax.Z) < 0.2f,
                $"{block.Key.name}: walls {wMin}–{wMax}, boxes {bMin}–{bMax}");
        }

        // At every level, from anywhere along the avenue, each cell square shows its walls or its boxes, never both, never neither.
        var squares = walls.Concat(boxes).GroupBy(r => r.transform.TransformPoint(r.bandPoint)).ToList();
        // Squares are grouped by the exact world position of their band point. A wall and a box
        // whose points differed slightly would form separate squares, and each would show nothing
        // on one side of the far distance.
        for (int level = 0; level < QualitySettings.Levels.Length; level++)
        {
            float far = QualitySettings.Level(level).FarDistance;
            Assert.True(far > 0f && far < QualitySettings.Level(level).DrawDistance, $"level {level} has no far distance inside its draw distance");
            for (float z = CityGeometry.AvenueStartZ; z < CityGeometry.AvenueEndZ(); z += 45f)
            {
                var eye = new Vector3(0, 2, z);
                foreach (var square in squares)
                {
                    bool near = square.Any(r => r.band == DistanceBand.Near && r.InBand(eye, far));
                    bool box = square.Any(r => r.band == DistanceBand.Far && r.InBand(eye, far));
                    // The two must differ: both true would draw the building twice, both false
                    // would leave a hole in the street.
                    Assert.True(near != box, $"level {level}, eye at z {z}: the square at {square.Key} shows {(near ? "both" : "neither")}");
                }
            }
        }

        // From the spawn the software level sends fewer triangles than with the walls drawn to the draw distance.
        var level1 = QualitySettings.Level(QualitySettings.SoftwareLevel);
        long withBoxes = CullVolume.Cost(reg, cam, Aspect, level1).triangles;
        // The copied level differs only in its far distance, and the camera is still at the spawn
        // because the loop above moved just a computed eye point, so the two counts differ by the
        // boxes alone.
        long wallsOnly = CullVolume.Cost(reg, cam, Aspect, level1 with { FarDistance = 0f }).triangles;
        output.WriteLine($"level 1 from the spawn: {withBoxes} triangles with far boxes, {wallsOnly} with walls to the draw distance");
        Assert.True(withBoxes < wallsOnly, $"{withBoxes} triangles with boxes against {wallsOnly} without");
    }
}
