namespace Empina.Engine.Audio.Synth;

/// <summary>
/// Measures of recorded or synthesised sound for tests and tools: level, spectrum shares, the dominant
/// frequency, the firing rate of a pulsing sound, holes and steps. Not for the frame: they allocate.
/// </summary>
public static class Analysis
{
    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0f;
        double s = 0;
        foreach (float v in x) s += v * (double)v;
        return (float)Math.Sqrt(s / x.Length);
    }

    /// <summary>Largest change between neighbouring samples.</summary>
    public static float LargestStep(ReadOnlySpan<float> x)
    {
        float m = 0f;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    /// <summary>The longest run of samples that are exactly zero.</summary>
    public static int LongestZeroRun(ReadOnlySpan<float> x)
    {
        int run = 0, longest = 0;
        foreach (float v in x)
        {
            run = v == 0f ? run + 1 : 0;
            if (run > longest) longest = run;
        }
        return longest;
    }

    /// <summary>Average power spectrum of Hann-windowed, half-overlapping frames of <paramref name="size"/> (a power of two).</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> x, int size = 8192)
    {
        var power = new double[size / 2 + 1];
        var re = new double[size];
        var im = new double[size];
        int frames = 0;
        for (int start = 0; start + size <= x.Length; start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
                re[i] = x[start + i] * w;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k <= size / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            frames++;
        }
        if (frames > 0) for (int k = 0; k < power.Length; k++) power[k] /= frames;
        return power;
    }

    /// <summary>Share of the energy between <paramref name="loHz"/> and <paramref name="hiHz"/> (0…1).</summary>
    public static float BandShare(ReadOnlySpan<float> x, int rate, float loHz, float hiHz, int size = 8192)
    {
        var p = PowerSpectrum(x, size);
        double all = 0, band = 0;
        for (int k = 1; k < p.Length; k++)
        {
            double hz = k * (double)rate / size;
            all += p[k];
            if (hz >= loHz && hz < hiHz) band += p[k];
        }
        return all > 0 ? (float)(band / all) : 0f;
    }

    /// <summary>The frequency of the strongest spectrum line between the bounds.</summary>
    public static float DominantHz(ReadOnlySpan<float> x, int rate, float loHz = 20f, float hiHz = 20000f, int size = 8192)
    {
        var p = PowerSpectrum(x, size);
        int best = -1;
        for (int k = 1; k < p.Length; k++)
        {
            double hz = k * (double)rate / size;
            if (hz < loHz || hz > hiHz) continue;
            if (best < 0 || p[k] > p[best]) best = k;
        }
        return best < 0 ? 0f : best * (float)rate / size;
    }

    /// <summary>
    /// The rate of the pulses of a pulsing sound (an engine's firings): the strongest repeat of its
    /// loudness envelope between the bounds, from the envelope's autocorrelation.
    /// </summary>
    public static float PulseHz(ReadOnlySpan<float> x, int rate, float loHz = 5f, float hiHz = 150f)
    {
        // The envelope keeps the pulses but not the ripple of the tones inside them.
        var env = Envelope(x, rate, out int envRate, MathF.Min(200f, 1.5f * hiHz));
        int minLag = Math.Max(1, (int)(envRate / hiHz)), maxLag = (int)(envRate / loHz);
        if (env.Length < 2 * maxLag) return 0f;
        double best = double.NegativeInfinity;
        int bestLag = 0;
        var r = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++) r[lag] = Correlation(env, lag);
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            // A repeat is a local peak; the first strong one is the pulse, later ones its multiples.
            if (r[lag] < r[lag - 1] || r[lag] < r[lag + 1]) continue;
            if (r[lag] > best + 0.05) { best = r[lag]; bestLag = lag; }
        }
        return bestLag == 0 ? 0f : envRate / (float)bestLag;
    }

    /// <summary>Correlation (−1…1) of the loudness envelope with itself <paramref name="seconds"/> later: near 1, the pattern repeats.</summary>
    public static float RepeatAt(ReadOnlySpan<float> x, int rate, float seconds)
    {
        var env = Envelope(x, rate, out int envRate);
        int lag = (int)MathF.Round(seconds * envRate);
        return lag <= 0 || lag >= env.Length / 2 ? 0f : (float)Correlation(env, lag);
    }

    /// <summary>
    /// Correlation (−1…1) of a pulsing sound's pulse strengths with themselves <paramref name="seconds"/>
    /// later: the level of each pulse period in turn, compared with the one that many periods on. Near 1,
    /// the same pattern of strong and weak firings comes back.
    /// </summary>
    public static float StrengthRepeatAt(ReadOnlySpan<float> x, int rate, float pulseHz, float seconds)
    {
        double period = rate / (double)pulseHz;
        int n = (int)(x.Length / period);
        int lag = (int)Math.Round(seconds * pulseHz);
        if (lag <= 0 || n - lag < 8) return 0f;
        var level = new float[n];
        for (int k = 0; k < n; k++)
        {
            int a = (int)(k * period), b = (int)((k + 1) * period);
            level[k] = Rms(x.Slice(a, b - a));
        }
        return (float)Correlation(level, lag);
    }

    // Rectified, low-passed and taken down to 2 kHz.
    private static float[] Envelope(ReadOnlySpan<float> x, int rate, out int envRate, float cutoffHz = 200f)
    {
        int hop = Math.Max(1, rate / 2000);
        envRate = rate / hop;
        var lp = OnePole.LowPass(cutoffHz, rate);
        var env = new float[x.Length / hop];
        for (int i = 0; i < env.Length * hop; i++)
        {
            float e = lp.Low(MathF.Abs(x[i]));
            if (i % hop == hop - 1) env[i / hop] = e;
        }
        return env;
    }

    private static double Correlation(float[] e, int lag)
    {
        int n = e.Length - lag;
        double ma = 0, mb = 0;
        for (int i = 0; i < n; i++) { ma += e[i]; mb += e[i + lag]; }
        ma /= n; mb /= n;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            double a = e[i] - ma, b = e[i + lag] - mb;
            sab += a * b; saa += a * a; sbb += b * b;
        }
        return saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
    }

    /// <summary>In-place radix-2 FFT.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
