namespace Empina.Engine.Audio;

/// <summary>
/// Sound data in memory: float samples in −1…1, mono or stereo (interleaved), at its own sample rate.
/// Clips are assets: immutable once made, shared by any number of sources and worlds.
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
    internal readonly float[] data;

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <param name="data">Interleaved samples; its length must be a whole number of frames. The clip keeps its own copy.</param>
    public AudioClip(string name, ReadOnlySpan<float> data, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (data.Length == 0 || data.Length % channels != 0) throw new ArgumentException("The samples are not a whole, non-zero number of frames.", nameof(data));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data.ToArray();
        samples = data.Length / channels;
    }

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => data;

    public override string ToString() => $"{name} ({samples} frames, {channels} ch, {frequency} Hz)";
}
