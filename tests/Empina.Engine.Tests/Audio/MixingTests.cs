/*
 * Checks the mixed samples against values worked out by hand or by a small reference interpolator.
 * A test starts a source, with Playing or on its own world, then MixFrames gathers the source's
 * current state and mixes it into a stereo buffer. Voices keep their position and fade between
 * calls, so several tests mix in stages and change the source in between. The device is set to
 * 1000 frames a second, so with clips at that rate a frame number is also a sample number at pitch
 * 1 and a time in milliseconds.
 */
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Xunit;
using static Empina.Engine.Tests.Audio.AudioTestKit;

namespace Empina.Engine.Tests.Audio;

/// <summary>The software mixer, driven straight after a gather, at 1000 frames per second on both sides.</summary>
public sealed class MixingTests
{
    /// <summary>
    /// Returns a new buffer with left and right interleaved, so frame f sits at 2f and 2f + 1. The
    /// gather comes first because changes made to a source since the last call must reach its
    /// voices before they are mixed.
    /// </summary>
    private static float[] MixFrames(AudioSystem audio, int frames)
    {
        var o = new float[frames * 2];
        audio.Gather();
        audio.Mix(o, frames);
        return o;
    }

    /// <summary>
    /// The device is set before Play so that the voice runs at the test's rate. The caller owns the
    /// returned world and must dispose of it, which is why the tests bind it again with a using
    /// declaration.
    /// </summary>
    private static (TestWorld w, AudioSource s) Playing(AudioClip clip, bool loop = false, float pitch = 1f)
    {
        var w = new TestWorld();
        w.World.Audio.UseDevice(new CaptureDevice(1000, 0));
        var s = Source(w.Create("src"), clip, loop);
        s.pitch = pitch;
        s.Play();
        return (w, s);
    }

    /// <summary>
    /// Reference reading of a clip; pos must be at least 0 and below d.Length. At 36.5 in a
    /// 37-sample clip the second neighbour is d[0] when looping and silence otherwise, so a clip
    /// played once slides to zero after its last sample.
    /// </summary>
    private static float Lerp(float[] d, double pos, bool loop)
    {
        int i0 = (int)pos;
        float next = i0 + 1 < d.Length ? d[i0 + 1] : loop ? d[0] : 0f;
        return d[i0] + (next - d[i0]) * (float)(pos - i0);
    }

    /// <summary>
    /// Values beyond full scale are held at ±1, NaN becomes silence and infinity becomes 1. The
    /// value 1e-6 lies below half a 16-bit step, so it is expected back as 0.
    /// </summary>
    [Fact]
    public void AClipKeepsItsSamplesToSixteenBitsClippedAtFullScale()
    {
        var data = new[] { 0f, 0.5f, -0.25f, 1f, -1f, 1e-6f, 0.123456f, 3f, -7f, float.NaN, float.PositiveInfinity, -0.99999f };
        var back = new AudioClip("steps", data, 1, 1000).Samples();
        var want = new[] { 0f, 0.5f, -0.25f, 1f, -1f, 0f, 0.123456f, 1f, -1f, 0f, 1f, -0.99999f };
        // Rounding to the nearest step may be off by half of 1/32767, about 0.000015; the small
        // extra term leaves room for float error.
        for (int i = 0; i < data.Length; i++)
            Assert.True(MathF.Abs(back[i] - want[i]) <= 0.5f / short.MaxValue + 1e-7f, $"sample {i}: {data[i]} came back as {back[i]}");
    }

