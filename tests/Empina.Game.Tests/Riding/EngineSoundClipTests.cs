/*
 * Measures the samples of the engine, scrape, fall, wind, squeal and thump clips without loading a
 * scene. Clips are fetched by name, then judged by level, by spectrum through Analysis, or by the
 * small measures defined here: RMS, the share of quiet windows and brightness. Loops have further
 * checks for the seam, for whole firing periods and for firing patterns that come back too soon.
 */
using Empina.Engine.Audio;
using Empina.Engine.Audio.Synth;
using Empina.Game.Riding;
using Xunit;

namespace Empina.Game.Tests.Riding;

public sealed class EngineSoundClipTests
{
    /// <summary>
    /// The flag tells loops from one-shots, and with it which length and edge rules a clip must
    /// meet.
    /// </summary>
    public static TheoryData<string, bool> Clips => new()
    {
        { "idle", true }, { "accelerating", true }, { "decelerating", true }, { "cut", true },
        { "scrape", true }, { "fall", false }, { "wind", true }, { "squeal", true }, { "thump", false },
    };

    /// <summary>
    /// The last arm serves "fall" and also any name not listed, so a misspelt name tests the fall
    /// clip instead of failing.
    /// </summary>
    private static AudioClip Get(string name) => name switch
    {
        "idle" => EngineSounds.Idle,
        "accelerating" => EngineSounds.Accelerating,
        "decelerating" => EngineSounds.Decelerating,
        "cut" => EngineSounds.Cut,
        "scrape" => EngineSounds.Scrape,
        "wind" => EngineSounds.Wind,
        "squeal" => EngineSounds.Squeal,
        "thump" => EngineSounds.Thump,
        _ => EngineSounds.Fall,
    };

