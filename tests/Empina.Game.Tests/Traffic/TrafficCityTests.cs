/*
 * Checks traffic, radars and traffic lights by running the simulation and reading the state it
 * leaves. The city tests load the seeded city scene, take its bike from City, set it down with
 * Place and, where a steady speed matters, hold it with HoldSpeed, then step time until the
 * expected event or for a fixed span. The last class builds a small scene of its own with one
 * radar and one car. The fine tests share the static DataGame.Result, so they set it to 1000
 * before the pass and read it afterwards.
 */
using System.Globalization;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.City;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;
using Empina.Game.Traffic;
using Empina.Game.Vehicles;
using Xunit;

namespace Empina.Game.Tests.Traffic;

/// <summary>Holds a bike at a speed straight ahead, every body of it and the wheels rolling, before each physics step.</summary>
public sealed class HoldSpeed : Behaviour
{
    public float metresPerSecond;
    public bool holding = true;

    public override void FixedUpdate()
    {
        // Clearing the flag hands the bike back to the physics without removing the component.
        if (!holding) return;
        var v = transform.forward * metresPerSecond;
        // Rolling without slip needs an angular speed of v / r about the right axis: 4 m/s on a
        // 0.5 m radius would be 8 rad/s.
        var spin = transform.right * (metresPerSecond / BikeModels.WheelRadius);
        foreach (var body in GetComponentsInChildren<Rigidbody>())
        {
            body.velocity = v;
            // The root body gets no spin, which keeps the frame from pitching or tipping; the
            // child bodies get the rolling spin.
            body.angularVelocity = body == GetComponent<Rigidbody>() ? Vector3.Zero : spin;
        }
    }
}

public class TrafficCityTests
{
    /// <summary>
    /// Loads the city and returns its bike. The seed is set before the load so that random draws
    /// made while loading repeat from run to run. Inactive bikes are passed over, and First throws
    /// if no active one is found.
    /// </summary>
    private static MotoController City(GameFixture f)
    {
        GameScenes.Register(f.World);
        RandomSource.Seed(11);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        return all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<MotoController>()!;
    }

    /// <summary>
    /// Sets the bike down with its joined bodies and gives them all one velocity, so that none
    /// drags on another. Heading is in degrees about the vertical: 0 faces +Z, 90 faces +X. The
    /// default speed of 0 also stops a moving bike.
    /// </summary>
    private static void Place(MotoController moto, Vector3 at, float heading = 0f, float speed = 0f)
    {
        moto.rb!.TeleportWithJoined(at, Rotation.Euler(0f, heading, 0f));
        var v = Vector3.Transform(new Vector3(0f, 0f, speed), Rotation.Euler(0f, heading, 0f));
        foreach (var body in moto.GetComponentsInChildren<Rigidbody>()) body.velocity = v;
    }

    [Fact]
    public void TheCityHasItsCapOfTrafficAndOnlyLightsAndBodiesOnTheRaysLayer()
    {
        using var f = new GameFixture();
        var moto = City(f);
        Assert.Equal(TrafficCars.CityCap, EngineObject.FindObjectsOfType<AICarController>().Count);
        var spawners = EngineObject.FindObjectsOfType<SpawnCars>();
        Assert.True(spawners.Count >= TrafficCars.CityCap);
        Assert.All(spawners, s => Assert.Equal(SpawnCars.Tag, s.tag));
        // Traffic bodies meet the spawners' boxes, the lights, the player and the city's posts and walls.
        Assert.False(Physics.GetIgnoreLayerCollision(TrafficCars.TrafficLayer, TrafficCars.SpawnLayer));
        Assert.False(Physics.GetIgnoreLayerCollision(TrafficCars.TrafficLayer, TrafficTemplates.ObstacleLayer));
        Assert.False(Physics.GetIgnoreLayerCollision(TrafficCars.TrafficLayer, 0));

        var colliders = EngineObject.FindObjectsOfType<Collider>(includeInactive: true);
        foreach (var c in colliders)
        {
            // A layer is in the mask when its bit is set. Solid colliders are skipped, so only
            // triggers the rays could meet have to be traffic lights.
            if ((TrafficCars.RayMask & (1 << c.gameObject.layer)) == 0 || !c.isTrigger) continue;
            Assert.True(c.GetComponent<Kivo_TrafficLights>() != null, $"the trigger {c.name} is in the traffic's sight");
        }
        // What the traffic must see: the bike's body, the walking figure, the player's cars.
        Assert.Equal(TrafficTemplates.ObstacleLayer, moto.gameObject.layer);
        // Single also fails the test if there is no walking figure or more than one.
        var walker = EngineObject.FindObjectsOfType<CapsuleMotor>(includeInactive: true).Single();
        Assert.Equal(TrafficTemplates.ObstacleLayer, walker.gameObject.layer);
        foreach (var car in EngineObject.FindObjectsOfType<CarController>(includeInactive: true))
            Assert.Equal(TrafficTemplates.ObstacleLayer, car.gameObject.layer);
    }

