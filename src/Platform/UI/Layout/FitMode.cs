/*
 * Tells ContentSizeFitter, per axis, to leave the size alone or take the content's minimum or
 * preferred size.
 */
namespace Kartwheel.Platform.UI.Layout;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
