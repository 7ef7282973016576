using System.Diagnostics;
using Empina.Engine.Audio;
using Empina.Engine.Audio.Synth;
using Xunit;
using static Empina.Engine.Tests.Audio.AudioTestKit;

namespace Empina.Engine.Tests.Audio;

/// <summary>The output pulled from an audio thread of its own while the game thread runs, stalls and goes on.</summary>
public sealed class AudioThreadTests
{
    private const int Rate = 48000;

    /// <summary>A 480-frame loop of three partials: seamless, never at rest for two samples in a row.</summary>
    private static AudioClip Tone()
    {
        return Clip(i =>
        {
            double t = 2 * Math.PI * i / 480.0;
            return (float)(0.3 * Math.Sin(2 * t) + 0.2 * Math.Cos(3 * t + 0.4) + 0.1 * Math.Sin(7 * t + 1.1));
        }, 480, rate: Rate);
    }

    /// <summary>Largest step between neighbouring samples of a loop, its wrap included.</summary>
    private static float LargestStep(ReadOnlySpan<float> loop)
    {
        float m = MathF.Abs(loop[0] - loop[^1]);
        for (int i = 1; i < loop.Length; i++) m = MathF.Max(m, MathF.Abs(loop[i] - loop[i - 1]));
        return m;
    }

    /// <summary>An output whose own thread pulls sound in real time, 256 frames at a go, and keeps the left channel.</summary>
    private sealed class PullingDevice : IAudioDevice
    {
        public readonly float[] Heard = new float[Rate * 3];
        private volatile AudioSystem? _audio;
        private volatile bool _stop;
        private long _frames;
        private readonly Thread _thread;

        public PullingDevice()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "test audio" };
            _thread.Start();
        }

        public int SampleRate => Rate;
        public long Frames => Interlocked.Read(ref _frames);
        public void Pump(AudioSystem audio) => _audio = audio;

        private void Run()
        {
            var buffer = new float[512];
            var clock = Stopwatch.StartNew();
            while (!_stop)
            {
                var audio = _audio;
                long due = (long)(clock.Elapsed.TotalSeconds * Rate);
                if (audio == null) { clock.Restart(); Thread.Sleep(1); continue; }
                long done = Frames;
                if (done + 256 > Heard.Length) return;
                if (due - done < 256) { Thread.Sleep(1); continue; }
                audio.Render(buffer, 256);
                for (int f = 0; f < 256; f++) Heard[done + f] = buffer[2 * f];
                Interlocked.Add(ref _frames, 256);
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    [Fact]
    public void AStalledGameThreadLeavesNoHoleAndNoStepInTheSound()
    {
        using var w = new TestWorld();
        using var dev = new PullingDevice();
        w.World.Audio.UseDevice(dev);
        var clip = Tone();
        Source(w.Create("hum"), clip, loop: true).Play();

        void RunFrames(int n) { for (int i = 0; i < n; i++) { w.Frame(); Thread.Sleep(16); } }
        RunFrames(12);
        long before = dev.Frames;
        Thread.Sleep(150); // the game thread stops: no frame, no gather
        long during = dev.Frames - before;
        RunFrames(12);
        long heard = dev.Frames;
        dev.Dispose();

        Assert.True(during >= Rate * 12 / 100, $"the output read only {during} frames through the stall");
        var x = dev.Heard.AsSpan(0, (int)heard);
        int first = x.IndexOfAnyExcept(0f);
        Assert.True(first >= 0, "nothing was heard");
        x = x.Slice(first);
        int run = 0, longest = 0;
        float step = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            run = x[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
            if (i > 0) step = MathF.Max(step, MathF.Abs(x[i] - x[i - 1]));
        }
        Assert.True(longest < 2, $"a run of {longest} exact zeros");
        Assert.True(step <= LargestStep(clip.Samples()) + 1e-5f, $"a step of {step} against the signal's own {LargestStep(clip.Samples())}");
    }

    [Fact]
    public void AMixerHeldUpTooLongFadesTheOutputOutAndBackIn()
    {
        using var w = new TestWorld();
        var audio = w.World.Audio;
        audio.UseDevice(new CaptureDevice(Rate, 0));
        var clip = Tone();
        Source(w.Create("hum"), clip, loop: true).Play();
        audio.Gather();

        var heard = new List<float>();
        var buffer = new float[512];
        void Pull(int buffers)
        {
            // From a thread of its own, as the audio thread would (the lock lets its holder in again).
            var t = new Thread(() =>
            {
                for (int b = 0; b < buffers; b++)
                {
                    audio.Render(buffer, 256);
                    for (int f = 0; f < 256; f++) heard.Add(buffer[2 * f]);
                }
            });
            t.Start();
            t.Join();
        }
        Pull(4);
        using (audio.Sync.EnterScope()) Pull(4); // the lock stays taken: every buffer of these runs dry
        Assert.Equal(4 * 256, audio.DryFrames);
        Pull(4);

        float largest = 0f;
        for (int i = 1; i < heard.Count; i++) largest = MathF.Max(largest, MathF.Abs(heard[i] - heard[i - 1]));
        // The fade adds at most the level it takes off per frame to the signal's own steps.
        Assert.True(largest <= LargestStep(clip.Samples()) + 0.6f / AudioSystem.DryFadeFrames, $"step {largest}");
        Assert.Equal(0f, heard[8 * 256 - 1]); // faded right out while dry
        Assert.True(MathF.Abs(heard[4 * 256 + 10]) > 0f, "the fade-out starts from the last level, not from silence");
        // Back at full level once the fade-in is over.
        int late = 11 * 256;
        float peakLate = 0f;
        for (int i = late; i < heard.Count; i++) peakLate = MathF.Max(peakLate, MathF.Abs(heard[i]));
        Assert.True(peakLate > 0.9f * Dsp.Peak(clip.Samples()), $"peak {peakLate}");
    }
}
