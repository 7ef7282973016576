using BenchmarkDotNet.Running;
using Empina.Bench;

// --quick [steps]: a Stopwatch run of both sides in under a minute. Anything else goes to BenchmarkDotNet.
// --sound: the bike's sound measured (clips, a scripted ride, a stalled frame), as Markdown.
// --sound-file RAW: a recording of the real output (float stereo, 48 kHz) measured the same way.
if (Array.IndexOf(args, "--sound") >= 0) return SoundFigures.Run();
int rec = Array.IndexOf(args, "--sound-file");
if (rec >= 0 && rec + 1 < args.Length) return SoundFigures.Recording(args[rec + 1]);
int quick = Array.IndexOf(args, "--quick");
if (quick >= 0)
{
    int steps = quick + 1 < args.Length && int.TryParse(args[quick + 1], out int n) ? n : 4000;
    return QuickRun.Run(steps);
}
// --traffic [seconds]: the traffic's cost in the city at 0, 20, 60 and 200 vehicles, as Markdown.
int traffic = Array.IndexOf(args, "--traffic");
if (traffic >= 0) return TrafficBench.Run(traffic + 1 < args.Length && double.TryParse(args[traffic + 1], out double ts) ? ts : 20);
int skin = Array.IndexOf(args, "--skin-frames");
if (skin >= 0) return SkinDecodeFrames.Run(skin + 1 < args.Length && int.TryParse(args[skin + 1], out int f) ? f : 1200);
BenchmarkRunner.Run<PhysicsStepBenchmarks>(args: args);
return 0;
