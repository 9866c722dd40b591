/*
 * A type separate from Layout.GridCorner, which GridLayoutGroup, being in that namespace, binds
 * to.
 */
namespace Kartwheel.Platform.UI;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
