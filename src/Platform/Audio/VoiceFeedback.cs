namespace Kartwheel.Platform.Audio;

/// <summary>Where the mixer has got to with each voice slot, handed back to the main thread.</summary>
internal sealed class VoiceFeedback
{
    public readonly int[] playId = new int[AudioRenderer.MaxVoices];
    public readonly double[] position = new double[AudioRenderer.MaxVoices];
    public readonly bool[] finished = new bool[AudioRenderer.MaxVoices];
    public long framesRendered;
}
