namespace Kartwheel.Platform.Audio;

/// <summary>
/// The headless output: mixes in step with real time and throws the sound away, so playback
/// positions, ends of clips and the mixer's cost are the same as with a sound card. With
/// <c>mix: false</c> it only moves the voices on (fast simulations).
/// </summary>
public sealed class NullAudioOutput : PumpedOutput
{
    readonly bool mix;

    public NullAudioOutput(int sampleRate = 48_000, bool mix = true) : base(sampleRate) => this.mix = mix;

    /// <summary>Largest absolute sample mixed since opening (tests listen with it).</summary>
    public float Peak { get; private set; }

    protected override bool MixesSound => mix;

    protected override void Consume(ReadOnlySpan<float> interleavedStereo)
    {
        var peak = Peak;
        foreach (var s in interleavedStereo)
        {
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        Peak = peak;
    }
}
