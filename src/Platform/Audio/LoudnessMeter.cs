namespace Kartwheel.Platform.Audio;

/// <summary>
/// Programme loudness as broadcast meters read it (ITU-R BS.1770-4, EBU R128): each channel
/// K-weighted (a high shelf for the head, a high pass for the low end), mean squares over
/// 400 ms blocks every 100 ms, and the integrated figure gated at −70 LUFS and then 10 LU
/// below the ungated mean, so pauses do not pull it down. Feed it interleaved frames in any
/// block sizes; figures can be read at any time.
/// </summary>
public sealed class LoudnessMeter
{
    /// <summary>Blocks quieter than this never count.</summary>
    public const double AbsoluteGate = -70.0;

    /// <summary>Blocks more than this far below the absolutely gated mean do not count either.</summary>
    public const double RelativeGate = -10.0;

    /// <summary>Reading of digital silence.</summary>
    public const double Silence = double.NegativeInfinity;

    readonly int channels;
    readonly Biquad[] shelf, highPass;
    readonly int segmentFrames;
    readonly double[] segmentSums;
    // The last four 100 ms segments' summed channel energies make one 400 ms block.
    readonly double[] recent = new double[30];
    readonly List<double> blockPower = new();
    int segmentFill;
    long segments;
    double momentaryMax = Silence, shortTermMax = Silence;

    public LoudnessMeter(int sampleRate, int channels)
    {
        if (sampleRate is < 8000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the rate must lie in 8000..384000");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a meter reads 1 to 8 channels");
        SampleRate = sampleRate;
        this.channels = channels;
        segmentFrames = sampleRate / 10;
        segmentSums = new double[channels];
        shelf = new Biquad[channels];
        highPass = new Biquad[channels];
        for (var c = 0; c < channels; c++)
        {
            shelf[c] = Biquad.HeadShelf(sampleRate);
            highPass[c] = Biquad.LowCut(sampleRate);
        }
    }

    public int SampleRate { get; }

    public int Channels => channels;

    /// <summary>Frames measured so far.</summary>
    public long Frames { get; private set; }

    /// <summary>400 ms blocks measured so far (one every 100 ms once the first is full).</summary>
    public int BlockCount => blockPower.Count;

    /// <summary>Loudest 400 ms block (momentary loudness), LUFS.</summary>
    public double MomentaryMax => momentaryMax;

    /// <summary>Loudest 3 s window (short-term loudness), LUFS.</summary>
    public double ShortTermMax => shortTermMax;

    /// <summary>Gated loudness of everything measured, LUFS; −∞ when no block is above the absolute gate.</summary>
    public double IntegratedLoudness => Integrated(0, blockPower.Count);

    /// <summary>Loudness of the 400 ms block that ends at <c>(index + 4) × 100 ms</c>, LUFS.</summary>
    public double BlockLoudness(int index) => ToLufs(blockPower[index]);

    /// <summary>Gated loudness of the stretch from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/> (whole blocks inside it).</summary>
    public double IntegratedBetween(double fromSeconds, double toSeconds)
    {
        var first = Math.Max(0, (int)Math.Ceiling(fromSeconds * 10.0 - 1e-9));
        var end = Math.Min(blockPower.Count, (int)Math.Floor(toSeconds * 10.0 + 1e-9) - 3);
        return Integrated(first, end);
    }

    public void Add(ReadOnlySpan<float> interleaved)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException($"the frames hold {channels} samples each", nameof(interleaved));
        var frames = interleaved.Length / channels;
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var y = highPass[c].Process(shelf[c].Process(interleaved[f * channels + c]));
                segmentSums[c] += y * y;
            }
            if (++segmentFill == segmentFrames) CloseSegment();
        }
        Frames += frames;
    }

    void CloseSegment()
    {
        var energy = 0.0;
        for (var c = 0; c < channels; c++)
        {
            // Surround channels would be weighted here; the left, right and centre count once.
            energy += segmentSums[c] / segmentFrames;
            segmentSums[c] = 0;
        }
        segmentFill = 0;
        recent[segments % recent.Length] = energy;
        segments++;
        if (segments >= 4)
        {
            var block = Mean(4);
            blockPower.Add(block);
            momentaryMax = Math.Max(momentaryMax, ToLufs(block));
        }
        if (segments >= 30) shortTermMax = Math.Max(shortTermMax, ToLufs(Mean(30)));
    }

    double Mean(int count)
    {
        var sum = 0.0;
        for (var k = 1; k <= count; k++) sum += recent[(segments - k) % recent.Length];
        return sum / count;
    }

    double Integrated(int first, int end)
    {
        var absolute = FromLufs(AbsoluteGate);
        double sum = 0;
        var n = 0;
        for (var i = first; i < end; i++)
        {
            if (blockPower[i] <= absolute) continue;
            sum += blockPower[i];
            n++;
        }
        if (n == 0) return Silence;
        var relative = FromLufs(ToLufs(sum / n) + RelativeGate);
        sum = 0;
        n = 0;
        for (var i = first; i < end; i++)
        {
            if (blockPower[i] <= absolute || blockPower[i] <= relative) continue;
            sum += blockPower[i];
            n++;
        }
        return n == 0 ? Silence : ToLufs(sum / n);
    }

    static double ToLufs(double power) => power > 0 ? -0.691 + 10.0 * Math.Log10(power) : Silence;

    static double FromLufs(double lufs) => Math.Pow(10.0, (lufs + 0.691) / 10.0);

    /// <summary>One second-order section in direct form I, in double precision (the low cut sits very near 1).</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2;
        double x1, x2, y1, y2;

        public double Process(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }

        /// <summary>The +4 dB shelf above about 1.7 kHz that stands for the head, at any rate.</summary>
        public static Biquad HeadShelf(int rate)
        {
            const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / rate);
            var vh = Math.Pow(10.0, gain / 20.0);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1.0 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0,
                b1 = 2.0 * (k * k - vh) / a0,
                b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2.0 * (k * k - 1.0) / a0,
                a2 = (1.0 - k / q + k * k) / a0,
            };
        }

        /// <summary>The second-order high pass at about 38 Hz.</summary>
        public static Biquad LowCut(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = Math.Tan(Math.PI * f0 / rate);
            var a0 = 1.0 + k / q + k * k;
            return new Biquad
            {
                b0 = 1.0,
                b1 = -2.0,
                b2 = 1.0,
                a1 = 2.0 * (k * k - 1.0) / a0,
                a2 = (1.0 - k / q + k * k) / a0,
            };
        }
    }
}
