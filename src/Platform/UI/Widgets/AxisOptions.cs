namespace Kartwheel.Platform.UI.Widgets;

/// <summary>The axes an on-screen joystick reports; the other one reads 0.</summary>
public enum AxisOptions
{
    Both,
    Horizontal,
    Vertical,
}
