/*
 * Drives the traffic cars over flat ground and checks how they pick lane points, take crossings,
 * obey limits, lights and obstacles, give way at junctions, come out of spawners and get taken
 * back when stuck. Lanes builds the setting: Load registers the traffic templates first, because
 * Path and Car fetch theirs from the current world. After the load a few frames let each car
 * choose its starting point. A test then either pins the car and calls one decision by hand, or
 * lets physics run and looks at where the car ends up. A car's target is held twice, as pathPoint
 * and as the index CurrentPoint, so tests that set one set the other too.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Traffic;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.Traffic;

/// <summary>A flat ground with lanes of points on it and traffic vehicles from the city's templates.</summary>
internal static class Lanes
{
    public static void Ground()
    {
        var g = new GameObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, the level of the
        // lane points.
        g.transform.position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);
    }

    /// <summary>
    /// Makes the points children of the lane in the order given, so child i is point i, which
    /// callers rely on when they use GetChild.
    /// </summary>
    public static Kivo_Path Path(string name, params Vector3[] at)
    {
        var template = World.Current.LoadTemplate(TrafficTemplates.PointPath)!;
        var path = new GameObject(name).AddComponent<Kivo_Path>();
        for (int i = 0; i < at.Length; i++)
        {
            var p = EngineObject.Instantiate(template, path.transform);
            p.name = name + " P" + i;
            p.transform.position = at[i];
            // The modulo closes the lane into a loop: with five points the last one, index 4,
            // looks towards index 0.
            var next = at[(i + 1) % at.Length] - at[i];
            // Two points in the same place, or a lane of one point, give no direction to look
            // along, so the rotation is left as it is.
            if (next.LengthSquared() > 0f) p.transform.rotation = Rotation.LookRotation(next);
        }
        return path;
    }

    /// <summary>
    /// A null path makes a car that belongs to no lane. The kind is an index into
    /// TrafficCars.CarKinds and has to lie within it.
    /// </summary>
    public static AICarController Car(Kivo_Path? path, Vector3 at, float headingDegrees = 0f, int kind = 0)
    {
        var template = World.Current.LoadTemplate(TrafficCars.CarPath + TrafficCars.CarKinds[kind])!;
        var car = EngineObject.Instantiate(template, at, Rotation.Euler(0f, headingDegrees, 0f)).GetComponent<AICarController>()!;
        car.path = path;
        return car;
    }

    /// <summary>Loads a scene with the traffic templates, the ground and whatever <paramref name="build"/> adds.</summary>
    public static void Load(GameFixture f, Action build)
    {
        f.Load(_ =>
        {
            TrafficCars.Register(World.Current);
            Ground();
            build();
        });
    }

    /// <summary>Pins a car where it stands (no physics), so the waypoint check can be called by hand.</summary>
    public static void Pin(AICarController car, Vector3 at)
    {
        // Stops the car's repeating calls, which could otherwise change its target or its brake
        // between two calls made by the test. A kinematic body no longer answers to forces, so the
        // car stays at the given distance.
        car.CancelInvoke();
        car.rigidbody!.isKinematic = true;
        car.transform.position = at;
    }

    /// <summary>
    /// Drops the height, so that a car standing slightly above the ground can be measured against
    /// points at height 0.
    /// </summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

public class AICarWaypointTests
{
    // A straight lane north along x = 0, then round a square back: points at z = 0, 5, 60 and two more.
    private static readonly Vector3[] Square = { new(0, 0, 0), new(0, 0, 5), new(0, 0, 60), new(60, 0, 60), new(60, 0, 0) };

    /// <summary>
    /// At (0, 2) the car is 2 from point 0 and 3 from point 1. Both are in reach, and the later one
    /// wins although it is farther away, so the car does not start by turning back.
    /// </summary>
    [Theory]
    [InlineData(30f, -30f, 0, 0)]  // farther than about 7.75 from every point: the first point
    [InlineData(0f, 2f, 1, 1)]     // near the first two: the last of them in lane order
    [InlineData(0f, 57f, 2, 2)]    // near the third alone
    public void StartPointIsTheLastInLaneOrderWithinReach(float x, float z, int point, int current)
    {
        using var f = new GameFixture();
        // Filled inside the load callback, hence the null start and the null-forgiving marks where
        // they are read after the load.
        Kivo_Path? path = null;
        AICarController? car = null;
        Lanes.Load(f, () =>
        {
            path = Lanes.Path("Lane", Square);
            car = Lanes.Car(path, new Vector3(x, 0.1f, z));
        });
        f.Frames(2);
        Assert.Same(path!.pathPoints[point], car!.pathPoint);
        Assert.Equal(current, car.CurrentPoint);
    }

    /// <summary>
    /// Rows come in pairs just inside and just outside a limit. Raising the multiple from 1 to 4
    /// only doubles the reach, from 5 to 10. A car above the point's limit has to brake and keep
    /// its target, so that it slows down before it may go on.
    /// </summary>
    [Theory]
    // multiple, distance, speed, limit, brake zone → moves on, brakes
    [InlineData(1f, 4.9f, 0, 0, false, true, false)]
    [InlineData(1f, 5.1f, 0, 0, false, false, false)]
    [InlineData(4f, 9.9f, 0, 0, false, true, false)]   // a multiple of 4 reaches to 10
    [InlineData(4f, 10.1f, 0, 0, false, false, false)]
    [InlineData(1f, 4.5f, 45, 30, false, false, true)]  // the 30 km/h point met at 45: brakes, does not move on
    [InlineData(1f, 4.5f, 30, 30, false, true, false)]  // at the limit it moves on
    [InlineData(4f, 7f, 45, 30, false, false, false)]   // reached with the multiple, but the brake test keeps 5
    [InlineData(1f, 2f, 0, 0, true, false, true)]       // a brake zone: never moved on from
    public void ReachAndBrakeFollowTheDistanceTheMultipleAndTheLimit(float multiple, float distance, int speed, int limit, bool zone,
        bool movesOn, bool brakes)
    {
        using var f = new GameFixture();
        Kivo_Path? path = null;
        AICarController? car = null;
        Lanes.Load(f, () =>
        {
            path = Lanes.Path("Lane", Square);
            car = Lanes.Car(path, new Vector3(0f, 0.1f, 40f));
        });
        f.Frames(2);
        var target = path!.pathPoints[2];
        target.DistanceMultiple = multiple;
        target.MaxSpeed = limit;
        target.BrakeZone = zone;
        // The car is put straight south of the point at the point's own height, so the distance
        // between them is exactly the one in the row.
        Lanes.Pin(car!, target.transform.position - new Vector3(0f, 0f, distance));
        car!.pathPoint = target;
        car.CurrentPoint = 2;
        // A pinned car does not move, so the speed that GetPath compares with the limit is written
        // by hand.
        car.Speed = speed;
        car.GetPath();
        // Moving on means going from index 2 to index 3. Otherwise the target has to be the same
        // point as before.
        Assert.Equal(movesOn ? path.pathPoints[3] : target, car.pathPoint);
        Assert.Equal(brakes, car.Brake);
    }

    [Fact]
    public void AfterTheLastPointTheCarAimsAtTheFirst()
    {
        using var f = new GameFixture();
        Kivo_Path? path = null;
        AICarController? car = null;
        Lanes.Load(f, () =>
        {
            path = Lanes.Path("Lane", Square);
            car = Lanes.Car(path, new Vector3(0f, 0.1f, 40f));
        });
        f.Frames(2);
        // One metre to the side of point 4 is well within reach, so a single call moves the car
        // on. Index 5 does not exist, and the target becomes index 0.
        Lanes.Pin(car!, path!.pathPoints[4].transform.position + new Vector3(0f, 0.1f, 1f));
        car!.pathPoint = path.pathPoints[4];
        car.CurrentPoint = 4;
        car.GetPath();
        Assert.Equal(0, car.CurrentPoint);
        Assert.Same(path.pathPoints[0], car.pathPoint);
    }

    /// <summary>Lane A north along x = 0 with a crossing on its point at z = 60; lane B east along z = 70.</summary>
    private static (Kivo_Path a, Kivo_Path b, Kivo_PathCrossing crossing, AICarController car) Crossroads(GameFixture f, bool orphanEntry = false)
    {
        Kivo_Path? a = null, b = null;
        Kivo_PathCrossing? crossing = null;
        AICarController? car = null;
        Lanes.Load(f, () =>
        {
            a = Lanes.Path("A", new(0, 0, 0), new(0, 0, 20), new(0, 0, 40), new(0, 0, 60), new(0, 0, 80), new(-40, 0, 80), new(-40, 0, 0));
            b = Lanes.Path("B", new(10, 0, 70), new(50, 0, 70), new(50, 0, 120), new(10, 0, 120));
            // The crossing sits on child 3, the point at z = 60. Its entry 0 is the next point of
            // lane A, and entry 1 leads into lane B or, for the orphan, to a point outside any
            // lane. A draw of 0 therefore means carrying on and a draw of 1 turning off.
            crossing = a.transform.GetChild(3).gameObject.AddComponent<Kivo_PathCrossing>();
            crossing.Points.Add(a.transform.GetChild(4).GetComponent<Kivo_PathPoint>()!);
            if (orphanEntry) crossing.Points.Add(new GameObject("Nowhere").AddComponent<Kivo_PathPoint>());
            else crossing.Points.Add(b.transform.GetChild(0).GetComponent<Kivo_PathPoint>()!);
            car = Lanes.Car(a, new Vector3(0f, 0.1f, 18f));
        });
        f.Frames(2);
        return (a!, b!, crossing!, car!);
    }

    [Fact]
    public void ACarLingeringBeforeACrossingDrawsUntilItGoesElsewhereThenTakesThatLane()
    {
        using var f = new GameFixture();
        // The fixed seed makes the draws the same in each run. Decisions has to be switched on,
        // because the draws are counted by their log lines.
        RandomSource.Seed(3);
        TrafficLog.Decisions = true;
        var (a, b, crossing, car) = Crossroads(f);
        // Aiming at the point two before the crossing, standing far from it.
        Lanes.Pin(car, new Vector3(0f, 0.1f, -20f));
        // The target is point 1 and the car stands 40 metres from it, so GetPath cannot move on
        // and decides about the crossing two points ahead again on each call.
        car.pathPoint = a.pathPoints[1];
        car.CurrentPoint = 1;
        int draws = 0;
        // A draw of 0 leaves currentCrossing null and the next call draws again, while a draw of 1
        // sets it and ends the loop. The bound of 50 turns a car that never turns off into a
        // failed assertion and not an endless loop.
        for (int i = 0; i < 50 && car.currentCrossing == null; i++)
        {
            car.GetPath();
            draws++;
            Assert.Equal(car.crossingRandom == 1, car.currentCrossing != null);
        }
        Assert.Same(crossing, car.currentCrossing);
        Assert.True(car.inCrossing);
        Assert.Equal(draws, f.World.LogLines.Count(l => l.Contains("crossing draw", StringComparison.Ordinal)));
        // Once chosen, the same crossing is not drawn again.
        car.GetPath();
        Assert.Equal(draws, f.World.LogLines.Count(l => l.Contains("crossing draw", StringComparison.Ordinal)));

        // Reaching the crossing point takes the chosen entry of the other lane.
        car.transform.position = a.pathPoints[3].transform.position + new Vector3(0f, 0.1f, -1f);
        car.pathPoint = a.pathPoints[3];
        car.CurrentPoint = 3;
        car.GetPath();
        Assert.Same(b, car.path);
        Assert.Same(b.pathPoints[0], car.pathPoint);
        Assert.Equal(0, car.CurrentPoint);
    }

    /// <summary>
    /// The second entry has no lane to drive on, so no call may set the crossing. On reaching the
    /// crossing point the car stays in lane A and goes on from index 3 to 4. Decisions is not
    /// switched on here, so the log has to stay free of crossing lines.
    /// </summary>
    [Fact]
    public void ACrossingEntryThatBelongsToNoLaneIsSkippedAndNothingIsLoggedByDefault()
    {
        using var f = new GameFixture();
        RandomSource.Seed(5);
        var (a, _, _, car) = Crossroads(f, orphanEntry: true);
        Lanes.Pin(car, new Vector3(0f, 0.1f, 20f));
        car.pathPoint = a.pathPoints[1];
        car.CurrentPoint = 1;
        for (int i = 0; i < 20; i++) car.GetPath();
        Assert.Null(car.currentCrossing);
        Assert.False(car.inCrossing);
        car.transform.position = a.pathPoints[3].transform.position;
        car.pathPoint = a.pathPoints[3];
        car.CurrentPoint = 3;
        car.GetPath();
        Assert.Same(a, car.path);
        Assert.Equal(4, car.CurrentPoint);
        Assert.DoesNotContain(f.World.LogLines, l => l.Contains("crossing", StringComparison.Ordinal));
    }
}

public class AICarDrivingTests
{
    /// <summary>
    /// The first legs are 100 metres long, enough for a car to gather speed before the point at
    /// index 2, z = 200, where the tests put limits and brake zones.
    /// </summary>
    private static readonly Vector3[] Long = { new(0, 0, 0), new(0, 0, 100), new(0, 0, 200), new(0, 0, 300), new(-60, 0, 300), new(-60, 0, 0) };

    /// <summary>
    /// Builds the lane and its car. The optional callback runs in the same load, after both exist,
    /// so it can add obstacles or lights that know the lane.
    /// </summary>
    private static (Kivo_Path path, AICarController car) Road(GameFixture f, Vector3 at, Action<Kivo_Path>? more = null)
    {
        Kivo_Path? path = null;
        AICarController? car = null;
        Lanes.Load(f, () =>
        {
            path = Lanes.Path("Lane", Long);
            car = Lanes.Car(path, at);
            more?.Invoke(path);
        });
        f.Frames(2);
        // Aimed along the lane at once, not at the first point behind it.
        car!.pathPoint = path!.pathPoints[1];
        car.CurrentPoint = 1;
        return (path, car);
    }

    [Fact]
    public void TheThirtyPointMetAtFortyFiveIsLeftAtThirtyAtMost()
    {
        using var f = new GameFixture();
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 10f));
        path.pathPoints[2].MaxSpeed = 30;
        // The car has to come in faster than the limit, or the test would prove nothing about
        // braking. The value 44 leaves room for a whole-number speed just short of 45.
        Assert.True(f.Host.RunUntil(() => car.Speed >= 44, 20), "the car never reached 45");
        int leftAt = -1;
        f.Host.RunUntil(() =>
        {
            // Keeps the speed of the frame in which the target changes. If that does not happen
            // within the time, leftAt stays -1 and falls outside the range of 1 to 30 below.
            if (car.pathPoint != path.pathPoints[2] && car.CurrentPoint >= 3) { leftAt = car.Speed; return true; }
            return false;
        }, 30);
        Assert.InRange(leftAt, 1, 30);
    }

    [Fact]
    public void ABrakeZoneStopsTheCarForGood()
    {
        using var f = new GameFixture();
        // The car starts 40 metres before the zone at z = 200. Since a brake zone is not moved on
        // from, point 2 must still be its target after 25 seconds.
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 160f));
        path.pathPoints[2].BrakeZone = true;
        car.pathPoint = path.pathPoints[2];
        car.CurrentPoint = 2;
        f.Host.RunSeconds(25);
        Assert.Same(path.pathPoints[2], car.pathPoint);
        Assert.Equal(0, car.Speed);
        Assert.InRange((Lanes.Flat(car.transform.position) - path.pathPoints[2].transform.position).Length(), 0f, 12f);
        Assert.True(car.Brake);
    }

    [Fact]
    public void ATargetOnTheCarItselfKeepsTheLastSteering()
    {
        using var f = new GameFixture();
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 60f));
        // The 12 is a marker. The repeating calls are stopped so that only the call to Steering
        // below could replace it.
        car.newSteer = 12f;
        car.CancelInvoke();
        // Car, target and previous point now share one place, so there is no direction to steer
        // by. Turning such a zero vector into a direction would give values that are not numbers,
        // which the checks for finite values would catch.
        path.pathPoints[1].transform.position = car.transform.position;
        car.pathPoint = path.pathPoints[1];
        car.CurrentPoint = 1;
        car.previousPoint = path.pathPoints[1];
        car.Steering();
        Assert.Equal(12f, car.newSteer);
        f.Frames(30);
        Assert.True(float.IsFinite(car.newSteer));
        Assert.True(float.IsFinite(car.transform.position.X));
    }

    /// <summary>
    /// One row leaves the lane's list empty and the target null. The other keeps two of six points
    /// while the car's index still says 5.
    /// </summary>
    [Theory]
    [InlineData(false)] // a lane with no points
    [InlineData(true)]  // an index past a lane that lost points
    public void ACarWithNothingToAimAtDoesNotDriveAndThrowsNothing(bool shrunk)
    {
        using var f = new GameFixture();
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 60f));
        f.Frames(60);
        if (shrunk)
        {
            car.CurrentPoint = 5;
            for (int i = 5; i >= 2; i--) EngineObject.Destroy(path.transform.GetChild(i).gameObject);
            // A frame passes so that the destroyed points are gone before the lane collects its
            // points again.
            f.Frames(1);
            path.UpdatePathPoints();
        }
        else
        {
            path.pathPoints = new List<Kivo_PathPoint>();
            car.pathPoint = null;
        }
        // The first 120 frames let the car, which was already driving, come to rest. Its place is
        // noted only then, and it may drift by at most 5 cm in the 180 frames after.
        f.Frames(120);
        var at = car.transform.position;
        f.Frames(180);
        Assert.False(car.driving);
        Assert.InRange((car.transform.position - at).Length(), 0f, 0.05f);
        Assert.DoesNotContain(f.World.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBrakePushWorksAgainstTheMotionEvenBackwards()
    {
        using var f = new GameFixture();
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 60f));
        car.CancelInvoke();
        car.Brake = true;
        // With the wheel brakes off, any loss of speed has to come from the push on the body. The
        // repeating calls were stopped above so that they do not set the brakes again.
        for (int i = 0; i < car.wheels.Count; i++) car.wheels[i].Brake = false; // the push alone
        // Dividing by 3.6 turns 20 km/h into about 5.56 m/s, and the minus sign makes the car roll
        // backwards.
        car.rigidbody!.velocity = new Vector3(0f, 0f, -20f / 3.6f);
        f.Frames(1);
        float before = car.rigidbody.velocity.Length();
        f.Host.RunSeconds(0.5);
        var v = car.rigidbody.velocity;
        Assert.True(v.Length() < before - 0.5f, $"backwards at {before} m/s, then {v.Length()} m/s");
        // The push may slow the backward motion but must not turn it into a forward one.
        Assert.True(v.Z <= 0.01f);
    }

    [Fact]
    public void AStoppedCarFacingAnObstacleNeitherDrivesNorBrakes()
    {
        using var f = new GameFixture();
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 60f), _ =>
        {
            var wall = new GameObject("Wall") { layer = TrafficTemplates.ObstacleLayer };
            // The wall stands 4 metres ahead of the car's centre. Its layer is the obstacle layer.
            wall.transform.position = new Vector3(0f, 1f, 64f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        });
        f.Host.RunSeconds(4);
        Assert.Equal(0, car.Speed);
        Assert.True(car.sensorBraking);
        foreach (var w in car.wheels)
        {
            // Once the car stands still, motor and brake torque both have to be 0, although
            // sensorBraking is still on.
            Assert.Equal(0f, w.WCollider!.motorTorque);
            Assert.Equal(0f, w.WCollider.brakeTorque);
        }
    }

    [Theory]
    // light for: 0 = every lane, 1 = this lane, 2 = another lane; red → the car waits before it
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(0, true, false)]  // green: its box is off
    public void RedLightsStopTheCarsTheyAreFor(int forLane, bool green, bool waits)
    {
        using var f = new GameFixture();
        Kivo_TrafficLights? light = null;
        var (path, car) = Road(f, new Vector3(0f, 0.1f, 20f), p =>
        {
            var go = EngineObject.Instantiate(World.Current.LoadTemplate(TrafficTemplates.TrafficLightPath)!);
            go.transform.position = new Vector3(0f, 0f, 80f);
            light = go.GetComponent<Kivo_TrafficLights>();
            // A light without a lane holds for all lanes, and one with a lane only for the cars of
            // that lane. Row 2 names a lane far off at x = 100, so its red light must not hold
            // this car.
            light!.OnlyFor_NotNecessary = forLane switch { 1 => p, 2 => Lanes.Path("Other", new(100, 0, 0), new(100, 0, 50)), _ => null };
        });
        // The state is set after the first frames have run, so the light shows what the row asks
        // for whatever it started with.
        light!.Light(green);
        f.Host.RunSeconds(12);
        // The stop is measured at the car's nose and not at its centre. The light stands at z =
        // 80, so the nose has to come to rest between 70 and 79.5.
        float front = car.transform.position.Z + car.sensors.FrontFroward_StartOffset;
        if (waits)
        {
            Assert.InRange(front, 70f, 79.5f);
            Assert.Equal(0, car.Speed);
            Assert.True(car.sensorBraking);
            Assert.Same(TrafficCars.BrakeLamp, car.brakeLights!.sharedMaterial);
            // The same car then gets green and has to drive past the light, which shows that the
            // sensor lets go again.
            light.Light(true);
            f.Host.RunSeconds(6);
            Assert.True(car.transform.position.Z > 85f, "the car did not go on at green");
        }
        else
        {
            Assert.True(car.transform.position.Z > 85f || car.CurrentPoint >= 2, $"held at {car.transform.position.Z}");
        }
    }

    [Fact]
    public void SteadyTrafficAllocatesNothing()
    {
        using var f = new GameFixture();
        Kivo_Path? lane = null;
        Lanes.Load(f, () =>
        {
            lane = Lanes.Path("Lane", Long);
            // Six cars stand 25 metres apart from z = 10 to z = 135, taking the kinds in turn, so
            // that different templates are covered.
            for (int i = 0; i < 6; i++) Lanes.Car(lane, new Vector3(0f, 0.1f, 10f + i * 25f), kind: i % TrafficCars.CarKinds.Length);
            var go = EngineObject.Instantiate(World.Current.LoadTemplate(TrafficTemplates.TrafficLightPath)!);
            go.transform.position = new Vector3(0f, 0f, 250f);
            var control = new GameObject("Control").AddComponent<Kivo_TrafficLightControl>();
            control.timer = 3;
            control.trafficLights_A.Add(go.GetComponent<Kivo_TrafficLights>()!);
        });
        // These 8 seconds let start-up and the first driving do their one-time allocating. The 4
        // seconds after them have to allocate nothing on this thread.
        f.Host.RunSeconds(8);
        long start = AllocationMeter.Start();
        f.Host.RunSeconds(4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }
}

public class SpawnCarsTests
{
    [Fact]
    public void TwentyFiveSpawnersWithACapOfTwentyMakeTwentyCars()
    {
        using var f = new GameFixture();
        var spawners = new List<SpawnCars>();
        Options? options = null;
        Lanes.Load(f, () =>
        {
            var lane = Lanes.Path("Lane", new(0, 0, 0), new(0, 0, 400), new(-40, 0, 400), new(-40, 0, 0));
            options = new GameObject("Options").AddComponent<Options>();
            options.MaxCars = 20;
            var template = World.Current.LoadTemplate(TrafficCars.CarPath + TrafficCars.CarKinds[0])!;
            for (int i = 0; i < 25; i++)
            {
                var go = new GameObject("Spawn " + i) { tag = SpawnCars.Tag };
                // The places run from z = 10 to z = 346 in steps of 14, so each car gets room of
                // its own on the lane.
                go.transform.position = new Vector3(0f, 0.1f, 10f + i * 14f);
                go.AddComponent<BoxCollider>().size = TrafficCars.SpawnBox;
                var s = go.AddComponent<SpawnCars>();
                s.Cars = new[] { template };
                s.Path = lane;
                spawners.Add(s);
            }
        });
        f.Frames(2);
        Assert.Equal(20, options!.Cars.Count);
        Assert.Equal(20, EngineObject.FindObjectsOfType<AICarController>().Count);
        // The cap is used up in the order the spawners were made: the first 20 have a car, and the
        // last five have to be left with null.
        for (int i = 0; i < 25; i++) Assert.Equal(i < 20, spawners[i].made != null);
        // Each box knows the car standing in it.
        f.Frames(5);
        Assert.True(spawners[0].CarInPosition);
        // The link runs both ways: the spawner keeps the car in made, and the car keeps its
        // spawner in spawnlocal.
        Assert.Same(spawners[0], spawners[0].made!.GetComponent<AICarController>()!.spawnlocal);
    }

    /// <summary>
    /// A spawner without an Options object or without kinds has to stay idle: two of the rows
    /// expect no car.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)] // no options in the scene
    [InlineData(true, false, 0)] // no kinds to make
    public void ASpawnerNeedsTheScenesOptionsAndKinds(bool options, bool kinds, int made)
    {
        using var f = new GameFixture();
        Lanes.Load(f, () =>
        {
            var lane = Lanes.Path("Lane", new(0, 0, 0), new(0, 0, 100));
            if (options) new GameObject("Options").AddComponent<Options>();
            var s = new GameObject("Spawn") { tag = SpawnCars.Tag }.AddComponent<SpawnCars>();
            s.gameObject.AddComponent<BoxCollider>().size = TrafficCars.SpawnBox;
            if (kinds) s.Cars = new[] { World.Current.LoadTemplate(TrafficCars.CarPath + TrafficCars.CarKinds[0])! };
            s.Path = lane;
        });
        f.Frames(3);
        Assert.Equal(made, EngineObject.FindObjectsOfType<AICarController>().Count);
    }
}

/// <summary>
/// Two lanes crossing on a flat ground: one north along x = 0, one east along z = 0, each with a stop point 8 m
/// before the crossing (with a crossing that carries on along its own lane) and an entry 8 m past it.
/// </summary>
public class AICarJunctionTests
{
    private static Kivo_Path Lane(string name, Vector3 dir, Kivo_PathPoint? turnInto = null)
    {
        // The four points lie at -60, -8, 8 and 60 along the direction, so index 1 is the stop
        // point and index 2 the entry past the crossing.
        var path = Lanes.Path(name, dir * -60f, dir * -8f, dir * 8f, dir * 60f);
        // Called by hand because the next lines already need pathPoints, before any frame has run.
        path.UpdatePathPoints();
        var stop = path.pathPoints[1];
        var crossing = stop.gameObject.AddComponent<Kivo_PathCrossing>();
        // Without turnInto the only choice is the lane's own next point. With it, the car leaves
        // for a point of another lane.
        crossing.Points.Add(turnInto ?? path.pathPoints[2]);
        return path;
    }

    /// <summary>A car on a lane, aimed at its stop point.</summary>
    private static AICarController Car(Kivo_Path lane, Vector3 at, float heading, int kind = 0)
    {
        var car = Lanes.Car(lane, at, heading, kind);
        car.pathPoint = lane.pathPoints[1];
        car.CurrentPoint = 1;
        return car;
    }

    /// <summary>
    /// Steps one frame at a time at 60 frames a second and keeps the largest overlap, so a brief
    /// touch is not missed. The result is 0 if the cars never overlap, and the optional condition
    /// ends the watch early.
    /// </summary>
    private static float Deepest(AICarController a, AICarController b, GameFixture f, double seconds, Func<bool>? until = null)
    {
        float worst = 0f;
        for (int i = 0; i < seconds * 60 && !(until?.Invoke() ?? false); i++)
        {
            f.Frames(1);
            worst = MathF.Max(worst, TrafficWatch.Depth(a, b));
        }
        return worst;
    }

    [Fact]
    public void CarsMeetingAtAJunctionTakeTurnsWithoutTouching()
    {
        using var f = new GameFixture();
        AICarController? north = null, east = null;
        Lanes.Load(f, () =>
        {
            var a = Lane("North", Vector3.UnitZ);
            var b = Lane("East", Vector3.UnitX);
            // The same distance from the crossing: they come to it together.
            north = Car(a, new Vector3(0f, 0.1f, -40f), 0f);
            east = Car(b, new Vector3(-40f, 0.1f, 0f), 90f, kind: 1);
        });
        bool oneWaited = false;
        float worst = 0f, closest = float.MaxValue;
        for (int i = 0; i < 20 * 60; i++)
        {
            f.Frames(1);
            worst = MathF.Max(worst, TrafficWatch.Depth(north!, east!));
            closest = MathF.Min(closest, (north!.transform.position - east!.transform.position).Length());
            // Remembers whether, within one frame, one car held the junction while the other gave
            // way. Either car may be the one that waits.
            oneWaited |= (north!.claimed && east!.yielding) || (east!.claimed && north.yielding);
            // Both cars are well past the crossing at 20 metres, so the loop ends early. Running
            // out of its 20 seconds instead shows up in the next assertion as a car that got
            // stuck.
            if (north.transform.position.Z > 20f && east!.transform.position.X > 20f) break;
        }
        Assert.True(north!.transform.position.Z > 20f && east!.transform.position.X > 20f,
            $"stuck at {north.transform.position} and {east!.transform.position}");
        Assert.True(oneWaited, "neither car waited for the other");
        // The one that waited stood back at its stop point while the other crossed.
        Assert.True(closest > 4f, $"the cars came {closest:0.0} m from each other");
        Assert.True(worst < 0.05f, $"the cars touched ({worst:0.00} m)");
    }

    [Fact]
    public void ACarTurningIntoALaneWaitsForTheCarStandingJustPastTheEntry()
    {
        using var f = new GameFixture();
        AICarController? turning = null, standing = null;
        Lanes.Load(f, () =>
        {
            var b = Lane("East", Vector3.UnitX);
            // North along x = 0, turning right at the crossing into the east lane's entry at (8, 0).
            var a = Lane("North", Vector3.UnitZ, b.pathPoints[2]);
            turning = Car(a, new Vector3(0f, 0.1f, -35f), 0f);
            // The draw for the crossing ahead already made (the look-ahead sees two points on).
            turning.currentCrossing = a.pathPoints[1].GetComponent<Kivo_PathCrossing>();
            // The crossing has a single entry, the east lane's point at (8, 0), so the draw has to
            // be 0, its index.
            turning.crossingRandom = 0;
            turning.inCrossing = true;
            // No lane: it stands with its brakes on, a car's length past the entry, out of the turning car's rays.
            standing = Lanes.Car(null, new Vector3(12f, 0.1f, 0f), 90f, kind: 1);
        });
        float worst = Deepest(turning!, standing!, f, 10);
        Assert.True(worst < 0.05f, $"the cars touched ({worst:0.00} m)");
        float front = turning!.transform.position.Z + turning.sensors.FrontFroward_StartOffset;
        // The turning car has to wait with its nose near its own stop point at z = -8, at most
        // EnteredPast beyond it, and not out in the crossing.
        Assert.InRange(front, -12f, -8f + AICarController.EnteredPast);
        Assert.Equal(0, turning.Speed);

        // Takes the standing car out of the way. The turning car must then go by itself past the
        // entry at x = 8.
        standing!.gameObject.SetActive(false);
        f.Host.RunSeconds(8);
        Assert.True(turning.transform.position.X > 10f, $"the car did not turn in once the lane was clear: {turning.transform.position}");
    }
}

public class TakeBackTests
{
    [Theory]
    // A car held for good by something in its lane: taken back to the spawner's place only out of sight.
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ACarStandingForGoodIsTakenBackOnlyOutOfSight(bool watched, bool taken)
    {
        using var f = new GameFixture();
        AICarController? car = null;
        SpawnCars? spawner = null;
        Lanes.Load(f, () =>
        {
            var lane = Lanes.Path("Lane", new Vector3(0, 0, 0), new Vector3(0, 0, 250), new Vector3(250, 0, 250), new Vector3(250, 0, 0));
            car = Lanes.Car(lane, new Vector3(0f, 0.1f, 10f));
            lane.UpdatePathPoints();
            car.pathPoint = lane.pathPoints[1];
            car.CurrentPoint = 1;
            var block = new GameObject("Barrier") { layer = TrafficTemplates.ObstacleLayer };
            // The barrier stands 8 metres ahead of the car in its own lane and stays there, so the
            // car cannot get free by driving on.
            block.transform.position = new Vector3(0f, 0.6f, 18f);
            block.AddComponent<BoxCollider>().size = new Vector3(4f, 1.2f, 0.5f);
            // A place far along the lane, beyond the sight of any camera here.
            var go = new GameObject("SpawnAI") { tag = SpawnCars.Tag, layer = TrafficCars.SpawnLayer };
            go.transform.position = new Vector3(250f, 0.1f, 150f);
            // The lane runs from (250, 250) to (250, 0) at this place, so the spawner faces the
            // same way, towards smaller z.
            go.transform.rotation = Rotation.LookRotation(-Vector3.UnitZ);
            go.AddComponent<BoxCollider>().size = TrafficCars.SpawnBox;
            // The spawner gets no kinds, and the scene has no Options, so it makes no car itself
            // and serves only as the place to return to.
            spawner = go.AddComponent<SpawnCars>();
            spawner.Path = lane;
            if (watched)
            {
                var cam = new GameObject("Camera") { tag = "MainCamera" };
                // The camera stands behind the car, whose lane starts at z = 0, and makes the row
                // in which the car is being watched.
                cam.transform.position = new Vector3(0f, 3f, -5f);
                cam.AddComponent<Empina.Engine.Rendering.Camera>();
            }
        });
        f.Frames(2);
        // Point 3 lies at (250, 0), the next one after the spawner in driving direction, so a car
        // put back there aims ahead and not behind it.
        spawner!.StartPoint = car!.path!.pathPoints[3];
        // The wait is 8 seconds longer than the standing time that counts as lost, which leaves
        // time to drive up to the barrier and stop.
        f.Host.RunSeconds(AICarController.LostStanding + 8);
        Assert.True((taken ? 1 : 0) == car.takenBack, $"taken back {car.takenBack} times; at {car.transform.position} {car.Speed} km/h standing {car.standingSeconds} off {car.offLaneSeconds} {car.OffLane()}");
        var at = car.transform.position;
        if (taken)
        {
            Assert.True((at - spawner.transform.position).Length() < 15f, $"taken back to {at}");
            Assert.Same(spawner.StartPoint, car.pathPoint);
            // A car that was taken back must not still hold a junction, or others would go on
            // waiting for it.
            Assert.False(car.claimed);
        }
        else Assert.InRange(at.Z, 5f, 18f);
    }
}
