namespace Kartwheel.Platform.UI.Widgets;

public enum NavigationMode
{
    /// <summary>Focus never lands here by the keyboard or gamepad.</summary>
    None,
    /// <summary>Neighbours are found by position (unless an explicit neighbour is set).</summary>
    Automatic,
}
