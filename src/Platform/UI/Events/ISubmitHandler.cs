namespace Kartwheel.Platform.UI.Events;

/// <summary>Called on the focused object when the player presses Enter or the gamepad's A.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
