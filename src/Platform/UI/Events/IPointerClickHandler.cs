namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when a press went down and up on this object without turning into another object's drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
