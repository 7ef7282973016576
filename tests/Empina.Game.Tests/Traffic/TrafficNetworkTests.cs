using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using Empina.Game.Traffic;
using Xunit;

namespace Empina.Game.Tests.Traffic;

public class TrafficLightTests
{
    private static (Kivo_TrafficLightControl control, Kivo_TrafficLights a, Kivo_TrafficLights b) Junction(GameFixture f, int timer)
    {
        Kivo_TrafficLightControl? control = null;
        Kivo_TrafficLights? a = null, b = null;
        f.Load(_ =>
        {
            TrafficTemplates.Register(World.Current);
            var template = World.Current.LoadTemplate(TrafficTemplates.TrafficLightPath)!;
            a = EngineObject.Instantiate(template).GetComponent<Kivo_TrafficLights>();
            b = EngineObject.Instantiate(template).GetComponent<Kivo_TrafficLights>();
            control = new GameObject("Control").AddComponent<Kivo_TrafficLightControl>();
            control.timer = timer;
            control.trafficLights_A.Add(a!);
            control.trafficLights_B.Add(b!);
        });
        return (control!, a!, b!);
    }

    private static void AssertShows(Kivo_TrafficLights light, bool green)
    {
        Assert.Equal(green, light.isGreen);
        Assert.Equal(green, light.Light_Green!.activeSelf);
        Assert.Equal(!green, light.Light_Red!.activeSelf);
        Assert.Equal(!green, light.TrafficCollider!.enabled);
        Assert.True(light.TrafficCollider.isTrigger);
    }

    [Theory]
    [InlineData(0.1, 0)]
    [InlineData(9.9, 0)]
    [InlineData(10.1, 1)]
    [InlineData(19.9, 1)]
    [InlineData(20.1, 0)]
    [InlineData(30.1, 1)]
    public void ControllerSwitchesEveryTenSeconds(double seconds, int phase)
    {
        using var f = new GameFixture();
        var (control, a, b) = Junction(f, 10);
        f.Host.RunSeconds(seconds);
        Assert.Equal(phase, control.index);
        AssertShows(a, phase == 0);
        AssertShows(b, phase == 1);
    }

    [Fact]
    public void ControllerWithNoTimerShowsPhaseZeroForGood()
    {
        using var f = new GameFixture();
        var (control, a, b) = Junction(f, 0);
        f.Host.RunSeconds(25);
        Assert.Equal(0, control.index);
        AssertShows(a, true);
        AssertShows(b, false);
    }

    [Fact]
    public void LightSwitchesLampsAndBoxBothWays()
    {
        using var f = new GameFixture();
        var (control, a, _) = Junction(f, 10);
        control.CancelInvoke();
        a.Light(false);
        AssertShows(a, false);
        a.Light(true);
        AssertShows(a, true);
        Assert.Equal(TrafficTemplates.ObstacleLayer, a.gameObject.layer);
    }
}

public class TrafficPathTests
{
    [Theory]
    [InlineData(1, new[] { 1.0 })]
    [InlineData(2, new[] { 2 / 3.0, 1 / 3.0 })]
    [InlineData(3, new[] { 0.5, 0.25, 0.25 })]
    public void CrossingFavoursItsFirstEntry(int entries, double[] chances)
    {
        using var f = new GameFixture();
        Kivo_PathCrossing? crossing = null;
        f.Load(_ =>
        {
            crossing = new GameObject("Crossing").AddComponent<Kivo_PathCrossing>();
            for (int i = 0; i < entries; i++) crossing.Points.Add(new GameObject("P" + i).AddComponent<Kivo_PathPoint>());
        });
        RandomSource.Seed(42);
        const int draws = 30000;
        var counts = new int[entries];
        for (int i = 0; i < draws; i++) counts[crossing!.GetRandomIndex()]++;
        for (int i = 0; i < entries; i++) Assert.InRange(counts[i] / (double)draws, chances[i] - 0.015, chances[i] + 0.015);
    }

    [Fact]
    public void EmptyCrossingIsReportedAndPointsTakeTheirCrossing()
    {
        using var f = new GameFixture();
        Kivo_PathPoint? with = null, without = null;
        f.Load(_ =>
        {
            with = new GameObject("With").AddComponent<Kivo_PathPoint>();
            with.gameObject.AddComponent<Kivo_PathCrossing>();
            without = new GameObject("Without").AddComponent<Kivo_PathPoint>();
        });
        f.Frames(1);
        Assert.Contains("LIST OF CROSSING EMPTY!!!", f.World.LogLines);
        Assert.True(with!.Crossing);
        Assert.Same(with.GetComponent<Kivo_PathCrossing>(), with.crossingScript);
        Assert.False(without!.Crossing);
        Assert.Null(without.crossingScript);
    }

