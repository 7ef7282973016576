/*
 * Puts figures on the bike's sound and writes them to the console as Markdown. Run analyses the
 * clips, then drives a scripted ride whose output a Capture device mixes frame by frame, then lets
 * a Puller thread render by the clock while the game thread sleeps; Recording analyses a raw file
 * and is not part of Run. Clips has to come first, because the later parts use the same static
 * clips and would already have asked for them. Ride and Stall each get a world from Build, which
 * clears game statics before making it.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Audio.Synth;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;

namespace Empina.Bench;

/// <summary>
/// The bike's sound measured: how long the clips take to build, what each clip holds, and what a
/// scripted ride on flat ground puts out, phase by phase (mixed at 48 kHz, as the desktop output is),
/// with a stalled frame and a crash at the end. Prints a Markdown report.
/// </summary>
public static class SoundFigures
{
    private const int Rate = 48000;

    public static int Run()
    {
        Clips();
        Ride();
        Stall();
        return 0;
    }

    private static void Clips()
    {
        Console.WriteLine("## Clips (built cold in this process, all at once on pool threads)\n");
        Console.WriteLine("| Clip | ready after ms | length s | RMS | dominant Hz | pulse Hz | < 200 Hz | 300 Hz–2 kHz | > 1 kHz | > 8 kHz | firing strengths repeat at 2 s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        (string name, Func<AudioClip> get, float hz)[] clips =
        {
            ("idle", () => EngineSounds.Idle, EngineSounds.IdleFiringHz),
            ("accelerating", () => EngineSounds.Accelerating, EngineSounds.AcceleratingFiringHz),
            ("decelerating", () => EngineSounds.Decelerating, EngineSounds.DeceleratingFiringHz),
            ("cut", () => EngineSounds.Cut, EngineSounds.CutFiringHz),
            ("fall", () => EngineSounds.Fall, 0f), ("scrape", () => EngineSounds.Scrape, 0f),
            ("wind", () => EngineSounds.Wind, 0f), ("squeal", () => EngineSounds.Squeal, 0f), ("thump", () => EngineSounds.Thump, 0f),
        };
        var all = Stopwatch.StartNew();
        // One clock runs across the whole loop, so a figure is the time from the start until this
        // getter returned, waits for earlier clips included. If idle takes 300 ms and accelerating
        // was finished at 100 ms, both rows show about 300.
        var ready = new double[clips.Length];
        var got = new AudioClip[clips.Length];
        for (int i = 0; i < clips.Length; i++) { got[i] = clips[i].get(); ready[i] = all.Elapsed.TotalMilliseconds; }
        double total = all.Elapsed.TotalMilliseconds;
        for (int i = 0; i < clips.Length; i++)
        {
            var clip = got[i];
            var d = clip.Samples();
            int r = clip.frequency;
            string repeat = "–";
            // Only the engine loops have a nominal firing rate; the others carry 0, which leaves a
            // dash here and 0.0 in the pulse column. The rate is rounded to whole samples per
            // firing: at 48000 Hz, 13 Hz is 3692.3 samples, taken as 3692, or 13.001 Hz.
            if (clips[i].hz > 0f)
            {
                // Played three times over, as a loop is; its firings are whole periods of samples.
                float hz = r / MathF.Round(r / clips[i].hz);
                var tiled = new float[d.Length * 3];
                for (int k = 0; k < 3; k++) d.CopyTo(tiled.AsSpan(k * d.Length));
                repeat = $"{Analysis.StrengthRepeatAt(tiled, r, hz, 2f):0.00} (at the loop's length: {Analysis.StrengthRepeatAt(tiled, r, hz, clip.length):0.00})";
            }
            // The pulse is looked for between 0.6 and 1.6 times the nominal rate, which shuts out
            // half and double the rate: for 20 Hz the range is 12 to 32 Hz, so neither 10 nor 40
            // can win.
            Console.WriteLine($"| {clips[i].name} | {ready[i]:0} | {clip.length:0.00} | {Analysis.Rms(d):0.000} | {Analysis.DominantHz(d, r):0} | " +
                              $"{(clips[i].hz > 0 ? Analysis.PulseHz(d, r, 0.6f * clips[i].hz, 1.6f * clips[i].hz) : 0f):0.0} | {100 * Analysis.BandShare(d, r, 0, 200):0} % | {100 * Analysis.BandShare(d, r, 300, 2000):0} % | " +
                              $"{100 * Analysis.BandShare(d, r, 1000, 30000):0.0} % | {100 * Analysis.BandShare(d, r, 8000, 30000):0.00} % | {repeat} |");
        }
        Console.WriteLine($"\nAll clips ready after {total:0} ms.\n");
    }

    /// <summary>
    /// A recording of the real output (raw 32-bit float stereo at 48 kHz, as `parec --format=float32le
    /// --rate=48000 --channels=2 --raw` writes it): holes, steps and, per stretch of two seconds, level,
    /// dominant frequency and firing rate.
    /// </summary>
    public static int Recording(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Cut to whole stereo frames of 8 bytes, as a recorder stopped midway can leave part of
        // one: 1003 bytes become 1000, which is 250 floats or 125 frames.
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 8 * 8));
        var left = new float[all.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = all[2 * i];
        // Silence before the first sound and after the last is trimmed so that it does not count
        // as a hole. Both searches give -1 for a silent or empty file, which returns 1 before the
        // slice is taken.
        int first = Array.FindIndex(left, v => v != 0f);
        int last = Array.FindLastIndex(left, v => v != 0f);
        if (first < 0) { Console.WriteLine("The recording is silent."); return 1; }
        var x = left.AsSpan(first, last - first + 1);
        int holes = 0, run = 0;
        var where = new List<string>();
        for (int i = 0; i < x.Length; i++)
        {
            if (x[i] == 0f) { run++; continue; }
            if (run >= 48) // a millisecond or more of exact silence
            {
                holes++;
                // Here i is the first sample after the run, so i - run is where it began, counted
                // from the first sound: i = 48480 with run = 480 prints 1.000 s (10.0 ms). The
                // list stops at 20 entries while holes goes on counting.
                if (where.Count < 20) where.Add($"{(i - run) / (float)Rate:0.000} s ({run * 1000f / Rate:0.0} ms)");
            }
            run = 0;
        }
        Console.WriteLine($"## Recording {Path.GetFileName(path)}\n");
        Console.WriteLine($"{x.Length / (float)Rate:0.0} s from the first sound to the last: longest exact-zero run {Analysis.LongestZeroRun(x)} samples, " +
                          $"{holes} runs of 1 ms or more, largest step {Analysis.LargestStep(x):0.000}, peak {20 * MathF.Log10(Dsp.Peak(x)):0.0} dBFS.");
        Console.WriteLine(where.Count > 0 ? $"Runs of 1 ms or more at: {string.Join(", ", where)}.\n" : "");
        Console.WriteLine("| from s | RMS | dominant Hz | pulse Hz (5–150) | > 1 kHz |");
        Console.WriteLine("|---|---|---|---|---|");
        for (int at = 0; at + 2 * Rate <= x.Length; at += 2 * Rate)
        {
            var w = x.Slice(at, 2 * Rate);
            Console.WriteLine($"| {at / (float)Rate:0} | {Analysis.Rms(w):0.000} | {Analysis.DominantHz(w, Rate, 20, 5000):0} | {Analysis.PulseHz(w, Rate, 5, 150):0.0} | {100 * Analysis.BandShare(w, Rate, 1000, 30000):0.0} % |");
        }
        return 0;
    }

    /// <summary>Mixes each frame's share of real time at the end of the frame, keeping the left channel.</summary>
    private sealed class Capture : IAudioDevice
    {
        public readonly float[] Heard = new float[Rate * 60];
        private readonly float[] _buffer = new float[Rate * 2];
        public int Frames;
        /// <summary>
        /// The fraction of a sample frame still owed. At 48000 / 60 each video frame gets exactly
        /// 800 and this stays 0; at 11025 it would give 183, 184, 184, 184 and start over.
        /// </summary>
        private double _carry;
        public double MixTicks;
        public int Mixes;
        public int SampleRate => Rate;

        public void Pump(AudioSystem audio)
        {
            _carry += Rate / 60.0;
            int n = (int)_carry;
            _carry -= n;
            // Once Heard is full n falls to 0 and nothing more is mixed or counted, so the figures
            // cover at most the first 60 s.
            n = Math.Min(n, Heard.Length - Frames);
            if (n <= 0) return;
            long t0 = Stopwatch.GetTimestamp();
            audio.Mix(_buffer, n);
            MixTicks += Stopwatch.GetTimestamp() - t0;
            Mixes++;
            for (int f = 0; f < n; f++) Heard[Frames + f] = _buffer[2 * f];
            Frames += n;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// Handles to one built world. Build sets World and Host itself, while Moto, Sound and Status
    /// are filled by the scene's callback, so they are null until LoadSceneNow has run.
    /// </summary>
    private sealed class Scene
    {
        public World World = null!;
        public HeadlessHost Host = null!;
        public MotoController Moto = null!;
        public EngineSoundRig Sound = null!;
        public MotoStatus Status = null!;
    }

    private static Scene Build(Capture? capture, Vector3? wallAt = null)
    {
        // The game keeps state in statics, so these are cleared before the new world exists;
        // otherwise the world made for Stall could start with what Ride's crash left behind.
        DataGame.ResetStatics();
        SoundHandle.Instance = null;
        var s = new Scene { World = new World(new MemoryStore()) };
        s.World.MakeCurrentOnThisThread();
        s.Host = new HeadlessHost(s.World);
        s.World.RegisterScene(0, "Flat", _ =>
        {
            var ground = new GameObject("Ground");
            // Box positions are centres: a box 1 high at -0.5 has its top at y = 0. The ride's
            // wall, centred at z = 700 and 1 deep, turns its face to the bike at 699.5.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
            if (wallAt is { } w)
            {
                var wall = new GameObject("Wall");
                wall.transform.position = w;
                wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);
            }
            s.Moto = BikePrefab.Build(BikeModels.Showroom[0], Vector3.Zero, Quaternion.Identity);
            var rider = new GameObject("Rider");
            rider.transform.SetParent(s.Moto.transform, false);
            s.Sound = EngineSoundRig.Build(s.Moto.transform);
            s.Status = BikeFallRig.Build(s.Moto, rider, s.Sound);
        });
        s.World.LoadSceneNow(0);
        var c = s.Moto.GetComponent<MobileController>()!;
        c.forward = Key("Forward", KeyCode.UpArrow);
        c.wheelie = Key("Wheelie", KeyCode.LeftShift);
        c.Corte = Key("Corte", KeyCode.X);
        // Connected before the two settling frames, so those are captured too and lie ahead of the
        // first phase. Stall passes null and connects its own device afterwards.
        if (capture != null) s.World.Audio.UseDevice(capture);
        s.Host.RunFrames(2);
        return s;
    }

    private static MobileButtonHandler Key(string name, KeyCode key)
    {
        var b = new GameObject(name).AddComponent<MobileButtonHandler>();
        b.direction = 1;
        b.key = key;
        return b;
    }

    private static void Ride()
    {
        var cap = new Capture();
        var s = Build(cap, new Vector3(0, 1, 700));
        var som = s.Sound.Som;
        var keys = s.Host.Input;
        Console.WriteLine("## A ride on flat ground (2D, no listener; mixed at 48 kHz, left channel)\n");
        Console.WriteLine("| Phase | s | km/h at end | revs (rpm) | RMS | peak dBFS | dominant Hz | pulse Hz | > 1 kHz | longest exact-zero run | largest step |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        double frameTicks = 0;
        int timedFrames = 0;
        long bytes = 0;
        var allocs = new List<string>();
        // Runs the world for the given time with whatever keys are held and prints one row from
        // the samples captured meanwhile. Phases follow on from each other: speed, gear and held
        // keys carry over, so moving one changes the figures of those after it.
        void Phase(string name, double seconds, bool time = false)
        {
            int from = cap.Frames;
            float lo = float.MaxValue, hi = 0f;
            int frames = (int)(seconds * 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                s.Host.RunFrames(1);
                frameTicks += Stopwatch.GetTimestamp() - t0;
                lo = MathF.Min(lo, som.revs);
                hi = MathF.Max(hi, som.revs);
            }
            if (time)
            {
                // Read before the analysis and the row's text are made, so what is counted is this
                // thread's allocation while the frames ran.
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                timedFrames += frames;
                allocs.Add($"{name}: {b} bytes over {frames} frames");
            }
            var x = cap.Heard.AsSpan(from, cap.Frames - from);
            float kmh = s.Moto.rb!.velocity.Length() * 3.6f;
            // Skip the first tenth of a second: the hand-over into the phase.
            var steady = x.Slice(Math.Min(x.Length, Rate / 10));
            // Level and pitch come from the part after the first 0.1 s, while peak, zero run and
            // step use the whole phase so that a click at the hand-over still shows. Revs / 120 is
            // one firing per two turns: 1200 to 6000 rpm is 10 to 50 Hz, searched from 6 to 80 Hz.
            Console.WriteLine($"| {name} | {seconds:0.0} | {kmh:0} | {lo:0}–{hi:0} | {Analysis.Rms(steady):0.000} | {20 * MathF.Log10(Dsp.Peak(x)):0.0} | {Analysis.DominantHz(steady, Rate, 20, 5000):0} | " +
                              $"{Analysis.PulseHz(steady, Rate, 0.6f * lo / 120f, 1.6f * hi / 120f):0.0} | {100 * Analysis.BandShare(steady, Rate, 1000, 30000):0.0} % | " +
                              $"{Analysis.LongestZeroRun(x)} | {Analysis.LargestStep(x):0.000} |");
        }
        Phase("idle", 3, time: true);
        keys.Hold(KeyCode.UpArrow);
        Phase("throttle, gears 1–2", 2.5);
        Phase("throttle, gears 3–5", 6.5, time: true);
        // Taken before the throttle is released, so that the bike is still at speed. It mixes into
        // a buffer of its own, which leaves Heard and MixTicks untouched.
        string cost = GatherCost(s);
        keys.Release(KeyCode.UpArrow);
        Phase("coasting", 4, time: true);
        keys.Hold(KeyCode.X);
        Phase("engine cut (X)", 2);
        keys.Release(KeyCode.X);
        keys.Hold(KeyCode.DownArrow);
        Phase("braking to a stop", 4);
        keys.Release(KeyCode.DownArrow);
        Phase("idle again", 2, time: true);
        keys.Hold(KeyCode.UpArrow);
        int crashFrom = cap.Frames;
        bool fell = s.Host.RunUntil(() => s.Status.dislodged, 60);
        int fallAt = cap.Frames;
        float crashKmh = s.Moto.rb!.velocity.Length() * 3.6f;
        bool fallHeard = s.Sound.FallSource.isPlaying;
        s.Host.RunFrames(60);
        // From 9600 samples before the fall to 24000 after it, held inside what was captured since
        // the throttle opened: a fall at 1000000 gives 990400 to 1024000. The 60 frames run above
        // supply the half second after.
        var around = cap.Heard.AsSpan(Math.Max(crashFrom, fallAt - Rate / 5), Math.Min(cap.Frames, fallAt + Rate / 2) - Math.Max(crashFrom, fallAt - Rate / 5));
        Console.WriteLine($"\nCrash into a wall ({(fell ? "thrown off" : "no fall")}, {crashKmh:0} km/h in the frame of the fall): " +
                          $"fall sound playing in that frame: {fallHeard}; from 0.2 s before to 0.5 s after: " +
                          $"longest exact-zero run {Analysis.LongestZeroRun(around)} samples, peak {20 * MathF.Log10(Dsp.Peak(around)):0.0} dBFS.");
        var whole = cap.Heard.AsSpan(0, cap.Frames);
        Console.WriteLine($"Whole ride: {cap.Frames / (float)Rate:0.0} s, peak {20 * MathF.Log10(Dsp.Peak(whole)):0.0} dBFS, " +
                          $"longest exact-zero run {Analysis.LongestZeroRun(whole.Slice(Rate / 10))} samples.");
        double us = 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"Mixing one frame's share (800 frames at 60 fps, the audio thread's work): {cap.MixTicks * us / cap.Mixes:0.0} µs on average.");
        Console.WriteLine($"Steady frames measured for allocation: {timedFrames}, {bytes} bytes allocated ({string.Join("; ", allocs)}).");
        Console.WriteLine(cost);
    }

    /// <summary>The main thread's share of the sound per frame, riding in top gear: the sound components' updates and the gather.</summary>
    private static string GatherCost(Scene s)
    {
        var audio = s.World.Audio;
        var som = s.Sound.Som;
        var ride = s.Sound.Ride;
        const int Runs = 20000;
        for (int i = 0; i < 2000; i++) { som.Update(); ride.Update(); audio.Gather(); }
        var t = Stopwatch.StartNew();
        for (int i = 0; i < Runs; i++) { som.Update(); ride.Update(); audio.Gather(); }
        double main = t.Elapsed.TotalMilliseconds * 1000 / Runs;
        var buf = new float[1600];
        for (int i = 0; i < 200; i++) audio.Mix(buf, 800);
        t.Restart();
        for (int i = 0; i < Runs / 10; i++) audio.Mix(buf, 800);
        double mix = t.Elapsed.TotalMilliseconds * 1000 / (Runs / 10);
        return $"Riding in top gear, {audio.VoiceCount} voices: main thread per frame (SomMoto and RideSounds updates, gather) {main:0.0} µs; " +
               $"the audio thread's mix of a frame's 800 output frames {mix:0.0} µs; together {(main + mix) / 1000:0.000} ms.\n";
    }

    /// <summary>The idle pulled by a real-time audio thread while the game thread stops for 150 ms.</summary>
    private static void Stall()
    {
        var s = Build(null);
        var audio = s.World.Audio;
        var device = new Puller();
        audio.UseDevice(device);
        // Frames are spaced by sleeping because the Puller takes audio by the clock. During the
        // 150 ms after this loop no frame runs while rendering goes on.
        for (int i = 0; i < 30; i++) { s.Host.RunFrames(1); Thread.Sleep(16); }
        Thread.Sleep(150);
        for (int i = 0; i < 30; i++) { s.Host.RunFrames(1); Thread.Sleep(16); }
        // Joins the audio thread, so Heard and Frames are final before they are read.
        device.Dispose();
        var x = device.Heard.AsSpan(0, device.Frames);
        int first = x.IndexOfAnyExcept(0f);
        // With nothing but zeros the search gives -1; the whole span is then kept and shows up as
        // one long zero run.
        x = x.Slice(Math.Max(0, first));
        Console.WriteLine("## A stalled frame (idle, pulled in real time by an audio thread; the game thread sleeps 150 ms)\n");
        Console.WriteLine($"{x.Length / (float)Rate:0.00} s heard: longest exact-zero run {Analysis.LongestZeroRun(x)} samples, " +
                          $"largest step {Analysis.LargestStep(x):0.0000} (the idle loop's own: {Analysis.LargestStep(EngineSounds.Idle.Samples()):0.0000}), " +
                          $"dry frames {audio.DryFrames}.\n");
    }

    private sealed class Puller : IAudioDevice
    {
        public readonly float[] Heard = new float[Rate * 4];
        public int Frames;
        /// <summary>
        /// Written by the game thread and read by the audio thread, hence volatile, like _stop.
        /// Heard and Frames are written only by the audio thread.
        /// </summary>
        private volatile AudioSystem? _audio;
        private volatile bool _stop;
        private readonly Thread _thread;

        public Puller()
        {
            _thread = new Thread(Run) { IsBackground = true };
            _thread.Start();
        }

        public int SampleRate => Rate;
        public void Pump(AudioSystem audio) => _audio = audio;

        private void Run()
        {
            var buf = new float[1024];
            Stopwatch? clock = null;
            while (!_stop)
            {
                var a = _audio;
                if (a == null) { Thread.Sleep(1); continue; }
                clock ??= Stopwatch.StartNew();
                if (Frames + 512 > Heard.Length) return;
                // A block is rendered once 512 frames (10.7 ms) are due: at 20 ms 960 are owed,
                // one block is taken and the remaining 448 wait. After a late wake-up, blocks
                // follow without a sleep until it has caught up.
                if (clock.Elapsed.TotalSeconds * Rate - Frames < 512) { Thread.Sleep(1); continue; }
                a.Render(buf, 512);
                for (int f = 0; f < 512; f++) Heard[Frames + f] = buf[2 * f];
                Frames += 512;
            }
        }

        public void Dispose() { _stop = true; _thread.Join(); }
    }
}
