using System.Numerics;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Audio;

using PoolAsset = Kartwheel.Game.Pooling.Pool;

/// <summary>
/// Plays sound effects on audio sources taken from the "AudioSources" pool, flat or following
/// a point, and remembers the latest source of each sound name so the sound can be stopped,
/// at once or with a fade. The registry lives for the whole run.
/// </summary>
public static class AudioManager
{
    /// <summary>The resource-store name of the pool asset of sources.</summary>
    public const string SourcesPoolName = "AudioSources";

    // Sized for every sound name of the game, so a name first heard in a race does not grow them.
    static readonly Dictionary<string, AudioSource> sourceDic = new(64, StringComparer.Ordinal);
    // One fade's callbacks per name, made once: a fade-out in a race makes nothing new.
    static readonly Dictionary<string, Fade> fades = new(64, StringComparer.Ordinal);
    static PoolAsset? sourcesPool;
    static bool missingPoolLogged;

    static AudioManager() => Engine.RegisterReset(static () =>
    {
        sourceDic.Clear();
        sourcesPool = null;
        missingPoolLogged = false;
    });

    /// <summary>The pool asset of sources, loaded from the resource store on first use (and again if it went away).</summary>
    public static PoolAsset? SourcesPool
    {
        get
        {
            if (sourcesPool is null)
            {
                sourcesPool = ResourceStore.Load<PoolAsset>(SourcesPoolName);
                if (sourcesPool is null && !missingPoolLogged)
                {
                    missingPoolLogged = true;
                    Log.Warning($"No \"{SourcesPoolName}\" pool in the resource store: sound effects are silent");
                }
            }
            return sourcesPool;
        }
    }

    /// <summary>Plays a clip flat and registers its source under the name.</summary>
    public static void Play(string name, AudioClip clip, float volume, float pitch)
    {
        var source = Take(name);
        if (source is null) return;
        source.spatialBlend = 0f;
        Start(source, clip, volume, pitch);
    }

    /// <summary>Plays a clip at a point, following it, and registers its source under the name.</summary>
    public static void Play(string name, AudioClip clip, float volume, float pitch, Transform point)
    {
        var source = Take(name);
        if (source is null) return;
        if (point) source.transform.position = point.position;
        var follower = source.GetComponent<PoolAudioSource>();
        if (follower is not null) follower.target = point;
        source.spatialBlend = 1f;
        Start(source, clip, volume, pitch);
    }

    /// <summary>Plays a clip at a fixed place in the world (a blast where an item burst) and registers its source under the name.</summary>
    public static void Play(string name, AudioClip clip, float volume, float pitch, Vector3 position)
    {
        var source = Take(name);
        if (source is null) return;
        source.transform.position = position;
        var follower = source.GetComponent<PoolAudioSource>();
        if (follower is not null) follower.target = null;
        source.spatialBlend = 1f;
        Start(source, clip, volume, pitch);
    }

    static AudioSource? Take(string name)
    {
        var source = SourcesPool?.Spawn<AudioSource>();
        if (source is null) return null;
        sourceDic[name] = source;
        return source;
    }

    static void Start(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        source.clip = clip;
        source.volume = volume;
        source.pitch = pitch;
        source.Play();
    }

    /// <summary>
    /// Stops the latest source of the name: at once for a fade of 0, else after lowering its
    /// volume to 0 over the fade. Unknown names and sources that are gone are ignored.
    /// </summary>
    public static void Stop(string name, float fadeDuration)
    {
        if (!sourceDic.TryGetValue(name, out var source) || source == null) return;
        if (!(fadeDuration > 0f))
        {
            source.Stop();
            return;
        }
        // Whatever source holds the name at each step is the one faded, and stopped at the end.
        if (!fades.TryGetValue(name, out var fade)) fades[name] = fade = new Fade(name);
        Tween.Float(source.volume, 0f, fadeDuration, fade.step).OnComplete(fade.done);
    }

    sealed class Fade
    {
        public readonly Action<float> step;
        public readonly Action done;

        public Fade(string name)
        {
            step = v => SetVolume(name, v);
            done = () => Stop(name, 0f);
        }
    }

    /// <summary>The source most recently started under the name, if it still exists.</summary>
    public static AudioSource? SourceOf(string name)
        => sourceDic.TryGetValue(name, out var s) && s != null ? s : null;

    static void SetVolume(string name, float volume)
    {
        var s = SourceOf(name);
        if (s is not null) s.volume = volume;
    }
}
