namespace Kartwheel.Desktop.Audio;

/// <summary>Something that fills stereo frames (left, right interleaved) on request: the game's mixer.</summary>
public interface IStereoSource
{
    int SampleRate { get; }

    /// <summary>Fills the whole buffer with the next frames.</summary>
    void Render(Span<float> interleavedStereo);
}
