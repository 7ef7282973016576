using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Engine.Tests.Physics;

public class SteadyStateTests(ITestOutputHelper output)
{
    /// <summary>
    /// A small scene: ground, a stack of five crates, a trigger zone swept by a kinematic block
    /// (enter and exit over and over), a ball kept rolling by a force, and optionally a car on four wheels.
    /// </summary>
    private static MessageCounter[] SmallScene(PhysicsScene s, bool withCar)
    {
        s.Ground();
        for (int i = 0; i < 5; i++) s.Box(new Vector3(-6f, 0.5f + i * 1.0f, 0f), Vector3.One, 1f, "Crate" + i);

        var zone = s.StaticBox(new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 2f), "Zone", trigger: true);
        var sweeper = s.Box(new Vector3(-5f, 1f, 6f), new Vector3(0.5f, 0.5f, 0.5f), 1f, "Sweeper");
        sweeper.isKinematic = true;
        sweeper.gameObject.AddComponent<Sweep>();

        var ball = s.Ball(new Vector3(6f, 0.5f, 0f), 0.5f, 1f, "Ball");
        ball.gameObject.AddComponent<Shove>();

        if (withCar)
        {
            var body = new GameObject("Car");
            body.transform.position = new Vector3(40f, 0.9f, -10f); // circles clear of the rest
            body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
            var rb = body.AddComponent<Rigidbody>();
            rb.mass = 1000f;
            rb.centerOfMass = new Vector3(0f, -0.3f, 0f);
            var spots = new[] { new Vector3(-0.8f, -0.25f, 1.3f), new Vector3(0.8f, -0.25f, 1.3f), new Vector3(-0.8f, -0.25f, -1.3f), new Vector3(0.8f, -0.25f, -1.3f) };
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("Wheel" + i);
                go.transform.SetParent(body.transform, false);
                go.transform.localPosition = spots[i];
                var w = go.AddComponent<WheelCollider>();
                w.radius = 0.35f;
                if (i < 2) w.steerAngle = 15f;
                else w.motorTorque = 150f;
            }
        }
        return new[]
        {
            zone.gameObject.AddComponent<MessageCounter>(), sweeper.gameObject.AddComponent<MessageCounter>(),
            ball.gameObject.AddComponent<MessageCounter>(),
        };
    }

    [Fact]
    public void ThreeHundredStepsOfARunningSceneAllocateNothing()
    {
        using var s = new PhysicsScene();
        var counters = SmallScene(s, withCar: true);
        var ball = counters[2].GetComponent<Rigidbody>()!;
        ball.interpolation = RigidbodyInterpolation.Interpolate;
        IFrameSystem interpolation = s.Physics;
        s.Steps(200); // warm up: pools, pair tables and buffers reach their working size
        int entersBefore = counters[0].enters, exitsBefore = counters[0].exits, staysBefore = counters[2].collisionStays;
        int sweeperBefore = counters[1].total;

        long bytes = AllocationMeter.Start();
        for (int i = 0; i < 300; i++)
        {
            s.Physics.Step(0.02f);
            s.Physics.DispatchMessages();
            interpolation.Evaluate(0.02f);
            // The behaviours' own fixed updates (the sweep, the shove) without the rest of the frame,
            // whose own bookkeeping is not the physics' business.
            foreach (var c in counters) c.GetComponent<Sweep>()?.FixedUpdate();
            counters[2].GetComponent<Shove>()!.FixedUpdate();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // The window really had traffic: the zone saw the sweeper come and go, the ball kept touching the ground.
        int enters = counters[0].enters - entersBefore, exits = counters[0].exits - exitsBefore;
        Assert.True(enters >= 2 && exits >= 2, $"zone enters {enters}, exits {exits}");
        Assert.True(counters[2].collisionStays - staysBefore > 250, $"ball stays {counters[2].collisionStays - staysBefore}");
        Assert.True(counters[1].total > sweeperBefore, "the sweeper heard the zone too");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TwoRunsOfTheSameSceneEndInExactlyTheSameState()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);

        static List<(Vector3, Quaternion)> Run()
        {
            using var s = new PhysicsScene();
            SmallScene(s, withCar: true);
            s.Steps(300);
            return EngineObject.FindObjectsOfType<Rigidbody>().Select(rb => (rb.position, rb.rotation)).ToList();
        }
    }

    [Fact]
    public void ASmallSceneStepsInWellUnderAMillisecondBudget()
    {
        using var s = new PhysicsScene();
        SmallScene(s, withCar: true);
        var small = Measure(s);
        output.WriteLine($"small scene ({s.Physics.bodyCount} bodies, {s.Physics.staticColliderCount} static colliders, 4 wheels): {small}");
        // Generous: this is a smoke alarm for a pathological slowdown, not a benchmark.
        Assert.True(small.median < 5.0, small.ToString());

        // The same with a city block of 2000 static boxes around it: the cost of watching static colliders for moves.
        for (int b = 0; b < 20; b++)
        {
            var block = new GameObject("Block" + b);
            block.transform.position = new Vector3(100f + b % 5 * 60f, 0f, b / 5 * 60f);
            for (int i = 0; i < 100; i++)
            {
                var house = new GameObject("House");
                house.transform.SetParent(block.transform, false);
                house.transform.localPosition = new Vector3(i % 10 * 5f, 2f, i / 10 * 5f);
                house.AddComponent<BoxCollider>().size = new Vector3(3f, 4f, 3f);
            }
        }
        var city = Measure(s);
        s.Physics.autoSyncStaticColliders = false;
        var cityUnwatched = Measure(s);
        output.WriteLine($"with {s.Physics.staticColliderCount} static colliders: {city}; not watching them for moves: {cityUnwatched}");
        Assert.True(cityUnwatched.median < 5.0, cityUnwatched.ToString());
    }

    private static Timing Measure(PhysicsScene s)
    {
        s.Steps(100);
        var times = new List<double>(300);
        for (int i = 0; i < 300; i++)
        {
            s.Steps(1);
            times.Add(s.Physics.lastStepMilliseconds);
        }
        times.Sort();
        return new Timing(times.Average(), times[times.Count / 2], times[(int)(times.Count * 0.95)]);
    }

    private readonly record struct Timing(double mean, double median, double p95)
    {
        public override string ToString() => $"mean {mean:F3} ms, median {median:F3} ms, p95 {p95:F3} ms per 0.02 s step";
    }
}

