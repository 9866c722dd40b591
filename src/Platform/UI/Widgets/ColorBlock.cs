using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>The tints of a selectable's states and how fast it moves between them.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds of real time for a change of tint.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = Color.FromBytes(245, 245, 245),
        pressedColor = Color.FromBytes(200, 200, 200),
        selectedColor = Color.FromBytes(245, 245, 245),
        disabledColor = Color.FromBytes(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}
