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
    private const float Aspect = 16f / 9f;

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
        foreach (var r in reg.renderers) if (r.isStatic && r.isVisible) n += r.mesh!.triangles.Length / 3;
        return n;
    }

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

    [Fact]
    public void ACityFourTimesAsLargeCostsTheViewAtMostTenPercentMore()
    {
        using var f = City();
        var reg = f.World.Render;
        var cam = Camera.main!;
        // Ride a little way up the avenue so the view is a riding one, then measure along the ride.
        f.Host.Input.Hold(KeyCode.UpArrow);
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
                cam.transform.SetPositionAndRotation(pos, rot);
                sum += CullVolume.Cost(reg, cam, Aspect, QualitySettings.Level(QualitySettings.SoftwareLevel)).triangles;
            }
            return sum;
        }
        long one = Measure();
        long cityOne = CityTriangles(reg);

        // The same city three more times: beside it, beyond its far end and both, a city four times as large.
        float width = CityGeometry.CityEastX - CityGeometry.CityWestX + CityGeometry.StreetWidth;
        float length = CityGeometry.AvenueEndZ() - CityGeometry.CitySouthZ + CityGeometry.StreetWidth;
        foreach (var offset in new[] { new Vector3(width, 0, 0), new Vector3(0, 0, length), new Vector3(width, 0, length) })
            CityGeometry.BuildCityBlockArea().transform.position = offset;
        f.Frames(1);
        long four = Measure();
        long cityFour = CityTriangles(reg);

        output.WriteLine($"city {cityOne} → {cityFour} triangles; the ride's views send {one} → {four} ({100.0 * four / one - 100:0.0}% more)");
        Assert.True(cityFour > 3.9 * cityOne, "the city did not grow four-fold");
        Assert.True(four <= one * 1.10, $"the views send {four} triangles in the large city against {one}");
    }
}
