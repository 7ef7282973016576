using System.Diagnostics;
using System.Globalization;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Game.Scenes;
using Empina.Game.Traffic;

namespace Empina.Bench;

/// <summary>
/// What the traffic costs in the city as the game loads it, headless at 60 frames a second: the whole frame and
/// the physics step against the same city with no traffic, and the traffic's own code split into its driving
/// logic and its rays. Prints Markdown.
/// </summary>
public static class TrafficBench
{
    /// <summary>Counts the physics steps and sums what each took (read before the next one).</summary>
    private sealed class StepClock : Behaviour
    {
        public double Milliseconds;
        public int Steps;

        public override void FixedUpdate()
        {
            Milliseconds += PhysicsWorld.Current.lastStepMilliseconds;
            Steps++;
        }
    }

    public readonly record struct Figures(int Cars, double FrameMs, double StepMs, double LogicUs, double RaysUs, double BytesPerFrame,
        double MeanKph);

    public static Figures Measure(int cars, double warmSeconds, double seconds)
    {
        var world = new World(new MemoryStore());
        using var scope = world.MakeCurrentOnThisThread();
        var host = new HeadlessHost(world);
        GameScenes.Register(world);
        RandomSource.Seed(7);
        world.LoadSceneNow(CityScene.BuildIndex);
        EngineObject.FindObjectOfType<Options>()!.MaxCars = cars;
        var clock = new GameObject("StepClock").AddComponent<StepClock>();
        host.RunSeconds(warmSeconds);
        var traffic = EngineObject.FindObjectsOfType<AICarController>();
        var timings = TrafficTimings.Of(world);
        timings.On = true;
        timings.LogicTicks = timings.RayTicks = 0;
        clock.Milliseconds = 0;
        clock.Steps = 0;
        int frames = (int)(seconds * 60);
        double speed = 0;
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            for (int c = 0; c < traffic.Count; c++) speed += traffic[c].Speed;
        }
        double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double us = 1e6 / Stopwatch.Frequency;
        var f = new Figures(traffic.Count, ms / frames, clock.Milliseconds / Math.Max(1, clock.Steps), timings.LogicTicks * us / frames,
            timings.RayTicks * us / frames, bytes / (double)frames, traffic.Count > 0 ? speed / frames / traffic.Count : 0);
        world.Dispose();
        return f;
    }

    public static int Run(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        // The first city built pays for compiling everything; measure once to warm, then for real.
        Measure(20, 2, 2);
        var none = Measure(0, 10, seconds);
        Console.WriteLine($"Traffic in the city, headless, 60 frames a second, {seconds.ToString("0", inv)} s measured after 10 s of driving:");
        Console.WriteLine();
        Console.WriteLine("| vehicles | frame (ms) | added per frame (ms) | physics step (ms) | added per step (ms) | logic (µs/frame) | rays (µs/frame) | allocated (B/frame) | mean speed (km/h) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        Console.WriteLine(string.Format(inv, "| 0 | {0:0.000} | – | {1:0.000} | – | – | – | {2:0} | – |", none.FrameMs, none.StepMs, none.BytesPerFrame));
        foreach (int cars in new[] { 20, 60, 200 })
        {
            var f = Measure(cars, 10, seconds);
            Console.WriteLine(string.Format(inv, "| {0} | {1:0.000} | {2:0.000} | {3:0.000} | {4:0.000} | {5:0} | {6:0} | {7:0} | {8:0.0} |",
                f.Cars, f.FrameMs, f.FrameMs - none.FrameMs, f.StepMs, f.StepMs - none.StepMs, f.LogicUs, f.RaysUs, f.BytesPerFrame, f.MeanKph));
        }
        return 0;
    }
}
