/*
 * Follows the music and effects volumes from the stored preferences to the mixer's faders.
 * VolumeSettings.Apply brings the stored values over at start, and later preference changes must
 * arrive without another call to it. Faders reads both values back from the mixer itself.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.Audio;

public sealed class VolumeSettingsTests : EngineTest
{
    public VolumeSettingsTests() => SoundContent.Register();

    /// <summary>
    /// Loaded again on each use, because Engine_restart registers a new mixer and a kept reference
    /// would still point at the old one.
    /// </summary>
    static AudioMixer Mixer => ResourceStore.Load<AudioMixer>(SoundNames.Mixer)!;

    static (float music, float sfx) Faders()
    {
        Mixer.GetFloat("Music", out var music);
        Mixer.GetFloat("SFX", out var sfx);
        return (music, sfx);
    }

    [Fact]
    public void A_fresh_install_plays_both_at_minus_ten_and_stored_volumes_reach_the_mixer_at_start()
    {
        VolumeSettings.Apply();
        Assert.Equal((-10f, -10f), Faders());

        // The next run of the game: what the player chose last time.
        Preferences.SetFloat("MusicVolume", -24f);
        Preferences.SetFloat("SFXVolume", -3.5f);
        Engine_restart();
        Assert.Equal((0f, 0f), Faders()); // a new mixer knows nothing of them...
        VolumeSettings.Apply();
        Assert.Equal((-24f, -3.5f), Faders()); // ...until the start applies them
    }

    /// <summary>
    /// Stands in for closing and reopening the game: the engine is reset and a default mixer
    /// registered, while the stored preferences stay.
    /// </summary>
    void Engine_restart()
    {
        Kartwheel.Platform.Core.Engine.Reset();
        ResourceStore.Register(SoundNames.Mixer, AudioMixer.CreateDefault("Mixer"));
    }

    [Fact]
    public void Every_change_reaches_the_mixer_whoever_stores_it()
    {
        VolumeSettings.Apply();
        VolumeSettings.SetMusicVolume(-30f);
        Assert.Equal(-30f, Preferences.GetFloat("MusicVolume"));
        Assert.Equal((-30f, -10f), Faders());

        // A settings screen that stores the preference itself is followed too.
        Preferences.SetFloat("SFXVolume", -80f);
        Assert.Equal((-30f, -80f), Faders());
        // With the key gone the fader returns to the default of -10, not to the last value set.
        Preferences.DeleteKey("MusicVolume");
        Assert.Equal((-10f, -80f), Faders());

        // NaN is refused with an exception, and the faders keep their values.
        Assert.Throws<ArgumentOutOfRangeException>(() => VolumeSettings.SetSFXVolume(float.NaN));
        Assert.Equal((-10f, -80f), Faders());
    }
}
