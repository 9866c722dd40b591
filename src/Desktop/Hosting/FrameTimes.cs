namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// The window's frame times over a stretch of play, for the figures a stutter shows in: median,
/// 95th and 99th percentile and the worst frame. Recording allocates nothing; the summary sorts
/// a copy in a buffer kept for it.
/// </summary>
public sealed class FrameTimes
{
    readonly float[] times;
    readonly float[] sorted;
    int count;
    double total;

    /// <summary>Keeps up to <paramref name="capacity"/> frames (later ones push out the oldest).</summary>
    public FrameTimes(int capacity = 60 * 300)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        times = new float[capacity];
        sorted = new float[capacity];
    }

    public int Count => Math.Min(count, times.Length);

    /// <summary>Seconds the recorded frames took together.</summary>
    public double TotalSeconds => total;

    public void Add(float seconds)
    {
        times[count % times.Length] = seconds;
        count++;
        total += seconds;
    }

    public void Clear()
    {
        count = 0;
        total = 0;
    }

    /// <summary>Median, 95th, 99th percentile and worst frame, in milliseconds (zeros with no frames).</summary>
    public FrameTimeSummary Summarise()
    {
        var n = Count;
        if (n == 0) return default;
        Array.Copy(times, sorted, n);
        Array.Sort(sorted, 0, n);
        return new FrameTimeSummary(n, Pick(0.5, n) * 1000f, Pick(0.95, n) * 1000f, Pick(0.99, n) * 1000f, sorted[n - 1] * 1000f);
    }

    // Nearest rank: the smallest time that at least the share of frames stays within.
    float Pick(double share, int n) => sorted[Math.Clamp((int)Math.Ceiling(share * n) - 1, 0, n - 1)];
}

/// <summary>Frame-time figures in milliseconds.</summary>
public readonly record struct FrameTimeSummary(int Frames, float Median, float P95, float P99, float Worst)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Frames} frames, median {Median:0.0} ms, 95th {P95:0.0} ms, 99th {P99:0.0} ms, worst {Worst:0.0} ms");
}
