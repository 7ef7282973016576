using Empina.Engine.Audio;

namespace Empina.Game.Tests.Riding;

/// <summary>An output that mixes each frame's share of real time at the end of the frame and keeps the left channel.</summary>
internal sealed class SoundCapture(int seconds, double frameStep = 1.0 / 60.0) : IAudioDevice
{
    public const int Rate = 48000;
    public readonly float[] Heard = new float[Rate * seconds];
    private readonly float[] _buffer = new float[Rate / 5 * 2];
    private double _carry;
    /// <summary>Frames heard so far.</summary>
    public int Frames;

    public int SampleRate => Rate;

    public void Pump(AudioSystem audio)
    {
        _carry += frameStep * Rate;
        int n = (int)_carry;
        _carry -= n;
        n = Math.Min(n, Heard.Length - Frames);
        if (n <= 0) return;
        audio.Mix(_buffer, n);
        for (int f = 0; f < n; f++) Heard[Frames + f] = _buffer[2 * f];
        Frames += n;
    }

    /// <summary>The longest run of exact zeros in frames from…to.</summary>
    public int LongestSilence(int from, int to)
    {
        int run = 0, longest = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, Frames); i++)
        {
            run = Heard[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    public void Dispose() { }
}
