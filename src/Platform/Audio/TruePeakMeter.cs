namespace Kartwheel.Platform.Audio;

/// <summary>
/// Peak meter for a mix: the highest sample, the samples at full scale, and the true peak,
/// the highest level between the samples that a converter would reconstruct, found by 4x
/// oversampling with a windowed-sinc interpolator (ITU-R BS.1770-4, annex 2). Feed it
/// interleaved frames in any block sizes.
/// </summary>
public sealed class TruePeakMeter
{
    /// <summary>Oversampling factor.</summary>
    public const int Factor = 4;

    /// <summary>Input taps per phase of the interpolator.</summary>
    const int Taps = 48;

    /// <summary>A sample at or above this is at full scale (the top code of 16-bit audio).</summary>
    public const float FullScale = 32767f / 32768f;

    static readonly float[][] phases = Design();

    readonly int channels;
    readonly float[][] history;
    int head;
    long clipped;
    float samplePeak, truePeak;

    public TruePeakMeter(int channels)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a meter reads 1 to 8 channels");
        this.channels = channels;
        history = new float[channels][];
        for (var c = 0; c < channels; c++) history[c] = new float[Taps * 2];
    }

    public int Channels => channels;

    /// <summary>Highest absolute sample value.</summary>
    public float SamplePeak => samplePeak;

    /// <summary>Highest absolute value of the 4x oversampled signal (never below the sample peak).</summary>
    public float TruePeak => MathF.Max(truePeak, samplePeak);

    /// <summary>True peak in dB relative to full scale (dBTP); −∞ for silence.</summary>
    public double TruePeakDecibels => ToDecibels(TruePeak);

    /// <summary>Sample peak in dBFS; −∞ for silence.</summary>
    public double SamplePeakDecibels => ToDecibels(samplePeak);

    /// <summary>Samples (counting each channel) at or above <see cref="FullScale"/>.</summary>
    public long ClippedSamples => clipped;

    public void Add(ReadOnlySpan<float> interleaved)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException($"the frames hold {channels} samples each", nameof(interleaved));
        var frames = interleaved.Length / channels;
        for (var f = 0; f < frames; f++)
        {
            // The history is kept twice over so that the newest Taps samples always lie in one run.
            for (var c = 0; c < channels; c++)
            {
                var x = interleaved[f * channels + c];
                var a = MathF.Abs(x);
                if (a > samplePeak) samplePeak = a;
                if (a >= FullScale) clipped++;
                var h = history[c];
                h[head] = x;
                h[head + Taps] = x;
            }
            head = (head + 1) % Taps;
            for (var c = 0; c < channels; c++)
            {
                var h = history[c];
                for (var p = 1; p < Factor; p++)
                {
                    var coeffs = phases[p];
                    var sum = 0f;
                    // head now points at the oldest sample; coeffs[0] weighs the newest.
                    for (var k = 0; k < Taps; k++) sum += coeffs[k] * h[head + Taps - 1 - k];
                    var a = MathF.Abs(sum);
                    if (a > truePeak) truePeak = a;
                }
            }
        }
    }

    static double ToDecibels(float v) => v > 0f ? 20.0 * Math.Log10(v) : double.NegativeInfinity;

    /// <summary>
    /// The interpolator's phases: phase p gives the value p/4 of a sample after the input taken
    /// Taps/2 samples back, from a Kaiser-windowed sinc; phase 0 is the sample itself.
    /// </summary>
    static float[][] Design()
    {
        const double beta = 8.0;
        var result = new float[Factor][];
        var centre = Taps / 2.0;
        for (var p = 0; p < Factor; p++)
        {
            var c = new float[Taps];
            var sum = 0.0;
            var raw = new double[Taps];
            for (var k = 0; k < Taps; k++)
            {
                // k samples back from the newest; the output sits centre − p/4 samples back.
                var t = centre - (double)p / Factor - k;
                var sinc = Math.Abs(t) < 1e-12 ? 1.0 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var r = t / (centre + 1.0);
                var w = Math.Abs(r) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - r * r)) / BesselI0(beta);
                raw[k] = sinc * w;
                sum += raw[k];
            }
            // Each phase passes a constant at unity.
            for (var k = 0; k < Taps; k++) c[k] = (float)(raw[k] / sum);
            result[p] = c;
        }
        return result;
    }

    static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        for (var k = 1; k < 40; k++)
        {
            term *= x / (2.0 * k);
            var t2 = term * term;
            sum += t2;
            if (t2 < 1e-16 * sum) break;
        }
        return sum;
    }
}
