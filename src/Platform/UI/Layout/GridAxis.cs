namespace Kartwheel.Platform.UI.Layout;

/// <summary>Which way a grid fills first.</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}