    private static Kivo_Path Path(GameFixture f, bool runTime)
    {
        Kivo_Path? path = null;
        f.Load(_ =>
        {
            TrafficTemplates.Register(World.Current);
            path = new GameObject("Lane").AddComponent<Kivo_Path>();
            path.UpdateRunTime = runTime;
            for (int i = 0; i < 3; i++)
            {
                var p = new GameObject("P" + i).AddComponent<Kivo_PathPoint>();
                p.transform.SetParent(path.transform, false);
            }
            // A point nested under another comes right after its parent.
            var nested = new GameObject("P0a").AddComponent<Kivo_PathPoint>();
            nested.transform.SetParent(path.transform.GetChild(0), false);
        });
        f.Frames(1);
        return path!;
    }

    private static string Order(Kivo_Path path) => string.Join(" ", path.pathPoints.Select(p => p.name));

    [Theory]
    [InlineData(true, "P0 P0a P1 P2", "P2 P0 P0a")]
    [InlineData(false, "P0 P0a P1 P2", "P0 P0a P1 P2")]
    public void PathOrderFollowsTheHierarchyAndChangesOnlyWhenRebuiltEveryFrame(bool runTime, string first, string afterEdit)
    {
        using var f = new GameFixture();
        var path = Path(f, runTime);
        Assert.Equal(first, Order(path));
        Assert.All(path.pathPoints, p => Assert.Same(path, p.PathParent));
        path.transform.GetChild(2).SetAsFirstSibling();
        path.transform.GetChild(2).gameObject.SetActive(false); // P1, now third
        f.Frames(1);
        Assert.Equal(afterEdit, Order(path));
    }

    [Fact]
    public void SpawnPointAddsAPointOfTheLaneAndSaysSo()
    {
        using var f = new GameFixture();
        var path = Path(f, true);
        path.SpawnPoint();
        path.SpawnTrafficLights();
        f.Frames(1);
        Assert.Equal(5, path.pathPoints.Count);
        Assert.Contains(f.World.LogLines, l => l.StartsWith("Point Spawned! / ", StringComparison.Ordinal) && l.EndsWith("/ parent = Lane / position 0 0 0", StringComparison.Ordinal));
        Assert.Contains(f.World.LogLines, l => l.StartsWith("Traffic Light Spawned! / ", StringComparison.Ordinal));
        Assert.NotNull(EngineObject.FindObjectOfType<Kivo_TrafficLights>());
    }

    [Fact]
    public void ObstacleButtonTwiceLeavesItAsItWas()
    {
        using var f = new GameFixture();
        Options? options = null;
        f.Load(_ =>
        {
            options = new GameObject("Options").AddComponent<Options>();
            options.ObjstacleObj = new GameObject("Barrier");
        });
        options!.Objstacle();
        Assert.False(options.ObjstacleObj!.activeSelf);
        options.Objstacle();
        Assert.True(options.ObjstacleObj.activeSelf);
        Assert.Equal(20f, options.MaxCars);
    }

    [Fact]
    public void FreeCameraMovesInItsOwnAxesAndTurns()
    {
        using var f = new GameFixture();
        Kivo_SimpleCamera? cam = null;
        f.Load(_ => cam = new GameObject("Cam").AddComponent<Kivo_SimpleCamera>());
        cam!.RotYinput(-45f); // yaw +90 after one second at 2°/s per unit
        f.Host.RunSeconds(1);
        cam.RotYinput(0f);
        cam.ForwardInput(1f);
        var before = cam.transform.position;
        f.Host.RunSeconds(1);
        var moved = cam.transform.position - before;
        Assert.InRange(cam.roty, 89f, 91.5f);
        Assert.InRange(moved.X, 4.8f, 5.2f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.3f);
    }
}

public class CityTrafficNetworkTests
{
    private static GameObject BuildCity(GameFixture f)
    {
        GameObject? root = null;
        f.Load(_ => root = TrafficNetwork.Build());
        f.Frames(2); // the lights take their first phase on the frame after they start
        return root!;
    }

    private static Vector3 Heading(Kivo_PathPoint p) => p.transform.forward;

