using Kartwheel.Game.Content.Sounds;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Audio;

/// <summary>
/// The player's music and effects volumes: stored as "MusicVolume" and "SFXVolume" (decibels,
/// −10 when absent) and passed unchanged to the mixer's "Music" and "SFX". <see cref="Apply"/>
/// at start sets the mixer from the stored values and from then on follows every change of
/// them, whoever stores it; a settings menu calls <see cref="SetMusicVolume"/> and
/// <see cref="SetSFXVolume"/> (or stores the preference itself).
/// </summary>
public static class VolumeSettings
{
    public const string MusicKey = "MusicVolume";
    public const string SfxKey = "SFXVolume";
    public const string MusicParameter = "Music";
    public const string SfxParameter = "SFX";

    /// <summary>Both volumes on a fresh install, dB.</summary>
    public const float DefaultDecibels = -10f;

    static bool following;

    /// <summary>The stored music volume, dB.</summary>
    public static float MusicVolume => Stored(MusicKey);

    /// <summary>The stored effects volume, dB.</summary>
    public static float SfxVolume => Stored(SfxKey);

    /// <summary>Sets the game's mixer (or the one given) from the stored volumes, and keeps following them.</summary>
    public static void Apply(AudioMixer? mixer = null)
    {
        if (!following)
        {
            following = true;
            Preferences.Changed += OnPreferenceChanged;
        }
        mixer ??= GameMixer;
        if (mixer is null) return;
        mixer.SetFloat(MusicParameter, MusicVolume);
        mixer.SetFloat(SfxParameter, SfxVolume);
    }

    /// <summary>Sets the mixer's "Music" and stores the value.</summary>
    public static void SetMusicVolume(float decibels) => Set(MusicKey, MusicParameter, decibels);

    /// <summary>Sets the mixer's "SFX" and stores the value.</summary>
    public static void SetSFXVolume(float decibels) => Set(SfxKey, SfxParameter, decibels);

    static void Set(string key, string parameter, float decibels)
    {
        if (!float.IsFinite(decibels)) throw new ArgumentOutOfRangeException(nameof(decibels), decibels, "a volume is a finite number of decibels");
        GameMixer?.SetFloat(parameter, decibels);
        Preferences.SetFloat(key, decibels);
    }

    static AudioMixer? GameMixer => ResourceStore.Load<AudioMixer>(SoundNames.Mixer);

    static float Stored(string key)
    {
        var v = Preferences.GetFloat(key, DefaultDecibels);
        return float.IsFinite(v) ? v : DefaultDecibels;
    }

    static void OnPreferenceChanged(string key)
    {
        if (key == MusicKey) GameMixer?.SetFloat(MusicParameter, MusicVolume);
        else if (key == SfxKey) GameMixer?.SetFloat(SfxParameter, SfxVolume);
    }
}
