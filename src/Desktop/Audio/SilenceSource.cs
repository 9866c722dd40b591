namespace Kartwheel.Desktop.Audio;

/// <summary>Silence, for hosts whose game has no mixer.</summary>
public sealed class SilenceSource : IStereoSource
{
    public int SampleRate => 48000;

    public void Render(Span<float> interleavedStereo) => interleavedStereo.Clear();
}
