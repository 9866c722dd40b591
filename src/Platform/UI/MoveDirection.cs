/*
 * Four directions for a move; an unset value reads as Left.
 */
namespace Kartwheel.Platform.UI;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