    /// <summary>
    /// The root of the mean square: 0.6 and 0.8 give about 0.71. The sum is kept in double because
    /// a clip adds up very many small squares. An empty span gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += v * v;
        return (float)Math.Sqrt(s / x.Length);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsAreFiniteAudibleAndWithinFullScale(string name, bool loop)
    {
        var clip = Get(name);
        var d = clip.Samples();
        Assert.Equal(1, clip.channels);
        // Loops long enough that their pattern is not heard coming back.
        if (loop) Assert.InRange(clip.length, 6f, 10f);
        else Assert.InRange(clip.length, name == "thump" ? 0.3f : 0.8f, 3f);
        float peak = 0f;
        foreach (float v in d)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // A single click could reach this peak, so the RMS check after it asks for sound through
        // the whole clip.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(Rms(d) > 0.03f, $"{name} RMS {Rms(d)}");
        if (!loop)
        {
            // A one-shot starts and ends at rest.
            Assert.True(MathF.Abs(d[0]) < 0.01f && MathF.Abs(d[^1]) < 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void LoopsWrapAroundWithNoBiggerStepThanInsideThem(string name, bool loop)
    {
        // One-shots share the clip list but have no seam, so they pass here at once.
        if (!loop) return;
        var d = Get(name).Samples();
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // The step that 99 in 100 do not exceed: of 100000 sorted steps, the one at index 99000.
        // Taking it instead of the largest keeps a few sharp firings from excusing an audible
        // seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        // When the loop wraps, the last sample is followed by the first, so their difference is
        // one more step.
        float seam = MathF.Abs(d[0] - d[^1]);
        Assert.True(seam <= typical, $"{name}: seam {seam:0.0000}, 99th-percentile step {typical:0.0000}");
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("accelerating")]
    [InlineData("decelerating")]
    public void TheStrongAndWeakFiringsDoNotComeBackWithinTheLoop(string name)
    {
        var clip = Get(name);
        float hz = name switch
        {
            "idle" => EngineSounds.IdleFiringHz,
            "accelerating" => EngineSounds.AcceleratingFiringHz,
            _ => EngineSounds.DeceleratingFiringHz,
        };
        // Rounds the period to whole samples and turns it back into a rate: at 1000 samples a
        // second, 30 Hz has a period of 33.3, taken as 33, which is 30.3 Hz. Without this the
        // measuring grid would drift off the firings over a loop.
        hz = EngineSounds.Rate / MathF.Round(EngineSounds.Rate / hz); // the loop holds whole periods of samples
        var d = clip.Samples();
        // Two copies end to end, so that the sound one full loop later exists and can be compared.
        var twice = new float[2 * d.Length];
        d.CopyTo(twice);
        d.CopyTo(twice.AsSpan(d.Length));
        // The measure sees the repeat where it is (one loop on) and nowhere sooner.
        Assert.True(Analysis.StrengthRepeatAt(twice, clip.frequency, hz, clip.length) > 0.8f);
        // These shifts are all shorter than the six seconds a loop lasts at least, so a high match
        // would be a pattern repeating inside it.
        foreach (float s in new[] { 1f, 2f, 3f, 4f })
        {
            float r = Analysis.StrengthRepeatAt(twice, clip.frequency, hz, s);
            Assert.True(r < 0.4f, $"{name}: firing strengths correlate {r:0.00} at {s} s");
        }
    }

    [Fact]
    public void TheEngineBarksInTheMiddleBandAndNothingHissesAtTheTop()
    {
        var idle = EngineSounds.Idle;
        // Heard on small speakers: a tenth of the idle's energy above 1 kHz.
        float high = Analysis.BandShare(idle.Samples(), idle.frequency, 1000f, 30000f);
        Assert.True(high >= 0.1f, $"idle above 1 kHz: {high:P1}");
        foreach (var name in new[] { "idle", "accelerating", "decelerating", "cut" })
        {
            var c = Get(name);
            float bark = Analysis.BandShare(c.Samples(), c.frequency, 300f, 2000f);
            Assert.True(bark >= 0.05f, $"{name}: {bark:P1} between 300 Hz and 2 kHz");
        }
        // The limit at the top covers every clip in the list, while the middle band is asked of
        // the four engine loops alone.
        foreach (var name in new[] { "idle", "accelerating", "decelerating", "cut", "scrape", "fall", "wind", "squeal", "thump" })
        {
            var c = Get(name);
            float top = Analysis.BandShare(c.Samples(), c.frequency, 10000f, 30000f);
            Assert.True(top < 0.005f, $"{name}: {top:P2} above 10 kHz");
        }
    }

    [Fact]
    public void LoopLengthsHoldWholeFiringPeriods()
    {
        foreach (var (clip, hz) in new[] { (EngineSounds.Idle, EngineSounds.IdleFiringHz), (EngineSounds.Accelerating, EngineSounds.AcceleratingFiringHz) })
        {
            // A period cut short at the wrap would put two firings too close together, so the
            // sample count has to divide evenly by it.
            int period = (int)MathF.Round(EngineSounds.Rate / hz);
            Assert.Equal(0, clip.samples % period);
        }
    }

    /// <summary>Share of 5 ms windows quieter than a fifth of the clip's loudest window.</summary>
    private static float QuietShare(ReadOnlySpan<float> x)
    {
        // A two-hundredth of the rate is 5 ms of samples; a remainder shorter than a window is
        // left out. A clip without one full window would make Max throw.
        int w = EngineSounds.Rate / 200, n = x.Length / w;
        var levels = new float[n];
        for (int i = 0; i < n; i++) levels[i] = Rms(x.Slice(i * w, w));
        float loud = levels.Max();
        // With a loudest window of 0.5, windows under 0.1 count as quiet. The measure is relative,
        // so the clip's volume does not matter.
        return levels.Count(l => l < loud / 5f) / (float)n;
    }

    /// <summary>Mean step over RMS: a brightness measure (more harmonics, higher firing rate = larger).</summary>
    private static float Brightness(ReadOnlySpan<float> x)
    {
        // Dividing by the RMS cancels loudness: doubling all samples doubles both the mean step
        // and the RMS. Silence gives NaN.
        double s = 0;
        for (int i = 1; i < x.Length; i++) s += Math.Abs(x[i] - x[i - 1]);
        return (float)(s / (x.Length - 1)) / Rms(x);
    }

    [Fact]
    public void TheLoopsSoundLikeTheirStates()
    {
        float idle = Brightness(EngineSounds.Idle.Samples()), accel = Brightness(EngineSounds.Accelerating.Samples());
        Assert.True(accel > 1.5f * idle, $"accelerating {accel:0.000} vs idle {idle:0.000}");
        // The idle thumps with gaps between firings; on the throttle the firings run together.
        float quietIdle = QuietShare(EngineSounds.Idle.Samples()), quietAccel = QuietShare(EngineSounds.Accelerating.Samples());
        float quietCut = QuietShare(EngineSounds.Cut.Samples());
        // One message with all three shares, so whichever check fails shows the others for
        // comparison.
        string all = $"quiet share idle {quietIdle:0.00}, accelerating {quietAccel:0.00}, cut {quietCut:0.00}";
        Assert.True(quietIdle > 0.3f, all);
        Assert.True(quietAccel < 0.1f, all);
        // At the limiter the cuts leave gaps, unlike the steady run on the throttle.
        Assert.True(quietCut > quietAccel + 0.1f, all);
    }
}
