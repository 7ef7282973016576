namespace Empina.Engine.Audio;

/// <summary>
/// Sound data in memory: samples in −1…1, mono or stereo (interleaved), at its own sample rate, kept as 16-bit
/// (half the memory of floats, CD's resolution; the mix itself runs in floats). Clips are assets: immutable once
/// made, shared by any number of sources and worlds.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>1 (mono) or 2 (stereo, left then right).</summary>
    public readonly int channels;
    /// <summary>Sample rate in frames per second.</summary>
    public readonly int frequency;
    /// <summary>Length in frames (samples per channel).</summary>
    public readonly int samples;
    internal readonly short[] data;

    /// <summary>What one step of the stored samples is worth.</summary>
    internal const float Unit = 1f / short.MaxValue;

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <param name="data">Interleaved samples; its length must be a whole number of frames. The clip keeps its own copy
    /// (beyond ±1 clipped, as the output would).</param>
    public AudioClip(string name, ReadOnlySpan<float> data, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (data.Length == 0 || data.Length % channels != 0) throw new ArgumentException("The samples are not a whole, non-zero number of frames.", nameof(data));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.data = new short[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i];
            this.data[i] = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
        samples = data.Length / channels;
    }

    /// <summary>A copy of the interleaved samples as the mix reads them (for tools and tests: it allocates).</summary>
    public float[] Samples()
    {
        var f = new float[data.Length];
        for (int i = 0; i < f.Length; i++) f[i] = data[i] * Unit;
        return f;
    }

    public override string ToString() => $"{name} ({samples} frames, {channels} ch, {frequency} Hz)";
}