    [Theory]
    // pitch, loop, frames mixed: the voice reads pitch clip frames per output frame, interpolating,
    // and a loop reads on across the seam into its first samples.
    [InlineData(1f, false, 40)]
    [InlineData(2f, false, 40)]
    [InlineData(0.5f, false, 40)]
    [InlineData(1.5f, false, 40)]
    [InlineData(1f, true, 95)]
    [InlineData(0.5f, true, 95)]
    [InlineData(2.5f, true, 95)]
    public void VoicesReadTheClipAtPitchRateWithInterpolation(float pitch, bool loop, int frames)
    {
        // With 37 samples the end rarely falls on a whole output frame: at pitch 2 the clip lasts
        // 18.5 frames.
        var data = new float[37];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.7f) * 0.5f + i * 0.01f;
        var (w, s) = Playing(new AudioClip("odd", data, 1, 1000), loop, pitch);
        using var _ = w;
        var o = MixFrames(w.World.Audio, frames);
        // A last partial frame still sounds, hence the rounding up: 37 / 1.5 = 24.67 gives 25
        // audible frames. At pitch 0.5 the clip needs 74 frames, so after 40 it is still playing.
        int heard = loop ? frames : (int)Math.Ceiling(data.Length / pitch);
        for (int f = 0; f < frames; f++)
        {
            // The position is multiplied out for each frame, so the reference gathers no rounding
            // error. A loop wraps it: at pitch 2.5, frame 15 is at 37.5 and reads 0.5.
            double pos = f * (double)pitch;
            float want = f < heard ? Lerp(data, loop ? pos % data.Length : pos, loop) : 0f;
            Assert.True(MathF.Abs(o[2 * f] - want) < 1e-4f, $"frame {f}: {o[2 * f]} vs {want}");
            Assert.Equal(o[2 * f], o[2 * f + 1]);
        }
        Assert.Equal(loop || heard > frames, s.isPlaying);
    }

    /// <summary>
    /// The two mixes bracket the end by five frames on either side. At pitch 2 the 2000 samples
    /// last 1000 frames, so the source must play after 995 frames and be finished, with its voice
    /// released, after 1005.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 4f)]
    public void AOneShotLastsItsLengthDividedByThePitch(float pitch, float seconds)
    {
        var (w, s) = Playing(Clip(_ => 0.2f, 2000), pitch: pitch);
        using var _ = w;
        var audio = w.World.Audio;
        MixFrames(audio, (int)(seconds * 1000) - 5);
        Assert.True(s.isPlaying);
        MixFrames(audio, 10);
        Assert.False(s.isPlaying);
        Assert.Equal(0, audio.VoiceCount);
    }

    /// <summary>
    /// Decibels turn into gain as 10^(dB / 20), and all the gains multiply: 0.5 volume × 2 for
    /// +6.0206 dB × 0.5 for -6.0206 dB gives 0.5. At -80 dB the plain formula leaves 0.000025 of
    /// the 0.25 signal, which also counts as 0 at four decimals.
    /// </summary>
    [Theory]
    // volume, source mixer dB, master "Volume" dB, expected gain
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, -6.0206f, 0f, 0.5f)]
    [InlineData(1f, 0f, -20f, 0.1f)]
    [InlineData(0.5f, 6.0206f, -6.0206f, 0.5f)]
    [InlineData(1f, -80f, 0f, 0f)]
    [InlineData(1f, 0f, -200f, 0f)]
    [InlineData(2f, 0f, 0f, 1f)] // volume stops at 1
    public void VolumeAndMixerLevelsMultiply(float volume, float sourceDb, float masterDb, float gain)
    {
        var (w, s) = Playing(Clip(_ => 0.25f, 100), loop: true);
        using var _ = w;
        var mixer = new AudioMixer("Sfx");
        // A parameter has to be exposed before SetFloat accepts it.
        mixer.Expose("Level");
        Assert.True(mixer.SetFloat("Level", sourceDb));
        Assert.True(w.World.Audio.Master.SetFloat("Volume", masterDb));
        s.outputAudioMixer = mixer;
        s.volume = volume;
        var o = MixFrames(w.World.Audio, 10);
        // Samples 10 and 11 are the left and right of frame 5. All levels were set before the
        // first gather, and they must be in full effect here.
        Assert.Equal(0.25f * gain, o[10], 4);
        Assert.Equal(0.25f * gain, o[11], 4);
    }

    /// <summary>
    /// A name that was not exposed is refused and leaves the gain at 1. Clearing returns to the
    /// default given to Expose, here -6 dB or a gain of 0.501, and not to 0 dB.
    /// </summary>
    [Fact]
    public void MixerParametersAreOnlyTheExposedOnesAndClearBackToTheirDefault()
    {
        var m = new AudioMixer("m");
        Assert.False(m.SetFloat("Volume", -10f));
        Assert.False(m.GetFloat("Volume", out _));
        Assert.Equal(1f, m.gain);
        m.Expose("Volume", -6f);
        Assert.True(m.SetFloat("Volume", -40f));
        Assert.True(m.GetFloat("Volume", out float v));
        Assert.Equal(-40f, v);
        Assert.Equal(0.01f, m.gain, 5);
        Assert.True(m.ClearFloat("Volume"));
        Assert.True(m.GetFloat("Volume", out v));
        Assert.Equal(-6f, v);
        Assert.Equal(0.501f, m.gain, 3);
    }

    /// <summary>
    /// The source reports stopped immediately, but its voice lives on until the ramp has run out.
    /// </summary>
    [Fact]
    public void StopEndsTheSourceAtOnceAndFadesItsSoundOutWithoutAClick()
    {
        var (w, s) = Playing(Clip(_ => 0.5f, 100), loop: true);
        using var _ = w;
        var audio = w.World.Audio;
        MixFrames(audio, 50);
        s.Stop();
        Assert.False(s.isPlaying);
        var o = MixFrames(audio, AudioSystem.RampFrames + 20);
        Assert.True(o[0] > 0.49f, "the fade starts from the level it had");
        // A linear ramp over RampFrames drops a constant 0.5 by at most 0.5 / RampFrames a frame;
        // a larger step would be heard as a click.
        for (int f = 1; f < AudioSystem.RampFrames + 20; f++)
        {
            Assert.True(o[2 * f] <= o[2 * f - 2], "the level only falls");
            Assert.True(o[2 * f - 2] - o[2 * f] <= 0.5f / AudioSystem.RampFrames + 1e-6f, "no step bigger than the ramp");
        }
        // Index ^2 is the left sample of the last frame, well past the ramp. The voice count shows
        // that the finished voice was also released.
        Assert.Equal(0f, o[^2]);
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void ASourceWithAFadeTimeRisesAndSinksOverItFollowingItsPitchOnTheWayOut()
    {
        // 1000 frames a second: a 0.1 s fade is 100 frames of a linear ramp in gain.
        var (w, s) = Playing(Clip(i => 0.5f + i / 2000f, 1000), loop: true);
        using var _ = w;
        var audio = w.World.Audio;
        // Playing has already started the source without a fade, so it is stopped and started
        // again for the fade time to apply to the new voice.
        s.Stop();
        s.fadeTime = 0.1f;
        s.Play();
        var o = MixFrames(audio, 150);
        // The gain in frame f is (f + 1) / 100: 0.01 in frame 0, one half in frame 49 and full
        // from frame 99 on. The clip rises by 1/2000 a sample, so each value also tells which
        // sample was read.
        Assert.Equal(0.5f * 0.01f, o[0], 1e-3f);
        Assert.Equal((0.5f + 49 / 2000f) * 0.5f, o[2 * 49], 1e-3f);
        Assert.Equal(0.5f + 120 / 2000f, o[2 * 120], 1e-3f);
        s.Stop();
        s.pitch = 0f; // the fading voice follows its source's pitch: held, it reads the same sample
        o = MixFrames(audio, 150);
        // After 150 frames at pitch 1 the voice stands on sample 150, which is 0.575. With the
        // sample held still, only the ramp changes the output: 0.9 is left in frame 9 and 0.5 in
        // frame 49.
        float held = 0.5f + 150 / 2000f;
        Assert.Equal(held * 0.5f, o[2 * 49], 1e-3f);
        Assert.Equal(held * 0.9f, o[2 * 9], 1e-3f);
        Assert.Equal(0f, o[2 * 120]);
        Assert.Equal(0, audio.VoiceCount);
    }

    /// <summary>
    /// The clip's value is its own time in seconds. 100 frames reach 0.1 s, and the 50 frames mixed
    /// during the pause must not move that.
    /// </summary>
    [Fact]
    public void PauseHoldsThePositionAndUnpauseGoesOnFromIt()
    {
        var (w, s) = Playing(Clip(i => i / 1000f, 1000));
        using var _ = w;
        var audio = w.World.Audio;
        MixFrames(audio, 100);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, MixFrames(audio, 50)[20]);
        s.UnPause();
        Assert.Equal(0.1f, s.time, 3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void PausingAllSoundSilencesEverySourceAndHoldsItsPlace()
    {
        var (w, s) = Playing(Clip(i => i / 1000f, 1000), loop: true);
        using var _ = w;
        var audio = w.World.Audio;
        MixFrames(audio, 100);
        // This pause is set on the listener type and covers every source, while each source keeps
        // its own state.
        AudioListener.pause = true;
        var held = MixFrames(audio, 300);
        Assert.Equal(0f, held[400]);
        Assert.Equal(0.1f, s.time, 3);
        AudioListener.pause = false;
        var after = MixFrames(audio, 300);
        Assert.True(after[2 * 299] > 0.1f, "the sound did not come back");
        // 0.1 s before the pause plus 300 frames after it makes 0.4 s; the 300 frames mixed while
        // paused add nothing.
        Assert.InRange(s.time, 0.39f, 0.41f);
    }

    [Fact]
    public void APlayOnAwakeSourcePlaysWhileActive()
    {
        using var w = new TestWorld();
        var go = w.Create("engine");
        // The object is inactive while the sources are added, so the later activation is what
        // starts the first one. The second shows that activation alone does not start a source
        // without playOnAwake.
        go.SetActive(false);
        var s = Source(go, Clip(_ => 0.1f, 100), loop: true, playOnAwake: true);
        var quiet = Source(go, Clip(_ => 0.1f, 100), loop: true, playOnAwake: false);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.False(quiet.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.enabled = true;
        Assert.True(s.isPlaying);
        w.Frame(); // voices of the stops fade out and go
        Assert.Equal(1, w.World.Audio.VoiceCount);
        // Destruction waits for the end of the frame, so it takes one frame to remove the source
        // and another for its voice to fade out.
        EngineObject.Destroy(go);
        w.Frame(); // destroyed at the end of this frame
        Assert.False(s.isPlaying);
        w.Frame();
        // The destroyed source's voice faded out and is gone.
        Assert.Equal(0, w.World.Audio.VoiceCount);
    }

    /// <summary>
    /// On an inactive object Play must neither mark the source as playing nor leave a voice behind.
    /// </summary>
    [Fact]
    public void PlayDoesNothingOnASourceThatIsNotRunning()
    {
        using var w = new TestWorld();
        var go = w.Create("off");
        var s = Source(go, Clip(_ => 0.1f, 100));
        go.SetActive(false);
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Equal(0, w.World.Audio.VoiceCount);
    }

    /// <summary>
    /// Distance gain is min ÷ distance, and panning only lowers the far side. At (3, 0, 3) the
    /// distance is 4.243, so the right gets 0.2357 and the left 0.2357 × (1 - sin 45°) = 0.0690. A
    /// blend of 0.5 averages the flat gain 1 with the placed 0.25 to 0.625.
    /// </summary>
    [Theory]
    // source position (listener at the origin looking along +z), spatial blend, expected left and right gains
    [InlineData(0f, 0f, 0.5f, 1f, 1f, 1f)]      // inside the min distance
    [InlineData(0f, 0f, 4f, 1f, 0.25f, 0.25f)]  // min ÷ distance
    [InlineData(0f, 0f, 400f, 1f, 0.01f, 0.01f)] // held at the max distance (100)
    [InlineData(5f, 0f, 0f, 1f, 0f, 0.2f)]      // hard right
    [InlineData(-2f, 0f, 0f, 1f, 0.5f, 0f)]     // hard left
    [InlineData(0f, 0f, -4f, 1f, 0.25f, 0.25f)] // behind: centred
    [InlineData(3f, 0f, 3f, 1f, 0.0690f, 0.2357f)] // 45° right: balance law
    [InlineData(0f, 0f, 4f, 0.5f, 0.625f, 0.625f)] // half 2D, half placed
    [InlineData(5f, 0f, 0f, 0f, 1f, 1f)]        // 2D ignores the place
    public void PlacedSourcesFallOffWithDistanceAndPanWithDirection(float x, float y, float z, float blend, float left, float right)
    {
        using var w = new TestWorld();
        w.World.Audio.UseDevice(new CaptureDevice(1000, 0));
        w.Create("ears").AddComponent<AudioListener>();
        var go = w.Create("src");
        go.transform.position = new Vector3(x, y, z);
        var s = Source(go, Clip(_ => 1f, 100), loop: true);
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 100f;
        s.Play();
        // The clip is a constant 1, so the samples read from frame 1 are the gains themselves.
        var o = MixFrames(w.World.Audio, 4);
        Assert.Equal(left, o[2], 3);
        Assert.Equal(right, o[3], 3);
    }

    [Fact]
    public void TheListenerTurningMovesTheSoundToTheOtherSide()
    {
        using var w = new TestWorld();
        w.World.Audio.UseDevice(new CaptureDevice(1000, 0));
        var ears = w.Create("ears");
        ears.AddComponent<AudioListener>();
        var go = w.Create("src");
        go.transform.position = new Vector3(4f, 0f, 0f);
        var s = Source(go, Clip(_ => 1f, 100), loop: true);
        s.spatialBlend = 1f;
        s.Play();
        var o = MixFrames(w.World.Audio, 2);
        Assert.True(o[1] > 0.2f && o[0] == 0f);
        // Half a turn about the y axis points the listener's right towards -x, which puts the
        // unmoved source at +x on its left.
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // now facing −z
        // A playing voice glides to new gains over RampFrames, so only the last frame, after the
        // ramp, is checked.
        o = MixFrames(w.World.Audio, AudioSystem.RampFrames + 2);
        Assert.True(o[^2] > 0.2f && o[^1] == 0f, "after the ramp the source is on the left");
    }

    [Fact]
    public void OneShotsPlayOverTheMainClipAndStopWithTheSource()
    {
        var (w, s) = Playing(Clip(_ => 0.25f, 100), loop: true);
        using var _ = w;
        var audio = w.World.Audio;
        s.PlayOneShot(Clip(_ => 0.5f, 30), 0.5f);
        var o = MixFrames(audio, 40);
        // Frame 10 holds the main clip's 0.25 plus the shot's 0.5 at half volume. By frame 35 the
        // shot is over and only 0.25 remains.
        Assert.Equal(0.5f, o[20], 4);
        Assert.Equal(0.25f, o[70], 4); // the shot ended after 30 frames
        // This second shot is started just before Stop, which has to end it together with the main
        // clip.
        s.PlayOneShot(Clip(_ => 0.5f, 300));
        s.Stop();
        MixFrames(audio, AudioSystem.RampFrames + 5);
        Assert.Equal(0, audio.VoiceCount);
    }

    /// <summary>
    /// Two sources at 0.8 add up to 1.6, which must come out as exactly 1.
    /// </summary>
    [Fact]
    public void TheSumOfLoudSourcesIsHeldWithinFullScale()
    {
        var (w, _) = Playing(Clip(_ => 0.8f, 100), loop: true);
        using var __ = w;
        Source(w.Create("b"), Clip(_ => 0.8f, 100), loop: true).Play();
        var o = MixFrames(w.World.Audio, 5);
        Assert.Equal(1f, o[4]);
    }
}
