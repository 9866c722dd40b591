namespace Kartwheel.Platform.UI.Text;

/// <summary>Where text sits in its rect, or where a layout group puts its children.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
