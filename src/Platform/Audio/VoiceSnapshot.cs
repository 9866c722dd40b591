namespace Kartwheel.Platform.Audio;

/// <summary>Every voice the main thread wants heard, published once a frame.</summary>
internal sealed class VoiceSnapshot
{
    public readonly VoiceCommand[] voices = new VoiceCommand[AudioRenderer.MaxVoices];
    public int count;
}