/// <summary>Counts messages without allocating.</summary>
public sealed class MessageCounter : Behaviour
{
    public int enters, stays, exits, collisionEnters, collisionStays, collisionExits;
    public int total => enters + stays + exits + collisionEnters + collisionStays + collisionExits;
    public override void OnTriggerEnter(Collider other) => enters++;
    public override void OnTriggerStay(Collider other) => stays++;
    public override void OnTriggerExit(Collider other) => exits++;
    public override void OnCollisionEnter(Collision collision) => collisionEnters++;
    public override void OnCollisionStay(Collision collision) => collisionStays++;
    public override void OnCollisionExit(Collision collision) => collisionExits++;
}

/// <summary>Sweeps a kinematic body back and forth along x through the trigger zone.</summary>
public sealed class Sweep : Behaviour
{
    private float _t;

    public override void FixedUpdate()
    {
        _t += 0.02f;
        var rb = GetComponent<Rigidbody>()!;
        rb.MovePosition(new Vector3(5f * MathF.Sin(_t * 2f), 1f, 6f));
    }
}

/// <summary>Keeps a ball rolling to and fro.</summary>
public sealed class Shove : Behaviour
{
    private float _t;

    public override void FixedUpdate()
    {
        _t += 0.02f;
        GetComponent<Rigidbody>()!.AddForce(new Vector3(8f * MathF.Sin(_t * 1.5f), 0f, 0f));
    }
}
