/*
 * Names the parent edge an inset is measured from; LayoutGroup uses Left and Top.
 */
namespace Kartwheel.Platform.UI.Layout;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
