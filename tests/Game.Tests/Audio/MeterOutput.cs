using Kartwheel.Platform.Audio;

namespace Kartwheel.Game.Tests.Audio;

/// <summary>
/// An output that measures what the mixer plays, as a sound engineer's meters would: loudness,
/// true peak and full-scale samples over everything, and the level of each channel over a
/// window the test opens.
/// </summary>
internal sealed class MeterOutput : PumpedOutput
{
    double left, right;
    long windowFrames;

    public MeterOutput(int sampleRate = 48_000) : base(sampleRate)
    {
        Loudness = new LoudnessMeter(sampleRate, 2);
        Peaks = new TruePeakMeter(2);
    }

    public LoudnessMeter Loudness { get; }

    public TruePeakMeter Peaks { get; }

    /// <summary>Seconds of sound measured.</summary>
    public double Seconds => Loudness.Frames / (double)SampleRate;

    /// <summary>Starts a new window for the channel levels.</summary>
    public void OpenWindow()
    {
        left = right = 0;
        windowFrames = 0;
    }

    public float LeftRms => windowFrames == 0 ? 0f : (float)Math.Sqrt(left / windowFrames);

    public float RightRms => windowFrames == 0 ? 0f : (float)Math.Sqrt(right / windowFrames);

    protected override void Consume(ReadOnlySpan<float> interleavedStereo)
    {
        Loudness.Add(interleavedStereo);
        Peaks.Add(interleavedStereo);
        for (var i = 0; i < interleavedStereo.Length; i += 2)
        {
            left += interleavedStereo[i] * (double)interleavedStereo[i];
            right += interleavedStereo[i + 1] * (double)interleavedStereo[i + 1];
        }
        windowFrames += interleavedStereo.Length / 2;
    }
}
