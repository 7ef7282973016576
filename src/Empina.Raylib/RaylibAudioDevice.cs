using Empina.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>
/// Sound output on one raylib audio stream of 32-bit float stereo. The main thread refills the stream's
/// two halves each frame from the world's mixer, so the mixer never runs on the audio thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 48000;
    /// <summary>
    /// Frames in each half of the stream: 43 ms, longer than a frame at 30 fps and than the sound
    /// servers' usual periods (raylib raises a half to the device's period, and a refill must fill a
    /// whole half). Sound lags the game by one to two halves.
    /// </summary>
    public const int HalfFrames = 2048;

    private AudioStream _stream;
    private readonly float[] _buffer = new float[HalfFrames * 2];
    private bool _playing, _disposed;

    public int SampleRate => Rate;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default output, or returns null with the reason (no sound card, no sound server).</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        RaylibLog.Install();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            reason = "no audio output device could be opened";
            return null;
        }
        Rl.SetAudioStreamBufferSizeDefault(HalfFrames);
        var stream = Rl.LoadAudioStream(Rate, 32, 2);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            reason = "the audio output refused a float stereo stream";
            return null;
        }
        reason = "";
        return new RaylibAudioDevice(stream);
    }

    public void Pump(AudioSystem audio)
    {
        if (_disposed) return;
        // Both halves start empty; afterwards at most one drains per frame at any usual frame rate.
        for (int k = 0; k < 2 && Rl.IsAudioStreamProcessed(_stream); k++)
        {
            audio.Mix(_buffer, HalfFrames);
            fixed (float* p = _buffer) Rl.UpdateAudioStream(_stream, p, HalfFrames);
        }
        if (!_playing)
        {
            Rl.PlayAudioStream(_stream);
            _playing = true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}
