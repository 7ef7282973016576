using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.City;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Scenes;

/// <summary>The grown city: its edge holds, the places' lots stay clear, the viaduct road is rideable.</summary>
public class CityEdgeTests(ITestOutputHelper output)
{
    private static GameFixture City(out MotoController moto)
    {
        var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        moto = all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<MotoController>()!;
        return f;
    }

    // Along a cross street west and east, up a side street north past the last row, down the avenue to the beach.
    [Theory]
    [InlineData("west", -100f, 100f, -90f)]
    [InlineData("east", 100f, 100f, 90f)]
    [InlineData("north", -63f, 560f, 0f)]
    [InlineData("sea", 3.5f, -150f, 180f)]
    public void FullThrottleIntoTheEdgeOfTheWorldStopsThere(string edge, float x, float z, float yaw)
    {
        using var f = City(out var moto);
        moto.rb!.TeleportWithJoined(new Vector3(x, 0.05f, z), Rotation.Euler(0, yaw, 0));
        f.Frames(2);
        var heading = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, yaw, 0));
        // The line the edge begins at (the hills' foot at the soonest, the water line) and the invisible wall behind it.
        float begins = edge switch
        {
            "west" => -CityGeometry.EdgeWestX,
            "east" => CityGeometry.EdgeEastX,
            "north" => CityGeometry.EdgeNorthZ(),
            _ => -CityGeometry.ShoreZ,
        };
        float wall = edge == "sea" ? -CityGeometry.SeaEdgeZ : begins + CityGeometry.EdgeWallInset;
        float Reach() => Vector3.Dot(moto.transform.position, heading);
        float furthest = float.MinValue, top = 0f;
        f.Host.Input.Hold(KeyCode.UpArrow);
        for (int i = 0; i < 60 * 30; i++)
        {
            f.Frames(1);
            furthest = MathF.Max(furthest, Reach());
            top = MathF.Max(top, moto.speed);
        }
        f.Host.Input.Release(KeyCode.UpArrow);
        output.WriteLine($"{edge}: furthest {furthest:0.0} m along the heading (edge from {begins:0}, wall at {wall:0}), top speed {top:0} km/h");
        Assert.True(top > 60f, $"only {top:0} km/h on the way out");
        Assert.True(furthest > begins, $"the bike stopped at {furthest:0.0}, short of the edge at {begins:0}");
        Assert.True(furthest < wall, $"the bike went through the edge to {furthest:0.0} (the wall at {wall:0})");
    }

    [Fact]
    public void NothingGeneratedStandsOnAnyPlacesLot()
    {
        using var f = new GameFixture();
        GameObject? city = null;
        f.Load(_ => city = CityGeometry.BuildCityBlockArea());
        var renderers = city!.GetComponentsInChildren<MeshRenderer>();
        // Anything higher than the lawns on the block's slab counts as standing there.
        const float ground = CityGeometry.KerbHeight + 0.05f;
        foreach (var lot in CityPlan.All)
        {
            var (x0, x1) = CityPlan.ColumnX(lot.Column);
            var (z0, z1) = CityGeometry.RowRange(lot.Row);
            int onLot = 0, elsewhereInBlock = 0;
            foreach (var r in renderers)
            {
                var v = r.mesh!.vertices;
                var t = r.mesh.triangles;
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                    var centre = (a + b + c) / 3f;
                    if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < ground) continue;
                    var xz = new Vector2(centre.X, centre.Z);
                    if (lot.Covers(xz)) { onLot++; output.WriteLine($"{lot.Name}: {r.transform.parent?.parent?.name}/{r.sharedMaterial?.name} at {centre}"); }
                    else if (xz.X > x0 + CityGeometry.SidewalkWidth && xz.X < x1 - CityGeometry.SidewalkWidth && xz.Y > z0 + CityGeometry.SidewalkWidth && xz.Y < z1 - CityGeometry.SidewalkWidth) elsewhereInBlock++;
                }
            }
            Assert.True(onLot == 0, $"{onLot} triangles stand on {lot.Name}'s lot");
            // The check sees buildings: beside a house-sized lot the rest of its block has them.
            if (lot.Max.Y - lot.Min.Y <= 24f) Assert.True(elsewhereInBlock > 0, $"nothing at all stands in {lot.Name}'s block");
        }
    }

    [Fact]
    public void TheViaductRoadCarriesABikeOverItsCrestIntoTheAirAndDownOnItsWheels()
    {
        using var f = City(out var moto);
        var status = moto.GetComponent<MotoStatus>()!;
        var (start, crest, crestEnd, foot, end) = CityBuilder.ViaductStations(CityGeometry.DefaultBlockRows);
        // A run-up along the avenue that brings the bike to the ramp at about 60 km/h.
        moto.rb!.TeleportWithJoined(new Vector3(1.5f, 0.05f, start - 60f), Quaternion.Identity);
        f.Frames(30);
        float rest = moto.transform.position.Y - 0.02f; // the bike's height over the road on the flat
        float highest = 0f, flown = 0f, speedAtCrest = 0f, clearance = 0f, wander = 0f;
        Assert.True(f.Host.RunUntil(() =>
        {
            var p = moto.transform.position;
            float over = p.Y - rest - CityBuilder.DeckHeight(p.Z, CityGeometry.DefaultBlockRows);
            highest = MathF.Max(highest, p.Y - rest);
            if (p.Z > crestEnd && over > 0.5f) flown += Time.deltaTime;
            if (p.Z > crestEnd) clearance = MathF.Max(clearance, over);
            if (p.Z < foot) wander = MathF.Max(wander, MathF.Abs(p.X));
            if (p.Z < crestEnd) speedAtCrest = moto.speed;
            // Full throttle up the climb, let go at the lip (unless the bike has slowed on the crest): held in the
            // air, the throttle pitches the bike (the stunt control), and this is a ride, not a trick.
            if (p.Z < crestEnd - 2f || (p.Z < crestEnd && moto.speed < 25f)) f.Host.Input.Hold(KeyCode.UpArrow);
            else f.Host.Input.Release(KeyCode.UpArrow);
            if (status.dislodged) output.WriteLine($"fell at {p}, {moto.speed:0} km/h");
            return p.Z > foot + 15f || status.dislodged;
        }, 30), $"the bike never came down the far side: at {moto.transform.position}, {moto.speed:0} km/h, highest {highest:0.0} m");
        output.WriteLine($"highest {highest:0.0} m, {speedAtCrest:0} km/h at the crest, {flown:0.00} s more than 0.5 m over the deck, {clearance:0.00} m at most");
        Assert.False(status.dislodged, "the rider fell off on the viaduct");
        Assert.True(highest > CityBuilder.ViaductHeight - 0.5f, $"the bike only climbed to {highest:0.0} m");
        Assert.True(flown > 0.25f, $"the bike stayed on the deck over the crest ({flown:0.00} s off it)");
        // Between the parapets all the way up and down (past the foot the road is on the ground).
        Assert.True(wander < CityBuilder.ViaductHalfWidth, $"off the deck by {wander:0.0} m from the middle");
        Assert.True(moto.transform.position.Z < end, "past the road's end before its foot");
    }
}
