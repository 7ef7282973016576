/*
 * Tests how sound runs as part of the world's frame. Without a device, playback positions must
 * still advance with game time; with a CaptureDevice, each frame pumps one buffer, which the tests
 * read back. The last test warms up a mixed set of sources, measures allocation over steady frames
 * and then prints the cost of gathering and mixing.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Audio.Synth;
using Empina.Engine.Core;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;
using static Empina.Engine.Tests.Audio.AudioTestKit;

namespace Empina.Engine.Tests.Audio;

/// <summary>Sound inside the world's frame: with and without an output device.</summary>
public sealed class AudioFrameTests(ITestOutputHelper output)
{
    [Fact]
    public void WithoutADeviceTheWorldRunsSilentAndOneShotsStillEndOnTime()
    {
        using var w = new TestWorld(frameStep: 0.02);
        w.World.CaptureLog = true;
        w.World.Audio.RunSilent("no output device");
        // The repeated call must not log a second time, which the single matching line below
        // proves.
        w.World.Audio.RunSilent("no output device");
        Assert.Single(w.World.LogLines, l => l.Contains("silent"));

        var go = w.Create("bang");
        var shot = Source(go, Clip(_ => 0.3f, 24000, rate: 48000)); // half a second
        // The loop is 4800 samples at 48000, or 0.1 s, so its time must wrap and stay within that
        // range.
        var loop = Source(w.Create("hum"), Clip(_ => 0.3f, 4800, rate: 48000), loop: true);
        loop.spatialBlend = 1f;
        w.Create("ears").AddComponent<AudioListener>();
        shot.Play();
        loop.Play();
        w.Frames(20); // 0.4 s
        Assert.True(shot.isPlaying);
        Assert.Equal(0.4f, shot.time, 2);
        // 26 frames of 0.02 s make 0.52 s, just past the one-shot's half second.
        w.Frames(6);
        Assert.False(shot.isPlaying);
        Assert.True(loop.isPlaying);
        Assert.InRange(loop.time, 0f, 0.1f);
    }

    [Fact]
    public void TheFrameFeedsTheDeviceAfterTheLateUpdates()
    {
        using var w = new TestWorld();
        var dev = new CaptureDevice(1000, 16);
        w.World.Audio.UseDevice(dev);
        var go = w.Create("src");
        go.AddComponent<VolumeInLateUpdate>();
        Source(go, Clip(_ => 0.5f, 100), loop: true).Play();
        w.Frame();
        Assert.Equal(16, dev.Frames);
        // The late update's volume is what the first buffer is mixed with.
        Assert.Equal(0.5f * 0.4f, dev.Left(0), 4);
    }

    private sealed class VolumeInLateUpdate : Behaviour
    {
        public override void LateUpdate() => GetComponent<AudioSource>()!.volume = 0.4f;
    }

    [Fact]
    public void SteadyFramesAndMixingAllocateNothing()
    {
        using var w = new TestWorld();
        // Keeps just one frame's buffer, so with Forget before each frame the samples read at the
        // end come from the last frame.
        var dev = new CaptureDevice(48000, 800, keepFrames: 800);
        w.World.Audio.UseDevice(dev);
        var ears = w.Create("ears");
        ears.AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        var noise = new Noise(7);
        // Six sources loop and two play once; flat and spatial alternate, and pitches run from 0.8
        // to 1.5, so the measurement covers varied mixing paths.
        for (int i = 0; i < 8; i++)
        {
            var go = w.Create("src" + i);
            go.transform.position = new Vector3(i * 3f - 10f, 0f, 5f + i);
            var s = Source(go, Clip(_ => noise.Next() * 0.2f, 44100, rate: 44100), loop: i < 6);
            s.spatialBlend = i % 2;
            s.pitch = 0.8f + 0.1f * i;
            s.maxDistance = 50f;
            sources.Add(s);
            s.Play();
        }
        var shot = Clip(_ => 0.1f, 2000, rate: 44100);
        w.Frames(120);
        long before = AllocationMeter.Start();
        for (int f = 0; f < 300; f++)
        {
            ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.01f);
            sources[f % 8].volume = 0.5f + 0.5f * MathF.Sin(f);
            if (f % 50 == 0) sources[1].PlayOneShot(shot);
            // Restarting the non-looping source brings voice stop and start into the measured
            // frames.
            if (f % 60 == 0) { sources[7].Stop(); sources[7].Play(); }
            dev.Forget();
            w.Frame();
        }
        // Read before the assertions, because the array made for the peak check would itself count
        // as an allocation.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(w.World.Audio.VoiceCount >= 6);
        Assert.True(Dsp.Peak(new float[] { dev.Left(400), dev.Right(400) }) > 0f);
        Assert.Equal(0, bytes);

        // Cost of one frame's sound: gather plus an 800-frame stereo mix of 8 voices.
        var buffer = new float[1600];
        var audio = w.World.Audio;
        var clock = Stopwatch.StartNew();
        const int Runs = 2000;
        for (int i = 0; i < Runs; i++)
        {
            audio.Gather();
            audio.Mix(buffer, 800);
        }
        // The time is only printed, never asserted, so a slow machine cannot fail the test.
        output.WriteLine($"gather + mix of {audio.VoiceCount} voices, 800 frames: {clock.Elapsed.TotalMilliseconds * 1000 / Runs:0.0} µs");
    }
}
