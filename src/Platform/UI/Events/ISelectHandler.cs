namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when this object becomes the focused one (<see cref="EventSystem.currentSelectedGameObject"/>).</summary>
public interface ISelectHandler
{
    void OnSelect();
}
