using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Content.Sounds;

using PoolAsset = Kartwheel.Game.Pooling.Pool;

/// <summary>
/// Registers the sound set in the resource store: the mixer, every clip, the sound records
/// with their volume and pitch ranges, the pooled audio-source template and the
/// "AudioSources" pool that copies it.
/// </summary>
public static class SoundContent
{
    /// <summary>
    /// Copies the "AudioSources" pool makes up front. A field of eight keeps up to about 26 playing
    /// at once on the shipped tracks, and the pool copies its head whenever that one still plays
    /// (a long clip), so it gets room to spare: a race does not copy more while it runs.
    /// </summary>
    public const int PoolSize = 48;

    public static void Register()
    {
        var mixer = CreateMixer();
        ResourceStore.Register(SoundNames.Mixer, mixer);

        foreach (var (name, clip) in SoundLibrary.Clips) ResourceStore.Register(SoundNames.ClipFolder + name, clip);

        // Beeps keep their pitch: a count-down that wanders sounds wrong.
        Add(SoundNames.BeepNormal, new(0.95f, 1f), new(1f, 1f));
        Add(SoundNames.BeepStart, new(0.95f, 1f), new(1f, 1f));
        Add(SoundNames.Boost, new(0.85f, 1f), new(0.92f, 1.08f));
        Add(SoundNames.RouletteTick, new(0.8f, 0.9f), new(0.96f, 1.04f));
        Add(SoundNames.RouletteSelect, new(0.95f, 1f), new(1f, 1f));
        Add(SoundNames.BombThrow, new(0.8f, 1f), new(0.9f, 1.1f));
        Add(SoundNames.BombBlast, new(0.9f, 1f), new(0.85f, 1.1f));
        Add(SoundNames.RocketLaunch, new(0.85f, 1f), new(0.9f, 1.1f));
        Add(SoundNames.ShieldUp, new(0.9f, 1f), new(0.97f, 1.03f));
        Add(SoundNames.ShieldHit, new(0.85f, 1f), new(0.9f, 1.1f));
        Add(SoundNames.ShieldDown, new(0.9f, 1f), new(0.97f, 1.03f));
        Add(SoundNames.ItemBoost, new(0.9f, 1f), new(0.95f, 1.05f));
        Add(SoundNames.UiHover, new(0.8f, 0.9f), new(0.97f, 1.03f));
        Add(SoundNames.UiClick, new(0.9f, 1f), new(0.95f, 1.05f));

        var template = PooledSourceTemplate(mixer.FindGroup(SoundLevels.EffectsGroup));
        ResourceStore.Register(SoundNames.PooledSourceTemplate, template);
        ResourceStore.Register(AudioManager.SourcesPoolName, new PoolAsset(AudioManager.SourcesPoolName, template, PoolSize));
    }

    /// <summary>
    /// The game's mixer: Master with the player's faders Music and SFX (exposed as "Music" and
    /// "SFX", at their default −10 dB), and below them the buses of the songs, the engines and
    /// the other effects with their trims.
    /// </summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = AudioMixer.CreateDefault("Mixer");
        var music = mixer.FindGroup("Music")!;
        var sfx = mixer.FindGroup("SFX")!;
        music.volumeDecibels = VolumeSettings.DefaultDecibels;
        sfx.volumeDecibels = VolumeSettings.DefaultDecibels;
        mixer.AddGroup(SoundLevels.SoundtrackGroup, music).volumeDecibels = SoundLevels.SoundtrackTrimDecibels;
        mixer.AddGroup(SoundLevels.EnginesGroup, sfx).volumeDecibels = SoundLevels.EnginesTrimDecibels;
        mixer.AddGroup(SoundLevels.EffectsGroup, sfx).volumeDecibels = SoundLevels.EffectsTrimDecibels;
        return mixer;
    }

    /// <summary>
    /// Gives the scene being built its music: a <see cref="MusicInitializer"/> that cross-fades
    /// to the song as the scene opens. Nothing is added when the sound set is not registered
    /// (small test scenes).
    /// </summary>
    public static MusicInitializer? AddSceneMusic(string song)
    {
        var clip = ResourceStore.Load<AudioClip>(SoundNames.ClipFolder + song);
        var group = ResourceStore.Load<AudioMixer>(SoundNames.Mixer)?.FindGroup(SoundLevels.SoundtrackGroup);
        if (clip is null || group is null) return null;
        var init = new SceneObject("Music").AddComponent<MusicInitializer>();
        init.clip = clip;
        init.output = group;
        init.volume = SoundLevels.SongVolume(song);
        init.fadeDuration = SoundLevels.MusicFadeSeconds;
        return init;
    }

    static void Add(string name, Vector2 volume, Vector2 pitch)
    {
        var sound = new Sound(name, SoundLibrary.Variants(name)) { VolumeMinMax = volume, PitchMinMax = pitch };
        ResourceStore.Register(SoundNames.SoundFolder + name, sound);
    }

    /// <summary>A sound effect source: sends to SFX, silent beyond 70 m, waits to be told what to play.</summary>
    static SceneObject PooledSourceTemplate(AudioMixerGroup? sfx)
    {
        var go = SceneObject.CreateTemplate("PooledAudioSource");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.outputAudioMixerGroup = sfx;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 6f;
        source.maxDistance = 70f;
        go.AddComponent<PoolAudioSource>();
        return go;
    }
}
