using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.Audio;

/// <summary>
/// A sound output. <see cref="Pump"/> is called once per frame on the main thread, after the voices'
/// settings are gathered. A device with an audio thread of its own pulls sound from there through
/// <see cref="AudioSystem.Render"/> whenever its output needs it, so a stalled main thread never
/// starves it; a simple device may instead mix in <see cref="Pump"/> through <see cref="AudioSystem.Mix"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>The frame's hand-over: the settings of this frame are in place.</summary>
    void Pump(AudioSystem audio);
}

/// <summary>
/// The world's sound: the voices of the playing sources, the listener, the master mixer and a software
/// mixer. Every frame, after the late updates, <see cref="Gather"/> copies the sources' settings and
/// placement into the voices; the mixer reads only the voices, so it can run on the audio thread and go
/// on with the last settings while the main thread is busy. Voice table and settings are guarded by one
/// lock, held for a few microseconds by either side. Without a device the voices still move on with
/// real time, silently, so one-shots end and positions advance the same way.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Gains reach a new level over this many output frames (no zipper noise, no click on stop).</summary>
    public const int RampFrames = 256;
    /// <summary>How long the audio thread waits for the lock before it gives up on a buffer and fades out.</summary>
    public const int RenderWaitMs = 3;
    /// <summary>Frames over which the output fades out when it runs dry and back in when the sound returns.</summary>
    public const int DryFadeFrames = 240;

    private Voice[] _voices = new Voice[32];
    private int _count;
    private readonly List<AudioListener> _listeners = new();
    private double _silentCarry;
    private bool _saidSilent;
    private readonly Lock _sync = new();
    // The audio thread's own: the last frame it put out, and how far the output is faded in (0…1).
    private float _lastL, _lastR, _outGain = 1f;
    private long _dryFrames;

    /// <summary>Every source passes through this mixer; it exposes "Volume" (dB).</summary>
    public readonly AudioMixer Master = new("Master");

    /// <summary>The output, or null: silent.</summary>
    public IAudioDevice? Device { get; private set; }

    /// <summary>Output rate the voices step at (the device's, or 48 kHz without one).</summary>
    public int SampleRate { get; private set; } = 48000;

    public AudioSystem() => Master.Expose("Volume", 0f);

    /// <summary>Every voice holds where it is, silent, until cleared (see <see cref="AudioListener.pause"/>).</summary>
    public bool Paused;

    public static AudioSystem Current => World.Current.Audio;

    /// <summary>Voices playing or fading out (tests and tools).</summary>
    public int VoiceCount
    {
        get
        {
            lock (_sync)
            {
                int n = 0;
                for (int i = 0; i < _count; i++) if (!_voices[i].Ended) n++;
                return n;
            }
        }
    }

    /// <summary>Output frames <see cref="Render"/> had to fade or fill because the lock stayed busy.</summary>
    public long DryFrames => Interlocked.Read(ref _dryFrames);

    /// <summary>The lock of the voice table (tests hold it to starve the audio thread).</summary>
    internal Lock Sync => _sync;

    /// <summary>
    /// The ear of the world: the listener enabled last, so a camera switched on over another (the
    /// walking cameras over the riding one) hears, and the one below hears again once it goes.
    /// </summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Mixes into this output from the next frame on; null detaches it (silent, no log line).</summary>
    public void UseDevice(IAudioDevice? device)
    {
        Device = device;
        if (device != null) SampleRate = device.SampleRate;
    }

    /// <summary>Goes on without sound; the reason goes to the log once.</summary>
    public void RunSilent(string reason)
    {
        Device = null;
        if (_saidSilent) return;
        _saidSilent = true;
        Debug.Log($"No sound: {reason}. The game runs silent.");
    }

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private struct Voice
    {
        public AudioSource? Source;   // null once released: the voice only fades out
        public AudioSource? Follow;   // the source whose pitch it keeps following while it fades out
        public AudioClip Clip;
        public double Pos, Step;
        public bool Loop, OneShot, Fresh, Paused;
        public bool Pending;          // not gathered yet: the mixer leaves it alone
        public bool Ended;            // the mixer is done with it; the main thread removes it
        public float Scale;            // one-shot volume scale
        public float Gl, Gr, Tl, Tr;   // current and target gains
        public float Ramp;             // gain change per output frame
    }

    private float RampFor(AudioSource s) => s.fadeTime > 0f ? 1f / MathF.Max(1f, s.fadeTime * SampleRate) : 1f / RampFrames;

    // ---------------------------------------------------------------- voices (main thread)

    internal int Start(AudioSource source, AudioClip clip, double startFrame, bool oneShot, float scale)
    {
        lock (_sync)
        {
            if (_count == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
            int i = _count++;
            _voices[i] = new Voice
            {
                Source = source, Follow = source, Clip = clip, Pos = Math.Clamp(startFrame, 0, clip.samples - 1),
                Loop = !oneShot && source.loop, OneShot = oneShot, Fresh = true, Pending = true, Scale = scale,
                Step = (double)clip.frequency / SampleRate * Math.Max(0f, source.pitch), Ramp = RampFor(source),
            };
            return i;
        }
    }

    internal double PositionOf(int voice)
    {
        lock (_sync) return _voices[voice].Pos;
    }

    internal bool HasEnded(int voice)
    {
        lock (_sync) return voice >= _count || _voices[voice].Ended;
    }

    internal void Seek(int voice, double frame)
    {
        lock (_sync) _voices[voice].Pos = Math.Clamp(frame, 0, _voices[voice].Clip.samples - 1);
    }

    /// <summary>Detaches a voice from its source; it fades out and ends.</summary>
    internal void Release(int voice)
    {
        lock (_sync) ReleaseLocked(voice);
    }

    private void ReleaseLocked(int voice)
    {
        ref var v = ref _voices[voice];
        v.Source = null;
        v.Tl = v.Tr = 0f;
        // A voice never heard ends at once instead of waiting for a gather.
        if (v.Pending) v.Ended = true;
    }

    internal void StopAll(AudioSource source)
    {
        lock (_sync)
        {
            for (int i = 0; i < _count; i++)
                if (_voices[i].Source == source) ReleaseLocked(i);
        }
    }

    // Under the lock, on the main thread: the only place voices leave the table.
    private void Remove(int i)
    {
        var src = _voices[i].Source;
        if (src != null && !_voices[i].OneShot && src.voice == i) { src.voice = -1; src.paused = false; }
        int last = --_count;
        if (i != last)
        {
            _voices[i] = _voices[last];
            var moved = _voices[i].Source;
            if (moved != null && !_voices[i].OneShot && moved.voice == last) moved.voice = i;
        }
        _voices[last] = default;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs after the late updates: gather, then hand over to the device (or move on silently).</summary>
    internal void EndFrame(float realDelta)
    {
        Gather();
        if (Device != null)
        {
            Device.Pump(this);
            return;
        }
        _silentCarry += realDelta * (double)SampleRate;
        int frames = (int)_silentCarry;
        _silentCarry -= frames;
        if (frames > 0) Advance(frames);
    }

    /// <summary>Copies every playing source's settings and its placement relative to the listener into its voice.</summary>
    public void Gather()
    {
        var lis = listener;
        Vector3 lp = default;
        Quaternion inv = Quaternion.Identity;
        if (lis != null)
        {
            var lt = lis.transform;
            lp = lt.position;
            inv = Quaternion.Inverse(lt.rotation);
        }
        float master = Master.gain;
        lock (_sync)
        {
            for (int i = 0; i < _count; i++)
                if (_voices[i].Ended) Remove(i--);
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                var s = v.Source;
                if (s == null)
                {
                    // Fading out: it keeps the note of the source it came from.
                    var f = v.Follow;
                    if (f != null && !f.destroyed) v.Step = (double)v.Clip.frequency / SampleRate * Math.Max(0f, f.pitch);
                    continue;
                }
                if (!v.OneShot) v.Loop = s.loop;
                v.Paused = s.paused || Paused;
                v.Step = (double)v.Clip.frequency / SampleRate * Math.Max(0f, s.pitch);
                v.Ramp = RampFor(s);
                float g = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * v.Scale * master;
                if (s.outputAudioMixer != null) g *= s.outputAudioMixer.gain;
                float l = g, r = g;
                float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
                if (blend > 0f && lis != null && g > 0f)
                {
                    Vector3 d = s.transform.position - lp;
                    float dist = d.Length();
                    float near = MathF.Max(1e-3f, s.minDistance);
                    float far = MathF.Max(near, s.maxDistance);
                    float att = near / Math.Clamp(dist, near, far);
                    // Balance law: centre keeps both sides at full level, a side source silences the other side.
                    float pan = 0f;
                    if (dist > 1e-4f) pan = Math.Clamp(Vector3.Transform(d, inv).X / dist, -1f, 1f);
                    float pl = MathF.Min(1f, 1f - pan), pr = MathF.Min(1f, 1f + pan);
                    l = g * (1f - blend + blend * att * pl);
                    r = g * (1f - blend + blend * att * pr);
                }
                v.Tl = l;
                v.Tr = r;
                // A plain start is heard at once (its clip starts at rest); a fading source rises from silence.
                if (v.Fresh && s.fadeTime <= 0f) { v.Gl = l; v.Gr = r; }
                v.Fresh = false;
                v.Pending = false;
            }
        }
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> stereo frames (left, right interleaved) into the start of
    /// <paramref name="stereoOut"/>, overwriting it, and moves every voice on. Allocates nothing; any
    /// thread may call it (it waits for the lock).
    /// </summary>
    public void Mix(Span<float> stereoOut, int frames)
    {
        if (frames <= 0) return;
        lock (_sync) MixLocked(stereoOut, frames);
    }

    /// <summary>
    /// The audio thread's pull: mixes like <see cref="Mix"/>, but never waits long. When the voice table
    /// stays locked past <see cref="RenderWaitMs"/> the buffer fades out from the last frame put out
    /// instead of dropping to silence, and the next mixed buffer fades back in.
    /// </summary>
    public void Render(Span<float> stereoOut, int frames)
    {
        if (frames <= 0) return;
        var o = stereoOut.Slice(0, frames * 2);
        if (_sync.TryEnter(RenderWaitMs))
        {
            try { MixLocked(o, frames); }
            finally { _sync.Exit(); }
            if (_outGain < 1f)
            {
                const float up = 1f / DryFadeFrames;
                for (int f = 0; f < frames && _outGain < 1f; f++)
                {
                    _outGain = MathF.Min(1f, _outGain + up);
                    o[2 * f] *= _outGain;
                    o[2 * f + 1] *= _outGain;
                }
            }
        }
        else
        {
            // Hold the last level and let it sink to zero: a dip, not a cliff.
            Interlocked.Add(ref _dryFrames, frames);
            const float down = 1f / DryFadeFrames;
            for (int f = 0; f < frames; f++)
            {
                _outGain = MathF.Max(0f, _outGain - down);
                o[2 * f] = _lastL * _outGain;
                o[2 * f + 1] = _lastR * _outGain;
            }
            if (_outGain <= 0f) { _lastL = _lastR = 0f; }
            return;
        }
        // What a dry buffer starts its fade from.
        if (_outGain > 0f)
        {
            _lastL = o[^2] / _outGain;
            _lastR = o[^1] / _outGain;
        }
    }

    private void MixLocked(Span<float> stereoOut, int frames)
    {
        var o = stereoOut.Slice(0, frames * 2);
        o.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            if (v.Ended || v.Pending) continue;
            if (v.Paused) { v.Gl = v.Gr = 0f; continue; }
            short[] data = v.Clip.data;
            const float unit = AudioClip.Unit;
            int len = v.Clip.samples;
            bool stereo = v.Clip.channels == 2;
            bool loop = v.Loop;
            double pos = v.Pos, step = v.Step;
            float gl = v.Gl, gr = v.Gr, tl = v.Tl, tr = v.Tr, ramp = v.Ramp;
            bool released = v.Source == null;
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                if (gl != tl) gl = gl < tl ? MathF.Min(tl, gl + ramp) : MathF.Max(tl, gl - ramp);
                if (gr != tr) gr = gr < tr ? MathF.Min(tr, gr + ramp) : MathF.Max(tr, gr - ramp);
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= len) i1 = loop ? 0 : -1;
                float a, b;
                if (stereo)
                {
                    float l0 = data[2 * i0] * unit, r0 = data[2 * i0 + 1] * unit;
                    float l1 = i1 >= 0 ? data[2 * i1] * unit : 0f, r1 = i1 >= 0 ? data[2 * i1 + 1] * unit : 0f;
                    a = l0 + (l1 - l0) * frac;
                    b = r0 + (r1 - r0) * frac;
                }
                else
                {
                    float s0 = data[i0] * unit, s1 = i1 >= 0 ? data[i1] * unit : 0f;
                    a = b = s0 + (s1 - s0) * frac;
                }
                o[2 * f] += a * gl;
                o[2 * f + 1] += b * gr;
                pos += step;
                if (pos >= len)
                {
                    if (!loop) { ended = true; break; }
                    pos %= len;
                }
                if (released && gl == 0f && gr == 0f) { ended = true; break; }
            }
            v.Pos = pos;
            v.Gl = gl;
            v.Gr = gr;
            if (ended) v.Ended = true;
        }
        for (int k = 0; k < o.Length; k++) o[k] = Math.Clamp(o[k], -1f, 1f);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without producing sound (no device).</summary>
    public void Advance(int frames)
    {
        lock (_sync)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                if (v.Ended || v.Source == null) { Remove(i--); continue; }
                if (v.Paused) continue;
                int len = v.Clip.samples;
                double pos = v.Pos + v.Step * frames;
                if (pos >= len && !v.Loop) { Remove(i--); continue; }
                v.Pos = pos % len;
                v.Gl = v.Tl;
                v.Gr = v.Tr;
            }
        }
    }
}
