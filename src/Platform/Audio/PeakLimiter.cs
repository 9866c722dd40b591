namespace Kartwheel.Platform.Audio;

/// <summary>
/// The safety net at the end of the master bus: a look-ahead brick-wall limiter on both
/// channels together. The gain each frame needs to stay under the ceiling is held at its
/// minimum over the look-ahead, released slowly back toward unity and smoothed by a moving
/// average as long as the look-ahead; the signal is delayed by the same time, so the gain
/// is down before a peak arrives and never steps. A mix staged with headroom never reaches
/// the ceiling; the counters tell how often it did. Processing allocates nothing.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>Frames of the gain's look-ahead and smoothing: 1 ms at 48 kHz.</summary>
    public const int LookAhead = 48;

    /// <summary>Frames the output lags behind the input.</summary>
    public const int Latency = LookAhead - 1;

    /// <summary>Gain reductions smaller than this (0.1 dB) are not counted as the limiter acting.</summary>
    const float ActingGain = 0.9885f;

    readonly float[] delay = new float[Latency * 2];
    readonly float[] needed = new float[LookAhead];
    readonly float[] held = new float[LookAhead];
    readonly float ceiling;
    float release;
    int sampleRate;
    int index, delayIndex;
    int reducing, holding; // entries of needed and of held below unity
    float envelope = 1f;
    double heldSum = LookAhead;
    long actingFrames, frames;
    float lowestGain = 1f;

    /// <param name="ceilingDecibels">Highest sample level let through, dBFS.</param>
    /// <param name="releaseSeconds">Time constant of the way back to unity gain.</param>
    public PeakLimiter(float ceilingDecibels = -1.5f, float releaseSeconds = 0.15f, int sampleRate = 48_000)
    {
        if (!(ceilingDecibels <= 0f)) throw new ArgumentOutOfRangeException(nameof(ceilingDecibels), ceilingDecibels, "the ceiling lies at or below full scale");
        if (!(releaseSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(releaseSeconds), releaseSeconds, "the release takes some time");
        ceiling = AudioMath.DecibelsToLinear(ceilingDecibels);
        CeilingDecibels = ceilingDecibels;
        ReleaseSeconds = releaseSeconds;
        SampleRate = sampleRate;
        Reset();
    }

    public float CeilingDecibels { get; }

    public float ReleaseSeconds { get; }

    public int SampleRate
    {
        get => sampleRate;
        set
        {
            if (value is < 8000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(value), value, "the rate must lie in 8000..384000");
            sampleRate = value;
            release = 1f - MathF.Exp(-1f / (ReleaseSeconds * value));
        }
    }

    /// <summary>Frames processed.</summary>
    public long Frames => frames;

    /// <summary>Frames during which the gain was reduced by more than 0.1 dB.</summary>
    public long ActingFrames => actingFrames;

    /// <summary>Share of the frames the limiter acted on, 0..1.</summary>
    public double ActingShare => frames == 0 ? 0 : actingFrames / (double)frames;

    /// <summary>The deepest gain reduction so far, in dB (0 when it never acted).</summary>
    public float DeepestReductionDecibels => AudioMath.LinearToDecibels(lowestGain);

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> interleavedStereo)
    {
        var n = interleavedStereo.Length / 2;
        if (Resting && n >= Latency && Peak(interleavedStereo) <= ceiling)
        {
            PassThrough(interleavedStereo, n);
            return;
        }
        for (var f = 0; f < n; f++)
        {
            var l = interleavedStereo[2 * f];
            var r = interleavedStereo[2 * f + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            var need = peak > ceiling ? ceiling / peak : 1f;
            if (needed[index] < 1f) reducing--;
            if (need < 1f) reducing++;
            needed[index] = need;

            // A mix with headroom never needs the search.
            var min = 1f;
            if (reducing > 0)
                for (var k = 0; k < LookAhead; k++)
                    if (needed[k] < min) min = needed[k];
            envelope += (1f - envelope) * release;
            // The release never quite arrives in floats; close enough is home.
            if (envelope > 0.99999f) envelope = 1f;
            if (min < envelope) envelope = min;

            if (held[index] < 1f) holding--;
            if (envelope < 1f) holding++;
            heldSum += envelope - held[index];
            held[index] = envelope;
            if (holding == 0) heldSum = LookAhead;
            var gain = (float)(heldSum / LookAhead);
            if (gain > 1f) gain = 1f;

            // Every gain averaged here saw the frame that leaves now, so it cannot pass the ceiling.
            var outL = delay[2 * delayIndex];
            var outR = delay[2 * delayIndex + 1];
            delay[2 * delayIndex] = l;
            delay[2 * delayIndex + 1] = r;
            delayIndex = (delayIndex + 1) % Latency;
            index = (index + 1) % LookAhead;

            interleavedStereo[2 * f] = Math.Clamp(outL * gain, -ceiling, ceiling);
            interleavedStereo[2 * f + 1] = Math.Clamp(outR * gain, -ceiling, ceiling);
            if (gain < ActingGain) actingFrames++;
            if (gain < lowestGain) lowestGain = gain;
        }
        frames += n;
    }

    /// <summary>Nothing held back: the gain is unity and stays so while the signal stays under the ceiling.</summary>
    bool Resting => reducing == 0 && holding == 0 && envelope == 1f;

    static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var v in samples)
        {
            var a = MathF.Abs(v);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>At rest only the delay acts: the block moves on by the latency, the held frames in front.</summary>
    void PassThrough(Span<float> buffer, int n)
    {
        Span<float> front = stackalloc float[Latency * 2];
        for (var k = 0; k < Latency; k++)
        {
            var at = 2 * ((delayIndex + k) % Latency);
            front[2 * k] = delay[at];
            front[2 * k + 1] = delay[at + 1];
        }
        buffer[(2 * (n - Latency))..].CopyTo(delay);
        delayIndex = 0;
        buffer[..(2 * (n - Latency))].CopyTo(buffer[(2 * Latency)..]);
        front.CopyTo(buffer);
        frames += n;
    }

    /// <summary>Forgets the signal and the counters.</summary>
    public void Reset()
    {
        Array.Clear(delay);
        Array.Fill(needed, 1f);
        reducing = holding = 0;
        Array.Fill(held, 1f);
        heldSum = LookAhead;
        envelope = 1f;
        index = delayIndex = 0;
        actingFrames = frames = 0;
        lowestGain = 1f;
    }
}
