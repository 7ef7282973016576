/*
 * Gives the audio tests an output device that records the mix, and short builders for clips and
 * sources. Pump mixes a fixed number of frames and appends them to a store until it is full; Left
 * and Right read them back by frame index.
 */
using Empina.Engine.Audio;
using Empina.Engine.Core;

namespace Empina.Engine.Tests.Audio;

/// <summary>An output that takes a fixed number of frames each frame and keeps what it heard.</summary>
internal sealed class CaptureDevice(int sampleRate, int framesPerPump, int keepFrames = 1 << 16) : IAudioDevice
{
    private readonly float[] _buffer = new float[framesPerPump * 2];
    private readonly float[] _heard = new float[keepFrames * 2];
    public int Frames;
    public int SampleRate => sampleRate;

    public void Pump(AudioSystem audio)
    {
        audio.Mix(_buffer, framesPerPump);
        // Counts in stereo frames, hence the halved length. Sound beyond the store is mixed but
        // dropped, and Frames counts only what was kept, until Forget resets it.
        int room = Math.Min(framesPerPump, _heard.Length / 2 - Frames);
        if (room > 0) Array.Copy(_buffer, 0, _heard, Frames * 2, room * 2);
        Frames += Math.Max(0, room);
    }

    public float Left(int frame) => _heard[2 * frame];
    public float Right(int frame) => _heard[2 * frame + 1];
    public void Forget() { Array.Clear(_heard); Frames = 0; }
    public void Dispose() { }
}

internal static class AudioTestKit
{
    /// <summary>
    /// Builds a mono clip by calling sample once per index in rising order, so a stateful generator
    /// such as noise works too.
    /// </summary>
    public static AudioClip Clip(Func<int, float> sample, int frames, int rate = 1000, string name = "test")
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = sample(i);
        return new AudioClip(name, d, 1, rate);
    }

    public static AudioSource Source(GameObject go, AudioClip clip, bool loop = false, bool playOnAwake = false)
    {
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.playOnAwake = playOnAwake;
        return s;
    }
}
