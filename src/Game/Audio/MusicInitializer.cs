using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Audio;

/// <summary>Names a scene's music: before its first frame it routes the music player and fades the clip in.</summary>
public sealed class MusicInitializer : Component
{
    public AudioClip? clip;
    public AudioMixerGroup? output;
    public float volume = 1f;
    public float fadeDuration = 1f;

    protected override void Start()
    {
        MusicManager.I.SetOutput(output);
        MusicManager.I.Play(clip, fadeDuration, volume);
    }
}
