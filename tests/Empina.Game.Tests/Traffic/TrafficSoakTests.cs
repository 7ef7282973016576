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

    private void Report(string what, TrafficWatch w, int cars)
    {
        output.WriteLine($"{what}: {cars} vehicles, {w.Seconds:0} s, mean speed {w.MeanSpeed * 3.6:0.0} km/h, worst off lane {w.WorstOffLane:0.0} m, " +
            $"NaN {w.NaNs}, flips {w.Flips}, off lane long {w.OffLaneLong}, red runs {w.RedRuns}, overlaps {w.Overlaps}");
        foreach (var fault in w.Faults) output.WriteLine("  " + fault);
    }

    private static void AssertSound(TrafficWatch w)
    {
        Assert.True(w.Faults.Count == 0, string.Join("\n", w.Faults));
        Assert.Equal(0, w.NaNs + w.Flips + w.OffLaneLong + w.RedRuns + w.Overlaps);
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

    [Fact]
    public void MeanSpeedHoldsAtEveryFrameRate()
    {
        double seconds = Long ? 600 : 40;
        var speeds = new List<double>();
        foreach (double fps in new[] { 30.0, 60.0, 144.0 })
        {
            var (w, cars) = Run(20, fps, seconds);
            Report($"{fps} fps", w, cars.Count);
            AssertSound(w);
            speeds.Add(w.MeanSpeed);
        }
        foreach (var s in speeds) Assert.InRange(s, speeds[1] * 0.95, speeds[1] * 1.05);
    }
}
