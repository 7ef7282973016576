using Empina.Engine.Audio;
using Empina.Engine.Audio.Synth;

namespace Empina.Game.Riding;

/// <summary>
/// The bike's sounds, synthesised once on first use: four engine loops of a small single-cylinder
/// four-stroke (one firing every two turns), the fall and the scraping loop. Every firing is a low body
/// thump, an exhaust bark and a puff of noise; the loops differ in firing rate, how even the firings
/// are, how hard the sound is driven and in their extras (roar, pops, limiter cuts).
/// Each loop lasts a whole number of firing periods and its run-on is cross-faded into its head, so
/// it repeats without a click or a stumble in the rhythm.
/// </summary>
public static class EngineSounds
{
    public const int Rate = 44100;

    private static readonly Lazy<AudioClip> IdleClip = new(() => EngineLoop("MotoParado", Designs.Idle));
    private static readonly Lazy<AudioClip> AccelClip = new(() => EngineLoop("MotoAcelerando", Designs.Accelerating));
    private static readonly Lazy<AudioClip> DecelClip = new(() => EngineLoop("MotoDesacelerando", Designs.Decelerating));
    private static readonly Lazy<AudioClip> CutClip = new(() => EngineLoop("MotoCorte", Designs.Cut));
    private static readonly Lazy<AudioClip> FallClip = new(MakeFall);
    private static readonly Lazy<AudioClip> ScrapeClip = new(MakeScrape);
    private static readonly Lazy<AudioClip> WindClip = new(MakeWind);
    private static readonly Lazy<AudioClip> SquealClip = new(MakeSqueal);
    private static readonly Lazy<AudioClip> ThumpClip = new(MakeThump);

    /// <summary>Idle: about 1300 rpm, a slow uneven thump.</summary>
    public static AudioClip Idle => Get(IdleClip);
    /// <summary>On the throttle: about 6500 rpm, driven hard, with intake roar.</summary>
    public static AudioClip Accelerating => Get(AccelClip);
    /// <summary>Throttle shut while rolling: weak, uneven firings with pops in the exhaust.</summary>
    public static AudioClip Decelerating => Get(DecelClip);
    /// <summary>At the rev limiter: bursts of firings with the spark cut between them.</summary>
    public static AudioClip Cut => Get(CutClip);
    /// <summary>The bike going down: a thud, a crunch and a scrape dying away (one-shot).</summary>
    public static AudioClip Fall => Get(FallClip);
    /// <summary>Metal on tarmac (loop).</summary>
    public static AudioClip Scrape => Get(ScrapeClip);
    /// <summary>Air rushing past the rider (loop; its level and pitch rise with the speed).</summary>
    public static AudioClip Wind => Get(WindClip);
    /// <summary>A tyre screeching on tarmac, braking hard or sliding (loop).</summary>
    public static AudioClip Squeal => Get(SquealClip);
    /// <summary>Landing from a jump: a low thump of the suspension bottoming out and a clank (one-shot).</summary>
    public static AudioClip Thump => Get(ThumpClip);

    private static int _warming;

