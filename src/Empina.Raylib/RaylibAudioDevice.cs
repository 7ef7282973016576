using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empina.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>
/// Sound output on one raylib audio stream of 32-bit float stereo. The main thread mixes ahead into a
/// ring each frame; the stream's callback, on the audio thread, only copies out of it. The lead kept
/// in the ring follows the frame time, so a slow frame rate buys a little more latency instead of
/// gaps, and the mixer never runs on the audio thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 48000;
    /// <summary>Frames raylib asks for per callback (about 11 ms): small, the ring does the buffering.</summary>
    public const int CallbackFrames = 512;
    /// <summary>Ring size in frames (half a second): the most the main thread can mix ahead.</summary>
    public const int RingFrames = Rate / 2;
    /// <summary>Lead kept in the ring, in seconds: the smoothed frame time times this, plus the floor.</summary>
    private const double LeadFrames = 1.75, LeadFloor = 0.02, LeadMin = 0.035, LeadMax = 0.3;

    private static RaylibAudioDevice? s_current;

    private AudioStream _stream;
    private readonly float[] _ring = new float[RingFrames * 2];
    // Frames ever written (main thread) and ever read (audio thread); each side writes only its own.
    private long _written, _read;
    private long _underrunFrames;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastPump = -1, _frameTime = 1.0 / 60.0;
    private bool _playing, _disposed;
    private int _pumps;
    /// <summary>Frames to wait before the stream starts: the first frames after a load are long, and a
    /// sound that starts and then stalls for them stutters.</summary>
    private const int StartAfterFrames = 45;

    public int SampleRate => Rate;

    /// <summary>Frames the audio thread had to fill with silence because the ring ran dry.</summary>
    public long UnderrunFrames => Interlocked.Read(ref _underrunFrames);

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default output, or returns null with the reason (no sound card, no sound server).</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        RaylibLog.Install();
        AlsaLog.Install();
        // A machine without sound is told once, by the caller; raylib's own report of the failed
        // probe goes to the log file only.
        RaylibLog.Quiet = true;
        Rl.InitAudioDevice();
        RaylibLog.Quiet = false;
        if (!Rl.IsAudioDeviceReady())
        {
            reason = "no audio output device could be opened";
            return null;
        }
        Rl.SetAudioStreamBufferSizeDefault(CallbackFrames);
        var stream = Rl.LoadAudioStream(Rate, 32, 2);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            reason = "the audio output refused a float stereo stream";
            return null;
        }
        reason = "";
        var device = new RaylibAudioDevice(stream);
        s_current = device;
        Rl.SetAudioStreamCallback(stream, &Fill);
        return device;
    }

    public void Pump(AudioSystem audio)
    {
        if (_disposed) return;
        double now = _clock.Elapsed.TotalSeconds;
        if (_lastPump >= 0)
        {
            // A hitch counts at once; a faster pace is taken on slowly.
            double dt = Math.Min(now - _lastPump, 0.25);
            _frameTime = dt > _frameTime ? dt : _frameTime + (dt - _frameTime) * 0.05;
        }
        _lastPump = now;

        double lead = Math.Clamp(_frameTime * LeadFrames + LeadFloor, LeadMin, LeadMax);
        long want = (long)(lead * Rate);
        long buffered = _written - Volatile.Read(ref _read);
        long toMix = Math.Min(want - buffered, RingFrames - buffered);
        while (toMix > 0)
        {
            int at = (int)(_written % RingFrames);
            int n = (int)Math.Min(toMix, RingFrames - at);
            audio.Mix(_ring.AsSpan(at * 2, n * 2), n);
            // Publish the samples before the count that lets the audio thread read them.
            Volatile.Write(ref _written, _written + n);
            toMix -= n;
        }
        if (!_playing && ++_pumps >= StartAfterFrames)
        {
            Rl.PlayAudioStream(_stream);
            _playing = true;
        }
    }

    /// <summary>The audio thread's request: copy what the ring holds, silence for the rest.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var d = s_current;
        if (d == null || d._disposed)
        {
            out_.Clear();
            return;
        }
        long read = d._read;
        long available = Volatile.Read(ref d._written) - read;
        int n = (int)Math.Min(frames, Math.Max(0, available));
        int done = 0;
        while (done < n)
        {
            int at = (int)((read + done) % RingFrames);
            int k = Math.Min(n - done, RingFrames - at);
            d._ring.AsSpan(at * 2, k * 2).CopyTo(out_.Slice(done * 2, k * 2));
            done += k;
        }
        if (n < frames)
        {
            out_.Slice(n * 2).Clear();
            Interlocked.Add(ref d._underrunFrames, frames - n);
        }
        Volatile.Write(ref d._read, read + n);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        long gaps = UnderrunFrames;
        if (gaps > CallbackFrames)
            Empina.Engine.Core.Debug.Log($"Sound ran dry for {gaps * 1000 / Rate} ms in all (the game could not keep up).");
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        if (s_current == this) s_current = null;
    }
}
