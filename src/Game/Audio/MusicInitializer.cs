using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Game.Audio;

/// <summary>
/// Names a scene's music: before its first frame it routes the music player and fades the clip
/// in. A song not made yet (the window makes the whole sound set before it opens; a headless
/// run does not) is synthesised on a worker thread meanwhile, the last song playing on, and
/// fades in once it is whole: the mixer never runs a song's synthesis and no frame waits for it.
/// </summary>
public sealed class MusicInitializer : Component
{
    public AudioClip? clip;
    public AudioMixerGroup? output;
    public float volume = 1f;
    public float fadeDuration = 1f;

    Task? making;

    /// <summary>Starts making a song not made yet, so that it is made while the scene is built.</summary>
    public void Prepare()
    {
        if (making is null && clip is { IsMade: false } song)
            making = Task.Run(song.MakeNow);
    }

    /// <summary>True while the song is still being made.</summary>
    public bool Waiting => making is not null;

    protected override void Start()
    {
        Prepare();
        if (making is null) Begin();
    }

    protected override void Update()
    {
        if (making is null || !making.IsCompleted) return;
        var failed = making.Exception?.InnerException;
        making = null;
        if (failed != null)
        {
            Log.Error($"The music \"{clip?.name}\" could not be made: {failed.Message}");
            return;
        }
        Begin();
    }

    void Begin()
    {
        MusicManager.I.SetOutput(output);
        MusicManager.I.Play(clip, fadeDuration, volume);
    }
}