    [Fact]
    public void TrafficRunningIntoTheBikeIsAHardKnock()
    {
        using var f = new GameFixture();
        var moto = City(f);
        var status = moto.GetComponent<MotoStatus>()!;
        var car = EngineObject.FindObjectsOfType<AICarController>()[0];
        // The car stands where it is; the bike comes at it at 4 m/s, below the 7.5 m/s that throws a rider off a wall.
        car.path = null;
        car.pathPoint = null;
        f.Frames(30);
        var at = car.transform.position;
        var back = -car.transform.forward;
        // The bike starts 5 m behind the car, facing it. Atan2 of X over Z gives the heading: for
        // a car facing +X, back is (-1, 0, 0) and the result is 90 degrees. At 4 m/s the 5 m take
        // 1.25 s, well inside the 3 s limit below.
        Place(moto, at + back * 5f + new Vector3(0f, 0.05f, 0f), MathF.Atan2(-back.X, -back.Z) * 180f / MathF.PI, 4f);
        moto.gameObject.AddComponent<HoldSpeed>().metresPerSecond = 4f;
        // Guards the premise: with a threshold of 4 or less, the speed alone could explain the
        // fall.
        Assert.True(status.impactThreshold > 4f);
        Assert.True(f.Host.RunUntil(() => status.dislodged, 3), $"the bike rode into traffic and stayed up: {moto.transform.position} car {car.transform.position}");
    }

    /// <summary>
    /// The second case rides at exactly the limit, so it pins the comparison as strictly above: 50
    /// is measured and shown but not fined.
    /// </summary>
    [Theory]
    [InlineData(60f, true, "60")]
    [InlineData(50f, false, "50")]
    public void TheBikeThroughAFiftyRadarIsFinedOnceAboveIt(float kmh, bool fined, string shown)
    {
        using var f = new GameFixture();
        var moto = City(f);
        var radar = EngineObject.FindObjectsOfType<Radar2>().First(r => r.transform.position.X > 0);
        radar.Limite = 50f;
        float z = radar.transform.position.Z;
        // Starts 12 m short of the radar, which takes about 0.7 s at 60 km/h and 0.9 s at 50.
        Place(moto, new Vector3(3.5f, 0.05f, z - 12f));
        DataGame.Result = 1000f;
        // Held at the speed as a steady rider would hold it; the bike's own controller is off for the pass.
        moto.enabled = false;
        moto.rb!.drag = BikeTuning.Default.Drag; // the riding drag, as with the throttle held
        moto.gameObject.AddComponent<HoldSpeed>().metresPerSecond = kmh / 3.6f;
        Assert.True(f.Host.RunUntil(() => radar.measurements > 0, 3), "the bike never reached the radar");
        // Rides on well past the radar, so that a second measurement or fine would show in the
        // counts below.
        f.Host.RunSeconds(1.5);
        Assert.True(moto.transform.position.Z > z + 2f);
        Assert.Equal(1, radar.measurements);
        Assert.Equal(shown, radar.valorvelocidade!.text);
        Assert.Equal(fined ? 500f : 1000f, DataGame.Result);
        Assert.Equal(fined ? 1 : 0, f.World.LogLines.Count(l => l == "Multado"));
        Assert.Equal(fined, radar.Multaa!.activeSelf);
        if (!fined) return;
        // Shown for 4 s from the fine: 1.5 s gone, 2.4 s more still shows, 0.2 s after that it has gone.
        f.Host.RunSeconds(2.4);
        Assert.True(radar.Multaa.activeSelf);
        f.Host.RunSeconds(0.2);
        Assert.False(radar.Multaa.activeSelf);
    }

