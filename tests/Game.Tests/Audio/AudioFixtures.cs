/*
 * Builds the pool and clips that sound tests need without loading real assets.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using PoolAsset = Kartwheel.Game.Pooling.Pool;

namespace Kartwheel.Game.Tests.Audio;

/// <summary>A small "AudioSources" pool and clips for the sound tests.</summary>
internal static class AudioFixtures
{
    public static PoolAsset RegisterPool(int size = 4)
    {
        var template = SceneObject.CreateTemplate("PooledSource");
        // Keeps a source silent until a test's code plays it.
        template.AddComponent<AudioSource>().playOnAwake = false;
        template.AddComponent<PoolAudioSource>();
        var pool = new PoolAsset(AudioManager.SourcesPoolName, template, size);
        ResourceStore.Register(AudioManager.SourcesPoolName, pool);
        return pool;
    }

    /// <summary>
    /// Mono at 8000 samples a second, the count truncated to a whole number: 0.5 s gives 4000
    /// samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 8000), 1, 8000);
}
