/*
 * A type separate from Layout.FitMode, which unqualified code inside the Layout namespace binds to
 * instead.
 */
namespace Kartwheel.Platform.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
