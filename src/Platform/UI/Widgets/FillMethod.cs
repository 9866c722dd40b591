namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// How a filled image grows. Origins: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top;
/// Radial90 0..3 the corners bottom left, top left, top right, bottom right; Radial180 and
/// Radial360 0..3 the sides bottom, left, top, right.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
