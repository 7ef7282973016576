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
int skin = Array.IndexOf(args, "--skin-frames");
if (skin >= 0) return SkinDecodeFrames.Run(skin + 1 < args.Length && int.TryParse(args[skin + 1], out int f) ? f : 1200);
BenchmarkRunner.Run<PhysicsStepBenchmarks>(args: args);
return 0;
