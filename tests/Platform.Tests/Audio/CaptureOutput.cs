/*
 * Splits the mixed stereo signal into two growing lists and offers measurements on them: level,
 * last audible frame and largest jump. Consume appends each block handed over, so list indexes
 * count frames since the start or the last ClearCapture.
 */
using Kartwheel.Platform.Audio;

namespace Kartwheel.Platform.Tests.Audio;

/// <summary>An output that keeps every mixed frame, so tests can look at the signal.</summary>
internal sealed class CaptureOutput : PumpedOutput
{
    readonly List<float> left = new(), right = new();

    public CaptureOutput(int sampleRate = 48_000) : base(sampleRate) { }

    /// <summary>
    /// A live view, not a copy: it grows as blocks arrive and empties on ClearCapture.
    /// </summary>
    public IReadOnlyList<float> Left => left;
    public IReadOnlyList<float> Right => right;

    public void ClearCapture()
    {
        left.Clear();
        right.Clear();
    }

    protected override void Consume(ReadOnlySpan<float> interleavedStereo)
    {
        for (var i = 0; i < interleavedStereo.Length; i += 2)
        {
            left.Add(interleavedStereo[i]);
            right.Add(interleavedStereo[i + 1]);
        }
    }

    /// <summary>
    /// The range must lie within the list and count must be above zero. Summing in double keeps
    /// long captures accurate.
    /// </summary>
    public static float Rms(IReadOnlyList<float> s, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>Index of the last frame louder than the threshold, or −1.</summary>
    public static int LastAbove(IReadOnlyList<float> s, float threshold)
    {
        for (var i = s.Count - 1; i >= 0; i--)
            if (MathF.Abs(s[i]) > threshold) return i;
        return -1;
    }

    public static float MaxStep(IReadOnlyList<float> s, int from, int count)
    {
        var max = 0f;
        // Starts at 1 at the earliest because each sample is compared with the one before it.
        // Unlike Rms, a range past the end is cut short.
        for (var i = Math.Max(1, from); i < from + count && i < s.Count; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }
}
