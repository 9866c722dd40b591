/*
 * Names the analog axes; the values 0 to 5 index InputState.gamepadAxes, so order matters.
 */
namespace Kartwheel.Platform.Controls;

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
