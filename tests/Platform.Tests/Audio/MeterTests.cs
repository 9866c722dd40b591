using Kartwheel.Platform.Audio;

namespace Kartwheel.Platform.Tests.Audio;

public class MeterTests
{
    const int Rate = 48_000;

    /// <summary>Interleaved stereo: a sine on both channels (or the left only), faded in over 20 ms so its start rings nowhere.</summary>
    static float[] Sine(float frequency, float amplitude, float seconds, bool rightToo = true, float phase = 0f)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(amplitude * Math.Min(1.0, i / (0.02 * Rate)) * Math.Sin(2 * Math.PI * frequency * i / Rate + phase));
            data[2 * i] = v;
            data[2 * i + 1] = rightToo ? v : 0f;
        }
        return data;
    }

    static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    [Theory]
    // The calibration of the standard: a full-scale 997 Hz sine in one channel reads −3.01 LUFS.
    [InlineData(997f, 1f, false, -3.01)]
    [InlineData(997f, 1f, true, 0.0)]
    [InlineData(997f, 0.1f, true, -20.0)]
    // The K-weighting: the shelf lifts the highs, the low end is cut (figures as broadcast meters read them).
    [InlineData(10_000f, 0.1f, true, -16.6)]
    [InlineData(40f, 0.1f, true, -26.3)]
    public void A_steady_tone_reads_as_the_weighting_says(float frequency, float amplitude, bool stereo, double lufs)
    {
        var meter = new LoudnessMeter(Rate, 2);
        meter.Add(Sine(frequency, amplitude, 5f, stereo));
        Assert.Equal(lufs, meter.IntegratedLoudness, 0.3);
        Assert.Equal(lufs, meter.MomentaryMax, 0.3);
        Assert.Equal(lufs, meter.ShortTermMax, 0.3);
    }

    [Fact]
    public void Gating_leaves_out_silence_and_passages_far_below_the_programme()
    {
        var meter = new LoudnessMeter(Rate, 2);
        // Fed in odd block sizes, as an output hands them over.
        var signal = Concat(Sine(997f, 0.1f, 10f), new float[Rate * 2 * 10], Sine(997f, 0.001f, 10f));
        for (var at = 0; at < signal.Length; at += 2 * 777) meter.Add(signal.AsSpan(at, Math.Min(2 * 777, signal.Length - at)));
        Assert.Equal(-20.0, meter.IntegratedLoudness, 0.2);
        Assert.Equal(-20.0, meter.IntegratedBetween(0, 10), 0.2);
        Assert.Equal(LoudnessMeter.Silence, meter.IntegratedBetween(10.5, 20));
        Assert.Equal(-60.0, meter.IntegratedBetween(20, 30), 0.2);
        Assert.Equal(297, meter.BlockCount); // a block every 100 ms once the first 400 ms are in

        // Two levels 6 LU apart both count: the mean of their powers.
        var two = new LoudnessMeter(Rate, 2);
        two.Add(Concat(Sine(997f, 0.1f, 10f), Sine(997f, 0.05f, 10f)));
        Assert.Equal(-20.0 + 10 * Math.Log10((1 + 0.25) / 2), two.IntegratedLoudness, 0.2);

        Assert.Equal(LoudnessMeter.Silence, new LoudnessMeter(Rate, 2).IntegratedLoudness);
    }

    [Fact]
    public void The_true_peak_finds_the_crest_between_the_samples()
    {
        // A quarter of the rate, 45° out: every sample sits at 0.707 of the crest.
        var meter = new TruePeakMeter(2);
        meter.Add(Sine(Rate / 4f, 0.5f, 0.5f, phase: MathF.PI / 4f));
        Assert.Equal(0.3536f, meter.SamplePeak, 3);
        Assert.Equal(0.5f, meter.TruePeak, 0.01f);
        Assert.Equal(-6.02, meter.TruePeakDecibels, 0.1);
        Assert.Equal(0, meter.ClippedSamples);

        // An ordinary tone: true and sample peak agree; full-scale samples are counted.
        var loud = new TruePeakMeter(2);
        loud.Add(Sine(997f, 0.5f, 0.5f));
        Assert.Equal(0.5f, loud.TruePeak, 0.005f);
        loud.Add(new[] { 1f, -1f, 0.2f, 0f });
        Assert.Equal(2, loud.ClippedSamples);
        Assert.Equal(1f, loud.SamplePeak);
    }

    [Fact]
    public void The_limiter_lets_a_mix_with_headroom_through_untouched_and_holds_an_overload_under_its_ceiling()
    {
        var limiter = new PeakLimiter(-1.5f);
        var quiet = Sine(997f, 0.5f, 1f);
        var buffer = (float[])quiet.Clone();
        limiter.Process(buffer);
        for (var i = 2 * PeakLimiter.Latency; i < buffer.Length; i++) Assert.Equal(quiet[i - 2 * PeakLimiter.Latency], buffer[i], 6);
        Assert.Equal(0, limiter.ActingFrames);

        // A burst twice full scale: held under the ceiling without a step, then the gain comes back.
        var ceiling = AudioMath.DecibelsToLinear(-1.5f);
        var burst = Concat(Sine(997f, 2f, 0.3f), Sine(997f, 0.5f, 2f));
        var output = (float[])burst.Clone();
        for (var at = 0; at < output.Length; at += 1024) limiter.Process(output.AsSpan(at, Math.Min(1024, output.Length - at)));
        Assert.All(output, v => Assert.True(MathF.Abs(v) <= ceiling + 1e-6f));
        var peaks = new TruePeakMeter(2);
        peaks.Add(output);
        Assert.True(peaks.TruePeakDecibels <= -1.0, $"true peak {peaks.TruePeakDecibels:0.00} dBTP");
        Assert.Equal(-20 * Math.Log10(2 / ceiling), limiter.DeepestReductionDecibels, 0.2);
        Assert.InRange(limiter.ActingShare, 0.1, 0.3);
        // A second after the burst the quiet tone is back at its own level.
        var tail = output.AsSpan(output.Length - Rate / 2);
        var top = 0f;
        foreach (var v in tail) top = MathF.Max(top, MathF.Abs(v));
        Assert.Equal(0.5f, top, 0.01f);

        // Resting, a block only passes through the delay; small blocks take the long way. Both sound the same.
        var signal = Concat(Sine(997f, 0.5f, 0.2f), Sine(997f, 1.5f, 0.1f), Sine(997f, 0.5f, 2f), Sine(440f, 1.2f, 0.05f), Sine(997f, 0.3f, 1f));
        var big = (float[])signal.Clone();
        var small = (float[])signal.Clone();
        var a = new PeakLimiter(-1.5f);
        var b = new PeakLimiter(-1.5f);
        for (var at = 0; at < big.Length; at += 2048) a.Process(big.AsSpan(at, Math.Min(2048, big.Length - at)));
        for (var at = 0; at < small.Length; at += 14) b.Process(small.AsSpan(at, Math.Min(14, small.Length - at)));
        for (var i = 0; i < big.Length; i++) Assert.Equal(small[i], big[i], 5);
        Assert.Equal(b.ActingFrames, a.ActingFrames);
    }
}
