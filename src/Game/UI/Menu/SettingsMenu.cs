using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// Graphics quality, control mode, the computer drivers' difficulty, music and effects volume, kept in the preferences and applied
/// at once; on the desktop also fullscreen. The stored quality is applied again whenever the
/// menu is made, so the saved level holds from the moment the menu scene comes up.
/// </summary>
public class SettingsMenu : Component
{
    public const string MusicVolumeKey = VolumeSettings.MusicKey;
    public const string SFXVolumeKey = VolumeSettings.SfxKey;
    public const float DefaultVolume = VolumeSettings.DefaultDecibels;

    public TabGroup? qualityGroup;
    public TabGroup? controlGroup;
    public TabGroup? difficultyGroup;
    public Slider? musicSlider;
    public Slider? SFXSlider;
    public AudioMixer? mainMixer;
    public Toggle? fullscreenToggle;
    /// <summary>Shows a volume in decibels next to its slider.</summary>
    public TextLabel? musicValueText;
    public TextLabel? SFXValueText;
    public TextLabel? fullscreenText;

    protected override void Awake()
    {
        mainMixer ??= ResourceStore.Load<AudioMixer>(SoundNames.Mixer);
        var quality = Preferences.GetInt(GameSettings.QualityModeKey, 1);
        if (qualityGroup != null) qualityGroup.selectedIndex = quality;
        GameSettings.QualityMode = quality;
        if (controlGroup != null) controlGroup.selectedIndex = (int)GameSettings.ControlMode;
        if (difficultyGroup != null) difficultyGroup.selectedIndex = (int)GameSettings.RaceDifficulty;
        musicSlider?.onValueChanged.AddListener(SetMusicVolume);
        SFXSlider?.onValueChanged.AddListener(SetSFXVolume);
        fullscreenToggle?.onValueChanged.AddListener(SetFullscreen);
    }

    protected override void Start()
    {
        ApplyVolume(SFXSlider, SFXVolumeKey, "SFX", SFXValueText);
        ApplyVolume(musicSlider, MusicVolumeKey, "Music", musicValueText);
        fullscreenToggle?.SetIsOnWithoutNotify(Screen.fullScreen);
    }

    void ApplyVolume(Slider? slider, string key, string parameter, TextLabel? text)
    {
        var stored = Preferences.GetFloat(key, DefaultVolume);
        if (slider != null)
        {
            var before = slider.value;
            slider.value = stored;
            // An unchanged slider raises nothing; the mixer still gets the stored value.
            if (before != slider.value) return;
        }
        mainMixer?.SetFloat(parameter, stored);
        if (text != null) text.text = VolumeText(stored);
    }

    public void SetQuality(int index) => GameSettings.QualityMode = index;

    public void SetControlMode(int index) => GameSettings.ControlMode = (GameSettings.ControlModeEnum)index;

    /// <summary>Stores the computer drivers' level; it also replaces one the command line gave for this run.</summary>
    public void SetDifficulty(int index)
    {
        if (!Enum.IsDefined(typeof(Difficulty), index)) return;
        GameSettings.Difficulty = (Difficulty)index;
        GameSettings.raceDifficulty = null;
    }

    public void SetMusicVolume(float volume)
    {
        mainMixer?.SetFloat("Music", volume);
        Preferences.SetFloat(MusicVolumeKey, volume);
        if (musicValueText != null) musicValueText.text = VolumeText(volume);
    }

    public void SetSFXVolume(float volume)
    {
        mainMixer?.SetFloat("SFX", volume);
        Preferences.SetFloat(SFXVolumeKey, volume);
        if (SFXValueText != null) SFXValueText.text = VolumeText(volume);
    }

    public void SetFullscreen(bool on) => Screen.fullScreen = on;

    protected override void Update()
    {
        // F11 changes it too.
        if (fullscreenToggle != null && fullscreenToggle.isOn != Screen.fullScreen) fullscreenToggle.SetIsOnWithoutNotify(Screen.fullScreen);
        var state = Screen.fullScreen ? "ON" : "OFF";
        if (fullscreenText != null && fullscreenText.text != state) fullscreenText.text = state;
    }

    public static string VolumeText(float db) => db <= -79.5f ? "off" : $"{db:0} dB";
}
