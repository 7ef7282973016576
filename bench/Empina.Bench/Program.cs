using BenchmarkDotNet.Running;
using Empina.Bench;

// --quick [steps]: a Stopwatch run of both sides in under a minute. Anything else goes to BenchmarkDotNet.
int quick = Array.IndexOf(args, "--quick");
if (quick >= 0)
{
    int steps = quick + 1 < args.Length && int.TryParse(args[quick + 1], out int n) ? n : 4000;
    return QuickRun.Run(steps);
}
int skin = Array.IndexOf(args, "--skin-frames");
if (skin >= 0) return SkinDecodeFrames.Run(skin + 1 < args.Length && int.TryParse(args[skin + 1], out int f) ? f : 1200);
BenchmarkRunner.Run<PhysicsStepBenchmarks>(args: args);
return 0;