    [Fact]
    public void AQueueAtARedLightWaitsForTheBikeThatRodeIntoIt()
    {
        using var f = new GameFixture();
        var moto = City(f);
        // The avenue's northbound light at the junction near z = 170 (the fifth cross street of the first city).
        var light = EngineObject.FindObjectsOfType<Kivo_TrafficLights>()
            .Where(l => l.name.StartsWith("TrafficLight Lights Avenue", StringComparison.Ordinal) && l.name.EndsWith(" 0", StringComparison.Ordinal))
            .OrderBy(l => MathF.Abs(l.transform.position.Z - 170f)).First();
        var control = EngineObject.FindObjectsOfType<Kivo_TrafficLightControl>().First(c => c.trafficLights_A.Contains(light));
        // Stops the control's timed switching, so the light changes only when the test changes it.
        control.CancelInvoke();
        light.Light(false);
        var lane = light.OnlyFor_NotNecessary!;
        var stop = lane.pathPoints.First(p => p.name == "Stop 0");
        var heading = stop.transform.forward;
        // Two cars come up the avenue to the red light.
        var cars = new List<AICarController>();
        for (int i = 0; i < 2; i++)
        {
            // The cars start 30 m and 39 m before the stop point, one behind the other.
            var car = Lanes.Car(lane, stop.transform.position - heading * (30f + 9f * i) + new Vector3(0f, 0.1f, 0f));
            f.Frames(1);
            car.pathPoint = stop;
            // The target point and its index on the lane are set together so that they agree.
            car.CurrentPoint = lane.pathPoints.IndexOf(stop);
            cars.Add(car);
        }
        f.Host.RunSeconds(12);
        // The projection on the heading grows along the lane, so the largest value is the car at
        // the head of the queue.
        var first = cars.OrderByDescending(c => Vector3.Dot(c.transform.position, heading)).First();
        Assert.True(first.Speed == 0, $"{first.Speed} km/h at {first.transform.position}, light at {light.transform.position}, aiming at {first.pathPoint?.name}");
        // The bike rides in between the first car and the light, and stops there.
        var gapAt = first.transform.position + heading * (first.sensors.FrontFroward_StartOffset + 1.6f);
        Place(moto, new Vector3(gapAt.X, 0.05f, gapAt.Z), 0f, 0f);
        f.Frames(10);
        // With the light released, the bike is what should still hold the first car.
        light.Light(true);
        f.Host.RunSeconds(5);
        var status = moto.GetComponent<MotoStatus>()!;
        Assert.False(status.dislodged);
        Assert.Equal(0, first.Speed);
        // Measured along the lane from the same front offset. If neither moves it stays at 1.6 m;
        // the range allows small shifts but not a car that closed up or a bike pushed away.
        float gap = Vector3.Dot(moto.transform.position - first.transform.position, heading) - first.sensors.FrontFroward_StartOffset;
        Assert.InRange(gap, 0.3f, 3f);
        // The bike goes on; the queue follows.
        Place(moto, moto.transform.position + heading * 60f + new Vector3(6f, 0f, 0f), 0f, 0f);
        f.Host.RunSeconds(4);
        Assert.True(first.Speed > 5, "the queue did not go on after the bike left");
    }
}

public class RadarAndCarsTests
{
    [Theory]
    [InlineData(0, true)]  // the player's car with its controls on the screen
    [InlineData(1, false)] // the same car parked (its controls hidden) and pushed through
    [InlineData(2, false)] // a traffic car
    public void RadarsFineTheCarThePlayerDrivesOnly(int which, bool fined)
    {
        using var f = new GameFixture();
        Rigidbody? body = null;
        Radar2? radar = null;
        f.Load(_ =>
        {
            // Must come before the traffic car's template is loaded below.
            TrafficCars.Register(World.Current);
            var slab = new GameObject("Radar");
            slab.transform.position = new Vector3(0f, 1f, 20f);
            var box = slab.AddComponent<BoxCollider>();
            box.size = new Vector3(8f, 2f, 1f);
            box.isTrigger = true;
            radar = slab.AddComponent<Radar2>();
            radar.Tag = RadarPosts.BikeTag;
            radar.Limite = 50f;
            radar.valorvelocidade = new GameObject("Speed").AddComponent<Text>();
            if (which < 2)
            {
                var rig = CarPrefab.Build(CarModels.All[0], new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
                var panel = new GameObject("Panel");
                // Cases 0 and 1 build the same car and differ only in whether this panel is
                // active.
                panel.SetActive(which == 0);
                rig.Controller.controlPanel = panel.transform;
                body = rig.Body;
            }
            else body = EngineObject.Instantiate(World.Current.LoadTemplate(TrafficCars.CarPath + TrafficCars.CarKinds[0])!,
                new Vector3(0f, 0.3f, 0f), Quaternion.Identity).GetComponent<Rigidbody>();
        });
        DataGame.Result = 1000f;
        // No ground is built here, so gravity would pull the car down on its way to the radar.
        body!.useGravity = false;
        for (int i = 0; i < 120; i++)
        {
            // Written again every frame so that nothing slows the car below 70 km/h. In 120
            // frames, 2 s, it covers about 39 m and so passes the slab at 20 m.
            body.velocity = new Vector3(0f, 0f, 70f / 3.6f);
            f.Frames(1);
        }
        Assert.True(body.position.Z > 25f);
        Assert.Equal(fined ? 500f : 1000f, DataGame.Result);
        // The cars that are not fined leave the display blank as well, unlike the bike at 50,
        // whose speed is shown.
        Assert.Equal(fined ? "70" : "", radar!.valorvelocidade!.text);
    }
}
