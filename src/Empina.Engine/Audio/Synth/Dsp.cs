namespace Empina.Engine.Audio.Synth;

/// <summary>Deterministic white noise (xorshift), so a synthesised clip is the same on every run.</summary>
public struct Noise(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in −1…1.</summary>
    public float Next()
    {
        uint x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in 0…1.</summary>
    public float Next01() => 0.5f * (Next() + 1f);

    /// <summary>Uniform in min…max.</summary>
    public float Range(float min, float max) => min + (max - min) * Next01();
}

/// <summary>One-pole low-pass (6 dB per octave); the high-pass is the input minus it.</summary>
public struct OnePole
{
    private float _a, _z;

    public static OnePole LowPass(float cutoffHz, int sampleRate)
    {
        var f = new OnePole();
        f.SetCutoff(cutoffHz, sampleRate);
        return f;
    }

    public void SetCutoff(float cutoffHz, int sampleRate) =>
        _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);

    public float Low(float x) => _z += _a * (x - _z);
    public float High(float x) => x - Low(x);
}

/// <summary>Second-order filter section (the usual audio-cookbook low-pass, high-pass and band-pass designs).</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public enum Kind { LowPass, HighPass, BandPass }

    public static Biquad Make(Kind kind, float freqHz, float q, int sampleRate)
    {
        var f = new Biquad();
        f.Set(kind, freqHz, q, sampleRate);
        return f;
    }

    /// <summary>Changes the design, keeping the filter's state (for sweeps).</summary>
    public void Set(Kind kind, float freqHz, float q, int sampleRate)
    {
        float w = 2f * MathF.PI * Math.Clamp(freqHz, 1f, sampleRate * 0.49f) / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(0.05f, q));
        float a0 = 1f + alpha;
        float b0, b1, b2;
        switch (kind)
        {
            case Kind.LowPass: b0 = (1f - cos) / 2f; b1 = 1f - cos; b2 = b0; break;
            case Kind.HighPass: b0 = (1f + cos) / 2f; b1 = -(1f + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0f; b2 = -alpha; break; // band-pass, 0 dB at the centre
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        // Transposed direct form II.
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>Envelope shapes, as gains of the time since the start.</summary>
public static class Envelope
{
    private static readonly float Ln1000 = MathF.Log(1000f);

    /// <summary>Exponential decay reaching −60 dB after <paramref name="seconds"/>; 0 before the start.</summary>
    public static float Decay(float t, float seconds) => t < 0f ? 0f : MathF.Exp(-t * Ln1000 / MathF.Max(1e-5f, seconds));

    /// <summary>Linear rise over <paramref name="attack"/>, then an exponential decay.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : Decay(t - attack, decay);
}

/// <summary>Small helpers for building clips from samples.</summary>
public static class Dsp
{
    public static float Sine(double phaseCycles) => MathF.Sin((float)(2.0 * Math.PI * (phaseCycles - Math.Floor(phaseCycles))));

    /// <summary>Smooth saturation: adds harmonics as <paramref name="drive"/> grows, never beyond ±1.</summary>
    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(MathF.Max(drive, 1e-3f));

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> x, float peak)
    {
        float p = Peak(x);
        if (p <= 0f) return;
        float k = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Removes the average (a loop with a DC offset thumps when it starts and stops).</summary>
    public static void RemoveDc(Span<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v;
        float m = (float)(sum / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    /// <summary>Linear fades at the start and the end (one-shots start and end at rest).</summary>
    public static void Fade(Span<float> x, int inFrames, int outFrames)
    {
        for (int i = 0; i < inFrames && i < x.Length; i++) x[i] *= i / (float)inFrames;
        for (int i = 0; i < outFrames && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)outFrames;
    }

    /// <summary>
    /// Makes a seamless mono loop of <paramref name="loopFrames"/> from a rendering that runs on past the loop
    /// by at least <paramref name="fadeFrames"/>: the run-on is cross-faded into the loop's head, so the clip's
    /// first sample follows its last exactly as the rendering went on (filter states and tails included).
    /// </summary>
    /// <param name="equalPower">Equal-power weights suit noise (head and run-on unrelated); equal-gain weights suit
    /// periodic sound, where the two are alike and equal power would swell in the middle of the fade.</param>
    public static float[] LoopCrossfade(ReadOnlySpan<float> rendered, int loopFrames, int fadeFrames, bool equalPower)
    {
        if (loopFrames <= 0 || fadeFrames < 0 || fadeFrames > loopFrames || rendered.Length < loopFrames + fadeFrames)
            throw new ArgumentException("The rendering must hold the loop plus the cross-fade, and the fade fit in the loop.");
        var loop = rendered.Slice(0, loopFrames).ToArray();
        for (int i = 0; i < fadeFrames; i++)
        {
            float t = (i + 0.5f) / fadeFrames;
            float wHead = equalPower ? MathF.Sin(0.5f * MathF.PI * t) : t;
            float wTail = equalPower ? MathF.Cos(0.5f * MathF.PI * t) : 1f - t;
            loop[i] = loop[i] * wHead + rendered[loopFrames + i] * wTail;
        }
        return loop;
    }
}
