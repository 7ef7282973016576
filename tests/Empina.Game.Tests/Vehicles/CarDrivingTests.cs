/*
 * Measures each car model as the physics really moves it and holds the results to limits for
 * acceleration, braking, top speed, leaning and sliding. Each test builds its own CarFixture,
 * which makes a fresh world current on the thread, steps it in frames of 0.02 s and lets the car
 * settle for 1.5 s first. Commands written into the controller stay in force until the next
 * Command, which also resets every input it does not name. Two further tests fire the fastest car
 * at a wall and time twenty cars at once.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Vehicles;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Vehicles;

/// <summary>How every car of the game drives, measured on flat ground with the real chassis and physics.</summary>
public class CarDrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Yields indexes into CarModels.All, so a car added to that array is covered by each theory
    /// here without further change.
    /// </summary>
    public static TheoryData<int> Models()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarModels.All.Length; i++) d.Add(i);
        return d;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [MemberData(nameof(Models))]
    public void AcceleratesToItsTopSpeedAndBrakesFrom100Within45Metres(int index)
    {
        var model = CarModels.All[index];
        using var f = new CarFixture(model);
        f.Command(throttle: 1f);
        // Until gives NaN if 100 km/h is not reached in 20 s; NaN sorts below every number, so the
        // range check fails on it too.
        double t100 = f.Until(() => f.Kph >= 100f, 20);
        Assert.InRange(t100, 8.0, 14.0);

        // Braking from 100 km/h, straight and with the anti-lock.
        f.Command(brake: 1f);
        // Taken after the brake command but before the next frame, so the distance covers the
        // whole stop.
        Vector3 from = f.Position;
        Assert.False(double.IsNaN(f.Until(() => f.Car.Controller.forwardSpeed < 0.3f, 10)));
        float stop = (f.Position - from).Length();
        Assert.True(stop < 45f, $"{model.Name} stopped in {stop:0.0} m");
        // The car was placed at x = 0 facing +Z, so x is its sideways drift over the acceleration
        // and the stop together.
        Assert.True(MathF.Abs(f.Position.X) < 1f, $"{model.Name} pulled aside to x = {f.Position.X:0.00}");

        // From a standstill again; the ground reaches 3980 m ahead of the point where the fixture
        // put the car.
        f.Command(throttle: 1f);
        f.Host.RunSeconds(60);
        float best = f.Kph;
        Assert.InRange(best, model.Tuning.TopSpeedKph * 0.95f, model.Tuning.TopSpeedKph * 1.05f);
        Assert.True(f.Upright > 0.99f);
        Assert.True(Finite(f.Position) && Finite(f.Car.Body.velocity));
        output.WriteLine($"{model.Name}: 0-100 {t100:0.0} s, 100-0 {stop:0.0} m, top {best:0.0} of {model.Tuning.TopSpeedKph} km/h");
    }

    /// <summary>Holds the car near a speed with the throttle, steering as asked, for some seconds; returns the
    /// lowest up-ness seen and the heading turned (degrees).</summary>
    private static (float lowestUp, float turned) Hold(CarFixture f, float kph, float steer, double seconds, bool handbrake = false)
    {
        // Sums the size of each frame's change, so circles add up past 360 although Yaw stays
        // within ±180; swaying left and right adds up too instead of cancelling out.
        float lowest = 1f, turned = 0f;
        float lastYaw = Yaw(f);
        // 0.02 must match the frame length the fixture gives its host: 10 s makes 500 frames.
        int frames = (int)(seconds / 0.02);
        for (int i = 0; i < frames; i++)
        {
            // Throttle in proportion to the missing speed: holding 40, it is 0.6 at 38 km/h, full
            // from about 3.3 km/h below and zero at or above 40. It never brakes, and the
            // handbrake cuts it altogether.
            float thr = handbrake ? 0f : Math.Clamp((kph - f.Kph) * 0.3f, 0f, 1f);
            f.Command(throttle: thr, steer: steer, handbrake: handbrake);
            f.Host.Frame();
            lowest = MathF.Min(lowest, f.Upright);
            float yaw = Yaw(f);
            turned += MathF.Abs(Maths.DeltaAngle(lastYaw, yaw));
            lastYaw = yaw;
            Assert.True(Finite(f.Position) && Finite(f.Car.Body.angularVelocity), "a pose went NaN");
        }
        return (lowest, turned);
    }

    /// <summary>
    /// Heading on the ground plane in degrees: 0 along +Z, 90 along +X.
    /// </summary>
    private static float Yaw(CarFixture f)
    {
        var fw = f.Car.Root.transform.forward;
        return MathF.Atan2(fw.X, fw.Z) * Maths.Rad2Deg;
    }

    /// <summary>
    /// Fails the test if the speed is not reached within 20 s. Full throttle is still set on
    /// return, so the caller must give the next command.
    /// </summary>
    private static void Reach(CarFixture f, float kph)
    {
        f.Command(throttle: 1f);
        Assert.False(double.IsNaN(f.Until(() => f.Kph >= kph, 20)));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void FullLockAt40TurnsInCirclesWithoutRollingOver(int index)
    {
        using var f = new CarFixture(CarModels.All[index]);
        Reach(f, 40f);
        var (lowest, turned) = Hold(f, 40f, 1f, 10.0);
        // Up-ness is the cosine of the lean, so 0.9 allows about 26 degrees.
        Assert.True(lowest > 0.9f, $"leaned to {lowest:0.000}");
        Assert.True(turned > 360f, $"turned only {turned:0} degrees");
        Assert.InRange(f.Kph, 20f, 50f);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void AHandbrakeTurnAt50SlidesWithoutFlipping(int index)
    {
        using var f = new CarFixture(CarModels.All[index]);
        Reach(f, 50f);
        // A short part-steered stretch gets the car turning before the handbrake comes on; its
        // result is not needed.
        Hold(f, 50f, 0.6f, 0.3);
        float slideMax = 0f, lowest = 1f;
        for (int i = 0; i < 75; i++)
        {
            f.Command(steer: 1f, handbrake: true);
            f.Host.Frame();
            var v = f.Car.Body.velocity;
            var fw = f.Car.Root.transform.forward;
            // The slide is the angle between travel and nose. Near standstill the direction of
            // travel means little, and normalising a zero vector gives NaN, so slow frames are
            // left out. The clamp keeps a dot product rounded just past 1 from making Acos return
            // NaN.
            if (v.Length() > 3f)
                slideMax = MathF.Max(slideMax, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), fw), -1f, 1f)) * Maths.Rad2Deg);
            lowest = MathF.Min(lowest, f.Upright);
        }
        Assert.True(slideMax > 20f, $"slid only {slideMax:0} degrees off its heading");
        Assert.True(lowest > 0.8f, $"leaned to {lowest:0.000}");
        f.Command(brake: 1f);
        f.Host.RunSeconds(4);
        Assert.True(f.Upright > 0.98f);
    }

    [Fact]
    public void AHundredRunsIntoAWallAtTopSpeedNeverPassThroughIt()
    {
        // The fastest car, at its top speed, against a wall half a metre thick; from different angles and offsets.
        var model = CarModels.All.MaxBy(m => m.Tuning.TopSpeedKph)!;
        using var f = new CarFixture(model, groundSize: 600f);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1.5f, 100f);
        wall.AddComponent<BoxCollider>().size = new Vector3(60f, 3f, 0.5f);
        float top = model.Tuning.TopSpeedKph / 3.6f;
        // The fixed seed repeats the same hundred angles and offsets, so a failing run number can
        // be looked at again.
        var rng = new Random(12);
        int throughs = 0;
        for (int run = 0; run < 100; run++)
        {
            float angle = (float)(rng.NextDouble() * 70.0 - 35.0);
            float x = (float)(rng.NextDouble() * 20.0 - 10.0);
            var rot = Rotation.Euler(0f, angle, 0f);
            // Starts 45 m back along the heading from the point (x, 100), so each run aims at that
            // point of the wall: at 30 degrees the start is at z = 61 and 22.5 m to the side.
            var start = new Vector3(x, 0.05f, 100f - 45f * MathF.Cos(angle * Maths.Deg2Rad));
            start.X -= 45f * MathF.Sin(angle * Maths.Deg2Rad);
            // Body and transform move together and both velocities are replaced, so the body
            // carries no motion over from the last crash.
            f.Car.Body.position = start;
            f.Car.Body.rotation = rot;
            f.Car.Root.transform.SetPositionAndRotation(start, rot);
            f.Car.Body.angularVelocity = Vector3.Zero;
            f.Car.Body.velocity = Vector3.Transform(Vector3.UnitZ, rot) * top;
            f.Command(throttle: 1f);
            for (int i = 0; i < 100; i++)
            {
                f.Host.Frame();
                Assert.True(Finite(f.Position) && Finite(f.Car.Body.velocity), $"run {run}: NaN");
                // The wall's far face is at z = 100.25, so a body centre beyond 100.5 is past it,
                // whether it went through, over or round.
                if (f.Position.Z > 100.5f) { throughs++; break; }
            }
        }
        Assert.Equal(0, throughs);
    }

    [Fact]
    public void CarsDrivingCostLittlePerPhysicsStepAndAllocateNothing()
    {
        using var f = new CarFixture(CarModels.All[0], groundSize: 1500f);
        var cars = new List<CarRig> { f.Car };
        // Nineteen more cars join the fixture's own, taking the models in turn; the row stands 30
        // m ahead of that first car and 6 m apart.
        for (int i = 1; i < 20; i++)
            cars.Add(CarPrefab.Build(CarModels.All[i % CarModels.All.Length], new Vector3(-60f + i * 6f, 0.1f, -700f), Quaternion.Identity));
        f.Host.RunSeconds(1.5);
        var pw = PhysicsWorld.Of(f.World);
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i].Controller;
            c.throttle = 0.8f;
            // All on the same wide circle, side by side: none meets another.
            c.steer = 0.1f;
        }
        // The first seconds allocate a few KB now and then while the physics layer's pools grow for
        // bodies spread this wide; steady driving after that allocates nothing.
        f.Host.RunSeconds(12);

        long before = AllocationMeter.Start();
        double total = 0;
        const int steps = 300;
        for (int i = 0; i < steps; i++)
        {
            f.Host.Frame();
            total += pw.lastStepMilliseconds;
        }
        // Read before the report below, whose strings would count. Only this thread's allocations
        // are seen.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Milliseconds in total to microseconds per car and step: 600 ms over 300 steps and 20
        // cars is 100 µs.
        double perCar = total / steps / cars.Count * 1000.0;
        output.WriteLine($"{cars.Count} cars: {total / steps:0.000} ms a step, {perCar:0.0} µs a car");
        // The figure for the record is in docs/benchmarks.md; here a margin for a busy test machine.
        Assert.True(perCar < 200.0, $"{perCar:0.0} µs a car a step");
    }
}