    [Fact]
    public void EveryLaneIsALoopRoundABlockWithCrossingsThatLeadAhead()
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        var paths = root.GetComponentsInChildren<Kivo_Path>();
        Assert.Equal(CityGeometry.DefaultBlockRows * 4 - 1, paths.Length);
        foreach (var path in paths)
        {
            Assert.Equal(8, path.pathPoints.Count);
            for (int i = 0; i < path.pathPoints.Count; i++)
            {
                var p = path.pathPoints[i];
                var next = path.pathPoints[(i + 1) % path.pathPoints.Count];
                Assert.Same(path, p.PathParent);
                var step = next.transform.position - p.transform.position;
                // Along a side the next point is straight ahead; round a corner it is ahead and to the right.
                Assert.True(Vector3.Dot(step, Heading(p)) > 0.5f, $"{path.name}/{p.name} → {next.name} goes back");
                Assert.True(Vector3.Cross(Heading(p), step).Y >= -0.01f, $"{path.name}/{p.name} turns left round its own block");
                if (i % 2 == 0) continue;
                Assert.True(p.Crossing, $"{path.name}/{p.name} has no crossing");
                Assert.Same(next, p.crossingScript!.Points[0]);
                foreach (var entry in p.crossingScript.Points)
                {
                    Assert.NotNull(entry.PathParent);
                    var d = entry.transform.position - p.transform.position;
                    Assert.True(Vector3.Dot(d, Heading(p)) > 5f && d.Length() < 45f, $"{path.name}/{p.name} → {entry.PathParent!.name}/{entry.name} at {d}");
                }
            }
        }
        Assert.DoesNotContain("LIST OF CROSSING EMPTY!!!", f.World.LogLines);
    }

    [Theory]
    [InlineData(-63f, 0f)]   // a side street between two columns
    [InlineData(0f, 0f)]     // the avenue
    [InlineData(-30f, 0f)]   // a cross street, taken along x
    public void InnerStreetsCarryBothDirections(float x, float zOffset)
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        var points = root.GetComponentsInChildren<Kivo_PathPoint>();
        bool alongZ = x != -30f;
        int plus = 0, minus = 0;
        foreach (var p in points)
        {
            var at = p.transform.position;
            bool onStreet = alongZ ? MathF.Abs(at.X - x) < 8.5f && MathF.Abs(Heading(p).Z) > 0.9f
                                   : MathF.Abs(at.X - x) < 25f && MathF.Abs(at.Z - (TrafficNetwork.StreetZs(CityGeometry.DefaultBlockRows)[4] + zOffset)) < 5f && MathF.Abs(Heading(p).X) > 0.9f;
            if (!onStreet) continue;
            float along = alongZ ? Heading(p).Z : Heading(p).X;
            // Right-hand traffic: heading +z or +x the lane lies right of the centre line.
            float side = alongZ ? at.X - x : -(at.Z - TrafficNetwork.StreetZs(CityGeometry.DefaultBlockRows)[4]);
            Assert.True(along * side > 0f, $"{p.PathParent!.name}/{p.name} drives on the left at {at}");
            if (along > 0) plus++; else minus++;
        }
        Assert.True(plus > 0 && minus > 0, $"+{plus} −{minus}");
    }

    [Fact]
    public void AvenueJunctionsHaveLightsInTwoGroupsBeforeTheZebras()
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        var controls = root.GetComponentsInChildren<Kivo_TrafficLightControl>();
        Assert.Equal(CityGeometry.DefaultBlockRows - 1, controls.Length);
        var zs = TrafficNetwork.StreetZs(CityGeometry.DefaultBlockRows);
        foreach (var control in controls)
        {
            Assert.NotEmpty(control.trafficLights_A);
            Assert.NotEmpty(control.trafficLights_B);
            Assert.InRange(control.trafficLights_A.Count + control.trafficLights_B.Count, 3, 4);
            foreach (var light in control.trafficLights_A)
            {
                // Up and down the avenue; green at the start, its lamp drawn, its box off.
                Assert.True(MathF.Abs(light.transform.forward.Z) > 0.99f);
                Assert.True(light.isGreen && light.Light_Green!.activeInHierarchy && !light.TrafficCollider!.enabled);
                Assert.NotNull(light.Light_Green.GetComponent<MeshRenderer>());
                // The stop box is clear of the avenue's zebra crossing next to the junction (its far edge 8.8 m from the centre).
                float zc = zs[Array.FindIndex(zs, z => MathF.Abs(z - control.transform.position.Z) < 0.1f)];
                Assert.True(MathF.Abs(light.transform.position.Z - zc) - TrafficTemplates.StopBox.Z / 2 > 8.8f);
                Assert.NotNull(light.OnlyFor_NotNecessary);
            }
            foreach (var light in control.trafficLights_B)
            {
                Assert.True(MathF.Abs(light.transform.forward.X) > 0.99f);
                Assert.True(!light.isGreen && light.Light_Red!.activeInHierarchy && light.TrafficCollider!.enabled);
                Assert.True(MathF.Abs(light.transform.position.X) - TrafficTemplates.StopBox.Z / 2 > CityGeometry.AvenueHalfWidth);
            }
        }
    }
}

public class TrafficLightAllocationTests
{
    [Fact]
    public void SwitchingTheCityLightsAllocatesNothingOnceWarm()
    {
        using var f = new GameFixture();
        GameObject? root = null;
        f.Load(_ => root = TrafficNetwork.Build());
        f.Frames(2);
        var controls = root!.GetComponentsInChildren<Kivo_TrafficLightControl>();
        for (int i = 0; i < controls.Length; i++) controls[i].EnableLights();
        f.Frames(2);
        for (int i = 0; i < controls.Length; i++) controls[i].EnableLights();
        f.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < controls.Length; i++) controls[i].EnableLights();
            f.Frames(2);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
