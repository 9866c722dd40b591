/*
 * Stages of a touch; Began is the default of a new Touch.
 */
namespace Kartwheel.Platform.Controls;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
