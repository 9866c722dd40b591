using System.Collections;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Audio;

/// <summary>
/// The one music player of the run: two looping sources that take turns, each new clip
/// fading in on one while the other fades out. It survives scene loads; later copies remove
/// themselves.
/// </summary>
public sealed class MusicManager : Component
{
    static MusicManager? i;

    readonly AudioSource?[] musicSources = new AudioSource?[2];
    int activeSourceIndex;
    Sequence? fade;

    static MusicManager() => Engine.RegisterReset(static () => i = null);

    /// <summary>The instance: the one stored, else the first in the loaded scenes, else a new one.</summary>
    public static MusicManager I
    {
        get
        {
            if (i is null || i == null) i = FindOrCreate();
            return i;
        }
    }

    static MusicManager FindOrCreate()
    {
        var found = FindFirstObjectByType<MusicManager>();
        if (found is not null) return found;
        return new SceneObject(nameof(MusicManager)).AddComponent<MusicManager>();
    }

    /// <summary>Index (0 or 1) of the source last told to fade in.</summary>
    public int ActiveSourceIndex => activeSourceIndex;

    /// <summary>One of the two music sources (tests, diagnostics).</summary>
    public AudioSource? Source(int index) => musicSources[index];

    protected override void Awake()
    {
        for (var k = 0; k < 2; k++)
        {
            var s = gameObject.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.loop = true;
            s.volume = 0f;
            musicSources[k] = s;
        }
        if (I != this)
        {
            Destroy(gameObject);
            return;
        }
        transform.SetParent(null);
        DontDestroyOnLoad(gameObject);
    }

    public void SetOutput(AudioMixerGroup? output)
    {
        foreach (var s in musicSources)
            if (s is not null) s.outputAudioMixerGroup = output;
    }

    /// <summary>
    /// Starts the clip from the beginning on the resting source and cross-fades to it. A clip
    /// that is already playing is not restarted: its source fades to the new volume (taking the
    /// lead back if it was fading out) and the other source fades out.
    /// </summary>
    public void Play(AudioClip? clip, float duration, float volume)
    {
        var playing = clip is null ? -1 : PlayingIndex(clip);
        if (fade is not null) StopSequence(fade);
        if (playing >= 0)
        {
            activeSourceIndex = 1 - playing;
            fade = StartSequence(CrossFadeVolume(duration, volume, true));
            activeSourceIndex = playing;
            return;
        }
        var incoming = musicSources[1 - activeSourceIndex];
        if (incoming is not null)
        {
            incoming.clip = clip;
            incoming.time = 0f;
            incoming.Play();
        }
        fade = StartSequence(CrossFadeVolume(duration, volume));
        activeSourceIndex = 1 - activeSourceIndex;
    }

    /// <summary>The source that plays this clip now, or −1.</summary>
    int PlayingIndex(AudioClip clip)
    {
        // The lead source first: after a quick A, B, A both may still hold a clip.
        for (var n = 0; n < 2; n++)
        {
            var k = n == 0 ? activeSourceIndex : 1 - activeSourceIndex;
            var s = musicSources[k];
            if (s is not null && s.isPlaying && ReferenceEquals(s.clip, clip)) return k;
        }
        return -1;
    }

    /// <summary>Moves the outgoing source to silence and the incoming one to the volume over the duration, in game time.</summary>
    public IEnumerator CrossFadeVolume(float duration, float volume) => CrossFadeVolume(duration, volume, false);

    /// <summary>The fade; <paramref name="fromCurrent"/> lets the incoming source start where it stands instead of at silence.</summary>
    IEnumerator CrossFadeVolume(float duration, float volume, bool fromCurrent)
    {
        var outgoing = musicSources[activeSourceIndex];
        var incoming = musicSources[1 - activeSourceIndex];
        var percent = 0f;
        var speed = 1f / duration;
        var start = outgoing is null ? 0f : outgoing.volume;
        var from = fromCurrent && incoming is not null ? incoming.volume : 0f;
        while (percent < 1f)
        {
            percent += speed * Time.deltaTime;
            if (outgoing is not null) outgoing.volume = Lerp(start, 0f, percent);
            if (incoming is not null) incoming.volume = Lerp(from, volume, percent);
            yield return null;
        }
        if (outgoing is not null) outgoing.volume = 0f;
        if (incoming is not null) incoming.volume = volume;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
