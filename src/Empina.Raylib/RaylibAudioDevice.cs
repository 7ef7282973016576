using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empina.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>
/// Sound output on one raylib audio stream of 32-bit float stereo. The stream's callback, on the audio
/// thread, mixes each buffer itself from the voices' settings of the last frame, so a main thread that
/// stalls (a load, a collection, a slow frame) leaves the sound going on as it was instead of cutting
/// holes into it; the main thread only hands over each frame's settings.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 48000;
    /// <summary>Frames raylib asks for per callback (about 11 ms): the latency from a frame's settings to the ear.</summary>
    public const int CallbackFrames = 512;

    private static RaylibAudioDevice? s_current;

    private AudioStream _stream;
    // Set on the first frame's hand-over; the audio thread reads it.
    private volatile AudioSystem? _audio;
    private volatile bool _disposed;
    private bool _playing;

    public int SampleRate => Rate;

    /// <summary>Frames the audio thread had to fade out because the mixer stayed busy.</summary>
    public long UnderrunFrames => _audio?.DryFrames ?? 0;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default output, or returns null with the reason (no sound card, no sound server).</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        RaylibLog.Install();
        AskForServerBuffer();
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

    /// <summary>Milliseconds of sound the PulseAudio server is asked to hold for us.</summary>
    public const int ServerBufferMs = 40;

    /// <summary>
    /// Under PulseAudio the stream's default server buffer is a few milliseconds: when the audio thread
    /// is not scheduled in time (a busy machine) the server plays 6–12 ms of silence. Asking it to hold
    /// 40 ms (the standard client setting, unless the user set one) made such gaps disappear from a
    /// recorded ride; the latency stays about what a frame or two costs anyway.
    /// </summary>
    private static void AskForServerBuffer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") != null) return;
        try
        {
            // The process's native environment, which the sound library reads (not .NET's own copy).
            // A refusal leaves the server's default buffer; nothing else to do.
            _ = setenv("PULSE_LATENCY_MSEC", ServerBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Pump(AudioSystem audio)
    {
        if (_disposed) return;
        if (_audio != audio) _audio = audio;
        if (!_playing)
        {
            // Compile the mixer here rather than in the first callback, which would miss its deadline.
            audio.Render(stackalloc float[2], 1);
            Rl.PlayAudioStream(_stream);
            _playing = true;
        }
    }

    /// <summary>The audio thread's request: mixed on the spot from the last frame's settings.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var d = s_current;
        var audio = d?._audio;
        if (d == null || d._disposed || audio == null)
        {
            out_.Clear();
            return;
        }
        audio.Render(out_, (int)frames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        long gaps = UnderrunFrames;
        if (gaps > CallbackFrames)
            Empina.Engine.Core.Debug.Log($"Sound ran dry for {gaps * 1000 / Rate} ms in all (the mixer was held up).");
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        if (s_current == this) s_current = null;
    }
}
