using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.Audio;

/// <summary>A sound output the world mixes into: called once per frame on the main thread.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Takes as many mixed frames as the output needs now, through <see cref="AudioSystem.Mix"/>.</summary>
    void Pump(AudioSystem audio);
}

/// <summary>
/// The world's sound: the voices of the playing sources, the listener, the master mixer and a software
/// mixer. Every frame, after the late updates, <see cref="Gather"/> reads the sources' settings and
/// placement, and the device then pulls mixed stereo through <see cref="Mix"/>. Everything runs on the
/// main thread, so nothing is locked. Without a device the voices still move on with real time, silently,
/// so one-shots end and positions advance the same way.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Gains reach a new level over this many output frames (no zipper noise, no click on stop).</summary>
    public const int RampFrames = 256;

    private Voice[] _voices = new Voice[32];
    private int _count;
    private readonly List<AudioListener> _listeners = new();
    private double _silentCarry;
    private bool _saidSilent;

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
    public int VoiceCount => _count;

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
        public AudioClip Clip;
        public double Pos, Step;
        public bool Loop, OneShot, Fresh, Paused;
        public float Scale;            // one-shot volume scale
        public float Gl, Gr, Tl, Tr;   // current and target gains
    }

    // ---------------------------------------------------------------- voices (main thread)

    internal int Start(AudioSource source, AudioClip clip, double startFrame, bool oneShot, float scale)
    {
        if (_count == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        int i = _count++;
        _voices[i] = new Voice
        {
            Source = source, Clip = clip, Pos = Math.Clamp(startFrame, 0, clip.samples - 1),
            Loop = !oneShot && source.loop, OneShot = oneShot, Fresh = true, Scale = scale,
            Step = (double)clip.frequency / SampleRate * Math.Max(0f, source.pitch),
        };
        return i;
    }

    internal double PositionOf(int voice) => _voices[voice].Pos;

    internal void Seek(int voice, double frame) => _voices[voice].Pos = Math.Clamp(frame, 0, _voices[voice].Clip.samples - 1);

    /// <summary>Detaches a voice from its source; it fades out and ends.</summary>
    internal void Release(int voice)
    {
        ref var v = ref _voices[voice];
        v.Source = null;
        v.Tl = v.Tr = 0f;
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Source == source) Release(i);
    }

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

    /// <summary>Runs after the late updates: gather, then feed the device (or move on silently).</summary>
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

    /// <summary>Reads every playing source's settings and its placement relative to the listener.</summary>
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
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            var s = v.Source;
            if (s == null) continue;
            if (!v.OneShot) v.Loop = s.loop;
            v.Paused = s.paused || Paused;
            v.Step = (double)v.Clip.frequency / SampleRate * Math.Max(0f, s.pitch);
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
            if (v.Fresh) { v.Gl = l; v.Gr = r; v.Fresh = false; }
        }
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> stereo frames (left, right interleaved) into the start of
    /// <paramref name="stereoOut"/>, overwriting it, and moves every voice on. Allocates nothing.
    /// Call it on the main thread (the device's Pump does), after <see cref="Gather"/>.
    /// </summary>
    public void Mix(Span<float> stereoOut, int frames)
    {
        if (frames <= 0) return;
        var o = stereoOut.Slice(0, frames * 2);
        o.Clear();
        const float ramp = 1f / RampFrames;
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            if (v.Paused) { v.Gl = v.Gr = 0f; continue; }
            float[] data = v.Clip.data;
            int len = v.Clip.samples;
            bool stereo = v.Clip.channels == 2;
            bool loop = v.Loop;
            double pos = v.Pos, step = v.Step;
            float gl = v.Gl, gr = v.Gr, tl = v.Tl, tr = v.Tr;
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
                    float l0 = data[2 * i0], r0 = data[2 * i0 + 1];
                    float l1 = i1 >= 0 ? data[2 * i1] : 0f, r1 = i1 >= 0 ? data[2 * i1 + 1] : 0f;
                    a = l0 + (l1 - l0) * frac;
                    b = r0 + (r1 - r0) * frac;
                }
                else
                {
                    float s0 = data[i0], s1 = i1 >= 0 ? data[i1] : 0f;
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
                if (v.Source == null && gl == 0f && gr == 0f) { ended = true; break; }
            }
            v.Pos = pos;
            v.Gl = gl;
            v.Gr = gr;
            if (ended) Remove(i--);
        }
        for (int k = 0; k < o.Length; k++) o[k] = Math.Clamp(o[k], -1f, 1f);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without producing sound (no device).</summary>
    public void Advance(int frames)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            if (v.Paused) continue;
            if (v.Source == null) { Remove(i--); continue; }
            int len = v.Clip.samples;
            double pos = v.Pos + v.Step * frames;
            if (pos >= len && !v.Loop) { Remove(i--); continue; }
            v.Pos = pos % len;
            v.Gl = v.Tl;
            v.Gr = v.Tr;
        }
    }
}
