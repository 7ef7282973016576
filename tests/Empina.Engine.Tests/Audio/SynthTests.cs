/*
 * Measures the synth's filters, loop cross-fade, signal analysis and noise on signals whose
 * properties are known beforehand. Response drives a filter with a sine and compares power out
 * with power in, and the filter test holds that gain to a range. The other tests build their own
 * input and check the result directly.
 */
using Empina.Engine.Audio.Synth;
using Xunit;

namespace Empina.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = 48000;

    /// <summary>Steady-state gain (RMS out ÷ RMS in) of a filter for a sine at <paramref name="hz"/>.</summary>
    private static float Response(Func<float, float> filter, float hz)
    {
        // Half a second is fed in but only the second quarter-second is summed, so the filter's
        // start-up does not colour the ratio. The filter keeps state between samples and must be
        // fresh for each call.
        double inPower = 0, outPower = 0;
        for (int i = 0; i < Rate / 2; i++)
        {
            float x = MathF.Sin(2f * MathF.PI * hz * i / Rate);
            float y = filter(x);
            if (i < Rate / 4) continue;
            inPower += x * x;
            outPower += y * y;
        }
        return (float)Math.Sqrt(outPower / inPower);
    }

    [Theory]
    // filter, test frequency, lowest and highest gain expected (cut-off or centre at 1 kHz)
    [InlineData("biquad-low", 100f, 0.95f, 1.05f)]
    [InlineData("biquad-low", 8000f, 0f, 0.03f)]
    [InlineData("biquad-high", 100f, 0f, 0.02f)]
    [InlineData("biquad-high", 8000f, 0.95f, 1.05f)]
    [InlineData("biquad-band", 1000f, 0.95f, 1.05f)]
    [InlineData("biquad-band", 4000f, 0f, 0.1f)]
    [InlineData("biquad-band", 250f, 0f, 0.1f)]
    [InlineData("pole-low", 50f, 0.95f, 1.01f)]
    [InlineData("pole-low", 10000f, 0f, 0.15f)]
    [InlineData("pole-high", 50f, 0f, 0.1f)]
    [InlineData("pole-high", 10000f, 0.9f, 1.05f)]
    public void FiltersPassAndStopTheBandsTheyAreMadeFor(string kind, float hz, float min, float max)
    {
        // The last arm also builds a band-pass for the pole rows, whose lambdas use only p.
        var b = kind switch
        {
            "biquad-low" => Biquad.Make(Biquad.Kind.LowPass, 1000f, 0.707f, Rate),
            "biquad-high" => Biquad.Make(Biquad.Kind.HighPass, 1000f, 0.707f, Rate),
            _ => Biquad.Make(Biquad.Kind.BandPass, 1000f, 4f, Rate),
        };
        var p = OnePole.LowPass(1000f, Rate);
        Func<float, float> f = kind switch
        {
            "pole-low" => x => p.Low(x),
            "pole-high" => x => p.High(x),
            _ => x => b.Process(x),
        };
        Assert.InRange(Response(f, hz), min, max);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrossFadedLoopJoinsItsEndToItsStartLikeAnyOtherStep(bool equalPower)
    {
        // A rising ramp with a wobble: cut anywhere, its seam would jump by the whole rise.
        var rendered = new float[1300];
        for (int i = 0; i < rendered.Length; i++) rendered[i] = i / 1300f + 0.05f * MathF.Sin(i * 0.05f);
        const int Loop = 1000, FadeLen = 200;
        // About 0.75, the jump a plain cut at 1000 samples would make on each pass.
        float rawSeam = MathF.Abs(rendered[Loop - 1] - rendered[0]);

        var loop = Dsp.LoopCrossfade(rendered, Loop, FadeLen, equalPower);

        // The largest step between neighbours within the loop is the yardstick: the seam may not
        // stand out from it.
        float inside = 0f;
        for (int i = 1; i < loop.Length; i++) inside = MathF.Max(inside, MathF.Abs(loop[i] - loop[i - 1]));
        float seam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(rawSeam > 0.5f);
        Assert.True(seam <= inside, $"seam {seam} vs largest step {inside}");
        // The end stays as rendered, so the blending has to happen in the first 200 samples.
        Assert.Equal(rendered[Loop - 1], loop[^1]);
        Assert.Equal(rendered[FadeLen + 10], loop[FadeLen + 10]); // past the fade the loop is the rendering
        // The loop and the fade together need 1400 samples and only 1300 were rendered.
        Assert.Throws<ArgumentException>(() => Dsp.LoopCrossfade(rendered, 1200, 200, equalPower));
    }

    [Fact]
    public void TheMeasuresFindTheToneThePulseRateTheBandSharesAndTheHolesTheyAreGiven()
    {
        // A 60 Hz tone pulsed 12 times a second, over a quiet 3 kHz tone; a hole of 100 samples in it.
        var x = new float[Rate * 2];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Rate;
            // The phase runs from 0 to 1 twelve times a second, and each pulse decays to e^-8
            // before the next begins.
            float phase = t * 12f - MathF.Floor(t * 12f);
            x[i] = 0.8f * MathF.Sin(2f * MathF.PI * 60f * t) * MathF.Exp(-phase * 8f) + 0.03f * MathF.Sin(2f * MathF.PI * 3000f * t);
        }
        Assert.InRange(Analysis.DominantHz(x, Rate), 57f, 63f);
        Assert.InRange(Analysis.PulseHz(x, Rate, 5f, 40f), 11.5f, 12.5f);
        float high = Analysis.BandShare(x, Rate, 1000f, 30000f);
        Assert.InRange(high, 0.005f, 0.3f);
        // The upper limit lies above half the sample rate, 24000 Hz, so this band holds the whole
        // spectrum and its share is 1.
        Assert.Equal(1f, Analysis.BandShare(x, Rate, 0f, 30000f), 3);
        // A sine may touch zero for a moment; only the cleared stretch makes a long run, and it
        // must be counted to the sample.
        Assert.True(Analysis.LongestZeroRun(x) < 3);
        x.AsSpan(5000, 100).Clear();
        Assert.Equal(100, Analysis.LongestZeroRun(x));
        Assert.InRange(Analysis.Rms(new float[] { 0.5f, -0.5f }), 0.4999f, 0.5001f);
        // The step from 0.5 to -0.5 counts by its size, so falling steps matter as much as rising
        // ones.
        Assert.Equal(1f, Analysis.LargestStep(new float[] { 0f, 0.5f, -0.5f, -0.4f }));
    }

    /// <summary>
    /// Equal seeds must agree on every draw, while another seed needs to differ only once. Over
    /// 100000 draws the extremes must come within 0.01 of ±1 and the mean within 0.01 of zero.
    /// </summary>
    [Fact]
    public void NoiseIsRepeatableAndStaysInRange()
    {
        Noise a = new(42), b = new(42), c = new(43);
        float sum = 0f, min = 1f, max = -1f;
        bool differs = false;
        for (int i = 0; i < 100000; i++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            differs |= x != c.Next();
            sum += x;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        Assert.True(differs);
        Assert.InRange(min, -1f, -0.99f);
        Assert.InRange(max, 0.99f, 1f);
        Assert.InRange(sum / 100000f, -0.01f, 0.01f);
    }
}
