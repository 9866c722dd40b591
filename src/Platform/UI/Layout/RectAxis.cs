/*
 * Values match the layout code's axis index, 0 horizontal and 1 vertical.
 */
namespace Kartwheel.Platform.UI.Layout;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
