namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when a press starts on this object (the nearest handler up from the hit receives it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
