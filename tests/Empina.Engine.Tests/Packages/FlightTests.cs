/*
 * Flies a simulated drone through a physics scene and checks its hover, climb, top speed, stopping
 * distance, turning, crashes, allocations and follow camera. Each test builds a Rig, writes the
 * stick values straight to the controller, advances the scene by steps or seconds, then reads the
 * body's state. Stick values stay as written until a test changes them, so letting go means
 * writing zero. Expected figures come from the drone's own tuning where there is one, so retuning
 * moves these limits, while the fixed tolerances stay put.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Tests.Physics;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Engine.Tests.Packages;

public sealed class FlightTests(ITestOutputHelper output)
{
    private sealed class Rig : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly FlightController Drone;
        public readonly Rigidbody Body;

        /// <summary>
        /// Builds the drone over ground at height zero. Input reading is switched off so that the
        /// stick values a test writes are the ones flown. The closing step lets the new objects
        /// enter the simulation before a test measures or steers anything.
        /// </summary>
        public Rig(Vector3 at)
        {
            Scene.Ground(0f, 800f);
            var go = new GameObject("Drone");
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.15f, 0.5f);
            Body = go.AddComponent<Rigidbody>();
            Drone = go.AddComponent<FlightController>();
            Drone.readInput = false;
            Scene.Steps(1);
        }

        public Vector3 Position => Body.position;
        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Checks all three axes and rejects infinities as well as NaN, so a simulation that blows up
    /// fails at the step where it happens.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void HoversWithinAThirdOfAMetreOfItsHeightForTenSecondsWithNoInput()
    {
        using var r = new Rig(new Vector3(0f, 5f, 0f));
        float worst = 0f;
        for (int i = 0; i < 500; i++)
        {
            r.Scene.Steps(1);
            Assert.True(Finite(r.Position), "NaN");
            // Keeps the largest error over the whole run, because an oscillating drone could
            // happen to be at the right height on the last step.
            worst = MathF.Max(worst, MathF.Abs(r.Position.Y - 5f));
        }
        output.WriteLine($"worst height error {worst:0.000} m");
        Assert.True(worst < 0.3f, $"drifted {worst:0.000} m");
        Assert.True(new Vector2(r.Position.X, r.Position.Z).Length() < 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ClimbsAndDescendsAtItsTunedRateThenHoldsTheNewHeight(float stick)
    {
        // Starts at 30 m so that the descending case has room below it for the whole run.
        using var r = new Rig(new Vector3(0f, 30f, 0f));
        r.Drone.climb = stick;
        // The first second is left out of the measurement, since the time spent picking up speed
        // would lower the average rate.
        r.Scene.Seconds(1.0);
        float y0 = r.Position.Y;
        r.Scene.Seconds(3.0);
        float rate = (r.Position.Y - y0) / 3f;
        output.WriteLine($"stick {stick}: {rate:0.000} m/s");
        // Multiplying by the stick folds both cases into one range: a descent at -2 m/s with stick
        // -1 gives +2.
        Assert.InRange(rate * stick, r.Drone.tuning.ClimbRate * 0.9f, r.Drone.tuning.ClimbRate * 1.1f);
        r.Drone.climb = 0f;
        // Two seconds let the climb die out before the held height is read, so the coasting after
        // release is not counted as drift.
        r.Scene.Seconds(2.0);
        float held = r.Position.Y;
        r.Scene.Seconds(5.0);
        Assert.True(MathF.Abs(r.Position.Y - held) < 0.3f, $"moved {r.Position.Y - held:0.000} m after letting go");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.7071f, -0.7071f)]
    public void ReachesItsTopSpeedLeaningAndStopsWithinItsTunedDistance(float fw, float st)
    {
        using var r = new Rig(new Vector3(0f, 10f, -300f));
        r.Drone.forward = fw;
        r.Drone.strafe = st;
        r.Scene.Seconds(1.0);
        // Leaning into the push: the body's up tips toward the way it is going.
        Vector3 up = Vector3.Transform(Vector3.UnitY, r.Body.rotation);
        // At heading zero, forward pushes along +z and strafe along +x. The diagonal case uses
        // 0.7071 on both axes, an input of length one, so it must reach the same top speed as a
        // single full stick.
        Vector3 dir = Vector3.Normalize(new Vector3(st, 0f, fw));
        // The direction is horizontal and of length one, so the dot product is the sine of the
        // lean toward it; 0.1 is a little under 6 degrees.
        Assert.True(Vector3.Dot(up, dir) > 0.1f, $"leans {Vector3.Dot(up, dir):0.000} into the push");
        r.Scene.Seconds(3.0);
        Vector3 v = r.Body.velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        Assert.InRange(speed, r.Drone.tuning.MaxSpeed * 0.97f, r.Drone.tuning.MaxSpeed * 1.03f);
        // The full velocity is normalized, height included, so climbing or sinking at top speed
        // would also lower this value. A cosine of 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.99f);
        r.Drone.forward = r.Drone.strafe = 0f;
        Vector3 from = r.Position;
        // The stop is judged by speed with a 10 s limit, so a drone that keeps creeping fails here
        // and not in the distance check.
        Assert.True(r.Scene.RunUntil(() => r.Body.velocity.Length() < 0.05f, 10.0), "never stopped");
        float d = Vector3.Distance(from, r.Position);
        output.WriteLine($"({fw}, {st}): top {speed:0.00} m/s, stopped in {d:0.00} m");
        Assert.True(d <= r.Drone.tuning.StopDistance, $"stopped in {d:0.00} m");
        Assert.True(MathF.Abs(r.Position.Y - 10f) < 0.3f);
    }

    [Fact]
    public void YawsAtItsTunedRateWithoutDrifting()
    {
        using var r = new Rig(new Vector3(0f, 5f, 0f));
        r.Drone.yaw = 1f;
        r.Scene.Seconds(1.0);
        // The stick was held for exactly one second, so the heading in degrees should equal the
        // yaw rate in degrees per second.
        Assert.InRange(r.Drone.heading, r.Drone.tuning.YawRate * 0.95f, r.Drone.tuning.YawRate * 1.05f);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, r.Body.rotation);
        // A positive heading turns the nose from +z toward +x. The 0.95 limit means within about
        // 18 degrees of +x, so this line also relies on a tuned rate near 90.
        Assert.True(f.X > 0.95f, $"faces {f}");
        Assert.True(new Vector2(r.Position.X, r.Position.Z).Length() < 0.05f);
    }

    [Fact]
    public void AHundredFlightsIntoAWallNeverPassThroughItAndACrashTumblesItDown()
    {
        using var r = new Rig(new Vector3(0f, 5f, 0f));
        var wall = new GameObject("Wall");
        // The wall spans x from -40 to 40, stands from the ground to 60 m, and has its faces at z
        // = 39.85 and 40.15.
        wall.transform.position = new Vector3(0f, 30f, 40f);
        wall.AddComponent<BoxCollider>().size = new Vector3(80f, 60f, 0.3f);
        // The fixed seed repeats the same hundred flights. Adding, removing or reordering a draw
        // below changes the flights that follow.
        var rng = new Random(7);
        int throughs = 0, crashes = 0, tumbles = 0;
        float top = r.Drone.tuning.MaxSpeed;
        for (int run = 0; run < 100; run++)
        {
            float angle = (float)(rng.NextDouble() * 80.0 - 40.0);
            float a = angle * Maths.Deg2Rad;
            // Steps back 25 m along the heading from a point within 10 m of the wall's middle. At
            // angle 0 that gives z = 15, at 40 degrees about z = 20.8, so each flight aims well
            // inside the wall's edges.
            var start = new Vector3((float)(rng.NextDouble() * 20.0 - 10.0) - 25f * MathF.Sin(a),
                1f + (float)(rng.NextDouble() * 15.0), 40f - 25f * MathF.Cos(a));
            // One drone serves all the runs, so it has to be recovered from the previous crash
            // first. The velocity is written afterwards, which makes it hit at top speed without a
            // run-up.
            r.Drone.Recover(start, angle);
            r.Body.velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * top;
            r.Drone.forward = 1f;
            r.Drone.climb = (float)(rng.NextDouble() * 2.0 - 1.0);
            bool spun = false;
            for (int i = 0; i < 350; i++)
            {
                r.Scene.Steps(1);
                Assert.True(Finite(r.Position) && Finite(r.Body.velocity) && Finite(r.Body.angularVelocity), $"run {run}: NaN");
                // Past the far face the drone counts as through, and the rest of the run is
                // skipped.
                if (r.Position.Z > 40.15f) { throughs++; break; }
                // Spin counts once the crash flag is set, so ordinary turning in flight is not
                // taken for a tumble.
                if (r.Drone.crashed && r.Body.angularVelocity.Length() > 1f) spun = true;
            }
            if (r.Drone.crashed) crashes++;
            // A tumble needs both the spin seen during the run and a final height near the ground,
            // so a drone stuck against the wall is not counted.
            if (spun && r.Position.Y < 0.6f) tumbles++;
        }
        output.WriteLine($"{crashes} crashes, {tumbles} tumbled to the ground, {throughs} through");
        Assert.Equal(0, throughs);
        Assert.Equal(100, crashes);
        Assert.Equal(100, tumbles);
    }

    [Fact]
    public void AGentleTouchDoesNotCrashIt()
    {
        using var r = new Rig(new Vector3(0f, 2f, 0f));
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 5f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 10f, 0.3f);
        r.Drone.forward = 0.15f;
        r.Scene.Seconds(4.0);
        Assert.False(r.Drone.crashed);
        // The wall's near face is at 3 - 0.15 = 2.85.
        Assert.True(r.Position.Z < 2.85f);
        Assert.True(MathF.Abs(r.Position.Y - 2f) < 0.3f);
    }

    [Fact]
    public void FlyingAllocatesNothingPerStep()
    {
        using var r = new Rig(new Vector3(0f, 5f, 0f));
        r.Drone.forward = 1f;
        r.Drone.yaw = 0.3f;
        // Two seconds of flight come first so that one-off costs, such as compiling methods and
        // growing buffers, fall before the baseline.
        r.Scene.Seconds(2.0);
        long before = AllocationMeter.Start();
        var pw = PhysicsWorld.Of(r.Scene.World);
        double total = 0;
        for (int i = 0; i < 300; i++)
        {
            // Alternates 50 steps up with 50 down, so the measured stretch covers changing input
            // as well as steady flight.
            r.Drone.climb = i % 100 < 50 ? 0.5f : -0.5f;
            r.Scene.Steps(1);
            total += pw.lastStepMilliseconds;
        }
        // The counter covers the current thread. It is read before the report line, whose string
        // formatting allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{total / 300:0.000} ms a physics step with one drone");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheFollowCameraSitsBehindAndAboveAndTheFirstPersonOneAtTheNose()
    {
        using var r = new Rig(new Vector3(0f, 5f, 0f));
        var cam = new GameObject("Camera").AddComponent<FlightCamera>();
        cam.target = r.Drone;
        r.Drone.yaw = 1f;
        r.Scene.Seconds(1.0);
        r.Drone.yaw = 0f;
        // Three seconds with the stick released let both the turn and the camera's following
        // settle.
        r.Scene.Seconds(3.0);
        // Heading 90: facing +X, so the follow camera is toward −X, above, looking at the drone.
        Vector3 c = cam.transform.position;
        Assert.True(c.X < r.Position.X - 3f && c.Y > r.Position.Y + 1f && MathF.Abs(c.Z - r.Position.Z) < 0.3f, $"camera at {c}");
        Vector3 look = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        Assert.True(Vector3.Dot(look, Vector3.Normalize(r.Position - c)) > 0.99f);

        cam.view = FlightView.FirstPerson;
        r.Drone.forward = 1f;
        // Half a second is measured while the drone is still gaining speed, when the body leans
        // and a view tied to its tilt would dip.
        r.Scene.Seconds(0.5);
        c = cam.transform.position;
        look = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        Assert.True(Vector3.Distance(c, r.Position) < 0.5f && c.X > r.Position.X, $"eye at {c}, drone at {r.Position}");
        // Level even though the body leans into the push.
        Assert.True(look.X > 0.999f, $"looks {look}");
    }
}
