/*
 * Checks the traffic components first in small scenes built by hand, then in the whole city that
 * TrafficNetwork.Build generates. Each test owns a GameFixture: it creates objects inside the Load
 * callback, advances the world with Frames or RunSeconds where time matters, and then reads the
 * components' public state or the world's log. Path lists and controller phases are read only
 * after at least one frame, because the components fill them in as the world runs. The city tests
 * look at the lanes as geometry and as a graph, and the last test measures allocation while the
 * lights switch.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using Empina.Game.Traffic;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.Traffic;

public class TrafficLightTests
{
    /// <summary>
    /// Builds one controller with one light in each group, both lights from the same template. The
    /// timer and the two lists are filled before the Load callback ends, so they are in place when
    /// a test runs its first seconds. The locals are nullable only because the lambda assigns them;
    /// the test relies on all three being set once Load returns.
    /// </summary>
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

    /// <summary>
    /// A light's state shows in several places that must agree: the flag, the two lamps and the
    /// stop box. Green means the green lamp on, the red lamp off and the collider disabled; red is
    /// the exact reverse. The collider has to remain a trigger in both states.
    /// </summary>
    private static void AssertShows(Kivo_TrafficLights light, bool green)
    {
        Assert.Equal(green, light.isGreen);
        Assert.Equal(green, light.Light_Green!.activeSelf);
        Assert.Equal(!green, light.Light_Red!.activeSelf);
        Assert.Equal(!green, light.TrafficCollider!.enabled);
        Assert.True(light.TrafficCollider.isTrigger);
    }

    /// <summary>
    /// The expected phase is the number of whole ten-second periods modulo two: 19.9 s gives 1,
    /// 20.1 s gives 2 mod 2 = 0 and 30.1 s gives 3 mod 2 = 1. The samples around 10 s and 20 s sit
    /// 0.1 s either side of the switch, so the exact frame of switching is left open but a larger
    /// drift fails.
    /// </summary>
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

    /// <summary>
    /// Twenty-five seconds would hold two switches at a ten-second timer, so sampling in the middle
    /// of a later period shows that a timer of zero starts no cycle: group A stays green and group
    /// B red.
    /// </summary>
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
        // Drops the controller's scheduled calls, so that only the direct calls to Light below
        // decide what the light shows.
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
    /// <summary>
    /// The expected chances are those of a draw in which the first entry counts twice: 2/(n+1) for
    /// the first and 1/(n+1) for each other. Three entries give 2/4, 1/4 and 1/4; a single entry
    /// gives 2/2, so it is always taken.
    /// </summary>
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
        // A fixed seed makes the draws repeatable, so the statistical check below gives the same
        // result on each run.
        RandomSource.Seed(42);
        const int draws = 30000;
        var counts = new int[entries];
        for (int i = 0; i < draws; i++) counts[crossing!.GetRandomIndex()]++;
        // With 30000 draws the standard deviation of a share near 0.5 is about 0.003, so a
        // tolerance of 0.015 is some five deviations wide, yet far narrower than the gap between a
        // favoured entry and an equal share.
        for (int i = 0; i < entries; i++) Assert.InRange(counts[i] / (double)draws, chances[i] - 0.015, chances[i] + 0.015);
    }

    /// <summary>
    /// The crossing is added after its point and left without entries, so one object serves both
    /// checks: the point must pick up the crossing beside it, and the empty list must be logged.
    /// The second point has no crossing and must keep a null reference.
    /// </summary>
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

    /// <summary>
    /// Builds a lane of four points, P0, P1 and P2 as children of the lane and P0a as a child of
    /// P0, then runs one frame so that pathPoints is filled. The runTime flag decides whether later
    /// edits of the hierarchy reach that list.
    /// </summary>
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

    /// <summary>
    /// Moving P2 to the front makes the children P2, P0, P1, and switching P1 off takes it out, so
    /// a rebuilt list reads P2 P0 P0a. Without the rebuild the list keeps its first order, the
    /// inactive P1 included.
    /// </summary>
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
        // Four points come from the helper and the fifth from SpawnPoint; the spawned traffic
        // light adds none. The lane is built with UpdateRunTime on, so the frame before this line
        // brings the new point into the list.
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
        // The button toggles: the first press hides the barrier and the second shows it again. No
        // frame is needed between them, because the change is made within the call.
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
        // The input is held until it is changed, so one call turns the camera for the whole
        // second, and it must be set back to zero before the forward run or the path would curve.
        // The yaw runs against the sign of the input: -45 × -2°/s × 1 s = +90°.
        cam!.RotYinput(-45f); // yaw +90 after one second at 2°/s per unit
        f.Host.RunSeconds(1);
        cam.RotYinput(0f);
        cam.ForwardInput(1f);
        var before = cam.transform.position;
        f.Host.RunSeconds(1);
        var moved = cam.transform.position - before;
        // After a quarter turn the camera's own forward axis points along +X, so a second of
        // forward input shows as about 5 units in X and almost none in Z. The upper limit on the
        // yaw leaves room for 1.5°, which is one frame's turn at 60 frames a second.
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

    /// <summary>
    /// Counts the blocks for which HasLane is true, to compare with the paths actually built. The
    /// row range stops before DefaultBlockRows, while the column range includes EastColumn.
    /// </summary>
    private static int LaneBlocks()
    {
        int n = 0;
        for (int r = CityGeometry.SeafrontRow; r < CityGeometry.DefaultBlockRows; r++)
            for (int c = CityGeometry.WestColumn; c <= CityGeometry.EastColumn; c++)
                if (TrafficNetwork.HasLane(CityGeometry.DefaultBlockRows, r, c)) n++;
        return n;
    }

    [Fact]
    public void EveryLaneIsALoopRoundABlockOrTheRingWithCrossingsThatLeadAhead()
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        var paths = root.GetComponentsInChildren<Kivo_Path>();
        // 13 rows × 9 columns less the largo, and the ring round the outside.
        Assert.Equal(13 * 9 - 1, LaneBlocks());
        // One path for each block with a lane plus one for the ring: 116 + 1 = 117.
        Assert.Equal(LaneBlocks() + 1, paths.Length);
        foreach (var path in paths)
        {
            bool ring = path.name == TrafficNetwork.RingName;
            if (!ring) Assert.Equal(8, path.pathPoints.Count);
            int lefts = 0;
            for (int i = 0; i < path.pathPoints.Count; i++)
            {
                var p = path.pathPoints[i];
                // The index wraps, so the last point is followed by the first and the closing
                // stretch of the loop is checked like the others.
                var next = path.pathPoints[(i + 1) % path.pathPoints.Count];
                Assert.Same(path, p.PathParent);
                var step = next.transform.position - p.transform.position;
                // Along a side the next point is straight ahead; round a block's corner it is ahead and to the right,
                // round the ring's corners ahead and to the left.
                Assert.True(Vector3.Dot(step, Heading(p)) > 0.5f, $"{path.name}/{p.name} → {next.name} goes back");
                // The Y part of the cross product tells the side: heading (0,0,1) with a step
                // towards +X gives a positive value, a turn to the right. The margin of 0.01 lets
                // rounding on a straight stretch pass as no turn.
                float turn = Vector3.Cross(Heading(p), step).Y;
                if (ring) { Assert.True(turn <= 0.01f, $"the ring turns right at {p.name}"); if (turn < -0.01f) lefts++; }
                else Assert.True(turn >= -0.01f, $"{path.name}/{p.name} turns left round its own block");
                // Only the points at odd indices must carry a crossing. Its first entry has to be
                // the next point of the same loop, which is the entry GetRandomIndex favours, so a
                // car more often stays on its loop than takes any one other exit.
                if (i % 2 == 0) continue;
                Assert.True(p.Crossing, $"{path.name}/{p.name} has no crossing");
                Assert.Same(next, p.crossingScript!.Points[0]);
                foreach (var entry in p.crossingScript.Points)
                {
                    Assert.NotNull(entry.PathParent);
                    var d = entry.transform.position - p.transform.position;
                    // The heading has unit length, so the dot product is the distance ahead in
                    // metres: an entry must lie more than 5 m in front of the car and less than 45
                    // m away in all. This rules out turning back and leaping across the map.
                    Assert.True(Vector3.Dot(d, Heading(p)) > 5f && d.Length() < 45f, $"{path.name}/{p.name} → {entry.PathParent!.name}/{entry.name} at {d}");
                }
            }
            // A ring that closes with left turns alone needs four of them for its four corners; a
            // different count means a missing or a split corner.
            if (ring) Assert.Equal(4, lefts);
        }
        Assert.DoesNotContain("LIST OF CROSSING EMPTY!!!", f.World.LogLines);
    }

    [Fact]
    public void FromEveryPointACarCanReachEveryOtherSoTheNetworkHasNoDeadEnd()
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        var points = root.GetComponentsInChildren<Kivo_PathPoint>();
        var index = new Dictionary<Kivo_PathPoint, int>();
        for (int i = 0; i < points.Length; i++) index[points[i]] = i;
        var ahead = new List<int>[points.Length];
        var behind = new List<int>[points.Length];
        for (int i = 0; i < points.Length; i++) { ahead[i] = new(); behind[i] = new(); }
        // Stores each link in both directions, so that the backward search walks the same network
        // reversed. The first entry of a crossing repeats the link to the next point; the
        // duplicate is harmless, as the search skips points it has seen.
        void Link(Kivo_PathPoint a, Kivo_PathPoint b) { ahead[index[a]].Add(index[b]); behind[index[b]].Add(index[a]); }
        foreach (var path in root.GetComponentsInChildren<Kivo_Path>())
            for (int i = 0; i < path.pathPoints.Count; i++)
            {
                var p = path.pathPoints[i];
                Link(p, path.pathPoints[(i + 1) % path.pathPoints.Count]);
                if (p.Crossing) foreach (var e in p.crossingScript!.Points) Link(p, e);
            }
        // Strongly connected: everything is reached from one point going forward, and going backward.
        static int Reached(List<int>[] edges)
        {
            var seen = new bool[edges.Length];
            var todo = new Stack<int>();
            todo.Push(0);
            // A point is marked when it is pushed, not when it is popped, so it enters the stack
            // once and is counted once even if several links lead to it.
            seen[0] = true;
            int n = 1;
            while (todo.Count > 0)
                foreach (int j in edges[todo.Pop()])
                    if (!seen[j]) { seen[j] = true; n++; todo.Push(j); }
            return n;
        }
        // Forward, point 0 reaches every point; backward, every point reaches point 0. Any trip
        // from a to b can therefore go by way of point 0, and two searches replace one from each
        // point.
        Assert.Equal(points.Length, Reached(ahead));
        Assert.Equal(points.Length, Reached(behind));
    }

    /// <summary>
    /// Centre is the street's coordinate across its direction and near the coordinate along it
    /// around which points are sampled. The cross street, for example, runs along X at z = -180 + 4
    /// × 70 = 100 and is sampled around x = -30.
    /// </summary>
    [Theory]
    [InlineData("side street between two columns", true, -63f, 0f)]
    [InlineData("the avenue", true, 0f, 0f)]
    [InlineData("a cross street", false, -180f + 4 * 70f, -30f)]
    [InlineData("the west outer street", true, -303f, 0f)]
    [InlineData("the east outer street", true, 243f, 300f)]
    [InlineData("the riverside avenue", false, -240f, 100f)]
    [InlineData("the north outer street", false, 660f, -150f)]
    public void StreetsCarryBothDirectionsOnTheRight(string street, bool alongZ, float centre, float near)
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        int plus = 0, minus = 0;
        foreach (var p in root.GetComponentsInChildren<Kivo_PathPoint>())
        {
            var at = p.transform.position;
            var h = Heading(p);
            // A point belongs to the street if it lies within 8.5 m of the centre line, heads
            // along the street rather than across it, and is near the sampled place. The heading
            // test keeps out lanes of crossing streets that pass through the same strip.
            bool onStreet = alongZ ? MathF.Abs(at.X - centre) < 8.5f && MathF.Abs(h.Z) > 0.9f && MathF.Abs(at.Z - near) < 200f
                                   : MathF.Abs(at.Z - centre) < 8.5f && MathF.Abs(h.X) > 0.9f && MathF.Abs(at.X - near) < 60f;
            if (!onStreet) continue;
            float along = alongZ ? h.Z : h.X;
            // Right-hand traffic: heading +z or +x the lane lies right of the centre line.
            float side = alongZ ? at.X - centre : -(at.Z - centre);
            Assert.True(along * side > 0f, $"{street}: {p.PathParent!.name}/{p.name} drives on the left at {at}");
            if (along > 0) plus++; else minus++;
        }
        // Both counts must be above zero, or the test would pass on a street where no point was
        // matched or where the traffic runs one way only.
        Assert.True(plus > 0 && minus > 0, $"{street}: +{plus} −{minus}");
    }

    [Fact]
    public void AvenueAndRiversideJunctionsHaveLightsInTwoGroupsBeforeTheZebras()
    {
        using var f = new GameFixture();
        var root = BuildCity(f);
        var controls = root.GetComponentsInChildren<Kivo_TrafficLightControl>();
        var avenue = controls.Where(c => c.name.StartsWith("Lights Avenue", StringComparison.Ordinal)).ToArray();
        var riverside = controls.Where(c => c.name.StartsWith("Lights Riverside", StringComparison.Ordinal)).ToArray();
        // Every junction of the avenue from the riverside's next cross street to the north outer street; every inner
        // junction of the riverside avenue (its corner with the avenue among them).
        Assert.Equal(CityGeometry.DefaultBlockRows + 1, avenue.Length);
        Assert.Equal(TrafficNetwork.StreetXs().Length - 2, riverside.Length);
        // The two name groups must account for all controllers, so a junction lit anywhere else,
        // or named otherwise, fails here.
        Assert.Equal(avenue.Length + riverside.Length, controls.Length);
        foreach (var control in controls)
        {
            bool onAvenue = avenue.Contains(control);
            var centre = control.transform.position;
            Assert.NotEmpty(control.trafficLights_A);
            Assert.NotEmpty(control.trafficLights_B);
            Assert.InRange(control.trafficLights_A.Count + control.trafficLights_B.Count, 3, 4);
            foreach (var light in control.trafficLights_A)
            {
                // Along the main road; green at the start, its lamp drawn, its box off.
                var forward = light.transform.forward;
                // The forward vector has unit length, so a component above 0.99 means the light
                // faces along the main road to within about 8°, in either direction.
                Assert.True(MathF.Abs(onAvenue ? forward.Z : forward.X) > 0.99f);
                Assert.True(light.isGreen && light.Light_Green!.activeInHierarchy && !light.TrafficCollider!.enabled);
                Assert.NotNull(light.Light_Green.GetComponent<MeshRenderer>());
                // The stop box is clear of the zebra crossing next to the junction (its far edge 8.8 m from the
                // centre on the avenue) and of the crossed street.
                float off = onAvenue ? MathF.Abs(light.transform.position.Z - centre.Z) : MathF.Abs(light.transform.position.X - centre.X);
                // Half the box's depth is taken off the distance to the junction's centre, so the
                // comparison is made with the edge of the box nearest the junction and not with
                // its middle.
                Assert.True(off - TrafficTemplates.StopBox.Z / 2 > (onAvenue ? 8.8f : CityGeometry.StreetWidth / 2), $"{control.name}: {off}");
                Assert.NotNull(light.OnlyFor_NotNecessary);
            }
            foreach (var light in control.trafficLights_B)
            {
                var forward = light.transform.forward;
                Assert.True(MathF.Abs(onAvenue ? forward.X : forward.Z) > 0.99f);
                Assert.True(!light.isGreen && light.Light_Red!.activeInHierarchy && light.TrafficCollider!.enabled);
                // Group B stands on the crossing street, so its distance is measured from the main
                // road's centre line: x = 0 for the avenue and RiversideZ for the riverside. The
                // near edge of the box must stay outside the main road, or it would stop the
                // traffic that has green.
                float off = onAvenue ? MathF.Abs(light.transform.position.X) : MathF.Abs(light.transform.position.Z - CityGeometry.RiversideZ);
                Assert.True(off - TrafficTemplates.StopBox.Z / 2 > (onAvenue ? CityGeometry.AvenueHalfWidth : CityGeometry.RiversideHalfWidth));
            }
        }
    }
}

public class TrafficLightAllocationTests
{
    /// <summary>
    /// Frames run inside the measured stretch as well, so the test holds the whole frame of this
    /// scene to zero allocation and not only the call to EnableLights.
    /// </summary>
    [Fact]
    public void SwitchingTheCityLightsAllocatesNothingOnceWarm()
    {
        using var f = new GameFixture();
        GameObject? root = null;
        f.Load(_ => root = TrafficNetwork.Build());
        f.Frames(2);
        var controls = root!.GetComponentsInChildren<Kivo_TrafficLightControl>();
        // Two unmeasured rounds come first, so that one-time costs such as caches filled on first
        // use fall before the meter starts.
        for (int i = 0; i < controls.Length; i++) controls[i].EnableLights();
        f.Frames(2);
        for (int i = 0; i < controls.Length; i++) controls[i].EnableLights();
        f.Frames(2);
        long before = AllocationMeter.Start();
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < controls.Length; i++) controls[i].EnableLights();
            f.Frames(2);
        }
        // The total is read before the assertion, which may allocate itself. The counter covers
        // the current thread only, so work done on other threads does not enter the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
