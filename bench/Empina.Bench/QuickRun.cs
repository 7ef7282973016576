using System.Diagnostics;

namespace Empina.Bench;

/// <summary>
/// A quick look without BenchmarkDotNet: both worlds in one process, each stepped with a Stopwatch
/// around the step alone, in alternating blocks so drift on the machine hits both alike.
/// </summary>
public static class QuickRun
{
    /// <summary>Driven steps of the raw world before anything is timed: contacts and caches settle.</summary>
    public const int RawSettleSteps = 200;

    public static int Run(int steps)
    {
        var build = Stopwatch.StartNew();
        using var ride = new CityRide();
        double layerMs = build.Elapsed.TotalMilliseconds;
        build.Restart();
        using var raw = new RawCity(ride);
        double rawMs = build.Elapsed.TotalMilliseconds;
        Console.WriteLine($"city loaded and ridden {CityRide.WarmFrames} frames: {layerMs:F0} ms; raw Jitter2 world built: {rawMs:F0} ms");
        Console.WriteLine($"our layer: {ride.Physics.bodyCount} bodies, {ride.Physics.staticColliderCount} static colliders; " +
                          $"raw: {raw.StaticBodies} static bodies ({raw.StaticTriangles} triangles, {raw.StaticBoxes} boxes), 3 bike bodies");
        Console.WriteLine($"bike at {ride.Body.position} riding {ride.Speed * 3.6f:F1} km/h");

        // Settle the raw world, then ride both long enough for the JIT to reach its final tier.
        for (int i = 0; i < RawSettleSteps; i++) { raw.PrepareStep(); raw.Step(); }
        int warm = Warm(ride.PrepareStep, ride.Step) + Warm(raw.PrepareStep, raw.Step);
        Console.WriteLine($"warm-up: {warm} untimed steps");

        const int blocks = 4;
        int perBlock = Math.Max(1, steps / blocks);
        var ours = new double[perBlock * blocks];
        var theirs = new double[perBlock * blocks];
        long oursBytes = 0, theirsBytes = 0;
        double oursSpeed = 0, theirsSpeed = 0;
        for (int b = 0; b < blocks; b++)
        {
            oursBytes += Time(ride.PrepareStep, ride.Step, ours, b * perBlock, perBlock, () => ride.Speed, ref oursSpeed);
            theirsBytes += Time(raw.PrepareStep, raw.Step, theirs, b * perBlock, perBlock, () => raw.Speed, ref theirsSpeed);
        }
        int n = perBlock * blocks;

        // A few whole headless frames of the game for scale (controller, physics, updates; no drawing).
        var frames = new double[300];
        double physicsInFrames = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            ride.KeepOnLap();
            long t0 = Stopwatch.GetTimestamp();
            ride.Frame();
            frames[i] = Ms(Stopwatch.GetTimestamp() - t0);
            physicsInFrames += ride.Physics.lastStepMilliseconds;
        }

        Console.WriteLine();
        Console.WriteLine($"one 0.02 s physics step, {n} steps each, Release, single-threaded");
        Console.WriteLine($"{"",-16}{"mean ms",10}{"median ms",11}{"p95 ms",9}{"min ms",9}{"bytes (all steps)",19}{"km/h",8}{"laps",6}{"cut",5}");
        Row("our layer", ours, oursBytes, oursSpeed / n, ride.Laps, ride.CutShort);
        Row("Jitter2 direct", theirs, theirsBytes, theirsSpeed / n, raw.Laps, raw.CutShort);
        var blockMeans = new List<string>();
        for (int b = 0; b < blocks; b++)
            blockMeans.Add($"{ours.AsSpan(b * perBlock, perBlock).ToArray().Average():F4}/{theirs.AsSpan(b * perBlock, perBlock).ToArray().Average():F4}");
        Console.WriteLine($"block means ms (ours/Jitter2): {string.Join("  ", blockMeans)}");
        Console.WriteLine($"ratio our layer / Jitter2: mean {Mean(ours) / Mean(theirs):F2}, median {Median(ours) / Median(theirs):F2}");
        Console.WriteLine($"whole headless game frame with its fixed step: mean {Mean(frames):F3} ms, median {Median(frames):F3} ms " +
                          $"(of which PhysicsWorld.Step by its own clock: {physicsInFrames / frames.Length:F3} ms)");
        return 0;
    }

    /// <summary>Seconds of riding before anything is timed: tiered compilation promotes hot code after
    /// a delay, and timing a step that is still running first-tier code would overstate it.</summary>
    public const double WarmSeconds = 3.0;

    /// <summary>Rides untimed for <see cref="WarmSeconds"/> of wall time; returns the steps taken.</summary>
    public static int Warm(Action prepare, Action step)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < WarmSeconds) { prepare(); step(); n++; }
        return n;
    }

    /// <summary>Times <paramref name="count"/> steps, each after its untimed preparation; returns the bytes the steps allocated.</summary>
    private static long Time(Action prepare, Action step, double[] into, int at, int count, Func<float> speed, ref double speedSum)
    {
        long bytes = 0;
        for (int i = 0; i < count; i++)
        {
            prepare();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            step();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            into[at + i] = Ms(t1 - t0);
            speedSum += speed() * 3.6;
        }
        return bytes;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static void Row(string name, double[] ms, long bytes, double kmh, int laps, int cut) =>
        Console.WriteLine($"{name,-16}{Mean(ms),10:F4}{Median(ms),11:F4}{Percentile(ms, 0.95),9:F4}{ms.Min(),9:F4}{bytes,19}{kmh,8:F1}{laps,6}{cut,5}");

    private static double Mean(double[] x) => x.Average();
    private static double Median(double[] x) => Percentile(x, 0.5);

    private static double Percentile(double[] x, double p)
    {
        var s = (double[])x.Clone();
        Array.Sort(s);
        double r = p * (s.Length - 1);
        int lo = (int)Math.Floor(r), hi = Math.Min(s.Length - 1, lo + 1);
        return s[lo] + (s[hi] - s[lo]) * (r - lo);
    }
}
