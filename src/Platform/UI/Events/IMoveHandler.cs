namespace Kartwheel.Platform.UI.Events;

/// <summary>
/// Lets the focused object use a navigation press itself (a slider steps its value, a text field
/// moves its caret). Returning false lets focus move to the next widget in that direction.
/// </summary>
public interface IMoveHandler
{
    bool OnMove(MoveDirection direction);
}
