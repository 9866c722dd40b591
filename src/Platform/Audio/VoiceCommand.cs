namespace Kartwheel.Platform.Audio;

/// <summary>What the main thread wants one voice to do until the next frame: which clip, how loud, how fast.</summary>
internal struct VoiceCommand
{
    public int slot;
    public int playId;
    public AudioClip clip;
    public float gainLeft, gainRight;
    public float pitch;
    public double startFrame;
    public bool loop;
    public bool paused;
}
