using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Empina.Bench;

/// <summary>
/// One 0.02 s physics step of the city with the riding bike: through our layer, and on Jitter2 with
/// the same bodies and no layer. Each invocation is one step; the bike's controller (or the raw
/// driver) runs in the iteration setup, so it is not in the figure.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class PhysicsStepBenchmarks : IDisposable
{
    private CityRide _ride = null!;
    private RawCity? _raw;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // One step per iteration (an iteration setup forces that), so many iterations. No forced
            // collection between them: a full GC before every step would walk the city's heap and hand
            // each step cold caches, which the game (allocating nothing per frame) never does. Slow steps
            // stay in: a hitch is part of what a step costs.
            // Three processes per side: how a process lands on this machine moves a step by 30 % at
            // times, more than the difference being measured.
            AddJob(Job.Default.WithLaunchCount(3).WithWarmupCount(100).WithIterationCount(500)
                .WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false)
                .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Min);
            SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithTimeUnit(Perfolizer.Horology.TimeUnit.Microsecond);
            // Results beside this project (bin/Release/net10.0 → the project folder), not wherever it was started from.
            ArtifactsPath = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "BenchmarkDotNet.Artifacts"));
        }
    }

    [GlobalSetup(Target = nameof(OurLayer))]
    public void SetUpOurs()
    {
        _ride = new CityRide();
        QuickRun.Warm(_ride.PrepareStep, _ride.Step);
    }

    [GlobalSetup(Target = nameof(Jitter2Direct))]
    public void SetUpRaw()
    {
        _ride = new CityRide();
        _raw = new RawCity(_ride);
        // The raw world has its own copy of everything; only its figures matter in this process.
        _ride.Dispose();
        for (int i = 0; i < QuickRun.RawSettleSteps; i++) { _raw.PrepareStep(); _raw.Step(); }
        QuickRun.Warm(_raw.PrepareStep, _raw.Step);
    }

    [IterationSetup(Target = nameof(OurLayer))]
    public void BeforeOurStep() => _ride.PrepareStep();

    [IterationSetup(Target = nameof(Jitter2Direct))]
    public void BeforeRawStep() => _raw!.PrepareStep();

    /// <summary>PhysicsWorld.Step(0.02) + DispatchMessages: what the frame loop calls each fixed step.</summary>
    [Benchmark]
    public void OurLayer() => _ride.Step();

    /// <summary>Two Jitter2 World.Step(0.01) calls, single-threaded, two substeps each.</summary>
    [Benchmark(Baseline = true)]
    public void Jitter2Direct() => _raw!.Step();

    [GlobalCleanup]
    public void CleanUp()
    {
        Console.WriteLine(_raw == null
            ? $"// our layer: {_ride.Laps} laps restarted, {_ride.CutShort} cut short"
            : $"// Jitter2: {_raw.Laps} laps restarted, {_raw.CutShort} cut short");
        Dispose();
    }

    private bool _disposed;

    // The harness cleans up through CleanUp; disposing again does nothing.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_raw != null) _raw.Dispose();
        else _ride?.Dispose();
        GC.SuppressFinalize(this);
    }
}
