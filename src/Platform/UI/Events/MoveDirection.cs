/*
 * Names the way a navigation press goes, as passed to IMoveHandler.OnMove.
 */
namespace Kartwheel.Platform.UI.Events;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
