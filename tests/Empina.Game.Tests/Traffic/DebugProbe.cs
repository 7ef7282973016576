/*
 * Prints diagnostics about colliding traffic cars to the test output and asserts nothing about
 * them. The test returns at once unless the environment variable PROBE is "1". Otherwise it loads
 * the city with a fixed seed, puts a collision logger on the AI cars, steps 35 s of 60 frames and
 * writes out the lines the loggers gathered in one static list. Find and Run set up the same
 * seeded city: one turns a place into a car's index, the other traces the car at an index.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;
using Empina.Game.Traffic;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Traffic;

public class DebugProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        if (Environment.GetEnvironmentVariable("PROBE") != "1") return;
        Crashes();
    }

    public sealed class CrashLog : Behaviour
    {
        /// <summary>
        /// Shared by the loggers on all cars, so the lines stand in the order the collisions were
        /// reported.
        /// </summary>
        public static readonly List<string> Lines = new();
        public override void OnCollisionEnter(Collision collision)
        {
            var c = collision; var other = c.rigidbody?.GetComponent<AICarController>();
            var me = GetComponent<AICarController>()!;
            // Drops contacts with anything but an AI car, and touches below 1 m/s. Both cars carry
            // a logger, so one crash can give two lines, one from each side.
            if (other == null || c.relativeVelocity.Length() < 1f) return;
            var rel = Vector3.Normalize(other.transform.position - transform.position);
            // The dot products place the crash: fwd near 1 means the other car was ahead, right
            // near -1 that it was on the left, otherFwdDot near -1 that the two faced each other.
            Lines.Add($"{Time.time:0.0} {name} p={me.path?.name} ({transform.position.X:0},{transform.position.Z:0}) v{me.Speed} S{me.sensorBraking} Y{me.yielding} {me.previousPoint?.PathParent?.name}/{me.previousPoint?.name}->{me.pathPoint?.PathParent?.name}/{me.pathPoint?.name} hit {other.name} p={other.path?.name} v{other.Speed} S{other.sensorBraking} rel {c.relativeVelocity.Length():0.0} dirToOther fwd{Vector3.Dot(rel, transform.forward):0.00} right{Vector3.Dot(rel, transform.right):0.00} otherFwdDot{Vector3.Dot(other.transform.forward, transform.forward):0.00}");
        }
    }

    private void Crashes()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        RandomSource.Seed(7);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        EngineObject.FindObjectOfType<Options>()!.MaxCars = 60;
        f.Frames(2);
        var cars = EngineObject.FindObjectsOfType<AICarController>();
        // Only cars present after the first two frames get a logger.
        foreach (var c in cars) c.gameObject.AddComponent<CrashLog>();
        f.Frames(60 * 35);
        foreach (var l in CrashLog.Lines) output.WriteLine(l);
    }

    private static int Find()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        RandomSource.Seed(7);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        EngineObject.FindObjectOfType<Options>()!.MaxCars = 60;
        f.Frames(2);
        var cars = EngineObject.FindObjectsOfType<AICarController>();
        var watch = new TrafficWatch(cars, EngineObject.FindObjectsOfType<Kivo_TrafficLights>());
        for (int i = 0; i < 60 * 34; i++) { f.Frames(1); watch.Check(1 / 60f); }
        var c = cars.OrderBy(x => (x.transform.position - new System.Numerics.Vector3(-70.3f, 0, -165.4f)).Length()).First();
        return cars.IndexOf(c);
    }

    private void Run(int idx)
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        RandomSource.Seed(7);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        EngineObject.FindObjectOfType<Options>()!.MaxCars = 60;
        f.Frames(2);
        var cars = EngineObject.FindObjectsOfType<AICarController>();
        var watch = new TrafficWatch(cars, EngineObject.FindObjectsOfType<Kivo_TrafficLights>());
        AICarController? c = null;
        for (int i = 0; i < 60 * 40; i++)
        {
            f.Frames(1);
            watch.Check(1 / 60f);
            // Samples from 22 s to the end at 40 s, every 15th frame: four lines a second, 72 in
            // all.
            if (i >= 60 * 22 && i % 15 == 0)
            {
                c ??= cars[idx];
                var ws = string.Join(" ", c.wheels.Select(w => $"[{(w.WCollider!.isGrounded ? "g" : "-")} m{w.WCollider.motorTorque:0} b{w.WCollider.brakeTorque:0} rpm{w.WCollider.rpm:0}]"));
                output.WriteLine($"{i / 60f:0.0} {c.name} {c.transform.position} v{c.Speed} drv{c.driving} stuck{c.stuckSeconds:0.0} rev{c.reversing:0.0} steer{c.newSteer:0} B{c.Brake} S{c.sensorBraking} bend{c.bendBraking} {ws} tgt {c.pathPoint?.PathParent?.name}/{c.pathPoint?.name}");
            }
        }
    }
}
