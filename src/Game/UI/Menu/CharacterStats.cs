/*
 * Maps a driver's raw stats onto four sliders: Awake gives each slider a 0 to 1 range, and SetupUI
 * fills it with a value normalised to that range. A missing slider is skipped, and a null
 * character leaves the bars as they were.
 */
using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Menu;

/// <summary>The driver picker's four stat bars, each 0..1 over the authoring range of its stat.</summary>
public class CharacterStats : Component
{
    public Slider? speedSlider;
    public Slider? accelerationSlider;
    public Slider? healthSlider;
    public Slider? recoverySlider;

    protected override void Awake()
    {
        SetupSlider(speedSlider);
        SetupSlider(accelerationSlider);
        SetupSlider(healthSlider);
        SetupSlider(recoverySlider);
    }

    public void SetupSlider(Slider? slider)
    {
        if (slider == null) return;
        slider.minValue = 0f;
        slider.maxValue = 1f;
    }

    public void SetupUI(Character? character)
    {
        if (character == null) return;
        Set(speedSlider, InverseLerp(Character.speedMin, Character.speedMax, character.speed));
        Set(accelerationSlider, InverseLerp(Character.accelerationMin, Character.accelerationMax, character.acceleration));
        Set(healthSlider, InverseLerp(Character.healthMin, Character.healthMax, character.health));
        // A shorter recovery shows a fuller bar.
        Set(recoverySlider, 1f - InverseLerp(Character.recoveryTimeMin, Character.recoveryTimeMax, character.recoveryTime));
    }

    static void Set(Slider? slider, float value)
    {
        if (slider != null) slider.value = value;
    }

    /// <summary>
    /// Position of v between a and b, clamped: for bounds 10 and 30, 15 gives 0.25 and 40 gives 1.
    /// Equal bounds return 0 instead of dividing by zero; the inverted recovery bar then shows
    /// full.
    /// </summary>
    static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
}
