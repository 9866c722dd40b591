/*
 * Parent edges for RectTransform.SetInsetAndSizeFromParentEdge, where Top and Bottom select the
 * vertical axis.
 */
namespace Kartwheel.Platform.UI;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
