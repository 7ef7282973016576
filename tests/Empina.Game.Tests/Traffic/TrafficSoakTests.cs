using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Scenes;
using Empina.Game.Traffic;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Traffic;

/// <summary>
/// The city's traffic left to itself. The suite drives a short stretch; EMPINA_TRAFFIC_SOAK=1 drives the full
/// ten minutes of game time (see docs/benchmarks.md for how long that takes).
/// </summary>
public class TrafficSoakTests(ITestOutputHelper output)
{
    public const string LongSwitch = "EMPINA_TRAFFIC_SOAK";
    private static bool Long => Environment.GetEnvironmentVariable(LongSwitch) == "1";

    /// <summary>The city with a given cap, run at a frame rate for some seconds of game time, watched all along.</summary>
    public static (TrafficWatch watch, List<AICarController> cars) Run(int cap, double fps, double seconds, int seed = 7)
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        RandomSource.Seed(seed);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        EngineObject.FindObjectOfType<Options>()!.MaxCars = cap;
        f.Host.FrameStep = 1.0 / fps;
        f.Frames(2);
        var cars = EngineObject.FindObjectsOfType<AICarController>();
        var watch = new TrafficWatch(cars, EngineObject.FindObjectsOfType<Kivo_TrafficLights>());
        int frames = (int)Math.Ceiling(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            watch.Check((float)f.Host.FrameStep);
        }
        return (watch, cars);
    }

    /// <summary>The same city at several frame rates side by side, each world on a thread of its own.</summary>
    public static (TrafficWatch watch, List<AICarController> cars)[] RunAt(int cap, double[] rates, double seconds)
    {
        var results = new (TrafficWatch, List<AICarController>)[rates.Length];
        var threads = new Thread[rates.Length];
        Exception? failed = null;
        for (int i = 0; i < rates.Length; i++)
        {
            int k = i;
            threads[i] = new Thread(() =>
            {
                try { results[k] = Run(cap, rates[k], seconds); }
                catch (Exception e) { failed ??= e; }
            }, 256 * 1024 * 1024);
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        if (failed != null) throw new InvalidOperationException("a soak run failed", failed);
        return results;
    }

    private void Report(string what, TrafficWatch w, int cars)
    {
        output.WriteLine($"{what}: {cars} vehicles, {w.Seconds:0} s, mean speed {w.MeanSpeed * 3.6:0.0} km/h, worst off lane {w.WorstOffLane:0.0} m, " +
            $"NaN {w.NaNs}, flips {w.Flips}, off lane long {w.OffLaneLong}, red runs {w.RedRuns}, overlaps {w.Overlaps}, " +
            $"longest stand {w.LongestStand:0} s, taken back {w.TakenBack}");
        foreach (var fault in w.Faults) output.WriteLine("  " + fault);
    }

    private static void AssertSound(TrafficWatch w)
    {
        Assert.True(w.Faults.Count == 0, string.Join("\n", w.Faults));
        Assert.Equal(0, w.NaNs + w.Flips + w.OffLaneLong + w.RedRuns + w.Overlaps + w.Jammed);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void TrafficDrivesTheCityWithoutFaults(int cap)
    {
        var (w, cars) = Run(cap, 60, Long ? 600 : 45);
        Report("60 fps", w, cars.Count);
        Assert.Equal(cap, cars.Count);
        AssertSound(w);
        // The traffic moves: not a city of parked cars.
        Assert.InRange(w.MeanSpeed * 3.6, 10, TrafficCars.TrafficTopSpeed);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void MeanSpeedHoldsAtEveryFrameRate(int cap)
    {
        double seconds = Long ? 600 : 40;
        var rates = new[] { 30.0, 60.0, 144.0 };
        var runs = RunAt(cap, rates, seconds);
        for (int i = 0; i < rates.Length; i++) Report($"{rates[i]} fps", runs[i].watch, runs[i].cars.Count);
        foreach (var (w, _) in runs) AssertSound(w);
        double mid = runs[1].watch.MeanSpeed;
        foreach (var (w, _) in runs) Assert.InRange(w.MeanSpeed, mid * 0.95, mid * 1.05);
    }
}