    /// <summary>
    /// Starts building every clip at once, each on a pool thread; asking for one then waits only for
    /// that one. The first clip asked for starts it, so a bike's set-up waits for the slowest clip, not
    /// for the sum of them.
    /// </summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref _warming, 1) != 0) return;
        foreach (var lazy in All)
            ThreadPool.UnsafeQueueUserWorkItem(static l => _ = l.Value, lazy, preferLocal: false);
    }

    private static Lazy<AudioClip>[] All => new[] { IdleClip, AccelClip, DecelClip, CutClip, FallClip, ScrapeClip, WindClip, SquealClip, ThumpClip };

    private static AudioClip Get(Lazy<AudioClip> clip)
    {
        if (!clip.IsValueCreated) Warm();
        return clip.Value;
    }

    /// <summary>The firing rates of the four loops (Hz), for tools and tuning.</summary>
    public static float IdleFiringHz => Designs.Idle.FiringHz;
    public static float AcceleratingFiringHz => Designs.Accelerating.FiringHz;
    public static float DeceleratingFiringHz => Designs.Decelerating.FiringHz;
    public static float CutFiringHz => Designs.Cut.FiringHz;

    /// <summary>Revs each loop was made at (a single cylinder four-stroke fires once every two turns):
    /// played at revs ÷ these, every loop fires at the same rate.</summary>
    public static float IdleRpm => Designs.Idle.FiringHz * 120f;
    public static float AcceleratingRpm => Designs.Accelerating.FiringHz * 120f;
    public static float DeceleratingRpm => Designs.Decelerating.FiringHz * 120f;
    public static float CutRpm => Designs.Cut.FiringHz * 120f;

    internal sealed record Design
    {
        public float FiringHz;
        public int Cycles;             // loop length in firing periods
        public float BodyHz, BodyDecay, BarkHz, BarkDecay;
        public float Level = 1f;       // base firing strength
        public float Body = 1f;        // the low thump's share of a firing
        public float Lump;             // ± spread of the firing strength
        public float Jitter;           // ± spread of the firing time, in periods
        public float Drive, ToneHz;    // saturation and the muffler's low-pass
        public float Roar;             // intake and exhaust rush following the firings
        public float RoarFloor = 0.4f; // the rush between firings, relative to its swell
        public float PopChance;        // share of cycles with an exhaust pop after them
        public int FireOn, FireOff;    // limiter pattern in cycles; FireOff 0 fires every cycle
        public float PipeHz = 420f;    // the exhaust pipe's first resonance, rung by every firing (the bark)
        public float Pipe = 0.5f, PipeDecay = 0.02f;
        public float Puff = 0.35f;     // the noise of the gas leaving the pipe
        public float Tick = 0.05f;     // valve train: a light click once a cycle
        public uint Seed;
    }

    internal static class Designs
    {
        public static readonly Design Idle = new()
        {
            FiringHz = 11f, Cycles = 88, BodyHz = 55f, BodyDecay = 0.07f, Body = 0.5f, BarkHz = 140f, BarkDecay = 0.05f,
            Lump = 0.3f, Jitter = 0.04f, Drive = 1.6f, ToneHz = 6000f, Roar = 0.06f,
            PipeHz = 430f, Pipe = 1.1f, PipeDecay = 0.03f, Puff = 1.8f, Tick = 0.2f, Seed = 11,
        };
        public static readonly Design Accelerating = new()
        {
            FiringHz = 54f, Cycles = 432, BodyHz = 96f, BodyDecay = 0.06f, BarkHz = 262f, BarkDecay = 0.04f,
            Lump = 0.1f, Jitter = 0.01f, Drive = 3.5f, ToneHz = 7000f, Roar = 0.5f, RoarFloor = 0.8f,
            PipeHz = 520f, Pipe = 0.9f, PipeDecay = 0.015f, Puff = 1.0f, Tick = 0.08f, Body = 0.75f, Seed = 48,
        };
        public static readonly Design Decelerating = new()
        {
            FiringHz = 28f, Cycles = 224, BodyHz = 70f, BodyDecay = 0.035f, BarkHz = 190f, BarkDecay = 0.02f,
            Level = 0.5f, Lump = 0.35f, Jitter = 0.03f, Drive = 2f, ToneHz = 6000f, Roar = 0.08f, PopChance = 0.14f,
            PipeHz = 470f, Pipe = 0.7f, PipeDecay = 0.02f, Puff = 0.6f, Tick = 0.1f, Seed = 28,
        };
        public static readonly Design Cut = new()
        {
            FiringHz = 85f, Cycles = 684, BodyHz = 120f, BodyDecay = 0.016f, BarkHz = 330f, BarkDecay = 0.012f,
            Lump = 0.1f, Jitter = 0.01f, Drive = 4f, ToneHz = 5000f, Roar = 0.3f, RoarFloor = 0.05f, PopChance = 0.5f,
            FireOn = 6, FireOff = 3, PipeHz = 560f, Pipe = 0.8f, PipeDecay = 0.012f, Puff = 0.8f, Tick = 0.06f, Body = 0.8f, Seed = 85,
        };
    }

    internal static AudioClip EngineLoop(string name, Design d)
    {
        int period = (int)MathF.Round(Rate / d.FiringHz);
        int loop = period * d.Cycles;
        int fade = period;
        int preRoll = 3 * period;
        int total = preRoll + loop + fade;
        var x = new float[total];
        var env = new float[total];
        var noise = new Noise(d.Seed);

        // Per-cycle strength, timing and pop, repeating every loop so the run-on matches the head.
        var amp = new float[d.Cycles];
        var shift = new float[d.Cycles];
        var pop = new float[d.Cycles]; // pop strength, 0 for none
        int pattern = d.FireOff > 0 ? d.FireOn + d.FireOff : 0;
        for (int k = 0; k < d.Cycles; k++)
        {
            amp[k] = d.Level * (1f + d.Lump * noise.Next());
            shift[k] = d.Jitter * noise.Next() * period;
            pop[k] = noise.Next01() < d.PopChance ? noise.Range(0.8f, 1.3f) : 0f;
            if (pattern > 0)
            {
                int p = k % pattern;
                if (p >= d.FireOn) amp[k] = 0f;             // spark cut
                else if (p == 0) amp[k] *= 1.25f;           // the first firing after a cut bites hardest
                if (p != d.FireOn) pop[k] = 0f;             // unburnt mixture pops as the cut begins
            }
        }

        // Firings sit half a period into each cycle, so the loop's seam falls between two of them.
        int window = (int)(Rate * MathF.Max(d.BodyDecay, d.BarkDecay) * 2f);
        int firstCycle = -(preRoll / period) - 2, lastCycle = (loop + fade) / period + 1;
        for (int c = firstCycle; c <= lastCycle; c++)
        {
            int k = ((c % d.Cycles) + d.Cycles) % d.Cycles;
            float start = preRoll + (c + 0.5f) * period + shift[k];
            if (amp[k] > 0f)
            {
                AddFiring(x, env, start, amp[k], d, window);
                AddPipe(x, start, amp[k], d);
            }
            if (pop[k] > 0f) AddPop(x, start + 0.45f * period, pop[k], ref noise);
            // The valves close a little after the firing whether it fired or not.
            AddTick(x, start + 0.3f * period + shift[k], d.Tick * (0.8f + 0.4f * noise.Next01()), ref noise);
        }

        // Exhaust puff and roar: noise shaped by the firings' envelope.
        var bark = Biquad.Make(Biquad.Kind.BandPass, 1400f, 0.9f, Rate);
        var rush = OnePole.LowPass(900f, Rate);
        var envSmooth = OnePole.LowPass(40f, Rate);
        var hiss = OnePole.LowPass(3500f, Rate);
        for (int i = 0; i < total; i++)
        {
            float n = noise.Next();
            float e = env[i];
            float roarEnv = envSmooth.Low(e);
            x[i] += d.Puff * bark.Process(n) * e;
            x[i] += d.Roar * rush.Low(n) * (d.RoarFloor + 2f * roarEnv);
            x[i] += 0.015f * hiss.High(n); // valve train and chain
        }

        // Drive, muffler, level.
        var muffler = Biquad.Make(Biquad.Kind.LowPass, d.ToneHz, 0.8f, Rate);
        var lowCut = OnePole.LowPass(25f, Rate);
        for (int i = 0; i < total; i++)
        {
            float y = muffler.Process(Dsp.Saturate(x[i] * 0.8f, d.Drive));
            x[i] = lowCut.High(y);
        }
        TopCut(x);
        var clip = Dsp.LoopCrossfade(x.AsSpan(preRoll), loop, fade, equalPower: false);
        Dsp.RemoveDc(clip);
        Dsp.Normalize(clip, 0.85f);
        return new AudioClip(name, clip, 1, Rate);
    }

    private static void AddFiring(float[] x, float[] env, float start, float a, Design d, int window)
    {
        int s0 = Math.Max(0, (int)MathF.Ceiling(start));
        int s1 = Math.Min(x.Length, s0 + window);
        for (int i = s0; i < s1; i++)
        {
            float t = (i - start) / Rate;
            float body = Dsp.Sine(d.BodyHz * t) * Envelope.AttackDecay(t, 0.0015f, d.BodyDecay);
            // The bark's pitch sags a little as the pulse empties out of the pipe.
            float barkPhase = d.BarkHz * t * (1f - 0.15f * MathF.Min(1f, t / d.BarkDecay));
            float barkTone = Dsp.Sine(barkPhase) * Envelope.AttackDecay(t, 0.0008f, d.BarkDecay);
            x[i] += a * (d.Body * body + 0.6f * barkTone);
            env[i] += a * Envelope.AttackDecay(t, 0.0005f, 0.015f);
        }
    }

    /// <summary>The pipe rung by the pulse: its first four modes, a little stretched, each dying away.</summary>
    private static void AddPipe(float[] x, float start, float a, Design d)
    {
        for (int m = 1; m <= 4; m++)
        {
            float hz = d.PipeHz * m * (1f + 0.025f * (m - 1));
            AddRinging(x, start, hz, a * d.Pipe / MathF.Sqrt(m), d.PipeDecay / MathF.Pow(m, 0.4f));
        }
    }

    /// <summary>A decaying sine from <paramref name="start"/> (a rotating phasor: no sine or exponential per sample).</summary>
    private static void AddRinging(float[] x, float start, float hz, float a, float decay)
    {
        int s0 = Math.Max(0, (int)MathF.Ceiling(start));
        int s1 = Math.Min(x.Length, s0 + (int)(Rate * decay * 1.2f));
        if (s0 >= s1) return;
        double w = 2 * Math.PI * hz / Rate, r = Math.Exp(-Math.Log(1000) / (Rate * (double)decay));
        double t0 = s0 - start;
        double mag = a * Math.Pow(r, t0);
        double re = mag * Math.Cos(w * t0), im = mag * Math.Sin(w * t0);
        double cr = r * Math.Cos(w), ci = r * Math.Sin(w);
        // A few samples' rise, so the ring starts without a click.
        const int Attack = 24;
        for (int i = s0; i < s1; i++)
        {
            int k = i - s0;
            float rise = k < Attack ? (k + 1) / (float)Attack : 1f;
            x[i] += (float)im * rise;
            double nr = re * cr - im * ci;
            im = re * ci + im * cr;
            re = nr;
        }
    }

    /// <summary>A light click of the valve train: two milliseconds of bright noise.</summary>
    private static void AddTick(float[] x, float start, float a, ref Noise noise)
    {
        if (a <= 0f) return;
        int s0 = Math.Max(0, (int)MathF.Ceiling(start));
        int len = Rate / 400;
        var hp = OnePole.LowPass(2500f, Rate);
        var ring = Biquad.Make(Biquad.Kind.BandPass, 3800f, 4f, Rate);
        for (int i = s0; i < Math.Min(x.Length, s0 + 4 * len); i++)
        {
            float t = (i - start) / Rate;
            float n = hp.High(noise.Next()) * Envelope.AttackDecay(t, 0.0002f, 0.0025f);
            x[i] += a * (n + 2f * ring.Process(n));
        }
    }

    /// <summary>Nothing above about 8 kHz: a fourth-order low-pass (two sections of a Butterworth).</summary>
    private static void TopCut(Span<float> x)
    {
        var a = Biquad.Make(Biquad.Kind.LowPass, 8000f, 0.541f, Rate);
        var b = Biquad.Make(Biquad.Kind.LowPass, 8000f, 1.307f, Rate);
        for (int i = 0; i < x.Length; i++) x[i] = b.Process(a.Process(x[i]));
    }

    private static void AddPop(float[] x, float start, float a, ref Noise noise)
    {
        int s0 = Math.Max(0, (int)MathF.Ceiling(start));
        int s1 = Math.Min(x.Length, s0 + Rate / 20);
        var crack = OnePole.LowPass(700f, Rate);
        for (int i = s0; i < s1; i++)
        {
            float t = (i - start) / Rate;
            float n = crack.High(noise.Next());
            x[i] += a * (1.4f * n * Envelope.AttackDecay(t, 0.0003f, 0.018f) + 0.5f * Dsp.Sine(80f * t) * Envelope.Decay(t, 0.04f));
        }
    }

    private static AudioClip MakeFall()
    {
        const float Seconds = 1.6f;
        int total = (int)(Rate * Seconds);
        var x = new float[total];
        var noise = new Noise(1001);

        // Thud: the body hitting the ground, a falling low tone.
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            phase += (45f + 90f * MathF.Exp(-t / 0.05f)) / Rate;
            x[i] += Dsp.Sine(phase) * Envelope.AttackDecay(t, 0.002f, 0.35f);
        }

        // Crunch: plastic and metal giving way, a handful of bright bursts.
        float[] hits = { 0f, 0.025f, 0.06f, 0.11f, 0.19f, 0.27f };
        var crunch = Biquad.Make(Biquad.Kind.BandPass, 2200f, 1.2f, Rate);
        var click = OnePole.LowPass(3000f, Rate);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            float e = 0f;
            for (int h = 0; h < hits.Length; h++) e += (1f - 0.12f * h) * Envelope.AttackDecay(t - hits[h], 0.001f, 0.05f);
            float n = noise.Next();
            x[i] += e * (1.2f * crunch.Process(n) + 0.3f * click.High(n));
        }

        // Scrape: the bike sliding to a stop.
        var slide = Scraper(2900f);
        var rough = OnePole.LowPass(15f, Rate);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            float r = 0.5f + 4f * MathF.Abs(rough.Low(noise.Next()));
            x[i] += 0.5f * slide.Next(ref noise) * r * Envelope.AttackDecay(t - 0.12f, 0.05f, 1.3f);
        }

        for (int i = 0; i < total; i++) x[i] = Dsp.Saturate(x[i], 1.5f);
        TopCut(x);
        Dsp.RemoveDc(x);
        Dsp.Fade(x, 16, Rate / 20);
        Dsp.Normalize(x, 0.9f);
        return new AudioClip("MotoQueda", x, 1, Rate);
    }

    private static AudioClip MakeScrape()
    {
        int loop = 6 * Rate, fade = Rate / 5, preRoll = Rate / 10;
        int total = preRoll + loop + fade;
        var x = new float[total];
        var noise = new Noise(2002);
        var scraper = Scraper(2350f);
        var rough = OnePole.LowPass(12f, Rate);
        for (int i = 0; i < total; i++)
        {
            float r = 0.6f + 3f * MathF.Abs(rough.Low(noise.Next()));
            x[i] = scraper.Next(ref noise) * r;
        }
        TopCut(x);
        var clip = Dsp.LoopCrossfade(x.AsSpan(preRoll), loop, fade, equalPower: true);
        Dsp.RemoveDc(clip);
        Dsp.Normalize(clip, 0.75f);
        return new AudioClip("MotoRalar", clip, 1, Rate);
    }

    private static AudioClip MakeWind()
    {
        int loop = 6 * Rate, fade = Rate / 2, preRoll = Rate / 2;
        int total = preRoll + loop + fade;
        var x = new float[total];
        var noise = new Noise(3003);
        var body = Biquad.Make(Biquad.Kind.LowPass, 500f, 0.7f, Rate);
        var whistle = Biquad.Make(Biquad.Kind.BandPass, 1100f, 0.8f, Rate);
        var lowCut = OnePole.LowPass(60f, Rate);
        var gust = OnePole.LowPass(0.6f, Rate);
        var flutter = OnePole.LowPass(9f, Rate);
        for (int i = 0; i < total; i++)
        {
            float n = noise.Next();
            // Slow gusts and the helmet's faster flutter.
            float g = 1f + 40f * gust.Low(noise.Next()) + 3f * flutter.Low(noise.Next());
            x[i] = lowCut.High(body.Process(n) + 0.35f * whistle.Process(n)) * Math.Clamp(g, 0.4f, 1.8f);
        }
        TopCut(x);
        var clip = Dsp.LoopCrossfade(x.AsSpan(preRoll), loop, fade, equalPower: true);
        Dsp.RemoveDc(clip);
        Dsp.Normalize(clip, 0.7f);
        return new AudioClip("Vento", clip, 1, Rate);
    }

    private static AudioClip MakeSqueal()
    {
        int loop = 6 * Rate, fade = Rate / 5, preRoll = Rate / 10;
        int total = preRoll + loop + fade;
        var x = new float[total];
        var noise = new Noise(4004);
        var wander = OnePole.LowPass(3f, Rate);
        var chatter = OnePole.LowPass(25f, Rate);
        var hiss = Biquad.Make(Biquad.Kind.BandPass, 2400f, 2f, Rate);
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            // The rubber's stick-slip tone wanders and chatters.
            float hz = 1450f * (1f + 2.5f * wander.Low(noise.Next()));
            phase += hz / Rate;
            float a = Math.Clamp(0.7f + 6f * chatter.Low(noise.Next()), 0.2f, 1.3f);
            float tone = Dsp.Sine(phase) + 0.35f * Dsp.Sine(2 * phase + 0.3) + 0.15f * Dsp.Sine(3 * phase);
            x[i] = a * (0.6f * tone + 0.8f * hiss.Process(noise.Next()));
        }
        TopCut(x);
        var clip = Dsp.LoopCrossfade(x.AsSpan(preRoll), loop, fade, equalPower: true);
        Dsp.RemoveDc(clip);
        Dsp.Normalize(clip, 0.7f);
        return new AudioClip("Pneu", clip, 1, Rate);
    }

    private static AudioClip MakeThump()
    {
        int total = (int)(Rate * 0.6f);
        var x = new float[total];
        var noise = new Noise(5005);
        var thud = OnePole.LowPass(350f, Rate);
        var clank = Biquad.Make(Biquad.Kind.BandPass, 900f, 6f, Rate);
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            phase += (42f + 50f * MathF.Exp(-t / 0.04f)) / Rate;
            float n = noise.Next();
            x[i] = Dsp.Sine(phase) * Envelope.AttackDecay(t, 0.003f, 0.3f)
                 + 1.5f * thud.Low(n) * Envelope.AttackDecay(t, 0.001f, 0.06f)
                 + 2f * clank.Process(n) * Envelope.AttackDecay(t - 0.012f, 0.001f, 0.08f);
        }
        for (int i = 0; i < total; i++) x[i] = Dsp.Saturate(x[i], 1.3f);
        TopCut(x);
        Dsp.RemoveDc(x);
        Dsp.Fade(x, 16, Rate / 20);
        Dsp.Normalize(x, 0.9f);
        return new AudioClip("Pouso", x, 1, Rate);
    }

    /// <summary>Metal dragged on a rough surface: bright noise plus a few narrow, unrelated resonances.</summary>
    private struct ScrapeVoice
    {
        public OnePole LowCut;
        public Biquad R1, R2, R3;

        public float Next(ref Noise noise)
        {
            float n = LowCut.High(noise.Next());
            return 0.35f * n + 2.2f * R1.Process(n) + 1.6f * R2.Process(n) + 1.1f * R3.Process(n);
        }
    }

    private static ScrapeVoice Scraper(float lowestHz) => new()
    {
        LowCut = OnePole.LowPass(700f, Rate),
        R1 = Biquad.Make(Biquad.Kind.BandPass, lowestHz, 30f, Rate),
        R2 = Biquad.Make(Biquad.Kind.BandPass, 3720f, 30f, Rate),
        R3 = Biquad.Make(Biquad.Kind.BandPass, 5810f, 30f, Rate),
    };
}
