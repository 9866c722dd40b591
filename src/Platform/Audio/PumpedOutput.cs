namespace Kartwheel.Platform.Audio;

/// <summary>
/// Base of outputs that render on the main thread: each frame they mix as many frames as the
/// real time that passed, carrying the fraction over, in fixed blocks.
/// </summary>
public abstract class PumpedOutput : IAudioOutput
{
    /// <summary>Frames mixed per block.</summary>
    public const int BlockFrames = 1024;

    readonly float[] block = new float[BlockFrames * 2];
    double owed;

    protected PumpedOutput(int sampleRate)
    {
        if (sampleRate is < 8000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the output rate must lie in 8000..192000");
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    protected AudioRenderer? Renderer { get; private set; }

    /// <summary>Frames this output has mixed (or skipped) so far.</summary>
    public long Frames { get; private set; }

    public virtual void Open(AudioRenderer renderer)
    {
        Renderer = renderer;
        owed = 0;
    }

    public void Update(float realDeltaSeconds)
    {
        if (Renderer == null || !(realDeltaSeconds > 0f)) return;
        owed += realDeltaSeconds * (double)SampleRate;
        var frames = (long)owed;
        owed -= frames;
        Pump(frames);
    }

    /// <summary>Mixes the given number of frames at once (tests and offline rendering).</summary>
    public void Pump(long frames)
    {
        if (Renderer == null) return;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            if (MixesSound)
            {
                var span = block.AsSpan(0, n * 2);
                Renderer.Render(span);
                Consume(span);
            }
            else Renderer.Skip(n);
            frames -= n;
            Frames += n;
        }
    }

    /// <summary>False for an output that only moves time on (no samples are made).</summary>
    protected virtual bool MixesSound => true;

    /// <summary>Receives each mixed block of interleaved stereo frames.</summary>
    protected abstract void Consume(ReadOnlySpan<float> interleavedStereo);

    public virtual void Close() => Renderer = null;
}
